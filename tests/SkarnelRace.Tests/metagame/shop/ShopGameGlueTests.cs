/*
 * Builds the whole race scene on a headless host and follows one path through it: the menu's shop
 * button opens the shop, three items are unlocked and selected, and the field dresses the player
 * in them. Items must be unlocked before they are selected, and selected before EquipPlayer runs,
 * because the look is then read back from the player. Closing the shop ends the path, checked
 * through the sun's shadows.
 */
using Engine;
using Engine.UI;
using SkarnelRace.Content.Race;
using Trevik.QOR.Shop;

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>The game scene's shop: SHOP opens it, and the race dresses the runner with what is equipped.</summary>
public class ShopGameGlueTests
{
    [Fact]
    public void ShopOpensFromTheMenuAndTheRunnerWearsTheEquippedSkinTrailAndTag()
    {
        using var host = new HeadlessHost();
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        host.Step(3);
        var shop = parts.Shop;
        Assert.Equal(new[] { "Skins", "Trails", "Tags" }, shop.categories.Select(c => c.name));
        Assert.All(shop.categories, c => Assert.Equal(2, c.pages.Count));
        foreach (var category in shop.categories)
            for (int page = 0; page < 2; page++)
                Assert.Contains(shop.items, i => i.categoryName == category.name && i.pageIndex == page);
        // Each ShopItemType value must be carried by at least one item, so a new enum value fails
        // here until the content uses it.
        Assert.Equal(Enum.GetValues<ShopItemType>().Length, shop.items.Select(i => i.type).Distinct().Count());

        var sun = parts.Camera.DirectionalLight;
        // Sets a known mode before opening: the shop switches it to None, and the last check
        // expects this same Hard back.
        sun.Shadows = LightShadows.Hard;
        parts.Interface.Ui._shopButtonGo.GetComponent<Button>().OnClick.Invoke();
        host.Step(3);
        Assert.True(shop.IsShopViewOpen);
        // No shadows are drawn under the shop.
        Assert.Equal(LightShadows.None, sun.Shadows);

        foreach (var id in new[] { "skin_mint", "trail_fire", "tag_star" })
        {
            shop.UnlockItem(id, false);
            Assert.True(shop.SelectItem(id));
        }
        parts.Field.EquipPlayer();
        var player = parts.Player;
        Assert.StartsWith("Skin Mint", player._currentSkinGo.Name);
        var refs = player._skinRef;
        var trail = refs._leftHand.GetComponentInChildren<TrailRenderer>(true);
        Assert.Equal(shop.GetSubShopItem("trail_fire").trail.GetComponent<TrailRenderer>().StartColor, trail.StartColor);
        Assert.Same(shop.GetSubShopItem("tag_star").TagTexture, refs.Materials[^1].GetTexture("_MainTex"));

        // Half a second after the shop closes the sun casts its shadows again.
        shop.shopViewCanvas.CloseShop();
        host.StepSeconds(0.6);
        Assert.Equal(LightShadows.Hard, sun.Shadows);
    }
}
