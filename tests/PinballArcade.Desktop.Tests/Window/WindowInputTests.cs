/*
 * Sends clicks, key taps and focus changes through the X server to the game's window, and checks
 * that input shorter than a frame is not lost. XTest makes the events, FramesUntil runs frames
 * until their effect shows, and small host systems note what the input held in each frame. The pad
 * test needs no X events: it puts a scripted pad in place of the window's own and times the
 * repeats against a real clock.
 */
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Game;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>Input from the X server into the real window: taps and clicks shorter than a frame.</summary>
[Collection(SharedDisplay.Name)]
public class WindowInputTests
{
    private const string Sound = "Canvas/SafeArea/BotonSonido";
    private const string SoundPanel = "Canvas/PanelPANELSONIDO";

    [WindowFact]
    public void A_click_and_a_key_tapped_between_two_frames_each_reach_the_game()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Menu, visible: true);
        // Open gives a reason when it can't reach the X test extension. Throwing it makes the test
        // fail with that reason.
        using var x = XTest.Open(out var why) ?? throw new InvalidOperationException(why);
        var seen = new EdgesInOneFrame();
        session.Host.Systems.Add(seen);
        session.Frames(3);
        // Everything below relies on these reports, so their absence is caught here under its own
        // message.
        Assert.True(Desktop.Window.WindowEvents.Installed, "the window's reports are not heard");

        x.MoveTo(session.WindowPointOf(Sound));
        // Lets the pointer's move arrive before the click, so that the click lands on the sound
        // button.
        session.Frames(2);
        x.Click();
        // The event takes its own time through the X server, so the test allows up to 60 frames
        // and stops at the first one that shows the panel.
        Assert.True(session.FramesUntil(() => session.Scene.Find(SoundPanel)!.ActiveSelf, 60), "the click did not open the sound panel");
        Assert.True(seen.Pointer, "the press and the release did not come in one frame");

        x.Tap(XTest.Escape);
        Assert.True(session.FramesUntil(() => !session.Scene.Find(SoundPanel)!.ActiveSelf, 60), "the tap of Esc did not close the panel");
        Assert.True(seen.Escape, "the key's press and release did not come in one frame");

        // Three taps of Tab in one go move the focus three places.
        x.Tap(XTest.Tab);
        // This first Tab makes the focus visible; the starting place is read only after that, so
        // the three taps are counted from a known element.
        Assert.True(session.FramesUntil(() => session.Host.Focus.Visible, 60));
        var order = session.Host.Focus.Candidates;
        int at = Index(order, session.Host.Focus.Focused!);
        x.Tap(XTest.Tab);
        x.Tap(XTest.Tab);
        x.Tap(XTest.Tab);
        // The place wraps round at the end of the list: from place 4 of 5, three taps lead to (4 +
        // 3) % 5 = 2. The result of the wait is not checked here because the next line names both
        // paths if they differ.
        session.FramesUntil(() => session.Host.Focus.Focused == order[(at + 3) % order.Count], 60);
        Assert.Equal(order[(at + 3) % order.Count].GameObject.Path, session.Host.Focus.Focused!.GameObject.Path);

        // F11 belongs to the window, and a quick tap of it counts too.
        x.Tap(XTest.F11);
        Assert.True(session.FramesUntil(() => session.Host.Screen.Width > 540, 60), "a quick F11 did not make the window full screen");

        // Back again: raylib keeps its window flags for the next window of the process.
        x.Tap(XTest.F11);
        Assert.True(session.FramesUntil(() => session.Host.Screen.Width == 540, 60), "a second F11 did not bring the window back");
    }

    /// <summary>
    /// Uses the game clock as evidence: it must stand still from the pause until Esc closes the
    /// panel, even though the window gets its focus back in between.
    /// </summary>
    [WindowFact]
    public void Losing_the_focus_pauses_the_game_and_coming_back_leaves_the_panel_up_until_resumed()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Table1, visible: true);
        using var x = XTest.Open(out var why) ?? throw new InvalidOperationException(why);
        session.Frames(5);
        Assert.False(session.Host.Pause.IsOpen);
        double now = session.Host.Time.Now;

        x.FocusNowhere();
        Assert.True(session.FramesUntil(() => session.Host.Pause.IsOpen, 60), "leaving the window did not pause the game");
        session.Frames(20);
        // The clock may run on for the frames it takes the pause to open, hence a range and not an
        // exact value.
        Assert.InRange(session.Host.Time.Now - now, 0.0, 1.0);
        double paused = session.Host.Time.Now;

        Raylib_cs.Raylib.SetWindowFocused();
        session.Frames(20);
        Assert.True(session.Host.Pause.IsOpen, "coming back resumed the game by itself");
        // Equal to the last digit: twenty more frames with the window focused again added no game
        // time.
        Assert.Equal(paused, session.Host.Time.Now);

        x.MoveTo(new System.Numerics.Vector2(20, 20));
        x.Tap(XTest.Escape);
        Assert.True(session.FramesUntil(() => !session.Host.Pause.IsOpen, 60), "Esc did not resume");
        session.Ticks(1);
        Assert.True(session.Host.Time.Now > paused);
    }

    [WindowFact]
    public void A_pad_direction_held_repeats_as_a_held_arrow_key_does()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Menu);
        var pad = new ScriptedPad { Plugged = true };
        session.Window.Input.Gamepads = pad;
        var repeats = new Repeats();
        session.Host.Systems.Add(repeats);
        session.Frames(3);
        pad.Down[(int)Raylib_cs.GamepadButton.LeftFaceDown] = true;
        // Measures real time, starting just after the direction goes down, since the repeat delays
        // are in seconds and not in frames.
        var held = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(session.FramesUntil(() => repeats.Count >= 3, 600), $"a held pad direction repeated {repeats.Count} times");

        // The first repeat waits 0.4 s and the next come 0.08 s apart; a slow machine only
        // makes them later.
        double third = held.Elapsed.TotalSeconds;
        // The third repeat is due at 0.4 + 0.08 + 0.08 = 0.56 s, so 0.55 leaves a hundredth of a
        // second for measuring.
        Assert.True(third >= 0.55, $"three repeats came {third:0.000} s after the press");
        pad.Down[(int)Raylib_cs.GamepadButton.LeftFaceDown] = false;
        session.Ticks(2);
        // The count is taken two ticks after the release, once it has been seen; the 30 ticks that
        // follow must add nothing to it.
        int released = repeats.Count;
        session.Ticks(30);
        Assert.Equal(released, repeats.Count);
        Assert.True(session.Host.Focus.Visible);
    }

    /// <summary>
    /// Finds a component's place in the focus order, or gives -1 when it is not in the list.
    /// </summary>
    internal static int Index(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class Repeats : IHostSystem
    {
        public int Count { get; private set; }

        public void OnFrame(Host host)
        {
            var events = host.Input.Events;
            for (int i = 0; i < events.Count; i++)
            {
                // Counts repeats of the pad's down direction only; the first press is an event of
                // another kind and is left out.
                Count += events[i].Kind == InputEventKind.KeyRepeat && events[i].Key == Key.PadDown ? 1 : 0;
            }
        }
    }

    /// <summary>Notes frames whose input holds both a press and its release.</summary>
    private sealed class EdgesInOneFrame : IHostSystem
    {
        public bool Pointer { get; private set; }

        public bool Escape { get; private set; }

        public void OnFrame(Host host)
        {
            var input = host.Input;
            // Once set, the flag stays set, so a test can read it many frames later. Requiring the
            // pointer to be up at the end rules out a release followed by a new press, which also
            // has both edges in one frame.
            Pointer |= input.PointerPressed && input.PointerReleased && !input.PointerDown;
            Escape |= input.WasKeyPressed(Key.Escape) && input.WasKeyReleased(Key.Escape) && !input.IsKeyDown(Key.Escape);
        }
    }
}
