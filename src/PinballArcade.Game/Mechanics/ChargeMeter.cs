using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Mechanics;

/// <summary>
/// Shows a plunger's charge by stretching its bar across the parent button: empty at no power,
/// full at the plunger's full charge, which is the hardest shot there is. Below the power a shot
/// needs to leave the lane the bar is drawn in its weak colour, and while it fills a mark on the
/// button shows where that power lies, so the bar never promises a shot the table will not give.
/// </summary>
public sealed class ChargeMeter : Component
{
    public ImpulsarResorte? Plunger { get; set; }

    /// <summary>The least power whose shot leaves the lane; 0 draws no mark and no weak colour.</summary>
    public float LaneExitPower { get; set; }

    /// <summary>The bar's colour while the charge is too weak to leave the lane.</summary>
    public ColorF WeakColor { get; set; } = new(1f, 1f, 1f, 0.35f);

    /// <summary>The bar's colour once the charge leaves the lane.</summary>
    public ColorF ReadyColor { get; set; } = new(1f, 0.94f, 0.47f, 0.6f);

    /// <summary>The mark at <see cref="LaneExitPower"/>, a child of the button; placed when the scene starts.</summary>
    public GameObject? Mark { get; set; }

    private RectLayout? _layout;
    private Sprite? _sprite;
    private float _shown = -1f;

    /// <summary>The share of the bar filled now, 0 to 1.</summary>
    public float Fraction => Plunger is { maxPower: > 0f } p ? Math.Clamp(p.power / p.maxPower, 0f, 1f) : 0f;

    protected override void OnStart()
    {
        _layout = GetComponent<RectLayout>();
        _sprite = GetComponent<Sprite>();
        if (Mark?.GetComponent<RectLayout>() is { } mark && Plunger is { maxPower: > 0f } p && LaneExitPower > 0f)
        {
            float at = Math.Clamp(LaneExitPower / p.maxPower, 0f, 1f);
            mark.AnchorMin = new Vector2(at, 0f);
            mark.AnchorMax = new Vector2(at, 1f);
        }

        // Shown only while a charge builds: at rest it would stand across the button's caption.
        Mark?.SetActive(false);
        if (Plunger != null)
        {
            Plunger.Meter = this;
        }
    }

    /// <summary>A ball has come onto the plunger: its power may move from the next update on.</summary>
    internal void Wake() => ResumeUpdates();

    // After the per-tick work, so that the bar shows the power of this very tick.
    protected override void OnLateUpdate()
    {
        if (Plunger == null || _layout == null || GameObject.Parent == null)
        {
            return;
        }

        float fraction = Fraction;
        if (fraction != _shown)
        {
            _shown = fraction;
            Mark?.SetActive(LaneExitPower > 0f && fraction > 0f);
            _layout.AnchorMax = new Vector2(fraction, 1f);
            _layout.OffsetMax = new Vector2(fraction > 0f ? -10f : 10f, -10f);
            if (_sprite != null)
            {
                _sprite.Color = Plunger.power >= LaneExitPower ? ReadyColor : WeakColor;
            }
        }

        // With no ball on the plunger its power stays at nothing until one comes, and that wakes the bar.
        if (Plunger.ballList.Count == 0 && Plunger.power == 0f)
        {
            PauseUpdates(keepsPlace: true);
        }
    }
}
