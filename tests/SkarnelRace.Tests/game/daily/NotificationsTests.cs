/*
 * Checks when reminders are scheduled and cancelled, and how the handler reports the permission
 * answer and the launch notification. Start pins the clock, installs a fake scheduler and a daily
 * race controller, then wakes the handler together with NotificationsController. Tests drive the
 * host through focus, pause and quit, or call the handler directly, and read the result from the
 * scheduler's pending list. Clock, scheduler and controller are reached through static members, so
 * they must be set before the handler wakes.
 */
using Engine;
using Platform;
using Platform.Phone;
using Trevik.Services.MetaGame.LocalNotification;
using Trevik.Services.MetaGame.LocalNotifications;

#pragma warning disable CS0618 // the stored answer is read as the handler stores it

namespace SkarnelRace.Tests.Game.Daily;

public class NotificationsTests
{
    private static (LocalNotificationHandler handler, FakeNotificationScheduler scheduler) Start(HeadlessHost host, int hour, bool tryLeft)
    {
        // Time stands still at the given hour of 3 June, and the UTC zone makes device hour and
        // local hour the same.
        Clock.DeviceUtcNow = () => new DateTime(2025, 6, 3, hour, 0, 0, DateTimeKind.Utc);
        Clock.TimeZone = TimeZoneInfo.Utc;
        // The fake reads the same pinned clock, so its fire dates can be compared exactly.
        var scheduler = new FakeNotificationScheduler(() => Clock.DeviceLocalNow);
        PlatformServices.Notifications = scheduler;
        Clock.Init();
        var daily = new GameObject("daily").AddComponent<DailyRaceController>();
        DailyRaceController.Instance = daily;
        daily.SetCanRace(tryLeft);
        var go = new GameObject("notifications");
        // Kept inactive until both components are attached, so neither wakes while the other is
        // missing.
        go.SetActive(false);
        var handler = go.AddComponent<LocalNotificationHandler>();
        go.AddComponent<NotificationsController>();
        go.SetActive(true);
        host.Step(3);
        return (handler, scheduler);
    }

    private static string At(int day, int hour) => new DateTime(2025, 6, day, hour, 0, 0).ToString("dd HH");

    /// <summary>
    /// At 8 with a try left, both 9h and 18h on the 3rd are still ahead. At 20 both have passed, so
    /// the lists begin on the 4th. Without a try left the 3rd is dropped from both, although its
    /// hours are still to come.
    /// </summary>
    [Theory]
    [InlineData(8, true, new[] { 3, 4, 5 }, new[] { 3, 4 })]
    [InlineData(20, true, new[] { 4, 5 }, new[] { 4, 5 })]
    [InlineData(8, false, new[] { 4, 5 }, new[] { 4 })]
    public void LeavingTheGameSchedulesTheRemindersOfThatMomentAndComingBackCancelsThem(int hour, bool tryLeft, int[] newRaceDays, int[] endsDays)
    {
        using var host = new HeadlessHost();
        var (_, scheduler) = Start(host, hour, tryLeft);
        host.Focus(false);
        var pending = scheduler.Pending;
        Assert.Equal(newRaceDays.Select(d => At(d, 9)), pending.Where(p => p.Request.CallbackData == "new_race").Select(p => p.FireDate.ToString("dd HH")));
        Assert.Equal(endsDays.Select(d => At(d, 18)), pending.Where(p => p.Request.CallbackData == "race_expires_soon").Select(p => p.FireDate.ToString("dd HH")));
        // Assert.All passes on an empty sequence; the date checks above make sure there are
        // reminders to look at.
        Assert.All(pending.Where(p => p.Request.CallbackData == "new_race"),
            p => Assert.Equal("New city event! Get to the 1st place to unlock awesome content.", p.Request.Message));
        Assert.All(pending.Where(p => p.Request.CallbackData == "race_expires_soon"),
            p => Assert.Equal("Only 6h left to show your Skarnel skills in a new city to unlock exclusive content!", p.Request.Message));

        // A pause and a quit after it leave the same set, not twice as many.
        host.Pause(true);
        host.Quit();
        Assert.Equal(pending.Count, scheduler.Pending.Count);
        host.Focus(true);
        Assert.Empty(scheduler.Pending);
    }

    [Fact]
    public void APassSkipsPastDatesSchedulesDurationsAndUsesDefaultCallbackData()
    {
        using var host = new HeadlessHost();
        var (handler, scheduler) = Start(host, 8, false);
        // Clears the close-time actions, so the pass holds just the three notifications added
        // below.
        handler.ResetAllActionsOnApplicationClose();
        var now = Clock.DeviceLocalNow;
        // This one is skipped when sending but still takes index 0, so the two durations are at 1
        // and 2.
        handler.AddNotification(now.AddMinutes(-1), "past", "p");
        handler.AddNotification(2, LOCALNOTIFICATION_UNIT.Days, "two days", null);
        handler.AddNotification(1, LOCALNOTIFICATION_UNIT.Months, "a month", "m");
        // Delays are in seconds: 2 x 86400 = 172800. A month counts as 30 days, giving 2592000,
        // and an index past the end gives 0.
        Assert.Equal(172800d, handler.GetDelay(1));
        Assert.Equal(2592000d, handler.GetDelay(2));
        Assert.Equal(0d, handler.GetDelay(9));
        handler.SendLocalNotifications();
        var pending = scheduler.Pending;
        Assert.Equal(new[] { "two days", "a month" }, pending.Select(p => p.Request.Message));
        Assert.Equal("default", pending[0].Request.CallbackData);
        // The request carries milliseconds: 172800 x 1000.
        Assert.Equal(172800000L, pending[0].Request.DelayMilliseconds);
        Assert.Equal("app_icon", pending[0].Request.LargeIcon);
        // With notifications switched off, a pass also removes the two that were already pending.
        handler.AreNotificationsEnabled = false;
        handler.SendLocalNotifications();
        Assert.Empty(scheduler.Pending);
    }

    [Fact]
    public void APauseThenAQuitLeaveExactlyOneSetAndSwitchedOffNothingIsScheduled()
    {
        using var host = new HeadlessHost();
        var (handler, scheduler) = Start(host, 8, true);
        host.Pause(true);
        // Copied into a list of its own before the quit, so the later comparison has a fixed
        // snapshot to hold against.
        var once = scheduler.Pending.Select(p => (p.Request.CallbackData, p.FireDate)).ToList();
        // Three new_race and two race_expires_soon reminders, as at 8 with a try left.
        Assert.Equal(5, once.Count);
        host.Quit();
        Assert.Equal(once, scheduler.Pending.Select(p => (p.Request.CallbackData, p.FireDate)).ToList());
        // The reminders added by the close-time actions live for one pass only.
        Assert.DoesNotContain(handler.notifs, n => n.isRuntimeNotif);

        host.Pause(false);
        Assert.Empty(scheduler.Pending);
        handler.AreNotificationsEnabled = false;
        host.Focus(false);
        Assert.Empty(scheduler.Pending);
    }

    /// <summary>
    /// "1" and "0" raise the event with true and false; any other text, such as "yes", raises
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("1", true, true)]
    [InlineData("0", true, false)]
    [InlineData("yes", false, false)]
    public void ThePermissionAnswerIsReportedOnceAndStored(string answer, bool raised, bool accepted)
    {
        using var host = new HeadlessHost();
        var (handler, _) = Start(host, 8, true);
        var heard = new List<bool>();
        handler.OnNotificationsSettingsChanged.AddListener(heard.Add);
        handler._OnNotificationsSettingsChanged(answer);
        Assert.Equal(raised ? new[] { accepted } : Array.Empty<bool>(), heard);
        // True for all three answers, even "0" and "yes": the stored value says that an answer
        // came, not which one.
        Assert.True(Trevik.Services.DevTools.Cache.DataCache.GetValue(LocalNotificationHandler.NotificationSettingsStatusChangedKey).AsBool);
        // Any later answer is past the question.
        handler._OnNotificationsSettingsChanged("1");
        Assert.Equal(raised ? 1 : 0, heard.Count);
    }

    [Theory]
    [InlineData("new_race")]
    [InlineData(null)]
    public void TheLaunchIsReportedWithTheNotificationsData(string data)
    {
        using var host = new HeadlessHost();
        var scheduler = new FakeNotificationScheduler { LaunchData = data };
        // Built by hand instead of with Start, which steps the host before it returns and would
        // leave no time to add the listener.
        PlatformServices.Notifications = scheduler;
        var go = new GameObject("notifications");
        go.SetActive(false);
        var handler = go.AddComponent<LocalNotificationHandler>();
        var heard = new List<string>();
        // Added while the object is inactive, so the listener is in place before the launch is
        // reported.
        handler.OnAppLaunchedFromNotification.AddListener(heard.Add);
        go.SetActive(true);
        // Waking is not enough: the handler counts as initialised after the first frame.
        Assert.False(handler.isInit);
        host.Step(1);
        Assert.True(handler.isInit);
        // A launch without data is still reported, as a single null.
        Assert.Equal(new[] { data }, heard);
    }
}
