using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Mechanics;

/// <summary>Rides on the table-2 ball and caps its speed at 15 units per second every frame.</summary>
public sealed class VelocidadPelotaPinball2 : Component
{
    public readonly float maximavelocidadpelota = VelocidadPelota.VelocidadMaxima;
    public Rigidbody? rbpelota2d;

    protected override void OnStart() => rbpelota2d = GetComponent<Rigidbody>();

    protected override void OnUpdate()
    {
        if (rbpelota2d != null)
        {
            VelocidadPelota.LimitarVelocidad(rbpelota2d, maximavelocidadpelota);
        }
    }
}
