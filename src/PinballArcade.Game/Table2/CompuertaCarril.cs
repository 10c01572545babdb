using PinballArcade.Game.Mechanics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Table2;

/// <summary>
/// One side of the one-way gate at the top of the plunger lane: on the sensor past the lane's
/// mouth it closes the gate behind a launched ball, so a ball in the field never drops back into
/// the lane; on the plunger's sensor it opens the gate again for the next launch.
/// </summary>
public sealed class CompuertaCarril : Component
{
    public GameObject? Compuerta;
    public bool Cerrar;

    protected override void OnSensorEnter(Collider other)
    {
        if (other.GameObject.Tag == ImpulsarResorte.TagPelota)
        {
            Compuerta?.SetActive(Cerrar);
        }
    }
}
