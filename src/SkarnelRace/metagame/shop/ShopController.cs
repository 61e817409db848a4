/*
 * Runs the shop of a scene: it builds category views, pages and cells, tracks one selected item
 * per category and draws the previewed item. Awake finds the view references, builds the cells and
 * then restores the stored selections; that order matters, since building resets the item
 * statuses. Selecting an item updates memory, both affected cells, the stored id and the preview
 * before listeners are told. Selections are held in memory under the category's name but stored
 * under its saveKey. Changes reach other code as ShopServices notifications, serialized events and
 * plain Action lists.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.Services.DevTools;
using Trevik.Tools.Class;
using Trevik.Tools.UI;

namespace Trevik.QOR.Shop;

/// <summary>
/// The shop's scene component: the items, the categories and their pages, the selected item of each
/// category (kept by id in the data cache), the cells and the selected-item view.
/// </summary>
public class ShopController : SceneSingleton<ShopController>
{
    public const string SHOP_ITEM_SELECTED_NOTIFICATION = "QOR-ShopItemSelectedNotification";
    public const string SHOP_ITEM_UNLOCKED_NOTIFICATION = "QOR-ShopItemUnlockedNotification";
    public const string LOCKED_SHOP_ITEM_CLICKED_NOTIFICATION = "QOR-LockedShopItemClickedNotification";
    public const string SHOP_UI_UPDATED_NOTIFICATION = "QOR-ShopUIUpdatedNotification";
    public const string SHOP_CELLS_FILLED_NOTIFICATION = "QOR-ShopCellsFilledNotification";
    /// <summary>
    /// Completed with the category's saveKey, for example "TrevikShopSelectedItem-main" for the
    /// main category. Changing the prefix loses stored selections.
    /// </summary>
    public const string ItemSelectedKey = "TrevikShopSelectedItem-";

    public bool autoSaveInEditor = true;
    public ShopViewCanvasReferencer shopViewCanvas;
    public Text NbItemsUnlockedText;
    public Text SelectedItemNameText;
    public Text SelectedItemNameDescription;
    public Image SelectedItemPreviewImage;
    public Animator SelectedItemPreviewAnimator;
    public RawImage SelectedItemPreviewRenderTexture;
    public ShopItemUI shopItemUi;
    public EngineObject colorPalette;
    public List<ShopItem> items = new();
    public bool MultiPages;
    /// <summary>
    /// Keyed by category name, or by the item's categoryName when no such category exists. Filled
    /// by SelectItem only.
    /// </summary>
    [NonSerialized] public Dictionary<string, ShopItem> selectedItem = new();
    /// <summary>
    /// The item last drawn in the selected-item view. It differs from the selected item while a
    /// locked one is being previewed.
    /// </summary>
    [NonSerialized] public ShopItem previewingItem;
    public bool canPreviewLockedItems;
    public bool useDifferentViewForSelectedItem;
    public RenderTexture shopSelectedTexture;
    public CameraSettings globalCameraSettings = new();
    public StringEvent OnItemSelected = new();
    public StringEvent OnItemUnlocked = new();
    public StringEvent OnLockedItemClicked = new();
    public SerializableEvent<bool> OnOpenShopEvent = new();
    public readonly List<Action> OnOpenShop = new();
    public readonly List<Action> OnCloseShop = new();
    public readonly List<Action> OnShopUIUpdate = new();
    public readonly List<Action> OnShopCellsCreated = new();
    public readonly List<Action> OnShopInitialized = new();
    public IntEvent OnShopPageChange = new();
    [NonSerialized] private bool _isInitialized;
    /// <summary>
    /// Makes the first OnEnable skip the full refresh; later ones run it.
    /// </summary>
    public bool FirstEnable = true;
    [NonSerialized] protected ShopRendererController _renderer3D;

    /// <summary>The cells' renderer draws every n-th cell a frame, in turn (1: every cell every frame).</summary>
    public int cellRenderDispatch = 1;
    public bool useCategories;
    public bool categoriesOnDifferentScrollviews;
    public List<ShopCategory> categories = new() { new ShopCategory(ShopCategory.MAIN_CATEGORY_NAME, null) };
    public bool moveCategoryScrollViewDownIfCategoriesEnabled = true;
    public float categoryScrollviewOffset = 55f;
    public string activeCategory;

    private static ShopController _existing;

    /// <summary>
    /// A static field can outlive a run, so the reset hook drops the cached shop.
    /// </summary>
    static ShopController() => EngineRuntime.AddResetHook(() => _existing = null);

    /// <summary>The shop in the scene, or null; unlike <c>Instance</c> this never creates one.</summary>
    public static ShopController Existing
    {
        get
        {
            // A destroyed shop is not handed out: the scene is searched again and the result,
            // possibly null, replaces the cached one.
            if (_existing is not null && !_existing.IsDestroyed) return _existing;
            _existing = FindObjectOfType<ShopController>(true);
            return _existing;
        }
    }

    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// Iterates over a copy, so a listener may remove itself or add others while it runs; those
    /// added are first called on the next raise. An exception in one listener stops the ones after
    /// it.
    /// </summary>
    internal static void Raise(List<Action> listeners)
    {
        foreach (var l in listeners.ToArray()) l();
    }

    /// <summary>
    /// Made on first use. cellRenderDispatch is read only at that moment, with 0 or less treated as
    /// 1, so a later change to it has no effect on a renderer that already exists.
    /// </summary>
    public ShopRendererController renderer3D
    {
        get
        {
            if (_renderer3D == null)
            {
                _renderer3D = ShopRendererController.GetOrCreateRenderer("ShopRenderer", true, false, true);
                _renderer3D.nbDispatch = Math.Max(1, cellRenderDispatch);
            }
            return _renderer3D;
        }
    }

    // ---- creation and activation ----

    protected override void Awake()
    {
        _existing = this;
        // A renderer left over from an earlier scene is discarded; the next use makes a fresh one.
        var old = FindObjectsOfType<ShopRendererController>(true).FirstOrDefault(c => c.GameObject.Name == "ShopRenderer");
        if (old != null)
        {
            old.ClearAll();
            DestroyImmediate(old.GameObject);
        }
        _renderer3D = null;
        _isInitialized = false;
        // Items are found, stored and named by id, so entries without one are dropped before
        // anything is built from the list.
        items.RemoveAll(i => i == null || string.IsNullOrEmpty(i.id));
        // UpdateRefs must come first, because CreateItemsUI needs the canvas and the cell template
        // it finds. RestoreSelections must come last, because building the cells sets statuses to
        // Unlocked or Locked and only SelectItem sets Selected.
        UpdateRefs();
        CreateItemsUI(true);
        RestoreSelections();
        // ShopViewCanvasReferencer waits for this flag, so it is raised only once cells and
        // selections are in place.
        _isInitialized = true;
        Raise(OnShopInitialized);
    }

    /// <summary>
    /// Every category gets its stored selection back; a stored item that is no longer unlocked (locked
    /// by a tool, flag removed) gives way to the default item, so the race always has one to wear.
    /// </summary>
    protected void RestoreSelections()
    {
        foreach (var category in categories)
        {
            // A category that already holds an item with an id keeps it and the store is not
            // consulted.
            if (selectedItem.TryGetValue(category.name, out var held) && held != null && !string.IsNullOrEmpty(held.id)) continue;
            string id = ShopStore.GetString(ItemSelectedKey + category.saveKey, "");
            // An id that is no longer in the item list gives null here and ends in the default
            // item, just like a locked one.
            var item = string.IsNullOrEmpty(id) ? null : GetItem(id);
            if (item != null && item.IsUnlocked()) SelectItem(item);
            else SelectDefaultItem(category);
        }
    }

    protected override void OnEnable()
    {
        var view = GetActiveCategory()?.instance;
        if (view != null && view.pageTitleText != null) view.pageTitleText.Content = GetCurrentPageName();
        if (FirstEnable)
        {
            FirstEnable = false;
            return;
        }
        UpdateShopUI(true);
    }

    protected override void OnDestroy()
    {
        // Another shop may have taken over the cache by now, so it is cleared only when it still
        // points to this instance.
        if (ReferenceEquals(_existing, this)) _existing = null;
        base.OnDestroy();
    }

    // ---- lookup ----

    public ShopItem GetItem(string id)
    {
        if (id == null) return null;
        foreach (var i in items) if (i != null && string.Equals(i.id, id, StringComparison.Ordinal)) return i;
        return null;
    }

    /// <summary>
    /// Returns the shop's own list, not a copy: whoever changes it changes the shop.
    /// </summary>
    public List<ShopItem> GetAllItems() => items;

    public ShopCategory GetCategory(string name)
    {
        foreach (var c in categories)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>
    /// Falls back to the first category when none is active and remembers that choice; returns null
    /// when there are no categories or the active name is unknown.
    /// </summary>
    public ShopCategory GetActiveCategory()
    {
        if (string.IsNullOrEmpty(activeCategory)) activeCategory = categories.Count > 0 ? categories[0].name : null;
        return activeCategory == null ? null : GetCategory(activeCategory);
    }

    /// <summary>
    /// A null category means the first one, so the string overload also answers with the first
    /// category's item when the name is unknown.
    /// </summary>
    public ShopItem GetSelectedItem(ShopCategory category)
    {
        category ??= categories.Count > 0 ? categories[0] : null;
        return category != null && selectedItem.TryGetValue(category.name, out var item) ? item : null;
    }

    public ShopItem GetSelectedItem(string categoryName) => GetSelectedItem(GetCategory(categoryName));

    public HorizontalScrollSnap GetCurrentScrollView() => GetActiveCategory()?.instance?.horizontalScrollSnap;

    public ShopPage GetCurrentPage()
    {
        var category = GetActiveCategory();
        if (category == null || category.pages.Count == 0) return null;
        var snap = GetCurrentScrollView();
        int page = snap != null ? snap.CurrentPage : 0;
        // The scroll view's page number can lie outside the list: with three pages, a reported 5
        // gives index 2 and -1 gives index 0.
        return category.pages[Math.Clamp(page, 0, category.pages.Count - 1)];
    }

    /// <summary>
    /// Returns the scroll view's number as it is, without the clamping done in GetCurrentPage.
    /// </summary>
    public int GetCurrentPageIndex()
    {
        var snap = GetCurrentScrollView();
        return snap != null ? snap.CurrentPage : 0;
    }

    public string GetCurrentPageName()
    {
        var page = GetCurrentPage();
        return page == null || string.IsNullOrEmpty(page.name) ? "Items" : page.name;
    }

    // ---- state of items ----

    public bool UnlockItem(string itemId, bool displayNotificationUI) => UnlockItem(GetItem(itemId), displayNotificationUI);

    /// <summary>
    /// The item decides whether it can be unlocked. When its Unlock returns false, no notification
    /// is sent and nothing is saved.
    /// </summary>
    public virtual bool UnlockItem(ShopItem item, bool displayNotificationUI)
    {
        if (item == null) return false;
        if (!item.Unlock(displayNotificationUI)) return false;
        ShopServices.Trigger(SHOP_ITEM_UNLOCKED_NOTIFICATION, item.id);
        SaveItem(item);
        return true;
    }

    public bool IsItemUnlocked(string itemId) => IsItemUnlocked(GetItem(itemId));

    public virtual bool IsItemUnlocked(ShopItem item) => item != null && item.status == ShopItemStatus.Unlocked;

    public bool CanUnlockItem(string itemId) => CanUnlockItem(GetItem(itemId));

    public virtual bool CanUnlockItem(ShopItem item) => item != null && item.CanUnlock();

    public bool SelectItem(string itemId)
    {
        var item = GetItem(itemId);
        // Already selected: returns before the other overload can move the preview back to this
        // item.
        if (item != null && GetSelectedItem(GetCategory(item.categoryName))?.id == itemId) return true;
        return SelectItem(item);
    }

    /// <summary>
    /// Returns true when the item ends up selected, including when it already was, and false for a
    /// null or locked item. Listeners are told only about a real change.
    /// </summary>
    public virtual bool SelectItem(ShopItem item)
    {
        if (item == null)
        {
            ShopServices.Log("Item not found: Can not select");
            return false;
        }
        var category = GetCategory(item.categoryName);
        var previous = GetSelectedItem(category);
        if (previous != null && previous.id == item.id)
        {
            // Brings the view back to the selected item after a locked one was previewed.
            if (canPreviewLockedItems && previewingItem != previous) SetSelectedPreviewItem(previous, false);
            return true;
        }
        if (!item.IsUnlocked())
        {
            ShopServices.Log("Item `" + item.id + "' is not unlocked: Can not select");
            return false;
        }
        string key = category?.name ?? item.categoryName;
        selectedItem[key] = item;
        // Has to run before the status changes: the cell is still showing the Unlocked look, and
        // it is that look's renderer that must stop drawing into it.
        StopCell(item, ShopItemStatus.Unlocked);
        item.status = ShopItemStatus.Selected;
        if (item.shopItemUi != null) item.shopItemUi.EnableNewItemNotificationUI(false);
        item.UpdateUI();
        SaveItem(item);
        // The old item steps down only after the new one has been entered, so the category is
        // never without a selection in between. Its cell was showing the Selected look, hence that
        // status in StopCell.
        if (previous != null)
        {
            StopCell(previous, ShopItemStatus.Selected);
            previous.status = ShopItemStatus.Unlocked;
            previous.UpdateUI();
            SaveItem(previous);
        }
        // Without a matching category there is no saveKey, so the selection lives in memory only.
        if (category != null) ShopStore.Set(ItemSelectedKey + category.saveKey, item.id);
        // A selection made in a category that is not showing leaves the preview alone; this
        // happens when RestoreSelections goes through the other categories.
        if (category != null && category.name == GetActiveCategory()?.name) SetSelectedPreviewItem(item, false);
        ShopServices.Log("Selected item: " + item.id);
        ShopServices.SetUserProperty("shop item", item.id);
        // Sent last, so a listener that asks for the selected item gets the new one.
        ShopServices.Trigger(SHOP_ITEM_SELECTED_NOTIFICATION, item.id);
        OnItemSelected.Invoke(item.id);
        return true;
    }

    /// <summary>
    /// Detaches the item's renderer for one status from its cell image. An item without a cell,
    /// image or renderer is simply passed over.
    /// </summary>
    private static void StopCell(ShopItem item, ShopItemStatus status)
    {
        var raw = item.shopItemUi != null ? item.shopItemUi.rawImageToDrawTexture : null;
        if (raw == null) return;
        var r = item.GetRendererFor(status, Vector2.Zero, false);
        r?.rendererController?.StopRendering(r, raw);
    }

    /// <summary>
    /// The default is the first item in list order that names this category. If it is locked it
    /// gets unlocked without the new-item badge, because SelectItem would otherwise refuse it.
    /// </summary>
    public virtual void SelectDefaultItem(ShopCategory category)
    {
        if (items.Count == 0 || category == null) return;
        var item = items.FirstOrDefault(i => i.categoryName == category.name);
        if (item == null) return;
        if (!item.IsUnlocked()) item.Unlock(false);
        item.Select();
        SaveItem(item);
    }

    /// <summary>
    /// Called after an item is unlocked, selected, deselected or given a cell. It does nothing
    /// here; a subclass can override it to keep more than the selected id.
    /// </summary>
    public virtual void SaveItem(ShopItem item) { }

    public virtual void On3DItemCreated(GameObject object3D, ShopItem item) { }

    /// <summary>
    /// A locked item can be shown in the preview when canPreviewLockedItems is set, but its status
    /// and the selection stay as they are.
    /// </summary>
    public virtual void ClickedLocked(ShopItem item)
    {
        if (item == null) return;
        if (canPreviewLockedItems) SetSelectedPreviewItem(item, false);
        ShopServices.Trigger(LOCKED_SHOP_ITEM_CLICKED_NOTIFICATION, item.id);
        OnLockedItemClicked.Invoke(item.id);
    }

    /// <summary>
    /// Counts the badge flags kept in the store, so it also works for items that have no cell.
    /// </summary>
    public int GetNbNewItems() => items.Count(i => ShopStore.GetBool(GenericShopItem.ShowUnlockNotificationUIKey + i.id, false));

    public void ResetNewItems()
    {
        foreach (var i in items)
        {
            // The stored flag has to go as well as the image, otherwise GetNbNewItems would go on
            // counting the item.
            ShopStore.Remove(GenericShopItem.ShowUnlockNotificationUIKey + i.id);
            if (i.shopItemUi != null && i.shopItemUi.notificationUIImage != null) i.shopItemUi.notificationUIImage.SetActive(false);
        }
    }

    public void UnlockAllItems()
    {
        // Works on a copy of the list, then rebuilds all cells and refreshes them, which makes
        // this a costly call.
        foreach (var i in items.ToList()) i.Unlock(false);
        UpdateRefs();
        CreateItemsUI(true);
        UpdateShopUI(true);
    }

    public void LockAllItems()
    {
        foreach (var i in items.ToList()) i.Lock();
        UpdateRefs();
        CreateItemsUI(true);
        UpdateShopUI(true);
    }

    // ---- showing ----

    public virtual void OpenShop()
    {
        if (shopViewCanvas != null) shopViewCanvas.OpenShopAnimated();
    }

    public virtual void CloseShop()
    {
        if (shopViewCanvas != null) shopViewCanvas.CloseShopAnimated();
    }

    public bool IsShopViewOpen => shopViewCanvas != null && shopViewCanvas.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The page is ignored unless MultiPages is set. Scrolling starts one second after the canvas
    /// has become active, and the scroll view is looked up only then, so the move applies to
    /// whichever category is active at that time.
    /// </summary>
    public void OpenShopOnPage(int page)
    {
        OpenShop();
        if (!MultiPages) return;
        this.Wait(() => shopViewCanvas != null && shopViewCanvas.GameObject.ActiveInHierarchy,
            () => Sequence.Create().AddDelay(1f).AddAction(() => GetCurrentScrollView()?.GoToScreen(page)).Run());
    }

    /// <summary>
    /// The index must lie between 0 and categories.Count - 1; the list throws otherwise, whereas
    /// ShowCategory(int) ignores such a value.
    /// </summary>
    public void OpenShopOnCategory(int category, int page) => OpenShopOnCategory(categories[category], page);

    public void OpenShopOnCategory(string category, int page) => OpenShopOnCategory(GetCategory(category), page);

    /// <summary>
    /// With useCategories off the shop just opens and both arguments are ignored. A null category
    /// leaves the active one in place, and the page then applies to that.
    /// </summary>
    public virtual void OpenShopOnCategory(ShopCategory category, int page)
    {
        OpenShop();
        if (!useCategories) return;
        ShowCategory(category);
        this.Wait(() => shopViewCanvas != null && shopViewCanvas.GameObject.ActiveInHierarchy,
            () => Sequence.Create().AddDelay(1f).AddAction(() => GetCurrentScrollView()?.GoToScreen(page)).Run());
    }

    public void ShowCategory(int id)
    {
        if (id >= 0 && id < categories.Count) ShowCategory(categories[id]);
    }

    public void ShowCategory(string name) => ShowCategory(GetCategory(name));

    public virtual void ShowCategory(ShopCategory cat)
    {
        if (cat == null) return;
        // Set before the page event below, because GetCurrentScrollView finds its view through the
        // active category.
        activeCategory = cat.name;
        foreach (var c in categories)
            if (c.instance != null) c.instance.GameObject.SetActive(c.name == cat.name);
        SetSelectedPreviewItem(GetSelectedItem(cat), false);
        OnShopPageChangeEvent(GetCurrentScrollView()?.CurrentPage ?? 0);
    }

    public virtual void OnShopPageChangeEvent(int i) => OnShopPageChange.Invoke(i);

    public void UpdateShopUI() => UpdateShopUI(true);

    /// <summary>
    /// The unlocked count is taken on each call; only the redraw of the cells depends on the flag.
    /// With 3 of 12 items unlocked the text reads "3/12".
    /// </summary>
    public virtual void UpdateShopUI(bool updateAllItems)
    {
        ShopServices.Log("Updating global UI (updateAllItems = " + (updateAllItems ? "True" : "False") + ")");
        int unlocked = 0;
        foreach (var i in items)
        {
            if (i.IsUnlocked()) unlocked++;
            if (updateAllItems) i.UpdateUI();
        }
        if (NbItemsUnlockedText != null) NbItemsUnlockedText.Content = unlocked + "/" + items.Count;
        ShopServices.Trigger(SHOP_UI_UPDATED_NOTIFICATION);
        Raise(OnShopUIUpdate);
    }

    /// <summary>
    /// Moves the selected-item view from the previous item to this one. A null item leaves the view
    /// as it is, and the same item is redrawn only when forced or outside play mode.
    /// </summary>
    public virtual void SetSelectedPreviewItem(ShopItem item, bool force)
    {
        if (item == null) return;
        if (item == previewingItem && !force && Application.IsPlaying) return;
        if (previewingItem != null && previewingItem != item)
        {
            // Must mirror how the item was drawn: a locked item is previewed in its Unlocked look,
            // so that is the renderer to stop. Asking by its real status, Locked, would look up a
            // different one.
            bool locked = previewingItem.status == ShopItemStatus.Locked;
            var r = previewingItem.GetRendererFor(locked ? ShopItemStatus.Unlocked : ShopItemStatus.Selected, Vector2.Zero, false);
            if (SelectedItemPreviewRenderTexture != null) r?.rendererController?.StopRendering(r, SelectedItemPreviewRenderTexture);
            if (locked) previewingItem.shopItemUi?.UpdateUI();
            else if (useDifferentViewForSelectedItem) previewingItem.shopItemUi?.AutoSetUIForState(ShopItemStatus.Unlocked, false);
        }
        // A locked item is shown as it would look once unlocked, with forceCreate set for the
        // drawing; other items use their own status.
        bool isLocked = item.status == ShopItemStatus.Locked;
        StartRendering(item, isLocked ? ShopItemStatus.Unlocked : item.status, SelectedItemPreviewImage, SelectedItemPreviewRenderTexture, false,
            SelectedItemPreviewAnimator, SelectedItemNameText, SelectedItemNameDescription, isLocked);
        // Assigned at the end, because the block above still needs the old item to know what to
        // stop.
        previewingItem = item;
    }

    /// <summary>Draws an item's look for a status into any images and texts of a screen.</summary>
    public static void StartRendering(ShopItem item, ShopItemStatus itemStatus, Image img, RawImage rawImg, bool isCellView, Animator animator2D,
        Text nameText, Text descriptionText, bool forceCreate)
    {
        if (item == null) return;
        if (rawImg != null) rawImg.Enabled = true;
        // The item's cell does the drawing when there is one. Without it DrawLook does the job, so
        // screens can show items whose cells have not been built.
        var cell = item.shopItemUi;
        if (cell != null) cell.SetUIForState(itemStatus, img, rawImg, false, isCellView, animator2D, nameText, descriptionText, forceCreate);
        else ShopItemUI.DrawLook(item, itemStatus, img, rawImg, animator2D, nameText, descriptionText, forceCreate);
    }

    public static void StopRendering(ShopItem item, ShopItemStatus itemStatus, RawImage rect)
    {
        if (item == null || rect == null) return;
        var r = item.GetRendererFor(itemStatus, Vector2.Zero, false);
        r?.rendererController?.StopRendering(r, rect);
    }

    /// <summary>
    /// The Unlocked fallback only keeps the expression valid for a null item; the called overload
    /// returns at once in that case.
    /// </summary>
    public static void StopRendering(ShopItem item, RawImage rect) => StopRendering(item, item?.status ?? ShopItemStatus.Unlocked, rect);

    public void AutoAdjustCellSize()
    {
        if (shopViewCanvas == null) return;
        foreach (var a in shopViewCanvas.GameObject.GetComponentsInChildren<AdjustGridLayoutCellSize>(false)) a.UpdateCellSize();
    }

    public void UpdateRefs()
    {
        // A canvas that belongs to no scene cannot be the one on display, so it is replaced by the
        // first one found that has a scene.
        if (shopViewCanvas == null || shopViewCanvas.GameObject.Scene == null)
            shopViewCanvas = FindObjectsOfType<ShopViewCanvasReferencer>(true).FirstOrDefault(c => c.GameObject.Scene != null);
        if (shopViewCanvas == null) return;
        // Fills only the references that are still null, so those assigned by hand on the
        // controller take precedence over the canvas's own.
        NbItemsUnlockedText ??= shopViewCanvas.NbItemsUnlockedText;
        SelectedItemNameText ??= shopViewCanvas.SelectedItemNameText;
        SelectedItemNameDescription ??= shopViewCanvas.SelectedItemNameDescription;
        SelectedItemPreviewImage ??= shopViewCanvas.SelectedItemPreviewImage;
        SelectedItemPreviewAnimator ??= shopViewCanvas.SelectedItemPreviewAnimator;
        SelectedItemPreviewRenderTexture ??= shopViewCanvas.SelectedItemPreviewRenderTexture;
        shopItemUi ??= shopViewCanvas.shopItemUi;
    }

    // ---- building the cells ----

    public virtual void CreateItemsUI(bool force)
    {
        // The items drop their references to render items before the renderer is cleared, so none
        // of them keeps one that ClearAll has thrown away.
        foreach (var i in items) i.renderers = new();
        renderer3D.ClearAll();
        activeCategory = categories.Count > 0 ? categories[0].name : null;
        var canvas = shopViewCanvas != null ? shopViewCanvas.Transform : null;
        // Removes the views of an earlier build and leaves the canvas's other children alone. It
        // counts down because DestroyImmediate shortens the child list at once.
        if (canvas != null)
            for (int c = canvas.ChildCount - 1; c >= 0; c--)
            {
                var child = canvas.GetChild(c);
                if (child.GameObject.GetComponent<CategoryScrollViewManager>() != null) DestroyImmediate(child.GameObject);
            }
        foreach (var category in categories)
        {
            // One misconfigured category ends the building, as authored shops expect.
            if (category.scrollViewTemplate == null || category.pages.Count == 0 || canvas == null) return;
            var view = Instantiate(category.scrollViewTemplate, Vector3.Zero, Quaternion.Identity, canvas);
            view.GameObject.Name = category.name + " Scrollview";
            // These three values must be set before CreateUI, which reads them to highlight the
            // toggle and to shift the view.
            view.category = category;
            view.moveCategoryScrollViewDownIfCategoriesEnabled = moveCategoryScrollViewDownIfCategoriesEnabled;
            view.categoryScrollviewOffset = categoryScrollviewOffset;
            var rect = (RectTransform)view.Transform;
            rect.AnchorMin = Vector2.Zero;
            // Anchored to the full width and the lower 68% of the canvas, with no offsets, so the
            // view scales with it.
            rect.AnchorMax = new Vector2(1f, 0.68f);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            view.CreateUI();
            category.instance = view;
            view.GameObject.SetActive(category.name == activeCategory);
            int k = 0;
            foreach (var page in category.pages)
            {
                var holder = view.pagesHolder;
                // Page k is moved right by 2 * w * k: with a holder 300 wide, pages 0, 1 and 2 are
                // moved by 0, 600 and 1200. A holder that is no RectTransform gives 0, and the
                // pages are not moved.
                float w = holder is RectTransform hr ? hr.Rect.Width : 0f;
                var pageObject = Instantiate(page.pageTemplate, holder);
                pageObject.Name = page.name;
                pageObject.Transform.Position += pageObject.Transform.Right * (2f * w * k);
                page.pageObject = pageObject;
                // A page template without ShopPageUIRefs, or with an empty cellsHolder, takes the
                // cells directly under its root.
                page.cellsHolder = pageObject.GetComponent<ShopPageUIRefs>()?.cellsHolder ?? pageObject.Transform;
                // Numbered before BuildCells, which compares this index with the item's pageIndex.
                // The first page is 0.
                page.index = k++;
                BuildCells(category, page);
            }
            // Runs after the loop because the snap has to lay out pages that now exist.
            view.horizontalScrollSnap?.UpdateLayout();
        }
        if (MultiPages) SetupPaginationDots();
        if (Application.IsPlaying) Sequence.Create().AddFrameDelay(1).AddAction(AutoAdjustCellSize).Run();
        // Reached only when all categories were built: the early return in the loop also skips the
        // dots, the cell sizing and both of these signals.
        ShopServices.Trigger(SHOP_CELLS_FILLED_NOTIFICATION);
        Raise(OnShopCellsCreated);
    }

    /// <summary>
    /// Empties the page's holder and fills it with one cell per matching item, linking item and
    /// cell to each other. Without a cell template the page stays empty.
    /// </summary>
    private void BuildCells(ShopCategory category, ShopPage page)
    {
        var holder = page.cellsHolder;
        for (int c = holder.ChildCount - 1; c >= 0; c--) DestroyImmediate(holder.GetChild(c).GameObject);
        if (shopItemUi == null) return;
        foreach (var item in items)
        {
            // Page and category are compared only with MultiPages on; with it off, the page
            // receives a cell for each item in the shop.
            if (MultiPages && (item.pageIndex != page.index || item.categoryName != category.name)) continue;
            var cell = Instantiate(shopItemUi, holder);
            cell.GameObject.Name = item.id;
            cell.GameObject.SetActive(true);
            cell._shopController = this;
            item.shopController = this;
            // SelectItem, StopCell and the preview reach the cell through this link; an item shown
            // on several pages keeps the cell built last.
            item.shopItemUi = cell;
            cell.SetItem(item);
            // Selected is not restored here. In Awake that is left to RestoreSelections, which
            // runs after the building.
            item.status = item.IsUnlocked() ? ShopItemStatus.Unlocked : ShopItemStatus.Locked;
            if (cell.CellItemPreviewAnimator != null && item.cellAnimatorController != null)
                cell.CellItemPreviewAnimator.RuntimeAnimatorController = item.cellAnimatorController;
            // One frame later the status is final: in Awake, RestoreSelections has run by then, so
            // the renderer looked up is that of the Selected look where it applies. With the
            // canvas closed the renderer is disabled, as there is nothing to show.
            if (Application.IsPlaying)
                Sequence.Create().AddFrameDelay(1).AddAction(() =>
                {
                    var r = item.GetRendererFor(item.status, Vector2.Zero, false);
                    if (r == null) return;
                    bool open = shopViewCanvas != null && shopViewCanvas.GameObject.ActiveInHierarchy;
                    if (open) r.enabled = true;
                    else r.Disable();
                }).Run();
            SaveItem(item);
        }
    }

    /// <summary>
    /// Gives the scroll view of a category as many dots as it has pages, using the first dot as the
    /// model. With four dots and two pages, dots 3, 2 and 1 are destroyed and one copy of dot 0 is
    /// made.
    /// </summary>
    public virtual void SetupPaginationDots()
    {
        foreach (var category in categories)
        {
            var snap = category.instance?.horizontalScrollSnap;
            var dots = snap?.Pagination;
            if (dots == null) continue;
            var t = dots.Transform;
            if (t.ChildCount == category.pages.Count) continue;
            for (int i = t.ChildCount - 1; i >= 1; i--) DestroyImmediate(t.GetChild(i).GameObject);
            // No dot is left to copy, so this category is skipped.
            if (t.ChildCount == 0) continue;
            var model = t.GetChild(0).GameObject;
            for (int i = 1; i < category.pages.Count; i++)
            {
                var dot = Instantiate(model, t);
                var toggle = dot.GetComponent<Toggle>();
                if (toggle != null)
                {
                    // The dots only display the page: they are set without raising their change
                    // event and cannot be clicked. The first starts on, the copies off.
                    toggle.SetIsOnWithoutNotify(false);
                    toggle.Interactable = false;
                }
            }
            var first = model.GetComponent<Toggle>();
            if (first != null)
            {
                first.SetIsOnWithoutNotify(true);
                first.Interactable = false;
            }
            snap.Pagination = dots;
        }
    }
}
