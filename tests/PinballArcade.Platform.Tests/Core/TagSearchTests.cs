/*
 * Compares the scene's tag search with a plain walk of its objects after each of 400 random
 * changes. A change retags, retires, destroys or spawns an object, or lets frames run, and the
 * searches follow at once, so they also see the state before the next frame.
 */
using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

/// <summary>The scene keeps its tagged objects apart; a search must still find what a walk of
/// every live object in creation order finds, whatever retags, destroys and spawns came before.</summary>
public class TagSearchTests
{
    [Fact]
    public void A_tag_search_finds_what_a_walk_of_the_live_objects_finds_in_the_same_order()
    {
        GameObject? template = null;
        using var h = Harness.With(("s", scene =>
        {
            template = scene.CreateTemplate("ball");
            template.Tag = "ball";
            template.CreateChild("glow").Tag = "glow";
            for (int i = 0; i < 6; i++)
            {
                scene.CreateObject("o" + i).Tag = i % 2 == 0 ? "ball" : "pin";
            }
        }
        ));
        h.Load("s");
        var scene = h.Scene;
        var pool = new ObjectPool(scene, static (_, _) => { });
        // The fixed seed repeats the same run of changes, so a failure can be reproduced.
        var random = new Random(7);
        var found = new List<GameObject>();
        for (int step = 0; step < 400; step++)
        {
            var live = scene.Objects;
            var some = live[random.Next(live.Count)];
            switch (random.Next(6))
            {
                case 0:
                    some.Tag = random.Next(3) switch { 0 => "ball", 1 => "pin", _ => GameObject.Untagged };
                    break;
                // An object with a parent fails the guard and falls to the default case, which
                // runs frames instead.
                case 1 when some.Parent == null:
                    pool.Retire(some);
                    break;
                case 2:
                    scene.Destroy(some);
                    break;
                case 3:
                    pool.Spawn(template!, default);
                    break;
                case 4:
                    scene.Spawn(some);
                    break;
                default:
                    h.Step();
                    h.Advance(0.3);
                    break;
            }

            // No line here assigns "none", so it stands for a tag nobody was given.
            foreach (string tag in new[] { "ball", "pin", "glow", GameObject.Untagged, "none" })
            {
                // The list is reused, so leftovers of the previous search must go before it is
                // compared.
                found.Clear();
                scene.FindObjectsWithTag(tag, found);
                var walked = new List<GameObject>();
                foreach (var go in scene.Objects)
                {
                    if (go.Tag == tag)
                    {
                        walked.Add(go);
                    }
                }

                // Comparing lists checks the order as well as the members.
                Assert.Equal(walked, found);
            }
        }
    }
}
