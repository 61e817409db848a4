/*
 * Exercises the shop's two random-unlock buttons and the 3D renderers that draw items into
 * textures for the interface. The tests that need frames create a HeadlessHost first and move time
 * only through its Step, so waits can be counted in frames. Lottery tests go through ShopFixture,
 * reach the button with the Button helper and set the balance with Coins; renderer tests mostly
 * build a Renderer3DController directly and compare textures, ids and RenderCount before and after
 * a step. The coin balance and the count of free temporary textures are static state, read as
 * differences or set to a known value.
 */
using Engine;
using Engine.UI;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Metagame.Shop;

/// <summary>The random-unlock lottery on a manual clock, and the renderers that draw items into the interface.</summary>
public class ShopLotteryAndRenderTests
{
    /// <summary>
    /// Adds only the difference to what is already held, so earlier coins don't add to the amount:
    /// with 200 held, Coins(1000) adds 800. A controller is created when there is no instance yet.
    /// </summary>
    private static void Coins(int amount)
    {
        var coins = CoinsController.Instance ?? new GameObject("Coins").AddComponent<CoinsController>();
        coins.AddCoins(amount - coins.GetCurrentCoins());
    }

    /// <summary>
    /// Opens the shop if it is closed, then looks only inside the active category, so callers end
    /// up with an open shop and the button of that category, here Skins. Passing true finds the
    /// button even while it is inactive.
    /// </summary>
    private static T Button<T>(ShopFixture f) where T : Behaviour
    {
        if (!f.Shop.IsShopViewOpen) f.Shop.OpenShop();
        return f.Shop.GetActiveCategory().instance.GameObject.GetComponentInChildren<T>(true);
    }

    [Fact]
    public void TheCoinLotteryBlocksInputJumpsBetweenCandidatesAndUnlocksTheWinnerAfterTheTimedWaits()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        Coins(1000);
        var button = Button<SubUnlockRandomCoinsItemButton>(f);
        // A fixed seed makes the draw repeat from run to run. The checks below look the winner up
        // instead of naming it, so they hold whichever cell wins.
        button.RandomSource = () => new Random(7);
        var cells = new[] { "skins_coin1", "skins_coin2", "skins_coin3" }.Select(id => f.Shop.GetItem(id).shopItemUi).ToList();
        var highlights = new List<string>();
        var events = EngineObject.FindObjectOfType<EventSystem>();
        host.Step(2);
        Assert.Equal("300", button.priceText.Content);

        button.Onclick();
        Assert.Equal(700, CoinsController.Instance.GetCurrentCoins());
        Assert.False(events.Enabled);
        // Expected waits: 0.4 s, then 0.37 … 0.01 s after highlights 1–13, one frame after 14–17.
        double total = 0.4;
        // Thirteen terms from 0.37 down to 0.01 add 2.47 s. A fourteenth would be 0.4 - 0.42,
        // below zero, and from there on a highlight lasts one frame.
        for (int k = 1; k <= 13; k++) total += 0.4 - 0.03 * k;
        const float frame = 0.01f;
        int frames = 0;
        string last = null;
        // The cap is 10 s of game time, so a lottery that doesn't finish fails at Single below
        // instead of hanging the run.
        while (cells.All(c => !c.item.IsUnlocked()) && frames < 1000)
        {
            host.Step(1, frame);
            frames++;
            // SingleOrDefault throws if two cells are lit in the same frame, so this also checks
            // that the highlight sits on one cell at a time.
            var lit = cells.SingleOrDefault(c => c.randomUnlockAnimationIndicator.ActiveSelf)?.item.id;
            if (lit != null && lit != last) highlights.Add(last = lit);
        }
        // Single also fails if more than one item was unlocked. With the margins below, the win
        // has to fall between frame 291 (2.91 s) and frame 305 (3.05 s).
        var winner = cells.Single(c => c.item.IsUnlocked()).item;
        // 2.87 s and the four one-frame waits; a timed wait ends on the first frame past its time, so each
        // of the 14 timed waits may take up to one frame more.
        Assert.InRange(frames * frame, total + 4 * frame - 1e-4, total + (4 + 14) * frame + 1e-4);
        // The loop merges a highlight that lands again on the same cell, so reaching 13 + 4 = 17
        // shows that each jump changed cell.
        Assert.Equal(17, highlights.Count);
        Assert.All(highlights.Zip(highlights.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.NotEqual(highlights[^1], winner.id);
        Assert.Equal(winner.id, f.Shop.GetSelectedItem("Skins").id);
        Assert.True(events.Enabled);
        Assert.Equal("600", button.priceText.Content);
    }

    /// <summary>
    /// Owning two coin items puts the index at 2, past the end of a two-entry table, and the price
    /// stays at its last entry, 250. A balance of 200 is short of that, so the click may neither
    /// charge nor unlock.
    /// </summary>
    [Fact]
    public void PastTheEndOfThePriceTableTheLastPriceHoldsAndAShortBalanceSpendsNothing()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var button = Button<SubUnlockRandomCoinsItemButton>(f);
        button.Costs = new[] { 100, 250 };
        f.Shop.GetItem("skins_coin1").Unlock(false);
        f.Shop.GetItem("skins_coin2").Unlock(false);
        button.UpdateButtonState();
        Assert.Equal(2, button._currentIndex);
        Assert.Equal("250", button.priceText.Content);
        Coins(200);
        button.Onclick();
        // These 6 s are longer than a whole draw takes, so a lottery that had started would have
        // finished and shown in the checks below.
        host.Step(300, 0.02f);
        Assert.Equal(200, CoinsController.Instance.GetCurrentCoins());
        Assert.False(f.Shop.GetItem("skins_coin3").IsUnlocked());
    }

    // Fault: the ad's draw used the current page only, so an ad watched on a page without rewarded items granted nothing.
    [Fact]
    public void ARewardedLotteryWatchedOnAPageWithoutRewardedItemsStillGrantsOne()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        // skins_ad is the rewarded item of page 0. Owning it leaves that page with nothing to
        // grant, so skins_ad2 has to come from another page.
        f.Shop.GetItem("skins_ad").Unlock(false);
        f.Shop.GetCurrentScrollView().SetPageWithoutNotify(0);
        var button = Button<SubUnlockRandomRewardedItemButton>(f);
        host.Step(2);
        Assert.True(button._button.Interactable);

        button.Onclick();
        Assert.Equal("shop random rewarded item", f.Ads.Shown.Last());
        // The reward comes through the ad's grant, so this must follow the click that shows the
        // ad. The 100 frames then leave 2 s for the draw.
        f.Ads.Grant();
        host.Step(100, 0.02f);
        Assert.True(f.Shop.GetItem("skins_ad2").IsUnlocked());
    }

    /// <summary>
    /// UpdateButtonState is called after each change of Ready so that the button takes up the new
    /// value. Onclick is also called directly while no ad is ready, which bypasses Interactable, so
    /// the handler has to refuse by itself.
    /// </summary>
    [Fact]
    public void TheRewardedButtonIsInteractableOnlyWhileAnAdIsReady()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var button = Button<SubUnlockRandomRewardedItemButton>(f);
        f.Ads.Ready = false;
        button.UpdateButtonState();
        Assert.False(button._button.Interactable);
        button.Onclick();
        Assert.Empty(f.Ads.Shown);
        f.Ads.Ready = true;
        button.UpdateButtonState();
        Assert.True(button._button.Interactable);
    }

    /// <summary>
    /// Only the larger side counts, rounded up to a power of two: 200 × 10 gives 256, and an exact
    /// power such as 64 stays as it is. A size of zero gives 1, so a texture has at least one pixel
    /// a side.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, 128)]
    [InlineData(64f, 64f, 64)]
    [InlineData(200f, 10f, 256)]
    [InlineData(1f, 0.5f, 1)]
    [InlineData(0f, 0f, 1)]
    public void TexturesAreThePowerOfTwoOfTheLargerSide(float w, float h, int side)
        => Assert.Equal(side, Renderer3DController.TextureSideFor(new Vector2(w, h)));

    /// <summary>
    /// A request for 100 × 60 makes a 128 texture. 64 fits in it and changes nothing, while 200
    /// needs 256, so the texture is replaced, the raw image is pointed at the new one and the old
    /// one goes back to the pool, which is the single free texture counted at the end.
    /// </summary>
    [Fact]
    public void TexturesOnlyGrowAndRepointTheRawImagesShowingThem()
    {
        using var host = new HeadlessHost();
        var controller = Renderer3DController.GetOrCreate3DRenderer("R", true, false, false);
        var template = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var raw = new GameObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();
        var r = controller.StartRendering("a", template, new Vector2(100, 60), raw, false, null);
        var first = r.renderTexture;
        Assert.Equal((128, 128, 24), (first.Width, first.Height, first.Depth));
        controller.GetOrCreateRendererFor("a", template, new Vector2(64, 64), false, null);
        Assert.Same(first, r.renderTexture);
        controller.GetOrCreateRendererFor("a", template, new Vector2(200, 200), false, null);
        Assert.Equal(256, r.renderTexture.Width);
        Assert.Same(r.renderTexture, raw.Texture);
        Assert.Equal(1, RenderTexture.FreeTemporaryCount);
    }

    /// <summary>
    /// Two raw images show the same renderer, which counts as in use until both have stopped. After
    /// the last stop it is still enabled in that frame; the following frames disable it, drop its
    /// texture and switch off its object and, with nothing left to render, the camera.
    /// </summary>
    [Fact]
    public void ARendererStaysWhileOneDisplayRemainsAndIsDisabledAFrameAfterTheLast()
    {
        using var host = new HeadlessHost();
        var controller = Renderer3DController.GetOrCreate3DRenderer("R", true, false, false);
        var template = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var a = new GameObject("A", typeof(RectTransform)).AddComponent<RawImage>();
        var b = new GameObject("B", typeof(RectTransform)).AddComponent<RawImage>();
        var r = controller.StartRendering("x", template, new Vector2(32, 32), a, false, null);
        controller.StartRendering("x", b);
        Assert.True(controller.renderCamera.GameObject.ActiveSelf);
        controller.StopRendering("x", a);
        host.Step(2);
        Assert.True(r.enabled);
        controller.StopRendering("x", b);
        Assert.True(r.enabled);
        host.Step(2);
        Assert.False(r.enabled);
        Assert.Null(r.renderTexture);
        Assert.False(r.object3D.ActiveSelf);
        Assert.False(controller.renderCamera.GameObject.ActiveSelf);
    }

    // Faults: a random id could collide with a live one; a forced creation on an id held already failed; ClearAll kept the textures.
    [Fact]
    public void RandomIdsAreDrawnAgainForcedCreationReplacesAndClearingReleasesTextures()
    {
        using var host = new HeadlessHost();
        var controller = Renderer3DController.GetOrCreate3DRenderer("R", true, false, false);
        var template = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // The first renderer takes 5; the second draws 5 twice, finds it held each time, and
        // settles on 9. The queue is then empty, so one draw too many would throw.
        var draws = new Queue<int>(new[] { 5, 5, 5, 9 });
        controller.RandomIdSource = () => draws.Dequeue();
        var first = controller.GetOrCreateRendererFor(template, new Vector2(16, 16), true, null);
        var second = controller.GetOrCreateRendererFor(template, new Vector2(16, 16), true, null);
        Assert.Equal(("5", "9"), (first.id, second.id));

        var old = controller.GetOrCreateRendererFor("same", template, new Vector2(16, 16), false, null);
        var fresh = controller.GetOrCreateRendererFor("same", template, new Vector2(16, 16), true, null);
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, controller.GetRenderer("same"));
        // The replaced renderer is cleaned up with the frame: until this step its object and
        // texture may still exist beside the new ones.
        host.Step(1);
        Assert.True(old.object3D.IsDestroyed);
        Assert.Null(old.renderTexture);
        Assert.NotNull(fresh.renderTexture);

        // Read after the replaced texture has gone back, so ClearAll accounts for exactly the
        // three live ones: "5", "9" and the new "same".
        int free = RenderTexture.FreeTemporaryCount;
        controller.ClearAll();
        Assert.Equal(0, controller.Count);
        Assert.Equal(free + 3, RenderTexture.FreeTemporaryCount);
    }

    /// <summary>
    /// Replacing "b" moves it behind "c", and removing "a" leaves the order c, b. The frame must
    /// render from this list and not from an earlier one, so the removed renderer's count stays put
    /// while the other two rise by one.
    /// </summary>
    [Fact]
    public void AFrameRendersTheRenderersHeldNowInTheirOrderAfterReplacementsAndRemovals()
    {
        using var host = new HeadlessHost();
        var controller = Renderer3DController.GetOrCreate3DRenderer("R", true, false, false);
        var shown = new Dictionary<string, RenderObjectData>();
        foreach (var id in new[] { "a", "b", "c" })
        {
            var raw = new GameObject("Raw " + id, typeof(RectTransform)).AddComponent<RawImage>();
            shown[id] = controller.StartRendering(id, GameObject.CreatePrimitive(PrimitiveType.Cube), new Vector2(8, 8), raw, false, null);
        }
        var replaced = shown["b"];
        var rawB = new GameObject("Raw b again", typeof(RectTransform)).AddComponent<RawImage>();
        var fresh = controller.StartRendering("b", GameObject.CreatePrimitive(PrimitiveType.Sphere), new Vector2(8, 8), rawB, true, null);
        controller.RemoveRenderer("a");
        Assert.Equal(new[] { "c", "b" }, controller.GetAllRenderers().Select(r => r.id));
        Assert.Same(fresh, controller.GetRendererFor(fresh.object3DTemplate, null));

        int a = shown["a"].renderTexture.RenderCount, c = shown["c"].renderTexture.RenderCount, b = fresh.renderTexture.RenderCount;
        host.Step(1);
        Assert.Equal((a, c + 1, b + 1), (shown["a"].renderTexture.RenderCount, shown["c"].renderTexture.RenderCount, fresh.renderTexture.RenderCount));
        Assert.Null(replaced.renderTexture);
    }

    /// <summary>
    /// With nbDispatch at 3, a frame renders the indices that share one remainder: 0, 3, 6, then 1,
    /// 4, then 2, 5. The remainder of the first measured frame is found from the counts, since
    /// earlier calls may have moved the cycle on; four frames show it wrapping round.
    /// </summary>
    [Fact]
    public void RenderingDispatchesOverFramesAndTargetsTheDefaultTextureAfter()
    {
        using var host = new HeadlessHost();
        var controller = Renderer3DController.GetOrCreate3DRenderer("R", true, false, false);
        controller.nbDispatch = 3;
        var raws = new List<RenderTexture>();
        var rs = new List<RenderObjectData>();
        for (int i = 0; i < 7; i++)
        {
            var raw = new GameObject("Raw" + i, typeof(RectTransform)).AddComponent<RawImage>();
            rs.Add(controller.StartRendering("o" + i, GameObject.CreatePrimitive(PrimitiveType.Sphere), new Vector2(8, 8), raw, false, null));
        }
        var counts = new List<int[]>();
        for (int frame = 0; frame < 4; frame++)
        {
            var before = rs.Select(r => r.renderTexture.RenderCount).ToArray();
            host.Step(1);
            counts.Add(rs.Select((r, i) => r.renderTexture.RenderCount - before[i]).ToArray());
        }
        int[] Rendered(int frame) => counts[frame].Select((c, i) => (c, i)).Where(p => p.c > 0).Select(p => p.i).ToArray();
        var start = Enumerable.Range(0, 3).First(k => Rendered(0).SequenceEqual(Enumerable.Range(0, 7).Where(i => i % 3 == k)));
        for (int frame = 0; frame < 4; frame++)
            Assert.Equal(Enumerable.Range(0, 7).Where(i => i % 3 == (start + frame) % 3), Rendered(frame));
        Assert.Equal(1, controller.renderCamera.TargetTexture.Width);
    }

    /// <summary>
    /// With rendererIndex 2 the first object goes to (250, 300, -210), and each one created moves
    /// the next 50 along X, to 300 here.
    /// </summary>
    [Fact]
    public void PlacementStartsAtTwoHundredFiftyInTheControllersRow()
    {
        using var host = new HeadlessHost();
        var controller = new GameObject("P").AddComponent<Renderer3DController>();
        controller.rendererIndex = 2;
        Assert.Equal(new Vector3(250, 300, -210), controller.GetPositionToCreateObject());
        controller.GetOrCreateRendererFor("a", GameObject.CreatePrimitive(PrimitiveType.Cube), new Vector2(4, 4), false, null);
        Assert.Equal(300f, controller.GetPositionToCreateObject().X);
    }

    // Fault: a status with only a container template got no renderer.
    [Fact]
    public void AContainerOnlyStatusStillGetsARendererHoldingTheContainer()
    {
        using var host = new HeadlessHost();
        RenderLayers.DefineRenderer3D();
        var shopRenderer = ShopRendererController.GetOrCreateRenderer("ShopRenderer", true, false, true);
        Assert.Same(shopRenderer, ShopRendererController.GetOrCreateRenderer("ShopRenderer", true, false, true));
        var containerGo = new GameObject("Box");
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(containerGo.Transform, false);
        var container = containerGo.AddComponent<Shop3DItemContainer>();
        container.holder = holder.Transform;
        containerGo.SetActive(false);

        // With no model the container alone makes the renderer, named after the id with "
        // Container" added.
        var onlyContainer = shopRenderer.GetOrCreateRendererFor("c_Locked", null, container, new Vector2(32, 32), false, null);
        Assert.NotNull(onlyContainer);
        Assert.Equal("c_Locked Container", onlyContainer.rootObject.Name);
        Assert.Equal(RenderLayers.Renderer3DLayer, onlyContainer.rootObject.Layer);

        var model = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var both = shopRenderer.GetOrCreateRendererFor("m_Locked", model, container, new Vector2(32, 32), false, null);
        Assert.Equal("m_Locked", both.object3D.Name);
        Assert.Equal("Holder", both.object3D.Transform.Parent.GameObject.Name);
        // An object stays inactive until something displays it. Adding a display activates it
        // along with its parents, although the container template was inactive.
        Assert.False(both.object3D.ActiveSelf);
        both.AddRenderDisplay(new GameObject("Raw", typeof(RectTransform)).AddComponent<RawImage>().RectTransform);
        Assert.True(both.object3D.ActiveInHierarchy);
    }

    /// <summary>
    /// Locked and Unlocked of this item use the same templates, so one object and one texture serve
    /// both, while each id still finds its own renderer.
    /// </summary>
    [Fact]
    public void StatusesWithTheSameTemplatesShareOneObjectAndTextureUnderTheirOwnIds()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        var item = f.Shop.GetItem("tags_coin1");
        var locked = item.GetRendererFor(ShopItemStatus.Locked, new Vector2(64, 64), false);
        var unlocked = item.GetRendererFor(ShopItemStatus.Unlocked, new Vector2(64, 64), false);
        Assert.Equal(("tags_coin1_Locked", "tags_coin1_Unlocked"), (locked.id, unlocked.id));
        Assert.Same(locked.object3D, unlocked.object3D);
        Assert.Same(locked.renderTexture, unlocked.renderTexture);
    }

    // Cells of hidden categories used to render every frame, and a texture shared by two statuses twice a frame.
    [Fact]
    public void AFrameRendersEachOnScreenCellOnceAndNoHiddenOrOffScreenCell()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var f = ShopFixture.Start();
        f.Shop.OpenShop();
        // A dispatch of 1 gives all renderers their turn in each frame, so a count that doesn't
        // rise means that the cell was left out, not that its turn was yet to come.
        f.Shop.renderer3D.nbDispatch = 1;
        host.Step(30);
        var cells = f.Shop.GetAllSubShopItem().Where(i => i.shopItemUi != null).ToList();
        var textures = cells.ToDictionary(i => i.id, i => Assert.IsType<RenderTexture>(i.shopItemUi.rawImageToDrawTexture.Texture));
        var before = textures.ToDictionary(p => p.Key, p => p.Value.RenderCount);
        host.Step(1);
        var rendered = textures.Where(p => p.Value.RenderCount > before[p.Key]).Select(p => p.Key).OrderBy(id => id);
        // These four are the first page of Skins, the category that opens first. The range check
        // after it covers the other cells too: none may render twice.
        Assert.Equal(new[] { "skins_ad", "skins_coin1", "skins_coin2", "skins_default" }, rendered);
        Assert.All(textures, p => Assert.InRange(p.Value.RenderCount - before[p.Key], 0, 1));
    }

    [Fact]
    public void CellsAreGreyWhenLockedAndWhiteWhenOwnedAndShowTheirLiveRender()
    {
        using var host = new HeadlessHost();
        var f = ShopFixture.Start();
        f.Shop.OpenShop();
        host.Step(5);
        var locked = f.Shop.GetItem("skins_coin1").shopItemUi;
        var selected = f.Shop.GetItem("skins_default").shopItemUi;
        Assert.Equal(new Color(0.33f, 0.33f, 0.33f, 1f), locked.rawImageToDrawTexture.Color);
        Assert.Equal(Color.White, selected.rawImageToDrawTexture.Color);
        var texture = Assert.IsType<RenderTexture>(selected.rawImageToDrawTexture.Texture);
        Assert.True(texture.RenderCount > 0);
        Assert.True(selected.SelectedUIHolder.ActiveSelf);
        Assert.True(locked.LockedUIHolder.ActiveSelf);
    }
}
