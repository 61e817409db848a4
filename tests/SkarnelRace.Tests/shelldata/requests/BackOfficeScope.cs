using Engine;
using Engine.Promises;
using TestSupport;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;
using Trevik.Services.GamingCloud.Plimsy;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Tests.ShellData.Requests;

/// <summary>
/// A headless host whose back office is a loopback stub: every call of the request layer goes to
/// it. Requests travel over real sockets, so waiting steps frames and yields the thread briefly.
/// </summary>
internal sealed class BackOfficeScope : IDisposable
{
    public BackOfficeScope(bool selectApplication = true)
    {
        Host = new HeadlessHost();
        Office = new StubBackOffice();
        RequestHandler.ServerUrlOverride = Office.BaseUrl;
        PlimsySettings.Instance.BaseUrl = Office.BaseUrl;
        Engine.Application.SystemLanguage = SystemLanguage.French;
        var apps = ApplicationSettings.Instance;
        apps.RemoveAllApplications();
        apps.selectedApplication = null;
        if (selectApplication)
        {
            var app = new App { Name = "Race", Slug = "app1", OrgSlug = "org1", VersionNumber = "1.2.0", BuildNumber = 3 };
            ApplicationController.CacheApp(app, selected: true);
        }
    }

    public HeadlessHost Host { get; }

    public StubBackOffice Office { get; }

    public string Prefix => "/org1.app1";

    /// <summary>Opens the production staff session with the stub's token.</summary>
    public void OpenStaffSession(WorkspaceSettings.ENVIRONMENT environment = WorkspaceSettings.ENVIRONMENT.PRODUCTION) =>
        MemberController.GetSession(environment).Open((Trevik.Libs.JSON.JSONObject)Trevik.Libs.JSON.JSON.Parse("{\"token\":\"" + Office.StaffToken + "\"}"));

    /// <summary>Steps frames until the promise settles (bounded: a broken test fails, it does not hang).</summary>
    public void Settle(PromiseBase promise, double maxSeconds = 10)
    {
        // The test reads the outcome itself: no "unhandled rejection" line for it.
        promise.Catch(_ => { });
        Until(() => promise.State != PromiseState.Pending, maxSeconds);
    }

    public void Until(Func<bool> done, double maxSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException("Nothing settled in time.");
            Host.Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    public T Resolved<T>(Promise<T> promise)
    {
        Settle(promise);
        Assert.True(promise.State == PromiseState.Resolved, "rejected: " + promise.Error);
        return promise.Value;
    }

    public Exception Rejected(PromiseBase promise, double maxSeconds = 10)
    {
        Settle(promise, maxSeconds);
        Assert.Equal(PromiseState.Rejected, promise.State);
        return promise.Error;
    }

    public static string[] Fields(StubRequest r) => r.Form.Select(f => f.Key + "=" + f.Value).ToArray();

    public void Dispose()
    {
        Office.Dispose();
        Engine.Application.SystemLanguage = SystemLanguage.English;
    }
}
