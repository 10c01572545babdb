using System.Diagnostics;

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
        var (code, stdout, stderr) = RunGame("--export-sounds", target);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(20, lines.Length);
        Assert.Equal(20, Directory.GetFiles(target, "*.wav").Length);
        Assert.All(lines, line => Assert.StartsWith(target, line, StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith(Path.Combine(target, "click.wav"), StringComparison.Ordinal));

        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        (code, stdout, stderr) = RunGame("--export-sounds", Path.Combine(file, "sounds"));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // Runs the built game in a process of its own, as a person would from a shell.
    private static (int Code, string Stdout, string Stderr) RunGame(params string[] args)
    {
        string game = typeof(CommandLine).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s");
        }

        return (process.ExitCode, stdout.Result, stderr);
    }
}
