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
/// Storage is written on the main thread only; a write or removal from another thread changes the
/// memory copy at once (under one lock with the log-out list) and queues its storage part.
/// </summary>
public static partial class DataCache
{
    private const string JsonLayerObsolete = "Prefer the typed DataCache operations (SetObject, GetObject, ...).";
    private const string KeysForLogoutKey = "key_for_keys";

    private static readonly object JsonGate = new();
    private static Dictionary<string, CachedData> _cacheData = new();
    private static JSONArray _keysToRemove;
    private static bool IsInitiliazed;

    private static void ResetJsonLayer()
    {
        lock (JsonGate)
        {
            _cacheData = new Dictionary<string, CachedData>();
            _keysToRemove = null;
            IsInitiliazed = false;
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

    public static string GetData(string key, ENVIRONMENT? environment = null)
    {
        var storedKey = GetCacheKey(key, environment);
        return StoredPreferences.HasKey(storedKey) ? StoredPreferences.GetString(storedKey, string.Empty) : null;
    }

    public static void StoreData(string key, string text, ENVIRONMENT? environment = null)
    {
        StoredPreferences.SetString(GetCacheKey(key, environment), text);
        StoredPreferences.Save();
    }

    public static void OldDeleteKey(string key, ENVIRONMENT? environment = null)
    {
        StoredPreferences.DeleteKey(GetCacheKey(key, environment));
        StoredPreferences.Save();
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
            }
            IsInitiliazed = true;
        }
    }

    private static bool LogoutListHolds(string key)
    {
        foreach (var element in _keysToRemove)
            if (element.Value == key) return true;
        return false;
    }

    private static void StoreLogoutList(ENVIRONMENT? environment)
    {
        string text;
        lock (JsonGate) text = _keysToRemove.ToString();
        StoreData(KeysForLogoutKey, text, environment);
    }

    // ---- core write ----

    [Obsolete(JsonLayerObsolete)]
    public static void CacheJSONArray(string key, JSONArray array, long time = -1, TIME_UNIT timeUnit = TIME_UNIT.Milliseconds,
        bool keepOnLogout = false, ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        var entry = new CachedData(array, time * (long)timeUnit, GetTimeStamp());
        lock (JsonGate) _cacheData[key] = entry;
        ExecuteOnMainThread(() => StoreEntry(key, keepOnLogout, environment));
    }

    // Stores the entry as it is now; an entry removed in between has nothing left to store.
    private static void StoreEntry(string key, bool keepOnLogout, ENVIRONMENT? environment)
    {
        string text;
        bool listChanged = false;
        lock (JsonGate)
        {
            if (!_cacheData.TryGetValue(key, out var current) || current == null) return;
            text = current.ToJSON().ToString();
            if (!keepOnLogout && !LogoutListHolds(key))
            {
                _keysToRemove.Add(key);
                listChanged = true;
            }
        }
        StoreData(key, text, environment);
        if (listChanged) StoreLogoutList(environment);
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
        CheckIfInitialized();
        cachedData = null;
        CachedData entry;
        bool inMemory;
        lock (JsonGate) inMemory = _cacheData.TryGetValue(key, out entry);
        if (inMemory)
        {
            cachedData = entry;
            if (entry == null)
            {
                RemoveOne(key, environment);
                return null;
            }
            // A copy, so the caller cannot change the cached array through it.
            lock (JsonGate) return entry.IsValid() ? JSON.Parse(entry.Data.ToString()) as JSONArray : null;
        }
        if (!HasDataKey(key, environment)) return null;
        try
        {
            var text = GetData(key, environment);
            if (string.IsNullOrEmpty(text)) return null;
            var json = JSON.Parse(text) as JSONObject ?? throw new FormatException("the stored entry is not a JSON object");
            var loaded = new CachedData(json);
            bool added;
            lock (JsonGate) added = _cacheData.TryAdd(key, loaded);
            // Another thread wrote the key meanwhile: its entry is the newer one.
            if (!added) return GetJSONArray(key, out cachedData, forceReset, environment);
            cachedData = loaded;
            return loaded.IsValid() ? loaded.Data as JSONArray : null;
        }
        catch (Exception ex)
        {
            ShellLog.LogError("Error : " + ex.Message);
            RemoveOne(key, environment);
            return null;
        }
    }

    [Obsolete(JsonLayerObsolete)]
    public static JSONObject GetJSONObject(string key, bool forceReset = false, ENVIRONMENT? environment = null)
        => GetJSONObject(key, out _, forceReset, environment);

    /// <summary>The cached first element itself, when the entry is valid and not empty.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static JSONObject GetJSONObject(string key, out CachedData cachedData, bool forceReset = false, ENVIRONMENT? environment = null)
    {
        var array = GetJSONArray(key, out cachedData, forceReset, environment);
        if (array is null || array.Count == 0 || cachedData?.Data is not JSONArray cached || cached.Count == 0) return null;
        lock (JsonGate) return cached[0].AsObject;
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
        var array = GetJSONArray(key, out cachedData, forceReset, environment);
        if (array is null || cachedData == null) return null;
        lock (JsonGate) return cachedData.ConvertToList<T>();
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
        bool stored = HasDataKey(key, environment);
        lock (JsonGate)
        {
            if (!stored && !_cacheData.ContainsKey(key)) return;
            for (int i = _keysToRemove.Count - 1; i >= 0; i--)
            {
                try
                {
                    if (_keysToRemove[i].Value != key) continue;
                    _keysToRemove.Remove(i);
                    break;
                }
                catch (Exception ex)
                {
                    ShellLog.LogError(ex.Message);
                }
            }
            _cacheData.Remove(key);
        }
        ExecuteOnMainThread(() =>
        {
            OldDeleteKey(key, environment);
            StoreLogoutList(environment);
        });
    }

    /// <summary>The log-out clean-up: every listed key, last to first.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static void RemoveAll(ENVIRONMENT? environment = null)
    {
        CheckIfInitialized();
        string[] keys;
        lock (JsonGate)
        {
            if (_keysToRemove == null || _keysToRemove.Count == 0) return;
            keys = _keysToRemove.Children.Select(k => k.Value).ToArray();
        }
        for (int i = keys.Length - 1; i >= 0; i--)
        {
            try { RemoveOne(keys[i], environment); }
            catch (Exception ex) { ShellLog.LogError(ex.Message); }
        }
    }

    /// <summary>Empties the memory copy; storage is untouched.</summary>
    [Obsolete(JsonLayerObsolete)]
    public static void ClearLists(bool forceReset = false)
    {
        lock (JsonGate) _cacheData.Clear();
    }
}
