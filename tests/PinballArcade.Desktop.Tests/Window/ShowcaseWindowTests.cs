/*
 * Opens the showcase scene in a real window, sends it raylib mouse and key events, and checks both
 * the pixels drawn and what the widgets report back. Each test opens its own WindowSession, runs
 * frames or ticks so that the input is taken in, then reads a screenshot, a Button or the
 * ShowcaseProbe, which counts clicks and presses and keeps the last slider value. Events must be
 * followed by at least one frame or tick before their effect is asserted. Fixed pixel positions
 * assume the 540 x 960 window that a session starts with. The private helpers at the end tap a key
 * and work out expected button colours.
 */
using System.Numerics;
using PinballArcade.Desktop.Tests.Showcase;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game.Scenes;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>The showcase scene in a real (hidden) window under X: where things are drawn and how
/// the mouse and keys reach the widgets through the window.</summary>
[Collection(SharedDisplay.Name)]
public class ShowcaseWindowTests
{
    /// <summary>
    /// Puts three buttons into different states at once, so that a single screenshot can show
    /// hovered, held and idle tints side by side, with the disabled look as a fourth.
    /// </summary>
    [WindowFact]
    public void Every_layer_is_drawn_in_its_place_with_the_button_states_as_tints()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        session.Host.ScreenLayers.Add(new BannerLayer());
        session.Frames(5);
        // The pointer rests near the right end of the button, while its colour is sampled near the
        // left end, so the hover tint has to cover the whole button.
        RaylibEvents.MoveMouse(session.WindowPointOf("Canvas/Normal", 0.9f));
        RaylibEvents.Down(KeyboardKey.Space);
        // Space is still down when the picture is taken; letting it go first would show the Hold
        // button in its idle colour.
        session.Ticks(3);
        var picture = session.Screenshot("showcase");
        RaylibEvents.Up(KeyboardKey.Space);

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.BrightnessVariance() > 500, "the picture is nearly blank");

        // The canvas's top-left corner is the window's top-left corner (y runs the other way in the engine).
        picture.AssertColor(20, 20, 255, 0, 255, what: "corner marker");

        // World (-2, -0.9) with 96 pixels per unit about the window's centre.
        picture.AssertColor(78, 566, 230, 40, 40, what: "red circle");
        picture.AssertColor(5, 515, ShowcaseScene.Backdrop.R, ShowcaseScene.Backdrop.G, ShowcaseScene.Backdrop.B, what: "main camera background");

        // The second camera clears its own viewport, after the first, and sees only its layer.
        picture.AssertColor(362, 764, ShowcaseScene.InsetBackdrop.R, ShowcaseScene.InsetBackdrop.G, ShowcaseScene.InsetBackdrop.B, what: "inset camera background");
        // Five pixels above the bottom edge of the 960-pixel picture, where the added banner layer
        // covers the camera's background.
        picture.AssertColor(5, 955, ShowcaseScene.BannerColor.R, ShowcaseScene.BannerColor.G, ShowcaseScene.BannerColor.B, what: "banner layer");

        AssertButton(session, picture, "Canvas/Normal", Theme.Button, new ColorF(0.92f, 0.92f, 0.92f), "hovered button");
        AssertButton(session, picture, "Canvas/Hold", Theme.Good, new ColorF(0.75f, 0.75f, 0.75f), "button held by Space");
        AssertButton(session, picture, "Canvas/Back", Theme.Cool, ColorF.White, "idle button");
        // The disabled button lets the backdrop through, so its pixel can't be checked by
        // AssertButton, which expects the tinted colour alone. The button's colour is first dimmed
        // to 0.55 and then mixed with the backdrop by Blend.
        var disabled = session.WindowPointOf("Canvas/Disabled", 0.06f);
        var bg = ShowcaseScene.Backdrop;
        picture.AssertColor((int)disabled.X, (int)disabled.Y, Blend(Theme.Button.R * 0.55f, bg.R), Blend(Theme.Button.G * 0.55f, bg.G), Blend(Theme.Button.B * 0.55f, bg.B), what: "disabled button");
    }

    /// <summary>
    /// Follows the click counter through three cases: a press and release on the button counts
    /// once, a release elsewhere counts nothing, and a click at the mirrored height counts nothing.
    /// </summary>
    [WindowFact]
    public void A_mouse_click_reaches_the_buttons_handler_and_a_held_mouse_holds_the_button()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        var probe = session.Find<ShowcaseProbe>();
        var normal = session.Find<Button>("Canvas/Normal");
        session.Frames(2);

        RaylibEvents.MoveMouse(session.WindowPointOf("Canvas/Normal"));
        RaylibEvents.MouseDown();
        // Several ticks pass with the mouse down to show that holding alone presses the button but
        // does not click it; the click is counted on release.
        session.Ticks(4);
        Assert.True(normal.IsPressed);
        Assert.Equal(0, probe.NormalClicks);

        RaylibEvents.MouseUp();
        session.Ticks(1);
        Assert.False(normal.IsPressed);
        Assert.Equal(1, probe.NormalClicks);

        // Pressed on the button but let go elsewhere: no click.
        RaylibEvents.MouseDown();
        // The press has to be taken in while the pointer is still over the button. Moving away
        // before any tick would test a press on empty table instead.
        session.Ticks(2);
        RaylibEvents.MoveMouse(new Vector2(5, 515));
        session.Ticks(1);
        RaylibEvents.MouseUp();
        session.Ticks(1);
        Assert.Equal(1, probe.NormalClicks);

        // The same spot mirrored top to bottom is empty table: a y left unflipped would click here.
        var mirrored = session.WindowPointOf("Canvas/Normal");
        session.ClickAt(new Vector2(mirrored.X, 960 - mirrored.Y));
        Assert.Equal(1, probe.NormalClicks);
    }

    /// <summary>
    /// The value follows the pointer's place along the slider: a press at a quarter of the width
    /// gives about 0.25, and moving to nine tenths with the mouse still down gives about 0.9.
    /// </summary>
    [WindowFact]
    public void A_mouse_drag_moves_the_slider()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        var probe = session.Find<ShowcaseProbe>();
        session.Frames(2);
        RaylibEvents.MoveMouse(session.WindowPointOf("Canvas/Volume", 0.25f));
        RaylibEvents.MouseDown();
        session.Ticks(1);
        // The press alone moves the value, before any dragging. The 0.02 tolerance leaves room for
        // whole-pixel pointer positions.
        Assert.Equal(0.25f, probe.LastVolume, 0.02f);
        RaylibEvents.MoveMouse(session.WindowPointOf("Canvas/Volume", 0.9f));
        session.Ticks(1);
        Assert.Equal(0.9f, probe.LastVolume, 0.02f);
        RaylibEvents.MouseUp();
        session.Ticks(1);
    }

    /// <summary>
    /// Covers two kinds of key binding: Space presses its button for as long as it is held, while
    /// Escape results in one click of the back button.
    /// </summary>
    [WindowFact]
    public void Space_held_holds_the_bound_button_and_escape_clicks_the_back_button()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        var probe = session.Find<ShowcaseProbe>();
        var hold = session.Find<Button>("Canvas/Hold");
        session.Frames(2);

        RaylibEvents.Down(KeyboardKey.Space);
        session.Ticks(10);
        Assert.True(hold.IsPressed);
        // Ten ticks of holding still count as one press and no release, so the handler runs on the
        // change of state and not once a tick.
        Assert.Equal((1, 0), (probe.HoldPresses, probe.HoldReleases));
        RaylibEvents.Up(KeyboardKey.Space);
        session.Ticks(1);
        Assert.False(hold.IsPressed);
        Assert.Equal((1, 1), (probe.HoldPresses, probe.HoldReleases));

        // Escape is the game's, not the window's: it must not close the window.
        RaylibEvents.Down(KeyboardKey.Escape);
        session.Ticks(1);
        RaylibEvents.Up(KeyboardKey.Escape);
        session.Ticks(1);
        Assert.Equal(1, probe.BackClicks);
        Assert.False(session.Window.IsClosing);
    }

    /// <summary>
    /// Only the width changes, from 540 to 800, so the scale stays as it was and everything shifts
    /// sideways by half the extra width: (800 - 540) / 2 = 130 pixels.
    /// </summary>
    [WindowFact]
    public void A_resized_window_keeps_the_canvas_laid_out_on_its_reference_shape()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        session.Frames(2);
        Raylib.SetWindowSize(800, 960);
        // The window system applies a new size in its own time, so the test waits up to 120 frames
        // for the screen to report it before taking the picture.
        Assert.True(session.FramesUntil(() => session.Host.Screen.Width == 800, 120), "the screen did not follow the window");
        var picture = session.Screenshot("showcase-800x960");
        Assert.Equal(800, picture.Width);

        // The 1080 x 1920 canvas keeps its shape: 540 pixels wide, centred, so its corner is at x = 130.
        picture.AssertColor(150, 20, 255, 0, 255, what: "corner marker of the centred canvas");
        picture.AssertColor(100, 20, ShowcaseScene.Backdrop.R, ShowcaseScene.Backdrop.G, ShowcaseScene.Backdrop.B, what: "background beside the canvas");
        // The circle sits two units left of the centre at 96 pixels a unit, so 192 pixels left of
        // the new centre at 400. Its height on screen is still 566 because the window's height did
        // not change.
        picture.AssertColor(400 - 192, 566, 230, 40, 40, what: "red circle about the new centre");

        // And the mouse still finds the buttons where they are drawn.
        var probe = session.Find<ShowcaseProbe>();
        session.ClickAt(session.WindowPointOf("Canvas/Normal"));
        Assert.Equal(1, probe.NormalClicks);
    }

    /// <summary>
    /// Checks the overlay both as picture and as input: what lies beneath is darkened to a fifth of
    /// its brightness, and a click aimed at a button is counted by the overlay and not by the
    /// button.
    /// </summary>
    [WindowFact]
    public void An_open_overlay_is_drawn_over_everything_and_takes_the_clicks()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        var probe = session.Find<ShowcaseProbe>();
        var overlay = new VeilOverlay();
        session.Host.Overlay = overlay;
        // The banner is added after the overlay is set, yet must still come out beneath the veil.
        session.Host.ScreenLayers.Add(new BannerLayer());
        session.Frames(2);
        var picture = session.Screenshot("showcase-overlay");
        picture.AssertColor(270, 480, 242, 242, 250, what: "overlay box");
        // The marker is 255, 0, 255 without the veil; a fifth of 255 is 51.
        picture.AssertColor(20, 20, 51, 0, 51, what: "corner marker under the veil");
        picture.AssertColor(5, 955, (byte)(ShowcaseScene.BannerColor.R * 0.2f), (byte)(ShowcaseScene.BannerColor.G * 0.2f), (byte)(ShowcaseScene.BannerColor.B * 0.2f), what: "banner under the veil");

        session.ClickAt(session.WindowPointOf("Canvas/Normal"));
        Assert.Equal(1, overlay.Clicks);
        Assert.Equal(0, probe.NormalClicks);
    }

    [WindowFact]
    public void F11_toggles_full_screen_and_the_screen_follows_the_window()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        session.Frames(2);
        int monitorWidth = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
        int monitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        // On a monitor 540 pixels wide, full screen could not be told from the window by its
        // width.
        Assert.NotEqual(540, monitorWidth);

        Tap(session, KeyboardKey.F11);
        Assert.True(session.FramesUntil(() => session.Host.Screen.Width == monitorWidth && session.Host.Screen.Height == monitorHeight, 120), $"full screen gave {session.Host.Screen.Width}x{session.Host.Screen.Height}");

        // The second tap brings back the starting size, which shows that the window's own size was
        // remembered while it was full screen.
        Tap(session, KeyboardKey.F11);
        Assert.True(session.FramesUntil(() => session.Host.Screen.Width == 540 && session.Host.Screen.Height == 960, 120), $"back from full screen gave {session.Host.Screen.Width}x{session.Host.Screen.Height}");
    }

    /// <summary>
    /// Pacing is written on the host and read back from the window, with one frame between them
    /// because the window picks up the change as it runs a frame.
    /// </summary>
    [WindowFact]
    public void The_window_follows_pacing_changed_by_a_component()
    {
        using var session = WindowSession.Open(ShowcaseScene.Register, ShowcaseScene.Name);
        session.Frames(1);
        Assert.Equal(new PacingChoice(VSync: true, FramesPerSecond: 60), session.Window.Pacing);

        // What the frame-pacing component does when its scene starts: no vertical sync, the default rate.
        session.Host.Pacing.VSyncCount = 0;
        // A target of -1 sets no rate of its own and comes out as 60 frames a second.
        session.Host.Pacing.TargetFrameRate = -1;
        session.Frames(1);
        Assert.Equal(new PacingChoice(VSync: false, FramesPerSecond: 60), session.Window.Pacing);

        session.Host.Pacing.TargetFrameRate = 30;
        session.Frames(1);
        Assert.Equal(new PacingChoice(VSync: false, FramesPerSecond: 30), session.Window.Pacing);
    }

    /// <summary>
    /// Runs a frame after each half of the tap, so the press and the release are seen in separate
    /// frames.
    /// </summary>
    private static void Tap(WindowSession session, KeyboardKey key)
    {
        RaylibEvents.Down(key);
        session.Frames(1);
        RaylibEvents.Up(key);
        session.Frames(1);
    }

    /// <summary>
    /// Expects an opaque button whose colour is multiplied by its tint, channel by channel, and cut
    /// down to a whole byte: a channel of 200 under the 0.92 hover tint gives 184.
    /// </summary>
    private static void AssertButton(WindowSession session, Picture picture, string path, Color32 color, ColorF tint, string what)
    {
        // Near the left end, away from the caption.
        var at = session.WindowPointOf(path, 0.06f);
        picture.AssertColor((int)at.X, (int)at.Y, (byte)(color.R * tint.R), (byte)(color.G * tint.G), (byte)(color.B * tint.B), what: what);
    }

    /// <summary>
    /// Mixes a colour of 0.6 opacity over what lies beneath it. With 110 on top of 50 the result is
    /// 66 + 20 = 86.
    /// </summary>
    private static byte Blend(float top, byte under) => (byte)((top * 0.6f) + (under * 0.4f));
}
