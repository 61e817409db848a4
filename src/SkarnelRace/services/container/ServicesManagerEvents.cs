using Engine;

namespace Trevik.ServicesManager;

/// <summary>
/// The container's two start-up moments. A handler is held at most once; one added after its moment
/// has passed is refused with an error, as it would never be called.
/// </summary>
public static class ServicesManagerEvents
{
    private static Action _onServicesInstantiatedDelegates;
    private static Action _onServicesInitializedDelegates;

    static ServicesManagerEvents() => EngineRuntime.AddResetHook(static () =>
    {
        _onServicesInstantiatedDelegates = null;
        _onServicesInitializedDelegates = null;
    });

    public static event Action OnServicesInstantiated
    {
        add
        {
            var manager = ServicesManager.Instance;
            if (manager != null && manager.IsInstantiated)
            {
                Log.Error("[ServicesManager] Services were already instantiated. Subscribe to ServicesManagerEvents.OnServicesInstantiated while your object is being created (in Awake).");
                return;
            }
            _onServicesInstantiatedDelegates -= value;
            _onServicesInstantiatedDelegates += value;
        }
        remove => _onServicesInstantiatedDelegates -= value;
    }

    public static event Action OnServicesInitialized
    {
        add
        {
            var manager = ServicesManager.Instance;
            if (manager != null && manager.IsInitialized)
            {
                Log.Error("[ServicesManager] Services were already initialized. Subscribe to ServicesManagerEvents.OnServicesInitialized while your object is being created (in Awake).");
                return;
            }
            _onServicesInitializedDelegates -= value;
            _onServicesInitializedDelegates += value;
        }
        remove => _onServicesInitializedDelegates -= value;
    }

    public static void InvokeOnServicesInstantiated() => _onServicesInstantiatedDelegates?.Invoke();

    public static void InvokeOnServicesInitialized() => _onServicesInitializedDelegates?.Invoke();
}
