/*
 * Runs the offer at the end of a race: it draws a locked rewarded item, displays it, and unlocks
 * it when the rewarded ad has been watched. Show picks the item and sets up the picture, Hide
 * undoes the preview and sends the player back to the menu, and the ad's callback goes through
 * Hide before it opens the shop. The item drawn in Show is shared by all these steps and stays set
 * after closing. SubPopupFreeSkin is a plain Behaviour outside the pop-up registry, so no cooldown
 * or ad limit applies to it; the two classes before it only pass calls to their base.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.QOR.PopupsManager;
using Trevik.QOR.Shop;
using Trevik.Services.Monetization.Ads;

/// <summary>The game's pop-up registry; it adds nothing to the module's.</summary>
public class SubPopupsController : PopupsController
{
    public override void ShowPopup(string id, bool forceShow) => base.ShowPopup(id, forceShow);
    public override void ShowGDPRPopup(string location) => base.ShowGDPRPopup(location);
    public override T GetPopupOfType<T>() => base.GetPopupOfType<T>();
    public override List<T> GetAllPopupsOfType<T>() => base.GetAllPopupsOfType<T>();
    public override T GetPopupById<T>(string id) => base.GetPopupById<T>(id);
    public override Popup GetPopupById(string id) => base.GetPopupById(id);
    public override void ShowRandomPopup() => base.ShowRandomPopup();
    public override List<PopupConfig> GetDisplayablePopups() => base.GetDisplayablePopups();
}

/// <summary>The game's new-item announcement; it adds nothing to the module's.</summary>
public class SubPopupNewSkin : PopupNewSkin
{
    public override void Init() => base.Init();
    public override void Show() => base.Show();
    public override void Hide() => base.Hide();
    public override bool CanBeShown() => base.CanBeShown();
    public override void ItemUnlocked(string id) => base.ItemUnlocked(id);
}

/// <summary>
/// The end-of-race pop-up offering a locked rewarded item for a rewarded ad: a skin on its first showing
/// of the run, any rewarded item after. Closing it carries on the return to the menu.
/// </summary>
public class SubPopupFreeSkin : Behaviour
{
    public const string CATEGORY_SKIN = "Skins";
    public const string CATEGORY_TAG = "Tags";
    public const string CATEGORY_TRAIL = "Trails";
    public const string Placement = "FreeSkin";
    public static readonly int PreviewTrail = Animator.StringToHash("PreviewTrail");

    public GameObject _skintextGo;
    public GameObject _trailtextGo;
    public GameObject _tagtextGo;
    public Animator animator;
    public Image image2D;
    public RawImage image3D;
    public PopupFreeSkin.UnlockedAction skinUnlockedAction = PopupFreeSkin.UnlockedAction.OpenShop;
    public StringEvent OnFreeSkinUnlocked = new();
    public UIEvent OnPopupShow = new();
    public UIEvent OnPopupHide = new();
    [NonSerialized] internal SubShopItem _rewardedItem;
    [NonSerialized] internal bool _rewardedWatched;
    /// <summary>
    /// Counts the showings of this instance; only the first one asks for a skin.
    /// </summary>
    [NonSerialized] internal int _nbOpenTime;
    [NonSerialized] internal GameController _gameController;
    /// <summary>
    /// Set by the first Hide and cleared by the next Show, so each showing returns to the menu at
    /// most once.
    /// </summary>
    [NonSerialized] private bool _closing;

    /// <summary>The source of the offer's draw; tests pin it.</summary>
    [NonSerialized] public System.Random randomSource = new();

    private GameController Game => _gameController != null ? _gameController : GameController.Instance;

    public void Show()
    {
        // Cleared because the field still holds the last showing's item, and the ??= below would
        // otherwise keep it.
        _rewardedItem = null;
        _closing = false;
        GameObject.SetActive(true);
        animator?.SetTrigger(Popup.OpenTrigger);
        OnPopupShow.Invoke();
        _nbOpenTime++;
        if (_nbOpenTime == 1) _rewardedItem = GetItemByCategory(CATEGORY_SKIN);
        // Covers later showings and also a first one with no locked skin left. With no candidate
        // at all the pop-up still opens without an offer, and closing it still leads to the menu.
        _rewardedItem ??= GetRandomRewardedItem();
        if (_rewardedItem != null)
            ShopController.StartRendering(_rewardedItem, ShopItemStatus.Unlocked, null, image3D, true, null, null, null, false);

        // All three captions go off first, since an earlier showing may have left another one on.
        SetActive(_skintextGo, false);
        SetActive(_trailtextGo, false);
        SetActive(_tagtextGo, false);
        bool skin = _rewardedItem != null && _rewardedItem.categoryName == CATEGORY_SKIN;
        if (_rewardedItem != null && !skin)
        {
            // Tags and trails show their flat preview in the same image that skins are rendered
            // into, so texture, colour and scale are set here. Skins use a scale of 1.5 and these
            // 0.75, and each branch sets its own because the last value stays on the object.
            if (image3D != null)
            {
                image3D.Texture = _rewardedItem.previewImage?.Texture;
                image3D.Color = Color.White;
                image3D.Transform.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
            }
            // Only trails get the trail caption; any other category that is not a skin falls to
            // the tag caption.
            SetActive(_rewardedItem.categoryName == CATEGORY_TRAIL ? _trailtextGo : _tagtextGo, true);
        }
        else if (skin)
        {
            SetActive(_skintextGo, true);
            if (image3D != null) image3D.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        }
        if (image2D != null) image2D.GameObject.SetActive(false);
        if (image3D != null) image3D.GameObject.SetActive(true);
        _rewardedWatched = false;
        if (skin) StartRoutine(PreviewSkin());
    }

    private IEnumerator PreviewSkin()
    {
        // Real-time waiting and the unscaled animator mode below keep the preview running even
        // when the game's time scale is 0.
        yield return new WaitForSecondsRealtime(0.15f);
        var cellAnimator = CellAnimator();
        if (cellAnimator == null) yield break;
        cellAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        cellAnimator.SetTrigger(PreviewTrail);
        // Hide calls this again with true, along with the animator's normal mode, to undo the
        // preview.
        cellAnimator.GameObject.GetComponentInChildren<SkinReferences>(true)?.TempChestRoom(false);
    }

    public void OnRewardedClicked()
    {
        // The callback uses this local, so the reward goes to the item on offer at the click
        // whatever the field holds later. Without an item no ad is requested.
        var item = _rewardedItem;
        if (item == null) return;
        var ads = Service<AdsManager>();
        ads?.DisplayRewarded(Placement, () =>
        {
            _rewardedWatched = true;
            var shop = SubShopController.Instance;
            shop?.UnlockItem(item, true);
            OnFreeSkinUnlocked.Invoke(item.id);
            // Told to the game before Hide, because Hide calls ReturnToMenu on the same
            // controller.
            Game?.SetWatchedRewarded(true);
            // Does nothing if the player has already closed the pop-up; the unlock above and the
            // shop below still take place.
            Hide();
            if (skinUnlockedAction == PopupFreeSkin.UnlockedAction.OpenShop && shop != null)
            {
                shop.OpenShopOnItem(item);
                item.Select();
            }
        }, true);
    }

    public void Hide()
    {
        // The close button and a late reward may both ask; the way to the menu is taken once.
        if (_closing) return;
        _closing = true;
        Game?.ReturnToMenu(false);
        if (_rewardedItem != null) ShopController.StopRendering(_rewardedItem, ShopItemStatus.Unlocked, image3D);
        MetaAnalytics.GamePlayEvent("popup free skin closed", 1f, new Dictionary<string, object>
        {
            ["rewarded watched"] = _rewardedWatched,
            ["skin unlocked"] = _rewardedItem?.id,
        });
        var cellAnimator = CellAnimator();
        // Reached for skins only. Rebind puts the shop cell's animator back to its starting state,
        // since the cell belongs to the shop and is used again there.
        if (cellAnimator != null)
        {
            cellAnimator.UpdateMode = AnimatorUpdateMode.Normal;
            cellAnimator.Rebind();
            cellAnimator.GameObject.GetComponentInChildren<SkinReferences>(true)?.TempChestRoom(true);
        }
        OnPopupHide.Invoke();
        // The object stays active until OnCloseAnimationEnd, so the closing animation can play
        // out.
        animator?.SetTrigger(Popup.CloseTrigger);
    }

    /// <summary>The end of the close animation.</summary>
    public void OnCloseAnimationEnd() => GameObject.SetActive(false);

    /// <summary>
    /// The category must match exactly, case included; null when no locked rewarded item has it.
    /// </summary>
    public SubShopItem GetItemByCategory(string category) => Draw(GetCandidates().Where(i => i.categoryName == category).ToList());

    public SubShopItem GetRandomRewardedItem() => Draw(GetCandidates());

    /// <summary>
    /// Without a shop the list is empty, not null, so callers can filter it and Draw turns it into
    /// null.
    /// </summary>
    private List<SubShopItem> GetCandidates()
    {
        var shop = SubShopController.Instance;
        if (shop == null) return new List<SubShopItem>();
        return shop.GetAllSubShopItem().Where(i => i != null && i.TownType == TownType.Rewarded && !i.IsUnlocked()).ToList();
    }

    /// <summary>
    /// The upper bound of Next is exclusive: three candidates give an index from 0 to 2. An empty
    /// list uses no random number, which matters when the source is pinned.
    /// </summary>
    private SubShopItem Draw(List<SubShopItem> from) => from.Count > 0 ? from[randomSource.Next(0, from.Count)] : null;

    /// <summary>
    /// Null for tags and trails, for no item, and for an item without a shop cell, so callers skip
    /// the preview steps in all these cases.
    /// </summary>
    private Animator CellAnimator()
        => _rewardedItem?.shopItemUi != null && _rewardedItem.categoryName == CATEGORY_SKIN
            ? _rewardedItem.shopItemUi.GameObject.GetComponentInChildren<Animator>(true) : null;

    private static void SetActive(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static T Service<T>() where T : class => MetaAnalytics.Service<T>();
}
