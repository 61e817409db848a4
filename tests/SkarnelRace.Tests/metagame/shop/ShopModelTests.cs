/*
 * Checks how shop items move between locked, unlocked and selected, and what each move writes to
 * the stored preferences and reports through events, properties and notifications. Each test
 * starts a HeadlessHost and, in most cases, the game's shop through ShopFixture, acts on items or
 * through console commands, then compares the item's own answer with the stored value. An item's
 * status is derived from two stored facts, its unlocked flag and its category's selected id, so
 * several tests change one of them behind the item's back. The restart test hands the same store
 * to two hosts in turn.
 */
using Engine;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>Items, their stored state and the selection rules, on the game's shop.</summary>
public class ShopModelTests
{
    /// <summary>
    /// Both prefixes are completed with an item id. They are written out here instead of taken from
    /// the shop, so a changed key, which would lose players' stored items, fails the tests.
    /// </summary>
    private const string Unlocked = "TrevikShopItemUnlocked-";
    private const string Badge = "TrevikShopShowUnlockNotificationUI-";

    /// <summary>
    /// The selected id is stored under the category's lower-case key, "skins" for "Skins", and
    /// holds the item's id. The counter reads 3/24 because the three defaults are already owned.
    /// </summary>
    [Fact]
    public void AtCreationEachCategoryHasItsDefaultItemUnlockedSelectedAndStoredById()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        Assert.True(f.Shop.IsInitialized);
        foreach (var (category, key, id) in new[] { ("Skins", "skins", "skins_default"), ("Trails", "trails", "trails_default"), ("Tags", "tags", "tags_default") })
        {
            Assert.Equal(id, f.Shop.GetSelectedItem(category).id);
            Assert.True(ShopFixture.StoredFlag(Unlocked + id));
            Assert.Equal(id, ShopFixture.StoredText("TrevikShopSelectedItem-" + key));
            Assert.Equal(ShopItemStatus.Selected, f.Shop.GetItem(id).status);
        }
        Assert.Equal("3/24", f.Built.Canvas.NbItemsUnlockedText.Content);
    }

    [Fact]
    public void UnlockStoresTheFlagAndBadgeSendsTheEventAndCountAndASecondUnlockDoesNothing()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var raised = new List<string>();
        f.Shop.OnItemUnlocked.AddListener(raised.Add);
        f.Events.Clear();
        var item = f.Shop.GetItem("skins_coin1");
        Assert.Equal(ShopItemStatus.Locked, item.status);

        Assert.True(item.Unlock(false));
        Assert.True(ShopFixture.StoredFlag(Unlocked + "skins_coin1"));
        // Unlocking with false still writes the badge key, with the value false, so a missing key
        // and a badge that is off can be told apart.
        Assert.True(ShopFixture.HasKey(Badge + "skins_coin1"));
        Assert.False(ShopFixture.StoredFlag(Badge + "skins_coin1"));
        var e = Assert.Single(f.Events, x => x.name == "shop unlocked item");
        Assert.Equal("skins_coin1", e.p["item"]);
        Assert.Equal(("nb items unlocked", (object)4), f.Properties.Last(p => p.key == "nb items unlocked"));
        Assert.Equal(new[] { "skins_coin1" }, raised);

        // Unlocking an owned item still answers true but has no other effect: there is no second
        // event, and asking for the badge this time does not turn it on.
        Assert.True(item.Unlock(true));
        Assert.Single(f.Events, x => x.name == "shop unlocked item");
        Assert.Single(raised);
        Assert.False(ShopFixture.StoredFlag(Badge + "skins_coin1"));
    }

    // Fault: the check looked at the derived status, so a selected item whose flag was removed stayed locked for good.
    [Fact]
    public void ASelectedItemWhoseFlagWasRemovedIsUnlockedAgainAndStoredOnUnlock()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var item = f.Shop.GetItem("trails_default");
        DataCache.RemoveOne(Unlocked + "trails_default");
        // The selected id is still stored, so the status reads Selected while IsUnlocked, which
        // follows the flag, says false. Unlock has to go by the flag to store it again.
        Assert.Equal(ShopItemStatus.Selected, item.status);
        Assert.False(item.IsUnlocked());

        Assert.True(item.Unlock(false));
        Assert.True(item.IsUnlocked());
        Assert.True(ShopFixture.StoredFlag(Unlocked + "trails_default"));
        Assert.Contains(f.Events, x => x.name == "shop unlocked item" && (string)x.p["item"] == "trails_default");
    }

    // Fault: a stored selection that is no longer unlocked left the category without an item after a restart.
    [Theory]
    [InlineData("removed flag")]
    [InlineData("lock all")]
    [InlineData("unknown id")]
    public void AfterARestartEveryCategoryHasAnUnlockedSelection(string how)
    {
        // Shared by both hosts below, so the second one starts from what the first one left
        // behind, as after a restart of the game.
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var f = ShopFixture.Start();
            f.Shop.GetItem("tags_coin1").Unlock(false);
            f.Shop.SelectItem("tags_coin1");
            // The first two cases leave tags_coin1 stored as selected but no longer owned; the
            // third stores an id that no item has. All three must end at tags_default after the
            // restart.
            switch (how)
            {
                case "removed flag": DataCache.RemoveOne(Unlocked + "tags_coin1"); break;
                case "lock all": new ShopLockAllItemsConsoleCommand().Execute(); break;
                case "unknown id": DataCache.CacheValue("TrevikShopSelectedItem-tags", "gone"); break;
            }
            host.Step(3);
        }
        using (var host = new HeadlessHost(store))
        {
            var f = ShopFixture.Start();
            foreach (var category in new[] { "Skins", "Trails", "Tags" })
            {
                var selected = f.Shop.GetSelectedItem(category);
                Assert.NotNull(selected);
                Assert.Equal(category, selected.categoryName);
                Assert.True(selected.IsUnlocked(), category + " wears " + selected.id + " without owning it");
            }
            Assert.Equal("tags_default", f.Shop.GetSelectedItem("Tags").id);
        }
    }

    /// <summary>
    /// Selecting a locked item returns false and raises nothing. Once b is unlocked, selecting it
    /// puts a back to Unlocked, stores b's id and raises one event; selecting b again returns true
    /// without raising another. An unknown id is refused as well.
    /// </summary>
    [Fact]
    public void SelectingSwapsStatusesStoresTheIdAndRaisesOnceAndALockedItemIsRefused()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var a = f.Shop.GetItem("skins_default");
        var b = f.Shop.GetItem("skins_coin2");
        var selected = new List<string>();
        f.Shop.OnItemSelected.AddListener(selected.Add);

        Assert.False(f.Shop.SelectItem(b));
        Assert.Empty(selected);
        b.Unlock(false);
        Assert.True(f.Shop.SelectItem(b));
        Assert.Equal((ShopItemStatus.Unlocked, ShopItemStatus.Selected), (a.status, b.status));
        Assert.Equal("skins_coin2", ShopFixture.StoredText("TrevikShopSelectedItem-skins"));
        Assert.Contains(("shop item", (object)"skins_coin2"), f.Properties);
        Assert.Contains((ShopController.SHOP_ITEM_SELECTED_NOTIFICATION, "skins_coin2"), f.Notifications);
        Assert.True(f.Shop.SelectItem(b));
        Assert.Equal(new[] { "skins_coin2" }, selected);
        // IsItemUnlocked answers for the status Unlocked: b is owned but now Selected, so it gives
        // false, while a, just replaced, gives true.
        Assert.False(f.Shop.IsItemUnlocked(b));
        Assert.True(f.Shop.IsItemUnlocked(a));
        Assert.False(f.Shop.SelectItem("nope"));
    }

    /// <summary>
    /// A Rewarded item needs one ad until it is owned and none afterwards, a MultiRewarded item
    /// starts at two, and the types that don't use ads need none.
    /// </summary>
    [Theory]
    [InlineData(ShopItemType.Rewarded, false, 1)]
    [InlineData(ShopItemType.Rewarded, true, 0)]
    [InlineData(ShopItemType.Normal, false, 0)]
    [InlineData(ShopItemType.Social, false, 0)]
    [InlineData(ShopItemType.MultiRewarded, false, 2)]
    public void RemainingAdsFollowTheType(ShopItemType type, bool unlocked, int remaining)
    {
        using var host = new HeadlessHost();
        var item = ShopContent.TagItem("x", "x", ShopContent.TagPattern("x", Color.White, Color.Black, 1));
        item.type = type;
        if (unlocked) item.Unlock(false);
        Assert.Equal(remaining, item.GetRemainingRewardedToUnlock());
    }

    /// <summary>
    /// Each granted ad takes one off a count stored under the item's own id, from 2 to 1, and the
    /// second one unlocks the item and swaps the cell's holders. The other multi-ad item keeps its
    /// 2 because its count has a separate key.
    /// </summary>
    [Fact]
    public void AMultiAdItemCountsDownOnItsCellAndUnlocksOnTheLastAdAndCountsApartFromAnother()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var multi = f.Shop.GetItem("skins_multi");
        var other = f.Shop.GetItem("trails_multi");
        Assert.Equal("2", multi.shopItemUi.multiRewardedCountText.Content);
        Assert.True(multi.shopItemUi.MultiRewardedLockedUIHolder.ActiveSelf);

        multi.OnClick();
        Assert.Equal("shop_skins_multi", f.Ads.Shown.Last());
        f.Ads.Grant();
        Assert.Equal(1, DataCache.GetValue("TrevikShopItemRemainingRewarded-skins_multi").AsInt);
        Assert.Equal("1", multi.shopItemUi.multiRewardedCountText.Content);
        Assert.False(multi.IsUnlocked());

        multi.OnClick();
        f.Ads.Grant();
        Assert.True(multi.IsUnlocked());
        Assert.True(multi.shopItemUi.UnlockedUIHolder.ActiveSelf);
        Assert.False(multi.shopItemUi.MultiRewardedLockedUIHolder.ActiveSelf);
        Assert.Equal(2, other.GetRemainingRewardedToUnlock());
    }

    [Fact]
    public void ASocialItemOpensItsPageAndUnlocksHalfAGameSecondLaterWithTheBadge()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        // The stand-ins' first use puts the desktop opener in place: make that happen before ours goes in.
        Platform.PlatformServices.EnsureRegistered();
        Application.UrlOpener = opened.Add;
        var f = ShopFixture.Start();
        var social = f.Shop.GetItem("tags_social");
        Assert.True(social.shopItemUi.InstagramLockedUIHolder.ActiveSelf);
        social.OnClick();
        Assert.Equal("http://" + ShopItem.SocialPages[(int)ShopItemSocialNetwork.Instagram], Assert.Single(opened));
        // Ten frames of 0.04 s come to 0.4 s, just short of the half second, so the item is still
        // locked; twenty more reach 1.2 s.
        host.Step(10, 0.04f);
        Assert.False(social.IsUnlocked());
        host.Step(20, 0.04f);
        Assert.True(social.IsUnlocked());
        Assert.True(ShopFixture.StoredFlag(Badge + "tags_social"));
    }

    /// <summary>
    /// ToType builds a SubShopItem and copies the fields over. Another target type throws
    /// InvalidCastException with both type names in the message, and the primitive conversions are
    /// not implemented.
    /// </summary>
    [Fact]
    public void ConvertingCopiesPublicFieldsAndOtherConversionsFail()
    {
        using var host = new HeadlessHost();
        var item = ShopContent.TagItem("t", "Tee", ShopContent.TagPattern("t", Color.White, Color.Black, 2));
        var copy = Assert.IsType<SubShopItem>(((IConvertible)item).ToType(typeof(SubShopItem), null));
        Assert.Equal(("t", "Tee", "Tags"), (copy.id, copy.itemName, copy.categoryName));
        var error = Assert.Throws<InvalidCastException>(() => ((IConvertible)item).ToType(typeof(string), null));
        Assert.Equal("Converting type \"ShopItem\" to type \"String\" is not supported.", error.Message);
        Assert.Throws<NotImplementedException>(() => ((IConvertible)item).ToInt32(null));
    }

    [Fact]
    public void ConsoleCommandsUnlockLockAndSetItems()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        new ShopUnlockAllItemsConsoleCommand { markItemsAsNew = true }.Execute();
        Assert.All(f.Shop.items, i => Assert.True(i.IsUnlocked()));
        Assert.True(ShopFixture.StoredFlag(Badge + "tags_ad2"));

        // Locking all leaves the first item of the list owned and takes the flag from the rest,
        // the defaults of the other categories included.
        new ShopLockAllItemsConsoleCommand().Execute();
        Assert.True(f.Shop.items[0].IsUnlocked());
        Assert.All(f.Shop.items.Skip(1), i => Assert.False(i.IsUnlocked()));

        // An unknown id must pass without an exception. The next command names an item that was
        // locked just above, and it still ends up as the selection.
        new ShopSetItemConsoleCommand { itemId = "nope", status = ShopItemStatus.Selected }.Execute();
        new ShopSetItemConsoleCommand { itemId = "trails_coin3", status = ShopItemStatus.Selected }.Execute();
        Assert.Equal("trails_coin3", f.Shop.GetSelectedItem("Trails").id);
        // Selecting takes the badge off again.
        Assert.True(ShopFixture.HasKey(Badge + "trails_coin3"));
        Assert.False(ShopFixture.StoredFlag(Badge + "trails_coin3"));
        Assert.Equal(f.Shop.items.Select(i => i.id), new ShopSetItemConsoleCommand().GetSkinsIds());
    }
}
