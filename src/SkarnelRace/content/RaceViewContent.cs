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

    /// <summary>The in-race place label ("1ST") and progress bar.</summary>
    public Text PlayerRankText;
    public Slider PlayerProgressSlider;

    /// <summary>The menu and end panels' animated objects: each needs the race's animation event receiver.</summary>
    public GameObject MenuAnimatedObject;
    public GameObject EndGameAnimatedObject;
    public GameObject DailyEndGameAnimatedObject;
}

/// <summary>The camera rig, the town backgrounds and the race interface of the game scene.</summary>
public static class RaceViewContent
{
    public static CameraController BuildCamera(Scene scene)
    {
        var rig = new GameObject("CameraRig");
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetParent(rig.Transform, false);
        var camera = cam.AddComponent<Camera>();
        var controller = rig.AddComponent<CameraController>();
        controller.MainCamera = camera;
        return controller;
    }

    public static BackgroundController BuildBackgrounds(Scene scene) => new GameObject("Backgrounds").AddComponent<BackgroundController>();

    public static RaceInterface BuildInterface(Scene scene)
    {
        var go = new GameObject("Interface");
        return new RaceInterface
        {
            Ui = go.AddComponent<UiController>(),
            Coins = go.AddComponent<CoinsController>(),
            Settings = go.AddComponent<SettingsController>(),
        };
    }
}
