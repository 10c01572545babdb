using System.Numerics;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Story;

/// <summary>
/// Table 2's draw as a moment: while the disc flips, a cover over it runs through the numbers, and
/// the drawn one shows only as the flip ends, with a flash; then the target's pockets and slots stay
/// lit for the whole ball. A ball in any other hole gets a clear "MISS" before the next draw shows.
/// It reads the game's own state (the number shown, the target, the balls left) and changes none of it.
/// </summary>
public sealed class DrawStory : Component
{
    /// <summary>How far into the flip the number shows.</summary>
    public const float RevealSeconds = 1.4f;

    /// <summary>How long "MISS" stays up.</summary>
    public const float MissSeconds = 1.3f;

    private static readonly string[] Digits = ["1", "2", "3", "4", "5"];
    private bool _drawn;
    private double _revealAt = double.NegativeInfinity;
    private double _missAt = double.NegativeInfinity;
    private int _balls = -1;
    private bool _covered;

    /// <summary>The game whose draw is shown.</summary>
    public CodigoContadorPuntosPinball2? Game { get; set; }

    /// <summary>The cover over the number while it is not yet revealed, and its running digit.</summary>
    public (GameObject? Cover, TextWidget? Digit) Cover { get; set; }

    /// <summary>A flash shown a moment as the number is revealed.</summary>
    public GameObject? Flash { get; set; }

    /// <summary>The lamps round the display: they chase while the number is hidden, and all shine once it shows.</summary>
    public GameObject[] Lamps { get; set; } = [];

    /// <summary>The "MISS" cue.</summary>
    public GameObject? Miss { get; set; }

    /// <summary>The light of every hole, with the hole's number.</summary>
    public List<(int Number, GameObject Light)> Targets { get; } = [];

    /// <summary>True while the drawn number is hidden under the cover.</summary>
    public bool Covered => _covered;

    /// <summary>True while "MISS" is up.</summary>
    public bool ShowingMiss => Miss is { ActiveSelf: true };

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Flash?.SetActive(false);
        Miss?.SetActive(false);
        foreach (var (_, light) in Targets)
        {
            light.SetActive(false);
        }
    }

    // After the tick's sequences, so that a draw started in this tick is covered before it is drawn.
    protected override void OnLateUpdate()
    {
        var game = Game;
        if (game == null)
        {
            return;
        }

        double now = Scene.Time.Now;
        // A draw begins when its number's picture is shown, with the flip. The flip's own flag is no
        // guide: a draw that starts while the last one still flips (a restart, a quick miss) finds
        // it already up.
        bool drawn = AnyShown(game.gameObjectNumerosSprite);
        if (drawn && !_drawn)
        {
            _revealAt = now + RevealSeconds;
        }

        _drawn = drawn;
        int balls = game.cantidadpelotas;
        if (_balls >= 0 && balls < _balls && !game.EstadoGanaste)
        {
            _missAt = now;
        }

        _balls = balls;

        bool covered = now < _revealAt || now - _missAt < 0.3;
        if (covered)
        {
            HoldSparkles(game);
        }

        if (covered != _covered)
        {
            _covered = covered;
            Cover.Cover?.SetActive(covered);
            if (!covered)
            {
                Flash?.SetActive(true);
            }
        }

        if (covered && Cover.Digit != null)
        {
            Cover.Digit.Text = Digits[(int)(now * 11.0) % Digits.Length];
        }

        int lead = (int)(now * 16.0) % Math.Max(1, Lamps.Length);
        for (int i = 0; i < Lamps.Length; i++)
        {
            bool on = !covered || i == lead || i == (lead + (Lamps.Length / 2)) % Lamps.Length;
            if (Lamps[i].ActiveSelf != on)
            {
                Lamps[i].SetActive(on);
            }
        }

        if (Flash is { ActiveSelf: true } && now - _revealAt > 0.45)
        {
            Flash.SetActive(false);
        }

        float sinceMiss = (float)(now - _missAt);
        bool miss = sinceMiss < MissSeconds;
        if (Miss != null)
        {
            if (Miss.ActiveSelf != miss)
            {
                Miss.SetActive(miss);
            }

            if (miss)
            {
                float pop = sinceMiss < 0.2f ? 0.7f + (1.5f * sinceMiss) : 1f;
                Miss.LocalScale = new Vector3(pop, pop, 1f);
            }
        }

        bool lit = !covered && balls > 0 && !game.EstadoGanaste;
        float pulse = 1f + (0.12f * MathF.Sin((float)now * 6f));
        foreach (var (number, light) in Targets)
        {
            bool on = lit && number == game.NumeroNuevoParaJugar;
            if (light.ActiveSelf != on)
            {
                light.SetActive(on);
            }

            if (on)
            {
                light.LocalScale = new Vector3(pulse, pulse, 1f);
            }
        }
    }

    private static bool AnyShown(GameObject[] pictures)
    {
        for (int i = 0; i < pictures.Length; i++)
        {
            if (pictures[i] is { ActiveSelf: true })
            {
                return true;
            }
        }

        return false;
    }

    // The rules light the sparkles over the drawn number's slots as the flip starts; they would tell
    // the number before the disc does, so they stay dark until it shows and burst in with it.
    private void HoldSparkles(CodigoContadorPuntosPinball2 game)
    {
        var sparkles = game.gameObjectParticulas;
        for (int i = 0; i < sparkles.Length; i++)
        {
            if (sparkles[i] is { ActiveSelf: true } s && s.GetComponent<ParticleEffect>() is { } effect && effect.ShownAt < _revealAt)
            {
                effect.PlayFrom(_revealAt);
            }
        }
    }
}
