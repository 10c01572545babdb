namespace PinballArcade.Game.Sounds;

/// <summary>How the bass plays each bar's chord.</summary>
internal enum BassLine
{
    /// <summary>Eighth notes on the root, jumping an octave on the off-beats.</summary>
    OctaveEighths,

    /// <summary>Eighth notes on the root.</summary>
    Eighths,

    /// <summary>A walking line: root, third, fifth, and a step into the next chord.</summary>
    Walking,

    /// <summary>Root on the first beat, fifth on the third.</summary>
    OomPah,

    /// <summary>A syncopated sixteenth figure with octave and seventh.</summary>
    Funk,

    /// <summary>The root once a bar, long (waltz and half-time).</summary>
    Downbeat,
}

/// <summary>How the chords are played.</summary>
internal enum ChordPart
{
    None,

    /// <summary>Held for the bar.</summary>
    Pad,

    /// <summary>Short chords on every off-beat eighth.</summary>
    OffbeatStabs,

    /// <summary>Short chords on the second and fourth beats (or the second and third of a waltz).</summary>
    Afterbeats,

    /// <summary>The chord's notes one after another in sixteenths, up and down two octaves.</summary>
    Arpeggio,
}

/// <summary>Everything that makes one background track what it is.</summary>
internal sealed record TrackStyle
{
    public required string Name { get; init; }

    public required int Bpm { get; init; }

    public int BeatsPerBar { get; init; } = 4;

    public required int Bars { get; init; }

    public required Key Key { get; init; }

    /// <summary>The chord of each bar as a scale degree of the key, repeated over the bars.</summary>
    public required int[] Progression { get; init; }

    public bool Sevenths { get; init; }

    public float Swing { get; init; }

    /// <summary>Drum lanes, one character a sixteenth of a bar: x a hit, X an accent, g a ghost
    /// note, o an open hat, . nothing.</summary>
    public required string Kick { get; init; }

    public required string Snare { get; init; }

    public required string Hat { get; init; }

    /// <summary>Claps on the snare's lane when set.</summary>
    public bool Clap { get; init; }

    /// <summary>The snare lane in the last bar of every four; t and T are low and high toms.</summary>
    public string? Fill { get; init; }

    public required BassLine Bass { get; init; }

    public required Instrument BassVoice { get; init; }

    public required ChordPart Chords { get; init; }

    public required Instrument ChordVoice { get; init; }

    public ChordPart Second { get; init; } = ChordPart.None;

    public Instrument? SecondVoice { get; init; }

    public required Instrument Lead { get; init; }

    /// <summary>The melody's rhythm over two bars: x starts a note, - holds it, . rests.</summary>
    public required string Rhythm { get; init; }

    /// <summary>The rhythm of the contrasting phrase; <see cref="Rhythm"/> when null.</summary>
    public string? RhythmB { get; init; }

    /// <summary>The lowest note the melody may use.</summary>
    public int LeadFloor { get; init; } = 67;

    public uint Seed { get; init; } = 1;
}

/// <summary>
/// Writes a track from its style: drums from the lanes, a bass line and chords from the
/// progression, and a melody made of two motifs that follow the chords, in phrases of two bars
/// laid out A A' B A''. The result loops: the last bar leads back into the first.
/// </summary>
internal static class Composer
{
    private static readonly int[] ChordTones = [0, 2, 4, 7];
    private static readonly int[] Steps = [-1, 1, 1, -2, 2, -1];

    public static float[] Render(TrackStyle style, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(style);
        Check(style);
        var song = new Song(style.Bpm, style.BeatsPerBar, style.Bars, sampleRate, style.Swing);
        var kit = new Kit(sampleRate);
        for (int bar = 0; bar < style.Bars; bar++)
        {
            int degree = ChordAt(style, bar);
            int next = ChordAt(style, bar + 1);
            double start = bar * style.BeatsPerBar;
            DrumBar(song, style, kit, bar, start);
            BassBar(song, style, degree, next, start);
            ChordBar(song, style, style.Chords, style.ChordVoice, degree, start);
            if (style.SecondVoice != null)
            {
                ChordBar(song, style, style.Second, style.SecondVoice, degree, start);
            }
        }

        Melody(song, style);
        return song.Render();
    }

    // A lane or rhythm of the wrong length would shift every bar after it; refuse it outright.
    private static void Check(TrackStyle style)
    {
        int steps = style.BeatsPerBar * 4;
        foreach (var lane in (string?[])[style.Kick, style.Snare, style.Hat, style.Fill])
        {
            if (lane != null && lane.Length != steps)
            {
                throw new ArgumentException($"track {style.Name}: a drum lane of {lane.Length} steps, not {steps}", nameof(style));
            }
        }

        foreach (var rhythm in (string?[])[style.Rhythm, style.RhythmB])
        {
            if (rhythm != null && rhythm.Length != 2 * steps)
            {
                throw new ArgumentException($"track {style.Name}: a rhythm of {rhythm.Length} steps, not {2 * steps}", nameof(style));
            }
        }

        if (style.Bars % 2 != 0)
        {
            throw new ArgumentException($"track {style.Name}: the melody needs an even number of bars", nameof(style));
        }
    }

    private static int ChordAt(TrackStyle style, int bar) => style.Progression[bar % style.Progression.Length];

    private sealed class Kit(int sampleRate)
    {
        public float[] Kick { get; } = Drums.Kick(sampleRate);

        public float[] Snare { get; } = Drums.Snare(sampleRate);

        public float[] Clap { get; } = Drums.Clap(sampleRate);

        public float[] Hat { get; } = Drums.Hat(sampleRate);

        public float[] OpenHat { get; } = Drums.Hat(sampleRate, open: true);

        public float[] LowTom { get; } = Drums.Tom(sampleRate, 110f);

        public float[] HighTom { get; } = Drums.Tom(sampleRate, 180f);
    }

    private static void DrumBar(Song song, TrackStyle style, Kit kit, int bar, double start)
    {
        bool fill = style.Fill != null && bar % 4 == 3;
        string snare = fill ? style.Fill! : style.Snare;
        int steps = style.BeatsPerBar * 4;
        for (int i = 0; i < steps; i++)
        {
            double beat = start + (i / 4.0);
            switch (Lane(style.Kick, i))
            {
                case 'x':
                    song.Hit(kit.Kick, beat, 0.9f);
                    break;
                case 'X':
                    song.Hit(kit.Kick, beat, 1f);
                    break;
            }

            var back = style.Clap ? kit.Clap : kit.Snare;
            switch (Lane(snare, i))
            {
                case 'x':
                    song.Hit(back, beat, 0.6f);
                    break;
                case 'X':
                    song.Hit(back, beat, 0.75f);
                    break;
                case 'g':
                    song.Hit(kit.Snare, beat, 0.18f);
                    break;
                case 't':
                    song.Hit(kit.LowTom, beat, 0.55f);
                    break;
                case 'T':
                    song.Hit(kit.HighTom, beat, 0.5f);
                    break;
            }

            switch (Lane(style.Hat, i))
            {
                case 'x':
                    song.Hit(kit.Hat, beat, i % 4 == 0 ? 0.3f : i % 2 == 0 ? 0.22f : 0.14f);
                    break;
                case 'o':
                    song.Hit(kit.OpenHat, beat, 0.2f);
                    break;
            }
        }
    }

    private static char Lane(string lane, int step) => step < lane.Length ? lane[step] : '.';

    private static void BassBar(Song song, TrackStyle style, int degree, int next, double start)
    {
        var key = style.Key;
        int root = InRange(key.Note(degree) - 24, 33, 45);
        var voice = style.BassVoice;
        int beats = style.BeatsPerBar;
        switch (style.Bass)
        {
            case BassLine.OctaveEighths:
            case BassLine.Eighths:
                for (int i = 0; i < beats * 2; i++)
                {
                    int octave = style.Bass == BassLine.OctaveEighths && i % 2 == 1 ? 12 : 0;
                    song.Note(voice, start + (i * 0.5), 0.4, root + octave, i % 2 == 0 ? 1f : 0.8f);
                }

                break;
            case BassLine.Walking:
                int third = root + (key.Note(degree + 2) - key.Note(degree));
                int fifth = root + (key.Note(degree + 4) - key.Note(degree));
                int target = InRange(key.Note(next) - 24, 33, 45);
                int approach = target > root ? target - 1 : target + 1;
                int[] walk = [root, third, fifth, approach];
                for (int i = 0; i < beats; i++)
                {
                    song.Note(voice, start + i, 0.85, walk[i % walk.Length], i == 0 ? 1f : 0.85f);
                }

                break;
            case BassLine.OomPah:
                song.Note(voice, start, 0.8, root);
                song.Note(voice, start + 2, 0.8, root - 5, 0.85f);
                break;
            case BassLine.Funk:
                // Root, a ghosted root, the octave, the flat seventh and the fifth on the off-beats.
                (double At, int Interval, float Velocity)[] figure =
                    [(0, 0, 1f), (0.75, 0, 0.6f), (1.5, 12, 0.9f), (2.5, 0, 0.9f), (3, 10, 0.7f), (3.5, 7, 0.85f)];
                foreach (var (at, interval, velocity) in figure)
                {
                    song.Note(voice, start + at, 0.22, root + interval, velocity);
                }

                break;
            default:
                song.Note(voice, start, beats * 0.9, root);
                break;
        }
    }

    private static void ChordBar(Song song, TrackStyle style, ChordPart part, Instrument voice, int degree, double start)
    {
        var notes = Voiced(style.Key.Chord(degree, style.Sevenths));
        int beats = style.BeatsPerBar;
        switch (part)
        {
            case ChordPart.Pad:
                song.Chord(voice, start, beats - 0.1, notes, 0.8f);
                break;
            case ChordPart.OffbeatStabs:
                for (int i = 0; i < beats; i++)
                {
                    song.Chord(voice, start + i + 0.5, 0.2, notes, 0.8f);
                }

                break;
            case ChordPart.Afterbeats:
                for (int i = 1; i < beats; i += beats == 3 ? 1 : 2)
                {
                    song.Chord(voice, start + i, 0.35, notes, 0.85f);
                }

                break;
            case ChordPart.Arpeggio:
                int[] up = [notes[0], notes[1], notes[2], notes[0] + 12, notes[1] + 12, notes[2] + 12, notes[0] + 24, notes[2] + 12];
                for (int i = 0; i < beats * 4; i++)
                {
                    int cycle = i % 14;
                    int index = cycle < 8 ? cycle : 14 - cycle;
                    song.Note(voice, start + (i * 0.25), 0.18, up[Math.Min(index, up.Length - 1)], i % 4 == 0 ? 1f : 0.7f);
                }

                break;
        }
    }

    // Keeps the chord's notes between G3 and F#4 so that the changes move by small steps.
    private static int[] Voiced(int[] chord)
    {
        var notes = new int[chord.Length];
        for (int i = 0; i < chord.Length; i++)
        {
            notes[i] = InRange(chord[i], 55, 66);
        }

        Array.Sort(notes);
        return notes;
    }

    private static int InRange(int note, int low, int high)
    {
        while (note < low)
        {
            note += 12;
        }

        while (note > high)
        {
            note -= 12;
        }

        return note;
    }

    private static void Melody(Song song, TrackStyle style)
    {
        var noise = new Noise(style.Seed * 2654435761u);
        var rhythmA = Parse(style.Rhythm);
        var rhythmB = Parse(style.RhythmB ?? style.Rhythm);
        var motifA = Motif(rhythmA, ref noise);
        var motifB = Motif(rhythmB, ref noise);
        int phrases = style.Bars / 2;
        int stepsPerBar = style.BeatsPerBar * 4;
        for (int p = 0; p < phrases; p++)
        {
            int kind = p == phrases - 1 ? 3 : p % 4;
            bool contrast = kind == 2;
            var rhythm = contrast ? rhythmB : rhythmA;
            var motif = contrast ? motifB : motifA;
            for (int n = 0; n < rhythm.Count; n++)
            {
                var (step, length) = rhythm[n];
                int offset = motif[n];
                bool last = n == rhythm.Count - 1;
                if (last && kind == 1)
                {
                    offset = 2;
                }
                else if (last && kind == 3)
                {
                    offset = 0;
                }

                int bar = (p * 2) + (step / stepsPerBar);
                int degree = ChordAt(style, bar) + offset;
                int note = InRange(style.Key.Note(degree) + 12, style.LeadFloor, style.LeadFloor + 17);
                double beat = (p * 2 * style.BeatsPerBar) + (step / 4.0);
                song.Note(style.Lead, beat, (length / 4.0) - 0.05, note, step % 4 == 0 ? 1f : 0.85f);
            }
        }
    }

    private static List<(int Step, int Length)> Parse(string rhythm)
    {
        var notes = new List<(int Step, int Length)>();
        for (int i = 0; i < rhythm.Length; i++)
        {
            if (rhythm[i] != 'x')
            {
                continue;
            }

            int length = 1;
            while (i + length < rhythm.Length && rhythm[i + length] == '-')
            {
                length++;
            }

            notes.Add((i, length));
        }

        return notes;
    }

    // A motif as scale steps above each note's chord root: chord tones on the beats, steps between.
    private static int[] Motif(List<(int Step, int Length)> rhythm, ref Noise noise)
    {
        var offsets = new int[rhythm.Count];
        int previous = ChordTones[1 + noise.Below(2)];
        for (int n = 0; n < rhythm.Count; n++)
        {
            int offset;
            if (rhythm[n].Step % 4 == 0)
            {
                offset = NearestChordTone(previous, noise.Below(3) == 0);
            }
            else
            {
                offset = Math.Clamp(previous + Steps[noise.Below(Steps.Length)], -2, 9);
            }

            offsets[n] = offset;
            previous = offset;
        }

        return offsets;
    }

    private static int NearestChordTone(int from, bool secondNearest)
    {
        int best = ChordTones[0];
        int second = ChordTones[1];
        foreach (int tone in ChordTones)
        {
            if (Math.Abs(tone - from) < Math.Abs(best - from))
            {
                second = best;
                best = tone;
            }
            else if (tone != best && Math.Abs(tone - from) < Math.Abs(second - from))
            {
                second = tone;
            }
        }

        return secondNearest ? second : best;
    }
}
