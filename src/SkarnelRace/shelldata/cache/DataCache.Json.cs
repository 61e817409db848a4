using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.GamingCloud;
using Trevik.Services.UI.UltimateConsole;
using ENVIRONMENT = Trevik.Services.GamingCloud.WorkspaceSettings.ENVIRONMENT;

#pragma warning disable CS0618 // the layer's own operations call each other

namespace Trevik.Services.DevTools.Cache;

/// <summary>
/// The JSON layer: JSON values in an expiry envelope, keys prefixed with the environment outside
/// production, a log-out list ("key_for_keys"), and a memory copy that answers repeated reads.
/// Storage is changed on the main thread only. A write makes its stored text on the writing thread;
/// then each operation changes the memory copy, the log-out list and the key's storage step under
/// one lock: on the main thread the step is applied at once, from another thread it waits as the
/// key's latest step until the next frame (or a pause, a focus loss, the quit) applies it. So a key's
/// stored state always follows its memory changes in the same order. The stored file itself is
/// written once at the end of the frame, off the main thread.
/// </summary>
public static partial class DataCache
{
    private const string JsonLayerObsolete = "Prefer the typed DataCache operations (SetObject, GetObject, ...).";
    private const string KeysForLogoutKey = "key_for_keys";

    private static readonly object JsonGate = new();
    private static Dictionary<string, CachedData> _cacheData = new();
    private static JSONArray _keysToRemove;
    // How often each key is in the log-out list, so that a write need not scan the list.
    private static Dictionary<string, int> _listedCounts = new();
    private static bool IsInitiliazed;

    // A key's storage step: the entry and its text as written, or a delete (no entry).
    private readonly record struct Step(CachedData Entry, string Text);

    // Storage steps made off the main thread, the latest per stored key, and the log-out lists
    // (by stored key) to rewrite with them.
    private static Dictionary<string, Step> _pendingSteps = new();
    private static HashSet<string> _pendingLists = new();
    private static bool _stepsQueued;

    private static void ResetJsonLayer()
    {
        lock (JsonGate)
        {
            _cacheData = new Dictionary<string, CachedData>();
            _keysToRemove = null;
            _listedCounts = new Dictionary<string, int>();
            IsInitiliazed = false;
            _pendingSteps = new Dictionary<string, Step>();
            _pendingLists = new HashSet<string>();
            _stepsQueued = false;
        }
    }

    // ---- keys ----

    public static bool NeedProdKey(string key, ENVIRONMENT? environment = null)
    {
        var env = environment ?? WorkspaceSettings.GetEnvironment();
        return env == ENVIRONMENT.PRODUCTION || key == WorkspaceSettings.CACHE_KEY || key == SymbolsManager.CACHE_KEY;
    }

    public static string GetCacheKey(string key, ENVIRONMENT? environment = null)
        => NeedProdKey(key, environment) ? key : (environment ?? WorkspaceSettings.GetEnvironment()) + "_" + key;

    // ---- storage ----

    public static bool HasDataKey(string key, ENVIRONMENT? environment = null) => StoredPreferences.HasKey(GetCacheKey(key, environment));

    /// <summary>
    /// Whether storage will hold the key once the steps made on other threads are applied: unlike
    /// <see cref="HasDataKey"/>, a write or delete made off the main thread is seen at once.
    /// </summary>
    internal static bool WillHoldKey(string key, ENVIRONMENT? environment = null)
    {
        var storedKey = GetCacheKey(key, environment);
        lock (JsonGate)
            return _pendingSteps.TryGetValue(storedKey, out var pending) ? pending.Entry != null : StoredPreferences.HasKey(storedKey);
    }

    public static string GetData(string key, ENVIRONMENT? environment = null)
    {
        var storedKey = GetCacheKey(key, environment);
        return StoredPreferences.HasKey(storedKey) ? StoredPreferences.GetString(storedKey, string.Empty) : null;
    }

    /// <summary>Stores the text under the key; the file is written at the end of the frame.</summary>
    public static void StoreData(string key, string text, ENVIRONMENT? environment = null)
    {
        StoredPreferences.SetString(GetCacheKey(key, environment), text);
        StoredPreferences.SaveSoon();
    }

    /// <summary>Deletes the stored key; the file is written at the end of the frame.</summary>
    public static void OldDeleteKey(string key, ENVIRONMENT? environment = null)
    {
        StoredPreferences.DeleteKey(GetCacheKey(key, environment));
        StoredPreferences.SaveSoon();
    }

    /// <summary>Runs the action now on the main thread; from any other thread at the next frame step.</summary>
    public static void ExecuteOnMainThread(Action action)
    {
        if (MainThread.IsMainThread) action();
        else Trevik.Tools.Class.MainThreadExecutor.ExecuteInUpdate(action);
    }

    // ---- log-out list ----

    public static void CheckIfInitialized()
    {
        lock (JsonGate)
        {
            if (!IsInitiliazed) Initialize();
        }
    }

    public static void Initialize()
    {
        lock (JsonGate)
        {
            if (_keysToRemove == null)
            {
                var list = new JSONArray();
                var text = GetData(KeysForLogoutKey);
                if (!string.IsNullOrEmpty(text))
                {
                    try
                    {
                        if (JSON.Parse(text) is JSONArray stored) list = stored;
                    }
                    catch (JSONParseException) { }
                }
                _keysToRemove = list;
                _listedCounts = new Dictionary<string, int>();
                foreach (var element in list) Count(element.Value, 1);
            }
            IsInitiliazed = true;
        }
    }

    private static bool LogoutListHolds(string key) => _listedCounts.ContainsKey(key);

    private static void Count(string key, int change)
    {
        int n = _listedCounts.GetValueOrDefault(key) + change;
        if (n > 0) _listedCounts[key] = n;
        else _listedCounts.Remove(key);
    }

    // ---- storage steps ----

    // Under JsonGate: the key's storage catches up with its memory change, now on the main thread,
    // otherwise as the key's latest pending step.
    private static void StoreStep(string storedKey, Step step)
    {
        if (MainThread.IsMainThread)
        {
            _pendingSteps.Remove(storedKey);
            Apply(storedKey, step);
            StoredPreferences.SaveSoon();
            return;
        }
        _pendingSteps[storedKey] = step;
        QueuePendingSteps();
    }

    // Under JsonGate: the log-out list as it is now, under the given stored key.
    private static void StoreList(string listKey)
    {
        if (MainThread.IsMainThread)
        {
            StoredPreferences.SetString(listKey, _keysToRemove.ToString());
            StoredPreferences.SaveSoon();
            return;
        }
        _pendingLists.Add(listKey);
        QueuePendingSteps();
    }

    private static void QueuePendingSteps()
    {
        if (_stepsQueued) return;
        _stepsQueued = true;
        Trevik.Tools.Class.MainThreadExecutor.ExecuteInUpdate(ApplyPendingSteps);
    }

    private static void Apply(string storedKey, Step step)
    {
        if (step.Entry == null) StoredPreferences.DeleteKey(storedKey);
        else StoredPreferences.SetString(storedKey, step.Text);
    }

    // The stored text of a new entry, made on the writing thread before the entry is shared.
    [ThreadStatic] private static System.Text.StringBuilder t_entryText;

    private static string StoredText(CachedData entry)
    {
        // A model whose ToJSON writes to the cache itself gets a builder of its own.
        var sb = t_entryText ?? new System.Text.StringBuilder();
        t_entryText = null;
        sb.Clear();
        entry.ToJSON().WriteToStringBuilder(sb, 0, 0, JSON_TEXTMODE.Compact);
        var text = sb.ToString();
        sb.Clear();
        if (sb.Capacity <= 1 << 16) t_entryText = sb; // hold no large entry's buffer
        return text;
    }

    private static void ApplyPendingSteps()
    {
        lock (JsonGate)
        {
            _stepsQueued = false;
            if (_pendingSteps.Count == 0 && _pendingLists.Count == 0) return;
            foreach (var (storedKey, step) in _pendingSteps) Apply(storedKey, step);
            _pendingSteps.Clear();
            if (_pendingLists.Count > 0)
            {
                var text = _keysToRemove?.ToString() ?? "[]";
                foreach (var listKey in _pendingLists) StoredPreferences.SetString(listKey, text);
                _pendingLists.Clear();
            }
            StoredPreferences.SaveSoon();
        }
    }

    // ---- core write ----

    [Obsolete(JsonLayerObsolete)]
    public static void CacheJSONArray(string key, JSONArray array, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        var entry = new CachedData(array, time * (long)timeUnit, GetTimeStamp());
        var step = new Step(entry, StoredText(entry));
        var storedKey = GetCacheKey(key, environment);
        lock (JsonGate)
        {
            _cacheData[key] = entry;
            StoreStep(storedKey, step);
            if (!keepOnLogout && !LogoutListHolds(key))
            {
                _keysToRemove.Add(key);
                Count(key, 1);
                StoreList(GetCacheKey(KeysForLogoutKey, environment));
            }
        }
    }

    [Obsolete(JsonLayerObsolete)]
    public static void CacheJSONObject(string key, JSONObject jsonObj, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        var array = new JSONArray();
        array.Add(jsonObj);
        CacheJSONArray(key, array, time, timeUnit, keepOnLogout, environment);
    }

    [Obsolete(JsonLayerObsolete)]
    public static void CacheValue(string key, JSONNode value, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        var wrapper = new JSONObject();
        wrapper.Add("value", value);
        CacheJSONObject(key, wrapper, time, timeUnit, keepOnLogout, environment);
    }

    [Obsolete(JsonLayerObsolete)]
    public static void CacheDictionary<T>(string key, Dictionary<string, T> dictionary, long time = -1,
        TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        JSONObject obj = null;
        if (dictionary != null)
        {
            obj = new JSONObject();
            foreach (var (name, value) in dictionary)
            {
                var node = JSONNode.FromObject(value);
                if (!JSONNode.IsNullLike(node)) obj.Add(name, node);
            }
        }
        CacheJSONObject(key, obj, time, timeUnit, keepOnLogout, environment);
    }

    [Obsolete(JsonLayerObsolete)]
    public static void CacheListedDictionary<T>(string key, Dictionary<string, List<T>> dictionary, long time = -1,
        TIME_UNIT timeUnit = TIME_UNIT.Milliseconds, bool keepOnLogout = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass
    {
        JSONObject obj = null;
        if (dictionary != null)
        {
            obj = new JSONObject();
            foreach (var (name, items) in dictionary)
            {
                var array = new JSONArray();
                if (items != null)
                    foreach (var item in items)
                        if (item is not null) array.Add(item.ToJSON());
                obj.Add(name, array);
            }
        }
        CacheJSONObject(key, obj, time, timeUnit, keepOnLogout, environment);
    }

    /// <summary>Keeps the models themselves as the entry's elements; a null list removes the key.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static void CacheList<T>(string key, List<T> list, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null) where T : JSONBasedClass
    {
        if (list == null)
        {
            RemoveOne(key, environment);
            return;
        }
        var array = new JSONArray();
        foreach (var item in list) array.Add(item);
        CacheJSONArray(key, array, time, timeUnit, keepOnLogout, environment);
    }

    [Obsolete(JsonLayerObsolete)]
    public static void CacheOne<T>(string key, T obj, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null) where T : JSONBasedClass
        => CacheList(key, new List<T> { obj }, time, timeUnit, keepOnLogout, environment);

    // ---- core read ----

    [Obsolete(JsonLayerObsolete)]
    public static JSONArray GetJSONArray(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        => GetJSONArray(key, out _, forceReset, environment);

    [Obsolete(JsonLayerObsolete)]
    public static JSONArray GetJSONArray(string key, out CachedData cachedData, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var entry = ReadEntry(key, environment, out cachedData, out bool fromStorage);
        if (entry == null) return null;
        // A copy, so the caller cannot change the cached array through it; the first read from
        // storage hands out the freshly parsed array itself.
        if (fromStorage) return entry.Data as JSONArray;
        lock (JsonGate) return JSON.Parse(entry.Data.ToString()) as JSONArray;
    }

    /// <summary>
    /// The key's entry when it is valid, else null; <paramref name="cachedData"/> is the entry found,
    /// valid or not. Memory answers first; then a step still waiting for storage; then storage.
    /// </summary>
    private static CachedData ReadEntry(string key, ENVIRONMENT? environment, out CachedData cachedData, out bool fromStorage)
    {
        CheckIfInitialized();
        cachedData = null;
        fromStorage = false;
        var storedKey = GetCacheKey(key, environment);
        Exception unreadable = null;
        lock (JsonGate)
        {
            if (_cacheData.TryGetValue(key, out var entry) || TryGetPendingEntry(storedKey, out entry))
            {
                // A pending step is what storage will hold: a delete reads as absent.
                if (entry != null)
                {
                    _cacheData[key] = entry;
                    cachedData = entry;
                    return entry.IsValid() ? entry : null;
                }
                // A null entry in memory itself is dropped like an unreadable one.
                if (!_cacheData.ContainsKey(key)) return null;
            }
            else
            {
                if (!StoredPreferences.HasKey(storedKey)) return null;
                var text = StoredPreferences.GetString(storedKey, string.Empty);
                if (string.IsNullOrEmpty(text)) return null;
                try
                {
                    var json = JSON.Parse(text) as JSONObject ?? throw new FormatException("the stored entry is not a JSON object");
                    var loaded = new CachedData(json);
                    _cacheData[key] = loaded;
                    cachedData = loaded;
                    fromStorage = true;
                    return loaded.IsValid() ? loaded : null;
                }
                catch (Exception ex)
                {
                    unreadable = ex;
                }
            }
        }
        if (unreadable != null) ShellLog.LogError("Error : " + unreadable.Message);
        RemoveOne(key, environment);
        return null;
    }

    // Under JsonGate: a step waiting for storage is what storage will hold (a delete: a null entry).
    private static bool TryGetPendingEntry(string storedKey, out CachedData entry)
    {
        bool pending = _pendingSteps.TryGetValue(storedKey, out var step);
        entry = step.Entry;
        return pending;
    }

    [Obsolete(JsonLayerObsolete)]
    public static JSONObject GetJSONObject(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        => GetJSONObject(key, out _, forceReset, environment);

    /// <summary>The cached first element itself, when the entry is valid and not empty.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static JSONObject GetJSONObject(string key, out CachedData cachedData, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var entry = ReadEntry(key, environment, out cachedData, out _);
        if (entry == null) return null;
        lock (JsonGate) return entry.Data is JSONArray cached && cached.Count > 0 ? cached[0].AsObject : null;
    }

    /// <summary>The "value" member; an object without one gives the missing-member placeholder.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static JSONNode GetValue(string key, JSONNode defaultValue = null, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var obj = GetJSONObject(key, forceReset, environment);
        return obj is null ? defaultValue : obj["value"];
    }

    [Obsolete(JsonLayerObsolete)]
    public static Dictionary<string, T> GetDictionary<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset, environment);
        return obj is null ? null : JSONExtensions.ConvertIntoDictionary<T>(obj);
    }

    [Obsolete(JsonLayerObsolete)]
    public static Dictionary<string, List<T>> GetListedDictionary<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new()
    {
        var obj = GetJSONObject(key, forceReset, environment);
        return obj is null ? null : JSONExtensions.ConvertIntoListedDictionary<T>(obj);
    }

    [Obsolete(JsonLayerObsolete)]
    public static List<T> GetList<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new() => GetList<T>(key, out _, forceReset, environment);

    /// <summary>The entry's elements as the cached model objects themselves.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static List<T> GetList<T>(string key, out CachedData cachedData, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new()
    {
        var entry = ReadEntry(key, environment, out cachedData, out _);
        if (entry == null) return null;
        lock (JsonGate) return entry.ConvertToList<T>();
    }

    [Obsolete(JsonLayerObsolete)]
    public static T GetOne<T>(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new() => GetOne<T>(key, out _, forceReset, environment);

    [Obsolete(JsonLayerObsolete)]
    public static T GetOne<T>(string key, out CachedData cachedData, bool forceReset = false, ENVIRONMENT? environment = null)
        where T : JSONBasedClass, new()
    {
        if (GetList<T>(key, out cachedData, forceReset, environment) == null) return null;
        lock (JsonGate) return cachedData.Extract<T>(null);
    }

    // ---- removal ----

    /// <summary>
    /// Removes one entry: from the log-out list and the memory copy at once, from storage on the main
    /// thread. An entry that so far exists only in memory (its store step still queued) is removed too.
    /// </summary>
    [Obsolete(JsonLayerObsolete)]
    public static void RemoveOne(string key, ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        lock (JsonGate) Remove(key, environment, true);
    }

    // Under JsonGate; the list is stored now only when asked (a batch stores it once at its end).
    private static bool Remove(string key, ENVIRONMENT? environment, bool storeList)
    {
        var storedKey = GetCacheKey(key, environment);
        bool pendingWrite = _pendingSteps.TryGetValue(storedKey, out var pending) && pending.Entry != null;
        if (!pendingWrite && !_cacheData.ContainsKey(key) && !StoredPreferences.HasKey(storedKey)) return false;
        for (int i = _keysToRemove.Count - 1; i >= 0 && LogoutListHolds(key); i--)
        {
            if (_keysToRemove[i].Value != key) continue;
            _keysToRemove.Remove(i);
            Count(key, -1);
            break;
        }
        _cacheData.Remove(key);
        StoreStep(storedKey, default);
        if (storeList) StoreList(GetCacheKey(KeysForLogoutKey, environment));
        return true;
    }

    /// <summary>The log-out clean-up: every listed key, last to first.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static void RemoveAll(ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        lock (JsonGate)
        {
            if (_keysToRemove == null || _keysToRemove.Count == 0) return;
            var keys = _keysToRemove.Children.Select(k => k.Value).ToArray();
            bool removed = false;
            for (int i = keys.Length - 1; i >= 0; i--)
            {
                try { removed |= Remove(keys[i], environment, false); }
                catch (Exception ex) { ShellLog.LogError(ex.Message); }
            }
            if (removed) StoreList(GetCacheKey(KeysForLogoutKey, environment));
        }
    }

    /// <summary>Empties the memory copy; storage is untouched, and a write still waiting for it is kept.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static void ClearLists(bool forceReset = false)
    {
        lock (JsonGate) _cacheData.Clear();
    }
}
