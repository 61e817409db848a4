/*
 * Builds the whole game scene in code: a private iterator creates the objects, wires them together
 * and yields a rising share of the work, from 0.05 to 0.95. Build drains it in one go, while
 * BuildInParts passes the shares on so that loading can spread over frames; both publish the
 * finished parts in Last. The order of steps matters, since later ones take what earlier ones
 * made: the shop goes into the daily race, and its chest room into the wrapper. The field and game
 * controllers stay inactive until their references are set. Null checks skip or replace wiring to
 * an absent interface, camera or scenery.
 */
using System.Collections;
using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>What the game scene's builder made, for tests and tools.</summary>
public sealed class RaceSceneParts
{
    /// <summary>
    /// Filled in step by step during the build, so a field is null until its step has run. The
    /// builder itself checks Camera, Backgrounds and Interface for null before using them.
    /// </summary>
    public GameController Game;
    public PlayerController Field;
    public PatternController Patterns;
    public CameraController Camera;
    public RaceInterface Interface;
    public RaceBackgrounds Backgrounds;
    public SubShopController Shop;
    public ShopContent.Built ShopView;
    public PlayerBehaviour Player;
    public GameObject Templates;
    public DailyRaceController Daily;
    public MyABTestController ABTests;
    public Trevik.Services.MetaGame.LocalNotifications.LocalNotificationHandler Notifications;
    public ChestRoomContent.Built ChestRoom;
    public PopupsContent.Built Popups;
}

/// <summary>
/// The game scene (build index 1): layers and gravity, camera, scenery and interface from the race
/// view, the course templates and stage list, the field of 11 runners, the finish, and the game controller.
/// </summary>
public static class RaceScene
{
    public const int BuildIndex = 1;
    public const string Name = "Game";
    /// <summary>
    /// Counts the player, so four rivals are built for this group; the chase group below is made of
    /// rivals alone.
    /// </summary>
    public const int RaceGroupSize = 5;
    public const int ChaseGroupSize = 6;
    /// <summary>
    /// The build writes to stage index 2, so this must stay at 3 or more.
    /// </summary>
    public const int StageRecords = 20;

    /// <summary>The last scene built, for tests and tools.</summary>
    public static RaceSceneParts Last { get; private set; }

    /// <summary>
    /// Drops the reference on an engine reset, so a torn-down scene is not kept alive or handed out
    /// through Last.
    /// </summary>
    static RaceScene() => EngineRuntime.AddResetHook(() => Last = null);

    public static void Build(Scene scene) => Last = BuildParts(scene);

    /// <summary>The scene built in parts, a few a frame when loaded asynchronously (behind the splash); each yields the share done.</summary>
    public static IEnumerable BuildInParts(Scene scene)
    {
        // Runs as the caller enumerates: nothing is built before the first step, and Last changes
        // after the final one. A caller that stops early leaves objects in the scene while Last
        // still holds its former value.
        var parts = new RaceSceneParts();
        foreach (var share in Build(parts, scene)) yield return share;
        Last = parts;
    }

    public static RaceSceneParts BuildParts(Scene scene)
    {
        // Leaves Last alone; the caller gets the parts, and Build is what stores them.
        var parts = new RaceSceneParts();
        foreach (var _ in Build(parts, scene)) { }
        return parts;
    }

    /// <summary>
    /// Fills the given parts as it goes. The last yield is 0.95 and more wiring follows it,
    /// including the activation of both controllers, so a caller must enumerate to the end and not
    /// stop at the last share.
    /// </summary>
    private static IEnumerable<float> Build(RaceSceneParts parts, Scene scene)
    {
        RaceLayers.Define();
        // First: it starts the clock and sets the switches that the field and the daily race read.
        parts.ABTests = new GameObject("MyABTestController").AddComponent<MyABTestController>();
        parts.Notifications = DailyPopup.BuildNotifications();
        parts.Camera = RaceViewContent.BuildCamera(scene);
        yield return 0.05f;
        parts.Backgrounds = RaceViewContent.BuildBackgrounds(scene);
        yield return 0.1f;
        parts.Interface = RaceViewContent.BuildInterface(scene);
        yield return 0.25f;

        // An inactive root keeps whatever is parented under it inactive in the scene, whatever the
        // template's own flag says.
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        parts.Templates = templates;
        var shopParts = ShopContent.Build(templates.Transform, parts.Interface?.Canvas != null ? parts.Interface.Canvas.Transform : null);
        parts.Shop = shopParts.Shop;
        parts.ShopView = shopParts;
        yield return 0.4f;

        CourseSections.StartPlatform();
        var spawnRoot = new GameObject("RaceSpawns");
        var spawns = new Transform[8];
        for (int i = 0; i < spawns.Length; i++)
        {
            var go = new GameObject("Spawn" + i);
            go.Transform.SetParent(spawnRoot.Transform, false);
            // The player's spot is in the middle; rivals fill two rows beside and behind it.
            float x = i == 0 ? 0f : (i % 2 == 0 ? 1f : -1f) * (2.5f * ((i + 1) / 2 % 3 + 1));
            float z = i == 0 ? -6f : (i <= 4 ? -6f : -9f);
            // Worked out, spots 1 to 4 stand at x -5, 5, -7.5 and 7.5 with z -6, and spots 5 to 7
            // at x -2.5, 2.5 and -5 with z -9. For i = 3, (3 + 1) / 2 % 3 + 1 is 3, times 2.5 is
            // 7.5, and odd numbers go left. The clamp at 8 bites only if the spacing grows.
            go.Transform.LocalPosition = new Vector3(i == 0 ? 0f : Math.Clamp(x, -8f, 8f), 0.55f, z);
            spawns[i] = go.Transform;
        }

        var fieldGo = new GameObject("PlayerController");
        // Held inactive through the wiring and switched on in the last steps, when its runners,
        // spawns and controllers are set.
        fieldGo.SetActive(false);
        var field = fieldGo.AddComponent<PlayerController>();
        field._nameController = fieldGo.AddComponent<NameController>();
        field._raceSpawns = spawns;
        field._matPlayer1 = new Material(new Color(0.85f, 0.25f, 0.3f), "Rival1");
        field._matPlayer2 = new Material(new Color(0.15f, 0.15f, 0.2f), "Rival2");
        var raceEnemies = new GameObject("RaceEnemies");
        var chasedEnemies = new GameObject("ChasedEnemies");
        // The chasers hang under the normal scenery, so they are shown and hidden with it; without
        // scenery they stay at the top level.
        chasedEnemies.Transform.SetParent(parts.Backgrounds?.NormalParent?.Transform, false);
        field._raceEnemiesGo = raceEnemies;
        field._chasedEnemiesGo = chasedEnemies;

        var player = RunnerModels.BuildRunner<PlayerBehaviour>("Player", null);
        player._isPlayer = true;
        player._mainCamera = parts.Camera?.MainCamera;
        parts.Player = player;
        // The player must be first: the rivals are added after it, from number 1, to make up the
        // group.
        var race = new List<PlayerBehaviour> { player };
        for (int i = 1; i < RaceGroupSize; i++) race.Add(RunnerModels.BuildRunner<EnemyBehaviour>("Rival" + i, raceEnemies.Transform));
        var chase = new List<PlayerBehaviour>();
        for (int i = 0; i < ChaseGroupSize; i++) chase.Add(RunnerModels.BuildRunner<EnemyBehaviour>("Chaser" + i, chasedEnemies.Transform));
        field._playerBehaviours = race.ToArray();
        field._playerBehavioursChase = chase.ToArray();
        parts.Field = field;
        RaceViewContent.Wire(parts.Camera, parts.Backgrounds, parts.Interface, field, player._rigidbody);
        yield return 0.45f;

        var patternsGo = new GameObject("PatternController");
        var patterns = patternsGo.AddComponent<PatternController>();
        // Without scenery an empty object stands in, so the patterns still have a parent to go
        // under.
        var courseRoot = parts.Backgrounds?.NormalParent ?? new GameObject("Course");
        patterns._normalParentTransf = courseRoot.Transform;
        var start = new GameObject("CourseStart");
        patterns._initSpawnPoint = start.Transform;
        patterns._tutoPattern = CourseSections.Tutorials(templates.Transform);
        patterns._listPattern = CourseSections.Pool(templates.Transform);
        for (int i = 0; i < StageRecords; i++) patterns._listStages.Add(new Stage());
        // The first full race is always the same gentle course.
        patterns._listStages[2].PatternIndex = CourseSections.FirstRace;
        patterns._endPatternTransf = CourseSections.FinishLine(field).Transform;
        parts.Patterns = patterns;
        yield return 0.5f;

        var dailyGo = new GameObject("DailyRaceController");
        var daily = dailyGo.AddComponent<DailyRaceController>();
        // Needs the pattern list and the shop, so both are built before this point.
        var dailyRaces = DailyCourses.Build(templates.Transform, patterns._listPattern, parts.Shop);
        yield return 0.55f;
        // Every item is in the list now (the daily race added its rewards): the shop builds its cells.
        parts.Shop.GameObject.SetActive(true);
        var shopButton = parts.Interface?.Ui?._shopButtonGo?.GetComponent<Engine.UI.Button>();
        shopButton?.OnClick.AddListener(parts.Shop.OpenShop);
        // The sun casts no shadows while the shop is shown; they come back half a second after it closes.
        parts.Shop.OnOpenShop.Add(() => CameraController.Instance?.EnableShopCamera());
        parts.Shop.OnCloseShop.Add(() => CameraController.Instance?.CloseAllCamera());
        // Whatever equips an item (the shop, the chest room's best reward, a pop-up's gift) dresses the runner at once.
        parts.Shop.OnItemSelected.AddListener(_ => field.EquipPlayer());
        yield return 0.7f;
        // The chest room and the pop-ups share this canvas; one is made here when the interface
        // has none.
        var overlay = parts.Interface?.Canvas != null ? parts.Interface.Canvas.Transform : Platform.Desktop.UiBuilder.Canvas(new GameObject("MetagameCanvas"), 20).Transform;
        var chestRoom = ChestRoomContent.Build(overlay, templates.Transform);
        parts.ChestRoom = chestRoom;
        yield return 0.8f;
        var chest = new GameObject("ChestRoomWrapper").AddComponent<ChestRoomWrapper>();
        chest._chestRoom = chestRoom.Controller;
        (chest._instancesConfig, chest._instancesNewConfig) = ChestRoomContent.Configurations(parts.Shop);
        chestRoom.Controller.OnChestOpen.AddListener(chest.ChestOpened);
        // Bound by method name, and nameof makes the compiler catch a rename of the method.
        chestRoom.Controller.OnChestRoomClose.AddPersistentListener(chest, nameof(ChestRoomWrapper.ChestRoomClosed));
        daily._subChestRoomController = chestRoom.Controller;
        if (parts.Interface != null)
        {
            var ui = parts.Interface.Ui;
            ui._hasChestRoom = chest.HasChestRoom;
            chest._buttonGetMyLoot = ui._openChestRoomButton;
            ui._openChestRoomButton?.OnClick.AddPersistentListener(chest, nameof(ChestRoomWrapper.OpenChestRoom));
            ui._rewardedChestRoomButton?.GetComponent<Engine.UI.Button>()?.OnClick.AddPersistentListener(chest, nameof(ChestRoomWrapper.OpenWithRewarded));
        }
        var popups = new GameObject("Popups");
        // Created in two stages: the game controller needs the pop-up component now, while the
        // pop-up's content is built further down, once its own link to the game controller is set.
        var dailyPopup = DailyPopup.Create(parts.Interface?.Canvas, popups.Transform);
        var dailyRacePopup = dailyPopup.AddComponent<SubPopupDailyRace>();
        dailyPopup.SetActive(false);
        var popupParts = PopupsContent.Build(overlay, templates.Transform);
        parts.Popups = popupParts;
        var freeSkinPopup = popupParts.FreeSkin;
        yield return 0.85f;

        var gameGo = new GameObject("GameController");
        gameGo.SetActive(false);
        var game = gameGo.AddComponent<GameController>();
        game._playerController = field;
        game._patternController = patterns;
        game._uiController = parts.Interface?.Ui;
        game._cameraController = parts.Camera;
        game._chestRoomWrapper = chest;
        game._coinsController = parts.Interface?.Coins;
        game._dailyRaceController = daily;
        game._crossPromotionSquare = parts.Interface?.CrossPromotionSquare;
        game._crossPromoAllGo = parts.Interface?.CrossPromotionAll;
        game._subPopupFreeSkin = freeSkinPopup;
        game._subPopupDailyRace = dailyRacePopup;
        // The game controller already points at these objects; the links back can be made only now
        // that it exists.
        freeSkinPopup._gameController = game;
        field._gameController = game;
        field._patternController = patterns;
        parts.Game = game;
        parts.Daily = daily;
        // Receives the parts object, so Game and Daily are stored in it first.
        DailyInterface.Build(parts, daily, dailyRaces);
        yield return 0.95f;
        dailyRacePopup._gameController = game;
        DailyPopup.Build(dailyPopup, dailyRacePopup);

        if (parts.Interface != null)
        {
            // Reuses an AnimatorEvents that is already there, so an object does not get a second
            // one and report its events twice.
            foreach (var animated in new[] { parts.Interface.MenuAnimatedObject, parts.Interface.EndGameAnimatedObject, parts.Interface.DailyEndGameAnimatedObject })
                if (animated != null) (animated.GetComponent<AnimatorEvents>() ?? animated.AddComponent<AnimatorEvents>())._gameController = game;
            if (parts.Interface.PlayDailyRaceButton != null) parts.Interface.PlayDailyRaceButton.OnClick.AddListener(game.LaunchGame);
        }

        // The field goes first, so it is already active when the game controller is switched on.
        fieldGo.SetActive(true);
        gameGo.SetActive(true);
    }
}
