/*
 * Supplies scriptable services and container builders for driving ServicesManager in tests. A test
 * stores answers in Behaviours by service type, then calls Containers.Start, which wires the
 * settings into an inactive object and wakes it; the container then calls Init, and each fake
 * looks up its answer while logging to Calls. Both collections are static and shared by all the
 * fakes, so ResetScript has to run before each test. FakeAsync adds a report the test fires by
 * hand, and the last classes have constructors that a container cannot simply call.
 */
using Engine;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.Container;

/// <summary>Scriptable services: each type's Init answer is set per test; calls are recorded in order.</summary>
public abstract class FakeService : IService
{
    public static readonly List<string> Calls = new();
    public static readonly Dictionary<Type, Func<FakeService, ServiceStatus>> Behaviours = new();

    public static void ResetScript()
    {
        Calls.Clear();
        Behaviours.Clear();
    }

    public ServiceStatus Init()
    {
        // The two entries bracket the behaviour, so Calls shows nesting when another service
        // starts inside this Init. A behaviour that throws leaves an init entry with no return
        // entry.
        Calls.Add("init " + GetType().Name);
        // The key is the run-time type, so an answer set for a base class is not found. A type
        // without an answer succeeds.
        var status = Behaviours.TryGetValue(GetType(), out var b) ? b(this) : ServiceStatus.SUCCESS;
        Calls.Add("return " + GetType().Name);
        return status;
    }

    public void Reset() => Calls.Add("reset " + GetType().Name);
}

public sealed class S1 : FakeService { }
public sealed class S2 : FakeService { }
public sealed class S3 : FakeService { }

public abstract class FakeAsync : FakeService, IServiceAsync
{
    public event Action<IServiceAsync, ServiceStatus> OnInitialized;

    /// <summary>
    /// An event with no subscribers is null, hence the fallback to 0; tests use the count to see
    /// whether the container has let go.
    /// </summary>
    public int Listeners => OnInitialized?.GetInvocationList().Length ?? 0;

    public void Report(ServiceStatus status) => OnInitialized?.Invoke(this, status);
}

public sealed class A1 : FakeAsync { }
public sealed class A2 : FakeAsync { }

public sealed class TimedAsync : FakeAsync, IServiceTimeoutOverride
{
    /// <summary>
    /// Static so that a test can set it before the container creates the instance. ResetScript
    /// leaves it alone, so each test using this type must set it.
    /// </summary>
    public static int Delay;
    public int InitTimeoutDelay => Delay;
}

/// <summary>A service that is a scene component, found in the scene or created under the container.</summary>
public sealed class ComponentService : Behaviour, IService
{
    public ServiceStatus Init() => ServiceStatus.SUCCESS;
    public void Reset() { }
}

public static class Containers
{
    public static ServicesManagerSettings Settings(params Type[] services)
    {
        var settings = ScriptableAsset.CreateInstance<ServicesManagerSettings>();
        settings.EnableLogs = true;
        foreach (var t in services) settings.Add(t);
        return settings;
    }

    /// <summary>A container object built inactive, its settings set, then woken: that starts the services.</summary>
    public static ServicesManager Start(ServicesManagerSettings settings, bool wake = true)
    {
        var go = new GameObject("ServicesManager");
        // Adding the component to an active object would wake it before Settings is assigned.
        go.SetActive(false);
        var manager = go.AddComponent<ServicesManager>();
        manager.Settings = settings;
        if (wake) go.SetActive(true);
        return manager;
    }

    public static ServicesManager Start(params Type[] services) => Start(Settings(services));
}

/// <summary>Services the container cannot make: a constructor that throws, or none without parameters.</summary>
public sealed class ThrowingConstructorService : FakeService
{
    public ThrowingConstructorService() => throw new InvalidOperationException("licence file is missing");
}

public sealed class ParameterisedService : FakeService
{
    public ParameterisedService(int port) => Port = port;

    public int Port { get; }
}

public sealed class ThrowingConstructorComponent : Behaviour, IService
{
    public ThrowingConstructorComponent() => throw new InvalidOperationException("no camera to attach to");

    public ServiceStatus Init() => ServiceStatus.SUCCESS;
    public void Reset() { }
}
