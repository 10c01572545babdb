/*
 * Checks LayoutWatch, which is asked with Moved whether an element's place may have changed since
 * it was last given to Note. Open builds a dialog whose place hangs on its parents, a panel beside
 * them, the canvas, the camera and the screen. One test runs through a table of changes to these
 * and expects each to be reported until the element is noted again. The other makes changes around
 * the dialog that leave its place alone and expects silence.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ui;

/// <summary>The watch that lets work following an element skip the frames in which it cannot have
/// moved: every change its place depends on is seen, changes elsewhere in the interface are not.</summary>
public class LayoutWatchTests
{
    // A dialog in a modal's backdrop, whose band layout arranges it in a panel that is not its
    // ancestor: the place depends on the chain up to the canvas and on that panel too.
    private static SceneHarness Open()
    {
        var h = Harness.With(("watch", scene =>
        {
            scene.CreateObject("camera").Add(new Camera());
            var canvas = scene.CreateObject("canvas");
            canvas.Add(new Canvas());
            var panel = scene.CreateObject("panel", canvas);
            panel.Add(new RectLayout { AnchorMin = new Vector2(0.1f, 0.1f), AnchorMax = new Vector2(0.9f, 0.9f) });
            panel.Add(new BandLayout { TopHeight = 400f, BottomHeight = 300f });
            scene.CreateObject("header", panel).Add(RectLayout.Pixels(540f, 1700f, 1000f, 300f).In(Band.Top));
            var backdrop = scene.CreateObject("backdrop", canvas);
            backdrop.Add(RectLayout.Fill());
            // Area points at the panel, so what the backdrop carries is arranged in the panel's
            // rect although the backdrop itself fills the canvas.
            backdrop.Add(new BandLayout { Area = panel.GetComponent<RectLayout>() });
            scene.CreateObject("dialog", backdrop).Add(RectLayout.At(0.5f, 0.5f, 900f, 1000f).In(Band.Overlay));
            scene.CreateObject("other", canvas).Add(RectLayout.At(0.5f, 0.1f, 200f, 100f));
        }
        ));
        h.Load("watch");
        h.Step();
        // The caller owns the harness and has to dispose of it.
        return h;
    }

    /// <summary>
    /// Each entry must set a value that differs from what Open built, or there would be nothing to
    /// see. The dialog, for instance, is 900 wide, so its right offset goes from 450 to 460.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene, Host>> Changes = new()
    {
        ["the element's offsets"] = (s, _) => s.Find("canvas/backdrop/dialog")!.GetComponent<RectLayout>()!.OffsetMax = new Vector2(460f, 500f),
        ["the element's band"] = (s, _) => s.Find("canvas/backdrop/dialog")!.GetComponent<RectLayout>()!.Band = Band.Middle,
        ["its parent's scale"] = (s, _) => s.Find("canvas/backdrop")!.LocalScale = new Vector3(0.9f, 0.9f, 1f),
        ["its parent's band layout"] = (s, _) => s.Find("canvas/backdrop")!.GetComponent<BandLayout>()!.DesignHeight = 1800f,
        ["the anchors of the panel it is arranged in"] = (s, _) => s.Find("canvas/panel")!.GetComponent<RectLayout>()!.AnchorMin = new Vector2(0.2f, 0.1f),
        ["the panel's own bands"] = (s, _) => s.Find("canvas/panel")!.GetComponent<BandLayout>()!.TopHeight = 500f,
        ["the canvas's size"] = (s, _) => s.Canvases[0].ReferenceHeight = 2400f,
        ["the camera's viewport"] = (s, _) => s.Cameras[0].Viewport = new RectF(0.1f, 0f, 0.8f, 1f),
        ["a new camera"] = (s, _) => s.CreateObject("camera 2").Add(new Camera()),
        ["the screen's size"] = (_, host) => host.Screen.Resize(700, 900),
        ["the element moved to another parent"] = (s, _) => s.Find("canvas/backdrop/dialog")!.SetParent(s.Find("canvas/panel")),
        ["its parent's band layout let go of the panel"] = (s, _) => s.Find("canvas/backdrop")!.GetComponent<BandLayout>()!.Area = null,
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the action up again by its name, so a new
    /// entry in the table becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> Seen => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(Seen))]
    public void A_change_the_place_depends_on_is_seen_until_noted_again(string change)
    {
        using var h = Open();
        var dialog = h.Scene.Find("canvas/backdrop/dialog")!;
        var watch = new LayoutWatch();
        // A watch that has noted nothing reports a move, so the work that follows an element runs
        // the first time.
        Assert.True(watch.Moved(dialog));
        watch.Note(dialog);
        Assert.False(watch.Moved(dialog));

        Changes[change](h.Scene, h.Host);

        // No frame is stepped after the change, so the watch must notice it at once and not only
        // after the interface has been arranged again.
        Assert.True(watch.Moved(dialog), change);
        watch.Note(dialog);
        Assert.False(watch.Moved(dialog), $"after noting {change} again");
    }

    [Fact]
    public void Changes_elsewhere_in_the_interface_are_not_the_elements_concern()
    {
        using var h = Open();
        var dialog = h.Scene.Find("canvas/backdrop/dialog")!;
        var watch = new LayoutWatch();
        watch.Note(dialog);

        // These touch a sibling of the backdrop and a child of the panel. Neither is on the
        // dialog's way up to the canvas, and the header does not alter the panel it lies in.
        h.Scene.Find("canvas/other")!.GetComponent<RectLayout>()!.OffsetMin = new Vector2(-150f, -60f);
        h.Scene.Find("canvas/other")!.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        h.Scene.Find("canvas/panel/header")!.GetComponent<RectLayout>()!.OffsetMax = new Vector2(1100f, 1900f);
        // Hiding the parent is left out on purpose too: it changes whether the dialog is shown,
        // not where it lies.
        h.Scene.Find("canvas/backdrop")!.SetActive(false);
        h.Step(3);

        Assert.False(watch.Moved(dialog));
        // A watch remembers which element it noted, so asking about a different one counts as
        // moved.
        Assert.True(watch.Moved(h.Scene.Find("canvas/other")!), "another element is not the one noted");
    }
}
