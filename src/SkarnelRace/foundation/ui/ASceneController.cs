using Engine;
using Engine.Promises;

/// <summary>
/// The controller on the first root object of a scene loaded on top of the current one; loading
/// such a scene hands back a promise of that root's transform.
/// </summary>
public abstract class ASceneController : Behaviour
{
    /// <summary>Called once, when the scene whose first root object carries this component has loaded.</summary>
    public abstract void InitScene();

    public static Promise<Transform> LoadSceneAsync(string sceneName, bool mergeScene) => LoadSceneAsync(sceneName, Vector3.Zero, mergeScene);

    /// <summary>
    /// Loads the scene additively; on completion its first root moves to <paramref name="position"/>,
    /// the scene is merged into the one active now when asked, and its controller is initialised.
    /// Resolves with that root's transform, or null when the scene has no root. Never rejects.
    /// </summary>
    public static Promise<Transform> LoadSceneAsync(string sceneName, Vector3 position, bool mergeScene)
    {
        var promise = new Promise<Transform>();
        var active = SceneManager.GetActiveScene();
        SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive).Completed += _ =>
        {
            var scene = SceneManager.GetSceneByName(sceneName);
            var roots = scene?.GetRootGameObjects() ?? Array.Empty<GameObject>();
            Transform root = null;
            if (roots.Length > 0)
            {
                root = roots[0].Transform;
                root.Position = position;
                if (mergeScene) SceneManager.MergeScenes(scene, active);
                roots[0].GetComponent<ASceneController>()?.InitScene();
            }
            promise.Resolve(root);
        };
        return promise;
    }
}
