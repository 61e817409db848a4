/*
 * Starts the social SDK through its wrapper and passes none of the centre's events or purchases
 * on, since both send methods are empty.
 */
using Platform;
using Trevik.Tools.Bridges;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>The social-network SDK as a provider: it is started here and reports nothing itself.</summary>
public sealed class FacebookAnalytics : IAnalyticsProvider
{
    /// <summary>
    /// Read from the SDK on each call, so readiness follows the SDK's own start and not the end of
    /// Init.
    /// </summary>
    public override bool IsReady => PlatformServices.Social.IsInitialized;

    public override string Name => "Facebook";

    public override void Init(AnalyticsConfigTemplate config)
    {
        if (config == null)
        {
            WarningAboutNullConfig();
            return;
        }
        configuration = config;
        SocialSdkWrapper.Init();
        FlushInitCallBacks();
    }

    public override void SendEvent(string key, float value, Dictionary<string, object> parameters) { }

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos) => Task.CompletedTask;
}
