using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A typed value kept under a key.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, long Int, double Float, string Text);

public enum PreferenceKind { Int, Float, String }

/// <summary>Where stored preferences live.</summary>
public interface IPreferenceStore
{
    /// <summary>Reads everything stored; a store that cannot be read gives an empty set.</summary>
    Dictionary<string, PreferenceValue> Load();

    void Save(IReadOnlyDictionary<string, PreferenceValue> values);
}

/// <summary>Preferences kept in memory only (tests); a shared instance survives a simulated restart.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private Dictionary<string, PreferenceValue> _saved = new();

    public int SaveCount { get; private set; }

    public Dictionary<string, PreferenceValue> Load() => new(_saved);

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        _saved = new Dictionary<string, PreferenceValue>(values);
        SaveCount++;
    }

    public IReadOnlyDictionary<string, PreferenceValue> Saved => _saved;
}

/// <summary>
/// Preferences in one JSON file, written atomically (temporary file, flushed, renamed over the
/// old one). A file that cannot be read is moved aside, kept, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public FilePreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    public static FilePreferenceStore InDataFolder()
        => new(System.IO.Path.Combine(Application.PersistentDataPath, "preferences.json"));

    public Dictionary<string, PreferenceValue> Load()
    {
        var result = new Dictionary<string, PreferenceValue>();
        if (!File.Exists(FilePath)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var entries = root["entries"] as JsonObject ?? throw new JsonException("no \"entries\" object");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject o) throw new JsonException($"entry '{key}' is not an object");
                if (o["int"] is JsonValue i) result[key] = new PreferenceValue(PreferenceKind.Int, i.GetValue<long>(), 0, null);
                else if (o["float"] is JsonValue f) result[key] = new PreferenceValue(PreferenceKind.Float, 0, ReadFloat(f), null);
                else if (o["string"] is JsonValue s) result[key] = new PreferenceValue(PreferenceKind.String, 0, 0, s.GetValue<string>());
                else throw new JsonException($"entry '{key}' has no typed value");
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, false);
                Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}); moved to '{aside}', starting from defaults.");
            }
            catch (Exception moveError)
            {
                Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}) nor moved aside ({moveError.Message}); starting from defaults.");
            }
            return new Dictionary<string, PreferenceValue>();
        }
    }

    private static double ReadFloat(JsonValue f)
        => f.GetValueKind() == JsonValueKind.String
            ? double.Parse(f.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : f.GetValue<double>();

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var entries = new JsonObject();
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            entries[key] = v.Kind switch
            {
                PreferenceKind.Int => new JsonObject { ["int"] = v.Int },
                // JSON has no NaN or infinity: those are kept as their invariant text.
                PreferenceKind.Float => new JsonObject { ["float"] = double.IsFinite(v.Float) ? JsonValue.Create(v.Float) : JsonValue.Create(v.Float.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = v.Text ?? string.Empty },
            };
        }
        var root = new JsonObject { ["version"] = 1, ["entries"] = entries };
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(FilePath));
        Directory.CreateDirectory(dir!);
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, true);
    }
}

/// <summary>
/// Typed values by key (int, float, string), kept in memory and written to the store on
/// <see cref="Save"/> (and when the application quits). A key holds one kind; reading it as
/// another kind gives the default.
/// </summary>
public static class StoredPreferences
{
    private static readonly object Gate = new();
    // Held across snapshot and write, so an older snapshot never lands after a newer one.
    private static readonly object SaveGate = new();
    private static IPreferenceStore _store = new MemoryPreferenceStore();
    private static Dictionary<string, PreferenceValue> _values = new();
    private static bool _dirty;

    public static IPreferenceStore Store => _store;

    /// <summary>Switches to a store and loads what it holds.</summary>
    public static void Use(IPreferenceStore store)
    {
        lock (Gate)
        {
            _store = store ?? throw new ArgumentNullException(nameof(store));
            _values = store.Load();
            _dirty = false;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? string.Empty));

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? (int)v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? (float)v.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return key != null && _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (key != null && _values.Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { _values.Clear(); _dirty = true; }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (Gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Writes the values to the store if anything changed.</summary>
    public static void Save()
    {
        lock (SaveGate)
        {
            Dictionary<string, PreferenceValue> snapshot;
            IPreferenceStore store;
            lock (Gate)
            {
                if (!_dirty) return;
                snapshot = new Dictionary<string, PreferenceValue>(_values);
                store = _store;
                _dirty = false;
            }
            try { store.Save(snapshot); }
            catch (Exception ex)
            {
                lock (Gate) _dirty = true;
                Log.Error($"[StoredPreferences] saving failed: {ex.Message}");
            }
        }
    }

    private static void Set(string key, PreferenceValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values[key] = v;
            _dirty = true;
        }
    }

    internal static void Reset(IPreferenceStore store) => Use(store ?? new MemoryPreferenceStore());
}
