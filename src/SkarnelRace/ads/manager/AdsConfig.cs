// The settings' private fields are filled from their assets by reflection.
#pragma warning disable CS0169, CS0649

using Engine;
using Engine.UI;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// AdsManager.Preload acts on the choice once the bridge is ready: NO_PRELOADING starts no load,
/// PRELOADING starts one and lets the start-up go on, and PRELOADING_AND_WAITING also adds the
/// load's promise to those the start-up waits for.
/// </summary>
public enum PreloadingType
{
    NO_PRELOADING = 0,
    PRELOADING_AND_WAITING = 1,
    PRELOADING = 2,
}

public enum BannerPosition
{
    BOTTOM = 0,
    TOP = 1,
}

/// <summary>
/// The general ad settings, loaded once a run from "Ads/AdsConfig" (defaults without it), with the
/// mediation settings of the one bridge found by type.
/// </summary>
public sealed class AdsConfigProvider : ScriptableAsset
{
    /// <summary>
    /// The folder serves both assets: it is joined to fileName for the general settings and to the
    /// type's name for the mediation settings, giving "Ads/AdsConfig" and "Ads/ApplovinMAXConfig".
    /// </summary>
    public static string filePath = "Ads";
    public static string fileName = "AdsConfig";

    /// <summary>The concrete mediation configuration types; exactly one is expected.</summary>
    public static readonly List<Type> MediationConfigTypes = new() { typeof(ApplovinMAXConfig) };

    private static AdsConfigProvider _instance;

    /// <summary>
    /// The type list is public and can be changed during a run, so the reset restores its single
    /// entry as well as dropping the instance; the next read of Instance then loads everything
    /// again.
    /// </summary>
    static AdsConfigProvider() => EngineRuntime.AddResetHook(() =>
    {
        _instance = null;
        MediationConfigTypes.Clear();
        MediationConfigTypes.Add(typeof(ApplovinMAXConfig));
    });

    /// <summary>
    /// Measured in the unit of GameTimer.GetTime(), which AdsManager.IsConditionalDisplay compares
    /// it with.
    /// </summary>
    [SerializeField] private int timeBetweenAds = 30;
    [NonSerialized] private GameObject loadingScreenTemplate;
    /// <summary>Name of a registered loading-screen template (assets hold names, not objects).</summary>
    [SerializeField] private string loadingScreenTemplateName;
    [SerializeField] private BannerPosition bannerPosition = BannerPosition.BOTTOM;
    [SerializeField] private PreloadingType rewardedPreloadingType = PreloadingType.PRELOADING;
    [SerializeField] private PreloadingType interstitialPreloadingType = PreloadingType.PRELOADING;
    [SerializeField] private string adMobIOSId;
    [SerializeField] private string adMobAndroidId;
    [SerializeField] private string adMobChinaIOSId;
    [SerializeField] private string adMobChinaAndroidId;
    [SerializeField] private bool rewardedAvailable = true;
    [SerializeField] private bool interstitialAvailable = true;
    [SerializeField] private bool adFinishesWithSuccess = true;
    [SerializeField] private float loadingTime = 1;
    [SerializeField] private float displayTime = 3;
    /// <summary>
    /// Not stored with the asset: InitInstance fills it after loading, and it stays null when
    /// GetMediationConfig cannot settle on one type.
    /// </summary>
    [NonSerialized] private AdsConfigTemplate mediationConfig;

    public static AdsConfigProvider Instance
    {
        get
        {
            if (_instance == null) InitInstance();
            return _instance;
        }
    }

    /// <summary>
    /// The setter raises anything below -1 to -1, so -5 is kept as -1. A value filled straight into
    /// the field by reflection does not pass through this limit.
    /// </summary>
    public int TimeBetweenAds { get => timeBetweenAds; set => timeBetweenAds = Math.Max(value, -1); }

    public GameObject LoadingScreenTemplate
    {
        get
        {
            // The name is resolved on first need and the object kept. An unknown name gives null,
            // which is not remembered, so the next read looks it up again. An object assigned
            // through the setter wins over the name.
            if (loadingScreenTemplate == null && !string.IsNullOrEmpty(loadingScreenTemplateName))
                loadingScreenTemplate = AdsLoadingScreen.Template(loadingScreenTemplateName);
            return loadingScreenTemplate;
        }
        set => loadingScreenTemplate = value;
    }

    /// <summary>
    /// Changing the name also drops the object held so far, even one assigned directly; otherwise
    /// the getter would go on returning the old template.
    /// </summary>
    public string LoadingScreenTemplateName { get => loadingScreenTemplateName; set { loadingScreenTemplateName = value; loadingScreenTemplate = null; } }
    public BannerPosition BannerPosition { get => bannerPosition; set => bannerPosition = value; }
    public PreloadingType RewardedPreloadingType { get => rewardedPreloadingType; set => rewardedPreloadingType = value; }
    public PreloadingType InterstitialPreloadingType { get => interstitialPreloadingType; set => interstitialPreloadingType = value; }
    public string AdMobIOSId { get => adMobIOSId; set => adMobIOSId = value; }
    /// <summary>
    /// AdsManager.Init refuses to start with a null or empty value here once a mediation
    /// configuration has been found.
    /// </summary>
    public string AdMobAndroidId { get => adMobAndroidId; set => adMobAndroidId = value; }
    public bool RewardedAvailable => rewardedAvailable;
    public bool InterstitialAvailable => interstitialAvailable;
    public bool AdFinishesWithSuccess => adFinishesWithSuccess;
    public float LoadingTime => loadingTime;
    public float DisplayTime => displayTime;
    public AdsConfigTemplate MediationConfig { get => mediationConfig; set => mediationConfig = value; }

    /// <summary>The shipped configuration in memory: no asset needed (tests, or a build without one).</summary>
    public static AdsConfigProvider CreateDefault() => CreateInstance<AdsConfigProvider>();

    private static void InitInstance()
    {
        // The instance is stored before the mediation settings are looked up, because
        // GetMediationConfig reads _instance to see whether it already holds some.
        _instance = Resources.Load<AdsConfigProvider>(filePath + "/" + fileName) ?? CreateDefault();
        _instance.mediationConfig = GetMediationConfig();
    }

    /// <summary>
    /// Picks the single usable type, then takes its settings from the first source that has them:
    /// those already held by the shared instance, the asset named after the type, or a new object
    /// with default values. Returns null, after logging an error, when there is no single type to
    /// pick.
    /// </summary>
    public static AdsConfigTemplate GetMediationConfig()
    {
        // Null entries, abstract types, unrelated types and the base type itself are dropped, and
        // repeats are merged, so a list holding ApplovinMAXConfig twice still counts as one.
        var types = MediationConfigTypes.Where(t => t != null && !t.IsAbstract && typeof(AdsConfigTemplate).IsAssignableFrom(t) && t != typeof(AdsConfigTemplate)).Distinct().ToList();
        if (types.Count != 1)
        {
            Log.Error(types.Count > 1
                ? "Too many Ads provider are installed. No configuration can be chosen"
                : "There is no Ads provider installed. No configuration can be used");
            return null;
        }
        var type = types[0];
        // This method is public and static, so it can run before any instance exists; the null
        // test covers that case.
        var referenced = _instance?.mediationConfig;
        // Settings of the right type are kept, so values changed in memory survive a second call.
        if (referenced != null && type.IsInstanceOfType(referenced)) return referenced;
        // An asset that is not an AdsConfigTemplate becomes null through the cast and is replaced
        // by defaults on the next line.
        var loaded = Resources.Load(filePath + "/" + type.Name, type) as AdsConfigTemplate;
        return loaded ?? (AdsConfigTemplate)CreateInstance(type);
    }

    /// <summary>
    /// The lookup consults the shared instance, not this object, so a separately created provider
    /// receives the shared instance's settings when their type fits.
    /// </summary>
    public void SetupConfiguration() => mediationConfig = GetMediationConfig();
}

/// <summary>The base of the mediation-specific settings: the name of the bridge they belong to.</summary>
public class AdsConfigTemplate : ScriptableAsset
{
    // Compared without case with the bridge's name; not the asset's own name.
    [SerializeField] public string name;
}

/// <summary>The mediation settings of the AppLovin MAX bridge; only the Android ids are read.</summary>
public sealed class ApplovinMAXConfig : AdsConfigTemplate
{
    /// <summary>
    /// The field belongs to the base class and cannot have an initializer here, so the constructor
    /// sets it; settings created without an asset therefore still carry the bridge's name.
    /// </summary>
    public ApplovinMAXConfig() => name = "AppLovinMAX";

    /// <summary>
    /// None of these ids has an initializer, so they are null in settings created without an asset.
    /// </summary>
    [SerializeField] private string androidRewardedVideoId;
    [SerializeField] private string androidInterstitialVideoId;
    [SerializeField] private string androidBannerId;
    [SerializeField] private string iosRewardedVideoId;
    [SerializeField] private string iosInterstitialVideoId;
    [SerializeField] private string iosBannerId;
    [SerializeField] private string androidChinaRewardedVideoId;
    [SerializeField] private string androidChinaInterstitialVideoId;
    [SerializeField] private string androidChinaBannerId;
    [SerializeField] private string iosChinaRewardedVideoId;
    [SerializeField] private string iosChinaInterstitialVideoId;
    [SerializeField] private string iosChinaBannerId;
    [SerializeField] private bool displayIntegrationHelper;

    public string AndroidRewardedVideoId { get => androidRewardedVideoId; set => androidRewardedVideoId = value; }
    public string AndroidInterstitialVideoId { get => androidInterstitialVideoId; set => androidInterstitialVideoId = value; }
    public string AndroidBannerId { get => androidBannerId; set => androidBannerId = value; }
    public string IosRewardedVideoId => iosRewardedVideoId;
    public string IosInterstitialVideoId => iosInterstitialVideoId;
    public string IosBannerId => iosBannerId;
    public bool DisplayIntegrationHelper { get => displayIntegrationHelper; set => displayIntegrationHelper = value; }
}

/// <summary>The image behind the banner, switched with it.</summary>
public class BannerBackgroundBehaviour : Behaviour
{
    private static BannerBackgroundBehaviour _instance;

    public Image Background;

    public static BannerBackgroundBehaviour Instance
    {
        get
        {
            // The scene is searched on first need. When nothing is found the result stays null and
            // the next read searches again, which is why AdsManager calls through a null test.
            if (_instance == null) _instance = FindObjectOfType<BannerBackgroundBehaviour>();
            return _instance;
        }
    }

    // Checked as the scene starts: objects built in code link their image after creating the component.
    protected override void Start()
    {
        // Hiding the background would then switch this component off with it.
        if (Background != null && Background.GameObject == GameObject)
            Log.Warning("BannerBackgroundBehaviour : Do not use the same object to host the Background Image");
    }

    public void SetActive(bool status)
    {
        // A missing image is only logged, so showing or hiding the banner itself carries on in
        // AdsManager.
        if (Background == null)
        {
            Log.Error("BannerBackgroundBehaviour : You forgot to link the Background image");
            return;
        }
        // Only the image's object is switched; this component's own object must stay active, hence
        // the check in Start.
        Background.GameObject.SetActive(status);
    }
}
