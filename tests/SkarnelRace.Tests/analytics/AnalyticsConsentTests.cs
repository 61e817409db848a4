/*
 * Withdraws analytics consent between two game events and compares a provider that was ready all
 * along with one that becomes ready only after the denial. Both are recording doubles behind the
 * real centre and the real GDPR manager, so the asserts read what each one was handed once the
 * host has stepped time on.
 */
using Engine;
using SkarnelRace.Tests.Services.Consent;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The player's analytics answer reaches every provider, and a provider without it receives only the consent's records.</summary>
public class AnalyticsConsentTests
{
    [Fact]
    public void WithdrawingAnalyticsConsentStopsWhatStillWaitsAndKeepsTheConsentRecordsGoing()
    {
        using var host = new HeadlessHost();
        using var phone = ConsentFixture.PhoneInEurope(false);
        var (ga, late) = (new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics", ready: false));
        AnalyticsFixture.UseProviders(ga, late);
        var center = AnalyticsFixture.StartCenter(typeof(GDPRManager));
        var consent = Trevik.ServicesManager.ServicesManager.Instance.GetService<GDPRManager>();
        // Start-up hands the stored answer over once; the list checked later therefore shows
        // exactly one further call, for the denial.
        Assert.Equal(new[] { true }, ga.Consents);

        center.SendGamePlayEvent("start game", 1f, null);
        consent.OnUserConsentChanged(GDPRManager.CONSENT_TARGET.ANALYTICS, CONSENT_TYPE.DENIED);
        center.SendGamePlayEvent("end game", 1f, null);
        // Set only after the denial, so both game events and the consent record meet a provider
        // that is not ready.
        late.Ready = true;
        host.StepSeconds(0.2);

        Assert.Equal(new[] { true, false }, ga.Consents);
        Assert.Equal(new[] { "start game" }, ga.EventKeys.Where(k => k is "start game" or "end game"));
        // Being the last entry shows that nothing followed the denial's own record to this
        // provider.
        Assert.Equal(("set consent gdpr analytics", CONSENT_TYPE.DENIED), (ga.Events[^1].Key, (CONSENT_TYPE)ga.Events[^1].Parameters["consent"]));
        // The studio's provider was not ready when the answer changed: the race start waiting for it is dropped.
        Assert.DoesNotContain(late.EventKeys, k => k is "start game" or "end game");
        Assert.Contains("set consent gdpr analytics", late.EventKeys);
        Assert.Contains(late.Properties, p => p.Key == "gdpr consent ANALYTICS" && (string)p.Value == "DENIED");
    }
}
