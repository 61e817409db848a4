/*
 * Models an app-analytics SDK and a game-analytics SDK as interfaces with in-memory
 * implementations. Each recording class checks its consent switch, stores the event, then passes a
 * line of text to the virtual Note, which is empty in the base and writes to the engine log in the
 * desktop subclass. Both switches start on. Events are recorded whether or not the dependency
 * check or Initialize has run. PlatformServices.UseDesktop builds new desktop instances, so what
 * the old ones recorded does not carry over.
 */
using System.Globalization;

namespace Platform.Sdk;

/// <summary>A parameter of an app-analytics event: a text, a whole number or a real number.</summary>
public sealed record AnalyticsParameter(string Name, object Value)
{
    /// <summary>
    /// The cast to object selects the primary constructor; without it the call would resolve to
    /// this same constructor and not compile. The overloads also fix the stored type, so an int
    /// argument is widened and held as a long.
    /// </summary>
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }

    /// <summary>
    /// Invariant culture keeps the text independent of the machine's settings: 1.5 under the name
    /// price gives price=1.5, not price=1,5. A null value leaves nothing after the equals sign.
    /// </summary>
    public override string ToString()
        => Name + "=" + (Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : Value?.ToString());
}

/// <summary>
/// Record equality compares Parameters by reference, so two records with the same contents in
/// separate arrays are not equal.
/// </summary>
public sealed record AnalyticsEventRecord(string Name, IReadOnlyList<AnalyticsParameter> Parameters);

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

/// <summary>The app-analytics SDK's application handle.</summary>
public sealed record AnalyticsApp(string Name);

/// <summary>The app-analytics SDK.</summary>
public interface IAppAnalyticsSdk
{
    /// <summary>Checks the SDK can run; completes on the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The application, once the dependencies are available; none before.</summary>
    AnalyticsApp DefaultApp { get; }
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
    /// <summary>Consent: while off, events are dropped.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);
}

/// <summary>The SDK's predefined event and parameter names.</summary>
public static class AppAnalyticsNames
{
    public const string EventPurchase = "purchase";
    public const string ParameterPrice = "price";
    public const string ParameterCurrency = "currency";
    public const string ParameterQuantity = "quantity";
    public const string ParameterItemId = "item_id";
    public const string ParameterTransactionId = "transaction_id";
}

public class RecordingAppAnalyticsSdk : IAppAnalyticsSdk
{
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    /// <summary>When set, the check completes only when the test completes this source.</summary>
    public TaskCompletionSource<DependencyStatus> PendingCheck { get; set; }
    /// <summary>
    /// Stays null until a check ends in Available; a later check with another answer does not clear
    /// it.
    /// </summary>
    public AnalyticsApp DefaultApp { get; private set; }
    public bool CollectionEnabled { get; private set; } = true;
    public string UserId { get; private set; }
    public IReadOnlyDictionary<string, string> UserProperties => _properties;
    public RecordList<AnalyticsEventRecord> Events { get; } = new();
    /// <summary>
    /// Counts the events refused while collection was off; their contents are not kept.
    /// </summary>
    public int DroppedEvents { get; private set; }

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Without a PendingCheck nothing is awaited, so the returned task is already complete.
        // With one, Status is ignored and the source's result is used.
        var status = PendingCheck != null ? await PendingCheck.Task : Status;
        // Only the first successful check creates the handle, so repeated checks leave callers
        // with the same instance.
        if (status == DependencyStatus.Available) DefaultApp ??= new AnalyticsApp("[DEFAULT]");
        Note("dependencies " + status);
        return status;
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // Checked before consent, so a null or empty name throws even while collection is off.
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!CollectionEnabled) { DroppedEvents++; return; }
        // The array is null when a caller passes null outright. ToArray copies it, so later
        // changes to the caller's array do not alter the record.
        var record = new AnalyticsEventRecord(name, (parameters ?? Array.Empty<AnalyticsParameter>()).ToArray());
        Events.Add(record);
        Note($"event {name} [{string.Join(", ", record.Parameters)}]");
    }

    public void SetUserProperty(string name, string value)
    {
        // The last value for a name wins, and names are case-sensitive. Unlike events, properties
        // are stored while collection is off. A null name throws from the dictionary.
        _properties[name] = value;
        Note($"user property {name}={value}");
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        // The id itself stays out of the text, so an override that logs the line does not reveal
        // it.
        Note("user id set");
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Note("collection " + (enabled ? "on" : "off"));
    }

    /// <summary>
    /// Called after the state has changed, so an override reads the new values. A dropped event
    /// does not reach it.
    /// </summary>
    protected virtual void Note(string line) { }
}

public sealed class DesktopAppAnalyticsSdk : RecordingAppAnalyticsSdk
{
    public DesktopAppAnalyticsSdk() => Events.Capacity = 200;

    protected override void Note(string line) => Engine.Log.Info("[AppAnalytics] " + line);
}

public sealed record DesignEventRecord(string EventName, float Value);

public sealed record BusinessEventRecord(string Currency, int Amount, string ItemType, string ItemId, string CartType, string Receipt, string Signature);

/// <summary>The game-analytics SDK.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    bool IsInitialized { get; }
    void NewDesignEvent(string eventName, float value);
    void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature);
    /// <summary>Consent: while off, events are dropped.</summary>
    void SetEnabledEventSubmission(bool enabled);
}

/// <summary>The SDK's main scene component.</summary>
public sealed class GameAnalyticsComponent : Engine.Behaviour { }

/// <summary>The SDK's special-events scene component.</summary>
public sealed class GameAnalyticsSpecialEvents : Engine.Behaviour { }

public class RecordingGameAnalyticsSdk : IGameAnalyticsSdk
{
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Repeated calls to Initialize are accepted and counted here, which lets a test check that it
    /// ran once.
    /// </summary>
    public int InitializeCount { get; private set; }
    public bool SubmissionEnabled { get; private set; } = true;
    public RecordList<DesignEventRecord> DesignEvents { get; } = new();
    public RecordList<BusinessEventRecord> BusinessEvents { get; } = new();

    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
        Note("initialised");
    }

    public void NewDesignEvent(string eventName, float value)
    {
        // A design event refused here leaves no trace, unlike in the app-analytics class, which
        // counts its drops.
        if (!SubmissionEnabled) return;
        DesignEvents.Add(new DesignEventRecord(eventName, value));
        Note($"design {eventName} {value.ToString(CultureInfo.InvariantCulture)}");
    }

    public void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
    {
        if (!SubmissionEnabled) return;
        // The record keeps the receipt and signature in full; only the text built below masks the
        // one and omits the other.
        BusinessEvents.Add(new BusinessEventRecord(currency, amount, itemType, itemId, cartType, receipt, signature));
        // Receipts and signatures prove purchases; keep them out of the log.
        Note($"business {currency} {amount} {itemType} {itemId} cart '{cartType}' receipt {(receipt == null ? "none" : Secrets.Mask(receipt))}");
    }

    public void SetEnabledEventSubmission(bool enabled)
    {
        SubmissionEnabled = enabled;
        Note("submission " + (enabled ? "on" : "off"));
    }

    protected virtual void Note(string line) { }
}

public sealed class DesktopGameAnalyticsSdk : RecordingGameAnalyticsSdk
{
    public DesktopGameAnalyticsSdk()
    {
        DesignEvents.Capacity = 200;
        BusinessEvents.Capacity = 200;
    }

    protected override void Note(string line) => Engine.Log.Info("[GameAnalytics] " + line);
}
