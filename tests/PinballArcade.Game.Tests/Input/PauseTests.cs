/*
 * Checks that the pause panel freezes a running table and an ad countdown, and that its buttons
 * work by key and mouse. The tests note the state right after pausing, run many frames, and
 * compare. Three clocks matter: game and unscaled time stop, real time runs on, and the wall clock
 * moves only when a test advances it. Launch brings a ball into flight first, because a ball at
 * rest would prove nothing.
 */
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Tests.Input;

/// <summary>The pause on the real scenes: game time, the ball, sequences and ads stand still, the
/// daily gift follows the wall clock, the sound is held, and nothing is charged or lost.</summary>
public class PauseTests
{
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.PadStart)]
    public void A_paused_table_stands_still_and_goes_on_where_it_stood(Key key)
    {
        using var h = MenuKit.Game(100, 0);
        h.Load(PinballGame.Table1);
        var sound = new RecordingAudio();
        // Set after the scene has loaded, so the list holds only calls made from here on.
        h.Host.Audio = sound;
        var ball = Launch(h);

        var body = ball.GetComponent<Rigidbody>()!;
        h.Tap(key);
        Assert.True(h.Host.Pause.IsOpen);
        // Read after the tap, because the game may still advance in the frames the tap itself
        // takes.
        var (at, speed, now, unscaled, frame) = (ball.Position, body.Velocity, h.Now, h.Host.Time.UnscaledNow, h.Host.Time.Frame);
        var balls = h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota).Length;
        var saved = MenuKit.Saved(h);
        // 600 frames are ten seconds at 60 a second, which real time must show while the game's
        // clocks do not move.
        h.Step(600);
        Assert.Equal(at, ball.Position);
        Assert.Equal(speed, body.Velocity);
        Assert.Equal(now, h.Now);
        Assert.Equal(unscaled, h.Host.Time.UnscaledNow);
        Assert.Equal(frame, h.Host.Time.Frame);
        Assert.True(h.Host.Time.RealNow >= 10.0);
        Assert.Equal(balls, h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota).Length);
        // One call for the whole pause, not one per frame.
        Assert.Equal(["pause"], sound.Calls);

        // P again resumes; the ball carries on from where it was, at the speed it had.
        h.Tap(Key.P);
        Assert.False(h.Host.Pause.IsOpen);
        Assert.Equal(["pause", "resume"], sound.Calls);
        Assert.Equal(saved, MenuKit.Saved(h));
        h.Step(3);
        Assert.NotEqual(at, ball.Position);
        // Three frames are 0.05 s. Had the game tried to catch up on the ten paused seconds, the
        // difference would be far above 0.1.
        Assert.InRange(h.Now - now, 0.0, 0.1);
    }

    [Fact]
    public void An_ads_countdown_stands_still_under_the_pause_and_the_daily_gift_follows_the_wall_clock()
    {
        var clock = new ManualWallClock(new DateTime(2025, 3, 1, 12, 0, 0));
        using var h = GameHarness.Create(wallClock: clock, watchAds: false);
        // Saved before the menu loads, so that the scene starts with these 50 coins; the gift then
        // adds 10.
        MenuKit.Save(h, 50, 0);
        h.Load(PinballGame.Menu);
        h.Step();
        MenuKit.Click(h, "Canvas/SafeArea/BotonRegalo");
        Assert.Equal((60, 0), MenuKit.Saved(h));
        var wait = Recompensa.recompesa!.TimeUntilReward();

        MenuKit.Click(h, "Canvas/SafeArea/BotonAnuncio");
        var overlay = h.Host.GetService<AdNetwork>()!.Overlay;
        Assert.True(h.RunUntil(() => overlay.IsOpen, 10), "the rewarded ad did not open");
        // Half a second of the ad runs first, so the countdown is caught part-way.
        h.Step(30);
        double left = overlay.SecondsLeft;

        h.Tap(Key.P);
        // 120 rounds of one minute make two hours on the wall clock, while only 600 frames pass.
        // The gift's wait must shrink by the hours, and the ad's countdown by nothing.
        for (int i = 0; i < 120; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            h.Step(5);
        }

        Assert.Equal(left, overlay.SecondsLeft);
        Assert.False(overlay.HasPlayedThrough);
        Assert.Equal(wait - TimeSpan.FromHours(2), Recompensa.recompesa!.TimeUntilReward());

        h.Tap(Key.P);
        // The limit is the time that was left plus one second, so a countdown restarted by the
        // pause could run past it.
        Assert.True(h.RunUntil(() => overlay.HasPlayedThrough, left + 1));
        Assert.True(h.Host.Time.UnscaledNow >= left);
        // The harness was made with watchAds: false, so nothing else closes the ad once it has
        // played through.
        overlay.Close();
        h.Step(5);
        Assert.Equal((60 + Scenes.MenuScene.MonedasPorAnuncio, 0), MenuKit.Saved(h));
        Assert.Equal("More Coins in 22:00:00", MenuKit.Text(h, "Canvas/SafeArea/BotonRegalo/Text"));
    }

    [Fact]
    public void The_panel_is_worked_by_keys_and_mouse_leaves_for_the_menu_for_free_or_quits()
    {
        using var h = MenuKit.Game(100, 3);
        h.Load(PinballGame.Table1);
        h.Step(5);
        var pause = h.Host.Pause;

        // Keys: Down to MENU, Enter.
        h.Tap(Key.P);
        Assert.Equal(PauseChoice.Resume, pause.Focused);
        h.Tap(Key.Down);
        Assert.Equal(PauseChoice.Menu, pause.Focused);
        h.Tap(Key.Enter);
        h.Step();
        Assert.Equal(PinballGame.Menu, h.Scene.Name);
        // Both numbers are unchanged: going back to the menu costs no coins and leaves the bag
        // alone.
        Assert.Equal((100, 3), MenuKit.Saved(h));

        // On the menu the panel has no MENU: Tab goes from RESUME straight to QUIT.
        h.Tap(Key.PadStart);
        // A null rectangle means the panel does not offer that choice in this scene.
        Assert.Null(pause.ButtonRect(PauseChoice.Menu, h.Host.Screen));
        h.Tap(Key.Tab);
        Assert.Equal(PauseChoice.Quit, pause.Focused);

        // The mouse: pressed on QUIT and let go off it does nothing; a click quits.
        var quit = pause.ButtonRect(PauseChoice.Quit, h.Host.Screen)!.Value;
        h.Host.Input.MovePointer(new(quit.X + (quit.Width / 2), quit.Y + (quit.Height / 2)));
        h.Host.Input.SetPointerButton(true);
        h.Step();
        // The pointer leaves the button before the release, and both reach the same frame, so the
        // press has to be dropped.
        h.Host.Input.MovePointer(new(5, 5));
        h.Host.Input.SetPointerButton(false);
        h.Step();
        Assert.True(pause.IsOpen);
        Assert.False(h.Host.QuitRequested);
        h.Host.Input.MovePointer(new(quit.X + 5, quit.Y + 5));
        // Down and up without a step between them must still count as a click.
        h.Host.Input.SetPointerButton(true);
        h.Host.Input.SetPointerButton(false);
        h.Step();
        Assert.False(pause.IsOpen);
        Assert.True(h.Host.QuitRequested);
        Assert.Equal((100, 3), MenuKit.Saved(h));
    }

    /// <summary>Holds the plunger on the first ball for a second and lets go; the ball in flight.</summary>
    private static GameObject Launch(SceneHarness h)
    {
        var plunger = h.Find<ImpulsarResorte>();
        h.Advance(4.5);
        h.Host.Input.SetKey(Key.Space, true);
        h.Advance(1.0);
        // Checked while the key is still held, since letting go is what fires the ball.
        Assert.True(plunger.power > 0f, "the plunger built no power");
        h.Host.Input.SetKey(Key.Space, false);
        h.Step(8);
        var ball = h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota)[0];
        // A speed above 1 makes sure the caller pauses a ball in flight.
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() > 1f, "the ball is not moving");
        return ball;
    }

    private static int Balls(SceneHarness h) => h.Scene.FindObjectsWithTag(ImpulsarResorte.TagPelota).Length;

    // Re-implements the interface so that its SetPaused replaces the interface's default one.
    private sealed class RecordingAudio : NullAudioBackend, IAudioBackend
    {
        public List<string> Calls { get; } = [];

        public void SetPaused(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }
}
