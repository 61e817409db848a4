/*
 * Starts the game from the splash scene on a headless host and checks when, and how often, the
 * game scene follows. Two conditions hold the splash: a minimum of about 1.2 seconds of game time
 * and the services container being initialised, whichever comes last. Each test prepares its
 * services and settings first, then calls StartGame, whose returned list keeps growing as scenes
 * load. Tests that need a slow service leave A1 in progress and report its success by hand, which
 * sets the moment the container finishes.
 */
using Engine;
using SkarnelRace.Content;
using SkarnelRace.Tests.Services.Container;
using TestSupport;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Metagame.Splash;

public class SplashscreenTests
{
    /// <summary>
    /// The scripted behaviours are static, while xUnit builds a new instance of this class for each
    /// test, so resetting here keeps one test's script from leaking into the next.
    /// </summary>
    public SplashscreenTests() => FakeService.ResetScript();

    private static List<int> StartGame(HeadlessHost host)
    {
        // The handler is attached before the splash is loaded, so the splash's own index 0 is the
        // first entry. Settings that a test registers must be in Resources before this method is
        // called.
        var loaded = new List<int>();
        ShellScenes.Register();
        ShellScenes.OnGameStart();
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.BuildIndex);
        SceneManager.LoadScene(ShellScenes.SplashSceneIndex);
        host.Step();
        return loaded;
    }

    [Fact]
    public void ServicesReadyEarlyHoldTheSplashForItsMinimum()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        FakeService.Behaviours[typeof(A1)] = _ => ServiceStatus.IN_PROGRESS;
        Resources.Register(ShellScenes.ServicesSettingsPath, Containers.Settings(typeof(A1)));
        var loaded = StartGame(host);
        var container = ServicesManager.Instance;
        Assert.NotNull(container);

        host.StepSeconds(0.3);
        container.GetService<A1>().Report(ServiceStatus.SUCCESS);
        Assert.True(container.IsInitialized);
        host.StepSeconds(0.8);
        // 0.3 + 0.8 gives about 1.1 seconds, just short of the minimum, so the splash still stands
        // although the services are ready.
        Assert.Equal(new[] { 0 }, loaded);

        Assert.True(host.StepUntil(() => loaded.Contains(1), 60));
        Assert.InRange(Time.TimeAsDouble, 1.2, 1.25);
        // Time for a second, unwanted load to show itself; the list must still hold one 0 and one
        // 1.
        host.StepSeconds(3);
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.Equal(ShellScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.Single(log.Of(LogType.Log), "SkipScene");
        Assert.True(ServicesManager.Instance == container);
    }

    [Fact]
    public void ServicesReadyLateHoldTheSplashUntilTheyAllReport()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        FakeService.Behaviours[typeof(A1)] = _ => ServiceStatus.IN_PROGRESS;
        Resources.Register(ShellScenes.ServicesSettingsPath, Containers.Settings(typeof(S1), typeof(A1)));
        var loaded = StartGame(host);

        // Far beyond the minimum, which shows that elapsed time alone does not release the splash
        // while A1 is in progress.
        host.StepSeconds(5);
        Assert.Equal(new[] { 0 }, loaded);
        ServicesManager.Instance.GetService<A1>().Report(ServiceStatus.SUCCESS);
        host.Step(2);

        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.InRange(Time.TimeAsDouble, 5.0, 5.1);
        Assert.DoesNotContain(log.Of(LogType.Error), l => l.Contains("already initialized"));

        // Services started again later, in the game scene, leave the scene as it is.
        var container = ServicesManager.Instance;
        // A1 is still scripted to stay in progress, so the second initialisation also finishes
        // only on the report. The unchanged list shows that the splash no longer reacts to it.
        container.ResetAllServices();
        container.InitServices();
        container.GetService<A1>().Report(ServiceStatus.SUCCESS);
        host.Step(5);
        Assert.True(container.IsInitialized);
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.Single(log.Of(LogType.Log), "SkipScene");
    }

    [Fact]
    public void ServicesThatCannotBeMadeAreNamedAndTheGameStartsAllTheSame()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        Resources.Register(ShellScenes.ServicesSettingsPath,
            Containers.Settings(typeof(ThrowingConstructorService), typeof(ParameterisedService), typeof(S1)));
        var loaded = StartGame(host);

        // A service that could not be constructed counts as having reported, with FAILURE, so it
        // cannot hold the splash for ever.
        Assert.True(host.StepUntil(() => loaded.Contains(1), 120));
        Assert.Equal(ShellScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        var container = ServicesManager.Instance;
        Assert.Equal(ServiceStatus.FAILURE, container.GetServiceStatus<ThrowingConstructorService>());
        Assert.Equal(ServiceStatus.FAILURE, container.GetServiceStatus<ParameterisedService>());
        Assert.Equal(ServiceStatus.SUCCESS, container.GetServiceStatus<S1>());
        var errors = log.Of(LogType.Error).ToList();
        Assert.Contains(errors, l => l.Contains(typeof(ThrowingConstructorService).FullName) && l.Contains("licence file is missing"));
        Assert.Contains(errors, l => l.Contains(typeof(ParameterisedService).FullName) && l.Contains("MissingMethodException"));
    }

    [Fact]
    public void AnEarlierInitialisedHandlerThatThrowsDoesNotHoldTheSplash()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        FakeService.Behaviours[typeof(A1)] = _ => ServiceStatus.IN_PROGRESS;
        Resources.Register(ShellScenes.ServicesSettingsPath, Containers.Settings(typeof(A1)));
        // Subscribed before the splash's own handler, which joins once its minimum has passed.
        ServicesManagerEvents.OnServicesInitialized += () => throw new InvalidOperationException("adapter not ready");
        var loaded = StartGame(host);

        // Past the minimum, so the splash's handler has joined behind the throwing one before A1
        // reports. A plain multicast call would stop at the exception and the game would not load;
        // here it must be logged and the next handler still run.
        host.StepSeconds(2);
        ServicesManager.Instance.GetService<A1>().Report(ServiceStatus.SUCCESS);
        Assert.True(host.StepUntil(() => loaded.Contains(1), 60));

        Assert.Equal(ShellScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.Contains(log.Of(LogType.Exception), l => l.Contains("adapter not ready"));
    }

    [Fact]
    public void TheShippedSettingsStartTheGameAfterTheMinimum()
    {
        using var host = new HeadlessHost();
        SkarnelRace.Tests.Services.Consent.ConsentFixture.AnsweredEarlier();
        var loaded = StartGame(host);
        // The shipped services ask their peers, which takes real time even when refused at once.
        Assert.True(host.StepUntilInRealTime(() => loaded.Contains(1)));
        // However long the peers take in real time, the game's clock must have moved no further
        // than the minimum.
        Assert.InRange(Time.TimeAsDouble, 1.2, 1.25);
        Assert.NotNull(GameObject.Find("GamePlaceholder"));
    }
}
