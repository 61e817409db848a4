using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.UI.UltimateConsole;
using Trevik.ServicesManager;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;

namespace Trevik.Services.ExternalServices.Analytics;

public static class AnalyticsCenterVersion
{
    public static string Version = "2.3.3";
}

/// <summary>
/// The single entry for analytics: events, user properties and transactions, fanned out to the providers
/// the caller names. Each event is normalised at once on a copy (the caller's map is left as it was):
/// harmonised names, reserved keys moved aside, the centre's mandatory entries and an occurrence count
/// added. What is sent before <see cref="Init"/>, or to a provider that is not ready yet, waits and goes
/// out in the order sent. While the player has not accepted analytics only the consent's own records go
/// out, and a provider that was not given consent receives nothing else.
/// </summary>
public class AnalyticsCenter : IService
{
    /// <summary>How often the gates look again: the centre's for its initialisation, a provider's for its readiness.</summary>
    internal const double CentrePollSeconds = 0.2, ProviderPollSeconds = 0.05;
    /// <summary>After this long without becoming ready, a provider's waiting events are reported.</summary>
    internal const double NotReadyWarningSeconds = 30;
    /// <summary>At most this many deliveries wait for one provider; older ones are dropped beyond it.</summary>
    internal const int MaxParkedPerProvider = 1000;

    /// <summary>A game-play event that passed the consent gate, as the caller handed it.</summary>
    public event Action<string, float, Dictionary<string, object>> GamePlayEventSent;

    /// <summary>Every event that passed the consent gate, as the caller handed it, with the providers it is for.</summary>
    public event Action<string, IReadOnlyList<string>, float, Dictionary<string, object>> EventSent;

    /// <summary>Every user property that passed the consent gate (its value as text), with the providers it is for.</summary>
    public event Action<string, string, IReadOnlyList<string>> UserPropertySet;

    /// <summary>When not empty, the game-play provider names in place of the configuration's (tools, tests).</summary>
    public List<string> GamePlayProviderNames = new();

    public string lastModeNameStarted;
    public int lastLevelStarted = -1;
    public string lastOpenedMenuName;

    internal static TimeProvider Clock = TimeProvider.System;

    private readonly ProviderInitQueue _analyticsInitAwaiter = new(null);
    private readonly Dictionary<string, ProviderInitQueue> _initDict = new(StringComparer.Ordinal);
    private Dictionary<string, IAnalyticsProvider> _providers;
    private readonly HashSet<string> _failedReported = new(StringComparer.Ordinal);
    private bool _isInit;
    private bool _consentSubscribed;
    private GatePump _pump;

    static AnalyticsCenter() => EngineRuntime.AddResetHook(static () => Clock = TimeProvider.System);

    public bool IsInit => _isInit;

    /// <summary>The provider instances by name; none before <see cref="Init"/> and after <see cref="Reset"/>.</summary>
    public IReadOnlyDictionary<string, IAnalyticsProvider> Providers => _providers;

    // ---- service ----

    public virtual ServiceStatus Init()
    {
        _providers = GetProvidersInstances();
        SetUserProperty("is Treviker", Trevik.Services.ExternalServices.TrevikerChecker.TrevikerChecker.IsTreviker(""), GetGamePlayProviders());
        InitProviders();
        _isInit = true;
        if (DeviceIdentifierManager.CanUseDeviceIdentifier())
            SetUserProperty(EventParametersKeys.DEVICE_ID, DeviceIdentifierManager.GetDeviceIdentifier(), GetGamePlayProviders());
        // What waited for the start goes out now, in order, ahead of anything sent from here on.
        ReleaseCentre();
        return ServiceStatus.SUCCESS;
    }

    public virtual void Reset()
    {
        _isInit = false;
        _providers = null;
        lastModeNameStarted = null;
        lastLevelStarted = -1;
        lastOpenedMenuName = null;
        if (_consentSubscribed) GDPRManager.OnConsentChanged -= ConsentChanged;
        _consentSubscribed = false;
    }

    private static Dictionary<string, IAnalyticsProvider> GetProvidersInstances()
    {
        var map = new Dictionary<string, IAnalyticsProvider>(8, StringComparer.Ordinal);
        foreach (var provider in AnalyticsProviderRegistry.CreateAll())
        {
            if (!map.TryAdd(provider.Name, provider))
                throw new InvalidOperationException("Two analytics providers are named '" + provider.Name + "'.");
        }
        return map;
    }

    private void InitProviders()
    {
        bool consent = AnalyticsConsentGiven();
        var templates = AnalyticsProviderConfig.Instance.configurations;
        foreach (var provider in _providers.Values)
        {
            var template = templates.FirstOrDefault(t => string.Equals(t.name, provider.Name, StringComparison.InvariantCultureIgnoreCase));
            if (template == null) continue;
            provider.SetUserConsent(consent);
            provider.Init(template);
        }
        GDPRManager.OnConsentChanged -= ConsentChanged;
        GDPRManager.OnConsentChanged += ConsentChanged;
        _consentSubscribed = true;
    }

    private void ConsentChanged(GDPRManager.CONSENT_TARGET target, CONSENT_TYPE old, CONSENT_TYPE now)
    {
        if (target != GDPRManager.CONSENT_TARGET.ANALYTICS || _providers == null) return;
        var templates = AnalyticsProviderConfig.Instance.configurations;
        foreach (var provider in _providers.Values)
        {
            if (templates.Any(t => string.Equals(t.name, provider.Name, StringComparison.InvariantCultureIgnoreCase)))
                provider.SetUserConsent(now == CONSENT_TYPE.ACCEPTED);
        }
    }

    /// <summary>The player's stored analytics answer; with no consent service in the container there is none to honour.</summary>
    private static bool AnalyticsConsentGiven()
    {
        var consent = global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        return consent == null || consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ANALYTICS) == CONSENT_TYPE.ACCEPTED;
    }

    private static bool ConsentAllows(string key) => AnalyticsConsentGiven() || IsConsentRecord(key);

    /// <summary>Whether a normalised key is one of the consent's own records, which go out whatever the answer.</summary>
    internal static bool IsNormalisedConsentRecord(string key)
        => key != null && (key == NormalisedPopUpShow || key.StartsWith(NormalisedConsentChange, StringComparison.Ordinal)
            || key.StartsWith(NormalisedConsentProperty, StringComparison.Ordinal));

    private static readonly string NormalisedPopUpShow = Harmonized(PopUpShowEvent);
    private static readonly string NormalisedConsentChange = Harmonized(ConsentChangeEventPrefix);
    private static readonly string NormalisedConsentProperty = Harmonized(ConsentPropertyPrefix);

    // ---- provider lists ----

    public List<string> GetGamePlayProviders() => new(GamePlayProviders());

    // Every game-play event needs the list: it is kept, checked against what it was built from (the
    // names set in place of the configuration's, the configuration's templates and their game-play
    // flags) and built again only when one of them changed. Never handed out to be changed.
    private List<string> _gamePlayList = new();
    private IReadOnlyList<string> _gamePlayView = Array.Empty<string>();
    private string[] _gamePlayNamesSource = Array.Empty<string>();
    private List<AnalyticsConfigTemplate> _gamePlayConfigSource;
    private (AnalyticsConfigTemplate Template, string Name, bool GamePlay)[] _gamePlayTemplateSource = Array.Empty<(AnalyticsConfigTemplate, string, bool)>();

    private List<string> GamePlayProviders()
    {
        if (!GamePlayListCurrent()) RebuildGamePlayList();
        return _gamePlayList;
    }

    private bool GamePlayListCurrent()
    {
        var names = GamePlayProviderNames;
        if (names.Count != _gamePlayNamesSource.Length) return false;
        for (int i = 0; i < names.Count; i++)
            if (!ReferenceEquals(names[i], _gamePlayNamesSource[i])) return false;
        if (names.Count > 0) return true;
        var configurations = AnalyticsProviderConfig.Instance.configurations;
        if (!ReferenceEquals(configurations, _gamePlayConfigSource) || configurations.Count != _gamePlayTemplateSource.Length) return false;
        for (int i = 0; i < configurations.Count; i++)
        {
            var t = configurations[i];
            var (template, name, gamePlay) = _gamePlayTemplateSource[i];
            if (!ReferenceEquals(t, template) || !ReferenceEquals(t?.name, name) || t?.useForGamePlay != gamePlay) return false;
        }
        return true;
    }

    private void RebuildGamePlayList()
    {
        var names = GamePlayProviderNames;
        _gamePlayNamesSource = names.ToArray();
        var configurations = AnalyticsProviderConfig.Instance.configurations;
        _gamePlayConfigSource = configurations;
        _gamePlayTemplateSource = configurations.Select(t => (t, t?.name, t?.useForGamePlay ?? false)).ToArray();
        _gamePlayList = names.Count > 0 ? new List<string>(names) : configurations.Where(t => t.useForGamePlay).Select(t => t.name).ToList();
        _gamePlayView = _gamePlayList.AsReadOnly();
    }

    /// <summary>The game-play providers without the one named <paramref name="name"/>.</summary>
    public List<string> GetGamePlayProviders(string name)
        => GetGamePlayProviders().Where(n => !string.Equals(n, name, StringComparison.Ordinal)).ToList();

    public List<string> GetUAProviders()
        => AnalyticsProviderConfig.Instance.configurations.Where(t => t.useForUA).Select(t => t.name).ToList();

    public List<string> GetAllProviders()
        => AnalyticsProviderConfig.Instance.configurations.Select(t => t.name).ToList();

    // ---- events ----

    public virtual void SendGamePlayEvent(string key, float value, Dictionary<string, object> parameters)
    {
        var providers = GamePlayProviders();
        var view = _gamePlayView;
        if (!ConsentAllows(key)) return;
        GamePlayEventSent?.Invoke(key, value, parameters);
        Send(key, providers, value, parameters, view);
    }

    public virtual void SendUAEvent(string key, float value, Dictionary<string, object> parameters)
        => SendEvent(key, GetUAProviders(), value, parameters);

    public virtual void SendEvent(string key, List<string> providers, float value, Dictionary<string, object> parameters)
    {
        if (!ConsentAllows(key)) return;
        Send(key, providers ?? new List<string>(), value, parameters);
    }

    /// <param name="kept">
    /// When given, <paramref name="providers"/> is the kept game-play list, which is never changed in
    /// place: it needs no copy, and listeners see it through this read-only view.
    /// </param>
    private void Send(string key, List<string> providers, float value, Dictionary<string, object> parameters, IReadOnlyList<string> kept = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        providers ??= new List<string>();
        if (!MainThread.IsMainThread)
        {
            // The counters and gates are the main thread's; a worker's event goes there first.
            var copy = parameters == null ? null : new Dictionary<string, object>(parameters);
            var names = providers.ToList();
            MainThread.Post(() => Send(key, names, value, copy));
            return;
        }
        EventSent?.Invoke(key, kept ?? providers, value, parameters);
        if (providers.Count == 0)
            ShellLog.LogWarning(ShellLog.LogSource.Analytics, "No providers defined for event with key '" + key + "', not sending anything!");
        var normalised = NormalizeEvent(ref key, parameters, Clock.GetUtcNow().UtcDateTime);
        var list = kept != null ? providers : providers.ToList();
        if (CentreOpen)
        {
            Run(key, list, value, normalised);
            return;
        }
        string normalisedKey = key;
        PassCentre(() => CompleteSendingEvent(normalisedKey, list, value, normalised));
    }

    private void Run(string key, List<string> providers, float value, Dictionary<string, object> parameters)
    {
        try
        {
            CompleteSendingEvent(key, providers, value, parameters);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void CompleteSendingEvent(string key, List<string> providers, float value, Dictionary<string, object> parameters)
    {
        if (providers.Count == 0)
        {
            ShellLog.LogWarning("Event " + key + " couldn't be sent because no provider was given.");
            return;
        }
        if (ShellLog.CheckIfTagIsEnabled(ShellLog.LogSource.Analytics, false))
        {
            var text = new StringBuilder();
            foreach (var kv in parameters) text.Append(kv.Key).Append(": ").Append(Text(kv.Value)).Append('\n');
            ShellLog.Log(ShellLog.LogSource.Analytics, string.Format(CultureInfo.InvariantCulture, "Sending Event '{0}: {1}\nParams:\n{2}'", key, Text(value), text));
        }
        bool consentRecord = IsNormalisedConsentRecord(key);
        bool parked = false;
        for (int i = 0; i < providers.Count; i++)
        {
            string name = providers[i];
            if (_providers == null || !_providers.TryGetValue(name, out var provider) || provider == null) continue;
            if (ProviderOpen(provider))
            {
                // What the gate would run at once, without making the delivery to park.
                try
                {
                    // The last delivery, with none parked to copy it later, takes the normalised map itself.
                    if (provider.HasUserConsent || consentRecord)
                        provider.SendEvent(key, value, i == providers.Count - 1 && !parked ? parameters : ProviderCopy(parameters));
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                continue;
            }
            parked = true;
            PassProvider(provider, () =>
            {
                if (provider.HasUserConsent || consentRecord) provider.SendEvent(key, value, ProviderCopy(parameters));
            });
        }
    }

    private const int ProviderStampRoom = 24;

    // Room for the stamps a provider adds, so they do not regrow the map; same entries, same order.
    private static Dictionary<string, object> ProviderCopy(Dictionary<string, object> parameters)
    {
        var copy = new Dictionary<string, object>(parameters.Count + ProviderStampRoom, parameters.Comparer);
        foreach (var (k, v) in parameters) copy.Add(k, v);
        return copy;
    }

    // ---- user properties ----

    public Task SetUserProperty(string key, int value, List<string> providers) => SetProperty(key, value, providers, (p, k) => p.SetUserProperty(k, value));
    public Task SetUserProperty(string key, bool value, List<string> providers) => SetProperty(key, value, providers, (p, k) => p.SetUserProperty(k, value));
    public Task SetUserProperty(string key, float value, List<string> providers) => SetProperty(key, value, providers, (p, k) => p.SetUserProperty(k, value));
    public virtual Task SetUserProperty(string key, string value, List<string> providers) => SetProperty(key, value, providers, (p, k) => p.SetUserProperty(k, value));

    private Task SetProperty(string key, object value, List<string> providers, Action<IAnalyticsProvider, string> deliver)
    {
        if (!ConsentAllows(key)) return Task.CompletedTask;
        var names = CheckProviderList(key, value, providers);
        UserPropertySet?.Invoke(key, Text(value), names);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool consentRecord = IsConsentRecord(key);
        PassCentre(() =>
        {
            foreach (var name in names)
            {
                if (_providers == null || !_providers.TryGetValue(name, out var provider) || provider == null) continue;
                PassProvider(provider, () =>
                {
                    if (provider.HasUserConsent || consentRecord) deliver(provider, key);
                });
            }
            started.TrySetResult();
        });
        return started.Task;
    }

    private List<string> CheckProviderList(string key, object value, List<string> providers)
    {
        if (providers != null && providers.Count > 0) return providers.ToList();
        ShellLog.LogWarning(ShellLog.LogSource.Analytics, string.Format(CultureInfo.InvariantCulture,
            "UserProperty {0}:{1} was set to an empty list of providers. It has been sent to gameplay providers by default.", key, Text(value)));
        return GetGamePlayProviders();
    }

    // ---- transactions ----

    public Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        if (!ConsentAllows("purchase_" + status)) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The caller's map is its own: every provider and the event get their own copies.
        var additional = additionalParameters == null ? null : new Dictionary<string, object>(additionalParameters);
        PassCentre(() =>
        {
            try
            {
                var deliveries = status == PURCHASE_STATUS.SUCCEED
                    ? SendSucceedTransaction(purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additional, otherInfos)
                    : SendOtherTransaction(status, purchaseFunnelId, productId, currencyCode, quantity, unitPrice, additional, otherInfos);
                Task.WhenAll(deliveries).ContinueWith(t =>
                {
                    if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                    else done.TrySetResult();
                }, TaskScheduler.Default);
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
            }
        });
        return done.Task;
    }

    // Each provider on its own: one that is not ready or fails does not keep the purchase from the others.
    private List<Task> SendSucceedTransaction(string funnel, string product, string currency, int quantity, double price,
        Dictionary<string, object> additional, string otherInfos)
    {
        var tasks = new List<Task>();
        foreach (var name in GetAllProviders())
        {
            if (_providers == null || !_providers.TryGetValue(name, out var provider) || provider == null) continue;
            var own = additional == null ? null : new Dictionary<string, object>(additional);
            tasks.Add(TransactionForOneProvider(provider, PURCHASE_STATUS.SUCCEED, funnel, product, currency, quantity, price, own, otherInfos));
        }
        return tasks;
    }

    private List<Task> SendOtherTransaction(PURCHASE_STATUS status, string funnel, string product, string currency, int quantity, double price,
        Dictionary<string, object> additional, string otherInfos)
    {
        var tasks = new List<Task>();
        var providers = GetGamePlayProviders();
        foreach (var name in providers.Where(n => n.Contains("Trevalytics", StringComparison.Ordinal)).ToList())
        {
            providers.Remove(name);
            if (_providers == null || !_providers.TryGetValue(name, out var provider) || provider == null) continue;
            var own = additional == null ? null : new Dictionary<string, object>(additional);
            tasks.Add(TransactionForOneProvider(provider, status, funnel, product, currency, quantity, price, own, otherInfos));
        }
        var parameters = additional == null ? new Dictionary<string, object>() : new Dictionary<string, object>(additional);
        parameters["product_id"] = product;
        parameters["quantity"] = quantity;
        parameters["unit_price"] = price;
        parameters["purchaseFunnelId"] = funnel;
        parameters["otherInfos"] = otherInfos;
        SendEvent("purchase_" + status, providers, 1f, parameters);
        return tasks;
    }

    private Task TransactionForOneProvider(IAnalyticsProvider provider, PURCHASE_STATUS status, string funnel, string product, string currency,
        int quantity, double price, Dictionary<string, object> additional, string otherInfos)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        PassProvider(provider, () =>
        {
            if (!provider.HasUserConsent)
            {
                done.TrySetResult();
                return;
            }
            var task = provider.SendTransaction(status, funnel, product, currency, quantity, price, additional, otherInfos) ?? Task.CompletedTask;
            task.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Exception(t.Exception!.InnerException ?? t.Exception);
                done.TrySetResult();
            }, TaskScheduler.Default);
        }, () => done.TrySetResult());
        return done.Task;
    }

    // ---- callbacks ----

    public void RegisterProvidersInitCallBack(string providerName, Action callback)
    {
        if (_providers == null) return;
        if (providerName != null && _providers.TryGetValue(providerName, out var provider) && provider != null)
            provider.RegisterInitializationCallBack(callback);
        else
            ShellLog.LogWarning("The provider '" + providerName + "' you registered a CallBack for can't be found");
    }

    /// <summary>Completes once the centre and every provider are ready.</summary>
    public Task WaitForAllInits()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        PassCentre(() =>
        {
            var providers = _providers?.Values.Where(p => p != null).ToList() ?? new List<IAnalyticsProvider>();
            int left = providers.Count;
            if (left == 0) done.TrySetResult();
            foreach (var provider in providers)
                PassProvider(provider, () => { if (--left == 0) done.TrySetResult(); }, () => { if (--left == 0) done.TrySetResult(); });
        });
        return done.Task;
    }

    // ---- gates ----

    // On the main thread, with nothing parked at the centre: a delivery would run at once.
    private bool CentreOpen => _isInit && _analyticsInitAwaiter.Count == 0 && !_analyticsInitAwaiter._waitingForInit && MainThread.IsMainThread;

    private bool ProviderOpen(IAnalyticsProvider provider) => !_initDict.ContainsKey(provider.Name) && provider.IsReady;

    private void PassCentre(Action action)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => PassCentre(action));
            return;
        }
        if (_isInit && _analyticsInitAwaiter.Count == 0 && !_analyticsInitAwaiter._waitingForInit)
        {
            Run(action);
            return;
        }
        _analyticsInitAwaiter.Park(action, null);
        EnsurePump();
    }

    /// <param name="dropped">Run instead of the delivery when it is dropped.</param>
    private void PassProvider(IAnalyticsProvider provider, Action action, Action dropped = null)
    {
        var name = provider.Name;
        if (!_initDict.TryGetValue(name, out var gate))
        {
            if (provider.IsReady)
            {
                Run(action);
                return;
            }
            if (provider.HasFailed)
            {
                ReportFailed(provider, 1);
                if (dropped != null) Run(dropped);
                return;
            }
            gate = new ProviderInitQueue(provider) { ParkedSince = Time.RealtimeSinceStartupAsDouble };
            _initDict[name] = gate;
        }
        gate.Park(action, dropped);
        if (gate.Count > MaxParkedPerProvider)
        {
            var (_, drop) = gate.Take();
            if (!gate.CapReported)
            {
                gate.CapReported = true;
                ShellLog.LogWarning(ShellLog.LogSource.Analytics, "The provider '" + name + "' is still not ready: more than " + MaxParkedPerProvider
                    + " deliveries wait for it, the oldest are dropped.");
            }
            if (drop != null) Run(drop);
        }
        EnsurePump();
    }

    private void ReportFailed(IAnalyticsProvider provider, int count)
    {
        if (!_failedReported.Add(provider.Name)) return;
        ShellLog.LogWarning(ShellLog.LogSource.Analytics, "The provider '" + provider.Name + "' failed to start and will never be ready: "
            + count + " deliveries for it were dropped, and later ones will be.");
    }

    /// <summary>Releases what may pass; run once a frame. True while anything still waits.</summary>
    internal bool Pump()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        var centre = _analyticsInitAwaiter;
        if (centre.Count > 0 && now >= centre.NextPoll)
        {
            centre.NextPoll = now + CentrePollSeconds;
            ReleaseCentre();
        }
        foreach (var gate in _initDict.Values.ToList())
        {
            if (now < gate.NextPoll) continue;
            gate.NextPoll = now + ProviderPollSeconds;
            var provider = gate.Provider;
            if (provider.IsReady)
            {
                gate._waitingForInit = true;
                while (gate.Count > 0) Run(gate.Take().action);
                gate._waitingForInit = false;
                _initDict.Remove(provider.Name);
            }
            else if (provider.HasFailed)
            {
                ReportFailed(provider, gate.Count);
                while (gate.Count > 0)
                {
                    var drop = gate.Take().dropped;
                    if (drop != null) Run(drop);
                }
                _initDict.Remove(provider.Name);
            }
            else if (!gate.SlowReported && now - gate.ParkedSince >= NotReadyWarningSeconds)
            {
                gate.SlowReported = true;
                ShellLog.LogWarning(ShellLog.LogSource.Analytics, "The provider '" + provider.Name + "' has not been ready for "
                    + NotReadyWarningSeconds.ToString(CultureInfo.InvariantCulture) + " s: " + gate.Count + " deliveries wait for it.");
            }
        }
        return centre.Count > 0 || _initDict.Count > 0;
    }

    private void ReleaseCentre()
    {
        var centre = _analyticsInitAwaiter;
        if (!_isInit || centre._waitingForInit) return;
        centre._waitingForInit = true;
        // Whatever parks while releasing joins the same queue and leaves in order.
        while (_isInit && centre.Count > 0) Run(centre.Take().action);
        centre._waitingForInit = false;
    }

    private void EnsurePump()
    {
        if (_pump != null && !_pump.IsDestroyed) return;
        var go = new GameObject("AnalyticsCenterGates");
        Engine.EngineObject.DontDestroyOnLoad(go);
        _pump = go.AddComponent<GatePump>();
        _pump.Center = this;
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // ---- normalisation ----

    /// <summary>The event's normalised copy; also harmonises <paramref name="key"/> and counts the event.</summary>
    internal Dictionary<string, object> NormalizeEvent(ref string key, Dictionary<string, object> parameters, DateTime now)
    {
        // Room for the centre's entries and a provider's stamps: the last provider may be handed this map.
        var map = EventMaps.Rent((parameters?.Count ?? 0) + 8 + ProviderStampRoom);
        if (parameters != null)
        {
            foreach (var (k, v) in parameters)
            {
                if (v == null || k == null) continue;
                var name = HarmonizedName(k);
                if (Array.IndexOf(EventParametersKeys.eventReservedKeys, name) >= 0) name = Remembered(_customNames, name, static n => "custom " + n);
                map[name] = v;
            }
        }
        key = HarmonizedName(key);
        AddingMandatoryInfosToParams(map, now);
        IncrementEventOccurence(key, map);
        return map;
    }

    private void AddingMandatoryInfosToParams(Dictionary<string, object> map, DateTime now)
    {
        map[EventParametersKeys.ID] = EventId(now.GetHashCode(), RuntimeHelpers.GetHashCode(map));
        long seconds = (long)Math.Floor((now - DateTime.UnixEpoch).TotalSeconds);
        var (date, clientTs) = Stamps(now, seconds);
        map[EventParametersKeys.DATE] = date;
        map[NormalisedClientTs] = clientTs;
        if (!string.IsNullOrEmpty(lastOpenedMenuName)) map[EventParametersKeys.MENU] = lastOpenedMenuName;
        if (!string.IsNullOrEmpty(lastModeNameStarted)) map[EventParametersKeys.MODE] = lastModeNameStarted;
        if (lastLevelStarted >= 0) map[EventParametersKeys.LEVEL] = lastLevelStarted;
    }

    private static readonly string NormalisedClientTs = Harmonized(EventParametersKeys.CLIENT_TMSTP);

    // Both stamps change every ten-thousandth of a second: events in between share the texts.
    private long _stampTenThousandths = long.MinValue, _stampSeconds;
    private string _stampDate, _stampClientTs;

    private (string Date, string ClientTs) Stamps(DateTime now, long seconds)
    {
        long tenThousandths = now.Ticks / 1000;
        if (tenThousandths != _stampTenThousandths || seconds != _stampSeconds || _stampDate == null)
        {
            _stampDate = DateText(now);
            _stampClientTs = ClientTimestamp(now, seconds);
            _stampTenThousandths = tenThousandths;
            _stampSeconds = seconds;
        }
        return (_stampDate, _stampClientTs);
    }

    /// <summary>The time as "yyyy-MM-dd'T'HH:mm:ss.ffff" (invariant digits).</summary>
    internal static string DateText(DateTime t) => string.Create(24, t, static (c, t) =>
    {
        Digits(c[..4], t.Year);
        c[4] = '-';
        Digits(c.Slice(5, 2), t.Month);
        c[7] = '-';
        Digits(c.Slice(8, 2), t.Day);
        c[10] = 'T';
        Digits(c.Slice(11, 2), t.Hour);
        c[13] = ':';
        Digits(c.Slice(14, 2), t.Minute);
        c[16] = ':';
        Digits(c.Slice(17, 2), t.Second);
        c[19] = '.';
        Digits(c.Slice(20, 4), (int)(t.Ticks % TimeSpan.TicksPerSecond / 1000));
    });

    /// <summary>The whole Unix seconds, then the ten-thousandths of the second ("ffff").</summary>
    internal static string ClientTimestamp(DateTime t, long seconds)
    {
        Span<char> c = stackalloc char[24];
        seconds.TryFormat(c, out int n, default, CultureInfo.InvariantCulture);
        Digits(c.Slice(n, 4), (int)(t.Ticks % TimeSpan.TicksPerSecond / 1000));
        return new string(c[..(n + 4)]);
    }

    // The low digits of a non-negative value, zero-padded to the span's length.
    private static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    /// <summary>A non-negative number, "_", then 32 hexadecimal digits; the sum may wrap to the lowest int.</summary>
    internal static string EventId(int timeHash, int mapHash)
    {
        long sum = unchecked(timeHash + mapHash);
        Span<char> c = stackalloc char[20 + 1 + 32];
        Math.Abs(sum).TryFormat(c, out int n, default, CultureInfo.InvariantCulture);
        c[n++] = '_';
        RandomGuid().TryFormat(c[n..], out int g, "N");
        return new string(c[..(n + g)]);
    }

    [ThreadStatic] private static byte[] t_random;
    [ThreadStatic] private static int t_randomUsed;

    /// <summary>
    /// A random (version 4) identifier like <see cref="Guid.NewGuid"/>'s, from the system's secure
    /// generator read 256 identifiers at a time instead of once for each.
    /// </summary>
    internal static Guid RandomGuid()
    {
        var pool = t_random ??= new byte[4096];
        if (t_randomUsed == 0 || t_randomUsed >= pool.Length)
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(pool);
            t_randomUsed = 0;
        }
        var b = pool.AsSpan(t_randomUsed, 16);
        t_randomUsed += 16;
        b[7] = (byte)((b[7] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        var guid = new Guid(b);
        // What was handed out is not kept where a later read could see it again.
        b.Clear();
        return guid;
    }

    // Names the centre makes from others, made once each: the stored key of an event's count, a
    // reserved key set aside, a harmonised name.
    private readonly Dictionary<string, string> _occurrenceKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _customNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _harmonizedNames = new(StringComparer.Ordinal);

    private static string Remembered(Dictionary<string, string> made, string from, Func<string, string> make)
    {
        if (made.TryGetValue(from, out var name)) return name;
        // Names come from code, so few; a caller making them up must not grow this for good.
        if (made.Count >= 4096) made.Clear();
        return made[from] = make(from);
    }

    private string HarmonizedName(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
            if (c == '_' || (c >= 'A' && c <= 'Z')) return Remembered(_harmonizedNames, text, static t => t.Replace('_', ' ').ToLowerInvariant());
        return text;
    }

    private void IncrementEventOccurence(string key, Dictionary<string, object> map)
    {
        string pref = Remembered(_occurrenceKeys, key, static k => "event_occurence_" + k);
        int n = StoredPreferences.GetInt(pref, 0) + 1;
        map[EventParametersKeys.EVENT_OCC] = n;
        StoredPreferences.SetInt(pref, n);
    }

    /// <summary>The text with blanks for underscores, lower case, when it has either; otherwise unchanged.</summary>
    internal static string Harmonized(string text) => HarmonizeString(text) ?? text;

    /// <summary>With an underscore or a capital A-Z: blanks for underscores, then lower case; otherwise none.</summary>
    public static string HarmonizeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
            if (c == '_' || (c >= 'A' && c <= 'Z')) return text.Replace('_', ' ').ToLowerInvariant();
        return null;
    }

    private static string Text(object value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Runs the centre's gates once a frame.</summary>
    internal sealed class GatePump : Behaviour
    {
        [NonSerialized] internal AnalyticsCenter Center;

        protected override void Update() => Center?.Pump();
    }
}

/// <summary>
/// The maps of normalised events. The studio provider gives its maps back once its batch has been
/// copied out, so that the next events fill them instead of making new ones the collector must
/// move while a batch gathers. Only maps made here are taken back, each once; a map handed to any
/// other provider stays its own.
/// </summary>
internal static class EventMaps
{
    private const int MostKept = 2048, LargestKept = 256;
    private static readonly Stack<Map> _free = new();

    internal sealed class Map(int capacity) : Dictionary<string, object>(capacity)
    {
        public bool Free;
    }

    public static Dictionary<string, object> Rent(int capacity)
    {
        Map map = null;
        lock (_free)
            if (_free.Count > 0) map = _free.Pop();
        if (map == null) return new Map(capacity);
        map.Free = false;
        map.EnsureCapacity(capacity);
        return map;
    }

    /// <summary>Takes back a map made by <see cref="Rent"/> that nothing holds any more; others are left alone.</summary>
    public static void Return(Dictionary<string, object> map)
    {
        if (map is not Map made || made.Free) return;
        made.Clear();
        if (made.EnsureCapacity(0) > LargestKept) return;
        lock (_free)
        {
            if (_free.Count >= MostKept) return;
            made.Free = true;
            _free.Push(made);
        }
    }
}

/// <summary>A gate on which deliveries wait, in the order they came.</summary>
internal sealed class ProviderInitQueue
{
    private readonly Queue<(Action action, Action dropped)> _initWaitQueue = new();
    internal bool _waitingForInit;

    public ProviderInitQueue(IAnalyticsProvider provider) => Provider = provider;

    public IAnalyticsProvider Provider { get; }
    public int Count => _initWaitQueue.Count;
    public double NextPoll;
    public double ParkedSince;
    public bool SlowReported;
    public bool CapReported;

    public void Park(Action action, Action dropped) => _initWaitQueue.Enqueue((action, dropped));

    public (Action action, Action dropped) Take() => _initWaitQueue.Dequeue();
}

/// <summary>The parameter keys the centre reserves for its own entries.</summary>
public class EventParametersKeys
{
    public const string MENU = "menu";
    public const string LEVEL = "level";
    public const string MODE = "mode";
    public const string EVENT_OCC = "occurence";
    public const string DEVICE_ID = "trevik_device_id";
    public const string ID = "id";
    public const string DATE = "date";
    public const string CLIENT_TMSTP = "client_ts";

    public static readonly string[] eventReservedKeys = { MENU, LEVEL, MODE, EVENT_OCC, DEVICE_ID, ID, DATE, CLIENT_TMSTP };

    private static readonly object parameterKeys = new();

    /// <summary>Moves every key of <paramref name="reservedKeys"/> to "custom_" + key; no harmonising, nulls kept.</summary>
    public static void RenameForbiddenKeys(string eventName, Dictionary<string, object> parameters, string[] reservedKeys)
    {
        if (parameters == null || reservedKeys == null) return;
        // Most events carry none of them: no key list to copy then. Only a reserved key as long as
        // one of the map's keys can be among them, which spares most lookups.
        ulong lengths = 0;
        foreach (var key in parameters.Keys) lengths |= 1UL << Math.Min(key.Length, 63);
        bool any = false;
        foreach (var reserved in reservedKeys)
            if (reserved != null && (lengths & (1UL << Math.Min(reserved.Length, 63))) != 0 && parameters.ContainsKey(reserved)) { any = true; break; }
        if (!any) return;
        lock (parameterKeys)
        {
            foreach (var key in parameters.Keys.ToList())
            {
                if (Array.IndexOf(reservedKeys, key) < 0) continue;
                parameters["custom_" + key] = parameters[key];
                parameters.Remove(key);
            }
        }
    }
}
