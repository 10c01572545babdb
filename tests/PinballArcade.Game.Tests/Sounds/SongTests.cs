/*
 * Checks the song renderer and the note envelope through the sample values they give. Fixture
 * builds a four-bar song whose notes can all be moved by a number of beats, and the loop test
 * renders it twice to compare the results sample by sample. The other two tests stand alone: one
 * tries tempos the constructor must refuse, the other walks an envelope one sample step at a time.
 */
using PinballArcade.Game.Sounds;

namespace PinballArcade.Game.Tests.Sounds;

public sealed class SongTests
{
    private const int Rate = 8000;

    // Four bars at 120 bpm with something sounding across the loop's end in every way a track
    // can: a chord held over it, a lead whose echoes run past it, a ringing cymbal on the last
    // sixteenth, a swung off-beat bass.
    private static Song Fixture(double shift)
    {
        var song = new Song(120, 4, 4, Rate, swing: 1f / 6f);
        // Wraps a moved beat into the loop: with a shift of 9, beat 12 becomes 21 % 16 = 5.
        double At(double beat) => (beat + shift) % song.Beats;
        var lead = Voices.SquareLead with { EchoBeats = 0.75f, EchoRepeats = 3 };
        song.Chord(Voices.Pad, At(12), 4.5, [60, 64, 67]);
        song.Note(lead, At(14.5), 1.25, 76);
        song.Note(Voices.SawBass, At(15.5), 0.5, 36);
        song.Note(Voices.SawBass, At(2), 1, 43);
        song.Hit(Drums.Hat(Rate, open: true), At(15.75), 0.5f);
        song.Hit(Drums.Kick(Rate), At(0), 1f);
        return song;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(4.0)]
    [InlineData(9.0)]
    public void A_loop_is_one_endless_performance_so_starting_it_elsewhere_only_turns_it_round(double beats)
    {
        var loop = Fixture(0).Render();
        var turned = Fixture(beats).Render();
        // One beat is 8000 * 60 / 120 = 4000 samples, so a turn of 9 beats is 36000 of the loop's
        // 64000 samples.
        int by = (int)(beats * (Rate * 60 / 120));
        Assert.Equal(16 * Rate / 2, loop.Length);
        for (int i = 0; i < loop.Length; i++)
        {
            // Adding the length before the remainder keeps the index from going below zero while i
            // is less than the turn.
            float expected = loop[(i - by + loop.Length) % loop.Length];
            Assert.True(MathF.Abs(turned[i] - expected) < 1e-4f, $"sample {i}: {turned[i]} where the turned loop has {expected}");
        }
    }

    [Theory]
    [InlineData(128)]
    [InlineData(97)]
    public void A_tempo_whose_beat_is_not_a_whole_number_of_samples_is_refused(int bpm) =>
        Assert.Throws<ArgumentException>(() => new Song(bpm, 4, 8, 44100));

    /// <summary>
    /// The rows release the note at different stages: after attack and decay have ended, during the
    /// decay, and during the attack (held 0.02 s of 0.08 s).
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.2f, 0.6f, 0.05f, 0.5f)]
    [InlineData(0.003f, 0.1f, 0f, 0.03f, 0.01f)]
    [InlineData(0.08f, 0.6f, 0.7f, 0.3f, 0.02f)]
    public void A_note_rises_from_silence_and_falls_back_to_exactly_silence_without_a_jump(float attack, float decay, float sustain, float release, float held)
    {
        var envelope = new Envelope(attack, decay, sustain, release);
        const float Step = 1f / 44100;
        Assert.Equal(0f, envelope.Level(0f, held));
        Assert.Equal(0f, envelope.Level(envelope.Length(held), held));
        float previous = 0f;
        // Runs 0.01 s past the envelope's end, so a level that came back after the release would
        // be caught too.
        for (float t = Step; t < envelope.Length(held) + 0.01f; t += Step)
        {
            float level = envelope.Level(t, held);
            Assert.InRange(level, 0f, 1f);
            Assert.True(MathF.Abs(level - previous) < 0.02f, $"the level jumps at {t} s");
            previous = level;
        }
    }
}
