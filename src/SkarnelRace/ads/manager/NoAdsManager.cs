/*
 * Keeps one on/off flag for ads and stores it in the data cache. The static methods go through
 * Instance, which on first use creates the manager and loads its record or makes a new one.
 * Enabling and disabling change the flag, store it and then raise their event. A reset drops the
 * instance and the listeners, so the next access reads the cache again.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the flag lives in the data cache's JSON layer

namespace Trevik.NoAds;

public static class NoAdsDelegate
{
    public delegate void OnNoAdsEnabled();
    public delegate void OnNoAdsDisabled();
}

/// <summary>The stored no-ads record: {"NoAds": bool}; a missing member reads as off.</summary>
public class NoAdsCache : JSONBasedClass
{
    public bool hasNoAds;

    public override void Init(JSONObject json)
    {
        // Leaves the flag as it was, which in a new record is false.
        if (json == null) return;
        hasNoAds = json.Has("NoAds") && json["NoAds"].AsBool;
    }

    public override JSONObject ToJSON()
    {
        var o = new JSONObject();
        o.Add("NoAds", hasNoAds);
        return o;
    }
}

/// <summary>
/// The no-ads flag: interstitials and the banner stay off while it is on; rewarded ads stay. Stored
/// under "NoAdsDataStore" from its first use on; a data-cache log-out clears it.
/// </summary>
public sealed class NoAdsManager
{
    public const string NOADS_DATASTORE = "NoAdsDataStore";

    public static event NoAdsDelegate.OnNoAdsEnabled OnNoAdsEnabled;
    public static NoAdsDelegate.OnNoAdsDisabled OnNoAdsDisabled;

    private static NoAdsManager _instance;
    private NoAdsCache _noAdsCache;

    static NoAdsManager() => EngineRuntime.AddResetHook(() =>
    {
        _instance = null;
        OnNoAdsEnabled = null;
        OnNoAdsDisabled = null;
    });

    public static NoAdsManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new NoAdsManager();
                _instance.Init();
            }
            return _instance;
        }
    }

    public void Init()
    {
        _noAdsCache = DataCache.GetOne<NoAdsCache>(NOADS_DATASTORE);
        if (_noAdsCache == null)
        {
            _noAdsCache = new NoAdsCache();
            _noAdsCache.Init(null);
        }
        // Written back even when it was just loaded, so the record exists after the first use.
        Store();
    }

    /// <summary>
    /// Even this read can create the manager and write to the cache when it is the first access.
    /// </summary>
    public static bool IsNoAdsEnabled() => Instance._noAdsCache.hasNoAds;

    public static void EnableNoAds()
    {
        // Listeners hear only of real changes: a second call in a row neither stores nor raises.
        if (IsNoAdsEnabled()) return;
        Instance._noAdsCache.hasNoAds = true;
        // Stored before the event, so a listener that throws cannot lose the change.
        Instance.Store();
        OnNoAdsEnabled?.Invoke();
    }

    public static void DisableNoAds()
    {
        if (!IsNoAdsEnabled()) return;
        Instance._noAdsCache.hasNoAds = false;
        Instance.Store();
        OnNoAdsDisabled?.Invoke();
    }

    private void Store() => DataCache.CacheOne(NOADS_DATASTORE, _noAdsCache);
}
