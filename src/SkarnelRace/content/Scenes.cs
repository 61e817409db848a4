using Engine;

namespace SkarnelRace.Content;

/// <summary>Registers the game's scenes by build index: 0 the splash, 1 the race.</summary>
public static class Scenes
{
    public const int DemoSceneIndex = 91;

    public static void RegisterAll()
    {
        ShellScenes.Register();
        SceneManager.Register(Race.RaceScene.BuildIndex, Race.RaceScene.Name, Race.RaceScene.BuildInParts);
        CrossPromotionContent.RegisterInterstitialScene();
        // A plain lit scene to check the window with: --scene Demo.
        SceneManager.Register(DemoSceneIndex, DemoScene.Name, DemoScene.Build);
    }
}
