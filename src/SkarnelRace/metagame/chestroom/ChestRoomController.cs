/*
 * Runs one visit to the chest room and keeps a separate store of won keys. A Show overload builds
 * or takes a reward list, wraps it in a ChestRoomState with a fresh set of keys and opens the
 * ChestRoomUI, which builds the chests from that state. Each opened chest comes back through
 * ChestRoomItem.Discover to ChestRoomState.UseKey, which updates the screen and raises the room's
 * events. Init must run before the stored keys are read, since it loads them from the data cache.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.QOR.Shop;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Class;
using Trevik.Tools.UI;

#pragma warning disable CS0618 // the keys are kept in the data cache's JSON layer by design

namespace Trevik.QOR.ChestRoom
{
    /// <summary>
    /// The chest room: opens the screen on a list of rewards with a set of keys, spends a key per chest,
    /// offers more keys for a rewarded ad when they run out, and keeps the keys won between openings.
    /// </summary>
    public class ChestRoomController : SceneSingleton<ChestRoomController>
    {
        public const string KeysStoreKey = "ChestRoomKeys";
        public const string NoItemsError = "Items List and coinAmounts are both null or empty. Please set default coin amounts in ChestRoomController or pass a List<ChestRoomItem> as parameter.";
        public const string NoCoinAmountsError = "No coin amounts found. Please set default coin amounts in ChestRoomController or pass a List<int> as parameter.";
        public const string MoreKeysPlacement = "ChestRoomMoreKeys";

        /// <summary>One opening of the room: its rewards and the keys left.</summary>
        public class ChestRoomState
        {
            /// <summary>
            /// The very list given to Show, not a copy. Its first entry counts as the best reward
            /// when the screen is built, and the screen then shuffles this list in place.
            /// </summary>
            public List<ChestRoomItem> currentItems;
            public int remainingKeys;
            public bool showRewardedButton;
            /// <summary>
            /// Set by Show. A state built elsewhere leaves it null and works with the room that
            /// Existing finds.
            /// </summary>
            [NonSerialized] internal ChestRoomController owner;

            public ChestRoomState(List<ChestRoomItem> items, int nbKeys, bool showRewardedButton)
            {
                currentItems = items;
                remainingKeys = nbKeys;
                this.showRewardedButton = showRewardedButton;
            }

            private ChestRoomController Owner => owner ?? Existing;

            /// <summary>
            /// Spends one key and decides whether the visit goes on. Discover marks its reward
            /// before calling this, so the chest being opened no longer counts as closed.
            /// </summary>
            public void UseKey()
            {
                var c = Owner;
                remainingKeys--;
                c?.chestRoomUI?.UpdateKeysCountUI();
                int closed = currentItems?.Count(i => !i.hasBeenDiscovered) ?? 0;
                // With 3 keys and 9 chests, the third opening leaves 0 keys and 6 closed chests,
                // so the second branch offers more keys if allowed. With 3 chests it leaves none
                // closed, so both events fire and no offer is made. This case is tested first
                // because more keys would be useless, and it reports the keys as used even if some
                // remain.
                if (closed == 0)
                {
                    c?.OnChestRoomAllChestsUnlocked.Invoke();
                    c?.OnChestRoomAllKeysUsed.Invoke();
                    c?.chestRoomUI?.AnimateNoMoreKeysUI(false);
                }
                else if (remainingKeys <= 0)
                {
                    c?.OnChestRoomAllKeysUsed.Invoke();
                    c?.chestRoomUI?.AnimateNoMoreKeysUI(showRewardedButton);
                }
            }

            public void RefillKeys()
            {
                var c = Owner;
                // Sets the count back to a full set rather than adding to it; without a room the
                // count stays as it is. The icons are redrawn before the animation is triggered,
                // so it starts with the new count.
                remainingKeys = c?.nbKeys ?? remainingKeys;
                c?.chestRoomUI?.UpdateKeysCountUI();
                c?.chestRoomUI?.AnimateEarnedKeysUI();
            }
        }

        public ChestRoomUI chestRoomUI;
        [NonSerialized] public ChestRoomState currentState;
        /// <summary>
        /// Serves as the keys given per opening, the number of key icons on the screen and the
        /// number of won keys that HasAllKeys asks for.
        /// </summary>
        public int nbKeys = 3;
        /// <summary>
        /// Copied into the state by Show, so a change takes effect at the next opening.
        /// </summary>
        public bool canHaveMoreChancesWithRewarded = true;
        public bool displayMoneyAmount = true;
        public CameraSettings defaultCameraSettings = new();
        public ChestRoomItemEvent OnChestOpen = new();
        public UIEvent OnChestRoomOpen = new();
        public UIEvent OnChestRoomClose = new();
        public UIEvent OnChestRoomRewardedWatched = new();
        public UIEvent OnChestRoomAllKeysUsed = new();
        public UIEvent OnChestRoomAllChestsUnlocked = new();
        public Sprite coinImg;
        public List<int> coinAmounts = new();
        public ChestRoomColorPaletteScriptable colorPalette;
        // Authoring aids; they do nothing in the running game.
        public bool debugMode;
        public ShopItem debugBestItem;
        public List<int> debugCoins = new();
        public List<ChestRoomItem> debugItems = new();
        /// <summary>
        /// The won keys kept in the data cache. They are separate from
        /// ChestRoomState.remainingKeys, which is what opening a chest lowers.
        /// </summary>
        [NonSerialized] public int currentNbKeys;
        [NonSerialized] private Renderer3DController _renderer3D;

        /// <summary>The random source of the room's shuffles and draws; tests pin it.</summary>
        [NonSerialized] public System.Random randomSource = new();

        private static ChestRoomController _existing;

        static ChestRoomController() => EngineRuntime.AddResetHook(() => _existing = null);

        /// <summary>The room in the scene, or null; unlike <c>Instance</c> this never creates one.</summary>
        public static ChestRoomController Existing
        {
            get
            {
                // A destroyed room is looked up again, so a stale reference does not outlive its
                // scene object.
                if (_existing is not null && !_existing.IsDestroyed) return _existing;
                _existing = FindObjectOfType<ChestRoomController>(true);
                return _existing;
            }
        }

        protected override void Awake()
        {
            _existing = this;
            SetChestRoomUI();
            coinAmounts ??= new List<int>();
            // Largest first: 10, 50, 20 becomes 50, 20, 10. GenerateItemsList sorts a copy of its
            // own and does not depend on this order.
            coinAmounts.Sort((a, b) => b.CompareTo(a));
            // Chests and keys already placed under the holders are cleared, so the first opening
            // starts from empty ones.
            if (chestRoomUI != null && chestRoomUI.ChestsHolder != null && chestRoomUI.ChestsHolder.ChildCount > 0)
            {
                chestRoomUI.DestroyAllChests();
                chestRoomUI.DestroyKeys();
            }
        }

        protected override void OnDestroy()
        {
            // Another room may have taken the static reference in its own Awake; it is cleared
            // just when it still points here.
            if (ReferenceEquals(_existing, this)) _existing = null;
            base.OnDestroy();
        }

        private void SetChestRoomUI()
        {
            // Looks for a screen when none is assigned, then links it back to this room in either
            // case, because the screen reads the state, key count and events through that link.
            if (chestRoomUI == null)
                chestRoomUI = FindObjectsOfType<ChestRoomUI>(true).FirstOrDefault(u => isSceneObject(u));
            if (chestRoomUI != null) chestRoomUI.controller = this;
        }

        public virtual void Init()
        {
            if (chestRoomUI == null) SetChestRoomUI();
            if (chestRoomUI != null) chestRoomUI.GameObject.SetActive(false);
            currentNbKeys = DataCache.GetValue(KeysStoreKey, 0).AsInt;
        }

        public virtual void Show(List<ChestRoomItem> items)
        {
            // Without rewards the room falls back to coin chests made from its own amounts. If
            // those are missing too, it logs an error and leaves the current state and screen
            // untouched.
            if (items == null || items.Count == 0)
            {
                if (coinAmounts == null || coinAmounts.Count == 0)
                {
                    ShellLog.LogError(ShellLog.LogSource.ChestRoom, NoItemsError);
                    return;
                }
                items = GenerateItemsList(null, null);
            }
            // The state must be in place before Open, which reads it to build the chests and light
            // the keys.
            currentState = new ChestRoomState(items, nbKeys, canHaveMoreChancesWithRewarded) { owner = this };
            chestRoomUI?.Open();
        }

        public virtual void Show(ChestRoomItem bestItem, List<int> coinAmounts)
        {
            // An error is raised if both the argument and the room's own amounts are empty, even
            // when a best item is given.
            if ((coinAmounts == null || coinAmounts.Count == 0) && (this.coinAmounts == null || this.coinAmounts.Count == 0))
            {
                ShellLog.LogError(ShellLog.LogSource.ChestRoom, NoCoinAmountsError);
                return;
            }
            Show(GenerateItemsList(bestItem, coinAmounts));
        }

        public virtual void Show(List<ShopItem> items)
        {
            var list = new List<ChestRoomItem>();
            // A null list becomes an empty one, which sends Show to the coin amounts.
            if (items != null)
                foreach (var i in items) list.Add(new ChestRoomItem(i, ShopItemStatus.Unlocked));
            Show(list);
        }

        public virtual void Show(ShopItem bestItem, List<int> coinAmounts)
            => Show(bestItem != null ? new ChestRoomItem(bestItem, ShopItemStatus.Unlocked) : null, coinAmounts);

        public virtual void Close() => chestRoomUI?.Close();

        public virtual void UpdateUI() => chestRoomUI?.UpdateUI();

        public virtual void WatchRewardedForKeys()
        {
            var ads = Service<AdsManager>();
            if (ads == null) return;
            // The state is captured when the ad is requested, so the keys go to that opening even
            // if currentState is replaced before the reward arrives.
            var state = currentState;
            ads.DisplayRewarded(MoreKeysPlacement, () =>
            {
                state?.RefillKeys();
                OnChestRoomRewardedWatched.Invoke();
            }, true);
        }

        public virtual void SetMoney(int money)
        {
            if (chestRoomUI == null) return;
            if (chestRoomUI.moneyText != null) chestRoomUI.moneyText.Content = money.ToString(CultureInfo.InvariantCulture);
            chestRoomUI.animator?.SetTrigger(ChestRoomUI.CurrencyBounce);
        }

        public void AddKey() => StoreKeys(currentNbKeys + 1);

        /// <summary>
        /// Stops at zero, while AddKey has no upper limit; that is why HasAllKeys compares with "at
        /// least".
        /// </summary>
        public void Removekey() => StoreKeys(Math.Max(currentNbKeys - 1, 0));

        public void ResetAllKeys() => StoreKeys(0);

        public int GetNbKeys() => currentNbKeys;

        public bool HasAllKeys() => currentNbKeys >= nbKeys;

        /// <summary>
        /// The field and the cache are written together, so the count in memory matches the one
        /// Init will load.
        /// </summary>
        private void StoreKeys(int keys)
        {
            currentNbKeys = keys;
            DataCache.CacheValue(KeysStoreKey, keys, -1, TIME_UNIT.Milliseconds, false);
        }

        public Renderer3DController renderer3D
        {
            get
            {
                if (_renderer3D == null) _renderer3D = GetComponent<Renderer3DController>() ?? GameObject.AddComponent<Renderer3DController>();
                return _renderer3D;
            }
        }

        /// <summary>The best item (when given) and then one coin chest per amount, largest first; the largest amount gives way to the item.</summary>
        public List<ChestRoomItem> GenerateItemsList(ChestRoomItem bestItem, List<int> coinAmounts)
        {
            // Works on a copy, so sorting leaves the caller's list and the room's own amounts in
            // their order.
            var amounts = new List<int>(coinAmounts is { Count: > 0 } ? coinAmounts : this.coinAmounts ?? new List<int>());
            amounts.Sort();
            var result = new List<ChestRoomItem>();
            int i = amounts.Count - 1;
            if (bestItem != null)
            {
                result.Add(bestItem);
                // Skips the largest amount. With 10, 20, 50 and a best item the result is the
                // item, 20, 10; without one it is 50, 20, 10. A single amount with a best item
                // gives the item alone.
                i--;
            }
            for (; i >= 0; i--) result.Add(CoinReward(i, amounts[i]));
            return result;
        }

        /// <summary>
        /// The index is the amount's place in ascending order, so "money_0" is the smallest. This
        /// constructor leaves the reward non-unique, which makes the screen show it as coins with a
        /// number.
        /// </summary>
        protected ChestRoomItem CoinReward(int index, int amount)
            => new("money_" + index.ToString(CultureInfo.InvariantCulture), coinImg, amount);

        /// <summary>
        /// The flags are compared as whole values, not bit by bit, so another combination that
        /// contains one of these numbers still passes.
        /// </summary>
        public static bool isSceneObject(EngineObject o)
            => o != null && !o.IsDestroyed && (int)o.HideFlags != 8 && (int)o.HideFlags != 61;

        /// <summary>
        /// Gives null while the services are missing or not yet instantiated, so callers must check
        /// the result.
        /// </summary>
        protected static T Service<T>() where T : class
        {
            var services = Trevik.ServicesManager.ServicesManager.Instance;
            return services != null && services.IsInstantiated ? services.GetService<T>() : null;
        }
    }
}
