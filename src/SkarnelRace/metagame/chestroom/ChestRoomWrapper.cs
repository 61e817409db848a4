using System.Collections;
using Engine;
using Engine.UI;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.Shop;
using Trevik.Services.CustomUserData;
using Trevik.Services.GameTools.FeedbackHaptic;
using Trevik.Services.Monetization.Ads;

/// <summary>The rewards of one opening of the chest room: its best item and the weights of its key sets.</summary>
[Serializable]
public class ChestRoomConfig
{
    public ShopItem bestItem;
    /// <summary>Percent chance, per key set, that the set may yield the best reward; none switches the weighted mode off.</summary>
    public int[] weightedRandomValues;
}

/// <summary>
/// The race's door to the chest room: keys won after classic races, the room unlocked once enough are
/// held, the rewards of each opening drawn from the shop's locked items and the opening's configuration,
/// the rewards granted, and the way on to the shop after a best reward.
/// </summary>
public class ChestRoomWrapper : Behaviour
{
    public static readonly int PreviewTrail = Animator.StringToHash("PreviewTrail");
    public const string CATEGORY_SKIN = "Skins";
    public const string CATEGORY_TRAILS = "Trails";
    public const string CATEGORY_TAGS = "Tags";
    public const string NB_OPENED_KEY = "NbChestRoomOpened";
    public const string ChestRoomKeysKey = ChestRoomController.KeysStoreKey;
    public const string OpenPlacement = "EndgameOpenChestRoom";

    [NonSerialized] internal Animator _currentSkinAnimator;
    public Button _buttonGetMyLoot;
    public int _keysToOpen = 3;
    public ChestRoomConfig[] _instancesConfig = Array.Empty<ChestRoomConfig>();
    public ChestRoomConfig[] _instancesNewConfig = Array.Empty<ChestRoomConfig>();
    /// <summary>The room of the scene; found when not set.</summary>
    public SubChestRoomController _chestRoom;
    [NonSerialized] private bool _chestRoomUnlocked;
    [NonSerialized] internal ChestRoomItem _chestRoomBestReward;
    [NonSerialized] internal int _nbChestRoomOpened;

    /// <summary>The stored key count after the last key won.</summary>
    public int KeysCount { get; private set; }

    public bool ChestRoomUnlocked => _chestRoomUnlocked;

    /// <summary>Whether the scene has a chest room for the end panel's chest buttons to open.</summary>
    public bool HasChestRoom => Room != null;

    private SubChestRoomController Room => _chestRoom != null ? _chestRoom : _chestRoom = SubChestRoomController.Instance;

    protected override void Start()
    {
        _nbChestRoomOpened = DataSave.Get(NB_OPENED_KEY, 0);
        var ab = FindObjectOfType<MyABTestController>(true);
        if (ab != null && ab.NewChestRoom) _instancesConfig = _instancesNewConfig;
    }

    /// <summary>At game start: the room loads its stored keys and hides its screen.</summary>
    public void Init()
    {
        Room?.Init();
        KeysCount = Room?.GetNbKeys() ?? 0;
    }

    /// <summary>One more stored key, after a won classic race.</summary>
    public void WinKey()
    {
        var room = Room;
        if (room == null) return;
        room.AddKey();
        KeysCount = room.GetNbKeys();
        if (KeysCount >= _keysToOpen) _chestRoomUnlocked = true;
    }

    public void OpenWithRewarded()
        => Service<AdsManager>()?.DisplayRewarded(OpenPlacement, OpenChestRoom, true);

    public void OpenChestRoom()
    {
        var room = Room;
        if (room == null) return;
        if (_buttonGetMyLoot != null) _buttonGetMyLoot.Interactable = false;
        RenderSettings.Fog = false;
        Reset();
        var config = GetCurrentConfig();
        room.weightsByKeySet = config?.weightedRandomValues;
        var game = GameController.Instance;
        game?.OpenChestroom();

        room.Show(BuildRewards(config, room.randomSource));
        room.SetMoney(CoinsController.Instance?.GetCurrentCoins() ?? 0);
        StartRoutine(PreviewSkin());
        _nbChestRoomOpened++;
        DataSave.Set(NB_OPENED_KEY, _nbChestRoomOpened);

        // The end panel closes behind the room; its closing counts the room as this race's pop-up.
        var ui = game?._uiController;
        if (ui != null && ui._endGamePanel != null && ui._endGamePanel.ActiveInHierarchy) ui.ClickOnReturnToMenu();
    }

    private List<ChestRoomItem> BuildRewards(ChestRoomConfig config, System.Random random)
    {
        var list = new List<ChestRoomItem>();
        var shop = SubShopController.Instance;
        if (shop == null) return list;
        var candidates = shop.GetAllSubShopItem().Where(i => i != null && i.status == ShopItemStatus.Locked && i.TownType == TownType.Default).ToList();
        var skins = candidates.Where(i => i.categoryName == CATEGORY_SKIN).ToList();
        var trails = candidates.Where(i => i.categoryName == CATEGORY_TRAILS).ToList();
        var tagsOrTrails = candidates.Where(i => i.categoryName == CATEGORY_TAGS || i.categoryName == CATEGORY_TRAILS).ToList();
        SubShopItem Pick(List<SubShopItem> from) => from[random.Next(0, from.Count)];

        var best = config?.bestItem;
        if (best != null && best.status == ShopItemStatus.Locked)
        {
            list.Add(new SubChestRoomItem(best, ShopItemStatus.Unlocked));
            if (best.categoryName == CATEGORY_SKIN) _currentSkinAnimator = CellAnimator(best);
            // The best item never comes a second time: the same item in two chests would grant nothing.
            var others = tagsOrTrails.Where(i => i != best).ToList();
            if (others.Count > 0) list.Add(new SubChestRoomItem(Pick(others), ShopItemStatus.Unlocked));
        }
        else if (skins.Count > 0)
        {
            var skin = Pick(skins);
            list.Add(new SubChestRoomItem(skin, ShopItemStatus.Unlocked));
            _currentSkinAnimator = CellAnimator(skin);
            if (tagsOrTrails.Count > 0) list.Add(new SubChestRoomItem(Pick(tagsOrTrails), ShopItemStatus.Unlocked));
        }
        else if (trails.Count > 0) list.Add(new SubChestRoomItem(Pick(trails), ShopItemStatus.Unlocked));
        else if (tagsOrTrails.Count > 0) list.Add(new SubChestRoomItem(Pick(tagsOrTrails), ShopItemStatus.Unlocked));
        return list;
    }

    private static Animator CellAnimator(ShopItem item)
        => item?.shopItemUi != null ? item.shopItemUi.GameObject.GetComponentInChildren<Animator>(true) : null;

    private IEnumerator PreviewSkin()
    {
        yield return new WaitForSecondsRealtime(0.15f);
        if (_currentSkinAnimator == null) yield break;
        _currentSkinAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _currentSkinAnimator.SetTrigger(PreviewTrail);
        SkinOf(_currentSkinAnimator)?.TempChestRoom(false);
    }

    private static SkinReferences SkinOf(Animator animator)
        => animator.GameObject.GetComponentInChildren<SkinReferences>(true);

    /// <summary>Forgets the opening's best reward and skin, locks the room and spends the stored keys.</summary>
    public void Reset()
    {
        _chestRoomBestReward = null;
        _currentSkinAnimator = null;
        _chestRoomUnlocked = false;
        Room?.ResetAllKeys();
        KeysCount = 0;
    }

    public ChestRoomConfig GetCurrentConfig()
    {
        if (_instancesConfig == null || _instancesConfig.Length == 0) return null;
        return _instancesConfig[Math.Min(_nbChestRoomOpened, _instancesConfig.Length - 1)];
    }

    public void ChestOpened(ChestRoomItem reward)
    {
        if (reward == null) return;
        FeedbackHapticHandler.Trigger(reward.isBestReward ? FeedbackHapticType.Success : FeedbackHapticType.ImpactLight);
        if (reward.linkedShopItem != null)
        {
            SubShopController.Instance?.UnlockItem(reward.linkedShopItem, true);
            if (reward.isBestReward) _chestRoomBestReward = reward;
        }
        else if (!reward.isUnique)
        {
            var coins = CoinsController.Instance;
            if (coins == null) return;
            coins.AddCoins(reward.numberOfUnits);
            Room?.SetMoney(coins.GetCurrentCoins());
        }
    }

    public void ChestRoomClosed()
    {
        RenderSettings.Fog = true;
        var game = GameController.Instance;
        game?.SetPopupShown(true);
        if (_currentSkinAnimator != null)
        {
            _currentSkinAnimator.UpdateMode = AnimatorUpdateMode.Normal;
            _currentSkinAnimator.Rebind();
            SkinOf(_currentSkinAnimator)?.TempChestRoom(true);
        }
        // Back to the menu first: that restores the time scale the won race slowed to almost nothing,
        // which the shop's and the camera's game-time waits need to run.
        game?.ReturnToMenu(false);
        var best = _chestRoomBestReward?.linkedShopItem;
        var shop = SubShopController.Instance;
        if (best == null || shop == null)
        {
            CameraController.Instance?.CloseAllCamera();
            return;
        }
        shop.OpenShopOnItem(best);
        best.Select();
    }

    private static T Service<T>() where T : class
    {
        var services = Trevik.ServicesManager.ServicesManager.Instance;
        return services != null && services.IsInstantiated ? services.GetService<T>() : null;
    }
}
