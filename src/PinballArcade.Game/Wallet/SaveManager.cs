using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Wallet;

/// <summary>
/// Writes and reads the save file "/player.save" in the application data directory, through the
/// host's <see cref="DataStore"/>: a save is handed to its writer, which replaces the file
/// atomically, so neither the frame nor the player waits for the disk and a crash in the middle
/// never leaves half a file. A read never blocks and gives up on anything but a small regular
/// file; a file that cannot be read is kept beside the new one as "player.save.unreadable" when
/// the wallet next saves.
/// </summary>
public static class SaveManager
{
    public const string FileName = "player.save";
    public const string UnreadableFileName = "player.save.unreadable";

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Hands the wallet's balances to its host's writer. <paramref name="keepUnreadable"/>
    /// first keeps a copy of the file now there (one the wallet could not read). What became of the
    /// write is heard by the host's one handler, which keeps the balances of a save the disk
    /// refused for the next scene; nothing is made for it, so a save makes no garbage.</summary>
    public static void SaveJuegoData(JuegoVariables juegoVariables, bool keepUnreadable = false)
    {
        ArgumentNullException.ThrowIfNull(juegoVariables);
        var host = juegoVariables.Scene.Host;
        int monedas = juegoVariables.Monedas;
        int bolsa = juegoVariables.BolsaMonedas;
        Write(host.Storage, monedas, bolsa, keepUnreadable, SaldosSinGuardar.Of(host).Guardado, SaldosSinGuardar.Marca(monedas, bolsa));
    }

    /// <summary>Hands a save of these balances to a store's writer; <paramref name="token"/> comes
    /// back with the outcome.</summary>
    public static void Write(DataStore storage, int monedas, int bolsaMonedas, bool keepUnreadable = false, Action<WriteOutcome>? done = null, long token = 0)
    {
        ArgumentNullException.ThrowIfNull(storage);

        // The store copies the bytes, so they need live no longer than this call.
        Span<byte> record = stackalloc byte[SaveRecord.Length];
        SaveRecord.Encode(record, monedas, bolsaMonedas);
        storage.Write(FileName, record, keepUnreadable ? UnreadableFileName : null, done, token);
    }

    /// <summary>Writes a save file at once, for a directory no game is running on (a fresh wallet
    /// made by a tool). Returns the error text of a failed write, or null.</summary>
    public static string? Write(string dataDirectory, int monedas, int bolsaMonedas) =>
        new DiskFiles().Replace(PathIn(dataDirectory), SaveRecord.Encode(monedas, bolsaMonedas));

    /// <summary>Writes a made-up record to bytes and reads it back, touching no file, so that the
    /// record reader's first use (its library's code to compile, some 15 ms) is not paid by the
    /// first scene's wallet while the player waits for the first picture. Any thread may call it.</summary>
    public static void Rehearse()
    {
        using var stream = new MemoryStream(SaveRecord.Encode(200, 0), writable: false);
        _ = SaveRecord.Decode(stream);
    }

    /// <summary>Reads the save file: the record, or null when there is no file (logged) or it is
    /// not a record this game wrote (<paramref name="unreadable"/> is then set).</summary>
    public static JuegoData? LoadJuegoData(DataStore storage, Log log, out bool unreadable)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        var read = storage.Read(FileName, DiskFiles.KeepAsideLimit);
        unreadable = read.Status == FileReadStatus.Unreadable;
        if (read.Status == FileReadStatus.Missing)
        {
            log.Info("No se encontro el archivo");
            return null;
        }

        if (unreadable)
        {
            return null;
        }

        using var stream = new MemoryStream(read.Bytes, writable: false);
        var data = SaveRecord.Decode(stream);
        unreadable = data == null;
        return data;
    }
}
