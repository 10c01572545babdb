/*
 * Checks the pause from two sides: that it stops the scene's updates and timed sequences, and that
 * its panel fits the screen's safe area. The first test opens it with the P key and uses a small
 * ticking component to see what still runs. The second sets an awkward safe area before opening
 * the pause, then checks the button rects and the drawn items against it.
 */
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Tests.Ui;

public class PauseTests
{
    /// <summary>
    /// Counts frames through its updates and real waiting through a one-second sequence, so both
    /// kinds of scene work can be seen to stop.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<string> Seen { get; } = [];

        public int Updates { get; private set; }

        protected override void OnStart() => StartSequence(Run());

        protected override void OnUpdate() => Updates++;

        private IEnumerator<Wait> Run()
        {
            yield return Wait.For(1f);
            Seen.Add("after 1 s");
        }
    }

    [Fact]
    public void Nothing_of_the_scene_runs_while_paused_and_a_sequence_waits_out_the_pause()
    {
        using var h = Harness.With(("s", scene => scene.CreateObject("t").AddComponent<Ticker>()));
        h.Load("s");
        var ticker = h.Scene.FindComponent<Ticker>()!;
        h.Advance(0.5);
        h.Tap(Key.P);
        Assert.True(h.Host.Pause.IsOpen);
        int updates = ticker.Updates;
        h.Advance(5);
        Assert.Equal(updates, ticker.Updates);
        Assert.Empty(ticker.Seen);

        h.Host.Pause.Resume();
        // Half of the one-second wait had passed before the pause. After 0.4 s more it stands at
        // 0.9 and must not have ended; another 0.2 s takes it past 1. Had the five paused seconds
        // counted, it would end at once.
        Assert.False(h.RunUntil(() => ticker.Seen.Count > 0, 0.4));
        Assert.True(h.RunUntil(() => ticker.Seen.Count > 0, 0.2));
        Assert.Equal(1, h.Host.Pause.Count);
    }

    /// <summary>
    /// The rows give the screen's size, then the safe area's corner and size. The last leaves only
    /// 200 by 400 of a 540 by 960 screen, so the panel has to shrink to fit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1080, 2400, 0, 63, 1080, 2249)]
    [InlineData(1920, 1080, 120, 0, 1680, 1080)]
    [InlineData(540, 960, 40, 300, 200, 400)]
    public void The_panel_and_its_buttons_lie_inside_any_safe_area(int width, int height, float x, float y, float w, float h)
    {
        using var harness = Harness.With(("s", scene => scene.CreateObject("t")));
        harness.Load("s");
        var screen = harness.Host.Screen;
        screen.Resize(width, height);
        var safe = new RectF(x, y, w, h);
        screen.SafeArea = safe;
        // The loop below reads a rect for every choice without a null check, so the menu button
        // must exist as well; a scene to go to is named before the pause opens.
        harness.Host.Pause.MenuScene = "elsewhere";
        harness.Host.Pause.Open();
        foreach (var choice in new[] { PauseChoice.Resume, PauseChoice.Menu, PauseChoice.Quit })
        {
            var r = harness.Host.Pause.ButtonRect(choice, screen)!.Value;
            Assert.True(r.X >= safe.X && r.Y >= safe.Y && r.XMax <= safe.XMax && r.YMax <= safe.YMax, $"{choice} at {r} leaves {safe}");
        }

        foreach (var item in harness.Host.Pause.Items(screen))
        {
            // Fills are exempt from the safe area. The other items get a pixel of tolerance on
            // each side, while the buttons above get none.
            if (item.Kind != ScreenItemKind.Fill)
            {
                Assert.True(item.Rect.X >= safe.X - 1 && item.Rect.Y >= safe.Y - 1 && item.Rect.XMax <= safe.XMax + 1 && item.Rect.YMax <= safe.YMax + 1, $"{item.Kind} {item.Text} at {item.Rect} leaves {safe}");
            }
        }
    }
}
