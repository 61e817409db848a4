/*
 * Drives the loading and display of rewarded, interstitial and banner ads through a provider. The
 * constructor registers the mechanism and calls ChoosePointer, where a subclass wires the
 * provider's load, display and close calls and subscribes to its events. LoadAd and DisplayAd
 * start work and return promises; the provider's answers come back through OnAdLoaded and
 * OnAdClosed, which settle them. When a display ends, AfterDisplayAd asks for the next load. The
 * pending state of _loadingAd and _displayAd, with _isAdReady, decides whether a request starts
 * something or joins what is running.
 */
using Engine;
using Engine.Promises;
using Trevik.Services.DevTools;
using Trevik.Services.ExternalServices.Ads;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.Monetization.Ads.Event;
using Trevik.Tools.Class;

namespace Trevik.Services.Monetization.AdType;

/// <summary>
/// The load and display state of one ad format over the provider bridge: one shared load at a time, a
/// 30 s real-time load time-out that only reports, retries by back-off (0.5 s doubling, given up after
/// the sixth failure in a row), one display at a time, and an optional wait of up to 2 s behind the
/// loading screen when no ad is loaded yet.
/// </summary>
public abstract class AdTypeMechanism
{
    public delegate void LoadingDelegate();
    public delegate void DisplayDelegate();
    public delegate void CloseDelegate();

    public const float TIMEOUT_TIME = 30f;
    public const float LOADING_SCREEN_WAIT = 2f;

    public event AdsDelegate.AdLoaded Loaded;
    public event AdsDelegate.AdClosed Closed;
    public event AdsDelegate.AdShown Shown;

    protected bool _isAdReady;
    protected Promise<bool> _displayAd;
    // What the callers of the current display hold: the display continued with the next preload.
    protected Promise<bool> _displayResult;
    protected Promise<bool> _loadingAd;
    protected GameObject _loadingScreenInstance;
    protected readonly AD_TYPE _selfType;
    protected readonly IAdsProvider _providerInstance;
    protected LoadingDelegate _loadingPointer;
    protected DisplayDelegate _displayPointer;
    protected CloseDelegate _closePointer;
    /// <summary>
    /// The provider's closed events bring an error but no location, so the one of the latest
    /// accepted display is kept for their reports.
    /// </summary>
    protected string _oldLocation;
    protected float _startLoadTime;
    protected Sequence _timeoutSequence;
    protected ExponentialBackOff _loadingBackOff;
    protected bool _isInBackoff;

    protected AdTypeMechanism(AD_TYPE type, IAdsProvider provider)
    {
        _selfType = type;
        _providerInstance = provider;
        provider.RegisterMechanism(this);
        // A virtual call from the constructor: the overrides read _providerInstance, so both
        // fields must be set before it. The subclass's constructor body has not run yet, so an
        // override cannot use fields set there.
        ChoosePointer();
    }

    public bool IsAdReady => _isAdReady;
    public AD_TYPE Type => _selfType;
    /// <summary>A display is under way (asked for and not yet closed or given up).</summary>
    public bool IsDisplaying => IsPending(_displayAd);
    public bool IsLoading => IsPending(_loadingAd);
    public GameObject LoadingScreen => _loadingScreenInstance;

    protected AdsConfigProvider Config => _providerInstance.GenericConfiguration ?? AdsConfigProvider.Instance;

    protected static bool IsPending(PromiseBase p) => p != null && p.State == PromiseState.Pending;

    /// <summary>
    /// The waits between attempts grow as 0.5, 1, 2, 4 s and so on. An override must call this one,
    /// or LoadAd fails on a null _loadingBackOff.
    /// </summary>
    protected virtual void ChoosePointer() => _loadingBackOff = new ExponentialBackOff(Retry, 0.5f, 2f, 6);

    private void Retry(int index)
    {
        AdsEvents.RetryLoadAd(_selfType, index);
        _isInBackoff = true;
        // Calls the provider directly: going through LoadAd after a failure would reset the
        // back-off, and the retries would not end.
        _loadingPointer?.Invoke();
    }

    /// <summary>
    /// The promise settles on the first answer, so a failure gives false while the retries go on.
    /// Asking again at that point starts a fresh load with a reset back-off.
    /// </summary>
    public virtual Promise<bool> LoadAd()
    {
        if (_isAdReady) return Promise<bool>.Resolved(true);
        if (IsPending(_loadingAd)) return _loadingAd;
        AdsEvents.StartLoadAd(_selfType);
        _loadingBackOff.Reset();
        _isInBackoff = false;
        var loading = _loadingAd = new Promise<bool>();
        // Clock and time-out first: a bridge may answer inside the load call.
        _startLoadTime = GameTimer.GetTime();
        var type = _selfType;
        _timeoutSequence = Sequence.Create().AddRealTimeDelay(TIMEOUT_TIME).AddAction(() => AdsEvents.TimeoutLoadAd(type));
        _timeoutSequence.Run();
        _loadingPointer?.Invoke();
        return loading;
    }

    public virtual Promise<bool> DisplayAd(string location, bool loadingScreen)
    {
        AdsEvents.ButtonClickedAd(_selfType, location);
        if (IsPending(_displayAd)) return _displayResult;
        _oldLocation = location;
        if (!_isAdReady)
        {
            // The load goes on after a refusal, so a later ask may find an ad.
            LoadAd();
            if (!loadingScreen || Config.LoadingScreenTemplate == null)
            {
                AdsEvents.NoFillAd(_selfType, location);
                return Promise<bool>.Resolved(false);
            }
        }
        var display = _displayAd = new Promise<bool>();
        _displayResult = display.Then(AfterDisplayAd);
        var result = _displayResult;
        // Tested again because the provider may have answered inside LoadAd.
        if (_isAdReady)
        {
            StartDisplayAd();
            return result;
        }
        var wait = Sequence.Create().AddRealTimeDelay(LOADING_SCREEN_WAIT).AddAction(() => LoadingScreenExpired(display));
        wait.Run();
        // Joins the load begun above if it is still running. A failed load removes the screen but
        // leaves the display pending, so a retry can still fill it before the wait ends.
        LoadAd().Done(loaded =>
        {
            if (!loaded)
            {
                DestroyLoadingScreen();
                return;
            }
            // An ad that arrives after the wait gave up stays loaded for the next ask: the caller was told no.
            if (!ReferenceEquals(display, _displayAd) || !IsPending(display)) return;
            // Without this the wait would end during the ad, find _isAdReady false and tell the
            // caller no: an ad started at 1.2 s would be given up at 2 s.
            if (wait.IsRunning) wait.StopNow();
            StartDisplayAd();
        });
        ShowLoadingScreen();
        return result;
    }

    private void LoadingScreenExpired(Promise<bool> display)
    {
        if (!ReferenceEquals(display, _displayAd) || !IsPending(display)) return;
        // A retry may have loaded an ad meanwhile: failure at 0.3 s, retry at 0.8 s, ad at 1.5 s,
        // display here at 2 s.
        if (_isAdReady)
        {
            StartDisplayAd();
            return;
        }
        DestroyLoadingScreen();
        AdsEvents.NoFillAd(_selfType, _oldLocation);
        display.Resolve(false);
    }

    public virtual void StartDisplayAd()
    {
        DestroyLoadingScreen();
        // The ad is used up from here. Both fields are cleared before the provider is called, so
        // that a close reported inside that call leads to a new load and not to a stale ready
        // flag.
        _loadingAd = null;
        _isAdReady = false;
        AdsEvents.StartDisplayAd(_selfType, _oldLocation);
        _displayPointer?.Invoke();
    }

    public virtual bool AfterDisplayAd(bool result)
    {
        LoadAd();
        return result;
    }

    public virtual void CloseAd()
    {
        // Settled as false before the provider is told, so a closed event that follows from the
        // hide does not change the caller's answer.
        if (IsPending(_displayAd)) _displayAd.Resolve(false);
        _closePointer?.Invoke();
    }

    public virtual void OnAdLoaded(string error)
    {
        // Handlers run before the flag is updated: inside them IsAdReady still has its old value.
        Loaded?.Invoke(error);
        _isAdReady = string.IsNullOrEmpty(error);
        if (IsPending(_loadingAd)) _loadingAd.Resolve(_isAdReady);
        if (_timeoutSequence != null)
        {
            if (_timeoutSequence.IsRunning) _timeoutSequence.StopNow();
        }
        else if (_selfType != AD_TYPE.BANNER)
        {
            Log.Warning("AdsManager : No timeout sequence found, this shouldn't happen.");
        }
        // Retries do not restart the clock: after some of them this is the time since LoadAd, the
        // waits included.
        float elapsed = GameTimer.GetTime() - _startLoadTime;
        if (string.IsNullOrEmpty(error))
        {
            AdsEvents.SuccessLoadAd(_selfType, elapsed);
            _loadingBackOff.Succeded();
            return;
        }
        _loadingBackOff.Failed();
        // Failures before the limit are not reported. The 6 must match the one given to
        // ExponentialBackOff, or the final failure may go unreported.
        if (_isInBackoff && _loadingBackOff.RepetitionIndex >= 6) AdsEvents.FailedLoadAd(_selfType, error, elapsed);
    }

    public virtual void OnAdShown() => Shown?.Invoke();

    public virtual void OnAdClosed(string error)
    {
        Closed?.Invoke(error);
        if (!string.IsNullOrEmpty(error)) AdsEvents.FailedDisplayAd(_selfType, error, _oldLocation);
        if (IsPending(_displayAd)) _displayAd.Resolve(string.IsNullOrEmpty(error));
    }

    public void ShowLoadingScreen()
    {
        // A second clone would overwrite the reference and leave the first on the screen.
        if (_loadingScreenInstance != null) return;
        var template = Config.LoadingScreenTemplate;
        if (template == null) return;
        _loadingScreenInstance = EngineObject.Instantiate(template);
        _loadingScreenInstance.Name = template.Name;
        _loadingScreenInstance.SetActive(true);
    }

    public void DestroyLoadingScreen()
    {
        if (_loadingScreenInstance == null || Config.LoadingScreenTemplate == null) return;
        EngineObject.Destroy(_loadingScreenInstance);
        _loadingScreenInstance = null;
    }
}

public class RewardedTypeMechanism : AdTypeMechanism
{
    public RewardedTypeMechanism(IAdsProvider provider) : base(AD_TYPE.REWARDED, provider) { }

    protected override void ChoosePointer()
    {
        base.ChoosePointer();
        _loadingPointer = _providerInstance.LoadRewarded;
        _displayPointer = _providerInstance.DisplayRewarded;
        _closePointer = () => { };
        _providerInstance.RewardedLoaded += OnAdLoaded;
        _providerInstance.RewardedClosed += OnAdClosed;
        _providerInstance.RewardedStarted += OnAdShown;
    }
}

public class InterstitialTypeMechanism : AdTypeMechanism
{
    public InterstitialTypeMechanism(IAdsProvider provider) : base(AD_TYPE.INTERSTITIAL, provider) { }

    protected override void ChoosePointer()
    {
        base.ChoosePointer();
        _loadingPointer = _providerInstance.LoadInterstitial;
        _displayPointer = _providerInstance.DisplayInterstitial;
        _closePointer = () => { };
        _providerInstance.InterstitialLoaded += OnAdLoaded;
        _providerInstance.InterstitialClosed += OnAdClosed;
        _providerInstance.InterstitialStarted += OnAdShown;
    }

    public override void OnAdClosed(string error)
    {
        base.OnAdClosed(error);
        if (string.IsNullOrEmpty(error)) AdsEvents.SuccessDisplayAd(_selfType, _oldLocation);
    }
}

public class BannerTypeMechanism : AdTypeMechanism
{
    public BannerTypeMechanism(IAdsProvider provider) : base(AD_TYPE.BANNER, provider) { }

    protected override void ChoosePointer()
    {
        base.ChoosePointer();
        _loadingPointer = _providerInstance.LoadBanner;
        _displayPointer = () =>
        {
            _providerInstance.DisplayBanner();
            // A shown banner stays loaded: StartDisplayAd cleared the flag, and setting it again
            // keeps AfterDisplayAd from loading another and lets the next ask show it at once.
            _isAdReady = true;
        };
        _closePointer = () =>
        {
            // The hide waits for a running load to settle, whichever way, so it comes after the
            // load's answer.
            if (IsPending(_loadingAd)) _loadingAd.Done(_ => _providerInstance.HideBanner(), _ => _providerInstance.HideBanner());
            else _providerInstance.HideBanner();
        };
        _providerInstance.BannerLoaded += OnAdLoaded;
        _providerInstance.BannerHidden += OnAdClosed;
        _providerInstance.BannerShown += OnAdShown;
    }

    /// <summary>
    /// Waits for the load's first answer however long it takes: loadingScreen is not read and the 2
    /// s limit does not apply. Once the banner is started, the result settles when it is hidden or
    /// closed, not when it appears.
    /// </summary>
    public override Promise<bool> DisplayAd(string location, bool loadingScreen)
    {
        AdsEvents.ButtonClickedAd(_selfType, location);
        if (IsPending(_displayAd)) return _displayResult;
        _oldLocation = location;
        if (_isAdReady) return StartBanner();
        return LoadAd().Then(loaded =>
        {
            if (loaded) return StartBanner();
            AdsEvents.NoFillAd(_selfType, _oldLocation);
            return Promise<bool>.Resolved(false);
        });
    }

    private Promise<bool> StartBanner()
    {
        _displayAd = new Promise<bool>();
        _displayResult = _displayAd.Then(AfterDisplayAd);
        var result = _displayResult;
        StartDisplayAd();
        return result;
    }

    public override void OnAdClosed(string error)
    {
        base.OnAdClosed(error);
        if (string.IsNullOrEmpty(error)) AdsEvents.SuccessDisplayAd(_selfType, _oldLocation);
    }
}
