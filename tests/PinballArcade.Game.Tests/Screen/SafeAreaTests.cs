/*
 * Checks that SafeArea turns the screen's safe rectangle from pixels into anchor fractions on the
 * panel passed to ScreenSetup.Apply. WithPanel builds such a scene, and the tests read the anchors
 * directly after loading or after one Step that follows a change. Observer records the anchor
 * during the update pass, which shows that the refit happens later in the same frame. A scene
 * without a panel is covered too: the area is tracked there, but no layout moves.
 */
using System.Numerics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Screen;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Screen;

public sealed class SafeAreaTests
{
    private const string Fixture = "panel seguro";

    /// <summary>A scene whose interface sits on one panel handed to the screen set-up.</summary>
    private static SceneHarness WithPanel(int width, int height, RectF? safeArea)
    {
        var h = GameHarness.Create(extra: (Fixture, scene =>
        {
            var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
            var canvas = SceneKit.Canvas(scene, camera: camera);
            var panel = SceneKit.Element(canvas, "Interfaz", RectLayout.Fill());
            SceneKit.Button(panel, "Boton", RectLayout.At(0.5f, 0.5f, 300f, 120f), "OK");
            ScreenSetup.Apply(scene, camera, canvas, panel);
        }
        ));
        // Size and safe area are set before the scene is loaded, so the first fit can be checked
        // without a Step. A null area leaves the screen with its own default.
        h.Host.Screen.Resize(width, height);
        if (safeArea is { } area)
        {
            h.Host.Screen.SafeArea = area;
        }

        h.Load(Fixture);
        return h;
    }

    private static RectLayout Panel(SceneHarness h) => h.FindObject("Canvas/Interfaz").GetComponent<RectLayout>()!;

    /// <summary>
    /// Compares to six decimals, which matches the rounded fractions in the test data, such as
    /// 0.963333 for 2312 / 2400.
    /// </summary>
    private static void AssertAnchors(RectLayout panel, float minX, float minY, float maxX, float maxY)
    {
        Assert.Equal(minX, panel.AnchorMin.X, 6);
        Assert.Equal(minY, panel.AnchorMin.Y, 6);
        Assert.Equal(maxX, panel.AnchorMax.X, 6);
        Assert.Equal(maxY, panel.AnchorMax.Y, 6);
    }

    /// <summary>
    /// The lower anchor is the rectangle's origin over the screen size, and the upper one is its
    /// far edge: 63 / 2400 = 0.02625 and (63 + 2249) / 2400 = 0.963333. Attribute arguments cannot
    /// hold a RectF or a missing one, so the numbers are passed singly and NaN in x means that no
    /// area is given.
    /// </summary>
    [Theory]
    // A phone with a notch and a gesture bar.
    [InlineData(1080, 2400, 0f, 63f, 1080f, 2249f, 0f, 0.02625f, 1f, 0.963333f)]
    // A landscape screen with the notch at the side.
    [InlineData(2400, 1080, 80f, 0f, 2240f, 1080f, 0.033333f, 0f, 0.966667f, 1f)]
    // No safe area given: the whole screen.
    [InlineData(1080, 2400, float.NaN, 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    public void The_panel_anchors_are_the_safe_area_as_fractions_of_the_screen(
        int width, int height, float x, float y, float w, float hgt, float minX, float minY, float maxX, float maxY)
    {
        RectF? area = float.IsNaN(x) ? null : new RectF(x, y, w, hgt);
        using var h = WithPanel(width, height, area);

        AssertAnchors(Panel(h), minX, minY, maxX, maxY);
        Assert.Equal(area ?? new RectF(0f, 0f, width, height), h.Find<SafeArea>().lastSafeArea);
    }

    /// <summary>
    /// A 1080 by 1920 screen gets no bars, so the canvas covers the whole screen and the anchor
    /// fractions lead back to exactly the safe area's pixels. With bars, the same fractions would
    /// apply to the smaller picture.
    /// </summary>
    [Fact]
    public void On_a_screen_of_the_pictures_shape_the_panel_covers_the_safe_area_pixels_and_its_button_is_reached()
    {
        var area = new RectF(0f, 100f, 1080f, 1700f);
        using var h = WithPanel(1080, 1920, area);
        var canvas = h.Scene.Canvases[0];

        var rect = Canvas.RectOf(h.FindObject("Canvas/Interfaz"));
        var low = canvas.ToScreen(new Vector2(rect.X, rect.Y), h.Scene.Screen);
        var high = canvas.ToScreen(new Vector2(rect.XMax, rect.YMax), h.Scene.Screen);
        Assert.Equal(new Vector2(area.X, area.Y), low);
        Assert.Equal(new Vector2(area.XMax, area.YMax), high);

        // The button sits in the middle of the safe area, not of the screen.
        var button = h.FindObject("Canvas/Interfaz/Boton").GetComponent<Button>()!;
        // The middle of the safe area is 100 + 1700 / 2 = 950.
        Assert.Same(button, h.HitTest(new Vector2(540f, area.Y + (area.Height / 2f))));
    }

    [Fact]
    public void A_new_safe_area_is_followed_in_the_same_frames_late_pass()
    {
        using var h = WithPanel(1080, 2400, null);
        var panel = Panel(h);
        var seenInUpdate = new List<Vector2>();
        h.Scene.CreateObject("Observador").Add(new Observer { Panel = panel, Seen = seenInUpdate });
        // This frame runs before the change, so the observer has already been at work when the new
        // area arrives.
        h.Step();

        // A rotation or a system bar appearing: the screen reports a new safe area between frames.
        h.Host.Screen.SafeArea = new RectF(0f, 63f, 1080f, 2249f);
        h.Step();
        // The last entry comes from the frame in which the area changed. It is still zero because
        // the update pass ran before the panel was refitted, while the anchors read after the Step
        // are the new ones.
        Assert.Equal(Vector2.Zero, seenInUpdate[^1]);
        AssertAnchors(panel, 0f, 0.02625f, 1f, 0.963333f);
        Assert.Equal(new RectF(0f, 63f, 1080f, 2249f), h.Find<SafeArea>().lastSafeArea);

        h.Host.Screen.ClearSafeArea();
        h.Step();
        AssertAnchors(panel, 0f, 0f, 1f, 1f);
    }

    [Fact]
    public void A_resized_window_refits_the_panel_to_the_same_safe_area_pixels()
    {
        using var h = WithPanel(1080, 2400, new RectF(0f, 63f, 1080f, 2249f));
        h.Host.Screen.Resize(1080, 2560);
        h.Step();

        // The safe area stays at its old pixels and only the divisor changes, from 2400 to 2560;
        // 2312 is 63 + 2249. A refit triggered just by a changed safe area would miss this.
        AssertAnchors(Panel(h), 0f, 63f / 2560f, 1f, 2312f / 2560f);
    }

    [Fact]
    public void Without_a_panel_the_safe_area_is_still_tracked_and_nothing_is_set()
    {
        const string NoPanel = "sin panel";
        using var h = GameHarness.Create(extra: (NoPanel, scene =>
        {
            var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
            var canvas = SceneKit.Canvas(scene, camera: camera);
            SceneKit.Button(canvas, "Boton", RectLayout.At(0.5f, 0.5f, 300f, 120f), "OK");
            ScreenSetup.Apply(scene, camera, canvas, safePanel: null);
        }
        ));
        h.Host.Screen.Resize(1080, 2400);
        var scene = h.Load(NoPanel);
        // SafeArea sits on the canvas and not on the panel, so it exists and runs without one.
        var safe = scene.Canvases[0].GetComponent<SafeArea>()!;
        Assert.Null(safe.SafePanelRect);
        Assert.Equal(new RectF(0f, 0f, 1080f, 2400f), safe.lastSafeArea);

        var layouts = new List<RectLayout>();
        scene.FindComponents(layouts);
        // The anchors are copied as values, so this list keeps the old state for the comparison
        // after the Step, even though the layouts themselves are live objects.
        var before = layouts.ConvertAll(l => (l.AnchorMin, l.AnchorMax));

        h.Host.Screen.SafeArea = new RectF(0f, 63f, 1080f, 2249f);
        h.Step();
        Assert.Equal(new RectF(0f, 63f, 1080f, 2249f), safe.lastSafeArea);
        Assert.Equal(before, layouts.ConvertAll(l => (l.AnchorMin, l.AnchorMax)));
    }

    /// <summary>Notes the panel's lower anchor in the per-frame pass, before the late pass runs.</summary>
    private sealed class Observer : Component
    {
        /// <summary>
        /// Has to be set before the first update, which reads it without a null check.
        /// </summary>
        public RectLayout? Panel;

        /// <summary>
        /// The test passes in its own list and reads the entries from there, one per frame.
        /// </summary>
        public List<Vector2> Seen = [];

        protected override void OnUpdate() => Seen.Add(Panel!.AnchorMin);
    }
}
