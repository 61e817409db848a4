using Engine.Promises;
using Platform.Ads;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// The ad manager as the race calls it. Interstitials show nothing yet (they settle at once with false);
/// rewarded ads go through the platform's mediation SDK: one is kept loaded, a display shows it and the
/// reward callback runs once the SDK reports the reward. It passes the player's ads consent on to the
/// mediation SDK, at start and whenever the answer changes.
/// </summary>
public class AdsManager : IService
{
    /// <summary>A rewarded ad became ready; a rewarded ad closed (granted or not).</summary>
    public static event Action RewardedLoaded, RewardedClosed;

    static AdsManager() => Engine.EngineRuntime.AddResetHook(() => { RewardedLoaded = null; RewardedClosed = null; });

    protected static void RaiseRewardedLoaded() => RewardedLoaded?.Invoke();

    protected static void RaiseRewardedClosed() => RewardedClosed?.Invoke();

    /// <summary>The ad unit the rewarded ads are loaded from.</summary>
    public const string RewardedAdUnitId = "rewarded";

    [NonSerialized] private IMediationSdk _sdk;
    [NonSerialized] private Action _pendingReward;
    [NonSerialized] private Promise<bool> _pendingDisplay;
    [NonSerialized] private bool _rewardEarned;

    public virtual bool IsRewardedReady => _sdk != null && _sdk.IsRewardedReady(RewardedAdUnitId);

    public virtual ServiceStatus Init()
    {
        Subscribe(Platform.PlatformServices.Mediation);
        GDPRManager.OnConsentChanged -= ConsentChanged;
        GDPRManager.OnConsentChanged += ConsentChanged;
        var consent = ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        if (consent != null) PassConsent(consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ADS));
        return ServiceStatus.SUCCESS;
    }

    public virtual void Reset()
    {
        GDPRManager.OnConsentChanged -= ConsentChanged;
        Subscribe(null);
        _pendingDisplay?.Resolve(false);
        _pendingDisplay = null;
        _pendingReward = null;
    }

    private void Subscribe(IMediationSdk sdk)
    {
        if (_sdk != null)
        {
            _sdk.RewardedLoaded -= OnRewardedLoaded;
            _sdk.RewardedLoadFailed -= OnRewardedLoadFailed;
            _sdk.RewardedReceivedReward -= OnRewardedReward;
            _sdk.RewardedHidden -= OnRewardedHidden;
            _sdk.RewardedFailedToDisplay -= OnRewardedFailedToDisplay;
        }
        _sdk = sdk;
        if (_sdk == null) return;
        _sdk.RewardedLoaded += OnRewardedLoaded;
        _sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        _sdk.RewardedReceivedReward += OnRewardedReward;
        _sdk.RewardedHidden += OnRewardedHidden;
        _sdk.RewardedFailedToDisplay += OnRewardedFailedToDisplay;
        _sdk.LoadRewarded(RewardedAdUnitId);
    }

    private void OnRewardedLoaded(string adUnitId, AdInfo info)
    {
        if (adUnitId == RewardedAdUnitId) RaiseRewardedLoaded();
    }

    // A failed load is asked again by the next display.
    private void OnRewardedLoadFailed(string adUnitId, int code)
    {
        if (adUnitId == RewardedAdUnitId) Engine.Log.Warning($"[Ads] The rewarded ad did not load (code {code}).");
    }

    // The reward may come before or after the ad hides; it is granted once, to the display that asked.
    private void OnRewardedReward(string adUnitId, Reward reward, AdInfo info)
    {
        if (adUnitId != RewardedAdUnitId) return;
        _rewardEarned = true;
        var grant = _pendingReward;
        _pendingReward = null;
        try { grant?.Invoke(); }
        catch (Exception ex) { Engine.Log.Exception(ex); }
        _pendingDisplay?.Resolve(true);
        _pendingDisplay = null;
    }

    private void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        if (adUnitId != RewardedAdUnitId) return;
        EndDisplay();
    }

    private void OnRewardedFailedToDisplay(string adUnitId, int code)
    {
        if (adUnitId != RewardedAdUnitId) return;
        Engine.Log.Warning($"[Ads] The rewarded ad failed to display (code {code}).");
        _pendingReward = null;
        EndDisplay();
    }

    private void EndDisplay()
    {
        var display = _pendingDisplay;
        _pendingDisplay = null;
        display?.Resolve(_rewardEarned);
        _sdk?.LoadRewarded(RewardedAdUnitId);
        RaiseRewardedClosed();
    }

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
    {
        if (_sdk == null) return Promise<bool>.Resolved(false);
        if (!_sdk.IsRewardedReady(RewardedAdUnitId))
        {
            _sdk.LoadRewarded(RewardedAdUnitId);
            return Promise<bool>.Resolved(false);
        }
        // One display at a time: a second ask while one shows gets no ad.
        if (_pendingDisplay != null) return Promise<bool>.Resolved(false);
        _rewardEarned = false;
        _pendingReward = rewardedCallback;
        _pendingDisplay = new Promise<bool>();
        var display = _pendingDisplay;
        _sdk.ShowRewarded(RewardedAdUnitId);
        return display;
    }
}
