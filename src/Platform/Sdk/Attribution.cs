/*
 * Models an attribution SDK: its configuration, events built from a token, ad revenue records and
 * an in-memory implementation. A caller typically passes a config to Start, adds session
 * parameters, then fills an AttributionEvent and hands it to TrackEvent. The recording class
 * stores what it accepts and describes it through Note, which the desktop subclass writes to the
 * engine log. Session parameters live in their own lists and are not merged into tracked events.
 * Tracking does not consult IsEnabled, so calls made before Start are recorded too.
 */
using System.Globalization;

namespace Platform.Sdk;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>
/// Carries settings without acting on them. RecordingAttributionSdk stores the object and reads
/// Environment and AppToken for its log line.
/// </summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool suppressLog = false)
    {
        AppToken = appToken;
        Environment = environment;
        SuppressLog = suppressLog;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool SuppressLog { get; }
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBuffering { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
}

/// <summary>An event made from a token, with its parameters in the order they were added.</summary>
public sealed class AttributionEvent
{
    /// <summary>
    /// A list, not a dictionary, so a key added twice appears twice. Session parameters follow
    /// another rule and replace the earlier value.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _callback = new();
    private readonly List<KeyValuePair<string, string>> _partner = new();

    public AttributionEvent(string token) => Token = token;

    public string Token { get; }
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callback;
    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => _partner;
    /// <summary>
    /// Null means no revenue was set. An amount of 0 counts as set and is still printed by
    /// ToString.
    /// </summary>
    public double? Revenue { get; private set; }
    public string Currency { get; private set; }
    public string TransactionId { get; set; }

    public void AddCallbackParameter(string key, string value) => _callback.Add(new(key, value));
    public void AddPartnerParameter(string key, string value) => _partner.Add(new(key, value));

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    /// <summary>
    /// Parts that were not set are left out. Token abc with callback parameter a=1 and revenue 0.99
    /// in USD gives: event abc callback {a=1} revenue 0.99 USD.
    /// </summary>
    public override string ToString()
    {
        var s = $"event {Token}";
        if (_callback.Count > 0) s += " callback {" + string.Join(", ", _callback.Select(p => p.Key + "=" + p.Value)) + "}";
        if (_partner.Count > 0) s += " partner {" + string.Join(", ", _partner.Select(p => p.Key + "=" + p.Value)) + "}";
        // The R format writes digits that parse back to the same double, and invariant culture
        // keeps the point as decimal separator.
        if (Revenue.HasValue) s += " revenue " + Revenue.Value.ToString("R", CultureInfo.InvariantCulture) + " " + Currency;
        if (TransactionId != null) s += " transaction " + TransactionId;
        return s;
    }
}

public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement);

/// <summary>The attribution SDK.</summary>
public interface IAttributionSdk
{
    void Start(AttributionConfig config);
    bool IsEnabled { get; }
    void AddSessionCallbackParameter(string key, string value);
    void AddSessionPartnerParameter(string key, string value);
    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AdRevenueRecord revenue);
    /// <summary>The conversion value reported to the store's attribution; false when the platform has none.</summary>
    bool UpdateConversionValue(int value);
}

/// <summary>The scene component the SDK lives on.</summary>
public sealed class AttributionSdkComponent : Engine.Behaviour { }

/// <summary>Records what it receives (the fake); <see cref="IsEnabled"/> follows the start unless set.</summary>
public class RecordingAttributionSdk : IAttributionSdk
{
    private readonly List<KeyValuePair<string, string>> _sessionCallback = new();
    private readonly List<KeyValuePair<string, string>> _sessionPartner = new();
    /// <summary>
    /// Null until IsEnabled is assigned, which is how the getter tells an explicit false from no
    /// choice at all.
    /// </summary>
    private bool? _enabled;

    public AttributionConfig Config { get; private set; }
    public int StartCount { get; private set; }
    /// <summary>
    /// The comparison binds tighter than ??, so without an assigned value the result is whether
    /// Config is set. An assigned value holds whatever Start does, and the setter cannot put null
    /// back.
    /// </summary>
    public bool IsEnabled { get => _enabled ?? Config != null; set => _enabled = value; }
    public IReadOnlyList<KeyValuePair<string, string>> SessionCallbackParameters => _sessionCallback;
    public IReadOnlyList<KeyValuePair<string, string>> SessionPartnerParameters => _sessionPartner;
    public RecordList<AttributionEvent> Events { get; } = new();
    public RecordList<AdRevenueRecord> AdRevenues { get; } = new();
    public RecordList<int> ConversionValues { get; } = new();
    /// <summary>Whether conversion values are taken (they are not on Android).</summary>
    public bool SupportsConversionValue { get; set; }

    public void Start(AttributionConfig config)
    {
        // Throws before anything changes, so a null config neither replaces the current one nor
        // raises StartCount.
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        StartCount++;
        Note($"start {config.Environment} app token {Secrets.Mask(config.AppToken)}");
    }

    public void AddSessionCallbackParameter(string key, string value)
    {
        // Removing first keeps each key once and moves it to the end: a=1, b=2 followed by a=3
        // leaves b=2, a=3.
        _sessionCallback.RemoveAll(p => p.Key == key);
        _sessionCallback.Add(new(key, value));
        Note($"session callback parameter {key}={value}");
    }

    public void AddSessionPartnerParameter(string key, string value)
    {
        // Same replace-and-append rule as for callback parameters, on a separate list, so one key
        // can be in both.
        _sessionPartner.RemoveAll(p => p.Key == key);
        _sessionPartner.Add(new(key, value));
        Note($"session partner parameter {key}={value}");
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        // Stores the reference, not a copy: parameters added to the event afterwards show up in
        // Events, while the line given to Note keeps the text of this moment.
        Events.Add(attributionEvent);
        Note(attributionEvent.ToString());
    }

    public void TrackAdRevenue(AdRevenueRecord revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        AdRevenues.Add(revenue);
        Note($"ad revenue {revenue.Source} {revenue.Revenue.ToString("R", CultureInfo.InvariantCulture)} {revenue.Currency} {revenue.Network} {revenue.AdUnit} {revenue.Placement}");
    }

    public bool UpdateConversionValue(int value)
    {
        // SupportsConversionValue is false unless set, and the desktop subclass leaves it so; the
        // value is then neither stored nor noted.
        if (!SupportsConversionValue) return false;
        ConversionValues.Add(value);
        Note($"conversion value {value}");
        return true;
    }

    protected virtual void Note(string line) { }
}

public sealed class DesktopAttributionSdk : RecordingAttributionSdk
{
    public DesktopAttributionSdk()
    {
        Events.Capacity = 200;
        AdRevenues.Capacity = 200;
        ConversionValues.Capacity = 200;
    }

    protected override void Note(string line) => Engine.Log.Info("[Attribution] " + line);
}
