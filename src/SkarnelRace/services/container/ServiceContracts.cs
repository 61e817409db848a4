namespace Trevik.ServicesManager;

public enum ServiceStatus
{
    SUCCESS = 0,
    FAILURE = 1,
    IN_PROGRESS = 2,
    NOT_STARTED = 3,
    UNKNOWN = 4,
}

/// <summary>A created service: its run-time type and the instance.</summary>
public struct ServiceData
{
    public Type type;
    public IService instance;

    public ServiceData(Type type, IService instance)
    {
        this.type = type;
        this.instance = instance;
    }
}

/// <summary>
/// A service the container starts. A synchronous one returns SUCCESS or FAILURE from Init; an
/// asynchronous one returns IN_PROGRESS (or its final status when it can decide at once) and reports.
/// </summary>
public interface IService
{
    ServiceStatus Init();

    void Reset();
}

/// <summary>A service that reports the end of its initialisation, once per Init, with itself as first argument.</summary>
public interface IServiceAsync : IService
{
    event Action<IServiceAsync, ServiceStatus> OnInitialized;
}

/// <summary>Time-out of an asynchronous service in seconds: negative none, 0 the default of 10 s.</summary>
public interface IServiceTimeoutOverride
{
    int InitTimeoutDelay { get; }
}

/// <summary>Marker kept for services' declarations; the container does not test it.</summary>
public interface IServiceCreateComponent
{
}

public static class ServicesmanagerVersion
{
    public static string Version = "1.3.7";
}
