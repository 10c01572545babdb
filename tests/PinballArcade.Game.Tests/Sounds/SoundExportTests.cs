/*
 * Checks the WAV encoder byte by byte, the export of the whole catalogue to a folder, and what the
 * sox program reads back from the exported files. The clips come from the shared MadeSounds
 * fixture, so they are synthesised once for the collection. Tests that write do so under a folder
 * of their own, which Dispose removes. The sox test goes through Run, which starts the program,
 * and Stat, which turns its printed figures into a dictionary; where Find meets no sox on the
 * PATH, SoxFactAttribute skips that test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using PinballArcade.Game.Sounds;
using Xunit.Abstractions;

namespace PinballArcade.Game.Tests.Sounds;

/// <summary>A fact that runs only where sox is on the PATH.</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    public SoxFactAttribute()
    {
        // Reading Sox here runs the PATH search when xunit builds the attribute, before any test
        // body; a non-null Skip is what makes xunit pass the test over.
        if (SoundExportTests.Sox == null)
        {
            Skip = "sox is not on the PATH";
        }
    }
}

[Collection(MadeSoundsGroup.Name)]
public sealed class SoundExportTests(MadeSounds made, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the Guid gives each its own folder. Only the
    /// path is made here; the folder appears when a test writes to it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-sounds", Guid.NewGuid().ToString("N"));

    /// <summary>The sox program, or null where it is not on the PATH.</summary>
    public static string? Sox { get; } = Find("sox");

    public void Dispose()
    {
        // A test that only encodes in memory leaves no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_wav_file_is_a_mono_16_bit_pcm_header_followed_by_the_clamped_samples()
    {
        var bytes = WavFile.Encode([0f, 1f, -1f, 0.5f, 2f, -3f], 22050);
        // The header takes 44 bytes and the six samples two bytes each.
        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", Text(bytes, 0));
        // The RIFF size leaves out its own field and the tag before it: 56 - 8 = 48.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Text(bytes, 8));
        Assert.Equal("fmt ", Text(bytes, 12));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        // The two shorts at offsets 20 and 22 are the format code, 1 for PCM, and the channel
        // count, 1 for mono.
        short[] format = [.. Enumerable.Range(0, 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20 + (2 * i))))];
        Assert.Equal([1, 1], format);
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 22050 samples of two bytes. The next two fields are the bytes per
        // sample frame and the bits per sample.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Text(bytes, 36));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short[] samples = [.. Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i))))];
        // Samples scale by 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives
        // 16383.5, which rounds to 16384, and 2 and -3 are held to the limits.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767], samples);
    }

    [Fact]
    public void The_export_writes_every_clip_into_a_new_folder_with_one_line_per_file()
    {
        var lines = new StringWriter();
        var errors = new StringWriter();
        // Neither level of this path exists yet, so the export has to create the parent folder as
        // well.
        string target = Path.Combine(_dir, "nested", "sounds");
        Assert.Equal(0, SoundExport.Run(made.Sounds, target, lines, errors));
        Assert.Equal("", errors.ToString());

        var printed = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var clips = made.Sounds.All.ToArray();
        Assert.Equal(clips.Length, printed.Length);
        for (int i = 0; i < clips.Length; i++)
        {
            string path = Path.Combine(target, clips[i].Name + ".wav");
            // Line i must belong to clip i, so the export has to keep the catalogue's order. Only
            // the start is compared, which leaves the rest of the line free to change.
            Assert.StartsWith(path, printed[i], StringComparison.Ordinal);
            Assert.Equal(WavFile.Encode(clips[i].Samples, clips[i].SampleRate), File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_one_error_line_and_1()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the export needs a parent folder, so creating the target below
        // it fails.
        string file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var lines = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, SoundExport.Run(made.Sounds, Path.Combine(file, "sounds"), lines, errors));
        Assert.Equal("", lines.ToString());
        var error = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not-a-folder", error, StringComparison.Ordinal);
    }

    [SoxFact]
    public void Sox_reads_every_exported_clip_at_its_length_below_full_scale_and_as_loud_as_made()
    {
        // The printed lines are dropped; the return value alone tells that the export worked.
        Assert.Equal(0, SoundExport.Run(made.Sounds, _dir, TextWriter.Null, TextWriter.Null));
        foreach (var clip in made.Sounds.All)
        {
            string path = Path.Combine(_dir, clip.Name + ".wav");
            // With these options sox prints only the duration in seconds, with a point for the
            // decimals whatever the culture of the machine.
            double length = double.Parse(Run("--i", "-D", path).Trim(), CultureInfo.InvariantCulture);
            var stat = Stat(path);
            output.WriteLine(FormattableString.Invariant(
                $"{clip.Name,-28} {length,8:0.000} s  max {stat["Maximum amplitude"],8:0.000000}  min {stat["Minimum amplitude"],9:0.000000}  rms {stat["RMS     amplitude"],8:0.000000}"));

            Assert.Equal(clip.Length, length, tolerance: 1e-3);
            // The minimum is negative, so it is negated to let the larger swing of the wave count
            // as the peak.
            double peak = Math.Max(stat["Maximum amplitude"], -stat["Minimum amplitude"]);
            // Dense effects sit lower in the mix, so their peaks stay well under the headroom.
            Assert.InRange(peak, 0.15, 0.8913);
            Assert.Equal(SampleOps.Peak(clip.Samples), peak, tolerance: 1e-3);
            Assert.Equal(SampleOps.Rms(clip.Samples), stat["RMS     amplitude"], tolerance: 1e-3);
            // A mean close to zero shows that the wave is not shifted to one side of silence.
            Assert.InRange(Math.Abs(stat["Mean    amplitude"]), 0, 1e-3);
        }
    }

    /// <summary>
    /// Reads sox's "name: number" lines into a dictionary and passes over lines without a number.
    /// Names lose only their trailing spaces, so the runs of spaces sox puts inside them belong to
    /// the key, as in "RMS     amplitude".
    /// </summary>
    private static Dictionary<string, double> Stat(string path)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in Run(path, "-n", "stat").Split('\n'))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                values[line[..colon].TrimEnd()] = value;
            }
        }

        return values;
    }

    // Runs sox; it prints its figures for "stat" on the error stream, the rest on the output.
    private static string Run(params string[] args)
    {
        // Sox is null where the program was not found, so callers must be tests marked SoxFact.
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo(Sox!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // ArgumentList does the quoting, so a temporary path with spaces stays one argument.
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are drained at the same time. Reading one to its end first could leave sox
        // blocked on the other's full pipe, and neither side would go on.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("sox did not finish within 30 s");
        }

        Assert.True(process.ExitCode == 0, $"sox {string.Join(' ', args)} failed: {stderr}");
        // Joining both streams lets callers parse the result without knowing which one sox used.
        return stdout.Result + stderr;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null; an unset PATH counts as one without folders.
    /// </summary>
    private static string? Find(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads a four-letter chunk tag at a byte offset.
    /// </summary>
    private static string Text(byte[] bytes, int at) => System.Text.Encoding.ASCII.GetString(bytes, at, 4);
}
