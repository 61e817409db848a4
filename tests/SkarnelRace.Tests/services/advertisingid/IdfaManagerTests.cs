/*
 * Checks how the advertising identifier is obtained, stored and reported when IdfaManager runs in
 * the services container next to the consent services. Plugin scripts the Java side's answer,
 * Start from ConsentFixture runs the container, and Stored reads back what was cached. The consent
 * and the identifier are kept under separate keys, and whether the consent key is filled decides
 * if the next start asks again. Tests that cover several starts share one MemoryPreferenceStore
 * between hosts. On the desktop no plugin is scripted and an editor identifier is answered
 * instead.
 */
using Engine;
using Platform;
using Platform.Java;
using SkarnelRace.Tests.Services.Consent;
using TestSupport;
using Trevik.IDFA;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.ServicesManager;
using static SkarnelRace.Tests.Services.Consent.ConsentFixture;

#pragma warning disable CS0618 // reads the stored envelopes as the service writes them

namespace SkarnelRace.Tests.Services.AdvertisingId;

public class IdfaManagerTests
{
    /// <summary>
    /// The function runs on each getGaid call, not at registration, so one that throws fails only
    /// when the identifier is asked for. PlatformServices.Java must already hold a JavaBridge,
    /// which is why the tests create the host first.
    /// </summary>
    private static void Plugin(Func<string> answer)
        => ((JavaBridge)PlatformServices.Java).Register(JavaNames.IdfaRetriever).Static("getGaid", _ => answer());

    /// <summary>
    /// Gives null for a missing entry and JSON text otherwise, so a stored number reads as 3 while
    /// a stored string keeps its quotes, as in "abc-123".
    /// </summary>
    private static string Stored(string key)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? null : node.ToString();
    }

    [Fact]
    public void TheFirstRunRetrievesTheIdentifierOnceAndALaterRunKeepsIt()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        {
            Plugin(() => "abc-123");
            var record = new AnalyticsRecord();
            var manager = Start(record, false, typeof(IdfaManager));
            Assert.True(manager.IsInitialized);
            // The other consent services report to the same record, so only the keys starting with
            // idfa are compared.
            var events = record.Events.Where(e => e.Key.StartsWith("idfa")).ToList();
            Assert.Equal(new[] { "idfa consent shown", "idfa consent response" }, events.Select(e => e.Key));
            Assert.Null(events[0].Parameters);
            Assert.Equal("Authorized", events[1].Parameters["consent"]);
            Assert.Contains(("idfa consent", "Authorized"), record.Properties.Select(p => (p.Key, p.Value)));
            Assert.Equal("3", Stored(IdfaManager.CONSENT_KEY));
            Assert.Equal("\"abc-123\"", Stored(IdfaAndroidBridge.CONSENT_CACHE_KEY));
            // Reported during Init; what Init returns is what the container keeps.
            Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<IdfaManager>());
        }
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        {
            // A second retrieval would meet this exception. SUCCESS, the old identifier and the
            // absence of idfa events together show that the answer came from the store.
            Plugin(() => throw new InvalidOperationException("must not be asked again"));
            var record = new AnalyticsRecord();
            var manager = Start(record, false, typeof(IdfaManager));
            Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<IdfaManager>());
            Assert.Equal("abc-123", manager.GetService<IdfaManager>().GetIdfa());
            Assert.DoesNotContain(record.EventKeys, k => k.StartsWith("idfa"));
        }
    }

    [Fact]
    public void AnEmptyIdentifierIsDenied()
    {
        using var host = new HeadlessHost();
        using var phone = PhoneInEurope(false);
        Plugin(() => "");
        var manager = Start(new AnalyticsRecord(), false, typeof(IdfaManager));
        // An empty answer still counts as an answer: the consent is stored, with 2 where an
        // authorised run stores 3, but no identifier is cached.
        Assert.Equal("2", Stored(IdfaManager.CONSENT_KEY));
        Assert.Null(Stored(IdfaAndroidBridge.CONSENT_CACHE_KEY));
        Assert.Equal("", manager.GetService<IdfaManager>().GetIdfa());
    }

    [Fact]
    public void AFailedRetrievalIsNotStoredAsAnsweredSoTheNextStartTriesAgain()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        using (var log = new LogCapture())
        {
            Plugin(() => throw new InvalidOperationException("no play services"));
            var record = new AnalyticsRecord();
            var manager = Start(record, false, typeof(IdfaManager));
            // The failure is logged and reported as NotDetermined, yet the container finishes, so
            // a phone that cannot supply an identifier does not block the start.
            Assert.True(manager.IsInitialized);
            Assert.Single(log.Of(LogType.Error), l => l.StartsWith("[IDFA] Could not retrieve the advertising identifier"));
            Assert.Contains(record.Events, e => e.Key == "idfa consent response" && (string)e.Parameters["consent"] == "NotDetermined");
            // The empty consent key is what makes the second run ask again, where the plugin now
            // answers and 3 is stored.
            Assert.Null(Stored(IdfaManager.CONSENT_KEY));
        }
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        {
            Plugin(() => "abc-123");
            var manager = Start(new AnalyticsRecord(), false, typeof(IdfaManager));
            Assert.Equal("3", Stored(IdfaManager.CONSENT_KEY));
            Assert.Equal("abc-123", manager.GetService<IdfaManager>().GetIdfa());
        }
    }

    [Fact]
    public void OnTheDesktopEveryStartIsSkippedWithTheEditorIdentifier()
    {
        var store = new MemoryPreferenceStore();
        // Both runs share the store, so the consent page has to be accepted only in the first. The
        // skipped event comes back each time because the desktop leaves the identifier's own
        // consent key empty.
        for (int run = 0; run < 2; run++)
        {
            using var host = new HeadlessHost(store);
            var record = new AnalyticsRecord();
            var manager = Start(record, true, typeof(IdfaManager));
            // Answered in the first run: no pop-up the second time, the chain goes on at once.
            if (run == 0) Tap(host, Page<Trevik.Services.ExternalServices.GDPR.GDPRFirstPage>().AcceptButton);
            Assert.True(manager.IsInitialized);
            var skipped = record.Events.Where(e => e.Key.StartsWith("idfa")).ToList();
            Assert.Single(skipped);
            Assert.Equal(("idfa consent skipped", "NotSubmitted"), (skipped[0].Key, (string)skipped[0].Parameters["consent"]));
            Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<IdfaManager>());
            Assert.Null(Stored(IdfaManager.CONSENT_KEY));
            Assert.Equal("EDITOR-IDFA", manager.GetService<IdfaManager>().GetIdfa());
        }
    }

    /// <summary>
    /// Both cases answer NotSubmitted, so the answer cannot tell them apart; only the event and the
    /// log line show whether the question was put.
    /// </summary>
    [Theory]
    [InlineData(false, USER_CONSENT.NotSubmitted, false)]
    [InlineData(true, USER_CONSENT.NotSubmitted, true)]
    public void AskingAgainOnlyWhenForced(bool force, USER_CONSENT answer, bool shown)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var phone = PhoneInEurope(false);
        var record = new AnalyticsRecord();
        var idfa = Start(record, false, typeof(IdfaManager)).GetService<IdfaManager>();
        // Everything accepted on the phone; now the desktop's editor bridge answers.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        // Clears the events of the phone's start, so that the record holds only what the second
        // question sends.
        record.Events.Clear();
        var answers = new List<USER_CONSENT>();

        idfa.AskUserConsentIfNeeded(answers.Add, force);

        // Compared straight after the call without stepping the host, so the callback must run
        // once and before AskUserConsentIfNeeded returns, forced or not.
        Assert.Equal(new[] { answer }, answers);
        Assert.Equal(shown ? new[] { "idfa consent show" } : Array.Empty<string>(), record.EventKeys);
        Assert.Equal(shown, log.Of(LogType.Log).Contains("[IDFA] Asking developer... He said YES!"));
    }
}
