using System.Numerics;
using PinballArcade.Game.Screen;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Scenes;

/// <summary>
/// Small builders the scene layouts share: the camera and canvas every scene has, and interface
/// elements (panels, labels, buttons, sliders) placed on the 1080 x 1920 reference canvas.
/// </summary>
public static class SceneKit
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>The main camera: 10 world units high, centred on the origin.</summary>
    public static Camera MainCamera(Scene scene, Color32 background, float orthographicSize = 5f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Position = new Vector3(0, 0, -10);
        return go.Add(new Camera { BackgroundColor = background, OrthographicSize = orthographicSize });
    }

    /// <summary>What every scene of the game has first: the main camera over the backdrop and the
    /// wallet, which reads the balances the scene before it saved.</summary>
    public static Camera CameraAndWallet(Scene scene)
    {
        var camera = MainCamera(scene, Theme.Backdrop);
        scene.CreateObject("Wallet").AddComponent<JuegoVariables>();
        return camera;
    }

    /// <summary>The interface canvas over a camera.</summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas", Camera? camera = null, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject(name);
        go.Add(new Canvas { ReferenceWidth = CanvasWidth, ReferenceHeight = CanvasHeight, Camera = camera, SortOrder = sortOrder });
        return go;
    }

    /// <summary>The height of the banner's strip at the bottom of every scene.</summary>
    public const float BannerHeight = 150f;

    /// <summary>
    /// The scene's interface panel <paramref name="name"/> on its canvas, kept in the safe area
    /// and laid out in bands: the elements of the top strip (<paramref name="top"/> units of the
    /// design picture) at the panel's top, those of the bottom strip (<paramref name="bottom"/>
    /// units, the banner's slot at its foot) at its bottom, the middle between them. The canvas's
    /// own children with a band (the tables' menu button) take the panel's bands too, and its
    /// modal panels keep their boxes in the panel.
    /// </summary>
    public static GameObject SafePanel(Scene scene, Camera camera, GameObject canvas, string name, float top, float bottom)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = Element(canvas, name, RectLayout.Fill());
        ScreenSetup.Apply(scene, camera, canvas, panel);
        var layout = panel.GetComponent<RectLayout>()!;
        panel.Add(new BandLayout { DesignWidth = CanvasWidth, DesignHeight = CanvasHeight, TopHeight = top, BottomHeight = bottom });
        canvas.Add(new BandLayout { Area = layout, DesignWidth = CanvasWidth, DesignHeight = CanvasHeight, TopHeight = top, BottomHeight = bottom });
        Element(panel, "EspacioBanner", RectLayout.Pixels(CanvasWidth / 2f, BannerHeight / 2f, CanvasWidth, BannerHeight).In(Band.Bottom)).Add(new BannerSlot());
        return panel;
    }

    /// <summary>The playfield's place in a safe panel: the middle band, which the table's camera
    /// fills with the part of the world it showed there as built; <paramref name="backdrop"/>, a
    /// world backdrop of <paramref name="backdropSize"/>, is kept over all the camera shows.</summary>
    public static GameObject Playfield(GameObject panel, Camera camera, GameObject? backdrop = null, System.Numerics.Vector2 backdropSize = default)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(camera);
        var bands = panel.GetComponent<BandLayout>() ?? throw new ArgumentException("The panel has no bands.", nameof(panel));
        var middle = bands.DesignMiddle;
        var campo = Element(panel, "Campo", RectLayout.Pixels(middle.X + (middle.Width / 2f), middle.Y + (middle.Height / 2f), middle.Width, middle.Height).In(Band.Middle));

        // As built, the camera shows 2 x its size in world units across the canvas's height,
        // centred on its position.
        float perUnit = CanvasHeight / (2f * camera.OrthographicSize);
        var eye = camera.GameObject.Position;
        var mundo = new Platform.Services.RectF(
            eye.X + ((middle.X - (CanvasWidth / 2f)) / perUnit),
            eye.Y + ((middle.Y - (CanvasHeight / 2f)) / perUnit),
            middle.Width / perUnit,
            middle.Height / perUnit);
        campo.Add(new PlayfieldCamera { Camara = camera, Mundo = mundo, Backdrop = backdrop, BackdropSize = backdropSize });
        return campo;
    }

    /// <summary>An empty element laid out in its parent.</summary>
    public static GameObject Element(GameObject parent, string name, RectLayout layout)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(name);
        go.Add(layout);
        return go;
    }

    /// <summary>A coloured panel; rounded when <paramref name="corner"/> is above zero, and then lit
    /// from above (its colour across the middle, lighter at the top, darker at the bottom).</summary>
    public static GameObject Panel(GameObject parent, string name, RectLayout layout, Color32 color, float corner = 28f, Color32? edge = null)
    {
        var go = Element(parent, name, layout);
        go.Add(new Sprite
        {
            Shape = corner > 0 ? Shape.RoundedBox(1, 1, corner) : Shape.Box(1, 1),
            Color = color,
            Finish = corner > 0 ? Finish.Gradient : Finish.Flat,
            OutlineColor = edge ?? Color32.Clear,
            OutlineThickness = edge.HasValue ? 5f : 0f,
        });
        return go;
    }

    /// <summary>A panel lifted off what is behind it: opaque, lit from above, with a soft shadow.</summary>
    public static GameObject RaisedPanel(GameObject parent, string name, RectLayout layout, Color32 color, float corner = 36f, Color32? edge = null)
    {
        var go = Panel(parent, name, layout, color, corner, edge);
        go.GetComponent<Sprite>()!.DropShadow = true;
        return go;
    }

    /// <summary>A text.</summary>
    public static TextWidget Label(GameObject parent, string name, RectLayout layout, string text, float size, Color32? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Element(parent, name, layout);
        return go.Add(new TextWidget { Text = text, FontSize = size, Color = color ?? Theme.Text, Align = align, Bold = bold });
    }

    /// <summary>A rounded button with a caption as its child "Text".</summary>
    public static Button Button(GameObject parent, string name, RectLayout layout, string caption, Action? onClick = null, Color32? color = null, float fontSize = 44f, Color32? textColor = null)
    {
        var go = RaisedPanel(parent, name, layout, color ?? Theme.Button, corner: 26f);
        var button = go.Add(new Button());
        Label(go, "Text", RectLayout.Fill(), caption, fontSize, textColor ?? Theme.ButtonText, bold: true);
        if (onClick != null)
        {
            button.Clicked.Add(onClick);
        }

        return button;
    }

    /// <summary>Binds a key to a button.</summary>
    public static KeyShortcut Shortcut(Button button, Key key, ShortcutMode mode = ShortcutMode.Click)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.GameObject.Add(new KeyShortcut { Key = key, Mode = mode });
    }

    /// <summary>A horizontal slider from 0 to 1.</summary>
    public static Slider Slider(GameObject parent, string name, RectLayout layout)
    {
        var go = Element(parent, name, layout);
        return go.Add(new Slider { MinValue = 0f, MaxValue = 1f });
    }

    /// <summary>A full-canvas modal panel: a dimmed backdrop that blocks the pointer, with a framed
    /// box in the middle of the safe panel (<paramref name="safePanel"/>, or the one the canvas's
    /// bands are laid out in), shrunk if it does not fit there. Returns the backdrop (the object to
    /// show and hide) and the box.</summary>
    public static (GameObject Panel, GameObject Box) Modal(GameObject canvas, string name, float width, float height, bool startHidden = true, RectLayout? safePanel = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = Panel(canvas, name, RectLayout.Fill(), Theme.Dim, corner: 0f);
        var area = safePanel ?? canvas.GetComponent<BandLayout>()?.Area;
        var layout = RectLayout.At(0.5f, 0.5f, width, height);
        if (area != null)
        {
            panel.Add(new BandLayout { Area = area, DesignWidth = CanvasWidth, DesignHeight = CanvasHeight });
            layout.In(Band.Overlay);
        }

        var box = RaisedPanel(panel, "Box", layout, Theme.Panel, corner: 36f, edge: Theme.PanelEdge);
        if (startHidden)
        {
            panel.SetActive(false);
        }

        return (panel, box);
    }
}
