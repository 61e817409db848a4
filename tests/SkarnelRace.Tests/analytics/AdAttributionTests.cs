/*
 * Plays scripted interstitials and rewarded ads through the ad manager and checks that two
 * separate listeners count them alike: the milestones component, which sends attribution events,
 * and the conversion value controller, which also stores its counts. The order of set-up matters,
 * as the milestones component is made either before or after the ads are ready, and the
 * controllers follow. Each ad is queued as a script first, then displayed, and time is advanced
 * until its callbacks have come.
 */
using Engine;
using Platform;
using Platform.Ads;
using Platform.Sdk;
using SkarnelRace.Tests.Ads.Manager;
using Trevik.Attribution;
using Trevik.Attribution.ConversionValue;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The ad manager's closes and rewards, counted by the attribution milestones and the conversion value.</summary>
public class AdAttributionTests
{
    public static TheoryData<string, bool, int, int> Ads => new()
    {
        // ad shown, milestones made after start-up, interstitials counted, rewarded counted
        { "interstitial watched", false, 1, 0 },
        { "interstitial watched", true, 1, 0 },
        { "interstitial fails to display", false, 0, 0 },
        { "rewarded watched", false, 0, 1 },
        { "rewarded watched", true, 0, 1 },
        { "rewarded, reward 2 s after the close", false, 0, 1 },
        { "rewarded closed early", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ads))]
    public void EachAdSeenToTheEndCountsOnceForTheMilestonesAndTheConversionValue(string ad, bool lateMilestones, int interstitials, int rewarded)
    {
        using var f = new AdsFixture();
        var sdk = new RecordingAttributionSdk();
        PlatformServices.Attribution = sdk;
        AdjustConversionEventsBehaviour milestones = null;
        void MakeMilestones()
        {
            milestones = new GameObject("milestones").AddComponent<AdjustConversionEventsBehaviour>();
            // With a threshold of 1 the first ad seen sends its event, so one ad is enough to show
            // up in the SDK's list.
            milestones.InterstitialsSeen = new() { new() { Threshold = 1, AndroidKey = "int1" } };
            milestones.RewardedsSeen = new() { new() { Threshold = 1, AndroidKey = "rw1" } };
        }
        if (!lateMilestones) MakeMilestones();
        f.Ready();
        if (lateMilestones)
        {
            MakeMilestones();
            // A component made this late gets a frame to start before any ad is shown.
            f.Host.Step();
        }
        var manager = new AttributionManager();
        manager.Init();
        ConversionValueController.ConfigSource = () => JSONNode.Parse("{\"version\":\"v1\",\"tracked_time\":48,\"rpm\":{\"US\":1.0},\"tree\":{\"0\":[\"cnt_rewarded\",0.5,1,2],\"1\":[0],\"2\":[9]},\"parameters\":[\"cnt_rewarded\"]}");
        // Only the last controller made listens.
        manager.CreateController();
        var controller = manager.CreateController();
        f.Advance(0.6);
        // Events from the start-up are dropped, so the count of updates at the end belongs to the
        // ad alone.
        f.GamePlay.Clear();

        if (ad.StartsWith("interstitial", StringComparison.Ordinal))
        {
            f.Sdk.EnqueueShow(AdFormat.Interstitial, ad.Contains("fails") ? ShowScript.FailToDisplay(5) : ShowScript.Play());
            f.Ads.DisplayInterstitial("endgame", false, true);
        }
        else
        {
            f.Sdk.EnqueueShow(AdFormat.Rewarded, ad switch
            {
                "rewarded watched" => ShowScript.RewardThenHide(1),
                "rewarded closed early" => ShowScript.HideNoReward(1),
                _ => ShowScript.HideThenReward(2, 1),
            });
            f.Ads.DisplayRewarded("ChestRoomMoreKeys", () => { }, true);
        }
        // Ten seconds outlast every script, including the reward that comes 2 s after the close.
        f.Advance(10);

        Assert.Equal((interstitials, rewarded), (milestones.interstitialSeen, milestones.rewardedSeen));
        // Take(0) gives nothing and Take(1) the one token, so the counts double as the list of
        // expected events.
        Assert.Equal(new[] { "int1" }.Take(interstitials).Concat(new[] { "rw1" }.Take(rewarded)), sdk.Events.Select(e => e.Token));
        Assert.Equal((interstitials, rewarded), (controller.countInterstitial, controller.countRewarded));
        // The stored values must match the fields, since the store is what outlives the
        // controller.
        Assert.Equal((interstitials, rewarded), (DataCache.GetInt(ConversionValueController.CountInterstitialKey, 0), DataCache.GetInt(ConversionValueController.CountRewardedKey, 0)));
        Assert.Equal(interstitials + rewarded, f.GamePlay.Count(e => e.Name == "conversion value update"));
    }

    [Fact]
    public void ADestroyedMilestonesComponentStopsCounting()
    {
        using var f = new AdsFixture().Ready();
        var milestones = new GameObject("milestones").AddComponent<AdjustConversionEventsBehaviour>();
        // The component first gets a frame to start, so that destroying it tests the end of its
        // listening and not a start that never came.
        f.Host.Step();
        EngineObject.Destroy(milestones.GameObject);
        f.Host.Step();

        f.Sdk.EnqueueShow(AdFormat.Interstitial, ShowScript.Play());
        f.Ads.DisplayInterstitial("endgame", false, true);
        f.Advance(5);

        // The managed object can still be read after its destruction, which is how the unchanged
        // count is seen.
        Assert.Equal(0, milestones.interstitialSeen);
    }
}
