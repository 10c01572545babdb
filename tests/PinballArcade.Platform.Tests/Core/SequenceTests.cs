/*
 * Checks when a scene's sequences resume, in what order, and what stops them. The tests start the
 * Steps iterator on a harness scene, run frames, then read the journal it wrote to, where an entry
 * such as a1@34 says that sequence a got past its first wait in frame 34. Expected frames are
 * reckoned from the frame of the start, at 60 ticks to a second of game time.
 */
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Writes entry 0 before any wait and entry i + 1 after wait i, so n waits give n + 1 entries,
    /// and a missing one means the sequence is still waiting or was stopped. The frame is read as
    /// the entry is made, so it is the frame of the resume.
    /// </summary>
    private static IEnumerator<Wait> Steps(Journal journal, string name, Scene scene, params float[] waits)
    {
        journal.Add($"{name}0@{scene.Time.Frame}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return Wait.For(waits[i]);
            journal.Add($"{name}{i + 1}@{scene.Time.Frame}");
        }
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_resumes_on_the_first_frame_its_wait_has_passed()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", _ => { }));
        h.Load("s");
        // Starting some frames after the load shows that a wait counts from the sequence's start,
        // not from the scene's.
        h.Step(10);
        long start = h.Scene.Time.Frame;
        h.Scene.StartSequence(Steps(journal, "a", h.Scene, 0.4f, 0f));
        Assert.Equal([$"a0@{start}"], journal);

        // 0.4 s at 60 frames per second is exactly 24 frames later, despite float rounding.
        h.Step(23);
        Assert.Single(journal);
        h.Step();
        Assert.Equal($"a1@{start + 24}", journal[1]);

        // A wait of zero resumes on the next frame, never in the same one.
        h.Step();
        Assert.Equal($"a2@{start + 25}", journal[2]);
        Assert.Equal(0, h.Scene.RunningSequences);
    }

    [Fact]
    public void Sequences_with_the_same_wait_resume_in_start_order()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", _ => { }));
        h.Load("s");
        h.Scene.StartSequence(Steps(journal, "x", h.Scene, 0.1f));
        h.Scene.StartSequence(Steps(journal, "y", h.Scene, 0.1f));
        h.Scene.StartSequence(Steps(journal, "z", h.Scene, 0.1f));
        h.Advance(0.2);
        // The 1 behind the name marks an entry made after the wait; the first letter is enough to
        // compare the order.
        var resumed = journal.Where(j => j.Contains('1', StringComparison.Ordinal)).Select(j => j[0]).ToArray();
        Assert.Equal(['x', 'y', 'z'], resumed);
    }

    [Fact]
    public void A_frame_with_nothing_due_delays_nothing_started_during_a_run_and_a_cancel_is_counted_at_the_next_frame()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", _ => { }));
        h.Load("s");
        var scene = h.Scene;
        IEnumerator<Wait> Starter()
        {
            yield return Wait.For(0.5f);
            journal.Add($"starter@{scene.Time.Frame}");

            // Due long before the far one that is left after this run.
            scene.StartSequence(Steps(journal, "inner", scene, 0.1f));
        }

        long start = scene.Time.Frame;
        scene.StartSequence(Steps(journal, "far", scene, 5f));
        scene.StartSequence(Starter());
        var cancelled = scene.StartSequence(Steps(journal, "gone", scene, 3f));
        // The waits are 300, 30 and 180 frames long, so nothing is due within 20 and the count is
        // 3.
        h.Step(20);
        Assert.Equal(3, scene.RunningSequences);
        cancelled.Cancel();
        h.Step();
        Assert.Equal(2, scene.RunningSequences);

        // This reaches frame 81 after the start. Starter resumed at 30 and started inner in that
        // same run; inner wrote its first entry at once and came due 6 frames later. Only far is
        // left then.
        h.Step(60);
        Assert.Contains($"starter@{start + 30}", journal);
        Assert.Contains($"inner0@{start + 30}", journal);
        Assert.Contains($"inner1@{start + 36}", journal);
        Assert.Equal(1, scene.RunningSequences);
    }

    [Fact]
    public void Sequences_end_with_their_scene_and_a_cancelled_one_never_resumes()
    {
        var journal = new Journal();
        using var h = Harness.With(("a", _ => { }), ("b", _ => { }));
        h.Load("a");
        h.Scene.StartSequence(Steps(journal, "p", h.Scene, 1f));
        var cancelled = h.Scene.StartSequence(Steps(journal, "q", h.Scene, 0.5f));
        cancelled.Cancel();
        // 36 frames are past q's 30 but short of p's 60, so p is still waiting when scene b
        // replaces its own. The 2 s in b then run beyond the moment p would have resumed.
        h.Advance(0.6);
        Assert.DoesNotContain(journal, j => j.StartsWith("q1", StringComparison.Ordinal));
        h.Host.RequestScene("b");
        h.Step();
        h.Advance(2);
        Assert.DoesNotContain(journal, j => j.StartsWith("p1", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_time_stands_still_while_the_clock_is_paused()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", _ => { }));
        h.Load("s");
        h.Scene.StartSequence(Steps(journal, "w", h.Scene, 0.5f));
        var overlay = new TestOverlay { IsOpen = true };
        h.Host.Overlay = overlay;
        // Two seconds are four times the wait, yet only the entry written at the start is there.
        h.Advance(2);
        Assert.Single(journal);
        overlay.IsOpen = false;
        h.Advance(0.5);
        Assert.Equal(2, journal.Count);
    }

    private sealed class TestOverlay : IModalOverlay
    {
        public bool IsOpen { get; set; }

        public bool Visible => IsOpen;

        public IReadOnlyList<ScreenItem> Items(PinballArcade.Platform.Services.Screen screen) => [];

        public void HandleInput(PinballArcade.Platform.Input.InputState input, PinballArcade.Platform.Services.Screen screen)
        {
        }
    }
}
