using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

/// <summary>
/// The game's chest room: the chests are built from the given items and the coin amounts, and in the
/// weighted mode each key set draws whether it may yield the best reward, which the screen then moves
/// in or out of the chest the player opens.
/// </summary>
public class SubChestRoomController : ChestRoomController
{
    public int[] weightsByKeySet;
    [NonSerialized] public bool KeySetHasBestReward;
    [NonSerialized] public int ChestsInKeySet;
    [NonSerialized] public bool WeightMode;
    [NonSerialized] internal int _keySet;
    [NonSerialized] internal int _totalChests;

    public new static SubChestRoomController Instance => Existing as SubChestRoomController;

    public override void Init() => base.Init();
    public override void Show(ChestRoomItem bestItem, List<int> coinAmounts) => base.Show(bestItem, coinAmounts);
    public override void Close() => base.Close();
    public override void UpdateUI() => base.UpdateUI();
    public override void SetMoney(int money) => base.SetMoney(money);

    public override void Show(List<ChestRoomItem> items)
    {
        var list = SubGenerateItemsList(items, null);
        _totalChests = list.Count;
        WeightMode = weightsByKeySet is { Length: > 0 };
        if (WeightMode) UpdateKeySet(true);
        base.Show(list);
    }

    /// <summary>The given items first, then one coin chest per remaining amount, largest first: as many chests as amounts.</summary>
    public List<ChestRoomItem> SubGenerateItemsList(List<ChestRoomItem> bestItems, List<int> coinAmounts)
    {
        var amounts = new List<int>(coinAmounts is { Count: > 0 } ? coinAmounts : this.coinAmounts ?? new List<int>());
        amounts.Sort();
        var result = new List<ChestRoomItem>();
        int n = amounts.Count - 1;
        if (bestItems != null)
            foreach (var item in bestItems)
            {
                result.Add(item);
                n--;
            }
        for (int i = n; i >= 0; i--) result.Add(CoinReward(i, amounts[i]));
        return result;
    }

    public void UpdateKeySet(bool reset)
    {
        _keySet = reset ? 0 : _keySet + 1;
        ChestsInKeySet = nbKeys >= 1 ? _totalChests / nbKeys : _totalChests;
        KeySetHasBestReward = randomSource.Next(0, 100) < GetCurrentKeySetWeight();
    }

    public int GetCurrentKeySetWeight()
    {
        if (weightsByKeySet == null || weightsByKeySet.Length == 0) return 100;
        return _keySet < weightsByKeySet.Length ? weightsByKeySet[_keySet] : 100 / weightsByKeySet.Length;
    }

    // The next key set is drawn when the player asks for the ad, watched or not.
    public override void WatchRewardedForKeys()
    {
        if (WeightMode) UpdateKeySet(false);
        base.WatchRewardedForKeys();
    }
}

/// <summary>The game's chest room screen: the weighted draw on opening a chest, and the keys a rewarded ad gives.</summary>
public class SubChestRoomUI : ChestRoomUI
{
    public const string BestRewardMissing = "BestReward Chest shouldn't be null here";

    public Engine.UI.Text moreKeysText;

    public override void UpdateUI() => base.UpdateUI();
    public override void UpdateKeysCountUI() => base.UpdateKeysCountUI();
    public override void Open() => base.Open();
    public override void Close() => base.Close();
    public override void AnimateEarnedKeysUI() => base.AnimateEarnedKeysUI();
    public override void WatchRewarded() => base.WatchRewarded();
    public override void BestRewardDiscovered() => base.BestRewardDiscovered();

    public override void AnimateNoMoreKeysUI(bool showRewardedButton)
    {
        if (showRewardedButton && moreKeysText != null && controller != null)
            moreKeysText.Content = "x" + controller.nbKeys.ToString(CultureInfo.InvariantCulture);
        base.AnimateNoMoreKeysUI(showRewardedButton);
    }

    /// <summary>
    /// Before a chest opens: while the key set may yield the best reward, it comes out with a chance of one
    /// in the chests left in the set; otherwise a click on it opens an ordinary reward instead.
    /// </summary>
    public void OpenWeightedRandomChest(SubChestRoomItemUI currentChest)
    {
        var room = controller as SubChestRoomController;
        if (room == null || currentChest == null) return;
        if (!bestRewardDiscovered && room.WeightMode)
        {
            bool switched = false;
            if (room.KeySetHasBestReward)
            {
                int chance = room.ChestsInKeySet >= 1 ? 100 / room.ChestsInKeySet : 100;
                if (room.randomSource.Next(0, 100) < chance)
                {
                    switched = true;
                    if (currentChest.item == null || !currentChest.item.isBestReward)
                    {
                        var best = chests.FirstOrDefault(c => c != null && c.item != null && c.item.isBestReward);
                        if (best == null) Log.Error(BestRewardMissing);
                        else SwitchChests(currentChest, best);
                    }
                }
            }
            if (!switched && currentChest.item != null && currentChest.item.isBestReward)
            {
                var other = chests.FirstOrDefault(c => c != null && c != currentChest && c.item != null && !c.item.isBestReward && !c.item.hasBeenDiscovered);
                if (other != null) SwitchChests(currentChest, other);
            }
        }
        room.ChestsInKeySet--;
    }

    public void SwitchChests(ChestRoomItemUI firstChest, ChestRoomItemUI secondChest)
    {
        if (firstChest == null || secondChest == null || firstChest == secondChest) return;
        var first = firstChest.item;
        var second = secondChest.item;
        firstChest.StopRendering();
        secondChest.StopRendering();
        firstChest.SetItem(second);
        secondChest.SetItem(first);
        firstChest.UpdateUI();
        secondChest.UpdateUI();
    }
}

/// <summary>A chest of the game's room: the weighted draw runs before it opens.</summary>
public class SubChestRoomItemUI : ChestRoomItemUI
{
    protected override void Awake() => base.Awake();
    [NonSerialized] private Sprite _frameSprite;
    [NonSerialized] private Color _frameColor;
    [NonSerialized] private bool _frameKept;

    public override void UpdateUI()
    {
        // The shop draws an item's flat picture into the image it is given, which here is the cell's
        // rounded frame: a tag's square picture would cover the cell to its edges. The frame keeps its look.
        if (!_frameKept && texture3DFrame != null)
        {
            _frameSprite = texture3DFrame.Sprite;
            _frameColor = texture3DFrame.Color;
            _frameKept = true;
        }
        base.UpdateUI();
        if (_frameKept && item?.linkedShopItem != null)
        {
            texture3DFrame.Sprite = _frameSprite;
            texture3DFrame.Color = _frameColor;
        }
    }

    public override void ActivateOpenChestFx() => base.ActivateOpenChestFx();

    public override void OnClick()
    {
        var state = (chestRoomUI?.controller ?? ChestRoomController.Existing)?.currentState;
        if (item != null && !item.hasBeenDiscovered && state != null && state.remainingKeys > 0)
            (chestRoomUI as SubChestRoomUI)?.OpenWeightedRandomChest(this);
        base.OnClick();
    }

    /// <summary>Shows another reward; gives back the one shown before.</summary>
    public ChestRoomItem ChangeItem(ChestRoomItem newItem)
    {
        var old = item;
        StopRendering();
        SetItem(newItem);
        UpdateUI();
        return old;
    }
}

/// <summary>A reward of the game's chest room.</summary>
[Serializable]
public class SubChestRoomItem : ChestRoomItem
{
    public SubChestRoomItem(string id, Sprite image, bool isUnique) : base(id, image, isUnique) { }
    public SubChestRoomItem(string id, Sprite image, int numberOfUnits) : base(id, image, numberOfUnits) { }
    public SubChestRoomItem(string id, Sprite image, string name) : base(id, image, name) { }
    public SubChestRoomItem(string id, Sprite image, string name, int numberOfUnits) : base(id, image, name, numberOfUnits) { }
    public SubChestRoomItem(string id, GameObject modelTemplate, bool isUnique, CameraSettings cameraSettings = null) : base(id, modelTemplate, isUnique, cameraSettings) { }
    public SubChestRoomItem(string id, GameObject modelTemplate, int numberOfUnits, CameraSettings cameraSettings = null) : base(id, modelTemplate, numberOfUnits, cameraSettings) { }
    public SubChestRoomItem(string id, GameObject modelTemplate, string name, CameraSettings cameraSettings = null) : base(id, modelTemplate, name, cameraSettings) { }
    public SubChestRoomItem(string id, GameObject modelTemplate, string name, int numberOfUnits, CameraSettings cameraSettings = null) : base(id, modelTemplate, name, numberOfUnits, cameraSettings) { }
    public SubChestRoomItem(ShopItem shopItem, ShopItemStatus status) : base(shopItem, status) { }

    public override void Discover() => base.Discover();
}
