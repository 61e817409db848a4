using System.Globalization;
using Engine;
using Platform;
using Platform.Ads;
using Platform.Sdk;
using Trevik.InGame.Editor;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// The attribution SDK as a provider: it takes purchases (as revenue events) and the mediation's ad
/// revenue; plain events are not its business. The SDK's own consent switch is not reachable from here,
/// so without consent it receives nothing but what the centre lets through.
/// </summary>
public sealed class AdjustProvider : IAnalyticsProvider
{
    public const char UserIdSeparator = '|';
    public const string AdRevenueSource = "applovin_max_sdk";

    // The mediation SDK whose revenue is already tracked: a second start must not count revenue twice.
    private static IMediationSdk _revenueSubscribed;

    static AdjustProvider() => EngineRuntime.AddResetHook(static () => _revenueSubscribed = null);

    private bool _noToken;

    public override bool IsReady => !_noToken && PlatformServices.Attribution.IsEnabled;

    public override bool HasFailed => _noToken;

    public override string Name => "Adjust";

    public override void Init(AnalyticsConfigTemplate config)
    {
        if (config is not AdjustAnalyticsConfig adjust)
        {
            WarningAboutNullConfig();
            return;
        }
        configuration = adjust;
        if (string.IsNullOrEmpty(adjust.AdjustAppTokenAndroid))
        {
            // The token is a setting; a build without one has no attribution to start.
            _noToken = true;
            ShellLog.Log(ShellLog.LogSource.Analytics, "[AdjustProvider] No app token is set: the attribution SDK is not started.");
            return;
        }
        var go = new GameObject("Adjust");
        go.AddComponent<AttributionSdkComponent>();
        EngineObject.DontDestroyOnLoad(go);
        var sdkConfig = new AttributionConfig(adjust.AdjustAppTokenAndroid, adjust.ForProduction ? AttributionEnvironment.Production : AttributionEnvironment.Sandbox, false)
        {
            LogLevel = AttributionLogLevel.Error,
            SendInBackground = true,
            EventBuffering = true,
            LaunchDeferredDeeplink = true,
        };
        var sdk = PlatformServices.Attribution;
        string userId = AnalyticsUserId.Get();
        if (string.IsNullOrEmpty(userId)) Log.Error("[AdjustProvider] userId not found");
        string concat = userId + UserIdSeparator;
        if (DeviceIdentifierManager.CanUseDeviceIdentifier()) concat += DeviceIdentifierManager.GetDeviceIdentifier();
        if (concat.Length == 0 || concat == UserIdSeparator.ToString())
        {
            Log.Error("[AdjustProvider] Failed to set userId");
        }
        else
        {
            // The pseudonymous id stays out of the shared log: only staff see it, under the analytics tag.
            if (StaffGate.IsAllowed()) ShellLog.Log(ShellLog.LogSource.Analytics, "[AdjustProvider] Set userId to: " + concat);
            sdk.AddSessionCallbackParameter("user_id_concat", concat);
        }
        sdk.Start(sdkConfig);
        FlushInitCallBacks();
        InitSDKTrackRevenue();
    }

    /// <summary>Tracks the mediation's ad revenue, once per mediation SDK however often the provider starts.</summary>
    public static void InitSDKTrackRevenue()
    {
        var mediation = PlatformServices.Mediation;
        if (mediation == null || ReferenceEquals(_revenueSubscribed, mediation)) return;
        _revenueSubscribed = mediation;
        mediation.InterstitialRevenuePaid += TrackApplovinPrint;
        mediation.RewardedRevenuePaid += TrackApplovinPrint;
        mediation.BannerRevenuePaid += TrackApplovinPrint;
    }

    public static void TrackApplovinPrint(string adUnit, AdInfo adInfo)
    {
        if (adInfo == null) return;
        PlatformServices.Attribution.TrackAdRevenue(new AdRevenueRecord(AdRevenueSource, adInfo.Revenue, "USD", adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.Placement));
    }

    public override void SendEvent(string key, float value, Dictionary<string, object> parameters) { }

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        var token = (configuration as AdjustAnalyticsConfig)?.AdjustIAPEventTokenAndroid ?? string.Empty;
        var e = new AttributionEvent(token);
        e.AddCallbackParameter("product_id", productId);
        e.AddCallbackParameter("quantity", quantity.ToString(CultureInfo.InvariantCulture));
        // One format on every device, whatever its language.
        e.AddCallbackParameter("unit_price", unitPrice.ToString(CultureInfo.InvariantCulture));
        e.SetRevenue(unitPrice * quantity, currencyCode);
        e.TransactionId = purchaseFunnelId;
        e.AddCallbackParameter("other_infos", otherInfos ?? "{}");
        PlatformServices.Attribution.TrackEvent(e);
        return Task.CompletedTask;
    }
}
