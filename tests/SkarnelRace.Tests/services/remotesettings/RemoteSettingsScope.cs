using Engine;
using SkarnelRace.Tests.Services.Container;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.RemoteSettings;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.GamingCloud;
using Trevik.ServicesManager;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Tests.Services.RemoteSettings;

/// <summary>
/// A headless run whose remote-settings server is a loopback stub, with a wall clock moved by hand
/// and an analytics centre that records the events. <see cref="Relaunch"/> starts a new run over
/// the same stored preferences, as a restart of the game would.
/// </summary>
internal sealed class RemoteSettingsScope : IDisposable
{
    public const string Slug = "myrunner";
    public const string FileName = Slug + "_android_prod.json";

    private readonly IPreferenceStore _store = new MemoryPreferenceStore();

    public RemoteSettingsScope(string version = "1.2.0", string asset = null)
    {
        Stub = new StubRemoteSettingsServer();
        Version = version;
        AssetData = asset;
        Start();
    }

    public StubRemoteSettingsServer Stub { get; }
    public HeadlessHost Host { get; private set; }
    public TestClock Clock { get; } = new();
    public LogCapture Log { get; private set; }
    public string Version { get; set; }
    /// <summary>The built-in asset's merged configurations; null for an asset without data.</summary>
    public string AssetData { get; set; }
    public bool SelectApplication { get; set; } = true;
    public List<(string Key, Dictionary<string, object> Parameters)> Events { get; } = new();
    public List<ServiceStatus> Reports { get; } = new();
    public TrevikRemoteSettings Service { get; private set; }

    private void Start()
    {
        Log?.Dispose();
        Host = new HeadlessHost(_store);
        Log = new LogCapture();
        DataCache.Clock = Clock;
        TrevikRemoteSettings.BaseUrl = Stub.BaseUrl;
        var apps = ApplicationSettings.Instance;
        apps.RemoveAllApplications();
        apps.selectedApplication = null;
        if (SelectApplication)
            ApplicationController.CacheApp(new App { Name = "Runner", Slug = Slug, VersionNumber = Version, BuildNumber = 42 }, selected: true, save: false);
        var asset = ScriptableAsset.CreateInstance<RemoteSettingsScriptable>();
        if (AssetData != null)
        {
            asset.data = AssetData;
            asset.dataDl = "{\"v\":\"asset-v\",\"rev\":9,\"configs\":" + AssetData + ",\"diffs\":{}}";
        }
        RemoteSettingsScriptable.Instance = asset;
        var container = Containers.Start(typeof(AnalyticsCenter));
        container.GetService<AnalyticsCenter>().EventSent += (key, _, _, p) => Events.Add((key, p));
        Service = new TrevikRemoteSettings();
        Service.OnInitialized += (s, status) =>
        {
            Assert.Same(Service, s);
            Reports.Add(status);
        };
    }

    /// <summary>A new run over the same stored preferences, <paramref name="hoursLater"/> on the wall clock.</summary>
    public void Relaunch(double hoursLater)
    {
        DataCache.Save();
        Clock.Advance((long)(hoursLater * 3_600_000));
        Events.Clear();
        Reports.Clear();
        Start();
    }

    /// <summary>Runs Init and steps frames until the service has reported.</summary>
    public ServiceStatus InitAndWait()
    {
        int before = Reports.Count;
        Assert.Equal(ServiceStatus.IN_PROGRESS, Service.Init());
        Until(() => Reports.Count > before);
        return Reports[^1];
    }

    public T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        Until(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames (real requests travel meanwhile); bounded so that a broken test fails.</summary>
    public void Until(Func<bool> done, double maxSeconds = 10)
    {
        if (!Host.StepUntilWithin(done, maxSeconds)) throw new TimeoutException("The remote settings never settled.");
    }

    public string Document(string configs, string diffs = "{}", string extra = "") =>
        "{" + extra + "\"configs\":" + configs + ",\"diffs\":" + diffs + "}";

    public Dictionary<string, object> LastEvent
    {
        get
        {
            Assert.NotEmpty(Events);
            Assert.Equal("remotesettings", Events[^1].Key);
            return Events[^1].Parameters;
        }
    }

    public static string Stored(string key) => StoredPreferences.GetString(key, null);

    public long ValidUntil => DataCache.GetLong(TrevikRemoteSettings.REMOTE_SETTINGS_VALID + "_date");

    public string Working => Service.GetData()?.ToString();

    public IEnumerable<string> Warnings => Log.Of(LogType.Warning);

    public void Dispose()
    {
        Log?.Dispose();
        Stub.Dispose();
    }

    public static JSONNode Parse(string text) => JSON.Parse(text);
}
