/*
 * Runs the same scene on a host that draws and on one that draws nothing, and compares what the
 * components did. Two ways of being picture-only are covered: the PictureOnly attribute on a
 * component class, seen through a journal of calls, and the PictureOnly property of an Animator,
 * seen through the rotation it leaves. An ordinary component stands beside each as a control that
 * must behave alike on both hosts.
 */
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Core;

/// <summary>A host nothing is drawn from leaves out the per-frame work of picture-only
/// components, and only that.</summary>
public class PictureOnlyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_host_that_draws_nothing_leaves_the_picture_only_frames_out(bool drawsNothing)
    {
        var journal = new Journal();
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-picture-only", Guid.NewGuid().ToString("N")),
            InMemoryData = true,
            DrawsNothing = drawsNothing,
            RethrowComponentErrors = true,
        });
        host.Scenes.Register("s", scene =>
        {
            scene.CreateObject("rule").Add(new Probe { Journal = journal, Label = "rule" });
            scene.CreateObject("look").Add(new Look { Journal = journal, Label = "look" });
        });

        host.LoadScene("s");
        host.Step();

        // A component added to the running scene (as a spawn adds them) and one woken up are left
        // out the same way.
        var later = host.ActiveScene!.CreateObject("later").Add(new Look { Journal = journal, Label = "later" });
        // The component was never paused; the call checks that resuming updates is no way back
        // into the frames on a host that draws nothing.
        later.Wake();
        host.Step();

        // Create and start are still made for the picture-only components; only their update and
        // late entries are missing.
        string[] always = ["rule.create", "look.create", "rule.start", "look.start", "rule.update", "rule.late", "later.create", "later.start", "rule.update", "rule.late"];
        string[] drawn = ["rule.create", "look.create", "rule.start", "look.start", "rule.update", "look.update", "rule.late", "look.late",
            "later.create", "later.start", "rule.update", "look.update", "later.update", "rule.late", "look.late", "later.late"];
        Assert.Equal(drawsNothing ? always : drawn, journal);
        host.Shutdown();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animator_set_up_for_the_picture_only_plays_only_where_something_is_drawn(bool drawsNothing)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-picture-only", Guid.NewGuid().ToString("N")),
            InMemoryData = true,
            DrawsNothing = drawsNothing,
            RethrowComponentErrors = true,
        });
        // Both animators share this motion and get the same value for "turn", so they differ in
        // nothing but the PictureOnly setting.
        var motion = new AnimatorMotion { Parameter = "turn", Kind = MotionKind.Rotate, Speed = 90f };
        host.Scenes.Register("s", scene =>
        {
            scene.CreateObject("look").Add(new Animator { PictureOnly = true }).AddMotion(motion);
            scene.CreateObject("rule").Add(new Animator()).AddMotion(motion);
        });

        host.LoadScene("s");
        foreach (var name in (string[])["look", "rule"])
        {
            host.ActiveScene!.Find(name)!.GetComponent<Animator>()!.SetInteger("turn", 1);
        }

        host.Step(30);
        // The control: the motion must turn this object on either host, or a rotation of 0 on the
        // other would prove nothing.
        Assert.NotEqual(0f, host.ActiveScene!.Find("rule")!.LocalRotation);
        // One comparison covers both cases: the rotation must be 0 when nothing is drawn and
        // something else when the host draws.
        Assert.Equal(drawsNothing, host.ActiveScene.Find("look")!.LocalRotation == 0f);
        host.Shutdown();
    }

    /// <summary>
    /// Writes an entry in each callback, so the journal shows which of them the attribute
    /// suppresses.
    /// </summary>
    [PictureOnly]
    private sealed class Look : Component
    {
        public Journal Journal { get; set; } = [];

        public string Label { get; set; } = "look";

        public void Wake() => ResumeUpdates();

        protected override void OnCreate() => Journal.Add($"{Label}.create");

        protected override void OnStart() => Journal.Add($"{Label}.start");

        protected override void OnUpdate() => Journal.Add($"{Label}.update");

        protected override void OnLateUpdate() => Journal.Add($"{Label}.late");
    }
}
