/*
 * Checks what is sent to analytics for ad events and how the display counters are kept. Tests
 * bring the manager up through AdsFixture, load or show ads, and read the sends recorded in Sent,
 * GamePlay and Properties. An ad event goes out twice, once with its class for Amplitude and
 * GoogleTrevalytics and once without for the other provider, so the assertions filter by provider.
 * The counters sit in AdsEvents.AD_COUNTS and in the data cache, and a preference store shared by
 * two fixtures carries them from one run to the next.
 */
using Engine;
using Platform.Ads;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Ads;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.Monetization.AdType;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>The ad events as the analytics centre receives them, and the display counters kept across runs.</summary>
public class AdsEventsTests
{
    [Fact]
    public void ACleanInterstitialCloseCountsTellsTheCountAndStoresTheCountersToReadThemBackNextRun()
    {
        // Both fixtures get this store, which makes the second one a later run: it reads the
        // stored 1 and its own close brings the count to 2.
        var store = new MemoryPreferenceStore();
        using (var f = new AdsFixture(store).Ready())
        {
            f.Ads.DisplayInterstitial("endgame", false, true);
            f.Advance(4);
            var success = f.Sent.Single(e => e.Name == "success display interstitial" && e.Providers.Contains("Amplitude"));
            Assert.Equal(1f, success.Value);
            Assert.Contains(("interstitial count", "1"), f.Properties);
            var stored = StoredPreferences.GetString(DataCache.GetCacheKey(AdsEvents.CACHE_KEY));
            Assert.Contains("\"data\":[{\"BANNER count\":0,\"REWARDED count\":0,\"INTERSTITIAL count\":1}],\"lifetime\":-1", stored);
            Assert.DoesNotContain(AdsEvents.CACHE_KEY, StoredPreferences.GetString("key_for_keys"));
            // The next preload goes out before the display's success.
            var events = f.Events;
            // Ready has already sent one interstitial load, so LastIndexOf is needed to pick the
            // preload made after the close.
            Assert.True(events.LastIndexOf("start load interstitial") < events.IndexOf("success display interstitial"));
        }
        using (var f = new AdsFixture(store).Ready())
        {
            f.Ads.DisplayInterstitial("endgame", false, true);
            f.Advance(4);
            Assert.Equal(2f, f.Sent.Single(e => e.Name == "success display interstitial" && e.Providers.Contains("Amplitude")).Value);
        }
    }

    [Fact]
    public void AMissingCounterReadsAsZero()
    {
        // The fixture is not started, so the counters are read only by the direct Init call below,
        // after the cache has been filled.
        using var f = new AdsFixture();
#pragma warning disable CS0618
        // Only the rewarded counter is stored, so the other two have to fall back to 0 and the
        // result is 0, 4, 0.
        DataCache.CacheJSONObject(AdsEvents.CACHE_KEY, (Trevik.Libs.JSON.JSONObject)Trevik.Libs.JSON.JSON.Parse("{\"REWARDED count\":4}"), keepOnLogout: true);
#pragma warning restore CS0618
        AdsEvents.Init();
        Assert.Equal(new[] { 0, 4, 0 }, new[] { AD_TYPE.BANNER, AD_TYPE.REWARDED, AD_TYPE.INTERSTITIAL }.Select(t => AdsEvents.AD_COUNTS[t]));
    }

    [Fact]
    public void EveryEventGoesToTheClassifyingProvidersWithItsClassAndToTheOthersWithout()
    {
        using var f = new AdsFixture().Ready();
        // Drops the start-up load events, leaving only what this display sends.
        f.Sent.Clear();
        f.Ads.DisplayRewarded("DailyRetry", () => { }, true);
        var clicks = f.Sent.Where(e => e.Name == "button clicked rewarded").ToList();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(new[] { "Amplitude", "GoogleTrevalytics" }, clicks[0].Providers);
        Assert.Equal(new Dictionary<string, object> { ["location"] = "DailyRetry", ["ad_event_status"] = "start", ["ad_event_action"] = "button clicked", ["ad_type"] = "rewarded" }, clicks[0].Parameters);
        Assert.Equal(new[] { "Other" }, clicks[1].Providers);
        Assert.Equal(new Dictionary<string, object> { ["location"] = "DailyRetry" }, clicks[1].Parameters);
    }

    [Fact]
    public void ALoadsResponseTimeIsInWholeMillisecondsAndTheProviderStartIsAGameplayEventInCapitals()
    {
        using var f = new AdsFixture();
        // Without preloading, the start-up does not use up the load scripted below, and the
        // success event stays the only one.
        f.Config.RewardedPreloadingType = PreloadingType.NO_PRELOADING;
        f.Config.InterstitialPreloadingType = PreloadingType.NO_PRELOADING;
        f.Ready();
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Success(1.2345));
        f.Ads.Mechanism(AD_TYPE.REWARDED).LoadAd();
        // One step of the full duration avoids adding up frames; 1234.5 ms is then reported as
        // 1234.
        f.Host.Step(1, 1.2345f);
        Assert.Equal(1234, f.ParametersOf("success load rewarded").Single()["response time"]);

        // The same event is sent again with state DONE once the provider is up, so First picks the
        // START one.
        var start = f.GamePlay.First(e => e.Name == "initialize ad provider").Parameters;
        Assert.Equal(new Dictionary<string, object> { ["state"] = "START", ["provider name"] = "AppLovinMAX" }, start);
    }
}
