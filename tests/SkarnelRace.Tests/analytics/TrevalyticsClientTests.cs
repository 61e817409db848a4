/*
 * Tests the studio analytics client at two levels. TrevalyticsClientTests runs the shared client
 * logic through RecordingTrevalytics, which overrides the sending methods and keeps what would
 * have been published. GoogleTrevalyticsTests runs the real provider and its publish queue against
 * a local service. Both classes set static clocks, the selected application and the provider
 * registry before starting the container, and both listen to the centre's events. Time runs on two
 * separate tracks: batches follow the host's stepped frames, while session and retry times follow
 * a TestClock that is advanced by hand in milliseconds.
 */
using Engine;
using Engine.Net;
using SkarnelRace.Tests.Services.Container;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.Cloud.Sdk.Google;
using Trevik.Services.Analytics;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.GamingCloud;
using App = Trevik.Services.GamingCloud.Application;

namespace SkarnelRace.Tests.Analytics;

/// <summary>A client that records what it would send, instead of publishing it.</summary>
internal sealed class RecordingTrevalytics : TrevalyticsClient
{
    /// <summary>
    /// Flushing tells a batch forced out, as on a focus loss, from one that left because its time
    /// was up.
    /// </summary>
    public List<(List<(string Name, float Value, Dictionary<string, object> Parameters)> Events, string BatchId, bool Flushing)> Batches { get; } = new();
    public List<(Dictionary<string, object> Properties, string BatchId)> PropertySets { get; } = new();

    public override bool IsReady => _isReady;
    public override string Name => ProvidersNaming.G_TREVALYTICS;
    /// <summary>
    /// The keys start with the provider's name, so this client stores under
    /// "GoogleTrevalyticsTotalPlaytime" and "GoogleTrevalyticsUserProps". The focus and conversion
    /// tests spell those keys out, so a changed name or suffix breaks them.
    /// </summary>
    protected override string DATASTORE_TOTAL_PLAYTIME => Name + "TotalPlaytime";
    protected override string DATASTORE_USER_PROP => Name + "UserProps";

    public override void Init(AnalyticsConfigTemplate config)
    {
        base.Init(config);
        // Ready as soon as the base start returns, since there is no connection to wait for.
        _isReady = true;
    }

    protected override void SendFinalEvents(List<(string Name, float Value, Dictionary<string, object> Parameters)> eventTuples, string batchId, bool flushing) =>
        Batches.Add((eventTuples, batchId, flushing));

    protected override void SendAllUserProperties(Dictionary<string, object> userProp, string batchId) => PropertySets.Add((userProp, batchId));
}

/// <summary>
/// The studio analytics client: its stamping and renaming, batches on the frame clock, sessions on a
/// wall clock moved by hand, the stored common record, and the old-layout conversion.
/// </summary>
public sealed class TrevalyticsClientTests : IDisposable
{
    /// <summary>
    /// The store and the clock outlive Launch, while the host and the log are replaced by it. That
    /// is what lets a second Launch act as a restart of the game with its saved data.
    /// </summary>
    private readonly IPreferenceStore _store = new MemoryPreferenceStore();
    private readonly TestClock _clock = new();
    private readonly List<(string Key, IReadOnlyList<string> Providers, Dictionary<string, object> Parameters)> _centreEvents = new();
    private HeadlessHost _host;
    private LogCapture _log;

    public TrevalyticsClientTests() => Launch();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Plays one start of the game. The constructor calls it for each test, and a test calls it
    /// again to simulate a restart.
    /// </summary>
    private void Launch()
    {
        // Null on the first launch. On a later one the old capture is closed before a new one is
        // opened.
        _log?.Dispose();
        _host = new HeadlessHost(_store);
        _log = new LogCapture();
        TrevalyticsClient.Clock = _clock;
        PubSubWrapper.Clock = _clock;
        var apps = ApplicationSettings.Instance;
        apps.RemoveAllApplications();
        // The application is selected before a client starts, because the app_slug and app_build
        // stamps are taken from it.
        ApplicationController.CacheApp(new App { Name = "Runner", Slug = "skarnel", VersionNumber = "1.2.0", BuildNumber = 42 }, selected: true, save: false);
        _centreEvents.Clear();
        // The client under test is the only one: the centre creates no providers of its own.
        AnalyticsProviderRegistry.Use(Array.Empty<IAnalyticsProvider>);
        var container = Containers.Start(typeof(AnalyticsCenter));
        // Subscribed once the container is up, so the list holds what is sent from here on and not
        // events raised during the start.
        container.GetService<AnalyticsCenter>().EventSent += (key, providers, _, p) => _centreEvents.Add((key, providers, p));
    }

    /// <summary>
    /// The client is started directly and is not registered with the centre. Events the client
    /// sends through the centre therefore do not come back to it; a test that needs this passes
    /// them in itself.
    /// </summary>
    private RecordingTrevalytics StartClient()
    {
        var client = new RecordingTrevalytics();
        client.Init(ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>());
        return client;
    }

    /// <summary>
    /// Throws on a repeated key, so a mistyped test fails at once instead of losing an entry.
    /// </summary>
    private static Dictionary<string, object> P(params (string Key, object Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void EventsAreStampedAndCallersCopiesOfReservedKeysMoveAside()
    {
        var client = StartClient();
        // As the centre delivers them: underscores turned into blanks.
        client.SendEvent("open menu", 1, P(("user id", "mine"), ("client ts", 5L), ("menu", "Shop"), ("conversion_value", 3)));
        // Batches leave after five seconds, so 5.1 is just enough to see one go. The other tests
        // use the same step.
        _host.StepSeconds(5.1);

        var (name, _, p) = Assert.Single(Assert.Single(client.Batches).Events);
        Assert.Equal("open menu", name);
        Assert.Equal("mine", p["custom_user_id"]);
        Assert.Equal(TrevalyticsClient.GetUserId(), p["user_id"]);
        Assert.Matches("^[0-9a-f]{32}$", (string)p["user_id"]);
        // Not every stamped name moves aside: the caller's client_ts of 5 is kept as it is.
        Assert.Equal(5L, p["client_ts"]);
        Assert.Equal(("android", "skarnel", 42, "2.3.3", "2.3.1", "2.0.3"),
            (p["platform"], p["app_slug"], p["app_build"], p["analytics_center_version"], p["trevalytics_version"], p["pubsub_wrapper_version"]));
        Assert.False(p.ContainsKey("trevik_device_id"));
        Assert.Equal(1, p["session_number"]);
        // No conversion update has come in yet, so there is no stamp to replace the caller's
        // value. The conversion test below shows the opposite case.
        Assert.Equal(3, p["conversion_value"]);
    }

    [Fact]
    public void EventsOfFiveSecondsLeaveAsOneBatchWithOneIdAndTheNextStartsAnother()
    {
        var client = StartClient();
        client.SendEvent("a", 1, null);
        _host.StepSeconds(1);
        client.SendEvent("b", 1, null);
        _host.StepSeconds(3);
        client.SendEvent("c", 1, null);
        // The steps add up to 1 + 3 + 0.9 = 4.9 seconds, still inside the window. The next 0.2
        // makes 5.1 and the batch leaves. As "c" came in at 4 seconds, later events evidently do
        // not restart the window.
        _host.StepSeconds(0.9);
        Assert.Empty(client.Batches);
        _host.StepSeconds(0.2);

        var batch = Assert.Single(client.Batches);
        Assert.Equal(new[] { "a", "b", "c" }, batch.Events.Select(e => e.Name));
        // The batch id is written into each event as well as handed over beside the batch, and the
        // two must agree.
        Assert.All(batch.Events, e => Assert.Equal(batch.BatchId, e.Parameters["batch_id"]));
        Assert.Matches("^[0-9a-f]{32}$", batch.BatchId);
        Assert.False(batch.Flushing);

        client.SendEvent("d", 1, null);
        _host.StepSeconds(5.1);
        Assert.Equal(2, client.Batches.Count);
        Assert.NotEqual(batch.BatchId, client.Batches[1].BatchId);
    }

    [Fact]
    public void AFocusLossFlushesThePendingBatchThenSendsTheWholePropertySet()
    {
        var client = StartClient();
        client.SendEvent("a", 1, null);
        // Starting the client may already have sent property sets, so the count is compared with
        // this one and not with zero.
        int setsBefore = client.PropertySets.Count;
        // No time is stepped after this, so whatever is recorded was sent by the focus loss
        // itself.
        _host.Focus(false);

        var batch = Assert.Single(client.Batches);
        Assert.True(batch.Flushing);
        Assert.Equal(setsBefore + 1, client.PropertySets.Count);
        // The property set travels under an id of its own, not under that of the batch flushed
        // just before.
        Assert.NotEqual(batch.BatchId, client.PropertySets[^1].BatchId);
        Assert.Contains(_centreEvents, e => e.Key == "lose_focus");
        Assert.NotEmpty(DataCache.GetString("GoogleTrevalyticsUserProps"));
    }

    [Theory]
    [InlineData(599, false)]
    [InlineData(600, true)]
    public void TenMinutesInBackgroundStartANewSession(int secondsAway, bool renewed)
    {
        var client = StartClient();
        string session = TrevalyticsClient.SessionId;
        _host.Focus(false);
        // The clock counts milliseconds. At 599 seconds the session goes on and at exactly 600 it
        // is renewed, so the limit itself counts as expired.
        _clock.Advance(secondsAway * 1000L);
        // Drops the events of the focus loss, leaving only those of the return to compare.
        _centreEvents.Clear();
        _host.Focus(true);

        // The new session is opened before the return is reported, so gain_focus already belongs
        // to it.
        Assert.Equal(renewed ? new[] { "session_start", "gain_focus" } : new[] { "gain_focus" }, _centreEvents.Select(e => e.Key));
        Assert.Equal(renewed, session != TrevalyticsClient.SessionId);
        client.SendEvent("after", 1, null);
        _host.StepSeconds(5.1);
        Assert.Equal(renewed ? 2 : 1, client.Batches[^1].Events[0].Parameters["session_number"]);
    }

    [Fact]
    public void TransactionsAreNamedForTheirStatusAndIncompleteOnesMoveAside()
    {
        var client = StartClient();
        // The transaction goes to the centre as an event addressed to this provider alone, and
        // does not enter a batch directly.
        client.SendTransaction(PURCHASE_STATUS.SUCCEED, "f1", "skin", "EUR", 2, 2.5, null, "x");
        var sent = _centreEvents.Single(e => e.Key == "succeed purchase");
        Assert.Equal(new[] { "GoogleTrevalytics" }, sent.Providers);
        // Prices are sent in cents: 2.5 becomes 250, and the total for two is 500.
        Assert.Equal((250d, 500d, 42), (sent.Parameters["unit_price"], sent.Parameters["iap_total"], sent.Parameters["app_build"]));

        // Back through the intake, as the centre delivers it.
        client.SendEvent("succeed purchase", 0, new Dictionary<string, object>(sent.Parameters));
        var incomplete = new Dictionary<string, object>(sent.Parameters);
        // One missing required parameter is enough to make the purchase incomplete.
        incomplete.Remove("product_id");
        client.SendEvent("succeed purchase", 0, incomplete);
        _host.StepSeconds(5.1);

        var events = Assert.Single(client.Batches).Events;
        Assert.Equal(new[] { "succeed purchase", "custom_succeed purchase" }, events.Select(e => e.Name));
        // The event already carried app_build when it came back in. As a reserved name it moved to
        // custom_app_build, and the stamp was then written afresh, so both hold 42.
        Assert.Equal((42, 42), (events[0].Parameters["custom_app_build"], events[0].Parameters["app_build"]));
        Assert.Equal(250d, events[0].Parameters["unit_price"]);
        // For the incomplete purchase the remaining purchase keys get the custom_ prefix too, and
        // none may stay behind under its plain name.
        Assert.All(new[] { "currency_code", "quantity", "unit_price", "purchase_funnel_id" },
            k => Assert.True(events[1].Parameters.ContainsKey("custom_" + k) && !events[1].Parameters.ContainsKey(k), k));
    }

    [Fact]
    public void UserPropertiesSendTheWholeSetAndReservedNamesAreRenamed()
    {
        var client = StartClient();
        client.SetUserProperty("country", "FR");
        client.SetUserProperty("level", 7);

        Assert.Contains("The key 'country' can't be used for an user property, it will be renamed 'custom_country'.", _log.Of(LogType.Warning));
        // Each property set sends everything known so far, so the last set holds both properties.
        // The number 7 is stored as the text "7".
        var (set, batchId) = client.PropertySets[^1];
        Assert.Equal(("FR", "7", batchId), (set["custom_country"], set["level"], set["batch_id"]));
        // The identifying keys come first in the set, ahead of the player's own properties.
        Assert.Equal(new[] { "user_id", "app_slug", "platform" }, set.Keys.Take(3));
        Assert.False(set.ContainsKey("country"));
    }

    [Fact]
    public void ConversionAndAbTestStampsFollowTheirUpdateEvents()
    {
        var client = StartClient();
        client.SendEvent("before", 1, null);
        // This event changes the stamps for what follows it. All events here share a batch, yet
        // "before" stays unstamped, so stamps are applied when an event comes in and not when the
        // batch leaves.
        client.SendEvent("conversion value update", 1, P(("conversion_value", 12), ("version", "alpha")));
        client.SendEvent("ab shop big", 1, null);
        // The name "ab shop big" gives test "shop" and group "big". "ab two" has no group part and
        // leaves those stamps as they were, as "after" shows.
        client.SendEvent("ab two", 1, null);
        client.SendEvent("after", 1, null);
        // A caller's own copy of a stamped key is replaced, not a reason to lose the event.
        client.SendEvent("own copy", 1, P(("conversion_value", 99), ("conv_value_version", "mine")));
        _host.StepSeconds(5.1);

        // Keyed by name, which works because each event in this test has a different one.
        var events = Assert.Single(client.Batches).Events.ToDictionary(e => e.Name, e => e.Parameters);
        Assert.Equal((12, "alpha"), (events["own copy"]["conversion_value"], events["own copy"]["conv_value_version"]));
        Assert.False(events["before"].ContainsKey("conversion_value"));
        Assert.False(events["before"].ContainsKey("ab_test_name"));
        Assert.Equal((12, "alpha", "shop", "big"),
            (events["after"]["conversion_value"], events["after"]["conv_value_version"], events["after"]["ab_test_name"], events["after"]["ab_group_name"]));
    }

    [Fact]
    public void TheCommonRecordCountsSessionsAcrossLaunchesAndKeepsItsUser()
    {
        _ = StartClient();
        string user = TrevalyticsClient.GetUserId();
        var first = TrevalyticsClient.CommonData;
        // A conversion value of -1 means that none has been set yet.
        Assert.Equal((1, -1), (first.nb_sessions, first.conversionValue));
        // Saved explicitly, so that the record is in the shared store before the next launch reads
        // it.
        DataCache.Save();

        // One hour in milliseconds, so the two session dates differ.
        _clock.Advance(3_600_000);
        Launch();
        _ = StartClient();
        var second = TrevalyticsClient.CommonData;
        Assert.Equal((user, 2), (second.userId, second.nb_sessions));
        Assert.Equal(first.currentSessionDate, second.lastSessionDate);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", second.currentSessionDate);
    }

    [Fact]
    public void DataOfTheEarlierLayoutIsConvertedOnce()
    {
        StoredPreferences.SetString("GoogleTrevalyticsDataStore", "{\"data\":[{\"user_properties\":{\"a\":\"x\",\"n\":3},\"total_play_time\":12.5}]}");
        // The old record is loosely typed: the user id carries an extra pair of quotes and the
        // conversion value is text. The converted record must hold plain old-user and the number
        // 7.
        StoredPreferences.SetString("CommonTrevalyticsDataStore", "{\"data\":[{\"user_id\":\"\\\"old-user\\\"\",\"nb_sessions\":4,\"conversion_value\":\"7\",\"gender\":\"f\"}]}");
        // The old key list is bracketed text without quotes. Only the two converted stores may be
        // taken out of it, so "foo" has to stay.
        StoredPreferences.SetString("key_for_keys", "[GoogleTrevalyticsDataStore,foo,CommonTrevalyticsDataStore]");

        TrevalyticsDataCacheConverter.ConvertOldDataCache();

        Assert.Equal("{\"keys\":[\"a\",\"n\"],\"values\":[\"x\",3]}", StoredPreferences.GetString("GoogleTrevalyticsUserProps"));
        Assert.Equal(12.5f, StoredPreferences.GetFloat("GoogleTrevalyticsTotalPlaytime"));
        Assert.Equal("[foo]", StoredPreferences.GetString("key_for_keys"));
        Assert.Equal(1, StoredPreferences.GetInt("TrevalyticsDataCacheConversionDoneKey"));
        Assert.False(StoredPreferences.HasKey("GoogleTrevalyticsDataStore"));
        var record = DataCache.GetObject<CommonTrevalyticsDataStore>(TrevalyticsClient.COMMON_DATASTORE);
        // Four sessions were stored, and CommonData reports 5 because the current session is
        // counted on top.
        Assert.Equal(("old-user", 5, 7, "f"), (record.userId, TrevalyticsClient.CommonData.nb_sessions, record.conversionValue, record.gender));

        // The done mark is set by now, so a second run must leave even a convertible key in the
        // list untouched.
        StoredPreferences.SetString("key_for_keys", "[GoogleTrevalyticsDataStore]");
        TrevalyticsDataCacheConverter.ConvertOldDataCache();
        Assert.Equal("[GoogleTrevalyticsDataStore]", StoredPreferences.GetString("key_for_keys"));
    }

    [InlineData("{\"data\":[{\"user_properties\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [Theory]
    public void OldDataThatIsNotAnObjectIsDroppedAndTheConversionIsMarkedDone(string stored)
    {
        StoredPreferences.SetString("GoogleTrevalyticsDataStore", stored);
        TrevalyticsDataCacheConverter.ConvertOldDataCache();
        Assert.False(StoredPreferences.HasKey("GoogleTrevalyticsDataStore"));
        Assert.False(StoredPreferences.HasKey("GoogleTrevalyticsUserProps"));
        // Marked done even though nothing could be converted, so the same bad data is not tried
        // again at each start.
        Assert.Equal(1, StoredPreferences.GetInt("TrevalyticsDataCacheConversionDoneKey"));
    }
}

/// <summary>The studio provider over the publish client and the loopback publish service.</summary>
public sealed class GoogleTrevalyticsTests : IDisposable
{
    private readonly StubCloudPublish _cloud = new();
    /// <summary>
    /// A new folder for each test, deleted in Dispose, so key files of different tests cannot
    /// collide.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("trevalytics-").FullName;
    private readonly TestClock _clock = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<(string Key, Dictionary<string, object> Parameters)> _centreEvents = new();

    public GoogleTrevalyticsTests()
    {
        // Reachability is a static override, so Dispose has to clear it or it would carry over
        // into other tests.
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        TrevalyticsClient.Clock = _clock;
        PubSubWrapper.Clock = _clock;
        ApplicationSettings.Instance.RemoveAllApplications();
        ApplicationController.CacheApp(new App { Name = "Runner", Slug = "skarnel", VersionNumber = "1.2.0", BuildNumber = 42 }, selected: true, save: false);
        // The key file is written before the settings are given its path, so the provider finds it
        // when it starts.
        File.WriteAllBytes(Path.Combine(_assets, "key.p12"), _cloud.KeyFileBytes);
        PublishSettings.UseStub(_cloud, Path.Combine(_assets, "key.p12"));
        AnalyticsProviderRegistry.Use(Array.Empty<IAnalyticsProvider>);
        var container = Containers.Start(typeof(AnalyticsCenter));
        container.GetService<AnalyticsCenter>().EventSent += (key, _, _, p) => _centreEvents.Add((key, p));
    }

    public void Dispose()
    {
        Network.OverrideReachability(null);
        _log.Dispose();
        _cloud.Dispose();
        Directory.Delete(_assets, true);
    }

    private void Until(Func<bool> done, double maxSeconds = 10)
    {
        // Publishing and fetching a token finish at no fixed frame, so the host is stepped until
        // the condition holds. Running out of time throws, so the test stops at the wait and not
        // at some later check.
        if (!_host.StepUntilWithin(done, maxSeconds)) throw new TimeoutException("The awaited state never came.");
    }

    [Theory]
    [InlineData(80000u, 60000u, 120u, 50000u, 25000u, 90u)]
    [InlineData(10001u, 6000u, 5u, 10001u, 5000u, 5u)]
    [InlineData(10000u, 100u, 5u, 10000u, 100u, 5u)]
    public void AuthoredLimitsAreClamped(uint max, uint delete, uint interval, uint usedMax, uint usedDelete, uint usedInterval)
    {
        var config = ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>();
        (config.maxBatchesToKeep, config.batchesToDeleteAtLimit, config.batchingIntervalInSec) = (max, delete, interval);
        // In the first row the maximum drops from 80000 to 50000, the deletion count to half of
        // that, 25000, and the interval from 120 to 90. The second row shows that the half is
        // taken from the maximum in use and rounded down: 10001 gives 5000. The third row is
        // within the limits and stays unchanged.
        config.ConfigCheck();
        Assert.Equal((usedMax, usedDelete, usedInterval), (config.maxBatchesToKeep, config.batchesToDeleteAtLimit, config.batchingIntervalInSec));
    }

    [Fact]
    public void EventsReachTheServiceAsASignedPublishWithTheirStamps()
    {
        var provider = new GoogleTrevalytics();
        provider.Init(ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>());
        Assert.True(provider.IsReady);
        provider.SendEvent("open menu", 1, new Dictionary<string, object> { ["menu"] = "Shop", ["first time"] = true });
        _host.StepSeconds(5.1);
        // User properties are published as well, so the wait and the check below pick out the
        // event publishes.
        Until(() => _cloud.Publishes.Any(p => !p.IsUserProperty));

        Assert.Empty(_cloud.Problems);
        var message = Assert.Single(_cloud.Publishes.First(p => !p.IsUserProperty).Messages);
        // Values arrive as text, so the boolean is "True" and the build "42", and the blank in
        // "first time" has become an underscore.
        Assert.Equal(("open menu", "1", "Shop", "True", "42", "android"),
            (message["name"], message["value"], message["menu"], message["first_time"], message["app_build"], message["platform"]));
        Assert.Equal(TrevalyticsClient.GetUserId(), message["user_id"]);
        Assert.Matches("^[0-9a-f]{32}$", message["batch_id"]);
    }

    [Fact]
    public void AWrongTemplateIsLoggedAndDoesNotLeaveTheProviderStuck()
    {
        var provider = new GoogleTrevalytics();
        provider.Init(ScriptableAsset.CreateInstance<AnalyticsConfigTemplate>());
        Assert.False(provider.IsReady);
        Assert.Contains(_log.Of(LogType.Error), e => e.Contains("GoogleTrevalyticsConfig"));

        // The same instance is started again with the right template, so the failed start must not
        // have left it marked as started.
        provider.Init(ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>());
        Assert.True(provider.IsReady);
    }

    [Fact]
    public void ARetriedBatchThatSucceedsBecomesAnEventOfItsOwn()
    {
        // Offline from the start, so the first batch fails and lands in the queue, where its id is
        // noted for the comparison at the end.
        Network.OverrideReachability(NetworkReachability.NotReachable);
        var provider = new GoogleTrevalytics();
        provider.Init(ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>());
        provider.SendEvent("first", 1, null);
        _host.StepSeconds(5.1);
        var failed = Assert.Single(PubSubWrapper.QueuedMessages);

        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // Both kinds of time have to pass before the retry: the hand-moved clock goes on by 61
        // seconds, and the host is then stepped through 15.1 seconds of frames, a tenth at a time.
        _clock.Advance(61_000);
        _host.StepSeconds(15.1, 0.1f);
        Until(() => PubSubWrapper.Instance.HasToken);
        provider.SendEvent("second", 1, null);
        _host.StepSeconds(5.1);
        Until(() => _centreEvents.Any(e => e.Key == "user_event_batch_retry_succeed"));

        var retry = _centreEvents.Single(e => e.Key == "user_event_batch_retry_succeed").Parameters;
        // The event names the batch that first failed, with one batch retry and no queue retry,
        // and not the batch that carried "second".
        Assert.Equal((failed.batchId, 1, 0), (retry["succeeded_batch_id"], retry["batch_retries"], retry["queue_retries"]));
    }

    [Fact]
    public void AFocusLossWithNothingPendingStillStoresTheFailedQueue()
    {
        var provider = new GoogleTrevalytics();
        provider.Init(ScriptableAsset.CreateInstance<GoogleTrevalyticsConfig>());
        Until(() => PubSubWrapper.Instance.HasToken);
        // Lets a whole batch interval pass, so nothing is pending when the flush comes.
        _host.StepSeconds(5.1);
        // Removes what may have been stored before, so the value found below can only have been
        // written by the flush.
        StoredPreferences.DeleteKey(PubSubWrapper.DataStoreKey);
        provider.FlushBatching();
        Assert.StartsWith("{\"value\":{\"queue\":[", StoredPreferences.GetString(PubSubWrapper.DataStoreKey));
    }
}
