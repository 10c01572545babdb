using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    /// <summary>What a complete pattern pays, in stakes, pattern by pattern.</summary>
    public static ReadOnlySpan<int> MultiplicadorPatron => [2, 4, 6, 8, 10, 15, 20, 30];

    /// <summary>What the complete medal row pays, in stakes.</summary>
    public const int MultiplicadorMedallas = 4;

    /// <summary>A pattern or the medal row is complete past this many holes.</summary>
    public const int Completo = 3;

    /// <summary>Re-lights the whole card from the counters, recomputes the winnings and checks the end of the game.</summary>
    public void PrenderIconoScore()
    {
        for (int p = 0; p < Carton.Patrones; p++)
        {
            MultiplicadorMonedas = MultiplicadorPatron[p];
            int c = puntajepatron[p];
            int first = Carton.IconosPorFila * p;
            if (c < 0)
            {
                continue;
            }

            switch (c)
            {
                case 0:
                    Apagar(first, 4);
                    break;
                case 1:
                    Prender(first, 1);
                    Apagar(first + 1, 3);
                    GirarUnaVez(first);
                    break;
                case 2:
                    Prender(first, 2);
                    Apagar(first + 2, 2);
                    GirarUnaVez(first + 1);
                    break;
                case 3:
                    Prender(first, 3);
                    Apagar(first + 3, 1);
                    PrenderMas3Bolas(p);
                    GirarUnaVez(first + 2);
                    break;
                default:
                    Prender(first, 4);
                    GirarUnaVez(first + 3);
                    break;
            }
        }

        int m = puntajepatronMedalla;
        if (m >= 0)
        {
            switch (m)
            {
                case 0:
                    ColorearMedallas(0);
                    break;
                case 1:
                    ColorearMedallas(1);
                    GirarMedallaUnaVez(0);
                    break;
                case 2:
                    ColorearMedallas(2);
                    GirarMedallaUnaVez(1);
                    break;
                case 3:
                    ColorearMedallas(3);
                    PrenderMas3BolasMedallas();
                    GirarMedallaUnaVez(2);
                    break;
                default:
                    ColorearMedallas(Carton.IconosPorFila);
                    GirarMedallaUnaVez(3);
                    break;
            }
        }

        GananciaMonedas = GananciaDelCarton();
        VerificarSiGanaste();
    }

    /// <summary>What the card pays as it stands: the stake times the multiplier of each complete
    /// pattern, and four stakes for the complete medal row. Summed in 64 bits, so whatever the
    /// stake the figure is never a wrapped, negative one.</summary>
    public int GananciaDelCarton()
    {
        long ganancia = 0;
        for (int p = 0; p < Carton.Patrones; p++)
        {
            if (puntajepatron[p] > Completo)
            {
                ganancia += (long)MultiplicadorPatron[p] * ApuestaMonedas;
            }
        }

        if (puntajepatronMedalla > Completo)
        {
            ganancia += (long)MultiplicadorMedallas * ApuestaMonedas;
        }

        return (int)Math.Clamp(ganancia, 0, int.MaxValue);
    }

    /// <summary>Marks the holes of a pattern that lacks one cell: icons lit, rings shown and turning.</summary>
    public void PrenderMas3Bolas(int patron)
    {
        MarcarAgujeros(Carton.AgujerosDe(patron));
    }

    /// <summary>Marks the four holes of the medal row.</summary>
    public void PrenderMas3BolasMedallas() => MarcarAgujeros(Carton.AgujerosMedalla);

    /// <summary>How long an icon of a completed row spins, in seconds.</summary>
    public const float GiroPatronSegundos = 2f;

    // A timed call's tag: the medal icons come after the pattern icons, the bonus wheel's waits
    // after them; below zero the post lights' changes, and below those the end panels' steps.
    private const int TagGiroMedalla = Carton.Patrones * Carton.IconosPorFila;
    private const int TagPrimeraRuleta = TagGiroMedalla + Carton.IconosPorFila;
    private const int TagUltimaLuzPalo = -PasosLucesPalo;
    private const int TagPrimerPanel = TagUltimaLuzPalo - 1;

    /// <summary>Spins one icon for <see cref="GiroPatronSegundos"/>: a pattern icon when
    /// <paramref name="tipo"/> is 0, a medal icon when it is 1. Every icon of a row starts at the
    /// evaluation, so the stop is a timed call rather than a sequence per icon.</summary>
    public void TiempoGiroPatron(int tipo, int ubi)
    {
        AnimadorDeIcono(tipo, ubi)?.SetInteger(ParametroGiroPatron, 1);
        After(GiroPatronSegundos, tipo == 0 ? ubi : TagGiroMedalla + ubi);
    }

    /// <inheritdoc/>
    protected override void OnTimer(int tag)
    {
        if (tag <= TagPrimerPanel)
        {
            PasoPanel(TagPrimerPanel - tag);
            return;
        }

        if (tag < 0)
        {
            PasoLucesPalo(tag - TagUltimaLuzPalo);
            return;
        }

        if (tag >= TagPrimeraRuleta)
        {
            PasoRuleta(tag - TagPrimeraRuleta);
            return;
        }

        var animador = tag < TagGiroMedalla ? AnimadorDeIcono(0, tag) : AnimadorDeIcono(1, tag - TagGiroMedalla);
        animador?.SetInteger(ParametroGiroPatron, 0);
    }

    private Animator? AnimadorDeIcono(int tipo, int ubi) => tipo switch
    {
        0 => iconosPrenderScore[ubi].GetComponent<Animator>(),
        1 => iconosMedallasPrenderScore[ubi].GetComponent<Animator>(),
        _ => null,
    };

    private void MarcarAgujeros(ReadOnlySpan<int> agujeros)
    {
        for (int i = 0; i < agujeros.Length; i++)
        {
            iconosAgujero[agujeros[i] - 1].Color32 = ColorPrendido;
        }

        for (int i = 0; i < agujeros.Length; i++)
        {
            AgujeroColorCirculo[agujeros[i] - 1].SetActive(true);
        }

        for (int i = 0; i < agujeros.Length; i++)
        {
            AgujeroColorCirculo[agujeros[i] - 1].GetComponent<Animator>()?.SetInteger(ParametroRotar, 1);
        }
    }

    private void Prender(int first, int count)
    {
        for (int i = first; i < first + count; i++)
        {
            PrenderIcono(iconosPrenderScore[i]);
        }
    }

    private void Apagar(int first, int count)
    {
        for (int i = first; i < first + count; i++)
        {
            iconosPrenderScore[i].Color32 = ColorApagado;
        }
    }

    private void ColorearMedallas(int lit)
    {
        for (int k = 0; k < iconosMedallasPrenderScore.Length; k++)
        {
            iconosMedallasPrenderScore[k].Color32 = k < lit ? ColorPrendido : ColorApagado;
        }
    }

    private void GirarUnaVez(int icono)
    {
        if (!EstadoGiroPatron[icono])
        {
            TiempoGiroPatron(0, icono);
            EstadoGiroPatron[icono] = true;
        }
    }

    private void GirarMedallaUnaVez(int icono)
    {
        if (!EstadoGiroPatronMedalla[icono])
        {
            TiempoGiroPatron(1, icono);
            EstadoGiroPatronMedalla[icono] = true;
        }
    }
}
