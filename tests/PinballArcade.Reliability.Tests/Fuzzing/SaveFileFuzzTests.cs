/*
 * Checks how the wallet's save file is read after random damage. Both tests encode a few known
 * balances, let a seeded Mutator damage them and write the result where the game looks for its
 * save. The first calls the loader directly on many files; the second starts a menu scene over
 * each file and compares its wallet with what the loader gave for the same bytes. Both then
 * compare the file with the bytes written, since reading must not alter it.
 */
using System.Buffers.Binary;
using System.Globalization;
using PinballArcade.Game;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Services;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Fuzzing;

public sealed class SaveFileFuzzTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// Extremes and a negative pair are included, so the loader is also held to values that play
    /// would not normally reach.
    /// </summary>
    private static readonly (int Coins, int Bag)[] Balances = [(200, 0), (0, 0), (12345, 678), (-1, int.MinValue), (int.MaxValue, 1_000_000), (5, 1)];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-fuzz", Guid.NewGuid().ToString("N"));

    public SaveFileFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Damaged_save_files_read_as_a_record_or_as_unreadable_without_an_exception_and_are_never_changed_by_reading()
    {
        int files = 100_000;
        var valid = Balances.Select(b => SaveRecord.Encode(b.Coins, b.Bag)).ToArray();
        var mutator = new Mutator(20_250_301, valid);
        var log = new Log();
        string path = SaveManager.PathIn(_dir);
        var storage = new DataStore(_dir);
        int readable = 0;
        int exact = 0;
        var byKind = new int[Mutator.Kinds.Length];
        for (int i = 0; i < files; i++)
        {
            var bytes = mutator.Next(out int kind);
            byKind[kind]++;
            File.WriteAllBytes(path, bytes);
            var data = SaveManager.LoadJuegoData(storage, log, out bool unreadable);

            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"file {i} changed by reading it");
            // The two results must agree: a null record exactly when the file is flagged
            // unreadable.
            Assert.True((data == null) == unreadable, $"file {i}: a record and unreadable at once");
            if (data == null)
            {
                continue;
            }

            readable++;

            // A file that is the game's own layout byte for byte reads as the balances it holds.
            if (IsOwnLayout(valid[0], bytes))
            {
                exact++;
                Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(141)), data.Monedas);
                Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(145)), data.BolsaMonedas);
            }
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{files} files ({string.Join(", ", Mutator.Kinds.Select((k, n) => $"{k} {byKind[n]}"))}): {readable} read as a record ({exact} in the game's own layout), {files - readable} unreadable"));
        // At least one file of each outcome is required, or the run would have tested only one
        // path.
        Assert.InRange(readable, 1, files - 1);
    }

    [Fact]
    public void A_scene_over_a_damaged_file_starts_from_the_defaults_and_one_over_a_readable_file_from_its_balances_leaving_either_file_alone()
    {
        int scenes = Scale.Pick(150, 1_000);
        var valid = Balances.Select(b => SaveRecord.Encode(b.Coins, b.Bag)).ToArray();
        var mutator = new Mutator(77, valid);
        var probe = new Log();
        int defaults = 0;
        for (int i = 0; i < scenes; i++)
        {
            var bytes = mutator.Next(out _);
            using var session = new Session(seed: i);
            string path = SaveManager.PathIn(session.H.DataDirectory);
            // The file has to be in place before Load, which is when the scene's wallet takes its
            // balances.
            File.WriteAllBytes(path, bytes);
            // The expected result goes to a log of its own, so its lines cannot show up in the
            // session's log checked below.
            var expected = SaveManager.LoadJuegoData(new DataStore(session.H.DataDirectory), probe, out _);

            session.H.Load(PinballGame.Menu);
            session.H.Step(3);
            var wallet = session.H.Find<JuegoVariables>();

            Assert.Equal(expected == null ? (200, 0) : (expected.Monedas, expected.BolsaMonedas), (wallet.Monedas, wallet.BolsaMonedas));
            // A sound file may itself hold 200 and 0, the same as the defaults, so only this flag
            // tells the two apart.
            Assert.Equal(expected == null, wallet.SaveFileUnreadable);
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"file {i} changed by a scene that only read it");
            Assert.Empty(session.H.LogSink.Errors);
            defaults += expected == null ? 1 : 0;
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scenes} menus: {defaults} from the defaults, {scenes - defaults} from the file"));
    }

    /// <summary>
    /// Bytes 0 to 140 and byte 149 must match a sound file; the eight between are the two
    /// little-endian balances, coins at 141 and bag at 145, and may hold anything.
    /// </summary>
    private static bool IsOwnLayout(byte[] reference, byte[] bytes) =>
        bytes.Length == SaveRecord.Length
        && bytes.AsSpan(0, 141).SequenceEqual(reference.AsSpan(0, 141))
        && bytes[149] == reference[149];
}
