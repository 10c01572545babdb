using System.Numerics;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Story;

/// <summary>
/// The pattern card tells its own story: each row wears a coloured pip, every hole of the board
/// wears the pips of the two rows it feeds (and a star for the medal row), a hole that would
/// complete a row pulses gold while a hole that holds a ball keeps a quiet ring, and a completed
/// row is framed and shines. It only reads the table's counters; the rules own them.
/// </summary>
[PictureOnly]
public sealed class CardStory : Component
{
    /// <summary>The pip colour of each pattern row, in row order.</summary>
    public static readonly Color32[] PatternColors =
    [
        new(255, 92, 141), new(64, 170, 255), new(72, 199, 116), new(255, 140, 40),
        new(190, 110, 255), new(0, 210, 210), new(240, 70, 70), new(235, 235, 245),
    ];

    private readonly bool[] _rowShown = new bool[9];
    private readonly int[] _holeShown = new int[20];
    private readonly int[] _countSeen = new int[9];
    private readonly bool[] _holdSeen = new bool[20];
    private bool _ballsSeen;
    private bool _seen;

    // The glows and shines shown, which pulse every frame.
    private int _pulsing;

    /// <summary>The table's controller, whose counters are read.</summary>
    public ContardorDePuntosPinball? Table { get; set; }

    /// <summary>The card row panels, pattern rows 0 to 7 then the medal row.</summary>
    public Sprite?[] Rows { get; set; } = new Sprite?[9];

    /// <summary>The shine of each row (hidden while it is not complete), same order.</summary>
    public GameObject?[] Shines { get; set; } = new GameObject?[9];

    /// <summary>The ring of each hole (index = hole number - 1).</summary>
    public Sprite?[] Rings { get; set; } = new Sprite?[20];

    /// <summary>The pulsing glow of each hole that would complete a row.</summary>
    public GameObject?[] Wanted { get; set; } = new GameObject?[20];

    /// <summary>The holes of a pattern row (8 is the medal row).</summary>
    public static ReadOnlySpan<int> HolesOf(int row) =>
        row < Carton.Patrones ? Carton.AgujerosDe(row) : Carton.AgujerosMedalla;

    /// <summary>The rows (0 to 8) a hole feeds: its two patterns and, for some, the medal row.</summary>
    public static int RowsOf(int hole, Span<int> rows)
    {
        // Asked for every hole every frame: read from the card's own table rather than searched.
        if (hole is < 1 or > Carton.Agujeros || rows.Length == 0)
        {
            return 0;
        }

        var (a, b) = Carton.PatronesDe(hole);
        int n = 0;
        rows[n++] = Math.Min(a, b);
        if (b != a && n < rows.Length)
        {
            rows[n++] = Math.Max(a, b);
        }

        if (Carton.EsMedalla(hole) && n < rows.Length)
        {
            rows[n++] = Carton.Patrones;
        }

        return n;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Array.Fill(_holeShown, -1);
        for (int i = 0; i < Wanted.Length; i++)
        {
            Wanted[i]?.SetActive(false);
        }

        for (int i = 0; i < Shines.Length; i++)
        {
            Shines[i]?.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var c = Table;
        if (c?.puntajepatron == null || c.agujero == null)
        {
            return;
        }

        // What the card shows follows from the counters alone, which change only when a ball is
        // caught or a game starts; only the pulse moves every frame.
        if (Changed(c))
        {
            Show(c);
        }

        if (_pulsing == 0)
        {
            return;
        }

        float pulse = 1f + (0.22f * MathF.Sin((float)Scene.Time.Now * 9f));
        for (int hole = 1; hole <= 20; hole++)
        {
            if (_holeShown[hole - 1] == 2 && Wanted[hole - 1] is { } glow)
            {
                glow.LocalScale = new Vector3(pulse, pulse, 1f);
            }
        }

        for (int row = 0; row < 9; row++)
        {
            if (_rowShown[row] && Shines[row] is { } shine)
            {
                shine.LocalScale = new Vector3(1f, 0.85f + (0.15f * pulse), 1f);
            }
        }
    }

    /// <summary>True when a counter the card reads differs from what it last showed; notes the new values.</summary>
    private bool Changed(ContardorDePuntosPinball c)
    {
        bool changed = !_seen;
        _seen = true;
        for (int row = 0; row < 9; row++)
        {
            int n = Count(c, row);
            changed |= n != _countSeen[row];
            _countSeen[row] = n;
        }

        for (int i = 0; i < _holdSeen.Length; i++)
        {
            changed |= c.agujero[i] != _holdSeen[i];
            _holdSeen[i] = c.agujero[i];
        }

        bool balls = c.cantidadpelotas > 0;
        changed |= balls != _ballsSeen;
        _ballsSeen = balls;
        return changed;
    }

    private void Show(ContardorDePuntosPinball c)
    {
        _pulsing = 0;
        for (int row = 0; row < 9; row++)
        {
            bool complete = Count(c, row) >= 4;
            if (complete != _rowShown[row])
            {
                _rowShown[row] = complete;
                Shines[row]?.SetActive(complete);
                if (Rows[row] is { } panel)
                {
                    panel.OutlineColor = complete ? Scenes.Theme.Lit : Color32.Clear;
                    panel.OutlineThickness = complete ? 4f : 0f;
                }
            }

            _pulsing += complete ? 1 : 0;
        }

        // 0: nothing to say; 1: holds a ball; 2: would complete a row.
        for (int hole = 1; hole <= 20; hole++)
        {
            // Once the balls are gone no hole is worth aiming at.
            int state = c.agujero[hole - 1] ? 1 : c.cantidadpelotas > 0 && WouldComplete(c, hole) ? 2 : 0;
            if (state != _holeShown[hole - 1])
            {
                _holeShown[hole - 1] = state;
                Wanted[hole - 1]?.SetActive(state == 2);
                if (Rings[hole - 1] is { } ring)
                {
                    ring.Color = state == 2 ? Scenes.Theme.Lit : Scenes.Theme.Accent;
                }
            }

            _pulsing += state == 2 ? 1 : 0;
        }
    }

    private static int Count(ContardorDePuntosPinball c, int row) => row < 8 ? c.puntajepatron[row] : c.puntajepatronMedalla;

    private static bool WouldComplete(ContardorDePuntosPinball c, int hole)
    {
        Span<int> rows = stackalloc int[3];
        int n = RowsOf(hole, rows);
        for (int i = 0; i < n; i++)
        {
            if (Count(c, rows[i]) == 3)
            {
                return true;
            }
        }

        return false;
    }
}
