/*
 * Checks how a banner works with DailyRaceController: joining its list, counting towards the
 * rendered banners, showing a coin reward and receiving the remaining time. Build makes an
 * initialised controller and one visible banner with a single preview slot, and the tests then
 * toggle visibility or call either side directly.
 */
using Engine;
using Engine.UI;

namespace SkarnelRace.Tests.Game.Interface;

public class BanniereTests
{
    private static (DailyRaceController daily, BanniereBehaviour banner) Build()
    {
        var daily = new GameObject("daily").AddComponent<DailyRaceController>();
        daily.Init();
        var go = new GameObject("banner", typeof(RectTransform));
        go.SetActive(false); // wired before it wakes, as a template would be
        var banner = go.AddComponent<BanniereBehaviour>();
        // The banner is its own Parent here, so switching its object off also hides it in the
        // controller's eyes.
        banner.Parent = go;
        banner.RemainingText = new GameObject("remaining", typeof(RectTransform)).AddComponent<Text>();
        banner.Logo = new GameObject("logo", typeof(RectTransform)).AddComponent<Image>();
        // With one slot, index 0 is the only valid one.
        banner.PreviewRefs = new[]
        {
            new PreviewRef
            {
                Image = new GameObject("slot", typeof(RectTransform)).AddComponent<Image>(),
                RawImage = new GameObject("render", typeof(RectTransform)).AddComponent<RawImage>(),
            },
        };
        go.SetActive(true);
        return (daily, banner);
    }

    [Fact]
    public void ABannerJoinsTheControllersListOnceAndStartsAndStopsItsRendersWithItsVisibility()
    {
        using var host = new HeadlessHost();
        var (daily, banner) = Build();
        Assert.Equal(new[] { banner }, daily.GetBanniereBehaviours());
        Assert.Equal(1, daily.RenderedBannerCount);
        // Hiding lowers the rendered count; showing it again must not add a second list entry.
        banner.GameObject.SetActive(false);
        Assert.Equal(0, daily.RenderedBannerCount);
        banner.GameObject.SetActive(true);
        Assert.Single(daily.GetBanniereBehaviours());
    }

    [Fact]
    public void ACoinRewardShowsItsSpriteOpaqueAndHidesTheRender()
    {
        using var host = new HeadlessHost();
        var (_, banner) = Build();
        var slot = banner.PreviewRefs[0];
        // Starts nearly transparent, so the white found below proves that SetCoinImage resets the
        // colour.
        slot.Image.Color = new Color(1, 1, 1, 0.2f);
        var coin = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        banner.SetCoinImage(0, coin);
        banner.SetCoinImage(5, coin); // no such slot: nothing happens
        Assert.Same(coin, slot.Image.Sprite);
        Assert.Equal(Color.White, slot.Image.Color);
        Assert.False(slot.RawImage.Enabled);
    }

    [Fact]
    public void TheRemainingTimeReachesOnlyShownBanners()
    {
        using var host = new HeadlessHost();
        var (daily, shown) = Build();
        var hiddenParent = new GameObject("hidden");
        // This object is not a child of hiddenParent and stays active itself, so what hides the
        // banner is its inactive Parent.
        var hidden = new GameObject("b2", typeof(RectTransform)).AddComponent<BanniereBehaviour>();
        hidden.Parent = hiddenParent;
        hidden.RemainingText = new GameObject("t2", typeof(RectTransform)).AddComponent<Text>();
        hiddenParent.SetActive(false);
        // The controller passes the text on unchanged to banners that are shown; a hidden one
        // keeps its old content.
        daily.WriteRemainingTime("05:04:03");
        Assert.Equal("05:04:03", shown.RemainingText.Content);
        Assert.NotEqual("05:04:03", hidden.RemainingText.Content);
    }
}
