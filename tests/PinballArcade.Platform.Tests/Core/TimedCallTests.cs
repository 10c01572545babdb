/*
 * Checks that a component's timed calls keep the same time and order as sequences with equal
 * waits, and that they can be cancelled. Caller opens the component's timer methods to the tests
 * and notes in Heard what came due and in which frame. The tests ask for calls and sequences in a
 * chosen order, run frames, and compare Heard with frames counted from the moment of asking.
 */
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

public class TimedCallTests
{
    /// <summary>Asks for timed calls and starts sequences of one wait, in the order given, and notes when each comes due.</summary>
    private sealed class Caller : Component
    {
        public List<(string What, long Frame)> Heard { get; } = [];

        public void Call(float seconds, int tag) => After(seconds, tag);

        public void TakeBack(int tag) => CancelAfter(tag);

        public void Sequence(string name, float seconds) => StartSequence(Later(name, seconds));

        /// <summary>A call with a tag of 100 or more comes again 0.2 s later with 100 less, as its next step.</summary>
        protected override void OnTimer(int tag)
        {
            Heard.Add(("call " + tag, Scene.Time.Frame));
            // Tag 101 is heard as call 101 and 12 frames later as call 1; being below 100, that
            // one ends the chain.
            if (tag >= 100)
            {
                Then(0.2f, tag - 100);
            }
        }

        public void TwoWaits(string name) => StartSequence(Twice(name));

        private IEnumerator<Wait> Later(string name, float seconds)
        {
            yield return PinballArcade.Platform.Core.Wait.For(seconds);
            Heard.Add((name, Scene.Time.Frame));
        }

        private IEnumerator<Wait> Twice(string name)
        {
            yield return PinballArcade.Platform.Core.Wait.For(0.2f);
            Heard.Add((name + " 1", Scene.Time.Frame));
            yield return PinballArcade.Platform.Core.Wait.For(0.2f);
            Heard.Add((name + " 2", Scene.Time.Frame));
        }
    }

    [Fact]
    public void A_timed_call_comes_when_a_sequence_of_the_same_wait_resumes_and_in_start_order_with_the_sequences()
    {
        using var h = Harness.With(("s", scene => scene.CreateObject("caller").AddComponent<Caller>()));
        h.Load("s");
        var c = h.Find<Caller>();
        h.Step(2);
        c.Sequence("sequence 0.4 first", 0.4f);
        c.Call(0.4f, 1);
        c.Sequence("sequence 0.4 last", 0.4f);
        c.Call(0f, 2);
        // Two calls with one tag are two calls: neither replaces the other, and both are heard.
        c.Call(0.1f, 3);
        c.Call(0.1f, 3);
        long asked = h.Host.Time.Frame;
        h.Advance(1);

        // Due time decides first, and the order of asking decides among those due in one frame,
        // whether call or sequence.
        Assert.Equal(["call 2", "call 3", "call 3", "sequence 0.4 first", "call 1", "sequence 0.4 last"], c.Heard.Select(x => x.What));

        // A wait of nothing comes the next frame, 0.1 s after 6 frames, 0.4 s after 24, as a sequence's would.
        Assert.Equal([asked + 1, asked + 6, asked + 6, asked + 24, asked + 24, asked + 24], c.Heard.Select(x => x.Frame));
        // Timed calls count as running sequences too, so zero means that none of either kind is
        // left.
        Assert.Equal(0, h.Scene.RunningSequences);
    }

    [Fact]
    public void A_calls_next_step_keeps_its_place_among_the_sequences_as_a_sequences_next_wait_does()
    {
        using var h = Harness.With(("s", scene => scene.CreateObject("caller").AddComponent<Caller>()));
        h.Load("s");
        var c = h.Find<Caller>();
        h.Step(2);
        // The three chains take two waits of 12 frames. Call 101 asks for its second step while it
        // is being heard, between the resumes of first and last, and so comes between them again
        // at frame 24.
        c.TwoWaits("first");
        c.Call(0.2f, 101);
        c.TwoWaits("last");

        // Asked for at the first step, the second would come after the last sequence's.
        c.Call(0.2f, 3);
        long asked = h.Host.Time.Frame;
        h.Advance(0.5);

        Assert.Equal(["first 1", "call 101", "last 1", "call 3", "first 2", "call 1", "last 2"], c.Heard.Select(x => x.What));
        Assert.Equal([asked + 12, asked + 12, asked + 12, asked + 12, asked + 24, asked + 24, asked + 24], c.Heard.Select(x => x.Frame));
        Assert.Equal(0, h.Scene.RunningSequences);
    }

    [Fact]
    public void A_call_taken_back_never_comes_whatever_step_it_is_at_and_the_others_keep_their_times_and_order()
    {
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("caller").AddComponent<Caller>();
            scene.CreateObject("other").AddComponent<Caller>();
        }
        ));
        h.Load("s");
        var callers = new List<Caller>();
        h.Scene.FindComponents(callers);
        // The two components use the same tag 2, which shows that taking a call back touches the
        // caller's own calls and not another's.
        var (c, other) = (callers[0], callers[1]);
        h.Step(2);
        c.Call(0.2f, 1);
        c.Call(0.2f, 2);
        other.Call(0.2f, 2);
        c.Sequence("sequence", 0.2f);
        c.Call(0.2f, 101);
        c.Call(0.2f, 102);
        // This removes the call with tag 2 but leaves 102, whose tag does not match yet. Tag 7 was
        // never asked for, and taking it back changes nothing.
        c.TakeBack(2);
        c.TakeBack(7);
        long asked = h.Host.Time.Frame;
        // 18 frames on, the first steps were heard at 12 and the second steps are due at 24, so
        // 102 is now waiting as 2.
        h.Advance(0.3);

        // A call on its second step is taken back there too: 102 has become 2.
        c.TakeBack(2);
        h.Advance(0.3);

        // The second "call 1" is the next step of 101, left alone by the cancel.
        Assert.Equal(["call 1", "sequence", "call 101", "call 102", "call 1"], c.Heard.Select(x => x.What));
        Assert.Equal([asked + 12, asked + 12, asked + 12, asked + 12, asked + 24], c.Heard.Select(x => x.Frame));
        Assert.Equal([("call 2", asked + 12)], other.Heard);
        Assert.Equal(0, h.Scene.RunningSequences);
    }

    [Fact]
    public void A_destroyed_component_hears_no_call_and_an_unloaded_scene_keeps_none()
    {
        using var h = Harness.With(("s", scene => scene.CreateObject("caller").AddComponent<Caller>()));
        h.Load("s");
        var c = h.Find<Caller>();
        c.Call(0.2f, 1);
        c.Call(5f, 2);
        h.Scene.Destroy(c.GameObject);
        h.Advance(0.5);
        Assert.Empty(c.Heard);
        // The 0.2 s call came due unheard and is gone; the 5 s call is still counted although its
        // component was destroyed. Loading again clears it.
        Assert.Equal(1, h.Scene.RunningSequences);

        h.Load("s");
        Assert.Equal(0, h.Scene.RunningSequences);
    }
}
