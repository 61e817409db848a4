using Engine;
using Platform;
using Platform.Phone;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.CustomUserData;
using Trevik.Services.DevTools.Cache;
using Trevik.Tools.Class;

#pragma warning disable CS0618 // session records live in the JSON layer

namespace SkarnelRace.Tests.foundation.runtime;

public sealed class OnlineLoggerTests : IDisposable
{
    private const string Path = "/api/public/logs/save";
    private readonly MemoryPreferenceStore _store = new();
    private readonly StubHttpServer _server = new();
    private HeadlessHost _host;
    private readonly List<(JSONObject Body, bool Success)> _sent = new();

    public OnlineLoggerTests() => _server.Route(Path, "POST").Body("{\"status\":1}", "application/json");

    public void Dispose()
    {
        _host?.Dispose();
        _server.Dispose();
    }

    /// <summary>A fresh run on the same stored preferences, with the staff gate as given.</summary>
    private HeadlessHost Run(bool staff = true, IPreferenceStore store = null)
    {
        _host?.Dispose();
        _host = new HeadlessHost(store ?? _store);
        DataCache.Clock = new TestClock();
        PlatformServices.Device = new FakeDeviceInfo();
        Application.Identifier = "com.trevik.skarnelrace";
        Resources.Register(OnlineLoggerSettings.ResourcePath, new OnlineLoggerSettings { ServiceBase = _server.BaseUrl });
        OnlineLogger.StaffCheck = () => staff;
        Log.WriteToConsole = false;
        return _host;
    }

    private void Start()
    {
        OnlineLogger.InstantiateOnGameStart();
        if (OnlineLogger.Instance.sessionTimeStamp != 0) OnlineLogger.Instance.LogsSent += (body, ok) => _sent.Add((body, ok));
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    private static void StoreSession(long id, bool keep, string line)
    {
        var record = new JSONObject();
        record.Add("keepSession", keep);
        record.Add("sessionId", "");
        var logs = new JSONArray();
        var entry = new JSONObject();
        entry.Add("log", line);
        logs.Add(entry);
        record.Add("logs", logs);
        DataCache.CacheJSONObject(OnlineLogger.cachedLogsKey + id, record);
    }

    private static List<long> Ids() => DataSave.Get<List<long>>(OnlineLogger.idStoreKey, null);

    [Fact]
    public void OnlyTheTenNewestSessionsAreKeptAndEachIsUploadedThenForgotten()
    {
        Run(staff: false);
        var ids = Enumerable.Range(1, 15).Select(i => 1000L + i).ToList();
        foreach (var id in ids) StoreSession(id, keep: id == 1001, "line " + id);
        ids.Add(999); // listed, but its record is gone
        DataSave.Set(OnlineLogger.idStoreKey, ids);
        _host.Quit();

        Run();
        Start();
        StepUntil(() => _sent.Count == 11);
        Assert.All(_sent, s => Assert.True(s.Success));
        var uploaded = _server.RequestsTo(Path).Select(r => r.Form.Single(f => f.Key == "logs").Value).ToList();
        Assert.Equal(11, uploaded.Count);
        Assert.Contains("[{\"log\":\"line 1001\"}]", uploaded); // kept for its error, whatever its age
        Assert.DoesNotContain(uploaded, u => u.Contains("line 1002\"") || u.Contains("line 1005\""));
        Assert.Contains("[{\"log\":\"line 1015\"}]", uploaded);
        foreach (var id in ids) Assert.Null(DataCache.GetJSONObject(OnlineLogger.cachedLogsKey + id));
        Assert.Equal(new List<long> { TestClock.Start }, Ids());
    }

    [Fact]
    public void AFailedUploadIsReportedAndKeptForTheNextStart()
    {
        Run(staff: false);
        StoreSession(77, keep: false, "old");
        DataSave.Set(OnlineLogger.idStoreKey, new List<long> { 77 });
        _host.Quit();

        Run();
        _server.Route(Path, "POST").Status(500).Body("down");
        using var log = new LogCapture();
        Start();
        StepUntil(() => _sent.Count == 1);
        Assert.False(_sent[0].Success);
        Assert.Contains(log.Of(LogType.Warning), l => l.StartsWith("[Online Logger] Failed to send log with id 77 to " + _server.Url(Path) + " : "));
        Assert.NotNull(DataCache.GetJSONObject(OnlineLogger.cachedLogsKey + 77));
        Assert.Contains(77L, Ids());
    }

    [Fact]
    public void AnUploadToAHungHostEndsAfterFiveSecondsAndKeepsTheRecord()
    {
        Run(staff: false);
        StoreSession(78, keep: false, "old");
        DataSave.Set(OnlineLogger.idStoreKey, new List<long> { 78 });
        _host.Quit();

        Run();
        _server.Route(Path, "POST").Hang();
        using var log = new LogCapture();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Start();
        while (_sent.Count == 0 && watch.Elapsed.TotalSeconds < 15)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // Five seconds, not the 5000 of the settings read as seconds.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 10);
        Assert.False(Assert.Single(_sent).Success);
        Assert.Contains(log.Of(LogType.Warning), l => l.EndsWith(" : " + Engine.Net.RequestErrors.Timeout));
        Assert.Contains(78L, Ids());
    }

    [Fact]
    public void EachLineIsStoredWithItsMembersInOrderAndSecretsMasked()
    {
        Run();
        Start();
        var logger = OnlineLogger.Instance;
        Log.Info("login ok token=abc123def&user=7");
        Log.Warning("{\"access_token\":\"EAAB-secret\",\"n\":1} Authorization: Bearer eyJhbGciOi.eyJzdWIi.c2ln");
        var record = logger.GetCurrentLogsObject();
        Assert.False(record["keepSession"].AsBool);
        Assert.StartsWith("{\"keepSession\":false,\"sessionId\":\"\",\"logs\":[", record.ToString());
        var logs = record["logs"].AsArray;
        Assert.Equal(2, logs.Count);
        var first = logs[0].AsObject;
        Assert.Equal(new[] { "log", "deviceId", "deviceName", "service", "date", "type", "logType", "stackTrace", "env" }, first.Keys);
        Assert.Equal("login ok token=[REDACTED]&user=7", first["log"].Value);
        Assert.Equal("test-device-id", first["deviceId"].Value);
        Assert.Equal("Test Phone", first["deviceName"].Value);
        Assert.Equal("2023-11-14T22:13:20.0000000Z", first["date"].Value);
        Assert.Equal("app", first["type"].Value);
        Assert.Equal("log", first["logType"].Value);
        Assert.Equal("prod", first["env"].Value);
        Assert.Equal("{\"access_token\":\"[REDACTED]\",\"n\":1} Authorization: Bearer [REDACTED]", logs[1]["log"].Value);
        Assert.DoesNotContain("abc123def", StoredPreferences.GetString(logger.GetCurrentLogsKey()));

        Log.Error("boom");
        Assert.True(logger.GetCurrentLogsObject()["keepSession"].AsBool);
    }

    /// <summary>A disk that refuses every write: the preferences report it through the engine log.</summary>
    private sealed class FailingStore : IPreferenceStore
    {
        public int Saves;
        public Dictionary<string, PreferenceValue> Load() => new();

        public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
        {
            Saves++;
            throw new IOException("disk full");
        }
    }

    [Fact]
    public void ALineLoggedWhileALineIsStoredDoesNotStoreAgain()
    {
        var store = new FailingStore();
        Run(store: store);
        using var log = new LogCapture();
        Start();
        Log.Info("one line");
        var logs = OnlineLogger.Instance.cachedLogs;
        Assert.Equal("one line", logs[0]["log"].Value);

        // The save at the end of the frame fails and says so; that line is kept like any other.
        StepUntil(() => Enumerable.Range(0, logs.Count).Any(i => logs[i]["log"].Value.Contains("disk full")));

        // Storing the failure's own line must not fail, log and store again, frame after frame.
        int lines = logs.Count;
        for (int i = 0; i < 20; i++) _host.Step();
        Assert.Equal(lines, logs.Count);
        Log.Info("two");
        Assert.Equal(lines + 1, logs.Count);
        Assert.True(store.Saves > 0);
    }

    [Fact]
    public void WithoutTheStaffGateNothingIsRecordedOrSent()
    {
        Run(staff: false);
        StoreSession(5, keep: false, "old");
        DataSave.Set(OnlineLogger.idStoreKey, new List<long> { 5 });
        OnlineLogger.InstantiateOnGameStart();
        Log.Error("an error");
        _host.Step(5);
        Assert.Empty(_server.Requests);
        Assert.Equal(new List<long> { 5 }, Ids());
        Assert.DoesNotContain(StoredPreferences.GetString("key_for_keys"), "OnlineLogger_CachedLogs_" + TestClock.Start);
    }

    [Theory]
    [InlineData("password: hunter2 ok", "password: [REDACTED] ok")]
    [InlineData("refresh_token=r1;next", "refresh_token=[REDACTED];next")]
    [InlineData("no secrets, just tokens of esteem", "no secrets, just tokens of esteem")]
    [InlineData("x eyJabc.eyJdef.sig y", "x [REDACTED] y")]
    public void SecretsAreMasked(string line, string masked) => Assert.Equal(masked, OnlineLogger.Redact(line));
}
