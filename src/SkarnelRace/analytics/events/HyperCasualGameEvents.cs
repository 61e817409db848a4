/*
 * Turns the start and end of a level into analytics events and keeps the counters those events
 * carry. The counters sit in three static dictionaries, which Init fills from the data cache on
 * the first start or end. StartGame raises a counter and leaves the mode and level on the
 * analytics centre; EndGame reads them back from there, so a start has to come before its end.
 * EndGame alone moves the highest cleared level and then has Save write the three dictionaries to
 * the cache as one record.
 */
#pragma warning disable CS0618 // the counters live in the data cache's JSON layer
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>The outcome of a level.</summary>
public enum COMPLETION_STATUS
{
    /// <summary>
    /// The member names are sent as text in the "status" parameter, so renaming one changes the
    /// reported value.
    /// </summary>
    FAIL = 0,
    COMPLETE = 1,
}

/// <summary>
/// The start and end of a level. Per game mode it counts the starts of a level not cleared yet
/// (attempts, back to 0 once cleared) and the starts of a level cleared before (retries, per mode and
/// level), and remembers the highest level cleared; the counters are stored at every end.
/// </summary>
public static class HyperCasualGameEvents
{
    public const string CACHE_KEY = "HC_GAME_EVENTS_CACHEKEY";
    public const string GAME_STARTED = "start game";
    public const string GAME_ENDED = "end game";
    public const string GAME_ATTEMPT = "game attempt";
    public const string GAME_RETRY = "game retry";
    public const string GAME_REACHED = "game reached";

    /// <summary>
    /// GameTimer reading taken by the latest StartGame; EndGame subtracts it to get the level's
    /// duration.
    /// </summary>
    private static float _timeGameStarted;
    private static AnalyticsCenter _analyticsCenter;
    /// <summary>
    /// Keyed by mode name alone, as is _lastStageCleared, while _numberOfRetry is keyed by mode
    /// name plus level, such as "classic7".
    /// </summary>
    private static Dictionary<string, int> _numberOfAttempt;
    private static Dictionary<string, int> _numberOfRetry;
    private static Dictionary<string, int> _lastStageCleared;

    /// <summary>
    /// Puts the class back to its unloaded state, so the next Init reads the cache again instead of
    /// keeping the old counters.
    /// </summary>
    static HyperCasualGameEvents() => EngineRuntime.AddResetHook(static () =>
    {
        _timeGameStarted = 0f;
        _analyticsCenter = null;
        _numberOfAttempt = _numberOfRetry = _lastStageCleared = null;
    });

    /// <summary>
    /// A centre that is not there yet is not remembered as missing: a null leaves the field empty
    /// and the next access looks again.
    /// </summary>
    private static AnalyticsCenter analyticsCenter
        => _analyticsCenter ??= global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public static void Init()
    {
        // One dictionary answers for all three, because they are created together here and dropped
        // together in the reset hook.
        if (_numberOfRetry != null) return;
        _numberOfAttempt = new Dictionary<string, int>();
        _numberOfRetry = new Dictionary<string, int>();
        _lastStageCleared = new Dictionary<string, int>();
        var stored = DataCache.GetJSONObject(CACHE_KEY, false, null);
        if (stored == null) return;
        Copy(stored["numberOfRetries"], _numberOfRetry);
        Copy(stored["lastStageCleared"], _lastStageCleared);
        Copy(stored["numberOfAttempt"], _numberOfAttempt);
    }

    private static void Copy(JSONNode node, Dictionary<string, int> into)
    {
        // A node that is absent or not an object leaves the dictionary empty, so the counting
        // starts afresh.
        if (node is not JSONObject obj) return;
        foreach (var (key, value) in obj) into[key] = value.AsInt;
    }

    public static void Save()
    {
        // The three names must stay those that Init reads, or stored counters are lost on the next
        // load.
        var record = new JSONObject();
        record.Add("numberOfRetries", _numberOfRetry.ConvertToJSON());
        record.Add("lastStageCleared", _lastStageCleared.ConvertToJSON());
        record.Add("numberOfAttempt", _numberOfAttempt.ConvertToJSON());
        DataCache.CacheJSONObject(CACHE_KEY, record, -1, TIME_UNIT.Milliseconds, false, null);
    }

    public static void StartGame(string modeName, int level, Dictionary<string, object> customParameters)
        => StartGame(modeName, level, null, customParameters);

    public static void StartGame(string modeName, int level, string skinName, Dictionary<string, object> customParameters)
    {
        Init();
        _timeGameStarted = GameTimer.GetTime();
        var center = analyticsCenter;
        if (center != null)
        {
            center.lastLevelStarted = level;
            center.lastModeNameStarted = modeName;
        }
        modeName ??= string.Empty;
        string retryKey = modeName + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _numberOfAttempt.TryAdd(modeName, 0);
        _numberOfRetry.TryAdd(retryKey, 0);
        // Starting from -1 makes level 0 count as not cleared, since -1 < 0.
        _lastStageCleared.TryAdd(modeName, -1);
        // With level 4 as the highest cleared, starting level 5 raises the mode's attempts, while
        // starting level 3 raises the retries of that mode and level.
        if (_lastStageCleared[modeName] < level) _numberOfAttempt[modeName]++;
        else _numberOfRetry[retryKey]++;

        var p = new Dictionary<string, object>(32)
        {
            ["skin name"] = skinName ?? "NONE",
            ["attempt"] = _numberOfAttempt[modeName],
            ["retry"] = _numberOfRetry[retryKey],
        };
        if (customParameters != null) p.Add(customParameters, false);
        center?.SendGamePlayEvent(GAME_STARTED, 1f, p);
    }

    public static void EndGameSuccess(float score, Dictionary<string, object> customParameters)
        => EndGame(COMPLETION_STATUS.COMPLETE, score, null, 100, customParameters);

    /// <summary>
    /// A failure reports a fixed score of -1 with the caller's completion rate; a success reports
    /// 100 and no death item.
    /// </summary>
    public static void EndGameFailed(string deathItem, int completionRate, Dictionary<string, object> customParameters)
        => EndGame(COMPLETION_STATUS.FAIL, -1, deathItem, completionRate, customParameters);

    public static void EndGame(COMPLETION_STATUS status, float score, string deathItem, int completionRate, Dictionary<string, object> customParameters)
    {
        Init();
        float d = GameTimer.GetTime() - _timeGameStarted;
        var center = analyticsCenter;
        // Without a centre there is no record of the level started, so nothing is sent, changed or
        // saved.
        if (center == null) return;
        var list = center.GetGamePlayProviders(ProvidersNaming.AMPLITUDE);
        var p = new Dictionary<string, object>(32)
        {
            ["score"] = score,
            ["status"] = status.ToString(),
            ["death item"] = deathItem ?? "NONE",
            ["completion"] = completionRate,
            ["time"] = d,
        };
        if (customParameters != null) p.Add(customParameters, false);
        center.SendGamePlayEvent(GAME_ENDED, 1f, p);

        var mode = center.lastModeNameStarted;
        int level = center.lastLevelStarted;
        if (string.IsNullOrEmpty(mode) || !_lastStageCleared.TryGetValue(mode, out int cleared))
        {
            Log.Warning("[HyperCasualGameEvents] A level ended with no level started: its attempts and retries are not counted.");
            return;
        }
        // The same test as in StartGame, so an end falls in the class its start was counted in.
        // Say level 4 is cleared and level 5 was started three times: the attempt event carries 3.
        // A fail keeps the 3 and the next start makes it 4; a completion makes 5 the highest
        // cleared level and sets attempts to 0, which is why the attempt event goes out before the
        // reset.
        if (cleared < level)
        {
            center.SendEvent(GAME_ATTEMPT, list, _numberOfAttempt.GetValueOrDefault(mode), new Dictionary<string, object>());
            if (status == COMPLETION_STATUS.COMPLETE)
            {
                center.SendEvent(GAME_REACHED, list, 1f, new Dictionary<string, object>());
                _lastStageCleared[mode] = level;
                _numberOfAttempt[mode] = 0;
                center.SetUserProperty(GAME_REACHED, level, list).HandleBackgroundException();
            }
        }
        else
        {
            center.SendEvent(GAME_RETRY, list, 1f, new Dictionary<string, object>());
        }
        Save();
    }
}
