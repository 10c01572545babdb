/*
 * Checks the letterboxing of ResolucionCamara: the viewport it gives a camera, the background
 * camera that paints the bars, and the pixel and pointer queries that depend on both. WithCamera
 * builds a bare fixture scene with a chosen ratio, while OnScreen fixes the window size and lets a
 * test load a real scene or its own layout. The size is set before Load, so the first fit already
 * uses it; later resizes need a Step before they show. ResolucionCamara keeps its camera,
 * background camera and ratio in statics that outlive a scene, which is why several tests follow
 * those statics across scene changes, a shutdown and a second host.
 */
using System.Numerics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Screen;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Screen;

public sealed class LetterboxTests
{
    private const string Fixture = "camara";
    private const string NoCamera = "sin camara";
    private const string Clicks = "botones";

    /// <summary>
    /// Viewports are fractions of the screen, so this is the full screen at any size.
    /// </summary>
    private static readonly RectF Whole = new(0f, 0f, 1f, 1f);

    /// <summary>A bare camera carrying the component; a null ratio leaves the component's own default.</summary>
    private static SceneHarness WithCamera(float? wanted)
    {
        // Both scenes are registered under a name and are built when a test loads them. The second
        // has the component but no camera, and asks for a ratio different from the one its test
        // uses first, so a ratio taken over by mistake would show.
        var h = GameHarness.Create(extra:
        [
            (Fixture, scene =>
            {
                var go = scene.CreateObject("Main Camera");
                go.Tag = Camera.MainCameraTag;
                go.Add(new Camera());
                // The ratio is written after Add, and the tests still see it take effect, so the
                // component must go on reading this field later than the moment it is added.
                var letterbox = go.Add(new ResolucionCamara());
                if (wanted is { } ratio)
                {
                    letterbox._wantedAspectRatio = ratio;
                }
            }),
            (NoCamera, scene => scene.CreateObject("Pantalla").Add(new ResolucionCamara { _wantedAspectRatio = 1.3333333f })),
        ]);
        return h;
    }

    /// <summary>
    /// Sizes the window before any scene is loaded, so that a test starts with bars or without them
    /// from the first fit. The extra layouts are passed on to the harness and can be loaded by
    /// name.
    /// </summary>
    private static SceneHarness OnScreen(int width, int height, params (string Name, Action<Scene> Layout)[] extra)
    {
        var h = GameHarness.Create(extra: extra);
        h.Host.Screen.Resize(width, height);
        return h;
    }

    /// <summary>
    /// Destroyed objects are skipped, so a background camera that has been destroyed but is still
    /// listed by the scene does not count as a second one.
    /// </summary>
    private static List<GameObject> BackgroundObjects(Scene scene)
    {
        var found = new List<GameObject>();
        foreach (var go in scene.Objects)
        {
            if (go.Name == ResolucionCamara.NombreCamaraFondo && !go.IsDestroyed)
            {
                found.Add(go);
            }
        }

        return found;
    }

    /// <summary>
    /// Holds the rules for a scene with bars: exactly one live background object, and the static
    /// pointing at that object's camera and not at one from another scene or host. The camera
    /// clears the whole screen with the bar colour, and its culling mask of 0 selects no layer, so
    /// it adds nothing but the colour.
    /// </summary>
    private static void AssertBackgroundCamera(Scene scene)
    {
        var only = Assert.Single(BackgroundObjects(scene));
        var bg = only.GetComponent<Camera>()!;
        Assert.Same(bg, ResolucionCamara.backgroundCam);
        Assert.Equal(-2147483648f, bg.Depth);
        Assert.True(bg.ClearWithSolidColor);
        Assert.Equal(new Color32(63, 25, 70, 255), bg.BackgroundColor);
        Assert.Equal(0, bg.CullingMask);
        Assert.Equal(Whole, bg.Viewport);
    }

    /// <summary>
    /// For a taller screen the height is the screen's ratio over the wanted one: 0.45 / 0.5625 =
    /// 0.8, with the remaining 0.2 split into 0.1 below and above. For a wider one the width is the
    /// inverse: 0.5625 / 0.75 = 0.75, leaving 0.125 at each side. The last case also pins how two
    /// decimals are compared: 1.339 cut off gives 1.33 and matches, where rounding would give 1.34
    /// and bars.
    /// </summary>
    [Theory]
    // Same shape to two decimals (0.5625 and 0.5625): the whole screen.
    [InlineData(0.5625f, 1080, 1920, 0f, 0f, 1f, 1f, false)]
    // Taller (0.45): bars top and bottom; the values are the single-precision ones.
    [InlineData(0.5625f, 1080, 2400, 0f, 0.100000024f, 1f, 0.79999995f, true)]
    // Wider (0.75): bars at the sides.
    [InlineData(0.5625f, 1536, 2048, 0.125f, 0f, 0.75f, 1f, true)]
    // 1.3333333 against 1.339 differ only in the third decimal; the ratio is the component's default.
    [InlineData(null, 1339, 1000, 0f, 0f, 1f, 1f, false)]
    public void The_viewport_is_the_largest_centred_picture_of_the_wanted_shape(
        float? wanted, int width, int height, float x, float y, float w, float hgt, bool bars)
    {
        using var h = WithCamera(wanted);
        h.Host.Screen.Resize(width, height);
        var scene = h.Load(Fixture);
        var camera = scene.Find("Main Camera")!.GetComponent<Camera>()!;

        Assert.Same(camera, ResolucionCamara.cam);
        Assert.Equal(wanted ?? 1.3333333f, ResolucionCamara.wantedAspectRatio);
        Assert.Equal(new RectF(x, y, w, hgt), camera.Viewport);
        if (bars)
        {
            AssertBackgroundCamera(scene);
        }
        else
        {
            Assert.Empty(BackgroundObjects(scene));
            // Without bars the static must be empty as well, not just the scene.
            Assert.Null(ResolucionCamara.backgroundCam);
        }
    }

    /// <summary>
    /// Pins the exact single-precision results, because a calculation that is equal on paper but
    /// ordered differently can move the integer queries by a pixel.
    /// </summary>
    [Fact]
    public void On_a_1080_by_2400_screen_the_queries_answer_in_truncated_single_precision_pixels()
    {
        using var h = OnScreen(1080, 2400);
        h.Load(PinballGame.Menu);
        var vp = ResolucionCamara.cam!.Viewport;

        Assert.Equal(0.20000005f, 2f * vp.Y);
        Assert.Equal(0.100000024f, vp.Y);
        Assert.Equal(0.79999995f, vp.Height);
        // The integers are cut off, not rounded: 0.100000024 * 2400 is just over 240 and gives
        // 240, while 0.79999995 * 2400 is just under 1920 and gives 1919.
        Assert.Equal((0, 240, 1080, 1919), (ResolucionCamara.xOffset, ResolucionCamara.yOffset, ResolucionCamara.screenWidth, ResolucionCamara.screenHeight));

        var rect = ResolucionCamara.screenRect;
        Assert.Equal(0f, rect.X);
        Assert.Equal(1080f, rect.Width);
        // The rectangle keeps its fractions, so these narrow ranges exclude the whole numbers 240
        // and 1920 that rounding would produce.
        Assert.InRange(rect.Y, 240.00005f, 240.0001f);
        Assert.InRange(rect.Height, 1919.999f, 1919.99995f);

        h.Host.Input.MovePointer(new Vector2(500, 1000));
        // mousePosition is measured from the picture's lower edge, 1000 - 240 = 760, while
        // guiMousePosition stays in screen pixels.
        Assert.Equal(new Vector3(500, 760, 0), ResolucionCamara.mousePosition);
        Assert.Equal(new Vector2(500, 1000), ResolucionCamara.guiMousePosition);

        // The interface position is held inside the viewport, without truncation.
        h.Host.Input.MovePointer(new Vector2(1200, 100));
        // The pointer is right of and below the picture, so x is held at 1080 and y at the
        // rectangle's unrounded lower edge, slightly above 240. The next case does the same for
        // the left and upper edges.
        Assert.Equal(new Vector2(1080f, rect.Y), ResolucionCamara.guiMousePosition);
        h.Host.Input.MovePointer(new Vector2(-20, 2300));
        Assert.Equal(new Vector2(0f, rect.Y + rect.Height), ResolucionCamara.guiMousePosition);
    }

    [Fact]
    public void The_background_camera_goes_with_its_scene_and_the_next_scene_makes_its_own()
    {
        using var h = OnScreen(1080, 2400);
        h.Load(PinballGame.Menu);
        var first = ResolucionCamara.backgroundCam!;
        var menuCamera = ResolucionCamara.cam!;

        var table = h.Load(PinballGame.Table1);
        // Loading a scene destroys the cameras of the one before, so the statics have to be
        // pointed at the new scene's cameras; the old objects are kept in locals to prove that
        // they really changed.
        Assert.True(first.IsDestroyed);
        Assert.True(menuCamera.IsDestroyed);
        Assert.NotSame(first, ResolucionCamara.backgroundCam);
        AssertBackgroundCamera(table);
        Assert.Same(table.MainCamera, ResolucionCamara.cam);
        Assert.Equal(new RectF(0f, 0.100000024f, 1f, 0.79999995f), table.MainCamera!.Viewport);

        // The statics now name dead cameras only; a stale one must not stand in for the next.
        h.Host.Shutdown();
        Assert.Null(ResolucionCamara.cam);
        Assert.Null(ResolucionCamara.backgroundCam);
        AssertBackgroundCamera(h.Load(PinballGame.Table2));
    }

    /// <summary>
    /// The statics are shared by the whole process, so the second host takes them over while the
    /// first is still alive. It must neither adopt the first host's background camera nor destroy
    /// it.
    /// </summary>
    [Fact]
    public void A_second_live_host_builds_its_own_background_camera_and_leaves_the_first_ones_alone()
    {
        using var first = OnScreen(1080, 2400);
        first.Load(PinballGame.Menu);
        var firstBars = ResolucionCamara.backgroundCam!;

        using var second = OnScreen(1536, 2048);
        var scene = second.Load(PinballGame.Menu);
        AssertBackgroundCamera(scene);
        Assert.NotSame(firstBars, ResolucionCamara.backgroundCam);

        // 1080 by 1920 has the wanted shape, so the second host drops its bars. The first host's
        // camera must survive this, since removal concerns the scene that was refitted.
        second.Host.Screen.Resize(1080, 1920);
        second.Step();
        Assert.False(firstBars.IsDestroyed);
        Assert.Empty(BackgroundObjects(scene));
    }

    [Fact]
    public void Without_a_camera_the_error_is_logged_and_nothing_else_changes()
    {
        using var h = WithCamera(0.5625f);
        h.Host.Screen.Resize(1080, 2400);
        h.Load(Fixture);
        // Makes sure that there is something to clear: the first scene has bars and a ratio of
        // 0.5625 before the scene without a camera is loaded.
        Assert.NotNull(ResolucionCamara.backgroundCam);

        var scene = h.Load(NoCamera);
        h.Step(3);

        // Three frames pass and the list still holds one entry, so the error is reported once and
        // not on each frame.
        Assert.Equal(["No camera available"], h.LogSink.Errors);
        // The component in this scene asks for 1.3333333, but without a camera its ratio is not
        // taken over and the previous one stays.
        Assert.Equal(0.5625f, ResolucionCamara.wantedAspectRatio);
        Assert.Null(ResolucionCamara.cam);
        Assert.Null(ResolucionCamara.backgroundCam);
        Assert.Empty(scene.Cameras);
    }

    /// <summary>
    /// Goes through no bars, side bars, bars above and below, and no bars again in one loaded
    /// scene. One Step after each Resize has to be enough for the viewport, the background camera
    /// and the canvas.
    /// </summary>
    [Fact]
    public void A_new_window_size_is_a_new_screen_and_the_bars_follow_within_the_frame()
    {
        using var h = OnScreen(1080, 1920);
        var scene = h.Load(PinballGame.Menu);
        var camera = scene.MainCamera!;
        var canvas = scene.Canvases[0];
        Assert.Equal(Whole, camera.Viewport);
        Assert.Empty(BackgroundObjects(scene));

        h.Host.Screen.Resize(1536, 2048);
        h.Step();
        Assert.Equal(new RectF(0.125f, 0f, 0.75f, 1f), camera.Viewport);
        AssertBackgroundCamera(scene);
        var bg = ResolucionCamara.backgroundCam;
        // The canvas follows the viewport in pixels: 0.125 * 1536 = 192 and 0.75 * 1536 = 1152.
        AssertNear(new RectF(192f, 0f, 1152f, 2048f), canvas.ScreenRect(scene.Screen));

        h.Host.Screen.Resize(1080, 2400);
        h.Step();
        Assert.Equal(new RectF(0f, 0.100000024f, 1f, 0.79999995f), camera.Viewport);
        AssertBackgroundCamera(scene);
        // Moving from side bars to bars above and below keeps the same background camera; it is
        // destroyed once the screen needs no bars.
        Assert.Same(bg, ResolucionCamara.backgroundCam);
        AssertNear(new RectF(0f, 240f, 1080f, 1920f), canvas.ScreenRect(scene.Screen));

        h.Host.Screen.Resize(1080, 1920);
        h.Step();
        Assert.Equal(Whole, camera.Viewport);
        Assert.True(bg!.IsDestroyed);
        Assert.Empty(BackgroundObjects(scene));
    }

    /// <summary>
    /// The click test aims at the same canvas coordinates as these two layouts, so a button moved
    /// here has to be moved there too. ScreenSetup.Apply adds the letterboxing under test.
    /// </summary>
    private static void BuildButtons(Scene scene)
    {
        var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
        var canvas = SceneKit.Canvas(scene, camera: camera);
        ScreenSetup.Apply(scene, camera, canvas, safePanel: null);
        SceneKit.Button(canvas, "Left", RectLayout.Pixels(120f, 400f, 200f, 120f), "L");
        SceneKit.Button(canvas, "Right", RectLayout.Pixels(960f, 1700f, 200f, 120f), "R");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(600, 1400)]
    [InlineData(1536, 2048)]
    public void A_click_on_a_button_in_the_letterboxed_picture_lands_on_it_and_one_in_the_bars_on_nothing(int width, int height)
    {
        using var h = OnScreen(width, height, (Clicks, BuildButtons));
        h.Load(Clicks);
        var left = h.FindObject("Canvas/Left").GetComponent<Button>()!;
        var right = h.FindObject("Canvas/Right").GetComponent<Button>()!;
        int leftClicks = 0;
        int rightClicks = 0;
        left.Clicked.Add(() => leftClicks++);
        right.Clicked.Add(() => rightClicks++);

        // Where a person sees the buttons: canvas units scaled into the letterboxed viewport.
        var vp = ResolucionCamara.screenRect;
        float scale = vp.Height / SceneKit.CanvasHeight;
        // Scale is taken from the height, so this confirms that the width has the same scale;
        // otherwise the computed click points would not be where the buttons are drawn.
        Assert.Equal(SceneKit.CanvasWidth * scale, vp.Width, 0.01f);
        ClickAt(h, new Vector2(vp.X + (120f * scale), vp.Y + (400f * scale)));
        ClickAt(h, new Vector2(vp.X + (960f * scale), vp.Y + (1700f * scale)));
        Assert.Equal((1, 1), (leftClicks, rightClicks));

        // Just outside the picture, level with a button: in a bar where there is one, off screen where not.
        ClickAt(h, new Vector2(vp.X - 2f, vp.Y + (400f * scale)));
        ClickAt(h, new Vector2(vp.X + (960f * scale), vp.Y + vp.Height + 2f));
        Assert.Equal((1, 1), (leftClicks, rightClicks));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that the input is seen as down and then
    /// as up. Setting both before a single Step would leave only the released state to be read.
    /// </summary>
    private static void ClickAt(SceneHarness h, Vector2 point)
    {
        h.Host.Input.MovePointer(point);
        h.Host.Input.SetPointerButton(true);
        h.Step();
        h.Host.Input.SetPointerButton(false);
        h.Step();
    }

    [Theory]
    [InlineData(PinballGame.Menu)]
    [InlineData(PinballGame.Table1)]
    [InlineData(PinballGame.Table2)]
    public void Every_scene_letterboxes_its_camera_watches_its_safe_area_and_sets_the_frame_pacing(string name)
    {
        using var h = OnScreen(1536, 2048);
        // Both pacing values start out different from the expected 0 and -1, so the last assertion
        // can pass only if loading the scene sets them.
        h.Host.Pacing.VSyncCount = 1;
        h.Host.Pacing.TargetFrameRate = 30;
        var scene = h.Load(name);

        var camera = scene.MainCamera!;
        Assert.Equal(ScreenSetup.AspectRatio, camera.GetComponent<ResolucionCamara>()!._wantedAspectRatio);
        Assert.Equal(new RectF(0.125f, 0f, 0.75f, 1f), camera.Viewport);
        AssertBackgroundCamera(scene);
        Assert.NotNull(scene.Canvases[0].GetComponent<SafeArea>());
        Assert.NotNull(scene.FindComponent<CodigoParaLAg>());
        Assert.Equal((0, -1), (h.Host.Pacing.VSyncCount, h.Host.Pacing.TargetFrameRate));
    }

    /// <summary>
    /// Allows a hundredth of a pixel, because these rectangles come from single-precision viewports
    /// such as 0.79999995 and are not exact whole numbers.
    /// </summary>
    private static void AssertNear(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
