/*
 * Turns each step of an ad's life into analytics events and keeps the display counters that go
 * with them. The step methods choose a status, an action and a value, then go through the enum
 * overload of AdsEvent, which makes the texts, to the string overload, which merges the
 * parameters, sends and saves. InitializeAdProvider takes a shorter way, with a single gameplay
 * event and no save. The counters are shared static state: Init must read them from the cache
 * before they are raised or saved, because Save replaces the whole stored object.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.Monetization.AdType;

#pragma warning disable CS0618 // the counters live in the data cache's JSON layer

namespace Trevik.Services.ExternalServices.Ads;

/// <summary>
/// The lower-case member name is sent as "ad_event_status", so renaming a member changes the
/// reported data.
/// </summary>
public enum STATUS
{
    START = 0,
    FAILED = 1,
    SUCCESS = 2,
    RETRY = 3,
    MISSED = 4,
}

/// <summary>
/// Sent as "ad_event_action" in lower case with spaces for underscores: BUTTON_CLICKED becomes
/// "button clicked".
/// </summary>
public enum ACTION
{
    BUTTON_CLICKED = 0,
    DISPLAY = 1,
    LOAD = 2,
    NO_FILL = 3,
    SKIPPED = 4,
}

/// <summary>
/// Unlike the two enums above, the name is sent unchanged, as in "DONE".
/// </summary>
public enum INIT_STATE
{
    START = 0,
    FAILED = 1,
    DONE = 2,
    RETRY = 3,
}

/// <summary>
/// The ad steps as analytics events, each sent twice (with classification parameters to the two
/// classifying providers, without them to the other gameplay providers), and one display counter per
/// format kept across runs under "ADS_EVENTS_DATA".
/// </summary>
public static class AdsEvents
{
    /// <summary>
    /// With another key Init would find no stored counters and start from zero.
    /// </summary>
    public const string CACHE_KEY = "ADS_EVENTS_DATA";

    public static bool initialized;

    /// <summary>
    /// Holds the stored totals only once Init has run; until then the zeros mean "not read yet".
    /// </summary>
    public static readonly Dictionary<AD_TYPE, int> AD_COUNTS = NewCounts();

    static AdsEvents() => EngineRuntime.AddResetHook(() =>
    {
        // Clearing the flag makes the next event read the totals from the cache again. The loop
        // runs over a copy of the keys because it writes to the dictionary.
        initialized = false;
        foreach (var k in AD_COUNTS.Keys.ToList()) AD_COUNTS[k] = 0;
    });

    private static Dictionary<AD_TYPE, int> NewCounts() => new()
    {
        [AD_TYPE.BANNER] = 0,
        [AD_TYPE.REWARDED] = 0,
        [AD_TYPE.INTERSTITIAL] = 0,
    };

    /// <summary>
    /// Looked up at each use, and null while there is no services manager or no analytics service;
    /// callers then skip sending.
    /// </summary>
    private static AnalyticsCenter Center => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public static void ButtonClickedAd(AD_TYPE type, string location, Dictionary<string, object> parameters = null)
        => AdsEvent("button clicked", type, STATUS.START, ACTION.BUTTON_CLICKED, 1, location, parameters);

    public static void NoFillAd(AD_TYPE type, string location)
        => AdsEvent("no fill", type, STATUS.MISSED, ACTION.NO_FILL, 1, location, null);

    public static void StartDisplayAd(AD_TYPE type, string location, Dictionary<string, object> parameters = null)
        => AdsEvent("start display", type, STATUS.START, ACTION.DISPLAY, 1, location, parameters);

    public static void SuccessDisplayAd(AD_TYPE type, string location, Dictionary<string, object> parameters = null)
    {
        // The stored total must be in memory before it is raised, or counting would restart from
        // zero. With 4 stored for REWARDED, the count becomes 5, the user property "rewarded
        // count" is set to "5" and the event carries the value 5, where the other steps send 1.
        // AdsEvent then saves it.
        Init();
        AD_COUNTS.TryGetValue(type, out int count);
        AD_COUNTS[type] = ++count;
        var center = Center;
        center?.SetUserProperty(TypeName(type) + " count", count.ToString(System.Globalization.CultureInfo.InvariantCulture), center.GetGamePlayProviders());
        AdsEvent("success display", type, STATUS.SUCCESS, ACTION.DISPLAY, count, location, parameters);
    }

    public static void FailedDisplayAd(AD_TYPE type, string error, string location, Dictionary<string, object> parameters = null)
        => AdsEvent("failed display", type, STATUS.FAILED, ACTION.DISPLAY, 1, location, With(parameters, ("error", error)));

    public static void SkippedAd(AD_TYPE type, string location, Dictionary<string, object> parameters = null)
        => AdsEvent("skipped", type, STATUS.START, ACTION.SKIPPED, 1, location, parameters);

    public static void StartLoadAd(AD_TYPE type, Dictionary<string, object> parameters = null)
        => AdsEvent("start load", type, STATUS.START, ACTION.LOAD, 1, null, parameters);

    public static void RetryLoadAd(AD_TYPE type, int index, Dictionary<string, object> parameters = null)
        => AdsEvent("retry load", type, STATUS.RETRY, ACTION.LOAD, 1, null, With(parameters, ("index", index)));

    /// <summary>
    /// The time is given in seconds and reported in whole milliseconds: 1.25 is sent as 1250.
    /// </summary>
    public static void SuccessLoadAd(AD_TYPE type, float time, Dictionary<string, object> parameters = null)
        => AdsEvent("success load", type, STATUS.SUCCESS, ACTION.LOAD, 1, null, With(parameters, ("response time", Milliseconds(time))));

    public static void FailedLoadAd(AD_TYPE type, string error, float time, Dictionary<string, object> parameters = null)
        => AdsEvent("failed load", type, STATUS.FAILED, ACTION.LOAD, 1, null, With(parameters, ("error", error), ("response time", Milliseconds(time))));

    public static void TimeoutLoadAd(AD_TYPE type, Dictionary<string, object> parameters = null)
        => AdsEvent("timeout load", type, STATUS.FAILED, ACTION.LOAD, 1, null, parameters);

    public static void InitializeAdProvider(INIT_STATE state, string providerName, Dictionary<string, object> parameters = null)
    {
        Init();
        // A dictionary passed in is written to directly, so the caller sees both entries
        // afterwards, and its own values under these two keys are replaced.
        parameters ??= new Dictionary<string, object>();
        parameters["state"] = state.ToString();
        parameters["provider name"] = providerName;
        Center?.SendGamePlayEvent("initialize ad provider", 1, parameters);
    }

    public static void AdsEvent(string baseKey, AD_TYPE type, STATUS status, ACTION action, float value, string location, Dictionary<string, object> parameters)
        => AdsEvent(baseKey, TypeName(type), status.ToString().ToLowerInvariant(), action.ToString().ToLowerInvariant().Replace('_', ' '), value, location, parameters);

    /// <summary>
    /// The event's name joins the step and the format, as in "success display rewarded". The
    /// counters are saved even when there is no analytics service to send to.
    /// </summary>
    public static void AdsEvent(string baseKey, string adType, string status, string action, float value, string location, Dictionary<string, object> parameters)
    {
        Init();
        string name = baseKey + " " + adType;
        var baseParams = new Dictionary<string, object>();
        // The location goes in first and the rest with TryAdd, so a "location" among the caller's
        // parameters cannot replace it. A null or empty location is left out.
        if (!string.IsNullOrEmpty(location)) baseParams["location"] = location;
        if (parameters != null)
            foreach (var (k, v) in parameters)
                baseParams.TryAdd(k, v);
        // A copy, so that the three classification entries stay out of the parameters sent to the
        // other providers. They replace the caller's entries of the same name.
        var classified = new Dictionary<string, object>(baseParams)
        {
            ["ad_event_status"] = status,
            ["ad_event_action"] = action,
            ["ad_type"] = adType,
        };
        var center = Center;
        if (center != null)
        {
            var classifying = new List<string> { ProvidersNaming.AMPLITUDE, ProvidersNaming.G_TREVALYTICS };
            center.SendEvent(name, classifying, value, classified);
            // The two classifying providers are taken out here, so neither receives the event a
            // second time if it is also a gameplay provider.
            var others = center.GetGamePlayProviders().Where(p => !classifying.Contains(p)).ToList();
            center.SendEvent(name, others, value, baseParams);
        }
        Save();
    }

    public static void Init()
    {
        if (initialized) return;
        // Only the first call reads the cache; reading again later would overwrite counts raised
        // since.
        initialized = true;
        var source = DataCache.GetJSONObject(CACHE_KEY) ?? new JSONObject();
        RetrieveAdCount(source, AD_TYPE.BANNER);
        RetrieveAdCount(source, AD_TYPE.REWARDED);
        RetrieveAdCount(source, AD_TYPE.INTERSTITIAL);
    }

    public static void RetrieveAdCount(JSONObject source, AD_TYPE type)
    {
        string key = CounterKey(type);
        // Replaces the count in memory, with 0 when the key is missing.
        AD_COUNTS[type] = source != null && source.Has(key) ? source[key].AsInt : 0;
    }

    public static void Save()
    {
        // The object is rebuilt from all counters, so Init must have run: before it, zeros would
        // replace the stored totals.
        var obj = new JSONObject();
        foreach (var (type, count) in AD_COUNTS) obj.Add(CounterKey(type), count);
        DataCache.CacheJSONObject(CACHE_KEY, obj, -1, TIME_UNIT.Milliseconds, keepOnLogout: true);
    }

    /// <summary>
    /// Keeps the enum's upper case, "REWARDED count", whereas the user property has "rewarded
    /// count"; the two are not interchangeable.
    /// </summary>
    public static string CounterKey(AD_TYPE type) => type + " count";

    private static string TypeName(AD_TYPE type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// The cast drops the fraction: 0.0019 seconds gives 1.
    /// </summary>
    private static int Milliseconds(float seconds) => (int)(seconds * 1000f);

    private static Dictionary<string, object> With(Dictionary<string, object> parameters, params (string Key, object Value)[] extra)
    {
        // The event's own values go in first and win over the caller's entries of the same name.
        // The new dictionary leaves the caller's untouched, and null parameters are accepted.
        var d = new Dictionary<string, object>();
        foreach (var (k, v) in extra) d[k] = v;
        if (parameters != null)
            foreach (var (k, v) in parameters)
                d.TryAdd(k, v);
        return d;
    }
}
