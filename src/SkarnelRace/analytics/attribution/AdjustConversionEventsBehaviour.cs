using System.Globalization;
using Engine;
using Platform;
using Platform.Sdk;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

/// <summary>A milestone reached at a count (days, ads seen, level) and the attribution token it sends.</summary>
[Serializable]
public class AdjustConversionEntry
{
    public int Threshold;
    public string iOSKey = string.Empty;
    public string AndroidKey = string.Empty;
    public string ChinaKey = string.Empty;

    public string GetKey() => AndroidKey;

    /// <param name="debug">Kept for callers; it changes nothing.</param>
    public void Trigger(bool debug, string context)
    {
        var token = GetKey();
        if (string.IsNullOrEmpty(token)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Send event ${0} with threshold {1} with key ${2}", context, Threshold, token));
        PlatformServices.Attribution.TrackEvent(new AttributionEvent(token));
    }
}

/// <summary>A milestone named by the game, and the attribution token it sends.</summary>
[Serializable]
public class AdjustCustomEvent
{
    public string Name = string.Empty;
    public string iOSKey = string.Empty;
    public string AndroidKey = string.Empty;
    public string ChinaKey = string.Empty;

    public string GetKey() => AndroidKey;

    public void Trigger(bool debug)
    {
        var token = GetKey();
        if (string.IsNullOrEmpty(token)) return;
        Log.Info("Send custom event " + Name + " with key $" + token);
        PlatformServices.Attribution.TrackEvent(new AttributionEvent(token));
    }
}

/// <summary>
/// Attribution conversion events for the player's milestones: calendar days since the first launch,
/// interstitials and rewarded ads seen, the level reached, and custom ones. Progress is stored, so each
/// milestone fires once; a day without a launch, or a level jumped over, misses its milestone.
/// </summary>
public class AdjustConversionEventsBehaviour : SceneSingleton<AdjustConversionEventsBehaviour>
{
    public const string LevelReachedKey = "Adjust_levelReachedKey";
    public const string InstallDateKey = "Adjust_installDateKey";
    public const string LastSessionDateKey = "Adjust_lastSessionDateKey";
    public const string DayReachedKey = "Adjust_dayReachedKey";
    public const string RewardedSeenKey = "Adjust_rewardedSeenKey";
    public const string InterstitialSeenKey = "Adjust_interstitialSeenKey";

    /// <summary>The local time; tests set their own.</summary>
    internal static Func<DateTime> LocalNow = static () => DateTime.Now;

    static AdjustConversionEventsBehaviour() => EngineRuntime.AddResetHook(static () => LocalNow = static () => DateTime.Now);

    public List<AdjustConversionEntry> LevelsReached = new();
    public List<AdjustConversionEntry> DaysReached = new();
    public List<AdjustConversionEntry> RewardedsSeen = new();
    public List<AdjustConversionEntry> InterstitialsSeen = new();
    public List<AdjustCustomEvent> CustomEvents = new();

    internal bool _debugLogs;
    [NonSerialized] internal int levelReached, dayReached, rewardedSeen, interstitialSeen;
    [NonSerialized] private bool _loaded;
    /// <summary>Levels recorded as newly reached, in order.</summary>
    [NonSerialized] internal readonly List<int> _reported = new();

    public bool DebugLogs => _debugLogs;

    protected override void Start()
    {
        Load();
        TriggerDayReached();
        var services = global::Trevik.ServicesManager.ServicesManager.Instance;
        if (services != null && services.IsInitialized) SubscribeToAds();
        else ServicesManagerEvents.OnServicesInitialized += SubscribeToAds;
    }

    // The ad events are static and outlive this component: a destroyed one must stop counting.
    protected override void OnDestroy()
    {
        ServicesManagerEvents.OnServicesInitialized -= SubscribeToAds;
        AdsManager.RewardedRewarded -= RewardedRewarded;
        AdsManager.InterstitialClosed -= InterstitialClosed;
        base.OnDestroy();
    }

    private void SubscribeToAds()
    {
        ServicesManagerEvents.OnServicesInitialized -= SubscribeToAds;
        AdsManager.RewardedRewarded -= RewardedRewarded;
        AdsManager.RewardedRewarded += RewardedRewarded;
        AdsManager.InterstitialClosed -= InterstitialClosed;
        AdsManager.InterstitialClosed += InterstitialClosed;
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        levelReached = DataCache.GetInt(LevelReachedKey, 0);
        dayReached = DataCache.GetInt(DayReachedKey, 0);
        rewardedSeen = DataCache.GetInt(RewardedSeenKey, 0);
        interstitialSeen = DataCache.GetInt(InterstitialSeenKey, 0);
    }

    /// <summary>The ad manager's interstitial closing (none or blank for a clean close); only a clean one counts.</summary>
    public void InterstitialClosed(string error)
    {
        if (string.IsNullOrWhiteSpace(error)) TriggerInterstitialReached();
    }

    /// <summary>The ad manager's reward of a rewarded ad.</summary>
    public void RewardedRewarded(string location) => TriggerRewardedReached();

    public void TriggerDayReached()
    {
        Load();
        var now = LocalNow();
        long install = DataCache.GetLong(InstallDateKey, 0);
        long last = DataCache.GetLong(LastSessionDateKey, 0);
        if (install == 0) DataCache.SetLong(InstallDateKey, install = now.Ticks);
        if (last == 0) DataCache.SetLong(LastSessionDateKey, last = now.Ticks);
        if (now.Date <= new DateTime(last).Date) return;
        DataCache.SetLong(LastSessionDateKey, now.Ticks);
        int days = (now.Date - new DateTime(install).Date).Days;
        dayReached = days;
        DataCache.SetInt(DayReachedKey, days);
        DaysReached.FirstOrDefault(e => e != null && e.Threshold == days)?.Trigger(false, "Install date");
    }

    public void TriggerInterstitialReached()
    {
        Load();
        DataCache.SetInt(InterstitialSeenKey, ++interstitialSeen);
        InterstitialsSeen.FirstOrDefault(e => e != null && e.Threshold == interstitialSeen)?.Trigger(false, "Interstitial seen");
    }

    public void TriggerRewardedReached()
    {
        Load();
        DataCache.SetInt(RewardedSeenKey, ++rewardedSeen);
        RewardedsSeen.FirstOrDefault(e => e != null && e.Threshold == rewardedSeen)?.Trigger(false, "Rewarded seen");
    }

    public void TriggerLevelReached(int level)
    {
        Load();
        if (levelReached >= level) return;
        levelReached = level;
        DataCache.SetInt(LevelReachedKey, level);
        _reported.Add(level);
        LevelsReached.FirstOrDefault(e => e != null && e.Threshold == level)?.Trigger(false, "level reached");
    }

    public void TriggerCustomByName(string name)
    {
        if (string.IsNullOrEmpty(name) || CustomEvents == null) return;
        CustomEvents.FirstOrDefault(e => e != null && string.Equals(e.Name, name, StringComparison.Ordinal))?.Trigger(false);
    }
}
