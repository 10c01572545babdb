using System.Text.Json;

namespace PinballArcade.Platform.Services;

/// <summary>
/// The persistent key-value settings store: integers, floats and strings under string keys, held
/// in memory and written to a JSON file in the data directory when flushed (on request, on a
/// scene change and when the game closes), through the host's <see cref="DataStore"/>, whose
/// writer replaces the file atomically off the main thread. A file that cannot be read (damaged,
/// not a regular file, larger than <see cref="MaxFileBytes"/>) counts as empty, with one error line
/// in the log; the game goes on with the defaults, and the first flush keeps the old file beside
/// the new one as "settings.json.unreadable".
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The name of the settings file in the data directory.</summary>
    public const string FileName = "settings.json";

    /// <summary>Where a settings file that could not be read is kept.</summary>
    public const string UnreadableFileName = "settings.json.unreadable";

    /// <summary>The largest settings file read; a larger one counts as unreadable.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly DataStore _storage;
    private readonly Log _log;
    private bool _dirty;
    private bool _keepAside;

    /// <summary>Opens the store over the settings file of a data store, reading it if it exists.</summary>
    public SettingsStore(DataStore storage, Log log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        _storage = storage;
        _log = log;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath => _storage.PathOf(FileName);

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

    /// <summary>Hands the store's content to the writer if anything changed; true once handed
    /// over. A write that fails on the disk is logged as an error when the writer tells of it; the
    /// values stay in memory and the next flush tries again.</summary>
    public bool Flush()
    {
        if (!_dirty)
        {
            return true;
        }

        _storage.Write(FileName, Encode(_ints, _floats, _strings), _keepAside ? UnreadableFileName : null, Flushed);
        _dirty = false;
        _keepAside = false;
        return true;
    }

    /// <summary>
    /// Writes a made-up store to bytes and throws them away, so that the serializer's first use
    /// (a hundred generic methods to compile, some 20 ms) is not paid by the first real flush, which
    /// comes on a scene change, while the player waits. Touches no store: any thread may call it.
    /// </summary>
    public static void Rehearse()
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal) { ["b"] = 1, ["a"] = 2 };
        var floats = new Dictionary<string, float>(StringComparer.Ordinal) { ["b"] = 0.5f, ["a"] = 1f };
        var strings = new Dictionary<string, string>(StringComparer.Ordinal) { ["b"] = "x", ["a"] = "y" };
        _ = Encode(ints, floats, strings);
    }

    /// <summary>The file's bytes for these values, keys in order.</summary>
    private static byte[] Encode(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        var data = new SettingsFile
        {
            Ints = new SortedDictionary<string, int>(ints, StringComparer.Ordinal),
            Floats = new SortedDictionary<string, float>(floats, StringComparer.Ordinal),
            Strings = new SortedDictionary<string, string>(strings, StringComparer.Ordinal),
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, SettingsJson.Default.SettingsFile);
    }

    private void Flushed(WriteOutcome outcome)
    {
        if (outcome.Superseded)
        {
            return;
        }

        if (outcome.KeepAsideError != null)
        {
            _log.Error($"the unreadable {FileName} was not kept: {outcome.KeepAsideError}");
        }

        if (outcome.Error != null)
        {
            _log.Error($"settings not saved: {outcome.Error}");
            _dirty = true;
        }
    }

    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    private void Load()
    {
        var read = _storage.Read(FileName, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing)
        {
            return;
        }

        string? problem = read.Status == FileReadStatus.Unreadable ? read.Problem : null;
        if (problem == null)
        {
            try
            {
                var data = JsonSerializer.Deserialize(read.Bytes, SettingsJson.Default.SettingsFile)
                    ?? throw new JsonException("empty document");
                Copy(data.Ints, _ints);
                Copy(data.Floats, _floats);
                Copy(data.Strings, _strings);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                problem = ex.Message;
            }
        }

        if (problem != null)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _keepAside = true;
            _log.Error($"settings file unreadable, using defaults: {problem}");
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
