using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Screen;

/// <summary>
/// Fits the table's camera to the interface: the world rectangle <see cref="Mundo"/> (the
/// playfield) is shown exactly in the rectangle of this component's element, the space the
/// layout leaves between the header and the controls, however the safe area and the window have
/// shrunk or moved it. Where the element is where it was designed, the camera is as built.
/// </summary>
/// <remarks>It works in the late pass, and it sits on an element below the canvas whose
/// <see cref="SafeArea"/> fits the panel, so it runs after that has fitted it: the playfield
/// never stands under the interface, not even for one frame.</remarks>
public sealed class PlayfieldCamera : Component
{
    /// <summary>The camera that shows the playfield.</summary>
    public Camera? Camara;

    /// <summary>The world rectangle shown in the element.</summary>
    public RectF Mundo;

    protected override void OnCreate() => Ajustar();

    protected override void OnLateUpdate() => Ajustar();

    /// <summary>Sets the camera's size and place from where the element lies now.</summary>
    public void Ajustar()
    {
        if (Camara is not { IsDestroyed: false } cam || Mundo.Width <= 0f || Mundo.Height <= 0f || Canvas.Of(GameObject) is not { } canvas)
        {
            return;
        }

        var pantalla = Scene.Screen;
        var rect = Canvas.RectOf(GameObject);
        var origen = canvas.ScreenRect(pantalla);
        float k = canvas.Scale(pantalla);
        float ppu = MathF.Min(rect.Width * k / Mundo.Width, rect.Height * k / Mundo.Height);
        var vista = cam.PixelRect(pantalla);
        if (!(ppu > 0f) || vista.Height <= 0f)
        {
            return;
        }

        // The element's centre on the screen, and how far the camera must stand from the
        // playfield's centre for the viewport's centre to fall there.
        float cx = origen.X + ((rect.X + (rect.Width / 2f)) * k);
        float cy = origen.Y + ((rect.Y + (rect.Height / 2f)) * k);
        float ex = Mundo.X + (Mundo.Width / 2f) - ((cx - (vista.X + (vista.Width / 2f))) / ppu);
        float ey = Mundo.Y + (Mundo.Height / 2f) - ((cy - (vista.Y + (vista.Height / 2f))) / ppu);
        float size = vista.Height / (2f * ppu);
        if (cam.OrthographicSize != size)
        {
            cam.OrthographicSize = size;
        }

        var p = cam.GameObject.Position;
        if (p.X != ex || p.Y != ey)
        {
            cam.GameObject.Position = new System.Numerics.Vector3(ex, ey, p.Z);
        }
    }
}
