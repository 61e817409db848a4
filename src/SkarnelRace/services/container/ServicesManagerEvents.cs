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
        add => Subscribe(ref _onServicesInstantiatedDelegates, value, m => m.IsInstantiated, "instantiated", nameof(OnServicesInstantiated));
        remove => _onServicesInstantiatedDelegates -= value;
    }

    public static event Action OnServicesInitialized
    {
        add => Subscribe(ref _onServicesInitializedDelegates, value, m => m.IsInitialized, "initialized", nameof(OnServicesInitialized));
        remove => _onServicesInitializedDelegates -= value;
    }

    private static void Subscribe(ref Action handlers, Action handler, Func<ServicesManager, bool> passed, string moment, string eventName)
    {
        var manager = ServicesManager.Instance;
        if (manager != null && passed(manager))
        {
            Log.Error($"[ServicesManager] Services were already {moment}. Subscribe to ServicesManagerEvents.{eventName} while your object is being created (in Awake).");
            return;
        }
        handlers -= handler;
        handlers += handler;
    }

    public static void InvokeOnServicesInstantiated() => InvokeEach(_onServicesInstantiatedDelegates);

    public static void InvokeOnServicesInitialized() => InvokeEach(_onServicesInitializedDelegates);

    // Each handler on its own: one that throws must not keep the others (the splash leaving for the
    // game) from running.
    private static void InvokeEach(Action handlers)
    {
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
