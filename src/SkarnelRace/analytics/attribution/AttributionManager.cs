#pragma warning disable CS0618 // the conversion value lives in the data cache's envelope layer
using System.Globalization;
using Engine;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.ServicesManager;
using Trevik.Attribution.ConversionValue;
using Trevik.Tools.Extensions;

namespace Trevik.Attribution;

/// <summary>The platform's conversion value, where it has one.</summary>
public interface INativeAttribution
{
    bool IsAffected { get; }
    void Init();
    /// <summary>The value the platform now holds.</summary>
    int SetConversionValue(int value);
}

/// <summary>The desktop's answer: there is a conversion value, and it never takes one.</summary>
public sealed class EditorAttribution : INativeAttribution
{
    public bool IsAffected => true;
    public void Init() { }
    public int SetConversionValue(int value) => -1;
}

/// <summary>
/// The conversion value reported to the store's attribution: it only rises, is stored, and is mirrored
/// to the analytics providers as user properties and an update event.
/// </summary>
public class AttributionManager : IService
{
    public const string conversionValueCacheKey = "CONVERSION_VALUE_LAST_VALUE";
    public const string formulaNaming = "decision tree";

    /// <summary>The bridge <see cref="Init"/> makes; tests put one that takes values.</summary>
    internal static Func<INativeAttribution> BridgeFactory = static () => new EditorAttribution();

    static AttributionManager() => EngineRuntime.AddResetHook(static () => BridgeFactory = static () => new EditorAttribution());

    private int _conversionValue;
    private INativeAttribution _nativeAttribution;
    internal ConversionValueController _conversionValueController;

    private static AnalyticsCenter Center => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public virtual ServiceStatus Init()
    {
        _nativeAttribution = BridgeFactory();
        try
        {
            if (_nativeAttribution.IsAffected)
            {
                _conversionValue = DataCache.GetValue(conversionValueCacheKey, -1).AsInt;
                _nativeAttribution.Init();
            }
        }
        catch (Exception ex)
        {
            Log.Error("[Attribution] " + ex);
        }
        return ServiceStatus.SUCCESS;
    }

    public virtual void Reset() => DataCache.RemoveOne(conversionValueCacheKey);

    public int GetConversionValue() => _conversionValue;

    /// <summary>Makes a controller that drives the value from the remote formula (none is made by default).</summary>
    public ConversionValueController CreateController()
    {
        // A replaced controller would go on counting the same ads into the same stored counters.
        _conversionValueController?.StopListening();
        return _conversionValueController = new ConversionValueController(this);
    }

    public void DirectSetConversionValue(int value)
    {
        if (_nativeAttribution == null || !_nativeAttribution.IsAffected || _conversionValue >= value) return;
        int accepted = _nativeAttribution.SetConversionValue(value);
        if (accepted == _conversionValue) return;
        _conversionValue = accepted;
        if (accepted != value) Log.Warning(string.Format(CultureInfo.InvariantCulture, "ConversionValue: \"{0}\" was trying to be sent to Apple.", value));
        DataCache.CacheValue(conversionValueCacheKey, _conversionValue, -1, TIME_UNIT.Milliseconds, false);
        var center = Center;
        if (center == null) return;
        center.SetUserProperty("conversion value", _conversionValue, center.GetGamePlayProviders()).HandleBackgroundException();
        center.SetUserProperty("conv value version", formulaNaming, center.GetGamePlayProviders()).HandleBackgroundException();
    }

    public void SetConversionValue(int value)
    {
        DirectSetConversionValue(value);
        var version = _conversionValueController?.Version;
        Center?.SendGamePlayEvent("conversion value update", 1f, new Dictionary<string, object>
        {
            ["conversion value"] = _conversionValue,
            ["formula"] = formulaNaming,
            ["version"] = string.IsNullOrEmpty(version) ? "N/D" : version,
        });
    }
}
