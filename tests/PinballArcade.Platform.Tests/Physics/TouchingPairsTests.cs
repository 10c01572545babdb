using PinballArcade.Platform.Physics;

namespace PinballArcade.Platform.Tests.Physics;

/// <summary>The order the touching pairs are visited in decides the order of a step's leave and stay
/// events, so a replay must visit them in the same order as the game it replays.</summary>
public class TouchingPairsTests
{
    // The step a pair began stands in for the pair: the store never looks at its colliders.
    private static PhysicsWorld.TouchingPair Pair(long key) => new(null!, null!, true, key);

    private static List<long> Visit(TouchingPairs pairs)
    {
        var seen = new List<long>();
        foreach (ref readonly var pair in pairs)
        {
            seen.Add(pair.SinceStep);
        }

        return seen;
    }

    [Theory]
    [InlineData(5)] // few enough to be looked up by a look down the keys
    [InlineData(70)] // more than a hash lookup's worth, and places past the first word of bits
    public void A_pair_takes_the_place_freed_last_or_a_new_one_after_the_rest_and_is_visited_there(int count)
    {
        var pairs = new TouchingPairs();
        var order = new List<long>();
        for (long k = 1; k <= count; k++)
        {
            Assert.True(pairs.TryAdd(k, Pair(k)));
            order.Add(k);
        }

        Assert.False(pairs.TryAdd(3, Pair(99)), "a known key is not added twice");
        Assert.True(pairs.Remove(2, out var second));
        Assert.Equal(2, second.SinceStep);
        Assert.True(pairs.Remove(count - 1, out _));
        Assert.False(pairs.Remove(2, out _), "a key already dropped");

        // The last place freed is taken first, then the one before it, then a new place.
        Assert.True(pairs.TryAdd(100, Pair(100)));
        Assert.True(pairs.TryAdd(101, Pair(101)));
        Assert.True(pairs.TryAdd(102, Pair(102)));
        order[count - 2] = 100;
        order[1] = 101;
        order.Add(102);

        Assert.Equal(order, Visit(pairs));
        Assert.Equal(count + 1, pairs.Count);
        Assert.True(pairs.Contains(101));
        Assert.True(pairs.Contains(count));
        Assert.False(pairs.Contains(2));
        Assert.False(pairs.Contains(count - 1));
    }

    [Fact]
    public void Pairs_that_all_ended_leave_nothing_to_visit_and_their_places_are_taken_again_from_the_last()
    {
        var pairs = new TouchingPairs();
        for (long k = 1; k <= 3; k++)
        {
            pairs.TryAdd(k, Pair(k));
        }

        for (long k = 1; k <= 3; k++)
        {
            pairs.Remove(k, out _);
        }

        Assert.Empty(Visit(pairs));
        Assert.False(pairs.Contains(1));

        // Freed 1, 2, 3: taken 3's place, then 2's, then 1's.
        pairs.TryAdd(7, Pair(7));
        pairs.TryAdd(8, Pair(8));
        pairs.TryAdd(9, Pair(9));
        Assert.Equal([9L, 8L, 7L], Visit(pairs));
    }
}
