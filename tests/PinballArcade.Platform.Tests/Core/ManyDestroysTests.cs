/*
 * Spawns 400 two-object copies of a template, gives each its own delayed destroy, and after every
 * frame checks which are gone, how many calls each received and how many objects the scene still
 * holds. A keeper object that is never destroyed shows that the removals leave the rest of the
 * scene alone.
 */
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

public class ManyDestroysTests
{
    /// <summary>Counts its own per-frame calls, both passes.</summary>
    private sealed class Ticker : Component
    {
        public int Updates { get; private set; }

        public int Lates { get; private set; }

        public bool Gone { get; private set; }

        protected override void OnUpdate() => Updates++;

        protected override void OnLateUpdate() => Lates++;

        protected override void OnDestroyed() => Gone = true;
    }

    [Fact]
    public void Hundreds_of_spawned_objects_destroyed_at_their_own_times_leave_when_due_and_leave_the_scene_as_it_was()
    {
        using var h = Harness.With(("s", scene =>
        {
            var template = scene.CreateTemplate("spark");
            template.AddComponent<Ticker>();
            template.CreateChild("glint").AddComponent<Ticker>();
            scene.CreateObject("keeper").AddComponent<Ticker>();
        }
        ));
        h.Load("s");
        var scene = h.Scene;
        int objects = scene.Objects.Count;
        int roots = scene.Roots.Count;

        // 400 sparks, each to go 1 to 40 frames from now, asked in no particular order.
        var sparks = new List<(GameObject Go, int Frames)>();
        for (int i = 0; i < 400; i++)
        {
            var spark = scene.Spawn(scene.Templates[0]);
            // 17 and 40 share no factor, so the values 1 to 40 come up ten times each, in
            // scattered order: i = 0, 1, 2, 3 give 1, 18, 35, 12.
            int frames = 1 + ((i * 17) % 40);
            scene.Destroy(spark, frames / 60f);
            sparks.Add((spark, frames));
        }

        // A spark lives through the frames up to the one its time comes in, and no further.
        for (int frame = 1; frame <= 42; frame++)
        {
            h.Step();
            foreach (var (go, frames) in sparks)
            {
                var ticker = go.GetComponent<Ticker>()!;
                Assert.Equal(frame >= frames, go.IsDestroyed);
                Assert.Equal(go.IsDestroyed, ticker.Gone);
                // A spark due in frame 12 has 5 updates after frame 5, and 12 after frame 12 and
                // every later one.
                Assert.Equal(Math.Min(frame, frames), ticker.Updates);
                // The child's late calls must match the root's updates, so a spark's last frame is
                // a whole one for both objects.
                Assert.Equal(ticker.Updates, go.GetChild(0).GetComponent<Ticker>()!.Lates);
            }

            int live = sparks.Count(s => !s.Go.IsDestroyed);
            Assert.Equal(objects + (2 * live), scene.Objects.Count);
            Assert.Equal(roots + live, scene.Roots.Count);
            Assert.Equal(live, Count(scene));
        }

        Assert.Equal(objects, scene.Objects.Count);
        Assert.All(scene.Objects, o => Assert.False(o.IsDestroyed));
        Assert.Same(scene.Find("keeper"), scene.FindComponent<Ticker>()!.GameObject);
        Assert.Equal(42, scene.Find("keeper")!.GetComponent<Ticker>()!.Updates);
    }

    private static int Count(Scene scene)
    {
        var found = new List<Ticker>();
        scene.FindComponents(found);
        // Takes off the keeper's ticker and halves the rest, as a spark has two: 10 live sparks
        // give 21 found, hence 10.
        return (found.Count - 1) / 2;
    }
}
