using Engine;
using Engine.UI;

namespace SkarnelRace.Content.Race;

/// <summary>
/// The daily race's part of the race interface, added to the menu's daily view and to the daily end
/// panel: the town, the reward slots with their marks, the bar, the scores, the skip button, and the
/// menu's banner; then the controller is wired to them and the buttons to the race.
/// </summary>
internal static class DailyInterface
{
    private static readonly Color Ink = Color.White;
    private static readonly Color Outline = new(0.08f, 0.1f, 0.2f, 0.8f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Coin = new(1f, 0.85f, 0.1f);
    private static readonly Color Tick = new(0.3f, 0.9f, 0.4f);
    private static readonly Color SkipColour = new(0.95f, 0.55f, 0.25f);
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    public static void Build(RaceSceneParts parts, DailyRaceController daily, DailyRace[] races)
    {
        var ri = parts.Interface;
        var ui = ri?.Ui;
        daily._listDailyRaces = races;
        daily._uiController = ui;
        daily._patternController = parts.Patterns;
        daily._playerController = parts.Field;
        daily._backgroundController = parts.Backgrounds?.Controller;
        daily._gameController = parts.Game;
        daily._initSpawnPoint = parts.Patterns?._initSpawnPoint;
        daily._dailyParentTransf = parts.Backgrounds?.DailyParent?.Transform;

        var flags = new Sprite[DailyCourses.Count];
        for (int i = 0; i < flags.Length; i++) flags[i] = Solid("Flag" + i, DailyCourses.TownColour((TownType)(i + 2)));
        daily._flagTowns = flags;
        daily._flagTownsIngame = flags;
        daily._logoTowns = flags;
        daily._coinSprite = Solid("Coin", Coin);
        if (ui == null) return;

        daily._dailyRaceButton = ri.DailyRaceButton;
        daily._imgFlagDailyRaceInGame = ui._imgFlagIngame;
        daily._textRemainingTimeMain = ri.DailyRemainingText;
        BuildMenuView(ui, daily);
        BuildEndPanel(ui, daily);
        BuildLockReason(ui);
        Bind(ri, daily, parts.Game);
    }

    private static void BuildMenuView(UiController ui, DailyRaceController daily)
    {
        var view = (RectTransform)ui._dailyCanvasGo.Transform;
        var back = Rect(view, "DailyBackdrop", Top, new Vector2(0, -930), new Vector2(940, 860));
        back.GameObject.AddComponent<Image>().Color = Shade;
        back.GameObject.GetComponent<Image>().RaycastTarget = false;
        back.SetAsFirstSibling();

        daily._imgFlagDailyRace = Box(view, "TownFlag", Top, new Vector2(-300, -810), new Vector2(90, 90), Color.White);
        var town = Label(view, "TownName", Top, new Vector2(60, -810), new Vector2(560, 100), "", 64);
        town.GameObject.AddComponent<DailyTownLabel>()._daily = daily;

        var row = Slots(view, "Rewards", new Vector2(0, -1010), daily, out daily._imgMainCheckmark, out daily._coinRewardMainTextGo);
        var banner = AddBanner(row.gameObject, daily, row.slots, null, null);

        daily._sliderBestProgress = Bar(view, "BestBar", new Vector2(0, -1190));
        daily._imgSliderMainWith = FillBar(view, "PointBar", new Vector2(0, -1190));
        ui._goTestWithPoint = ui._goTestWithPoint.Append(daily._imgSliderMainWith.Transform.Parent.GameObject).ToArray();
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(daily._sliderBestProgress.GameObject).ToArray();
        daily._textFasterThanMainWithout = Label(view, "BestScore", Top, new Vector2(0, -1270), new Vector2(700, 80), "0.00%", 52);
        Label(view, "BestCaption", Top, new Vector2(-330, -1270), new Vector2(200, 80), "BEST", 44);

        var skip = Button(view, "SkipDay", Bottom, new Vector2(0, 700), new Vector2(520, 170), "NEXT RACE 2500", SkipColour);
        skip.GameObject.SetActive(false);
        daily._skipDayButtonGO = skip.GameObject;
        skip.OnClick.AddListener(() => daily.SkipDay(false));

        daily._replayCoinButtonGO = ui._coinsDailyRaceButtonGo;
        daily._replayRewardButtonGO = ui._rewardedDailyRaceButtonGo;
        _ = banner;
    }

    private static void BuildEndPanel(UiController ui, DailyRaceController daily)
    {
        var end = (RectTransform)ui._dailyEndGamePanel.Transform;
        var town = Label(end, "TownName", Top, new Vector2(0, -530), new Vector2(800, 100), "", 64);
        town.GameObject.AddComponent<DailyTownLabel>()._daily = daily;

        daily._textBestScore = Label(end, "Score", Center, new Vector2(0, 430), new Vector2(900, 200), "0.00%", 170);
        Label(end, "BestCaption", Center, new Vector2(-200, 300), new Vector2(200, 80), "BEST", 48);
        daily._textFasterThanWithout = Label(end, "BestScore", Center, new Vector2(60, 300), new Vector2(400, 80), "0.00%", 56);

        // Point variant: one line per tier of the try's points.
        var tiers = new[] { "+200", "+300", "+400", "+2000" };
        daily._textFasterThanWith = new Text[tiers.Length];
        daily._goFasterThanWith = new GameObject[tiers.Length];
        for (int i = 0; i < tiers.Length; i++)
        {
            var tier = Rect(end, "Tier" + i, Center, new Vector2(0, 300), new Vector2(800, 80));
            Label(tier, "Points", Center, new Vector2(-220, 0), new Vector2(300, 80), tiers[i], 56);
            daily._textFasterThanWith[i] = Label(tier, "Pourcent", Center, new Vector2(140, 0), new Vector2(360, 80), "", 56);
            daily._goFasterThanWith[i] = tier.GameObject;
            tier.GameObject.SetActive(false);
        }

        var row = Slots(end, "Rewards", new Vector2(0, 120), daily, out daily._imgCheckmark, out daily._coinRewardTextGo, Center);
        AddBanner(row.gameObject, daily, row.slots, null, null);
        daily._previewAnimator = new Animator[3];

        daily._sliderProgress = Bar(end, "Bar", new Vector2(0, -60), Center);
        daily._imgSliderWith = FillBar(end, "PointBar", new Vector2(0, -60), Center);
        ui._goTestWithPoint = ui._goTestWithPoint.Append(daily._imgSliderWith.Transform.Parent.GameObject).ToArray();
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(daily._sliderProgress.GameObject).ToArray();

        var skip = Button(end, "SkipDay", Bottom, new Vector2(0, 600), new Vector2(600, 170), "NEXT RACE 2500", SkipColour);
        skip.GameObject.SetActive(false);
        daily._endGameSkipDayButtonGO = skip.GameObject;
        skip.OnClick.AddListener(() => daily.SkipDay(true));
        daily._endGameReplayCoinButtonGO = ui._coinsDailyRaceEndGameButton?.GameObject;
        daily._endGameReplayRewardButtonGO = ui._rewardedDailyRaceEndGameButton?.GameObject;
    }

    // Under the daily button while it is locked: what unlocks it.
    private static void BuildLockReason(UiController ui)
    {
        if (ui._dailyRaceButton == null) return;
        var reason = Label(ui._dailyRaceButton, "LockReason", Bottom, new Vector2(0, -40), new Vector2(340, 60), "STAGE 5", 40);
        ui._goLockReason = reason.GameObject;
        reason.GameObject.SetActive(ui._imgLockDaily != null && ui._imgLockDaily.Enabled);
    }

    private static void Bind(RaceInterface ri, DailyRaceController daily, GameController game)
    {
        ri.DailyRaceButton?.OnClick.AddListener(daily.ClickOnDailyRaces);
        if (game == null) return;
        ri.CoinsDailyRaceButton?.OnClick.AddListener(game.BuyDailyChance);
        ri.CoinsDailyRaceEndGameButton?.OnClick.AddListener(game.BuyDailyChance);
        ri.RewardedDailyRaceButton?.OnClick.AddListener(game.RewardedDailyChance);
        ri.RewardedDailyRaceEndGameButton?.OnClick.AddListener(game.RewardedDailyChance);
        var cont = ri.Ui._dailyEndGamePanel.Transform.Find("Continue")?.GameObject.GetComponent<Button>();
        cont?.OnClick.AddListener(daily.ReturnToMenu);
        ri.PlayDailyRaceButton?.OnClick.AddListener(daily.Play);
    }

    // ---- pieces ----

    private static (GameObject gameObject, PreviewRef[] slots) Slots(RectTransform parent, string name, Vector2 position, DailyRaceController daily,
        out Image[] ticks, out GameObject[] coinTexts, Vector2? anchor = null)
    {
        var row = Rect(parent, name, anchor ?? Top, position, new Vector2(800, 220));
        var slots = new PreviewRef[3];
        ticks = new Image[3];
        coinTexts = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var frame = Box(row, "Slot" + i, Center, new Vector2(-260 + i * 260, 0), new Vector2(210, 210), new Color(1, 1, 1, 0.25f));
            var picture = Rect(frame, "Render", Center, Vector2.Zero, new Vector2(170, 170)).GameObject.AddComponent<RawImage>();
            picture.RaycastTarget = false;
            var image = Box(frame, "Coin", Center, Vector2.Zero, new Vector2(120, 120), new Color(1, 1, 1, 0));
            image.RaycastTarget = false;
            slots[i] = new PreviewRef { Image = image, RawImage = picture };
            ticks[i] = Box(frame, "Tick", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(64, 64), Tick);
            ticks[i].RaycastTarget = false;
            ticks[i].Enabled = false;
            var coins = Label(frame, "CoinReward", Bottom, new Vector2(0, 24), new Vector2(200, 60), "+" + daily._coinReward[i], 44);
            coins.Color = Coin;
            coins.GameObject.SetActive(false);
            coinTexts[i] = coins.GameObject;
        }
        return (row.GameObject, slots);
    }

    private static BanniereBehaviour AddBanner(GameObject row, DailyRaceController daily, PreviewRef[] slots, Text remaining, Image logo)
    {
        bool was = row.ActiveSelf;
        row.SetActive(false);
        var banner = row.AddComponent<BanniereBehaviour>();
        banner._dailyRaceController = daily;
        banner.Parent = row;
        banner.PreviewRefs = slots;
        banner.RemainingText = remaining;
        banner.Logo = logo;
        row.SetActive(was);
        return banner;
    }

    private static Slider Bar(RectTransform parent, string name, Vector2 position, Vector2? anchor = null)
    {
        var bar = Rect(parent, name, anchor ?? Top, position, new Vector2(760, 44));
        bar.GameObject.AddComponent<Image>().Color = Shade;
        var fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.GameObject.AddComponent<Image>().Color = Coin;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);
        Thresholds(bar, 0.16875f, 0.63f, 1f);
        return slider;
    }

    private static Image FillBar(RectTransform parent, string name, Vector2 position, Vector2? anchor = null)
    {
        var bar = Rect(parent, name, anchor ?? Top, position, new Vector2(760, 44));
        bar.GameObject.AddComponent<Image>().Color = Shade;
        var fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var image = fill.GameObject.AddComponent<Image>();
        image.Color = Coin;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodType.Horizontal;
        image.FillAmount = 0f;
        Thresholds(bar, 0.3f, 0.7f, 1f);
        bar.GameObject.SetActive(false);
        return image;
    }

    private static void Thresholds(RectTransform bar, params float[] at)
    {
        foreach (var a in at)
        {
            var mark = Box(bar, "Threshold", new Vector2(a, 0.5f), Vector2.Zero, new Vector2(6, 64), Color.White);
            mark.RaycastTarget = false;
        }
    }

    private static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Text Label(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, int fontSize)
    {
        var text = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Ink;
        text.OutlineColor = Outline;
        text.OutlineWidth = 4f;
        text.RaycastTarget = false;
        return text;
    }

    private static Image Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Button Button(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color)
    {
        var image = Box(parent, name, anchor, position, size, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image, "Caption", Center, Vector2.Zero, size, caption, 52);
        label.Color = new Color(0.15f, 0.15f, 0.2f);
        label.OutlineColor = Color.Clear;
        return button;
    }

    private static Sprite Solid(string name, Color color)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        texture.Fill(color);
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}

/// <summary>Writes the current daily race's town in capitals whenever it is shown and the race changes.</summary>
public class DailyTownLabel : Behaviour
{
    internal DailyRaceController _daily;
    [NonSerialized] private DailyRace _shown;
    [NonSerialized] private Text _text;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (_daily != null && _daily.GetCurrentDailyRace() != _shown) Refresh();
    }

    private void Refresh()
    {
        if (_text == null) _text = GetComponent<Text>();
        _shown = _daily?.GetCurrentDailyRace();
        if (_text != null) _text.Content = _shown == null ? "" : DailyCourses.TownName(_shown.TownType).ToUpperInvariant();
    }
}
