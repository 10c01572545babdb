using PinballArcade.Game.Mechanics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Table1;

/// <summary>
/// The bonus lane high on table 1: lit while the bonus wheel is still to be had in this game; the
/// first ball through it puts it out and brings up the wheel. A restart lights it again.
/// </summary>
public sealed class CarrilBono : Component
{
    public GameObject? Luz;
    public bool Usado;
    private ContardorDePuntosPinball? _contador;

    protected override void OnStart()
    {
        _contador = Scene.FindComponent<ContardorDePuntosPinball>();
        Rearmar();
    }

    /// <summary>Lights the lane for a new game.</summary>
    public void Rearmar()
    {
        Usado = false;
        Luz?.SetActive(true);
    }

    protected override void OnSensorEnter(Collider other)
    {
        if (Usado || other.GameObject.Tag != ImpulsarResorte.TagPelota || _contador == null)
        {
            return;
        }

        Usado = true;
        Luz?.SetActive(false);
        _contador.tiempoapareceruleta();
    }
}
