/*
 * Checks which components get the update and late-update calls of a frame, and in what order, by
 * comparing all that is written to a shared Journal with an exact list. Each test describes a
 * scene "s" through Harness.With, loads it and steps frames, clearing the journal before the part
 * it judges. The private components at the bottom write a line per update and switch objects, the
 * screen or themselves from inside or outside a frame. Expected lists give the whole update pass
 * first and then the late pass, since a frame finishes one before it begins the other.
 */
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

/// <summary>Components with no per-frame work (paused, or on an object inactive in its
/// hierarchy) leave the frame passes and come back without changing anyone's order.</summary>
public class FrameListTests
{
    /// <summary>
    /// With viaParent true the holder is switched off and b keeps its own active flag, so b is
    /// inactive only through its parent; with false b itself is switched off. Both must give the
    /// same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_gone_inactive_leaves_both_passes_and_comes_back_in_its_own_place(bool viaParent)
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("a").Add(new Probe { Journal = journal, Label = "a" });
            var holder = scene.CreateObject("holder");
            scene.CreateObject("b", holder).Add(new Probe { Journal = journal, Label = "b" });
            scene.CreateObject("c").Add(new Probe { Journal = journal, Label = "c" });
        }
        ));
        h.Load("s");
        var b = h.Scene.Find(viaParent ? "holder" : "holder/b")!;
        string[] all = ["a.update", "b.update", "c.update", "a.late", "b.late", "c.late"];

        // The second round shows that the place survives repeated leaving and returning: were b
        // put back at the end, c.update would come before b.update.
        for (int round = 0; round < 2; round++)
        {
            b.SetActive(false);
            journal.Clear();
            h.Step();
            Assert.Equal(["a.update", "c.update", "a.late", "c.late"], journal);
            Assert.Equal((2, 2), h.Scene.FrameListCounts);

            b.SetActive(true);
            journal.Clear();
            h.Step();
            Assert.Equal(all, journal);
            Assert.Equal((3, 3), h.Scene.FrameListCounts);
        }
    }

    /// <summary>
    /// Places follow the order in which the scene creates the objects: before, flipper, after. The
    /// flipper's update falls between the other two, so its switch comes too late for one and in
    /// time for the other.
    /// </summary>
    [Fact]
    public void An_object_woken_or_put_to_sleep_during_the_updates_is_called_this_frame_only_if_its_place_is_still_to_come()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            var before = scene.CreateObject("before");
            before.Add(new Probe { Journal = journal, Label = "before" });
            before.SetActive(false);
            var flipper = scene.CreateObject("flipper").Add(new Flipper { Journal = journal });
            var after = scene.CreateObject("after");
            after.Add(new Probe { Journal = journal, Label = "after" });
            after.SetActive(false);
            flipper.Targets = [before, after];
        }
        ));
        h.Load("s");
        journal.Clear();

        // Woken: the one placed before the flipper waits for the next frame, and the flipper,
        // pushed along by it, is not called twice.
        h.Step();
        Assert.Equal(["flip", "after.update", "before.late", "after.late"], journal);

        // Put to sleep: the one already called was called, the one to come is skipped.
        journal.Clear();
        h.Step();
        // Neither target has a late entry, because both were hidden before the late pass began,
        // even the one that had its update this frame.
        Assert.Equal(["before.update", "flip"], journal);

        journal.Clear();
        h.Step();
        Assert.Equal(["flip", "after.update", "before.late", "after.late"], journal);
    }

    [Fact]
    public void A_paused_component_gets_neither_pass_and_comes_back_last_in_the_updates_only_once_it_rested_through_one()
    {
        var journal = new Journal();
        // Set by the scene callback, which has run by the time Load returns, so it can be used
        // only after that.
        Napper napper = null!;
        using var h = Harness.With(("s", scene =>
        {
            napper = scene.CreateObject("n").Add(new Napper { Journal = journal });
            scene.CreateObject("b").Add(new Probe { Journal = journal, Label = "b" });
        }
        ));
        h.Load("s");
        string[] inPlace = ["n.update", "b.update", "n.late", "b.late"];

        // Back before an update pass went by: nothing moves.
        napper.Nap();
        napper.Wake();
        journal.Clear();
        h.Step();
        Assert.Equal(inPlace, journal);

        napper.Nap();
        journal.Clear();
        h.Step(2);
        Assert.Equal(["b.update", "b.late", "b.update", "b.late"], journal);
        Assert.Equal((1, 1), h.Scene.FrameListCounts);

        napper.Wake();
        journal.Clear();
        h.Step();
        // Only the place in the updates is lost: n now follows b there but still comes first in
        // the late pass.
        Assert.Equal(["b.update", "n.update", "n.late", "b.late"], journal);

        // A pause on an inactive object counts the same: its place goes with the pass it rested through.
        var n = h.Scene.Find("n")!;
        n.SetActive(false);
        napper.Nap();
        h.Step();
        napper.Wake();
        n.SetActive(true);
        journal.Clear();
        h.Step();
        Assert.Equal(["b.update", "n.update", "n.late", "b.late"], journal);
    }

    /// <summary>
    /// Rest pauses with keepsPlace set. After Nap, one update pass gone by would be enough to send
    /// the component behind b.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_component_resting_in_its_place_comes_back_there_however_long_it_rested(int passes)
    {
        var journal = new Journal();
        Napper napper = null!;
        Napper second = null!;
        using var h = Harness.With(("s", scene =>
        {
            napper = scene.CreateObject("n").Add(new Napper { Journal = journal });
            second = scene.CreateObject("m").Add(new Napper { Journal = journal, Label = "m" });
            scene.CreateObject("b").Add(new Probe { Journal = journal, Label = "b" });
        }
        ));
        h.Load("s");

        // Paused the other way and back before the pass ends, the second keeps its place too.
        second.Nap();
        second.Wake();
        napper.Rest();
        second.Rest();
        journal.Clear();
        h.Step(passes);
        var alone = new List<string>();
        for (int i = 0; i < passes; i++)
        {
            alone.AddRange(["b.update", "b.late"]);
        }

        Assert.Equal(alone, journal);
        Assert.Equal((1, 1), h.Scene.FrameListCounts);

        // Woken in reverse order, so n coming before m can't be owed to the order of these calls.
        second.Wake();
        napper.Wake();
        journal.Clear();
        h.Step();
        Assert.Equal(["n.update", "m.update", "b.update", "n.late", "m.late", "b.late"], journal);
    }

    [Fact]
    public void A_component_resting_until_the_screen_changes_is_called_in_its_place_from_the_change_on()
    {
        var journal = new Journal();
        Resizer resizer = null!;
        using var h = Harness.With(("s", scene =>
        {
            resizer = scene.CreateObject("r").Add(new Resizer { Journal = journal });
            scene.CreateObject("w").Add(new ScreenWatcher { Journal = journal });
            scene.CreateObject("b").Add(new Probe { Journal = journal, Label = "b" });
        }
        ));
        h.Load("s");
        // This first frame lets the watcher write its one w and pause itself; the two frames that
        // follow must then show none.
        h.Step();
        journal.Clear();
        h.Step(2);
        Assert.Equal(["r", "b.update", "b.late", "r", "b.update", "b.late"], journal);

        // Between two frames, and during the updates before its place.
        h.Host.Screen.SafeArea = new PinballArcade.Platform.Services.RectF(0f, 10f, 100f, 100f);
        journal.Clear();
        h.Step(2);
        // One change buys one call: the watcher pauses again inside it, so the second frame has no
        // w.
        Assert.Equal(["r", "w", "b.update", "b.late", "r", "b.update", "b.late"], journal);
        // The resizer is placed before the watcher, so a change made in its own update must bring
        // the watcher back within the same pass.
        resizer.ResizeNext = true;
        journal.Clear();
        h.Step();
        Assert.Equal(["r", "w", "b.update", "b.late"], journal);
    }

    private sealed class Resizer : Component
    {
        public Journal Journal { get; set; } = [];

        public bool ResizeNext { get; set; }

        protected override void OnUpdate()
        {
            Journal.Add("r");
            if (ResizeNext)
            {
                // Cleared so that one request gives one resize; the added 1 makes sure the new
                // width differs from the old.
                ResizeNext = false;
                Scene.Screen.Resize(Scene.Screen.Width + 1, Scene.Screen.Height);
            }
        }
    }

    private sealed class ScreenWatcher : Component
    {
        public Journal Journal { get; set; } = [];

        protected override void OnUpdate()
        {
            Journal.Add("w");
            PauseUpdatesUntilScreenChanges();
        }
    }

    /// <summary>Each update, shows what it hides and hides what it shows.</summary>
    private sealed class Flipper : Component
    {
        public Journal Journal { get; set; } = [];

        public GameObject[] Targets { get; set; } = [];

        protected override void OnUpdate()
        {
            Journal.Add("flip");
            foreach (var target in Targets)
            {
                target.SetActive(!target.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// Opens the pause calls to the tests. Nap gives up the update place once a pass goes by, Rest
    /// keeps it, and Wake ends either.
    /// </summary>
    private sealed class Napper : Component
    {
        public Journal Journal { get; set; } = [];

        public string Label { get; set; } = "n";

        public void Nap() => PauseUpdates();

        public void Rest() => PauseUpdates(keepsPlace: true);

        public void Wake() => ResumeUpdates();

        protected override void OnUpdate() => Journal.Add(Label + ".update");

        protected override void OnLateUpdate() => Journal.Add(Label + ".late");
    }
}
