using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Story;

/// <summary>
/// What the bonus wheel gave, shown large over the table when it stops: the wheel's panel goes
/// away at that moment, so the result stays up on its own for a while, popping in and fading.
/// </summary>
public sealed class WheelResult : Component
{
    /// <summary>How long the result stays up, in seconds.</summary>
    public const float Seconds = 2.2f;

    private TextWidget? _text;
    private double _shownAt = double.NegativeInfinity;
    private ColorF _color;

    /// <summary>The wheel whose results are shown.</summary>
    public PickerWheel? Wheel { get; set; }

    /// <summary>The text of a piece's result.</summary>
    public static string Caption(int balls) => balls switch
    {
        <= 0 => "NO BALL",
        1 => "+1 BALL!",
        _ => "+" + balls.ToString(System.Globalization.CultureInfo.InvariantCulture) + " BALLS!",
    };

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _text = GameObject.GetComponentInChildren<TextWidget>();
        _color = _text?.Color ?? ColorF.White;
        if (Wheel != null)
        {
            Wheel.Landed = Show;
        }

        SetShown(false);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_text == null || !_text.GameObject.ActiveSelf)
        {
            // Hidden between two spins, and only a landing shows it again: it rests till then.
            PauseUpdates(keepsPlace: true);
            return;
        }

        float t = (float)(Scene.Time.Now - _shownAt);
        if (t >= Seconds)
        {
            SetShown(false);
            return;
        }

        // Pops in past its size, settles, and fades over its last half second.
        float s = Math.Min(1f, t / 0.3f);
        float pop = 0.5f + (0.5f * s) + (0.4f * MathF.Sin(s * MathF.PI));
        _text.GameObject.LocalScale = new Vector3(pop, pop, 1f);
        _text.Color = _color.WithAlpha(Math.Clamp((Seconds - t) / 0.5f, 0f, 1f));
    }

    private void Show(WheelPiece piece)
    {
        if (_text == null)
        {
            return;
        }

        _text.Text = Caption(piece.Amount);
        _shownAt = Scene.Time.Now;
        SetShown(true);
        ResumeUpdates();
    }

    private void SetShown(bool shown)
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            GameObject.GetChild(i).SetActive(shown);
        }
    }
}
