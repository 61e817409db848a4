/*
 * Runs the splash scene with the shipped service list and the real services, and checks start-up
 * order, statuses and the move to the game scene. A test first calls PointServicesAt to choose the
 * outside addresses, then StartGame to load the splash and record events in _moments and _loaded,
 * then Until to step the host until the game scene loads. The cases cover peers answering on
 * loopback and peers that cannot be reached. The addresses must be set before StartGame, since
 * that is where the services start.
 */
using Trevik.Services.MetaGame.CrossPromotion;
using Trevik.IDFA;
using Trevik.QOR.ABTesting;
using Trevik.Services.ExternalServices.GDPR;
using Engine;
using SkarnelRace.Content;
using TestSupport;
using Trevik.RemoteSettings;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.Location;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.Container;

/// <summary>The splash scene with the shipped service list: the real services, their outside peers on loopback or gone.</summary>
public sealed class ShippedServicesTests : IDisposable
{
    /// <summary>
    /// The expected start-up order, compared with both lists in the settings and also used to find
    /// the services to listen to. A service added to the shipped list must be added here at the
    /// same position.
    /// </summary>
    private static readonly Type[] Order = { typeof(GDPRManager), typeof(TrevikRemoteSettings), typeof(ABTesting), typeof(DeviceLocationManager), typeof(IdfaManager), typeof(AnalyticsCenter), typeof(Trevik.Attribution.AttributionManager), typeof(CrossPromotionManager), typeof(AdsManager) };

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly StubRemoteSettingsServer _files = new();
    private readonly StubLocationServices _location = new();
    private readonly List<string> _moments = new();
    private readonly List<int> _loaded = new();

    public ShippedServicesTests() => FakeService.ResetScript();

    public void Dispose()
    {
        _log.Dispose();
        _files.Dispose();
        _location.Dispose();
    }

    private void PointServicesAt(string filesBase, string echo, string geo)
    {
        TrevikRemoteSettings.BaseUrl = filesBase;
        var settings = ScriptableAsset.CreateInstance<DeviceLocationSettings>();
        (settings.IpAddressUrl, settings.LocationUrl) = (echo, geo);
        // Registered under the path held by DeviceLocationSettings, so the location service is
        // given these addresses in place of its usual settings.
        Resources.Register(DeviceLocationSettings.SettingsPath, settings);
    }

    private ServicesManager StartGame()
    {
        // A returning player: the consent pop-up of a first start would hold the splash.
        SkarnelRace.Tests.Services.Consent.ConsentFixture.AnsweredEarlier();
        ShellScenes.Register();
        ShellScenes.OnGameStart();
        // At this moment the services exist but Init has not been called. Subscribing any later
        // would miss reports made inside Init, such as the consent service's.
        ServicesManagerEvents.OnServicesInstantiated += () =>
        {
            _moments.Add("instantiated");
            // The type is known only at run time, so the generic GetService is closed by
            // reflection. Looking it up by name alone throws AmbiguousMatchException if the method
            // gains an overload. The pattern skips services that are not asynchronous.
            foreach (var type in Order)
                if (typeof(ServicesManager).GetMethod(nameof(ServicesManager.GetService))!.MakeGenericMethod(type)
                        .Invoke(ServicesManager.Instance, null) is IServiceAsync service)
                    service.OnInitialized += (s, status) => _moments.Add(s.GetType().Name + " " + status);
        };
        ServicesManagerEvents.OnServicesInitialized += () => _moments.Add("initialized");
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.BuildIndex);
        // The scene handler and both moment handlers are attached before this, because the
        // services can start and report during the single step that follows.
        SceneManager.LoadScene(ShellScenes.SplashSceneIndex);
        _host.Step();
        return ServicesManager.Instance;
    }

    /// <summary>
    /// Steps against real time because replies from loopback sockets do not arrive on simulated
    /// time. The assertion makes a stall fail here and not in a later, less clear check.
    /// </summary>
    private void Until(Func<bool> done) => Assert.True(_host.StepUntilInRealTime(done), "the game scene never came");

    [Fact]
    public void TheShippedListNamesTheGamesServicesInStartUpOrder()
    {
        var settings = Resources.Load<ServicesManagerSettings>(ShellScenes.ServicesSettingsPath);
        Assert.Equal(Order.Select(t => t.FullName), settings.registeredServices);
        // Passing true makes an unresolvable name throw with that name, where a null would only
        // show up as a mismatch. Comparing both lists with Order also proves that they match index
        // by index.
        Assert.Equal(Order, settings.servicesAssemblyNames.Select(n => Type.GetType(n, true)));
    }

    [Fact]
    public void WithThePeersUpEveryServiceStartsInOrderAndTheSplashLeavesForTheGame()
    {
        _files.Publish("skarnel-race_android_prod.json", "{\"configs\":{\"game\":{\"laps\":3}},\"diffs\":{}}");
        PointServicesAt(_files.BaseUrl, _location.EchoUrl, _location.LocationUrl);

        var container = StartGame();
        Until(() => _loaded.Contains(ShellScenes.GameSceneIndex));

        // Six of the nine services appear. ABTesting, AnalyticsCenter and AttributionManager
        // record no report, so their success is seen only in the status check below.
        Assert.Equal(new[] { "instantiated", "GDPRManager SUCCESS", "TrevikRemoteSettings SUCCESS", "DeviceLocationManager SUCCESS", "IdfaManager SUCCESS", "CrossPromotionManager SUCCESS", "AdsManager SUCCESS", "initialized" }, _moments);
        // The consent service reports inside Init and the container keeps the IN_PROGRESS it then returns.
        Assert.All(Order, t => Assert.Equal(t == typeof(GDPRManager) ? ServiceStatus.IN_PROGRESS : ServiceStatus.SUCCESS, container.GetServiceStatus(t)));
        // The 3 is the laps value in the file published at the start of this test.
        Assert.Equal(3, container.GetTrevikRemoteSettings().GetGameData()["laps"].AsInt);
        Assert.Equal("FR", container.GetDeviceLocationManager().CountryCode);
        Assert.NotNull(container.GetAnalyticsCenter());
        Assert.Equal(-1, container.GetAttributionManager().GetConversionValue());
        Assert.NotNull(container.GetAdsManager());
        Assert.NotNull(container.GetCrossPromotionManager());
        Assert.Equal(ShellScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.Empty(_log.Of(LogType.Error));
    }

    public static TheoryData<string> PeersGone => new() { "closed ports", "network off" };

    [Theory]
    [MemberData(nameof(PeersGone))]
    public void WithThePeersGoneEachServiceFailsFastAndTheGameStartsWithinTwoSeconds(string how)
    {
        // Closed ports means a loopback port on which nothing listens; the other case uses host
        // names under the reserved .example domain. Both must end alike, apart from the location
        // status worked out below.
        if (how == "closed ports")
        {
            string closed = $"http://127.0.0.1:{StubHttpServer.UnusedPort()}";
            PointServicesAt(closed + "/rs/", closed + "/", closed + "/json.gp?ip=");
        }
        else PointServicesAt("https://remote-settings.example/", "https://echo.example/", "https://geo.example/json.gp?ip=");

        var container = StartGame();
        Until(() => _loaded.Contains(ShellScenes.GameSceneIndex));

        // Engine time, not wall time. A single service left to run into a 10 second time-out would
        // break the upper bound; the lower bound shows that the splash does not leave at once when
        // services fail.
        Assert.InRange(Time.TimeAsDouble, 1.2, 2.0);
        // The built-in settings serve remote settings; the location has nothing to go on.
        Assert.Equal(new[] { "instantiated", "GDPRManager SUCCESS", "TrevikRemoteSettings SUCCESS", "DeviceLocationManager FAILURE", "IdfaManager SUCCESS", "CrossPromotionManager SUCCESS", "AdsManager SUCCESS", "initialized" }, _moments);
        // A report made inside Init (the consent service's always, the location's refusal without
        // the network) leaves the IN_PROGRESS that Init then returns in the table.
        var location = how == "network off" ? ServiceStatus.IN_PROGRESS : ServiceStatus.FAILURE;
        Assert.All(Order, t => Assert.Equal(
            t == typeof(GDPRManager) ? ServiceStatus.IN_PROGRESS : t == typeof(DeviceLocationManager) ? location : ServiceStatus.SUCCESS,
            container.GetServiceStatus(t)));
        // Only the start is compared, since the reason after the colon can differ between the two
        // cases.
        Assert.Contains(_log.Of(LogType.Error), l => l.StartsWith("[shell]: LocationManager - Failed to fetch device public ip : "));
        // The location failure has to come from the service's own report, not from the container
        // giving up on it.
        Assert.DoesNotContain(_log.Of(LogType.Error), l => l.Contains("Timeout error"));
        Assert.Equal(ShellScenes.GameSceneIndex, SceneManager.GetActiveScene().BuildIndex);
    }
}
