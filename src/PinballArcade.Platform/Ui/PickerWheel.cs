using System.Numerics;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>One piece of a prize wheel.</summary>
public sealed class WheelPiece
{
    /// <summary>The picture drawn on the piece, if any.</summary>
    public Shape? Icon { get; set; }

    /// <summary>The text drawn on the piece.</summary>
    public string Label { get; set; } = string.Empty;

    /// <summary>What the piece is worth to the game.</summary>
    public int Amount { get; set; }

    /// <summary>The relative weight of the piece in a draw.</summary>
    public float Chance { get; set; } = 1f;

    /// <summary>The piece's 0-based place on the wheel, set by the wheel.</summary>
    public int Index { get; internal set; }

    /// <summary>The colour of the piece.</summary>
    public Color32 Color { get; set; } = new(255, 184, 28);
}

/// <summary>
/// A prize wheel in the world: pieces of weighted chances round a _disc that turns under a fixed
/// pointer at the top. <see cref="Spin"/> draws a piece with the host's seeded random source, in
/// proportion to the chances, and turns the _disc, slowing down in game time, until that piece
/// stands at the pointer; a tick sounds for every piece that passes the pointer. The spin-start
/// callback runs once when the spin begins and the spin-end callback once, with the piece, when it
/// stops; both are then forgotten, so whoever spins sets them again. A spin asked for while the
/// wheel turns is ignored. The _disc, its pieces and the pointer are built as child sprites and
/// texts (see <see cref="Build"/>).
/// </summary>
public sealed class PickerWheel : Component
{
    private GameObject? _disc;
    private WheelPiece? _chosen;
    private float _startAngle;
    private float _travel;
    private float _elapsed;
    private int _ticksHeard;

    /// <summary>The pieces, in order round the wheel (counter-clockwise from the pointer).</summary>
    public List<WheelPiece> Pieces { get; } = [];

    /// <summary>The radius of the _disc in world units.</summary>
    public float Radius { get; set; } = 1.5f;

    /// <summary>How long a spin lasts, in seconds of game time.</summary>
    public float SpinDuration { get; set; } = 4f;

    /// <summary>Whole turns made before the wheel slows onto the _chosen piece.</summary>
    public int Turns { get; set; } = 4;

    /// <summary>The drawing order of the wheel's lowest layer.</summary>
    public int SortingBase { get; set; } = 40;

    /// <summary>Plays its clip once for every piece that passes the pointer.</summary>
    public AudioSource? TickSource { get; set; }

    /// <summary>Runs once when a spin begins.</summary>
    public Action? OnSpinStart { get; set; }

    /// <summary>Runs once, with the _chosen piece, when a spin ends.</summary>
    public Action<WheelPiece>? OnSpinEnd { get; set; }

    /// <summary>True while the wheel turns.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>The piece the last spin chose.</summary>
    public WheelPiece? LastPiece { get; private set; }

    /// <summary>Each piece takes a share of the disc as large as its share of the chances, so the
    /// player sees how likely it is; otherwise all pieces are equal.</summary>
    public bool SlicesByChance { get; set; }

    /// <summary>Each piece also shows its chance, as a percentage, under its label.</summary>
    public bool ShowsChances { get; set; }

    /// <summary>Runs with the piece at the end of every spin; unlike <see cref="OnSpinEnd"/> it is
    /// kept, for whatever shows the result.</summary>
    public Action<WheelPiece>? Landed { get; set; }

    /// <summary>How many ticks the current or last spin has sounded.</summary>
    public int Ticks => _ticksHeard;

    /// <summary>The _disc's rotation in degrees, counter-clockwise.</summary>
    public float Angle => _disc?.LocalRotation ?? 0f;

    /// <summary>The angle one piece takes when all are equal.</summary>
    public float PieceAngle => Pieces.Count == 0 ? 360f : 360f / Pieces.Count;

    /// <summary>Where piece <paramref name="index"/> begins, in degrees from the pointer, counter-clockwise.</summary>
    public float StartOf(int index)
    {
        float total = TotalChance();
        if (!SlicesByChance || total <= 0f)
        {
            return index * PieceAngle;
        }

        float before = 0f;
        for (int i = 0; i < index && i < Pieces.Count; i++)
        {
            before += Math.Max(0f, Pieces[i].Chance);
        }

        return 360f * before / total;
    }

    /// <summary>The angle piece <paramref name="index"/> takes.</summary>
    public float SweepOf(int index) => (index + 1 < Pieces.Count ? StartOf(index + 1) : 360f) - StartOf(index);

    /// <summary>The piece now under the pointer.</summary>
    public WheelPiece? PieceAtPointer
    {
        get
        {
            if (Pieces.Count == 0)
            {
                return null;
            }

            // The pointer stands at the top; in the _disc's frame that is 90 degrees less the turn.
            float local = Mod(-Angle, 360f);
            int at = 0;
            while (at + 1 < Pieces.Count && StartOf(at + 1) <= local)
            {
                at++;
            }

            return Pieces[at];
        }
    }

    /// <summary>Starts a spin; does nothing while one is in progress or without pieces.</summary>
    public void Spin()
    {
        if (IsSpinning || Pieces.Count == 0)
        {
            return;
        }

        IsSpinning = true;
        OnSpinStart?.Invoke();
        _chosen = Choose();
        _startAngle = Angle;

        // Clockwise, so the pieces pass the pointer in their order, ending on the middle of the _chosen one.
        float target = -(StartOf(_chosen.Index) + (SweepOf(_chosen.Index) / 2f));
        float rest = Mod(_startAngle - target, 360f);
        _travel = (Turns * 360f) + rest;
        _elapsed = 0f;
        _ticksHeard = 0;
    }

    /// <summary>Abandons a spin in progress where the disc stands: no piece is chosen and neither
    /// callback is called. The callbacks set for the next spin are forgotten too.</summary>
    public void Stop()
    {
        IsSpinning = false;
        _chosen = null;
        OnSpinStart = null;
        OnSpinEnd = null;
    }

    /// <summary>Draws a piece in proportion to the chances; pieces of no chance only when none has one.</summary>
    public WheelPiece Choose()
    {
        float total = 0f;
        for (int i = 0; i < Pieces.Count; i++)
        {
            Pieces[i].Index = i;
            total += Math.Max(0f, Pieces[i].Chance);
        }

        if (total <= 0f)
        {
            return Pieces[Scene.Random.Range(0, Pieces.Count)];
        }

        double draw = Scene.Random.NextDouble() * total;
        WheelPiece? last = null;
        for (int i = 0; i < Pieces.Count; i++)
        {
            float chance = Pieces[i].Chance;
            if (chance <= 0f)
            {
                continue;
            }

            last = Pieces[i];
            draw -= chance;
            if (draw < 0)
            {
                return Pieces[i];
            }
        }

        return last!;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (_disc == null)
        {
            Build();
        }
    }

    protected override void OnUpdate()
    {
        if (!IsSpinning || _disc == null || _chosen == null)
        {
            return;
        }

        _elapsed = Math.Min(SpinDuration, _elapsed + Scene.Time.DeltaTime);
        float u = SpinDuration > 0f ? _elapsed / SpinDuration : 1f;
        float eased = 1f - ((1f - u) * (1f - u) * (1f - u));
        float turned = _travel * eased;
        _disc.LocalRotation = _startAngle - turned;

        // A tick for every boundary between pieces that has crossed the pointer.
        float from = Mod(-_startAngle, 360f);
        int passed = BoundariesUpTo(from + turned) - BoundariesUpTo(from);

        while (_ticksHeard < passed)
        {
            _ticksHeard++;
            TickSource?.Play();
        }

        if (_elapsed < SpinDuration)
        {
            return;
        }

        _disc.LocalRotation = Mod(_startAngle - _travel, 360f);
        IsSpinning = false;
        LastPiece = _chosen;
        var end = OnSpinEnd;
        var piece = _chosen;
        _chosen = null;
        end?.Invoke(piece);
        Landed?.Invoke(piece);
        OnSpinStart = null;
        OnSpinEnd = null;
    }

    /// <summary>How many boundaries between pieces lie in (0, <paramref name="degrees"/>], counting every turn.</summary>
    private int BoundariesUpTo(float degrees)
    {
        int turns = (int)(degrees / 360f);
        float rest = degrees - (turns * 360f);
        int count = turns * Pieces.Count;
        for (int i = 1; i < Pieces.Count && StartOf(i) <= rest; i++)
        {
            count++;
        }

        return count;
    }

    private float TotalChance()
    {
        float total = 0f;
        for (int i = 0; i < Pieces.Count; i++)
        {
            total += Math.Max(0f, Pieces[i].Chance);
        }

        return total;
    }

    /// <summary>Builds the _disc and the pointer from the pieces. A scene layout calls it once the
    /// pieces are in (objects made while a scene loads join it with the layout); a wheel added to
    /// a running scene builds itself. Call it again after changing the pieces.</summary>
    public void Build()
    {
        if (_disc != null)
        {
            Scene.Destroy(_disc);
        }

        _disc = GameObject.CreateChild("Disc");
        float total = TotalChance();
        for (int i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            piece.Index = i;
            float a0 = (90f + StartOf(i)) * (MathF.PI / 180f);
            float a1 = (90f + StartOf(i) + SweepOf(i)) * (MathF.PI / 180f);
            int arc = Math.Max(6, (int)MathF.Ceiling((a1 - a0) / 0.1f));
            var points = new Vector2[arc + 2];
            points[0] = Vector2.Zero;
            for (int k = 0; k <= arc; k++)
            {
                float a = a0 + ((a1 - a0) * k / arc);
                points[k + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
            }

            var wedge = _disc.CreateChild("Piece" + i);
            wedge.Add(new Sprite { Shape = Shape.Polygon(points), Color = piece.Color, SortingOrder = SortingBase + 1, OutlineColor = new ColorF(0.1f, 0.05f, 0.2f), OutlineThickness = 0.02f });
            float mid = (a0 + a1) / 2f;
            var label = wedge.CreateChild("Label");
            label.LocalPosition = new Vector3(MathF.Cos(mid) * Radius * 0.6f, MathF.Sin(mid) * Radius * 0.6f, 0f);

            // A narrow piece has its words run along it, from the rim inwards, so they fit.
            bool narrow = SlicesByChance && a1 - a0 < 1.2f;
            label.LocalRotation = narrow ? (mid * (180f / MathF.PI)) + 180f : (mid * (180f / MathF.PI)) - 90f;
            string text = ShowsChances && total > 0f
                ? piece.Label + "\n" + MathF.Round(100f * Math.Max(0f, piece.Chance) / total).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
                : piece.Label;
            label.Add(new TextWidget { Text = text, FontSize = Radius * (narrow ? 0.15f : 0.2f), Color = new ColorF(0.12f, 0.05f, 0.02f), Bold = true, SortingOrder = SortingBase + 3 });
            if (piece.Icon != null)
            {
                var icon = wedge.CreateChild("Icon");
                icon.LocalPosition = new Vector3(MathF.Cos(mid) * Radius * 0.85f, MathF.Sin(mid) * Radius * 0.85f, 0f);
                icon.Add(new Sprite { Shape = piece.Icon, Color = ColorF.White, SortingOrder = SortingBase + 2 });
            }
        }

        var hub = _disc.CreateChild("Hub");
        hub.Add(new Sprite { Shape = Shape.Circle(Radius * 0.12f), Color = new ColorF(1f, 0.84f, 0.25f), SortingOrder = SortingBase + 4 });

        if (GameObject.Find("Pointer") == null)
        {
            var pointer = GameObject.CreateChild("Pointer");
            pointer.LocalPosition = new Vector3(0f, Radius * 1.02f, 0f);
            pointer.Add(new Sprite
            {
                Shape = Shape.Polygon(new Vector2(-0.14f, 0.16f), new Vector2(0.14f, 0.16f), new Vector2(0f, -0.14f)),
                Color = new ColorF(1f, 0.36f, 0.55f),
                SortingOrder = SortingBase + 5,
                OutlineColor = ColorF.White,
                OutlineThickness = 0.02f,
            });
        }
    }

    private static float Mod(float value, float m)
    {
        float r = value % m;
        return r < 0f ? r + m : r;
    }
}
