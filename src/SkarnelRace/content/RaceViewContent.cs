using Engine;
using Engine.UI;

/// <summary>What the race-view builders made, for the game scene's builder to wire.</summary>
public sealed class RaceInterface
{
    public UiController Ui;
    public CoinsController Coins;
    public SettingsController Settings;
    public Canvas Canvas;
    public EventSystem EventSystem;

    /// <summary>The menu's daily-race switch (locked by the stage and by town transitions).</summary>
    public Button DailyRaceButton;

    /// <summary>The menu's square promotion and the object that shows or hides it.</summary>
    public CrossPromotionSquare CrossPromotionSquare;
    public GameObject CrossPromotionAll;

    /// <summary>The daily view's go button, bound by the game to start a daily race.</summary>
    public Button PlayDailyRaceButton;

    /// <summary>The daily retry buttons of the menu and of the daily end panel.</summary>
    public Button CoinsDailyRaceButton, RewardedDailyRaceButton, CoinsDailyRaceEndGameButton, RewardedDailyRaceEndGameButton;

    /// <summary>The in-race place label ("1ST") and progress bar.</summary>
    public Text PlayerRankText;
    public Slider PlayerProgressSlider;

    /// <summary>Objects with the panel animators and their animation event receivers.</summary>
    public GameObject MenuAnimatedObject, EndGameAnimatedObject, DailyEndGameAnimatedObject;

    /// <summary>The daily view's remaining-time label.</summary>
    public Text DailyRemainingText;
}

/// <summary>What the background builder made.</summary>
public sealed class RaceBackgrounds
{
    public BackgroundController Controller;

    /// <summary>The roots of the classic and daily courses: course pieces go under them.</summary>
    public GameObject NormalParent, DailyParent;

    public ColorPalette[] Palettes;
}

/// <summary>The camera rig, the town backgrounds and the race interface of the game scene.</summary>
public static class RaceViewContent
{
    // Far enough back that a runner at the edge of the rig's sideways dead zone (5) stays in a
    // portrait view, low enough that the sky shows above the course.
    public const float CameraPitch = 15f;
    public static readonly Vector3 CameraOffset = new(0f, 9f, -19f);

    // ---- camera ----

    /// <summary>The rig (moved by the controller) with the main camera as its child, and the sun.</summary>
    public static CameraController BuildCamera(Scene scene)
    {
        RenderLayers.DefineRenderer3D();
        var rig = new GameObject("CameraRig");
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = CameraOffset;
        camGo.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.CullingMask = RenderLayers.GameCameraMask;
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 560f;
        camera.ClearFlags = CameraClearFlags.Skybox;

        var animator = camGo.AddComponent<Animator>();
        animator.RuntimeAnimatorController = RaceViewAnimations.CameraWin();
        // The win's tilt plays during the slow motion.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Enabled = false;

        var sunGo = new GameObject("Directional Light");
        sunGo.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        // With the scene's ambient light, light floors stay below white where the sun falls full on them.
        sun.Intensity = 0.62f;
        sun.Shadows = LightShadows.Hard;

        var controller = rig.AddComponent<CameraController>();
        controller.MainCamera = camera;
        controller.Animator = animator;
        controller.DirectionalLight = sun;
        camGo.AddComponent<RaceViewFraming>()._controller = controller;
        return controller;
    }

    // ---- backgrounds ----

    /// <summary>The town palettes: classic first, then the daily towns.</summary>
    public static ColorPalette[] Palettes() => new[]
    {
        Palette("Classic", fog: new(0.62f, 0.76f, 0.92f), verticalFog: new(0.72f, 0.84f, 0.96f, 0.6f),
            top: new(0.28f, 0.52f, 0.93f), bottom: new(0.78f, 0.88f, 1f), building: new(0.45f, 0.55f, 0.8f)),
        // The daily towns, in the order of their races (TownType − 1).
        Palette("NewYork", fog: new(0.55f, 0.75f, 0.78f), verticalFog: new(0.7f, 0.88f, 0.9f, 0.6f),
            top: new(0.12f, 0.3f, 0.45f), bottom: new(0.6f, 0.85f, 0.85f), building: new(0.3f, 0.8f, 0.75f), exponent: 2f),
        Palette("Paris", fog: new(0.8f, 0.72f, 0.9f), verticalFog: new(0.88f, 0.8f, 0.96f, 0.6f),
            top: new(0.4f, 0.3f, 0.65f), bottom: new(0.95f, 0.85f, 0.9f), building: new(0.75f, 0.6f, 0.95f)),
        Palette("Tokyo", fog: new(0.93f, 0.62f, 0.75f), verticalFog: new(0.98f, 0.72f, 0.84f, 0.6f),
            top: new(0.55f, 0.25f, 0.6f), bottom: new(1f, 0.7f, 0.8f), building: new(0.95f, 0.35f, 0.6f), intensity: 1.6f),
        Palette("Rio", fog: new(0.95f, 0.8f, 0.55f), verticalFog: new(1f, 0.86f, 0.62f, 0.6f),
            top: new(0.9f, 0.55f, 0.25f), bottom: new(1f, 0.9f, 0.65f), building: new(0.85f, 0.6f, 0.3f), exponent: 1.2f),
        Palette("Shanghai", fog: new(0.85f, 0.55f, 0.45f), verticalFog: new(0.95f, 0.65f, 0.5f, 0.6f),
            top: new(0.35f, 0.12f, 0.15f), bottom: new(0.98f, 0.6f, 0.4f), building: new(0.95f, 0.3f, 0.2f), intensity: 1.5f),
    };

    private static ColorPalette Palette(string town, Color fog, Color verticalFog, Color top, Color bottom, Color building,
        float intensity = 1.414f, float exponent = 1.5f)
        => new()
        {
            Name = town, TownName = town, FogColor = fog, VerticalFogColor = verticalFog, SkyboxTopColor = top,
            SkyboxBotColor = bottom, BuildingColor = building, SkyboxIntensity = intensity, SkyboxExponent = exponent,
        };

    /// <summary>
    /// One scenery set per palette (background towers far out on both sides, foreground blocks near the
    /// course), the vertical fog plane, the sky, and the roots of the classic and daily courses.
    /// </summary>
    public static RaceBackgrounds BuildBackgrounds(Scene scene)
    {
        var palettes = Palettes();
        var root = new GameObject("Backgrounds");

        var building = new Material(palettes[0].BuildingColor, "Building");
        building.SetColor("_EmissionColor", palettes[0].BuildingColor);
        var sky = new Material(Color.White, "Skybox") { Shader = "Skybox/Gradient" };
        RenderSettings.Skybox = sky;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 230f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.55f);

        var fogPlane = Primitive(PrimitiveType.Quad, "VerticalFog", root.Transform, new Vector3(0, 30, 330), new Vector3(900, 80, 1));
        // Thick at the horizon and clear above it, so the sky's gradient shows over the far towers.
        fogPlane.GetComponent<MeshFilter>().Mesh = FadingQuad();
        var fogMaterial = new Material(palettes[0].VerticalFogColor, "VerticalFog") { RenderQueue = 3000, Shader = "Unlit/Transparent" };
        var fogRenderer = fogPlane.GetComponent<MeshRenderer>();
        fogRenderer.SharedMaterial = fogMaterial;
        fogRenderer.CastShadows = false;

        var backgrounds = new GameObject[palettes.Length];
        var foregrounds = new GameObject[palettes.Length];
        var bgAnimators = new Animator[palettes.Length];
        var fgAnimators = new Animator[palettes.Length];
        for (int i = 0; i < palettes.Length; i++)
        {
            (backgrounds[i], bgAnimators[i]) = SceneryBackground(root.Transform, i, building);
            (foregrounds[i], fgAnimators[i]) = SceneryForeground(root.Transform, i, building);
            backgrounds[i].SetActive(false);
            foregrounds[i].SetActive(false);
        }

        var normal = CourseRoot("NormalCourse");
        var daily = CourseRoot("DailyCourse");
        daily.GameObject.SetActive(false);

        var controller = root.AddComponent<BackgroundController>();
        controller._colorPalettes = palettes;
        controller._backgrounds = backgrounds;
        controller._foregrounds = foregrounds;
        controller._bgAnimators = bgAnimators;
        controller._bgFrontAnimators = fgAnimators;
        controller._verticalFogRenderer = fogRenderer;
        controller._skyboxMaterial = sky;
        controller._buildingMaterial = building;
        controller._normalParent = normal.GameObject;
        controller._dailyParent = daily.GameObject;
        controller._normalAnimator = normal;
        controller._dailyAnimator = daily;
        // The materials are made here, not loaded holding the classic town's colours: dress them now.
        controller.Init();
        return new RaceBackgrounds { Controller = controller, NormalParent = normal.GameObject, DailyParent = daily.GameObject, Palettes = palettes };
    }

    /// <summary>A unit quad facing -Z whose vertex alpha runs from 1 at the bottom to 0 at the top.</summary>
    private static Mesh FadingQuad() => new()
    {
        Name = "FadingQuad",
        Vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) },
        Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        Colors = new[] { Color.White, new Color(1, 1, 1, 0), new Color(1, 1, 1, 0), Color.White },
    };

    private static Animator CourseRoot(string name)
    {
        var go = new GameObject(name);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = RaceViewAnimations.SceneryClose(Vector3.Zero);
        // Rests where it is: its close sinks it only while it is being left.
        animator.Enabled = false;
        return animator;
    }

    private static (GameObject, Animator) SceneryBackground(Transform parent, int index, Material building)
    {
        var set = new GameObject("Background" + index);
        set.Transform.SetParent(parent, false);
        var rng = new Random(1000 + index);
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 14; k++)
            {
                float h = 25f + (float)rng.NextDouble() * (35f + 15f * index);
                float w = 10f + (float)rng.NextDouble() * 10f;
                var tower = Primitive(PrimitiveType.Cube, "Tower", set.Transform,
                    new Vector3(side * (70f + (float)rng.NextDouble() * 50f), h / 2f - 5f, k * 28f - 20f), new Vector3(w, h, w));
                tower.GetComponent<MeshRenderer>().SharedMaterial = building;
            }
        var ground = Primitive(PrimitiveType.Cube, "Ground", set.Transform, new Vector3(0, -8f, 150f), new Vector3(600f, 1f, 700f));
        var groundRenderer = ground.GetComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = new Material(GroundColor(index), "Ground" + index);
        // Far below the course: it takes shadows but casts none worth the sun's map.
        groundRenderer.CastShadows = false;
        return (set, AnimatedSet(set));
    }

    private static (GameObject, Animator) SceneryForeground(Transform parent, int index, Material building)
    {
        var set = new GameObject("Foreground" + index);
        set.Transform.SetParent(parent, false);
        var strip = new Material(GroundColor(index) * 1.2f, "Strip" + index);
        for (int side = -1; side <= 1; side += 2)
        {
            var s = Primitive(PrimitiveType.Cube, "Strip", set.Transform, new Vector3(side * 22f, -6f, 150f), new Vector3(8f, 0.5f, 700f));
            s.GetComponent<MeshRenderer>().SharedMaterial = strip;
            s.GetComponent<MeshRenderer>().CastShadows = false;
            for (int k = 0; k < 10; k++)
            {
                float h = 6f + (k * 7 + index * 3) % 9;
                var block = Primitive(PrimitiveType.Cube, "Block", set.Transform, new Vector3(side * (32f + k % 3 * 4f), h / 2f - 6f, k * 45f), new Vector3(6f, h, 6f));
                block.GetComponent<MeshRenderer>().SharedMaterial = building;
            }
        }
        return (set, AnimatedSet(set));
    }

    private static Animator AnimatedSet(GameObject set)
    {
        var animator = set.AddComponent<Animator>();
        animator.RuntimeAnimatorController = RaceViewAnimations.SceneryClose(Vector3.Zero);
        return animator;
    }

    private static Color GroundColor(int index) => index switch
    {
        0 => new Color(0.35f, 0.42f, 0.55f),
        1 => new Color(0.3f, 0.42f, 0.45f),
        2 => new Color(0.5f, 0.45f, 0.6f),
        3 => new Color(0.45f, 0.3f, 0.45f),
        4 => new Color(0.6f, 0.5f, 0.35f),
        5 => new Color(0.5f, 0.3f, 0.28f),
        _ => new Color(0.3f, 0.42f, 0.45f),
    };

    private static GameObject Primitive(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale)
    {
        var go = GameObject.CreatePrimitive(type);
        go.Name = name;
        // Scenery is for looking at: it must not catch the runners' probes.
        var collider = go.GetComponent<Collider>();
        if (collider != null) EngineObject.DestroyImmediate(collider);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    // ---- interface ----

    public static RaceInterface BuildInterface(Scene scene) => RaceInterfaceBuilder.Build();

    /// <summary>
    /// Joins the pieces once the race exists: the transition locks the menu's daily switch and moves
    /// the field; the camera follows the player's runner; the field shows its place and progress.
    /// </summary>
    public static void Wire(CameraController camera, RaceBackgrounds backgrounds, RaceInterface ui, PlayerController players, Rigidbody playerBody)
    {
        if (backgrounds != null)
        {
            backgrounds.Controller._playerController = players;
            if (ui != null) backgrounds.Controller._dailyRaceButton = ui.DailyRaceButton;
        }
        if (camera != null && playerBody != null) camera.TargetRigidBody = playerBody;
        if (players != null && ui != null)
        {
            players._textPlayerRank = ui.PlayerRankText;
            players._sliderPlayerZ = ui.PlayerProgressSlider;
        }
    }
}
