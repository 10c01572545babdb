namespace PinballArcade.Game.Sounds;

/// <summary>
/// A tiny sequencer for a looping track: notes and drum hits placed by beat, rendered into one
/// loop of an exact whole number of bars. The loop is rendered round: whatever sounds past its
/// end (a held chord, a cymbal's ring, an echo) is carried to its start, so played over and over
/// it is the same as one endless performance and the seam cannot click.
/// </summary>
internal sealed class Song
{
    private readonly List<NoteEvent> _notes = [];
    private readonly List<HitEvent> _hits = [];

    /// <summary>A song of <paramref name="bars"/> bars; the beat must be a whole number of samples
    /// so that the loop is exactly that many bars long.</summary>
    public Song(int bpm, int beatsPerBar, int bars, int sampleRate, float swing = 0f)
    {
        if ((sampleRate * 60) % bpm != 0)
        {
            throw new ArgumentException($"a beat at {bpm} bpm is not a whole number of samples", nameof(bpm));
        }

        Bpm = bpm;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
        SampleRate = sampleRate;
        Swing = swing;
        SamplesPerBeat = sampleRate * 60 / bpm;
    }

    public int Bpm { get; }

    public int BeatsPerBar { get; }

    public int Bars { get; }

    public int SampleRate { get; }

    /// <summary>How far the off-beat eighths are pushed late, as a share of a beat (1/6 is a triplet shuffle).</summary>
    public float Swing { get; }

    public int SamplesPerBeat { get; }

    public int Beats => BeatsPerBar * Bars;

    /// <summary>The loop's length in samples.</summary>
    public int Length => Beats * SamplesPerBeat;

    /// <summary>Plays a note of <paramref name="instrument"/> at <paramref name="beat"/> for <paramref name="beats"/>.</summary>
    public void Note(Instrument instrument, double beat, double beats, int note, float velocity = 1f)
    {
        _notes.Add(new NoteEvent(instrument, beat, beats, note, velocity));
        float level = velocity;
        for (int i = 1; i <= instrument.EchoRepeats; i++)
        {
            level *= instrument.EchoFeedback;
            _notes.Add(new NoteEvent(instrument, beat + (i * instrument.EchoBeats), beats, note, level));
        }
    }

    /// <summary>Plays every note of a chord.</summary>
    public void Chord(Instrument instrument, double beat, double beats, int[] notes, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(notes);
        foreach (int note in notes)
        {
            Note(instrument, beat, beats, note, velocity);
        }
    }

    /// <summary>Plays a drum hit.</summary>
    public void Hit(float[] sound, double beat, float velocity = 1f) => _hits.Add(new HitEvent(sound, beat, velocity));

    /// <summary>The sample at which a beat falls, swing applied.</summary>
    public int SampleAt(double beat)
    {
        double whole = Math.Floor(beat);
        double part = beat - whole;
        if (Swing > 0f)
        {
            double late = 0.5 + Swing;
            part = part < 0.5 ? part / 0.5 * late : late + ((part - 0.5) / 0.5 * (1 - late));
        }

        return (int)Math.Round((whole + part) * SamplesPerBeat);
    }

    /// <summary>Renders the loop: no DC, peak at -1 dBFS.</summary>
    public float[] Render()
    {
        var loop = new float[Length];
        foreach (var n in _notes)
        {
            int start = SampleAt(n.Beat);
            float held = (SampleAt(n.Beat + n.Beats) - start) / (float)SampleRate;
            n.Instrument.Render(loop, start, held, Pitch.Hz(n.Pitch), n.Velocity, wrap: true, SampleRate);
        }

        foreach (var h in _hits)
        {
            SampleOps.AddLooped(loop, h.Sound, SampleAt(h.Beat), h.Velocity);
        }

        SampleOps.RemoveDc(loop);
        SampleOps.Normalize(loop);
        return loop;
    }

    private readonly record struct NoteEvent(Instrument Instrument, double Beat, double Beats, int Pitch, float Velocity);

    private readonly record struct HitEvent(float[] Sound, double Beat, float Velocity);
}
