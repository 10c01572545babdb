using System.Globalization;
using PinballArcade.Game.Ads;
using PinballArcade.Game.Audio;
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
    public const string ClaveApuesta = "ApuestaMultiplicador";
    public const string ClaveApuestaSiguiente = "ApuestaMultiplicador2";
    public const string ParametroGiroPatron = "EstadoGiroPatron";
    public const string ParametroRotar = "EstadoRotar";
    public const string EscenaPropia = "Pinball1";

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
    public bool[] agujero = new bool[20];
    public int[] puntajepatron = new int[8];
    public int puntajepatronMedalla;
    public GameObject[] AgujeroColorCirculo = [];
    public JuegoVariables juegoVariables = null!;
    public TextWidget TextoCantidadMonedasActuales = null!;
    public AudioSource clipSonidoPerdisteOGanaste = null!;
    public AudioClip[] AudioPerdisteOGanaste = [];
    public AudioFondoManager audioFondoManager = null!;
    public GameObject gameObjectParticulas = null!;
    public bool[] EstadoGiroPatron = new bool[32];
    public bool[] EstadoGiroPatronMedalla = new bool[4];
    public int ApuestaTemporal;
    public TextWidget Apuesta = null!;
    public TextWidget Apuesta2 = null!;
    public TextWidget MultiplicadorApuestaText = null!;
    public AdmobReward admobReward = null!;
    public GameObject[] LuzPalo = [];
    public GameObject[] sonidoInicio = [];

    private readonly List<GameObject> pelotasEnMesa = [];

    protected override void OnStart()
    {
        PelotaGameOb.Constraints = MotionConstraints.FreezeAll;
        PelotaGameOb.GameObject.SetActive(false);

        for (int i = 0; i < iconosPrenderScore.Length; i++)
        {
            Brillo(iconosPrenderScore[i]).SetActive(false);
        }

        for (int i = 0; i < iconosMedallasPrenderScore.Length; i++)
        {
            Brillo(iconosMedallasPrenderScore[i]).SetActive(false);
        }

        juegoVariables = Scene.FindComponent<JuegoVariables>()!;
        audioFondoManager = Scene.FindComponent<AudioFondoManager>()!;
        TextoCantidadMonedasActuales.Text = Numero(juegoVariables.Monedas);

        cantidadpelotas = 6;
        GananciaMonedas = 0;
        EstadoIntentosRuleta = false;
        MultiplicadorMonedas = 0;

        ApuestaMonedas = Scene.Settings.GetInt(ClaveApuesta, 5);
        ApuestaTemporal = 5;
        MultiplicadorApuestaText.Text = "x" + Numero(ApuestaMonedas);
        textoCantidadPelotas.Text = Numero(cantidadpelotas);

        agujero = new bool[20];
        puntajepatron = new int[8];
        puntajepatronMedalla = 0;

        ColorPrendido = Theme.Lit;
        ColorApagado = Theme.Unlit;
        ColorOscuro = Color32.Clear;
        ColorPrendidoTransparente = Theme.LitGlow;

        clipSonidoPerdisteOGanaste = GetComponent<AudioSource>()!;

        EstadoGiroPatron = new bool[32];
        EstadoGiroPatronMedalla = new bool[4];

        StartSequence(TiempoPrenderAnimacionPelos());
        StartSequence(TiempoEmpezarPartidalucesMedallas());
        StartSequence(TiempoEmpezarPartidaluces());
    }

    /// <summary>The glow overlay of a card icon: its child number 1.</summary>
    internal static GameObject Brillo(Sprite icono) => icono.GameObject.GetChild(1);

    internal static string Numero(int valor) => valor.ToString(CultureInfo.InvariantCulture);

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
    internal void SoltarPelotaNueva()
    {
        var copia = Scene.Spawn(PelotaClonar, puntoteleporIninio.Position);
        var cuerpo = copia.GetComponent<Rigidbody>();
        if (cuerpo != null)
        {
            cuerpo.Constraints = MotionConstraints.None;
        }
    }

    private void Sonar(int indice)
    {
        if (indice < AudioPerdisteOGanaste.Length)
        {
            clipSonidoPerdisteOGanaste.Clip = AudioPerdisteOGanaste[indice];
        }

        clipSonidoPerdisteOGanaste.Loop = false;
        clipSonidoPerdisteOGanaste.Play();
    }
}
