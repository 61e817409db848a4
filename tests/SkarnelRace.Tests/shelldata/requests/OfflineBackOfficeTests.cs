/*
 * Runs a direct post, the SDK start and a cached-layer load together with the network switched
 * off, stepping the headless host until all three settle. The two calls must reject with the
 * transport's own text, while the start must still resolve.
 */
using Engine;
using Engine.Net;
using Engine.Promises;
using Trevik;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;

namespace SkarnelRace.Tests.ShellData.Requests;

/// <summary>The shipped settings with no network: every call fails with the transport's text and nothing pooled is lost.</summary>
public class OfflineBackOfficeTests
{
    [Fact]
    public void WithTheNetworkOffCallsFailWithTheTransportsTextAndPooledRequestsStay()
    {
        using var host = new HeadlessHost();
        using var off = HttpTransport.UseNetworkOff();
        Assert.StartsWith("https://", RequestHandler.BackOfficeUrl());
        MemberController.GetSession(WorkspaceSettings.ENVIRONMENT.PRODUCTION).Open((JSONObject)JSON.Parse("{\"token\":\"t\"}"));
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/c"));

        var call = RequestHandler.Post("/public/member/login");
        var start = SDK.Init(true, false, false);
        var load = DataLoader.GetJSONArray("/public/cross_promotion/get/promotions", "applications", poolRequest: true);
        // Both calls are expected to reject, so each gets a handler before the loop starts.
        call.Catch(_ => { });
        load.Catch(_ => { });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Promises progress only as the host is stepped. The ten-second limit turns a hang into a
        // failed assertion below.
        while ((call.State == PromiseState.Pending || start.State == PromiseState.Pending || load.State == PromiseState.Pending)
               && watch.Elapsed.TotalSeconds < 10)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(RequestErrors.CannotConnect, call.Error.Message);
        Assert.Equal(RequestErrors.CannotConnect, load.Error.Message);
        Assert.Equal(PromiseState.Resolved, start.State);
        // The load asked for pooling, yet a refused connection does not pool it, so only the entry
        // added by hand remains.
        Assert.Equal(new[] { "/admin/c" }, DataLoader.REQUESTS_POOL.Requests.Select(r => r.Route));
    }
}
