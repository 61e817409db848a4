using Engine;
using Engine.Net;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Class;
using ENVIRONMENT = Trevik.Services.GamingCloud.WorkspaceSettings.ENVIRONMENT;

#pragma warning disable CS0618 // the loader caches in the data cache's JSON layer

namespace Trevik.Services.DevTools;

/// <summary>
/// Cache-then-network loader of back-office data. Answers from a valid cache entry; from a stale
/// one at once while it refreshes; from the shell's static data; else from the network. Only
/// staff calls and "public" routes reach the network. A stale entry is never written back: only
/// network payloads and static answers are cached, so a failed refresh leaves the entry expired.
/// </summary>
public static class DataLoader
{
    public const string OfflineSelected = "OFFLINE SELECTED";
    public const string SetupNoInternet = "SETUP NO INTERNET";
    public const string DataKeyMissing = "dataKey should be defined";

    private static RequestsPool _pool;

    static DataLoader() => EngineRuntime.AddResetHook(static () => _pool = null);

    /// <summary>The single offline pool, read from storage on first use.</summary>
    public static RequestsPool REQUESTS_POOL => _pool ??= new RequestsPool();

    public static Promise<bool> FlushRequestsPool(bool isSDKInit = false) => REQUESTS_POOL.Flush(isSDKInit);

    private sealed class Load<TPayload>
    {
        public TPayload Payload;
        public bool Arrived;
        public bool CachedInternetData;
    }

    public static Promise<JSONArray> GetInternetArray(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        bool useOrgSlug = true, bool useAppSlug = true, bool isList = true, bool adminUse = false, bool poolRequest = false,
        bool needSDKInitialized = true, FormFile file = null)
    {
        return Fetch(route, serverUrl, parameters, useOrgSlug, useAppSlug, adminUse, poolRequest, needSDKInitialized, file, OfflineSelected,
            response =>
            {
                if (isList)
                {
                    if (dataKey == null) throw new Exception(DataKeyMissing);
                    return response.Data?[dataKey].AsArray;
                }
                var array = new JSONArray();
                array.Add(dataKey != null ? response.Data?[dataKey].AsObject : response.Data);
                return array;
            });
    }

    public static Promise<JSONObject> GetInternetObject(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        bool useOrgSlug = true, bool useAppSlug = true, bool adminUse = false, bool poolRequest = false, bool needSDKInitialized = true,
        FormFile file = null)
    {
        return Fetch(route, serverUrl, parameters, useOrgSlug, useAppSlug, adminUse, poolRequest, needSDKInitialized, file, SetupNoInternet,
            response => dataKey != null ? response.Data?[dataKey].AsObject : response.Data);
    }

    private static Promise<T> Fetch<T>(string route, string serverUrl, JSONObject parameters, bool useOrgSlug, bool useAppSlug, bool adminUse,
        bool poolRequest, bool needSDKInitialized, FormFile file, string gateMessage, Func<APIResponse, T> payload)
    {
        route ??= string.Empty;
        if (!adminUse && !route.Contains("public")) return Promise<T>.Rejected(new Exception(gateMessage));
        // Kept as the caller gave it: a pooled request holds the caller's parameters only.
        var pooled = poolRequest ? new APIRequest(route, parameters, useAppSlug) : null;
        var flush = poolRequest ? FlushRequestsPool(false) : Promise<bool>.Resolved(true);
        var result = new Promise<T>();
        flush.Then(_ => adminUse
                ? RequestHandler.PostAsAdmin(route, serverUrl, parameters, useOrgSlug, useAppSlug, false, file, null)
                : RequestHandler.Post(route, parameters, needSDKInitialized, file))
            .Then(payload)
            .Done(result.Resolve, error =>
            {
                if (pooled != null && error.Message == RequestErrors.CannotResolveHost) REQUESTS_POOL.AddRequest(pooled);
                result.Reject(error);
            });
        return result;
    }

    public static Promise<JSONArray> GetJSONArray(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        string cacheKey = null, bool useOrgSlug = true, bool useAppSlug = true, string pathInStreamingAssets = null, bool adminUse = false,
        bool poolRequest = false, bool forceReset = false, bool needSDKInitialized = true, FormFile file = null, int nbCacheTime = 3,
        TIME_UNIT timeUnit = TIME_UNIT.Hours, ENVIRONMENT? environment = null)
    {
        bool skipLocal = adminUse && forceReset;
        CachedData entry = null;
        if (cacheKey != null && !skipLocal)
        {
            var cached = DataCache.GetJSONArray(cacheKey, out entry, false, environment);
            if (entry != null && entry.IsValid()) return Promise<JSONArray>.Resolved(cached);
        }
        var load = new Load<JSONArray>();
        var network = GetInternetArray(route, dataKey, serverUrl, parameters, useOrgSlug, useAppSlug, true, adminUse, poolRequest,
            needSDKInitialized, file).Then(array =>
        {
            load.Payload = array;
            load.Arrived = true;
            if (cacheKey != null)
            {
                DataCache.CacheJSONArray(cacheKey, array, nbCacheTime, timeUnit, false, environment);
                load.CachedInternetData = true;
            }
            return array;
        });
        if (Stale(entry) is { } stale)
        {
            Background(network, route);
            return Promise<JSONArray>.Resolved(Copy(stale));
        }
        if (!skipLocal && StaticJSON(pathInStreamingAssets) is JSONArray staticArray)
        {
            Background(network, route);
            return Promise<JSONArray>.Resolved(Final(load, staticArray, cacheKey,
                a => DataCache.CacheJSONArray(cacheKey, a, nbCacheTime, timeUnit, false, environment)));
        }
        return network;
    }

    public static Promise<List<T>> GetData<T>(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        string cacheKey = null, bool useOrgSlug = true, bool useAppSlug = true, bool isList = true, string pathInStreamingAssets = null,
        bool adminUse = false, bool poolRequest = false, bool forceReset = false, bool needSDKInitialized = true, FormFile file = null,
        int nbCacheTime = 3, TIME_UNIT timeUnit = TIME_UNIT.Hours, ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        bool skipLocal = adminUse && forceReset;
        CachedData entry = null;
        if (cacheKey != null && !skipLocal)
        {
            DataCache.GetJSONArray(cacheKey, out entry, false, environment);
            if (entry != null && entry.IsValid()) return Promise<List<T>>.Resolved(entry.ConvertToList<T>());
        }
        var load = new Load<List<T>>();
        var network = GetInternetArray(route, dataKey, serverUrl, parameters, useOrgSlug, useAppSlug, isList, adminUse, poolRequest,
            needSDKInitialized, file).Then(array =>
        {
            var list = JSONExtensions.ConvertIntoList<T>(array) ?? new List<T>();
            if (cacheKey != null)
            {
                DataCache.GetJSONArray(cacheKey, out var current, false, environment);
                var known = current?.ConvertToList<T>();
                if (known != null)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        var fresh = list[i];
                        if (fresh is null) continue;
                        var same = known.FirstOrDefault(k => k is not null && fresh.IsSame(k));
                        if (same is null) continue;
                        same.Update(fresh);
                        list[i] = same;
                    }
                }
                DataCache.CacheList(cacheKey, list, nbCacheTime, timeUnit, false, environment);
                load.CachedInternetData = true;
            }
            load.Payload = list;
            load.Arrived = true;
            return list;
        });
        if (Stale(entry) != null)
        {
            Background(network, route);
            return Promise<List<T>>.Resolved(entry.ConvertToList<T>());
        }
        if (!skipLocal && StaticJSON(pathInStreamingAssets) is JSONArray staticArray)
        {
            Background(network, route);
            if (load.Arrived) return Promise<List<T>>.Resolved(load.Payload);
            var list = JSONExtensions.ConvertIntoList<T>(staticArray);
            if (cacheKey != null && !load.CachedInternetData) DataCache.CacheList(cacheKey, list, nbCacheTime, timeUnit, false, environment);
            return Promise<List<T>>.Resolved(list);
        }
        return network;
    }

    public static Promise<List<T>> GetList<T>(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        string cacheKey = null, bool useOrgSlug = true, bool useAppSlug = true, string pathInStreamingAssets = null, bool adminUse = false,
        bool poolRequest = false, bool forceReset = false, bool needSDKInitialized = true, FormFile file = null, int nbCacheTime = 3,
        TIME_UNIT timeUnit = TIME_UNIT.Hours, ENVIRONMENT? environment = null) where T : JSONBasedClass, new() =>
        GetData<T>(route, dataKey, serverUrl, parameters, cacheKey, useOrgSlug, useAppSlug, true, pathInStreamingAssets, adminUse, poolRequest,
            forceReset, needSDKInitialized, file, nbCacheTime, timeUnit, environment);

    public static Promise<T> GetOne<T>(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        string cacheKey = null, bool useOrgSlug = true, bool useAppSlug = true, string pathInStreamingAssets = null, bool adminUse = false,
        bool poolRequest = false, bool forceReset = false, bool needSDKInitialized = true, FormFile file = null, int nbCacheTime = 3,
        TIME_UNIT timeUnit = TIME_UNIT.Hours, ENVIRONMENT? environment = null) where T : JSONBasedClass, new() =>
        GetData<T>(route, dataKey, serverUrl, parameters, cacheKey, useOrgSlug, useAppSlug, false, pathInStreamingAssets, adminUse, poolRequest,
            forceReset, needSDKInitialized, file, nbCacheTime, timeUnit, environment).Then(list => list.Count > 0 ? list[0] : null);

    public static Promise<Dictionary<string, T>> GetMap<T>(string route, string dataKey = null, string serverUrl = null, JSONObject parameters = null,
        string cacheKey = null, bool useOrgSlug = true, bool useAppSlug = true, string pathInStreamingAssets = null, bool adminUse = false,
        bool poolRequest = false, bool needSDKInitialized = true, bool forceReset = false, int nbCacheTime = 3, TIME_UNIT timeUnit = TIME_UNIT.Hours,
        ENVIRONMENT? environment = null) where T : JSONBasedClass, new()
    {
        bool skipLocal = adminUse && forceReset;
        if (cacheKey != null && !skipLocal && DataCache.GetDictionary<T>(cacheKey, false, environment) is { } cached)
            return Promise<Dictionary<string, T>>.Resolved(cached);
        var load = new Load<JSONObject>();
        var network = GetInternetObject(route, dataKey, serverUrl, parameters, useOrgSlug, useAppSlug, adminUse, poolRequest, needSDKInitialized)
            .Then(obj =>
            {
                var map = JSONExtensions.ConvertIntoDictionary<T>(obj);
                if (cacheKey != null)
                {
                    DataCache.CacheDictionary(cacheKey, map, nbCacheTime, timeUnit, false, environment);
                    load.CachedInternetData = true;
                    return DataCache.GetDictionary<T>(cacheKey, false, environment) ?? map;
                }
                return map;
            });
        if (!skipLocal && StaticJSON(pathInStreamingAssets) is JSONObject staticObject)
        {
            Background(network, route);
            var map = JSONExtensions.ConvertIntoDictionary<T>(staticObject);
            if (cacheKey != null && !load.CachedInternetData) DataCache.CacheDictionary(cacheKey, map, nbCacheTime, timeUnit, false, environment);
            return Promise<Dictionary<string, T>>.Resolved(map);
        }
        return network;
    }

    // The answer of the final step: the network's payload when it came first, else the static
    // array, cached when the network has not cached its own.
    private static JSONArray Final(Load<JSONArray> load, JSONArray answer, string cacheKey, Action<JSONArray> cache)
    {
        if (load.Arrived) return load.Payload;
        if (cacheKey != null && !load.CachedInternetData) cache(answer);
        return answer;
    }

    private static JSONArray Stale(CachedData entry) => entry != null && !entry.IsValid() ? entry.Data as JSONArray : null;

    private static JSONArray Copy(JSONArray array) => JSON.Parse(array.ToString()) as JSONArray ?? new JSONArray();

    private static JSONNode StaticJSON(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return ShellStaticData.Instance.GetJSON(path); }
        catch (JSONParseException ex)
        {
            ShellLog.LogWarning(ShellLog.LogSource.Web, "The static data at " + path + " is not readable: " + ex.Message);
            return null;
        }
    }

    // A refresh behind an answer already given: its failure reaches nobody but the log.
    private static void Background<T>(Promise<T> network, string route) =>
        network.Done(null, error => ShellLog.Log(ShellLog.LogSource.Web, "Refresh of " + route + " failed: " + error.Message));
}
