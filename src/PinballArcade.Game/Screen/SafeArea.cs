using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Screen;

/// <summary>
/// Keeps one interface panel inside the screen's safe area (clear of notches, rounded corners and
/// system bars) by setting its anchors from the safe-area rectangle, and sets them again when the
/// safe area changes, as after a rotation.
/// </summary>
/// <remarks>
/// The anchors are the safe area as fractions of the whole screen, so the panel fits it exactly
/// when its parent covers the screen; under a letterboxed camera the canvas covers only the
/// viewport, and the panel keeps the same proportions inside it. A new window size is a new
/// screen: the set-up runs again, since the same safe area in pixels is another fraction of it.
/// </remarks>
public sealed class SafeArea : Component
{
    /// <summary>The panel whose anchors follow the safe area; may be left empty.</summary>
    public RectLayout? SafePanelRect;

    /// <summary>The safe area last applied, in screen pixels; zeros before creation.</summary>
    public RectF lastSafeArea;

    private int versionPantalla;
    private int cambioVisto;

    protected override void OnCreate() => Preparar();

    protected override void OnLateUpdate()
    {
        var pantalla = Scene.Screen;
        if (pantalla.Version == cambioVisto)
        {
            // Neither the size nor the safe area has been touched since the last look, and only
            // a change to either gives it work again.
            PauseUpdatesUntilScreenChanges();
            return;
        }

        cambioVisto = pantalla.Version;
        if (pantalla.SizeVersion != versionPantalla)
        {
            Preparar();
            return;
        }

        var actual = pantalla.SafeArea;
        if (actual.X == lastSafeArea.X && actual.Y == lastSafeArea.Y && actual.Width == lastSafeArea.Width && actual.Height == lastSafeArea.Height)
        {
            return;
        }

        lastSafeArea = actual;
        AdjustSafeArea();
    }

    /// <summary>Sets the panel's anchors from the current safe area.</summary>
    public void AdjustSafeArea()
    {
        if (SafePanelRect is not { IsDestroyed: false } panel)
        {
            return;
        }

        var pantalla = Scene.Screen;
        var s = pantalla.SafeArea;
        float ancho = pantalla.Width;
        float alto = pantalla.Height;
        panel.AnchorMin = new Vector2(s.X / ancho, s.Y / alto);
        panel.AnchorMax = new Vector2((s.X + s.Width) / ancho, (s.Y + s.Height) / alto);
    }

    private void Preparar()
    {
        cambioVisto = Scene.Screen.Version;
        versionPantalla = Scene.Screen.SizeVersion;
        lastSafeArea = Scene.Screen.SafeArea;
        AdjustSafeArea();
    }
}
