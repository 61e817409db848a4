using Engine.Promises;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// The ad manager as the race calls it. Until the ad subsystem lands it shows nothing: every display
/// settles at once with false and no reward is granted. It does pass the player's ads consent on to
/// the mediation SDK, at start and whenever the answer changes.
/// </summary>
public class AdsManager : IService
{
    /// <summary>A rewarded ad became ready; a rewarded ad closed (granted or not).</summary>
    public static event Action RewardedLoaded, RewardedClosed;

    static AdsManager() => Engine.EngineRuntime.AddResetHook(() => { RewardedLoaded = null; RewardedClosed = null; });

    protected static void RaiseRewardedLoaded() => RewardedLoaded?.Invoke();

    protected static void RaiseRewardedClosed() => RewardedClosed?.Invoke();

    public virtual bool IsRewardedReady => false;

    public virtual ServiceStatus Init()
    {
        GDPRManager.OnConsentChanged -= ConsentChanged;
        GDPRManager.OnConsentChanged += ConsentChanged;
        var consent = ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        if (consent != null) PassConsent(consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ADS));
        return ServiceStatus.SUCCESS;
    }

    public virtual void Reset() => GDPRManager.OnConsentChanged -= ConsentChanged;

    private void ConsentChanged(GDPRManager.CONSENT_TARGET target, GDPREvents.CONSENT_TYPE oldType, GDPREvents.CONSENT_TYPE newType)
    {
        if (target == GDPRManager.CONSENT_TARGET.ADS) PassConsent(newType);
    }

    // Only an explicit yes allows personalised ads.
    private static void PassConsent(GDPREvents.CONSENT_TYPE type)
        => Platform.PlatformServices.Mediation?.SetHasUserConsent(type == GDPREvents.CONSENT_TYPE.ACCEPTED);

    public virtual Promise<bool> DisplayInterstitial(string location, bool conditionalDisplay, bool loadingScreen)
        => Promise<bool>.Resolved(false);

    public virtual Promise<bool> DisplayRewarded(string location, Action rewardedCallback, bool loadingScreen)
        => Promise<bool>.Resolved(false);
}
