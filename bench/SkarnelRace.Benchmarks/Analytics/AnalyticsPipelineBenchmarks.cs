using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net;
using TestSupport;
using Trevik.Cloud.Sdk.Google;
using Trevik.Services.Analytics;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.ServicesManager;
using Trevik.Services.GamingCloud;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Benchmarks.Analytics;

/// <summary>
/// Game events through the analytics centre and the studio provider to the loopback publish service,
/// a thousand events a batch. "Intake" is what the main thread spends per event (the centre's
/// normalisation, the client's stamping, batching, the copy of the batch handed to the worker that
/// writes the publish body, and starting the push once the body is written);
/// "Published" runs until the service has the batch, so its per-operation time is the pipeline's
/// rate (events a second = 1 s / that time).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsPipelineBenchmarks
{
    private const int BatchSize = 1000;

    private HeadlessHost _host;
    private StubCloudPublish _cloud;
    private string _assets;
    private AnalyticsCenter _center;
    private readonly Dictionary<string, object>[] _parameters = new Dictionary<string, object>[BatchSize];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // The service still reads and checks every publish; it only keeps no record of their messages,
        // which would otherwise grow by megabytes a batch in the process measured.
        _cloud = new StubCloudPublish { KeepMessages = false };
        _assets = Directory.CreateTempSubdirectory("analytics-bench-").FullName;
        File.WriteAllBytes(Path.Combine(_assets, "key.p12"), _cloud.KeyFileBytes);
        ApplicationSettings.Instance.RemoveAllApplications();
        ApplicationController.CacheApp(new App { Name = "Runner", Slug = "skarnel", VersionNumber = "1.2.0", BuildNumber = 42 }, selected: true, save: false);
        var settings = ScriptableAsset.CreateInstance<PubSubSettings>();
        settings.PublishBase = _cloud.BaseUrl;
        settings.TokenEndpoint = _cloud.TokenUrl;
        settings.Scope = _cloud.Scope;
        settings.KeyFile = Path.Combine(_assets, "key.p12");
        PubSubWrapper.Settings = settings;
        PubSubWrapper.Credentials = new PubSubCredentials { serviceAccount = StubCloudPublish.Issuer, keyFilePassword = StubCloudPublish.Password };
        // The studio provider is the only one made; the centre gets its settings from the shipped configuration.
        AnalyticsProviderRegistry.Use(() => new IAnalyticsProvider[] { new GoogleTrevalytics() });
        var container = new GameObject("ServicesManager");
        container.SetActive(false);
        var services = new ServicesManagerSettings();
        services.Add(typeof(AnalyticsCenter));
        services.EnableLogs = false;
        container.AddComponent<ServicesManager>().Settings = services;
        container.SetActive(true);
        _center = ServicesManager.Instance.GetService<AnalyticsCenter>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!PubSubWrapper.Instance.HasToken && watch.Elapsed.TotalSeconds < 10)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Network.OverrideReachability(null);
        _cloud.Dispose();
        Directory.Delete(_assets, true);
    }

    private void SendBatch()
    {
        for (int i = 0; i < BatchSize; i++)
        {
            var p = _parameters[i] ??= new Dictionary<string, object>(32);
            p.Clear();
            p["menu"] = "Shop";
            p["level"] = i;
            p["first time"] = true;
            _center.SendGamePlayEvent("open menu", 1, p);
        }
        // The batch timer fires and the batch leaves.
        _host.Step(1, 5.1f);
    }

    [Benchmark(OperationsPerInvoke = BatchSize)]
    public void Intake() => SendBatch();

    [Benchmark(OperationsPerInvoke = BatchSize)]
    public int Published()
    {
        int before = _cloud.Publishes.Count;
        SendBatch();
        while (_cloud.Publishes.Count == before) _host.Step(1, 0.001f);
        return _cloud.Publishes.Count;
    }
}
