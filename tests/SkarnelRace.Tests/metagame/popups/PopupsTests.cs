using Engine;
using Platform;
using Platform.Phone;
using SkarnelRace.Tests.Metagame.Shop;
using Trevik.QOR.PopupsManager;
using Trevik.Services.GameTools.FeedbackHaptic;

namespace SkarnelRace.Tests.Metagame.Popups;

/// <summary>The pop-up registry's rules, the free-item pop-up, and the haptic switch.</summary>
public class PopupsTests
{
    private static PopupsContent.Built Popups()
    {
        var canvas = Platform.Desktop.UiBuilder.Canvas(new GameObject("Canvas"), 5);
        var built = PopupsContent.Build(canvas.Transform, null);
        built.Registry.randomSource = new System.Random(3);
        return built;
    }

    // Cool-down 2, shown at request 5: refused at requests 6 and 7, shown at 8; refused requests still count.
    [Fact]
    public void APopupShowsAgainOnlyOnceItsCoolDownOfRequestsHasPassed()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var registry = Popups().Registry;
        var popup = registry.GetPopupById<SubPopupNewSkin>(PopupsContent.NewSkinId);
        Assert.Equal(-1, popup._lastCalled);
        f.Shop.UnlockItem(f.Shop.GetItem("tags_coin1"), true);
        for (int i = 0; i < 4; i++) registry.ShowPopup(PopupsContent.FreeGiftId, false); // no ad ready: refused
        Assert.Equal(4, registry.showPopupCounter);
        var shownAt = new List<int>();
        for (int request = 5; request <= 8; request++)
        {
            int before = popup._lastCalled;
            registry.ShowPopup(PopupsContent.NewSkinId, false);
            if (popup._lastCalled != before) shownAt.Add(request);
        }
        Assert.Equal(new[] { 5, 8 }, shownAt);
        Assert.Equal(8, registry.showPopupCounter);
        Assert.Null(registry.GetAllPopupsOfType<PopupExampleless>());
    }

    private sealed class PopupExampleless : Popup { }

    [Fact]
    public void ForcedPopupsWinTheRandomDrawAndTheCloseAnimationHidesThem()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var registry = Popups().Registry;
        registry.ShowPopup(null, false);
        int menus = f.Events.Count(e => e.name == "open menu");
        Assert.Equal(1, registry.showPopupCounter - 0);
        Assert.False(registry.GetPopupOfType<SubPopupNewSkin>().GameObject.ActiveSelf); // nothing to announce, no ad: nothing shows
        f.Shop.UnlockItem(f.Shop.GetItem("trails_coin1"), true);
        registry.ShowPopup(null, false);
        var popup = registry.GetPopupOfType<SubPopupNewSkin>();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(PopupsContent.NewSkinId, f.Events.Where(e => e.name == "open menu").Skip(menus).Single().p["menu"]);
        popup.Hide();
        Assert.Null(popup._unlockedItem);
        host.StepSeconds(1);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFreeSkinPopupOffersASkinFirstAndUnlocksItOnlyForAWatchedAd(bool watch)
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var popup = Popups().FreeSkin;
        popup.Show();
        var item = popup._rewardedItem;
        Assert.Equal("Skins", item.categoryName);
        Assert.True(popup._skintextGo.ActiveSelf);
        Assert.Equal(1.5f, popup.image3D.Transform.LocalScale.X);
        if (watch)
        {
            popup.OnRewardedClicked();
            Assert.Equal(new[] { SubPopupFreeSkin.Placement }, f.Ads.Shown);
            f.Ads.Grant();
        }
        else popup.Hide();
        Assert.Equal(watch, item.IsUnlocked());
        var closed = f.Events.Single(e => e.name == "popup free skin closed").p;
        Assert.Equal(watch, closed["rewarded watched"]);
        Assert.Equal(item.id, closed["skin unlocked"]);
        host.StepSeconds(1);
        Assert.False(popup.GameObject.ActiveSelf);
        popup.Show();
        Assert.False(popup._rewardedItem.IsUnlocked());
    }

    public static TheoryData<FeedbackHapticType, long[]> Vibrations => new()
    {
        { FeedbackHapticType.ImpactLight, new long[] { 0, 300 } },
        { FeedbackHapticType.ImpactMedium, new long[] { 0, 500 } },
        { FeedbackHapticType.ImpactHeavy, new long[] { 0, 1000 } },
        { FeedbackHapticType.SelectionChange, new long[] { 0, 70, 50, 70 } },
        { FeedbackHapticType.Success, new long[] { 0, 70, 50, 70 } },
        { FeedbackHapticType.Warning, new long[] { 0, 75, 50, 75, 50, 75 } },
        { FeedbackHapticType.Failure, new long[] { 0, 75, 50, 75, 50, 75 } },
        { FeedbackHapticType.None, null },
    };

    // The settings' vibration switch turns the feedback off and back on; each kind plays its duration or pattern.
    [Theory]
    [MemberData(nameof(Vibrations))]
    public void TheVibrationSwitchGatesEachKindsVibration(FeedbackHapticType type, long[] timings)
    {
        using var host = new HeadlessHost();
        var vibrator = new RecordingVibrator();
        PlatformServices.Vibrator = vibrator;
        var go = new GameObject("Settings");
        go.SetActive(false);
        var settings = go.AddComponent<SettingsController>();
        var toggle = go.AddComponent<UIFlowHapticToggle>();
        toggle.settingsController = settings;
        go.SetActive(true);

        toggle.OnClick();
        Assert.False(FeedbackHapticHandler.CanHaptic);
        FeedbackHapticHandler.Trigger(type);
        Assert.Empty(vibrator.Vibrations);

        toggle.OnClick();
        Assert.True(FeedbackHapticHandler.CanHaptic);
        FeedbackHapticHandler.Trigger(type);
        if (timings == null) Assert.Empty(vibrator.Vibrations);
        else Assert.Equal(timings, Assert.Single(vibrator.Vibrations).Timings);
        if (timings != null) Assert.Equal(-1, vibrator.Vibrations[0].Repeat);
    }
}
