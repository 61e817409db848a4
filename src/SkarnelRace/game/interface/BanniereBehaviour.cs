using Engine;
using Engine.UI;

/// <summary>A daily-race banner in the menu: the town's logo, the day's remaining time and the reward slots.</summary>
public class BanniereBehaviour : Behaviour
{
    public GameObject Parent;
    public Text RemainingText;
    public Image Logo;
    public PreviewRef[] PreviewRefs = Array.Empty<PreviewRef>();

    /// <summary>The daily race controller; the scene's one when not set.</summary>
    [NonSerialized] internal DailyRaceController _dailyRaceController;

    private DailyRaceController Controller => _dailyRaceController != null ? _dailyRaceController : DailyRaceController.Instance;

    protected override void Awake()
    {
        SetLogo();
        var list = Controller?.GetBanniereBehaviours();
        if (list != null && !list.Contains(this)) list.Add(this);
    }

    protected override void OnEnable()
    {
        if (Logo != null && Logo.Sprite == null) SetLogo();
        Controller?.DisplayItemRender(this);
    }

    protected override void OnDisable()
    {
        if (Logo != null && Logo.Sprite == null) SetLogo();
        Controller?.StopItemRender(this);
    }

    public void SetLogo()
    {
        if (Logo != null) Logo.Sprite = Controller?.GetCurrentLogo();
    }

    /// <summary>Bound to the banner's button: enters daily mode, or in daily mode closes an open shop.</summary>
    public void ClickOnBanniere()
    {
        var game = GameController.Instance;
        bool daily = game != null && game._dailyRaceMode;
        if (!daily)
        {
            Controller?.ClickOnDailyRaces();
            return;
        }
        var shop = SubShopController.Instance;
        if (shop != null && shop.IsShopViewOpen) shop.CloseShop();
    }

    public void SetCoinImage(int index, Sprite sprite)
    {
        if (index < 0 || index >= PreviewRefs.Length || PreviewRefs[index] == null) return;
        var slot = PreviewRefs[index];
        if (slot.Image != null)
        {
            slot.Image.Sprite = sprite;
            slot.Image.Color = Color.White;
        }
        if (slot.RawImage != null) slot.RawImage.Enabled = false;
    }
}
