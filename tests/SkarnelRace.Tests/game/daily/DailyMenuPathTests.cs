/*
 * Plays the daily race through the built race scene: real taps and key presses go in, and the
 * panels, labels and controllers are read back. Start fixes the device clock, stores the progress
 * and coins, and builds the scene; the tests then step a few frames before they touch anything.
 * Entering or leaving the daily mode runs a background transition, so TapDaily waits for both the
 * mode and the transition. Some tests set the race's start time or its random range directly,
 * which gives a known result without running the course.
 */
using Engine;
using Engine.UI;
using SkarnelRace.Content.Race;
using Trevik.InGame.Editor;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.UI.UltimateConsole;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Game.Daily;

/// <summary>The daily race as a player meets it from the menu: the button, the card, a try, its end, the way back.</summary>
public class DailyMenuPathTests
{
    private const float Frame = 0.02f;
    private static readonly DateTime Morning = new(2025, 6, 3, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock and the cached values must be in place before the scene is built, because its
    /// controllers read them as they start. A stage or coin count of zero writes nothing to the
    /// cache.
    /// </summary>
    private static RaceSceneParts Start(int stage, DateTime deviceUtc, int coins = 0, TimeZoneInfo zone = null)
    {
        Clock.DeviceUtcNow = () => deviceUtc;
        Clock.TimeZone = zone ?? TimeZoneInfo.Utc;
        if (stage > 0) DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
        if (coins > 0) DataCache.CacheValue(CoinsController.SaveCurrentCoinsKey, coins);
        return RaceScene.BuildParts(SceneManager.GetActiveScene());
    }

    /// <summary>
    /// Taps take screen positions, so the centre is read from the laid-out rectangle; the component
    /// must sit on a RectTransform.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    private static GameObject Menu(RaceSceneParts parts, string name) => parts.Interface.Ui._menuPanel.Transform.Find(name).GameObject;

    private static string DailyCaption(RaceSceneParts parts) => parts.Interface.DailyRaceButton.Transform.Find("Caption").GameObject.GetComponent<Text>().Content;

    /// <summary>
    /// Waits until the mode has the wanted value and the transition is over, for at most 300 frames
    /// of 0.02 seconds, or 6 seconds. The two steps after that let the interface catch up with the
    /// new mode.
    /// </summary>
    private static void TapDaily(HeadlessHost host, RaceSceneParts parts, bool daily)
    {
        host.Tap(Centre(parts.Interface.DailyRaceButton));
        Assert.True(host.StepUntil(() => parts.Game.IsDailyModeActive() == daily && !parts.Backgrounds.Controller.InTransition, 300, Frame));
        host.Step(2, Frame);
    }

    /// <summary>
    /// The stored stage counts from zero, so 4 is the fifth stage, the one the lock names as "STAGE
    /// 5".
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheDailyButtonOpensTheDailyRaceFromTheFifthStageAndSaysWhyBefore(int stage, bool open)
    {
        using var host = new HeadlessHost();
        var parts = Start(stage, Morning);
        host.Step(3, Frame);
        var ui = parts.Interface.Ui;
        Assert.True(ui._dailyButtonGo.ActiveInHierarchy);
        Assert.Equal(!open, ui._goLockReason.ActiveInHierarchy);
        Assert.Equal("STAGE 5", ui._goLockReason.GetComponent<Text>().Content);
        Assert.Equal(!open, ui._imgLockDaily.Enabled);
        Assert.Equal(open, parts.Interface.DailyRaceButton.Interactable);

        // The tap is sent even when the button is locked, to show that it then does nothing; 2.5
        // seconds leave time for a transition that should not have begun.
        host.Tap(Centre(parts.Interface.DailyRaceButton));
        host.StepSeconds(2.5, Frame);
        Assert.Equal(open, parts.Game.IsDailyModeActive());
        Assert.Equal(open, ui._dailyCanvasGo.ActiveInHierarchy);
        Assert.False(parts.Game.IsInGame());
    }

    [Fact]
    public void AFullDailyRaceGoesFromTheMenuToItsRewardAndBackToTheMenu()
    {
        using var host = new HeadlessHost();
        var parts = Start(4, Morning);
        host.Step(3, Frame);
        var daily = parts.Daily;
        var race = daily.GetCurrentDailyRace();
        // The random range now returns its lower bound, which makes the reward draw repeatable.
        race._range = (a, b) => a;

        TapDaily(host, parts, true);
        // The card takes the menu's middle: no classic prompt, stage or keys, and the button leads back.
        Assert.False(Menu(parts, "TapToPlay").ActiveInHierarchy);
        Assert.False(Menu(parts, "Key0").ActiveInHierarchy);
        Assert.False(parts.Interface.Ui._shopButtonGo.ActiveInHierarchy);
        Assert.Equal("BACK", DailyCaption(parts));
        Assert.Equal(DailyCourses.TownName(race.TownType).ToUpperInvariant(),
            parts.Interface.Ui._dailyCanvasGo.Transform.Find("TownName").GameObject.GetComponent<Text>().Content);

        host.Tap(Centre(parts.Interface.PlayDailyRaceButton));
        Assert.True(host.StepUntil(parts.Game.IsInGame, 300, Frame));
        // On the day's own course, under the town's flag.
        Assert.Same(daily.GetDailyPatternBehaviour(), parts.Field._dailyPattern);
        Assert.True(daily.GetDailyPatternBehaviour().GameObject.ActiveInHierarchy);
        Assert.True(parts.Interface.Ui._imgFlagIngame.Enabled);
        Assert.Same(daily.GetCurrentTownFlag(), parts.Interface.Ui._imgFlagIngame.Sprite);
        host.Step(2, Frame);
        Assert.False(parts.Interface.Ui._textCurrentStageGame.GameObject.ActiveInHierarchy);

        // Halfway between the third and fourth reference times: shown in the 75s, one reward.
        daily._startTimer = Time.GameTime - (race.ThirdRewardTime + race.FourthRewardTime) / 2f;
        parts.Game.EndGame(2);
        var end = parts.Interface.Ui._dailyEndGamePanel;
        Assert.True(end.ActiveInHierarchy);
        Assert.Equal(1, race.NbRewardGet);
        Assert.True(race.ShopItems[0].IsUnlocked());
        Assert.EndsWith("%", daily._textBestScore.Content);
        Assert.True(daily._textBestScore.GameObject.ActiveInHierarchy);
        // The progress bar and the marks are animated, so the checks on them wait for the run to
        // finish.
        host.StepSeconds(4, Frame);
        Assert.True(daily._imgCheckmark[0].Enabled);
        // The bar is compared through the same mapping the controller uses, so this checks that it
        // ends on the best score; the mapping itself is tested with the controller.
        Assert.Equal(DailyRaceController.GetSliderValueByPourcent(race.PlayerBestScore), daily._sliderProgress.Value, 4);
        // The slot's lock is gone with the item won.
        Assert.False(end.Transform.Find("Rewards/Slot0/Lock").GameObject.GetComponent<Image>().Enabled);
        Assert.True(end.Transform.Find("Rewards/Slot1/Lock").GameObject.GetComponent<Image>().Enabled);

        host.Tap(Centre(end.Transform.Find("Continue").GameObject.GetComponent<Button>()));
        // The panel closes behind a transition, so the wait asks both for the menu to be back and
        // for the end panel to be gone.
        Assert.True(host.StepUntil(() => parts.Interface.Ui._menuPanel.ActiveInHierarchy && !end.ActiveInHierarchy, 600, Frame));
        host.Step(2, Frame);
        // Back on the daily card with the try used: the retries are offered.
        Assert.True(parts.Game.IsDailyModeActive());
        Assert.True(parts.Interface.Ui._coinsDailyRaceButtonGo.ActiveInHierarchy);
        Assert.False(parts.Interface.PlayDailyRaceButton.GameObject.ActiveInHierarchy);

        TapDaily(host, parts, false);
        Assert.True(Menu(parts, "TapToPlay").ActiveInHierarchy);
        Assert.True(Menu(parts, "Key0").ActiveInHierarchy);
        Assert.True(parts.Interface.Ui._shopButtonGo.ActiveInHierarchy);
        Assert.Equal("DAILY", DailyCaption(parts));
        Assert.False(parts.Interface.Ui._dailyCanvasGo.ActiveInHierarchy);
    }

    [Fact]
    public void WithEveryRewardWonOnlyTheSkipIsOfferedBesideTheGoButton()
    {
        using var host = new HeadlessHost();
        var parts = Start(4, Morning, coins: 3000);
        host.Step(3, Frame);
        var race = parts.Daily.GetCurrentDailyRace();
        // Three rewards and no try left are set by hand, and SetupUIDailyRace then redraws the
        // buttons from that state.
        race.SetNbReward(3);
        race.SetCanPlay(false);
        parts.Daily.SetupUIDailyRace();

        TapDaily(host, parts, true);
        var ui = parts.Interface.Ui;
        Assert.True(parts.Daily._skipDayButtonGO.ActiveInHierarchy);
        Assert.False(ui._coinsDailyRaceButtonGo.ActiveInHierarchy);
        Assert.False(ui._rewardedDailyRaceButtonGo.ActiveInHierarchy);
        var skip = ((RectTransform)parts.Daily._skipDayButtonGO.Transform).ScreenRect;
        // The skip button shares the card with two others, and an overlap would let one tap land
        // on the wrong button.
        Assert.False(skip.Overlaps(((RectTransform)parts.Interface.PlayDailyRaceButton.Transform).ScreenRect));
        Assert.False(skip.Overlaps(((RectTransform)parts.Interface.DailyRaceButton.Transform).ScreenRect));

        host.Tap(skip.Center);
        host.Step(2, Frame);
        // The skip costs 2500 coins: 3000 - 2500 = 500.
        Assert.Equal(500, CoinsController.Instance.GetCurrentCoins());
        Assert.Equal(1, parts.Daily.GetCurrentDailyRaceIndex());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDaySkipKeyIsForStaffAndPutsOnTheNextDaysRace(bool staff)
    {
        using var host = new HeadlessHost();
        // Replaces the staff check for this test, so the same key and console command are tried
        // with and without the right to use them.
        StaffGate.Override = _ => staff;
        var parts = Start(4, Morning);
        host.Step(3, Frame);
        var daily = parts.Daily;
        long first = Clock.GetFirstInstallTimeStamp();
        int day = Clock.GetDayIndex();

        host.PressKey(DailyDebugKeys.SkipDayKey);
        // Leaves time for the old course, which is destroyed with a delay, to go before the state
        // is read.
        host.StepSeconds(1.5, Frame);
        Assert.Equal(staff ? 1 : 0, daily.GetCurrentDailyRaceIndex());
        Assert.Equal(staff ? 1 : 0, daily._dayChanges);
        // As with the paid skip: this run's day index stays, the next run counts one day more.
        Assert.Equal(staff ? first - 86400 : first, Clock.GetFirstInstallTimeStamp());
        Assert.Equal(day, Clock.GetDayIndex());
        // The console command obeys the same gate: it reports success for staff only, and for them
        // it skips a second day, which is why the index is 2 below.
        Assert.Equal(staff, ConsoleDisplayer.Console.Run(DailySkipDayConsoleCommand.CommandName));
        host.StepSeconds(1.5, Frame);
        Assert.Equal(staff ? 2 : 0, daily.GetCurrentDailyRaceIndex());
        // After two skips the course in use must be the newest one, alive and known to the field,
        // not one caught by a delayed destroy.
        Assert.False(daily.GetDailyPatternBehaviour().GameObject.IsDestroyed);
        Assert.Same(daily.GetDailyPatternBehaviour(), parts.Field._dailyPattern);
    }

    [Fact]
    public void TheButtonsCountdownReadsTheTimeToLocalMidnightAndRaisesTheDayChangeOnce()
    {
        using var host = new HeadlessHost();
        // 23:59:50 in a zone five hours east of the device's UTC reading.
        var zone = TimeZoneInfo.CreateCustomTimeZone("East5", TimeSpan.FromHours(5), "East5", "East5");
        var parts = Start(4, new DateTime(2025, 6, 3, 18, 59, 50, DateTimeKind.Utc), zone: zone);
        host.Step(3, Frame);
        var label = parts.Interface.Ui._goTextRemaining.GetComponent<Text>();
        var countdown = label.GameObject.GetComponent<RemainingTimeText>();
        // Counts the day-change events; the label alone could not show whether midnight was raised
        // twice.
        int changes = 0;
        countdown.onDayChange.AddListener(_ => changes++);
        host.StepSeconds(1.1, 0.05f);
        // Just over a second has gone since 23:59:50, so fewer than ten seconds are left and the
        // text begins with "00:00:0".
        Assert.StartsWith("00:00:0", label.Content);

        // Crosses midnight, after which the label counts down from a full day again; the five
        // seconds that follow must not raise the event a second time.
        host.StepSeconds(15, 0.05f);
        Assert.Equal(1, changes);
        Assert.StartsWith("23:59:", label.Content);
        host.StepSeconds(5, 0.05f);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void TheCountdownReadsDashesUntilTheClockIsReady()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Countdown", typeof(RectTransform));
        // The object is inactive while it is put together, so that RemainingTimeText has its text
        // field set before it is first enabled.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<RemainingTimeText>()._text = text;
        Clock.DeviceUtcNow = () => new DateTime(2025, 6, 3, 21, 0, 0, DateTimeKind.Utc);
        Clock.TimeZone = TimeZoneInfo.Utc;
        go.SetActive(true);
        // Clock.Init has not been called yet, so the label must show the placeholder although the
        // device time is already known.
        host.Step(1, Frame);
        Assert.Equal(DailyRaceController.NoTime, text.Content);
        Clock.Init();
        host.StepSeconds(1.1, 0.05f);
        // Three hours are left at 21:00, so the text begins with a zero, as in 02:59:58.
        Assert.StartsWith("0", text.Content);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", text.Content);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheShopsDailyEntryShowsFromTheFifthStage(int stage, bool shown)
    {
        using var host = new HeadlessHost();
        Start(stage, Morning);
        host.Step(2, Frame);
        var entry = new GameObject("DailyEntry");
        var holder = new GameObject("Shop");
        // The shop object stays off until _dailyGo is set, because the component decides on the
        // entry when it is enabled.
        holder.SetActive(false);
        holder.AddComponent<EnableDailyRaceShop>()._dailyGo = entry;
        holder.SetActive(true);
        Assert.Equal(shown, entry.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFifthStagePopupLeadsToTheDailyRaceOrBackToTheMenu(bool go)
    {
        using var host = new HeadlessHost();
        // Stored stage 5 is the sixth stage; the popup comes on the return to the menu after a
        // classic race has ended.
        var parts = Start(5, Morning);
        host.Step(3, Frame);
        var popup = parts.Game._subPopupDailyRace;
        parts.Game.LaunchGame();
        Assert.True(host.StepUntil(parts.Game.IsInGame, 300, Frame));
        parts.Game.EndGame(6);
        parts.Game.ReturnToMenu(false);
        host.Step(2, Frame);
        Assert.True(popup.GameObject.ActiveInHierarchy);

        bool shownWhenHidden = false;
        // Records whether the popup was still active when its hide event fired, since listeners
        // run before the object is switched off.
        popup.OnPopupHide.AddListener(_ => shownWhenHidden = popup.GameObject.ActiveSelf);
        host.Tap(Centre(popup.Transform.Find(go ? "Panel/Go" : "Panel/Later")));
        // Both buttons end in the menu, but "Go" also enters the daily mode, so the wait covers
        // the transition as well, for up to 600 frames or 12 seconds.
        Assert.True(host.StepUntil(() => parts.Interface.Ui._menuPanel.ActiveInHierarchy && !parts.Backgrounds.Controller.InTransition, 600, Frame));
        host.Step(2, Frame);
        Assert.True(shownWhenHidden);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(go, parts.Game.IsDailyModeActive());
        Assert.Equal(go, parts.Interface.PlayDailyRaceButton.GameObject.ActiveInHierarchy);
        // The classic prompt and the daily play button exclude each other, so exactly one of them
        // shows, depending on the choice.
        Assert.Equal(!go, Menu(parts, "TapToPlay").ActiveInHierarchy);
    }
}
