using System.Collections;
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;

/// <summary>
/// A countdown of the time left in the day ("-:-:-" until the clock is ready). It raises
/// <see cref="onDayChange"/> when the live day changes across one of its one-second waits.
/// </summary>
public class RemainingTimeText : Behaviour
{
    public SerializableEvent<bool> onDayChange = new();
    internal Text _text;
    [NonSerialized] private Routine _countdown;

    protected override void OnEnable()
    {
        if (_text == null) _text = GetComponent<Text>();
        _countdown = StartRoutine(UpdateTime());
    }

    protected override void OnDisable()
    {
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = null;
    }

    public IEnumerator UpdateTime()
    {
        while (GameObject.ActiveInHierarchy)
        {
            if (!Clock.isInit)
            {
                Show(DailyRaceController.NoTime);
                yield return new WaitForSeconds(1f);
                continue;
            }
            var day = Clock.GetLiveDay();
            Show(DailyRaceController.FormatRemaining(Clock.GetRemainingDayTime()));
            yield return StaticWaitForSeconds.wfs1;
            if (Clock.GetLiveDay() != day) onDayChange.Invoke(true);
        }
    }

    private void Show(string text)
    {
        if (_text != null) _text.Content = text;
    }
}

/// <summary>The teaser on the daily race button: the player's equipped items of the first three shop categories.</summary>
public class DailyRaceButtonTeaser : Behaviour
{
    public PreviewRef[] previews = Array.Empty<PreviewRef>();
    public Image logo;
    public RemainingTimeText remainingTimeText;
    [NonSerialized] public List<SubShopItem> items = new();

    protected override void OnEnable() => Setup();

    protected override void OnDisable() => UnSetup();

    public void Setup()
    {
        var shop = SubShopController.Instance;
        if (shop == null) return;
        var categories = shop.items.Select(i => i.categoryName).Distinct().ToList();
        if (categories.Count < 3) throw new InvalidOperationException("The daily race teaser needs three shop categories, the shop has " + categories.Count + ".");
        items.Clear();
        for (int c = 0; c < 3; c++)
        {
            var selected = shop.GetSelectedItem(categories[c]);
            if (selected is SubShopItem sub) items.Add(sub);
        }
    }

    public void UnSetup()
    {
        if (SubShopController.Instance != null) items.Clear();
    }

    public void ReSetup()
    {
        UnSetup();
        Setup();
    }

    public void GoToRace() { }
}

/// <summary>Shows the shop's daily entry only from stage 4.</summary>
public class EnableDailyRaceShop : Behaviour
{
    public GameObject _dailyGo;

    protected override void OnEnable()
    {
        if (_dailyGo == null) return;
        var game = GameController.Instance;
        _dailyGo.SetActive(game != null && game.GetCurrentStage() > 3);
    }
}

/// <summary>
/// The end-of-race pop-up inviting the player to the daily race, with a preview of the day's third
/// reward. Its buttons close it and carry on the way back to the menu, into daily mode or not.
/// </summary>
public class SubPopupDailyRace : Behaviour
{
    public static readonly int PreviewTrail = Animator.StringToHash("PreviewTrail");
    private static readonly int Open = Animator.StringToHash("open");
    private static readonly int Close = Animator.StringToHash("close");

    public Animator animator;
    public SerializableEvent<bool> OnPopupShow = new();
    public SerializableEvent<bool> OnPopupHide = new();

    /// <summary>The preview's animator, when the reward's picture has one.</summary>
    internal Animator _previewAnimator;
    internal RawImage _previewImage;
    internal GameController _gameController;
    [NonSerialized] internal int _shownCount;

    private GameController Game => _gameController != null ? _gameController : GameController.Instance;

    public void Show()
    {
        _shownCount++;
        GameObject.SetActive(true);
        if (animator != null) animator.SetTrigger(Open);
        ShowReward();
        StartRoutine(Preview());
        OnPopupShow.Invoke(true);
    }

    private void ShowReward()
    {
        if (_previewImage == null) return;
        var item = DailyRaceController.Instance?.GetShopitemByIndex(2);
        var picture = item == null ? null : item.TagTexture ?? DailyRewardPictures.For(item);
        _previewImage.Texture = picture;
        _previewImage.Enabled = picture != null;
    }

    private IEnumerator Preview()
    {
        yield return new WaitForSecondsRealtime(0.15f);
        if (_previewAnimator == null) yield break;
        _previewAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _previewAnimator.SetTrigger(PreviewTrail);
    }

    public void Hide(bool openDaily)
    {
        if (animator != null) animator.SetTrigger(Close);
        OnPopupHide.Invoke(false);
        if (_previewAnimator != null)
        {
            _previewAnimator.UpdateMode = AnimatorUpdateMode.Normal;
            _previewAnimator.Rebind();
        }
        Game?.ReturnToMenu(openDaily);
        GameObject.SetActive(false);
    }

    public void HideAndOpenDaily() => Hide(true);

    public void HideAndStay() => Hide(false);
}
