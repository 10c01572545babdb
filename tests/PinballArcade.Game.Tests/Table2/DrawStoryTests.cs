using PinballArcade.Game.Story;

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
        Assert.Contains(story.Targets, x => x.Light.ActiveSelf);

        // Still lit long after the draw, for as long as the ball is in play.
        t.H.Advance(3);
        Assert.All(story.Targets, x => Assert.Equal(x.Number == target, x.Light.ActiveSelf));

        int miss = (target % 5) + 1;
        t.DropInto(t.HoleNumbered(miss));
        t.H.WaitFor(() => story.ShowingMiss, 1, "the miss cue");
        Assert.True(story.Covered, "the next number waits under the cover while MISS is up");
        Assert.DoesNotContain(story.Targets, x => x.Light.ActiveSelf);
        t.H.WaitFor(() => !story.ShowingMiss, 2, "the miss cue to go");
        Assert.True(story.Covered, "the miss cue comes before the next draw shows");
        t.H.WaitFor(() => !story.Covered, 1, "the next draw");
        Assert.All(story.Targets, x => Assert.Equal(x.Number == t.Juego.NumeroNuevoParaJugar, x.Light.ActiveSelf));
    }
}
