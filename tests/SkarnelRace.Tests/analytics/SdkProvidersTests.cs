/*
 * Checks what the Adjust, Firebase and GameAnalytics providers pass on to their SDKs. Each test
 * makes a headless host, then an Sdks object that puts recording SDKs into the static
 * PlatformServices, and only then starts providers, which would otherwise talk to whatever was
 * installed before. Most tests call the providers directly through the helper Providers; the
 * dependency check test goes through the analytics centre instead. Results are read from the
 * recorded SDK calls and from the captured log.
 */
using Engine;
using Platform;
using Platform.Ads;
using Platform.Sdk;
using TestSupport;
using Trevik.InGame.Editor;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.UI.UltimateConsole;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The SDK providers over the platform's recording SDKs.</summary>
public class SdkProvidersTests
{
    /// <summary>
    /// Builds a new config at each read, so no test can change the template of another.
    /// </summary>
    private static AdjustAnalyticsConfig AdjustTemplate => new() { AdjustAppTokenAndroid = "app-token", AdjustIAPEventTokenAndroid = "iap-token" };

    private sealed class Sdks
    {
        public readonly RecordingAttributionSdk Attribution = new();
        public readonly RecordingAppAnalyticsSdk AppAnalytics = new();
        public readonly RecordingGameAnalyticsSdk GameAnalytics = new();

        /// <summary>
        /// Construction alone swaps the SDKs, because PlatformServices is static. The fields keep
        /// the concrete recording types, which the tests need to read back the calls.
        /// </summary>
        public Sdks()
        {
            PlatformServices.Attribution = Attribution;
            PlatformServices.AppAnalytics = AppAnalytics;
            PlatformServices.GameAnalytics = GameAnalytics;
        }
    }

    private static (AdjustProvider adjust, FirebaseProvider firebase, GameAnalyticsProvider ga) Providers(HeadlessHost host)
    {
        var adjust = new AdjustProvider();
        var firebase = new FirebaseProvider();
        var ga = new GameAnalyticsProvider();
        // Consent is given before Init, so each provider starts with it already granted. The test
        // of the consent switches relies on this when it withdraws it again.
        foreach (var p in new IAnalyticsProvider[] { adjust, firebase, ga }) p.SetUserConsent(true);
        adjust.Init(AdjustTemplate);
        firebase.Init(new FirebaseAnalyticsConfig());
        ga.Init(new GameAnalyticsConfig());
        // Gives the providers two frames to finish starting before a test sends anything.
        host.Step(2);
        return (adjust, firebase, ga);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    public void ASuccessfulPurchaseIsRecordedByEachSdkInItsOwnForm(string culture)
    {
        using var host = new HeadlessHost();
        var sdks = new Sdks();
        var (adjust, firebase, ga) = Providers(host);
        // French writes a decimal comma, so a price formatted with the current culture would come
        // out as "4,99" and fail the unit_price check below.
        using var scope = new CultureScope(culture);

        foreach (IAnalyticsProvider p in new IAnalyticsProvider[] { adjust, firebase, ga })
            p.SendTransaction(PURCHASE_STATUS.SUCCEED, "f", "p", "EUR", 2, 4.99, null, null);

        var e = Assert.Single(sdks.Attribution.Events);
        Assert.Equal("iap-token", e.Token);
        Assert.Equal(new KeyValuePair<string, string>[] { new("product_id", "p"), new("quantity", "2"), new("unit_price", "4.99"), new("other_infos", "{}") }, e.CallbackParameters);
        // Attribution revenue is the whole purchase: 2 × 4.99 = 9.98. It is rounded to six places
        // because the product is a double, and the funnel id "f" serves as transaction id.
        Assert.Equal((9.98, "EUR", "f"), (Math.Round(e.Revenue!.Value, 6), e.Currency, e.TransactionId));
        // The amount is the unit price in cents, 4.99 giving 499. The quantity of 2 does not enter
        // into it, unlike the attribution revenue above.
        Assert.Equal(new BusinessEventRecord("EUR", 499, "IAP", "p", "", null, null), Assert.Single(sdks.GameAnalytics.BusinessEvents));
        var purchase = Assert.Single(sdks.AppAnalytics.Events);
        Assert.Equal(AppAnalyticsNames.EventPurchase, purchase.Name);
        // Here the value is again the unit price, and the quantity travels beside it as a long.
        Assert.Equal(new object[] { 4.99, "EUR", 2L, "p", null }, purchase.Parameters.Select(x => x.Value));
    }

    [Theory]
    [InlineData(4.99, 499)]
    [InlineData(0.99, 99)]
    [InlineData(2.0, 200)]
    [InlineData(19.999, 2000)]
    public void TheGameAnalyticsAmountIsThePriceInCents(double price, int cents)
    {
        using var host = new HeadlessHost();
        var sdks = new Sdks();
        var ga = new GameAnalyticsProvider();
        // The provider is used without Init, so the conversion and the receipt lookup do not
        // depend on a started provider. The case 19.999 shows rounding: it is 1999.9 cents and
        // becomes 2000, where cutting off the fraction would give 1999.
        ga.SendTransaction(PURCHASE_STATUS.SUCCEED, "f", "p", "USD", 1, price, new Dictionary<string, object> { ["receipt"] = "r" }, null);
        Assert.Equal((cents, "r"), (sdks.GameAnalytics.BusinessEvents[0].Amount, sdks.GameAnalytics.BusinessEvents[0].Receipt));
    }

    [Fact]
    public void OtherPurchaseStepsReachOnlyTheAttributionSdk()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var sdks = new Sdks();
        var (adjust, firebase, ga) = Providers(host);
        foreach (IAnalyticsProvider p in new IAnalyticsProvider[] { adjust, firebase, ga })
            p.SendTransaction(PURCHASE_STATUS.FAILED, "f", "p", "EUR", 1, 1, null, "o");

        Assert.Contains("[Firebase] No event for status: FAILED", log.Of(LogType.Log));
        Assert.Empty(sdks.AppAnalytics.Events);
        Assert.Empty(sdks.GameAnalytics.BusinessEvents);
        // The last callback parameter is other_infos. It carries the caller's text here, while a
        // null text is sent as "{}" in the successful purchase test.
        Assert.Equal("o", Assert.Single(sdks.Attribution.Events).CallbackParameters[^1].Value);
    }

    [Fact]
    public void AnEventIsADesignEventAndAnAppAnalyticsEventOfTexts()
    {
        using var host = new HeadlessHost();
        var sdks = new Sdks();
        var (adjust, firebase, ga) = Providers(host);
        foreach (IAnalyticsProvider p in new IAnalyticsProvider[] { adjust, firebase, ga })
            p.SendEvent("x", 3, new Dictionary<string, object> { ["a"] = 1, ["b"] = 1.5f });

        // The design event holds just the key and the value; the two parameters do not appear in
        // it.
        Assert.Equal(new DesignEventRecord("x", 3), Assert.Single(sdks.GameAnalytics.DesignEvents));
        var e = Assert.Single(sdks.AppAnalytics.Events);
        Assert.Equal("x", e.Name);
        // Parameter values are turned into text, so the int 1 arrives as "1" and the float 1.5 as
        // "1.5".
        Assert.Equal(new object[] { "1", "1.5" }, e.Parameters.Select(p => p.Value));
        Assert.Empty(sdks.Attribution.Events);
    }

    [Theory]
    [InlineData("U1", false)]
    [InlineData("U1", true)]
    [InlineData(null, false)]
    public void TheAttributionSdkStartsWithTheUserIdWhichOnlyStaffSeeInTheLog(string userId, bool staff)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var sdks = new Sdks();
        // The user id, the staff answer and the log tag are set before Init, since Init is the
        // step that reads the id and logs it. The tag is enabled so that a missing line means the
        // id was withheld, not that analytics logging was off.
        AnalyticsUserId.Source = () => userId;
        StaffGate.Override = _ => staff;
        ShellLog.consoleTagEnablerObject.EnableTag(ShellLog.LogSource.Analytics, true);

        new AdjustProvider().Init(AdjustTemplate);

        Assert.Equal((1, "app-token", AttributionEnvironment.Sandbox, AttributionLogLevel.Error), (sdks.Attribution.StartCount, sdks.Attribution.Config.AppToken, sdks.Attribution.Config.Environment, sdks.Attribution.Config.LogLevel));
        // A missing user id does not stop the SDK, whose single start was checked just above. It
        // costs two error lines and leaves the session without its user parameter.
        if (userId == null)
        {
            Assert.Equal(new[] { "[AdjustProvider] userId not found", "[AdjustProvider] Failed to set userId" }, log.Of(LogType.Error));
            Assert.Empty(sdks.Attribution.SessionCallbackParameters);
            return;
        }
        Assert.Equal(new KeyValuePair<string, string>("user_id_concat", "U1|"), Assert.Single(sdks.Attribution.SessionCallbackParameters));
        // For a player who is not staff the id must appear in no log line of any level, which is
        // why all lines are searched.
        Assert.Equal(staff, log.Lines.Any(l => l.Message.Contains("U1|")));
        if (staff) Assert.Contains("[analytics]: [AdjustProvider] Set userId to: U1|", log.Of(LogType.Log));
    }

    [Fact]
    public void WithoutAnAppTokenTheAttributionSdkIsNotStartedAndTheProviderCountsAsFailed()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var sdks = new Sdks();
        var adjust = new AdjustProvider();
        adjust.Init(new AdjustAnalyticsConfig());
        // Without a token the provider ends as failed rather than merely not ready, and without an
        // error line. The null template after it is tolerated too, and gives a warning.
        Assert.Equal((0, false, true), (sdks.Attribution.StartCount, adjust.IsReady, adjust.HasFailed));
        Assert.Empty(log.Of(LogType.Error));
        adjust.Init(null);
        Assert.Contains("[analytics]: No AnalyticsConfigTemplate attached to the Adjust provider.", log.Of(LogType.Warning));
    }

    [Fact]
    public void AdRevenueIsTrackedOnceHoweverOftenTheProviderStarts()
    {
        using var host = new HeadlessHost();
        var sdks = new Sdks();
        var mediation = new StandInMediationSdk();
        PlatformServices.Mediation = mediation;
        AnalyticsUserId.Source = () => "U";
        new AdjustProvider().Init(AdjustTemplate);
        new AdjustProvider().Init(AdjustTemplate);

        // Two separate providers were started, yet each revenue callback has one subscriber. A
        // second subscription would report the same ad revenue twice.
        Assert.All(new[] { MediationCallback.InterstitialRevenuePaid, MediationCallback.RewardedRevenuePaid, MediationCallback.BannerRevenuePaid },
            cb => Assert.Equal(1, mediation.SubscriberCount(cb)));
        // The first argument leaves no trace in the record, which is built from the AdInfo and the
        // fixed source and currency.
        AdjustProvider.TrackApplovinPrint("ignored", new AdInfo("U1", "N", 0.012, "P"));
        Assert.Equal(new AdRevenueRecord("applovin_max_sdk", 0.012, "USD", "N", "U1", "P"), Assert.Single(sdks.Attribution.AdRevenues));
    }

    [Fact]
    public void AFailedDependencyCheckLeavesTheAppAnalyticsProviderFailedAndItsEventsDropped()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var sdks = new Sdks { };
        // The failing status has to be in place before the centre starts, because the provider
        // asks for it while starting.
        sdks.AppAnalytics.Status = DependencyStatus.UnavailableMissing;
        // The config marks Firebase for game play, so the event sent below is routed to it and its
        // absence shows that it was dropped.
        AnalyticsProviderConfig.Instance = AnalyticsProviderConfig.Create(new FirebaseAnalyticsConfig { useForGamePlay = true });
        AnalyticsProviderRegistry.Use(() => new IAnalyticsProvider[] { new FirebaseProvider() });
        var center = AnalyticsFixture.StartCenter();
        host.Step(3);
        center.SendGamePlayEvent("x", 1, null);
        // Allows time after the send, so an event that was merely held back would have had a
        // chance to arrive.
        host.StepSeconds(1);

        var firebase = (FirebaseProvider)center.Providers["Firebase"];
        Assert.Equal((false, true), (firebase.IsReady, firebase.HasFailed));
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", log.Of(LogType.Error));
        Assert.Single(log.Of(LogType.Warning), w => w.Contains("'Firebase' failed to start"));
        Assert.Empty(sdks.AppAnalytics.Events);
    }

    [Fact]
    public void TheSdksConsentSwitchesFollowThePlayersAnswer()
    {
        using var host = new HeadlessHost();
        var sdks = new Sdks();
        var (_, firebase, ga) = Providers(host);
        // Providers granted consent earlier, so this is a real change from on to off.
        // GameAnalytics is then switched on again to show that a refusal is not final.
        firebase.SetUserConsent(false);
        ga.SetUserConsent(false);
        Assert.Equal((false, false), (sdks.AppAnalytics.CollectionEnabled, sdks.GameAnalytics.SubmissionEnabled));
        ga.SetUserConsent(true);
        Assert.True(sdks.GameAnalytics.SubmissionEnabled);
    }
}
