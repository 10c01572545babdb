/*
 * Checks the life of objects in a scene: creation, start, frames, spawning from a template,
 * destruction and the change from one scene to another. Components write their calls to a Journal
 * shared within the test, and the tests compare its order with the expected one. A scene's content
 * is given as a callback to Harness.With and exists only after Load; most effects asked for later,
 * such as a destroy, show only once a frame has been stepped. Builder, at the end, is a component
 * that creates another object from within its own creation.
 */
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Every_component_is_created_before_any_starts_then_frames_run_in_order()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("a").Add(new Probe { Journal = journal, Label = "a" });
            scene.CreateObject("b").Add(new Probe { Journal = journal, Label = "b" });
        }
        ));

        h.Load("s");
        // The starts are already made when Load returns, so the first frame below adds only
        // updates and late updates.
        Assert.Equal(["a.create", "b.create", "a.start", "b.start"], journal);

        journal.Clear();
        h.Step();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], journal);
    }

    [Fact]
    public void An_object_built_by_creation_work_while_the_scene_loads_is_created_registered_and_started_with_it()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("a").Add(new Builder { Journal = journal, Label = "a" });
            scene.CreateObject("b").Add(new Probe { Journal = journal, Label = "b" });
        }
        ));

        h.Load("s");
        // Component a builds the new object inside its own OnCreate, so built.create lands between
        // a.create and b.create.
        Assert.Equal(["a.create", "built.create", "b.create"], journal[..3]);
        // Sorted before comparing: the three starts must each happen once, but their order is left
        // open.
        Assert.Equal(["a.start", "b.start", "built.start"], journal[3..].Order());
        var built = h.Scene.Find("built")!;
        Assert.Contains(built.GetComponent<Camera>()!, h.Scene.Cameras);

        journal.Clear();
        h.Step();
        // Frame order agrees with the order of the create calls, so built runs between a and b
        // although the scene callback names only those two.
        Assert.Equal(["a.update", "built.update", "b.update", "a.late", "built.late", "b.late"], journal);
    }

    [Fact]
    public void A_scene_change_asked_in_a_handler_takes_effect_after_the_handler_returns()
    {
        var journal = new Journal();
        string? sceneDuringHandler = null;
        using var h = Harness.With(
            ("menu", scene =>
            {
                var canvas = scene.CreateObject("canvas");
                canvas.Add(new Canvas());
                var button = scene.CreateObject("go", canvas);
                button.Add(RectLayout.At(0.5f, 0.5f, 200, 100));
                button.Add(new Sprite());
                button.Add(new Button()).Clicked.Add(() =>
                {
                    scene.Host.RequestScene("table");
                    // Read right after the request and still inside the handler, to show that the
                    // menu remains the active scene until the handler is done.
                    sceneDuringHandler = scene.Host.ActiveScene!.Name;
                    journal.Add("handler returns");
                });
                scene.CreateObject("old").Add(new Probe { Journal = journal, Label = "old" });
            }
        ),
            ("table", scene => scene.CreateObject("new").Add(new Probe { Journal = journal, Label = "new" })));

        h.Load("menu");
        journal.Clear();
        h.Click(h.Scene.Find("canvas/go")!.GetComponent<Button>()!);

        Assert.Equal("menu", sceneDuringHandler);
        Assert.Equal("table", h.Scene.Name);
        int handler = journal.IndexOf("handler returns");
        // IndexOf gives -1 for a missing entry. With the handler's index known to be at least 0,
        // the two checks below also fail when old.destroyed or new.create was never written.
        Assert.True(handler >= 0);
        Assert.True(journal.IndexOf("old.destroyed") > handler);
        Assert.True(journal.IndexOf("new.create") > journal.IndexOf("old.destroyed"));
    }

    [Fact]
    public void A_spawned_copy_keeps_current_values_remaps_its_own_references_and_starts_afresh()
    {
        var journal = new Journal();
        GameObject? template = null;
        GameObject? outside = null;
        using var h = Harness.With(("s", scene =>
        {
            outside = scene.CreateObject("outside");
            template = scene.CreateTemplate("ball");
            var child = template.CreateChild("trail");
            // Other points inside the template and must lead to the copy's own child in the copy,
            // while the child's Other points outside and must stay as it is. Numbers is a list the
            // copy must not share.
            template.Add(new Probe { Journal = journal, Label = "copy", Value = 7, Other = child, Numbers = [1, 2] });
            child.Add(new Probe { Journal = journal, Label = "child", Other = outside });
        }
        ));

        h.Load("s");
        // Loading makes no create call for a template, so the entries that follow come from the
        // copy alone.
        Assert.Empty(journal);
        var probeOfTemplate = template!.GetComponent<Probe>()!;
        // Changed after loading, so a 9 in the copy shows that spawning reads the template's
        // values of that moment and not the 7 it was built with.
        probeOfTemplate.Value = 9;

        var copy = h.Scene.Spawn(template, new System.Numerics.Vector3(1, 2, 0));
        Assert.Equal(["copy.create", "child.create"], journal);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal(9, probe.Value);
        Assert.Same(copy.GetChild(0), probe.Other);
        Assert.Same(outside, copy.GetChild(0).GetComponent<Probe>()!.Other);
        Assert.NotSame(probeOfTemplate.Numbers, probe.Numbers);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), copy.Position);

        h.Step();
        // Spawning makes the create calls at once; the starts wait for the next frame and come
        // before its updates.
        Assert.Equal(["copy.create", "child.create", "copy.start", "child.start", "copy.update", "child.update", "copy.late", "child.late"], journal);
        Assert.DoesNotContain(template, h.Scene.FindObjectsWithTag(GameObject.Untagged));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_a_delayed_destroy_happens_when_due()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("now").Add(new Probe { Journal = journal, Label = "now" });
            scene.CreateObject("later").Add(new Probe { Journal = journal, Label = "later" });
        }
        ));
        h.Load("s");
        var now = h.Scene.Find("now")!;
        var later = h.Scene.Find("later")!;

        h.Scene.Destroy(now);
        h.Scene.Destroy(later, 0.5f);
        Assert.False(now.IsDestroyed);
        // The object asked to go at once still gets its update in this frame, and its destroyed
        // entry is the last one written.
        h.Step();
        Assert.True(now.IsDestroyed);
        Assert.Contains("now.update", journal);
        Assert.Equal(journal.Count - 1, journal.IndexOf("now.destroyed"));

        // One frame of 1/60 s has passed, so 0.45 s more makes about 0.467 s, short of the 0.5
        // asked for; another 0.06 s takes it past, to about 0.527 s.
        h.Advance(0.45);
        Assert.False(later.IsDestroyed);
        h.Advance(0.06);
        Assert.True(later.IsDestroyed);
        Assert.Null(h.Scene.Find("later"));
    }

    [Fact]
    public void Inactive_objects_get_no_frames_but_are_created_and_started()
    {
        var journal = new Journal();
        using var h = Harness.With(("s", scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.SetActive(false);
            scene.CreateObject("child", parent).Add(new Probe { Journal = journal, Label = "c" });
        }
        ));
        h.Load("s");
        h.Step(2);
        // Two frames leave no update or late entry: create and start don't wait for the object to
        // be active, the frame calls do.
        Assert.Equal(["c.create", "c.start"], journal);

        h.Scene.Find("parent")!.SetActive(true);
        h.Step();
        // Waking the parent must add frame calls only, with no second create or start.
        Assert.Equal(["c.create", "c.start", "c.update", "c.late"], journal);
    }

    [Fact]
    public void Finding_components_and_tags_skips_templates_and_destroyed_objects()
    {
        using var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("a").Tag = "pelota";
            scene.CreateObject("b").Tag = "pelota";
            scene.CreateTemplate("t").Tag = "pelota";
            scene.CreateObject("p").Add(new Probe());
        }
        ));
        h.Load("s");
        // Three objects carry the tag, but the template among them is left out.
        Assert.Equal(2, h.Scene.FindObjectsWithTag("pelota").Length);
        h.Scene.Destroy(h.Scene.Find("a")!);
        // The destroy takes effect at the end of a frame, so without this step a would still be
        // found.
        h.Step();
        Assert.Single(h.Scene.FindObjectsWithTag("pelota"));
        Assert.NotNull(h.Scene.FindComponent<Probe>());
    }
}

/// <summary>Builds an object with a camera and a probe of its own when it is created.</summary>
internal sealed class Builder : Component
{
    public Journal Journal { get; set; } = [];

    public string Label { get; set; } = "builder";

    protected override void OnCreate()
    {
        Journal.Add($"{Label}.create");
        // The new probe gets this component's own journal, so the order of both objects' calls can
        // be read from one list.
        var built = Scene.CreateObject("built");
        built.Add(new Camera());
        built.Add(new Probe { Journal = Journal, Label = "built" });
    }

    protected override void OnStart() => Journal.Add($"{Label}.start");

    protected override void OnUpdate() => Journal.Add($"{Label}.update");

    protected override void OnLateUpdate() => Journal.Add($"{Label}.late");
}
