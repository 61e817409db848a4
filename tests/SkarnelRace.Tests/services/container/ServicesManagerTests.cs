/*
 * Checks how ServicesManager creates, starts, times out, resets and looks up its services, using
 * the fakes and a headless engine host. Most of the chain runs synchronously inside
 * Containers.Start, so answers and event handlers must be in place before that call. Tests then
 * compare the recorded call order, the status table and the captured log. Asynchronous services
 * hold the chain until the test calls Report or steps the host past the time limit.
 */
using Engine;
using TestSupport;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.Container;

public class ServicesManagerTests
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so this clears the static
    /// script before each one, including each row of a theory.
    /// </summary>
    public ServicesManagerTests() => FakeService.ResetScript();

    private static void Answer<T>(ServiceStatus status) => FakeService.Behaviours[typeof(T)] = _ => status;

    [Fact]
    public void AnEmptyListIsInitialisedWithinCreation()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        var order = new List<string>();
        ServicesManagerEvents.OnServicesInstantiated += () => order.Add("instantiated");
        ServicesManagerEvents.OnServicesInitialized += () => order.Add("initialized");

        // Both moments fire inside this call, which is why the handlers above are attached first.
        // With no argument the params overload is chosen and gets an empty array.
        var manager = Containers.Start();

        Assert.Equal(new[] { "instantiated", "initialized" }, order);
        Assert.True(manager.IsInitialized);
        // An empty list must count as complete; a bare 0/0 ratio would give NaN and fail here.
        Assert.Equal(1f, ServicesManager.InitProgress);
        Assert.Same(manager, ServicesManager.Instance);

        bool lateCalled = false;
        ServicesManagerEvents.OnServicesInitialized += () => lateCalled = true;
        // A second announcement is refused with an error, so a handler added after the first one
        // is not called by it.
        ServicesManagerEvents.InvokeOnServicesInitialized();
        Assert.False(lateCalled);
        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[ServicesManager] Services were already initialized. "));
    }

    [Fact]
    public void SynchronousServicesRunInOrderAndAFailureDoesNotStopTheChain()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        Answer<S2>(ServiceStatus.FAILURE);
        // IN_PROGRESS from a synchronous service is a mistake the container logs, yet it stays in
        // the table and does not hold the chain: nothing could report later to release it.
        Answer<S3>(ServiceStatus.IN_PROGRESS);
        int initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++ ; // a second, different handler

        var manager = Containers.Start(typeof(S1), typeof(S2), typeof(S3));

        // Each return comes before the next init, so synchronous services are started one after
        // another and not from inside each other.
        Assert.Equal(new[] { "init S1", "return S1", "init S2", "return S2", "init S3", "return S3" }, FakeService.Calls);
        Assert.Equal(2, initialized);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<S1>());
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<S2>());
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<S3>());
        var errors = log.Of(LogType.Error).ToList();
        Assert.Contains($"[ServicesManager] Service error: Failed to Init service of type {typeof(S2)}.", errors);
        Assert.Contains($"[ServicesManager] Service error: Service of type {typeof(S3)} is synchronous, it should not return IN_PROGRESS.", errors);
        Assert.Contains($"[ServicesManager] Service {typeof(S1)} Init with success.", log.Of(LogType.Log));
    }

    [Fact]
    public void TheSameHandlerSubscribedTwiceIsCalledOnce()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Action handler = () => calls++;
        ServicesManagerEvents.OnServicesInitialized += handler;
        // Both additions use one delegate instance, which counts once. The two lambdas in the test
        // above are separate delegates although their bodies match, so there the count reaches 2.
        ServicesManagerEvents.OnServicesInitialized += handler;
        Containers.Start(typeof(S1));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AnAsynchronousServiceHoldsTheChainUntilItReports()
    {
        using var host = new HeadlessHost();
        Answer<A1>(ServiceStatus.IN_PROGRESS);
        var manager = Containers.Start(typeof(A1), typeof(S1));

        // A1 has returned from Init but S1 has not begun: the IN_PROGRESS answer holds everything
        // behind it.
        Assert.Equal(new[] { "init A1", "return A1" }, FakeService.Calls);
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<A1>());
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<S1>());
        Assert.Equal(0f, ServicesManager.InitProgress);
        // The instance can be fetched while its start is still pending, and the test needs it to
        // send the report.
        var service = manager.GetService<A1>();
        Assert.NotNull(service);
        // A1 has no timeout override, and 100 seconds in frames of 0.25 (400 frames) still leave
        // it waiting.
        host.StepSeconds(100, 0.25f);
        Assert.False(manager.IsInitialized);

        // No host step follows: the report itself runs the rest of the chain, so S1 has started
        // and the container is initialised by the time this returns.
        service.Report(ServiceStatus.SUCCESS);

        Assert.True(manager.IsInitialized);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<A1>());
        // The container must drop its subscription once it has the report, or a second report
        // could move the chain again.
        Assert.Equal(0, service.Listeners);
        Assert.Equal("init S1", FakeService.Calls[2]);
    }

    /// <summary>
    /// The first number is the service's override and the second the limit expected in seconds: an
    /// override of 0 falls back to 10, while 15 is used as given.
    /// </summary>
    [Theory]
    [InlineData(0, 10.0)]
    [InlineData(15, 15.0)]
    public void AServiceThatNeverReportsTimesOut(int delay, double seconds)
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        // Set before Start, because the container starts the service, and with it the wait, inside
        // that call.
        TimedAsync.Delay = delay;
        Answer<TimedAsync>(ServiceStatus.IN_PROGRESS);
        var manager = Containers.Start(typeof(TimedAsync), typeof(S1));
        var service = manager.GetService<TimedAsync>();

        // Stops just short of the limit, at 9.9 or 14.9 seconds, and the next stepping goes to
        // 10.05 or 15.05. The pair pins the time-out to within 0.15 seconds, so neither an early
        // nor a late one passes.
        host.StepSeconds(seconds - 0.1, 0.05f);
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<TimedAsync>());
        Assert.DoesNotContain("init S1", FakeService.Calls);
        host.StepSeconds(0.15, 0.05f);

        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<TimedAsync>());
        Assert.Contains($"[ServicesManager] Timeout error: Failed to Init async service of type {typeof(TimedAsync)}.", log.Of(LogType.Error));
        // The time-out counts as a failure and releases the chain, so S1 starts and initialisation
        // completes.
        Assert.True(manager.IsInitialized);

        // A late report is no longer heard.
        service.Report(ServiceStatus.SUCCESS);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<TimedAsync>());
        // Exactly one start of S1: the time-out began it, and the late report must not run the
        // chain a second time.
        Assert.Single(FakeService.Calls, "init S1");
    }

    [Fact]
    public void ANegativeTimeOutWaitsWithoutLimit()
    {
        using var host = new HeadlessHost();
        TimedAsync.Delay = -1;
        Answer<TimedAsync>(ServiceStatus.IN_PROGRESS);
        var manager = Containers.Start(typeof(TimedAsync));
        // 40000 frames of 0.25 make 10000 seconds, far beyond the 10 that an override of 0 gives,
        // so -1 is not treated as that default.
        host.Step(40000, 0.25f);
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<TimedAsync>());
        Assert.False(manager.IsInitialized);
    }

    [Fact]
    public void AReportInsideInitMovesOnAndTheReturnedStatusIsKept()
    {
        using var host = new HeadlessHost();
        // The script runs inside Init, so the report reaches the container before Init has
        // returned its own status.
        FakeService.Behaviours[typeof(A1)] = s =>
        {
            ((FakeAsync)s).Report(ServiceStatus.SUCCESS);
            return ServiceStatus.IN_PROGRESS;
        };
        var manager = Containers.Start(typeof(A1), typeof(S1));

        // S1 runs wholly inside A1's Init, because the report moves the chain on at once. Code in
        // a service that follows its own report therefore runs after later services have started.
        Assert.Equal(new[] { "init A1", "init S1", "return S1", "return A1" }, FakeService.Calls);
        // The returned status is written after the reported one and replaces it. A1 ends as
        // IN_PROGRESS although it reported SUCCESS and the container is initialised, so
        // IsInitialized does not mean that each status is final.
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<A1>());
        Assert.True(manager.IsInitialized);
    }

    /// <summary>
    /// Both final statuses are tried, since either one from Init must release the chain without
    /// waiting for OnInitialized.
    /// </summary>
    [Theory]
    [InlineData(ServiceStatus.SUCCESS)]
    [InlineData(ServiceStatus.FAILURE)]
    public void AFinalAnswerWithoutAReportIsTakenAtItsWord(ServiceStatus status)
    {
        using var host = new HeadlessHost();
        Answer<A1>(status);
        var manager = Containers.Start(typeof(A1), typeof(S1));

        Assert.True(manager.IsInitialized);
        Assert.Equal(status, manager.GetServiceStatus<A1>());
        // The container must also let go when the answer came as a return value, so that a later
        // report finds no listener.
        Assert.Equal(0, manager.GetService<A1>().Listeners);
        Assert.Contains("init S1", FakeService.Calls);
    }

    [Fact]
    public void AServiceWhoseInitThrowsHasFailedAndTheChainGoesOn()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        // One synchronous and one asynchronous service throw, with S2 last to show that the chain
        // passes both. A throw gives no status, so the container has to record FAILURE itself.
        FakeService.Behaviours[typeof(S1)] = _ => throw new InvalidOperationException("sync boom");
        FakeService.Behaviours[typeof(A1)] = _ => throw new InvalidOperationException("async boom");

        var manager = Containers.Start(typeof(S1), typeof(A1), typeof(S2));

        Assert.True(manager.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<S1>());
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<A1>());
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<S2>());
        Assert.Contains(log.Of(LogType.Exception), l => l.Contains("async boom"));
    }

    /// <summary>
    /// Three ways for creation to fail: a constructor that throws, no constructor without
    /// parameters, and a component whose constructor throws. The second cause stops after the
    /// exception's name, so the runtime's own wording is not tested.
    /// </summary>
    [Theory]
    [InlineData(typeof(ThrowingConstructorService), "InvalidOperationException: licence file is missing")]
    [InlineData(typeof(ParameterisedService), "MissingMethodException: ")]
    [InlineData(typeof(ThrowingConstructorComponent), "InvalidOperationException: no camera to attach to")]
    public void AServiceThatCannotBeMadeHasFailedAndTheOthersAreMadeAndStarted(Type unmade, string cause)
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        int initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;

        // The failing type sits in the middle, so the test covers a service made before it and one
        // made after it.
        var manager = Containers.Start(typeof(S1), unmade, typeof(S2));

        Assert.True(manager.IsInstantiated);
        Assert.True(manager.IsInitialized);
        Assert.Equal(1, initialized);
        // Init is not called for the type that could not be made, and both neighbours run as
        // usual.
        Assert.Equal(new[] { "init S1", "return S1", "init S2", "return S2" }, FakeService.Calls);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus(unmade));
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<S2>());
        // A component that fails in its constructor must not leave an empty child object under the
        // container.
        Assert.Equal(0, manager.Transform.ChildCount);
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith($"[ServicesManager] Service error: Failed to create service of type {unmade}: {cause}", error);
        // Creation by reflection wraps a constructor's exception in TargetInvocationException; the
        // log has to show the inner one, which names the real cause.
        Assert.DoesNotContain("TargetInvocationException", error);
        // The failure is logged once, as an error, and not a second time as an exception.
        Assert.Empty(log.Of(LogType.Exception));

        // It stays failed: a restart of the failed services has nothing to start for it.
        manager.ResetServices(null, true);
        manager.InitServices();
        Assert.True(manager.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus(unmade));
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotKeepTheOthersFromHearingEitherMoment()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        var heard = new List<string>();
        // The throwing handlers are attached first on purpose. Invoking a multicast delegate
        // directly stops at the first exception, so the second handlers are heard only if each is
        // called on its own.
        ServicesManagerEvents.OnServicesInstantiated += () => throw new InvalidOperationException("instantiated handler");
        ServicesManagerEvents.OnServicesInstantiated += () => heard.Add("instantiated");
        ServicesManagerEvents.OnServicesInitialized += () => throw new InvalidOperationException("initialized handler");
        ServicesManagerEvents.OnServicesInitialized += () => heard.Add("initialized");

        var manager = Containers.Start(typeof(S1));

        Assert.Equal(new[] { "instantiated", "initialized" }, heard);
        Assert.True(manager.IsInitialized);
        Assert.Contains(log.Of(LogType.Exception), l => l.Contains("instantiated handler"));
        Assert.Contains(log.Of(LogType.Exception), l => l.Contains("initialized handler"));
    }

    [Fact]
    public void RepeatedEntriesAreReportedAndOnlyTheFirstCounts()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        Answer<A1>(ServiceStatus.IN_PROGRESS);
        var settings = Containers.Settings(typeof(S1), typeof(S1), typeof(S2));
        settings.registeredServices.Add(typeof(S1).FullName);      // same key, another type
        // The two lists are paired by index: this adds an entry with the key of S1 and the type of
        // S3. Together with the second S1 above, that makes the two errors counted below.
        settings.servicesAssemblyNames.Add(typeof(S3).AssemblyQualifiedName);

        var manager = Containers.Start(settings);

        Assert.True(manager.IsInitialized);
        // S3 is missing, so the entry with a repeated key is dropped as a whole and its type is
        // not created.
        Assert.Equal(new[] { "init S1", "return S1", "init S2", "return S2" }, FakeService.Calls);
        Assert.IsType<S1>(manager.GetService<S1>());
        Assert.Equal(2, log.Of(LogType.Error).Count(l => l.Contains("listed more than once")));
    }

    [Fact]
    public void LookupsBeforeAndAfterInstantiation()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        var settings = Containers.Settings(typeof(S1));
        settings.registeredServices.Add(typeof(S3).FullName);      // the key of one type on another
        settings.servicesAssemblyNames.Add(typeof(S2).AssemblyQualifiedName);
        // The object stays inactive, so the lookups below meet a container that has its settings
        // but no services yet.
        var manager = Containers.Start(settings, wake: false);

        Assert.Null(manager.GetService<S1>());
        Assert.Contains("[ServicesManager] Services have not yet been instantiated.", log.Of(LogType.Error));
        Assert.Equal(ServiceStatus.UNKNOWN, manager.GetServiceStatus<S1>());
        Assert.Contains("[ServicesManager] ServicesManager is not yet ready to provide services' statuses.", log.Of(LogType.Error));

        manager.GameObject.SetActive(true);
        // Taken after waking, so that the comparison below shows that asking for an unlisted type
        // gives null without logging an error.
        int errors = log.Of(LogType.Error).Count();
        Assert.IsType<S1>(manager.GetService<S1>());
        Assert.Null(manager.GetService<A2>());
        Assert.Equal(errors, log.Of(LogType.Error).Count());
        // The entry keyed S3 holds an S2. The lookup goes by key and then casts, so a mismatched
        // entry throws, where a missing one gives null.
        Assert.Throws<InvalidCastException>(() => manager.GetService<S3>());
        // A type that is no service at all gives UNKNOWN and also an error, unlike the quiet null
        // for A2.
        Assert.Equal(ServiceStatus.UNKNOWN, manager.GetServiceStatus(typeof(string)));
        Assert.Contains("[ServicesManager] Type 'String' is not a service.", log.Of(LogType.Error));
    }

    [Fact]
    public void ResetsChooseTheirServicesAndTheChainStartsAgainOnRequest()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        Answer<S2>(ServiceStatus.FAILURE);
        Answer<A1>(ServiceStatus.IN_PROGRESS);
        // After this S1 has succeeded, S2 has failed, A1 is waiting and S3 has not been started,
        // so each kind of status is there for the resets to choose from.
        var manager = Containers.Start(typeof(S1), typeof(S2), typeof(A1), typeof(S3));
        int resets = 0;
        ServicesManager.OnServicesReset += () => resets++;

        // With no list and the flag false nothing is selected, so the call only logs and
        // OnServicesReset is not raised.
        manager.ResetServices(null, false);
        Assert.Contains("[ServicesManager] Nothing to reset, aborting...", log.Of(LogType.Log));
        Assert.Equal(0, resets);

        FakeService.Calls.Clear();
        manager.ResetServices(null, true);
        // The flag selects each service that is not at SUCCESS, in list order. That includes S3,
        // which is reset although its Init has not run.
        Assert.Equal(new[] { "reset S2", "reset A1", "reset S3" }, FakeService.Calls);
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<S1>());
        Assert.All(new[] { typeof(S2), typeof(A1), typeof(S3) }, t => Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus(t)));
        Assert.False(manager.IsInitialized);
        // Progress goes back to 0 even though S1 keeps its SUCCESS.
        Assert.Equal(0f, ServicesManager.InitProgress);
        Assert.Equal(1, resets);

        FakeService.Calls.Clear();
        Answer<S2>(ServiceStatus.SUCCESS);
        int initialized = 0;
        ServicesManagerEvents.OnServicesInitialized += () => initialized++;
        // A reset does not restart anything by itself. This call does, passing over S1 because it
        // is already at SUCCESS, and stopping again at A1, which still answers IN_PROGRESS.
        manager.InitServices();
        Assert.Equal(new[] { "init S2", "return S2", "init A1", "return A1" }, FakeService.Calls);
        manager.GetService<A1>().Report(ServiceStatus.SUCCESS);
        Assert.Equal(new[] { "init S2", "return S2", "init A1", "return A1", "init S3", "return S3" }, FakeService.Calls);
        Assert.True(manager.IsInitialized);
        Assert.Equal(1, initialized);
        // A1 was started twice, so a count of 0 also shows that the listener from the first start
        // did not survive.
        Assert.Equal(0, manager.GetService<A1>().Listeners);

        // With a list and the flag false, only the named service is reset; S3 keeps its SUCCESS.
        manager.ResetServices(new IService[] { manager.GetService<S1>() }, false);
        Assert.Equal(ServiceStatus.NOT_STARTED, manager.GetServiceStatus<S1>());
        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<S3>());
    }

    [Fact]
    public void ComponentServicesAreFoundOrCreatedAndTheContainerOutlivesItsScene()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        SceneManager.Register(0, "first", _ => { });
        SceneManager.Register(1, "second", _ => { });
        SceneManager.LoadScene(0);
        host.Step();

        var manager = Containers.Start(typeof(ComponentService));
        var created = manager.GetService<ComponentService>();
        // No such component exists in the scene, so the container creates one on a child object
        // named after the type.
        Assert.Same(manager.Transform, created.Transform.Parent);
        Assert.Equal(nameof(ComponentService), created.GameObject.Name);

        SceneManager.LoadScene(1);
        host.Step();
        // Written with != instead of Assert.NotNull, so that an equality operator defined by the
        // type decides; NotNull looks only at the reference.
        Assert.True(ServicesManager.Instance != null);
        Assert.True(manager.GetService<ComponentService>() != null);

        // This one stands beside the component created earlier, so the next start finds several,
        // warns, and still supplies one.
        new GameObject("placed").AddComponent<ComponentService>();
        manager.ResetAllServices();
        var again = Containers.Start(typeof(ComponentService));
        Assert.Contains(log.Of(LogType.Warning), l => l.StartsWith("[ServicesManager] More than one Component of type"));
        Assert.True(again.GetService<ComponentService>() != null);
    }

    [Fact]
    public void GettersCacheALiveAnswerOnly()
    {
        using var host = new HeadlessHost();
        var manager = Containers.Start(typeof(S1), typeof(ComponentService));

        var first = ServicesManagerGettersGenerated.Cached<S1>(manager);
        Assert.Same(first, ServicesManagerGettersGenerated.Cached<S1>(manager));
        // S2 is not in the list, so the getter gives null and not the S1 it has just returned.
        Assert.Null(ServicesManagerGettersGenerated.Cached<S2>(manager));

        var component = ServicesManagerGettersGenerated.Cached<ComponentService>(manager);
        // The component has already been fetched through the getter, so an answer kept without
        // checking that it is still alive would come back here.
        EngineObject.DestroyImmediate(component);
        Assert.True(ServicesManagerGettersGenerated.Cached<ComponentService>(manager) == null);
    }
}
