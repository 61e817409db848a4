/*
 * Passes ad requests to the mediation SDK and turns the SDK's callbacks into provider events. Init
 * reads the unit ids, hands over the user id and key, subscribes and only then starts the SDK;
 * OnInitCallback later marks the provider ready, sends the privacy flags and raises
 * ProviderInitialized. Loads and displays use the stored ids, and their outcome returns through
 * the private handlers, with null for success and a text for failure. After Shutdown, loads do
 * nothing and full-screen displays report a close with an error. A settings asset supplies the
 * key, and a console command opens the debugger.
 */
using Engine;
using Platform;
using Platform.Ads;
using Platform.DevConsole;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.Monetization.Ads.Event;
using SdkBannerPosition = Platform.Ads.BannerPosition;

/// <summary>The build's SDK key, kept in settings ("Ads/ApplovinSdkSettings") and never logged.</summary>
public sealed class ApplovinSdkSettings : ScriptableAsset
{
    public const string Path = "Ads/ApplovinSdkSettings";

    [SerializeField] private string sdkKey;

    public string SdkKey { get => sdkKey; set => sdkKey = value; }

    /// <summary>
    /// Falls back to a new instance when the asset is absent, so callers need no null check on the
    /// settings themselves; the key inside may still be missing, and Init turns a null one into
    /// empty text.
    /// </summary>
    public static ApplovinSdkSettings Load() => Resources.Load<ApplovinSdkSettings>(Path) ?? CreateInstance<ApplovinSdkSettings>();
}

/// <summary>The bridge over the AppLovin MAX mediation SDK (the platform's <see cref="IMediationSdk"/>).</summary>
public sealed class ApplovinProvider : IAdsProvider
{
    public const string ProviderName = "AppLovinMAX";

    /// <summary>The studio's analytics user id; none until the analytics client provides one.</summary>
    public static Func<string> StudioUserId = DefaultUserId;

    /// <summary>
    /// StudioUserId is static and not tied to any provider instance, so a delegate assigned by
    /// other code would outlive a reset without this hook.
    /// </summary>
    static ApplovinProvider() => EngineRuntime.AddResetHook(() => StudioUserId = DefaultUserId);

    private static string DefaultUserId() => Trevik.Services.ExternalServices.Analytics.AnalyticsUserId.Get();

    public override event AdsDelegate.ProviderInitialized ProviderInitialized;
    public override event AdsDelegate.InterstitialLoaded InterstitialLoaded;
    public override event AdsDelegate.InterstitialStarted InterstitialStarted;
    public override event AdsDelegate.InterstitialClosed InterstitialClosed;
    public override event AdsDelegate.RewardedLoaded RewardedLoaded;
    public override event AdsDelegate.RewardedStarted RewardedStarted;
    public override event AdsDelegate.RewardedClosed RewardedClosed;
    public override event Action RewardedRewarded;
    public override event AdsDelegate.BannerLoaded BannerLoaded;
    public override event AdsDelegate.BannerShown BannerShown;
    public override event AdsDelegate.BannerHidden BannerHidden;

    /// <summary>
    /// The last choice given to SetUserConsent, false until then. It is kept even when it cannot be
    /// sent yet, because OnInitCallback reads it.
    /// </summary>
    private bool _userConsent;
    private bool _isReady;
    /// <summary>
    /// Null when the matched configuration is of another type; the ids then end up empty and the
    /// debugger is not opened at start-up.
    /// </summary>
    private ApplovinMAXConfig _config;
    private string _rewardedId = string.Empty;
    private string _interstitialId = string.Empty;
    private string _bannerId = string.Empty;
    /// <summary>
    /// Null before Init, on a platform without mediation and after Shutdown, which is why the
    /// request methods check it first.
    /// </summary>
    private IMediationSdk _sdk;
    /// <summary>
    /// Holds a real answer only once OnInitCallback has run; SetUserConsent tests _isReady before
    /// it looks at this.
    /// </summary>
    private ConsentDialogState _consentState;

    public override string Name => ProviderName;
    public override bool IsReady => _isReady;

    public override void Init(AdsManager managerInstance)
    {
        SetupConfigurations(managerInstance);
        if (SpecificConfiguration != null)
        {
            // The cast gives null for another configuration type. All three ids then become null,
            // the warning below is logged, and start-up goes on with empty ids.
            _config = SpecificConfiguration as ApplovinMAXConfig;
            _rewardedId = _config?.AndroidRewardedVideoId;
            _interstitialId = _config?.AndroidInterstitialVideoId;
            _bannerId = _config?.AndroidBannerId;
            if (string.IsNullOrEmpty(_rewardedId) || string.IsNullOrEmpty(_interstitialId) || string.IsNullOrEmpty(_bannerId))
                Log.Warning("Some AppLovin Ads Ids are missing, make sure to fill all the required fields");
        }
        // The null-conditional reads above can leave null here; from this point on the ids are
        // never null, so the SDK calls and the error texts can use them directly.
        _rewardedId ??= string.Empty;
        _interstitialId ??= string.Empty;
        _bannerId ??= string.Empty;

        _sdk = PlatformServices.Mediation;
        // Leaving here means no subscription and no ProviderInitialized from this call, so a
        // manager waiting for that event gets only the log entry.
        if (_sdk == null)
        {
            Log.Error("[ApplovinMAX] No mediation SDK on this platform.");
            return;
        }
        // Three fields parted by bars, the middle one empty: user "u7" on version 1.2.0 gives
        // "u7||1.2.0", and without a user id it is "||1.2.0". Whatever reads the id by position
        // depends on both bars staying.
        string userId = (StudioUserId?.Invoke() ?? string.Empty) + "|" + "|" + Application.Version;
        Log.Info("[ApplovinMAX] Set User Id to: " + userId);
        _sdk.SetUserId(userId);
        _sdk.SetSdkKey(ApplovinSdkSettings.Load().SdkKey ?? string.Empty);
        // Listening before asking: an SDK may report its initialisation inside the call.
        Subscribe(_sdk);
        _sdk.InitializeSdk();
    }

    /// <summary>
    /// Handlers are removed while the reference is still at hand, then it is cleared. A second call
    /// finds null and does nothing.
    /// </summary>
    public override void Shutdown()
    {
        if (_sdk != null) Unsubscribe(_sdk);
        _sdk = null;
    }

    public override void SetUserConsent(bool consent)
    {
        // Stored whether or not it is sent below, so a choice made before initialisation is not
        // lost.
        _userConsent = consent;
        // A change after start-up reaches the SDK at once; before, the initialised callback applies it.
        if (_isReady && _consentState != ConsentDialogState.DoesNotApply) _sdk?.SetHasUserConsent(consent);
    }

    public override void LoadInterstitial() => _sdk?.LoadInterstitial(_interstitialId);
    public override void LoadRewarded() => _sdk?.LoadRewarded(_rewardedId);

    public override void LoadBanner()
    {
        if (_sdk == null) return;
        // Only TOP puts the banner at the top; any other position, or no generic configuration,
        // puts it at the bottom. The enum is written with its full name because the SDK has a
        // BannerPosition of its own, imported here as SdkBannerPosition.
        var top = GenericConfiguration != null && GenericConfiguration.BannerPosition == Trevik.Services.Monetization.Ads.BannerPosition.TOP;
        _sdk.CreateBanner(_bannerId, top ? SdkBannerPosition.TopCenter : SdkBannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(_bannerId, new Color(1f, 1f, 1f, 1f));
    }

    /// <summary>
    /// An ad that is not ready is answered with a close event carrying an error, so a caller
    /// waiting for the end of the ad is not left hanging. For the id "inter1" the text is "inter1
    /// =&gt; No ready", and InterstitialStarted is not raised.
    /// </summary>
    public override void DisplayInterstitial()
    {
        if (_sdk != null && _sdk.IsInterstitialReady(_interstitialId)) _sdk.ShowInterstitial(_interstitialId);
        else InterstitialClosed?.Invoke(_interstitialId + " => No ready");
    }

    /// <summary>
    /// Follows the interstitial's pattern: not ready means RewardedClosed with an error, without
    /// RewardedStarted or RewardedRewarded before it, so no reward is announced.
    /// </summary>
    public override void DisplayRewarded()
    {
        if (_sdk != null && _sdk.IsRewardedReady(_rewardedId)) _sdk.ShowRewarded(_rewardedId);
        else RewardedClosed?.Invoke(_rewardedId + " => No ready");
    }

    /// <summary>
    /// Raises no event itself; BannerShown comes from the banner's load callback.
    /// </summary>
    public override void DisplayBanner() => _sdk?.ShowBanner(_bannerId);
    public override void HideBanner() => _sdk?.HideBanner(_bannerId);

    /// <summary>Opens the SDK's mediation debugger (the staff console's command).</summary>
    public static void ShowMediationDebugger() => PlatformServices.Mediation?.ShowMediationDebugger();

    private void OnInitCallback(SdkConfiguration configuration)
    {
        // Set before ProviderInitialized is raised, so a listener that reads IsReady or changes
        // the consent in its handler already finds a ready provider.
        _isReady = true;
        // A missing configuration counts as Unknown, not as DoesNotApply, so the stored consent is
        // still sent to the SDK below.
        _consentState = configuration?.ConsentDialogState ?? ConsentDialogState.Unknown;
        if (_config != null && _config.DisplayIntegrationHelper) _sdk?.ShowMediationDebugger();
        // The flags go first: raising the event starts the first loads.
        _sdk?.SetDoNotSell(false);
        _sdk?.SetIsAgeRestrictedUser(false);
        if (_consentState != ConsentDialogState.DoesNotApply) _sdk?.SetHasUserConsent(_userConsent);
        ProviderInitialized?.Invoke(true);
    }

    /// <summary>
    /// Joins unit and code, for example "unit7 =&gt; -5". The invariant culture keeps the number's
    /// form the same whatever the device's language.
    /// </summary>
    private static string Error(string adUnitId, int code) => adUnitId + " => " + code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void OnInterstitialLoaded(string id, AdInfo _) => InterstitialLoaded?.Invoke(null);
    private void OnInterstitialLoadFailed(string id, int code) => InterstitialLoaded?.Invoke(Error(id, code));
    /// <summary>
    /// A failed display ends as a close with an error, so listeners must not count on a started
    /// event before each close.
    /// </summary>
    private void OnInterstitialFailedToDisplay(string id, int code) => InterstitialClosed?.Invoke(Error(id, code));
    private void OnInterstitialHidden(string id, AdInfo _) => InterstitialClosed?.Invoke(null);
    private void OnInterstitialDisplayed(string id, AdInfo _) => InterstitialStarted?.Invoke();
    private void OnRewardedLoaded(string id, AdInfo _) => RewardedLoaded?.Invoke(null);
    private void OnRewardedLoadFailed(string id, int code) => RewardedLoaded?.Invoke(Error(id, code));
    private void OnRewardedFailedToDisplay(string id, int code) => RewardedClosed?.Invoke(Error(id, code));
    private void OnRewardedDisplayed(string id, AdInfo _) => RewardedStarted?.Invoke();
    private void OnRewardedClicked(string id, AdInfo _) { }
    private void OnRewardedHidden(string id, AdInfo _) => RewardedClosed?.Invoke(null);
    /// <summary>
    /// The reward has its own event, apart from the close. Its contents are not passed on, so
    /// listeners must decide themselves what to grant.
    /// </summary>
    private void OnRewardedReceivedReward(string id, Reward reward, AdInfo _) => RewardedRewarded?.Invoke();
    private void OnBannerLoaded(string id, AdInfo _)
    {
        // One load callback raises both events, loaded first, so a listener handles the load
        // result before it hears that the banner is shown. A failed load raises only BannerLoaded.
        BannerLoaded?.Invoke(null);
        BannerShown?.Invoke();
    }
    private void OnBannerClicked(string id, AdInfo _) { }
    /// <summary>
    /// BannerHidden follows the SDK's collapse callback; HideBanner does not raise it by itself.
    /// </summary>
    private void OnBannerCollapsed(string id, AdInfo _) => BannerHidden?.Invoke(null);
    private void OnBannerExpanded(string id, AdInfo _) { }
    private void OnBannerLoadFailed(string id, int code) => BannerLoaded?.Invoke(Error(id, code));

    /// <summary>
    /// Must stay in step with Unsubscribe: a handler added only here would go on reacting after
    /// Shutdown. Init needs a Shutdown before it runs again on the same provider, or the handlers
    /// are added twice.
    /// </summary>
    private void Subscribe(IMediationSdk sdk)
    {
        sdk.SdkInitialized += OnInitCallback;
        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialFailedToDisplay += OnInterstitialFailedToDisplay;
        sdk.InterstitialHidden += OnInterstitialHidden;
        sdk.InterstitialDisplayed += OnInterstitialDisplayed;
        sdk.RewardedLoaded += OnRewardedLoaded;
        sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        sdk.RewardedFailedToDisplay += OnRewardedFailedToDisplay;
        sdk.RewardedDisplayed += OnRewardedDisplayed;
        sdk.RewardedClicked += OnRewardedClicked;
        sdk.RewardedHidden += OnRewardedHidden;
        sdk.RewardedReceivedReward += OnRewardedReceivedReward;
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerClicked += OnBannerClicked;
        sdk.BannerCollapsed += OnBannerCollapsed;
        sdk.BannerExpanded += OnBannerExpanded;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
    }

    /// <summary>
    /// Has to get the same SDK object that Subscribe was given. Removal works with fresh method
    /// references because delegates with the same target and method compare equal.
    /// </summary>
    private void Unsubscribe(IMediationSdk sdk)
    {
        sdk.SdkInitialized -= OnInitCallback;
        sdk.InterstitialLoaded -= OnInterstitialLoaded;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialFailedToDisplay -= OnInterstitialFailedToDisplay;
        sdk.InterstitialHidden -= OnInterstitialHidden;
        sdk.InterstitialDisplayed -= OnInterstitialDisplayed;
        sdk.RewardedLoaded -= OnRewardedLoaded;
        sdk.RewardedLoadFailed -= OnRewardedLoadFailed;
        sdk.RewardedFailedToDisplay -= OnRewardedFailedToDisplay;
        sdk.RewardedDisplayed -= OnRewardedDisplayed;
        sdk.RewardedClicked -= OnRewardedClicked;
        sdk.RewardedHidden -= OnRewardedHidden;
        sdk.RewardedReceivedReward -= OnRewardedReceivedReward;
        sdk.BannerLoaded -= OnBannerLoaded;
        sdk.BannerClicked -= OnBannerClicked;
        sdk.BannerCollapsed -= OnBannerCollapsed;
        sdk.BannerExpanded -= OnBannerExpanded;
        sdk.BannerLoadFailed -= OnBannerLoadFailed;
    }
}

/// <summary>Staff console: opens the mediation SDK's debugger.</summary>
public sealed class ApplovinCommand : ConsoleCommand
{
    public override string Name => "Ads/Mediation Debugger";

    /// <summary>
    /// Goes through the static method, so it needs no initialised provider; on a platform without
    /// mediation it does nothing.
    /// </summary>
    public override void Execute() => ApplovinProvider.ShowMediationDebugger();
}
