using System.Globalization;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Table1;

/// <summary>
/// The controller of table 1: six balls a game, the pattern counters the holes feed, the card's
/// lights, the payout when the balls run out, the offer of more balls, the in-place restart, the
/// stake for the next game and the opening light shows. The operations live in the partial files
/// beside this one; this file holds the state and the set-up at scene start.
/// </summary>
public sealed partial class ContardorDePuntosPinball : Component
{
    public const string ParametroGiroPatron = "EstadoGiroPatron";
    public const string ParametroRotar = "EstadoRotar";
    public const string EscenaPropia = "Pinball1";

    /// <summary>Balls of a new game, at the scene's start and after a restart.</summary>
    public const int PelotasPorPartida = 6;

    /// <summary>The end-of-game clips of <see cref="AudioPerdisteOGanaste"/> by index (2 is the
    /// opening show's and is not played from here).</summary>
    public const int SonidoPerdiste = 0;
    public const int SonidoGanaste = 1;
    public const int SonidoReinicio = 3;

    public AdmobInterstitial adsInterstitial = null!;
    public AdmboRewardPinball admboRewardVideo = null!;
    public GameObject PanelMasPelotas = null!;
    public GameObject PelotaClonar = null!;
    public Rigidbody PelotaGameOb = null!;
    public GameObject puntoteleporIninio = null!;
    public GameObject mostrarperdiste = null!;
    public GameObject mostrarganaste = null!;
    public GameObject PanelPickerWhell = null!;
    public PickerWheel pickerWheel = null!;
    public bool EstadoIntentosRuleta;
    public int cantidadpelotas;
    public int GananciaMonedas;
    public int MultiplicadorMonedas;
    public int ApuestaMonedas;
    public TextWidget textoCantidadPelotas = null!;
    public Color32 ColorPrendido;
    public Color32 ColorApagado;
    public Color32 ColorOscuro;
    public Color32 ColorPrendidoTransparente;
    public TextWidget textoGananciaMonedas = null!;
    public TextWidget textoGananciaBolsaMonedas = null!;
    public Sprite[] iconosPrenderScore = [];
    public Sprite[] iconosMedallasPrenderScore = [];
    public Sprite[] iconosAgujero = [];
    public bool[] agujero = new bool[Carton.Agujeros];
    public int[] puntajepatron = new int[Carton.Patrones];
    public int puntajepatronMedalla;
    public GameObject[] AgujeroColorCirculo = [];
    public JuegoVariables juegoVariables = null!;
    public TextWidget TextoCantidadMonedasActuales = null!;
    public AudioSource clipSonidoPerdisteOGanaste = null!;
    public AudioClip[] AudioPerdisteOGanaste = [];
    public AudioFondoManager audioFondoManager = null!;
    public GameObject gameObjectParticulas = null!;
    public bool[] EstadoGiroPatron = new bool[Carton.Patrones * Carton.IconosPorFila];
    public bool[] EstadoGiroPatronMedalla = new bool[Carton.IconosPorFila];
    public int ApuestaTemporal;
    public TextWidget Apuesta = null!;
    public TextWidget Apuesta2 = null!;
    public TextWidget MultiplicadorApuestaText = null!;
    public AdmobReward admobReward = null!;
    public GameObject[] LuzPalo = [];
    public GameObject[] sonidoInicio = [];

    private readonly List<GameObject> pelotasEnMesa = [];

    // The stake's text on show ("x" and the stake) and the stake it was made for.
    private string? textoApuesta;
    private int apuestaMostrada;

    /// <summary>The balls a restart took off the table, brought back as the next games' balls, so
    /// that a catch or a restart makes no new ball.</summary>
    internal ObjectPool Pelotas { get; private set; } = null!;

    protected override void OnCreate() => Pelotas = new ObjectPool(Scene, ComoCopia);

    protected override void OnStart()
    {
        ComprobarReferencias();
        PelotaGameOb.Constraints = MotionConstraints.FreezeAll;
        PelotaGameOb.GameObject.SetActive(false);
        OcultarBrillos();

        juegoVariables = Scene.FindComponent<JuegoVariables>() ?? throw FaltaEnLaEscena(nameof(JuegoVariables));
        audioFondoManager = Scene.FindComponent<AudioFondoManager>() ?? throw FaltaEnLaEscena(nameof(AudioFondoManager));
        TextoCantidadMonedasActuales.ShowNumber(juegoVariables.Monedas);

        EmpezarPartida(ReglasApuesta.Leer(Scene.Settings, ReglasApuesta.ClaveApuesta, Scene.Log));
        ApuestaTemporal = ReglasApuesta.Minima;

        ColorPrendido = Theme.Lit;
        ColorApagado = Theme.Unlit;
        ColorOscuro = Color32.Clear;
        ColorPrendidoTransparente = Theme.LitGlow;

        clipSonidoPerdisteOGanaste = GetComponent<AudioSource>() ?? throw FaltaEnLaEscena(nameof(AudioSource));

        // Cleared again by the restart's lights-out.
        EstadoGiroPatron = new bool[Carton.Patrones * Carton.IconosPorFila];
        EstadoGiroPatronMedalla = new bool[Carton.IconosPorFila];

        TiempoPrenderAnimacionPelos();
        StartSequence(TiempoEmpezarPartidalucesMedallas());
        StartSequence(TiempoEmpezarPartidaluces());
    }

    /// <summary>The state of a new game: six balls at <paramref name="apuesta"/>, every counter
    /// and hole record cleared, nothing paid, the offer still to be made. The scene start and the
    /// restart both begin a game here.</summary>
    private void EmpezarPartida(int apuesta)
    {
        cantidadpelotas = PelotasPorPartida;
        GananciaMonedas = 0;
        MultiplicadorMonedas = 0;
        EstadoIntentosRuleta = false;
        ApuestaMonedas = apuesta;
        gananciaPagada = 0;
        finDecidido = false;
        if (apuestaMostrada != ApuestaMonedas || textoApuesta == null)
        {
            // Most restarts keep the stake: its text is made again only when it changes.
            apuestaMostrada = ApuestaMonedas;
            textoApuesta = "x" + Numero(ApuestaMonedas);
        }

        MultiplicadorApuestaText.Text = textoApuesta;
        textoCantidadPelotas.Text = Numero(cantidadpelotas);

        Array.Clear(agujero);
        Array.Clear(puntajepatron);
        puntajepatronMedalla = 0;
    }

    private void OcultarBrillos()
    {
        for (int i = 0; i < iconosPrenderScore.Length; i++)
        {
            Brillo(iconosPrenderScore[i]).SetActive(false);
        }

        for (int i = 0; i < iconosMedallasPrenderScore.Length; i++)
        {
            Brillo(iconosMedallasPrenderScore[i]).SetActive(false);
        }
    }

    // A layout that leaves out a piece the table works with is a fault of the layout: say which
    // piece at the start, rather than fail at some later moment of play.
    private void ComprobarReferencias()
    {
        var r = new SceneReferences(this);
        r.Require(adsInterstitial, nameof(adsInterstitial));
        r.Require(admboRewardVideo, nameof(admboRewardVideo));
        r.Require(PanelMasPelotas, nameof(PanelMasPelotas));
        r.Require(PelotaClonar, nameof(PelotaClonar));
        r.Require(PelotaGameOb, nameof(PelotaGameOb));
        r.Require(puntoteleporIninio, nameof(puntoteleporIninio));
        r.Require(mostrarperdiste, nameof(mostrarperdiste));
        r.Require(mostrarganaste, nameof(mostrarganaste));
        r.Require(PanelPickerWhell, nameof(PanelPickerWhell));
        r.Require(pickerWheel, nameof(pickerWheel));
        r.Require(textoCantidadPelotas, nameof(textoCantidadPelotas));
        r.Require(textoGananciaMonedas, nameof(textoGananciaMonedas));
        r.Require(textoGananciaBolsaMonedas, nameof(textoGananciaBolsaMonedas));
        r.Require(TextoCantidadMonedasActuales, nameof(TextoCantidadMonedasActuales));
        r.Require(gameObjectParticulas, nameof(gameObjectParticulas));
        r.Require(Apuesta, nameof(Apuesta));
        r.Require(Apuesta2, nameof(Apuesta2));
        r.Require(MultiplicadorApuestaText, nameof(MultiplicadorApuestaText));
        r.Require(admobReward, nameof(admobReward));
        r.RequireAll(iconosPrenderScore, Carton.Patrones * Carton.IconosPorFila, nameof(iconosPrenderScore));
        r.RequireAll(iconosMedallasPrenderScore, Carton.IconosPorFila, nameof(iconosMedallasPrenderScore));
        r.RequireAll(iconosAgujero, Carton.Agujeros, nameof(iconosAgujero));
        r.RequireAll(AgujeroColorCirculo, Carton.Agujeros, nameof(AgujeroColorCirculo));
        r.RequireAll(AudioPerdisteOGanaste, SonidoReinicio + 1, nameof(AudioPerdisteOGanaste));
    }

    private InvalidOperationException FaltaEnLaEscena(string que) => new SceneReferences(this).Missing(que);

    /// <summary>The glow overlay of a card icon: its child number 1.</summary>
    internal static GameObject Brillo(Sprite icono) => icono.GameObject.GetChild(1);

    internal static string Numero(long valor) => valor.ToString(CultureInfo.InvariantCulture);

    /// <summary>The balls now in play: rolling, on the spring or on their way back to the start
    /// point, but not those held in a hole nor the first one while the opening show runs.</summary>
    internal int PelotasEnJuego()
    {
        pelotasEnMesa.Clear();
        Scene.FindObjectsWithTag(Mechanics.ImpulsarResorte.TagPelota, pelotasEnMesa);
        int enJuego = 0;
        for (int i = 0; i < pelotasEnMesa.Count; i++)
        {
            var pelota = pelotasEnMesa[i];
            if (pelota.IsDestroyPending || !pelota.ActiveInHierarchy)
            {
                continue;
            }

            // A copy made in this frame still carries the caught ball's flag, but moves freely.
            bool enAgujero = pelota.GetComponent<Mechanics.VelocidadPelota>() is { EstadoDentroAgujero: true }
                && pelota.GetComponent<Rigidbody>() is { Constraints: not MotionConstraints.None };
            if (!enAgujero)
            {
                enJuego++;
            }
        }

        pelotasEnMesa.Clear();
        return enJuego;
    }

    /// <summary>Puts a copy of the ball template at the start point, free to move.</summary>
    internal void SoltarPelotaNueva() => SoltarCopia(PelotaClonar, puntoteleporIninio.Position);

    /// <summary>Puts a copy of <paramref name="pelota"/> (a ball or the ball template) at
    /// <paramref name="lugar"/>, free to move, from the kept balls when one is ready.</summary>
    internal void SoltarCopia(GameObject pelota, System.Numerics.Vector3 lugar)
    {
        var copia = Pelotas.Spawn(pelota, lugar);
        var cuerpo = copia.GetComponent<Rigidbody>();
        if (cuerpo != null)
        {
            cuerpo.Constraints = MotionConstraints.None;
        }
    }

    /// <summary>What a ball's life changes, put back on a kept ball as a copy of <paramref name="original"/>
    /// has it: the hold on its body, the sensor flag of its ball-to-ball collider (child 0) and the
    /// flags of its speed governor, which its start clears again.</summary>
    private static void ComoCopia(GameObject original, GameObject pelota)
    {
        if (original.GetComponent<Rigidbody>() is { } cuerpoOriginal && pelota.GetComponent<Rigidbody>() is { } cuerpo)
        {
            cuerpo.Constraints = cuerpoOriginal.Constraints;
        }

        if (original.ChildCount > 0 && original.GetChild(0).GetComponent<Collider>() is { } hijoOriginal
            && pelota.GetChild(0).GetComponent<Collider>() is { } hijo)
        {
            hijo.IsSensor = hijoOriginal.IsSensor;
        }

        if (original.GetComponent<Mechanics.VelocidadPelota>() is { } velocidadOriginal && pelota.GetComponent<Mechanics.VelocidadPelota>() is { } velocidad)
        {
            velocidad.EstadoDentroAgujero = velocidadOriginal.EstadoDentroAgujero;
            velocidad.EstadoZonaTiembla = velocidadOriginal.EstadoZonaTiembla;
            velocidad.EstadoTiemblaPelota = velocidadOriginal.EstadoTiemblaPelota;
            velocidad.rbpelota2d = pelota.GetComponent<Rigidbody>();
        }
    }

    private void Sonar(int indice)
    {
        clipSonidoPerdisteOGanaste.Clip = AudioPerdisteOGanaste[indice];
        clipSonidoPerdisteOGanaste.Loop = false;
        clipSonidoPerdisteOGanaste.Play();
    }
}
