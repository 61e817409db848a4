/*
 * Makes pop-ups from templates, decides which of them may open, and shows one by id or by a
 * weighted draw. PopupsController builds its entries in Awake and numbers the requests that reach
 * ShowPopup; each Popup stamps itself with that number when shown and compares it later to keep
 * its cooldown. Two kinds of pop-up build on this: one offers a locked item for a rewarded ad, the
 * other announces an item unlocked while the shop was closed. Both override CanBeShown, so the
 * draw passes them over when they have nothing to present. The bridges at the end pass button
 * clicks on to a pop-up.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.QOR.Shop;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.Monetization.Ads;
using Trevik.Tools.Class;

namespace Trevik.QOR.PopupsManager
{
    /// <summary>
    /// SemiRandom pop-ups share the weighted draw, which takes place only when no ForcedIfAvailable
    /// pop-up can be shown.
    /// </summary>
    public enum PopupDisplayMode
    {
        SemiRandom = 0,
        ForcedIfAvailable = 1,
    }

    /// <summary>
    /// A pop-up of the registry: opens and closes by animation (the close animation hides it), may show again
    /// once enough other requests have passed, and can refuse to show once ads are due.
    /// </summary>
    public abstract class Popup : Behaviour
    {
        public const string OpenTrigger = "open", CloseTrigger = "close";

        public Animator animator;
        public PopupDisplayMode displayMode;
        /// <summary>
        /// Number of tickets in the draw. At 0 or below the pop-up is never drawn by weight, but it
        /// can still be shown by id or as a forced one.
        /// </summary>
        public int randomWeight = 1;
        /// <summary>
        /// Compared among forced pop-ups only: the highest wins, and a tie goes to the one listed
        /// first in popupsConfig.
        /// </summary>
        public int showPriority;
        public int callFrequencyCooldown;
        public bool blockPopupAfterAd;
        public UIEvent OnPopupShow = new();
        public UIEvent OnPopupHide = new();
        /// <summary>
        /// Request number at the last showing; -1 means not shown yet, which passes the frequency
        /// limit whatever the cooldown.
        /// </summary>
        [NonSerialized] public int _lastCalled = -1;
        [NonSerialized] internal PopupsController registry;

        /// <summary>
        /// The controller that made this pop-up, or else the one found in the scene, so a pop-up
        /// placed by hand can still read the counter.
        /// </summary>
        protected PopupsController Registry => registry != null ? registry : PopupsController.Existing;

        public virtual void Init() { }

        public virtual void Show()
        {
            // Stamped with the current request number, which HasPassedFrequencyLimit measures the
            // cooldown from.
            _lastCalled = Registry?.showPopupCounter ?? 0;
            GameObject.SetActive(true);
            animator?.SetTrigger(OpenTrigger);
            OnPopupShow.Invoke();
        }

        /// <summary>
        /// Only starts the closing: the object stays active until OnCloseAnimationEnd is called,
        /// while OnPopupHide fires at once.
        /// </summary>
        public virtual void Hide()
        {
            animator?.SetTrigger(CloseTrigger);
            OnPopupHide.Invoke();
        }

        public virtual bool CanBeShown() => HasPassedFrequencyLimit() && !IsBlockedByInterstitial();

        /// <summary>
        /// The comparison is strict, so the cooldown is the number of requests to sit out. Shown at
        /// request 3 with a cooldown of 2, the pop-up is refused at 4 and 5 (3 + 2 is not below 5)
        /// and allowed at 6. With 0 it may return at the very next request.
        /// </summary>
        public bool HasPassedFrequencyLimit()
            => _lastCalled == -1 || _lastCalled + callFrequencyCooldown < (Registry?.showPopupCounter ?? 0);

        /// <summary>
        /// Matters only with blockPopupAfterAd set. With a limit of 30, a timer at 30 still lets
        /// the pop-up through and one at 31 blocks it.
        /// </summary>
        public bool IsBlockedByInterstitial() => blockPopupAfterAd && GameTimer.GetTime() > PopupsController.TimeBetweenAds();

        /// <summary>The end of the close animation.</summary>
        public void OnCloseAnimationEnd() => GameObject.SetActive(false);
    }

    /// <summary>One entry of the registry: an id and the template its pop-up is made from.</summary>
    [Serializable]
    public class PopupConfig
    {
        public string id;
        public Popup popupTemplate;
        /// <summary>
        /// The instance made in Awake. It stays null for an entry without a template, which is why
        /// the queries below test it.
        /// </summary>
        [NonSerialized] public Popup popup;
    }

    /// <summary>
    /// The registry of pop-ups: made from templates at start-up, shown by id or drawn at random among those
    /// allowed to show (forced ones first, by priority), every request counted.
    /// </summary>
    public class PopupsController : SceneSingleton<PopupsController>
    {
        public const string DuplicateIdMessage = "Popups can't have duplicate ids. Popup with Id \"{0}\" already exists.";

        /// <summary>The ad settings' minimum seconds between interstitials; tests pin it.</summary>
        public static Func<int> TimeBetweenAds = DefaultTimeBetweenAds;

        /// <summary>
        /// Falls back to 30 seconds when there is no ad configuration to ask.
        /// </summary>
        private static int DefaultTimeBetweenAds() => AdsConfigProvider.Instance?.TimeBetweenAds ?? 30;

        public Transform popupsRootTransform;
        public List<PopupConfig> popupsConfig = new();
        public PopupColorPaletteScriptable colorPalette;
        [NonSerialized] private int _showPopupCounter;
        [NonSerialized] private Dictionary<string, PopupConfig> _popupsById = new();

        /// <summary>The source of the random draw; tests pin it.</summary>
        [NonSerialized] public System.Random randomSource = new();

        private static PopupsController _existing;

        /// <summary>
        /// Static fields outlive the scene, so the hook drops the remembered controller and puts
        /// the default ad limit back in place of a pinned one.
        /// </summary>
        static PopupsController() => EngineRuntime.AddResetHook(() =>
        {
            _existing = null;
            TimeBetweenAds = DefaultTimeBetweenAds;
        });

        /// <summary>
        /// Remembers the controller and searches again once it is destroyed or was not found. The
        /// search takes in inactive objects, and the result is null if the scene has none.
        /// </summary>
        public static PopupsController Existing
        {
            get
            {
                if (_existing is not null && !_existing.IsDestroyed) return _existing;
                _existing = FindObjectOfType<PopupsController>(true);
                return _existing;
            }
        }

        public int showPopupCounter => _showPopupCounter;

        protected override void Awake()
        {
            _existing = this;
            _popupsById = new Dictionary<string, PopupConfig>();
            foreach (var config in popupsConfig)
            {
                if (config?.popupTemplate == null) continue;
                var popup = Instantiate(config.popupTemplate, popupsRootTransform != null ? popupsRootTransform : Transform);
                popup.GameObject.SetActive(false);
                // Set before Init and before any showing, so the pop-up counts against this
                // controller and not one found by search.
                popup.registry = this;
                config.popup = popup;
                popup.Init();
                // Null ids share one key, so two entries without an id count as duplicates. The
                // exception ends Awake, and the entries after this one are not made.
                if (_popupsById.ContainsKey(config.id ?? ""))
                    throw new InvalidOperationException(string.Format(DuplicateIdMessage, config.id));
                _popupsById[config.id ?? ""] = config;
            }
        }

        protected override void OnDestroy()
        {
            // Clears the reference only if it is still this object, so a controller that has since
            // taken its place stays registered.
            if (ReferenceEquals(_existing, this)) _existing = null;
            base.OnDestroy();
        }

        /// <summary>
        /// The number goes up before anything else, so a request counts even if nothing opens, and
        /// the frequency check sees the number of the present request. A null or empty id asks for
        /// the draw, where forceShow has no effect.
        /// </summary>
        public virtual void ShowPopup(string id, bool forceShow)
        {
            _showPopupCounter++;
            if (string.IsNullOrEmpty(id))
            {
                ShowRandomPopup();
                return;
            }
            var popup = GetPopupById(id);
            // An unknown id throws even with forceShow, so a misspelt one shows up at once.
            if (popup == null) throw new KeyNotFoundException("No popup with id \"" + id + "\".");
            // Force skips CanBeShown only; a pop-up's own Show may still refuse, as PopupFreeSkin
            // does without an offer.
            if (forceShow || popup.CanBeShown()) popup.Show();
        }

        public virtual void ShowGDPRPopup(string location) => Service<GDPRManager>()?.ShowPopUp(location);

        public virtual T GetPopupOfType<T>() where T : Popup
            => popupsConfig.Select(c => c?.popup).OfType<T>().FirstOrDefault();

        /// <summary>
        /// Returns null, not an empty list, when there is no match, so callers must test before
        /// they loop.
        /// </summary>
        public virtual List<T> GetAllPopupsOfType<T>() where T : Popup
        {
            var all = popupsConfig.Select(c => c?.popup).OfType<T>().ToList();
            return all.Count > 0 ? all : null;
        }

        /// <summary>
        /// Null covers two cases: no such id, or a pop-up of another type.
        /// </summary>
        public virtual T GetPopupById<T>(string id) where T : Popup => GetPopupById(id) as T;

        public virtual Popup GetPopupById(string id)
            => id != null && _popupsById.TryGetValue(id, out var config) ? config.popup : null;

        /// <summary>
        /// Called directly, this does not raise the request counter; only ShowPopup does. It opens
        /// at most one pop-up, or none if all refuse.
        /// </summary>
        public virtual void ShowRandomPopup()
        {
            var displayable = GetDisplayablePopups();
            if (displayable.Count == 0) return;
            // The index is carried along to break ties on equal priority by list order.
            var forced = displayable.Where(c => c.popup.displayMode == PopupDisplayMode.ForcedIfAvailable)
                .Select((c, i) => (c, i)).OrderByDescending(x => x.c.popup.showPriority).ThenBy(x => x.i).Select(x => x.c).FirstOrDefault();
            if (forced != null)
            {
                forced.popup.Show();
                MetaAnalytics.OpenMenu(forced.id);
                return;
            }
            // One ticket per unit of weight: weights 3 and 1 make four tickets, so the first
            // pop-up is drawn three times in four.
            var tickets = new List<PopupConfig>();
            foreach (var c in displayable)
                for (int t = 0; t < c.popup.randomWeight; t++) tickets.Add(c);
            if (tickets.Count == 0) return;
            var drawn = tickets[randomSource.Next(0, tickets.Count)];
            drawn.popup.Show();
            MetaAnalytics.OpenMenu(drawn.id);
        }

        public virtual List<PopupConfig> GetDisplayablePopups()
            => popupsConfig.Where(c => c?.popup != null && c.popup.CanBeShown()).ToList();

        internal static T Service<T>() where T : class => MetaAnalytics.Service<T>();
    }

    /// <summary>A locked rewarded item offered for a rewarded ad.</summary>
    public class PopupFreeSkin : Popup
    {
        public enum UnlockedAction
        {
            None = 0,
            ShowNewSkinPopup = 1,
            OpenShop = 2,
        }

        public const string Placement = "FreeSkin";

        public Image image2D;
        public Animator animator2D;
        public RawImage image3D;
        public UnlockedAction skinUnlockedAction;
        public StringEvent OnFreeSkinUnlocked = new();
        [NonSerialized] public ShopItem _rewardedItem;
        [NonSerialized] public bool _rewardedWatched;

        /// <summary>
        /// The draw here only tells whether something is left to offer. Its item is thrown away and
        /// Show draws again, so with a pinned randomSource each check uses up a number.
        /// </summary>
        public override bool CanBeShown()
            => base.CanBeShown() && (Service<AdsManager>()?.IsRewardedReady ?? false) && GetRandomRewardedItem() != null;

        // Shown by force with nothing left to offer, it refuses rather than open on no item.
        public override void Show()
        {
            // Drawn before base.Show, so a refusal neither stamps _lastCalled nor fires
            // OnPopupShow.
            var offer = GetRandomRewardedItem();
            if (offer == null) return;
            base.Show();
            _rewardedItem = offer;
            ShopController.StartRendering(_rewardedItem, ShopItemStatus.Unlocked, null, image3D, true, null, null, null, false);
            if (image2D != null) image2D.GameObject.SetActive(false);
            if (image3D != null) image3D.GameObject.SetActive(true);
            _rewardedWatched = false;
        }

        public override void Hide()
        {
            base.Hide();
            if (_rewardedItem != null) ShopController.StopRendering(_rewardedItem, ShopItemStatus.Unlocked, image3D);
            MetaAnalytics.GamePlayEvent("popup free skin closed", 1f, new Dictionary<string, object>
            {
                ["rewarded watched"] = _rewardedWatched,
                ["skin unlocked"] = _rewardedItem?.id,
            });
        }

        public virtual void OnRewardedClicked()
        {
            // Kept in a local, so the callback unlocks the item that was on offer at the click
            // even if the field has changed by the time the ad ends.
            var item = _rewardedItem;
            Service<AdsManager>()?.DisplayRewarded(Placement, () =>
            {
                // Must be set before Hide, which reports it to analytics.
                _rewardedWatched = true;
                var shop = SubShopController.Instance;
                shop?.UnlockItem(item, true);
                OnFreeSkinUnlocked.Invoke(item?.id);
                Hide();
                switch (skinUnlockedAction)
                {
                    // A null id asks the registry for a draw, which also counts as a request.
                    case UnlockedAction.ShowNewSkinPopup: Registry?.ShowPopup(null, false); break;
                    case UnlockedAction.OpenShop:
                        item?.Select();
                        shop?.OpenShopOnPage(item?.pageIndex ?? 0);
                        break;
                }
            }, true);
        }

        /// <summary>
        /// Picks evenly among rewarded items still locked; null when there is no shop or none are
        /// left.
        /// </summary>
        public virtual ShopItem GetRandomRewardedItem()
        {
            var shop = SubShopController.Instance;
            if (shop == null) return null;
            var candidates = shop.GetAllSubShopItem().Where(i => i != null && i.TownType == TownType.Rewarded && !i.IsUnlocked()).ToList();
            return candidates.Count > 0 ? candidates[(Registry?.randomSource ?? new System.Random()).Next(0, candidates.Count)] : null;
        }

        private static T Service<T>() where T : class => MetaAnalytics.Service<T>();
    }

    /// <summary>Announces the last item unlocked outside the shop.</summary>
    public class PopupNewSkin : Popup
    {
        public Image image2D;
        public Animator animator2D;
        public RawImage image3D;
        /// <summary>
        /// True while the shop is open, so items unlocked there are not kept for an announcement.
        /// </summary>
        [NonSerialized] public bool _itemsRegistrationLocked;
        [NonSerialized] public ShopItem _unlockedItem;
        [NonSerialized] private ShopController _shop;

        /// <summary>
        /// Runs inside the registry's Awake, so the shop must be findable by then; otherwise the
        /// pop-up hears of no unlocks. The shop is remembered so that OnDestroy unsubscribes from
        /// the same one.
        /// </summary>
        public override void Init()
        {
            _shop = ShopController.Existing;
            if (_shop == null) return;
            _shop.OnItemUnlocked.AddListener(ItemUnlocked);
            _shop.OnOpenShop.Add(LockRegistration);
            _shop.OnCloseShop.Add(UnlockRegistration);
        }

        protected override void OnDestroy()
        {
            if (_shop == null) return;
            _shop.OnItemUnlocked.RemoveListener(ItemUnlocked);
            _shop.OnOpenShop.Remove(LockRegistration);
            _shop.OnCloseShop.Remove(UnlockRegistration);
        }

        private void LockRegistration() => _itemsRegistrationLocked = true;

        private void UnlockRegistration() => _itemsRegistrationLocked = false;

        /// <summary>
        /// Only the latest unlock is kept; a second one before the showing replaces the first.
        /// </summary>
        public virtual void ItemUnlocked(string id)
        {
            if (_itemsRegistrationLocked) return;
            _unlockedItem = ShopController.Existing?.GetItem(id);
        }

        public override bool CanBeShown() => _unlockedItem != null && base.CanBeShown();

        public override void Show()
        {
            base.Show();
            if (_unlockedItem != null) ShopController.StartRendering(_unlockedItem, ShopItemStatus.Unlocked, null, image3D, true, null, null, null, false);
            if (image2D != null) image2D.GameObject.SetActive(false);
            if (image3D != null) image3D.GameObject.SetActive(true);
        }

        public override void Hide()
        {
            // Rendering is stopped while the item is still known. Clearing it afterwards makes
            // CanBeShown refuse until the next unlock.
            if (_unlockedItem != null) ShopController.StopRendering(_unlockedItem, ShopItemStatus.Unlocked, image3D);
            _unlockedItem = null;
            base.Hide();
        }
    }

    /// <summary>Forwards the free-skin pop-up's buttons to the game's free-skin pop-up.</summary>
    public class PopupFreeSkinButtonBridge : Behaviour
    {
        public SubPopupFreeSkin _popupFreeSkin;

        public void OnRewardedClicked() => Target?.OnRewardedClicked();

        public void OnClickHide() => Target?.Hide();

        /// <summary>
        /// A reference set beforehand wins; otherwise the component on the same object is looked up
        /// and kept for later clicks.
        /// </summary>
        private SubPopupFreeSkin Target => _popupFreeSkin ??= GetComponent<SubPopupFreeSkin>();
    }

    /// <summary>Forwards the new-item pop-up's close button.</summary>
    public class PopupNewSkinButtonBridge : Behaviour
    {
        public PopupNewSkin _popupNewSkin;

        public void OnClickHide() => (_popupNewSkin ??= GetComponent<PopupNewSkin>())?.Hide();
    }
}
