/*
 * Defines what the analytics centre and its back ends share: purchase states, settings templates
 * and the provider base class. A provider must supply readiness, name, start and the two send
 * methods; consent and user properties are optional, as their base versions do nothing. A separate
 * helper renames parameters that clash with reserved keys.
 */
using Engine;

namespace Trevik.Services.ExternalServices.Analytics;

public enum PURCHASE_STATUS
{
    START = 0,
    CANCELLED = 1,
    FAILED = 2,
    SUCCEED = 3,
    IMPRESSION = 4,
}

/// <summary>A provider's settings, matched to the provider by name.</summary>
public class AnalyticsConfigTemplate : ScriptableAsset
{
    public string name;
    public string linkToMenu;
    public bool useForGamePlay;
    public bool useForUA;

    /// <summary>
    /// Hides the inherited Name, so code holding this type reads the serialized field instead.
    /// </summary>
    public new string Name => name;
    public bool UseForGamePlay => useForGamePlay;
    public bool UseForUA => useForUA;
}

/// <summary>What the analytics centre asks of every analytics back end.</summary>
public abstract class IAnalyticsProvider
{
    public AnalyticsConfigTemplate configuration;
    public List<Action> initCallBacks = new();

    public abstract bool IsReady { get; }
    public abstract string Name { get; }
    public abstract void Init(AnalyticsConfigTemplate config);
    public abstract void SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity, double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos);
    public abstract void SendEvent(string key, float value, Dictionary<string, object> parameters);
    /// <summary>
    /// Does nothing here, so a back end with its own collection switch has to override it.
    /// </summary>
    public virtual void SetUserConsent(bool consent) { }
    public virtual void SetUserProperty(string name, int value) { }
    public virtual void SetUserProperty(string name, float value) { }
    public virtual void SetUserProperty(string name, string value) { }
    public virtual void SetUserProperty(string name, bool value) { }
    public virtual void SaveUserProperties() { }
    public virtual void WarningAboutNullConfig() => Log.Warning("No AnalyticsConfigTemplate attached to the " + Name + " provider.");
}

public static class AnalyticsCenterVersion
{
    public const string Version = "2.3.3";
}

public static class EventParametersKeys
{
    /// <summary>Moves every entry whose key is reserved to "custom_" + key.</summary>
    public static void RenameForbiddenKeys(string eventName, Dictionary<string, object> parameters, string[] reservedKeys)
    {
        // Walks the reserved keys and not the map, which may therefore change inside the loop.
        // With "time" reserved, an entry "time" = 3 becomes "custom_time" = 3.
        foreach (var key in reservedKeys)
        {
            if (!parameters.Remove(key, out var value)) continue;
            parameters["custom_" + key] = value;
        }
    }
}
