using System.Diagnostics;
using System.Globalization;

namespace Engine;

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
        // Most frames ask for no save: they pass without the lock. A request made on another thread
        // while this reads is seen by the next frame.
        if (!Volatile.Read(ref _saveRequested)) return;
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
