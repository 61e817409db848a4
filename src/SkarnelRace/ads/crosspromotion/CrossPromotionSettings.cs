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

/// <summary>
/// The no-ads flag as cross-promotion reads it: whether it is on, and when it goes on. The ads
/// subsystem's flag feeds it (<see cref="Set"/>); until then it stays off.
/// </summary>
public static class CrossPromotionNoAds
{
    private static bool _enabled;

    public static event Action OnNoAdsEnabled;

    static CrossPromotionNoAds() => EngineRuntime.AddResetHook(() => { _enabled = false; OnNoAdsEnabled = null; });

    public static Func<bool> IsEnabled = () => _enabled;

    public static void Set(bool enabled)
    {
        bool was = IsEnabled();
        _enabled = enabled;
        if (enabled && !was) OnNoAdsEnabled?.Invoke();
    }
}
