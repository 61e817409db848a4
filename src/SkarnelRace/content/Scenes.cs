using Engine;

namespace SkarnelRace.Content;

/// <summary>Registers the game's scenes by build index.</summary>
public static class Scenes
{
    public const int DemoSceneIndex = 91;

    public static void RegisterAll()
    {
        ShellScenes.Register();
        // A plain lit scene to check the window with: --scene Demo.
        SceneManager.Register(DemoSceneIndex, DemoScene.Name, DemoScene.Build);
    }
}
