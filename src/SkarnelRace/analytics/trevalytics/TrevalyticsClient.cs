/*
 * Turns analytics calls into stamped batches that a subclass sends. SendEvent cleans the caller's
 * keys, adds the common values and queues the event; the first one queued starts a timer, and that
 * timer or FlushBatching hands the queue to SendFinalEvents. User properties skip the queue: a
 * change goes straight to SendAllUserProperties with a full payload. The user's record, session id
 * and session clock are static, while the queue, the properties and the total play time belong to
 * the instance. Init must run before anything is sent, because it loads the stored total and
 * creates the property dictionary.
 */
using System.Buffers;
using System.Collections.Concurrent;
using Engine;
using Trevik.Cloud.Sdk.Google;
using Trevik.IDFA;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.CrashAnalytics;
using Trevik.Services.ExternalServices.Location;
using Trevik.Services.GamingCloud;
using Trevik.ServicesManager;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;
using App = Trevik.Services.GamingCloud.Application;
using EngineApplication = Engine.Application;

namespace Trevik.Services.Analytics;

/// <summary>
/// The provider side of the studio's analytics pipeline: keeps the pipeline's own keys out of
/// callers' hands, stamps every event with identity, session, play time, A/B test, conversion value
/// and versions, gathers events into batches that leave a few seconds after the first, and keeps
/// the user's common record across runs. How a batch leaves is the subclass's.
/// </summary>
public abstract class TrevalyticsClient : IAnalyticsProvider
{
    public const string COMMON_DATASTORE = "CommonTrevalyticsData";
    /// <summary>
    /// Goes before a transaction event name that comes without its full set of keys, and before a
    /// user property whose name is reserved.
    /// </summary>
    public const string CUSTOM_PREFIX = "custom_";
    public const string ConversionUpdateEvent = "conversion value update";
    public const int SessionRenewSeconds = 600;

    /// <summary>
    /// Guards the loading of the common record. C# locks are re-entrant, so code that runs during
    /// the load can read CommonData on the same thread without blocking itself.
    /// </summary>
    private static readonly object _lock = new();
    /// <summary>
    /// Set while the load is still under way, because OnServicesInit, GetLocationData and
    /// UpdateSessionData take the record from this field and the load itself calls them.
    /// </summary>
    private static CommonTrevalyticsDataStore _commonDataStore;
    /// <summary>
    /// Set only after RetrieveCommonDataStore has returned, so that readers without the lock do not
    /// meet a record whose session fields are still being filled.
    /// </summary>
    private static CommonTrevalyticsDataStore _loadedCommonData;
    /// <summary>
    /// Seconds of the current session already added to the total; UpdatePlayTime adds only what
    /// lies beyond it.
    /// </summary>
    private static double _lastTimeRecordedSpentOnCurrentSession;
    /// <summary>
    /// GameTimer reading at which the current session began; zero for the first session of a run.
    /// </summary>
    private static double _timeOfPreviousVirtualSessions;
    /// <summary>
    /// UTC second of the last focus loss, or -1 when there is none to compare with.
    /// </summary>
    private static long _lostFocusTsInSeconds = -1;
    private static string _sessionId;
    protected static bool _fetchedLocation;

    /// <summary>The wall clock of stamps and session splits; tests drive it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Puts the static state back to its starting values whenever the engine resets. A new static
    /// field that holds state of a run must be added here, or it leaks into the next one. The
    /// _underscored table can stay, as its entries depend on nothing but the key.
    /// </summary>
    static TrevalyticsClient() => EngineRuntime.AddResetHook(static () =>
    {
        lock (_lock) _commonDataStore = _loadedCommonData = null;
        _lastTimeRecordedSpentOnCurrentSession = 0;
        _timeOfPreviousVirtualSessions = 0;
        _lostFocusTsInSeconds = -1;
        _sessionId = null;
        _fetchedLocation = false;
        _selected = default;
        Clock = TimeProvider.System;
    });

    /// <summary>
    /// The stored text together with the application read from it; the two must be replaced
    /// together, since the text decides whether the application is still current.
    /// </summary>
    private static (string Text, App App) _selected;

    // The selected application, read again only when its stored record changes: every event needs it.
    private static App SelectedApplication()
    {
        var settings = ApplicationSettings.Instance;
        string slug = settings.selectedApplication;
        // No slug, no application table or no entry for the slug gives null, and each caller
        // decides what that means: stamping an event, sending a transaction and creating the
        // record throw.
        if (string.IsNullOrEmpty(slug) || settings.applications == null || !settings.applications.TryGetValue(slug, out var text)) return null;
        // Comparing references costs nothing per event. An equal text held in a new string object
        // only causes one more read.
        if (!ReferenceEquals(_selected.Text, text)) _selected = (text, settings.GetApplication(slug));
        return _selected.App;
    }

    /// <summary>
    /// Seconds over all runs, current session included. It keeps fractions in memory, though
    /// SaveDataStoreState stores whole seconds.
    /// </summary>
    protected double _totalPlayTime;
    protected double _currentSessionTime;
    /// <summary>
    /// Null until Init has read it from the cache; both SetUserProperty and the payload need it.
    /// </summary>
    protected Dictionary<string, string> _userProps;
    protected bool _isReady;
    protected List<(string Name, float Value, Dictionary<string, object> Parameters)> _eventsList = new();
    /// <summary>
    /// True from the first queued event until SendBatch takes the queue, so that one timer serves
    /// all the events that arrive in between.
    /// </summary>
    protected bool _isBatching;
    protected uint _batchInterval = 5;
    public bool debugLogEvents;
    protected AnalyticsCenter _analyticsCenter;

    // The common record loads on first need; the client only says where the user id comes from.
    protected TrevalyticsClient() => AnalyticsUserId.Source = GetUserId;

    protected abstract string DATASTORE_TOTAL_PLAYTIME { get; }
    protected abstract string DATASTORE_USER_PROP { get; }
    /// <summary>
    /// Receives a list that SendBatch has already replaced with a new one, so this class does not
    /// touch it again. The flushing flag is true when the batch leaves through FlushBatching rather
    /// than the timer.
    /// </summary>
    protected abstract void SendFinalEvents(List<(string Name, float Value, Dictionary<string, object> Parameters)> eventTuples, string batchId, bool flushing);
    protected abstract void SendAllUserProperties(Dictionary<string, object> userProp, string batchId);

    /// <summary>The common record, loaded or created on first use.</summary>
    internal static CommonTrevalyticsDataStore CommonData
    {
        get
        {
            // Every event reads it: once wholly loaded, without the lock.
            var record = Volatile.Read(ref _loadedCommonData);
            if (record != null) return record;
            lock (_lock)
            {
                // _commonDataStore is already set here when the load itself leads back to this
                // getter; using it prevents a second, endless load.
                record = _commonDataStore ?? RetrieveCommonDataStore();
                Volatile.Write(ref _loadedCommonData, record);
                return record;
            }
        }
    }

    // ---- static helpers ----

    public static string GetUserId() => CommonData?.userId;

    public static long GetCurrentUtcTimestampInSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds();

    public static long GetCurrentUtcTimestampInMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The invariant culture is needed because ':' and the calendar in a format string otherwise
    /// follow the device's culture. Fractions of a second are cut off.
    /// </summary>
    public static string GetCurrentUtcDateTime() => Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + "Z";

    internal static string NewId() => Guid.NewGuid().ToString("N");

    private static CommonTrevalyticsDataStore RetrieveCommonDataStore()
    {
        // Must come before the cache is read: the conversion may write an earlier record under
        // COMMON_DATASTORE, and without it that user would get a new id.
        TrevalyticsDataCacheConverter.ConvertOldDataCache();
        if (_commonDataStore != null) return _commonDataStore;
        var record = DataCache.GetObject<CommonTrevalyticsDataStore>(COMMON_DATASTORE);
        if (record == null)
        {
            var app = SelectedApplication()
                ?? throw new InvalidOperationException("The studio analytics need a selected application to create the user's record.");
            // nb_sessions starts at zero and UpdateSessionData below raises it to 1. A conversion
            // value of -1 means none yet, and events then carry no conversion keys.
            record = new CommonTrevalyticsDataStore
            {
                userId = NewId(),
                appSlug = app.Slug,
                installDate = GetCurrentUtcDateTime(),
                installVersion = EngineApplication.Version,
                currentSessionDate = GetCurrentUtcDateTime(),
                conversionValue = -1,
            };
        }
        // Assigned before the calls below, since OnServicesInit returns early and
        // UpdateSessionData fails while this field is null.
        _commonDataStore = record;
        SentryUserBridge.SetUserId(record.userId);
        if (ServicesManager.ServicesManager.Instance is { IsInitialized: true }) OnServicesInit();
        else ServicesManagerEvents.OnServicesInitialized += OnServicesInit;
        // Loading the record opens a session. Play time is not reset, so time the timer counted
        // before the load belongs to this session.
        UpdateSessionData(false);
        // Converted records hold empty texts for missing members. RemoveEmptyValues drops only
        // nulls, so without this step events would carry blank test names.
        if (string.IsNullOrEmpty(record.abTestName)) record.abTestName = null;
        if (string.IsNullOrEmpty(record.abGroupName)) record.abGroupName = null;
        DataCache.SetObject(COMMON_DATASTORE, record);
        return record;
    }

    private static void OnServicesInit()
    {
        var record = _commonDataStore;
        if (record == null) return;
        // Replaces the stored idfa even when no value is found; a null then leaves the key out of
        // later events and payloads.
        record.idfa = ServicesManager.ServicesManager.Instance?.GetService<IdfaManager>()?.GetIdfa();
        GetLocationData().HandleBackgroundException();
    }

    public static async Task GetLocationData()
    {
        var record = _commonDataStore;
        if (record == null) return;
        var location = ServicesManager.ServicesManager.Instance?.GetService<DeviceLocationManager>();
        if (location == null) return;
        // Fetches only when no location is at hand; a failed fetch leaves the record as it was.
        if (!location.IsDataAlreadyAvailable && !await location.FetchLocationDataForCurrentDevice()) return;
        // A part the service does not know keeps its earlier value, so a partial answer does not
        // erase what was stored.
        record.continent = location.ContinentName ?? record.continent;
        record.country = location.CountryName ?? record.country;
        record.countryCode = location.CountryCode ?? record.countryCode;
        record.region = location.Region ?? record.region;
        record.city = location.ApproxCity ?? record.city;
        if (new[] { record.continent, record.country, record.countryCode, record.region, record.city }.Any(f => !string.IsNullOrEmpty(f)))
            _fetchedLocation = true;
        DataCache.SetObject(COMMON_DATASTORE, record);
        var centre = ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();
        // The null value adds no property in SetUserPropertyBoxed, which still sends the whole
        // payload; that is how the new location reaches the pipeline.
        if (centre != null)
            _ = centre.SetUserProperty("location", null, new List<string> { ProvidersNaming.G_TREVALYTICS }).HandleBackgroundException();
    }

    // ---- start ----

    public override void Init(AnalyticsConfigTemplate config)
    {
        // Once _isReady is true, a repeated call does not register the focus handler or read the
        // cache again.
        if (_isReady) return;
        MainThreadExecutor.ExecuteOnEachApplicationFocus(OnAppFocusChanged);
        configuration = config;
        // Both values must be read before SaveDataStoreState, which writes them back; in the other
        // order the stored total and properties would be overwritten by empty ones.
        _totalPlayTime = DataCache.GetFloat(DATASTORE_TOTAL_PLAYTIME);
        _userProps = DataCache.GetDictionary<string, string>(DATASTORE_USER_PROP) ?? new Dictionary<string, string>();
        SaveDataStoreState();
        if (ServicesManager.ServicesManager.Instance is { IsInitialized: true }) OnServicesManagerInitialized();
        else ServicesManagerEvents.OnServicesInitialized += OnServicesManagerInitialized;
    }

    protected void OnServicesManagerInitialized()
    {
        _analyticsCenter = ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();
        if (_analyticsCenter == null) return;
        _analyticsCenter.SetUserProperty("init", null, new List<string> { Name }).HandleBackgroundException();
        _analyticsCenter.SendEvent(Keys.INIT_EVENT_NAME, new List<string> { Name }, 1, null);
    }

    // ---- events ----

    public override void SendEvent(string key, float value, Dictionary<string, object> parameters)
    {
        // The caller's dictionary is renamed, stamped and queued as it is, and gets its batch id
        // later, so it must not be reused or changed after the call.
        parameters ??= new Dictionary<string, object>();
        // Runs before stamping, so that the check sees only the caller's keys and not the ones
        // added next.
        string name = CheckForEventLockedKeysAndFormat(key, parameters);
        UpdateEventPayloadWithMandatoryParameters(name, parameters);
        // Comes after stamping because several stamps, such as the idfa or the test names, may be
        // null.
        RemoveEmptyValues(parameters);
        bool startTimer;
        lock (_eventsList)
        {
            _eventsList.Add((name, value, parameters));
            startTimer = !_isBatching;
        }
        if (startTimer) BatchEvents();
    }

    private static void RemoveEmptyValues(Dictionary<string, object> parameters)
    {
        // Removing while enumerating is allowed for the entry being visited.
        foreach (var (key, value) in parameters)
            if (value == null) parameters.Remove(key);
    }

    internal static void ReformatKeysWithUnderscore(Dictionary<string, object> parameters)
    {
        bool any = false;
        foreach (var key in parameters.Keys)
            if (key.Contains(' ')) { any = true; break; }
        if (!any) return;
        int count = parameters.Count;
        // Keys are copied first because the loop adds entries, which would break an enumeration. A
        // rented array may be longer than asked for, hence the use of count throughout.
        var keys = ArrayPool<string>.Shared.Rent(count);
        try
        {
            parameters.Keys.CopyTo(keys, 0);
            for (int i = 0; i < count; i++)
            {
                string key = keys[i];
                if (!key.Contains(' ')) continue;
                string underscored = Underscored(key);
                // When both spellings are present the underscored one wins: {"client ts": 1,
                // "client_ts": 2} becomes {"client_ts": 2}, while "client ts" alone is simply
                // renamed.
                if (parameters.TryGetValue(underscored, out var existing))
                    Log.Warning(string.Format("ReformatKeysWithUnderscore: {0} already exists with value {1}, {2} with {3} value will be removed", underscored, existing, key, parameters[key]));
                else
                    parameters[underscored] = parameters[key];
                parameters.Remove(key);
            }
        }
        finally
        {
            // Clears the used part so that the shared pool does not keep the key strings alive.
            Array.Clear(keys, 0, count);
            ArrayPool<string>.Shared.Return(keys);
        }
    }

    // The centre's names carry blanks ("client ts"), so nearly every event asks for the same few.
    private static readonly ConcurrentDictionary<string, string> _underscored = new(StringComparer.Ordinal);

    private static string Underscored(string key)
    {
        if (_underscored.TryGetValue(key, out var done)) return done;
        done = key.Replace(' ', '_');
        // Names made up at run time must not grow the table for good.
        if (_underscored.Count >= 4096) _underscored.Clear();
        _underscored[key] = done;
        return done;
    }

    /// <summary>
    /// Expects keys in any spelling and returns the name to send. A transaction name with all the
    /// transaction keys passes unchanged; if one is missing, the name gets the custom_ prefix and
    /// the transaction keys that are there are passed on for renaming. Other names keep their form,
    /// and their transaction keys go to renaming only if the set is incomplete.
    /// </summary>
    internal static string CheckForEventLockedKeysAndFormat(string name, Dictionary<string, object> parameters)
    {
        ReformatKeysWithUnderscore(parameters);
        EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.eventReservedKeys);
        bool complete = true;
        foreach (var reserved in Keys.transacReservedKeys)
            if (!parameters.ContainsKey(reserved)) { complete = false; break; }
        if (Array.IndexOf(Keys.transacPossibleNames, name) >= 0)
        {
            if (!complete)
            {
                name = CUSTOM_PREFIX + name;
                EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.transacReservedKeys);
            }
        }
        else if (!complete)
        {
            EventParametersKeys.RenameForbiddenKeys(name, parameters, Keys.transacReservedKeys);
        }
        return name;
    }

    private void UpdateEventPayloadWithMandatoryParameters(string name, Dictionary<string, object> parameters)
    {
        var record = CommonData;
        // Done before the test names are stamped, so the event that announces a test already
        // carries it.
        SetupNameAndGroupAbTest(name, record);
        parameters[Keys.AB_TEST_NAME] = record.abTestName;
        parameters[Keys.AB_GROUP_NAME] = record.abGroupName;
        // Assignment, not add: a caller's own copy of a stamped key must not lose the event.
        if (!UpdatingConversionValue(name, parameters, record) && record.conversionValue != -1)
        {
            parameters[Keys.CONV_VALUE_VERSION] = record.conversionValueVersion;
            parameters[Keys.CONVERSION_VALUE] = _conversionBox.Of(record.conversionValue);
        }
        // Brings both times up to date before they are stamped below, where the casts cut them to
        // whole seconds: 59.9 is sent as 59.
        UpdatePlayTime();
        var app = SelectedApplication()
            ?? throw new InvalidOperationException("The studio analytics need a selected application to stamp an event.");
        parameters[Keys.PLATFORM] = "android";
        parameters[Keys.APP_SLUG] = record.appSlug;
        parameters[Keys.USER_ID] = record.userId;
        parameters[Keys.IDFA] = record.idfa;
        parameters[Keys.DEVICE_ID] = DeviceIdentifierManager.GetDeviceIdentifier();
        parameters[Keys.SESSION_ID] = _sessionId;
        parameters[Keys.SESSION_NB] = _sessionNumberBox.Of(record.nb_sessions);
        parameters[Keys.SESSION_PLAY_TIME] = _sessionTimeBox.Of((int)_currentSessionTime);
        parameters[Keys.TOTAL_PLAY_TIME] = _totalTimeBox.Of((int)_totalPlayTime);
        parameters[Keys.APP_VERSION] = EngineApplication.Version;
        parameters[Keys.APP_BUILD] = _buildBox.Of(app.BuildNumber);
        parameters[Keys.ANALYTICS_VERSION] = AnalyticsCenterVersion.Version;
        parameters[Keys.TREVALYTICS_VERSION] = TrevalyticsProviderVersion.Version;
        parameters[Keys.PUBSUB_VERSION] = GcpPubsubSdkVersion.Version;
    }

    // The stamped numbers change seldom from one event to the next: their boxes are shared while they stay.
    private BoxedInt _sessionNumberBox, _sessionTimeBox, _totalTimeBox, _buildBox, _conversionBox;

    /// <summary>
    /// A mutable struct: its fields must not be made readonly, as Of would then work on a copy and
    /// box the number on each call.
    /// </summary>
    private struct BoxedInt
    {
        private object _box;

        public object Of(int value)
        {
            var box = _box;
            if (box is int held && held == value) return box;
            return _box = value;
        }
    }

    private static void SetupNameAndGroupAbTest(string name, CommonTrevalyticsDataStore record)
    {
        if (!name.StartsWith("ab ", StringComparison.Ordinal)) return;
        // "ab shop red" gives test "shop" and group "red". Any other number of parts, as in "ab
        // shop", leaves the record unchanged.
        var parts = name.Split(' ');
        if (parts.Length != 3) return;
        record.abTestName = parts[1];
        record.abGroupName = parts[2];
    }

    private static bool UpdatingConversionValue(string name, Dictionary<string, object> parameters, CommonTrevalyticsDataStore record)
    {
        if (name != ConversionUpdateEvent) return false;
        // Without a conversion value the stored one stays, whereas the version is required. The
        // new values live in the record and are stamped on later events too.
        if (parameters.TryGetValue(Keys.CONVERSION_VALUE, out var value))
            record.conversionValue = value is int i ? i : throw new InvalidCastException("\"conversion_value\" of a conversion value update must be an int.");
        if (parameters.TryGetValue("version", out var version))
            record.conversionValueVersion = version is string text ? text : throw new InvalidCastException("\"version\" of a conversion value update must be a text.");
        else
            throw new KeyNotFoundException("A conversion value update carries no \"version\".");
        return true;
    }

    // ---- batching ----

    private void BatchEvents()
    {
        // With the default interval, an event at 0 s starts the timer, those at 2 s and 4 s join
        // it, and all three leave at 5 s; an event at 6 s starts the next timer.
        _isBatching = true;
        Sequence.Create()
            .AddRealTimeDelay(_batchInterval)
            .AddAction(() =>
            {
                lock (_eventsList)
                    if (_eventsList.Count > 0) SendBatch(false);
            })
            .Run();
    }

    private void SendBatch(bool isFlushing)
    {
        List<(string Name, float Value, Dictionary<string, object> Parameters)> copy;
        lock (_eventsList)
        {
            copy = _eventsList;
            // Swapping the list lets events that arrive during sending go to the next batch; the
            // size of the last batch serves as the starting capacity.
            _eventsList = new(copy.Count);
            _isBatching = false;
        }
        if (copy.Count > 0)
        {
            string batchId = NewId();
            foreach (var e in copy) e.Parameters[Keys.BATCH_ID] = batchId;
            SendFinalEvents(copy, batchId, isFlushing);
        }
        if (isFlushing)
        {
            // The user properties get an id of their own, separate from that of the events.
            string b = NewId();
            SendAllUserProperties(GenerateUserPropPayload(b), b);
        }
        SaveDataStoreState();
    }

    public virtual void FlushBatching()
    {
        // With nothing waiting, only the state is saved; no user properties are sent either.
        if (!_isBatching)
        {
            SaveDataStoreState();
            return;
        }
        lock (_eventsList)
        {
            if (debugLogEvents) Log.Info(Name + " - FlushBatching: sending " + _eventsList.Count + " events");
            SendBatch(true);
        }
    }

    // ---- user properties ----

    public override void SetUserProperty(string name, int value) => SetUserPropertyBoxed(name, value);
    public override void SetUserProperty(string name, float value) => SetUserPropertyBoxed(name, value);
    public override void SetUserProperty(string name, string value) => SetUserPropertyBoxed(name, value);
    public override void SetUserProperty(string name, bool value) => SetUserPropertyBoxed(name, value);

    private void SetUserPropertyBoxed(string name, object value)
    {
        // A null value or an empty name changes nothing, but the payload is still sent. The text
        // form is culture-free, so 1.5 stays "1.5" on every device.
        if (value != null && !string.IsNullOrEmpty(name))
            _userProps[RenameUserPropForbiddenKey(name)] = value.ToStringInvariantCulture();
        string b = NewId();
        SendAllUserProperties(GenerateUserPropPayload(b), b);
    }

    private static string RenameUserPropForbiddenKey(string name)
    {
        if (!Keys.userPropReservedKeys.Contains(name)) return name;
        Log.Warning("The key '" + name + "' can't be used for an user property, it will be renamed '" + CUSTOM_PREFIX + name + "'.");
        return CUSTOM_PREFIX + name;
    }

    internal Dictionary<string, object> GenerateUserPropPayload(string batchId)
    {
        var record = CommonData;
        // Needed first, as the payload reads _totalPlayTime directly.
        UpdatePlayTime();
        var device = Platform.PlatformServices.Device;
        var payload = new Dictionary<string, object>
        {
            [Keys.USER_ID] = record.userId,
            [Keys.APP_SLUG] = record.appSlug,
            [Keys.PLATFORM] = "android",
            [Keys.IDFA] = record.idfa,
            [Keys.COUNTRY] = record.country,
            [Keys.COUNTRY_CODE] = record.countryCode,
            [Keys.CONTINENT] = record.continent,
            [Keys.REGION] = record.region,
            [Keys.CITY] = record.city,
            [Keys.GENDER] = record.gender,
            [Keys.NB_SESSIONS] = record.nb_sessions,
            [Keys.TOTAL_PLAY_TIME] = (int)_totalPlayTime,
            [Keys.LAST_SESSION_DATE] = record.currentSessionDate,
            [Keys.INSTALL_DATE] = record.installDate,
            [Keys.APP_VERSION] = EngineApplication.Version,
            [Keys.INSTALL_VERSION] = record.installVersion,
            [Keys.CLIENT_TS] = GetCurrentUtcTimestampInMs(),
            [Keys.DEVICE_MODEL] = device?.Model ?? "Desktop",
            [Keys.BATCH_ID] = batchId,
            [Keys.OS_VERSION] = device?.OperatingSystem ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            [Keys.ANALYTICS_VERSION] = AnalyticsCenterVersion.Version,
            [Keys.TREVALYTICS_VERSION] = TrevalyticsProviderVersion.Version,
            [Keys.PUBSUB_VERSION] = GcpPubsubSdkVersion.Version,
        };
        // A property kept from old data may share a payload key: the later value wins instead of throwing.
        foreach (var (key, value) in _userProps) payload[key] = value;
        RemoveEmptyValues(payload);
        return payload;
    }

    // ---- transactions ----

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        // Writes into the caller's dictionary when there is one, replacing entries under the same
        // keys.
        var p = additionalParameters ?? new Dictionary<string, object>();
        p[Keys.PROD_ID] = productId;
        p[Keys.CURR_CODE] = currencyCode;
        p[Keys.QTY] = quantity;
        // Amounts are sent in hundredths of the currency unit: a price of 2.5 with quantity 3
        // gives a unit price of 250 and a revenue of 750.
        p[Keys.U_PRICE] = unitPrice * 100;
        p[Keys.FUNNEL_ID] = purchaseFunnelId;
        p[Keys.TRANSAC_OTHER_INFOS] = otherInfos;
        p[Keys.IAP_REVENUE] = unitPrice * 100 * quantity;
        p[Keys.APP_BUILD] = SelectedApplication()?.BuildNumber
            ?? throw new InvalidOperationException("The studio analytics need a selected application to send a transaction.");
        string name = status.ToString().ToLowerInvariant() + " " + Keys.TRANSAC_EVENT_NAME;
        // Goes through the centre, addressed to this provider by name. If there is no centre yet,
        // the event is not sent but the user properties below still are.
        Centre?.SendEvent(name, new List<string> { Name }, 0, p);
        string b = NewId();
        SendAllUserProperties(GenerateUserPropPayload(b), b);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Looked up again on each use until found, so calls made before the services are up may get
    /// null.
    /// </summary>
    private AnalyticsCenter Centre => _analyticsCenter ??= ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    // ---- play time, sessions, focus ----

    private void UpdatePlayTime()
    {
        double t = GameTimer.GetTime();
        // Example: with the session begun at 40 and 50 s already recorded, a timer reading of 100
        // gives a session of 60 s and adds 10 s to the total. Calling it twice in a row therefore
        // counts nothing double.
        _currentSessionTime = t - _timeOfPreviousVirtualSessions;
        _totalPlayTime += _currentSessionTime - _lastTimeRecordedSpentOnCurrentSession;
        _lastTimeRecordedSpentOnCurrentSession = _currentSessionTime;
    }

    private static void ResetPlayTime()
    {
        // Time since the last UpdatePlayTime is not added to the total. After a long absence that
        // is the time in background, since the flush on focus loss has counted the play before it.
        _timeOfPreviousVirtualSessions = GameTimer.GetTime();
        _lastTimeRecordedSpentOnCurrentSession = 0;
    }

    private static void UpdateSessionData(bool forceRenew)
    {
        // Reads the field rather than CommonData because the load calls this method; the record
        // must already be set.
        var record = _commonDataStore;
        record.nb_sessions++;
        // The old start date must be moved before the next line overwrites it.
        record.lastSessionDate = record.currentSessionDate;
        record.currentSessionDate = GetCurrentUtcDateTime();
        _sessionId = NewId();
        if (forceRenew) ResetPlayTime();
    }

    private void OnAppFocusChanged(bool focusIsOn)
    {
        if (!focusIsOn)
        {
            // Sent ahead of the flush so that it can leave with the batch before the application
            // is suspended.
            Centre?.SendGamePlayEvent("lose_focus", 1, null);
            _lostFocusTsInSeconds = GetCurrentUtcTimestampInSeconds();
            FlushBatching();
            return;
        }
        if (_lostFocusTsInSeconds == -1) return;
        // The bound is inclusive: focus lost at second 1000 and regained at 1600 starts a new
        // session, at 1599 the old one goes on.
        if (GetCurrentUtcTimestampInSeconds() - _lostFocusTsInSeconds >= SessionRenewSeconds)
        {
            if (debugLogEvents) Log.Info("Updating the Trevalytics session_id because the app was on background for more than 10 min.");
            // The session is renewed before the init and gain_focus events, so that both carry the
            // new session id.
            UpdateSessionData(true);
            Centre?.SendEvent(Keys.INIT_EVENT_NAME, new List<string> { Name }, 1, null);
            _lostFocusTsInSeconds = -1;
        }
        Centre?.SendGamePlayEvent("gain_focus", 1, null);
    }

    public int GetTotalPlayTime()
    {
        UpdatePlayTime();
        return (int)_totalPlayTime;
    }

    public int GetSessionPlayTime()
    {
        UpdatePlayTime();
        return (int)_currentSessionTime;
    }

    protected void SaveDataStoreState()
    {
        UpdatePlayTime();
        // Only the stored copy is rounded down: 125.8 is saved as 125, while the field keeps its
        // fraction for this run.
        DataCache.SetFloat(DATASTORE_TOTAL_PLAYTIME, (float)Math.Floor(_totalPlayTime));
        DataCache.SetDictionary(DATASTORE_USER_PROP, _userProps);
        DataCache.SetObject(COMMON_DATASTORE, CommonData);
    }

    /// <summary>
    /// Null until the common record has loaded, as UpdateSessionData assigns it.
    /// </summary>
    internal static string SessionId => _sessionId;
}
