using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Screen;

/// <summary>What every scene does to fit the screen: letterbox its camera to the 9:16 picture,
/// keep its interface inside the safe area, and set the frame pacing.</summary>
public static class ScreenSetup
{
    /// <summary>The picture's aspect ratio, width over height.</summary>
    public const float AspectRatio = 0.5625f;

    /// <summary>Adds the screen components to a scene: to its camera, its canvas and (optionally)
    /// a panel that must stay inside the safe area.</summary>
    public static void Apply(Scene scene, Camera camera, GameObject canvas, GameObject? safePanel)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(canvas);
        camera.GameObject.Add(new ResolucionCamara { _wantedAspectRatio = AspectRatio });
        camera.GameObject.Add(new CodigoParaLAg());

        RectLayout? panel = null;
        if (safePanel != null)
        {
            // A panel without a layout fills its parent; giving it one keeps that and lets it be fitted.
            panel = safePanel.GetComponent<RectLayout>() ?? safePanel.Add(RectLayout.Fill());
        }

        canvas.Add(new SafeArea { SafePanelRect = panel });
    }
}
