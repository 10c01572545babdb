/*
 * Parks the pointer on the button that Harness.HoldButton builds, lets three frames pass, then
 * changes the scene without moving the pointer again. One theory makes a single change and checks
 * after a set number of frames whether the button is still hovered. The other makes a change in
 * every frame and checks that UiInput.Looks, the count of looks at the interface, stands still. In
 * both, the case's text picks the change, and in the first it also shapes the scene, so the same
 * wording has to appear in the row, the scene builder and the switch.
 */
using System.Numerics;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ui;

/// <summary>A pointer standing still over a button: the interface is looked at again only when
/// something under it can have changed, and every such change still reaches the hover.</summary>
public class HoverTests
{
    /// <summary>
    /// Each row gives the change, whether the button is hovered afterwards, and the frames allowed
    /// for it. One frame is for objects switched on or off; 61 is a second of 60 frames and one
    /// more, for properties changed on objects that stay active.
    /// </summary>
    [Theory]
    // What went away or came in front is seen at the next frame.
    [InlineData("button hidden", false, 1)]
    [InlineData("panel shown over it", false, 1)]
    [InlineData("button shown over it", false, 1)]
    [InlineData("see-through element shown over it", true, 1)]
    [InlineData("panel in front hidden", true, 1)]
    [InlineData("other element hidden", true, 1)]
    // What changed in place is seen within the second the look is repeated.
    [InlineData("clear panel over it turns opaque", false, 61)]
    [InlineData("button moved away", false, 61)]
    [InlineData("holder of the button moved away", false, 61)]
    [InlineData("area the button's bands are arranged in moved away", false, 61)]
    public void A_still_pointer_hovers_what_is_under_it_after_a_change(string change, bool hovered, int frames)
    {
        using var h = Harness.With(("s", scene =>
        {
            var hold = Harness.HoldButton(scene);
            var canvas = hold.Parent!;
            var other = scene.CreateObject("other", canvas);
            var otherLayout = other.Add(RectLayout.At(0.5f, 0.8f, 300, 200));
            // The button goes under a holder that fills the canvas and has no sprite or button of
            // its own. The move below then touches only the button's parent, and the button's path
            // becomes canvas/holder/hold.
            if (change == "holder of the button moved away")
            {
                // Nothing on the holder itself catches the pointer; what it carries does.
                var holder = scene.CreateObject("holder", canvas);
                holder.Add(RectLayout.Fill());
                hold.SetParent(holder);
            }
            else if (change.StartsWith("area", StringComparison.Ordinal))
            {
                // The canvas arranges its middle band inside the rect of "other", which is a
                // sibling of the button and not its ancestor. Moving "other" therefore moves the
                // button, though neither the button nor its parent is touched.
                canvas.Add(new BandLayout { Area = otherLayout, TopHeight = 400f, BottomHeight = 400f });
                hold.GetComponent<RectLayout>()!.Band = Band.Middle;
            }

            var cover = scene.CreateObject("cover", canvas);
            cover.Add(RectLayout.At(0.5f, 0.2f, 100, 100));
            // The cover is either a button, which takes the hover when it is shown, or a sprite
            // that lets the pointer through, which must leave the hover where it is.
            if (change == "button shown over it")
            {
                cover.Add(new Button());
            }
            else
            {
                cover.Add(new Sprite { BlocksPointer = false });
            }

            // The cover starts hidden in every case, so showing it is the change itself.
            cover.SetActive(false);
            var panel = scene.CreateObject("panel", canvas);
            panel.Add(RectLayout.Fill());
            // With alpha 0 the panel lets the pointer through although it fills the canvas and is
            // active; with alpha 0.5 it catches it. The clear case starts at 0 and is raised to
            // 0.5 later.
            panel.Add(new Sprite { Color = new ColorF(0f, 0f, 0f, change.StartsWith("clear", StringComparison.Ordinal) ? 0f : 0.5f) });
            // The panel is shown from the start only in the two cases that need it in front before
            // the change; elsewhere it is hidden so that the button can be hovered first.
            panel.SetActive(change is "panel in front hidden" or "clear panel over it turns opaque");
        }
        ));
        h.Load("s");
        var button = h.FindObject(change == "holder of the button moved away" ? "canvas/holder/hold" : "canvas/hold").GetComponent<Button>()!;
        h.PointAt(button.GameObject);
        h.Step(3);
        // The starting state is checked too, because an expected "not hovered" would prove nothing
        // if the button had never been hovered. Only the half-opaque panel already in front keeps
        // the hover away at this point.
        Assert.Equal(change != "panel in front hidden", button.IsHovered);

        switch (change)
        {
            case "button hidden":
                button.GameObject.SetActive(false);
                break;
            case "panel shown over it":
                h.FindObject("canvas/panel").SetActive(true);
                break;
            case "panel in front hidden":
                h.FindObject("canvas/panel").SetActive(false);
                break;
            case "button shown over it" or "see-through element shown over it":
                h.FindObject("canvas/cover").SetActive(true);
                break;
            case "other element hidden":
                h.FindObject("canvas/other").SetActive(false);
                break;
            case "clear panel over it turns opaque":
                // Only the alpha changes; the panel was active all along, so no object is switched
                // on or off to announce it.
                h.FindObject("canvas/panel").GetComponent<Sprite>()!.Color = new ColorF(0f, 0f, 0f, 0.5f);
                break;
            case "button moved away":
                // Both anchors go to the same point, so the button is carried away from the
                // pointer with its offsets as they were.
                button.GetComponent<RectLayout>()!.AnchorMin = button.GetComponent<RectLayout>()!.AnchorMax = new Vector2(0.1f, 0.9f);
                break;
            case "holder of the button moved away":
                // Equal left and right offsets shift the holder 900 units to the left without
                // resizing it, and the button goes with it.
                h.FindObject("canvas/holder").GetComponent<RectLayout>()!.OffsetMin = new Vector2(-900f, 0f);
                h.FindObject("canvas/holder").GetComponent<RectLayout>()!.OffsetMax = new Vector2(-900f, 0f);
                break;
            case "area the button's bands are arranged in moved away":
                // The same anchor move as for the button, but made on the area its band is
                // arranged in; the button follows only through the canvas's BandLayout.
                h.FindObject("canvas/other").GetComponent<RectLayout>()!.AnchorMin = h.FindObject("canvas/other").GetComponent<RectLayout>()!.AnchorMax = new Vector2(0.1f, 0.9f);
                break;
        }

        h.Step(frames);
        Assert.Equal(hovered, button.IsHovered);
    }

    /// <summary>
    /// These changes touch sprites, layouts and new objects, yet none of them can take the pointer
    /// from the button, so they must not cost a look at the interface.
    /// </summary>
    [Theory]
    [InlineData("a charge bar filling across the button")]
    [InlineData("a lamp in the world going on and off")]
    [InlineData("a ball with its sprite put into play")]
    public void What_changes_around_a_still_pointer_and_catches_nothing_takes_no_look(string change)
    {
        using var h = Harness.With(("s", scene =>
        {
            var canvas = Harness.HoldButton(scene).Parent!;
            var bar = scene.CreateObject("bar", canvas);
            bar.Add(RectLayout.At(0.5f, 0.2f, 10, 200));
            // The bar lies across the button, so it must let the pointer through; a blocking
            // sprite would end the hover and make a look necessary.
            bar.Add(new Sprite { BlocksPointer = false });
            scene.CreateObject("lamp").Add(new Sprite());
            scene.CreateTemplate("ball").Add(new Sprite { Shape = Shape.Circle(0.5f) });
        }
        ));
        h.Load("s");
        var button = h.FindObject("canvas/hold").GetComponent<Button>()!;
        var bar = h.FindObject("canvas/bar").GetComponent<RectLayout>()!;
        var lamp = h.FindObject("lamp").GetComponent<Sprite>()!;
        // The ball is fetched by position, so it has to stay the first template registered in this
        // scene.
        var ball = h.Scene.Templates[0];
        h.PointAt(button.GameObject);
        h.Step(3);
        // The count is taken after three frames, so the looks that found the button in the first
        // place are not held against the changes below.
        int looks = h.Host.UiInput.Looks;

        // Every frame for two seconds.
        for (int i = 0; i < 120; i++)
        {
            switch (change)
            {
                case "a charge bar filling across the button":
                    // The bar's right edge grows by one unit a frame, from 0 to 119, so its layout
                    // differs in every frame after the first.
                    bar.OffsetMax = new Vector2(i, 0f);
                    break;
                case "a lamp in the world going on and off":
                    // The alpha alternates between 0 on even frames and 1 on odd ones, so the lamp
                    // goes from clear to opaque and back without being switched off.
                    lamp.Color = new ColorF(1f, 1f, 1f, i % 2);
                    break;
                default:
                    // Spawns a new ball in each frame, 120 in all, one unit apart.
                    h.Scene.Spawn(ball, new Vector3(i, 0f, 0f));
                    break;
            }

            h.Step();
        }

        // The counts must be equal, not merely close. The 120 frames are longer than the 61 in
        // which a moved button has to be noticed above, so a repeated look that raised this count
        // would fail here.
        Assert.Equal(looks, h.Host.UiInput.Looks);
        Assert.True(button.IsHovered);
    }
}
