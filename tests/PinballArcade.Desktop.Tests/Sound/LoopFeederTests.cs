/*
 * Tests how LoopFeeder cuts a clip into blocks: wrapping while looping, ending in silence
 * otherwise, and switching between the two midway. The tests call Start, then Fill repeatedly, and
 * compare the samples written, the count returned and Finished.
 */
using PinballArcade.Desktop.Sound;

namespace PinballArcade.Desktop.Tests.Sound;

public class LoopFeederTests
{
    /// <summary>
    /// Sample i has the value i, so a heard value tells its own position and any gap or repeat
    /// shows.
    /// </summary>
    private static readonly float[] Clip = Enumerable.Range(0, 100).Select(i => (float)i).ToArray();

    /// <summary>
    /// Block sizes cover a single sample, one that does not divide 100, the exact clip length, and
    /// 333, which wraps several times in one call. The last row starts at 42 and wraps inside its
    /// first block.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    [InlineData(100, 0)]
    [InlineData(333, 0)]
    [InlineData(64, 42)]
    public void A_looping_clip_reads_on_across_its_end_without_a_gap_or_a_repeat(int block, int startAt)
    {
        var feeder = new LoopFeeder();
        feeder.Start(Clip, startAt, looping: true);
        var heard = new List<float>();
        var buffer = new float[block];
        while (heard.Count < 1000)
        {
            Assert.Equal(block, feeder.Fill(buffer));
            heard.AddRange(buffer);
        }

        for (int i = 0; i < heard.Count; i++)
        {
            // Starting at 42, for example, heard[58] must be (42 + 58) % 100 = 0.
            Assert.Equal((startAt + i) % Clip.Length, heard[i]);
        }

        Assert.False(feeder.Finished);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(100)]
    [InlineData(256)]
    public void A_clip_that_does_not_loop_ends_in_silence_and_says_it_finished(int block)
    {
        var feeder = new LoopFeeder();
        feeder.Start(Clip, 0, looping: false);
        var heard = new List<float>();
        var counts = new List<int>();
        var buffer = new float[block];
        // The limit of 12 stops a feeder that never finishes from hanging the test; blocks of 30
        // need only four fills to cover the clip, returning 30, 30, 30 and 10.
        for (int i = 0; i < 12 && !feeder.Finished; i++)
        {
            // A value that is neither in the clip nor silence, so samples that Fill leaves
            // untouched are caught.
            Array.Fill(buffer, -1f);
            counts.Add(feeder.Fill(buffer));
            heard.AddRange(buffer);
        }

        Assert.True(feeder.Finished);
        Assert.Equal(Clip.Length, counts.Sum());
        Assert.Equal(Clip, heard.Take(Clip.Length));
        Assert.All(heard.Skip(Clip.Length), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Turning_looping_off_mid_clip_plays_to_the_end_once_more()
    {
        var feeder = new LoopFeeder();
        feeder.Start(Clip, 0, looping: true);
        var buffer = new float[150];
        // 150 samples are one full pass and half of the next, leaving the feeder at sample 50.
        feeder.Fill(buffer);
        feeder.Looping = false;
        int last = feeder.Fill(buffer);
        // Fill returns the clip samples written, here the remaining 50, not the buffer's length of
        // 150.
        Assert.Equal(50, last);
        Assert.Equal(Enumerable.Range(50, 50).Select(i => (float)i), buffer.Take(50));
        Assert.True(feeder.Finished);
    }

    [Fact]
    public void An_empty_clip_is_silence_at_once()
    {
        var feeder = new LoopFeeder();
        // Combines an empty clip with looping and a start beyond its end, where wrapping by length
        // would divide by zero or never advance. Finished must be true even though looping is on.
        feeder.Start([], 5, looping: true);
        var buffer = new float[16];
        Array.Fill(buffer, 1f);
        Assert.Equal(0, feeder.Fill(buffer));
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.True(feeder.Finished);
    }
}
