/*
 * Times back-office requests against a stub server, once as single calls and once as a pool of
 * 1,000. Each setup creates the headless host, then the stub, points the static RequestHandler at
 * the stub's address and selects one cached app whose slugs form the "/org1.app1" prefix of the
 * stubbed routes. Each benchmark starts its work and then steps the host in a loop until the
 * request is done or the promise leaves Pending.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net;
using Engine.Promises;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Benchmarks.BackOffice;

/// <summary>
/// A back-office call against the loopback stub, next to the raw HTTP exchange of the same form:
/// the difference is what the client adds (context, copy, envelope, promise chain, frame start).
/// </summary>
[MemoryDiagnoser]
public class BackOfficeRoundTripBenchmarks
{
    private HeadlessHost _host;
    private StubBackOffice _office;
    private JSONObject _parameters;
    private string _rawUrl;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _office = new StubBackOffice();
        // BackOfficeCall passes only "/public/ping", so this route must keep matching the OrgSlug
        // and Slug of the app cached below.
        _office.On("/org1.app1/public/ping").Ok("{\"a\":1}");
        RequestHandler.ServerUrlOverride = _office.BaseUrl;
        ApplicationSettings.Instance.RemoveAllApplications();
        ApplicationController.CacheApp(new App { Slug = "app1", OrgSlug = "org1", VersionNumber = "1.2.0" }, selected: true);
        _parameters = (JSONObject)JSON.Parse("{\"mail\":\"m\",\"password\":\"p\"}");
        _rawUrl = _office.BaseUrl + "/org1.app1/public/ping";
    }

    [GlobalCleanup]
    public void Cleanup() => _office.Dispose();

    [Benchmark(Baseline = true)]
    public long RawExchange()
    {
        // The fields after mail and password mirror the context the client adds by itself; if the
        // two drift apart, the comparison no longer covers the same form.
        var form = new WebForm().AddField("mail", "m").AddField("password", "p").AddField("app_version", "1.2.0")
            .AddField("language", "en").AddField("device", "android");
        using var request = HttpRequest.Post(_rawUrl, form);
        request.TimeoutSeconds = 5;
        request.Send();
        while (!request.IsDone) _host.Step();
        return request.Text.Length;
    }

    [Benchmark]
    public bool BackOfficeCall()
    {
        var call = RequestHandler.Post("/public/ping", _parameters);
        while (call.State == PromiseState.Pending) _host.Step();
        return call.Value.IsSuccess;
    }
}

/// <summary>A flush of 1,000 pooled staff requests against a stub that answers at once.</summary>
[MemoryDiagnoser]
public class PoolFlushBenchmarks
{
    private HeadlessHost _host;
    private StubBackOffice _office;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _office = new StubBackOffice();
        RequestHandler.ServerUrlOverride = _office.BaseUrl;
        ApplicationSettings.Instance.RemoveAllApplications();
        ApplicationController.CacheApp(new App { Slug = "app1", OrgSlug = "org1", VersionNumber = "1.2.0" }, selected: true);
        _office.On("/org1.app1/admin/item").Staff().Ok();
    }

    /// <summary>
    /// Runs once per iteration, not per invocation. Flush1000 is held to one invocation per
    /// iteration, so each timed flush finds a newly queued 1,000 requests and the queueing stays
    /// outside the measurement.
    /// </summary>
    [IterationSetup]
    public void Fill()
    {
        // The stubbed route is marked Staff(), so a session with a token is opened before the
        // requests are queued.
        MemberController.GetSession(WorkspaceSettings.ENVIRONMENT.PRODUCTION).Open((JSONObject)JSON.Parse("{\"token\":\"staff-token\"}"));
        for (int i = 0; i < 1000; i++)
            DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/item", (JSONObject)JSON.Parse("{\"n\":" + i + "}")));
    }

    [GlobalCleanup]
    public void Cleanup() => _office.Dispose();

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(1)]
    public bool Flush1000()
    {
        var flush = DataLoader.FlushRequestsPool();
        while (flush.State == PromiseState.Pending) _host.Step();
        return flush.Value;
    }
}
