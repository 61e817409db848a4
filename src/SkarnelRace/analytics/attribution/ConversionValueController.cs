/*
 * Turns ad views and purchases into a conversion value. The constructor fixes the time of first
 * use, reads the formula and, while the tracked window is open, restores the stored counters,
 * subscribes to the ad events and schedules a first update. Each handler then changes one counter
 * or flag, stores it and calls UpdateConversionValue, which walks the formula's tree and hands the
 * result to the AttributionManager, where only a higher value replaces the held one. The static ad
 * events keep a subscribed instance alive and counting, so StopListening has to run before another
 * controller takes over.
 */
#pragma warning disable CS0618 // the first-install time lives in the data cache's envelope layer
using System.Collections;
using System.Globalization;
using Engine;
using Trevik.Attribution.ConversionValue.Config;
using Trevik.Libs.JSON;
using Trevik.RemoteSettings;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Location;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

namespace Trevik.Attribution.ConversionValue;

/// <summary>
/// Computes the conversion value from the remote formula (a decision tree over revenue per mille and
/// ads seen) during the tracked hours after the first launch, and raises it with each ad and purchase.
/// </summary>
public sealed class ConversionValueController
{
    public const string FIRST_INSTALL_KEY = "CONVERSION_VALUE_FIRST_INSTALL";
    public const string RemoteKey = "conversion_value";
    public const string CountInterstitialKey = "CVC_countInterstitial";
    public const string CountRewardedKey = "CVC_countRewarded";
    public const string PurchasedKey = "CVC_hasAlreadyPurchasedIAP";

    /// <summary>Where the formula and the country come from: the container's remote settings and location by default.</summary>
    internal static Func<JSONNode> ConfigSource = DefaultConfig;
    internal static Func<string> CountrySource = DefaultCountry;

    static ConversionValueController() => EngineRuntime.AddResetHook(static () =>
    {
        ConfigSource = DefaultConfig;
        CountrySource = DefaultCountry;
    });

    public static bool IsAffected => false;

    private readonly AttributionManager _manager;
    private ConfigFile _configFile;
    /// <summary>
    /// Looked up once per controller; it stays 0 when the lookup throws.
    /// </summary>
    public float rpm;
    public int countInterstitial;
    public int countRewarded;
    private long _firstInstall;
    public bool hasAlreadyPurchasedIAP;

    public ConversionValueController(AttributionManager manager)
    {
        _manager = manager;
        // -1 stands for "never stored": the first controller ever made stamps the current time,
        // and later ones read it back, so the window does not restart with each launch.
        _firstInstall = DataCache.GetValue(FIRST_INSTALL_KEY, -1L).AsLong;
        if (_firstInstall == -1)
        {
            _firstInstall = DataCache.GetTimeStamp();
            DataCache.CacheValue(FIRST_INSTALL_KEY, _firstInstall, -1, TIME_UNIT.Milliseconds, false);
        }
        Init();
    }

    /// <summary>
    /// Null without a formula; the manager then reports "N/D" as the version.
    /// </summary>
    public string Version => _configFile?.version;

    internal ConfigFile Config => _configFile;

    private void Init()
    {
        try
        {
            // A null, a non-object or an empty object leaves no formula, just as an exception
            // does.
            if (ConfigSource() is JSONObject obj && obj.Count > 0) _configFile = new ConfigFile(obj);
        }
        catch (Exception ex)
        {
            Log.Error("[ConversionValue] The \"" + RemoteKey + "\" settings could not be read: " + ex.Message);
            _configFile = null;
        }
        if (_configFile == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No \"{0}\" field was found in the remote settings.", RemoteKey));
            // Without a formula there is no tracked time, so a fixed 24 hours applies. The 0
            // replaces only a negative held value, such as the -1 the manager starts from when
            // nothing is stored.
            if (!HasExpired(24)) _manager.DirectSetConversionValue(0);
            return;
        }
        // Past the window nothing is restored or subscribed, so later ads leave the stored
        // counters alone.
        if (HasExpired(-1)) return;
        try
        {
            rpm = _configFile.GetRpmForCountry(CountrySource());
        }
        catch (Exception ex)
        {
            Log.Error("[ConversionValue] " + ex.Message);
        }
        // The counters are restored before subscribing; otherwise the first ad would count from
        // zero and overwrite the stored totals.
        countInterstitial = DataCache.GetInt(CountInterstitialKey, 0);
        countRewarded = DataCache.GetInt(CountRewardedKey, 0);
        hasAlreadyPurchasedIAP = DataCache.GetBool(PurchasedKey, false);
        AdsManager.InterstitialClosed += InterstitialShown;
        AdsManager.RewardedRewarded += RewardedShown;
        // The first update waits half a second on the main thread: the data cache and the centre are its own.
        MainThreadExecutor.ExecuteRoutine(FirstUpdate());
    }

    private IEnumerator FirstUpdate()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        try
        {
            UpdateConversionValue();
        }
        catch (Exception ex)
        {
            _manager.DirectSetConversionValue(0);
            Log.Warning("[ConversionValue] " + ex.Message);
        }
    }

    internal void StopListening()
    {
        AdsManager.InterstitialClosed -= InterstitialShown;
        AdsManager.RewardedRewarded -= RewardedShown;
    }

    public void InterstitialShown(string error)
    {
        // A close that carries an error is not counted as an ad seen.
        if (!string.IsNullOrEmpty(error)) return;
        countInterstitial++;
        DataCache.SetInt(CountInterstitialKey, countInterstitial);
        UpdateConversionValue();
    }

    public void RewardedShown(string location)
    {
        countRewarded++;
        DataCache.SetInt(CountRewardedKey, countRewarded);
        UpdateConversionValue();
    }

    public void IAPPurchased(string productId)
    {
        Log.Info("IAPPurchased!");
        var services = global::Trevik.ServicesManager.ServicesManager.Instance;
        if (services != null && services.IsInitialized) PayerStep();
        else ServicesManagerEvents.OnServicesInitialized += PayerStep;
    }

    /// <summary>
    /// Removing the handler first makes a deferred purchase run once; the removal does nothing when
    /// IAPPurchased calls this directly.
    /// </summary>
    private void PayerStep()
    {
        ServicesManagerEvents.OnServicesInitialized -= PayerStep;
        try
        {
            hasAlreadyPurchasedIAP = true;
            DataCache.SetBool(PurchasedKey, true);
            UpdateConversionValue();
        }
        catch (Exception)
        {
            // The payer flag is kept; the next update carries it.
        }
    }

    public void UpdateConversionValue()
    {
        // This also covers a missing formula: HasExpired(-1) is then true for any non-negative
        // elapsed time, so _configFile is not dereferenced below.
        if (HasExpired(-1)) return;
        try
        {
            int v = _configFile.UpdateConversionValue(rpm, countInterstitial, countRewarded);
            // A payer gets 32 on top of the tree's value, capped at 63: 10 becomes 42, while 40
            // would be 72 and becomes 63.
            if (hasAlreadyPurchasedIAP) v = Math.Min(v + 32, 63);
            _manager.SetConversionValue(v);
        }
        catch (Exception ex)
        {
            // A failed walk does not lower the value, since the manager ignores 0 when it holds 0
            // or more, but the update event still goes out with the held value.
            _manager.SetConversionValue(0);
            Log.Error("[ConversionValue] " + ex);
        }
    }

    /// <summary>-1 means the formula's tracked hours; counted in 64 bits, so long windows do not wrap.</summary>
    public bool HasExpired(int trackedTime)
    {
        long hours = trackedTime == -1 ? _configFile?.trackedTime ?? -1 : trackedTime;
        // Timestamps are in milliseconds and the limit itself is still inside: 24 hours give
        // 86,400,000, and expiry starts one millisecond later.
        return DataCache.GetTimeStamp() - _firstInstall > hours * 3_600_000L;
    }

    private static JSONNode DefaultConfig()
        => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<TrevikRemoteSettings>()?.GetValue(RemoteKey);

    private static string DefaultCountry()
        => global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<DeviceLocationManager>()?.CountryCode ?? string.Empty;
}
