/*
 * Holds one scene's identity and root list; SceneManager fills Roots, keeps each root's OwnerScene
 * in step, and clears IsLoaded on unload or merge.
 */
namespace Engine;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    private static int _nextHandle;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        // Counts up from 1, telling apart scenes loaded twice under one name.
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public bool IsValid => IsLoaded;
    public int RootCount => Roots.Count;
    public string Path => "Scenes/" + Name;

    /// <summary>
    /// Returns a copy, so callers may destroy roots while looping.
    /// </summary>
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.Destroyed).ToArray();

    public override string ToString() => $"{Name} ({BuildIndex})";
}
