/*
 * Sends the menu, launch, reachability and session-time events to the analytics centre. OpenMenu
 * and CloseMenu both call Init first, so the launch is counted and stored before any menu event
 * goes out. The name of the open menu lives on the centre while its opening time is kept here.
 * Without a centre the launch is still counted but nothing is sent.
 */
#pragma warning disable CS0618 // the launch count lives in the data cache's JSON layer
using Engine;
using Engine.Net;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>Menus and launches: the launch is counted, and reported with the reachability, at the first menu of a run.</summary>
public static class CommonEvents
{
    public const string CACHE_KEY = "COMMON_EVENTS_CACHEKEY";

    private static int _sessionCount;
    private static bool _alreadyInit;
    private static float _lastOpenedMenuTime;

    static CommonEvents() => EngineRuntime.AddResetHook(static () =>
    {
        _sessionCount = 0;
        _alreadyInit = false;
        _lastOpenedMenuTime = 0f;
    });

    private static AnalyticsCenter Center => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public static void Init()
    {
        if (_alreadyInit) return;
        // Set before the work starts, so later calls return at once until an engine reset.
        _alreadyInit = true;
        var stored = DataCache.GetJSONObject(CACHE_KEY, false, null);
        // A stored 4 becomes 5; a missing or null record counts as 0 and gives 1.
        _sessionCount = (stored?["sessionCount"] is { } n && !JSONNode.IsNullLike(n) ? n.AsInt : 0) + 1;
        // Stored before anything is sent, so the count does not depend on a centre being present.
        Save();
        Reachability();
        SessionCountEvent();
    }

    public static void Save()
    {
        var record = new JSONObject();
        record.Add("sessionCount", _sessionCount);
        DataCache.CacheJSONObject(CACHE_KEY, record, -1, TIME_UNIT.Milliseconds, true, null);
    }

    public static void Reachability()
        => Center?.SendGamePlayEvent("reachability", 1f, new Dictionary<string, object> { ["status"] = Network.Reachability.ToString() });

    public static void SessionCountEvent()
    {
        var center = Center;
        if (center == null) return;
        center.SendEvent("session count", center.GetGamePlayProviders(ProvidersNaming.AMPLITUDE), _sessionCount, null);
        center.SetUserProperty("session count", _sessionCount, center.GetGamePlayProviders(ProvidersNaming.AMPLITUDE)).HandleBackgroundException();
    }

    public static void SessionTimeEvent() => Center?.SendGamePlayEvent("session time", GameTimer.GetTime(), null);

    public static void OpenMenu(string menu)
    {
        Init();
        var center = Center;
        if (center == null) return;
        // Must come before the opening time is overwritten, since CloseMenu measures from it:
        // opened at 10, replaced at 25, the old menu reports 15.
        if (!string.IsNullOrEmpty(center.lastOpenedMenuName)) CloseMenu(center.lastOpenedMenuName);
        center.lastOpenedMenuName = menu;
        _lastOpenedMenuTime = GameTimer.GetTime();
        center.SendGamePlayEvent("open menu", 1f, new Dictionary<string, object> { ["menu"] = menu });
    }

    public static void CloseMenu(string menu)
    {
        Init();
        float d = GameTimer.GetTime() - _lastOpenedMenuTime;
        Center?.SendGamePlayEvent("close menu", d, new Dictionary<string, object> { ["menu"] = menu, ["time"] = d });
    }
}
