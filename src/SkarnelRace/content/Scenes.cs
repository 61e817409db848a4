using Engine;

namespace SkarnelRace.Content;

/// <summary>Registers the game's scenes by build index.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(0, DemoScene.Name, DemoScene.Build);
    }
}
