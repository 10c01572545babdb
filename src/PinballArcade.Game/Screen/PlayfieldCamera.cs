using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Screen;

/// <summary>
/// Fits the table's camera to the interface: the world rectangle <see cref="Mundo"/> (the
/// playfield) is shown exactly in the rectangle of the element <see cref="Campo"/>, the space
/// the layout leaves between the header and the controls, however the safe area and the window
/// have shrunk or moved it. Where the element is where it was designed, the camera is as built.
/// </summary>
/// <remarks>It works in the late pass, after <see cref="SafeArea"/> has fitted the panel, so the
/// playfield never stands under the interface even for one frame.</remarks>
public sealed class PlayfieldCamera : Component
{
    /// <summary>The interface element the playfield fills.</summary>
    public RectLayout? Campo;

    /// <summary>The world rectangle shown in it.</summary>
    public RectF Mundo;

    private Camera? camara;

    protected override void OnCreate()
    {
        camara = GetComponent<Camera>();
        Ajustar();
    }

    protected override void OnLateUpdate() => Ajustar();

    /// <summary>Sets the camera's size and place from where the element lies now.</summary>
    public void Ajustar()
    {
        if (camara is not { IsDestroyed: false } cam || Campo is not { IsDestroyed: false } campo || Mundo.Width <= 0f || Mundo.Height <= 0f)
        {
            return;
        }

        var canvas = Canvas.Of(campo.GameObject);
        if (canvas == null)
        {
            return;
        }

        var pantalla = Scene.Screen;
        var rect = Canvas.RectOf(campo.GameObject);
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
