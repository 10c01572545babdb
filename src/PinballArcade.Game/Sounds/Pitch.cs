namespace PinballArcade.Game.Sounds;

/// <summary>Note numbers (60 is middle C, 69 the A of 440 Hz) and the keys the music is written in.</summary>
internal static class Pitch
{
    /// <summary>The frequency of a note number, in equal temperament.</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}

/// <summary>A major or natural-minor key on a tonic note; degrees count scale steps from the
/// tonic (0 the tonic, 7 the octave above, -1 the step below).</summary>
internal readonly record struct Key(int Tonic, bool Minor)
{
    private static readonly int[] MajorSteps = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorSteps = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The note of a scale degree.</summary>
    public int Note(int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int step = degree - (octave * 7);
        return Tonic + (octave * 12) + (Minor ? MinorSteps : MajorSteps)[step];
    }

    /// <summary>The triad on a degree (root, third, fifth), with the seventh when asked.</summary>
    public int[] Chord(int degree, bool seventh = false) =>
        seventh
            ? [Note(degree), Note(degree + 2), Note(degree + 4), Note(degree + 6)]
            : [Note(degree), Note(degree + 2), Note(degree + 4)];
}
