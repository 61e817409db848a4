using System.Text.Json;
using Engine;
using Engine.Promises;
using Trevik.Tools.Extensions;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Services.UI.UltimateConsole;

#pragma warning disable CS0618 // user save data is stored in the JSON layer by design

namespace Trevik.Services.CustomUserData;

/// <summary>The error of a read of a key that was never set.</summary>
public sealed class UndefinedKeyException(string key)
    : Exception("YOU ARE TRYING TO ACCESS A KEY THAT DOESN'T EXIST THE SHAMEFUL KEY IS → " + key)
{
    public string Key { get; } = key;
}

/// <summary>
/// Small per-user values (counters, flags, lists) kept as JSON text in memory and in the data
/// cache under "user_data_" + key, with their keys listed under "data_save_key". The set is pushed
/// to the back office after a number of writes or some time, and can be pulled back.
/// </summary>
public sealed class DataSave
{
    public const string CACHE_KEY = "data_save_key";
    public const string CACHE_USER_KEY = "user_data";
    public const string PULL_URL = "/custom_user_data/get";
    public const string PUSH_URL = "/custom_user_data/send";
    public const int DEFAULT_MAX_TIME_PUSH = 30;
    public const int DEFAULT_MAX_SET_PUSH = 10;

    /// <summary>Sends a push (route, parameters) through the data loader; tests count pushes here.</summary>
    internal static Func<string, JSONObject, Promise<JSONNode>> PushSender = DefaultPush;

    /// <summary>Posts a pull (route, parameters) and resolves with the response's data; tests may stand in here.</summary>
    internal static Func<string, JSONObject, Promise<JSONNode>> PullSender = DefaultPull;

    /// <summary>Local time now; tests step it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    private static DataSave _Instance;
    private static bool _timePushEnabled = true;
    private static bool _setPushEnabled = true;
    private static int _maxTimePush = DEFAULT_MAX_TIME_PUSH;
    private static int _maxSetPush = DEFAULT_MAX_SET_PUSH;
    private static int _currentNbSet;
    // Counted from the first use in a run: the class's start, as far as a run can tell.
    private static DateTime _lastPushDateTime;

    private readonly Dictionary<string, string> _cachedData = new();
    private readonly List<string> _cachedKey = new();

    static DataSave() => EngineRuntime.AddResetHook(static () =>
    {
        _Instance = null;
        PushSender = DefaultPush;
        PullSender = DefaultPull;
        Now = static () => DateTime.Now;
        _currentNbSet = 0;
        _timePushEnabled = _setPushEnabled = true;
        _maxTimePush = DEFAULT_MAX_TIME_PUSH;
        _maxSetPush = DEFAULT_MAX_SET_PUSH;
    });

    private DataSave()
    {
        _timePushEnabled = _setPushEnabled = true;
        _maxTimePush = DEFAULT_MAX_TIME_PUSH;
        _maxSetPush = DEFAULT_MAX_SET_PUSH;
        _lastPushDateTime = Now();
        // The stored key list carries the keys of earlier runs; starting empty would drop them
        // from the list at the first write, and from pulls and clears after it.
        var stored = DataCache.GetJSONArray(CACHE_KEY);
        if (stored == null) return;
        foreach (var node in stored)
        {
            string key = node?.Value;
            if (!string.IsNullOrEmpty(key) && !_cachedKey.Contains(key)) _cachedKey.Add(key);
        }
    }

    private static DataSave Instance => _Instance ??= new DataSave();

    public static bool TimePushEnabled { get { _ = Instance; return _timePushEnabled; } set { _ = Instance; _timePushEnabled = value; } }
    public static bool SetPushEnabled { get { _ = Instance; return _setPushEnabled; } set { _ = Instance; _setPushEnabled = value; } }
    public static int MAX_TIME_PUSH { get { _ = Instance; return _maxTimePush; } set { _ = Instance; _maxTimePush = value; } }
    public static int MAX_SET_PUSH { get { _ = Instance; return _maxSetPush; } set { _ = Instance; _maxSetPush = value; } }

    /// <summary>The keys known to the user save data, earlier runs' included, in order.</summary>
    public static IReadOnlyList<string> Keys => Instance._cachedKey;

    public static string DataCacheKey(string key) => CACHE_USER_KEY + "_" + key;

    public static T Set<T>(string key, T data)
    {
        var self = Instance;
        string text = JsonSerializer.Serialize(data);
        self._cachedData[key] = text;
        DataCache.CacheValue(DataCacheKey(key), new JSONString(text));
        if (!self._cachedKey.Contains(key))
        {
            self._cachedKey.Add(key);
            DataCache.CacheJSONArray(CACHE_KEY, self.KeyArray(), -1, TIME_UNIT.Milliseconds, keepOnLogout: true);
        }

        _currentNbSet++;
        bool byCount = _setPushEnabled && _currentNbSet >= _maxSetPush;
        bool byTime = _timePushEnabled && (Now() - _lastPushDateTime).TotalSeconds >= _maxTimePush;
        if (byCount || byTime)
        {
            // The result is not awaited: values are kept locally whatever the back office says.
            Push().Catch(static _ => { });
            _currentNbSet = 0;
            _lastPushDateTime = Now();
        }
        return data;
    }

    public static T Get<T>(string key)
    {
        var self = Instance;
        if (!ExistInRam(key) && ExistInCache(key)) RetrieveFromCache(key);
        if (!ExistInRam(key)) throw new UndefinedKeyException(key);
        return JsonSerializer.Deserialize<T>(self._cachedData[key]);
    }

    public static T Get<T>(string key, T defaultValue)
    {
        if (!Exist(key)) return defaultValue;
        try
        {
            return Get<T>(key);
        }
        catch (UndefinedKeyException)
        {
            // A stored record that was present but unreadable or expired: the default, as for a key never set.
            return defaultValue;
        }
    }

    public static bool Exist(string key) => ExistInRam(key) || ExistInCache(key);

    public static bool ExistInRam(string key)
        => key != null && Instance._cachedData.TryGetValue(key, out var text) && text != null && text != "null";

    public static bool ExistInCache(string key) => key != null && DataCache.HasDataKey(DataCacheKey(key));

    public static string RetrieveFromCache(string key)
    {
        var node = DataCache.GetValue(DataCacheKey(key));
        string text = JSONNode.IsNullLike(node) ? null : node.Value;
        Instance._cachedData[key] = text;
        return text;
    }

    public static void Clear(string key)
    {
        Instance._cachedData.Remove(key);
        DataCache.RemoveOne(DataCacheKey(key));
        Push().Catch(static _ => { });
    }

    public static void ClearCache()
    {
        var self = Instance;
        self._cachedData.Clear();
        foreach (var key in self._cachedKey.ToArray()) Clear(key);
    }

    public static Promise<JSONNode> Push()
    {
        var values = new JSONObject();
        values.Add("custom_user_data", Instance._cachedData.ConvertToJSON());
        return Send(PushSender, PUSH_URL, values);
    }

    public static Promise<JSONNode> Pull()
    {
        var self = Instance;
        var parameters = new JSONObject();
        parameters.Add("containers_id", DataCache.GetJSONArray(CACHE_KEY) ?? new JSONArray());
        return Send(PullSender, PULL_URL, parameters).Then(data =>
        {
            if (data?["custom_user_data"] is JSONObject values)
            {
                foreach (var key in values.Keys.ToArray())
                {
                    if (!self._cachedKey.Contains(key))
                    {
                        self._cachedKey.Add(key);
                        DataCache.CacheJSONArray(CACHE_KEY, self.KeyArray());
                    }
                    string text = values[key].ToString();
                    self._cachedData[key] = text;
                    DataCache.CacheValue(DataCacheKey(key), new JSONString(text));
                }
            }
            return data;
        });
    }

    public static void SetMaxTimePush(int seconds)
    {
        _ = Instance;
        if (seconds == int.MaxValue) { _timePushEnabled = false; return; }
        _timePushEnabled = true;
        _maxTimePush = seconds;
    }

    public static void SetMaxSetPush(int count)
    {
        _ = Instance;
        if (count == int.MaxValue) { _setPushEnabled = false; return; }
        _setPushEnabled = true;
        _maxSetPush = count;
    }

    public static void DisableTimePush() => TimePushEnabled = false;

    public static void DisableSetPush() => SetPushEnabled = false;

    private JSONArray KeyArray()
    {
        var array = new JSONArray();
        foreach (var k in _cachedKey) array.Add(k);
        return array;
    }

    private static Promise<JSONNode> Send(Func<string, JSONObject, Promise<JSONNode>> sender, string route, JSONObject parameters)
    {
        try
        {
            return sender?.Invoke(route, parameters) ?? Promise<JSONNode>.Rejected(new InvalidOperationException("No back office for " + route));
        }
        catch (Exception e)
        {
            ShellLog.LogError(ShellLog.LogSource.Web, e.Message);
            return Promise<JSONNode>.Rejected(e);
        }
    }

    // One response from the loader, with its defaults: not staff, not pooled, no cache. The route
    // is no public one, so the loader refuses it on the device and the values stay local.
    private static Promise<JSONNode> DefaultPush(string route, JSONObject parameters)
        => DataLoader.GetOne<APIResponse>(route, parameters: parameters).Then(response => (JSONNode)response?.ToJSON());

    private static Promise<JSONNode> DefaultPull(string route, JSONObject parameters)
        => RequestHandler.Post(route, parameters, needSDKInitialized: true).Then(response => (JSONNode)response.Data);
}
