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
[PictureOnly]
public sealed class PlayfieldCamera : Component
{
    /// <summary>The camera that shows the playfield.</summary>
    public Camera? Camara;

    /// <summary>The world rectangle shown in the element.</summary>
    public RectF Mundo;

    /// <summary>A world backdrop behind the table, which must fill all the camera shows, and its
    /// size as built (it covers the view of the camera as built). When insets make the camera show
    /// more of the world, the backdrop is stretched with it, so that its edge never shows.</summary>
    public GameObject? Backdrop;

    public System.Numerics.Vector2 BackdropSize;

    // What the last fit was worked out from and what it set; while all of it stays the same the
    // fit would set the same again, and the late pass has nothing to do.
    private readonly LayoutWatch _watch = new();
    private Fit _fit;

    protected override void OnCreate() => Ajustar();

    protected override void OnLateUpdate()
    {
        if (_watch.Moved(GameObject) || !_fit.Equals(Current()))
        {
            Ajustar();
        }
    }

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

        Cover(ex, ey, size * vista.Width / vista.Height, size);
        _fit = Current();
        _watch.Note(GameObject);
    }

    private Fit Current()
    {
        var pantalla = Scene.Screen;
        var cam = Camara is { IsDestroyed: false } c ? c : null;
        var backdrop = Backdrop is { IsDestroyed: false } b ? b : null;
        return new Fit(
            pantalla.SizeVersion,
            pantalla.SafeArea,
            Mundo,
            BackdropSize,
            cam,
            cam?.OrthographicSize ?? 0f,
            cam?.GameObject.Position ?? default,
            backdrop,
            backdrop?.Position ?? default,
            backdrop?.LocalScale ?? default);
    }

    /// <summary>Stretches the backdrop (never below its built size) over the view centred on
    /// (<paramref name="x"/>, <paramref name="y"/>) with the given half extents.</summary>
    private void Cover(float x, float y, float halfWidth, float halfHeight)
    {
        if (Backdrop is not { IsDestroyed: false } backdrop || !(BackdropSize.X > 0f) || !(BackdropSize.Y > 0f))
        {
            return;
        }

        // A hair beyond the view, so that no rounding leaves its edge on the picture's border.
        const float Margin = 1.01f;
        var at = backdrop.Position;
        float sx = MathF.Max(1f, Margin * 2f * (MathF.Abs(x - at.X) + halfWidth) / BackdropSize.X);
        float sy = MathF.Max(1f, Margin * 2f * (MathF.Abs(y - at.Y) + halfHeight) / BackdropSize.Y);
        var scale = backdrop.LocalScale;
        if (scale.X != sx || scale.Y != sy)
        {
            backdrop.LocalScale = new System.Numerics.Vector3(sx, sy, scale.Z);
        }
    }

    private readonly record struct Fit(
        int ScreenSize,
        RectF SafeArea,
        RectF Mundo,
        System.Numerics.Vector2 BackdropSize,
        Camera? Camera,
        float Size,
        System.Numerics.Vector3 At,
        GameObject? Backdrop,
        System.Numerics.Vector3 BackdropAt,
        System.Numerics.Vector3 BackdropScale);
}
