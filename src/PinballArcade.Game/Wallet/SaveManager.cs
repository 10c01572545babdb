using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Wallet;

/// <summary>
/// Writes and reads the save file "/player.save" in the application data directory. A save
/// replaces the file atomically (a temporary file beside it, flushed, then renamed over it), so
/// a crash or a full disk in the middle never leaves half a file; a save that fails leaves the old
/// file as it was and reports the failure instead of throwing into the caller.
/// </summary>
public static class SaveManager
{
    public const string FileName = "player.save";
    public const string UnreadableFileName = "player.save.unreadable";

    public static string PathIn(string dataDirectory) => dataDirectory + "/" + FileName;

    /// <summary>Writes the wallet's balances. <paramref name="keepUnreadable"/> first keeps a copy
    /// of the file now there (one the wallet could not read) as "player.save.unreadable".
    /// Returns the error text of a failed write, or null on success.</summary>
    public static string? SaveJuegoData(JuegoVariables juegoVariables, bool keepUnreadable = false)
    {
        ArgumentNullException.ThrowIfNull(juegoVariables);
        var data = new JuegoData(juegoVariables);
        string directory = juegoVariables.Scene.App.DataDirectory;
        return Write(directory, data.Monedas, data.BolsaMonedas, keepUnreadable);
    }

    internal static string? Write(string directory, int monedas, int bolsaMonedas, bool keepUnreadable)
    {
        string path = PathIn(directory);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            if (keepUnreadable && File.Exists(path))
            {
                File.Copy(path, directory + "/" + UnreadableFileName, overwrite: true);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(SaveRecord.Encode(monedas, bolsaMonedas));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is replaced by the next save anyway.
            }

            return ex.Message;
        }
    }

    /// <summary>Reads the save file: the record, or null when there is no file (logged) or the file
    /// is not a record this game wrote (<paramref name="unreadable"/> is then set).</summary>
    public static JuegoData? LoadJuegoData(string dataDirectory, Log log, out bool unreadable)
    {
        ArgumentNullException.ThrowIfNull(log);
        unreadable = false;
        string path = PathIn(dataDirectory);
        if (!File.Exists(path))
        {
            log.Info("No se encontro el archivo");
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var data = SaveRecord.Decode(stream);
            unreadable = data == null;
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            return null;
        }
    }
}
