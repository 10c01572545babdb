/*
 * Checks that an ObjectPool hands back a retired object in the state of a fresh copy. Table builds
 * the common ground: a floor, a marble template with a body, a collider and a trail, and a pool
 * over the loaded scene. Retire takes an object out at the end of the frame, as a destroy does,
 * and Spawn brings it back only after some time has passed; before that it makes a new copy. The
 * tests therefore advance the scene's time between the two calls.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>A ball's worth of state: a value its life changes and a timed call it may leave pending.</summary>
    private sealed class Marble : Component
    {
        public Journal Journal { get; set; } = [];

        public int Value;

        public int Timers;

        public void CallLater(float seconds) => After(seconds);

        protected override void OnCreate() => Journal.Add("create");

        protected override void OnStart() => Journal.Add("start");

        protected override void OnUpdate() => Journal.Add("update");

        protected override void OnDestroyed() => Journal.Add("destroyed");

        /// <summary>
        /// Counts timed calls, so a call left over from an earlier life would show up as one too
        /// many.
        /// </summary>
        protected override void OnTimer(int tag) => Timers++;
    }

    /// <summary>
    /// The harness is handed over undisposed, so each test must hold it in a using of its own.
    /// </summary>
    private static (Platform.Testing.SceneHarness H, GameObject Template, ObjectPool Pool, Journal Journal) Table()
    {
        var journal = new Journal();
        GameObject? template = null;
        var h = Harness.With(("s", scene =>
        {
            scene.CreateObject("floor").Add(new BoxCollider { Size = new Vector2(20f, 1f) });
            template = scene.CreateTemplate("marble");
            template.Tag = "marble";
            template.Add(new Rigidbody());
            template.Add(new CircleCollider { Radius = 0.2f });
            template.Add(new Marble { Journal = journal, Value = 7 });
            template.CreateChild("trail").Add(new Trail());
        }
        ));
        h.Load("s");
        // The callback runs when a kept object is brought back and resets what its last life
        // changed; here it copies Value from the template.
        var pool = new ObjectPool(h.Scene, static (original, kept) => kept.GetComponent<Marble>()!.Value = original.GetComponent<Marble>()!.Value);
        return (h, template!, pool, journal);
    }

    [Fact]
    public void A_retired_object_leaves_the_scene_as_a_destroyed_one_does_and_comes_back_as_a_fresh_copy()
    {
        var (h, template, pool, journal) = Table();
        using var _ = h;
        var first = pool.Spawn(template, new Vector3(0f, 3f, 0f));
        h.Step(30);
        // Marks the object as used: the 99, the trail's points and the speed of its fall must all
        // be gone when it comes back.
        first.GetComponent<Marble>()!.Value = 99;
        Assert.True(first.GetChild(0).GetComponent<Trail>()!.PointCount > 1);

        journal.Clear();
        var wrapper = first.GetComponent<Rigidbody>()!.Body!;
        var oldBody = wrapper.Body;
        pool.Retire(first);
        Assert.False(first.IsDestroyed);
        h.Step();
        Assert.True(first.IsDestroyed);
        // Like a destroyed object, the retired one still gets its update in the frame that ends
        // its life.
        Assert.Equal(["update", "destroyed"], journal);
        Assert.False(first.GetComponent<Rigidbody>()!.IsLive);
        Assert.Empty(h.Scene.FindObjectsWithTag("marble"));
        Assert.DoesNotContain(first, h.Scene.Objects);
        Assert.Equal(1, pool.Kept);

        // Too soon after its retirement: a copy as the scene makes it.
        var copy = pool.Spawn(template, new Vector3(1f, 3f, 0f));
        Assert.NotSame(first, copy);
        Assert.Equal(1, pool.Kept);

        // The attempt one frame after the retirement was too early; this wait is long enough for
        // the kept object to be given out.
        h.Advance(1.1);
        journal.Clear();
        var again = pool.Spawn(template, new Vector3(-1f, 2f, 0f));
        Assert.Same(first, again);
        Assert.Equal(0, pool.Kept);
        Assert.False(again.IsDestroyed);
        Assert.Equal(["create"], journal);
        Assert.Equal(7, again.GetComponent<Marble>()!.Value);
        Assert.Equal(new Vector3(-1f, 2f, 0f), again.Position);
        Assert.True(again.GetComponent<Rigidbody>()!.IsLive);

        // The wrapper comes back too (a ball put into play makes nothing of ours), around a new body in the world.
        Assert.Same(wrapper, again.GetComponent<Rigidbody>()!.Body);
        Assert.NotSame(oldBody, wrapper.Body);
        Assert.Same(h.Scene.Physics.World, wrapper.Body.World);
        Assert.Equal(Vector2.Zero, again.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(0, again.GetChild(0).GetComponent<Trail>()!.PointCount);
        // The object comes back at the end of the scene's list with its child behind it, not in
        // its former place.
        Assert.Same(again, h.Scene.Objects[^2]);
        Assert.Same(again.GetChild(0), h.Scene.Objects[^1]);
        Assert.Equal(new[] { copy, again }, h.Scene.FindObjectsWithTag("marble"));

        // Started at the next frame and updated once a frame after the copy made before it (the two
        // share the journal); it falls again.
        h.Step();
        Assert.Equal(["create", "start", "update", "update"], journal);
        h.Step(10);
        // Two marbles are live and share the journal: 2 updates from the single step and 20 from
        // the ten after it.
        Assert.Equal(22, journal.Count(j => j == "update"));
        Assert.True(again.Position.Y < 2f);
    }

    [Fact]
    public void A_timed_call_asked_before_the_retirement_is_not_made_to_the_object_brought_back()
    {
        var (h, template, pool, _) = Table();
        using var __ = h;
        var first = pool.Spawn(template, new Vector3(0f, 3f, 0f));
        h.Step();
        first.GetComponent<Marble>()!.CallLater(2f);
        pool.Retire(first);
        h.Advance(1.1);
        var again = pool.Spawn(template, new Vector3(0f, 3f, 0f));
        Assert.Same(first, again);
        again.GetComponent<Marble>()!.CallLater(1.5f);
        // The old call, asked 2 s ahead, has about 0.9 s left and the new one 1.5 s. Both would
        // fall within these 2 s, so a count of 1 shows that the old one was dropped.
        h.Advance(2);
        Assert.Equal(1, again.GetComponent<Marble>()!.Timers);
        Assert.Equal(0, h.Scene.RunningSequences);
    }

    [Fact]
    public void An_original_of_another_make_gets_a_copy_of_its_own_and_only_roots_of_the_scene_retire()
    {
        var (h, template, pool, _) = Table();
        using var _ = h;
        var first = pool.Spawn(template, Vector3.Zero);
        pool.Retire(first);
        h.Advance(1.1);
        var other = h.Scene.CreateTemplate("block");
        other.Add(new Rigidbody());

        var block = pool.Spawn(other, Vector3.Zero);
        Assert.NotSame(first, block);
        Assert.Equal("block", block.Name);
        Assert.Null(block.GetComponent<Marble>());
        // Asking for a copy of another template emptied the pool: the kept marble is given up, and
        // the next marble is a new one too.
        Assert.Equal(0, pool.Kept);

        var marble = pool.Spawn(template, Vector3.Zero);
        Assert.NotSame(first, marble);
        // A child can't be retired by itself; the pool answers with an exception.
        Assert.Throws<InvalidOperationException>(() => pool.Retire(marble.GetChild(0)));
    }
}
