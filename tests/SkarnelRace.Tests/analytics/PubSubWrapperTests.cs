/*
 * Runs PubSubWrapper against StubCloudPublish, from signing a token request to publishing,
 * queueing and retrying. The constructor writes the key file and calls Launch, which builds a host
 * and configures the wrapper; Start, or Init in the test itself, then sets it going. Tests step
 * the host with Until while real requests travel, then compare what the stub received with
 * QueuedMessages and the stored retry state. Launch can be called again in a test to model a
 * restart, since the preference store, stub and clock stay the same.
 */
using Engine;
using Engine.Net;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.Cloud.Sdk.Google;
using Trevik.HTTPClient.Manager;

namespace SkarnelRace.Tests.Analytics;

/// <summary>
/// The publish client against a loopback token and publish service. The game clock and the wall
/// clock are both moved by hand; only the HTTP round trips take real time.
/// </summary>
public sealed class PubSubWrapperTests : IDisposable
{
    /// <summary>
    /// Handed to each host that Launch builds, so a queue saved by one run can be found by the
    /// next.
    /// </summary>
    private readonly IPreferenceStore _store = new MemoryPreferenceStore();
    private readonly StubCloudPublish _cloud = new();
    private readonly string _assets = Directory.CreateTempSubdirectory("pubsub-").FullName;
    private readonly TestClock _clock = new();
    private HeadlessHost _host;
    private LogCapture _log;

    /// <summary>
    /// xUnit builds a new instance for each test, so the store, stub, clock and key folder are not
    /// shared between tests. The key is written first because Launch hands its path to the client.
    /// </summary>
    public PubSubWrapperTests()
    {
        File.WriteAllBytes(Path.Combine(_assets, "key.p12"), _cloud.KeyFileBytes);
        Launch();
    }

    public void Dispose()
    {
        // Reachability is a static override and would otherwise leak into later tests.
        Network.OverrideReachability(null);
        _log.Dispose();
        _cloud.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Looked up on each use, because Instance throws until Init has been called and Launch does
    /// not call it.
    /// </summary>
    private PubSubWrapper Wrapper => PubSubWrapper.Instance;

    private IEnumerable<string> Warnings => _log.Of(LogType.Warning);

    /// <summary>A new run over the same stored preferences; the wrapper is configured, not started.</summary>
    private void Launch(string password = StubCloudPublish.Password)
    {
        // The old capture is closed before a new one opens, so the log and Warnings cover the
        // current launch only. The network, clock and settings below must be in place before Init,
        // which begins the first token attempt. A test that wants no network overrides it again
        // after this.
        _log?.Dispose();
        _host = new HeadlessHost(_store);
        _log = new LogCapture();
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        PubSubWrapper.Clock = _clock;
        PublishSettings.UseStub(_cloud, Path.Combine(_assets, "key.p12"), password);
    }

    /// <summary>
    /// When the queue reaches max messages, the oldest ones, delete in number, are dropped. The
    /// defaults are high enough that tests using them never trim.
    /// </summary>
    private void Start(uint max = 100, uint delete = 10)
    {
        PubSubWrapper.Init(max, delete);
        Until(() => Wrapper.HasToken);
    }

    // Real requests travel meanwhile; the bound only keeps a broken test from hanging.
    private void Until(Func<bool> done, double maxSeconds = 10)
    {
        if (!_host.StepUntilWithin(done, maxSeconds)) throw new TimeoutException("The awaited state never came. Log: " + string.Join(" | ", _log.Lines.Select(l => l.Message)) + " Problems: " + string.Join(",", _cloud.Problems));
    }

    /// <summary>
    /// The value is fixed at 1, and the parameters go into a fresh dictionary on each call. A
    /// repeated key throws in ToDictionary.
    /// </summary>
    private static (string, float, Dictionary<string, object>) Event(string name, params (string Key, object Value)[] parameters) =>
        (name, 1f, parameters.ToDictionary(p => p.Key, p => p.Value));

    /// <summary>
    /// The parameters mix string, float, bool, double and int, so each publish also exercises their
    /// conversion to text. Tests follow a batch through queue and storage by its batchId.
    /// </summary>
    private static void Publish(string batchId, bool flushing = false, string name = "open menu") =>
        PubSubWrapper.SendEvents(new[] { Event(name, ("menu", "Shop"), ("ratio", 0.5f), ("on", true), ("big", 1.25d), ("n", 3)) }, batchId, flushing);

    private static string StoredRetryState => StoredPreferences.GetString(PubSubWrapper.DataStoreKey);

    [Fact]
    public void ASignedTokenIsExchangedAndABatchIsPublishedWithStringAttributes()
    {
        Start();
        Assert.True(Wrapper.HasToken);
        Publish("b1");
        Until(() => _cloud.Publishes.Count == 1);

        Assert.Empty(_cloud.Problems);
        var token = Assert.Single(_cloud.TokenRequests);
        // The wall clock moves only when a test moves it, so the issue time can be compared
        // exactly.
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds(), token.IssuedAt);
        var publish = Assert.Single(_cloud.Publishes);
        Assert.Equal((false, 200), (publish.IsUserProperty, publish.Status));
        var attributes = Assert.Single(publish.Messages);
        // Order is checked apart from content, because the dictionary comparison below ignores it.
        Assert.Equal(new[] { "name", "value" }, attributes.Keys.Take(2));
        Assert.Equal(
            new Dictionary<string, string> { ["name"] = "open menu", ["value"] = "1", ["menu"] = "Shop", ["ratio"] = "0.5", ["on"] = "True", ["big"] = "1.25", ["n"] = "3" },
            attributes);
        Assert.Empty(PubSubWrapper.QueuedMessages);
        // Neither the access token nor the signed request may reach the log. The second text is
        // how the encoded JWT header begins.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("test-token") || l.Message.Contains("eyJ0eXAi"));
    }

    [Fact]
    public void ABatchGoesOutAsExactlyTheTextStoredForItsRetry()
    {
        Start();
        // One failure for each of the three batches, so all of them end up in the queue, where the
        // stored text can be compared with the text sent.
        _cloud.QueuePublishStatuses(500, 500, 500);
        // Covers the values whose text form could go wrong: quotes, non-ASCII letters, an
        // exponent, a long beyond 32 bits (1 << 40 is 1099511627776), an enum, a date and a null,
        // which is sent as an empty string.
        var events = new[]
        {
            Event("open menu", ("menu", "Shop \"A\" café ✓"), ("ratio", 0.1f), ("on", false), ("big", 1e21d), ("n", -3), ("long", 1L << 40), ("day", DayOfWeek.Friday), ("gone", null)),
            Event("second", ("when", new DateTime(2024, 3, 5, 1, 2, 3, DateTimeKind.Utc)), ("short", (short)7)),
        };
        PubSubWrapper.SendEvents(events, "b1", false);
        // The caller's values change once handed over: what was taken goes out.
        events[0].Item3["menu"] = "changed";
        PubSubWrapper.SendEvents(new[] { Event("third") }, "b2", false);
        PubSubWrapper.SendEvents(new[] { Event("fourth") }, "b3", false);
        Until(() => PubSubWrapper.QueuedMessages.Count == 3);

        Assert.Empty(_cloud.Problems);
        Assert.Equal(
            "{\"messages\":[{\"attributes\":{\"name\":\"open menu\",\"value\":\"1\",\"menu\":\"Shop \\\"A\\\" café ✓\",\"ratio\":\"0.1\",\"on\":\"False\","
            + "\"big\":\"1E+21\",\"n\":\"-3\",\"long\":\"1099511627776\",\"day\":\"Friday\",\"gone\":\"\"}},"
            + "{\"attributes\":{\"name\":\"second\",\"value\":\"1\",\"when\":\"03/05/2024 01:02:03\",\"short\":\"7\"}}]}",
            _cloud.Publishes[0].Body);
        Assert.Equal("text/plain; charset=utf-8", _cloud.Publishes[0].ContentType);
        // In the order handed over, each stored as the very text that was sent.
        Assert.Equal(new[] { "b1", "b2", "b3" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));
        Assert.Equal(_cloud.Publishes.Select(p => p.Body), PubSubWrapper.QueuedMessages.Select(m => m.dataString));
    }

    [Fact]
    public void UserPropertiesGoToTheirOwnTopicAsOneMessage()
    {
        Start();
        PubSubWrapper.SetUserProperty(new Dictionary<string, object> { ["user_id"] = "u1", ["nb_sessions"] = 2 }, "p1");
        Until(() => _cloud.Publishes.Count == 1);

        var publish = Assert.Single(_cloud.Publishes);
        Assert.True(publish.IsUserProperty);
        // Unlike an event, a property set has no "name" or "value" entry; its attributes are just
        // the caller's pairs as text.
        Assert.Equal(new Dictionary<string, string> { ["user_id"] = "u1", ["nb_sessions"] = "2" }, Assert.Single(publish.Messages));
    }

    /// <summary>
    /// Only "focus kept" may hold batches in memory. With focus lost or when flushing, they go
    /// straight to the stored queue.
    /// </summary>
    public static TheoryData<string> HeldWhileTheFirstTokenIsAwaited => new() { "focus kept", "focus lost", "flushed" };

    [Theory]
    [MemberData(nameof(HeldWhileTheFirstTokenIsAwaited))]
    public void PublishesDuringTheFirstTokenAttemptAreHeldThenSentOrStored(string situation)
    {
        // The stub holds back its token reply until the gate opens, which keeps the first attempt
        // pending for as long as the test needs.
        var gate = new TaskCompletionSource();
        _cloud.TokenGate = gate.Task;
        PubSubWrapper.Init(100, 10);
        // Waits until the request has reached the stub, so the publishes below surely fall within
        // the attempt.
        Until(() => _cloud.TokenRequests.Count == 1);

        if (situation == "focus lost") _host.Focus(false);
        Publish("b1", flushing: situation == "flushed");
        Publish("b2", flushing: situation == "flushed");
        if (situation == "focus kept") Assert.Equal(2, Wrapper.HeldMessageCount);
        else
        {
            // Nothing held in memory only: a kill now must not lose them.
            Assert.Equal(0, Wrapper.HeldMessageCount);
            Assert.Contains("\"batchId\":\"b2\"", StoredRetryState);
        }

        gate.SetResult();
        Until(() => Wrapper.HasToken);
        // Gives a wrongly sent batch the chance to show up before its absence is asserted: frames
        // for the client and a short real sleep for the HTTP trip.
        _host.StepSeconds(0.5);
        Thread.Sleep(50);
        _host.StepSeconds(0.2);

        if (situation == "focus kept")
        {
            Until(() => _cloud.Publishes.Count == 2);
            Assert.Empty(PubSubWrapper.QueuedMessages);
        }
        else
        {
            Assert.Empty(_cloud.Publishes);
            // Getting a token does not empty the queue by itself; stored batches wait for a
            // publish that succeeds.
            Assert.Equal(new[] { "b1", "b2" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));
        }
    }

    [Fact]
    public void WithoutNetworkOneWarningTokenAttemptsEveryFifteenSecondsThenTheQueueDrainsInOrder()
    {
        Network.OverrideReachability(NetworkReachability.NotReachable);
        PubSubWrapper.Init(100, 10);
        // Lets the first token attempt fail, so the batches below are queued and not held in
        // memory.
        _host.Step();
        Publish("b1");
        Publish("b2");
        // Attempts fall at about 0, 15, 30, 45 and 60 seconds, which makes the five expected
        // below; the extra half second is margin. The warning is still logged only once.
        _host.StepSeconds(60.5, 0.1f);

        Assert.Equal(new[] { "GetAccessToken failed : Network not reachable" }, Warnings);
        Assert.Equal(5, Wrapper.TokenAttempts);
        Assert.Equal(new[] { "b1", "b2" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));
        Wrapper.SaveDataStoreState();
        Assert.Contains("\"batchId\":\"b1\"", StoredRetryState);

        var retried = new List<(bool, string, int, int)>();
        Wrapper.FailedBatchSent += (u, id, own, queue) => retried.Add((u, id, own, queue));
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        _host.StepSeconds(15, 0.1f);
        Until(() => Wrapper.HasToken);
        // This success is what starts the retries: b1 and b2 follow it, which makes three
        // publishes. Each reports an own count of 1, for its first failure, and a queue count of
        // 0.
        Publish("b3");
        Until(() => _cloud.Publishes.Count == 3 && retried.Count == 2);

        Assert.Equal(new[] { "open menu" }, _cloud.Publishes.SelectMany(p => p.Messages).Select(m => m["name"]).Distinct());
        Assert.Equal(new[] { (false, "b1", 1, 0), (false, "b2", 1, 0) }, retried);
        Assert.Empty(PubSubWrapper.QueuedMessages);
        // The stored copy is brought up to date in later frames, not at the moment the queue
        // empties.
        _host.Step(3);
        Assert.DoesNotContain("\"batchId\":\"b1\"", StoredRetryState);
    }

    [Fact]
    public void TheTokenIsRenewedFiveMinutesBeforeItsEndButAFlushOnlyStores()
    {
        Start();
        // A token is asked for 3300 seconds, or 55 minutes. At 52 minutes only three are left,
        // inside the five-minute margin, though the token has not yet expired.
        _clock.Advance(52 * 60_000);
        // A flush must not wait for a renewal, so the batch is stored and the count of token
        // requests stays at one.
        Publish("flushed", flushing: true);
        _host.Step(3);
        Assert.Single(_cloud.TokenRequests);
        Assert.Equal(new[] { "flushed" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));

        // An ordinary publish at the same moment does renew the token and then goes out with the
        // second one.
        Publish("late");
        Until(() => _cloud.Publishes.Any(p => p.Status == 200));
        Assert.Equal(2, _cloud.TokenRequests.Count);
        Assert.Equal("test-token-2", _cloud.CurrentToken);
    }

    [Fact]
    public void ARefusedTokenIsReplacedAndTheRefusedBatchIsRetried()
    {
        Start();
        // The client still takes its token for valid, so it learns of the change only from the
        // 401. That answer both queues the batch and triggers a new token request.
        _cloud.RevokeToken();
        Publish("refused");
        Until(() => _cloud.TokenRequests.Count == 2 && Wrapper.HasToken);
        Assert.Equal(new[] { "refused" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));

        Publish("next");
        Until(() => _cloud.Publishes.Count(p => p.Status == 200) == 2 && PubSubWrapper.QueuedMessages.Count == 0);
        // The refused batch, then "next" with the new token, then the retry that this success set
        // off.
        Assert.Equal(new[] { 401, 200, 200 }, _cloud.Publishes.Select(p => p.Status));
    }

    [Fact]
    public void ARetryThatFailsKeepsItsMessageQueuedAndStoredWithRaisedCounts()
    {
        Start();
        // Both batches fail, which leaves b1 and b2 queued, each with an own count of 1.
        _cloud.QueuePublishStatuses(500, 500);
        Publish("b1");
        Publish("b2");
        Until(() => PubSubWrapper.QueuedMessages.Count == 2);

        _cloud.PublishDelay = TimeSpan.FromMilliseconds(300);
        // b3 takes the 200 and so starts a retry pass, in which b1 takes the 500. The delay set
        // above keeps that retry in flight long enough to look at the stored state.
        _cloud.QueuePublishStatuses(200, 500);
        Publish("b3");
        // While the first retry is in flight the stored queue still holds it.
        Until(() => _cloud.Publishes.Count == 3);
        _host.Step();
        Wrapper.SaveDataStoreState();
        Assert.Contains("\"batchId\":\"b1\"", StoredRetryState);

        // The failed retry goes to the back of the line and ends the pass until the next success.
        Until(() => _cloud.Publishes.Count == 4 && PubSubWrapper.QueuedMessages[^1].batchId == "b1");
        // Extra frames in which b2 would be sent if the pass went on after the failure; the count
        // of four shows that it does not.
        _host.Step(5);
        Assert.Equal(4, _cloud.Publishes.Count);
        // The failed pass raised the queue count of both messages from 0 to 1, but the own count
        // only of b1, the one that was actually sent.
        Assert.Equal(new[] { ("b2", 1, 1), ("b1", 2, 1) }, PubSubWrapper.QueuedMessages.Select(m => (m.batchId, m.ownRetryCount, m.queueRetryCount)));
        Assert.Contains("\"batchId\":\"b1\"", StoredRetryState);
    }

    [Fact]
    public void TheQueueIsTrimmedToTheNewestAndOnlyTheLatestUserPropertySetIsKept()
    {
        Network.OverrideReachability(NetworkReachability.NotReachable);
        // The tenth arrival reaches the limit of 10 and the five oldest are dropped, leaving b6 to
        // b10.
        PubSubWrapper.Init(10, 5);
        _host.Step();
        // Every batch in the same second: the trim must still keep the newest by arrival.
        for (int i = 1; i <= 10; i++) Publish("b" + i);
        Assert.Equal(new[] { "b6", "b7", "b8", "b9", "b10" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));

        PubSubWrapper.SetUserProperty(new Dictionary<string, object> { ["a"] = "1" }, "p1");
        PubSubWrapper.SetUserProperty(new Dictionary<string, object> { ["a"] = "2" }, "p2");
        var latest = PubSubWrapper.LatestUserProperties;
        // There is a single slot for user properties, so p2 displaces p1. Its own count is 1 while
        // the queue count already stands at 2.
        Assert.Equal(("p2", 1, 2), (latest.batchId, latest.ownRetryCount, latest.queueRetryCount));
        Assert.Contains("\\\"2\\\"", latest.dataString.Replace("\"", "\\\""));
    }

    [Fact]
    public void TheStoredQueueSurvivesARestartAndIsSentAfterTheFirstPublish()
    {
        Network.OverrideReachability(NetworkReachability.NotReachable);
        PubSubWrapper.Init(100, 10);
        _host.Step();
        Publish("before restart");
        PubSubWrapper.SetUserProperty(new Dictionary<string, object> { ["a"] = "1" }, "p1");
        // State has to be saved before the relaunch, because the next run shares only the
        // preference store with this one.
        Wrapper.SaveDataStoreState();
        Assert.StartsWith("{\"value\":{\"queue\":[", StoredRetryState);
        Trevik.Services.DevTools.Cache.DataCache.Save();

        // Launch also makes the network reachable again, so this time Start gets its token.
        Launch();
        var retried = new List<(bool, string)>();
        Start();
        // Subscribing after Start misses nothing, since a token alone sets off no retries; the
        // publish below does.
        Wrapper.FailedBatchSent += (u, id, _, _) => retried.Add((u, id));
        Publish("after restart");
        Until(() => retried.Count == 2);
        // Sorted by batch id, so the check does not depend on which of the two is sent first.
        Assert.Equal(new[] { (false, "before restart"), (true, "p1") }, retried.OrderBy(r => r.Item2));
        Assert.Null(PubSubWrapper.LatestUserProperties);
    }

    public static TheoryData<string> KeyProblems => new() { "wrong password", "damaged" };

    [Theory]
    [MemberData(nameof(KeyProblems))]
    public void AKeyThatCannotBeReadOrOpenedIsAFailedAttemptThatIsRetried(string problem)
    {
        string key = Path.Combine(_assets, "key.p12");
        if (problem == "damaged") File.WriteAllBytes(key, new byte[] { 1, 2, 3, 4 });
        // Relaunches because the password is handed over while the wrapper is configured, before
        // Init.
        if (problem == "wrong password") Launch("not the password");
        PubSubWrapper.Init(100, 10);
        Until(() => Warnings.Any());
        _host.Step(2);
        Publish("b1");
        // The first attempt is already over, so the batch goes to the queue and is not held for a
        // token.
        Assert.Equal(0, Wrapper.HeldMessageCount);
        Assert.Equal(new[] { "b1" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));

        // Just over one 15 second interval, enough for a second attempt. It fails for the same
        // reason, yet no second warning is logged.
        _host.StepSeconds(15.2, 0.1f);
        Until(() => Wrapper.TokenAttempts >= 2);
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("GetAccessToken failed : ", warning);
        Assert.DoesNotContain(StubCloudPublish.Password, string.Join("\n", _log.Lines.Select(l => l.Message)));
        // Without a usable key nothing can be signed, so the failure comes before any request is
        // sent.
        Assert.Empty(_cloud.TokenRequests);
    }

    /// <summary>
    /// Lacking either the key file or the account is enough to turn publishing off.
    /// </summary>
    [Theory]
    [InlineData("no key file")]
    [InlineData("no service account")]
    public void WithoutCredentialsPublishingIsOffAndMessagesWaitInTheBoundedQueue(string missing)
    {
        if (missing == "no key file") File.Delete(Path.Combine(_assets, "key.p12"));
        else PubSubWrapper.Credentials = new PubSubCredentials { keyFilePassword = StubCloudPublish.Password };
        // The fourth message reaches the limit and takes b1 and b2 out; b5 then joins b3 and b4.
        PubSubWrapper.Init(4, 2);
        for (int i = 1; i <= 5; i++) Publish("b" + i);
        // Long enough for two retry intervals. Missing credentials are not treated as a failed
        // attempt, so there are no attempts and no warnings, only one kind of notice in the log.
        _host.StepSeconds(31, 0.1f);

        Assert.Empty(Warnings);
        Assert.Contains(_log.Lines, l => l.Message.StartsWith("[Trevalytics] Publishing is off"));
        Assert.Equal(0, Wrapper.TokenAttempts);
        Assert.Empty(_cloud.TokenRequests);
        Assert.Equal(new[] { "b3", "b4", "b5" }, PubSubWrapper.QueuedMessages.Select(m => m.batchId));
    }

    [Fact]
    public void StampsPast2038KeepTheTokenValidAndTheQueueOrdered()
    {
        // In seconds this is 2222121600, above 2147483647, the largest signed 32-bit value. A
        // stamp kept in an int would wrap to a negative number, and the token would look expired.
        _clock.NowMs = new DateTimeOffset(2040, 6, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Start();
        Publish("b1");
        Publish("b2");
        Until(() => _cloud.Publishes.Count == 2);
        // One request for two publishes shows that the token was still taken as valid for the
        // second.
        Assert.Single(_cloud.TokenRequests);
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds() + 3300, _cloud.TokenRequests[0].ExpiresAt);
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds(), new FailedMessage("e", "d", "b").creationTs);
    }

    [Fact]
    public void InstanceBeforeInitFailsWithItsMessage()
    {
        // The constructor only launches and configures, so Init has not been called in this run.
        var error = Assert.Throws<InvalidOperationException>(() => PubSubWrapper.Instance);
        Assert.Equal("You must call PubSubWrapper.Init() before using its other static methods", error.Message);
    }

    [Fact]
    public void JwtPartsAreBase64UrlWithoutPadding()
    {
        Assert.Equal("eyJ0eXAiOiJKV1QiLCJhbGciOiJSUzI1NiJ9", PubSubWrapper.Base64UrlEncode(System.Text.Encoding.UTF8.GetBytes(PubSubWrapper.JwtHeader)));
        // Plain Base64 of these bytes is "+/8=", so this covers both replaced characters and one
        // dropped padding sign. The single byte below would give "AQ==" and covers two.
        Assert.Equal("-_8", PubSubWrapper.Base64UrlEncode(new byte[] { 0xfb, 0xff }));
        Assert.Equal("AQ", PubSubWrapper.Base64UrlEncode(new byte[] { 1 }));
    }

    [Fact]
    public void TheBuildsSettingsNameTheServiceAndNoCredentials()
    {
        // Loads the build's own settings and not the stub's. The path given for the credentials
        // does not exist, and loading must then give empty fields, not an exception.
        var settings = PubSubSettings.Load();
        Assert.Equal("https://pubsub.googleapis.com/v1/projects/trevik-api/topics/user_event:publish", settings.EventTopicUrl);
        Assert.Equal("https://pubsub.googleapis.com/v1/projects/trevik-api/topics/user_property:publish", settings.UserPropertyTopicUrl);
        Assert.EndsWith("/oauth2/v4/token", settings.TokenEndpoint);
        var credentials = PubSubCredentials.Load(Path.Combine(_assets, "absent.json"));
        Assert.Equal((string.Empty, string.Empty), (credentials.serviceAccount, credentials.keyFilePassword));
    }
}
