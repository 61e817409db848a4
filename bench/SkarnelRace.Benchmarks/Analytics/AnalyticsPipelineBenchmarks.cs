using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net;
using TestSupport;
using Trevik.Cloud.Sdk.Google;
using Trevik.Services.Analytics;
using Trevik.Services.GamingCloud;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Benchmarks.Analytics;

/// <summary>
/// Game events through the studio analytics to the loopback publish service, a thousand events a
/// batch. "Intake" is what the main thread spends per event (stamping, batching, the publish body);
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
    private GoogleTrevalytics _provider;
    private readonly Dictionary<string, object>[] _parameters = new Dictionary<string, object>[BatchSize];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        _cloud = new StubCloudPublish();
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
        _provider = new GoogleTrevalytics();
        var config = ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>();
        config.maxBatchesToKeep = 100;
        config.batchesToDeleteAtLimit = 50;
        _provider.Init(config);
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
            _provider.SendEvent("open menu", 1, p);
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
