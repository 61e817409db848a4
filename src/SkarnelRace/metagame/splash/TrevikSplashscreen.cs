using System.Collections;
using Engine;

namespace Trevik.QOR.SplashScreen;

using Trevik.ServicesManager;

/// <summary>
/// The first scene's component: keeps the splash up for at least 1.2 s and until every service has
/// reported, then loads the next scene of the build, the game scene.
/// </summary>
public sealed class TrevikSplashscreen : Behaviour
{
    public const float MinimumSeconds = 1.2f;

    private bool _skipped;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(MinimumSeconds);
        var container = ServicesManager.Instance;
        if (container != null && container.IsInitialized) SkipScene();
        else ServicesManagerEvents.OnServicesInitialized += SkipScene;
    }

    // The event outlives this scene: a later start of the services must not load another scene.
    protected override void OnDestroy() => ServicesManagerEvents.OnServicesInitialized -= SkipScene;

    public void SkipScene()
    {
        // Once only: a later all-initialised event (after a reset of the services) must not load
        // the scene after the game scene.
        ServicesManagerEvents.OnServicesInitialized -= SkipScene;
        if (_skipped) return;
        _skipped = true;
        Log.Info("SkipScene");
        SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().BuildIndex + 1);
    }
}
