using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Mechanics;

/// <summary>Shows a plunger's charge by stretching its bar across the parent button.</summary>
public sealed class ChargeMeter : Component
{
    public ImpulsarResorte? Plunger { get; set; }

    private RectLayout? layout;
    private float shown = -1f;

    protected override void OnStart() => layout = GetComponent<RectLayout>();

    protected override void OnUpdate()
    {
        if (Plunger == null || layout == null || GameObject.Parent == null)
        {
            return;
        }

        float fraction = Plunger.maxPower > 0f ? Math.Clamp(Plunger.power / Plunger.maxPower, 0f, 1f) : 0f;
        if (fraction == shown)
        {
            return;
        }

        shown = fraction;
        layout.AnchorMax = new Vector2(fraction, 1f);
        layout.OffsetMax = new Vector2(fraction > 0f ? -10f : 10f, -10f);
    }
}
