using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ui;

public class InputTests
{
    private sealed class PressProbe : Component, IPointerPressHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerPress() => Events.Add("press");

        public void OnPointerRelease() => Events.Add("release");
    }

    private static void Layout(Scene scene)
    {
        var camera = scene.CreateObject("camera");
        camera.Add(new Camera());
        var canvas = scene.CreateObject("canvas");
        canvas.Add(new Canvas());
        var hold = scene.CreateObject("hold", canvas);
        hold.Add(RectLayout.At(0.5f, 0.2f, 300, 200));
        hold.Add(new Sprite());
        hold.Add(new Button());
        hold.Add(new PressProbe());
        hold.Add(new KeyShortcut { Key = Key.Space, Mode = ShortcutMode.Hold });
        var slider = scene.CreateObject("slider", canvas);
        slider.Add(RectLayout.At(0.5f, 0.5f, 800, 60));
        slider.Add(new Slider());
        var panel = scene.CreateObject("panel", canvas);
        panel.Add(RectLayout.Fill());
        panel.Add(new Sprite { Color = new ColorF(0, 0, 0, 0.5f) });
        panel.SetActive(false);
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
        h.Step(30);
        Assert.Equal(["press"], probe.Events);
        h.Release();
        Assert.Equal(["press", "release"], probe.Events);
        Assert.Equal(1, button.ClickCount);

        h.Press(button);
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
        Assert.Equal(2, seen.Count);
    }
}
