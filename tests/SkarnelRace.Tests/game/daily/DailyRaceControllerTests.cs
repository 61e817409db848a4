/*
 * Checks DailyRaceController inside the built race scene: which race a day gets, how a finish time
 * turns into rewards and a bar position, and what a paid skip or midnight changes. Start sets the
 * clock and the stored values and then builds the scene; EnterDaily opens the daily mode through
 * its button. Finish times are faked by moving _startTimer back before FinishRace or EndGame is
 * called. New courses appear at once while old ones are destroyed later, so tests that change the
 * day step on before they compare courses.
 */
using Engine;
using Engine.UI;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Game.Daily;

public class DailyRaceControllerTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// Fixes the device time in UTC and fills the cache before the scene is built, since the
    /// controllers read both as they start. Zero leaves the stored value alone, which the restart
    /// test relies on.
    /// </summary>
    private static RaceSceneParts Start(int stage, DateTime deviceUtc, int coins = 0)
    {
        Clock.DeviceUtcNow = () => deviceUtc;
        Clock.TimeZone = TimeZoneInfo.Utc;
        if (stage > 0) DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
        if (coins > 0) DataCache.CacheValue(CoinsController.SaveCurrentCoinsKey, coins);
        return RaceScene.BuildParts(SceneManager.GetActiveScene());
    }

    private static readonly DateTime Morning = new(2025, 6, 3, 8, 0, 0, DateTimeKind.Utc);

    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    /// <summary>
    /// Steps three frames first so that the button has its place and state before the tap, then
    /// waits for the mode and for the end of the transition.
    /// </summary>
    private static void EnterDaily(HeadlessHost host, RaceSceneParts parts)
    {
        host.Step(3, Frame);
        host.Tap(Centre(parts.Interface.DailyRaceButton));
        Assert.True(host.StepUntil(() => parts.Game.IsDailyModeActive() && !parts.Backgrounds.Controller.InTransition, 300, Frame));
    }

    /// <summary>
    /// The index wraps over five races, so day 7 gives 7 - 5 = 2. A negative day gives race 0
    /// instead of wrapping, which would have made -3 into 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 2)]
    [InlineData(4, 4)]
    [InlineData(-3, 0)]
    public void TheDayIndexPicksTheRaceAndItsCourse(int day, int race)
    {
        using var host = new HeadlessHost();
        var parts = Start(4, Morning);
        host.Step(2, Frame);
        var daily = parts.Daily;
        daily.SpawnDailyRace(day);
        Assert.Equal(race, daily.GetCurrentDailyRaceIndex());
        var course = daily.GetDailyPatternBehaviour();
        Assert.Same(parts.Backgrounds.DailyParent.Transform, course.Transform.Parent);
        // The field must hold the same course object that the controller reports, or the race
        // would run on a different one.
        Assert.Same(course, parts.Field._dailyPattern);
        Assert.StartsWith("Daily" + daily.GetCurrentDailyRace().TownType, course.GameObject.Name);
    }

    /// <summary>
    /// Between thresholds the bar is linear. At 50 percent it stands at two thirds of its place for
    /// 75, since 0.1125 / 0.16875 = 50 / 75. With points, 1350 lies halfway from 700 to 2000, so
    /// the bar lies halfway from 0.7 to 1, at 0.85.
    /// </summary>
    [Theory]
    [InlineData(false, 75f, 0.16875f)]
    [InlineData(false, 90f, 0.63f)]
    [InlineData(false, 99f, 1f)]
    [InlineData(false, 50f, 0.1125f)]
    [InlineData(true, 300f, 0.3f)]
    [InlineData(true, 700f, 0.7f)]
    [InlineData(true, 1350f, 0.85f)]
    [InlineData(true, 2000f, 1f)]
    public void TheBarPutsTheRewardThresholdsAtFixedPlaces(bool points, float value, float bar)
        => Assert.Equal(bar, points ? DailyRaceController.GetSliderValueByPoint((int)value) : DailyRaceController.GetSliderValueByPourcent(value), 3);

    [Fact]
    public void BeforeTheClockIsReadyTheButtonWaitsAndTheTimeReadsDashes()
    {
        using var host = new HeadlessHost();
        Engine.Net.Network.OverrideReachability(Engine.Net.NetworkReachability.ReachableViaLocalAreaNetwork);
        var settings = ScriptableAsset.CreateInstance<ClockSettings>();
        // Nothing listens on this port, so the request fails and the clock falls back to the
        // device time after a short real wait.
        settings.TimeUrl = "http://127.0.0.1:" + TestSupport.StubHttpServer.UnusedPort() + "/";
        Resources.Register(Clock.SettingsPath, settings);
        // Pushes the time-out far away, so that only the failed request can make the clock ready.
        Clock.timeOutDelay = 100f;
        var parts = Start(4, new DateTime(2025, 6, 3, 20, 56, 55, DateTimeKind.Utc));
        host.Step(2, Frame);
        // The refusal may already have come back during the first steps, so the waiting state is
        // checked only if it still holds.
        if (!Clock.isInit)
        {
            Assert.False(parts.Interface.DailyRaceButton.Interactable);
            Assert.Equal("-:-:-", parts.Interface.DailyRemainingText.Content);
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Real time passes while game time stands still, so the socket can answer without the
        // countdown moving.
        while (!Clock.isInit && DateTime.UtcNow < deadline) { host.Step(1, 0f); Thread.Sleep(2); }
        Assert.True(Clock.isInit);
        host.StepSeconds(1.1, 0.05f);
        Assert.True(parts.Interface.DailyRaceButton.Interactable);
        EnterDaily(host, parts);
        host.StepSeconds(1.1, 0.05f);
        // From 20:56:55 to midnight there are 3 hours, 3 minutes and 5 seconds, so the text still
        // begins with "03:0" after the steps taken here.
        Assert.StartsWith("03:0", parts.Interface.DailyRemainingText.Content);
    }

    [Fact]
    public void AFirstFinishShownAtNinetySixEarnsTwoRewardsCoinsForAnOwnedItemAndTheOtherUnlocked()
    {
        using var host = new HeadlessHost();
        var parts = Start(4, Morning, coins: 10);
        host.Step(2, Frame);
        var daily = parts.Daily;
        var race = daily.GetCurrentDailyRace();
        race.ShopItems[0].Unlock();
        // The race is set up again after the unlock, so that it counts item 0 as owned from its
        // start.
        daily.SpawnDailyRace(0); // a new day with item 0 owned
        race._range = (a, b) => a;
        EnterDaily(host, parts);

        // Makes the run last 0.8 of the best reward time, which is shown as 96 percent and passes
        // the first two thresholds but not the third.
        daily._startTimer = Time.GameTime - race.BestRewardTime * 0.8f;
        daily.FinishRace();
        Assert.Equal(96f, race.PlayerLastPourcent);
        Assert.Equal(2, race.NbRewardGet);
        // The owned item 0 pays the first coin reward on top of the 10 coins; the second reward
        // unlocks item 1.
        Assert.Equal(10 + daily._coinReward[0], CoinsController.Instance.GetCurrentCoins());
        Assert.True(race.ShopItems[1].IsUnlocked());
        Assert.False(race.ShopItems[2].IsUnlocked());
        Assert.Same(race.ShopItems[1], daily._lastShopItemReward);
        Assert.Equal("96.00%", daily._textBestScore.Content);

        // The bar runs up past the first two thresholds and lights their marks.
        Assert.False(daily._imgCheckmark[0].Enabled);
        // The bar moves over several frames, and a mark lights only when the bar has passed it,
        // which is why the first mark was still dark above.
        host.StepSeconds(5, Frame);
        Assert.Equal(DailyRaceController.GetSliderValueByPourcent(96f), daily._sliderProgress.Value, 4);
        Assert.True(daily._imgCheckmark[0].Enabled && daily._imgCheckmark[1].Enabled);
        Assert.False(daily._imgCheckmark[2].Enabled);

        // A slower try later: the rewards stay and the bar does not move.
        daily._startTimer = Time.GameTime - race.SecondRewardTime - 1f;
        daily.FinishRace();
        Assert.Equal(2, race.NbRewardGet);
        host.StepSeconds(4, Frame);
        Assert.Equal(DailyRaceController.GetSliderValueByPourcent(96f), daily._sliderProgress.Value, 4);
    }

    /// <summary>
    /// One case can pay and keeps 2600 - 2500 = 100 coins; the other is a single coin short and
    /// must change nothing.
    /// </summary>
    [Theory]
    [InlineData(2600, true)]
    [InlineData(2499, false)]
    public void SkippingTheDayFromTheEndPanelCostsTwoThousandFiveHundredAndKeepsTheNewCourse(int coins, bool skipped)
    {
        using var host = new HeadlessHost();
        var parts = Start(4, Morning, coins);
        host.Step(2, Frame);
        var daily = parts.Daily;
        EnterDaily(host, parts);
        // The old course is kept in a variable so that its later destruction can be told from that
        // of the new one.
        var before = daily.GetDailyPatternBehaviour();
        long first = Clock.GetFirstInstallTimeStamp();

        daily.SkipDay(true);
        Assert.Equal(skipped ? 100 : coins, CoinsController.Instance.GetCurrentCoins());
        Assert.Equal(skipped ? 1 : 0, daily.GetCurrentDailyRaceIndex());
        Assert.Equal(skipped ? first - 86400 : first, Clock.GetFirstInstallTimeStamp());
        Assert.True(parts.Game.IsDailyModeActive());
        // After a refused skip no new course was spawned, so the checks below do not apply.
        if (!skipped) return;
        Assert.True(parts.Interface.PlayDailyRaceButton.GameObject.ActiveSelf);

        // The delayed destroy takes the course of the moment of the call, never the one spawned since.
        host.StepSeconds(1.5, Frame);
        var now = daily.GetDailyPatternBehaviour();
        Assert.NotSame(before, now);
        Assert.False(Shell.Tools.Extensions.ComponentExtensions.IsDestroyed(now));
        Assert.True(now.GameObject.ActiveInHierarchy, $"self {now.GameObject.ActiveSelf} parent {now.Transform.Parent?.GameObject.Name} {now.Transform.Parent?.GameObject.ActiveInHierarchy} daily {parts.Game.IsDailyModeActive()}");
        Assert.True(Shell.Tools.Extensions.ComponentExtensions.IsDestroyed(before), $"old {before.GameObject.Name} destroyed {before.GameObject.IsDestroyed} same {ReferenceEquals(before.GameObject, now.GameObject)}");
        Assert.Same(now, parts.Field._dailyPattern);
        // The end of the race must have moved to the new course's end point, or the finish would
        // be judged by the old course.
        Assert.Equal(now.GetEndPointPosition().Z, parts.Patterns.GetEndGameZPosition(), 0.01f);
    }

    [Fact]
    public void AtLocalMidnightTheNextDaysRaceComesOnceAndWaitsForADailyRaceToEnd()
    {
        using var host = new HeadlessHost();
        // Twenty seconds before midnight leaves time to enter the mode and start the race while it
        // is still the first day.
        var parts = Start(4, new DateTime(2025, 6, 3, 23, 59, 40, DateTimeKind.Utc));
        host.Step(2, Frame);
        var daily = parts.Daily;
        EnterDaily(host, parts);
        parts.Game.LaunchGame();
        Assert.True(host.StepUntil(parts.Game.IsInGame, 300, Frame));
        Assert.Equal(0, daily.GetCurrentDailyRaceIndex());

        host.StepSeconds(30, 0.05f);
        // Midnight passed during the race: the change waits for the race to end.
        Assert.True(daily._waitTillNewGame);
        Assert.Equal(0, daily.GetCurrentDailyRaceIndex());
        parts.Game.EndGame(1);
        parts.Game.ReturnToMenu(false);
        host.StepSeconds(2, 0.05f);
        Assert.Equal(1, daily.GetCurrentDailyRaceIndex());
        // The counter shows that the held change ran once, and the three seconds of further steps
        // below must not repeat it.
        Assert.Equal(1, daily._dayChanges);
        Assert.False(parts.Game.IsDailyModeActive());
        Assert.True(daily.CanRace());
        host.StepSeconds(3, 0.05f);
        Assert.Equal(1, daily._dayChanges);
        // The label is read only if it is visible; otherwise the same remaining time is formatted
        // straight from the clock.
        Assert.StartsWith("23:59:", parts.Interface.DailyRemainingText.GameObject.ActiveInHierarchy
            ? parts.Interface.DailyRemainingText.Content : DailyRaceController.FormatRemaining(Clock.GetRemainingDayTime()));
    }

    [Fact]
    public void ARewardWonInTheDailyRaceIsKeptAcrossARestart()
    {
        var store = new MemoryPreferenceStore();
        string itemId;
        using (var host = new HeadlessHost(store))
        {
            var parts = Start(4, Morning);
            host.Step(2, Frame);
            var daily = parts.Daily;
            var race = daily.GetCurrentDailyRace();
            // The random range returns its upper bound here, so the draw is repeatable but takes
            // the other end from the tests that return the lower one.
            race._range = (a, b) => b;
            EnterDaily(host, parts);
            host.Tap(Centre(parts.Interface.PlayDailyRaceButton));
            Assert.True(host.StepUntil(parts.Game.IsInGame, 300, Frame));
            // Half of the best reward time is a clear win, and the two rewards it earns are the
            // state that must survive the restart.
            daily._startTimer = Time.GameTime - race.BestRewardTime * 0.5f;
            parts.Game.EndGame(3);
            Assert.True(parts.Interface.Ui._dailyEndGamePanel.ActiveSelf);
            Assert.Equal(2, race.NbRewardGet);
            itemId = race.ShopItems[0].id;
            Assert.True(race.ShopItems[0].IsUnlocked());
            // Writes the preferences to the shared store before this host is disposed, so the
            // second host can read them.
            StoredPreferences.Save();
        }
        using (var host = new HeadlessHost(store))
        {
            // No stage is passed, so the one stored by the first run is used. One hour later is
            // still the same day, so the race keeps its rewards and its used try.
            var parts = Start(0, Morning.AddHours(1));
            host.Step(2, Frame);
            var race = parts.Daily.GetCurrentDailyRace();
            Assert.True(parts.Shop.GetSubShopItem(itemId).IsUnlocked());
            Assert.Equal(2, race.NbRewardGet);
            Assert.False(race.CanPlay);
            Assert.False(parts.Daily.CanRace());
        }
    }

    [Fact]
    public void TheRemainingTimeShownCountsDownASecondAtATime()
    {
        using var host = new HeadlessHost();
        var parts = Start(4, new DateTime(2025, 6, 3, 20, 0, 0, DateTimeKind.Utc));
        host.Step(2, Frame);
        EnterDaily(host, parts);
        var text = parts.Interface.DailyRemainingText;
        host.StepSeconds(1.3, Frame);
        var shown = new List<string>();
        // Each round samples the text and then steps 0.3 + 0.7 = 1 second, so neighbouring samples
        // are one second apart.
        for (int i = 0; i < 4; i++)
        {
            shown.Add(text.Content);
            host.StepSeconds(0.3, Frame); // within the second: the same text
            Assert.Equal(shown[^1], text.Content);
            host.StepSeconds(0.7, Frame);
        }
        var seconds = shown.Select(t => TimeSpan.ParseExact(t, @"hh\:mm\:ss", null).TotalSeconds).ToArray();
        // Four samples give three differences, and each must be exactly one second, so a skipped
        // or repeated second fails here.
        Assert.Equal(new[] { 1.0, 1.0, 1.0 }, seconds.Zip(seconds.Skip(1), (a, b) => a - b));
    }
}
