/*
 * Runs the real analytics centre and studio provider against a loopback publish stub and reads
 * back the messages that the stub received. The constructor puts the clocks, the selected app, the
 * key file and the provider registry in place, because a test's container start picks them up.
 * Each test then sends events, steps the host a little over five seconds and polls until the
 * expected messages have arrived. Dispose lifts the reachability override and removes the phone,
 * the stub and the temporary folder.
 */
using Engine;
using Engine.Net;
using SkarnelRace.Content;
using SkarnelRace.Tests.Services.Consent;
using SkarnelRace.Tests.Services.Container;
using SkarnelRace.Tests.ShellData.Cache;
using TestSupport;
using Trevik.Cloud.Sdk.Google;
using Trevik.Services.Analytics;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.GamingCloud;
using App = Trevik.Services.GamingCloud.Application;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;

namespace SkarnelRace.Tests.Analytics;

/// <summary>Game events through the centre and the studio provider, out to the loopback publish service.</summary>
public sealed class AnalyticsPipelineTests : IDisposable
{
    private readonly StubCloudPublish _cloud = new();
    private readonly string _assets = Directory.CreateTempSubdirectory("pipeline-").FullName;
    private readonly TestClock _clock = new();
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _phone = ConsentFixture.PhoneInEurope(true);

    public AnalyticsPipelineTests()
    {
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        TrevalyticsClient.Clock = _clock;
        PubSubWrapper.Clock = _clock;
        ApplicationSettings.Instance.RemoveAllApplications();
        ApplicationController.CacheApp(new App { Name = "Runner", Slug = "skarnel", VersionNumber = "1.2.0", BuildNumber = 42 }, selected: true, save: false);
        // The settings take a path and not bytes, so the stub's key has to be on disk for the
        // provider to load it.
        File.WriteAllBytes(Path.Combine(_assets, "key.p12"), _cloud.KeyFileBytes);
        PublishSettings.UseStub(_cloud, Path.Combine(_assets, "key.p12"));
        // Registered as a factory, so a test can still replace the list, as the map test does,
        // provided it does so before it starts its container.
        AnalyticsProviderRegistry.Use(() => new IAnalyticsProvider[] { new GoogleTrevalytics() });
    }

    public void Dispose()
    {
        Network.OverrideReachability(null);
        _phone.Dispose();
        _cloud.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Steps the host until the condition holds. A false result becomes an exception, so a message
    /// that never arrives fails the test at this point and not in a later, less telling assert.
    /// </summary>
    private void Until(Func<bool> done, double maxSeconds = 10)
    {
        if (!_host.StepUntilWithin(done, maxSeconds)) throw new TimeoutException("The awaited state never came.");
    }

    /// <summary>
    /// A lazy query: it reads the stub afresh on each enumeration, which is what lets a condition
    /// passed to Until see new messages. User property publishes are left out, so counts cover
    /// events only.
    /// </summary>
    private IEnumerable<Dictionary<string, string>> Published => _cloud.Publishes.Where(p => !p.IsUserProperty).SelectMany(p => p.Messages);

    [Theory]
    [InlineData(CONSENT_TYPE.ACCEPTED, true)]
    [InlineData(CONSENT_TYPE.DENIED, false)]
    public void AGameEventSentThroughTheCentreIsPublishedNormalisedAndStampedOnlyWithConsent(CONSENT_TYPE answer, bool published)
    {
        ConsentPopUpContent.Install();
        var earlier = answer == CONSENT_TYPE.ACCEPTED ? CONSENT_TYPE.DENIED : CONSENT_TYPE.ACCEPTED;
        // Written before the container starts, so that the GDPR manager comes up with the opposite
        // answer and the call below is a real change. For ACCEPTED the cache holds DENIED, and the
        // other way round.
        Trevik.Services.DevTools.Cache.DataCache.SetString(GDPRManager.CONSENT_CACHE_KEY,
            "{\"value\":{\"_consents\":[{\"_serviceId\":\"ADS\",\"_consentType\":1},{\"_serviceId\":\"ANALYTICS\",\"_consentType\":" + (int)earlier + "}]}}");
        var settings = Containers.Settings(typeof(GDPRManager), typeof(AnalyticsCenter));
        settings.EnableLogs = false;
        var container = Containers.Start(settings);
        var center = container.GetService<AnalyticsCenter>();
        Until(() => center.IsInit);
        Assert.IsType<GoogleTrevalytics>(center.Providers[ProvidersNaming.G_TREVALYTICS]);
        // Answered the other way in an earlier run: the change's own record marks the batch to wait for.
        container.GetService<GDPRManager>().OnUserConsentChanged(GDPRManager.CONSENT_TARGET.ANALYTICS, answer);
        (center.lastModeNameStarted, center.lastLevelStarted) = ("classic", 4);
        // Each key exercises a different rule: "menu" comes out as "custom_menu", "First_Time" as
        // "first_time", and "user id" as "custom_user_id" beside the client's own "user_id".
        var caller = new Dictionary<string, object> { ["menu"] = "Shop", ["First_Time"] = true, ["user id"] = "mine" };

        center.SendGamePlayEvent("Open_Menu", 1, caller);
        _host.StepSeconds(5.1);
        // The denied case needs this wait too: without a message known to have arrived, an empty
        // result below could just mean that nothing had been published yet.
        Until(() => Published.Any(m => m["name"] == "set consent gdpr analytics"));

        Assert.Empty(_cloud.Problems);
        // The mode, level and counter that the centre adds must not end up in the caller's own
        // dictionary, which still holds its three entries.
        Assert.Equal(3, caller.Count);
        var sent = Published.Where(m => m["name"] == "open menu").ToList();
        if (!published)
        {
            Assert.Empty(sent);
            return;
        }
        var m = Assert.Single(sent);
        // The centre's normalisation: harmonised names, the caller's reserved key set aside, its own context and counters.
        Assert.Equal(("Shop", "True", "classic", "4", "1"), (m["custom_menu"], m["first_time"], m["mode"], m["level"], m["occurence"]));
        Assert.Matches("^[0-9]+_[0-9a-f]{32}$", m["id"]);
        Assert.Matches("^[0-9]{14}$", m["client_ts"]);
        Assert.True(m.ContainsKey("date"));
        // The client's stamps, over the caller's own user id.
        Assert.Equal((TrevalyticsClient.GetUserId(), "mine", "android", "42"), (m["user_id"], m["custom_user_id"], m["platform"], m["app_build"]));
        Assert.Matches("^[0-9a-f]{32}$", m["batch_id"]);
    }

    /// <summary>
    /// Checks the reuse of parameter maps by sending two batches with different keys. A map that
    /// was not emptied would carry "only_in_1" into the second batch, and clearing a map that
    /// belongs to the recorder would strip the events it has kept.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MapsTheStudioProviderGivesBackServeLaterEventsAndNoOtherProvidersMapIsTouched(bool studioFirst)
    {
        var other = new RecordingProvider("GameAnalytics");
        AnalyticsProviderRegistry.Use(() => new IAnalyticsProvider[] { other, new GoogleTrevalytics() });
        var settings = Containers.Settings(typeof(AnalyticsCenter));
        settings.EnableLogs = false;
        var center = Containers.Start(settings).GetService<AnalyticsCenter>();
        // Waits for the publisher's token as well as the centre, so the stepped time below is not
        // spent on start-up.
        Until(() => center.IsInit && PubSubWrapper.IsReady && PubSubWrapper.Instance.HasToken);
        // The registry lists the recorder first; this names the studio provider ahead of it, so
        // the maps must stay apart whichever of the two comes first.
        if (studioFirst) center.GamePlayProviderNames.AddRange(new[] { ProvidersNaming.G_TREVALYTICS, "GameAnalytics" });

        for (int batch = 1; batch <= 2; batch++)
        {
            for (int i = 0; i < 3; i++)
                center.SendGamePlayEvent("batch " + batch, i, new Dictionary<string, object> { ["only in " + batch] = i });
            _host.StepSeconds(5.1);
            int sent = batch * 3;
            // The second batch starts only when the whole first one has arrived, which gives the
            // first maps time to come back. The totals are 3 and then 6, and the exact comparison
            // also makes a surplus message time out.
            Until(() => Published.Count(m => m["name"].StartsWith("batch")) == sent);
        }

        Assert.Empty(_cloud.Problems);
        // A later event carries nothing of the one that had its map before.
        var second = Published.Where(m => m["name"] == "batch 2").ToList();
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.Equal(3, second.Count);
        Assert.All(second, m => Assert.DoesNotContain("only_in_1", m.Keys));
        Assert.All(second, m => Assert.Contains("only_in_2", m.Keys));
        // The other provider's maps keep what it was given.
        var kept = other.Events.Where(e => e.Key.StartsWith("batch")).ToList();
        Assert.Equal(6, kept.Count);
        // The last character of the name is the batch number, so "batch 2" must still hold "only
        // in 2". The recorder sees the key with spaces, while the published message has
        // underscores.
        Assert.All(kept, e => Assert.True(e.Parameters.ContainsKey("occurence") && e.Parameters.ContainsKey("only in " + e.Key[^1])));
    }
}
