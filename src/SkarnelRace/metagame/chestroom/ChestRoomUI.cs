/*
 * Builds and drives the chest room's screen from the controller's current state. Open shows the
 * screen, creates the key icons and one ChestRoomItemUI per reward, then lights the keys. A tap
 * goes through ChestRoomItemUI.OnClick to the reward's Discover, and the state calls back here to
 * redraw the keys or switch the buttons. Close reports the visit and triggers the closing
 * animation; DeactivateScreen then stops the 3D rendering, removes chests and keys and hides the
 * screen. The two bridge classes pass button clicks on to these methods.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.QOR.Shop;
using Trevik.Tools.Extensions;
using Trevik.Tools.UI;

namespace Trevik.QOR.ChestRoom
{
    /// <summary>
    /// The chest room's screen: a chest per reward (shuffled), the row of keys, the best reward's frame,
    /// the money counter and the buttons for more keys, no thanks and close.
    /// </summary>
    public class ChestRoomUI : Behaviour
    {
        public const string OpenTrigger = "Open", CloseTrigger = "Close", NoKeysTrigger = "NoKeys", NewKeysTrigger = "NewKeys",
            ShowCheckmarkTrigger = "showCheckmark", CurrencyBounce = "currencyBounce";
        public const string MenuName = "ChestRoom";

        public ChestRoomController controller;
        public Animator animator;
        public GameObject MoneyDisplayHolder;
        public Text moneyText;
        public Transform ChestsHolder;
        public Text openXChestsText;
        public ChestRoomItemUI bestRewardUI;
        public Transform KeysHolder;
        public GameObject rewardedButton;
        public GameObject closeButton;
        public GameObject noThanksButton;
        public AdjustGridLayoutCellSize adjustGrid;
        public ChestRoomItemUI chestUITemplate;
        public GameObject keyUITemplate;
        [NonSerialized] public int nbChestsOpened;
        /// <summary>
        /// Filled by CreateChestForItem and emptied by DestroyAllChests. Its order is shuffled for
        /// the idle animations, so it does not match the order of the holder's children.
        /// </summary>
        [NonSerialized] public List<ChestRoomItemUI> chests = new();
        [NonSerialized] public bool bestRewardDiscovered;

        /// <summary>
        /// Uses the room's generator so that a pinned one makes both shuffles repeatable. Without a
        /// room, each read makes a new generator.
        /// </summary>
        private System.Random Random => controller?.randomSource ?? new System.Random();

        public virtual void UpdateUI()
        {
            if (MoneyDisplayHolder != null) MoneyDisplayHolder.SetActive(controller == null || controller.displayMoneyAmount);
            var items = controller?.currentState?.currentItems;
            if (items == null || items.Count == 0) return;
            // The first reward is the best one by convention. It must be picked before
            // CreateAllChests, which shuffles this same list.
            var best = items[0];
            best.isBestReward = true;
            CreateKeys(controller.nbKeys);
            CreateAllChests(items);
            // Comes after CreateAllChests, because that call clears the old chests and stops the
            // rendering of this frame as well. Set up earlier, the frame would lose its 3D picture
            // at once.
            if (bestRewardUI != null)
            {
                bestRewardUI.SetItem(best);
                bestRewardUI.SetChestRoomUI(this);
                bestRewardUI.UpdateUI();
            }
            // "Open {0} chests" becomes "Open 3 chests" with 3 keys. The placeholder is used up by
            // this, so later calls find nothing to replace.
            if (openXChestsText != null && openXChestsText.Content != null && openXChestsText.Content.Contains("{0}"))
                openXChestsText.Content = openXChestsText.Content.Replace("{0}", controller.nbKeys.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The last <c>remainingKeys</c> icons are lit; keys go out from the first icon on.</summary>
        public virtual void UpdateKeysCountUI()
        {
            if (KeysHolder == null || controller?.currentState == null) return;
            int count = controller.currentState.remainingKeys;
            // Counts down from the full set along the icons. With 3 keys in a set and 2 left, the
            // icons compare 2 with 3, 2 and 1, giving off, on, on.
            int i = controller.nbKeys;
            // The children are copied first, since surplus icons are destroyed during the walk.
            var children = new List<Transform>();
            for (int c = 0; c < KeysHolder.ChildCount; c++) children.Add(KeysHolder.GetChild(c));
            foreach (var child in children)
            {
                if (i <= 0)
                {
                    Destroy(child.GameObject);
                    continue;
                }
                var toggle = child.GameObject.GetComponent<Toggle>();
                // A child without a toggle is passed over and does not use up a key number.
                if (toggle == null) continue;
                // Sets the icon without raising the toggle's change event, as this is a display
                // update and not a player's choice.
                toggle.SetIsOnWithoutNotify(count >= i);
                i--;
            }
        }

        public virtual void Open()
        {
            // Comes first because Init and DeactivateScreen leave the screen inactive.
            GameObject.SetActive(true);
            animator?.SetTrigger(OpenTrigger);
            // Listeners run before the counters are reset and the chests are built, so they cannot
            // rely on this visit's chests yet.
            controller?.OnChestRoomOpen.Invoke();
            bestRewardDiscovered = false;
            nbChestsOpened = 0;
            UpdateUI();
            // Needs the icons that UpdateUI has just created.
            UpdateKeysCountUI();
            MetaAnalytics.OpenMenu(MenuName);
        }

        public virtual void Close()
        {
            // Sent first, while the chest list and the counters still describe this visit. The
            // chests stay in place until DeactivateScreen.
            SendCloseMenuAnalytics();
            animator?.SetTrigger(CloseTrigger);
            controller?.OnChestRoomClose.Invoke();
        }

        /// <summary>The end of the closing animation.</summary>
        public void DeactivateScreen()
        {
            DestroyAllChests();
            DestroyKeys();
            GameObject.SetActive(false);
        }

        /// <summary>
        /// The offer of more keys comes with the "no thanks" button in place of the plain close
        /// button, so the player sees one way out in either case.
        /// </summary>
        public virtual void AnimateNoMoreKeysUI(bool showRewardedButton)
        {
            if (rewardedButton != null) rewardedButton.SetActive(showRewardedButton);
            if (noThanksButton != null) noThanksButton.SetActive(showRewardedButton);
            if (closeButton != null) closeButton.SetActive(!showRewardedButton);
            animator?.SetTrigger(NoKeysTrigger);
        }

        public virtual void AnimateEarnedKeysUI()
        {
            if (closeButton != null) closeButton.SetActive(false);
            if (rewardedButton != null) rewardedButton.SetActive(true);
            if (noThanksButton != null) noThanksButton.SetActive(true);
            animator?.SetTrigger(NewKeysTrigger);
        }

        public virtual void WatchRewarded() => controller?.WatchRewardedForKeys();

        public virtual void BestRewardDiscovered()
        {
            bestRewardDiscovered = true;
            animator?.SetTrigger(ShowCheckmarkTrigger);
        }

        public void DestroyAllChests()
        {
            // Rendering is stopped while the chests still hold their rewards, which name what to
            // stop; the list is cleared afterwards.
            bestRewardUI?.StopRendering();
            foreach (var chest in chests)
                if (chest != null) chest.StopRendering();
            chests.Clear();
            if (ChestsHolder == null) return;
            // Removes every child of the holder, including chests placed there in the scene and
            // not listed. Going from the last to the first keeps the remaining indexes valid.
            for (int c = ChestsHolder.ChildCount - 1; c >= 0; c--) Destroy(ChestsHolder.GetChild(c).GameObject);
        }

        public void DestroyKeys()
        {
            if (KeysHolder == null) return;
            for (int c = KeysHolder.ChildCount - 1; c >= 0; c--)
            {
                var child = KeysHolder.GetChild(c);
                // Detached before it is destroyed, so the holder stops counting it at once. An old
                // icon still attached would be numbered by UpdateKeysCountUI ahead of the new ones
                // and shift the lit keys.
                child.SetParent(null, false);
                Destroy(child.GameObject);
            }
        }

        public void CreateKeys(int n)
        {
            DestroyKeys();
            if (keyUITemplate == null || KeysHolder == null) return;
            for (int i = 0; i < n; i++)
            {
                var key = Instantiate(keyUITemplate, KeysHolder);
                key.SetActive(true);
            }
        }

        public void CreateAllChests(List<ChestRoomItem> items)
        {
            DestroyAllChests();
            // Shuffles the state's own list, so from here on the best reward is known by its
            // isBestReward mark and not by its position.
            items.Shuffle(Random);
            foreach (var item in items) CreateChestForItem(item);
            StartRoutine(StartDelayedChestAnimations());
        }

        public void CreateChestForItem(ChestRoomItem item)
        {
            // Without a template or a holder no chest is made and the list stays empty.
            if (chestUITemplate == null || ChestsHolder == null) return;
            var chest = Instantiate(chestUITemplate, ChestsHolder);
            chest.GameObject.SetActive(true);
            // The reward and the screen must be set before UpdateUI, which reads the reward and
            // reaches the room's 3D renderer through the screen.
            chest.SetItem(item);
            chest.SetChestRoomUI(this);
            chest.UpdateUI();
            chests.Add(chest);
        }

        /// <summary>The chests start their idle loops one after another, in a random order.</summary>
        public IEnumerator StartDelayedChestAnimations()
        {
            chests.Shuffle(Random);
            // Loops over a copy, because the list may be cleared during the waits, and changing a
            // list while it is being enumerated throws.
            foreach (var chest in chests.ToArray())
            {
                if (chest != null) chest.StartAnimation();
                yield return new WaitForSecondsRealtime(0.3f);
            }
        }

        /// <summary>
        /// Needs the chest list as it was during the visit: 3 opened of 9 gives false for "all
        /// chests opened", but an emptied list would give true even with 0 opened.
        /// </summary>
        public void SendCloseMenuAnalytics()
            => MetaAnalytics.GamePlayEvent("chest room close", 1f, new Dictionary<string, object>
            {
                ["chests opened"] = nbChestsOpened,
                ["all chests opened"] = nbChestsOpened >= chests.Count,
                ["best item unlocked"] = bestRewardDiscovered,
            });

        /// <summary>
        /// Makes the link from the screen's side: it finds a room when none is set and points that
        /// room back here. An existing link is left alone.
        /// </summary>
        public void SetChestRoomController()
        {
            if (controller != null) return;
            controller = FindObjectOfType<ChestRoomController>(true);
            if (controller != null) controller.chestRoomUI = this;
        }
    }

    /// <summary>One chest of the room, or the best reward's frame: shows its reward and opens on a tap.</summary>
    public class ChestRoomItemUI : Behaviour
    {
        public const string IdleTrigger = "idle", OpenItemTrigger = "openChestItem", OpenCoinsTrigger = "openChestCoins";

        /// <summary>
        /// Marks the frame that shows the best reward openly. It has no idle animation, and
        /// UpdateUI hides its chest.
        /// </summary>
        public bool isBestRewardUI;
        public Image image;
        public Image coinsImage;
        public Text nbText;
        public RawImage texture3D;
        public Image texture3DFrame;
        public RawImage coinsTexture3D;
        public Animator animator3DFrame;
        public Animator animator;
        public CanvasGroup chestHolder;
        public CanvasGroup coinsHolder;
        public CanvasGroup itemHolder;
        public RawImage _fxImage;
        [NonSerialized] public ChestRoomItem item;
        [NonSerialized] public ChestRoomUI chestRoomUI;

        public bool is3D => item != null && item.is3D;
        public bool is2D => item == null || item.is2D;

        protected override void Awake()
        {
            if (isBestRewardUI)
            {
                if (animator != null) animator.Enabled = false;
            }
            else if (_fxImage != null) _fxImage.GameObject.SetActive(false);
        }

        public void SetItem(ChestRoomItem newItem) => item = newItem;

        public void SetChestRoomUI(ChestRoomUI screen) => chestRoomUI = screen;

        public void StartAnimation()
        {
            if (!isBestRewardUI) animator?.SetTrigger(IdleTrigger);
        }

        public virtual void OnClick()
        {
            // Prefers the state of the chest's own screen and otherwise takes the room found in
            // the scene.
            var state = (chestRoomUI?.controller ?? ChestRoomController.Existing)?.currentState;
            // Ignores a second tap on an opened chest and any tap without keys; Discover makes no
            // such check itself.
            if (item == null || item.hasBeenDiscovered || state == null || state.remainingKeys <= 0) return;
            item.Discover();
            if (chestRoomUI != null)
            {
                // Raised after Discover, so listeners to the room's events still see the count
                // without this chest.
                chestRoomUI.nbChestsOpened++;
                if (item.isBestReward) chestRoomUI.BestRewardDiscovered();
            }
            MetaAnalytics.GamePlayEvent("chest opened", 1f, new Dictionary<string, object> { ["item id"] = item.id });
            animator?.SetTrigger(item.isUnique ? OpenItemTrigger : OpenCoinsTrigger);
            ActivateOpenChestFx();
        }

        public virtual void UpdateUI()
        {
            if (item == null) return;
            if (isBestRewardUI)
            {
                // The frame shows its reward directly: the chest is made transparent, and either
                // the coins or the item group is made visible.
                if (chestHolder != null) chestHolder.Alpha = 0f;
                if (coinsHolder != null) coinsHolder.Alpha = item.isUnique ? 0f : 1f;
                if (itemHolder != null) itemHolder.Alpha = item.isUnique ? 1f : 0f;
            }
            // Handled before the other kinds, because a shop item has no model template and would
            // pass for a flat picture below. The shop draws it into the 3D texture, so the rest is
            // hidden.
            if (item.linkedShopItem != null)
            {
                ShopController.StartRendering(item.linkedShopItem, item.shopItemStatus, texture3DFrame, texture3D, true, animator3DFrame, null, null, false);
                Show(image, false);
                Show(texture3D, true);
                Show(texture3DFrame, true);
                Show(coinsImage, false);
                Show(coinsTexture3D, false);
                return;
            }
            Show(texture3DFrame, false);
            // Of the four picture slots one is shown: image or texture3D for a unique reward,
            // coinsImage or coinsTexture3D for a counted one. The number is written for the
            // counted kind.
            if (item.isUnique)
            {
                Show(image, item.is2D);
                Show(texture3D, item.is3D);
                Show(coinsImage, false);
                Show(coinsTexture3D, false);
            }
            else
            {
                Show(coinsImage, item.is2D);
                Show(coinsTexture3D, item.is3D);
                Show(image, false);
                Show(texture3D, false);
                if (nbText != null) nbText.Content = item.numberOfUnits.ToString(CultureInfo.InvariantCulture);
            }
            if (item.is2D)
            {
                var shown = item.isUnique ? image : coinsImage;
                if (shown != null) shown.Sprite = item.image;
            }
            else SetupObject3D();
        }

        public virtual void SetupObject3D()
        {
            var target = item.isUnique ? texture3D : coinsTexture3D;
            var controller = chestRoomUI?.controller ?? ChestRoomController.Existing;
            if (target == null || controller == null) return;
            // The picture is rendered at the size of its rectangle while the game is playing, and
            // otherwise at 200 by 200.
            var size = Application.IsPlaying && target.Transform is RectTransform rt ? rt.Rect.Size : new Vector2(200, 200);
            target.Color = Color.White;
            // StopRendering later passes the same id and target, so the reward's id and isUnique
            // must not change in between.
            controller.renderer3D.StartRendering(item.id, item.modelTemplate, size, target, false, item.cameraSettings);
        }

        /// <summary>
        /// Mirrors the choices of UpdateUI and SetupObject3D to stop what they started. A flat
        /// picture that is not a shop item has nothing to stop.
        /// </summary>
        public void StopRendering()
        {
            if (item == null) return;
            var target = item.isUnique ? texture3D : coinsTexture3D;
            if (item.linkedShopItem != null)
            {
                ShopController.StopRendering(item.linkedShopItem, item.shopItemStatus, texture3D);
                return;
            }
            if (item.is3D && target != null) (chestRoomUI?.controller ?? ChestRoomController.Existing)?.renderer3D.StopRendering(item.id, target);
        }

        /// <summary>
        /// Does nothing here; OnClick calls it last, so a subclass can override it to add an
        /// effect.
        /// </summary>
        public virtual void ActivateOpenChestFx() { }

        public void DisableOpenChestFx() { }

        private static void Show(Component c, bool visible)
        {
            // Any part of a chest may be left unassigned; it is then skipped.
            if (c != null) c.GameObject.SetActive(visible);
        }
    }

    /// <summary>Forwards a chest button's click to its chest.</summary>
    public class ChestRoomItemButtonBridge : Behaviour
    {
        public ChestRoomItemUI _chestRoomItemUI;

        /// <summary>
        /// Looks for the chest on the same object when none is assigned and remembers it; if there
        /// is none, the click does nothing.
        /// </summary>
        public void OnClick() => (_chestRoomItemUI ??= GetComponent<ChestRoomItemUI>())?.OnClick();
    }

    /// <summary>Forwards the room's buttons (more keys, close) to its screen.</summary>
    public class ChestRoomUIButtonBridge : Behaviour
    {
        public ChestRoomUI _chestRoomUI;

        public void WatchRewarded() => Screen?.WatchRewarded();

        public void Close() => Screen?.Close();

        /// <summary>
        /// Found on the same object at first use and then kept, for both buttons.
        /// </summary>
        private ChestRoomUI Screen => _chestRoomUI ??= GetComponent<ChestRoomUI>();
    }
}
