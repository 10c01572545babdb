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

    /// <summary>The number pictures and the particle objects: one per slot of the table.</summary>
    public const int Marcas = 10;

    public AdmobInterstitial adsInterstitial = null!;
    public GameObject gameObjectPelota = null!;
    public GameObject ubicacionagujero = null!;
    public GameObject gameObjectConfeti = null!;
    public GameObject mostrarperdiste = null!;
    public GameObject mostrarganaste = null!;
    public TextWidget textoCantidadPelotas = null!;
    public TextWidget textoCantidadMonedas = null!;
    public TextWidget textoCantidadMonedasBolsa = null!;
    public int cantidadpelotas;
    public int CantidadMonedas;
    public int CantidadMonedasBolsa;
    public int NumeroNuevoParaJugar;
    public GameObject[] gameObjectParticulas = [];
    public GameObject[] gameObjectNumerosSprite = [];
    public Animator animatorGirarNumero = null!;
    public JuegoVariables juegoVariables = null!;
    public bool EstadoGanaste;
    public TextWidget textoCantidadMonedasGanadas = null!;
    public AudioSource clipSonidoPerdisteOGanaste = null!;
    public AudioClip[] AudioPerdisteOGanaste = [];
    public AudioFondoManager audioFondoManager = null!;
    public int CantidadMonedasTemporales;

    // What the game still has coming a moment after a ball (an announcement, a missed ball's
    // return, a ball's stop, the lose panel). A restart cancels all of it, so nothing of the
    // last game runs on in the new one: no second target lit, no ball frozen or moved back.
    private readonly List<SequenceHandle> pendientes = [];

    // Set once this game's bag has gone into the coins.
    private bool premioPagado;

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
        ComprobarReferencias();
        pendientes.Clear();
        cantidadpelotas = PelotasPorPartida;
        EstadoGanaste = false;
        premioPagado = false;
        Mostrar(textoCantidadPelotas, cantidadpelotas);

        var referencias = new SceneReferences(this);
        juegoVariables = Scene.FindComponent<JuegoVariables>() ?? throw referencias.Missing(nameof(JuegoVariables));
        audioFondoManager = Scene.FindComponent<AudioFondoManager>() ?? throw referencias.Missing(nameof(AudioFondoManager));

        Mostrar(textoCantidadMonedas, juegoVariables.Monedas);
        Mostrar(textoCantidadMonedasBolsa, juegoVariables.BolsaMonedas);
        CantidadMonedasTemporales = juegoVariables.BolsaMonedas;
        NuevoNumeroParaJugar();
    }

    /// <summary>Balls of a game.</summary>
    public const int PelotasPorPartida = 6;

    /// <summary>Draws a new target number and starts its announcement.</summary>
    public void NuevoNumeroParaJugar()
    {
        NumeroNuevoParaJugar = Scene.Random.Range(1, 6);
        RegistrarPendiente(StartSequence(TiempoParaGirarYprenderParticula(NumeroNuevoParaJugar)));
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
        animatorGirarNumero.SetInteger(ParametroRotarNumero, 1);
        TocarSonido(SonidoNumero);
        yield return Wait.For(2f);

        clipSonidoPerdisteOGanaste.Stop();
        animatorGirarNumero.SetInteger(ParametroRotarNumero, 0);
    }

    /// <summary>Hides the ten number pictures and the ten particle objects.</summary>
    public void OcultarNumeros()
    {
        for (int i = 0; i < Marcas; i++)
        {
            Activar(Elemento(gameObjectNumerosSprite, i), false);
            Activar(Elemento(gameObjectParticulas, i), false);
        }
    }

    // The win and loss panels' waits are timed calls, a tag a step. A loss's steps carry no game
    // of their own: a restart takes back every one still to come, as it cancels the game's sequences.
    private const int TagGanaste = 0;
    private const int TagGanasteMusica = 1;
    private const int TagPerdiste = 2;
    private const int TagPerdisteMusica = 3;
    private const float EsperaPanel = 1.5f;

    /// <summary>The payout: the whole coin bag goes into the coins at once; the win panel
    /// follows 1.5 s later, the background music 1.5 s after it.</summary>
    public void Ganaste()
    {
        PagarPremio();
        After(EsperaPanel, TagGanaste);
    }

    /// <inheritdoc/>
    protected override void OnTimer(int tag)
    {
        switch (tag)
        {
            case TagGanaste:
                mostrarganaste.SetActive(true);
                Mostrar(textoCantidadMonedasGanadas, CantidadMonedasTemporales);
                audioFondoManager.DetenerMusicaDeFondo();
                TocarSonido(SonidoGanaste);
                Then(EsperaPanel, TagGanasteMusica);
                break;
            case TagPerdiste:
                audioFondoManager.DetenerMusicaDeFondo();
                TocarSonido(SonidoPerdiste);
                if (adsInterstitial.estadopublicidadinterstitial)
                {
                    adsInterstitial.ShowInterstitialAd();
                }

                mostrarperdiste.SetActive(true);
                Then(EsperaPanel, TagPerdisteMusica);
                break;
            case TagGanasteMusica or TagPerdisteMusica:
                audioFondoManager.IniciarMusicaDeFondo();
                break;
        }
    }

    // The whole bag into the coins, once a game. The coins stop at the largest balance rather
    // than wrap; a bag that a damaged save left below zero is no prize, and the win takes
    // nothing from the coins.
    private void PagarPremio()
    {
        if (premioPagado)
        {
            return;
        }

        premioPagado = true;
        int premio = Math.Max(0, juegoVariables.BolsaMonedas);
        CantidadMonedasTemporales = premio;
        juegoVariables.SumarMonedas(premio);
        juegoVariables.BolsaMonedas -= premio;
        juegoVariables.GuardarDatos(BalanceCause.Payout);
    }

    // The ball in the target hole has won, and the payout follows 0.4 s later: the scene ending in
    // between (the menu, the window closed) pays it now rather than never.
    protected override void OnDestroyed()
    {
        if (EstadoGanaste)
        {
            PagarPremio();
        }
    }

    /// <summary>The loss: counted now; 1.5 s after the last ball, the sound, the interstitial if
    /// one is ready, the panel; the background music 1.5 s later.</summary>
    public void Perdiste()
    {
        Stats.PlayerStats.Of(Scene.Host)?.GameLost(Scene.Name);
        After(EsperaPanel, TagPerdiste);
    }

    /// <summary>Whether the balances pay for a new game now; the restart buttons show it too. A
    /// won game's bag is spent, also in the 0.4 s before its payout: no new game starts on it,
    /// nor does that payout land in a new game.</summary>
    public bool PuedeReiniciar => juegoVariables != null && !EstadoGanaste && ReglasSaldo.Cubre(juegoVariables.Monedas, CostoReinicio) && juegoVariables.BolsaMonedas > 0;

    /// <summary>A new game of six balls on this table for 100 coins; needs a non-empty coin bag.</summary>
    public void ReiniciarPinball2(string escena)
    {
        if (escena != EscenaPinball2)
        {
            return;
        }

        if (!PuedeReiniciar || !juegoVariables.PagarMonedas(CostoReinicio))
        {
            Scene.Log.Info("Te falta monedas");
            return;
        }

        juegoVariables.GuardarDatos(BalanceCause.RestartFee);

        // Cancelled before the new game draws its target: the announcement it starts must stay.
        CancelarPendientes();

        mostrarperdiste.SetActive(false);
        OcultarConfeti();

        audioFondoManager.clip?.Stop();
        TocarSonido(SonidoReinicio);
        audioFondoManager.NuevaCancionDeFondo();

        cantidadpelotas = PelotasPorPartida;
        EstadoGanaste = false;
        premioPagado = false;
        Mostrar(textoCantidadPelotas, cantidadpelotas);
        Mostrar(textoCantidadMonedas, juegoVariables.Monedas);
        Mostrar(textoCantidadMonedasBolsa, juegoVariables.BolsaMonedas);
        CantidadMonedasTemporales = juegoVariables.BolsaMonedas;

        NuevoNumeroParaJugar();

        var cuerpo = gameObjectPelota.GetComponent<Rigidbody>();
        if (cuerpo != null)
        {
            DevolverPelota(gameObjectPelota, cuerpo, ubicacionagujero);
        }

        // A return cut short may have left the trail hidden.
        if (gameObjectPelota.ChildCount > 2)
        {
            gameObjectPelota.GetChild(2).SetActive(true);
        }
    }

    /// <summary>Keeps a sequence of the game in play so that an accepted restart can cancel it.</summary>
    internal void RegistrarPendiente(SequenceHandle secuencia)
    {
        pendientes.RemoveAll(static p => !p.IsRunning);
        pendientes.Add(secuencia);
    }

    /// <summary>Plays effect <paramref name="indice"/> once on the effects source.</summary>
    internal void TocarSonido(int indice)
    {
        var fuente = clipSonidoPerdisteOGanaste;
        fuente.Clip = AudioPerdisteOGanaste[indice];
        fuente.Play();
        fuente.Loop = false;
    }

    /// <summary>Shows a whole number in a text, in plain decimal.</summary>
    internal static void Mostrar(TextWidget texto, int valor) => texto.ShowNumber(valor);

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

    private void CancelarPendientes()
    {
        for (int i = 0; i < pendientes.Count; i++)
        {
            pendientes[i].Cancel();
        }

        pendientes.Clear();
        CancelAfter(TagPerdiste);
        CancelAfter(TagPerdisteMusica);
    }

    // A layout that leaves out a piece the table works with is a fault of the layout: say which
    // piece at the start, rather than fail at some later moment of play.
    private void ComprobarReferencias()
    {
        var r = new SceneReferences(this);
        r.Require(adsInterstitial, nameof(adsInterstitial));
        r.Require(gameObjectPelota, nameof(gameObjectPelota));
        r.Require(ubicacionagujero, nameof(ubicacionagujero));
        r.Require(gameObjectConfeti, nameof(gameObjectConfeti));
        r.Require(mostrarperdiste, nameof(mostrarperdiste));
        r.Require(mostrarganaste, nameof(mostrarganaste));
        r.Require(textoCantidadPelotas, nameof(textoCantidadPelotas));
        r.Require(textoCantidadMonedas, nameof(textoCantidadMonedas));
        r.Require(textoCantidadMonedasBolsa, nameof(textoCantidadMonedasBolsa));
        r.Require(animatorGirarNumero, nameof(animatorGirarNumero));
        r.Require(textoCantidadMonedasGanadas, nameof(textoCantidadMonedasGanadas));
        r.Require(clipSonidoPerdisteOGanaste, nameof(clipSonidoPerdisteOGanaste));
        r.RequireAll(gameObjectParticulas, Marcas, nameof(gameObjectParticulas));
        r.RequireAll(gameObjectNumerosSprite, Marcas, nameof(gameObjectNumerosSprite));
        r.RequireAll(AudioPerdisteOGanaste, SonidoAgujeroGanador + 1, nameof(AudioPerdisteOGanaste));
    }

    // Every hole has its own confetti, kept under one container; hiding each effect rather than
    // the container leaves the container ready to show the next win's confetti.
    private void OcultarConfeti()
    {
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
