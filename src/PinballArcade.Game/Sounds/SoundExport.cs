using PinballArcade.Platform.Audio;

namespace PinballArcade.Game.Sounds;

/// <summary>Writes every clip of the game into a folder as a WAV file, to listen to or check.</summary>
public static class SoundExport
{
    /// <summary>Writes "name.wav" for every clip into <paramref name="directory"/>, creating it,
    /// with one line per file on <paramref name="output"/>; returns 0. A folder that cannot be
    /// written gives one line on <paramref name="error"/> and 1.</summary>
    public static int Run(GameSounds sounds, string directory, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        string full;
        try
        {
            full = Path.GetFullPath(directory);
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"cannot write the sounds to {directory}: {OneLine(ex.Message)}");
            return 1;
        }

        // The clips are independent; make them side by side, then write them in order.
        AudioClip[] clips = [.. sounds.All];
        Parallel.ForEach(clips, clip => _ = clip.Samples);
        foreach (var clip in clips)
        {
            string path = Path.Combine(full, clip.Name + ".wav");
            try
            {
                File.WriteAllBytes(path, WavFile.Encode(clip.Samples, clip.SampleRate));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot write the sounds to {directory}: {OneLine(ex.Message)}");
                return 1;
            }

            output.WriteLine(FormattableString.Invariant($"{path} {clip.Length:0.000} s"));
        }

        return 0;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
