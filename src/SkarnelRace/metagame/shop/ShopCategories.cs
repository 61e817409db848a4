/*
 * Holds the shop's categories and pages, the scroll view built for a category, the toggles that
 * switch between categories, and the canvas that opens and closes. ShopController instantiates the
 * templates and fills the NonSerialized fields; the views reach back through
 * ShopController.Existing, which can be null, hence the null checks. A toggle click goes to
 * ShowCategory by index, and a page change arrives in UpdateShopPageName and is passed on to
 * OnShopPageChangeEvent. Once enabled, the canvas waits for an initialized controller before it
 * refreshes references, cells and preview.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.Services.DevTools;

namespace Trevik.QOR.Shop;

/// <summary>A group of items shown in its own paged scroll view.</summary>
[Serializable]
public class ShopCategory
{
    public const string MAIN_CATEGORY_NAME = "Main";
    public const string MAIN_CATEGORY_KEY = "main";

    /// <summary>
    /// Links items to their category through ShopItem.categoryName and keys the selection held in
    /// memory, so two categories must not share a name.
    /// </summary>
    public string name;
    /// <summary>
    /// Part of the key under which the selected item's id is stored; changing it for an existing
    /// category makes the stored selection unreachable.
    /// </summary>
    public string saveKey;
    public CategoryScrollViewManager scrollViewTemplate;
    [NonSerialized] public CategoryScrollViewManager instance;
    public List<ShopPage> pages = new();
    public Sprite toggleButtonSprite;

    public ShopCategory() { }

    /// <summary>A category made in code: the save key is derived from the name; the template is not kept.</summary>
    public ShopCategory(string name, CategoryScrollViewManager scrollViewTemplate)
    {
        this.name = name;
        // "Main" becomes "main" and "Gold Skins" would become "gold_skins"; a null name gives an
        // empty key.
        saveKey = name == MAIN_CATEGORY_NAME ? MAIN_CATEGORY_KEY : (name ?? "").ToLowerInvariant().Replace(" ", "_");
    }

    public void Show() => ShopController.Existing?.ShowCategory(this);

    public ShopItem GetSelectedItem() => ShopController.Existing?.GetSelectedItem(this);

    public override string ToString() => name;
}

/// <summary>One page of a category: its template and, once built, its object and cell holder.</summary>
[Serializable]
public class ShopPage
{
    public string name;
    public GameObject pageTemplate;
    /// <summary>
    /// Overwritten with the page's position in the category's list when the cells are built, and
    /// then matched against ShopItem.pageIndex.
    /// </summary>
    public int index;
    [NonSerialized] public Transform cellsHolder;
    [NonSerialized] public GameObject pageObject;

    public ShopPage() { }

    public ShopPage(string name, int index, GameObject pageTemplate)
    {
        this.name = name;
        this.index = index;
        this.pageTemplate = pageTemplate;
    }

    public ShopPage(string name, int index, Transform cellsHolder, GameObject pageObject, GameObject pageTemplate) : this(name, index, pageTemplate)
    {
        this.cellsHolder = cellsHolder;
        this.pageObject = pageObject;
    }
}

/// <summary>On a page template: where its cells go.</summary>
public class ShopPageUIRefs : Behaviour
{
    public Transform cellsHolder;
}

/// <summary>A category's scroll view: page title, paged pages, and the row of category toggles.</summary>
public class CategoryScrollViewManager : Behaviour
{
    public Text pageTitleText;
    public Transform pagesHolder;
    public HorizontalScrollSnap horizontalScrollSnap;
    public GameObject togglesBG;
    public Transform togglesHolder;
    public ShopCategoryToggleButton toggleButtonTemplate;
    public bool moveCategoryScrollViewDownIfCategoriesEnabled = true;
    public float categoryScrollviewOffset = 55f;
    public List<ShopCategoryToggleButton> toggleButtonsInstances = new();
    [NonSerialized] public ShopCategory category;
    public RectTransform content;

    protected override void Awake()
    {
        if (horizontalScrollSnap != null) horizontalScrollSnap.OnSelectionPageChangedEvent.AddListener(UpdateShopPageName);
    }

    /// <summary>
    /// Needs category and the two offset fields set beforehand, as ShopController.CreateItemsUI
    /// does. The toggle row belongs to this one view, so a shop with three categories has three
    /// rows of three toggles.
    /// </summary>
    public void CreateUI()
    {
        if (togglesBG == null) return;
        var shop = ShopController.Existing;
        bool use = shop != null && shop.useCategories;
        togglesBG.SetActive(use);
        if (!use || shop.categories.Count == 0) return;
        // The shift waits one frame, and a rebuild may destroy this view in the meantime, so the
        // action checks IsDestroyed before it touches the transform.
        if (moveCategoryScrollViewDownIfCategoriesEnabled)
            Sequence.Create().AddFrameDelay(1).AddAction(() => { if (!IsDestroyed) ((RectTransform)Transform).SetTop(categoryScrollviewOffset); }).Run();
        if (togglesHolder == null || toggleButtonTemplate == null) return;
        // Counts down because DestroyImmediate shortens the child list at once; counting up would
        // skip children.
        for (int i = togglesHolder.ChildCount - 1; i >= 0; i--) DestroyImmediate(togglesHolder.GetChild(i).GameObject);
        for (int k = 0; k < shop.categories.Count; k++)
        {
            var c = shop.categories[k];
            var toggle = Instantiate(toggleButtonTemplate, togglesHolder);
            toggle.GameObject.SetActive(true);
            toggle.GameObject.Name = c.name + " Toggle";
            if (toggle.LogoImg != null) toggle.LogoImg.Sprite = c.toggleButtonSprite;
            toggle.index = k;
            // Only this view's own category is highlighted. Showing another category swaps the
            // whole view, so the highlight need not move on a click.
            toggle.UpdateUI(c == category);
        }
    }

    /// <summary>
    /// Listens to its own scroll view, yet writes the title of the active category's view; the page
    /// index is passed on even when there is no title to write.
    /// </summary>
    public void UpdateShopPageName(int pageIndex)
    {
        var shop = ShopController.Existing;
        if (shop == null) return;
        var view = shop.GetActiveCategory()?.instance;
        if (view != null && view.pageTitleText != null) view.pageTitleText.Content = shop.GetCurrentPageName();
        shop.OnShopPageChangeEvent(pageIndex);
    }

    public void CloseShop() => SubShopController.Instance?.CloseShop();

    protected override void Update()
    {
        if (content == null) return;
        // Keeps the content stretched to its parent's full height by undoing a vertical offset as
        // soon as one appears; horizontal offsets, which paging may use, are left alone.
        if (content.OffsetMin.Y != 0f || content.OffsetMax.Y != 0f)
        {
            content.SetBottom(0f);
            content.SetTop(0f);
        }
    }
}

/// <summary>One category's toggle in the row above the pages.</summary>
public class ShopCategoryToggleButton : Behaviour
{
    public int index;
    public Image BorderImg;
    public Image BGImg;
    public Image LogoImg;
    public Material BorderSelectedMat;
    public Material BorderNotSelectedMat;
    public Material BGSelectedMat;
    public Material BGNotSelectedMat;
    public Color LogoSelectedMat = Color.White;
    public Color LogoNotSelectedMat = Color.White;

    /// <summary>
    /// Images that are not assigned are skipped, so a toggle may be built from fewer parts.
    /// </summary>
    public virtual void UpdateUI(bool selected)
    {
        if (BorderImg != null) BorderImg.Material = selected ? BorderSelectedMat : BorderNotSelectedMat;
        if (BGImg != null) BGImg.Material = selected ? BGSelectedMat : BGNotSelectedMat;
        if (LogoImg != null) LogoImg.Color = selected ? LogoSelectedMat : LogoNotSelectedMat;
    }

    public void UpdateSelected() => UpdateUI(true);

    public void UpdateNotSelected() => UpdateUI(false);

    public virtual void OnClick() => ShopController.Existing?.ShowCategory(index);
}

/// <summary>The game's toggle: a not-selected toggle sinks under the row.</summary>
public class SubShopCategoryToggleButton : ShopCategoryToggleButton
{
    public float notSelectedOffset = 20f;

    public override void UpdateUI(bool selected)
    {
        base.UpdateUI(selected);
        if (selected) return;
        if (BorderImg != null)
        {
            BorderImg.RectTransform.SetBottom(-notSelectedOffset);
            BorderImg.RectTransform.SetTop(-notSelectedOffset);
        }
        if (LogoImg != null) LogoImg.RectTransform.SetBottom(notSelectedOffset * 0.5f);
    }

    public override void OnClick() => ShopController.Existing?.ShowCategory(index);
}

/// <summary>The shop canvas: its view parts for the controller, and its animated opening and closing.</summary>
public class ShopViewCanvasReferencer : Behaviour
{
    public Text NbItemsUnlockedText;
    public Text SelectedItemNameText;
    public Text SelectedItemNameDescription;
    public Image SelectedItemPreviewImage;
    public Animator animator;
    public Animator SelectedItemPreviewAnimator;
    public RawImage SelectedItemPreviewRenderTexture;
    public ShopItemUI shopItemUi;

    public void OpenShopAnimated()
    {
        if (animator != null) animator.SetTrigger("Open");
        GameObject.SetActive(true);
        Trevik.Services.ExternalServices.Analytics.CommonEvents.OpenMenu("Shop");
        var shop = ShopController.Existing;
        if (shop != null) ShopController.Raise(shop.OnOpenShop);
    }

    public void CloseShopAnimated()
    {
        // The trigger is of use only on an active canvas with an animator controller. In other
        // cases no animation would end in CloseShop, so it is called directly.
        if (animator != null && animator.RuntimeAnimatorController != null && GameObject.ActiveInHierarchy) animator.SetTrigger("Close");
        else CloseShop();
    }

    /// <summary>The end of the closing animation.</summary>
    public void CloseShop()
    {
        GameObject.SetActive(false);
        var shop = ShopController.Existing;
        if (shop != null) ShopController.Raise(shop.OnCloseShop);
    }

    protected override void OnEnable()
    {
        if (!Application.IsPlaying) return;
        // The canvas can be enabled before the controller's Awake has finished, when cells and
        // selections are not there yet, so the refresh waits for IsInitialized.
        this.Wait(() => ShopController.Existing != null && ShopController.Existing.IsInitialized, () =>
        {
            var shop = ShopController.Existing;
            shop.UpdateRefs();
            shop.UpdateShopUI(true);
            // Forced, because the selected item may already be the previewed one, and
            // SetSelectedPreviewItem would then return without drawing.
            shop.SetSelectedPreviewItem(shop.GetSelectedItem(shop.GetActiveCategory()), true);
        });
    }
}
