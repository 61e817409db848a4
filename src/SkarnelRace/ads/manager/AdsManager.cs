/*
 * Runs the game's ads through one provider bridge, from start-up to display, reward and shutdown.
 * Init creates and binds the bridge, passes on the consent and starts it; the bridge's answer then
 * leads to the preloads and, through OnInitialized, to the final result. Display calls go down to
 * the mechanism of their format, while the bridge's events come back through private handlers that
 * log them, update the state and raise the static events. The rewarded handlers share the close
 * and reward flags, the last placement and the waiting callbacks, so the order in which these are
 * set matters. Reset undoes Init and must run before the bridge is dropped for a new one.
 */
using Engine;
using Engine.Promises;
using Trevik.NoAds;
using Trevik.Services.DevTools;
using Trevik.Services.ExternalServices.Ads;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.Monetization.Ads.Event;
using Trevik.Services.Monetization.AdType;
using Trevik.Services.UI.UltimateConsole;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// The ad service: finds the provider bridge, makes one mechanism per format, relays the bridge's
/// events, and adds what belongs to no single format: interstitial pacing on play time, the reward
/// callback per placement (granted once both the close and the reward are in, in either order), the
/// banner memory, the no-ads flag and the start-up preloads.
/// </summary>
public class AdsManager : IServiceAsync, IServiceTimeoutOverride
{
    /// <summary>
    /// How long after a close without a reward the ad is reported as skipped; a reward arriving
    /// earlier cancels the report.
    /// </summary>
    public const float REWARDED_SKIPPED_TIME = 5f;

    /// <summary>The provider bridge types, in order; the first is used.</summary>
    public static readonly List<Type> ProviderBridgeTypes = new() { typeof(ApplovinProvider) };

    /// <summary>
    /// These events are static and outlive a manager: Reset leaves outside subscribers in place,
    /// and only the engine's reset hook clears them.
    /// </summary>
    public static event AdsDelegate.OnManagerInitialized OnManagerInitialized;
    public static event AdsDelegate.InterstitialLoaded InterstitialLoaded;
    public static event AdsDelegate.InterstitialStarted InterstitialStarted;
    public static event AdsDelegate.InterstitialClosed InterstitialClosed;
    public static event AdsDelegate.RewardedLoaded RewardedLoaded;
    public static event AdsDelegate.RewardedStarted RewardedStarted;
    public static event AdsDelegate.RewardedClosed RewardedClosed;
    public static event AdsDelegate.RewardedRewarded RewardedRewarded;
    public static event AdsDelegate.BannerLoaded BannerLoaded;
    public static event AdsDelegate.BannerShown BannerShown;
    public static event AdsDelegate.BannerHidden BannerHidden;

    /// <summary>
    /// Static, so shared by all managers. It turns true when the bridge reports success, not when
    /// Init returns, and the display methods show nothing before that.
    /// </summary>
    private static bool _hasBeenInit;

    static AdsManager() => EngineRuntime.AddResetHook(() =>
    {
        OnManagerInitialized = null;
        InterstitialLoaded = null;
        InterstitialStarted = null;
        InterstitialClosed = null;
        RewardedLoaded = null;
        RewardedStarted = null;
        RewardedClosed = null;
        RewardedRewarded = null;
        BannerLoaded = null;
        BannerShown = null;
        BannerHidden = null;
        _hasBeenInit = false;
        ProviderBridgeTypes.Clear();
        ProviderBridgeTypes.Add(typeof(ApplovinProvider));
    });

    /// <summary>
    /// C# lets only the declaring class raise an event, so derived managers need these two methods.
    /// </summary>
    protected static void RaiseRewardedLoaded(string error = "") => RewardedLoaded?.Invoke(error);

    protected static void RaiseRewardedClosed(string error = "") => RewardedClosed?.Invoke(error);

    [NonSerialized] private AdsConfigProvider _adsConfigProvider;
    [NonSerialized] private IAdsProvider _adsProvider;
    [NonSerialized] private IAdsProvider _fallbackProvider;
    [NonSerialized] protected Dictionary<AD_TYPE, AdTypeMechanism> providerMechanisms;
    [NonSerialized] private bool _displayingBanner;
    [NonSerialized] private bool _wasDisplayingBanner;
    /// <summary>
    /// The bridge's rewarded events name no placement, so the one last asked for is remembered
    /// here.
    /// </summary>
    [NonSerialized] private string _lastLocationRewarded;
    /// <summary>
    /// Keyed by placement, with an empty string for null. Null until the bridge is ready.
    /// </summary>
    [NonSerialized] private Dictionary<string, Action> _rewardedCallback;
    [NonSerialized] private Sequence _rewardedSkippedSequence;
    /// <summary>
    /// A negative value means that the current ad has not closed without its reward;
    /// EventProviderRewarded relies on this to report the delay.
    /// </summary>
    [NonSerialized] private float _rewardedCloseEventTime = -1;
    /// <summary>
    /// Together with _wasRewarded it lets whichever of the two events comes second grant the
    /// reward. Both are cleared for each new display.
    /// </summary>
    [NonSerialized] private bool _wasClosed;
    [NonSerialized] private bool _wasRewarded;
    /// <summary>
    /// The moment the pacing counts from. It starts at 0, so the first conditional interstitial
    /// also waits until the game timer reaches TimeBetweenAds.
    /// </summary>
    [NonSerialized] public float lastTimeAdsSeen;

    public event Action<IServiceAsync, ServiceStatus> OnInitialized;

    /// <summary>The container's default time-out: an SDK that never answers does not hold the splash for ever.</summary>
    public int InitTimeoutDelay => 0;

    /// <summary>
    /// Falls back to the shared settings before Init and after Reset, when the field is null.
    /// </summary>
    public AdsConfigProvider AdsConfigProvider => _adsConfigProvider ?? AdsConfigProvider.Instance;
    public IAdsProvider Provider => _adsProvider;
    public bool IsInitialised => _hasBeenInit;
    public virtual bool IsRewardedReady => Mechanism(AD_TYPE.REWARDED)?.IsAdReady ?? false;
    public bool IsInterstitialReady => Mechanism(AD_TYPE.INTERSTITIAL)?.IsAdReady ?? false;
    public bool IsDisplayingBanner => _displayingBanner;

    /// <summary>
    /// Null before Init and after Reset. Methods here that use the result without a test rely on
    /// _hasBeenInit or on running during start-up.
    /// </summary>
    public AdTypeMechanism Mechanism(AD_TYPE type)
        => providerMechanisms != null && providerMechanisms.TryGetValue(type, out var m) ? m : null;

    // ---- start-up ----

    public virtual ServiceStatus Init()
    {
        try
        {
            // A configuration fault is thrown as AdsConfigurationException and turned into FAILURE
            // below; other exceptions are not caught here and reach the caller.
            _adsConfigProvider = AdsConfigProvider.Instance;
            // Without mediation settings there is only a warning and the start goes on; with them,
            // a missing Android id stops it.
            if (_adsConfigProvider.MediationConfig == null) Log.Warning("Didn't find any mediation provider");
            else if (string.IsNullOrEmpty(_adsConfigProvider.AdMobAndroidId))
                throw new AdsConfigurationException("ADS CONFIG : NO ADMOB ID FOUND FOR ANDROID. PLEASE SETUP YOUR ADS CONFIG CORRECTLY :)");
            // Removing the handler before adding it leaves a single subscription however often
            // Init runs.
            NoAdsManager.OnNoAdsEnabled -= EventNoAdsEnabled;
            NoAdsManager.OnNoAdsEnabled += EventNoAdsEnabled;
            DefineProvider();
            // The handlers must be in place before SubInit, since a bridge may answer during its
            // own Init. The consent is also handed over before the bridge starts.
            BindToProviderEvents();
            SetUserConsent();
            SubInit();
            // The final result comes later through OnInitialized, once the bridge has answered and
            // the awaited preloads are done.
            return ServiceStatus.IN_PROGRESS;
        }
        catch (AdsConfigurationException ex)
        {
            // A configuration fault fails this service alone; the start-up goes on without ads.
            Log.Error(ex.Message);
            return ServiceStatus.FAILURE;
        }
    }

    private void DefineProvider()
    {
        // Null, abstract and unrelated types are ignored. An empty result fails the service, and
        // with several the first in the list is used.
        var types = ProviderBridgeTypes.Where(t => t != null && !t.IsAbstract && typeof(IAdsProvider).IsAssignableFrom(t)).ToList();
        if (types.Count == 0) throw new AdsConfigurationException("YOU HAVE NO PROVIDER BRIDGE IMPORTED");
        if (types.Count > 1)
            Log.Warning("YOU HAVE MORE THAN ONE PROVIDER BRIDGE. Please be sure to clean you project. On device, the provider that will be used is : " + types[0].Name);
        // The bridge type needs a public constructor without parameters. The three mechanisms
        // share this one instance.
        _adsProvider = (IAdsProvider)Activator.CreateInstance(types[0]);
        providerMechanisms = new Dictionary<AD_TYPE, AdTypeMechanism>
        {
            [AD_TYPE.REWARDED] = new RewardedTypeMechanism(_adsProvider),
            [AD_TYPE.INTERSTITIAL] = new InterstitialTypeMechanism(_adsProvider),
            [AD_TYPE.BANNER] = new BannerTypeMechanism(_adsProvider),
        };
    }

    private void BindToProviderEvents()
    {
        var p = _adsProvider;
        if (p == null) return;
        p.ProviderInitialized += EventAdsProviderInitialized;
        p.BannerLoaded += EventBannerLoaded;
        p.BannerHidden += EventBannerHidden;
        p.BannerShown += EventBannerShown;
        p.InterstitialLoaded += EventInterstitialLoaded;
        p.InterstitialClosed += EventInterstitialClosed;
        p.InterstitialStarted += EventInterstitialStarted;
        p.RewardedLoaded += EventRewardedLoaded;
        p.RewardedStarted += EventRewardedStarted;
        p.RewardedClosed += EventRewardedClosed;
        p.RewardedRewarded += EventProviderRewarded;
        // The manager listens to its own static event: raising RewardedRewarded is what runs the
        // stored callback, through EventRewardedRewarded.
        RewardedRewarded += EventRewardedRewarded;
    }

    private void UnbindFromProviderEvents()
    {
        // Needs the bridge, so Reset calls this before clearing the field. The list must mirror
        // the one in BindToProviderEvents; a handler left on the static event would keep this
        // manager alive and answering.
        var p = _adsProvider;
        if (p == null) return;
        p.ProviderInitialized -= EventAdsProviderInitialized;
        p.BannerLoaded -= EventBannerLoaded;
        p.BannerHidden -= EventBannerHidden;
        p.BannerShown -= EventBannerShown;
        p.InterstitialLoaded -= EventInterstitialLoaded;
        p.InterstitialClosed -= EventInterstitialClosed;
        p.InterstitialStarted -= EventInterstitialStarted;
        p.RewardedLoaded -= EventRewardedLoaded;
        p.RewardedStarted -= EventRewardedStarted;
        p.RewardedClosed -= EventRewardedClosed;
        p.RewardedRewarded -= EventProviderRewarded;
        RewardedRewarded -= EventRewardedRewarded;
    }

    private void SetUserConsent()
    {
        var consent = global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        // Only ACCEPTED counts as consent; any other answer, or no consent service, is passed on
        // as false.
        bool accepted = consent != null && consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ADS) == GDPREvents.CONSENT_TYPE.ACCEPTED;
        _adsProvider?.SetUserConsent(accepted);
        _fallbackProvider?.SetUserConsent(accepted);
        // A later change of mind reaches the SDK too, not only the answer read at start.
        GDPRManager.OnConsentChanged -= ConsentChanged;
        GDPRManager.OnConsentChanged += ConsentChanged;
    }

    private void ConsentChanged(GDPRManager.CONSENT_TARGET target, GDPREvents.CONSENT_TYPE oldType, GDPREvents.CONSENT_TYPE newType)
    {
        if (target != GDPRManager.CONSENT_TARGET.ADS) return;
        _adsProvider?.SetUserConsent(newType == GDPREvents.CONSENT_TYPE.ACCEPTED);
    }

    private void SubInit()
    {
        // Reported before the bridge starts, so START comes before DONE or FAILED even if the
        // bridge answers at once.
        AdsEvents.InitializeAdProvider(INIT_STATE.START, _adsProvider.Name);
        _adsProvider.Init(this);
    }

    private void EventAdsProviderInitialized(bool success)
    {
        LogMessage("ProviderInitialized", "success : " + (success ? "True" : "False"));
        AdsEvents.InitializeAdProvider(success ? INIT_STATE.DONE : INIT_STATE.FAILED, _adsProvider?.Name);
        // A failure ends here without raising OnInitialized, though a later success still
        // completes the start-up. A repeated success is ignored, so the preloads run once.
        if (!success || _hasBeenInit) return;
        // Set first: whoever hears the report below may already ask for an ad.
        _hasBeenInit = true;
        InitFinalization();
    }

    private void InitFinalization()
    {
        // Must exist before any preload or report, because DisplayRewarded stores callbacks only
        // when this dictionary is there.
        _rewardedCallback = new Dictionary<string, Action>();
        var wait = new List<Promise<bool>>();
        Preload(AD_TYPE.INTERSTITIAL, AdsConfigProvider.InterstitialPreloadingType, wait);
        Preload(AD_TYPE.REWARDED, AdsConfigProvider.RewardedPreloadingType, wait);
        // With the default PRELOADING for both formats nothing is awaited, so a resolved promise
        // stands in and the start-up completes without waiting for an ad. With
        // PRELOADING_AND_WAITING for both, it completes after both loads.
        if (wait.Count == 0) wait.Add(Promise<bool>.Resolved(true));
        Promise.All(wait).Done(_ =>
        {
            OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
            OnManagerInitialized?.Invoke();
        }, ex =>
        {
            // A rejected load reports FAILURE and skips OnManagerInitialized, but _hasBeenInit
            // stays true, so ads can still be asked for.
            OnInitialized?.Invoke(this, ServiceStatus.FAILURE);
            Log.Error(ex.ToString());
        });
    }

    private void Preload(AD_TYPE type, PreloadingType preloading, List<Promise<bool>> wait)
    {
        if (preloading == PreloadingType.NO_PRELOADING) return;
        var load = Mechanism(type).LoadAd();
        // Without waiting, the promise is not kept and the load's outcome does not affect the
        // start-up.
        if (preloading == PreloadingType.PRELOADING_AND_WAITING) wait.Add(load);
    }

    public virtual void Reset()
    {
        // Unbinding comes first because it needs the bridge, and the fields are cleared last.
        // Stopping the pending sequence keeps a skip from being reported after the reset.
        NoAdsManager.OnNoAdsEnabled -= EventNoAdsEnabled;
        GDPRManager.OnConsentChanged -= ConsentChanged;
        UnbindFromProviderEvents();
        // The dropped bridge must not go on hearing the SDK, or a new Init would hear everything twice.
        _adsProvider?.Shutdown();
        if (_rewardedSkippedSequence is { IsRunning: true }) _rewardedSkippedSequence.StopNow();
        _displayingBanner = false;
        _wasDisplayingBanner = false;
        _rewardedCloseEventTime = 0;
        _lastLocationRewarded = null;
        _adsConfigProvider = null;
        _adsProvider = null;
        _fallbackProvider = null;
        providerMechanisms = null;
        _rewardedCallback = null;
        _rewardedSkippedSequence = null;
        _hasBeenInit = false;
        _wasClosed = false;
        _wasRewarded = false;
    }

    // ---- relays ----

    private void LogMessage(string method, string message)
    {
        // Silent once the bridge is gone, as its name is part of the line.
        if (_adsProvider == null) return;
        ShellLog.Log(ShellLog.LogSource.Ads, "[" + _adsProvider.Name + "]: " + method + " => " + message);
    }

    /// <summary>
    /// Throughout the relays a null or empty error means success.
    /// </summary>
    private static string Outcome(string error) => string.IsNullOrEmpty(error) ? "success" : "error: " + error;

    private void EventBannerLoaded(string error) { LogMessage("BannerLoaded", Outcome(error)); BannerLoaded?.Invoke(error); }
    private void EventBannerHidden(string error) { LogMessage("BannerHidden", Outcome(error)); BannerHidden?.Invoke(error); }
    private void EventBannerShown() { LogMessage("BannerShown", "success"); BannerShown?.Invoke(); }
    private void EventInterstitialLoaded(string error) { LogMessage("InterstitialLoaded", Outcome(error)); InterstitialLoaded?.Invoke(error); }
    private void EventInterstitialStarted() { LogMessage("InterstitialStarted", "success"); InterstitialStarted?.Invoke(); }
    private void EventRewardedLoaded(string error) { LogMessage("RewardedLoaded", Outcome(error)); RewardedLoaded?.Invoke(error); }
    private void EventRewardedStarted() { LogMessage("RewardedStarted", "success"); RewardedStarted?.Invoke(); }

    private void EventInterstitialClosed(string error)
    {
        LogMessage("InterstitialClosed", Outcome(error));
        InterstitialClosed?.Invoke(error);
        // Only a clean close restarts the pacing, so a failed display does not delay the next
        // interstitial. Subscribers are called first and still see the old time.
        if (string.IsNullOrEmpty(error)) ResetCounter();
    }

    // ---- rewarded ----

    public virtual Promise<bool> DisplayRewarded(string location, Action rewardedCallback, bool loadingScreen)
    {
        var mechanism = Mechanism(AD_TYPE.REWARDED);
        // A second ask while one shows (a double tap) joins it: the running display keeps its placement and flags.
        if (_hasBeenInit && mechanism != null && mechanism.IsDisplaying) return mechanism.DisplayAd(location, loadingScreen);
        // Cleared before the display starts: a close left over from the previous ad would
        // otherwise grant the new reward while its ad is still on screen.
        _wasClosed = false;
        _wasRewarded = false;
        _rewardedCloseEventTime = -1;
        // A dictionary key cannot be null, hence the empty string. A callback still waiting under
        // the same placement is replaced.
        if (_rewardedCallback != null) _rewardedCallback[location ?? string.Empty] = rewardedCallback;
        if (!_hasBeenInit || mechanism == null) return Promise<bool>.Resolved(false);
        // Set before the display, since the bridge's events may arrive while DisplayAd is running.
        _lastLocationRewarded = location;
        return mechanism.DisplayAd(location, loadingScreen);
    }

    private void EventRewardedClosed(string error)
    {
        LogMessage("RewardedClosed", Outcome(error));
        if (string.IsNullOrEmpty(error))
        {
            // If the reward is already in, the close grants it. If not, the close time is noted
            // and the skip report is scheduled. Closing at time 100 with a reward at 102 stops the
            // report and grants the reward; with none by 105, SkippedAd is sent.
            if (_wasRewarded)
            {
                _wasClosed = true;
                RewardedRewarded?.Invoke(_lastLocationRewarded);
            }
            else
            {
                _rewardedCloseEventTime = GameTimer.GetTime();
                // Copied because the field may hold the placement of another ad by the time the
                // delay ends.
                string location = _lastLocationRewarded;
                _rewardedSkippedSequence = Sequence.Create().AddDelay(REWARDED_SKIPPED_TIME).AddAction(() => AdsEvents.SkippedAd(AD_TYPE.REWARDED, location));
                _rewardedSkippedSequence.Run();
                _wasClosed = true;
            }
        }
        else
        {
            _wasClosed = true;
            // A close with an error does not take away a reward already received; without one, no
            // skip is scheduled.
            if (_wasRewarded) RewardedRewarded?.Invoke(_lastLocationRewarded);
        }
        RewardedClosed?.Invoke(error);
    }

    private void EventProviderRewarded()
    {
        LogMessage("RewardedRewarded", "success");
        _wasRewarded = true;
        // -1 means the reward came before the close; otherwise this is the time since it, 2 for a
        // close at 100 and a reward at 102.
        float delay = _rewardedCloseEventTime < 0 ? -1f : GameTimer.GetTime() - _rewardedCloseEventTime;
        AdsEvents.SuccessDisplayAd(AD_TYPE.REWARDED, _lastLocationRewarded, new Dictionary<string, object> { ["rewardedEventDelay"] = delay });
        if (_rewardedSkippedSequence is { IsRunning: true }) _rewardedSkippedSequence.StopNow();
        // While the ad is still open nothing is granted here; EventRewardedClosed does it when the
        // close arrives.
        if (_wasClosed) RewardedRewarded?.Invoke(_lastLocationRewarded);
    }

    private void EventRewardedRewarded(string location)
    {
        // A granted reward also restarts the pacing, so a conditional interstitial does not follow
        // straight after it.
        ResetCounter();
        // Removing the callback before running it means that a second event for the same placement
        // finds nothing to run.
        if (_rewardedCallback == null || !_rewardedCallback.Remove(location ?? string.Empty, out var callback)) return;
        // An exception in the game's callback is logged here, so it does not stop the remaining
        // subscribers or the bridge's event.
        try { callback?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- interstitial ----

    public virtual Promise<bool> DisplayInterstitial(string location, bool conditionalDisplay, bool loadingScreen)
    {
        // A refusal is a promise resolved to false, not a rejection. The time limit applies only
        // when conditionalDisplay is set; the no-ads flag applies either way.
        if (!_hasBeenInit || NoAdsManager.IsNoAdsEnabled() || (conditionalDisplay && !IsConditionalDisplay()))
            return Promise<bool>.Resolved(false);
        return Mechanism(AD_TYPE.INTERSTITIAL).DisplayAd(location, loadingScreen);
    }

    /// <summary>
    /// With 30 between ads and the last one at 100, the answer is false at 129 and true from 130
    /// on.
    /// </summary>
    public bool IsConditionalDisplay() => GameTimer.GetTime() - lastTimeAdsSeen >= AdsConfigProvider.TimeBetweenAds;

    public void ResetCounter() => lastTimeAdsSeen = GameTimer.GetTime();

    // ---- banner ----

    public Promise<bool> DisplayBanner()
    {
        if (!_hasBeenInit || NoAdsManager.IsNoAdsEnabled()) return Promise<bool>.Resolved(false);
        // Records that a banner is wanted, before it is known whether one loads; HideBanner and
        // the no-ads event go by this flag.
        _displayingBanner = true;
        BannerBackgroundBehaviour.Instance?.SetActive(true);
        return Mechanism(AD_TYPE.BANNER).DisplayAd("", false);
    }

    public void HideBanner(bool saveIfWasDisplaying)
    {
        if (!_hasBeenInit) return;
        // Hiding a shown banner remembers it only if asked to, and passing false always forgets
        // it. Hiding with true when none is shown leaves the memory alone, so two such calls in a
        // row still allow ReDisplayBanner to bring it back.
        if (_displayingBanner || !saveIfWasDisplaying) _wasDisplayingBanner = _displayingBanner && saveIfWasDisplaying;
        _displayingBanner = false;
        BannerBackgroundBehaviour.Instance?.SetActive(false);
        Mechanism(AD_TYPE.BANNER).CloseAd();
    }

    public Promise<bool> ReDisplayBanner()
    {
        // Shows a banner only if the last hide remembered one; otherwise the promise resolves to
        // false.
        if (_hasBeenInit && _wasDisplayingBanner && !NoAdsManager.IsNoAdsEnabled()) return DisplayBanner();
        return Promise<bool>.Resolved(false);
    }

    private void EventNoAdsEnabled()
    {
        // Passing true keeps the memory, so ReDisplayBanner can restore the banner if the no-ads
        // flag is later lifted.
        if (_displayingBanner) HideBanner(true);
    }
}

/// <summary>The ad settings or the build cannot run the ad service.</summary>
public sealed class AdsConfigurationException : Exception
{
    public AdsConfigurationException(string message) : base(message) { }
}
