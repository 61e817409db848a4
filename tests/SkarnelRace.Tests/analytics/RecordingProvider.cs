/*
 * Lets tests run the analytics centre over providers whose behaviour they set themselves. A test
 * hands its RecordingProvider instances to UseProviders, which makes the registry supply those
 * same objects, then calls StartCenter to build a container, and afterwards reads what each
 * provider recorded. The registry is filled before the centre is started, so the providers are in
 * place when it comes up. FixedTime is independent of the rest: its time moves when a test assigns
 * Now.
 */
using Engine;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Analytics;

/// <summary>A provider that records what the centre hands it; its readiness and failure are the test's.</summary>
public sealed class RecordingProvider : IAnalyticsProvider
{
    private readonly string _name;

    public RecordingProvider(string name, bool ready = true)
    {
        _name = name;
        Ready = ready;
    }

    public bool Ready;
    public bool Failed;
    public AnalyticsConfigTemplate InitTemplate;
    public int InitCount;
    public readonly List<bool> Consents = new();
    public readonly List<(string Key, float Value, Dictionary<string, object> Parameters)> Events = new();
    public readonly List<(string Key, object Value)> Properties = new();
    public readonly List<(PURCHASE_STATUS Status, string Product, Dictionary<string, object> Additional)> Transactions = new();
    /// <summary>When set, transactions complete only when the test completes this.</summary>
    public TaskCompletionSource PendingTransaction;

    public override bool IsReady => Ready;
    public override bool HasFailed => Failed;
    public override string Name => _name;

    /// <summary>
    /// Evaluated anew at each enumeration, so a sequence taken early also shows events recorded
    /// later.
    /// </summary>
    public IEnumerable<string> EventKeys => Events.Select(e => e.Key);

    public override void Init(AnalyticsConfigTemplate config)
    {
        InitTemplate = config;
        InitCount++;
    }

    public override void SetUserConsent(bool consent)
    {
        base.SetUserConsent(consent);
        Consents.Add(consent);
    }

    public override void SendEvent(string key, float value, Dictionary<string, object> parameters) => Events.Add((key, value, parameters));

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        // Marks the very dictionary that was passed in. If two providers were handed the same
        // instance, the second would find the first one's mark, so a test can tell shared
        // parameters from separate copies.
        if (additionalParameters != null) additionalParameters["seen by " + _name] = true;
        // Recorded before the task is returned, so a test can see a transaction that is still
        // pending.
        Transactions.Add((status, productId, additionalParameters));
        return PendingTransaction?.Task ?? Task.CompletedTask;
    }

    public override void SetUserProperty(string key, int value) => Properties.Add((key, value));
    public override void SetUserProperty(string key, bool value) => Properties.Add((key, value));
    public override void SetUserProperty(string key, float value) => Properties.Add((key, value));
    public override void SetUserProperty(string key, string value) => Properties.Add((key, value));
}

/// <summary>A clock standing still where the test puts it.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Containers with the analytics centre over recording providers.</summary>
public static class AnalyticsFixture
{
    /// <summary>The default template list: game play to GameAnalytics and the studio's provider.</summary>
    public static RecordingProvider[] UseProviders(params RecordingProvider[] providers)
    {
        AnalyticsProviderRegistry.Use(() => providers);
        return providers;
    }

    /// <summary>Starts a container with the centre and any services after it.</summary>
    public static AnalyticsCenter StartCenter(params Type[] before)
    {
        var go = new GameObject("ServicesManager");
        // The object stays inactive until Settings is assigned, so the manager is activated with
        // its service list already in place.
        go.SetActive(false);
        var settings = new ServicesManagerSettings();
        // The given types go into the list ahead of the centre, in the order they were passed.
        foreach (var t in before) settings.Add(t);
        settings.Add(typeof(AnalyticsCenter));
        settings.EnableLogs = false;
        go.AddComponent<ServicesManager>().Settings = settings;
        go.SetActive(true);
        return ServicesManager.Instance.GetService<AnalyticsCenter>();
    }
}
