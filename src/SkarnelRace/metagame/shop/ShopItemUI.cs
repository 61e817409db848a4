/*
 * Draws a shop item from its status, type and stored unlock flag, and plays the unlock animation
 * once per flag. SetItem ties cell and item together, then UpdateUI switches the holders and
 * passes the look to SetUIForState, which fills the picture, the raw image and the animators. The
 * flag in ShopStore, keyed by item id, is shared by OnEnable, UpdateUI and AnimateUnlock: while
 * set, an unlocked item is still drawn locked. AnimateUnlock removes it, PlayUnlocking fires the
 * trigger half a second later, and the end of the clip calls UpdateUI again for the unlocked look.
 * A small bridge class passes button clicks to the cell.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Tools.UI;

namespace Trevik.QOR.Shop;

/// <summary>
/// One cell of the shop grid: the item's texts, a holder per status and way of unlocking, the new-item
/// badge, the lottery highlight, and the item's look (a picture, or its 3D model in a raw image).
/// </summary>
public class ShopItemUI : Behaviour
{
    public Text nameText;
    public Text descriptionText;
    public Image previewImage;
    public Animator CellItemPreviewAnimator;
    public RawImage rawImageToDrawTexture;
    public GameObject LockedUIHolder;
    public GameObject UnlockedUIHolder;
    public GameObject SelectedUIHolder;
    public GameObject RewardedLockedUIHolder;
    public GameObject MultiRewardedLockedUIHolder;
    public Text multiRewardedCountText;
    public GameObject TrevikLockedUIHolder;
    public GameObject FacebookLockedUIHolder;
    public GameObject TwitterLockedUIHolder;
    public GameObject InstagramLockedUIHolder;
    public GameObject YoutubeLockedUIHolder;
    public GameObject notificationUIImage;
    public GameObject randomUnlockAnimationIndicator;
    [NonSerialized] protected Dictionary<GameObject, Animator> _3DObjectAnimator = new();
    /// <summary>
    /// Objects whose search is over, with or without a result. An object listed here but absent
    /// from _3DObjectAnimator yields null without another search or log line.
    /// </summary>
    [NonSerialized] protected Dictionary<GameObject, bool> alreadyTriedFetchingAnimator = new();
    [NonSerialized] protected ShopItem _item;
    /// <summary>
    /// Id used to look the item up in the controller while _item is null. The item setter
    /// overwrites it, and assigning null clears it as well.
    /// </summary>
    public string linkedItemId;
    [NonSerialized] protected RectTransform _rectTransform;
    /// <summary>
    /// True from the moment OnEnable has found an item and read its flag until OnDisable.
    /// AnimateWhenVisible does nothing while it is false.
    /// </summary>
    [NonSerialized] protected bool _enabledTreated;
    public ShopController _shopController;

    public ShopItem item
    {
        // Falls back to the controller's lookup by id, so a cell with only linkedItemId set can
        // still resolve an item. The result is not stored in _item, so each read repeats the
        // lookup, and it can be null; methods therefore copy it to a local and test that.
        get => _item != null ? _item : shopController?.GetItem(linkedItemId);
        set
        {
            _item = value;
            linkedItemId = value?.id;
        }
    }

    public ShopController shopController
    {
        get
        {
            // Looked up on first use and then kept. While no controller exists the field stays
            // null, so the next read tries again.
            if (_shopController == null) _shopController = ShopController.Existing;
            return _shopController;
        }
    }

    public RectTransform rectTransform => _rectTransform ??= Transform as RectTransform;

    public bool EnabledTreated => _enabledTreated;

    // ---- activation ----

    protected override void OnEnable()
    {
        _rectTransform = Transform as RectTransform;
        // Waits on the field _item, not the property, so an item found only through linkedItemId
        // does not end this wait; the setter has to run, as it does in SetItem.
        this.Wait(() => _item != null, () =>
        {
            bool due = ShopStore.GetBool(GenericShopItem.ShowUnlockNotificationUIKey + _item.id, false);
            if (notificationUIImage != null) notificationUIImage.SetActive(due);
            _enabledTreated = true;
            if (!due) return;
            // Being deactivated also ends this wait, and the check below then returns before
            // AnimateUnlock. The stored flag survives, so a cell hidden before it scrolled fully
            // into view gets another chance at its next OnEnable.
            this.Wait(() => !GameObject.ActiveInHierarchy || rectTransform.IsFullyVisible(), () =>
            {
                if (!GameObject.ActiveInHierarchy) return;
                var r = _item.GetRendererFor(_item.status, Vector2.Zero, false);
                AnimateUnlock(CellItemPreviewAnimator, r != null ? Get3DObjectAnimator(r.rootObject) : null);
            });
        });
    }

    protected override void OnDisable()
    {
        _enabledTreated = false;
        var it = item;
        var shop = ShopController.Existing;
        // Nothing is stopped without an item, without an existing shop, or during the first 0.1 of
        // game time.
        if (it == null || Time.GameTime <= 0.1f || shop == null) return;
        ShopController.StopRendering(it, rawImageToDrawTexture);
        ShopController.StopRendering(it, shop.SelectedItemPreviewRenderTexture);
        // UpdateUI draws a selected item with the Unlocked look when this option is on, so the
        // rendering to stop for this raw image is the one for Unlocked, not for the item's own
        // status.
        if (shop.useDifferentViewForSelectedItem && it.status == ShopItemStatus.Selected)
            ShopController.StopRendering(it, ShopItemStatus.Unlocked, rawImageToDrawTexture);
    }

    // ---- operations ----

    public virtual void SetItem(ShopItem newItem)
    {
        item = newItem;
        // The back link must be in place before UpdateUI, because the static SetPreviewImageState
        // reaches the cell through shopItemUi to play the unlock.
        if (newItem != null) newItem.shopItemUi = this;
        UpdateUI();
    }

    public virtual void OnClick()
    {
        var it = item;
        if (it != null) it.OnClick();
    }

    public bool SelectItem()
    {
        var it = item;
        if (it == null || !it.Select()) return false;
        // Runs only after a successful Select, so a refused selection leaves the badge and the
        // stored flag as they were.
        EnableNewItemNotificationUI(false);
        return true;
    }

    public bool UnlockItem() => UnlockItem(false);

    public bool UnlockItem(bool displayNotif)
    {
        var it = item;
        return it != null && it.Unlock(displayNotif);
    }

    /// <summary>
    /// Changes more than the badge: the stored flag also decides whether UpdateUI and OnEnable
    /// treat the item as newly unlocked. Passing false therefore cancels an unlock animation that
    /// has not yet been scheduled, while true makes the next UpdateUI of an animated, unlocked item
    /// draw it locked first.
    /// </summary>
    public virtual void EnableNewItemNotificationUI(bool enable)
    {
        var it = item;
        if (it != null) ShopStore.Set(GenericShopItem.ShowUnlockNotificationUIKey + it.id, enable);
        if (notificationUIImage != null) notificationUIImage.SetActive(enable);
    }

    public virtual void EnableRandomAnimationIndicator(bool enable)
    {
        if (randomUnlockAnimationIndicator != null && randomUnlockAnimationIndicator.ActiveSelf != enable)
            randomUnlockAnimationIndicator.SetActive(enable);
    }

    public bool isVisibleonUI() => GameObject.ActiveInHierarchy && rectTransform.IsVisible();

    /// <summary>
    /// Skips entries that compare equal to null. With several models cached, which one comes first
    /// is not guaranteed, as a dictionary promises no order.
    /// </summary>
    public Animator GetFirstAnimator() => _3DObjectAnimator.Values.FirstOrDefault(a => a != null);

    /// <summary>
    /// Finds the animator of a model and remembers the outcome per object. An animator on the
    /// object itself wins over those in its hierarchy, and null means none was found.
    /// </summary>
    public Animator Get3DObjectAnimator(GameObject obj)
    {
        if (obj is null) return null;
        if (alreadyTriedFetchingAnimator.ContainsKey(obj)) return _3DObjectAnimator.TryGetValue(obj, out var kept) ? kept : null;
        var it = item;
        if (it == null || it.modelTemplate == null)
        {
            ShopServices.Log("No object template found on the `" + it?.id + "` 3D object, can't pick an Animator");
            alreadyTriedFetchingAnimator[obj] = true;
            return null;
        }
        // Returns without marking the object as tried, unlike the missing-template case above,
        // which is remembered.
        if (obj.IsDestroyed)
        {
            ShopServices.Log("3D object not yet created for `" + it.id + "`, can't pick an Animator");
            return null;
        }
        // Marked before the search so that a failure is cached too. An animator added to this
        // object later will not be picked up by this cell.
        alreadyTriedFetchingAnimator[obj] = true;
        var own = obj.GetComponent<Animator>();
        if (own != null) return _3DObjectAnimator[obj] = own;
        var all = obj.GetComponentsInChildren<Animator>(true);
        if (all.Length > 1) ShopServices.Warn("Several animators found on the `" + it.id + "` 3D Object's hierarchy, picking the first one !");
        if (all.Length == 0)
        {
            ShopServices.Log("No animator found on the `" + it.id + "` 3D Object !");
            return null;
        }
        return _3DObjectAnimator[obj] = all[0];
    }

    // ---- drawing ----

    public virtual void UpdateUI()
    {
        var it = item;
        if (it == null) return;
        if (nameText != null) nameText.Content = it.itemName ?? "";
        if (descriptionText != null) descriptionText.Content = it.description ?? "";
        // The flag alone is not enough: something must be set up to animate. With the flag set but
        // no cell controller and animate3DObject false, this is false and the unlocked look
        // appears at once, instead of a locked one waiting for a clip.
        bool newlyUnlocked = ShopStore.GetBool(GenericShopItem.ShowUnlockNotificationUIKey + it.id, false) && (it.cellAnimatorController != null || it.animate3DObject);
        var s = it.status;
        var t = it.type;
        bool locked = s == ShopItemStatus.Locked;
        // Each locked holder needs its own type, so the plain one is not a fallback. A locked
        // Social item on Twitter turns on TwitterLockedUIHolder and leaves LockedUIHolder off.
        Show(LockedUIHolder, locked && t == ShopItemType.Normal);
        Show(UnlockedUIHolder, s == ShopItemStatus.Unlocked);
        Show(SelectedUIHolder, s == ShopItemStatus.Selected);
        Show(RewardedLockedUIHolder, locked && t == ShopItemType.Rewarded);
        Show(MultiRewardedLockedUIHolder, locked && t == ShopItemType.MultiRewarded);
        if (locked && t == ShopItemType.MultiRewarded && multiRewardedCountText != null)
            multiRewardedCountText.Content = it.GetRemainingRewardedToUnlock().ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool social = locked && t == ShopItemType.Social;
        Show(TrevikLockedUIHolder, social && it.socialNetwork == ShopItemSocialNetwork.Trevik);
        Show(FacebookLockedUIHolder, social && it.socialNetwork == ShopItemSocialNetwork.Facebook);
        Show(TwitterLockedUIHolder, social && it.socialNetwork == ShopItemSocialNetwork.Twitter);
        Show(InstagramLockedUIHolder, social && it.socialNetwork == ShopItemSocialNetwork.Instagram);
        Show(YoutubeLockedUIHolder, social && it.socialNetwork == ShopItemSocialNetwork.Youtube);
        // With a separate view for the selected item, its cell keeps the Unlocked look;
        // SelectedUIHolder above still follows the real status.
        var look = shopController != null && shopController.useDifferentViewForSelectedItem && s == ShopItemStatus.Selected ? ShopItemStatus.Unlocked : s;
        SetUIForState(look, previewImage, rawImageToDrawTexture, newlyUnlocked, true, CellItemPreviewAnimator, nameText, descriptionText, false);
        ShopServices.Log("Updated item's cell UI: " + it.id);
    }

    private static void Show(GameObject holder, bool on)
    {
        if (holder != null && holder.ActiveSelf != on) holder.SetActive(on);
    }

    public void AutoSetUIForState(ShopItemStatus itemStatus, bool forceCreate)
        => SetUIForState(itemStatus, previewImage, rawImageToDrawTexture, false, true, CellItemPreviewAnimator, nameText, descriptionText, forceCreate);

    /// <summary>
    /// Draws into whichever targets the caller passes, and null targets are skipped. UpdateUI and
    /// AutoSetUIForState pass the cell's own.
    /// </summary>
    public virtual void SetUIForState(ShopItemStatus itemStatus, Image image, RawImage renderingImg, bool newlyUnlocked, bool isCellView,
        Animator animator2D, Text newNameText, Text newDescriptionText, bool forceCreate)
    {
        var it = item;
        if (it == null) return;
        if (newNameText != null) newNameText.Content = it.itemName ?? "";
        if (newDescriptionText != null) newDescriptionText.Content = it.description ?? "";
        SetPreviewImageState(it, itemStatus, image, newlyUnlocked, isCellView, animator2D);
        if (renderingImg == null) return;
        var r = it.GetRendererFor(itemStatus, Renderer3DController.ScreenSizeOf(renderingImg.RectTransform), forceCreate);
        if (r != null)
        {
            r.AddRenderDisplay(renderingImg.RectTransform);
            renderingImg.Texture = r.renderTexture;
            Animate3DObjectIfNeeded(itemStatus, Get3DObjectAnimator(r.object3D), newlyUnlocked);
        }
        var c = renderingImg.Color;
        // Without a renderer the raw image is hidden through zero alpha; its object stays active
        // and its old texture stays assigned. The colour's own alpha is replaced by 0 or 1.
        renderingImg.Color = new Color(c.R, c.G, c.B, r != null ? 1f : 0f);
    }

    /// <summary>The same look without a cell (an item shown before its cells exist).</summary>
    internal static void DrawLook(ShopItem it, ShopItemStatus status, Image image, RawImage raw, Animator animator2D, Text nameText, Text descText, bool forceCreate)
    {
        if (nameText != null) nameText.Content = it.itemName ?? "";
        if (descText != null) descText.Content = it.description ?? "";
        SetPreviewImageState(it, status, image, false, false, animator2D);
        if (raw == null) return;
        var r = it.GetRendererFor(status, Renderer3DController.ScreenSizeOf(raw.RectTransform), forceCreate);
        if (r != null)
        {
            r.AddRenderDisplay(raw.RectTransform);
            raw.Texture = r.renderTexture;
        }
        var c = raw.Color;
        raw.Color = new Color(c.R, c.G, c.B, r != null ? 1f : 0f);
    }

    protected static void SetPreviewImageState(ShopItem it, ShopItemStatus status, Image image, bool newlyUnlocked, bool isCellView, Animator animator2D)
    {
        if (image == null && animator2D == null) return;
        if (image != null)
        {
            Sprite sprite;
            // A newly unlocked item keeps its locked picture until the animation has played. An
            // item without useLockedSprite shows previewImage here too.
            if (newlyUnlocked || status == ShopItemStatus.Locked) sprite = it.useLockedSprite ? it.lockedSprite : it.previewImage;
            else sprite = status == ShopItemStatus.Selected && it.useSelectedSprite ? it.selectedSprite : it.previewImage;
            image.Sprite = sprite;
            var color = it.GetSpriteColorFor(status);
            // Alpha comes from this test and not from the item's colour, so a missing sprite gives
            // an invisible image, not a blank block.
            image.Color = new Color(color.R, color.G, color.B, sprite != null && it.ShouldEnable2DImageFor(status, isCellView) ? 1f : 0f);
        }
        if (animator2D == null) return;
        var controller = isCellView ? it.cellAnimatorController : it.selectedAnimatorController;
        animator2D.RuntimeAnimatorController = controller;
        if (controller == null || !animator2D.GameObject.ActiveInHierarchy) return;
        if (status == ShopItemStatus.Selected || (status == ShopItemStatus.Unlocked && !newlyUnlocked))
            Triggers(animator2D, it.cellUnlockedTrigger, it.cellLockedTrigger, it.cellUnlockingTrigger);
        else if (status == ShopItemStatus.Locked)
            Triggers(animator2D, it.cellLockedTrigger, it.cellUnlockedTrigger, it.cellUnlockingTrigger);
        else
        {
            // Reached by an Unlocked item whose unlock is still to be played: it starts from the
            // locked pose so that the unlocking clip has something to open. The clip itself waits
            // until the cell is fully visible, and without a linked cell it is not started.
            Triggers(animator2D, it.cellLockedTrigger, it.cellUnlockedTrigger, it.cellUnlockingTrigger);
            var cell = it.shopItemUi;
            if (((RectTransform)animator2D.Transform).IsFullyVisible()) cell?.AnimateUnlock(animator2D, null);
            else cell?.Wait(() => cell.rectTransform.IsFullyVisible(), () => cell.AnimateUnlock(animator2D, null));
        }
    }

    /// <summary>
    /// Clears the two opposing triggers first, so that one left pending by an earlier state cannot
    /// pull the animator back after the new one is set.
    /// </summary>
    protected static void Triggers(Animator animator, string set, string reset1, string reset2)
    {
        animator.ResetTrigger(reset1);
        animator.ResetTrigger(reset2);
        animator.SetTrigger(set);
    }

    protected static bool Usable(Animator a) => a != null && a.RuntimeAnimatorController != null && a.GameObject.ActiveInHierarchy;

    public virtual void Animate3DObjectIfNeeded(ShopItemStatus itemStatus, Animator animator3D, bool newlyUnklocked)
    {
        var it = item;
        if (it == null || !it.animate3DObject || !Application.IsPlaying) return;
        // The triggers go out one frame later, and the animator is tested inside the action
        // because it may have gone or become inactive by then.
        Sequence.Create().AddFrameDelay(1).AddAction(() =>
        {
            if (animator3D == null) return;
            bool usable = Usable(animator3D);
            if (itemStatus == ShopItemStatus.Selected || (itemStatus == ShopItemStatus.Unlocked && !newlyUnklocked))
            {
                if (usable) Triggers(animator3D, it.object3DUnlockedTrigger, it.object3DUnlockingTrigger, it.object3DLockedTrigger);
            }
            else if (itemStatus == ShopItemStatus.Locked)
            {
                if (usable) Triggers(animator3D, it.object3DLockedTrigger, it.object3DUnlockedTrigger, it.object3DUnlockingTrigger);
            }
            else
            {
                if (usable) Triggers(animator3D, it.object3DLockedTrigger, it.object3DUnlockingTrigger, it.object3DUnlockedTrigger);
                AnimateWhenVisible(animator3D);
            }
        }).Run();
    }

    protected void AnimateWhenVisible(Animator animator3D)
    {
        // The destroyed test comes first because the call arrives from a delayed action, when the
        // cell may no longer exist.
        if (IsDestroyed || !_enabledTreated || !GameObject.ActiveInHierarchy) return;
        if (rectTransform.IsFullyVisible()) AnimateUnlock(null, animator3D);
        else this.Wait(() => rectTransform.IsFullyVisible(), () => AnimateUnlock(null, animator3D));
    }

    public virtual void AnimateUnlock(Animator animator, Animator animator3D)
    {
        if (animator == null && animator3D == null) return;
        var it = item;
        if (it == null) return;
        // Removed before the delay and the clip, so the UpdateUI that follows the clip reads false
        // and draws the unlocked look. Were the flag still set, that redraw would start the
        // animation again.
        ShopStore.Remove(GenericShopItem.ShowUnlockNotificationUIKey + it.id);
        UnlockAnimationsPlayed++;
        if (animator != null && animator.RuntimeAnimatorController != null && it.cellAnimatorController != null)
            Sequence.Create().AddDelay(0.5f).AddAction(() => PlayUnlocking(animator)).Run();
        if (it.modelTemplate != null && it.animate3DObject && animator3D != null)
            Sequence.Create().AddDelay(0.5f).AddAction(() => PlayUnlocking(animator3D)).Run();
    }

    /// <summary>Unlock animations started by this cell (for tools and tests).</summary>
    [NonSerialized] public int UnlockAnimationsPlayed;

    private void PlayUnlocking(Animator animator)
    {
        var it = item;
        if (animator == null || it == null || IsDestroyed) return;
        Triggers(animator, it.cellUnlockingTrigger, it.cellUnlockedTrigger, it.cellLockedTrigger);
        // This redraw ends the unlock by replacing the locked picture with the current look. The
        // cell is tested again because it may be destroyed while the clip runs.
        animator.OnNextClipFinished(() => { if (!IsDestroyed) UpdateUI(); });
    }
}

/// <summary>Forwards a button click to the cell on the same object.</summary>
public class ShopItemUIButtonBridge : Behaviour
{
    public ShopItemUI _shopItemUi;

    public void OnClick()
    {
        // Looked up at the first click if not assigned, then kept. With no cell on the object the
        // click is ignored.
        if (_shopItemUi == null) _shopItemUi = GetComponent<ShopItemUI>();
        if (_shopItemUi != null) _shopItemUi.OnClick();
    }
}
