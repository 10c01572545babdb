using System.Diagnostics;
using System.Text.Json;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Tests;

/// <summary>The built game as its own process over a data directory: one game per directory,
/// whatever happens to the one holding it, and a terminate signal that still lets the last saves
/// reach the disk.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-data-tests", Guid.NewGuid().ToString("N"));

    public DataDirectoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Headless = ["--headless", "--frames", "30"];

    [Fact]
    public void A_game_on_a_directory_another_holds_says_so_ends_with_code_4_and_touches_nothing()
    {
        File.WriteAllBytes(SaveManager.PathIn(_dir), SaveRecord.Encode(1234, 5));
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"ints\": {\"ApuestaMultiplicador\": 50}}");
        File.WriteAllText(Path.Combine(_dir, FileSink.FileName), "[info] an earlier run\n");

        // The holder is this test process, through the very lock the game takes.
        Assert.True(DataDirectoryLock.TryAcquire(_dir, out var held, out string? problem));
        using (held)
        {
            File.WriteAllText(Path.Combine(_dir, "player.save" + DiskFiles.TemporaryMark + "1-0"), "left by a game that died");
            var before = Snapshot();
            Assert.Null(problem);
            Assert.True(held.Held);
            var (code, output, error) = GameProcess.Run([.. Headless, "--data-dir", _dir]);
            Assert.True(code == DataDirectoryLock.ExitCode, $"exit code {code}\n{output}\n{error}");
            Assert.Equal($"[error] the data directory {_dir} is in use by another running game" + Environment.NewLine, error);
            Assert.Equal(string.Empty, output);
            Assert.Equal(before, Snapshot());
        }

        // Let go, the directory is the next game's; it clears what a dead game's write left.
        var (again, log, err) = GameProcess.Run([.. Headless, "--data-dir", _dir]);
        Assert.True(again == 0, $"exit code {again}\n{log}\n{err}");
        Assert.Contains("[info] Datos Cargados", log, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir, "*" + DiskFiles.TemporaryMark + "*"));
    }

    [Fact]
    public void A_running_game_holds_its_directory_and_a_killed_one_leaves_it_to_the_next()
    {
        using var first = GameProcess.Start(["--headless", "--autoplay", "--seconds", "1000000", "--data-dir", _dir]);
        Assert.True(first.WaitForOutput("Datos Guardados porque no habia", 60), $"the first game did not start\n{first.Output}\n{first.Error}");

        var (code, _, error) = GameProcess.Run([.. Headless, "--data-dir", _dir]);
        Assert.True(code == DataDirectoryLock.ExitCode, $"exit code {code}\n{error}");
        Assert.Contains("is in use by another running game", error, StringComparison.Ordinal);

        // SIGKILL: no clean-up of any kind runs, yet the system drops the lock with the process.
        first.Kill();
        var (next, output, nextError) = GameProcess.Run([.. Headless, "--data-dir", _dir]);
        Assert.True(next == 0, $"exit code {next}\n{output}\n{nextError}");
        Assert.NotNull(Saved());
    }

    [Fact]
    public void A_terminate_signal_ends_the_game_cleanly_once_the_last_balances_are_on_disk()
    {
        string dump = Path.Combine(_dir, "..", Path.GetFileName(_dir) + "-dump.json");
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seconds", "1000000", "--dump", dump, "--data-dir", _dir]);
        Assert.True(game.WaitForOutput("Reiniciado..", 120), $"no game was played\n{game.Output}\n{game.Error}");

        // The bot saves many times a second here, so a save is always on its way at the signal.
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0, "kill -TERM");
        }

        int code = game.WaitForExit(60);
        Assert.True(code == 0, $"exit code {code}\n{game.Error}");
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
            var wallet = json.RootElement.GetProperty("objects").EnumerateArray()
                .SelectMany(o => o.GetProperty("components").EnumerateArray())
                .Single(c => c.GetProperty("type").GetString() == nameof(JuegoVariables))
                .GetProperty("values");
            Assert.Equal((wallet.GetProperty("Monedas").GetInt32(), wallet.GetProperty("BolsaMonedas").GetInt32()), Saved());
        }
        finally
        {
            File.Delete(dump);
        }
    }

    private (int, int)? Saved()
    {
        var bytes = File.ReadAllBytes(SaveManager.PathIn(_dir));
        using var stream = new MemoryStream(bytes);
        var data = SaveRecord.Decode(stream);
        return data == null ? null : (data.Monedas, data.BolsaMonedas);
    }

    // Every entry of the directory with its size, bytes and time of last change.
    private string Snapshot() => string.Join("\n", new DirectoryInfo(_dir).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal)
        .Select(e => $"{e.Name} {e.LastWriteTimeUtc.Ticks} {(e is FileInfo f ? Convert.ToHexString(File.ReadAllBytes(f.FullName)) : "dir")}"));
}
