using System.Text;
using System.Text.Json;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Tests.Wallet;

/// <summary>
/// What may stand at the save file's or the settings file's name when the game starts, made for
/// real in a temporary folder: links to nothing and to devices, a pipe, files too large or
/// damaged, a link to another file. The menu starts over it without waiting, the daily gift then
/// saves the wallet and flushes the settings, and the table says what must come of it.
/// </summary>
public sealed class OddFilesTests : IDisposable
{
    private const string GiftButton = "Canvas/SafeArea/BotonRegalo";
    private static readonly DateTime Morning = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Local);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-odd", Guid.NewGuid().ToString("N"));
    private readonly string _elsewhere;

    public OddFilesTests()
    {
        Directory.CreateDirectory(_dir);
        _elsewhere = _dir + "-elsewhere";
        Directory.CreateDirectory(_elsewhere);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    /// <summary>The file, what stands at its name, and why a keep-aside copy is not made (null
    /// when one is).</summary>
    public static TheoryData<string, string, string?> Cases()
    {
        var data = new TheoryData<string, string, string?>
        {
            { SaveManager.FileName, "damaged", null },
            { SaveManager.FileName, "damaged past 64 KiB", "larger than 65536 bytes" },
            { SaveManager.FileName, "a link to nothing", "a link to nothing" },
            { SaveManager.FileName, "a link to /dev/zero", "not a regular file but a device" },
            { SaveManager.FileName, "a pipe", "not a regular file but a pipe" },
            { SaveManager.FileName, "a link to a saved game elsewhere", null },
            { SettingsStore.FileName, "damaged", null },
            { SettingsStore.FileName, "past 1 MiB", "larger than 65536 bytes" },
            { SettingsStore.FileName, "a link to nothing", "a link to nothing" },
            { SettingsStore.FileName, "a link to /dev/zero", "not a regular file but a device" },
            { SettingsStore.FileName, "a pipe", "not a regular file but a pipe" },
        };
        if (!Environment.IsPrivilegedProcess)
        {
            // Root reads any file, so only another user can be refused one.
            data.Add(SaveManager.FileName, "a file this user may not read", "Permission denied");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_over_whatever_stands_at_a_file_s_name_and_its_next_write_puts_a_regular_file_there(string file, string what, string? notKept)
    {
        string path = Path.Combine(_dir, file);
        string target = Path.Combine(_elsewhere, "target");
        var before = Plant(path, target, what);
        bool saveFile = file == SaveManager.FileName;
        bool readable = what == "a link to a saved game elsewhere";
        if (!saveFile)
        {
            File.WriteAllBytes(SaveManager.PathIn(_dir), SaveRecord.Encode(50, 3));
        }

        (int, int) loaded = default;
        (int, int) saved = default;
        IReadOnlyList<string> errors = [];
        var play = Task.Run(() =>
        {
            using var h = GameHarness.Create(_dir, wallClock: new ManualWallClock(Morning));
            h.Load(PinballGame.Menu);
            h.Step();
            var wallet = h.Find<JuegoVariables>();
            loaded = (wallet.Monedas, wallet.BolsaMonedas);
            MenuKit.Click(h, GiftButton);
            saved = MenuKit.Saved(h);
            errors = h.LogSink.Errors;
        });

        // Nothing at the name may make the game wait: a pipe with no writer, a device without end.
        Assert.True(await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(60))) == play, $"{what}: the game did not get past the start");
        await play;
        var expected = !saveFile ? (50, 3) : readable ? (777, 7) : (200, 0);
        Assert.Equal(expected, loaded);
        Assert.Equal((expected.Item1 + 10, expected.Item2), saved);

        // What stood there is replaced by a regular file of the game's; a link's target is never written.
        var info = new FileInfo(path);
        Assert.True(info.Exists && info.LinkTarget == null, $"{what}: no regular file at {file}");
        if (!saveFile)
        {
            // Bounded: a pipe left at the name would hold a plain read for ever.
            var written = await Task.Run(() => File.ReadAllBytes(path)).WaitAsync(TimeSpan.FromSeconds(10));
            using var json = JsonDocument.Parse(written);
            Assert.True(json.RootElement.GetProperty("strings").TryGetProperty("NEXT_REWARD_TIME", out _));
        }

        if (File.Exists(target))
        {
            Assert.Equal(before, File.ReadAllBytes(target));
        }

        // The old content is kept beside the new file only when it was a small regular file.
        string aside = path + ".unreadable";
        var wanted = new List<string>();
        if (!readable)
        {
            if (notKept == null)
            {
                Assert.Equal(before, File.ReadAllBytes(aside));
            }
            else
            {
                Assert.False(DiskFiles.Exists(aside), $"{what}: kept aside");
                wanted.Add($"the unreadable {file} was not kept: {notKept}");
            }
        }

        Assert.All(wanted, w => Assert.Contains(w, errors));
        int settingsLines = !saveFile ? 1 : 0;
        Assert.Equal(settingsLines, errors.Count(e => e.StartsWith("settings file unreadable, using defaults: ", StringComparison.Ordinal)));
        Assert.Equal(wanted.Count + settingsLines, errors.Count);
    }

    [Fact]
    public void A_link_planted_where_temporary_files_used_to_go_is_never_written_through()
    {
        string victim = Path.Combine(_elsewhere, "victim");
        File.WriteAllText(victim, "keep me");
        File.WriteAllBytes(SaveManager.PathIn(_dir), SaveRecord.Encode(300, 3));
        File.CreateSymbolicLink(SaveManager.PathIn(_dir) + ".tmp", victim);
        File.CreateSymbolicLink(Path.Combine(_dir, SettingsStore.FileName) + ".tmp", victim);

        using var h = GameHarness.Create(_dir, wallClock: new ManualWallClock(Morning));
        h.Load(PinballGame.Menu);
        h.Step();
        MenuKit.Click(h, GiftButton);
        Assert.Equal((310, 3), MenuKit.Saved(h));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Empty(h.LogSink.Errors);
    }

    // Puts the odd thing at the name; returns the bytes a keep-aside copy or a link's target must keep.
    private static byte[] Plant(string path, string target, string what)
    {
        bool saveFile = Path.GetFileName(path) == SaveManager.FileName;
        switch (what)
        {
            case "damaged":
                var damaged = saveFile ? Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray() : Encoding.UTF8.GetBytes("{\"ints\": {\"ApuestaMultiplicador\": 5,");
                File.WriteAllBytes(path, damaged);
                return damaged;
            case "damaged past 64 KiB":
                var large = new byte[70_000];
                File.WriteAllBytes(path, large);
                return large;
            case "past 1 MiB":
                // A valid file in every way but its size.
                var padded = Encoding.UTF8.GetBytes("{\"ints\": {\"ApuestaMultiplicador\": 50}" + new string(' ', SettingsStore.MaxFileBytes) + "}");
                File.WriteAllBytes(path, padded);
                return padded;
            case "a link to nothing":
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(target)!, "nothing-here"));
                return [];
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return [];
            case "a pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo");
                }

                return [];
            case "a link to a saved game elsewhere":
                var good = SaveRecord.Encode(777, 7);
                File.WriteAllBytes(target, good);
                File.CreateSymbolicLink(path, target);
                return good;
            case "a file this user may not read":
                var secret = SaveRecord.Encode(1, 1);
                File.WriteAllBytes(path, secret);
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, UnixFileMode.None);
                }

                return secret;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "no such case");
        }
    }
}
