/*
 * Supplies the constant data behind the background music: a palette of instrument voices and a
 * table of track styles that combine them with drum patterns, chord progressions and lead rhythms.
 * A style holds references to the shared voices, so retuning one voice changes the tracks that use
 * it. Where a track needs a variation, it takes a copy through a with expression and leaves the
 * shared voice as it was. Sound is made only when Instrument.Render plays a voice, and settings
 * omitted here fall back to that record's defaults.
 */
namespace PinballArcade.Game.Sounds;

/// <summary>The voices the tracks are played on.</summary>
internal static class Voices
{
    /// <summary>
    /// Nine cents is a ratio of about 1.0052, so at 440 Hz the second square runs near 442.3 Hz and
    /// the two beat about twice a second. Song.Note adds the echoes 0.75 and 1.5 beats later, at
    /// 0.35 and 0.1225 of the note's velocity.
    /// </summary>
    public static readonly Instrument SquareLead = new()
    {
        Wave = Waveform.Square,
        Wave2 = Waveform.Square,
        Mix2 = 0.35f,
        Detune2 = 9f,
        Envelope = new Envelope(0.006f, 0.25f, 0.55f, 0.06f),
        VibratoCents = 18f,
        Gain = 0.4f,
        EchoBeats = 0.75f,
        EchoRepeats = 2,
        EchoFeedback = 0.35f,
    };

    /// <summary>
    /// The slide closes along a square curve: it starts 1.5 semitones flat, is only 0.375 flat
    /// after 17.5 ms and arrives at 35 ms. Vibrato waits for the default 0.15 s, so the two never
    /// overlap. Mix2 stays 0, which skips the second oscillator.
    /// </summary>
    public static readonly Instrument PulseLead = new()
    {
        Wave = Waveform.Square,
        Duty = 0.25f,
        Envelope = new Envelope(0.004f, 0.18f, 0.4f, 0.05f),
        SlideSemitones = -1.5f,
        SlideSeconds = 0.035f,
        VibratoCents = 12f,
        Gain = 0.42f,
    };

    /// <summary>
    /// The filter corner starts at 6100 Hz (2600 + 3500) and falls exponentially towards 2600;
    /// after 0.12 s it is near 3890 Hz.
    /// </summary>
    public static readonly Instrument SawLead = new()
    {
        Wave = Waveform.Saw,
        Wave2 = Waveform.Saw,
        Mix2 = 0.5f,
        Detune2 = 12f,
        Cutoff = 2600f,
        CutoffSweep = 3500f,
        CutoffDecay = 0.12f,
        Envelope = new Envelope(0.005f, 0.3f, 0.6f, 0.07f),
        VibratoCents = 14f,
        Gain = 0.36f,
        EchoBeats = 0.5f,
        EchoRepeats = 1,
        EchoFeedback = 0.3f,
    };

    /// <summary>
    /// At 1200 cents the second oscillator runs at exactly twice the pitch, so the square adds a
    /// quiet octave instead of beating. The vibrato begins at 0.12 s and reaches its full 25 cents
    /// at 0.32 s.
    /// </summary>
    public static readonly Instrument FluteLead = new()
    {
        Wave = Waveform.Triangle,
        Wave2 = Waveform.Square,
        Mix2 = 0.15f,
        Detune2 = 1200f,
        Envelope = new Envelope(0.015f, 0.4f, 0.75f, 0.08f),
        VibratoCents = 25f,
        VibratoDelay = 0.12f,
        Gain = 0.55f,
    };

    /// <summary>
    /// 1757 cents is a ratio of about 2.76, not a whole number, so the upper sine falls outside the
    /// note's harmonics and gives the metallic ring. Rounding it to 1200 or 2400 would turn it into
    /// a plain octave.
    /// </summary>
    public static readonly Instrument BellLead = new()
    {
        Wave = Waveform.Sine,
        Wave2 = Waveform.Sine,
        Mix2 = 0.3f,
        Detune2 = 1757f,
        Envelope = Envelope.Pluck(0.35f, 0.08f),
        Gain = 0.65f,
        EchoBeats = 1f,
        EchoRepeats = 2,
        EchoFeedback = 0.4f,
    };

    /// <summary>
    /// The corner drops from 2300 Hz towards 500 Hz, passing about 1160 Hz after 0.07 s, so the
    /// attack is bright and the held note dark.
    /// </summary>
    public static readonly Instrument SawBass = new()
    {
        Wave = Waveform.Saw,
        Cutoff = 500f,
        CutoffSweep = 1800f,
        CutoffDecay = 0.07f,
        Envelope = new Envelope(0.004f, 0.15f, 0.6f, 0.04f),
        Gain = 0.5f,
    };

    /// <summary>
    /// Shared by three tracks, so a change of gain or filter here shifts the balance of each of
    /// them.
    /// </summary>
    public static readonly Instrument SquareBass = new()
    {
        Wave = Waveform.Square,
        Cutoff = 800f,
        CutoffSweep = 1200f,
        CutoffDecay = 0.06f,
        Envelope = new Envelope(0.004f, 0.2f, 0.7f, 0.04f),
        Gain = 0.45f,
    };

    /// <summary>
    /// Detune2 is left at 0, so both oscillators advance in step and the blend keeps a steady shape
    /// without beating. With Cutoff at 0 no filter runs.
    /// </summary>
    public static readonly Instrument RoundBass = new()
    {
        Wave = Waveform.Triangle,
        Wave2 = Waveform.Sine,
        Mix2 = 0.4f,
        Envelope = new Envelope(0.005f, 0.3f, 0.65f, 0.05f),
        Gain = 0.85f,
    };

    /// <summary>
    /// The sweep is eight times the resting corner: 3150 Hz at the start, about 1380 Hz after 45
    /// ms, then down towards 350 Hz. That quick fall makes the slap.
    /// </summary>
    public static readonly Instrument SlapBass = new()
    {
        Wave = Waveform.Saw,
        Cutoff = 350f,
        CutoffSweep = 2800f,
        CutoffDecay = 0.045f,
        Envelope = Envelope.Pluck(0.2f, 0.03f),
        Gain = 0.75f,
    };

    /// <summary>
    /// Without a CutoffSweep the corner stays at 1300 Hz for the whole note. Gain counts per note,
    /// and chord notes add up in one buffer, so a triad carries three times this level.
    /// </summary>
    public static readonly Instrument Pad = new()
    {
        Wave = Waveform.Saw,
        Wave2 = Waveform.Saw,
        Mix2 = 0.5f,
        Detune2 = 15f,
        Cutoff = 1300f,
        Envelope = new Envelope(0.08f, 0.6f, 0.7f, 0.3f),
        VibratoCents = 4f,
        Gain = 0.11f,
    };

    /// <summary>
    /// The corner falls from 4300 Hz towards 1800 Hz with a 40 ms time constant, which puts the
    /// brightness into the attack.
    /// </summary>
    public static readonly Instrument Stab = new()
    {
        Wave = Waveform.Square,
        Wave2 = Waveform.Saw,
        Mix2 = 0.4f,
        Detune2 = 7f,
        Cutoff = 1800f,
        CutoffSweep = 2500f,
        CutoffDecay = 0.04f,
        Envelope = Envelope.Pluck(0.12f, 0.03f),
        Gain = 0.14f,
    };

    /// <summary>
    /// CutoffDecay is not set, so the sweep from 4800 Hz towards 2800 Hz uses the record's default
    /// of 0.1 s.
    /// </summary>
    public static readonly Instrument Keys = new()
    {
        Wave = Waveform.Triangle,
        Wave2 = Waveform.Saw,
        Mix2 = 0.2f,
        Detune2 = 1200f,
        Cutoff = 2800f,
        CutoffSweep = 2000f,
        Envelope = Envelope.Pluck(0.3f, 0.04f),
        Gain = 0.2f,
    };

    /// <summary>
    /// A VibratoDelay of 0 still leaves the 0.2 s fade-in of Instrument.Bend, so the depth is 3
    /// cents at 0.1 s and the full 6 from 0.2 s.
    /// </summary>
    public static readonly Instrument Organ = new()
    {
        Wave = Waveform.Sine,
        Wave2 = Waveform.Triangle,
        Mix2 = 0.45f,
        Detune2 = 1200f,
        Envelope = new Envelope(0.01f, 0.25f, 0.7f, 0.05f),
        VibratoCents = 6f,
        VibratoDelay = 0f,
        VibratoHz = 6.5f,
        Gain = 0.17f,
    };

    /// <summary>
    /// A square that is high for an eighth of its period averages -0.75 before the envelope;
    /// Song.Render subtracts the mean of the whole loop afterwards.
    /// </summary>
    public static readonly Instrument Arp = new()
    {
        Wave = Waveform.Square,
        Duty = 0.125f,
        Envelope = Envelope.Pluck(0.08f, 0.03f),
        Gain = 0.12f,
    };

    /// <summary>
    /// 2400 cents is a ratio of 4, so the second sine sounds exactly two octaves above the note.
    /// </summary>
    public static readonly Instrument GlassArp = new()
    {
        Wave = Waveform.Sine,
        Wave2 = Waveform.Sine,
        Mix2 = 0.25f,
        Detune2 = 2400f,
        Envelope = Envelope.Pluck(0.12f, 0.04f),
        Gain = 0.14f,
    };
}

/// <summary>The eight background tracks, each in its own key, tempo and feel.</summary>
internal static class TrackBook
{
    /// <summary>
    /// Drum strings have 16 characters, or 12 in the three-beat carousel, which makes four to a
    /// beat there; Rhythm and RhythmB are twice as long as their track's drum strings. Each
    /// progression's length divides its Bars. Keep these proportions when editing. Song's
    /// constructor throws unless a beat is a whole number of samples, so a new Bpm must divide
    /// sampleRate * 60: at 44100 Hz, 168 gives 15750 samples, while 130 would throw. A Swing of 1/6
    /// moves the off-beat eighth from 0.5 to about 0.667 of a beat.
    /// </summary>
    public static readonly TrackStyle[] Styles =
    [
        new TrackStyle
        {
            // Progression entries are scale degrees counted from 0, not note numbers. Through
            // Key.Note in this key, 0, 4, 5 and 3 become 60, 67, 69 and 65, and Key.Chord(5) gives
            // 69, 72, 76, a minor triad, although the key is major.
            Name = "neon-lights", Bpm = 120, Bars = 8, Key = new Key(60, Minor: false), Progression = [0, 4, 5, 3],
            Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.xo",
            Fill = "....x.......xTtt",
            Bass = BassLine.OctaveEighths, BassVoice = Voices.SawBass,
            Chords = ChordPart.Pad, ChordVoice = Voices.Pad, Second = ChordPart.Arpeggio, SecondVoice = Voices.Arp,
            Lead = Voices.SquareLead, Rhythm = "x.x.x.x-x---..x.x.x.x.x-x---....", RhythmB = "x--.x--.x.x.x---x--.x--.x.x.x---", Seed = 3,
        },
        new TrackStyle
        {
            Name = "turbo", Bpm = 140, Bars = 12, Key = new Key(57, Minor: true), Progression = [0, 5, 2, 6],
            Kick = "x...x...x...x...", Snare = "....X.......X...", Hat = "xxxxxxxxxxxxxxxx",
            Fill = "....X...X.XXXXXX",
            Bass = BassLine.Eighths, BassVoice = Voices.SquareBass,
            Chords = ChordPart.Arpeggio, ChordVoice = Voices.Arp, Second = ChordPart.Pad, SecondVoice = Voices.Pad,
            Lead = Voices.SawLead, Rhythm = "x-x-x.x.x---x.x.x-x-x.x.x-----..", RhythmB = "x.xxx.xxx---x...x.xxx.xxx-------", Seed = 7, LeadFloor = 64,
        },
        new TrackStyle
        {
            Name = "sunny-shuffle", Bpm = 105, Bars = 8, Key = new Key(65, Minor: false), Progression = [0, 5, 1, 4],
            Sevenths = true, Swing = 1f / 6f,
            Kick = "x.....x.x.......", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.x.",
            Fill = "....x.......x.xx",
            Bass = BassLine.Walking, BassVoice = Voices.RoundBass,
            Chords = ChordPart.OffbeatStabs, ChordVoice = Voices.Keys,
            Lead = Voices.FluteLead, Rhythm = "x.x.x-..x.x.x---x.x.x.x.x-----..", Seed = 11, LeadFloor = 65,
        },
        new TrackStyle
        {
            Name = "bumper-polka", Bpm = 150, Bars = 16, Key = new Key(55, Minor: false), Progression = [0, 3, 0, 4, 0, 3, 4, 0],
            Kick = "x.......x.......", Snare = "....x.......x...", Hat = "..x...x...x...x.",
            Fill = "....x...x.x.xxxx",
            Bass = BassLine.OomPah, BassVoice = Voices.SquareBass,
            Chords = ChordPart.Afterbeats, ChordVoice = Voices.Stab,
            Lead = Voices.PulseLead, Rhythm = "x.x.x.x.x---x---x.x.x.x.x-x-x---", RhythmB = "x-x-x-x-x.x.x---x-x-x-x-x---x---", Seed = 5,
        },
        new TrackStyle
        {
            Name = "funky-flipper", Bpm = 126, Bars = 8, Key = new Key(62, Minor: true), Progression = [0, 0, 3, 4],
            Sevenths = true, Clap = true,
            Kick = "x..x..x...x..x..", Snare = "....x..g.g..x..g", Hat = "xxxxxxxxxxxxxxxx",
            Fill = "....x..g.gX.XTtt",
            Bass = BassLine.Funk, BassVoice = Voices.SlapBass,
            Chords = ChordPart.OffbeatStabs, ChordVoice = Voices.Stab,
            Lead = Voices.PulseLead, Rhythm = "..x.x..x--x.x...x.x..x.x---.....", Seed = 13, LeadFloor = 62,
        },
        new TrackStyle
        {
            Name = "moonlit-arcade", Bpm = 100, Bars = 8, Key = new Key(63, Minor: false), Progression = [0, 2, 3, 4],
            Kick = "x.........x.....", Snare = "........x.......", Hat = "x.x.x.x.x.x.x.xo",
            Fill = "........x...tTtT",
            Bass = BassLine.Downbeat, BassVoice = Voices.RoundBass,
            Chords = ChordPart.Pad, ChordVoice = Voices.Pad, Second = ChordPart.Arpeggio, SecondVoice = Voices.GlassArp,
            Lead = Voices.BellLead, Rhythm = "x---x-x-x-------x---x-x-x---x---", Seed = 17, LeadFloor = 70,
        },
        new TrackStyle
        {
            Name = "chip-rush", Bpm = 168, Bars = 16, Key = new Key(58, Minor: false), Progression = [0, 5, 3, 4],
            Kick = "x...x...x...x..x", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.x.",
            Fill = "....x...xxxxXXXX",
            Bass = BassLine.OctaveEighths, BassVoice = Voices.SquareBass,
            Chords = ChordPart.Arpeggio, ChordVoice = Voices.Arp,
            Lead = Voices.SquareLead with { Duty = 0.25f, EchoRepeats = 1 }, Rhythm = "xxx.xxx.x-x-x---xxx.xxx.x.x.x---", Seed = 19, LeadFloor = 70,
        },
        new TrackStyle
        {
            Name = "carousel", Bpm = 135, BeatsPerBar = 3, Bars = 12, Key = new Key(64, Minor: true),
            Progression = [0, 5, 3, 4, 0, 5, 6, 4, 0, 3, 4, 0],
            Kick = "x...........", Snare = "....x...x...", Hat = "x.x.x.x.x.x.",
            Fill = "....x...xTtt",
            Bass = BassLine.Downbeat, BassVoice = Voices.RoundBass,
            Chords = ChordPart.Afterbeats, ChordVoice = Voices.Organ,
            Lead = Voices.FluteLead, Rhythm = "x---x.x.x.x.x-------x.x.", RhythmB = "x.x.x.x---x.x-----x-x-x-", Seed = 23, LeadFloor = 64,
        },
    ];
}
