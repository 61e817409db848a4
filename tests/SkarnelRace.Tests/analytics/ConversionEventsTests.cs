/*
 * Feeds launches, levels, closed ads and named events to the milestone component and compares the
 * tokens that a recording SDK receives. Milestones builds the component with a fixed local time
 * and short threshold lists, then steps the host once so that the launch is processed. The day
 * test repeats this with a new host per launch, sharing only the preference store and the SDK.
 */
using Engine;
using Platform;
using Platform.Sdk;
using TestSupport;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The attribution milestones: days since the first launch, ads seen, levels and custom ones.</summary>
public class ConversionEventsTests
{
    private static readonly DateTime Install = new(2025, 6, 1, 22, 30, 0, DateTimeKind.Local);

    private static AdjustConversionEventsBehaviour Milestones(HeadlessHost host, DateTime now, RecordingAttributionSdk sdk)
    {
        AdjustConversionEventsBehaviour.LocalNow = () => now;
        PlatformServices.Attribution = sdk;
        var go = new GameObject("milestones");
        var m = go.AddComponent<AdjustConversionEventsBehaviour>();
        // The lists must be filled before the step below, which is when the component evaluates
        // the launch against them.
        m.DaysReached = new() { new() { Threshold = 1, AndroidKey = "day1" }, new() { Threshold = 2, AndroidKey = "day2" }, new() { Threshold = 3, AndroidKey = "day3" } };
        m.LevelsReached = new() { new() { Threshold = 5, AndroidKey = "lvl5" }, new() { Threshold = 6, AndroidKey = "lvl6" }, new() { Threshold = 7, AndroidKey = "lvl7" } };
        // The empty key at threshold 1 means that the first counted ad sends no event.
        m.InterstitialsSeen = new() { new() { Threshold = 1, AndroidKey = "" }, new() { Threshold = 2, AndroidKey = "int2" } };
        m.CustomEvents = new() { new() { Name = "tutorial", AndroidKey = "tuto" } };
        host.Step();
        return m;
    }

    /// <summary>
    /// A skipped day is not made up for: launches on days 0, 1 and 3 send "day1" and "day3" but no
    /// "day2". A second launch on day 1 sends nothing more.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new string[0])]
    [InlineData(new[] { 0, 1, 1 }, new[] { "day1" })]
    [InlineData(new[] { 0, 1, 3 }, new[] { "day1", "day3" })]
    [InlineData(new[] { 0, 2 }, new[] { "day2" })]
    public void EachCalendarDayOfALaunchSendsItsMilestoneOnce(int[] launchDays, string[] tokens)
    {
        var store = new MemoryPreferenceStore();
        var sdk = new RecordingAttributionSdk();
        // Each pass is one launch. Day 1 runs at 01:30 on 2 June, only three hours after the 22:30
        // install, and still counts as a day.
        foreach (var day in launchDays)
        {
            using var host = new HeadlessHost(store);
            // Two hours past the install time crosses midnight: the calendar day counts, not 24 hours.
            Milestones(host, Install.AddDays(day).AddHours(day == 0 ? 0 : -21), sdk);
            // Written to the shared store before this host goes away, so the next launch can read
            // the first launch date and what was already sent.
            StoredPreferences.Save();
        }
        Assert.Equal(tokens, sdk.Events.Select(e => e.Token));
    }

    [Fact]
    public void LevelsAdsAndCustomMilestonesFireOnTheirExactCount()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var sdk = new RecordingAttributionSdk();
        var m = Milestones(host, Install, sdk);

        // Level 5 sends once, the lower level 3 sends nothing, and 7 sends its own token without
        // "lvl6".
        m.TriggerLevelReached(5);
        m.TriggerLevelReached(5);
        m.TriggerLevelReached(3);
        m.TriggerLevelReached(7);
        // A close with the reason "timeout" is not counted; null and a blank reason are. That
        // makes two ads seen, and the second sends "int2".
        m.InterstitialClosed("timeout");
        m.InterstitialClosed(null);
        m.InterstitialClosed(" ");
        m.TriggerCustomByName("tutorial");
        // Custom names match by exact case, so this call sends nothing.
        m.TriggerCustomByName("Tutorial");

        Assert.Equal(new[] { "lvl5", "lvl7", "int2", "tuto" }, sdk.Events.Select(e => e.Token));
        Assert.Equal(2, m.interstitialSeen);
        Assert.Contains("Send event $level reached with threshold 5 with key $lvl5", log.Of(LogType.Log));
        Assert.Contains("Send custom event tutorial with key $tuto", log.Of(LogType.Log));
    }
}
