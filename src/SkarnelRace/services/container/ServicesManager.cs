/*
 * Creates the services named in the settings, starts them one at a time and answers lookups for
 * them. Awake runs both steps: InstantiateServices fills the list and the two tables, then
 * InitServices walks the list by index. A synchronous service moves the walk on at once, while an
 * asynchronous one holds it until ServiceInitialized hears its report or ServiceInitTimeout gives
 * up. All routes raise _serviceIndex and call InitServices again, so exactly one of them may act
 * per service. A reset only marks services as not started; InitServices must be called afterwards
 * to run them.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Trevik.Reflection;

namespace Trevik.ServicesManager;

/// <summary>
/// The start-up spine of the shell. When created it makes one instance of every service its
/// settings name, then initialises them strictly one after another in settings order, waiting for
/// each asynchronous one to report (or time out) before starting the next. A failed service does not
/// stop the chain. It survives scene loads, so the game scene reaches every service through it.
/// </summary>
public class ServicesManager : Behaviour
{
    public const int TIMEOUT_SECONDS = 10;

    public static ServicesManager Instance { get; private set; }

    /// <summary>Share of services passed in the chain, 0 to 1.</summary>
    public static float InitProgress { get; private set; }

    public static event Action OnServicesReset;

    [SerializeField] private ServicesManagerSettings _settings;

    /// <summary>
    /// In start order; _serviceIndex points into this list, and a service that could not be created
    /// is not in it.
    /// </summary>
    [NonSerialized] private readonly List<ServiceData> _services = new(32);
    /// <summary>
    /// Keyed by the lookup key from the settings, which GetService compares with the full name of
    /// T.
    /// </summary>
    [NonSerialized] private readonly Dictionary<string, ServiceData> _servicesByType = new(32);
    /// <summary>
    /// Keyed by the service's type. Types whose creation failed are here too, as FAILURE, though
    /// they have no entry in _services.
    /// </summary>
    [NonSerialized] private readonly Dictionary<Type, ServiceStatus> _servicesStatus = new(32);
    [NonSerialized] private int _serviceIndex;
    /// <summary>
    /// The timer of the service being waited for; null when it has none.
    /// </summary>
    [NonSerialized] private Routine _timeoutRoutine;
    // The asynchronous service whose report the chain waits for; cleared once it is heard.
    [NonSerialized] private IServiceAsync _awaitedService;

    static ServicesManager() => EngineRuntime.AddResetHook(static () =>
    {
        Instance = null;
        InitProgress = 0f;
        OnServicesReset = null;
    });

    public ServicesManagerSettings Settings
    {
        get => _settings;
        set => _settings = value;
    }

    public bool IsInstantiated { get; private set; }

    public bool IsInitialized { get; private set; }

    private bool EnableLogs => _settings != null && _settings.EnableLogs;

    /// <summary>
    /// Instance is set first so that services can reach the container while they start. The chain
    /// also begins inside this call and runs on until an asynchronous service makes it wait.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
        InstantiateServices();
        InitServices(0);
    }

    // ---- instantiation ----

    private void InstantiateServices()
    {
        InitProgress = 0f;
        _services.Clear();
        _servicesByType.Clear();
        _servicesStatus.Clear();
        if (_settings == null)
            Log.Error("[ServicesManager] No settings are assigned: no service will be started.");
        // The two lists are read in parallel: entry i of the type names belongs to entry i of the
        // keys. A shorter key list leaves the surplus types without a key, and they are skipped.
        var typeNames = _settings?.servicesAssemblyNames ?? new List<string>();
        var keys = _settings?.registeredServices ?? new List<string>();
        var listedTypes = new HashSet<Type>();
        for (int i = 0; i < typeNames.Count; i++)
        {
            // With false, a type that is not found gives null instead of an exception, so one bad
            // entry does not stop the others.
            var type = string.IsNullOrEmpty(typeNames[i]) ? null : Type.GetType(typeNames[i], false);
            if (type == null)
            {
                Log.Warning("[ServicesManager] No service type named '" + typeNames[i] + "'; entry " + i + " is skipped.");
                continue;
            }
            // A repeated entry would be started twice (or hold the chain); only the first one counts.
            string key = i < keys.Count ? keys[i] : null;
            if (string.IsNullOrEmpty(key))
            {
                Log.Error(Format("[ServicesManager] Service of type {0} has no lookup key in the settings; it is skipped.", type));
                continue;
            }
            if (_servicesByType.ContainsKey(key))
            {
                Log.Error(Format("[ServicesManager] Service key {0} is listed more than once in the settings; only its first entry is used.", key));
                continue;
            }
            // A type listed under a second key is refused as well, because statuses are kept per
            // type and the two would share one.
            if (!listedTypes.Add(type))
            {
                Log.Error(Format("[ServicesManager] Service of type {0} is listed more than once in the settings; only its first entry is used.", type));
                continue;
            }

            if (!TryCreate(type, out object created, out string line))
            {
                // Nothing to start: it counts as failed, and the services after it are still made.
                _servicesStatus[type] = ServiceStatus.FAILURE;
                continue;
            }
            if (EnableLogs) Log.Info(line);
            if (created is not IService service) continue;
            var data = new ServiceData(type, service);
            _services.Add(data);
            _servicesByType.Add(key, data);
            _servicesStatus[type] = ServiceStatus.NOT_STARTED;
        }
        IsInstantiated = true;
        ServicesManagerEvents.InvokeOnServicesInstantiated();
    }

    /// <summary>
    /// Turns any exception during creation into a logged failure and a false result, so the loop
    /// can go on to the next entry.
    /// </summary>
    private bool TryCreate(Type type, out object created, out string line)
    {
        GameObject holder = null;
        try
        {
            // holder is passed by ref so that the catch block can see, and destroy, an object made
            // before the exception.
            created = Create(type, ref holder, out line);
            return true;
        }
        catch (Exception ex)
        {
            // A constructor's own exception arrives wrapped by reflection; its message says what went wrong.
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Log.Error(Format("[ServicesManager] Service error: Failed to create service of type {0}: {1}: {2}",
                type, cause.GetType().Name, cause.Message));
            if (holder != null) DestroyImmediate(holder);
            created = null;
            line = null;
            return false;
        }
    }

    private object Create(Type type, ref GameObject holder, out string line)
    {
        // A component already in the scene is preferred because it carries its own configuration;
        // only when none is found is one made on a new child object. Other types are built through
        // their parameterless constructor.
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            var found = FindObjectsOfType(type);
            if (found.Length > 0)
            {
                if (found.Length > 1)
                    Log.Warning(Format("[ServicesManager] More than one Component of type {0} found. Please ensure that only one is present.", type));
                line = Format("[ServicesManager] Found component of type {0}.", type);
                return found[0];
            }
            holder = new GameObject(type.Name);
            holder.Transform.SetParent(Transform, false);
            line = Format("[ServicesManager] Created component of type {0}. Please add this component to the scene if it needs configuration.", type);
            return holder.AddComponent(type);
        }
        line = Format("[ServicesManager] Created class of type {0}.", type);
        return Activator.CreateInstance(type);
    }

    // ---- the chain ----

    public void InitServices() => InitServices(0);

    /// <summary>
    /// Starts the service at the index and finishes once the index reaches the count, so an empty
    /// list finishes at once. With 8 services, index 2 gives a progress of 2 / 8 = 0.25.
    /// </summary>
    public void InitServices(int serviceIndex)
    {
        _serviceIndex = serviceIndex;
        if (serviceIndex >= _services.Count)
        {
            InitProgress = 1f;
            IsInitialized = true;
            ServicesManagerEvents.InvokeOnServicesInitialized();
            return;
        }
        InitProgress = serviceIndex / (float)_services.Count;
        var data = _services[serviceIndex];
        // After a partial reset the services that kept SUCCESS are passed over without a second
        // Init.
        if (_servicesStatus.TryGetValue(data.type, out var status) && status == ServiceStatus.SUCCESS)
        {
            InitServices(serviceIndex + 1);
            return;
        }
        if (data.instance is IServiceAsync asyncService) InitAsync(asyncService, data.type);
        else InitSync(data.instance, data.type);
    }

    /// <summary>
    /// Whatever the outcome, the chain moves on at once; a status such as IN_PROGRESS is logged as
    /// an error and not waited for.
    /// </summary>
    private void InitSync(IService service, Type type)
    {
        var status = CallInit(service, type);
        LogOutcome(type, status, "is synchronous");
        _servicesStatus[type] = status;
        _serviceIndex++;
        InitServices(_serviceIndex);
    }

    private void InitAsync(IServiceAsync service, Type type)
    {
        // A service started again after a reset may still hold the earlier subscription.
        service.OnInitialized -= ServiceInitialized;
        service.OnInitialized += ServiceInitialized;
        // A negative value starts no timer, so the service is waited for without limit.
        int timeout = -1;
        if (service is IServiceTimeoutOverride timed) timeout = timed.InitTimeoutDelay;
        else if (type.FullName != null && type.FullName.Contains("GDPRManager")) timeout = 0;
        // Started before Init, because a report made inside Init must find the timer in order to
        // stop it.
        if (timeout >= 0) _timeoutRoutine = StartRoutine(ServiceInitTimeout(service, type, timeout));

        // Set before Init so that a report from inside it can be noticed afterwards.
        _awaitedService = service;
        var status = CallInit(service, type);
        // If service A reports inside Init, ServiceInitialized clears the field and may start B,
        // which puts itself there. Null or B, it is no longer A, and the returned status must not
        // advance the chain a second time.
        bool reportedDuringInit = !ReferenceEquals(_awaitedService, service);
        // A report made inside Init has already moved the chain on; the returned status still
        // replaces the reported one in the table.
        _servicesStatus[type] = status;
        // A final answer without a report is taken as the report, so the chain does not stall.
        if (!reportedDuringInit && status is ServiceStatus.SUCCESS or ServiceStatus.FAILURE)
            ServiceInitialized(service, status);
    }

    /// <summary>
    /// expectation completes the error sentence for a status that is neither SUCCESS nor FAILURE.
    /// </summary>
    private void LogOutcome(Type type, ServiceStatus status, string expectation)
    {
        if (status == ServiceStatus.FAILURE)
            Log.Error(Format("[ServicesManager] Service error: Failed to Init service of type {0}.", type));
        else if (status != ServiceStatus.SUCCESS)
            Log.Error(Format("[ServicesManager] Service error: Service of type {0} " + expectation + ", it should not return {1}.", type, status));
        else if (EnableLogs)
            Log.Info(Format("[ServicesManager] Service {0} Init with success.", type));
    }

    // A service whose Init throws has failed; the chain goes on.
    private static ServiceStatus CallInit(IService service, Type type)
    {
        try
        {
            return service.Init();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return ServiceStatus.FAILURE;
        }
    }

    /// <summary>
    /// Everything belonging to this service, its subscription, awaited mark and timer, is cleared
    /// before InitServices runs. The next service sets the awaited mark and timer for itself, so
    /// clearing them later would wipe its values.
    /// </summary>
    private void ServiceInitialized(IServiceAsync service, ServiceStatus status)
    {
        var type = service.GetType();
        _servicesStatus[type] = status;
        service.OnInitialized -= ServiceInitialized;
        if (ReferenceEquals(_awaitedService, service)) _awaitedService = null;
        StopTimeout();
        LogOutcome(type, status, "is supposed to be initialised");
        _serviceIndex++;
        InitServices(_serviceIndex);
    }

    /// <summary>
    /// Waits the given seconds, with 0 standing for TIMEOUT_SECONDS, then counts the service as
    /// failed and moves on.
    /// </summary>
    private IEnumerator ServiceInitTimeout(IServiceAsync serviceInstance, Type serviceType, int timeout)
    {
        if (timeout == 0) timeout = TIMEOUT_SECONDS;
        yield return new WaitForSeconds(timeout);
        // This routine is ending by itself, so the field is cleared without StopRoutine; the next
        // service may put its own timer there.
        _timeoutRoutine = null;
        Log.Error(Format("[ServicesManager] Timeout error: Failed to Init async service of type {0}.", serviceType));
        // From here a late report is no longer heard, so it cannot advance the chain again.
        serviceInstance.OnInitialized -= ServiceInitialized;
        if (ReferenceEquals(_awaitedService, serviceInstance)) _awaitedService = null;
        _servicesStatus[serviceType] = ServiceStatus.FAILURE;
        _serviceIndex++;
        InitServices(_serviceIndex);
    }

    /// <summary>
    /// Does nothing when the service had no timer, so each report can call it.
    /// </summary>
    private void StopTimeout()
    {
        if (_timeoutRoutine == null) return;
        StopRoutine(_timeoutRoutine);
        _timeoutRoutine = null;
    }

    // ---- lookups ----

    /// <summary>The service registered under T's full name, or null; answers as soon as services are created.</summary>
    public T GetService<T>() where T : class
    {
        if (!IsInstantiated)
        {
            Log.Error("[ServicesManager] Services have not yet been instantiated.");
            return null;
        }
        // T must be the type whose full name was registered as the key; asking by another base
        // type or interface gives null.
        var key = typeof(T).FullName;
        if (string.IsNullOrEmpty(key) || !_servicesByType.TryGetValue(key, out var data)) return null;
        if (data.instance == null) return null;
        // Throws InvalidCastException if the settings pair T's name with a service that is not a
        // T.
        return (T)(object)data.instance;
    }

    public ServiceStatus GetServiceStatus<T>() => GetServiceStatus(typeof(T));

    /// <summary>
    /// Looks up by the service's own type, not by the lookup key GetService uses. Asking with an
    /// interface it was registered under therefore logs an error and returns UNKNOWN.
    /// </summary>
    public ServiceStatus GetServiceStatus(Type type)
    {
        if (_servicesStatus.Count == 0)
        {
            Log.Error("[ServicesManager] ServicesManager is not yet ready to provide services' statuses.");
            return ServiceStatus.UNKNOWN;
        }
        if (type != null && _servicesStatus.TryGetValue(type, out var status)) return status;
        Log.Error("[ServicesManager] Type '" + (type == null ? string.Empty : TypeReflection.GetSimpleName(type)) + "' is not a service.");
        return ServiceStatus.UNKNOWN;
    }

    // ---- resets ----

    public void ResetServices(IService[] additionalServices, bool autoResetFailedServices)
    {
        if ((additionalServices == null || additionalServices.Length == 0) && !autoResetFailedServices)
        {
            if (EnableLogs) Log.Info("[ServicesManager] Nothing to reset, aborting...");
            return;
        }
        foreach (var data in _services)
        {
            if (data.instance == null) continue;
            // Compares with the instances the container holds; a listed service it did not create
            // is ignored.
            bool listed = additionalServices != null && Array.IndexOf(additionalServices, data.instance) >= 0;
            // Anything other than SUCCESS counts as failed here, including NOT_STARTED and
            // IN_PROGRESS.
            bool failed = autoResetFailedServices && (!_servicesStatus.TryGetValue(data.type, out var s) || s != ServiceStatus.SUCCESS);
            if (!listed && !failed) continue;
            data.instance.Reset();
            _servicesStatus[data.type] = ServiceStatus.NOT_STARTED;
        }
        EndReset();
    }

    /// <summary>
    /// Resets without regard to status, so the next InitServices calls Init on every service in the
    /// list.
    /// </summary>
    public void ResetAllServices()
    {
        foreach (var data in _services)
        {
            data.instance?.Reset();
            _servicesStatus[data.type] = ServiceStatus.NOT_STARTED;
        }
        EndReset();
    }

    /// <summary>
    /// Puts the chain back to its beginning and tells listeners, but starts nothing. IsInstantiated
    /// stays true and the instances are kept, so GetService goes on answering.
    /// </summary>
    private void EndReset()
    {
        IsInitialized = false;
        InitProgress = 0f;
        _serviceIndex = 0;
        OnServicesReset?.Invoke();
    }

    // ---- text ----

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
