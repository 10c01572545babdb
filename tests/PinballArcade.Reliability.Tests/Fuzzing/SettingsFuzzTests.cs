/*
 * Checks that damaged settings files neither stop the settings store from opening nor upset the
 * game. ValidFiles has a real store write a few sound files, which a seeded Mutator then damages.
 * The first test opens a store over each damaged file and takes its log as the verdict: no lines
 * means readable, otherwise there must be a single error and empty settings. The second keeps only
 * the files that still read and visits each scene over them.
 */
using System.Globalization;
using PinballArcade.Game;
using PinballArcade.Platform.Services;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Fuzzing;

public sealed class SettingsFuzzTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    private static readonly string[] Keys = ["NEXT_REWARD_TIME", "music-volume", "sfx-volume", "ApuestaMultiplicador", "ApuestaMultiplicador2"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-fuzz", Guid.NewGuid().ToString("N"));

    public SettingsFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Settings files as the store writes them, with the keys the game uses.</summary>
    private byte[][] ValidFiles()
    {
        var files = new List<byte[]>();
        // A subdirectory keeps these files apart from the damaged one, which the first test writes
        // directly under _dir.
        var storage = new DataStore(Path.Combine(_dir, "valid"));
        string path = storage.PathOf(SettingsStore.FileName);
        var rng = new Random(5);
        for (int n = 0; n < 6; n++)
        {
            // Each store must start with no file, or the second stake written for n = 0 would
            // still be there in the file for n = 1, which is meant to lack it.
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            var store = new SettingsStore(storage, new Log());
            store.SetString("NEXT_REWARD_TIME", (-8_585_000_000_000_000_000L + (n * 1_000_000_000_000L)).ToString(CultureInfo.InvariantCulture));
            store.SetFloat("music-volume", (float)rng.NextDouble());
            // One sound file holds NaN from the start, so that value does not depend on a lucky
            // mutation.
            store.SetFloat("sfx-volume", n == 3 ? float.NaN : (float)rng.NextDouble());
            store.SetInt("ApuestaMultiplicador", 5 * (n + 1));
            if (n % 2 == 0)
            {
                store.SetInt("ApuestaMultiplicador2", 5);
            }

            // The bytes may be read back only after both the flush and the drain report success;
            // before that the file might not be complete.
            Assert.True(store.Flush());
            Assert.True(storage.Drain());
            files.Add(File.ReadAllBytes(path));
        }

        return [.. files];
    }

    [Fact]
    public void Damaged_settings_files_read_as_settings_or_as_empty_with_one_error_line_and_are_never_changed_by_reading()
    {
        int files = 100_000;
        var mutator = new Mutator(31_337, ValidFiles());
        string path = Path.Combine(_dir, SettingsStore.FileName);
        var storage = new DataStore(_dir);
        var sink = new MemorySink();
        var log = new Log().AddSink(sink);
        int readable = 0;
        for (int i = 0; i < files; i++)
        {
            var bytes = mutator.Next(out _);
            File.WriteAllBytes(path, bytes);
            // Cleared before each store is made, so the entries counted below belong to this file
            // alone.
            sink.Clear();
            // The constructor does the reading, which is why the log can be judged straight after
            // it.
            var store = new SettingsStore(storage, log);

            if (sink.Entries.Count == 0)
            {
                readable++;
            }
            else
            {
                // Unreadable means wholly empty: the default comes back for the volume and none of
                // the game's keys survive from a half-read file.
                Assert.Single(sink.Errors);
                Assert.Equal(0.7f, store.GetFloat("music-volume", 0.7f));
                Assert.All(Keys, k => Assert.False(store.HasKey(k)));
            }

            // Reading changes nothing, and neither does a flush with nothing changed.
            Assert.True(store.Flush());
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"file {i} changed by reading it");
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files} settings files: {readable} readable, {files - readable} unreadable"));
        Assert.InRange(readable, 1, files - 1);
    }

    [Fact]
    public void Every_scene_starts_and_plays_over_damaged_settings_that_still_read()
    {
        int tries = Scale.Pick(60, 600);
        var mutator = new Mutator(4242, ValidFiles());
        int played = 0;
        // Unreadable files do not count as played, so the loop may go through up to 50 files per
        // game wanted, 3,000 for 60 games.
        for (int i = 0; played < tries && i < tries * 50; i++)
        {
            var bytes = mutator.Next(out _);
            // Each attempt gets a directory of its own, so nothing one game writes can reach the
            // next.
            string dir = Path.Combine(_dir, "game" + i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, SettingsStore.FileName);
            File.WriteAllBytes(path, bytes);
            var sink = new MemorySink();
            // This store is made only for what it logs; the session below opens the same directory
            // afresh.
            _ = new SettingsStore(new DataStore(dir), new Log().AddSink(sink));
            if (sink.Entries.Count != 0)
            {
                continue;
            }

            // Odd values the store kept (a stake of any size, volumes of NaN or infinity, any
            // reward text) go through a visit of every scene.
            played++;
            using var session = new Session(seed: i, coins: 500, bag: 3, dataDirectory: dir);
            foreach (var scene in PinballGame.SceneNames)
            {
                session.H.Load(scene);
                session.H.Advance(4);
            }

            Assert.DoesNotContain(session.H.LogSink.Errors, e => !Session.IsExpectedAdError(e));
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{played} games over readable damaged settings"));
        // Fails when the loop used up its files before enough readable ones turned up, so a thin
        // run cannot pass.
        Assert.Equal(tries, played);
    }
}
