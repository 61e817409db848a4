using Engine;
using Engine.UI;
using Trevik.QOR.SplashScreen;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.TrevikerChecker;
using Trevik.ServicesManager;

namespace SkarnelRace.Content;

/// <summary>
/// The shell's two scenes: 0 the splash scene, which holds the service container and the splash
/// screen, and 1 the game scene (a placeholder until the race lands); plus the start-up hooks that
/// run once before the first scene.
/// </summary>
public static class ShellScenes
{
    public const int SplashSceneIndex = 0;
    public const int GameSceneIndex = 1;
    public const string SplashSceneName = "Splash";
    public const string GameSceneName = "Game";
    public const string ServicesSettingsPath = "ServicesManager/ServicesManagerSettings";

    public static void Register()
    {
        SceneManager.Register(SplashSceneIndex, SplashSceneName, BuildSplash);
        SceneManager.Register(GameSceneIndex, GameSceneName, BuildGamePlaceholder);
    }

    /// <summary>The game's start-up hooks; the executable runs them once, before loading scene 0.</summary>
    public static void OnGameStart()
    {
        DataCache.OnGameStart();
        TrevikerChecker.OnGameStartStatic();
        ConsentPopUpContent.Install();
    }

    private static void BuildSplash(Scene scene)
    {
        AddCamera(new Color(0.08f, 0.09f, 0.12f, 1f));
        // The container outlives this scene; coming back to it must not start a second one.
        if (ServicesManager.Instance == null)
        {
            // Built inactive so that its settings are in place before it wakes and starts the services.
            var container = new GameObject("ServicesManager");
            container.SetActive(false);
            var manager = container.AddComponent<ServicesManager>();
            manager.Settings = Resources.Load<ServicesManagerSettings>(ServicesSettingsPath);
            container.SetActive(true);
        }
        new GameObject("TrevikSplashscreen").AddComponent<TrevikSplashscreen>();
        AddSplashTitle();
        // The game scene builds behind the splash over several frames; the bar shows how far it is.
        LoadingBar.Shown = true;
        LoadingBar.Area = new Rect(0.28f, 0.3f, 0.44f, 0.011f);
        LoadingBar.Track = new Color(1f, 1f, 1f, 0.14f);
        LoadingBar.Fill = SplashGold;
    }

    private static readonly Color SplashGold = new(0.95f, 0.78f, 0.25f, 1f);

    /// <summary>The studio's and the game's names in the middle of the screen.</summary>
    private static void AddSplashTitle()
    {
        var canvasObject = new GameObject("SplashCanvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var crown = new GameObject("Crown", typeof(RectTransform));
        crown.Transform.SetParent(canvasObject.Transform, false);
        var crownRect = (RectTransform)crown.Transform;
        crownRect.AnchorMin = crownRect.AnchorMax = new Vector2(0.5f, 0.5f);
        crownRect.SizeDelta = new Vector2(160f, 160f);
        crownRect.AnchoredPosition = new Vector2(0f, 250f);
        var crownImage = crown.AddComponent<Image>();
        crownImage.Sprite = Icons.Get(Icons.Crown, 160f);
        crownImage.RaycastTarget = false;
        AddLabel(canvasObject.Transform, "Studio", "TREVIK", 120, SplashGold, 90f);
        AddLabel(canvasObject.Transform, "Title", "Skarnel Race", 72, Color.White, -60f);
    }

    private static void AddLabel(Transform parent, string name, string text, int size, Color color, float y)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.SizeDelta = new Vector2(0f, size * 1.5f);
        rect.AnchoredPosition = new Vector2(0f, y);
        var label = go.AddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        var shadow = go.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        shadow.EffectDistance = new Vector2(0f, -6f);
    }

    private static void BuildGamePlaceholder(Scene scene)
    {
        AddCamera(new Color(0.35f, 0.62f, 0.86f, 1f));
        new GameObject("GamePlaceholder");
    }

    private static void AddCamera(Color background)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
    }
}
