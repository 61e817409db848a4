using Engine.Promises;
using Trevik.ServicesManager;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// The ad manager as the race calls it. Until the ad subsystem lands it shows nothing: every display
/// settles at once with false and no reward is granted.
/// </summary>
public class AdsManager : IService
{
    /// <summary>A rewarded ad became ready; a rewarded ad closed (granted or not).</summary>
    public static event Action RewardedLoaded, RewardedClosed;

    static AdsManager() => Engine.EngineRuntime.AddResetHook(() => { RewardedLoaded = null; RewardedClosed = null; });

    protected static void RaiseRewardedLoaded() => RewardedLoaded?.Invoke();

    protected static void RaiseRewardedClosed() => RewardedClosed?.Invoke();

    public virtual bool IsRewardedReady => false;

    public virtual ServiceStatus Init() => ServiceStatus.SUCCESS;

    public virtual void Reset() { }

    public virtual Promise<bool> DisplayInterstitial(string location, bool conditionalDisplay, bool loadingScreen)
        => Promise<bool>.Resolved(false);

    public virtual Promise<bool> DisplayRewarded(string location, Action rewardedCallback, bool loadingScreen)
        => Promise<bool>.Resolved(false);
}
