/*
 * Checks the race interface: menu, end panels, chest room offer, daily panel and settings. Build
 * creates the whole interface in the active scene and initialises it for a zero-based stage; tests
 * then call the controller's panel methods or tap buttons at their screen centre. Panels open and
 * close through animations whose events launch the race or the menu, so those tests step time
 * before tapping and again before counting events. Settings live in the preference store and are
 * checked across two hosts.
 */
using Engine;
using Engine.UI;
using Trevik.ServicesManager;
using Trevik.Services.ExternalServices.Analytics;

namespace SkarnelRace.Tests.Game;

public class InterfaceTests
{
    /// <summary>Counts the menu's and end panels' animation events next to the game's own receiver.</summary>
    private sealed class FlowEvents : Behaviour
    {
        public int Launches, Menus;
        /// <summary>
        /// The animation events find their receivers by method name, so both names here must match
        /// those in the clips.
        /// </summary>
        public void LaunchGame() => Launches++;
        public void LaunchMenu() => Menus++;
    }

    private static RaceInterface Build(int stage = 0)
    {
        var ui = RaceViewContent.BuildInterface(SceneManager.GetActiveScene());
        ui.Ui.Init(stage);
        return ui;
    }

    /// <summary>
    /// Gives screen pixels, the space in which host.Tap expects its point.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    /// <summary>
    /// The stage is zero-based and shown plus one. Reaching 100 moves the goal on, so stage 99
    /// reads 100/200. The shop and daily buttons are there by stage 2, but the daily one is still
    /// locked then and opens by stage 4; a locked button is visible and cannot be pressed.
    /// </summary>
    [Theory]
    [InlineData(0, "1/100", false, true)]
    [InlineData(2, "3/100", true, true)]
    [InlineData(4, "5/100", true, false)]
    [InlineData(99, "100/200", true, false)]
    public void MenuShowsStageGoalAndUnlocks(int stage, string text, bool shopShown, bool dailyLocked)
    {
        using var host = new HeadlessHost();
        var ui = Build(stage);
        var c = ui.Ui;
        Assert.Equal(text, c._textCurrentStageMenu.Content);
        Assert.Equal(text, c._textCurrentStageEndGame.Content);
        Assert.Equal((stage + 1).ToString(), c._textCurrentStageGame.Content);
        Assert.Equal(shopShown, c._shopButtonGo.ActiveSelf);
        Assert.Equal(shopShown, c._dailyButtonGo.ActiveSelf);
        Assert.Equal(dailyLocked, c._imgLockDaily.Enabled);
        Assert.Equal(!dailyLocked, ui.DailyRaceButton.Interactable);
        Assert.True(c._menuPanel.ActiveSelf);
        Assert.False(c._gamePanel.ActiveSelf || c._endGamePanel.ActiveSelf || c._dailyEndGamePanel.ActiveSelf);
    }

    /// <summary>
    /// The last digit picks the suffix, except that 11, 12 and 13 take TH. That exception looks at
    /// the last two digits, so 111 is TH while 21 is ST.
    /// </summary>
    [Theory]
    [InlineData(1, "ST")] [InlineData(2, "ND")] [InlineData(3, "RD")] [InlineData(4, "TH")]
    [InlineData(11, "TH")] [InlineData(12, "TH")] [InlineData(13, "TH")]
    [InlineData(21, "ST")] [InlineData(22, "ND")] [InlineData(23, "RD")] [InlineData(111, "TH")]
    public void RankLetterIsTheEnglishOrdinal(int place, string letter) => Assert.Equal(letter, UiController.RankLetter(place));

    [Theory]
    [InlineData(1)] [InlineData(8)] [InlineData(11)] [InlineData(22)]
    public void ThePlaceAndItsSuffixSitSideBySideInsideTheirBoxes(int place)
    {
        // At 1080 x 1920 the window matches the canvas, so the pixel limits below can be read as
        // canvas units.
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var c = Build(3).Ui;
        c.EndGamePanel(true, place, 1, false);
        host.Step();
        var number = c._textRankNumber;
        var letter = c._textRankLetter;
        // Measures the letters at the size really drawn, because the label boxes are wider than
        // their text and would hide a gap or a cut.
        var measure = Engine.UI.TextMetrics.Measurer;
        float numberWidth = measure.MeasureWidth(number.Content, number.Font, number.EffectiveFontSize);
        float letterWidth = measure.MeasureWidth(letter.Content, letter.Font, letter.EffectiveFontSize);
        var (numberLeft, numberRight) = Ink(number, numberWidth);
        var (letterLeft, letterRight) = Ink(letter, letterWidth);
        Assert.True(numberWidth <= number.RectTransform.ScreenRect.Width && letterWidth <= letter.RectTransform.ScreenRect.Width, $"{place}{letter.Content} is cut");
        // The number ends where the suffix starts: no gap wider than a thin space, no overlap.
        Assert.InRange(letterLeft - numberRight, 0f, 0.05f * numberWidth + 20f);
        // Judges number and suffix as one group: its middle may lie between 420 and 660 on the
        // 1080 wide screen.
        float middle = (numberLeft + letterRight) / 2f;
        Assert.InRange(middle, 1080 / 2f - 120f, 1080 / 2f + 120f);
    }

    /// <summary>Where a one-line label's letters start and end across the screen.</summary>
    private static (float Left, float Right) Ink(Text text, float width)
    {
        var box = text.RectTransform.ScreenRect;
        // The box alone does not tell where the letters are; alignment decides. For a box from 100
        // to 300 and a text 60 wide, left gives 100 to 160, right 240 to 300, and centre 170 to
        // 230.
        return text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => (box.XMin, box.XMin + width),
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (box.XMax - width, box.XMax),
            _ => (box.Center.X - width / 2f, box.Center.X + width / 2f),
        };
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void EndPanelLightsTheKeysWonAndAnimatesTheLastOne(int keys)
    {
        using var host = new HeadlessHost();
        var c = Build(3).Ui;
        c.EndGamePanel(true, 2, keys, false);
        Assert.Equal("2", c._textRankNumber.Content);
        Assert.Equal("ND", c._textRankLetter.Content);
        Assert.True(c._winPanel.ActiveSelf);
        Assert.False(c._losePanel.ActiveSelf);
        // The first keys entries are lit, but just the last one won gets the unlock animation.
        // With 3 keys that is index 2; with 0 none is lit and none animates.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i < keys, c._keySteps[i]._objectsToActivate[0].ActiveSelf);
            Assert.Equal(keys == i + 1, c._keySteps[i]._animator.GetBool("unlock"));
            Assert.Same(i < keys ? c._spriteKeyOn : c._spriteKeyOff, c._imgKeys[i].Sprite);
        }
        Assert.True(c._continueButton.ActiveSelf);
        Assert.False(c._openChestRoomButtonGo.ActiveSelf);
    }

    /// <summary>
    /// The chest room opens when the keys are complete and a room exists, and its button then takes
    /// the place of CONTINUE. A room with keys missing offers more keys beside CONTINUE. Without a
    /// room neither offer appears, even with all keys, so the player always has a way on.
    /// </summary>
    [Theory]
    // keys won, a chest room in the scene -> OPEN CHESTS, MORE KEYS, CONTINUE shown
    [InlineData(false, false, false, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, true, true)]
    [InlineData(true, true, true, false, false)]
    public void EndPanelOffersTheChestRoomOnlyWhenThereIsOneToOpen(bool unlocked, bool room, bool open, bool moreKeys, bool cont)
    {
        using var host = new HeadlessHost();
        var c = Build(5).Ui;
        c._hasChestRoom = room;
        c.EndGamePanel(true, 1, unlocked ? 3 : 1, unlocked);
        Assert.Equal(open, c._openChestRoomButtonGo.ActiveSelf);
        Assert.Equal(open, c._openChestRoomButton.Interactable);
        Assert.Equal(moreKeys, c._rewardedChestRoomButton.ActiveSelf);
        Assert.Equal(cont, c._continueButton.ActiveSelf);
    }

    [Fact]
    public void BackAtTheMenuTheKeyRowShowsTheKeysStoredNotThoseTheRaceLit()
    {
        using var host = new HeadlessHost();
        var c = Build(3).Ui;
        // Lights all three keys first, so that the row has something stale to get rid of.
        c.EndGamePanel(true, 1, 3, true);
        // The chest room spent them before the menu came back.
        GameSave.SetInt(UiController.ChestRoomKeysKey, 0);
        // MenuPanel has to read the stored count, now 0, rather than leave the sprites as the end
        // panel set them.
        c.MenuPanel(4);
        Assert.All(c._imgKeys, k => Assert.Same(c._spriteKeyOff, k.Sprite));
    }

    /// <summary>
    /// ClickOnPlay merely starts the closing animation; the launch comes from an event near its
    /// end. Halfway through there must be none, and one second later exactly one, since a second
    /// event would start the race twice.
    /// </summary>
    [Fact]
    public void MenuClosingAnimationLaunchesTheRaceOnce()
    {
        using var host = new HeadlessHost();
        var ui = Build();
        // Added to the animated object itself, because that is where the animation events arrive.
        var events = ui.MenuAnimatedObject.AddComponent<FlowEvents>();
        Assert.NotNull(ui.MenuAnimatedObject.GetComponent<AnimatorEvents>());
        host.StepSeconds(0.5);
        ui.Ui.ClickOnPlay();
        host.StepSeconds(RaceViewAnimations.PanelSeconds / 2);
        Assert.Equal(0, events.Launches);
        host.StepSeconds(1);
        Assert.Equal(1, events.Launches);
        Assert.Equal(0f, ui.MenuAnimatedObject.GetComponent<CanvasGroup>().Alpha, 0.01f);
    }

    [Fact]
    public void EndPanelContinueClosesItAndReturnsToTheMenuOnce()
    {
        using var host = new HeadlessHost();
        var ui = Build(3);
        ui.Ui.GamePanel();
        ui.Ui.EndGamePanel(false, 5, 1, false);
        var events = ui.EndGameAnimatedObject.AddComponent<FlowEvents>();
        // Gives the panel time to finish opening, so that the button is in place and takes the
        // tap.
        host.StepSeconds(0.5);
        host.Tap(Centre(ui.Ui._continueButton.GetComponent<Button>()));
        host.StepSeconds(1);
        Assert.Equal(1, events.Menus);
    }

    /// <summary>
    /// After a daily race the panel offers paid retries and hides PLAY. SetButtonDailyGo(true) does
    /// two things while this panel is up: it swaps the buttons and closes the panel, whose closing
    /// animation then returns to the menu once.
    /// </summary>
    [Fact]
    public void DailyGoWhileTheDailyEndShowsClosesItAndShowsPlay()
    {
        using var host = new HeadlessHost();
        var ui = Build(6);
        ui.Ui.DailyEndGamePanel(null);
        Assert.False(ui.PlayDailyRaceButton.GameObject.ActiveSelf);
        Assert.True(ui.Ui._coinsDailyRaceButtonGo.ActiveSelf);
        var events = ui.DailyEndGameAnimatedObject.AddComponent<FlowEvents>();
        host.StepSeconds(0.5);
        ui.Ui.SetButtonDailyGo(true);
        host.StepSeconds(1);
        Assert.Equal(1, events.Menus);
        Assert.True(ui.PlayDailyRaceButton.GameObject.ActiveSelf);
        Assert.False(ui.Ui._coinsDailyRaceButtonGo.ActiveSelf || ui.Ui._rewardedDailyRaceButtonGo.ActiveSelf);
    }

    /// <summary>
    /// The second host shares nothing with the first but the store, so flags that are still off
    /// there must have been saved by the taps.
    /// </summary>
    [Fact]
    public void SettingsSwitchesStoreTheirFlagsAndReportThem()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var servicesGo = new GameObject("Services");
            // Kept inactive until Settings is assigned, because the manager builds its services
            // from that list when it wakes.
            servicesGo.SetActive(false);
            servicesGo.AddComponent<ServicesManager>().Settings = new ServicesManagerSettings().Add(typeof(AnalyticsCenter));
            servicesGo.SetActive(true);
            var sent = new List<(string, float)>();
            // Both listeners are attached before the interface is built and tapped, so no report
            // can slip by unseen.
            ServicesManager.Instance.GetService<AnalyticsCenter>().GamePlayEventSent += (name, value, _) => sent.Add((name, value));
            var properties = new List<(string, bool)>();
            GameOutlets.UserPropertySet += (name, value) => properties.Add((name, value));

            var ui = Build(3);
            var settings = ui.Settings;
            Assert.True(settings.IsSoundEnabled());
            Assert.True(settings.IsHapticEnabled());

            // The switches sit on a panel that is closed at first; it has to be open before they
            // can be tapped.
            settings.ToggleSettings();
            host.StepSeconds(0.5);
            var sound = settings.GetComponentInChildren<UIFlowSoundToggle>();
            var haptic = settings.GetComponentInChildren<UIFlowHapticToggle>();
            host.Tap(Centre(sound));
            host.Tap(Centre(haptic));

            Assert.False(settings.IsSoundEnabled());
            Assert.False(settings.IsHapticEnabled());
            Assert.False(GameOutlets.HapticEnabled);
            // Comparing the whole list shows that each tap sent a single event, in tap order, with
            // 0 standing for off.
            Assert.Equal(new[] { ("sound toggled", 0f), ("haptic toggled", 0f) }, sent);
            Assert.Contains(("sound enabled", false), properties);
            Assert.Same(sound.off, sound.image.Sprite);
        }
        using (var host = new HeadlessHost(store))
        {
            var settings = Build(3).Settings;
            Assert.False(settings.IsSoundEnabled());
            Assert.False(settings.IsHapticEnabled());
        }
    }

    [Fact]
    public void ConsentAndLanguageButtons()
    {
        using var host = new HeadlessHost();
        var asked = new List<string>();
        // Records the origin passed with each request, so the assert proves both that one tap asks
        // once and that it names the settings as its source.
        GameOutlets.ConsentPopUpRequested += asked.Add;
        var ui = Build(3);
        ui.Settings.ToggleSettings();
        host.StepSeconds(0.5);
        host.Tap(Centre(ui.Settings.GetComponentInChildren<UIFlowGDPRButton>()));
        Assert.Equal(new[] { "settings" }, asked);

        var lang = ui.Settings.GetComponentInChildren<ChangeLangage>();
        // Starts from the last language so that a single step has to wrap to index 0 instead of
        // running past the end of the list.
        lang._currentLangageIndex = lang._langageStrings.Count - 1;
        lang.NextLangage();
        Assert.Equal(lang._langageStrings[0], Platform.PlatformServices.Localization.Current.Name);
    }
}
