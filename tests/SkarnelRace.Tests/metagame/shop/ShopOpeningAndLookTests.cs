/*
 * Covers how the shop opens and looks: opening on a given item, scrolling a list to a cell,
 * sorting cells into a page's containers, fitting names in their cells, and the coin balance and
 * menu events that go with opening. Most tests start ShopFixture on a HeadlessHost and advance
 * frames or seconds, because page turns and scrolling happen over time after the call. The name
 * test builds the full race scene instead, since it needs the game's real items, and the scroll
 * tests use a list of their own from the List helper.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;
using SkarnelRace.Content.Race;
using Trevik.QOR.Shop;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>Opening the shop on one item, the page organiser, the cells' names and the header's coin balance.</summary>
public class ShopOpeningAndLookTests
{
    /// <summary>
    /// An item whose category doesn't exist opens the first category, Skins, but still turns to the
    /// item's own page. An item that the shop doesn't list opens nothing, so its page of -1 is not
    /// compared.
    /// </summary>
    public static TheoryData<string, string, int> Openings => new()
    {
        // item, category opened, page turned to
        { "trails_multi", "Trails", 1 },
        { "unknown category", "Skins", 1 },
        { "not listed", null, -1 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void OpeningOnAnItemShowsItsCategoryAndTurnsToItsPageHalfAGameSecondAfterTheCanvasShows(string which, string category, int page)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var f = ShopFixture.Start();
        host.Step(2);
        var item = which switch
        {
            "not listed" => ShopFixture.Item(new GameObject("T").Transform, "Tags", "stray", 1, ShopItemType.Normal, TownType.Default),
            "unknown category" => f.Shop.GetItem("tags_coin3"),
            _ => f.Shop.GetItem(which),
        };
        // Changed only after the shop has been built, so the item is still listed and its lookup
        // by category is what fails.
        if (which == "unknown category") item.categoryName = "Hats";

        f.Shop.OpenShopOnItem(item);
        if (category == null)
        {
            host.Step(60);
            Assert.False(f.Shop.IsShopViewOpen);
            return;
        }
        // One frame has to pass before the shop counts as open. The waits that follow add up to
        // 0.45 s and then 0.55 s, on either side of the half second after which the page turns.
        host.Step(1);
        Assert.True(f.Shop.IsShopViewOpen);
        Assert.Equal(category, f.Shop.GetActiveCategory().name);
        // The canvas showed on the first frame: its half second runs from there.
        host.StepSeconds(0.45);
        Assert.Equal(0, f.Shop.GetCurrentScrollView().CurrentPage);
        host.StepSeconds(0.1);
        Assert.Equal(page, f.Shop.GetCurrentScrollView().CurrentPage);
    }

    /// <summary>A full-screen vertical list 3000 units tall on a 1080 × 1920 canvas, with one cell in it.</summary>
    private static (ScrollRect list, RectTransform cell) List(Vector2 cellPosition)
    {
        var canvas = UiBuilder.Canvas(new GameObject("Canvas"), 0);
        var view = UiBuilder.Fill(canvas.Transform, "List");
        view.GameObject.AddComponent<RectMask2D>();
        // The rows are 3000 tall in a view of 1920, which leaves 1080 units to scroll, so a step
        // of 0.03 in normalized position moves the list by 32.4. Position 1 is the top.
        var content = UiBuilder.Rect(view, "Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 3000), new Vector2(0.5f, 1));
        var list = view.GameObject.AddComponent<ScrollRect>();
        list.Content = content;
        list.Horizontal = false;
        list.Movement = ScrollRect.MovementType.Clamped;
        list.Inertia = false;
        var cell = UiBuilder.At(content, "Cell", new Vector2(0.5f, 1f), cellPosition, new Vector2(200, 200));
        return (list, cell);
    }

    /// <summary>
    /// 0.94 is 1 minus two steps of 0.03, one made by the call itself and one by the first frame.
    /// The cell placed at x 5000 lies outside the 1080-wide view at any scroll height, so only the
    /// time limit ends that scroll, and the list is back at the top by the fourth second.
    /// </summary>
    public static TheoryData<string, float, float> Scrolls => new()
    {
        // cell, list position after the call and its first frame (0.03 a step), after four seconds (-1: where the cell shows)
        { "on screen", 1f, 1f },
        { "far down", 0.94f, -1f },
        { "never on screen", 0.94f, 1f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void TheAutoScrollStopsOnAVisibleCellElseMovesEachFrameAndGivesUpAfterThreeAndAHalfSeconds(string where, float afterFirstFrame, float afterFour)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var f = ShopFixture.Start();
        var (list, cell) = List(where switch
        {
            "on screen" => new Vector2(0, -300),
            "far down" => new Vector2(0, -2600),
            _ => new Vector2(5000, -2600),
        });
        host.Step(2);
        Assert.Equal(1f, list.NormalizedPosition.Y, 3);

        f.Shop.ScrollTo(list, cell);
        host.Step(1);
        Assert.Equal(afterFirstFrame, list.NormalizedPosition.Y, 3);
        host.StepSeconds(4);
        if (afterFour >= 0) Assert.Equal(afterFour, list.NormalizedPosition.Y, 3);
        else
        {
            // It stopped where the cell came whole into view.
            Assert.True(cell.IsFullyVisible());
            Assert.InRange(list.NormalizedPosition.Y, 0f, 0.9f);
            // Ten more frames must leave the position alone, which shows that the scrolling has
            // ended and not just passed the cell.
            var stopped = list.NormalizedPosition.Y;
            host.Step(10);
            Assert.Equal(stopped, list.NormalizedPosition.Y, 4);
        }
    }

    /// <summary>
    /// With two containers the rewarded cell goes to the first and the others to the second. With
    /// one, all four cells of the page share it, so none may be lost for want of a second
    /// container.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ThePageOrganiserPutsRewardedCellsInTheFirstContainerAndTheRestInTheSecond(int containers)
    {
        using var host = new HeadlessHost();
        // The shop is started inactive so that the organiser can be added to the page template
        // first; pages are made from the template on activation and would otherwise lack it.
        var f = ShopFixture.Start(activate: false);
        var template = f.Shop.categories[0].pages[0].pageTemplate;
        var organiser = template.AddComponent<ShopPageOrganizer>();
        var cells = template.GetComponent<ShopPageUIRefs>().cellsHolder;
        var others = new GameObject("Others", typeof(RectTransform));
        others.Transform.SetParent(template.Transform, false);
        organiser.contents = containers == 2 ? new[] { cells, others.Transform } : new[] { cells };

        f.Shop.GameObject.SetActive(true);
        var page = f.Shop.categories[0].pages[0].pageObject;
        // Reads the organiser of the created page, not the template's, since the cells are placed
        // in the page's own containers.
        var holders = page.GetComponent<ShopPageOrganizer>().contents;
        string[] In(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Name).OrderBy(n => n).ToArray();
        if (containers == 1)
            Assert.Equal(new[] { "skins_ad", "skins_coin1", "skins_coin2", "skins_default" }, In(holders[0]));
        else
        {
            Assert.Equal(new[] { "skins_ad" }, In(holders[0]));
            Assert.Equal(new[] { "skins_coin1", "skins_coin2", "skins_default" }, In(holders[1]));
        }
    }

    // Fault: the daily race's reward names ("Shanghai Runner") ran under the cell's badge and past its edge.
    [Fact]
    public void EveryCellShowsItsWholeNameInsideItsBoxAndClearOfItsBadge()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var shop = parts.Shop;
        shop.OpenShop();
        var corners = new Vector3[4];
        // Corner 0 is the bottom left and corner 2 the top right, which is enough for an unrotated
        // rectangle. The corners array is reused by each call, so the values are copied into the
        // Rect before returning.
        Rect WorldRect(RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        static bool Inside(Rect a, Rect b) => a.XMin >= b.XMin - 0.01f && a.XMax <= b.XMax + 0.01f && a.YMin >= b.YMin - 0.01f && a.YMax <= b.YMax + 0.01f;
        int checkedCells = 0;
        for (int c = 0; c < shop.categories.Count; c++)
        {
            // The category is shown and given three frames before measuring, so that its cells
            // have their final layout and font size.
            shop.ShowCategory(c);
            host.Step(3);
            foreach (var item in shop.items.Where(i => i.categoryName == shop.categories[c].name))
            {
                var cell = item.shopItemUi;
                var name = cell.nameText;
                var lines = name.GetLines();
                int size = name.EffectiveFontSize;
                var box = name.RectTransform.Rect;
                // Joining the lines with spaces must give back the full name, so a name that was
                // cut short or broken inside a word fails here.
                Assert.Equal(item.itemName, string.Join(" ", lines));
                Assert.All(lines, l => Assert.True(Engine.UI.TextMetrics.Measurer.MeasureWidth(l, name.Font, size) <= box.Width + 0.01f, $"'{l}' of {item.id} is wider than its box"));
                Assert.True(lines.Count * Engine.UI.TextMetrics.Measurer.LineHeight(name.Font, size) <= box.Height + 0.01f, $"{item.id}'s name is taller than its box");
                var nameRect = WorldRect(name.RectTransform);
                Assert.True(Inside(nameRect, WorldRect(cell.rectTransform)), $"{item.id}'s name leaves its cell");
                // Only the badge holders that are active count: the inactive ones lie in the same
                // cell but aren't drawn.
                foreach (var badge in new[] { cell.LockedUIHolder, cell.RewardedLockedUIHolder, cell.MultiRewardedLockedUIHolder, cell.InstagramLockedUIHolder,
                             cell.FacebookLockedUIHolder, cell.TwitterLockedUIHolder, cell.TrevikLockedUIHolder, cell.YoutubeLockedUIHolder }.Where(b => b.ActiveSelf))
                    Assert.False(nameRect.Overlaps(WorldRect((RectTransform)badge.Transform)), $"{item.id}'s name runs under its badge");
                checkedCells++;
            }
        }
        // Guards the loop: an item whose category is not in the list would otherwise go unchecked
        // without notice.
        Assert.Equal(shop.items.Count, checkedCells);
        // Makes sure that the content still holds a locked item with a name of at least 15
        // characters, without which the badge check would prove little.
        Assert.Contains(shop.items, i => i.itemName.Length >= "Shanghai Runner".Length && i.status == ShopItemStatus.Locked);
    }

    /// <summary>
    /// The counter has to follow the balance while the shop is open: the click takes the first
    /// price, 300, and one frame later the header shows 1000 - 300 = 700.
    /// </summary>
    [Fact]
    public void TheHeaderShowsTheCoinBalanceAndFollowsWhatTheLotterySpends()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var coins = new GameObject("Coins").AddComponent<CoinsController>();
        coins.AddCoins(1000);
        f.Shop.OpenShop();
        host.Step(3);
        Assert.Equal("1000", f.Built.CoinCounter.Content);
        Assert.True(f.Built.CoinCounter.GameObject.ActiveInHierarchy);

        f.Shop.GetActiveCategory().instance.GameObject.GetComponentInChildren<SubUnlockRandomCoinsItemButton>(true).Onclick();
        host.Step(1);
        Assert.Equal("700", f.Built.CoinCounter.Content);
    }

    [Fact]
    public void OpeningTheShopReportsItsMenuAfterClosingTheMenuOpenBefore()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        host.Step(2);
        Trevik.Services.ExternalServices.Analytics.CommonEvents.OpenMenu("ChestRoom");
        host.StepSeconds(2);
        // Drops the event of opening ChestRoom, so what remains comes from OpenShop: first the
        // close of ChestRoom with the roughly two seconds it was open, then the opening of Shop.
        f.Events.Clear();

        f.Shop.OpenShop();

        var menus = f.Events.Where(e => e.name.EndsWith(" menu", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { ("close menu", "ChestRoom"), ("open menu", "Shop") }, menus.Select(e => (e.name, (string)e.p["menu"])));
        Assert.InRange((float)menus[0].p["time"], 1.9f, 2.1f);
    }
}
