/*
 * Builds a scene for rendering and input tests out of shapes, physics, particles, text and
 * widgets, and supplies two screen layers that stand apart from it. Register hands Build to the
 * host; Build then makes the main camera, the inset, the world objects and the canvas, and adds
 * the probe last. The probe subscribes to widgets found by their path under "Canvas", so object
 * names are part of the contract with it. The colours and positions in the public fields are
 * shared with the builders, so changing one moves what a test should look for. BannerLayer and
 * VeilOverlay produce ScreenItem lists from the window's size.
 */
using System.Numerics;
using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Tests.Showcase;

/// <summary>
/// A scene that uses every kind of visual and widget the renderer draws, laid out so that tests
/// can look for known colours at known places (at 540 x 960, 96 pixels per world unit):
/// a magenta marker in the canvas's top-left corner, a red circle at world (-2, -0.9), a second
/// camera with a teal background in the lower right that sees only layer 3, and a banner layer
/// along the bottom of the window.
/// </summary>
internal static class ShowcaseScene
{
    public const string Name = "showcase";
    /// <summary>
    /// Serves both as the star's layer and as a bit position in the two culling masks, where 1
    /// &lt;&lt; 3 is 8.
    /// </summary>
    public const int InsetLayer = 3;

    public static readonly Color32 Backdrop = new(24, 14, 44);
    public static readonly Color32 Marker = new(255, 0, 255);
    public static readonly Color32 InsetBackdrop = new(20, 110, 120);
    public static readonly Color32 BannerColor = new(36, 36, 36);
    public static readonly Color32 Red = new(230, 40, 40);

    /// <summary>The inset camera's viewport (normalised, origin bottom-left).</summary>
    public static readonly RectF InsetViewport = new(0.66f, 0.07f, 0.31f, 0.14f);

    /// <summary>The red circle's world position.</summary>
    public static readonly Vector2 RedCircleAt = new(-2f, -0.9f);

    /// <summary>
    /// Hands over the method itself, not a built scene, so the host can call Build with the scene
    /// it wants filled.
    /// </summary>
    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = SceneKit.MainCamera(scene, Backdrop);
        // Clears only the inset's bit, so the main camera shows the other layers while the inset
        // camera, with the opposite mask, shows layer 3 alone.
        camera.CullingMask = ~(1 << InsetLayer);
        BuildInset(scene);
        BuildWorld(scene);
        BuildInterface(scene, camera);
        // Must come after BuildInterface: the probe's OnCreate looks up canvas widgets by path and
        // dereferences them at once.
        scene.CreateObject("Probe").AddComponent<ShowcaseProbe>();
    }

    private static void BuildInset(Scene scene)
    {
        var go = scene.CreateObject("Inset Camera");
        // The camera and its star share x = 100, far from the objects in BuildWorld, so the
        // inset's view does not depend on where those stand.
        go.Position = new Vector3(100f, 0f, -10f);
        // At 540 x 960 the viewport starts at (356.4, 67.2) and measures 167.4 x 134.4 pixels,
        // which keeps its lower edge above the 50-pixel banner of BannerLayer.
        go.Add(new Camera { Depth = 1, Viewport = InsetViewport, BackgroundColor = InsetBackdrop, CullingMask = 1 << InsetLayer, OrthographicSize = 1f });
        var star = scene.CreateObject("Inset Star");
        star.Layer = InsetLayer;
        star.Position = new Vector3(100f, 0f, 0f);
        star.Add(new Sprite { Shape = Shape.Star(0.7f, 6), Color = Theme.Gold });
        // The name given to SetInteger has to match the motion's Parameter, since that string is
        // the only link between the value and the motion.
        star.Add(new Animator()).AddMotion(new AnimatorMotion { Parameter = "spin", Kind = MotionKind.Rotate, Speed = 90f }).SetInteger("spin", 1);
    }

    private static void BuildWorld(Scene scene)
    {
        float row1 = RedCircleAt.Y;
        // Only Y comes from RedCircleAt; the x of -2 is written out here and has to stay equal to
        // the field's X, where tests expect to find red.
        Place(scene, "Circle", new Vector2(-2f, row1), Shape.Circle(0.35f), Red);
        Place(scene, "Ring", new Vector2(-1f, row1), Shape.Ring(0.35f, 0.09f), Theme.Cool);
        Place(scene, "Box", new Vector2(0f, row1), Shape.Box(0.6f, 0.45f), Theme.Good, rotation: 20f);
        var rounded = Place(scene, "Rounded", new Vector2(1f, row1), Shape.RoundedBox(0.8f, 0.5f, 0.15f), Theme.Warn);
        // Place returns the sprite, which lets the outline be set afterwards without looking the
        // object up.
        rounded.OutlineColor = Color32.White;
        rounded.OutlineThickness = 0.04f;
        var star = Place(scene, "Star", new Vector2(2f, row1), Shape.Star(0.4f), Theme.Gold);
        star.GameObject.Add(new Animator()).AddMotion(new AnimatorMotion { Parameter = "spin", Kind = MotionKind.Rotate, Speed = 45f }).SetInteger("spin", 1);

        // One unit below the first row, at y = -1.9.
        float row2 = row1 - 1f;
        Place(scene, "Hexagon", new Vector2(-2f, row2), Shape.Polygon(Hexagon(0.35f)), Theme.Accent);
        // The points are relative to the object's position, so the line runs from x = -0.4 - 0.9 =
        // -1.3 to -0.4 + 0.9 = 0.5, between the hexagon and the coin.
        Place(scene, "Zigzag", new Vector2(-0.4f, row2), Shape.Polyline(0.06f, new(-0.9f, -0.2f), new(-0.45f, 0.2f), new(0f, -0.2f), new(0.45f, 0.2f), new(0.9f, -0.2f)), Color32.White);
        var coin = Place(scene, "Coin", new Vector2(0.8f, row2), Shape.Circle(0.3f), Theme.Gold);
        coin.GameObject.Add(new Animator()).AddMotion(new AnimatorMotion { Parameter = "flip", Kind = MotionKind.Spin, Speed = 0.5f }).SetInteger("flip", 1);
        var label = scene.CreateObject("World Text");
        label.Position = new Vector3(1.9f, row2, 0f);
        label.Add(new TextWidget { Text = "Mundo 123", FontSize = 0.32f, Color = Theme.Text, Bold = true });

        // A ball bouncing for ever in a box without gravity, leaving a trail.
        var walls = scene.CreateObject("Walls");
        // Loop joins the fourth point to the first, which closes the box. Full restitution and no
        // friction, on the walls and on the ball, keep the bounce from dying out.
        walls.Add(new EdgeCollider { Points = [new(-2.7f, -4.6f), new(0.8f, -4.6f), new(0.8f, -2.5f), new(-2.7f, -2.5f)], Loop = true, Restitution = 1f, Friction = 0f });
        // Draws the same box as the collider. A polyline has no Loop here, so the first point is
        // repeated as the fifth; move a corner in both lists or the ball will bounce off something
        // other than the drawn wall.
        walls.Add(new Sprite { Shape = Shape.Polyline(0.04f, new(-2.7f, -4.6f), new(0.8f, -4.6f), new(0.8f, -2.5f), new(-2.7f, -2.5f), new(-2.7f, -4.6f)), Color = new Color32(120, 100, 160) });
        var ball = scene.CreateObject("Ball");
        ball.Tag = "pelota";
        ball.Position = new Vector3(-1f, -3.5f, 0f);
        // Gravity is off so that the ball's path comes only from its first push and the walls.
        ball.Add(new Rigidbody { UseGravity = false, IsBullet = true });
        ball.Add(new CircleCollider { Radius = 0.18f, Restitution = 1f, Friction = 0f });
        // The drawn radius equals the collider's 0.18, so the ball appears to touch the wall when
        // it bounces. Sorting order 2 puts it over its trail at 1 and under the particles at 3.
        ball.Add(new Sprite { Shape = Shape.Circle(0.18f), Color = new Color32(220, 220, 235), SortingOrder = 2 });
        ball.Add(new Trail { Color = Theme.Cool, Width = 0.3f, Length = 20, SortingOrder = 1 });
        // Added after the Rigidbody, which Launch fetches from the same object when it starts.
        ball.AddComponent<Launch>();

        var burst = scene.CreateObject("Burst");
        burst.Position = new Vector3(1.9f, -2.9f, 0f);
        burst.Add(new ParticleEffect { Style = ParticleStyle.Burst, Count = 30, Speed = 1.2f, Lifetime = 1f, Size = 0.09f, Colors = [Theme.Gold, Theme.Accent], SortingOrder = 3 });
        var confetti = scene.CreateObject("Confetti");
        confetti.Position = new Vector3(-1f, -3.6f, 0f);
        confetti.Add(new ParticleEffect { Style = ParticleStyle.Confetti, Count = 24, Speed = 1.6f, Lifetime = 1.4f, Size = 0.12f, Colors = [Theme.Good, Theme.Cool, Theme.Accent], Seed = 7, SortingOrder = 3 });
    }

    private static void BuildInterface(Scene scene, Camera camera)
    {
        var canvas = SceneKit.Canvas(scene, camera: camera);
        // Both anchors sit on the canvas's top edge and span its width, so the offsets make a
        // strip 160 units high that stretches with the canvas.
        var bar = SceneKit.Panel(canvas, "Top Bar", new RectLayout { AnchorMin = new(0, 1), AnchorMax = new(1, 1), OffsetMin = new(0, -160), OffsetMax = new(0, 0) }, Theme.Panel, corner: 0f);
        // Here the two anchors meet in the bar's top-left corner, so the offsets alone give the
        // size: a 120 x 120 square. The zero corner radius keeps the marker colour right into the
        // corner, where tests look for it.
        SceneKit.Panel(bar, "Corner", new RectLayout { AnchorMin = new(0, 1), AnchorMax = new(0, 1), OffsetMin = new(0, -120), OffsetMax = new(120, 0) }, Marker, corner: 0f);
        SceneKit.Label(bar, "Title", RectLayout.Fill(), "Escaparate", 72, Theme.Gold, bold: true);
        var sparkle = SceneKit.Element(bar, "Sparkle", RectLayout.At(0.82f, 0.5f, 80, 80));
        // Speed and size are in canvas units, hence 160 and 14, where the burst in the world has
        // 1.2 and 0.09.
        sparkle.Add(new ParticleEffect { Style = ParticleStyle.Sparkle, Count = 10, Speed = 160f, Lifetime = 1.2f, Size = 14f, Colors = [Theme.Gold] });

        SceneKit.Button(canvas, "Normal", RectLayout.Pixels(290, 1660, 400, 110), "Normal");
        var hold = SceneKit.Button(canvas, "Hold", RectLayout.Pixels(790, 1660, 400, 110), "Sostener", color: Theme.Good);
        // Hold mode ties the key to both halves of a press, which the probe counts separately as
        // HoldPresses and HoldReleases.
        SceneKit.Shortcut(hold, Key.Space, ShortcutMode.Hold);
        var off = SceneKit.Button(canvas, "Disabled", RectLayout.Pixels(290, 1520, 400, 110), "Apagado");
        off.Interactable = false;
        var back = SceneKit.Button(canvas, "Back", RectLayout.Pixels(790, 1520, 400, 110), "Atrás", color: Theme.Cool);
        SceneKit.Shortcut(back, Key.Escape);
        var slider = SceneKit.Slider(canvas, "Volume", RectLayout.Pixels(540, 1400, 760, 70));
        // Sets the starting value without raising the change event, so the probe's LastVolume
        // records only later changes.
        slider.SetValueWithoutNotify(0.6f);

        float y = 1290;
        // Icon shapes are given in unit terms, with radius 1 or points between 0 and 1, and sit in
        // the 100 x 100 element that Icon makes. Stroke widths such as 14 are not fractions of
        // that unit.
        Icon(canvas, "Ring Icon", 140, y, Shape.Ring(1f, 14f), Theme.Cool);
        Icon(canvas, "Star Icon", 280, y, Shape.Star(1f, 5), Theme.Gold);
        Icon(canvas, "Dot Icon", 420, y, Shape.Circle(1f), Theme.Accent);
        Icon(canvas, "Play Icon", 560, y, Shape.Polygon(new(0.15f, 0f), new(1f, 0.5f), new(0.15f, 1f)), Theme.Good);
        Icon(canvas, "Check Icon", 700, y, Shape.Polyline(14f, new(0.05f, 0.5f), new(0.4f, 0.15f), new(0.95f, 0.9f)), Color32.White);
        var framed = SceneKit.Panel(canvas, "Framed", RectLayout.Pixels(900, y, 200, 110), Theme.Panel, corner: 30f, edge: Theme.PanelEdge);
        SceneKit.Label(framed, "Text", RectLayout.Fill(), "x500", 56, Theme.Gold, bold: true);

        // The accents, tilde, inverted marks and, in the next label, the middle dot need glyphs
        // beyond ASCII, so a font atlas without them would show here.
        SceneKit.Label(canvas, "Small", RectLayout.Pixels(540, 1195, 1000, 40), "Ñandú ¡Hola! ¿Qué tal? 0123456789", 28);
        SceneKit.Label(canvas, "Medium", RectLayout.Pixels(540, 1140, 1000, 60), "Monedas 1.250 · Bolsa 40", 44);
        SceneKit.Label(canvas, "Large", RectLayout.Pixels(540, 1040, 1000, 120), "¡GANASTE!", 110, Theme.Accent, bold: true);
        // Shares its rectangle with the "Right" label, so only the alignment keeps the two texts
        // apart.
        SceneKit.Label(canvas, "Left", RectLayout.Pixels(540, 950, 1000, 50), "izquierda", 36, align: TextAlign.Left);
        SceneKit.Label(canvas, "Right", RectLayout.Pixels(540, 950, 1000, 50), "derecha", 36, align: TextAlign.Right);
    }

    /// <summary>
    /// Puts the object at z = 0 and returns its sprite; callers reach the object through GameObject
    /// when they need to add an Animator.
    /// </summary>
    private static Sprite Place(Scene scene, string name, Vector2 at, Shape shape, Color32 color, float rotation = 0f)
    {
        var go = scene.CreateObject(name);
        go.Position = new Vector3(at, 0f);
        go.Rotation = rotation;
        return go.Add(new Sprite { Shape = shape, Color = color });
    }

    private static void Icon(GameObject canvas, string name, float x, float y, Shape shape, Color32 color)
    {
        var go = SceneKit.Element(canvas, name, RectLayout.Pixels(x, y, 100, 100));
        go.Add(new Sprite { Shape = shape, Color = color });
    }

    /// <summary>
    /// Steps round a circle in sixths, starting on the positive x axis. With r = 0.35, point 0 is
    /// (0.35, 0) and point 1 is about (0.175, 0.303).
    /// </summary>
    private static Vector2[] Hexagon(float r)
    {
        var points = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return points;
    }

    /// <summary>Gives the ball its first push.</summary>
    private sealed class Launch : Component
    {
        /// <summary>
        /// Requires a Rigidbody on the same object and throws without one. The speed is the root of
        /// 2.3² + 1.7², about 2.86 units a second, and the slanted direction makes the ball meet
        /// both pairs of walls.
        /// </summary>
        protected override void OnStart() => GetComponent<Rigidbody>()!.Velocity = new Vector2(2.3f, 1.7f);
    }
}

/// <summary>Counts what the showcase's widgets heard, so tests can tell input reached them.</summary>
internal sealed class ShowcaseProbe : Component
{
    public int NormalClicks { get; private set; }

    public int BackClicks { get; private set; }

    public int HoldPresses { get; private set; }

    public int HoldReleases { get; private set; }

    /// <summary>
    /// NaN means the slider has reported nothing yet, which 0 could not say because it may be a
    /// real volume. Check it with float.IsNaN, as NaN == NaN is false.
    /// </summary>
    public float LastVolume { get; private set; } = float.NaN;

    /// <summary>
    /// Subscribes to widgets that must already exist; renaming one in BuildInterface breaks the
    /// lookup here.
    /// </summary>
    protected override void OnCreate()
    {
        Find("Canvas/Normal").Clicked.Add(() => NormalClicks++);
        Find("Canvas/Back").Clicked.Add(() => BackClicks++);
        var hold = Find("Canvas/Hold");
        hold.PressedEvent.Add(() => HoldPresses++);
        hold.ReleasedEvent.Add(() => HoldReleases++);
        Scene.Find("Canvas/Volume")!.GetComponent<Slider>()!.AddListener(v => LastVolume = v);
    }

    /// <summary>
    /// A wrong path, or an object without a Button, ends in a NullReferenceException, so a broken
    /// layout fails at once instead of leaving counts at zero.
    /// </summary>
    private Button Find(string path) => Scene.Find(path)!.GetComponent<Button>()!;
}

/// <summary>A banner along the bottom of the window, like the ad banner.</summary>
internal sealed class BannerLayer : IScreenLayer
{
    private readonly List<ScreenItem> _items = [];
    /// <summary>
    /// No window has this width, so the first call to Items fills the list.
    /// </summary>
    private int _width = -1;

    public bool Visible { get; set; } = true;

    /// <summary>
    /// Hands out the same list on every call and refills it only when the width changes: going from
    /// 1280 x 720 to 1280 x 800 rebuilds nothing, because the items do not use the height. A caller
    /// that keeps the list sees it change after a resize.
    /// </summary>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (screen.Width != _width)
        {
            _width = screen.Width;
            _items.Clear();
            var rect = new RectF(0, 0, screen.Width, 50);
            _items.Add(new ScreenItem(ScreenItemKind.Fill, rect, ShowcaseScene.BannerColor));
            _items.Add(new ScreenItem(ScreenItemKind.Text, rect, new ColorF(0.9f, 0.9f, 0.9f), "Anuncio de prueba", 22f));
        }

        return _items;
    }
}

/// <summary>A full-screen overlay like an interstitial ad: a dark veil, a box, a caption and a close button.</summary>
internal sealed class VeilOverlay : IModalOverlay
{
    private readonly List<ScreenItem> _items = [];

    public bool IsOpen { get; set; } = true;

    public bool Visible => IsOpen;

    public int Clicks { get; private set; }

    /// <summary>
    /// Refills one shared list on every call, so the items fit the current window without a size
    /// check, but an earlier result is overwritten. The order runs from the veil to the box to the
    /// caption.
    /// </summary>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _items.Clear();
        _items.Add(new ScreenItem(ScreenItemKind.Fill, new RectF(0, 0, screen.Width, screen.Height), new ColorF(0f, 0f, 0f, 0.8f)));
        // Centred by its fractions: at 540 x 960 the box starts at (54, 288) and measures 432 x
        // 384.
        var box = new RectF(screen.Width * 0.1f, screen.Height * 0.3f, screen.Width * 0.8f, screen.Height * 0.4f);
        _items.Add(new ScreenItem(ScreenItemKind.RoundedFill, box, new ColorF(0.95f, 0.95f, 0.98f)));
        _items.Add(new ScreenItem(ScreenItemKind.Text, box, new ColorF(0.1f, 0.1f, 0.2f), "Anuncio · 3", 40f));
        return _items;
    }

    /// <summary>
    /// Counts a press wherever the pointer is and leaves IsOpen alone, so the overlay stays up
    /// until its owner sets IsOpen to false.
    /// </summary>
    public void HandleInput(InputState input, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.PointerPressed)
        {
            Clicks++;
        }
    }
}
