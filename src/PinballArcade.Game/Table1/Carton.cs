namespace PinballArcade.Game.Table1;

/// <summary>
/// Table 1's card as the holes feed it: for each of the 20 holes, the two patterns it counts for
/// and whether it is one of the medal row. The holes count by this table and the rings of a
/// pattern one short are marked from it, so the two can never disagree; the lists by pattern are
/// read off it once, in ascending hole order.
/// </summary>
public static class Carton
{
    public const int Agujeros = 20;
    public const int Patrones = 8;

    /// <summary>Icons in a pattern row, and in the medal row.</summary>
    public const int IconosPorFila = 4;

    private static readonly (int A, int B, bool Medalla)[] Alimenta =
    [
        (0, 6, false), // 1
        (1, 3, false), // 2
        (0, 4, false), // 3
        (2, 3, false), // 4
        (0, 5, false), // 5
        (1, 6, false), // 6
        (1, 7, false), // 7
        (1, 5, false), // 8
        (0, 4, false), // 9
        (2, 3, false), // 10
        (0, 7, false), // 11
        (3, 4, true), // 12
        (2, 5, true), // 13
        (0, 2, true), // 14
        (1, 4, true), // 15
        (2, 7, false), // 16
        (0, 1, false), // 17
        (3, 7, false), // 18
        (5, 6, false), // 19
        (4, 6, false), // 20
    ];

    private static readonly int[][] PorPatron = ListasPorPatron();
    private static readonly int[] Medallas = ListaMedallas();

    /// <summary>The two patterns hole <paramref name="agujero"/> (1 to 20) counts for.</summary>
    public static (int A, int B) PatronesDe(int agujero)
    {
        var (a, b, _) = Alimenta[Indice(agujero)];
        return (a, b);
    }

    /// <summary>True when hole <paramref name="agujero"/> (1 to 20) also counts for the medal row.</summary>
    public static bool EsMedalla(int agujero) => Alimenta[Indice(agujero)].Medalla;

    /// <summary>The holes of pattern <paramref name="patron"/> in ascending order; empty outside 0..7.</summary>
    public static ReadOnlySpan<int> AgujerosDe(int patron) => patron is >= 0 and < Patrones ? PorPatron[patron] : [];

    /// <summary>The holes of the medal row, in ascending order.</summary>
    public static ReadOnlySpan<int> AgujerosMedalla => Medallas;

    private static int Indice(int agujero) => agujero is >= 1 and <= Agujeros
        ? agujero - 1
        : throw new ArgumentOutOfRangeException(nameof(agujero), agujero, "holes are numbered 1 to 20");

    private static int[][] ListasPorPatron()
    {
        var listas = new List<int>[Patrones];
        for (int p = 0; p < Patrones; p++)
        {
            listas[p] = [];
        }

        for (int h = 1; h <= Agujeros; h++)
        {
            var (a, b, _) = Alimenta[h - 1];
            listas[a].Add(h);
            listas[b].Add(h);
        }

        var resultado = new int[Patrones][];
        for (int p = 0; p < Patrones; p++)
        {
            resultado[p] = [.. listas[p]];
        }

        return resultado;
    }

    private static int[] ListaMedallas()
    {
        var lista = new List<int>();
        for (int h = 1; h <= Agujeros; h++)
        {
            if (Alimenta[h - 1].Medalla)
            {
                lista.Add(h);
            }
        }

        return [.. lista];
    }
}
