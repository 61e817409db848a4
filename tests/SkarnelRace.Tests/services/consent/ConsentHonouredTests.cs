/*
 * Checks that the player's answers steer three things: what analytics sends, the consent flag
 * given to the mediation SDK, and whether the advertising identifier is read. Each test builds a
 * HeadlessHost, starts the container through ConsentFixture, then answers either directly on
 * GDPRManager or by tapping the pop-up. Where a later run matters, a second host gets the same
 * MemoryPreferenceStore, so what the first run stored is what the next one starts from.
 */
using Engine;
using Platform;
using Platform.Ads;
using Platform.Java;
using TestSupport;
using Trevik.IDFA;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.Monetization.Ads;
using static SkarnelRace.Tests.Services.Consent.ConsentFixture;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;
using static Trevik.Services.ExternalServices.GDPR.GDPRManager;

#pragma warning disable CS0618 // reads the stored envelopes as the services write them

namespace SkarnelRace.Tests.Services.Consent;

/// <summary>What the player answers is what analytics, ads and the advertising identifier do.</summary>
public class ConsentHonouredTests
{
    /// <summary>
    /// Answers all four targets straight on the manager, past the pop-up, whose state stays as it
    /// was. COPPA and ALREADY_READ are accepted whatever the arguments, so a test varies only ads
    /// and analytics.
    /// </summary>
    private static void Answer(GDPRManager consent, CONSENT_TYPE ads, CONSENT_TYPE analytics)
    {
        consent.OnUserConsentChanged(CONSENT_TARGET.COPPA, CONSENT_TYPE.ACCEPTED);
        consent.OnUserConsentChanged(CONSENT_TARGET.ALREADY_READ, CONSENT_TYPE.ACCEPTED);
        consent.OnUserConsentChanged(CONSENT_TARGET.ADS, ads);
        consent.OnUserConsentChanged(CONSENT_TARGET.ANALYTICS, analytics);
    }

    [Theory]
    [InlineData(CONSENT_TYPE.ACCEPTED, true)]
    [InlineData(CONSENT_TYPE.DENIED, false)]
    public void DeniedAnalyticsSendsNothingButTheConsentsOwnRecords(CONSENT_TYPE analytics, bool sent)
    {
        using var host = new HeadlessHost();
        var record = new AnalyticsRecord();
        var manager = Start(record);
        var center = manager.GetService<AnalyticsCenter>();
        var consent = manager.GetService<GDPRManager>();

        // Before any answer nothing but the consent's own records goes out either.
        center.SendGamePlayEvent("start game", 1f, null);
        // The pop-up record comes from Start itself, because the default platform counts as in
        // Europe. The game event sent just before is missing from the list, so an unanswered
        // consent blocks it as a refusal would.
        Assert.Equal(new[] { "show popup GDPR" }, record.EventKeys);

        Answer(consent, CONSENT_TYPE.ACCEPTED, analytics);
        // Answer has just produced records of its own; they are dropped so that the expected lists
        // below hold only what follows.
        record.Events.Clear();
        record.Properties.Clear();
        var played = new List<string>();
        center.GamePlayEventSent += (k, _, _) => played.Add(k);
        center.SendGamePlayEvent("start game", 1f, null);
        center.SendEvent("purchase", center.GetGamePlayProviders(), 1f, null);
        center.SetUserProperty("shop item", "skin", center.GetGamePlayProviders());
        // Answer left ADS accepted, so this is a real change and is reported. Repeating ACCEPTED
        // would report nothing.
        consent.OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.DENIED);

        var expected = sent ? new[] { "start game", "purchase", "set consent GDPR ADS" } : new[] { "set consent GDPR ADS" };
        Assert.Equal(expected, record.EventKeys);
        Assert.Equal(sent ? new[] { "shop item", "gdpr consent ADS" } : new[] { "gdpr consent ADS" }, record.Properties.Select(p => p.Key));
        // GamePlayEventSent is raised for SendGamePlayEvent only: "purchase" went through
        // SendEvent and is not in this list even when analytics is accepted.
        Assert.Equal(sent ? new[] { "start game" } : Array.Empty<string>(), played);
    }

    [Fact]
    public void TheAdManagerIsToldTheAdsAnswerAtStartAndOnEveryChange()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var sdk = new StandInMediationSdk();
            PlatformServices.Mediation = sdk;
            var manager = Start(new AnalyticsRecord(), true, typeof(AdsManager));
            Answer(manager.GetService<GDPRManager>(), CONSENT_TYPE.DENIED, CONSENT_TYPE.ACCEPTED);
            // Null means the SDK has not been told yet. The answers alone don't reach it, as
            // start-up is still waiting for the pop-up.
            Assert.Null(sdk.HasUserConsent);
            // Closes the pop-up by hand, since no button was tapped; this lets start-up go on to
            // the ad manager.
            PopUp().SwitchPage(TrevikGDPRProvider.STATE.NONE);
            // The ad manager reports once the mediation SDK has answered, a frame later.
            host.Step(3);
            Assert.True(manager.IsInitialized);
            Assert.False(sdk.HasUserConsent);
        }
        // The second run gives no answer before the check: the refusal comes from the store and
        // must reach the new SDK during start-up.
        using (var host = new HeadlessHost(store))
        {
            var sdk = new StandInMediationSdk();
            PlatformServices.Mediation = sdk;
            var manager = Start(new AnalyticsRecord(), true, typeof(AdsManager));
            host.Step(3);
            Assert.True(manager.IsInitialized);
            Assert.False(sdk.HasUserConsent);
            manager.GetService<GDPRManager>().OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.ACCEPTED);
            Assert.True(sdk.HasUserConsent);
            manager.GetService<GDPRManager>().OnUserConsentChanged(CONSENT_TARGET.ANALYTICS, CONSENT_TYPE.DENIED);
            // An answer for another target leaves the ads flag alone: analytics is now denied, ads
            // still accepted.
            Assert.True(sdk.HasUserConsent);
        }
    }

    /// <summary>The advertising identifier plug-in as the phone answers it; counts its calls.</summary>
    private sealed class GaidPlugin
    {
        /// <summary>
        /// Zero proves that the identifier was not asked for at all, which an empty result from
        /// GetIdfa could not show.
        /// </summary>
        public int Calls;

        /// <summary>
        /// Registers on the bridge PlatformServices holds at this moment, so create it after the
        /// host and before Start.
        /// </summary>
        public GaidPlugin(Func<string> answer)
        {
            ((JavaBridge)PlatformServices.Java).Register(JavaNames.IdfaRetriever).Static("getGaid", _ =>
            {
                Calls++;
                return answer();
            });
        }
    }

    /// <summary>
    /// Turns a null-like node into a plain null, so that a key without a value can be checked with
    /// Assert.Null.
    /// </summary>
    private static string Stored(string key)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? null : node.Value;
    }

    /// <summary>
    /// Three runs over one store: accepted then withdrawn, started while denied and then accepted
    /// again, started while accepted. A new GaidPlugin in each run starts its count at zero.
    /// </summary>
    [Fact]
    public void DeniedAdsKeepsTheAdvertisingIdentifierUnreadAndUnsent()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(true))
        {
            var plugin = new GaidPlugin(() => "abc-123");
            var manager = Start(new AnalyticsRecord(), true, typeof(IdfaManager));
            // Start-up waits for this tap; only then is the identifier read, once.
            Tap(host, ButtonOf(Page(TrevikGDPRProvider.STATE.FIRST_OPEN), "AcceptButton"));
            Assert.True(manager.IsInitialized);
            Assert.Equal(1, plugin.Calls);
            Assert.Equal("abc-123", manager.GetService<IdfaManager>().GetIdfa());

            // Withdrawn in the settings: the identifier is no longer handed out.
            manager.GetService<GDPRManager>().OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.DENIED);
            Assert.Equal("", manager.GetService<IdfaManager>().GetIdfa());
        }
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(true))
        {
            var plugin = new GaidPlugin(() => "abc-123");
            var record = new AnalyticsRecord();
            var manager = Start(record, true, typeof(IdfaManager));
            var idfa = manager.GetService<IdfaManager>();
            Assert.True(manager.IsInitialized);
            // Start-up completes although the identifier was not read, so a refusal does not hold
            // up the container.
            Assert.Equal(0, plugin.Calls);
            Assert.Equal("", idfa.GetIdfa());
            Assert.Null(Stored(IdfaAndroidBridge.CONSENT_CACHE_KEY));
            Assert.Null(Stored(IdfaManager.CONSENT_KEY));
            // Starts at a value the assertion would reject, so Denied can only have come from the
            // callback, which must run before AskUserConsentIfNeeded returns.
            USER_CONSENT asked = USER_CONSENT.NotSubmitted;
            idfa.AskUserConsentIfNeeded(c => asked = c, true);
            Assert.Equal(USER_CONSENT.Denied, asked);
            Assert.Equal(0, plugin.Calls);
            Assert.DoesNotContain(record.EventKeys, k => k.StartsWith("idfa"));

            // Given again: the identifier is read anew on the next start.
            manager.GetService<GDPRManager>().OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.ACCEPTED);
        }
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(true))
        {
            var plugin = new GaidPlugin(() => "abc-123");
            var manager = Start(new AnalyticsRecord(), true, typeof(IdfaManager));
            // No tap is needed here: the stored acceptance lets the plug-in be read during Start.
            Assert.Equal(1, plugin.Calls);
            Assert.Equal("abc-123", manager.GetService<IdfaManager>().GetIdfa());
        }
    }
}
