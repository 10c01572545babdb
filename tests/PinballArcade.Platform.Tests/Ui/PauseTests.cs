using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;

namespace PinballArcade.Platform.Tests.Ui;

public class PauseTests
{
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
        Assert.False(h.RunUntil(() => ticker.Seen.Count > 0, 0.4));
        Assert.True(h.RunUntil(() => ticker.Seen.Count > 0, 0.2));
        Assert.Equal(1, h.Host.Pause.Count);
    }
}
