using System.Numerics;
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Table1;

/// <summary>
/// One of the 20 holes of table 1. An open hole catches the first ball that enters it: the hole
/// closes, lights, holds the ball, counts it on the controller, brings on the next ball while
/// balls remain, and 0.4 s later has the card re-lit.
/// </summary>
public sealed class AgujerosDeteccion : Component
{
    // The timed calls of a catch: the hole's sound at the next tick, when a sound object spawned
    // at the catch would start; the card re-lit 0.4 s after the catch (TiempoesperaPrenderIcono).
    private const int TiempoSonido = 0;
    private const int TiempoesperaPrenderIcono = 1;
    private const float EsperaPrenderIcono = 0.4f;

    public bool estadoagujero;
    public int numeroAgujero;
    public Sprite? render;
    public Color32 ColorPrendido;
    public GameObject? TransformAgujero;
    public Vector3 UbicacionAgujero;
    public GameObject puntoteleporIninio = null!;
    public ContardorDePuntosPinball contardorDePuntosPinball = null!;
    public VelocidadPelota? velocidadPelota;
    public GameObject ColoresCirucloGameObject = null!;
    public GameObject? SonidoPuntoAgujero;

    // The hole's own voice for SonidoPuntoAgujero's clip: a catch plays it rather than spawning a sound object.
    private AudioSource? voz;

    protected override void OnCreate() => voz = AudioKit.Voice(GameObject, SonidoPuntoAgujero);

    protected override void OnStart()
    {
        estadoagujero = true;
        render = GetComponent<Sprite>();
        ColorPrendido = Theme.Lit;
        TransformAgujero = GameObject;
        UbicacionAgujero = GameObject.Position;
        contardorDePuntosPinball = Scene.FindComponent<ContardorDePuntosPinball>()!;
    }

    protected override void OnSensorEnter(Collider other)
    {
        var pelota = other.GameObject;
        // A number outside 1..20 is a layout fault; such a hole must not reach the counters. A
        // ball a restart has just taken off the table (it goes at the end of the frame) belongs
        // to the old game: caught now, it would count against the new one and bring a ball too many.
        if (pelota.Tag != ImpulsarResorte.TagPelota || !estadoagujero || numeroAgujero is < 1 or > Carton.Agujeros || pelota.IsDestroyPending)
        {
            return;
        }

        // A ball that reaches two holes in the same step (two neighbours, or a board hole and the
        // bin below) is the first one's: the second must not count it again, or the game would be
        // a ball short and never end.
        if (pelota.GetComponent<VelocidadPelota>() is { EstadoDentroAgujero: true })
        {
            return;
        }

        estadoagujero = false;
        if (voz != null)
        {
            After(0f, TiempoSonido);
        }

        if (render != null)
        {
            render.Color32 = ColorPrendido;
        }

        ColoresCirucloGameObject.SetActive(true);

        var cuerpo = pelota.GetComponent<Rigidbody>();
        if (cuerpo != null)
        {
            cuerpo.Constraints = MotionConstraints.FreezeAll;
            cuerpo.Velocity = Vector2.Zero;
            cuerpo.FreezeRotation = true;
        }

        pelota.Position = UbicacionAgujero;

        velocidadPelota = pelota.GetComponent<VelocidadPelota>();
        if (velocidadPelota != null)
        {
            velocidadPelota.EstadoDentroAgujero = true;
        }

        RegistrarPatron();

        // The bonus wheel can put a second ball into play beside the one already rolling; the
        // balls still to be caught include it, so a next ball comes only for those not yet on
        // the table. Otherwise the count would run below zero and the game could never end.
        if (contardorDePuntosPinball.cantidadpelotas > contardorDePuntosPinball.PelotasEnJuego())
        {
            contardorDePuntosPinball.SoltarCopia(pelota, puntoteleporIninio.Position);
        }

        if (pelota.ChildCount > 0 && pelota.GetChild(0).GetComponent<Collider>() is { } hijo)
        {
            hijo.IsSensor = true;
        }

        After(EsperaPrenderIcono, TiempoesperaPrenderIcono);
    }

    protected override void OnTimer(int tag)
    {
        if (tag == TiempoSonido)
        {
            voz?.Play();
        }
        else
        {
            contardorDePuntosPinball.PrenderIconoScore();
        }
    }

    /// <summary>Counts the ball on the controller: the hole, one ball fewer, the log line, the counters of the hole's patterns.</summary>
    public void RegistrarPatron()
    {
        var c = contardorDePuntosPinball;
        int n = numeroAgujero;
        c.agujero[n - 1] = true;
        c.cantidadpelotas--;
        Stats.PlayerStats.Of(Scene.Host)?.BallPlayed();
        c.textoCantidadPelotas.Text = ContardorDePuntosPinball.Numero(c.cantidadpelotas);
        Scene.Log.Info(ContardorDePuntosPinball.Numero(n));
        var (a, b) = Carton.PatronesDe(n);
        c.puntajepatron[a]++;
        c.puntajepatron[b]++;
        if (Carton.EsMedalla(n))
        {
            c.puntajepatronMedalla++;
        }
    }
}
