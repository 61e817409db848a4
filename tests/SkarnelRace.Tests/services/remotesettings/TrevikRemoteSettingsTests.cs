/*
 * Drives the remote settings service through whole launches against a stub HTTP server and checks
 * what it requests, stores, serves and reports. A test publishes a document or sets a failure on
 * the stub, then runs Init through RemoteSettingsScope, which also supplies the clock, the log and
 * the last analytics event. Results are read from the service and from DataCache, whose keys
 * outlive a Relaunch, so a second launch sees what the first one stored. Stub answers have to be
 * set before the Init they are meant for. Two tests start the service through the container
 * instead, because the time-out and the status kept for it belong to the container.
 */
using Engine;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.RemoteSettings;
using Trevik.Services.DevTools.Cache;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.RemoteSettings;

public class TrevikRemoteSettingsTests
{
    /// <summary>
    /// The configs carry their own refresh period: 2 Days is 2 x 86,400,000 = 172,800,000 ms, the
    /// figure that the validity assertions add to the clock. The version is a string and the
    /// revision a number, yet both are stored and reported as strings.
    /// </summary>
    private const string FirstDocument =
        "{\"v\":\"7\",\"rev\":3,\"configs\":{\"a\":1,\"remotesettings\":{\"delay\":2,\"delayType\":\"Days\"}},\"diffs\":{}}";

    [Fact]
    public void AFirstLaunchDownloadsWithAnEmptyTagStoresTheDocumentAndReports()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);

        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());

        var request = Assert.Single(s.Stub.Requests);
        Assert.Equal("/rs/myrunner_android_prod.json", request.Target);
        // The header is sent even when no tag is stored, with an empty value, so presence and
        // content are checked separately.
        Assert.True(request.HasHeader("If-None-Match"));
        Assert.Equal(string.Empty, request.Header("If-None-Match"));
        Assert.Equal(StubRemoteSettingsServer.ETagOf(FirstDocument), RemoteSettingsScope.Stored("remoteSettingsETag"));
        Assert.True(DataCache.GetBool("remoteSettingsDataExist"));
        Assert.Equal("7", RemoteSettingsScope.Stored("remoteSettingsVersion"));
        Assert.Equal("3", RemoteSettingsScope.Stored("remotesettingsRevision"));
        Assert.Equal(s.Clock.NowMs + 172_800_000, s.ValidUntil);
        // Only the configs object is cached, without v, rev or diffs. The remotesettings entry
        // stays inside it.
        Assert.Equal("{\"a\":1,\"remotesettings\":{\"delay\":2,\"delayType\":\"Days\"}}", DataCache.GetObject<string>("remoteSettings"));
        Assert.Equal(1, s.Service.GetValue("a").AsInt);
        var e = s.LastEvent;
        // Tuples compare the event fields in one assertion. On a first launch there is no stored
        // validity, hence no_time, and the downloaded document counts as loaded from the data
        // cache, not from the scriptable asset.
        Assert.Equal(("no_time", false, true, false, true, "prod", "42", "7", "3"),
            ((string)e["remote_time"], (bool)e["remote_same_file_to_dl"], (bool)e["remote_load_data_cache"], (bool)e["remote_load_scriptable"],
             (bool)e["remote_load_success"], (string)e["remote_env"], (string)e["remote_build_nb"], (string)e["remote_json_v"], (string)e["remote_json_rev"]));
        // Key order is part of the check, so adding or moving an event field breaks this line.
        Assert.Equal(new[] { "remote_time", "remote_same_file_to_dl", "remote_load_data_cache", "remote_load_scriptable", "remote_load_success",
            "remote_data_cache_reason", "remote_build_nb", "remote_env", "remote_json_v", "remote_json_rev" }, e.Keys);
    }

    [Fact]
    public void AFreshCopyServesWithoutARequestAndAStaleOneIsRenewedByA304()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.InitAndWait();

        // One hour is well inside the two-day validity, so the stored copy is enough and the
        // request count stays at one.
        s.Relaunch(hoursLater: 1);
        // Served from the stored copy inside Init: the report comes before Init returns.
        Assert.Equal(ServiceStatus.IN_PROGRESS, s.Service.Init());
        Assert.Equal(new[] { ServiceStatus.SUCCESS }, s.Reports);
        Assert.Single(s.Stub.Requests);
        Assert.Equal("valid_time", s.LastEvent["remote_time"]);

        s.Relaunch(hoursLater: 48);
        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());
        Assert.Equal(2, s.Stub.Requests.Count);
        // The stale copy is revalidated with the tag kept from the first launch. As the published
        // document has not changed, its tag still matches, and only the validity moves forward,
        // counted from the new current time.
        Assert.Equal(StubRemoteSettingsServer.ETagOf(FirstDocument), s.Stub.Requests[^1].Header("If-None-Match"));
        Assert.Equal(s.Clock.NowMs + 172_800_000, s.ValidUntil);
        Assert.Equal(("invalid_time", true, true), ((string)s.LastEvent["remote_time"], (bool)s.LastEvent["remote_same_file_to_dl"], (bool)s.LastEvent["remote_load_data_cache"]));
        Assert.Equal(1, s.Service.GetValue("a").AsInt);
    }

    /// <summary>
    /// Each row gives the diffs, the running version and the expected configs. A matching diff
    /// replaces a top-level entry whole: b goes from {x:1} to {y:2} and x is not kept, while c is
    /// added. Version 1.3.0 has no entry, so nothing changes. The third row passes the diffs as a
    /// JSON string, which is parsed too, and in the last one a null leaves a at 1.
    /// </summary>
    public static TheoryData<string, string, string> Diffs => new()
    {
        { "{\"1.2.0\":{\"b\":{\"y\":2},\"c\":3}}", "1.2.0", "{\"a\":1,\"b\":{\"y\":2},\"c\":3}" },
        { "{\"1.2.0\":{\"b\":{\"y\":2},\"c\":3}}", "1.3.0", "{\"a\":1,\"b\":{\"x\":1}}" },
        { "\"{\\\"1.2.0\\\":{\\\"b\\\":{\\\"y\\\":2},\\\"c\\\":3}}\"", "1.2.0", "{\"a\":1,\"b\":{\"y\":2},\"c\":3}" },
        { "{\"1.2.0\":{\"a\":null}}", "1.2.0", "{\"a\":1,\"b\":{\"x\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Diffs))]
    public void TheRunningVersionsDiffReplacesTopLevelEntries(string diffs, string version, string merged)
    {
        using var s = new RemoteSettingsScope(version);
        s.Stub.Publish(RemoteSettingsScope.FileName, s.Document("{\"a\":1,\"b\":{\"x\":1}}", diffs));
        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());
        // The merged text is both what is cached and what the service works with, so a later
        // launch from the cache needs no diff.
        Assert.Equal(merged, DataCache.GetObject<string>("remoteSettings"));
        Assert.Equal(merged, s.Working);
    }

    /// <summary>
    /// The suffix "no scriptable data" joins the reason only when the built-in asset is missing
    /// too. A document without diffs is refused just like one whose diffs are a number, so a
    /// publisher has to send at least an empty object.
    /// </summary>
    public static TheoryData<string, string, ServiceStatus, string, bool> Failures => new()
    {
        // stub answer (status or body), built-in data, -> status, reason, built-in served
        { "503", "{\"game\":{\"builtin\":true}}", ServiceStatus.SUCCESS, "request error 503", true },
        { "503", null, ServiceStatus.FAILURE, "request error 503 no scriptable data", false },
        { "", null, ServiceStatus.FAILURE, "empty received json no scriptable data", false },
        { "[1]", null, ServiceStatus.FAILURE, "invalid json parsing no scriptable data", false },
        { "{\"configs\":{\"a\":1", null, ServiceStatus.FAILURE, "invalid json parsing no scriptable data", false },
        { "{\"configs\":{\"a\":1},\"diffs\":5}", null, ServiceStatus.FAILURE, "invalid json parsing (diffs) no scriptable data", false },
        { "{\"configs\":{\"a\":1}}", "{\"game\":1}", ServiceStatus.SUCCESS, "invalid json parsing (diffs)", true },
        { "drop", null, ServiceStatus.FAILURE, "request error 0 no scriptable data", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedFirstDownloadFallsBackToTheBuiltInAssetOrFails(string answer, string asset, ServiceStatus status, string reason, bool builtIn)
    {
        using var s = new RemoteSettingsScope(asset: asset);
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        // The answer column has three meanings: a number becomes an HTTP status, "drop" breaks the
        // connection, and other text, the empty string included, replaces the body. A connection
        // that breaks is reported as request error 0.
        if (int.TryParse(answer, out int code)) s.Stub.ForceStatus = code;
        else if (answer == "drop") s.Stub.Drop = true;
        else s.Stub.BodyOverride = answer;

        Assert.Equal(status, s.InitAndWait());

        Assert.Equal((reason, builtIn, status == ServiceStatus.SUCCESS),
            ((string)s.LastEvent["remote_data_cache_reason"], (bool)s.LastEvent["remote_load_scriptable"], (bool)s.LastEvent["remote_load_success"]));
        // Holds for the rows served by the built-in asset as well: serving it writes nothing to
        // the cache, so the next launch does not mistake it for downloaded data.
        Assert.False(DataCache.GetBool("remoteSettingsDataExist"));
        Assert.Null(RemoteSettingsScope.Stored("remoteSettings"));
        if (builtIn) Assert.Equal(asset, s.Working);
        else Assert.Contains("Remote Settings: failed to load data from data cache & scriptable object.", s.Log.Of(LogType.Error));
    }

    [Fact]
    public void AStoredCopyOutlivesAFailedRefresh()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.InitAndWait();
        // 49 hours is past the 48 of the document's delay, which forces a request that then fails.
        // The old copy is served although expired, and its tag is kept for the next attempt.
        s.Relaunch(hoursLater: 49);
        s.Stub.ForceStatus = 500;

        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());
        Assert.Equal(1, s.Service.GetValue("a").AsInt);
        Assert.Equal(StubRemoteSettingsServer.ETagOf(FirstDocument), RemoteSettingsScope.Stored("remoteSettingsETag"));
        Assert.Equal(("request error 500", true), ((string)s.LastEvent["remote_data_cache_reason"], (bool)s.LastEvent["remote_load_data_cache"]));
    }

    [Fact]
    public void ADocumentWithoutAnEntityTagIsStoredAndReportedAtOnce()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.Stub.OmitETag = true;
        // Started through the container because the point is its status and its time-out, neither
        // of which InitAndWait looks at.
        var container = Container.Containers.Start(typeof(TrevikRemoteSettings));

        s.Until(() => container.IsInitialized);
        Assert.Equal(ServiceStatus.SUCCESS, container.GetServiceStatus<TrevikRemoteSettings>());
        // Frames run fast against real time here: what matters is the report beats the 15 s time-out.
        Assert.True(Time.TimeAsDouble < 10, "reported after " + Time.TimeAsDouble + " s");
        // A missing tag is stored as an empty string, not left out, and the data still counts as
        // present.
        Assert.Equal(string.Empty, RemoteSettingsScope.Stored("remoteSettingsETag"));
        Assert.True(DataCache.GetBool("remoteSettingsDataExist"));
        Assert.DoesNotContain(s.Log.Of(LogType.Error), l => l.Contains("Timeout"));
    }

    [Fact]
    public void ANotModifiedAnswerOverAnUnreadableCopyFetchesTheDocumentAgain()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.InitAndWait();
        s.Relaunch(hoursLater: 49);
        s.Service.SaveDataCache(string.Empty); // the stored copy is gone, its tag is still kept

        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());

        // Skips the first launch's request. The second launch sends the kept tag, finds no
        // readable copy to go with the answer, and asks again with an empty tag so that the server
        // has to send the full body.
        var tags = s.Stub.Requests.Skip(1).Select(r => r.Header("If-None-Match")).ToArray();
        Assert.Equal(new[] { StubRemoteSettingsServer.ETagOf(FirstDocument), string.Empty }, tags);
        Assert.Equal(1, s.Service.GetValue("a").AsInt);
        Assert.Equal("{\"a\":1,\"remotesettings\":{\"delay\":2,\"delayType\":\"Days\"}}", DataCache.GetObject<string>("remoteSettings"));
        Assert.Equal(StubRemoteSettingsServer.ETagOf(FirstDocument), RemoteSettingsScope.Stored("remoteSettingsETag"));
    }

    /// <summary>
    /// Delay and unit fall back separately, from the document to the asset to 24 and hours. With
    /// delay 0 and Minutes in the document and 5 Days in the asset, the 0 counts as unset and the
    /// result is 5 minutes. An unknown unit such as Weeks is read as hours, so 3 Weeks gives 3 x
    /// 3,600,000 ms. The entry may also be a JSON string.
    /// </summary>
    public static TheoryData<string, int, string, long> Periods => new()
    {
        // document's "remotesettings" entry, asset delay and unit -> validity in ms
        { "{\"delay\":3,\"delayType\":\"hours\"}", 0, null, 3 * 3_600_000L },
        { "{\"delay\":3,\"delayType\":\"Weeks\"}", 0, null, 3 * 3_600_000L },
        { "{\"delay\":3,\"delayType\":\"Seconds\"}", 0, null, 3_000L },
        { "{\"delay\":3,\"delayType\":\"Minutes\"}", 0, null, 180_000L },
        { "\"{\\\"delay\\\":3,\\\"delayType\\\":\\\"Days\\\"}\"", 0, null, 3 * 86_400_000L },
        { "{\"delay\":0,\"delayType\":\"Minutes\"}", 5, "Days", 5 * 60_000L },
        { "{\"delayType\":\"Minutes\"}", 0, null, 24 * 60_000L },
        { "{\"delay\":2}", 7, "Seconds", 2_000L },
        { null, 0, null, 24 * 3_600_000L },
        { null, 6, "Minutes", 6 * 60_000L },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void TheRefreshPeriodComesFromTheDocumentThenTheAssetThenADay(string entry, int assetDelay, string assetUnit, long validMs)
    {
        using var s = new RemoteSettingsScope();
        // The asset values are set before Init, since the validity is worked out while the
        // document is being stored.
        RemoteSettingsScriptable.Instance.delay = assetDelay;
        RemoteSettingsScriptable.Instance.delayType = assetUnit;
        s.Stub.Publish(RemoteSettingsScope.FileName, s.Document(entry == null ? "{\"a\":1}" : "{\"a\":1,\"remotesettings\":" + entry + "}"));
        s.InitAndWait();
        Assert.Equal(s.Clock.NowMs + validMs, s.ValidUntil);
    }

    [Fact]
    public void ANewApplicationVersionWipesTheStoredStateAndDownloadsAgain()
    {
        using var s = new RemoteSettingsScope("1.0");
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.InitAndWait();
        s.Version = "1.1";
        s.Relaunch(hoursLater: 1);
        // The download has to fail here: a successful one would fill the wiped keys again and hide
        // whether they had been cleared. The launch is only an hour later, so the version change
        // alone causes the request.
        s.Stub.ForceStatus = 503;

        s.InitAndWait();

        Assert.Equal("1.1", RemoteSettingsScope.Stored("remotesettingsAppVersion"));
        foreach (var key in new[] { "remoteSettingsETag", "remoteSettingsDataExist", "remoteSettingsVersion", "remotesettingsRevision", "remoteSettings", "remoteSettingsValid" })
            Assert.Null(RemoteSettingsScope.Stored(key));
        // The date key survives the wipe, unlike the validity itself, so not everything with this
        // prefix is removed.
        Assert.NotNull(RemoteSettingsScope.Stored("remoteSettingsValid_date"));
        Assert.Equal(string.Empty, s.Stub.Requests[^1].Header("If-None-Match"));
        Assert.Equal("no_time", s.LastEvent["remote_time"]);
    }

    [Fact]
    public void WithoutASelectedApplicationNothingIsRequested()
    {
        using var s = new RemoteSettingsScope();
        s.SelectApplication = false;
        // Relaunching makes the service start again with no application selected; the flag is set
        // first for that reason.
        s.Relaunch(0);
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);

        Assert.Equal(ServiceStatus.IN_PROGRESS, s.Service.Init());
        // The failure is reported from inside Init, which still returns IN_PROGRESS, so callers
        // must rely on the report and not on the return value.
        Assert.Equal(new[] { ServiceStatus.FAILURE }, s.Reports);
        Assert.Empty(s.Stub.Requests);
        Assert.Contains("[RemoteSettings] Application not selected, Remote Settings won't work !", s.Log.Of(LogType.Error));
        Assert.Equal("incorrect appSlug (url): no scriptable data", s.LastEvent["remote_data_cache_reason"]);
    }

    [Fact]
    public void AServerThatNeverAnswersIsTimedOutByTheContainerAndTheBuiltInAssetServesLater()
    {
        using var s = new RemoteSettingsScope(asset: "{\"game\":2}");
        s.Stub.Publish(RemoteSettingsScope.FileName, FirstDocument);
        s.Stub.Hang = true;
        var container = Container.Containers.Start(typeof(TrevikRemoteSettings));
        double started = Time.TimeAsDouble;
        var late = new List<ServiceStatus>();
        // Subscribes to the service itself, because the container stops waiting after the time-out
        // while the service may still report.
        container.GetService<TrevikRemoteSettings>().OnInitialized += (_, st) => late.Add(st);

        // Frames pass while the request makes its way to the stub; the time-out counts from the start.
        s.Until(() => s.Stub.Requests.Count == 1);
        double waited = Time.TimeAsDouble - started;
        Assert.True(waited < 14.9, $"The request took {waited:0.0} s of game time to arrive");
        // Brings game time since the start to 14.9 s, just short of the 15 s limit; the next 0.2 s
        // step crosses it. Time already spent waiting for the request is subtracted, or the first
        // check would come too late.
        s.Host.StepSeconds(14.9 - waited);
        Assert.False(container.IsInitialized);
        s.Host.StepSeconds(0.2);
        Assert.True(container.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, container.GetServiceStatus<TrevikRemoteSettings>());

        // The hung request ends; the asset serves and the late report changes nothing.
        s.Stub.Server.Dispose();
        s.Until(() => late.Count == 1, 40);
        Assert.Equal(ServiceStatus.SUCCESS, late[0]);
        Assert.Equal(ServiceStatus.FAILURE, container.GetServiceStatus<TrevikRemoteSettings>());
        Assert.Equal("{\"game\":2}", s.Working);
    }
}
