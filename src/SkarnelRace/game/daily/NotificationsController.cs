/*
 * Queues the daily race reminders through a local notification handler. Start waits until both the
 * handler and the clock are ready, then registers the two Add methods as close callbacks, so the
 * dates come from the clock and the race state at that moment. Both methods count from the coming
 * live midnight and skip dates already past.
 */
using Engine;
using Shell.Tools.Extensions;
using Trevik.Services.MetaGame.LocalNotifications;

/// <summary>
/// The daily race's reminders: a new city race every morning and, while a try is left, a warning in the
/// evening that the day's race ends soon. Their dates are worked out when the player leaves the game.
/// </summary>
public class NotificationsController : Behaviour
{
    public string newRaceId = "new_race";
    public string raceEndsSoonId = "race_expires_soon";
    public int newRaceNotifTime = 9;
    public int timeRaceEndsSoonDelay = 6;
    public string newRaceText = "New city event! Get to the 1st place to unlock awesome content.";
    public string raceEndsSoonText = "Only %%h left to show your Skarnel skills in a new city to unlock exclusive content!";
    internal LocalNotificationHandler _handler;

    protected override void Start()
    {
        if (_handler == null) _handler = GetComponent<LocalNotificationHandler>();
        this.Wait(() => _handler != null && _handler.isInit && Clock.isInit, () =>
        {
            _handler.ExecuteOnApplicationClose(AddNewRaceNotif);
            _handler.ExecuteOnApplicationClose(AddNRaceEndsNotif);
        });
    }

    /// <summary>
    /// With no race controller this counts as no try left, so only the reminders that need no try
    /// are queued.
    /// </summary>
    private static bool HasTry => DailyRaceController.Instance != null && DailyRaceController.Instance.CanRace();

    /// <summary>
    /// The coming midnight, not the past one: at 20:00, with four hours left, it gives 00:00
    /// tomorrow.
    /// </summary>
    private static DateTime Midnight => Clock.GetLiveDate() + Clock.GetRemainingDayTime();

    public void AddNewRaceNotif()
    {
        var now = Clock.GetLiveDate();
        // With the default 9 this is today at 09:00, queued only if still ahead and a try is left;
        // the next two mornings need no try.
        var t = Midnight.AddHours(newRaceNotifTime).AddDays(-1);
        if (HasTry && t > now) _handler.AddNotification(t, newRaceText, newRaceId);
        t = t.AddDays(1);
        if (t > now) _handler.AddNotification(t, newRaceText, newRaceId);
        t = t.AddDays(1);
        if (t > now) _handler.AddNotification(t, newRaceText, newRaceId);
    }

    public void AddNRaceEndsNotif()
    {
        var now = Clock.GetLiveDate();
        var t = Midnight.AddHours(-timeRaceEndsSoonDelay);
        string message = raceEndsSoonText.Replace("%%", timeRaceEndsSoonDelay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (HasTry)
        {
            // At 20:00 today's 18:00 has passed, so this slot moves to tomorrow and the one below
            // to the day after. Without a try only tomorrow's is queued.
            if (t < now) t = t.AddDays(1);
            if (t > now) _handler.AddNotification(t, message, raceEndsSoonId);
        }
        t = t.AddDays(1);
        if (t > now) _handler.AddNotification(t, message, raceEndsSoonId);
    }

    public void OnNotificationsSettingsChanged(bool enabled) => GameOutlets.SendGamePlayEvent("notifications enabled", enabled ? 1 : 0);

    public void OnAppLaunchedFromNotif(string notifName)
    {
        var services = Trevik.ServicesManager.ServicesManager.Instance;
        if (services == null || !services.IsInstantiated) return;
        services.GetService<Trevik.Services.ExternalServices.Analytics.AnalyticsCenter>()
            ?.SendGamePlayEvent("open from notif", 1f, new Dictionary<string, object> { ["name"] = notifName });
    }
}
