/*
 * Tests how remote settings are read, reset and reported: single keys, nested paths, the refresh
 * period and the diagnostic buttons that log them. Several tests start from Loaded, which
 * publishes a document on the scope's stub server, waits for Init and clears the log; others use a
 * bare scope to see the state before a refresh. Button tests call Register, which runs the service
 * inside a container and counts that instance's reports in the scope's list. The caller disposes
 * each scope, which owns the stub server and the log capture.
 */
using Engine;
using Trevik.InGame.Editor;
using Trevik.RemoteSettings;
using Trevik.Services.DevTools.Cache;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.RemoteSettings;

public class RemoteSettingsAccessTests
{
    /// <summary>
    /// Returns a scope whose first download has succeeded, so Reports already holds one SUCCESS and
    /// the stub one request; later counts include them. The log is cleared so that tests see only
    /// lines they cause.
    /// </summary>
    private static RemoteSettingsScope Loaded(string configs)
    {
        var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, s.Document(configs));
        Assert.Equal(ServiceStatus.SUCCESS, s.InitAndWait());
        s.Log.Clear();
        return s;
    }

    [Theory]
    [InlineData("", "Remote settings: Invalid param in RemoteSettings.GetValue(param): \"\"")]
    [InlineData("missing", "Remote settings: Invalid param in RemoteSettings.GetValue(param): \"missing\"")]
    public void AnUnknownKeyIsNamedInAWarning(string key, string warning)
    {
        // The document does hold a value under the empty name, yet GetValue("") must still warn
        // and return null.
        using var s = Loaded("{\"\":1,\"a\":2}");
        Assert.Null(s.Service.GetValue(key));
        Assert.Equal(new[] { warning }, s.Warnings);
    }

    [Fact]
    public void BeforeTheFirstRefreshTheDocumentIsEmptyNotAbsent()
    {
        using var s = new RemoteSettingsScope();
        Assert.Null(s.Service.GetValue("conversion_value"));
        Assert.Equal(new[] { "Remote settings: Invalid param in RemoteSettings.GetValue(param): \"conversion_value\"" }, s.Warnings);
        // The working document starts as "{}", so the warning above names the key and does not say
        // that the data is empty.
        Assert.Equal("{}", s.Service.GetData().ToString());
    }

    /// <summary>
    /// A null line means nothing may be logged. When the path ends on a string holding JSON, that
    /// string is parsed, so "a", "b" gives {"c":1}; going on to "c" fails, because the walk does
    /// not step into the string. Ending on the plain number 5 is a parse error, whereas a missing
    /// key or an empty path only warns.
    /// </summary>
    public static TheoryData<string, string[], string, string, LogType?> Paths => new()
    {
        // document, path -> result text, log line, its level
        { "{\"a\":{\"b\":{\"c\":1}}}", new[] { "a", "b" }, "{\"c\":1}", null, null },
        { "{\"a\":{\"b\":{\"c\":1}}}", new[] { "a" }, "{\"b\":{\"c\":1}}", null, null },
        { "{\"a\":{\"b\":5}}", new[] { "a", "b" }, null, "Remote Settings: invalid json parsing: ", LogType.Error },
        { "{\"a\":{\"b\":\"{\\\"c\\\":1}\"}}", new[] { "a", "b" }, "{\"c\":1}", null, null },
        { "{\"a\":{\"b\":\"{\\\"c\\\":1}\"}}", new[] { "a", "b", "c" }, null, "Remote Settings: invalid params in RemoteSettings.GetValues(params): \"c\"", LogType.Warning },
        { "{\"a\":{\"b\":1}}", new[] { "a", "x" }, null, "Remote Settings: invalid params in RemoteSettings.GetValues(params): \"x\"", LogType.Warning },
        { "{\"a\":1}", new string[0], null, "Remote Settings: empty params in RemoteSettings.GetValues(params)", LogType.Warning },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void APathWalksDownNestedObjects(string configs, string[] path, string result, string line, LogType? level)
    {
        using var s = Loaded(configs);
        var node = s.Service.GetValues(path);
        // A failed walk returns a null node, which the conditional access turns into the null that
        // the row expects.
        Assert.Equal(result, node?.Value);
        if (line == null) Assert.Empty(s.Log.Lines);
        else Assert.Contains(s.Log.Lines, l => l.Type == level && l.Message.StartsWith(line));
    }

    [Fact]
    public void AfterAFailedBuiltInLoadEveryReadSaysTheDataIsEmpty()
    {
        using var s = new RemoteSettingsScope();
        // The scope was created without asset data, so this load fails and leaves the working
        // document null, no longer "{}". That is what makes the three reads below warn about empty
        // data.
        Assert.Null(s.Service.LoadScriptable());
        s.Log.Clear();
        Assert.Null(s.Service.GetData());
        Assert.Null(s.Service.GetValue("a"));
        Assert.Null(s.Service.GetValues(new[] { "a" }));
        Assert.Equal(Enumerable.Repeat("Remote settings: data is empty", 3), s.Warnings);

        // Only `data` is set here, not `dataDl`: the load still returns null, and the downloaded
        // copy is reported as empty.
        RemoteSettingsScriptable.Instance.data = "{\"a\":1}";
        Assert.Null(s.Service.LoadScriptable());
        Assert.Null(s.Service.GetDataDl());
        Assert.Equal("Remote settings: data downloaded is empty", s.Warnings.Last());
    }

    [Fact]
    public void AForcedDownloadSendsNoTagAndReportsAgain()
    {
        using var s = Loaded("{\"a\":1}");
        s.Wait(s.Service.ForceNewDl());
        Assert.Equal(new[] { ServiceStatus.SUCCESS, ServiceStatus.SUCCESS }, s.Reports);
        // An absent header reads as an empty string. The first request had no earlier download to
        // take a tag from; the second follows one and must still go without.
        Assert.Equal(new[] { string.Empty, string.Empty }, s.Stub.Requests.Select(r => r.Header("If-None-Match")));
    }

    [Fact]
    public void ResetAllLeavesAnEmptyStoredCopyAndTheNextRefreshDownloads()
    {
        using var s = Loaded("{\"a\":1}");
        s.Service.ResetAll();
        // The entry is not removed: it stays as a wrapper around an empty value, while the tag and
        // both flags are cleared.
        Assert.Equal("{\"value\":\"\"}", RemoteSettingsScope.Stored("remoteSettings"));
        Assert.Equal((string.Empty, false, false), (s.Service.GetETag(), DataCache.GetBool("remoteSettingsValid"), DataCache.GetBool("remoteSettingsDataExist")));
        Assert.False(s.Service.IsDataCacheValid());
        // With the key gone altogether, the getter must still give an empty string and not null.
        DataCache.DeleteKey("remoteSettingsETag");
        Assert.Equal(string.Empty, s.Service.GetETag());

        // Zero hours pass on the clock, so the second request comes from the reset and not from an
        // expired period. The stub survives a relaunch, so its count of 2 includes the download
        // made by Loaded.
        s.Relaunch(0);
        s.InitAndWait();
        Assert.Equal(2, s.Stub.Requests.Count);
    }

    /// <summary>
    /// Each part falls back on its own. Without data the delay of 5 becomes 24, yet the unit
    /// Minutes is still read; an empty unit becomes Hours beside a delay of 5; a delay of 0 becomes
    /// 24 beside Days.
    /// </summary>
    [Theory]
    [InlineData("", 5, "Minutes", 24, TIME_UNIT.Minutes)]
    [InlineData("{\"a\":1}", 5, "", 5, TIME_UNIT.Hours)]
    [InlineData("{\"a\":1}", 0, "Days", 24, TIME_UNIT.Days)]
    public void TheAssetsPeriodCountsOnlyWithItsData(string data, int delay, string unit, int expectedDelay, TIME_UNIT expectedUnit)
    {
        using var s = new RemoteSettingsScope();
        var asset = RemoteSettingsScriptable.Instance;
        (asset.data, asset.delay, asset.delayType) = (data, delay, unit);
        Assert.Equal((expectedDelay, expectedUnit), (s.Service.LoadDelayFromScriptable(), s.Service.LoadDelayTypeFromScriptable()));
        // Nothing has been downloaded in this scope, so these two give 24 hours whatever the asset
        // says.
        Assert.Equal((24, TIME_UNIT.Hours), (s.Service.LoadDelayFromDownloadedData(), s.Service.LoadDelayTypeFromDownloadedData()));
    }

    /// <summary>
    /// A null entry stands for a document without a "remotesettings" object. The JSON getter then
    /// writes null, while the general getters fall back to Hours and 24; a negative delay such as
    /// -5 is reported as invalid.
    /// </summary>
    public static TheoryData<string, string, string> DiagnosticLines => new()
    {
        // "remotesettings" entry, button -> line
        { null, nameof(TestRemoteSettingsDelayTime.GetDelayFromJson), "Remote Settings: GetDelayFromJson(): null" },
        { "{\"delay\":-5}", nameof(TestRemoteSettingsDelayTime.GetDelayFromJson), "Remote Settings: GetDelayFromJson(): invalid delay" },
        { "{\"delay\":3}", nameof(TestRemoteSettingsDelayTime.GetDelayFromJson), "Remote Settings: GetDelayFromJson(): 3" },
        { "{\"delayType\":\"Days\"}", nameof(TestRemoteSettingsDelayTime.GetDelayTypeFromJson), "Remote Settings: GetDelayFromJson(): Days" },
        { null, nameof(TestRemoteSettingsDelayTime.GetDelayType), "Remote Settings: GetDelayType(): Hours" },
        { "{\"delay\":3}", nameof(TestRemoteSettingsDelayTime.GetDelay), "Remote Settings: GetDelay(): 3" },
        { null, nameof(TestRemoteSettingsDelayTime.GetDelayFromScriptable), "Remote Settings: GetDelayFromScriptable(): 24" },
    };

    [Theory]
    [MemberData(nameof(DiagnosticLines))]
    public void ThePeriodButtonsWriteOneLineEach(string entry, string button, string line)
    {
        using var s = Loaded(entry == null ? "{\"a\":1}" : "{\"remotesettings\":" + entry + "}");
        var go = new GameObject("diagnostics");
        var tool = go.AddComponent<TestRemoteSettingsDelayTime>();
        Register(s);
        s.Host.Step();
        // GetMethod finds public methods only, so a button must stay public and without parameters
        // to be reached here.
        typeof(TestRemoteSettingsDelayTime).GetMethod(button)!.Invoke(tool, null);
        Assert.Equal(line, s.Log.Of(LogType.Log).Last());
    }

    [Fact]
    public void TheInspectionButtonsWriteTheDocumentsAndTheForcedDownloadAsksWithoutATag()
    {
        using var s = new RemoteSettingsScope();
        s.Stub.Publish(RemoteSettingsScope.FileName, s.Document("{\"game\":{\"speed\":2}}"));
        // The container's own refresh is under way while the first buttons are pressed.
        s.Stub.Delay = TimeSpan.FromSeconds(1);
        Register(s);
        var tool = new GameObject("diagnostics").AddComponent<TestRemoteSettings>();
        s.Host.Step();

        tool.GetData();
        Assert.Equal("Remote Settings: GetData(): {}", s.Log.Of(LogType.Log).Last());
        // The asset has no data, so the line ends in nothing after the colon.
        tool.LoadScriptable();
        Assert.Equal("Remote Settings: LoadScriptable: ", s.Log.Of(LogType.Log).Last());

        // Register emptied Reports, so the first entry is the container's own refresh. It must be
        // in before GameData can find the "game" object; until then the buttons saw no downloaded
        // document.
        s.Until(() => s.Reports.Count == 1);
        s.Stub.Delay = TimeSpan.Zero;
        tool.GameData();
        Assert.Equal("Remote Settings: GetGameData(): {\"speed\":2}", s.Log.Of(LogType.Log).Last());
        tool.GetUrl();
        Assert.Equal("Remote Settings: url: " + s.Stub.BaseUrl + RemoteSettingsScope.FileName, s.Log.Of(LogType.Log).Last());
        tool.ForceAsFirstDownload();
        // The second report belongs to the forced download, so the last request recorded is the
        // one to inspect for a tag.
        s.Until(() => s.Reports.Count == 2);
        Assert.Equal(string.Empty, s.Stub.Requests[^1].Header("If-None-Match"));
        Assert.Equal(2, s.Stub.Requests.Count);
    }

    [Fact]
    public void BothDiagnosticClassesAreListedInTheEditorUnderRemoteSettings()
    {
        var classes = ExposureDiscovery.FindExposedClasses();
        var methods = new[] { typeof(TestRemoteSettings), typeof(TestRemoteSettingsDelayTime) }
            .SelectMany(t =>
            {
                Assert.Contains(t, classes);
                return ExposureDiscovery.FindExposedMethods(t);
            }).ToArray();
        // Total over both classes, so exposing or removing a button in either one means changing
        // this number.
        Assert.Equal(22, methods.Length);
        Assert.All(methods, m => Assert.Equal("RemoteSettings", m.exposeAttribute.GroupName));
    }

    // The buttons reach the service through the container, as the editor's components do.
    private static void Register(RemoteSettingsScope s)
    {
        // Reports is emptied after the container starts and before the handler is attached. This
        // drops the entry left by Loaded, and a status raised during Start itself would not be
        // counted.
        var settings = Container.Containers.Settings(typeof(TrevikRemoteSettings));
        settings.EnableLogs = false;
        var container = Container.Containers.Start(settings);
        s.Reports.Clear();
        container.GetService<TrevikRemoteSettings>().OnInitialized += (_, st) => s.Reports.Add(st);
    }
}
