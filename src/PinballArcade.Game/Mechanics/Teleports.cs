using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Mechanics;

/// <summary>The sensor area around the start point: reports whether anything lies in it.</summary>
public sealed class ZonaInicialTelepor : Component
{
    public bool EstadoTeleporInicialPelota;

    protected override void OnStart() => EstadoTeleporInicialPelota = false;

    protected override void OnSensorStay(Collider other) => EstadoTeleporInicialPelota = true;

    // Cleared even if something else is still inside; its next stay sets it again.
    protected override void OnSensorExit(Collider other) => EstadoTeleporInicialPelota = false;
}

/// <summary>A return area: whatever stays in it goes back to the start point 0.2 s later, but only
/// while the start zone is empty.</summary>
public sealed class TeleporPelota : Component
{
    public ZonaInicialTelepor? zonaInicialTelepor;
    public GameObject? puntoteleporIninio;

    // A ball lying here queues one a step for the wait's 12 steps: room for that from the start,
    // so the first ball in the middle of a game does not grow the queue.
    private const int EsperaUnaPelota = 16;

    // What each stay's wait (TiempoesperarTelepor) will move: one per physics step while a ball
    // lies here, so they are timed calls in a queue rather than a sequence each. Made at the start,
    // so that a copy never shares its original's.
    private Queue<Collider> esperando = new();

    protected override void OnStart()
    {
        zonaInicialTelepor = Scene.FindComponent<ZonaInicialTelepor>();
        esperando = new Queue<Collider>(EsperaUnaPelota);
    }

    protected override void OnSensorStay(Collider other)
    {
        if (zonaInicialTelepor is { EstadoTeleporInicialPelota: false })
        {
            esperando.Enqueue(other);
            After(0.2f);
        }
    }

    // Every wait is as long as the others, so they end in the order they began.
    protected override void OnTimer(int tag)
    {
        if (!esperando.TryDequeue(out var other))
        {
            return;
        }

        if (zonaInicialTelepor is { EstadoTeleporInicialPelota: false } && puntoteleporIninio != null && !other.IsDestroyed)
        {
            other.GameObject.Position = puntoteleporIninio.Position;
        }
    }
}

/// <summary>A lane end: a ball that enters is stopped dead with its trail hidden, and 0.3 s later
/// stands at the start point, free, with its trail back.</summary>
public sealed class FinTeleporPelota : Component
{
    public GameObject? puntoteleporIninio;
    public GameObject? gameObjectTrail;

    // The balls whose 0.3 s wait (TiempoTelepor) is running, in the order they came.
    private Queue<(GameObject Ball, Rigidbody Body)> esperando = new();

    // Room for a few balls from the start, so the first one in the middle of a game does not grow it.
    protected override void OnStart() => esperando = new Queue<(GameObject Ball, Rigidbody Body)>(4);

    protected override void OnSensorEnter(Collider other)
    {
        if (other.GameObject.Tag != ImpulsarResorte.TagPelota)
        {
            return;
        }

        var body = other.GameObject.GetComponent<Rigidbody>();
        if (body == null)
        {
            return;
        }

        body.Constraints = MotionConstraints.FreezeAll;
        body.Velocity = System.Numerics.Vector2.Zero;
        var ball = other.GameObject;
        Scene.Log.Info("Volver Inicio<<<<<<<<<<");
        gameObjectTrail = ball.ChildCount > 2 ? ball.GetChild(2) : null;
        gameObjectTrail?.SetActive(false);
        esperando.Enqueue((ball, body));
        After(0.3f);
    }

    // The end of TiempoTelepor; the trail is the field's, as the last ball in left it.
    protected override void OnTimer(int tag)
    {
        if (!esperando.TryDequeue(out var entry))
        {
            return;
        }

        if (puntoteleporIninio != null)
        {
            entry.Ball.Position = puntoteleporIninio.Position;
        }

        entry.Body.Constraints = MotionConstraints.None;
        gameObjectTrail?.SetActive(true);
    }
}
