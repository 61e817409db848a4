using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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

    /// <summary>Replaces what is stored. Called from one thread at a time, not always the main one.</summary>
    void Save(IReadOnlyDictionary<string, PreferenceValue> values);
}

/// <summary>Preferences kept in memory only (tests); a shared instance survives a simulated restart.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private volatile Dictionary<string, PreferenceValue> _saved = new();
    private int _saveCount;

    public int SaveCount => Volatile.Read(ref _saveCount);

    public Dictionary<string, PreferenceValue> Load() => new(_saved);

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        _saved = new Dictionary<string, PreferenceValue>(values);
        Interlocked.Increment(ref _saveCount);
    }

    public IReadOnlyDictionary<string, PreferenceValue> Saved => _saved;

    public void ResetSaveCount() => Interlocked.Exchange(ref _saveCount, 0);
}

/// <summary>
/// Preferences in one JSON file, written atomically: a temporary file, flushed, renamed over the old
/// one, then the folder flushed so that the rename itself survives a power loss. A file that was read
/// but cannot be parsed is moved aside, kept, and the game starts from defaults. A file that cannot be
/// read at all (permissions, a passing I/O error) is left as it is and never written over in this run.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    // Set when the file must not be written this run; the reason has been logged once.
    private volatile bool _readOnly;
    private bool _folderFlushWarned;
    private int _foldersFlushed;

    public FilePreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Saves whose folder was flushed after the rename.</summary>
    internal int FoldersFlushed => Volatile.Read(ref _foldersFlushed);

    public static FilePreferenceStore InDataFolder()
        => new(System.IO.Path.Combine(Application.PersistentDataPath, "preferences.json"));

    public Dictionary<string, PreferenceValue> Load()
    {
        var result = new Dictionary<string, PreferenceValue>();
        if (!CheckPlace()) return result;
        if (!File.Exists(FilePath)) return result;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}); it is kept as it is, the game starts from defaults and this run's changes are not saved.");
            return result;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject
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
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            MoveAside(ex);
            return new Dictionary<string, PreferenceValue>();
        }
    }

    // A folder where the file should be, or a file where its folder should be, cannot hold preferences.
    private bool CheckPlace()
    {
        string problem = null;
        var full = System.IO.Path.GetFullPath(FilePath);
        if (Directory.Exists(full))
        {
            problem = $"the preferences path '{full}' is a folder, not a file";
        }
        else
        {
            for (var dir = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
            {
                if (Directory.Exists(dir)) break;
                if (File.Exists(dir))
                {
                    problem = $"the data folder '{dir}' is a file, not a folder";
                    break;
                }
            }
        }
        if (problem == null) return true;
        _readOnly = true;
        Log.Error($"[StoredPreferences] {problem}: nothing can be stored there, the game starts from defaults and this run's changes are not saved.");
        return false;
    }

    private void MoveAside(Exception ex)
    {
        // A second bad file in the same second gets its own name, so none is ever overwritten.
        var stamp = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 1; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, false);
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}); moved to '{aside}', starting from defaults.");
        }
        catch (Exception moveError)
        {
            // Left where it is, it must not be written over either.
            _readOnly = true;
            Log.Error($"[StoredPreferences] '{FilePath}' could not be read ({ex.Message}) nor moved aside ({moveError.Message}); starting from defaults without saving.");
        }
    }

    private static double ReadFloat(JsonValue f)
        => f.GetValueKind() == JsonValueKind.String
            ? double.Parse(f.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : f.GetValue<double>();

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        if (_readOnly) return;
        var full = System.IO.Path.GetFullPath(FilePath);
        var dir = System.IO.Path.GetDirectoryName(full);
        Directory.CreateDirectory(dir!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            Write(fs, values);
            fs.Flush(true);
        }
        File.Move(tmp, full, true);
        FlushFolder(dir);
    }

    // The stored form: {"version":1,"entries":{key:{"int"|"float"|"string":value}}}, keys in ordinal order, indented.
    private static void Write(Stream stream, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("entries");
        foreach (var key in keys)
        {
            var v = values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    w.WriteNumber("int", v.Int);
                    break;
                case PreferenceKind.Float:
                    // JSON has no NaN or infinity: those are kept as their invariant text.
                    if (double.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                    else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("string", v.Text ?? string.Empty);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // the rename is written through by the file system there
        string problem = null;
        try
        {
            int fd = Posix.Open(dir, 0 /* O_RDONLY */);
            if (fd < 0)
            {
                problem = "error " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                if (Posix.Fsync(fd) != 0) problem = "error " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture);
                Posix.Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = ex.Message;
        }
        if (problem == null)
        {
            Interlocked.Increment(ref _foldersFlushed);
            return;
        }
        // Some file systems refuse to flush a folder; the file itself is whole either way.
        if (!_folderFlushWarned)
        {
            _folderFlushWarned = true;
            Log.Warning($"[StoredPreferences] the folder '{dir}' could not be flushed ({problem}); a power loss right after a save may keep the previous file.");
        }
    }
}

/// <summary>The few POSIX calls that flush a folder.</summary>
internal static partial class Posix
{
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static partial int Close(int fd);
}

/// <summary>
/// Typed values by key (int, float, string), kept in memory. <see cref="Save"/> writes them to the
/// store at once; <see cref="SaveSoon"/> asks for a write at the end of the frame, when all of the
/// frame's changes go into one snapshot that is written off the main thread. Pause, focus loss and
/// quit write synchronously. A key holds one kind; reading it as another kind gives the default.
/// </summary>
public static class StoredPreferences
{
    private static readonly object Gate = new();
    // Held across a write, so writes never overlap and an older snapshot never lands after a newer one.
    private static readonly object SaveGate = new();
    private static IPreferenceStore _store = new MemoryPreferenceStore();
    private static Dictionary<string, PreferenceValue> _values = new();
    private static bool _dirty;
    private static bool _saveRequested;
    // Every change moves the version on; a snapshot carries the version it was taken at.
    private static long _version;
    private static long _writtenVersion;
    private static Snapshot _queued;
    private static bool _writerRunning;
    private static bool _failing;
    private static long _retryAt;
    private static readonly HashSet<string> ReportedOutOfRange = new();

    private sealed record Snapshot(Dictionary<string, PreferenceValue> Values, IPreferenceStore Store, long Version);

    public static IPreferenceStore Store => _store;

    /// <summary>Switches to a store and loads what it holds; a write already asked for goes to the old store first.</summary>
    public static void Use(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (SaveGate)
        {
            Flush();
            var loaded = store.Load();
            lock (Gate)
            {
                _store = store;
                _values = loaded;
                _dirty = false;
                _saveRequested = false;
                _queued = null;
                _version = 0;
                _writtenVersion = 0;
                _failing = false;
                _retryAt = 0;
                ReportedOutOfRange.Clear();
            }
        }
    }

    public static void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? string.Empty));

    /// <summary>The stored int; a stored number outside the 32-bit range gives the default (and is logged once).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        long stored;
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var v) || v.Kind != PreferenceKind.Int) return defaultValue;
            if (v.Int is >= int.MinValue and <= int.MaxValue) return (int)v.Int;
            if (!ReportedOutOfRange.Add(key)) return defaultValue;
            stored = v.Int;
        }
        Log.Error($"[StoredPreferences] '{key}' holds {stored.ToString(CultureInfo.InvariantCulture)}, outside the range of an int; reading the default {defaultValue.ToString(CultureInfo.InvariantCulture)}.");
        return defaultValue;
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
        lock (Gate)
        {
            if (key != null && _values.Remove(key)) Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            _values.Clear();
            Changed();
        }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (Gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Asks for the values to be written at the end of the current frame, off the main thread.</summary>
    public static void SaveSoon()
    {
        lock (Gate) _saveRequested = true;
    }

    private static readonly List<Action> SaveHooks = new();

    /// <summary>
    /// Adds work to run on the main thread before the synchronous save at pause, focus loss and quit,
    /// so that changes still waiting to reach these values (queued from other threads) are in it.
    /// Kept across engine resets.
    /// </summary>
    public static void AddSaveHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (SaveHooks) if (!SaveHooks.Contains(hook)) SaveHooks.Add(hook);
    }

    /// <summary>The synchronous save of pause, focus loss and quit: the save hooks, then <see cref="Save"/>.</summary>
    internal static void SaveAtOnce()
    {
        Action[] hooks;
        lock (SaveHooks) hooks = SaveHooks.ToArray();
        foreach (var hook in hooks)
        {
            try { hook(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Save();
    }

    /// <summary>Writes the values to the store now if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (SaveGate)
        {
            Snapshot snapshot;
            lock (Gate)
            {
                if (_dirty) snapshot = TakeSnapshot();
                else if (_queued != null) snapshot = _queued;
                else return;
                _queued = null;
            }
            Write(snapshot);
        }
    }

    /// <summary>Called by the frame loop once a frame: hands a save asked for during the frame to the writer.</summary>
    internal static void EndOfFrame()
    {
        lock (Gate)
        {
            if (!_saveRequested) return;
            if (!_dirty) { _saveRequested = false; return; }
            // After a failed write, try again now and then rather than every frame.
            if (_failing && Stopwatch.GetTimestamp() < _retryAt) return;
            _queued = TakeSnapshot();
            if (_writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => WriteQueued(), null);
    }

    /// <summary>
    /// Makes sure every save asked for so far is in the store: waits for a write in progress and
    /// writes a requested one now. Values changed without a request stay for <see cref="Save"/>.
    /// </summary>
    public static void Flush()
    {
        lock (SaveGate)
        {
            bool pending;
            lock (Gate) pending = _queued != null || (_saveRequested && _dirty);
            if (pending) Save();
        }
    }

    // Under Gate.
    private static Snapshot TakeSnapshot()
    {
        _dirty = false;
        _saveRequested = false;
        return new Snapshot(new Dictionary<string, PreferenceValue>(_values), _store, _version);
    }

    private static void WriteQueued()
    {
        while (true)
        {
            lock (SaveGate)
            {
                Snapshot snapshot;
                lock (Gate)
                {
                    snapshot = _queued;
                    _queued = null;
                    if (snapshot == null)
                    {
                        _writerRunning = false;
                        return;
                    }
                }
                Write(snapshot);
            }
        }
    }

    // Under SaveGate.
    private static void Write(Snapshot snapshot)
    {
        lock (Gate)
        {
            // A synchronous save already wrote something newer to this store.
            if (snapshot.Store == _store && snapshot.Version <= _writtenVersion) return;
        }
        try
        {
            snapshot.Store.Save(snapshot.Values);
            bool recovered;
            lock (Gate)
            {
                if (snapshot.Store == _store) _writtenVersion = Math.Max(_writtenVersion, snapshot.Version);
                recovered = _failing;
                _failing = false;
            }
            if (recovered) Log.Info("[StoredPreferences] saving works again.");
        }
        catch (Exception ex)
        {
            bool first;
            lock (Gate)
            {
                // Nothing is lost: the values stay in memory and the next save tries again.
                if (snapshot.Store == _store)
                {
                    _dirty = true;
                    _saveRequested = true;
                }
                first = !_failing;
                _failing = true;
                _retryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            }
            if (first) Log.Error($"[StoredPreferences] saving failed: {ex.Message}");
        }
    }

    private static void Set(string key, PreferenceValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values[key] = v;
            ReportedOutOfRange.Remove(key);
            Changed();
        }
    }

    // Under Gate.
    private static void Changed()
    {
        _dirty = true;
        _version++;
    }

    internal static void Reset(IPreferenceStore store) => Use(store ?? new MemoryPreferenceStore());
}
