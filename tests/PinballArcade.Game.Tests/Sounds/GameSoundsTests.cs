/*
 * Checks the game's synthesised sounds by measuring their samples: level, clean ends, seamless
 * loops, variety and the balance of the mix. Most tests read the catalogue held by MadeSounds,
 * which the collection shares, so that costly samples need not be made again for each case. Two
 * tests need a different source: one takes a host's own catalogue to show that silent play makes
 * nothing, the other builds a second catalogue to compare. The theories pass names or indices and
 * look up the clip inside the test.
 */
using PinballArcade.Game.Sounds;
using PinballArcade.Platform.Audio;
using Xunit.Abstractions;

namespace PinballArcade.Game.Tests.Sounds;

[Collection(MadeSoundsGroup.Name)]
public sealed class GameSoundsTests(MadeSounds made, ITestOutputHelper output)
{
    private const int Rate = AudioClip.DefaultSampleRate;

    public static TheoryData<string> Effects => [.. new GameSounds().Effects.Select(c => c.Name)];

    /// <summary>
    /// The index selects both the clip and its style, so Tracks and TrackBook.Styles must keep the
    /// same order and this count must follow their length.
    /// </summary>
    public static TheoryData<int> Tracks => [.. Enumerable.Range(0, 8)];

    [Fact]
    public void Playing_the_scenes_without_sound_makes_no_samples()
    {
        using var h = GameHarness.Create();
        foreach (string scene in PinballGame.SceneNames)
        {
            h.Load(scene);
            h.Advance(2.0);
        }

        var sounds = GameSounds.For(h.Host);
        Assert.Same(sounds, GameSounds.For(h.Host));
        Assert.Equal(20, sounds.All.Count());
        // Making samples takes time, so loading and running the scenes must not do it while no
        // sound is played.
        Assert.All(sounds.All, clip => Assert.False(clip.IsMade, $"{clip.Name} was made"));
        // Names have to be unique because the effect tests look clips up by name.
        Assert.Equal(sounds.All.Count(), sounds.All.Select(c => c.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_loud_enough_below_full_scale_without_DC_and_starts_and_ends_at_rest(string name)
    {
        var clip = made.Clip(name);
        var s = clip.Samples;
        Assert.Equal(clip.SampleCount, s.Length);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 3f);
        AssertLevels(s);

        // Short fades at both ends: the very first and last samples are silent, the fade is smooth.
        Assert.Equal(0f, s[0]);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 1e-3f);
        // The start may rise faster than the end may fall: steps of up to 0.2 within the first 40
        // samples, but less than 0.05 across the last 200.
        Assert.True(Measure.MaxStep(s, 0, 40) < 0.2f, "the start clicks");
        Assert.True(Measure.MaxStep(s, s.Length - 200, s.Length) < 0.05f, "the end clicks");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_track_is_10_to_30_s_of_whole_bars_and_its_end_flows_into_its_start(int index)
    {
        var clip = made.Sounds.Tracks[index];
        var style = TrackBook.Styles[index];
        var s = clip.Samples;
        Assert.Equal(clip.SampleCount, s.Length);
        Assert.InRange(clip.Length, 10f, 30f);
        // Samples in one bar; 4 beats at 120 beats per minute last 2 seconds, or 2 * Rate samples.
        // The division is in integers, so a tempo that does not divide evenly would cut each bar
        // short, which the comparison with the exact duration below is there to notice.
        int bar = style.BeatsPerBar * Rate * 60 / style.Bpm;
        Assert.Equal(0, s.Length % bar);
        Assert.Equal(style.Bars, s.Length / bar);
        Assert.Equal(style.Bars * style.BeatsPerBar * 60.0 / style.Bpm, s.Length / (double)Rate, 6);
        AssertLevels(s);

        // The seam is the start of bar 1 and must sound like the start of any other bar: the
        // level just after it follows on from the level just before, as it does at every bar
        // line inside the loop. A note cut off at the end, or a tail missing at the start, jumps.
        float seam = Measure.LevelJump(s, 0);
        float worstBar = 0f;
        for (int b = 1; b < style.Bars; b++)
        {
            worstBar = MathF.Max(worstBar, Measure.LevelJump(s, b * bar));
        }

        output.WriteLine($"{clip.Name}: level jump at the seam {seam:0.00000}, at the other bar lines up to {worstBar:0.00000}");
        Assert.True(seam <= worstBar * 1.05f, $"the seam jumps by {seam}, the bar lines inside the loop by at most {worstBar}");
    }

    [Fact]
    public void The_tracks_differ_in_key_tempo_and_feel()
    {
        var styles = TrackBook.Styles;
        Assert.Equal(8, styles.Length);
        Assert.Equal(8, styles.Select(s => s.Bpm).Distinct().Count());
        // Taking the tonic modulo 12 ignores the octave, so two tracks in the same key do not pass
        // as different just because one is written higher.
        Assert.Equal(8, styles.Select(s => (s.Key.Tonic % 12, s.Key.Minor)).Distinct().Count());
        Assert.Equal(8, styles.Select(s => (s.Bass, s.Chords, s.Second, s.BeatsPerBar, s.Swing > 0)).Distinct().Count());
    }

    [Fact]
    public void The_effects_are_told_apart_by_length_or_brightness()
    {
        var measured = made.Sounds.Effects
            .Select(c => (c.Name, c.Length, Centroid: Measure.Centroid(c.Samples, Rate)))
            .ToArray();
        foreach (var (name, length, centroid) in measured)
        {
            output.WriteLine($"{name,-20} {length,5:0.00} s {centroid,7:0} Hz");
        }

        foreach (var a in measured)
        {
            // The ordinal comparison takes each pair once and leaves out comparing a clip with
            // itself.
            foreach (var b in measured.Where(m => string.CompareOrdinal(m.Name, a.Name) > 0))
            {
                double lengths = Math.Max(a.Length, b.Length) / Math.Min(a.Length, b.Length);
                double centroids = Math.Max(a.Centroid, b.Centroid) / Math.Min(a.Centroid, b.Centroid);
                // Both ratios are larger over smaller, so they are at least 1, and one clear
                // difference is enough. Clips of 1.0 s and 1.2 s pass by length; 1.00 s and 1.05 s
                // need brightness, for example 1000 Hz against 1200 Hz.
                Assert.True(lengths >= 1.1 || centroids >= 1.15, $"{a.Name} and {b.Name} are alike: lengths x{lengths:0.00}, centroids x{centroids:0.00}");
            }
        }
    }

    /// <summary>
    /// Compares the samples exactly, so any randomness used in making an effect has to repeat from
    /// one catalogue to the next.
    /// </summary>
    [Fact]
    public void A_catalogue_made_again_makes_the_same_samples()
    {
        var again = new GameSounds();
        foreach (var (first, second) in made.Sounds.Effects.Zip(again.Effects))
        {
            Assert.Equal(first.Samples, second.Samples);
        }
    }

    [Fact]
    public void The_mix_puts_the_effects_above_the_music_and_the_win_jingles_above_the_effects()
    {
        var sounds = made.Sounds;
        AudioClip[] jingles = [sounds.Table1Won, sounds.Table2Won, sounds.Table2TargetHole];
        var effects = sounds.Effects.Except(jingles).ToArray();
        // Decibels make the margins below ratios: 2 dB is a factor of about 1.26 in loudness.
        // Since the quietest of one group is held against the loudest of the next, the two steps
        // add up to at least 4 dB between music and jingles.
        double Db(AudioClip c) => 20 * Math.Log10(Mix.Loudness(c.Samples, c.SampleRate));
        double loudestTrack = sounds.Tracks.Max(Db);
        double quietestEffect = effects.Min(Db);
        double loudestEffect = effects.Max(Db);
        double quietestJingle = jingles.Min(Db);
        output.WriteLine($"music up to {loudestTrack:F1} dB, effects {quietestEffect:F1} to {loudestEffect:F1} dB, jingles from {quietestJingle:F1} dB");

        // Two decibels apart at least: a step the ear hears.
        Assert.True(quietestEffect >= loudestTrack + 2, $"an effect ({quietestEffect:F1} dB) is not clearly above the music ({loudestTrack:F1} dB)");
        Assert.True(quietestJingle >= loudestEffect + 2, $"a win jingle ({quietestJingle:F1} dB) is not clearly above the effects ({loudestEffect:F1} dB)");
    }

    /// <summary>
    /// Shared by effects and tracks. The lower bounds catch a clip that is nearly silent, the upper
    /// ones a clip that is too loud, and a mean near zero rules out a constant offset.
    /// </summary>
    private static void AssertLevels(float[] s)
    {
        // At most -1 dBFS; a dense effect is kept lower so that its loudness matches the rest
        // (a held tone at the effects' loudness peaks near -15 dBFS).
        Assert.InRange(SampleOps.Peak(s), 0.15f, 0.8913f);
        Assert.InRange(SampleOps.Rms(s), 0.05, 0.3);
        Assert.InRange(Math.Abs(SampleOps.Mean(s)), 0, 1e-3);
    }
}
