using System.Globalization;
using System.Numerics;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Table2;

/// <summary>
/// Table 2's game: six balls against a target number from 1 to 5, drawn and announced for every
/// ball. The hole detectors count the balls and decide win or miss; this component draws the
/// targets, pays the whole coin bag into the coins on a win, shows the lose panel after the sixth
/// miss and restarts the table for 100 coins.
/// </summary>
public sealed class CodigoContadorPuntosPinball2 : Component
{
    /// <summary>The one scene name the restart accepts.</summary>
    public const string EscenaPinball2 = "Pinball2";

    /// <summary>The animator parameter of the spinning number: 1 spinning, 0 still.</summary>
    public const string ParametroRotarNumero = "EstadoRotarNumero";

    /// <summary>What a restart costs.</summary>
    public const int CostoReinicio = 100;

    public const int SonidoPerdiste = 0;
    public const int SonidoGanaste = 1;
    public const int SonidoNumero = 3;
    public const int SonidoReinicio = 4;
    public const int SonidoAgujeroGanador = 5;

    public AdmobInterstitial? adsInterstitial;
    public GameObject? gameObjectPelota;
    public GameObject? ubicacionagujero;
    public GameObject? gameObjectConfeti;
    public GameObject? mostrarperdiste;
    public GameObject? mostrarganaste;
    public TextWidget? textoCantidadPelotas;
    public TextWidget? textoCantidadMonedas;
    public TextWidget? textoCantidadMonedasBolsa;
    public int cantidadpelotas;
    public int CantidadMonedas;
    public int CantidadMonedasBolsa;
    public int NumeroNuevoParaJugar;
    public GameObject?[] gameObjectParticulas = [];
    public GameObject?[] gameObjectNumerosSprite = [];
    public Animator? animatorGirarNumero;
    public JuegoVariables? juegoVariables;
    public bool EstadoGanaste;
    public TextWidget? textoCantidadMonedasGanadas;
    public AudioSource? clipSonidoPerdisteOGanaste;
    public AudioClip?[] AudioPerdisteOGanaste = [];
    public AudioFondoManager? audioFondoManager;
    public int CantidadMonedasTemporales;

    // The stops of balls still waiting to freeze a ball in its hole; a restart cancels them so
    // that the new game's ball is not frozen at the return point a few seconds into the game.
    private List<SequenceHandle> paradasPendientes = [];

    /// <summary>The two particle objects that mark a target number; (-1, -1) for any other number.</summary>
    public static (int Primera, int Segunda) ParticulasDe(int numero) => numero switch
    {
        1 => (0, 9),
        2 => (2, 7),
        3 => (4, 5),
        4 => (3, 6),
        5 => (1, 8),
        _ => (-1, -1),
    };

    protected override void OnStart()
    {
        paradasPendientes = [];
        cantidadpelotas = 6;
        EstadoGanaste = false;
        Mostrar(textoCantidadPelotas, cantidadpelotas);

        juegoVariables = Scene.FindComponent<JuegoVariables>();
        audioFondoManager = Scene.FindComponent<AudioFondoManager>();

        Mostrar(textoCantidadMonedas, juegoVariables?.Monedas ?? 0);
        Mostrar(textoCantidadMonedasBolsa, juegoVariables?.BolsaMonedas ?? 0);
        CantidadMonedasTemporales = juegoVariables?.BolsaMonedas ?? 0;
        NuevoNumeroParaJugar();
    }

    /// <summary>Draws a new target number and starts its announcement.</summary>
    public void NuevoNumeroParaJugar()
    {
        NumeroNuevoParaJugar = Scene.Random.Range(1, 6);
        StartSequence(TiempoParaGirarYprenderParticula(NumeroNuevoParaJugar));
    }

    /// <summary>Announces a target: its two particle objects, its picture, the spin and the sound, for 2 s.</summary>
    public IEnumerator<Wait> TiempoParaGirarYprenderParticula(int NumRandom)
    {
        OcultarNumeros();
        yield return Wait.For(0.1f);

        var (primera, segunda) = ParticulasDe(NumRandom);
        if (primera >= 0)
        {
            Activar(Elemento(gameObjectParticulas, primera), true);
            Activar(Elemento(gameObjectParticulas, segunda), true);
        }

        Activar(Elemento(gameObjectNumerosSprite, NumRandom - 1), true);
        animatorGirarNumero?.SetInteger(ParametroRotarNumero, 1);
        TocarSonido(SonidoNumero);
        yield return Wait.For(2f);

        clipSonidoPerdisteOGanaste?.Stop();
        animatorGirarNumero?.SetInteger(ParametroRotarNumero, 0);
    }

    /// <summary>Hides the ten number pictures and the ten particle objects.</summary>
    public void OcultarNumeros()
    {
        for (int i = 0; i < 10; i++)
        {
            Activar(Elemento(gameObjectNumerosSprite, i), false);
            Activar(Elemento(gameObjectParticulas, i), false);
        }
    }

    /// <summary>Pays out and shows the win panel.</summary>
    public void Ganaste() => StartSequence(TiempoMostrarPanelGanaste());

    /// <summary>The payout: the whole coin bag goes into the coins at once; the panel follows 1.5 s later.</summary>
    public IEnumerator<Wait> TiempoMostrarPanelGanaste()
    {
        if (juegoVariables != null)
        {
            CantidadMonedasTemporales = juegoVariables.BolsaMonedas;
            juegoVariables.Monedas += juegoVariables.BolsaMonedas;
            juegoVariables.BolsaMonedas = 0;
            juegoVariables.GuardarDatos(BalanceCause.Payout);
        }

        yield return Wait.For(1.5f);

        mostrarganaste?.SetActive(true);
        Mostrar(textoCantidadMonedasGanadas, CantidadMonedasTemporales);
        audioFondoManager?.DetenerMusicaDeFondo();
        TocarSonido(SonidoGanaste);
        yield return Wait.For(1.5f);

        audioFondoManager?.IniciarMusicaDeFondo();
    }

    /// <summary>Shows the lose panel.</summary>
    public void Perdiste() => StartSequence(TiempoMostrarPanelPerdiste());

    /// <summary>The loss: 1.5 s after the last ball, the sound, the interstitial if one is ready, the panel.</summary>
    public IEnumerator<Wait> TiempoMostrarPanelPerdiste()
    {
        yield return Wait.For(1.5f);

        audioFondoManager?.DetenerMusicaDeFondo();
        TocarSonido(SonidoPerdiste);
        if (adsInterstitial is { estadopublicidadinterstitial: true })
        {
            adsInterstitial.ShowInterstitialAd();
        }

        mostrarperdiste?.SetActive(true);
        yield return Wait.For(1.5f);

        audioFondoManager?.IniciarMusicaDeFondo();
    }

    /// <summary>A new game of six balls on this table for 100 coins; needs a non-empty coin bag.</summary>
    /// <summary>Whether the balances pay for a new game now; the restart buttons show it too.</summary>
    public bool PuedeReiniciar => juegoVariables != null && juegoVariables.Monedas >= CostoReinicio && juegoVariables.BolsaMonedas > 0;

    public void ReiniciarPinball2(string escena)
    {
        if (escena != EscenaPinball2 || juegoVariables == null)
        {
            return;
        }

        if (!PuedeReiniciar)
        {
            Scene.Log.Info("Te falta monedas");
            return;
        }

        juegoVariables.Monedas -= CostoReinicio;
        juegoVariables.GuardarDatos(BalanceCause.RestartFee);

        mostrarperdiste?.SetActive(false);
        OcultarConfeti();

        audioFondoManager?.clip?.Stop();
        TocarSonido(SonidoReinicio);
        audioFondoManager?.NuevaCancionDeFondo();

        cantidadpelotas = 6;
        EstadoGanaste = false;
        Mostrar(textoCantidadPelotas, cantidadpelotas);
        Mostrar(textoCantidadMonedas, juegoVariables.Monedas);
        Mostrar(textoCantidadMonedasBolsa, juegoVariables.BolsaMonedas);
        CantidadMonedasTemporales = juegoVariables.BolsaMonedas;

        NuevoNumeroParaJugar();

        CancelarParadasPendientes();
        var cuerpo = gameObjectPelota?.GetComponent<Rigidbody>();
        if (cuerpo != null && ubicacionagujero != null)
        {
            DevolverPelota(gameObjectPelota!, cuerpo, ubicacionagujero);
        }
    }

    /// <summary>Keeps a pending stop of a ball so that an accepted restart can cancel it.</summary>
    internal void RegistrarParadaPendiente(SequenceHandle parada)
    {
        paradasPendientes.RemoveAll(static p => !p.IsRunning);
        paradasPendientes.Add(parada);
    }

    /// <summary>Plays effect <paramref name="indice"/> once on the effects source.</summary>
    internal void TocarSonido(int indice)
    {
        var fuente = clipSonidoPerdisteOGanaste;
        if (fuente == null)
        {
            return;
        }

        fuente.Clip = Elemento(AudioPerdisteOGanaste, indice);
        fuente.Play();
        fuente.Loop = false;
    }

    /// <summary>Shows a whole number in a text, in plain decimal.</summary>
    internal static void Mostrar(TextWidget? texto, int valor)
    {
        if (texto != null)
        {
            texto.Text = valor.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Holds the ball, puts it at the return point and lets it go again, at rest.</summary>
    internal static void DevolverPelota(GameObject pelota, Rigidbody cuerpo, GameObject destino)
    {
        Detener(cuerpo);
        pelota.Position = destino.Position;
        cuerpo.Constraints = MotionConstraints.None;
    }

    /// <summary>Freezes all motion of a ball where it is.</summary>
    internal static void Detener(Rigidbody cuerpo)
    {
        cuerpo.Constraints = MotionConstraints.FreezeAll;
        cuerpo.Velocity = Vector2.Zero;
        cuerpo.FreezeRotation = true;
    }

    private void CancelarParadasPendientes()
    {
        for (int i = 0; i < paradasPendientes.Count; i++)
        {
            paradasPendientes[i].Cancel();
        }

        paradasPendientes.Clear();
    }

    // Every hole has its own confetti, kept under one container; hiding each effect rather than
    // the container leaves the container ready to show the next win's confetti.
    private void OcultarConfeti()
    {
        if (gameObjectConfeti == null)
        {
            return;
        }

        if (gameObjectConfeti.ChildCount == 0)
        {
            gameObjectConfeti.SetActive(false);
            return;
        }

        for (int i = 0; i < gameObjectConfeti.ChildCount; i++)
        {
            gameObjectConfeti.GetChild(i).SetActive(false);
        }
    }

    private static T? Elemento<T>(T?[] lista, int indice)
        where T : class => indice >= 0 && indice < lista.Length ? lista[indice] : null;

    private static void Activar(GameObject? objeto, bool activo) => objeto?.SetActive(activo);
}
