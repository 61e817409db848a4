/*
 * Checks that the no-ads flag reaches the preference store and is read back by a second host on
 * the same store, and that the ad settings come from a registered asset or fall back to defaults.
 * Tests that touch stored or shared static state first make a HeadlessHost. The settings tests put
 * their resources or mediation types in place before they read the configuration, because
 * AdsConfigProvider.Instance hands out the same object on later reads.
 */
using Engine;
using TestSupport;
using Trevik.NoAds;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.Monetization.Ads;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>The stored no-ads flag, and how the ad settings are found.</summary>
public class NoAdsAndConfigTests
{
    /// <summary>
    /// Reads the raw text under the cache's own key, so the assertions see what was written and not
    /// what the manager answers.
    /// </summary>
    private static string StoredFlag() => StoredPreferences.GetString(DataCache.GetCacheKey(NoAdsManager.NOADS_DATASTORE));

    [Fact]
    public void TheFlagIsStoredFromItsFirstUseRaisesOnceWhenSwitchedOnAndSurvivesARestart()
    {
        var store = new MemoryPreferenceStore();
        using (new HeadlessHost(store))
        {
            // Asking is enough to create the record, which is why false is already stored before
            // any switch.
            Assert.False(NoAdsManager.IsNoAdsEnabled());
            Assert.Contains("\"data\":[{\"NoAds\":false}]", StoredFlag());
            Assert.Contains(NoAdsManager.NOADS_DATASTORE, StoredPreferences.GetString("key_for_keys"));
            int raised = 0;
            NoAdsManager.OnNoAdsEnabled += () => raised++;
            NoAdsManager.EnableNoAds();
            // The flag is already on, so this call must not raise the event again and the count
            // stays at 1.
            NoAdsManager.EnableNoAds();
            Assert.Equal(1, raised);
            Assert.Contains("\"data\":[{\"NoAds\":true}]", StoredFlag());
        }
        // The store is the one thing carried over to the new host, so true can only come from what
        // was written above.
        using (new HeadlessHost(store))
        {
            Assert.True(NoAdsManager.IsNoAdsEnabled());
            int disabled = 0;
            NoAdsManager.OnNoAdsDisabled = () => disabled++;
            NoAdsManager.DisableNoAds();
            NoAdsManager.DisableNoAds();
            Assert.Equal(1, disabled);
            Assert.False(NoAdsManager.IsNoAdsEnabled());
        }
    }

    [Fact]
    public void AStoredRecordWithoutTheMemberReadsAsOff()
    {
        using var host = new HeadlessHost();
#pragma warning disable CS0618
        // An empty object takes the record's place, so the read finds no NoAds member and has to
        // answer false.
        DataCache.CacheJSONObject(NoAdsManager.NOADS_DATASTORE, new Trevik.Libs.JSON.JSONObject());
#pragma warning restore CS0618
        Assert.False(NoAdsManager.IsNoAdsEnabled());
    }

    [Fact]
    public void WithoutAnAssetTheDefaultsApplyWithAFreshMediationConfiguration()
    {
        using var host = new HeadlessHost();
        using var empty = new TempResources();
        var c = AdsConfigProvider.Instance;
        Assert.Equal((30, Trevik.Services.Monetization.Ads.BannerPosition.BOTTOM, PreloadingType.PRELOADING, PreloadingType.PRELOADING, 1f, 3f),
            (c.TimeBetweenAds, c.BannerPosition, c.RewardedPreloadingType, c.InterstitialPreloadingType, c.LoadingTime, c.DisplayTime));
        var m = Assert.IsType<ApplovinMAXConfig>(c.MediationConfig);
        Assert.Equal("AppLovinMAX", m.name);
        Assert.Null(m.AndroidRewardedVideoId);
        // The defaults are built once and kept: a second read must not make another object.
        Assert.Same(c, AdsConfigProvider.Instance);
    }

    [Fact]
    public void TheShippedSettingsNameTheLoadingScreenAndPlaceholderUnitsAndTheirTemplateBlocksPresses()
    {
        using var host = new HeadlessHost();
        var c = AdsConfigProvider.Instance;
        Assert.False(string.IsNullOrEmpty(c.AdMobAndroidId));
        var m = Assert.IsType<ApplovinMAXConfig>(c.MediationConfig);
        Assert.Equal(("stub-rewarded", "stub-interstitial", "stub-banner"), (m.AndroidRewardedVideoId, m.AndroidInterstitialVideoId, m.AndroidBannerId));
        var template = c.LoadingScreenTemplate;
        Assert.NotNull(template);
        Assert.False(template.ActiveSelf);
        // The template is inactive, so the search has to include inactive objects to find the
        // button.
        Assert.NotNull(template.GetComponentInChildren<Engine.UI.Button>(true));
    }

    [Fact]
    public void AReferencedMediationConfigurationIsUsedAsItIs()
    {
        using var host = new HeadlessHost();
        var referenced = ScriptableAsset.CreateInstance<ApplovinMAXConfig>();
        var general = AdsConfigProvider.CreateDefault();
        general.MediationConfig = referenced;
        Resources.Register("Ads/AdsConfig", general);
        // A second configuration waits in the resources as a decoy; the test fails if the lookup
        // prefers it to the reference.
        Resources.Register("Ads/ApplovinMAXConfig", ScriptableAsset.CreateInstance<ApplovinMAXConfig>());
        Assert.Same(referenced, AdsConfigProvider.Instance.MediationConfig);
    }

    [Theory]
    [InlineData(-5, -1)]
    [InlineData(45, 45)]
    public void TheTimeBetweenAdsIsNeverBelowMinusOne(int set, int stored)
    {
        var c = AdsConfigProvider.CreateDefault();
        // The setter clamps: -5 is stored as -1, while 45 passes unchanged.
        c.TimeBetweenAds = set;
        Assert.Equal(stored, c.TimeBetweenAds);
    }

    [Theory]
    [InlineData(2, "Too many Ads provider are installed. No configuration can be chosen")]
    [InlineData(0, "There is no Ads provider installed. No configuration can be used")]
    public void NotExactlyOneMediationConfigurationTypeMeansNoneWithAnError(int types, string error)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Emptied first, so the case 0 runs with no type at all and the case 2 with exactly the
        // two added below.
        AdsConfigProvider.MediationConfigTypes.Clear();
        if (types == 2) AdsConfigProvider.MediationConfigTypes.AddRange(new[] { typeof(ApplovinMAXConfig), typeof(OtherMediationConfig) });
        Assert.Null(AdsConfigProvider.GetMediationConfig());
        Assert.Contains(error, log.Of(LogType.Error));
    }

    /// <summary>
    /// Needed only as a second type, to bring the list to two entries.
    /// </summary>
    public sealed class OtherMediationConfig : AdsConfigTemplate { }
}
