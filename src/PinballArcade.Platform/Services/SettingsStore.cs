using System.Text.Json;

namespace PinballArcade.Platform.Services;

/// <summary>
/// The persistent key-value settings store: integers, floats and strings under string keys, held
/// in memory and written to a JSON file in the data directory when flushed (on request, on a
/// scene change and when the game closes). The file is replaced atomically: the new content goes
/// to a temporary file beside it, which is then renamed over it. A file that cannot be read
/// counts as empty, with one error line in the log; the game goes on with the defaults.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The name of the settings file in the data directory.</summary>
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _dirty;

    /// <summary>Opens the store over a file, reading it if it exists.</summary>
    public SettingsStore(string path, Log log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when changes wait to be flushed.</summary>
    public bool IsDirty => _dirty;

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>True when any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Stores an integer (replacing a value of another type under the same key).</summary>
    public void SetInt(string key, int value)
    {
        Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    /// <summary>Stores a float.</summary>
    public void SetFloat(string key, float value)
    {
        Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    /// <summary>Removes whatever is stored under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file if anything changed. A failed write is logged as an
    /// error; the values stay in memory and the next flush tries again.</summary>
    public bool Flush()
    {
        if (!_dirty)
        {
            return true;
        }

        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var data = new SettingsFile
            {
                Ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
                Floats = new SortedDictionary<string, float>(_floats, StringComparer.Ordinal),
                Strings = new SortedDictionary<string, string>(_strings, StringComparer.Ordinal),
            };
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, data, SettingsJson.Default.SettingsFile);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings not saved: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var data = JsonSerializer.Deserialize(bytes, SettingsJson.Default.SettingsFile)
                ?? throw new JsonException("empty document");
            Copy(data.Ints, _ints);
            Copy(data.Floats, _floats);
            Copy(data.Strings, _strings);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _log.Error($"settings file unreadable, using defaults: {ex.Message}");
        }
    }

    private static void Copy<T>(IDictionary<string, T>? from, Dictionary<string, T> to)
    {
        if (from == null)
        {
            return;
        }

        foreach (var (key, value) in from)
        {
            if (key != null && value != null)
            {
                to[key] = value;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the temporary file is overwritten by the next flush.
        }
    }
}

/// <summary>The settings file's JSON shape.</summary>
public sealed class SettingsFile
{
    /// <summary>Integer settings.</summary>
    public IDictionary<string, int>? Ints { get; set; }

    /// <summary>Float settings.</summary>
    public IDictionary<string, float>? Floats { get; set; }

    /// <summary>String settings.</summary>
    public IDictionary<string, string>? Strings { get; set; }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals, PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SettingsFile))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
