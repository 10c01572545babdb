/*
 * Drives SettingsStore over a DataStore on a temporary folder, with a MemorySink catching what it
 * logs. Values are set in memory, handed over by Flush and waited for with Drain; only then do the
 * tests look at the disk or the log.
 */
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-settings", Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void Defaults_when_absent_and_values_survive_a_flush_and_a_new_store()
    {
        var log = new MemorySink();
        var storage = new DataStore(_dir);
        var store = new SettingsStore(storage, new Log().AddSink(log));
        Assert.Equal(5, store.GetInt("ApuestaMultiplicador", 5));
        Assert.Equal(0.7f, store.GetFloat("music-volume", 0.7f));
        Assert.Equal(string.Empty, store.GetString("NEXT_REWARD_TIME"));

        store.SetInt("ApuestaMultiplicador", 50);
        store.SetFloat("music-volume", 0.123456789f);
        store.SetString("NEXT_REWARD_TIME", "-8584659172854775808");
        // Setting a value alone must not touch the disk.
        Assert.False(File.Exists(FilePath));
        Assert.True(store.Flush());
        Assert.True(storage.Drain());

        // A second store on a second DataStore can know the values only from the file, and the
        // float must come back bit for bit.
        var again = new SettingsStore(new DataStore(_dir), new Log().AddSink(log));
        Assert.Equal(50, again.GetInt("ApuestaMultiplicador", 5));
        Assert.Equal(0.123456789f, again.GetFloat("music-volume", 0.7f));
        Assert.Equal("-8584659172854775808", again.GetString("NEXT_REWARD_TIME"));
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*" + DiskFiles.TemporaryMark + "*"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"a\":\"x\"}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_gives_defaults_and_one_error_line(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemorySink();
        var store = new SettingsStore(new DataStore(_dir), new Log().AddSink(log));
        // Asks for the key that one of the cases stores as the string "x", so a wrong type must
        // also fall back to 5.
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, log.Entries[0].Level);
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_failed_flush_is_an_error_line_and_keeps_the_values()
    {
        // An ordinary file in the folder's place makes the save fail.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var log = new MemorySink();
        var storage = new DataStore(blocked);
        var store = new SettingsStore(storage, new Log().AddSink(log));
        store.SetInt("k", 3);
        // True here does not mean saved: the failure shows up only in the log, once Drain has
        // returned.
        Assert.True(store.Flush());
        Assert.True(storage.Drain());
        Assert.Equal(3, store.GetInt("k"));
        // Still dirty, so the unsaved value remains marked for saving.
        Assert.True(store.IsDirty);
        Assert.StartsWith("settings not saved: ", Assert.Single(log.Errors), StringComparison.Ordinal);
    }
}
