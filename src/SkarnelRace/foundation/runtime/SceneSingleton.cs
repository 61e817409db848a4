/*
 * Gives each component type T a lazily resolved, shared instance. The Instance getter returns the
 * cached component while it is alive; otherwise it searches the loaded objects under a lock and
 * builds a new GameObject only when the search finds none. The static fields belong to each closed
 * T, so two singleton types share neither cache nor quit flag. OnDestroy and OnApplicationQuit can
 * set that flag, which makes the getter return null during play until ResetState clears it.
 */
using Engine;

namespace Trevik.Tools.Class;

/// <summary>
/// One component of type T per running game: found in the loaded scenes or created on first use,
/// and kept across scene loads. Subclasses that override OnDestroy or OnApplicationQuit call the base.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : Behaviour
{
    private static T instance;
    private static readonly object @lock = new();
    private static bool applicationIsQuitting;

    /// <summary>
    /// Runs once per closed T, so each singleton type registers its own reset.
    /// </summary>
    static SceneSingleton() => EngineRuntime.AddResetHook(ResetState);

    public static T Instance
    {
        get
        {
            // The flag counts only during play; outside it the lookup still runs.
            if (Application.IsPlaying && applicationIsQuitting)
            {
                Log.Warning("[SceneSingleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (@lock)
            {
                // A destroyed component leaves a non-null reference behind, so both tests are
                // needed before the cache is trusted.
                if (instance is null || instance.IsDestroyed)
                {
                    var found = EngineObject.FindObjectsOfType<T>();
                    instance = found.Length > 0 ? found[0] : null;
                    // The first match is already cached here, so later calls return it without
                    // repeating the search or this error.
                    if (found.Length > 1)
                    {
                        Log.Error("[SceneSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return instance;
                    }
                    if (instance is null)
                    {
                        var go = new GameObject("~" + typeof(T).FullName);
                        instance = go.AddComponent<T>();
                        if (Application.IsPlaying) DontDestroyOnLoad(go);
                        Log.Info("[SceneSingleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + go + "' was created with KeepAcrossScenes.");
                    }
                    else
                    {
                        if (Application.IsPlaying) DontDestroyOnLoad(instance.GameObject);
                        Log.Info("[SceneSingleton] Using instance already created: " + instance.GameObject.Name);
                    }
                }
                return instance;
            }
        }
        set
        {
            // Assigning null makes the next read search again; the quit flag is untouched.
            lock (@lock) instance = value;
        }
    }

    protected override void OnDestroy()
    {
        // Gone from the holding scene means the game is shutting down: never recreate.
        if (GameObject != null && GameObject.Scene?.BuildIndex == -1) applicationIsQuitting = true;
        instance = null;
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    private static void ResetState()
    {
        instance = null;
        applicationIsQuitting = false;
    }
}
