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
    public GameObject? luz;
    public bool usado;
    public ContardorDePuntosPinball? contardorDePuntosPinball;

    protected override void OnStart()
    {
        contardorDePuntosPinball = Scene.FindComponent<ContardorDePuntosPinball>();
        Rearmar();
    }

    /// <summary>Lights the lane for a new game.</summary>
    public void Rearmar()
    {
        usado = false;
        luz?.SetActive(true);
    }

    protected override void OnSensorEnter(Collider other)
    {
        if (usado || other.GameObject.Tag != ImpulsarResorte.TagPelota || contardorDePuntosPinball == null)
        {
            return;
        }

        usado = true;
        luz?.SetActive(false);
        contardorDePuntosPinball.StartSequence(contardorDePuntosPinball.tiempoapareceruleta());
    }
}
