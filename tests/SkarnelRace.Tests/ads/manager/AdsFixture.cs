using Engine;
using Engine.Promises;
using Platform;
using Platform.Ads;
using SkarnelRace.Tests.Services.Container;
using TestSupport;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>
/// The ad manager started by the container over the scripted stand-in SDK, with settings of the test's
/// own and the analytics centre's sends recorded (gameplay providers "Amplitude", "GoogleTrevalytics", "Other").
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string RewardedId = "rw-1", InterstitialId = "int-1", BannerId = "ban-1";

    public readonly HeadlessHost Host;
    public readonly StandInMediationSdk Sdk;
    public readonly LogCapture Log;
    public readonly AdsConfigProvider Config;
    public readonly ApplovinMAXConfig Mediation;
    public readonly List<(string Name, List<string> Providers, float Value, Dictionary<string, object> Parameters)> Sent = new();
    public readonly List<(string Name, Dictionary<string, object> Parameters)> GamePlay = new();
    public readonly List<(string Key, string Value)> Properties = new();
    public readonly List<ServiceStatus> Reports = new();
    public ServicesManager Container;

    public AdsFixture(IPreferenceStore store = null)
    {
        // The host's engine reset comes first: it puts the desktop stand-ins back and forgets registered assets.
        Host = new HeadlessHost(store);
        Log = new LogCapture();
        Sdk = new StandInMediationSdk();
        Config = AdsConfigProvider.CreateDefault();
        Mediation = ScriptableAsset.CreateInstance<ApplovinMAXConfig>();
        PlatformServices.Mediation = Sdk;
        Config.AdMobAndroidId = "stub-admob";
        Mediation.AndroidRewardedVideoId = RewardedId;
        Mediation.AndroidInterstitialVideoId = InterstitialId;
        Mediation.AndroidBannerId = BannerId;
        Resources.Register("Ads/AdsConfig", Config);
        Resources.Register("Ads/ApplovinMAXConfig", Mediation);
    }

    public AdsManager Ads => Container.GetService<AdsManager>();

    public AdsFixture Start()
    {
        ServicesManagerEvents.OnServicesInstantiated += () =>
        {
            var center = ServicesManager.Instance.GetService<AnalyticsCenter>();
            center.GamePlayProviderNames.AddRange(new[] { "Amplitude", "GoogleTrevalytics", "Other" });
            center.EventSent += (k, providers, v, p) => Sent.Add((k, providers.ToList(), v, p));
            center.GamePlayEventSent += (k, _, p) => GamePlay.Add((k, p));
            center.UserPropertySet += (k, v, _) => Properties.Add((k, v));
            ServicesManager.Instance.GetService<AdsManager>().OnInitialized += (_, s) => Reports.Add(s);
        };
        var settings = Containers.Settings(typeof(AnalyticsCenter), typeof(AdsManager));
        settings.EnableLogs = false;
        Container = Containers.Start(settings);
        return this;
    }

    /// <summary>Started, with the SDK initialised and the start-up preloads answered.</summary>
    public AdsFixture Ready()
    {
        Start();
        Host.StepSeconds(1);
        Assert.True(Ads.IsInitialised);
        return this;
    }

    /// <summary>The names of the ad events sent to the classifying providers, in order.</summary>
    public List<string> Events => Sent.Where(e => e.Providers.Contains("Amplitude")).Select(e => e.Name).ToList();

    public List<Dictionary<string, object>> ParametersOf(string name, bool classified = true)
        => Sent.Where(e => e.Name == name && e.Providers.Contains("Amplitude") == classified).Select(e => e.Parameters).ToList();

    public int Count(string call) => Sdk.CallNames.Count(n => n == call);

    /// <summary>Advances real (and scaled) time by exact steps.</summary>
    public void Advance(double seconds, double frame = 0.05)
    {
        while (seconds > 1e-9)
        {
            double step = Math.Min(frame, seconds);
            Host.Step(1, (float)step);
            seconds -= step;
        }
    }

    public static Promise<bool> Track(Promise<bool> p, List<string> log, string what) { p.Done(v => log.Add(what + " " + v)); return p; }

    public void Dispose() => Log.Dispose();
}
