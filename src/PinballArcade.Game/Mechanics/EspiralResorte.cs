using System.Numerics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Mechanics;

/// <summary>
/// The coil under a plunger's plate, drawn as turns (the object's children) spread evenly from the
/// coil's foot (this object's place) up to the plate: as the plate sinks with the power the turns
/// bunch together, and they spread out again when it springs back. Drawn only; the plate's height
/// is the plunger's business.
/// </summary>
[PictureOnly]
public sealed class EspiralResorte : Component
{
    /// <summary>The plate the coil holds up; both have the same parent.</summary>
    public GameObject? Plato;

    /// <summary>How far below the plate's origin the coil's top meets it, in the parent's units.</summary>
    public float HolguraPlato;

    private float _ultimaAltura = float.NaN;

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (Plato == null)
        {
            return;
        }

        float altura = Plato.LocalPosition.Y - HolguraPlato;
        if (altura == _ultimaAltura)
        {
            return;
        }

        _ultimaAltura = altura;
        float largo = MathF.Max(altura - GameObject.LocalPosition.Y, 0f);
        int vueltas = GameObject.ChildCount;
        for (int i = 0; i < vueltas; i++)
        {
            var vuelta = GameObject.GetChild(i);
            vuelta.LocalPosition = new Vector3(vuelta.LocalPosition.X, largo * (i + 0.5f) / vueltas, 0f);
        }
    }
}
