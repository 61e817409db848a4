/*
 * Follows GDPRManager from container start to the settings button: when it accepts everything by
 * itself, when it waits for the pop-up, when it fails, and what it stores and reports. The region
 * decides first; a test that sets up no phone gets the default answer, in Europe. Answers are
 * stored as one JSON text under CONSENT_CACHE_KEY, where _consentType 1 reads as ACCEPTED and 2 as
 * DENIED. The manager's events are static, so a test can subscribe before Start and hear the
 * changes made during start-up.
 */
using Engine;
using Engine.UI;
using TestSupport;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;
using static SkarnelRace.Tests.Services.Consent.ConsentFixture;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;
using static Trevik.Services.ExternalServices.GDPR.GDPRManager;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;

namespace SkarnelRace.Tests.Services.Consent;

public class GDPRManagerTests
{
    /// <summary>
    /// Compared as exact text, so spacing and entry order count. The order ADS, COPPA, ANALYTICS,
    /// ALREADY_READ is also the order in which the events are expected.
    /// </summary>
    private const string AllAccepted =
        "{\"value\":{\"_consents\":[{\"_serviceId\":\"ADS\",\"_consentType\":1},{\"_serviceId\":\"COPPA\",\"_consentType\":1},"
        + "{\"_serviceId\":\"ANALYTICS\",\"_consentType\":1},{\"_serviceId\":\"ALREADY_READ\",\"_consentType\":1}]}}";

    [Fact]
    public void OutsideEuropeEverythingIsAcceptedAtOnceAndReportedOnce()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        {
            var record = new AnalyticsRecord();
            var changes = new List<(CONSENT_TARGET, CONSENT_TYPE, CONSENT_TYPE)>();
            // Subscribed before Start, because outside Europe the answers are given while the
            // container starts and a later handler would miss them.
            GDPRManager.OnConsentChanged += (t, o, n) => changes.Add((t, o, n));
            // No template is installed: outside Europe no pop-up is made, so its absence must not
            // matter.
            var manager = Start(record, template: false);

            Assert.True(manager.IsInitialized);
            // Reported inside Init, then the returned IN_PROGRESS is what the container keeps.
            Assert.Equal(ServiceStatus.IN_PROGRESS, manager.GetServiceStatus<GDPRManager>());
            Assert.Equal(AllAccepted, StoredConsents());
            var targets = new[] { "ADS", "COPPA", "ANALYTICS", "ALREADY_READ" };
            Assert.Equal(targets.Select(t => "set consent GDPR " + t), record.EventKeys);
            Assert.All(record.Events, e =>
            {
                // Consent events go to two of the three game-play providers, leaving out
                // Amplitude, while the matching user properties further down go to all three.
                Assert.Equal(new[] { "GoogleTrevalytics", "Firebase" }, e.Providers);
                Assert.Equal(CONSENT_TYPE.ACCEPTED, e.Parameters["consent"]);
            });
            // The analytics centre's own start-up property follows the answers.
            Assert.Equal(targets.Select(t => ("gdpr consent " + t, "ACCEPTED")).Append(("is Treviker", "False")), record.Properties.Select(p => (p.Key, p.Value)));
            Assert.All(record.Properties, p => Assert.Equal(GamePlayProviders, p.Providers));
            Assert.Equal(4, changes.Count);
            Assert.All(changes, c => Assert.Equal(CONSENT_TYPE.ACCEPTED, c.Item2));
            Assert.Null(PopUp());
        }
        using (var host = new HeadlessHost(store))
        using (PhoneInEurope(false))
        {
            var record = new AnalyticsRecord();
            Start(record, template: false);
            // The second run finds the stored answers, so nothing is accepted or reported again;
            // only the analytics centre's own property remains.
            Assert.Empty(record.Events);
            Assert.Equal(new[] { "is Treviker" }, record.Properties.Select(p => p.Key));
        }
    }

    [Fact]
    public void FirstStartInEuropeWaitsForTheFirstPageAndAcceptsAll()
    {
        using var host = new HeadlessHost();
        var record = new AnalyticsRecord();
        var manager = Start(record);
        var consent = manager.GetService<GDPRManager>();

        Assert.True(consent.IsGDPRNeeded);
        // The container stays unfinished while the question is open, which lets later services
        // rely on an answer.
        Assert.False(manager.IsInitialized);
        var shown = Assert.Single(record.Events);
        Assert.Equal("show popup GDPR", shown.Key);
        Assert.Equal(true, shown.Parameters["custom"]);
        Assert.Equal("Init", shown.Parameters["location"]);
        // An unanswered target reads UNKNOWN in Europe, so callers can tell "not asked yet" from a
        // refusal.
        Assert.Equal(CONSENT_TYPE.UNKNOWN, consent.GetUserConsent(CONSENT_TARGET.ADS));
        host.Step();
        Assert.Equal(STATE.FIRST_OPEN, PopUp().ActualState);
        Assert.True(PopUp().Background.ActiveInHierarchy);

        int closed = 0;
        GDPRManager.OnPopUpClosed += () => closed++;
        Tap(host, Page<GDPRFirstPage>().AcceptButton);

        Assert.True(manager.IsInitialized);
        Assert.Equal(1, closed);
        Assert.Equal(STATE.NONE, PopUp().ActualState);
        // Walks the enum itself, so a target added later is covered here without changing the
        // test.
        Assert.All(Enum.GetValues<CONSENT_TARGET>(), t => Assert.Equal(CONSENT_TYPE.ACCEPTED, consent.GetUserConsent(t)));
        Assert.False(consent.IsGDPRNeeded);
        // Extra frames show that neither the question nor the refusal notice comes back after
        // everything was accepted.
        host.Step(3);
        Assert.Equal(STATE.NONE, PopUp().ActualState);
    }

    [Fact]
    public void InEuropeWithoutATemplateTheServiceFails()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var manager = Start(new AnalyticsRecord(), template: false);

        // IsInitialized says that start-up has ended, not that each service succeeded: the
        // container finishes although this service reports FAILURE.
        Assert.True(manager.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, manager.GetServiceStatus<GDPRManager>());
        Assert.Contains("[gdpr]: No GDPR popup selected in the GDPRConfig!", log.Of(LogType.Error));
        Assert.Null(PopUp());
        // The settings button then finds no pop-up, and says so.
        manager.GetService<GDPRManager>().ShowPopUp("settings");
        Assert.Null(PopUp());
    }

    [Fact]
    public void ARefusalStoredEarlierBringsTheNoticeOnTheNextFrame()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            // Ads refused (2) and analytics accepted (1), written directly as if by an earlier
            // run. COPPA and ALREADY_READ are left out.
            DataCache.SetString(CONSENT_CACHE_KEY, "{\"value\":{\"_consents\":[{\"_serviceId\":\"ADS\",\"_consentType\":2},{\"_serviceId\":\"ANALYTICS\",\"_consentType\":1}]}}");
            DataCache.Save();
        }
        using (var host = new HeadlessHost(store))
        {
            var manager = Start(new AnalyticsRecord());
            var consent = manager.GetService<GDPRManager>();
            // Stored answers for ads and analytics alone are enough to skip the question, so
            // start-up does not wait.
            Assert.True(manager.IsInitialized);
            Assert.True(consent.IsGDPRNotFullyAccepted);
            Assert.Equal(CONSENT_TYPE.DENIED, consent.GetUserConsent(CONSENT_TARGET.ADS));
            // The notice must not appear during Start itself; it is made on the next frame.
            Assert.Null(PopUp());

            host.Step();
            Assert.Equal(STATE.NOTIFICATION, PopUp().ActualState);
            // The notice is shown without the background that goes with the question.
            Assert.False(PopUp().Background.ActiveInHierarchy);

            // Dismissed: hidden without a new check, so it does not come back.
            Tap(host, ButtonOf(Page(STATE.NOTIFICATION), "SecondButton"));
            host.Step(3);
            Assert.Equal(STATE.ANYTHING, PopUp().ActualState);
            Assert.All(PopUp().Pages, p => Assert.False(p.GameObject.ActiveSelf));
        }
    }

    [Fact]
    public void UnreadableStoredConsentsAreKeptAsideAndAskedAgain()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The JSON breaks off in the middle of an entry, so no answer can be taken from it.
        DataCache.SetString(CONSENT_CACHE_KEY, "{\"value\":{\"_consents\":[{\"_serviceId\":");
        var manager = Start(new AnalyticsRecord());

        // Unreadable answers count as none given: the player is asked again, and no acceptance or
        // refusal is assumed.
        Assert.True(manager.GetService<GDPRManager>().IsGDPRNeeded);
        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[GDPR] The stored consents could not be read"));
        // The broken text is copied unchanged under a second key, so it survives when new answers
        // are stored under the first.
        Assert.Equal("{\"value\":{\"_consents\":[{\"_serviceId\":", DataCache.GetString(CONSENT_CACHE_KEY + "_unreadable"));
        host.Step();
        Assert.Equal(STATE.FIRST_OPEN, PopUp().ActualState);
    }

    [Theory]
    [InlineData(true, CONSENT_TYPE.UNKNOWN)]
    [InlineData(false, CONSENT_TYPE.ACCEPTED)]
    public void AnUnstoredTargetReadsUnknownInEuropeAndAcceptedOutside(bool inEurope, CONSENT_TYPE expected)
    {
        using var host = new HeadlessHost();
        using var phone = PhoneInEurope(inEurope);
        var manager = Start(new AnalyticsRecord());
        // "FOO" is no known target and nothing is stored for it, so the region alone decides the
        // result.
        Assert.Equal(expected, manager.GetService<GDPRManager>().GetUserConsent("FOO"));
    }

    [Fact]
    public void TheSameAnswerTwiceIsNotReportedOrSavedAgain()
    {
        using var host = new HeadlessHost();
        var record = new AnalyticsRecord();
        var consent = Start(record).GetService<GDPRManager>();
        int changes = 0;
        GDPRManager.OnConsentChanged += (_, _, _) => changes++;

        consent.OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.DENIED);
        string saved = StoredConsents();
        // Removing the stored text makes a second save visible: had the repeated answer been
        // written, the key would be back and StoredConsents would not return its empty default.
        DataCache.DeleteKey(CONSENT_CACHE_KEY);
        consent.OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.DENIED);

        Assert.Equal(1, changes);
        // With an expected value, Single counts only matching entries, so the earlier "show popup
        // GDPR" record does not disturb it.
        Assert.Single(record.EventKeys, "set consent GDPR ADS");
        Assert.Equal("", StoredConsents());
        Assert.Contains("\"_serviceId\":\"ADS\",\"_consentType\":2", saved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowPopUpReopensTheChoiceOnlyInEurope(bool inEurope)
    {
        using var host = new HeadlessHost();
        using var phone = PhoneInEurope(inEurope);
        var record = new AnalyticsRecord();
        var manager = Start(record);
        var consent = manager.GetService<GDPRManager>();
        // In Europe the first question is still open and has to be answered before a reopening can
        // be tested; outside there is no pop-up to tap.
        if (inEurope) Tap(host, Page<GDPRFirstPage>().AcceptButton);
        // Drops the records of start-up and of the first answer, leaving only what ShowPopUp
        // causes.
        record.Events.Clear();
        var shown = new List<(string, bool, string)>();
        GDPRManager.OnPopUpShown += (l, f, p) => shown.Add((l, f, p));

        consent.ShowPopUp("settings");

        if (!inEurope)
        {
            // Outside Europe the call has no visible effect: no record is sent and no pop-up is
            // created.
            Assert.Empty(record.Events);
            Assert.Null(PopUp());
        }
        else
        {
            var e = Assert.Single(record.Events);
            Assert.Equal(("show popup GDPR", true, "settings"), (e.Key, e.Parameters["custom"], e.Parameters["location"]));
            Assert.Equal(STATE.CONSENT_CHOICE, PopUp().ActualState);
            Assert.Equal(new[] { ("settings", true, "TREVIK") }, shown);
        }
        // Both rows have stored answers by now, given by the tap or by the automatic acceptance,
        // so the missing key is the work of ClearCache.
        consent.ClearCache();
        Assert.False(Engine.StoredPreferences.HasKey(CONSENT_CACHE_KEY));
    }

    [Fact]
    public void ThePluginFailingCountsAsInEurope()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The phone platform is needed so that the plug-in is asked at all. On the default
        // platform the answer is "in Europe" anyway, and the test would prove nothing.
        using var phone = OnAndroid();
        ((Platform.Java.JavaBridge)Platform.PlatformServices.Java).Unregister(Platform.Java.JavaNames.Geolocation);
        var consent = Start(new AnalyticsRecord()).GetService<GDPRManager>();

        // When the region cannot be found out, the stricter case applies and the player is asked.
        Assert.True(consent.IsGDPRNeeded);
        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[GDPR] The geolocation plug-in failed on isInEurope"));
    }

    [Fact]
    public void TheSettingsConsentButtonReopensTheChoice()
    {
        using var host = new HeadlessHost();
        var manager = Start(new AnalyticsRecord());
        Tap(host, Page<GDPRFirstPage>().AcceptButton);
        var go = new GameObject("GDPRButton", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        go.AddComponent<UIFlowGDPRButton>();

        // Invoked directly, so the button needs no place on the screen. No frame has passed since
        // AddComponent, so UIFlowGDPRButton must have hooked itself to the Button on being added.
        button.OnClick.Invoke();

        Assert.Equal(STATE.CONSENT_CHOICE, PopUp().ActualState);
        Assert.True(PopUp().Background.ActiveSelf);
    }
}
