using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// The analytics centre as the race and the services call it. Until the analytics subsystem lands it
/// only hands each event and user property to its events, for the gameplay provider names it is
/// given; no provider receives anything. While the player has not accepted analytics, only the
/// consent's own records go out.
/// </summary>
public class AnalyticsCenter : IService
{
    /// <summary>A game-play event that passed the consent gate.</summary>
    public event Action<string, float, Dictionary<string, object>> GamePlayEventSent;

    /// <summary>Every event that passed the consent gate, with the providers it is for.</summary>
    public event Action<string, IReadOnlyList<string>, float, Dictionary<string, object>> EventSent;

    /// <summary>Every text user property that passed the consent gate, with the providers it is for.</summary>
    public event Action<string, string, IReadOnlyList<string>> UserPropertySet;

    /// <summary>Names of the providers used for game play (the configuration's, once it lands).</summary>
    public List<string> GamePlayProviderNames = new();

    public virtual ServiceStatus Init() => ServiceStatus.SUCCESS;

    public virtual void Reset() { }

    public List<string> GetGamePlayProviders() => new(GamePlayProviderNames);

    /// <summary>The gameplay providers without the one named <paramref name="name"/>.</summary>
    public List<string> GetGamePlayProviders(string name)
        => GamePlayProviderNames.Where(n => !string.Equals(n, name, StringComparison.Ordinal)).ToList();

    public virtual void SendGamePlayEvent(string key, float value, Dictionary<string, object> parameters)
    {
        if (!ConsentAllows(key)) return;
        GamePlayEventSent?.Invoke(key, value, parameters);
        EventSent?.Invoke(key, GetGamePlayProviders(), value, parameters);
    }

    public virtual void SendEvent(string key, List<string> providers, float value, Dictionary<string, object> parameters)
    {
        if (!ConsentAllows(key)) return;
        EventSent?.Invoke(key, providers ?? new List<string>(), value, parameters);
    }

    public virtual Task SetUserProperty(string key, string value, List<string> providers)
    {
        if (ConsentAllows(key))
            UserPropertySet?.Invoke(key, value, providers == null || providers.Count == 0 ? GetGamePlayProviders() : providers);
        return Task.CompletedTask;
    }

    // The consent service decides; without one in the container there is no answer to honour.
    private static bool ConsentAllows(string key)
    {
        var consent = global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        if (consent == null) return true;
        return consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ANALYTICS) == GDPREvents.CONSENT_TYPE.ACCEPTED
            || GDPREvents.IsConsentRecord(key);
    }
}

/// <summary>Provider names other parts compare with.</summary>
public class ProvidersNaming
{
    public static string AMPLITUDE = "Amplitude";
    public static string G_TREVALYTICS = "GoogleTrevalytics";
}

/// <summary>The outcome of a level.</summary>
public enum COMPLETION_STATUS
{
    FAIL = 0,
    COMPLETE = 1,
}

/// <summary>
/// The start and end of a level as game-play events. Attempt and retry counters are not kept yet:
/// both are sent as 0 until the analytics subsystem lands.
/// </summary>
public static class HyperCasualGameEvents
{
    public const string GAME_STARTED = "start game";
    public const string GAME_ENDED = "end game";

    private static float _timeGameStarted;

    static HyperCasualGameEvents() => Engine.EngineRuntime.AddResetHook(() => _timeGameStarted = 0f);

    private static AnalyticsCenter Center => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public static void StartGame(string mode, int level, string skinName, Dictionary<string, object> parameters)
    {
        _timeGameStarted = Trevik.Tools.Class.GameTimer.GetTime();
        var p = new Dictionary<string, object>
        {
            ["skin name"] = string.IsNullOrEmpty(skinName) ? "NONE" : skinName,
            ["attempt"] = 0,
            ["retry"] = 0,
            ["mode"] = mode,
            ["level"] = level,
        };
        if (parameters != null) foreach (var kv in parameters) p[kv.Key] = kv.Value;
        Center?.SendGamePlayEvent(GAME_STARTED, 1f, p);
    }

    public static void EndGame(COMPLETION_STATUS status, float score, string deathItem, int completion, Dictionary<string, object> parameters)
    {
        var p = new Dictionary<string, object>
        {
            ["score"] = score,
            ["status"] = status.ToString(),
            ["death item"] = string.IsNullOrEmpty(deathItem) ? "NONE" : deathItem,
            ["completion"] = completion,
            ["time"] = Trevik.Tools.Class.GameTimer.GetTime() - _timeGameStarted,
        };
        if (parameters != null) foreach (var kv in parameters) p[kv.Key] = kv.Value;
        Center?.SendGamePlayEvent(GAME_ENDED, 1f, p);
    }
}
