using Engine;
using Engine.Net;
using Engine.UI;
using SkarnelRace.Content;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>
/// The game as a new player meets it: started from the splash on a fresh install, raced again and
/// again, won and lost, through whatever the end panel offers. It must never leave the player stuck.
/// </summary>
public class PlayThroughTests
{
    private const float RaceFrame = 0.02f;
    // Panels and menus animate on real time: long frames get through them quickly.
    private const float PanelFrame = 0.1f;
    private const int Races = 40;

    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    // The middle of the screen holds no button on the menu or the end panel.
    private static Vector2 Empty => new(Screen.Width * 0.5f, Screen.Height * 0.55f);

    private static RaceSceneParts StartFreshInstall(HeadlessHost host, bool withAds)
    {
        Network.OverrideReachability(NetworkReachability.NotReachable);
        // No service with outside peers, whose answers take real time; with the ad manager the way
        // back passes the interstitial.
        var services = new ServicesManagerSettings();
        Resources.Register(ShellScenes.ServicesSettingsPath, withAds ? services.Add(typeof(AdsManager)) : services);
        // With the ad manager the rewarded ads load and grant their reward: they bring the free-skin offer and
        // the chest room's keys along the way.
        if (withAds) Platform.PlatformServices.Mediation = new Platform.Ads.StandInMediationSdk { LoadLatencySeconds = 0.2, RewardedCountdownSeconds = 0.5 };
        GameRandom.InitState(4242);
        NameController.Rng = new System.Random(4242);
        Scenes.RegisterAll();
        ShellScenes.OnGameStart();
        SceneManager.LoadScene(ShellScenes.SplashSceneIndex);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == RaceScene.BuildIndex && RaceScene.Last != null, 200, PanelFrame),
            "the splash never handed over to the game");
        host.Step(2, PanelFrame);
        return RaceScene.Last;
    }

    /// <summary>Runs the player onto the finish line, with a rival placed past it when the race is to be lost.</summary>
    private static void RunToTheFinish(HeadlessHost host, RaceSceneParts parts, bool win)
    {
        var game = parts.Game;
        var field = parts.Field;
        host.Step(10, RaceFrame);
        var finish = parts.Patterns._endPatternTransf.Position;
        if (!win)
        {
            var rival = field.AllPlayers.Skip(1).First(r => r.GameObject.ActiveInHierarchy);
            rival.SpawnAtPosition(new Vector3(3f, finish.Y + 0.55f, finish.Z + 4f));
        }
        field.Player.SpawnAtPosition(new Vector3(0f, finish.Y + 0.55f, finish.Z - 1.5f));
        Assert.True(host.StepUntil(() => !game.IsInGame(), 300, RaceFrame),
            $"the player never crossed the finish; at z {field.Player.GetZPosition():0.0}, finish {finish.Z:0.0}");
    }

    private static List<Button> OfferedButtons(UiController ui)
        => ui._endGamePanel.GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.Interactable)
            .ToList();

    /// <summary>From the menu in daily mode: GO, the race on the day's course, its end panel, and back to the classic menu.</summary>
    private static int PlayTheDailyRace(HeadlessHost host, RaceSceneParts parts, int race)
    {
        var game = parts.Game;
        var ui = parts.Interface.Ui;
        var daily = parts.Daily;
        var bg = parts.Backgrounds.Controller;
        Assert.True(host.StepUntil(() => !bg.InTransition, 100, PanelFrame), $"race {race}: the town transition never ended");
        var go = parts.Interface.PlayDailyRaceButton;
        Assert.True(go.GameObject.ActiveInHierarchy, $"race {race}: no GO on the daily view");
        var course = daily.GetDailyPatternBehaviour();
        Assert.True(course != null && course.GameObject.ActiveInHierarchy, $"race {race}: the day's course is not there");
        Assert.Equal(course.GetEndPointPosition().Z, parts.Patterns.GetEndGameZPosition(), 0.01f);
        int tries = daily.GetCurrentDailyRace().CurrentNbTry;

        host.Tap(Centre(go));
        Assert.True(host.StepUntil(game.IsInGame, 60, PanelFrame), $"race {race}: GO did not start the daily race");
        Assert.False(daily.CanRace());
        RunToTheFinish(host, parts, win: true);
        Assert.True(host.StepUntil(() => ui._dailyEndGamePanel.ActiveInHierarchy, 120, RaceFrame), $"race {race}: no daily end panel");
        host.Step(6, PanelFrame);
        Assert.Equal(tries + 1, daily.GetCurrentDailyRace().CurrentNbTry);
        Assert.False(ui._endGamePanel.ActiveSelf);

        var cont = ui._dailyEndGamePanel.Transform.Find("Continue").GameObject.GetComponent<Button>();
        host.Tap(Centre(cont));
        Assert.True(host.StepUntil(() => ui._menuPanel.ActiveInHierarchy && !ui._dailyEndGamePanel.ActiveInHierarchy, 100, PanelFrame),
            $"race {race}: the daily end panel did not lead back to the menu");
        Assert.True(game.IsDailyModeActive());
        Assert.Equal(1f, Time.TimeScale);

        // The daily button leads back to the classic race.
        Assert.True(host.StepUntil(() => parts.Interface.DailyRaceButton.Interactable, 100, PanelFrame));
        host.Tap(Centre(parts.Interface.DailyRaceButton));
        Assert.True(host.StepUntil(() => !game.IsDailyModeActive() && !bg.InTransition, 100, PanelFrame), $"race {race}: no way back to the classic race");
        Assert.False(ui._dailyCanvasGo.ActiveSelf);
        return 1;
    }

    /// <summary>In the room: a chest per key, more keys when offered and an ad is there, then out; the way leads to the menu.</summary>
    private static int PlayTheChestRoom(HeadlessHost host, RaceSceneParts parts, int race)
    {
        var screen = parts.ChestRoom.Screen;
        var ui = parts.Interface.Ui;
        Assert.True(Time.TimeScale < 1f, $"race {race}: the room opened outside the win's slow motion ({Time.TimeScale})");
        host.Step(8, PanelFrame);
        Assert.False(ui._endGamePanel.ActiveInHierarchy, $"race {race}: the end panel stayed behind the room");
        bool refilled = false;
        for (int taps = 0; taps < 30 && !screen.closeButton.ActiveSelf && !screen.noThanksButton.ActiveSelf; taps++)
        {
            var closed = screen.chests.FirstOrDefault(c => !c.item.hasBeenDiscovered);
            Assert.NotNull(closed);
            host.Tap(Centre(closed));
            host.Step(3, PanelFrame);
            if (screen.noThanksButton.ActiveSelf && !refilled && race % 2 == 0)
            {
                refilled = true;
                host.Tap(Centre(parts.ChestRoom.Rewarded));
                // A granted ad refills the keys; without one the offer stays.
                host.StepUntil(() => screen.controller.currentState.remainingKeys > 0, 60, PanelFrame);
            }
        }
        var way = screen.closeButton.ActiveSelf ? parts.ChestRoom.Close : parts.ChestRoom.NoThanks;
        host.Tap(Centre(way));
        Assert.True(host.StepUntil(() => !screen.GameObject.ActiveSelf && ui._menuPanel.ActiveInHierarchy, 100, PanelFrame), $"race {race}: the room did not lead to the menu");
        Assert.Equal(1f, Time.TimeScale);
        CloseTheShopIfOpen(host, parts, race);
        return 1;
    }

    private static void CloseTheShopIfOpen(HeadlessHost host, RaceSceneParts parts, int race)
    {
        host.Step(10, PanelFrame);
        if (!parts.Shop.IsShopViewOpen) return;
        host.Tap(Centre(parts.ShopView.CloseButton));
        Assert.True(host.StepUntil(() => !parts.Shop.IsShopViewOpen, 100, PanelFrame), $"race {race}: the shop did not close");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FortyRacesInARowAlwaysComeBackToTheMenuAndATapStartsTheNext(bool withAds)
    {
        using var host = new HeadlessHost(new MemoryPreferenceStore());
        var parts = StartFreshInstall(host, withAds);
        var game = parts.Game;
        var ui = parts.Interface.Ui;
        var chest = game._chestRoomWrapper;
        Assert.Equal(0, game.GetCurrentStage());
        Assert.Equal(withAds, ServicesManager.Instance.GetService<AdsManager>() != null);

        int wins = 0, losses = 0, keysShown = 0, fifths = 0, dailyOffers = 0, dailyRaces = 0, rooms = 0, freeSkins = 0, freeSkinsWatched = 0;
        var choices = new Dictionary<string, int>();
        for (int race = 0; race < Races; race++)
        {
            int stage = game.GetCurrentStage();
            // The menu waits for the player: nothing starts a race but the tap.
            host.Step(10, PanelFrame);
            Assert.True(ui._menuPanel.ActiveInHierarchy, $"race {race}: no menu");
            Assert.False(game.IsInGame(), $"race {race}: a race started without a tap");

            host.Tap(Empty);
            Assert.True(host.StepUntil(game.IsInGame, 60, PanelFrame), $"race {race} at stage {stage}: the tap did not start a race");

            // Tutorials are always won; from stage 2 on, every third race and two in a row now and then are lost.
            bool win = stage <= 1 || !(race % 3 == 1 || race == 20);
            RunToTheFinish(host, parts, win);
            int place = parts.Player.GetPlace();
            Assert.Equal(win, place == 1);
            Assert.Equal(win ? stage + 1 : stage, game.GetCurrentStage());
            if (win) wins++; else losses++;

            Assert.True(host.StepUntil(() => ui._endGamePanel.ActiveInHierarchy, 120, RaceFrame), $"race {race}: no end panel");
            host.Step(6, PanelFrame);
            Assert.Equal(win, ui._winPanel.ActiveSelf);
            Assert.Equal(!win, ui._losePanel.ActiveSelf);
            if (chest.ChestRoomUnlocked) keysShown++;

            // A tap on the panel's empty part is not a choice and must not start a race behind it.
            host.Tap(Empty);
            host.Step(6, PanelFrame);
            Assert.False(game.IsInGame(), $"race {race}: a tap on the end panel started a race");
            Assert.True(ui._endGamePanel.ActiveInHierarchy);

            var offered = OfferedButtons(ui);
            Assert.NotEmpty(offered);
            // More keys now and then, so that the keys also add up to a room of their own.
            if (race % 5 != 4 && offered.Count > 1) offered.RemoveAll(b => b.GameObject.Name == "RewardedChestRoom");
            // Each offered choice is taken in turn over the run; whatever it is, it leads on.
            var choice = offered[race % offered.Count];
            choices[choice.GameObject.Name] = choices.GetValueOrDefault(choice.GameObject.Name) + 1;
            host.Tap(Centre(choice));
            var room = parts.ChestRoom.Screen.GameObject;
            if (choice.GameObject.Name == "RewardedChestRoom")
            {
                // More keys for an ad: granted, the room opens; without an ad the panel stays and CONTINUE leads on.
                if (!host.StepUntil(() => room.ActiveSelf, 60, PanelFrame))
                {
                    Assert.True(ui._endGamePanel.ActiveInHierarchy, $"race {race}: MORE KEYS without an ad left the end panel");
                    host.Tap(Centre(ui._continueButton.GetComponent<Button>()));
                }
            }
            if (room.ActiveSelf) rooms += PlayTheChestRoom(host, parts, race);

            int newStage = game.GetCurrentStage();
            if (newStage % 5 == 0) fifths++;
            var invitation = game._subPopupDailyRace.GameObject;
            Assert.True(host.StepUntil(() => (ui._menuPanel.ActiveInHierarchy && !ui._endGamePanel.ActiveInHierarchy) || invitation.ActiveSelf || game._subPopupFreeSkin.GameObject.ActiveSelf, 100, PanelFrame),
                $"race {race} at stage {stage} ({(win ? "won" : "lost")}, {chest.KeysCount} keys): '{choice.GameObject.Name}' did not lead back to the menu");
            if (invitation.ActiveSelf)
            {
                // The invitation comes only with a try to race; taken or declined, the way leads on to the menu.
                Assert.True(parts.Daily.CanRace(), $"race {race}: the daily race was offered without a try");
                bool accept = dailyOffers++ % 3 != 2;
                host.Tap(Centre(invitation.Transform.Find("Panel/" + (accept ? "Go" : "Later")).GameObject.GetComponent<Button>()));
                Assert.True(host.StepUntil(() => ui._menuPanel.ActiveInHierarchy && !invitation.ActiveSelf, 100, PanelFrame), $"race {race}: the invitation did not lead to the menu");
                Assert.Equal(accept, game.IsDailyModeActive());
                if (accept) dailyRaces += PlayTheDailyRace(host, parts, race);
                // The next day brings the next town's race and a new try.
                host.ManualClock.Advance(86400.0);
                host.Step(3, PanelFrame);
            }
            var freeSkin = game._subPopupFreeSkin.GameObject;
            if (freeSkin.ActiveSelf)
            {
                // The free-item offer comes at every third stage past the chest rooms; watched or declined, it leads on to the menu.
                Assert.Equal(0, (newStage - game._nbTimeChestRoomOpened) % 3);
                bool watch = freeSkins++ % 2 == 0;
                host.Step(6, PanelFrame);
                var offer = game._subPopupFreeSkin._rewardedItem;
                Assert.NotNull(offer);
                host.Tap(Centre(freeSkin.Transform.Find(watch ? "Panel/Watch" : "Panel/NoThanks").GameObject.GetComponent<Button>()));
                Assert.True(host.StepUntil(() => !freeSkin.ActiveSelf && ui._menuPanel.ActiveInHierarchy, 200, PanelFrame), $"race {race}: the free-item offer did not lead to the menu (shown {freeSkin.ActiveSelf}, menu {ui._menuPanel.ActiveInHierarchy}, watched {game._subPopupFreeSkin._rewardedWatched}, item {offer.id})");
                Assert.Equal(watch, offer.IsUnlocked());
                if (watch)
                {
                    // The watched gift is equipped in the shop opened on it, and the runner wears it at once.
                    freeSkinsWatched++;
                    Assert.True(parts.Shop.IsShopViewOpen, $"race {race}: the shop did not open on the gift {offer.id}");
                    Assert.Same(offer, parts.Shop.GetSelectedItem(offer.categoryName));
                    if (offer.categoryName == "Skins") Assert.StartsWith(offer.modelTemplate.Name, parts.Player._currentSkinGo.Name);
                }
                CloseTheShopIfOpen(host, parts, race);
            }
            Assert.False(game.IsDailyModeActive(), $"race {race}: left in daily mode");
            Assert.False(game._subPopupFreeSkin.GameObject.ActiveSelf);
            Assert.False(room.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(((newStage + 1)).ToString() + "/" + ((newStage + 1) / 100 * 100 + 100), ui._textCurrentStageMenu.Content);
            host.Step(3, PanelFrame);
        }

        Assert.True(wins >= 20 && losses >= 10, $"{wins} wins, {losses} losses");
        Assert.True(keysShown > 0, "the run never held the chest room's keys");
        Assert.True(fifths > 0, "the run never came back at a stage with the daily invitation");
        Assert.True(dailyRaces >= 2, $"{dailyRaces} daily races in {dailyOffers} invitations");
        Assert.True(dailyOffers > dailyRaces, "the invitation was never declined");
        Assert.Equal(wins, game.GetCurrentStage());
#pragma warning disable CS0618
        Assert.Equal(wins, DataCache.GetValue(GameController.SaveCurrentStageKey, 0).AsInt);
#pragma warning restore CS0618
        Assert.True(rooms >= 2, $"{rooms} chest rooms opened");
        Assert.Equal(rooms, game._nbTimeChestRoomOpened);
        Assert.Equal(rooms, chest._nbChestRoomOpened);
        if (withAds) Assert.True(freeSkinsWatched > 0 && freeSkins > freeSkinsWatched, $"{freeSkinsWatched} of {freeSkins} free-item offers watched");
        Assert.Contains("OpenChestRoom", choices.Keys);
        Assert.Contains("RewardedChestRoom", choices.Keys);
    }
}
