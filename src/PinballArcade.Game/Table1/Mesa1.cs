using System.Numerics;

namespace PinballArcade.Game.Table1;

/// <summary>
/// The geometry of table 1 in world units (the view is 10 high and 5.625 wide, centred on the
/// origin): the frame, the plunger lane on the right, the holes and the posts among them. Kept
/// apart from the scene builder so that the layout can be read, and tuned, as numbers.
/// </summary>
public static class Mesa1
{
    public const float Izquierda = -2.70f;
    public const float Derecha = 2.70f;
    public const float Techo = 2.20f;
    public const float Piso = -3.02f;

    /// <summary>The radius of the two rounded top corners.</summary>
    public const float RadioEsquina = 0.65f;

    /// <summary>The wall between the playfield and the plunger lane.</summary>
    public const float ParedCarril = 2.24f;

    /// <summary>Where the lane wall ends, leaving the lane open into the top corner.</summary>
    public const float ParedCarrilAlto = 1.45f;

    /// <summary>The middle of the lane, where the ball rides up.</summary>
    public const float CentroCarril = (ParedCarril + Derecha) / 2f;

    /// <summary>The floor of the lane: the top of the spring at rest.</summary>
    public const float PisoCarril = -2.55f;

    /// <summary>The least plunger power whose shot leaves the lane; a weaker one falls back onto the spring.</summary>
    public const float PotenciaSalida = 19f;

    /// <summary>How much one launch differs from the next as the ball leaves the lane: units per
    /// second of speed either way, and degrees per second of spin.</summary>
    public const float DesvioSalida = 0.1f;

    /// <summary>The spin a ball may take as it leaves the lane, in degrees per second either way.</summary>
    public const float GiroSalida = 90f;

    /// <summary>The middle of the playfield, left of the lane.</summary>
    public const float CentroCampo = (Izquierda + ParedCarril) / 2f;

    /// <summary>The bonus lane: across the flight of strong shots, high on the left.</summary>
    public static Vector2 CarrilBono => new(-1.95f, 1.85f);

    /// <summary>The pieces of the bonus wheel: label, balls, chance and colour. No ball is the likeliest.</summary>
    public static (string Etiqueta, int Pelotas, float Chance, Platform.Visuals.Color32 Color)[] PiezasRuleta =>
    [
        ("0", 0, 40f, new(64, 170, 255)),
        ("1 BALL", 1, 25f, new(255, 184, 28)),
        ("0", 0, 15f, new(255, 92, 141)),
        ("2 BALLS", 2, 12f, new(72, 199, 116)),
        ("3 BALLS", 3, 8f, new(253, 244, 18)),
    ];

    /// <summary>Where new balls are put: above the spring.</summary>
    public static Vector2 PuntoInicio => new(CentroCarril, -2.05f);

    public const float RadioPozo = 0.18f;
    public const float RadioPalo = 0.06f;

    /// <summary>How lively the pins are: enough to scatter the ball, not so much that it dances for long.</summary>
    public const float RebotePalo = 0.25f;

    /// <summary>The distance between neighbouring pins: wide enough for the ball with room to spare.</summary>
    public const float Paso = 0.5f;

    /// <summary>The height of the highest pin row; above it the ball flies free from the lane.</summary>
    public const float PrimeraFila = 1.30f;

    /// <summary>The bins along the floor, left to right, between low dividers: ten end in a
    /// hole, the middle one is the drain that sends the ball back to the lane.</summary>
    public const int Casillas = 11;

    /// <summary>The top of the dividers between the bins.</summary>
    public const float AltoDivisores = -2.56f;

    /// <summary>The bin the drain takes.</summary>
    public const int CasillaDesague = 5;

    /// <summary>The width of one bin.</summary>
    public const float AnchoCasilla = (ParedCarril - Izquierda) / Casillas;

    /// <summary>The middle of bin <paramref name="casilla"/>.</summary>
    public static float CentroCasilla(int casilla) => Izquierda + ((casilla + 0.5f) * AnchoCasilla);

    /// <summary>Where the hole of a bin sits: low in the bin, so a ball in a closed bin lies below it.</summary>
    public static Vector2 AgujeroCasilla(int casilla) => new(CentroCasilla(casilla), Piso + 0.30f);

    /// <summary>The windmills: where they turn and how fast (degrees per second).</summary>
    public static (Vector2 Lugar, float Grados)[] Molinetes => [(new(-1.45f, 0.65f), 150f), (new(0.55f, 0.65f), -110f)];

    /// <summary>The reach of a windmill's arms from its axle.</summary>
    public const float RadioMolinete = 0.30f;

    /// <summary>How far above the middle of a board hole its guard post stands.</summary>
    public const float AlturaGuarda = 0.25f;

    /// <summary>The number of pin rows, down to just above the floor.</summary>
    public const int Filas = 8;

    /// <summary>The place of pin <paramref name="columna"/> in row <paramref name="fila"/> of the
    /// staggered pin board; odd rows sit half a step to the right.</summary>
    public static Vector2 Sitio(int fila, int columna) =>
        new(Izquierda + 0.45f + (fila % 2 == 0 ? 0f : Paso / 2f) + (columna * Paso), PrimeraFila - (fila * Paso * 0.866f));

    /// <summary>The 20 holes: number, place on the pin board (a hole takes the place of a pin) and
    /// the radius of the sensor that catches the ball. Holes high on the table catch only a ball
    /// that runs almost over their middle, so that the lower rows get their share of the balls.
    /// The numbers are spread so that every part of the board, and so every strength of shot,
    /// holds holes of every pattern: the hold decides where the balls go, not the odds of a win.</summary>
    public static (int Numero, Vector2 Lugar, float Radio)[] Agujeros() =>
    [
        (8, Sitio(3, 6), 0.000f),
        (12, Sitio(4, 0), 0.007f),
        (19, Sitio(4, 2), 0.000f),
        (14, Sitio(5, 5), 0.000f),
        (11, Sitio(5, 7), 0.000f),
        (3, Sitio(6, 1), 0.000f),
        (6, Sitio(6, 3), 0.000f),
        (1, Sitio(7, 4), 0.000f),
        (17, Sitio(7, 6), 0.016f),
        (9, Sitio(8, 2), 0.105f),

        (2, AgujeroCasilla(0), 0.200f),
        (4, AgujeroCasilla(1), 0.200f),
        (20, AgujeroCasilla(2), 0.200f),
        (5, AgujeroCasilla(3), 0.200f),
        (16, AgujeroCasilla(4), 0.165f),
        (15, AgujeroCasilla(6), 0.200f),
        (18, AgujeroCasilla(7), 0.200f),
        (7, AgujeroCasilla(8), 0.200f),
        (13, AgujeroCasilla(9), 0.200f),
        (10, AgujeroCasilla(10), 0.200f),
    ];

    /// <summary>The posts: every site of the pin board that no hole takes, and on the rows that
    /// leave a ball's width along a wall, a bump against that wall, so that a ball running down a
    /// wall is knocked back into the board and cannot come to rest between a pin and the wall.</summary>
    public static List<Vector2> Palos()
    {
        var agujeros = Agujeros();
        var palos = new List<Vector2>();
        for (int fila = 0; fila < Filas; fila++)
        {
            int columnas = fila % 2 == 0 ? 9 : 8;
            for (int columna = 0; columna < columnas; columna++)
            {
                var p = Sitio(fila, columna);
                if (Vector2.Distance(p, new Vector2(ParedCarril, ParedCarrilAlto)) > 0.45f && !EsAgujero(p, agujeros) && !SobreAgujero(p, agujeros) && LejosDeMolinetes(p))
                {
                    palos.Add(p);
                }
            }

        }

        // A guard over every hole of the board, in place of the two pins above it: a ball cannot
        // drop straight in, only slip in from the side.
        var guardas = new List<Vector2>();
        foreach (var (_, lugar, _) in agujeros)
        {
            if (lugar.Y > AltoDivisores)
            {
                guardas.Add(lugar + new Vector2(0f, AlturaGuarda));
            }
        }

        // The wall bumps, except where one would stand nearer a guard than a ball's width: a ball
        // would come to rest wedged between the two and no shake would free it.
        for (int fila = 1; fila < Filas; fila += 2)
        {
            float y = Sitio(fila, 0).Y;
            foreach (var bache in new[] { new Vector2(Izquierda + 0.07f, y), new Vector2(ParedCarril - 0.07f, y) })
            {
                if (!Estrecho(bache, guardas))
                {
                    palos.Add(bache);
                }
            }
        }

        palos.AddRange(guardas);
        return palos;
    }

    /// <summary>A ball's width with room to spare: the least gap left between two posts.</summary>
    public const float Hueco = 0.36f;

    private static bool Estrecho(Vector2 p, List<Vector2> otros)
    {
        foreach (var o in otros)
        {
            if (Vector2.Distance(p, o) - (2f * RadioPalo) < Hueco)
            {
                return true;
            }
        }

        return false;
    }

    private static bool SobreAgujero(Vector2 p, (int Numero, Vector2 Lugar, float Radio)[] agujeros)
    {
        foreach (var (_, lugar, _) in agujeros)
        {
            if (lugar.Y > AltoDivisores && p.Y > lugar.Y + 0.1f && Vector2.Distance(p, lugar) < Paso + 0.05f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool LejosDeMolinetes(Vector2 p)
    {
        foreach (var (lugar, _) in Molinetes)
        {
            if (Vector2.Distance(p, lugar) < RadioMolinete + 0.40f)
            {
                return false;
            }
        }

        return true;
    }

    private static bool EsAgujero(Vector2 p, (int Numero, Vector2 Lugar, float Radio)[] agujeros)
    {
        foreach (var (_, lugar, _) in agujeros)
        {
            if (Vector2.DistanceSquared(p, lugar) < 0.01f)
            {
                return true;
            }
        }

        return false;
    }
}
