using PinballArcade.Platform.Core;

namespace PinballArcade.Game.Screen;

/// <summary>
/// Frame pacing for the scene: vertical sync off and the platform's default frame rate, so a
/// frame is never held back waiting for a refresh the tables have already missed.
/// </summary>
public sealed class CodigoParaLAg : Component
{
    protected override void OnStart()
    {
        Scene.Pacing.VSyncCount = 0;
        Scene.Pacing.TargetFrameRate = -1;
    }
}
