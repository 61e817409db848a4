using Engine;
using SkarnelRace.Tests.Metagame.Shop;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.CustomUserData;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.ChestRoom;

/// <summary>The chest room with nine coin amounts and three keys over the small shop.</summary>
public class ChestRoomTests
{
    private sealed class Room
    {
        public ShopFixture Shop;
        public ChestRoomContent.Built Built;
        public ChestRoomWrapper Wrapper;
        public SubChestRoomController Controller => Built.Controller;
        public SubChestRoomUI Screen => Built.Screen;
    }

    private static Room Start(int seed = 1, params ChestRoomConfig[] configs)
    {
        var shop = ShopFixture.Start();
        var canvas = Platform.Desktop.UiBuilder.Canvas(new GameObject("Canvas"), 5);
        var built = ChestRoomContent.Build(canvas.Transform, null);
        built.Controller.randomSource = new System.Random(seed);
        var wrapper = new GameObject("Wrapper").AddComponent<ChestRoomWrapper>();
        wrapper._chestRoom = built.Controller;
        wrapper._instancesConfig = configs;
        built.Controller.OnChestOpen.AddListener(wrapper.ChestOpened);
        built.Controller.OnChestRoomClose.AddPersistentListener(wrapper, nameof(ChestRoomWrapper.ChestRoomClosed));
        wrapper.Init();
        return new Room { Shop = shop, Built = built, Wrapper = wrapper };
    }

    public static TheoryData<bool, int[], string[]> Lists => new()
    {
        { true, new[] { 10, 50, 20 }, new[] { "best", "money_1", "money_0" } },
        { false, new[] { 10, 50, 20 }, new[] { "money_2", "money_1", "money_0" } },
        { true, new[] { 5 }, new[] { "best" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheRewardsAreTheBestItemThenOneCoinChestPerAmountLargestFirst(bool withBest, int[] amounts, string[] ids)
    {
        using var host = new HeadlessHost();
        var r = Start();
        var list = r.Controller.GenerateItemsList(withBest ? new ChestRoomItem("best", (Engine.UI.Sprite)null, true) : null, amounts.ToList());
        Assert.Equal(ids, list.Select(i => i.id));
        var sorted = amounts.OrderBy(a => a).ToArray();
        Assert.All(list.Where(i => i.id.StartsWith("money_")), i =>
        {
            Assert.False(i.isUnique);
            Assert.Equal(sorted[int.Parse(i.id["money_".Length..])], i.numberOfUnits);
        });
    }

    [Fact]
    public void KeysAreStoredAndSurviveARestartNeverBelowZero()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var r = Start();
            for (int i = 0; i < 5; i++) r.Controller.AddKey();
            Assert.True(r.Controller.HasAllKeys());
            host.Step(2);
            StoredPreferences.Save();
        }
        using (var host = new HeadlessHost(store))
        {
            var r = Start();
            Assert.Equal(5, r.Controller.GetNbKeys());
            r.Controller.ResetAllKeys();
            r.Controller.Removekey();
            Assert.Equal(0, r.Controller.GetNbKeys());
            Assert.Equal(0, DataCache.GetValue(ChestRoomController.KeysStoreKey).AsInt);
            Assert.False(r.Controller.HasAllKeys());
        }
    }

    [Fact]
    public void OpeningSpendsTheStoredKeysCountsTheOpeningAndKeysCloseTheRoomWithEvents()
    {
        using var host = new HeadlessHost();
        var r = Start();
        for (int i = 0; i < 3; i++) r.Wrapper.WinKey();
        Assert.True(r.Wrapper.ChestRoomUnlocked);
        var events = new List<string>();
        r.Controller.OnChestRoomAllKeysUsed.AddListener(() => events.Add("keys used"));
        r.Controller.OnChestRoomAllChestsUnlocked.AddListener(() => events.Add("all open"));
        RenderSettings.Fog = true;
        r.Wrapper.OpenChestRoom();
        host.Step(3);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(0, DataCache.GetValue(ChestRoomController.KeysStoreKey).AsInt);
        Assert.False(r.Wrapper.ChestRoomUnlocked);
        Assert.Equal(1, DataSave.Get(ChestRoomWrapper.NB_OPENED_KEY, 0));
        Assert.Equal(9, r.Screen.chests.Count);
        Assert.Equal("OPEN 3 CHESTS!", r.Screen.openXChestsText.Content);
        Assert.Equal(3, r.Screen.KeysHolder.ChildCount);

        int coins = CoinsController.Instance?.GetCurrentCoins() ?? 0;
        var opened = new List<ChestRoomItemUI>();
        for (int k = 0; k < 3; k++)
        {
            var chest = r.Screen.chests.First(c => !c.item.hasBeenDiscovered);
            chest.OnClick();
            opened.Add(chest);
            chest.OnClick(); // an opened chest does nothing
        }
        Assert.Equal(0, r.Controller.currentState.remainingKeys);
        Assert.Equal(new[] { "keys used" }, events);
        Assert.True(r.Screen.rewardedButton.ActiveSelf && r.Screen.noThanksButton.ActiveSelf && !r.Screen.closeButton.ActiveSelf);
        Assert.Equal("x3", r.Screen.moreKeysText.Content);
        r.Screen.chests.First(c => !c.item.hasBeenDiscovered).OnClick(); // no key left
        Assert.Equal(3, r.Screen.nbChestsOpened);
        Assert.Equal(3, r.Shop.Events.Count(e => e.name == "chest opened"));
        Assert.All(r.Screen.KeysHolder.GetComponentsInChildren<Engine.UI.Toggle>(), t => Assert.False(t.IsOn));

        r.Screen.noThanksButton.GetComponent<Engine.UI.Button>().OnClick.Invoke();
        var close = r.Shop.Events.Single(e => e.name == "chest room close").p;
        Assert.Equal(3, close["chests opened"]);
        Assert.Equal(false, close["all chests opened"]);
        Assert.True(RenderSettings.Fog);
        host.StepSeconds(1);
        Assert.False(r.Screen.GameObject.ActiveSelf);
    }

    // With weights {0, 100} the first key set never yields the best reward; after one refill it comes by the third chest.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheWeightedDrawHoldsTheBestRewardToTheKeySetsThatMayYieldIt(int seed)
    {
        using var host = new HeadlessHost();
        var best = ShopFixtureBest();
        var r = Start(seed, new ChestRoomConfig { bestItem = null, weightedRandomValues = new[] { 0, 100 } });
        r.Wrapper._instancesConfig[0].bestItem = r.Shop.Shop.GetItem(best);
        r.Wrapper.OpenChestRoom();
        Assert.True(r.Controller.WeightMode);
        Assert.Equal(3, r.Controller.ChestsInKeySet);
        // Click the best reward's chest itself: it is switched away.
        for (int k = 0; k < 3; k++)
        {
            var chest = r.Screen.chests.FirstOrDefault(c => c.item.isBestReward) ?? r.Screen.chests.First(c => !c.item.hasBeenDiscovered);
            chest.OnClick();
            Assert.False(chest.item.isBestReward);
        }
        Assert.False(r.Screen.bestRewardDiscovered);
        r.Controller.WatchRewardedForKeys();
        r.Shop.Ads.Grant();
        Assert.Equal(3, r.Controller.currentState.remainingKeys);
        // Refilled, the offer and "no thanks" stay on screen while the keys are held; the way out comes later.
        Assert.True(r.Screen.rewardedButton.ActiveSelf && r.Screen.noThanksButton.ActiveSelf && !r.Screen.closeButton.ActiveSelf);
        for (int k = 0; k < 3 && !r.Screen.bestRewardDiscovered; k++)
            r.Screen.chests.First(c => !c.item.hasBeenDiscovered && !c.item.isBestReward).OnClick();
        Assert.True(r.Screen.bestRewardDiscovered);
        Assert.Equal(ShopItemStatus.Unlocked, r.Shop.Shop.GetItem(best).status);
        Assert.Equal(new[] { "ChestRoomMoreKeys" }, r.Shop.Ads.Shown);
    }

    private static string ShopFixtureBest() => "skins_multi";

    [Theory]
    [InlineData(new[] { 50 }, 5, 100)]
    [InlineData(new[] { 30, 60 }, 3, 50)]
    [InlineData(new[] { 30, 60 }, 1, 60)]
    public void AKeySetPastTheWeightsGetsAnEvenShare(int[] weights, int keySet, int weight)
    {
        using var host = new HeadlessHost();
        var r = Start();
        r.Controller.weightsByKeySet = weights;
        r.Controller._keySet = keySet;
        Assert.Equal(weight, r.Controller.GetCurrentKeySetWeight());
    }

    // A trail as the best item sat in the tags-or-trails draw too: the same item could fill two chests.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ABestTrailIsNeverDrawnAgainForTheSecondChest(int seed)
    {
        using var host = new HeadlessHost(); 
        var r = Start(seed, new ChestRoomConfig());
        var shop = r.Shop.Shop;
        // Only one other locked default item: the best trail and one tag.
        foreach (var i in shop.GetAllSubShopItem().Where(i => i.TownType == TownType.Default && i.id is not ("trails_multi" or "tags_social")))
            shop.UnlockItem(i, false);
        r.Wrapper._instancesConfig[0].bestItem = shop.GetItem("trails_multi");
        r.Wrapper.OpenChestRoom();
        var items = r.Controller.currentState.currentItems.Where(i => i.linkedShopItem != null).Select(i => i.id).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "tags_social", "trails_multi" }, items);
    }

    // The shop draws an item's flat picture into the image it is handed: a tag's square picture covered the cell's rounded frame.
    [Fact]
    public void AnOpenedTagKeepsTheCellsRoundedFrame()
    {
        using var host = new HeadlessHost();
        var r = Start(1, new ChestRoomConfig());
        var tag = r.Shop.Shop.GetItem("tags_social");
        Assert.NotNull(tag.previewImage);
        r.Wrapper._instancesConfig[0].bestItem = tag;
        r.Wrapper.OpenChestRoom();
        var cell = r.Screen.chests.Single(c => c.item.linkedShopItem == tag);
        var coin = r.Screen.chests.First(c => c.item.linkedShopItem == null);
        cell.OnClick();
        host.Step(3);
        cell.UpdateUI();
        Assert.Same(coin.texture3DFrame.Sprite, cell.texture3DFrame.Sprite);
        Assert.True(cell.texture3DFrame.Color.A < 0.5f, "the frame is the cell's faint rounded one");
    }

    [Fact]
    public void ClosingAfterTheBestRewardOfAWonRaceOpensTheShopOnItEquipsItAndTheNextRaceWearsIt()
    {
        using var host = new HeadlessHost();
        var services = new GameObject("Services");
        services.SetActive(false);
        var settings = new Trevik.ServicesManager.ServicesManagerSettings().Add(typeof(Trevik.Services.ExternalServices.Analytics.AnalyticsCenter));
        services.AddComponent<Trevik.ServicesManager.ServicesManager>().Settings = settings;
        services.SetActive(true);
        var parts = SkarnelRace.Content.Race.RaceScene.BuildParts(SceneManager.GetActiveScene());
        host.Step(3);
        var wrapper = parts.Game._chestRoomWrapper;
        var configs = ChestRoomContent.Configurations(parts.Shop).configs;
        // The second room's skin sits on the shop's second page; no weights, so its chest keeps it.
        var best = configs[1].bestItem;
        Assert.Equal(1, best.pageIndex);
        wrapper._instancesConfig = new[] { new ChestRoomConfig { bestItem = best } };
        // A won race leaves time slowed to almost nothing; the shop's waits run on game time.
        Time.TimeScale = 0.0001f;
        wrapper.OpenChestRoom();
        var screen = parts.ChestRoom.Screen;
        screen.chests.First(c => c.item.isBestReward).OnClick();
        Assert.Equal(ShopItemStatus.Unlocked, best.status);
        parts.ChestRoom.Close.OnClick.Invoke();
        host.StepSeconds(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(parts.Shop.IsShopViewOpen);
        Assert.Same(best, parts.Shop.GetSelectedItem("Skins"));
        Assert.Equal(1, parts.Shop.GetCurrentScrollView().CurrentPage);
        Assert.False(screen.GameObject.ActiveSelf);

        parts.Shop.shopViewCanvas.CloseShopAnimated();
        host.StepSeconds(2);
        Assert.False(parts.Shop.IsShopViewOpen);
        parts.Game.LaunchGame();
        host.StepSeconds(2);
        Assert.True(parts.Game.IsInGame());
        Assert.StartsWith(best.modelTemplate.Name, parts.Player._currentSkinGo.Name);
    }
}
