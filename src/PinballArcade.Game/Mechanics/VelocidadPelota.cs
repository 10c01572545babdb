using System.Globalization;
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Mechanics;

/// <summary>
/// Rides on the table-1 ball: caps its speed at 15 units per second every frame, and nudges a
/// ball that has come to rest in a shake zone (a sensor tagged "zonatiembla") after two seconds,
/// unless the ball is held in a hole.
/// </summary>
public sealed class VelocidadPelota : Component
{
    public const string TagZonaTiembla = "zonatiembla";

    /// <summary>The speed limit of every ball, in world units per second.</summary>
    public const float VelocidadMaxima = 15f;

    public readonly float maximavelocidadpelota = VelocidadMaxima;
    public Rigidbody? rbpelota2d;
    public bool EstadoDentroAgujero;
    public bool EstadoZonaTiembla;
    public bool EstadoTiemblaPelota;

    protected override void OnStart()
    {
        rbpelota2d = GetComponent<Rigidbody>();
        EstadoDentroAgujero = false;
        EstadoZonaTiembla = false;
        EstadoTiemblaPelota = false;
    }

    protected override void OnSensorEnter(Collider other)
    {
        if (other.GameObject.Tag == TagZonaTiembla)
        {
            EstadoZonaTiembla = true;
        }
    }

    protected override void OnSensorExit(Collider other)
    {
        if (other.GameObject.Tag == TagZonaTiembla)
        {
            EstadoZonaTiembla = false;
        }
    }

    protected override void OnUpdate()
    {
        if (rbpelota2d == null)
        {
            return;
        }

        // A ball held in a hole stays held until its game is over (only a fresh copy clears the
        // flag): its cap and its shake check have nothing left to do.
        if (EstadoDentroAgujero && rbpelota2d.Constraints == MotionConstraints.FreezeAll)
        {
            PauseUpdates();
            return;
        }

        LimitarVelocidad(rbpelota2d, maximavelocidadpelota);
        if (!EstadoZonaTiembla)
        {
            return;
        }

        if (rbpelota2d.Velocity.Length() <= 0.001f && !EstadoDentroAgujero && !EstadoTiemblaPelota)
        {
            Scene.Log.Info("Entro y se detuvo");
            EstadoTiemblaPelota = true;
            After(2f);
        }
    }

    /// <summary>Sets a velocity of at least <paramref name="limit"/> to exactly that length, same direction.</summary>
    internal static void LimitarVelocidad(Rigidbody body, float limit)
    {
        var v = body.Velocity;
        float speed = v.Length();
        if (speed >= limit && speed > 0f)
        {
            body.Velocity = v * (limit / speed);
        }
    }

    // The end of TiempoTemblarPelota, two seconds after the ball came to rest.
    protected override void OnTimer(int tag)
    {
        var body = rbpelota2d;
        if (body != null && EstadoZonaTiembla && body.Velocity.Length() <= 0.001f)
        {
            body.AddForce(new Vector2(Scene.Random.Range(-20f, 20f), 200f));
            Scene.Log.Info("Velocidad: " + body.Velocity.Length().ToString(CultureInfo.CurrentCulture));
        }

        EstadoTiemblaPelota = false;
    }
}
