/*
 * Drives the menu and table 1 through key events and checks where the focus ring goes and what a
 * press does. Each test builds a harness with 100 coins, loads a real scene, taps keys and then
 * reads the focus, the panels, the hold button or the saved coins. The helpers at the end walk the
 * focus to a given control and turn controls into screen positions. A key change made through the
 * input takes effect only when a frame is stepped, so held keys are followed by Step, and Shift
 * must be let go before the next plain key.
 */
using PinballArcade.Game.Audio;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Input;

/// <summary>The game with the keyboard and the gamepad alone, on the real scenes: the focus ring's
/// order, presses, panels, sliders and the plunger.</summary>
public class KeyboardTests
{
    private const string Ui = "Canvas/SafeArea/";

    [Fact]
    public void The_focus_moves_in_reading_order_and_the_first_key_only_shows_the_ring()
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Menu);
        h.Step();
        var focus = h.Host.Focus;
        Assert.False(focus.Visible);

        h.Tap(Key.Tab);
        Assert.True(focus.Visible);
        Assert.Same(MenuKit.Button(h, Ui + "BotonTabla1"), focus.Focused);

        // Rows from the top, each from the left: every next element is lower or to the right on its row.
        var order = focus.Candidates;
        Assert.True(order.Count >= 10, $"only {order.Count} elements take the focus on the menu");
        for (int i = 1; i < order.Count; i++)
        {
            var (a, b) = (Centre(h, order[i - 1]), Centre(h, order[i]));
            // Screen Y grows upwards, so a smaller Y is lower. Centres within 1 unit count as one
            // row: after an element at Y 500, one at 480 passes anywhere, but one at 499.5 must
            // lie further right.
            Assert.True(b.Y < a.Y - 1f || (MathF.Abs(b.Y - a.Y) <= 1f && b.X > a.X), $"{order[i].GameObject.Name} reads before {order[i - 1].GameObject.Name}");
        }

        // The steps below read the neighbours at - 1 and at + 1, so the table button may be
        // neither first nor last in the order.
        int at = IndexOf(order, focus.Focused!);
        h.Tap(Key.Tab);
        Assert.Same(order[at + 1], focus.Focused);
        // Shift stays down over both Tabs: the focus goes from at + 1 back to at, then to at - 1.
        h.Host.Input.SetKey(Key.Shift, true);
        h.Tap(Key.Tab);
        h.Tap(Key.Tab);
        h.Host.Input.SetKey(Key.Shift, false);
        Assert.Same(order[at - 1], focus.Focused);
        h.Tap(Key.Right);
        Assert.Same(order[at], focus.Focused);

        // Down goes to the nearest element of the next row down; Up comes back.
        h.Tap(Key.Down);
        var below = Centre(h, focus.Focused!);
        var from = Centre(h, order[at]);
        Assert.True(below.Y < from.Y - 1f);
        h.Tap(Key.Up);
        Assert.Same(order[at], focus.Focused);

        // Wrapping: past the last element comes the first.
        h.Host.Input.SetKey(Key.Shift, true);
        // Takes at + 1 steps back: at of them reach index 0 and one more wraps round. With at = 2
        // the focus visits 1, 0 and then the last element.
        for (int i = 0; i <= at; i++)
        {
            h.Tap(Key.Tab);
        }

        h.Host.Input.SetKey(Key.Shift, false);
        Assert.Same(order[^1], focus.Focused);

        // The mouse takes over: a click hides the ring.
        h.Click(MenuKit.Button(h, Ui + "BotonSonido"));
        Assert.False(focus.Visible);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    [InlineData(Key.PadX)]
    public void A_press_of_the_focused_button_enters_the_table_as_a_click_would(Key key)
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Menu);
        // The first key only shows the ring, so a single Down lands on the table 1 button without
        // moving past it.
        h.Tap(Key.Down);
        Assert.Same(MenuKit.Button(h, Ui + "BotonTabla1"), h.Host.Focus.Focused);

        // Tapped between two frames: down and up in one.
        h.Host.Input.SetKey(key, true);
        h.Host.Input.SetKey(key, false);
        h.Step(2);
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
        // Entering took 5 of the 100 coins, once, though the key went down and up within one
        // frame.
        Assert.Equal((95, 0), MenuKit.Saved(h));
    }

    [Fact]
    public void A_panel_takes_the_focus_its_sliders_move_with_left_and_right_and_esc_gives_the_focus_back()
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Menu);
        var focus = h.Host.Focus;
        var sound = MenuKit.Button(h, Ui + "BotonSonido");
        h.Tap(Key.Tab);
        MoveTo(h, sound, Key.Tab);

        h.Tap(Key.Enter);
        Assert.True(h.FindObject("Canvas/PanelPANELSONIDO").ActiveSelf);
        var music = h.FindObject("Canvas/PanelPANELSONIDO/Box/SliderMusica").GetComponent<Slider>()!;
        Assert.Same(music, focus.Focused);
        // Controls behind the open panel leave the candidates, so no key can carry the focus back
        // to them.
        Assert.DoesNotContain(focus.Candidates, c => c == sound);

        var settings = h.Find<AudioSettings>();
        float before = settings.musicVolume;
        h.Tap(Key.Right);
        h.Tap(Key.Right);
        // This needs a starting volume at least two steps below the top; nearer to it, the
        // slider's end would cut the second step short.
        Assert.Equal(before + (2 * FocusRing.SliderStep), settings.musicVolume, 3);
        h.Tap(Key.PadLeft);
        Assert.Equal(before + FocusRing.SliderStep, settings.musicVolume, 3);

        // A held key repeats as the system repeats it.
        h.Host.Input.SetKey(Key.Left, true);
        h.Step();
        // The first press and 30 repeats ask for up to 31 steps down. The volume has to end at 0
        // and not below it.
        for (int i = 0; i < 30; i++)
        {
            h.Host.Input.RepeatKey(Key.Left);
            h.Step();
        }

        h.Host.Input.SetKey(Key.Left, false);
        h.Step();
        Assert.Equal(0f, settings.musicVolume, 3);

        h.Tap(Key.Down);
        Assert.IsType<Slider>(focus.Focused);
        Assert.NotSame(music, focus.Focused);

        h.Tap(Key.PadB);
        Assert.False(h.FindObject("Canvas/PanelPANELSONIDO").ActiveSelf);
        // Closing gives the focus back to the button that opened the panel, not to the first
        // element.
        Assert.Same(sound, focus.Focused);
    }

    [Fact]
    public void On_a_table_space_and_the_pads_a_and_trigger_hold_the_plunger_whatever_has_the_focus()
    {
        using var h = OnTable1(out var hold);

        h.Tap(Key.Tab);
        var focused = h.Host.Focus.Focused;
        Assert.NotNull(focused);
        // The loop means something only if the focus is elsewhere: were the hold button focused,
        // Space might reach it as an ordinary press.
        Assert.NotSame(hold.GetComponent<Button>(), focused);
        foreach (var key in new[] { Key.Space, Key.PadA, Key.PadRightTrigger })
        {
            h.Host.Input.SetKey(key, true);
            h.Step(20);
            Assert.True(hold.Pressed, $"{key} did not hold the plunger");
            h.Host.Input.SetKey(key, false);
            // The release is seen only in the next frame, so Pressed is read after a step.
            h.Step();
            Assert.False(hold.Pressed);
        }

        Assert.Same(focused, h.Host.Focus.Focused);

        // Enter presses the focused button instead: here the stake's "+" on the table.
        var plus = h.FindObject(FindPath(h, "BotonAumentar")).GetComponent<Button>()!;
        MoveTo(h, plus, Key.Tab);

        // ClickCount keeps adding up, so the test compares it with the count just before the key.
        int clicks = plus.ClickCount;
        h.Tap(Key.Enter);
        Assert.Equal(clicks + 1, plus.ClickCount);
        Assert.False(hold.Pressed);
    }

    [Fact]
    public void A_panel_over_the_table_takes_space_from_the_plunger_and_the_focus_stays_in_it()
    {
        using var h = OnTable1(out var hold);

        h.Tap(Key.Escape);
        Assert.True(h.FindObject(MenuKit.PanelCerrar).ActiveSelf);
        var close = MenuKit.Button(h, MenuKit.PanelCerrar + "/Box/BotonCerrar");
        h.Tap(Key.Up);
        // Assert.All also passes on an empty list; MoveTo below then requires the close button to
        // be among the candidates.
        Assert.All(h.Host.Focus.Candidates, c => Assert.StartsWith("CanvasNavegacion/", c.GameObject.Path, StringComparison.Ordinal));
        MoveTo(h, close, Key.Down);

        h.Host.Input.SetKey(Key.Space, true);
        h.Step(5);
        // With the panel open, Space belongs to the focused close button: the plunger stays free,
        // the panel closes and the table remains loaded.
        Assert.False(hold.Pressed);
        h.Host.Input.SetKey(Key.Space, false);
        h.Step();
        Assert.False(h.FindObject(MenuKit.PanelCerrar).ActiveSelf);
        Assert.Equal(PinballGame.Table1, h.Scene.Name);
    }

    /// <summary>Table 1 settled after its first frames, and its hold button.</summary>
    private static SceneHarness OnTable1(out Joybutton hold)
    {
        // The harness goes to the caller, which must dispose of it.
        var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Table1);
        hold = h.Find<Joybutton>();
        h.Step(10);
        return h;
    }

    /// <summary>Taps <paramref name="key"/> until the focus is on <paramref name="target"/> (once round at most).</summary>
    private static void MoveTo(SceneHarness h, Platform.Core.Component target, Key key)
    {
        // Allows one tap more than there are candidates, because the first may only show the ring.
        // The assertion after the loop fails if the target was never reached.
        for (int i = 0; i <= h.Host.Focus.Candidates.Count && h.Host.Focus.Focused != target; i++)
        {
            h.Tap(key);
        }

        Assert.Same(target, h.Host.Focus.Focused);
    }

    private static string FindPath(SceneHarness h, string name)
    {
        // Searches the focusable elements only, so an object that exists but cannot take the focus
        // now ends in the exception.
        foreach (var c in h.Host.Focus.Candidates)
        {
            if (c.GameObject.Name == name)
            {
                return c.GameObject.Path;
            }
        }

        throw new InvalidOperationException($"no {name} takes the focus");
    }

    private static int IndexOf(IReadOnlyList<Platform.Core.Component> list, Platform.Core.Component c)
    {
        // Compares by identity of the component; -1 means it is not in the list.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static System.Numerics.Vector2 Centre(SceneHarness h, Platform.Core.Component c)
    {
        // Rectangles are in their canvas's own units, so the centre is converted to screen units
        // before positions are compared.
        var canvas = Canvas.Of(c.GameObject)!;
        var r = Canvas.RectOf(c.GameObject);
        return canvas.ToScreen(new System.Numerics.Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), h.Host.Screen);
    }
}
