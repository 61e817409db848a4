/*
 * Runs the shop built by ShopFixture on a headless host, first for its colours and then for its
 * rewarded items. The colour test checks that the graphics hold the palette's own material
 * objects, so that applying a save recolours them without visiting each graphic. The ad tests put
 * a StandInMediationSdk in PlatformServices.Mediation before the shop starts with realAds, click
 * an item's button and step the host's clock. The item's status and the SDK's list of call names
 * then show what the click led to.
 */
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using Trevik.QOR.Shop;
using Trevik.Services.Monetization.Ads;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>The shop's colours from its palette, and its rewarded items through the platform's mediation SDK.</summary>
public class ShopPaletteAndAdsTests
{
    [Fact]
    public void TheShopsGraphicsShareThePaletteMaterialsAndASaveRecoloursThem()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var palette = f.Built.Palette;
        Assert.Same(palette, f.Shop.colorPalette);
        var canvas = f.Built.Canvas.GameObject;
        var bg = canvas.GetComponent<Image>();
        Assert.Same(palette.GetMaterial("BgMat"), bg.Material);
        Assert.Same(palette.GetMaterial("UnlockedBgMat"), f.Built.Canvas.shopItemUi.GetComponent<Image>().Material);
        Assert.Same(palette.GetMaterial("TextMat"), f.Built.Canvas.NbItemsUnlockedText.Material);

        // Every material on the shop's interface is one of the palette's.
        var materials = palette.GetMaterials();
        // Passing true takes in inactive children as well. Graphics without a material and raw
        // images are left out, and the count above 20 keeps the check after it from passing on a
        // nearly empty list.
        var graphics = canvas.GetComponentsInChildren<Engine.UI.Graphic>(true).Where(g => g.Material != null && g is not RawImage).ToList();
        Assert.True(graphics.Count > 20);
        Assert.All(graphics, g => Assert.Contains(g.Material, materials));

        var before = bg.Material.Color;
        palette.ApplySave(1);
        Assert.NotEqual(before, bg.Material.Color);
        // A save's colours run parallel to MaterialNames, so the position of BgMat in that list
        // picks the expected colour. The test does not touch bg itself, so the change has to
        // arrive through the shared material.
        Assert.Equal(palette.GetCurrentSave().materialColors[ShopColorPaletteScriptable.MaterialNames.ToList().IndexOf("BgMat")], bg.Material.Color);
    }

    public static TheoryData<string, bool> Scripts => new()
    {
        { "reward then hide", true },
        { "hide then reward", true },
        { "hide without reward", false },
        { "fail to display", false },
    };

    // The rewarded item's click plays the SDK's ad; only a granted reward unlocks it, and the next ad is loaded.
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ARewardedItemClickedPlaysTheMediationAdAndUnlocksOnlyOnTheReward(string script, bool unlocks)
    {
        using var host = new HeadlessHost();
        var sdk = new StandInMediationSdk { LoadLatencySeconds = 0.1 };
        PlatformServices.Mediation = sdk;
        sdk.EnqueueShow(AdFormat.Rewarded, script switch
        {
            "reward then hide" => ShowScript.RewardThenHide(1),
            "hide then reward" => ShowScript.HideThenReward(0.5, 1),
            "hide without reward" => ShowScript.HideNoReward(1),
            _ => ShowScript.FailToDisplay(-5),
        });
        var f = ShopFixture.Start(realAds: true);
        // The fixture's Ads is null with realAds, so the manager comes from the container. No time
        // has been stepped since the start and a load takes 0.1 seconds, so an ad is ready only
        // after the 0.3 seconds below.
        Assert.Null(f.Ads);
        var ads = Trevik.ServicesManager.ServicesManager.Instance.GetService<AdsManager>();
        Assert.False(ads.IsRewardedReady);
        host.StepSeconds(0.3);
        Assert.True(ads.IsRewardedReady);

        var item = f.Shop.GetItem("skins_ad");
        item.shopItemUi.GetComponent<Button>().OnClick.Invoke();
        Assert.Contains("ShowRewarded", sdk.CallNames);
        // The click only starts the show; the item must stay locked until the script has played
        // out.
        Assert.Equal(ShopItemStatus.Locked, item.status);
        host.StepSeconds(3);
        Assert.Equal(unlocks ? ShopItemStatus.Unlocked : ShopItemStatus.Locked, item.status);
        // One load belongs to the start and one follows the show. The count is the same for all
        // four scripts, so a failed display must ask for the next ad too.
        Assert.Equal(2, sdk.CallNames.Count(n => n == "LoadRewarded"));
        host.StepSeconds(0.3);
        Assert.True(ads.IsRewardedReady);
    }

    // As in the window: the on-screen test ad rewards only when closed after its countdown.
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(5.5, true)]
    public void TheOnScreenAdUnlocksTheItemWhenClosedAfterItsCountdown(double watched, bool unlocks)
    {
        using var host = new HeadlessHost();
        var sdk = new StandInMediationSdk { OnScreenMode = true, LoadLatencySeconds = 0.1, RewardedCountdownSeconds = 5 };
        PlatformServices.Mediation = sdk;
        var f = ShopFixture.Start(realAds: true);
        host.StepSeconds(0.3);
        var item = f.Shop.GetItem("trails_ad");
        item.shopItemUi.GetComponent<Button>().OnClick.Invoke();
        Assert.True(host.StepUntil(() => sdk.Current != null, 10));
        Assert.Equal(AdFormat.Rewarded, sdk.Current.Format);
        // The countdown is 5 seconds: closing after 1.0 leaves the item locked, closing after 5.5
        // earns the reward.
        host.StepSeconds(watched);
        Assert.True(sdk.Current.Close());
        host.Step(3);
        Assert.Null(sdk.Current);
        Assert.Equal(unlocks ? ShopItemStatus.Unlocked : ShopItemStatus.Locked, item.status);
    }

    [Fact]
    public void WithoutALoadedAdARewardedClickShowsNothingAndAsksForALoad()
    {
        using var host = new HeadlessHost();
        var sdk = new StandInMediationSdk { FailLoads = true, LoadLatencySeconds = 0.1 };
        PlatformServices.Mediation = sdk;
        var f = ShopFixture.Start(realAds: true);
        host.StepSeconds(0.3);
        var item = f.Shop.GetItem("skins_ad");
        // Loads may already have been asked for during the 0.3 seconds, so the click is measured
        // against this count and not against a fixed number.
        int loadsBefore = sdk.CallNames.Count(n => n == "LoadRewarded");
        item.shopItemUi.GetComponent<Button>().OnClick.Invoke();
        // Read without stepping the host, so the request must go out within the click itself.
        Assert.Equal(loadsBefore + 1, sdk.CallNames.Count(n => n == "LoadRewarded"));
        host.StepSeconds(1);
        Assert.DoesNotContain("ShowRewarded", sdk.CallNames);
        Assert.Equal(ShopItemStatus.Locked, item.status);
    }
}
