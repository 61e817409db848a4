/*
 * Drives the static game event calls in a headless host and checks what recording providers
 * received. Start hands two providers to the fixture, starts the analytics centre and returns all
 * three, so it has to run inside a live HeadlessHost and again after each new one. Played boils
 * the recorded events down to short tuples that can be compared as a list. Tests that model a
 * relaunch open a second host over the same MemoryPreferenceStore, so a counter can carry over
 * only through what was stored. The frame time test works on GamePerformanceTracker alone and
 * needs no centre.
 */
#pragma warning disable CS0618 // the race's stage and the counters live in the data cache's JSON layer
using Engine;
using Engine.Net;
using SkarnelRace.Content;
using SkarnelRace.Content.Race;
using SkarnelRace.Tests.Game.Race;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The standard game events over the real centre, its counters across races and launches.</summary>
public class GameEventsTests
{
    /// <summary>
    /// The providers are registered before the centre starts. Both recorders are new on each call,
    /// so a second launch sees only its own events and never those of the first.
    /// </summary>
    private static (RecordingProvider ga, RecordingProvider studio, AnalyticsCenter center) Start()
    {
        var (ga, studio) = (new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsFixture.UseProviders(ga, studio);
        return (ga, studio, AnalyticsFixture.StartCenter());
    }

    /// <summary>
    /// Keeps five keys and drops others such as "session count". For "start game" the last slot
    /// packs attempt * 10 + retry: 20 is attempt 2 with retry 0, and 1 is attempt 0 with retry 1.
    /// Other events carry -1. The packing is readable only while retry stays below 10, and the
    /// casts need both parameters to be boxed ints.
    /// </summary>
    private static List<(string Key, float Value, int Attempt)> Played(RecordingProvider p)
        => p.Events.Where(e => e.Key is "start game" or "end game" or "game attempt" or "game reached" or "game retry")
            .Select(e => (e.Key, e.Value, e.Key == "start game" ? (int)e.Parameters["attempt"] * 10 + (int)e.Parameters["retry"] : -1)).ToList();

    [Fact]
    public void AttemptsCountUntilTheLevelIsClearedThenItsRestartsAreRetriesAcrossLaunches()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var (ga, studio, center) = Start();
            foreach (var status in new[] { COMPLETION_STATUS.FAIL, COMPLETION_STATUS.FAIL })
            {
                HyperCasualGameEvents.StartGame("classic", 4, "Runner", null);
                HyperCasualGameEvents.EndGame(status, 4, null, 0, null);
            }
            // A failed level goes on counting attempts: the number shows in the start event (10,
            // then 20) and again as the value of "game attempt" after the end. No "game reached"
            // appears, because nothing was cleared.
            Assert.All(new[] { ga, studio }, p => Assert.Equal(new (string, float, int)[]
            {
                ("start game", 1, 10), ("end game", 1, -1), ("game attempt", 1, -1),
                ("start game", 1, 20), ("end game", 1, -1), ("game attempt", 2, -1),
            }, Played(p)));
            Assert.Equal(("classic", 4), (center.lastModeNameStarted, center.lastLevelStarted));
        }
        using (var host = new HeadlessHost(store))
        {
            var (ga, _, _) = Start();
            // The caller's "attempt" of 99 clashes with the centre's own entry and loses: the
            // packed value expected below is 30, attempt 3 following the two of the first launch.
            // "lap" clashes with nothing and goes through.
            HyperCasualGameEvents.StartGame("classic", 4, null, new Dictionary<string, object> { ["attempt"] = 99, ["lap"] = 1 });
            HyperCasualGameEvents.EndGame(COMPLETION_STATUS.COMPLETE, 4, null, 1, null);
            // Level 4 is cleared by now, so this start reports attempt 0 and retry 1, and its end
            // sends "game retry" in place of "game attempt" and "game reached".
            HyperCasualGameEvents.StartGame("classic", 4, null, null);
            HyperCasualGameEvents.EndGame(COMPLETION_STATUS.COMPLETE, 4, null, 1, null);

            Assert.Equal(new (string, float, int)[]
            {
                ("start game", 1, 30), ("end game", 1, -1), ("game attempt", 3, -1), ("game reached", 1, -1),
                ("start game", 1, 1), ("end game", 1, -1), ("game retry", 1, -1),
            }, Played(ga));
            var start = ga.Events.First(e => e.Key == "start game").Parameters;
            Assert.Equal(("NONE", 1, "classic", 4), ((string)start["skin name"], (int)start["lap"], (string)start["mode"], (int)start["level"]));
            // "game reached" carries the centre's entries only, none of "game attempt"'s moved aside.
            var reached = ga.Events.Single(e => e.Key == "game reached").Parameters;
            Assert.DoesNotContain(reached.Keys, k => k.StartsWith("custom ", StringComparison.Ordinal));
            // Clearing the level also sets a user property holding the level number, beside the
            // event of the same name.
            Assert.Contains(("game reached", (object)4), ga.Properties);
            var stored = DataCache.GetJSONObject(HyperCasualGameEvents.CACHE_KEY);
            // Cleared stage and attempts are keyed by mode, retries by mode and level joined
            // ("classic4"). Clearing set the attempts back to 0, and the replay afterwards raised
            // only the retries.
            Assert.Equal((4, 0, 1), (stored["lastStageCleared"]["classic"].AsInt, stored["numberOfAttempt"]["classic"].AsInt, stored["numberOfRetries"]["classic4"].AsInt));
        }
    }

    [Fact]
    public void AFailedEndAndAStartWithoutSkinUseTheFamilysDefaults()
    {
        using var host = new HeadlessHost();
        var (ga, _, _) = Start();
        HyperCasualGameEvents.StartGame("classic", 1, null);
        // The caller's "score" of 7 must not replace the family's own -1, while "extra", which
        // clashes with nothing, is passed on.
        HyperCasualGameEvents.EndGameFailed("rock", 40, new Dictionary<string, object> { ["score"] = 7, ["extra"] = "e" });

        var end = ga.Events.Single(e => e.Key == "end game").Parameters;
        Assert.Equal((-1f, "FAIL", "rock", 40, "e"), ((float)end["score"], (string)end["status"], (string)end["death item"], (int)end["completion"], (string)end["extra"]));
    }

    [Fact]
    public void AnEndWithNoStartIsSentAndCountsNothing()
    {
        using var host = new HeadlessHost();
        var (ga, _, _) = Start();
        HyperCasualGameEvents.EndGame(COMPLETION_STATUS.COMPLETE, 1, null, 1, null);
        // Without a start there is no "game attempt" or "game reached", even for COMPLETE. "is
        // Treviker" is left out of the comparison because it has nothing to do with the end event.
        Assert.Equal(new[] { "end game" }, ga.EventKeys.Where(k => k != "is Treviker"));
    }

    [Fact]
    public void TheFirstMenuOfALaunchCountsTheLaunchAndMenusReportTheirTime()
    {
        var store = new MemoryPreferenceStore();
        try
        {
            using (var host = new HeadlessHost(store))
            {
                // The override is static, so the finally block clears it for the tests that
                // follow, even when an assertion throws.
                Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
                var (ga, _, center) = Start();
                host.StepSeconds(10);
                CommonEvents.OpenMenu("A");
                host.StepSeconds(15);
                CommonEvents.OpenMenu("B");

                // The launch is reported once, ahead of the first menu. Opening B closes A first,
                // which puts "close menu" between the two openings.
                Assert.Equal(new[] { "reachability", "session count", "open menu", "close menu", "open menu" }, ga.EventKeys);
                Assert.Equal(("ReachableViaLocalAreaNetwork", 1f), ((string)ga.Events[0].Parameters["status"], ga.Events[1].Value));
                var close = ga.Events[3];
                // The time runs from the opening of A, so it is 15 and not the 25 seconds since
                // launch. Rounding absorbs the error of adding up frame steps.
                Assert.Equal((15f, 15f, "A", "A"), (MathF.Round(close.Value), MathF.Round((float)close.Parameters["time"]), (string)close.Parameters["menu"], (string)close.Parameters["custom menu"]));
                Assert.Equal(("B", "B"), ((string)ga.Events[4].Parameters["menu"], (string)ga.Events[4].Parameters["custom menu"]));
                Assert.Equal("B", center.lastOpenedMenuName);
                Assert.Contains(("session count", (object)1), ga.Properties);
            }
            using (var host = new HeadlessHost(store))
            {
                var (ga, _, _) = Start();
                CommonEvents.OpenMenu("Shop");
                Assert.Equal(2f, ga.Events.Single(e => e.Key == "session count").Value);
            }
        }
        finally
        {
            Network.OverrideReachability(null);
        }
    }

    /// <summary>
    /// Upper bounds belong to the faster bucket: 0.04 s (25 frames a second) is still regular and
    /// 0.0401 is slow, while 0.06666667 (15 a second) is still slow and 0.07 is very slow.
    /// </summary>
    [Theory]
    [InlineData(0.016666668f, "fast")]
    [InlineData(0.04f, "regular")]
    [InlineData(0.0401f, "slow")]
    [InlineData(0.06666667f, "slow")]
    [InlineData(0.07f, "very_slow")]
    public void FrameTimesFallIntoTheirBuckets(float delta, string bucket)
    {
        using var host = new HeadlessHost();
        GamePerformanceTracker.StartNewContext("race", 0f, 0);
        Assert.Equal("0", GamePerformanceTracker.CollectDataForCurrentContext(0f, 0)["frame_count"]);
        GamePerformanceTracker.OnUpdate(delta);
        var data = GamePerformanceTracker.CollectDataForCurrentContext(1f, 1);
        Assert.Equal("1", data[bucket + "_frame_rate"]);
        // Together with the "1" checked above, three zeros prove that the frame was counted in
        // exactly one bucket.
        Assert.Equal(3, new[] { "very_slow", "slow", "regular", "fast" }.Count(b => (string)data[b + "_frame_rate"] == "0"));
    }
}
