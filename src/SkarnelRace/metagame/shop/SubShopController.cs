using Engine;

/// <summary>The place an item belongs to, or the way it is obtained.</summary>
public enum TownType
{
    Rewarded = 0,
    Default = 1,
    NewYork = 2,
    Paris = 3,
    Tokyo = 4,
    Rio = 5,
    Shanghai = 6,
    Coins = 7,
}

/// <summary>An item of the game's shop, with the parts the race reads: its model, preview picture and trail.</summary>
public class SubShopItem
{
    public string id = string.Empty;
    public string name = string.Empty;
    public string categoryName = string.Empty;
    public TownType townType = TownType.Default;
    public GameObject model;
    public Texture2D preview;
    public GameObject trail;
    public bool unlocked = true;

    /// <summary>Stored unlock state of an item won or bought: "TrevikShopItemUnlocked-" and the id.</summary>
    public const string UnlockedKeyPrefix = "TrevikShopItemUnlocked-";

    public bool IsUnlocked() => unlocked || GameSave.GetBool(UnlockedKeyPrefix + id, false);

    /// <summary>Unlocks the item for good (kept across runs).</summary>
    public void Unlock()
    {
        unlocked = true;
        GameSave.SetBool(UnlockedKeyPrefix + id, true);
    }
}

/// <summary>
/// The game's shop singleton, as far as the race reads it: the items by category, the selection per
/// category (the first item of a category until the player chooses) and the shop view's canvas.
/// </summary>
public class SubShopController : Behaviour
{
    public static SubShopController Instance;

    public List<SubShopItem> items = new();
    internal GameObject _shopViewCanvas;
    [NonSerialized] private readonly Dictionary<string, string> _selected = new();

    static SubShopController() => EngineRuntime.AddResetHook(() => Instance = null);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsShopViewOpen => _shopViewCanvas != null && _shopViewCanvas.ActiveInHierarchy;

    /// <summary>Hides the shop's view (the shop module's own closing arrives with the shop).</summary>
    public virtual void CloseShop()
    {
        if (_shopViewCanvas != null) _shopViewCanvas.SetActive(false);
    }

    public SubShopItem GetSelectedItem(string category)
    {
        if (_selected.TryGetValue(category, out var id))
        {
            var chosen = GetSubShopItem(id);
            if (chosen != null) return chosen;
        }
        return items.FirstOrDefault(i => i.categoryName == category);
    }

    public void SelectItem(SubShopItem item) => _selected[item.categoryName] = item.id;

    public SubShopItem GetSubShopItem(string id) => items.FirstOrDefault(i => i.id == id);

    public List<SubShopItem> GetAllSubShopItem() => items;
}
