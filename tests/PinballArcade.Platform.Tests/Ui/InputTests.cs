/*
 * Drives pointer and key input through the harness into a small interface and checks what buttons,
 * key shortcuts and sliders make of it. The scene tests queue input on Host.Input or use the
 * harness's Press and Release, and frames stepped by the harness hand it to the interface. The
 * last two tests use an InputState alone, without a scene, to pin down its event list and its
 * per-frame edges. There EndFrame has to be called by hand, since no host ends the frame.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ui;

public class InputTests
{
    /// <summary>
    /// Sits on the same object as the button and writes down each call in order, so a test can tell
    /// a missing, doubled or swapped press and release apart.
    /// </summary>
    private sealed class PressProbe : Component, IPointerPressHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerPress() => Events.Add("press");

        public void OnPointerRelease() => Events.Add("release");
    }

    /// <summary>
    /// Drops the canvas that BuildLayout returns, so that the method fits the scene builder the
    /// harness takes.
    /// </summary>
    private static void Layout(Scene scene)
    {
        BuildLayout(scene);
    }

    /// <summary>
    /// Returns the canvas so that Row can add to the same layout.
    /// </summary>
    private static GameObject BuildLayout(Scene scene)
    {
        var hold = Harness.HoldButton(scene);
        var canvas = hold.Parent!;
        hold.Add(new PressProbe());
        // In Hold mode the button stays pressed for as long as Space is down, and letting the key
        // go releases it.
        hold.Add(new KeyShortcut { Key = Key.Space, Mode = ShortcutMode.Hold });
        var slider = scene.CreateObject("slider", canvas);
        slider.Add(RectLayout.At(0.5f, 0.5f, 800, 60));
        slider.Add(new Slider());
        var panel = scene.CreateObject("panel", canvas);
        // The panel fills the canvas and its sprite blocks the pointer, so it stays hidden until a
        // test wants the button covered.
        panel.Add(RectLayout.Fill());
        panel.Add(new Sprite { Color = new ColorF(0, 0, 0, 0.5f) });
        panel.SetActive(false);
        return canvas;
    }

    /// <summary>The layout above with a row of two buttons that count their clicks in one journal.</summary>
    private static void Row(Scene scene)
    {
        var canvas = BuildLayout(scene);
        // Both buttons write to this one list, so it keeps the order of clicks across them, which
        // separate click counts could not show.
        var journal = canvas.Add(new ClickJournal()).Clicks;
        foreach (var (name, x) in new[] { ("a", 0.25f), ("b", 0.75f) })
        {
            var go = scene.CreateObject(name, canvas);
            go.Add(RectLayout.At(x, 0.8f, 300, 150));
            go.Add(new Sprite());
            go.Add(new Button()).Clicked.Add(() => journal.Add(name));
        }
    }

    /// <summary>
    /// Keeps the list on the canvas, where a test can find it once the scene is loaded.
    /// </summary>
    private sealed class ClickJournal : Component
    {
        public List<string> Clicks { get; } = [];
    }

    [Fact]
    public void A_held_button_hears_press_and_release_and_a_release_elsewhere_is_no_click()
    {
        using var h = Harness.With(("s", Layout));
        h.Load("s");
        var hold = h.Scene.Find("canvas/hold")!;
        var button = hold.GetComponent<Button>()!;
        var probe = hold.GetComponent<PressProbe>()!;

        h.Press(button);
        Assert.True(button.IsPressed);
        // Holding for 30 frames must not repeat the press; the probe still has the single entry.
        h.Step(30);
        Assert.Equal(["press"], probe.Events);
        h.Release();
        Assert.Equal(["press", "release"], probe.Events);
        Assert.Equal(1, button.ClickCount);

        h.Press(button);
        // The pointer leaves the button before it is let go. The probe still gets its release,
        // which makes four events, but the click count stays at 1.
        h.Host.Input.MovePointer(new Vector2(5, 1900));
        h.Release();
        Assert.Equal(1, button.ClickCount);
        Assert.Equal(4, probe.Events.Count);
    }

    [Fact]
    public void Space_holds_the_button_it_is_bound_to_and_a_blocking_panel_stops_the_pointer()
    {
        using var h = Harness.With(("s", Layout));
        h.Load("s");
        var hold = h.Scene.Find("canvas/hold")!;
        var button = hold.GetComponent<Button>()!;
        var probe = hold.GetComponent<PressProbe>()!;

        h.Host.Input.SetKey(Key.Space, true);
        h.Step(10);
        Assert.True(button.IsPressed);
        h.Host.Input.SetKey(Key.Space, false);
        h.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(["press", "release"], probe.Events);

        // From here the panel covers the button. The press must reach neither the probe, which
        // keeps the two events from the key, nor the click count, whose 1 also came from the key.
        h.Scene.Find("canvas/panel")!.SetActive(true);
        h.Press(button);
        h.Release();
        Assert.Equal(2, probe.Events.Count);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_and_runs_its_listeners()
    {
        using var h = Harness.With(("s", Layout));
        h.Load("s");
        var sliderObject = h.Scene.Find("canvas/slider")!;
        var slider = sliderObject.GetComponent<Slider>()!;
        var seen = new List<float>();
        slider.AddListener(seen.Add);

        var canvas = h.Scene.Find("canvas")!.GetComponent<Canvas>()!;
        // The slider is 800 wide and centred at x 540 of the canvas, so it runs from 140 to 940. A
        // point 200 from its left end is 200 / 800 = 0.25 of the way, and 940 is the full value of
        // 1.
        var left = canvas.ToScreen(new Vector2(540 - 400 + 200, 960), h.Host.Screen);
        var right = canvas.ToScreen(new Vector2(540 + 400, 960), h.Host.Screen);
        h.Host.Input.MovePointer(left);
        h.Host.Input.SetPointerButton(true);
        h.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        h.Host.Input.MovePointer(right);
        h.Step();
        h.Host.Input.SetPointerButton(false);
        h.Step();
        Assert.Equal(1f, slider.Value, 3);
        // One call for the press at 0.25 and one for the drag to 1; letting go where the value
        // already stands adds none.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Clicks_and_taps_within_one_frame_each_count_in_the_order_they_happened()
    {
        using var h = Harness.With(("s", Row));
        h.Load("s");
        var journal = h.Scene.Find("canvas")!.GetComponent<ClickJournal>()!.Clicks;
        var hold = h.Scene.Find("canvas/hold")!;
        var probe = hold.GetComponent<PressProbe>()!;
        var input = h.Host.Input;

        // b, then a, then b again: six events between two frames.
        foreach (var name in new[] { "b", "a", "b" })
        {
            // PointAt only moves the pointer and runs no frame, so each press has to be matched
            // with the place the pointer had then, not with where it ends up.
            h.PointAt(h.Scene.Find("canvas/" + name)!);
            input.SetPointerButton(true);
            input.SetPointerButton(false);
        }

        h.Step();
        // Looking only at the state at the end of the frame would find the pointer up and no click
        // at all; the order shows that the events are replayed one by one.
        Assert.Equal(["b", "a", "b"], journal);
        Assert.False(input.PointerDown);

        // A key tapped and let go between two frames is one press and one release of its button.
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        h.Step();
        Assert.Equal(["press", "release"], probe.Events);
        Assert.Equal(1, hold.GetComponent<Button>()!.ClickCount);

        // A press on a and a let-go on b in one frame is no click of either.
        h.PointAt(h.Scene.Find("canvas/a")!);
        input.SetPointerButton(true);
        h.PointAt(h.Scene.Find("canvas/b")!);
        input.SetPointerButton(false);
        h.Step();
        // The count is still the three clicks from the first part.
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_frame_keeps_a_bounded_number_of_events_in_order()
    {
        var input = new InputState();
        // Even steps press and odd steps let go, so each call is a real change. Twice the limit is
        // an even number, so the last call is a release.
        for (int i = 0; i < InputState.MaxEventsPerFrame * 2; i++)
        {
            input.SetKey(Key.Enter, i % 2 == 0);
        }

        Assert.Equal(InputState.MaxEventsPerFrame, input.Events.Count);
        Assert.Equal(InputEventKind.KeyDown, input.Events[0].Kind);
        Assert.Equal(InputEventKind.KeyUp, input.Events[1].Kind);
        Assert.True(input.WasKeyPressed(Key.Enter) && input.WasKeyReleased(Key.Enter));
        // The held state follows the last call even though only half of the changes fit in the
        // list.
        Assert.False(input.IsKeyDown(Key.Enter));

        // Setting what already holds is no event.
        input.SetKey(Key.Space, false);
        input.SetPointerButton(false);
        Assert.Equal(InputState.MaxEventsPerFrame, input.Events.Count);
    }

    [Fact]
    public void A_key_edge_lasts_exactly_the_frame_it_came_in()
    {
        var input = new InputState();
        // P is pressed and stays down while Enter is pressed and let go, so one frame holds both a
        // lasting key and a finished tap.
        input.SetKey(Key.P, true);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        Assert.True(input.WasPressed(Key.P) && input.WasKeyPressed(Key.Enter) && input.WasKeyReleased(Key.Enter));

        input.EndFrame();
        // EndFrame clears the edges but not the held state: P is still down, yet no longer counts
        // as newly pressed.
        Assert.False(input.WasPressed(Key.P) || input.WasKeyPressed(Key.P) || input.WasKeyPressed(Key.Enter) || input.WasKeyReleased(Key.Enter));
        Assert.True(input.IsKeyDown(Key.P));

        // A frame with no key at all, then one whose only edge is another key's.
        input.EndFrame();
        input.SetKey(Key.P, false);
        Assert.True(input.WasKeyReleased(Key.P));
        Assert.False(input.WasPressed(Key.P) || input.WasKeyPressed(Key.Enter));
        input.EndFrame();
        Assert.False(input.WasKeyReleased(Key.P));
    }
}
