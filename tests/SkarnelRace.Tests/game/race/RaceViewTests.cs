/*
 * Checks what a race looks like: camera framing, palette colours, floor brightness, labels, the
 * crown and the return to the menu. Start seeds the stage and builds the scene without registering
 * any services, and Launch brings it from the menu into a race. The tests then step the headless
 * host and either project world points through the main camera or read render settings and scene
 * objects directly.
 */
using Engine;
using Engine.UI;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>What the window shows of a race: the player in view, the town's colours, readable labels, the way back to the menu.</summary>
public class RaceViewTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The stage is cached before the build because the scene is laid out from it; 0 is left
    /// unwritten.
    /// </summary>
    private static RaceSceneParts Start(int stage)
    {
#pragma warning disable CS0618
        if (stage > 0) DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
#pragma warning restore CS0618
        return RaceScene.BuildParts(SceneManager.GetActiveScene());
    }

    private static void Launch(HeadlessHost host, GameController game)
    {
        host.Step(3, Step);
        game.LaunchGame();
        Assert.True(host.StepUntil(game.IsInGame, 600, Step), "the menu's closing animation never launched the race");
    }

    /// <summary>
    /// Depth is tested as well as X and Y, because a point behind the camera can still project to
    /// coordinates inside the screen.
    /// </summary>
    private static void AssertOnScreen(Camera camera, Vector3 world, string what)
    {
        var p = camera.WorldToScreenPoint(world);
        Assert.True(p.Z > camera.NearClipPlane && p.X > 0f && p.X < Screen.Width && p.Y > 0f && p.Y < Screen.Height,
            $"{what} at {world} is off screen at {p}");
    }

    /// <summary>
    /// Side 0 runs without a touch; 1 and -1 sweep the finger in mirrored order, so each edge is
    /// tried first once.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheCameraKeepsThePlayerInViewWhileItSteersToTheEdges(float side)
    {
        using var host = new HeadlessHost();
        var parts = Start(2);
        var game = parts.Game;
        var camera = parts.Camera.MainCamera;
        var player = parts.Player;
        Launch(host, game);
        if (side != 0f)
        {
            host.PointerDown(new Vector2(270, 300));
            host.Step(1, Step);
        }
        // Runs up to 1800 frames, or 36 simulated seconds, and stops early if the race ends. The
        // integer division frame / 150 is 0 for frames 0 to 149 and 1 for 150 to 299, so the
        // finger changes edge every 3 seconds.
        for (int frame = 0; frame < 60 * 30 && game.IsInGame(); frame++)
        {
            // Sweep the finger from one edge to the other every few seconds.
            if (side != 0f) host.PointerMove(new Vector2(270 + side * (frame / 150 % 2 == 0 ? 0.4f : -0.4f) * Screen.Width, 300));
            host.Step(1, Step);
            var p = player.Transform.Position;
            if (p.Y < -2f) continue; // falling into a gap, the camera rightly stays with the course
            // Feet and head are tested separately, so a body cut off at either end of the screen
            // fails.
            AssertOnScreen(camera, p + new Vector3(0f, -0.5f, 0f), "the player's feet");
            AssertOnScreen(camera, p + new Vector3(0f, 0.6f, 0f), "the player's head");
        }
    }

    [Fact]
    public void TheClassicPaletteReachesTheFogTheSkyAndTheBuildings()
    {
        using var host = new HeadlessHost();
        var parts = Start(2);
        host.Step(2, Step);
        var classic = parts.Backgrounds.Palettes[0];
        Assert.True(RenderSettings.Fog);
        Assert.Equal(classic.FogColor, RenderSettings.FogColor);
        Assert.Equal(classic.SkyboxTopColor, RenderSettings.SkyTopColor);
        Assert.Equal(classic.SkyboxBotColor, RenderSettings.SkyHorizonColor);
        Assert.Equal(classic.BuildingColor, parts.Backgrounds.Controller._buildingMaterial.Color);
        // The vertical fog is drawn with its own material, so its colour is read there and not
        // from RenderSettings.
        Assert.Equal(classic.VerticalFogColor, parts.Backgrounds.Controller._verticalFogRenderer.SharedMaterial.GetColor("_Color"));
    }

    [Fact]
    public void SunlitSurfacesKeepTheirColourBelowWhite()
    {
        using var host = new HeadlessHost();
        var parts = Start(2);
        host.Step(2, Step);
        var sun = parts.Camera.DirectionalLight;
        // What the window's lit shader gives a floor's top: albedo × (ambient + sun × lambert).
        float lambert = MathF.Max(Vector3.Dot(Vec3.Up, -sun.Transform.Forward), 0f);
        var ambient = RenderSettings.AmbientLight;
        // Takes opaque ground surfaces only, each colour once.
        var floors = parts.Patterns.GetPatternSpawneds()
            .SelectMany(p => p.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.GameObject.Layer == RaceLayers.Ground && r.SharedMaterial.Color.A >= 1f)
            .Select(r => r.SharedMaterial.Color).Distinct().ToList();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(floors);
        // Each channel is tested alone, since one clipped channel already shifts the colour. An
        // albedo of 0.8 under ambient 0.4 and sun 0.6, at full intensity and lambert 1, gives 0.8
        // and passes.
        foreach (var c in floors)
            foreach (var (albedo, amb, light) in new[] { (c.R, ambient.R, sun.Color.R), (c.G, ambient.G, sun.Color.G), (c.B, ambient.B, sun.Color.B) })
                Assert.True(albedo * (amb + light * sun.Intensity * lambert) < 0.95f, $"a floor of {c} washes out to white");
    }

    [Fact]
    public void RivalsShowTheirNamesAndPlacesAndOnlyTheLeaderWearsTheCrown()
    {
        using var host = new HeadlessHost();
        var parts = Start(2);
        var game = parts.Game;
        Launch(host, game);
        // Gives the field time to spread out, so that some rival is more than 3 units ahead of the
        // player.
        host.StepSeconds(4f, Step);
        var camera = parts.Camera.MainCamera;
        var rivals = parts.Field.AllPlayers.OfType<EnemyBehaviour>().Where(r => r.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(rivals);
        foreach (var rival in rivals)
        {
            Assert.False(string.IsNullOrEmpty(rival._textName.Text));
            Assert.Equal(PlaceText.Format(rival.GetPlace()), rival._textRank.Text);
            Assert.Contains(rival._textName, WorldLabel.All);
            Assert.Contains(rival._textRank, WorldLabel.All);
        }
        // A rival ahead on the course is labelled on screen, its place over its name.
        var ahead = rivals.Where(r => r.GetZPosition() > parts.Player.GetZPosition() + 3f).OrderBy(r => r.GetZPosition()).FirstOrDefault();
        Assert.NotNull(ahead);
        // The nearest rival beyond 3 units was picked, and its place label must project at no less
        // than its own minimum size.
        Assert.True(ahead._textRank.TryProject(camera, out var rank, out float size) && size >= ahead._textRank.MinPixels);
        Assert.True(ahead._textName.TryProject(camera, out var name, out _));
        // Screen Y grows upwards, so the larger value is the higher label.
        Assert.True(rank.Y > name.Y);
        // Looks at the player too, who may be the one leading; no crown or two crowns would fail
        // the Single below.
        var crowned = parts.Field.AllPlayers.Where(r => r._crownGo.ActiveSelf).ToList();
        Assert.Equal(1, Assert.Single(crowned).GetPlace());

        // The end panel's place is not covered by the runners' labels.
        game.EndGame(3);
        Assert.False(ahead._textRank.TryProject(camera, out _, out _));
        // No promise has to be settled here; two steps are enough for the labels to project again.
        game.ReturnToMenu(false);
        host.Step(2, Step);
        Assert.True(ahead._textRank.TryProject(camera, out _, out _));
    }

    /// <summary>
    /// Follows one town change through three moments: right after the start, past the swap at 1
    /// second, and finished at 2.1 seconds.
    /// </summary>
    [Fact]
    public void ATownTransitionInTheGameSceneLocksTheDailySwitchAndCarriesTheField()
    {
        using var host = new HeadlessHost();
        var parts = Start(6);
        host.Step(3, Step);
        var bg = parts.Backgrounds;
        var daily = parts.Interface.DailyRaceButton;
        var chase = parts.Field.GetChaseEnemiesGo().Transform;
        var player = parts.Player;
        var spawn = player.Transform.Position;
        // Moved 30 units down the course, so that finding the player at the spawn point later
        // proves the transition put it back.
        player.SpawnAtPosition(spawn + new Vector3(0f, 0f, 30f));
        Assert.True(daily.Interactable);

        // The routine runs up to its first wait within this call, so the switch is already locked
        // before any step, while the chase group still hangs under the normal town.
        bg.Controller.StartRoutine(bg.Controller.ChangeOnBackGroundIndex(1));
        Assert.False(daily.Interactable);
        Assert.Same(bg.NormalParent.Transform, chase.Parent);
        host.StepSeconds(1.0, Step);
        // Past the swap the field stands on the daily course: the chase group under it, the player back on its spot.
        Assert.Same(bg.DailyParent.Transform, chase.Parent);
        Assert.Equal(spawn.Z, player.Transform.Position.Z, 0.5f);
        host.StepSeconds(1.1, Step);
        Assert.True(daily.Interactable);
    }

    /// <summary>
    /// Stage 0 is a tutorial that an untouched player wins, which brings on the slow motion this
    /// test needs.
    /// </summary>
    [Fact]
    public void ContinueOnTheEndPanelReturnsToTheMenuWhileTheWinHoldsTimeStill()
    {
        using var host = new HeadlessHost();
        var parts = Start(0);
        var game = parts.Game;
        Launch(host, game);
        Assert.True(host.StepUntil(() => !game.IsInGame(), 60 * 40, Step));
        var ui = parts.Interface.Ui;
        // Waits until time has all but stopped, so the closing animation below has to run without
        // relying on scaled time.
        Assert.True(host.StepUntil(() => Time.TimeScale < 0.01f, 120, Step), "the win's slow motion did not run");
        Assert.True(ui._endGamePanel.ActiveInHierarchy);
        ui.ClickOnReturnToMenu();
        Assert.True(host.StepUntil(() => ui._menuPanel.ActiveInHierarchy && !ui._endGamePanel.ActiveInHierarchy, 120, Step),
            "the end panel's closing animation never reached the menu");
        // The win moved the stage from 0 to 1, and the menu shows one more than that.
        Assert.Equal("2/100", ui._textCurrentStageMenu.Content);
        Assert.Equal(1f, Time.TimeScale);
        // The win's tilt is undone: the menu looks down the course again.
        var look = parts.Camera.MainCamera.Transform.LocalEulerAngles;
        Assert.Equal(RaceViewContent.CameraPitch, look.X, 0.01f);
        // DeltaAngle wraps around, so a yaw of 359.995 counts as 0.005 degrees off and not as a
        // full turn.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, look.Y), 0.01f);
    }
}
