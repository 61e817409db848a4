/*
 * Adapts the generic shop to this game: items gain a group and a trail, cells are tinted and
 * animated by status, and the controller can open the shop at a given item. Opening on an item
 * shows its category and page, waits for the interface to settle, then scrolls step by step until
 * the cell is visible. When cells are created, each page's organizer moves them into the container
 * whose index matches the item's group. Items and cells find each other through cached references
 * and the shop's lookup by id.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools;

/// <summary>The place an item belongs to, or the way it is obtained.</summary>
public enum TownType
{
    Rewarded = 0,
    Default = 1,
    NewYork = 2,
    Paris = 3,
    Tokyo = 4,
    Rio = 5,
    Shanghai = 6,
    Coins = 7,
}

/// <summary>An item of the game's shop: a skin, trail or tag, with its group and, for trails, the trail object.</summary>
public class SubShopItem : ShopItem
{
    public GameObject trail;
    public TownType TownType = TownType.Default;
    [NonSerialized] public SubShopItemUI _SubShopItemUI;

    public SubShopItemUI GetSubShopItemUI()
    {
        // The cast gives null when the item has no cell or a cell of another kind; the lookup is
        // then tried again at the next call.
        if (_SubShopItemUI == null) _SubShopItemUI = shopItemUi as SubShopItemUI;
        return _SubShopItemUI;
    }

    /// <summary>Unlocks without the new-item badge (rewards of the daily race, tools).</summary>
    public bool Unlock() => Unlock(false);

    /// <summary>The tag picture drawn on a runner's last material: the preview sprite's texture.</summary>
    public Texture2D TagTexture => previewImage?.Texture as Texture2D;

    public override void OnClick() => base.OnClick();
    public override bool Unlock(bool displayNotificationUI) => base.Unlock(displayNotificationUI);
    public override bool CanUnlock() => base.CanUnlock();
    public override bool IsUnlocked() => base.IsUnlocked();
    public override bool Select() => base.Select();
    public override void ClickedLocked() => base.ClickedLocked();
    public override void UpdateUI() => base.UpdateUI();
}

/// <summary>The game's cell: a grey tint for locked items and a "Selected" state for 3D cell objects.</summary>
public class SubShopItemUI : ShopItemUI
{
    public Color unlocked3DColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Multiplies the image down to a third of its brightness for locked items; selected items use
    /// the unlocked colour.
    /// </summary>
    public Color locked3DColor = new(0.33f, 0.33f, 0.33f, 1f);
    public int selected3DAnimatorTrigger;
    [NonSerialized] public SubShopItem _SubShopItem;

    /// <summary>
    /// The trigger's hash is computed once here, so the animation code below relies on Awake having
    /// run.
    /// </summary>
    protected override void Awake() => selected3DAnimatorTrigger = Animator.StringToHash("Selected");

    public SubShopItem GetSubShopItem()
    {
        if (_SubShopItem != null) return _SubShopItem;
        // A failing lookup counts as no match, so the cell falls back to casting its own item.
        try { _SubShopItem = SubShopController.Instance?.GetSubShopItem(item?.id); }
        catch (Exception) { _SubShopItem = null; }
        _SubShopItem ??= item as SubShopItem;
        return _SubShopItem;
    }

    protected override void OnEnable() => base.OnEnable();
    public override void SetItem(ShopItem newItem) => base.SetItem(newItem);
    public override void OnClick() => base.OnClick();
    public override void EnableNewItemNotificationUI(bool enable) => base.EnableNewItemNotificationUI(enable);

    public override void UpdateUI()
    {
        base.UpdateUI();
        var it = item;
        if (it == null) return;
        // A model takes precedence: the raw image showing the render is tinted, otherwise the
        // preview image. An item with neither is left untouched.
        Engine.UI.Graphic tinted = it.modelTemplate != null ? rawImageToDrawTexture : it.previewImage != null ? previewImage : null;
        if (tinted == null) return;
        var tint = it.status == ShopItemStatus.Locked ? locked3DColor : unlocked3DColor;
        // The raw image's alpha says whether there is a render; keep it.
        tinted.Color = new Color(tint.R, tint.G, tint.B, tinted == rawImageToDrawTexture ? tinted.Color.A : tint.A);
    }

    /// <summary>
    /// Acts one frame later and only in play mode. By then the animator may be gone, hence the
    /// second null check inside the action.
    /// </summary>
    public override void Animate3DObjectIfNeeded(ShopItemStatus itemStatus, Animator animator3D, bool newlyUnklocked)
    {
        var it = item;
        if (it == null || !it.animate3DObject || !Application.IsPlaying) return;
        Sequence.Create().AddFrameDelay(1).AddAction(() =>
        {
            if (animator3D == null) return;
            bool usable = Usable(animator3D);
            // Clears the other states' triggers first, so a request left over from an earlier
            // status cannot fire along with the new one.
            void Reset(params string[] names)
            {
                foreach (var n in names) animator3D.ResetTrigger(n);
                animator3D.ResetTrigger(selected3DAnimatorTrigger);
            }
            switch (itemStatus)
            {
                case ShopItemStatus.Selected when usable:
                    Reset(it.object3DUnlockingTrigger, it.object3DLockedTrigger, it.object3DUnlockedTrigger);
                    animator3D.SetTrigger(selected3DAnimatorTrigger);
                    break;
                case ShopItemStatus.Locked when usable:
                    Reset(it.object3DUnlockedTrigger, it.object3DUnlockingTrigger);
                    animator3D.SetTrigger(it.object3DLockedTrigger);
                    break;
                case ShopItemStatus.Unlocked when !newlyUnklocked:
                    if (!usable) break;
                    Reset(it.object3DLockedTrigger, it.object3DUnlockingTrigger);
                    animator3D.SetTrigger(it.object3DUnlockedTrigger);
                    break;
                // A newly unlocked item is put in its locked pose first, so that the unlocking
                // animation has something to start from, and AnimateWhenVisible takes over. That
                // call is made even if the animator is not usable yet.
                case ShopItemStatus.Unlocked:
                    if (usable)
                    {
                        Reset(it.object3DUnlockingTrigger, it.object3DUnlockedTrigger);
                        animator3D.SetTrigger(it.object3DLockedTrigger);
                    }
                    AnimateWhenVisible(animator3D);
                    break;
            }
        }).Run();
    }
}

/// <summary>
/// The game's shop singleton: queries by group and category, opening the shop on one item with a
/// scroll to its cell, the preview animation per category, and the page organisers.
/// </summary>
public class SubShopController : ShopController
{
    /// <summary>
    /// Fraction of the scroll range used per frame, multiplied by 1.5 in SubScrollTo: 0.02 gives
    /// steps of 0.03, about 34 frames from end to end.
    /// </summary>
    public float scrollSpeed = 0.02f;
    [NonSerialized] public ShopPreviewManager previewManager;

    /// <summary>The shop in the scene, or null (never creates one: a bare shop has nothing to sell).</summary>
    public new static SubShopController Instance => Existing as SubShopController;

    public SubShopItem GetSubShopItem(string id) => GetItem(id) as SubShopItem;

    /// <summary>
    /// The list has the length and order of items. Entries that are not SubShopItem come out as
    /// null, which is why the queries below test for it.
    /// </summary>
    public List<SubShopItem> GetAllSubShopItem()
    {
        var list = new List<SubShopItem>(items.Count);
        foreach (var i in items) list.Add(GetSubShopItem(i.id));
        return list;
    }

    /// <summary>
    /// The first match in the shop's item order wins; null means that nothing in this group and
    /// category is unlocked.
    /// </summary>
    public SubShopItem GetAvailableShopItemByTownAndCategory(TownType type, string category)
        => GetAllSubShopItem().FirstOrDefault(i => i != null && i.TownType == type && i.categoryName == category && i.IsUnlocked());

    public SubShopItem GetLockedShopItemByTownAndCategory(TownType type, string category)
        => GetAllSubShopItem().FirstOrDefault(i => i != null && i.TownType == type && i.categoryName == category && !i.IsUnlocked());

    public void OpenShopOnItem(string id) => OpenShopOnItem(GetItem(id));

    /// <summary>
    /// Does nothing for null or for an item outside the shop's list. An item whose category is
    /// unknown opens the first category instead.
    /// </summary>
    public void OpenShopOnItem(ShopItem item)
    {
        if (item == null || !items.Contains(item)) return;
        var category = GetCategory(item.categoryName) ?? (categories.Count > 0 ? categories[0] : null);
        if (category == null) return;
        OpenShopOnCategory(category, item.pageIndex);
        // The delay gives the page time to appear before the cell is measured. Everything is
        // looked up inside the action, because the active category and the cells may have changed
        // meanwhile.
        Sequence.Create().AddDelay(0.5f).AddAction(() =>
        {
            var snap = GetCurrentScrollView();
            var page = GetActiveCategory()?.pages.FirstOrDefault(p => p.index == item.pageIndex);
            var scroll = page?.pageObject != null ? page.pageObject.GetComponentInChildren<ScrollRect>(true) : null;
            var cell = item.shopItemUi != null ? item.shopItemUi.rectTransform : null;
            if (snap != null && scroll != null && cell != null) ScrollTo(scroll, cell);
        }).Run();
    }

    public void ScrollTo(ScrollRect scroll, RectTransform child) => StartRoutine(SubScrollTo(scroll, child));

    public IEnumerator SubScrollTo(ScrollRect scrollRect, RectTransform child)
    {
        if (scrollRect == null || child == null) yield break;
        var start = scrollRect.NormalizedPosition;
        float elapsed = 0f;
        // Picks one direction for the whole scroll from the cell's place on screen. With a height
        // of 1920 the middle is 960: a cell at 1000 gives 40, above -100, so the position moves
        // towards 1; a cell at 500 gives -460 and it moves towards 0.
        var direction = child.Position.Y - Screen.Height / 2f > -100f ? new Vector2(0f, 1f) : new Vector2(0f, -1f);
        bool first = true;
        while (true)
        {
            // The first pass skips the clock, so the frame before the scroll began is not counted.
            if (!first)
            {
                elapsed += Time.UnscaledDeltaTime;
                // Ends the loop if the cell never becomes fully visible, for instance when it is
                // larger than the view, and puts the page back where it was. Unscaled time keeps
                // this limit working while the game is paused.
                if (elapsed > 3.5f)
                {
                    scrollRect.NormalizedPosition = start;
                    yield break;
                }
            }
            first = false;
            // Tested before moving, so a cell that is already visible causes no scroll.
            if (child.IsFullyVisible()) yield break;
            var next = scrollRect.NormalizedPosition + direction * (scrollSpeed * 1.5f);
            scrollRect.NormalizedPosition = new Vector2(Math.Clamp(next.X, 0f, 1f), Math.Clamp(next.Y, 0f, 1f));
            yield return null;
        }
    }

    public override void OpenShopOnCategory(ShopCategory category, int page)
    {
        OpenShop();
        if (!useCategories) return;
        ShowCategory(category);
        // Read after ShowCategory so that it belongs to the category just shown. The jump to the
        // page waits until the canvas is active, plus half a second.
        var snap = GetCurrentScrollView();
        this.Wait(() => shopViewCanvas != null && shopViewCanvas.GameObject.ActiveInHierarchy,
            () => Sequence.Create().AddDelay(0.5f).AddAction(() => snap?.GoToScreen(page)).Run());
    }

    public override void ShowCategory(ShopCategory category)
    {
        base.ShowCategory(category);
        if (category == null) return;
        // Found on first use and kept; the search includes inactive children, so the preview may
        // still be hidden at that moment.
        if (previewManager == null && shopViewCanvas != null) previewManager = shopViewCanvas.GameObject.GetComponentInChildren<ShopPreviewManager>(true);
        previewManager?.SetAnimatorTriggerForCategory(category.name);
        foreach (var i in items)
            if (i.categoryName == category.name && i.shopItemUi != null) i.shopItemUi.UpdateUI();
    }

    public override void CreateItemsUI(bool force)
    {
        base.CreateItemsUI(force);
        // Must follow the base call, which creates the cells that the organizers sort.
        foreach (var category in categories)
            foreach (var page in category.pages)
                page.pageObject?.GetComponent<ShopPageOrganizer>()?.SetupUI();
    }

    public override void OpenShop() => base.OpenShop();
    public override void CloseShop() => base.CloseShop();
}

/// <summary>Sorts a page's cells into one container per item group.</summary>
public class ShopPageOrganizer : Behaviour
{
    public Transform[] contents = Array.Empty<Transform>();

    public void SetupUI()
    {
        if (contents == null || contents.Length == 0 || contents[0] == null) return;
        // The children are copied to a list first, because SetParent changes the child collection
        // and a direct loop would skip cells.
        var cells = new List<Transform>();
        for (int i = 0; i < contents[0].ChildCount; i++) cells.Add(contents[0].GetChild(i));
        foreach (var cell in cells)
        {
            var ui = cell.GameObject.GetComponent<SubShopItemUI>();
            var it = ui?.GetSubShopItem();
            if (it == null) continue;
            // Clamped to the containers that exist: with four containers, Coins = 7 goes to index
            // 3. Only children of the first container are examined, so cells moved earlier stay
            // put on a repeated call.
            int k = Math.Max(0, Math.Min(contents.Length - 1, (int)it.TownType));
            if (contents[k] != null && cell.Parent != contents[k]) cell.SetParent(contents[k], false);
        }
    }
}
