using System.Numerics;
using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Screen;

/// <summary>
/// Letterboxes a camera: its viewport becomes the largest centred rectangle of the wanted aspect
/// ratio that fits the screen, and a second camera, "BackgroundCam", fills the bars with dark
/// purple. The static queries translate between screen pixels and that viewport.
/// </summary>
/// <remarks>
/// <para>All arithmetic is single precision on purpose: the offsets the queries report are the
/// truncated float products (a 1080 x 2400 screen gives a viewport 1919 pixels high, not 1920),
/// and touch mapping written against them must agree to the pixel.</para>
/// <para>The statics are this game's registration of its cameras. They outlive the scene, the
/// cameras do not, so a camera whose object is gone reads as null. They are per thread: the
/// game has one main thread, where that is the same as process-wide, while tests running hosts
/// side by side on their own threads keep out of each other's cameras.</para>
/// <para>A phone keeps its screen for the life of a scene; a desktop window can be resized, and
/// a new window size is taken as a new screen: the creation work runs again on the next frame.</para>
/// </remarks>
public sealed class ResolucionCamara : Component
{
    /// <summary>The name of the object that fills the bars.</summary>
    public const string NombreCamaraFondo = "BackgroundCam";

    /// <summary>What is logged, as an error, when there is no camera to letterbox.</summary>
    public const string SinCamara = "No camera available";

    /// <summary>The wanted width over height, copied into the statics on creation.</summary>
    public float _wantedAspectRatio = 1.3333333f;

    /// <summary>The wanted aspect ratio the viewport computation uses.</summary>
    [ThreadStatic]
    public static float wantedAspectRatio;

    [ThreadStatic]
    private static Camera? camRegistrada;

    [ThreadStatic]
    private static Camera? fondoRegistrado;

    private int versionPantalla;
    private PinballArcade.Platform.Services.Screen? pantalla;

    /// <summary>The camera whose viewport is shrunk, or null once its object is gone.</summary>
    public static Camera? cam
    {
        get => Viva(camRegistrada);
        set => camRegistrada = value;
    }

    /// <summary>The camera of the "BackgroundCam" object, or null once its object is gone.</summary>
    public static Camera? backgroundCam => Viva(fondoRegistrado);

    /// <summary>Viewport height in whole pixels (truncated).</summary>
    public static int screenHeight => cam is { } c ? (int)(c.Viewport.Height * c.Scene.Screen.Height) : 0;

    /// <summary>Viewport width in whole pixels (truncated).</summary>
    public static int screenWidth => cam is { } c ? (int)(c.Viewport.Width * c.Scene.Screen.Width) : 0;

    /// <summary>Left edge of the viewport in whole pixels (truncated).</summary>
    public static int xOffset => cam is { } c ? (int)(c.Viewport.X * c.Scene.Screen.Width) : 0;

    /// <summary>Bottom edge of the viewport in whole pixels (truncated).</summary>
    public static int yOffset => cam is { } c ? (int)(c.Viewport.Y * c.Scene.Screen.Height) : 0;

    /// <summary>The viewport in pixels, not truncated; empty without a camera.</summary>
    public static RectF screenRect
    {
        get
        {
            if (cam is not { } c)
            {
                return default;
            }

            var vp = c.Viewport;
            float w = c.Scene.Screen.Width;
            float h = c.Scene.Screen.Height;
            return new RectF(vp.X * w, vp.Y * h, vp.Width * w, vp.Height * h);
        }
    }

    /// <summary>The pointer in pixels from the viewport's bottom-left corner (whole-pixel offsets).</summary>
    public static Vector3 mousePosition
    {
        get
        {
            if (cam is not { } c)
            {
                return Vector3.Zero;
            }

            var p = c.Scene.Input.PointerPosition;
            return new Vector3(p.X - xOffset, p.Y - yOffset, 0f);
        }
    }

    /// <summary>The pointer in screen pixels, held inside the viewport.</summary>
    public static Vector2 guiMousePosition
    {
        get
        {
            if (cam is not { } c)
            {
                return Vector2.Zero;
            }

            var r = screenRect;
            var p = c.Scene.Input.PointerPosition;
            return new Vector2(Math.Clamp(p.X, r.X, r.X + r.Width), Math.Clamp(p.Y, r.Y, r.Y + r.Height));
        }
    }

    protected override void OnCreate()
    {
        // The host's screen for the life of the scene, read every frame.
        pantalla = Scene.Screen;
        versionPantalla = pantalla.SizeVersion;
        Preparar();
    }

    protected override void OnUpdate()
    {
        int version = pantalla!.SizeVersion;
        if (version == versionPantalla)
        {
            // Only a new screen gives it work again.
            PauseUpdatesUntilScreenChanges();
            return;
        }

        versionPantalla = version;
        Preparar();
    }

    /// <summary>Letterboxes <see cref="cam"/> to <see cref="wantedAspectRatio"/> on its screen,
    /// and makes or removes the background camera to match.</summary>
    public static void SetCamera()
    {
        if (cam is not { } camara)
        {
            return;
        }

        var scene = camara.Scene;
        var pantalla = scene.Screen;
        float current = (float)pantalla.Width / pantalla.Height;
        float wanted = wantedAspectRatio;

        // Ratios that agree to two decimals are the same screen shape: no bars for a sliver.
        float actualDos = (int)(current * 100f) / 100f;
        float buscadoDos = (int)(wanted * 100f) / 100f;
        if (actualDos == buscadoDos)
        {
            camara.Viewport = new RectF(0f, 0f, 1f, 1f);
            if (FondoDe(scene) is { } sobrante)
            {
                scene.Destroy(sobrante.GameObject);
            }

            return;
        }

        RectF vista;
        if (current > wanted)
        {
            float inset = 1f - (wanted / current);
            vista = new RectF(inset * 0.5f, 0f, 1f - inset, 1f);
        }
        else
        {
            float inset = 1f - (current / wanted);
            vista = new RectF(0f, inset * 0.5f, 1f, 1f - inset);
        }

        camara.Viewport = vista;
        if (FondoDe(scene) != null)
        {
            return;
        }

        var fondo = scene.CreateObject(NombreCamaraFondo);
        fondoRegistrado = fondo.Add(new Camera
        {
            Depth = int.MinValue,
            ClearWithSolidColor = true,
            BackgroundColor = Theme.Letterbox,
            CullingMask = 0,
        });
    }

    private void Preparar()
    {
        var camara = GetComponent<Camera>() ?? Scene.MainCamera;
        if (camara != null && camara == backgroundCam)
        {
            // The bars' own camera is all that is left: it is not a picture to letterbox.
            camara = null;
        }

        if (camara == null)
        {
            Scene.Log.Error(SinCamara);
            return;
        }

        cam = camara;
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
    }

    private static Camera? Viva(Camera? camara) => camara is { IsDestroyed: false } ? camara : null;

    // Only one scene is ever live in the game, so a live background camera is this scene's;
    // the scene check keeps a camera of another host (tests) from standing in for it.
    private static Camera? FondoDe(Scene scene) =>
        backgroundCam is { } fondo && fondo.GameObject.Scene == scene ? fondo : null;
}
