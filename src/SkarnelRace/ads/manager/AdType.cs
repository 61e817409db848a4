namespace Trevik.Services.Monetization.AdType
{
    /// <summary>The ad formats; their names go into analytics names and stored counters.</summary>
    public enum AD_TYPE
    {
        REWARDED = 0,
        INTERSTITIAL = 1,
        BANNER = 2,
        CROSS_PROMO = 3,
    }
}

namespace Trevik.Services.Monetization.Ads.Event
{
    /// <summary>Handler types of the ad events. An empty or absent error means success.</summary>
    public static class AdsDelegate
    {
        public delegate void OnManagerInitialized();
        public delegate void ProviderInitialized(bool success);
        public delegate void AdLoaded(string error);
        public delegate void AdClosed(string error);
        public delegate void AdShown();
        public delegate void InterstitialLoaded(string error);
        public delegate void InterstitialClosed(string error);
        public delegate void RewardedLoaded(string error);
        public delegate void RewardedClosed(string error);
        public delegate void BannerLoaded(string error);
        public delegate void BannerHidden(string error);
        public delegate void InterstitialStarted();
        public delegate void RewardedStarted();
        public delegate void BannerShown();
        public delegate void RewardedRewarded(string location);
    }
}
