/*
 * Exposes the SDK callbacks as C# events whose accessors keep the handlers in the shared _handlers
 * dictionary, one combined delegate per MediationCallback key. Sub and Unsub do the storing; the
 * Deliver methods later raise a key through RaiseInfo, RaiseCode or RaiseEach, which look up the
 * same key. Those raisers cast each handler to a fixed delegate type, so an event's signature here
 * must agree with the raiser used for its key. A mismatch would compile, and at run time the
 * failed cast would be logged instead of the handler being run.
 */
namespace Platform.Ads;

// Subscribers are kept per callback so tests can count them; a bridge that subscribes again adds more.
public sealed partial class StandInMediationSdk
{
    /// <summary>
    /// Can be heard more than once, since FireInitAgain schedules another report. IsInitialized is
    /// already true when handlers run.
    /// </summary>
    public event Action<SdkConfiguration> SdkInitialized { add => Sub(MediationCallback.SdkInitialized, value); remove => Unsub(MediationCallback.SdkInitialized, value); }
    public event Action<string, AdInfo> InterstitialLoaded { add => Sub(MediationCallback.InterstitialLoaded, value); remove => Unsub(MediationCallback.InterstitialLoaded, value); }
    public event Action<string, int> InterstitialLoadFailed { add => Sub(MediationCallback.InterstitialLoadFailed, value); remove => Unsub(MediationCallback.InterstitialLoadFailed, value); }
    /// <summary>
    /// Also raised when a show is asked for with no ready ad; no InterstitialDisplayed comes before
    /// it then.
    /// </summary>
    public event Action<string, int> InterstitialFailedToDisplay { add => Sub(MediationCallback.InterstitialFailedToDisplay, value); remove => Unsub(MediationCallback.InterstitialFailedToDisplay, value); }
    /// <summary>
    /// The unit has already left the Showing state here, so a handler may start the next load at
    /// once.
    /// </summary>
    public event Action<string, AdInfo> InterstitialHidden { add => Sub(MediationCallback.InterstitialHidden, value); remove => Unsub(MediationCallback.InterstitialHidden, value); }
    public event Action<string, AdInfo> InterstitialDisplayed { add => Sub(MediationCallback.InterstitialDisplayed, value); remove => Unsub(MediationCallback.InterstitialDisplayed, value); }
    public event Action<string, AdInfo> InterstitialClicked { add => Sub(MediationCallback.InterstitialClicked, value); remove => Unsub(MediationCallback.InterstitialClicked, value); }
    public event Action<string, AdInfo> RewardedLoaded { add => Sub(MediationCallback.RewardedLoaded, value); remove => Unsub(MediationCallback.RewardedLoaded, value); }
    public event Action<string, int> RewardedLoadFailed { add => Sub(MediationCallback.RewardedLoadFailed, value); remove => Unsub(MediationCallback.RewardedLoadFailed, value); }
    public event Action<string, int> RewardedFailedToDisplay { add => Sub(MediationCallback.RewardedFailedToDisplay, value); remove => Unsub(MediationCallback.RewardedFailedToDisplay, value); }
    public event Action<string, AdInfo> RewardedDisplayed { add => Sub(MediationCallback.RewardedDisplayed, value); remove => Unsub(MediationCallback.RewardedDisplayed, value); }
    public event Action<string, AdInfo> RewardedClicked { add => Sub(MediationCallback.RewardedClicked, value); remove => Unsub(MediationCallback.RewardedClicked, value); }
    public event Action<string, AdInfo> RewardedHidden { add => Sub(MediationCallback.RewardedHidden, value); remove => Unsub(MediationCallback.RewardedHidden, value); }
    /// <summary>
    /// Carries a Reward besides the ad info, so DeliverShowStep raises it with its own cast and not
    /// through RaiseInfo.
    /// </summary>
    public event Action<string, Reward, AdInfo> RewardedReceivedReward { add => Sub(MediationCallback.RewardedReceivedReward, value); remove => Unsub(MediationCallback.RewardedReceivedReward, value); }
    /// <summary>
    /// Raised for each refresh as well as the first load, with BannerRevenuePaid straight after it.
    /// </summary>
    public event Action<string, AdInfo> BannerLoaded { add => Sub(MediationCallback.BannerLoaded, value); remove => Unsub(MediationCallback.BannerLoaded, value); }
    public event Action<string, AdInfo> BannerClicked { add => Sub(MediationCallback.BannerClicked, value); remove => Unsub(MediationCallback.BannerClicked, value); }
    public event Action<string, AdInfo> BannerCollapsed { add => Sub(MediationCallback.BannerCollapsed, value); remove => Unsub(MediationCallback.BannerCollapsed, value); }
    public event Action<string, AdInfo> BannerExpanded { add => Sub(MediationCallback.BannerExpanded, value); remove => Unsub(MediationCallback.BannerExpanded, value); }
    public event Action<string, int> BannerLoadFailed { add => Sub(MediationCallback.BannerLoadFailed, value); remove => Unsub(MediationCallback.BannerLoadFailed, value); }
    /// <summary>
    /// Follows InterstitialDisplayed within the same show step, so it reports an impression and not
    /// a load.
    /// </summary>
    public event Action<string, AdInfo> InterstitialRevenuePaid { add => Sub(MediationCallback.InterstitialRevenuePaid, value); remove => Unsub(MediationCallback.InterstitialRevenuePaid, value); }
    public event Action<string, AdInfo> RewardedRevenuePaid { add => Sub(MediationCallback.RewardedRevenuePaid, value); remove => Unsub(MediationCallback.RewardedRevenuePaid, value); }
    public event Action<string, AdInfo> BannerRevenuePaid { add => Sub(MediationCallback.BannerRevenuePaid, value); remove => Unsub(MediationCallback.BannerRevenuePaid, value); }
}
