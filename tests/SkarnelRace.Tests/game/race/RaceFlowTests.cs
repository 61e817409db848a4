/*
 * Runs headless races through the built game scene and checks what they leave behind: analytics
 * events, the stored stage, interstitial requests, attribution reports and panels. Race tests go
 * through Start, which registers the services, seeds the stage and only then builds the scene, and
 * most then use Launch to get from the menu to a running race. From there the host's steps drive
 * the game, or a test calls EndGame to force a result. The drag and revenue tests build just the
 * one object they need.
 */
using Engine;
using Engine.Promises;
using Engine.UI;
using Platform;
using Platform.Ads;
using Platform.Sdk;
using SkarnelRace.Content.Race;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Whole races in the game scene, and the race flow's bookkeeping around them.</summary>
public class RaceFlowTests
{
    /// <summary>
    /// Simulated seconds per step. The drag test's expected shift is worked out from this value, so
    /// changing it breaks that number.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Records each request as text and leaves its promise open, so the test decides when and how
    /// an interstitial settles.
    /// </summary>
    public sealed class FakeAds : AdsManager
    {
        public readonly List<string> Interstitials = new();
        /// <summary>
        /// Holds the latest request's promise, and is null before the first one. A new request
        /// replaces it, so settle it before the game asks again.
        /// </summary>
        public Promise<bool> Pending;
        public override Promise<bool> DisplayInterstitial(string location, bool conditionalDisplay, bool loadingScreen)
        {
            Interstitials.Add($"{location} {conditionalDisplay} {loadingScreen}");
            return Pending = new Promise<bool>();
        }
    }

    private sealed class Fixture
    {
        public RaceSceneParts Parts;
        /// <summary>
        /// Filled in sending order by the handler that Start attaches; tests with several races
        /// rely on that order when they take the last "end game".
        /// </summary>
        public List<(string name, Dictionary<string, object> p)> Events = new();
        public FakeAds Ads;
    }

#pragma warning disable CS0618
    /// <summary>
    /// Builds services and scene for one test. Stage 0 is not written to the cache, so the game
    /// starts from having no stored stage.
    /// </summary>
    private static Fixture Start(int stage)
    {
        var services = new GameObject("Services");
        // Kept inactive while the component is added, so that Settings is in place before
        // activation brings the manager to life.
        services.SetActive(false);
        var settings = new ServicesManagerSettings().Add(typeof(AnalyticsCenter));
        // The service is registered under the base type's name while the assembly list points at
        // FakeAds, which is how asking for AdsManager yields the fake.
        settings.registeredServices.Add(typeof(AdsManager).FullName);
        settings.servicesAssemblyNames.Add(typeof(FakeAds).AssemblyQualifiedName);
        services.AddComponent<ServicesManager>().Settings = settings;
        services.SetActive(true);
        var f = new Fixture { Ads = ServicesManager.Instance.GetService<AdsManager>() as FakeAds };
        // Subscribed before the scene is built, so events sent during the build are caught too.
        ServicesManager.Instance.GetService<AnalyticsCenter>().GamePlayEventSent += (n, _, p) => f.Events.Add((n, p));
        // Has to precede BuildParts: the course is already laid out for the stage when that call
        // returns, before any step has run.
        if (stage > 0) DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
        f.Parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        return f;
    }

    /// <summary>
    /// Gives 0 when nothing is stored, so a missing entry and a stored 0 look the same.
    /// </summary>
    private static int StoredStage() => DataCache.GetValue(GameController.SaveCurrentStageKey, 0).AsInt;
#pragma warning restore CS0618

    /// <summary>
    /// LaunchGame only starts the menu's closing animation, so this waits until the game reports
    /// being in a race, for at most 600 steps, or 12 simulated seconds. It also works for a second
    /// race, once the menu is back.
    /// </summary>
    private static void Launch(HeadlessHost host, GameController game)
    {
        host.Step(3, Step);
        game.LaunchGame();
        Assert.True(host.StepUntil(game.IsInGame, 600, Step), "the menu's closing animation never launched the race");
    }

    [Fact]
    public void AFullRaceAtStageTwoFinishesWithAPlaceAndTheStartAndEndEvents()
    {
        using var host = new HeadlessHost();
        // Pinned draws: the same field, names and course each run, so the outcome is always the same.
        GameRandom.InitState(12345);
        // Names draw from their own generator, so it needs a seed besides GameRandom's. Both are
        // set before Start, because building the scene already lays the course.
        NameController.Rng = new System.Random(12345);
        var f = Start(2);
        var game = f.Parts.Game;
        Assert.Equal(3, f.Parts.Patterns.GetPatternSpawneds().Count);
        Launch(host, game);
        var start = Assert.Single(f.Events, e => e.name == "start game").p;
        var center = ServicesManager.Instance.GetService<AnalyticsCenter>();
        Assert.Equal(("classic", 2), (center.lastModeNameStarted, center.lastLevelStarted));
        Assert.Equal("Runner", start["skin name"]);

        var player = f.Parts.Player;
        float minY = float.MaxValue;
        // The condition also samples the player's height at each step, so minY covers the whole
        // run. The limit is 3000 steps of 0.02, or 60 simulated seconds.
        bool finished = host.StepUntil(() => { minY = MathF.Min(minY, player.Transform.Position.Y); return !game.IsInGame(); }, 60 * 50, Step);
        Assert.True(finished, $"the race did not end; player at z {player.GetZPosition():0.0} of {f.Parts.Patterns.GetEndGameZPosition():0.0}");
        Assert.True(minY > -7f);

        var end = Assert.Single(f.Events, e => e.name == "end game").p;
        // Left to run without a finger on the screen, the player is overtaken: the race is lost.
        int place = player.GetPlace();
        Assert.InRange(place, 2, 11);
        Assert.Equal(place.ToString(), end["death item"]);
        Assert.Equal(2f, end["score"]);
        Assert.Equal("FAIL", end["status"]);
        Assert.Equal(0, end["completion"]);
        // A lost race must leave both the cached stage and the game's own at 2.
        Assert.Equal(2, StoredStage());
        Assert.Equal(2, game.GetCurrentStage());
        Assert.True(game._lost);
        Assert.Equal(place, int.Parse(game._uiController._textRankNumber.Content));
        Assert.True(game._uiController._losePanel.ActiveSelf);
    }

    /// <summary>
    /// Plays three races on one scene: lost at place 3, won at place 1, then one more. The stored
    /// stage goes 7, 7, 8 and the rivals' handicap flag false, true, false. EndGame is called
    /// directly, so no race has to be run to its finish.
    /// </summary>
    [Fact]
    public void ALostRaceKeepsTheStageAndHandicapsTheNextRaceOnly()
    {
        using var host = new HeadlessHost();
        var f = Start(7);
        var game = f.Parts.Game;
        // The player comes first in AllPlayers, so skipping one leaves the rivals. The list is
        // taken once, as the same rival objects serve in all three races.
        var rivals = f.Parts.Field.AllPlayers.Skip(1).Cast<EnemyBehaviour>().ToList();

        Launch(host, game);
        Assert.All(rivals, r => Assert.False(r._nerfFirstStages));
        game.EndGame(3);
        var end = f.Events.Last(e => e.name == "end game").p;
        // Unboxing needs the exact type, so a score sent as an int, or a completion sent as a
        // float, would throw here.
        Assert.Equal(("FAIL", 7f, "3", 0), ((string)end["status"], (float)end["score"], (string)end["death item"], (int)end["completion"]));
        Assert.Equal(7, StoredStage());

        // Returning asks for an interstitial first; the menu has to wait until that promise
        // settles.
        game.ReturnToMenu(false);
        Assert.Equal("endgame True True", Assert.Single(f.Ads.Interstitials));
        Assert.True(game._uiController._endGamePanel.ActiveSelf, "the menu came before the interstitial settled");
        var exceptions = new List<string>();
        // Attached before the rejection, so that an exception logged while it is handled is
        // caught. A failed ad must still lead to the menu.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) exceptions.Add(m); };
        f.Ads.Pending.Reject(new Exception("no fill"));
        host.Step(2, Step);
        Assert.Empty(exceptions);
        Assert.True(game._uiController._menuPanel.ActiveSelf);
        Launch(host, game);
        Assert.All(rivals, r => Assert.True(r._nerfFirstStages));
        game.EndGame(1);
        Assert.Equal(8, StoredStage());
        game.ReturnToMenu(false);
        // Opens the menu again, which the third launch starts from.
        f.Ads.Pending.Resolve(true);
        Launch(host, game);
        Assert.All(rivals, r => Assert.False(r._nerfFirstStages));
    }

    /// <summary>
    /// Follows a tutorial from menu to menu. From stage 1, for example, the win stores 2, reports
    /// level 3 and shows "3/100" in the menu, since the shown stage is the stored one plus one.
    /// </summary>
    [Theory]
    // Back from the first tutorial the stage is 1: no interstitial yet. Back from the second it is 2.
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TutorialStagesRunOneTutorialPieceWithoutRivals(int stage, bool interstitialOnTheWayBack)
    {
        using var host = new HeadlessHost();
        var f = Start(stage);
        var game = f.Parts.Game;
        var piece = Assert.Single(f.Parts.Patterns.GetPatternSpawneds());
        Assert.StartsWith("Tuto" + stage, piece.Name);
        Assert.False(f.Parts.Field._raceEnemiesGo.ActiveInHierarchy);
        Assert.False(f.Parts.Field._chasedEnemiesGo.ActiveInHierarchy);
        Launch(host, game);
        // Nobody steers; with both enemy groups hidden, the untouched player finishes first.
        Assert.True(host.StepUntil(() => !game.IsInGame(), 60 * 40, Step));
        Assert.Equal("1", f.Events.Last(e => e.name == "end game").p["death item"]);
        Assert.Equal(stage + 1, StoredStage());
        // The stage goes through the data cache's JSON layer, never expiring.
        Assert.StartsWith($"{{\"data\":[{{\"value\":{stage + 1}}}],\"lifetime\":-1,", StoredPreferences.GetString(GameController.SaveCurrentStageKey));
        // Only reaching stage 2 reports a level (the shown stage 3) to attribution.
        Assert.Equal(stage == 1 ? new[] { 3 } : Array.Empty<int>(), AdjustConversionEventsBehaviour.Instance._reported);

        // Nothing is asked of the ads before the player leaves the end panel.
        Assert.Empty(f.Ads.Interstitials);
        var ui = game._uiController;
        Assert.True(host.StepUntil(() => ui._endGamePanel.ActiveInHierarchy, 120, Step));
        host.StepSeconds(0.5, Step);
        // Taps the button's centre on the screen instead of calling its handler, so the press has
        // to reach the button through the input path.
        host.Tap(((RectTransform)ui._continueButton.Transform).ScreenRect.Center);
        // Ends on either outcome, an ad request or the menu, so that the asserts below can tell
        // which one came.
        Assert.True(host.StepUntil(() => f.Ads.Interstitials.Count > 0 || ui._menuPanel.ActiveInHierarchy, 120, Step), "Continue led nowhere");
        Assert.Equal(interstitialOnTheWayBack ? new[] { "endgame True True" } : Array.Empty<string>(), f.Ads.Interstitials);
        if (interstitialOnTheWayBack)
        {
            Assert.False(ui._menuPanel.ActiveInHierarchy);
            // Even an interstitial that resolves to false must let the player through to the menu.
            f.Ads.Pending.Resolve(false);
        }
        host.Step(2, Step);
        Assert.True(ui._menuPanel.ActiveInHierarchy && !ui._endGamePanel.ActiveInHierarchy);
        Assert.Equal($"{stage + 2}/100", ui._textCurrentStageMenu.Content);
    }

    /// <summary>
    /// Tests steering on a lone runner, mirrored for both sides. UpdatePlayer, which reads the
    /// finger, and Move, which applies the steer, are called by hand so that each effect can be
    /// checked on its own.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ADragSteersWithTheAnchorFollowingTheFinger(float side)
    {
        using var host = new HeadlessHost();
        // No scene is built here, so the layers have to be defined before the runner is.
        RaceLayers.Define();
        var runner = RunnerModels.BuildRunner<PlayerBehaviour>("P", null);
        runner.SetABControl(true);
        runner.Init(new Vector3(0, 0.55f, 0), false);
        host.PointerDown(new Vector2(270, 300));
        host.Step(1, Step);
        runner.UpdatePlayer();
        host.PointerMove(new Vector2(270 + side * 0.3f * Screen.Width, 300));
        host.Step(1, Step);
        runner.UpdatePlayer();
        Assert.Equal(side * 0.15f, runner._movementMousePosition.X * 0.5f, 0.001f);
        // The finger stays put, yet the steer shrinks: the anchor has moved after it until half
        // the offset is 0.08, so the offset drops from 0.3 to 0.16 screen widths.
        runner.Move();
        runner.UpdatePlayer();
        Assert.Equal(side * 0.08f, runner._movementMousePosition.X * 0.5f, 0.001f);
        // Read after the first Move, so only the second one's shift is measured.
        float before = runner.Transform.Position.X;
        runner.Move();
        // h = 0.08 gives s = 20 and dx = 0.64; the body covers clamp01(13 x 0.02) = 0.26 of it.
        Assert.Equal(side * 0.64f * 0.26f, runner.Transform.Position.X - before, 0.01f);
        // The tilt follows s = 20 degrees (inside the 25 degree limit), about world up.
        var yaw = Rotations.AngleAxis(side * 20f, Vec3.Up);
        runner._canRotate = true;
        // Enough repeats for both the tilt and the sideways position to settle.
        for (int i = 0; i < 200; i++) runner.Move();
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(runner._playerVisual.Rotation, yaw)) > 0.999f);
        // Held at the side, the runner stops at the course's bound.
        Assert.Equal(side * runner._xMax, runner.Transform.Position.X, 0.01f);

        // Once the finger is up the steer fades by 0.9 a frame.
        host.PointerUp(new Vector2(270 + side * 0.3f * Screen.Width, 300));
        host.Step(1, Step);
        runner.UpdatePlayer();
        // Taken after one update with the finger up, so the ratio compares two updates that both
        // follow the release.
        float held = runner._movementMousePosition.X;
        host.Step(1, Step);
        runner.UpdatePlayer();
        Assert.Equal(held * 0.9f, runner._movementMousePosition.X, 0.0001f);
    }

    /// <summary>
    /// The press itself launches the race, without LaunchGame, and the finger is then held still.
    /// Twenty steps, or 0.4 seconds, must leave the steer at zero and the player on its line.
    /// </summary>
    [Fact]
    public void TheTapThatStartsTheRaceIsNotADrag()
    {
        using var host = new HeadlessHost();
        var f = Start(3);
        var game = f.Parts.Game;
        var player = f.Parts.Player;
        host.Step(3, Step);
        host.PointerDown(new Vector2(400, 300));
        host.Step(1, Step);
        Assert.True(host.StepUntil(game.IsInGame, 600, Step));
        float x = player.Transform.Position.X;
        host.Step(20, Step);
        Assert.Equal(0f, player._movementMousePosition.X, 0.0001f);
        Assert.Equal(x, player.Transform.Position.X, 0.01f);
    }

    /// <summary>
    /// French writes a decimal comma, so formatting by the current culture would send "0,0012". Two
    /// tokens go in and a single event, carrying the second, must come out.
    /// </summary>
    [Fact]
    public void TheRevenuePartnerParameterIsWrittenInTheInvariantCulture()
    {
        using var host = new HeadlessHost();
        var sdk = new RecordingAttributionSdk();
        PlatformServices.Attribution = sdk;
        var game = new GameObject("Game").AddComponent<GameController>();
        using (new CultureScope("fr-FR"))
            game.TriggerAttributionEvent(new[] { "hw2jvo", "ny5cpd" }, new AdInfo("unit", "Net", 0.0012, "endgame"));
        var e = Assert.Single(sdk.Events);
        Assert.Equal("ny5cpd", e.Token);
        Assert.Equal(new[] { new KeyValuePair<string, string>("revenue", "0.0012"), new("network", "Net") }, e.PartnerParameters);
    }
}
