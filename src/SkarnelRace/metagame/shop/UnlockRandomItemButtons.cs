/*
 * Runs the shop's lotteries: a click gathers locked items and starts a routine that moves a
 * highlight among them, unlocks the winner, refreshes the button and calls back. The coin lottery
 * takes its price, and the rewarded one shows an ad, before that routine starts.
 * SubUnlockRandomItemButton wraps the routine to switch touch off and back on, and adds the
 * queries by TownType. Button state is recomputed from the shop by UpdateButtonState, so a change
 * to the items shows only once that method has run again.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Trevik.QOR.Shop;
using Trevik.Services.Monetization.Ads;

namespace Trevik.QOR.Shop
{
    /// <summary>
    /// Unlocks one locked item at random after a lottery: the cells' highlight jumps from candidate to
    /// candidate, faster and faster, and the last draw wins (and is selected by default).
    /// </summary>
    public class UnlockRandomItemButton : Behaviour
    {
        public Button _button;
        /// <summary>
        /// Seconds taken off the wait at each step. With the defaults the waits run 0.4, 0.37, 0.34
        /// and so on down to 0.01 after the 13th highlight, and the last 4 of the 17 highlights get
        /// one frame each.
        /// </summary>
        public float delayChange;
        public float startDelay;
        /// <summary>
        /// Highlights shown before the winner is drawn; the winning draw comes on top, so 17
        /// highlights mean 18 draws.
        /// </summary>
        public int nbRepeat;
        public bool autoSelectItem;

        public UnlockRandomItemButton()
        {
            delayChange = 0.03f;
            startDelay = 0.4f;
            nbRepeat = 17;
            autoSelectItem = true;
        }

        /// <summary>The random source of the draws; tests give a seeded one.</summary>
        [NonSerialized] public Func<Random> RandomSource = () => new Random();

        protected override void OnEnable()
        {
            _button ??= GetComponent<Button>();
            UpdateButtonState();
        }

        protected override void OnDisable() { }

        public virtual void UpdateButtonState()
        {
            if (_button != null) _button.Interactable = GetUnlockableItems().Count > 0;
        }

        public virtual void Onclick()
        {
            var candidates = GetUnlockableItems();
            if (candidates.Count == 0) return;
            if (_button != null) _button.Interactable = false;
            StartRoutine(UnlockRandomAnimation(candidates, null));
        }

        public virtual IEnumerator UnlockRandomAnimation(List<ShopItemUI> items, Action onFinished)
        {
            float t = startDelay;
            if (items.Count == 1)
            {
                var only = items[0];
                only.EnableRandomAnimationIndicator(true);
                yield return Wait(t);
                only.EnableRandomAnimationIndicator(false);
                only.UnlockItem(false);
                only.SelectItem();
            }
            else if (items.Count > 1)
            {
                yield return Wait(t);
                ShopItemUI last = null;
                for (int k = 0; k < nbRepeat; k++)
                {
                    // The old highlight goes off before the next goes on; on the first pass last
                    // is null and nothing is switched off.
                    last?.EnableRandomAnimationIndicator(false);
                    last = GetNextRandom(items, last);
                    last?.EnableRandomAnimationIndicator(true);
                    t -= delayChange;
                    yield return Wait(t);
                }
                last?.EnableRandomAnimationIndicator(false);
                // Drawn with the last lit item excluded, so the winner is another one. With two
                // candidates the highlight alternates, and after 17 highlights the winner is the
                // one that was not lit first.
                var winner = GetNextRandom(items, last);
                if (winner != null)
                {
                    winner.UnlockItem(false);
                    if (autoSelectItem) winner.SelectItem();
                }
            }
            // Comes after the unlock, so that the won item can drop out of the count, and before
            // the callback. An empty list gets here at once, without a wait.
            UpdateButtonState();
            onFinished?.Invoke();
        }

        // A wait of zero or less lasts one frame.
        private static object Wait(float seconds) => seconds > 0f ? new WaitForSeconds(seconds) : null;

        /// <summary>
        /// Candidates of the page on show, whatever their category. Items without a cell are left
        /// out because the routine works on cells; with no shop the list is empty.
        /// </summary>
        public virtual List<ShopItemUI> GetUnlockableItems()
        {
            var shop = ShopController.Existing;
            var list = new List<ShopItemUI>();
            if (shop == null) return list;
            int page = shop.GetCurrentPageIndex();
            foreach (var i in shop.items)
                if (!i.IsUnlocked() && i.pageIndex == page && i.shopItemUi != null) list.Add(i.shopItemUi);
            return list;
        }

        /// <summary>
        /// Picks at random but avoids the last item when there is a choice: from A, B, C with last
        /// B, the draw is between A and C. A last that is not in the list excludes nothing, and a
        /// single item is returned even if it was last.
        /// </summary>
        public virtual ShopItemUI GetNextRandom(List<ShopItemUI> list, ShopItemUI last)
        {
            if (list == null || list.Count == 0) return null;
            if (list.Count == 1) return list[0];
            // The removal and the shuffle work on a copy, as the routine reuses its candidate list
            // for every draw.
            var copy = new List<ShopItemUI>(list);
            int at = copy.IndexOf(last);
            if (at >= 0) copy.RemoveAt(at);
            if (copy.Count == 0) return list[0];
            Trevik.Tools.Extensions.ListExtension.Shuffle(copy, RandomSource());
            return copy[0];
        }
    }

    /// <summary>The lottery for coins: the price rises with each coin item already won in the category.</summary>
    public class UnlockRandomCoinItemButton : SubUnlockRandomItemButton
    {
        /// <summary>
        /// Prices by number of coin items already unlocked in the active category: with 100, 200,
        /// 300 the first draw costs 100, and from two unlocked items on it costs 300.
        /// </summary>
        public int[] Costs = Array.Empty<int>();
        public Text priceText;
        public int _currentIndex;

        protected override void OnEnable()
        {
            base.OnEnable();
            UpdateButtonState();
        }

        protected override void Start() => UpdateButtonState();

        protected override void OnDisable() { }

        // The holder hides while nothing is left to draw, and a hidden button gets no activation: the
        // shop's refreshes (cells built, unlocks, opening) bring it back.
        [NonSerialized] private ShopController _listening;

        protected override void Awake()
        {
            // Kept in a field so that OnDestroy unsubscribes from the same controller, even if
            // ShopController.Existing has changed by then. With no controller at this point,
            // nothing is subscribed.
            _listening = ShopController.Existing;
            _listening?.OnShopUIUpdate.Add(UpdateButtonState);
            _listening?.OnShopCellsCreated.Add(UpdateButtonState);
        }

        protected override void OnDestroy()
        {
            _listening?.OnShopUIUpdate.Remove(UpdateButtonState);
            _listening?.OnShopCellsCreated.Remove(UpdateButtonState);
        }

        /// <summary>The price of the next draw; past the end of the table the last price holds.</summary>
        public int CurrentPrice => Costs == null || Costs.Length == 0 ? 0 : Costs[Math.Clamp(_currentIndex, 0, Costs.Length - 1)];

        public override void UpdateButtonState()
        {
            if (IsDestroyed) return;
            var shop = SubShopController.Instance;
            string active = shop?.GetActiveCategory()?.name;
            // Counted from the shop at each refresh, so an item unlocked by any route raises the
            // price, while items of other categories or types do not.
            _currentIndex = shop == null ? 0 : shop.GetAllSubShopItem().Count(i => i != null && i.IsUnlocked() && i.categoryName == active && i.TownType == TownType.Coins);
            var parent = Transform.Parent;
            bool any = GetUnlockableItems(TownType.Coins).Count > 0;
            if (parent != null && parent.GameObject.ActiveSelf != any) parent.GameObject.SetActive(any);
            if (_button != null) _button.Interactable = true;
            if (priceText != null && Costs != null && Costs.Length > 0)
                priceText.Content = CurrentPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public override void Onclick()
        {
            // Nothing to draw: no coins are taken.
            var candidates = GetUnlockableItems(TownType.Coins);
            if (candidates.Count == 0) return;
            var coins = CoinsController.Instance;
            // Payment comes first: a missing coins controller or a refused purchase ends the click
            // before the routine starts.
            if (coins == null || !coins.BuyCoins(CurrentPrice, "unlock coins")) return;
            if (_button != null) _button.Interactable = false;
            StartRoutine(UnlockRandomAnimation(candidates, null));
        }
    }

    /// <summary>The lottery after a rewarded ad.</summary>
    public class UnlockRandomRewardedItemButton : SubUnlockRandomItemButton
    {
        private static AdsManager Ads => ShopServices.Service<AdsManager>();

        protected override void Awake()
        {
            // These events are static and can outlive the button, so OnDestroy has to remove the
            // same handlers; otherwise they would keep calling a destroyed component.
            AdsManager.RewardedLoaded += OnRewardedEvent;
            AdsManager.RewardedClosed += OnRewardedEvent;
        }

        protected override void OnDestroy()
        {
            AdsManager.RewardedLoaded -= OnRewardedEvent;
            AdsManager.RewardedClosed -= OnRewardedEvent;
        }

        private void OnRewardedEvent(string error) => UpdateButtonState();

        public override void UpdateButtonState()
        {
            if (_button == null || IsDestroyed) return;
            var ads = Ads;
            // Needs both a ready ad and a locked rewarded item. The ad events rerun this, which
            // brings the button back after an ad closed without a reward, provided another ad is
            // ready.
            _button.Interactable = ads != null && ads.IsRewardedReady && GetUnlockableItems(TownType.Rewarded).Count > 0;
        }

        public override void Onclick()
        {
            var ads = Ads;
            if (ads == null || !ads.IsRewardedReady) return;
            // The ad is only worth watching when it will grant something: the draw uses the same set.
            var candidates = GetUnlockableItems(TownType.Rewarded);
            if (candidates.Count == 0) return;
            if (_button != null) _button.Interactable = false;
            // The reward callback comes later, when the button may be gone and the candidates may
            // have changed: they are gathered again, and an empty set only refreshes the button.
            ads.DisplayRewarded("shop random rewarded item", () =>
            {
                if (IsDestroyed) return;
                var now = GetUnlockableItems(TownType.Rewarded);
                if (now.Count > 0) StartRoutine(UnlockRandomAnimation(now, null));
                else UpdateButtonState();
            }, true);
        }
    }

    /// <summary>Forwards a button click to its lottery.</summary>
    public class UnlockRandomItemButtonBridge : Behaviour
    {
        public UnlockRandomItemButton script;

        public void OnClick() => script?.Onclick();
    }
}

/// <summary>The game's lottery: touch is off while it runs; candidates can be filtered by item group.</summary>
public class SubUnlockRandomItemButton : UnlockRandomItemButton
{
    public override void Onclick() => base.Onclick();

    public override ShopItemUI GetNextRandom(List<ShopItemUI> list, ShopItemUI last) => base.GetNextRandom(list, last);

    /// <summary>True from the click until the lottery ends (touch is off meanwhile).</summary>
    [NonSerialized] public bool Running;

    public override IEnumerator UnlockRandomAnimation(List<ShopItemUI> items, Action onFinished)
    {
        // This override is not an iterator: touch goes off and Running is set as soon as it is
        // called, while the base routine's steps run later. A caller must run the returned routine
        // to its end, since the callback below is what restores touch.
        var events = EventSystem.Current;
        bool wasOn = events != null && events.Enabled;
        if (events != null) events.Enabled = false;
        Running = true;
        var shop = ShopController.Existing;
        if (shop != null && shop.activeCategory != null) shop.ShowCategory(shop.activeCategory);
        return base.UnlockRandomAnimation(items, () =>
        {
            Running = false;
            // Touch that was already off before the lottery stays off after it.
            if (events != null && wasOn) events.Enabled = true;
            onFinished?.Invoke();
        });
    }

    /// <summary>Locked items of a group in the shop's active category, all pages, in list order.</summary>
    public List<ShopItemUI> GetUnlockableItems(TownType type)
    {
        var shop = SubShopController.Instance;
        var list = new List<ShopItemUI>();
        if (shop == null) return list;
        string active = shop.GetActiveCategory()?.name;
        foreach (var i in shop.GetAllSubShopItem())
            if (i != null && !i.IsUnlocked() && i.TownType == type && i.categoryName == active && i.shopItemUi != null) list.Add(i.shopItemUi);
        return list;
    }

    /// <summary>
    /// Same filter as the public query by type, narrowed to the page on show.
    /// </summary>
    protected List<ShopItemUI> GetUnlockableItemsOnPage(TownType type)
    {
        var shop = SubShopController.Instance;
        var list = new List<ShopItemUI>();
        if (shop == null) return list;
        int page = shop.GetCurrentPageIndex();
        string active = shop.GetActiveCategory()?.name;
        foreach (var i in shop.GetAllSubShopItem())
            if (i != null && !i.IsUnlocked() && i.TownType == type && i.categoryName == active && i.pageIndex == page && i.shopItemUi != null) list.Add(i.shopItemUi);
        return list;
    }
}

public class SubUnlockRandomCoinsItemButton : UnlockRandomCoinItemButton
{
    /// <summary>
    /// Covers only the query without a type; the inherited click and refresh pass TownType.Coins
    /// and so look at every page of the category.
    /// </summary>
    public override List<ShopItemUI> GetUnlockableItems() => GetUnlockableItemsOnPage(TownType.Coins);
}

public class SubUnlockRandomRewardedItemButton : UnlockRandomRewardedItemButton
{
    public override List<ShopItemUI> GetUnlockableItems() => GetUnlockableItemsOnPage(TownType.Rewarded);
}
