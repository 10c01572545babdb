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

    protected override void OnStart() => zonaInicialTelepor = Scene.FindComponent<ZonaInicialTelepor>();

    protected override void OnSensorStay(Collider other)
    {
        if (zonaInicialTelepor is { EstadoTeleporInicialPelota: false })
        {
            StartSequence(TiempoesperarTelepor(other));
        }
    }

    private IEnumerator<Wait> TiempoesperarTelepor(Collider other)
    {
        yield return Wait.For(0.2f);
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
        StartSequence(TiempoTelepor(other.GameObject, body));
    }

    private IEnumerator<Wait> TiempoTelepor(GameObject ball, Rigidbody body)
    {
        Scene.Log.Info("Volver Inicio<<<<<<<<<<");
        gameObjectTrail = ball.ChildCount > 2 ? ball.GetChild(2) : null;
        gameObjectTrail?.SetActive(false);
        yield return Wait.For(0.3f);
        if (puntoteleporIninio != null)
        {
            ball.Position = puntoteleporIninio.Position;
        }

        body.Constraints = MotionConstraints.None;
        gameObjectTrail?.SetActive(true);
    }
}
