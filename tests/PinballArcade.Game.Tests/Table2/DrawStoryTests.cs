/*
 * Checks the order in which DrawStory presents a draw: the number stays covered while the disc
 * flips, then its holes light up, and a miss shows its cue before the next number is uncovered.
 * The rules switch their sparkles on while the cover is still up, so an active object does not
 * mean a visible one. The sparkle test therefore collects the active effects with Sparkles and
 * asks Shows whether any particle has opacity at that moment.
 */
using PinballArcade.Game.Story;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Table2;

public sealed class DrawStoryTests
{
    [Fact]
    public void The_target_shows_only_as_the_flip_ends_its_holes_stay_lit_and_a_miss_is_called_before_the_next_draw()
    {
        using var t = Table2Play.Start(500, 40);
        var story = t.H.Find<DrawStory>();
        t.H.Advance(0.5);
        Assert.True(story.Covered, "the number is under the cover while the disc flips");
        Assert.DoesNotContain(story.Targets, x => x.Light.ActiveSelf);

        t.H.Advance(1.2);
        Assert.False(story.Covered);
        int target = t.Juego.NumeroNuevoParaJugar;
        Assert.All(story.Targets, x => Assert.Equal(x.Number == target, x.Light.ActiveSelf));
        // The check above would also pass if no hole bore the target's number, so at least one
        // light has to be on.
        Assert.Contains(story.Targets, x => x.Light.ActiveSelf);

        // Still lit long after the draw, for as long as the ball is in play.
        t.H.Advance(3);
        Assert.All(story.Targets, x => Assert.Equal(x.Number == target, x.Light.ActiveSelf));

        // Gives another number from 1 to 5 whatever the target: 2 becomes 3, and 5 wraps round to
        // 1.
        int miss = (target % 5) + 1;
        t.DropInto(t.HoleNumbered(miss));
        t.H.WaitFor(() => story.ShowingMiss, 1, "the miss cue");
        Assert.True(story.Covered, "the next number waits under the cover while MISS is up");
        Assert.DoesNotContain(story.Targets, x => x.Light.ActiveSelf);
        t.H.WaitFor(() => !story.ShowingMiss, 2, "the miss cue to go");
        Assert.True(story.Covered, "the miss cue comes before the next draw shows");
        t.H.WaitFor(() => !story.Covered, 1, "the next draw");
        // The target is read again because the miss has drawn a new one.
        Assert.All(story.Targets, x => Assert.Equal(x.Number == t.Juego.NumeroNuevoParaJugar, x.Light.ActiveSelf));
    }

    [Fact]
    public void The_sparkles_over_the_drawn_numbers_slots_stay_dark_until_the_number_shows()
    {
        using var t = Table2Play.Start(500, 40);
        var story = t.H.Find<DrawStory>();
        // The first round covers the opening draw, the second the draw that the miss at the end of
        // the first brings.
        for (int draw = 0; draw < 2; draw++)
        {
            t.H.WaitFor(() => Sparkles(t.Juego).Count == 2, 3, "the rules' sparkles of the draw");
            Assert.True(story.Covered);
            int frames = 0;
            while (story.Covered)
            {
                Assert.All(Sparkles(t.Juego), e => Assert.False(Shows(e, t.H.Now), $"a sparkle of draw {draw} shows under the cover"));
                t.H.Step();
                // A limit of 200 frames, a little over 3 s, turns a cover that never lifts into a
                // failure instead of an endless loop.
                Assert.True(++frames < 200, "the number was never revealed");
            }

            t.H.Advance(0.3);
            Assert.All(Sparkles(t.Juego), e => Assert.True(Shows(e, t.H.Now), "the sparkles play once the number shows"));

            // A miss while the disc still flips brings the next draw, whose sparkles wait for their
            // own number although the flip never stopped.
            t.DropInto(t.HoleNumbered((t.Juego.NumeroNuevoParaJugar % 5) + 1));
            t.H.WaitFor(() => story.ShowingMiss, 1, "the miss cue");
        }
    }

    private static List<ParticleEffect> Sparkles(CodigoContadorPuntosPinball2 juego)
    {
        var shown = new List<ParticleEffect>();
        foreach (var p in juego.gameObjectParticulas)
        {
            // An effect under an inactive parent is left out even if its own flag is on.
            if (p.ActiveInHierarchy)
            {
                shown.Add(p.GetComponent<ParticleEffect>()!);
            }
        }

        return shown;
    }

    // What the renderer draws of an effect: every particle at the effect's age.
    private static bool Shows(ParticleEffect effect, double now)
    {
        for (int i = 0; i < effect.Count; i++)
        {
            // The age runs from the moment the effect was shown; one particle above zero opacity
            // is enough to call it visible.
            if (effect.Evaluate(i, now - effect.ShownAt).Alpha > 0f)
            {
                return true;
            }
        }

        return false;
    }
}
