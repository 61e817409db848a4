using Trevik.ServicesManager;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// The analytics centre as the race calls it. Until the analytics subsystem lands it only hands each
/// game-play event to <see cref="GamePlayEventSent"/>; no provider receives anything.
/// </summary>
public class AnalyticsCenter : IService
{
    public event Action<string, float, Dictionary<string, object>> GamePlayEventSent;

    public virtual ServiceStatus Init() => ServiceStatus.SUCCESS;

    public virtual void Reset() { }

    public virtual void SendGamePlayEvent(string key, float value, Dictionary<string, object> parameters)
        => GamePlayEventSent?.Invoke(key, value, parameters);

    /// <summary>Every event sent to named providers, with the providers' names; none receives it yet.</summary>
    public event Action<string, List<string>, float, Dictionary<string, object>> EventSent;

    public virtual void SendEvent(string key, List<string> providers, float value, Dictionary<string, object> parameters)
        => EventSent?.Invoke(key, providers, value, parameters);

    /// <summary>The names of the game-play providers: none until the providers land.</summary>
    public virtual List<string> GetGamePlayProviders() => new();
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
