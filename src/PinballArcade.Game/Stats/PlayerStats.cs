using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Stats;

/// <summary>
/// The player's record over every game on this data directory: games played and won on each
/// table, the biggest single win, the coins won and staked, the balls played and the best run of
/// wins. A host service (<see cref="Of"/>) that the wallets and the tables tell what happened;
/// kept in "stats.json", which every change replaces atomically through the host's writer. A file
/// that cannot be read counts as no games at all, says so in one error line, and is kept beside
/// the new one as "stats.json.unreadable" when the record is next written.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The JSON writer writes to a buffer in memory and holds nothing to release.")]
public sealed class PlayerStats
{
    public const string FileName = "stats.json";
    public const string UnreadableFileName = "stats.json.unreadable";

    // A record is a few hundred bytes; anything much larger is not one of ours.
    private const int MaxFileBytes = 64 * 1024;

    private readonly DataStore _storage;
    private readonly Log _log;
    private readonly StatsFile _figures;

    // The record is written after every ball: one handler for all those writes, not one made each
    // time, and one buffer and one writer to put the record's text in (the store copies it).
    private readonly Action<WriteOutcome> _written;
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private readonly Utf8JsonWriter _json;
    private bool _keepAside;
    private bool _writeFailing;

    // The game under way: whether it has been won or lost yet, and what it has paid so far.
    private bool _gameDecided;
    private long _gameWinnings;

    private PlayerStats(DataStore storage, Log log, StatsFile figures, bool keepAside)
    {
        _storage = storage;
        _log = log;
        _figures = figures;
        _keepAside = keepAside;
        _written = Written;
        _json = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
    }

    /// <summary>The record as it stands; changed only through this service.</summary>
    public StatsFigures Figures => new(_figures);

    /// <summary>The record a host keeps, or null where nothing is recorded (the simulator's games).</summary>
    public static PlayerStats? Of(Host host) => host.GetService<PlayerStats>();

    /// <summary>Reads the record of a data directory and registers it on the host.</summary>
    public static PlayerStats Install(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var stats = Load(host.Storage, host.Log);
        host.AddService(stats);
        return stats;
    }

    /// <summary>Reads the record from the store: none yet is all zeros, a damaged one too.</summary>
    public static PlayerStats Load(DataStore storage, Log log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        var read = storage.Read(FileName, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing)
        {
            return new PlayerStats(storage, log, new StatsFile(), keepAside: false);
        }

        string? problem = read.Status == FileReadStatus.Unreadable ? read.Problem : null;
        StatsFile? figures = null;
        if (problem == null)
        {
            try
            {
                figures = JsonSerializer.Deserialize(read.Bytes, StatsJson.Default.StatsFile) ?? throw new JsonException("empty document");
                problem = figures.Problem();
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                problem = ex.Message;
            }
        }

        if (problem == null && figures != null)
        {
            return new PlayerStats(storage, log, figures, keepAside: false);
        }

        log.Error($"{FileName} unreadable, counting from zero: {problem}");
        return new PlayerStats(storage, log, new StatsFile(), keepAside: true);
    }

    /// <summary>What a wallet's save means for the record: a stake, an entry or a restart fee is
    /// coins staked and begins a game; a table's payout wins that game, worth every coin it paid
    /// (a game the bonus wheel carries on past its payout may pay twice; it is still one win).</summary>
    public void Balance(BalanceCause cause, string scene, long coinsChange)
    {
        switch (cause)
        {
            case BalanceCause.Stake or BalanceCause.EntryFee or BalanceCause.RestartFee:
                _figures.CoinsStaked += Math.Max(0, -coinsChange);
                _gameDecided = false;
                _gameWinnings = 0;
                Save();
                break;
            case BalanceCause.Payout when TableOf(scene) is { } table:
                long won = Math.Max(0, coinsChange);
                if (!_gameDecided)
                {
                    _gameDecided = true;
                    table.Played++;
                    table.Won++;
                    _figures.Streak++;
                    _figures.BestStreak = Math.Max(_figures.BestStreak, _figures.Streak);
                }

                _gameWinnings += won;
                _figures.CoinsWon += won;
                _figures.BiggestWin = Math.Max(_figures.BiggestWin, _gameWinnings);
                Save();
                break;
        }
    }

    /// <summary>The game on the scene's table ended without a win.</summary>
    public void GameLost(string scene)
    {
        if (TableOf(scene) is not { } table || _gameDecided)
        {
            return;
        }

        _gameDecided = true;
        table.Played++;
        _figures.Streak = 0;
        Save();
    }

    /// <summary>A ball ended its run in a hole.</summary>
    public void BallPlayed()
    {
        _figures.BallsPlayed++;
        Save();
    }

    private TableFigures? TableOf(string scene) => scene switch
    {
        PinballGame.Table1 => _figures.Table1,
        PinballGame.Table2 => _figures.Table2,
        _ => null,
    };

    private void Save()
    {
        _text.ResetWrittenCount();
        _json.Reset(_text);
        JsonSerializer.Serialize(_json, _figures, StatsJson.Default.StatsFile);
        _storage.Write(FileName, _text.WrittenSpan, _keepAside ? UnreadableFileName : null, _written);
        _keepAside = false;
    }

    private void Written(WriteOutcome outcome)
    {
        if (outcome.Superseded)
        {
            return;
        }

        if (outcome.KeepAsideError != null)
        {
            _log.Error($"the unreadable {FileName} was not kept: {outcome.KeepAsideError}");
        }

        if (outcome.Error == null)
        {
            _writeFailing = false;
        }
        else if (!_writeFailing)
        {
            // The record stays in memory and the next change writes it whole again; a disk that
            // keeps refusing is said once, not at every ball.
            _writeFailing = true;
            _log.Error($"{FileName} not saved: {outcome.Error}");
        }
    }
}

/// <summary>A copy of the record, for showing it.</summary>
public readonly record struct StatsFigures(
    long Table1Played,
    long Table1Won,
    long Table2Played,
    long Table2Won,
    long BiggestWin,
    long CoinsWon,
    long CoinsStaked,
    long BallsPlayed,
    long BestStreak,
    long Streak)
{
    internal StatsFigures(StatsFile f)
        : this(f.Table1.Played, f.Table1.Won, f.Table2.Played, f.Table2.Won, f.BiggestWin, f.CoinsWon, f.CoinsStaked, f.BallsPlayed, f.BestStreak, f.Streak)
    {
    }
}

/// <summary>The shape of "stats.json".</summary>
internal sealed class StatsFile
{
    public TableFigures Table1 { get; set; } = new();

    public TableFigures Table2 { get; set; } = new();

    public long BiggestWin { get; set; }

    public long CoinsWon { get; set; }

    public long CoinsStaked { get; set; }

    public long BallsPlayed { get; set; }

    public long BestStreak { get; set; }

    /// <summary>Wins in a row up to now: the next game goes on from it.</summary>
    public long Streak { get; set; }

    /// <summary>Why a file read cannot be the player's record, or null when it can.</summary>
    public string? Problem()
    {
        if (Table1 == null || Table2 == null)
        {
            return "a table's figures are missing";
        }

        long[] all = [Table1.Played, Table1.Won, Table2.Played, Table2.Won, BiggestWin, CoinsWon, CoinsStaked, BallsPlayed, BestStreak, Streak];
        foreach (long figure in all)
        {
            if (figure < 0)
            {
                return "a figure below zero";
            }
        }

        if (Table1.Won > Table1.Played || Table2.Won > Table2.Played || Streak > BestStreak || BiggestWin > CoinsWon)
        {
            return "figures that contradict each other";
        }

        return null;
    }
}

/// <summary>Games played and won on one table.</summary>
internal sealed class TableFigures
{
    public long Played { get; set; }

    public long Won { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StatsFile))]
internal sealed partial class StatsJson : JsonSerializerContext
{
}
