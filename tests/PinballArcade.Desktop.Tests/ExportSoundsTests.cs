/*
 * Covers the sound export twice: first as a parsed option, then by running the built game as its
 * own process with a folder to write into. A successful run must report each written file on
 * standard output, and a failed one must explain itself in one line on standard error. Each test
 * works in its own temporary folder, made in the constructor and deleted in Dispose.
 */
using PinballArcade.Desktop.Tests.Support;

namespace PinballArcade.Desktop.Tests;

public sealed class ExportSoundsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-export", Guid.NewGuid().ToString("N"));

    public ExportSoundsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_option_takes_a_folder_and_needs_one()
    {
        var options = CommandLine.Parse(["--export-sounds", "out/sounds"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.Equal("out/sounds", options.ExportSoundsDirectory);
        Assert.Null(CommandLine.Parse([], TextWriter.Null, TextWriter.Null, out _)!.ExportSoundsDirectory);

        var error = new StringWriter();
        Assert.Null(CommandLine.Parse(["--export-sounds"], TextWriter.Null, error, out _));
        Assert.Contains("--export-sounds DIR", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_writes_its_sounds_and_exits_0_or_says_why_it_cannot_and_exits_1()
    {
        string target = Path.Combine(_dir, "sounds");
        var (code, stdout, stderr) = GameProcess.Run(["--export-sounds", target], seconds: 120);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The 20 printed lines and the 20 files on disk are counted separately, so a sound that is
        // reported but not written, or the reverse, is caught.
        Assert.Equal(20, lines.Length);
        Assert.Equal(20, Directory.GetFiles(target, "*.wav").Length);
        Assert.All(lines, line => Assert.StartsWith(target, line, StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith(Path.Combine(target, "click.wav"), StringComparison.Ordinal));

        // A folder cannot be created beneath a plain file, whatever rights the user has, which
        // makes this a dependable way to force the export to fail.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        (code, stdout, stderr) = GameProcess.Run(["--export-sounds", Path.Combine(file, "sounds")], seconds: 120);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
