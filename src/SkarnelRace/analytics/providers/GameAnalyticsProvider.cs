/*
 * Sends design events and successful purchases to the game-analytics SDK. Init builds a lasting
 * game object with the SDK's components, applies consent, starts the SDK and then releases the
 * waiting callbacks; later consent changes go straight to the SDK.
 */
using Engine;
using Platform;
using Platform.Sdk;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>The game-analytics SDK as a provider: design events, and successful purchases as business events.</summary>
public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    public override bool IsReady => true;

    public override string Name => "GameAnalytics";

    public override void Init(AnalyticsConfigTemplate config)
    {
        if (config == null)
        {
            WarningAboutNullConfig();
            return;
        }
        configuration = config;
        var go = new GameObject("GameAnalytics");
        go.AddComponent<GameAnalyticsComponent>();
        go.AddComponent<GameAnalyticsSpecialEvents>();
        EngineObject.DontDestroyOnLoad(go);
        var sdk = PlatformServices.GameAnalytics;
        // Submission is switched before Initialize, so the SDK starts with the player's choice
        // already in force.
        sdk.SetEnabledEventSubmission(HasUserConsent);
        sdk.Initialize();
        FlushInitCallBacks();
    }

    public override void SetUserConsent(bool consent)
    {
        base.SetUserConsent(consent);
        if (configuration != null) PlatformServices.GameAnalytics.SetEnabledEventSubmission(consent);
    }

    /// <summary>
    /// Only the key and the value reach the SDK; the parameters are not forwarded.
    /// </summary>
    public override void SendEvent(string key, float value, Dictionary<string, object> parameters)
        => PlatformServices.GameAnalytics.NewDesignEvent(key, value);

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        // Receipt and signature are optional: without the map or the key they are null, and other
        // types are turned into text.
        string receipt = additionalParameters != null && additionalParameters.TryGetValue("receipt", out var r) ? r?.ToString() : null;
        string signature = additionalParameters != null && additionalParameters.TryGetValue("signature", out var s) ? s?.ToString() : null;
        if (status != PURCHASE_STATUS.SUCCEED) return Task.CompletedTask;
        // The price in cents: 4.99 is 499.
        int amount = (int)Math.Round(unitPrice * 100, MidpointRounding.AwayFromZero);
        // The amount was rounded before the cast because a cast truncates: 4.35 * 100 is slightly
        // under 435 as a double and would become 434.
        PlatformServices.GameAnalytics.NewBusinessEvent(currencyCode, amount, "IAP", productId, "", receipt, signature);
        return Task.CompletedTask;
    }
}
