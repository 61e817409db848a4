using Trevik.NoAds;
using Engine;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>Deployment settings of cross-promotion, at the resource "CrossPromotion/CrossPromotionSettings".</summary>
public sealed class CrossPromotionSettings : ScriptableAsset
{
    public const string ResourcePath = "CrossPromotion/CrossPromotionSettings";

    /// <summary>The back office's public API base; empty uses the back office's own address.</summary>
    public string publicApiBase = string.Empty;

    /// <summary>The attribution service's tracking host: impressions to it are not sent.</summary>
    public string tenjinHost = "track.tenjin.com";

    public static CrossPromotionSettings Load() => Resources.Load<CrossPromotionSettings>(ResourcePath) ?? CreateInstance<CrossPromotionSettings>();
}

/// <summary>The no-ads flag as cross-promotion reads it: the ad manager's, whether it is on and when it goes on.</summary>
public static class CrossPromotionNoAds
{
    private static readonly Dictionary<Action, NoAdsDelegate.OnNoAdsEnabled> Forwarded = new();

    static CrossPromotionNoAds() => EngineRuntime.AddResetHook(() => Forwarded.Clear());

    public static event Action OnNoAdsEnabled
    {
        add
        {
            if (value == null || Forwarded.ContainsKey(value)) return;
            NoAdsDelegate.OnNoAdsEnabled forward = () => value();
            Forwarded[value] = forward;
            NoAdsManager.OnNoAdsEnabled += forward;
        }
        remove
        {
            if (value == null || !Forwarded.Remove(value, out var forward)) return;
            NoAdsManager.OnNoAdsEnabled -= forward;
        }
    }

    public static bool IsEnabled() => NoAdsManager.IsNoAdsEnabled();

    public static void Set(bool enabled)
    {
        if (enabled) NoAdsManager.EnableNoAds();
        else NoAdsManager.DisableNoAds();
    }
}
