using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Table1;

public sealed partial class ContardorDePuntosPinball
{
    // The post lights' eight changes are timed calls, one tag a change, so that a flash started
    // while another runs goes its own way, as a second sequence would.
    private const int PasosLucesPalo = 8;

    private const float EsperaLucesPalo = 0.2f;

    private static int TagLucesPalo(int paso) => TagUltimaLuzPalo + paso;

    /// <summary>The post lights flash four times, 0.2 s on and 0.2 s off, and are left off.</summary>
    public void TiempoPrenderAnimacionPelos() => After(EsperaLucesPalo, TagLucesPalo(0));

    private void PasoLucesPalo(int paso)
    {
        MostrarLucesPalo(paso % 2 == 0);
        if (paso + 1 < PasosLucesPalo)
        {
            Then(EsperaLucesPalo, TagLucesPalo(paso + 1));
        }
    }

    /// <summary>The opening sound, then a light running three times along the medal row and back.</summary>
    public IEnumerator<Wait> TiempoEmpezarPartidalucesMedallas()
    {
        yield return Wait.For(0.2f);
        if (sonidoInicio.Length > 0)
        {
            Scene.Spawn(sonidoInicio[0]);
        }

        for (int barrido = 0; barrido < 3; barrido++)
        {
            for (int paso = 0; paso < 8; paso++)
            {
                var icono = iconosMedallasPrenderScore[paso < 4 ? paso : 7 - paso];
                PrenderIcono(icono);
                yield return Wait.For(0.1f);
                ApagarIcono(icono);
            }

            if (barrido < 2)
            {
                yield return Wait.For(0.2f);
            }
        }
    }

    /// <summary>A light running three times along all eight pattern rows at once; then the first ball is let go.</summary>
    public IEnumerator<Wait> TiempoEmpezarPartidaluces()
    {
        yield return Wait.For(0.2f);
        for (int corrida = 0; corrida < 3; corrida++)
        {
            for (int paso = 0; paso < 4; paso++)
            {
                for (int p = 0; p < Carton.Patrones; p++)
                {
                    PrenderIcono(iconosPrenderScore[IconoDelPaso(p, paso)]);
                }

                yield return Wait.For(0.2f);
                for (int p = 0; p < Carton.Patrones; p++)
                {
                    ApagarIcono(iconosPrenderScore[IconoDelPaso(p, paso)]);
                }
            }

            yield return Wait.For(0.2f);
        }

        PelotaGameOb.Constraints = MotionConstraints.None;
        PelotaGameOb.GameObject.SetActive(true);
    }

    /// <summary>The icon of pattern <paramref name="p"/> lit at step <paramref name="paso"/> of the
    /// run: patterns 0, 2, 5 and 7 run from their first icon, the others from their last.</summary>
    internal static int IconoDelPaso(int p, int paso) =>
        p is 0 or 2 or 5 or 7 ? (4 * p) + paso : (4 * p) + 3 - paso;

    private void MostrarLucesPalo(bool visibles)
    {
        for (int i = 0; i < LuzPalo.Length; i++)
        {
            LuzPalo[i].SetActive(visibles);
        }
    }

    private void PrenderIcono(Sprite icono)
    {
        icono.Color32 = ColorPrendido;
        var brillo = Brillo(icono);
        var sprite = brillo.GetComponent<Sprite>();
        if (sprite != null)
        {
            sprite.Color32 = ColorPrendidoTransparente;
        }

        brillo.SetActive(true);
    }

    private void ApagarIcono(Sprite icono)
    {
        icono.Color32 = ColorApagado;
        Brillo(icono).SetActive(false);
    }
}
