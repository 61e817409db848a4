/*
 * Builds the daily race's screens in code and hands the pieces to the objects that run them. Build
 * first gives the controller its races, flags and partner controllers, then lets BuildMenuView and
 * BuildEndPanel create the widgets and store them in fields of DailyRaceController and
 * UiController, and lastly Bind connects the clicks. The small behaviours added on the way hold a
 * reference to the controller and poll it in Update, so labels, flags, locks and the menu's look
 * follow the current race without being told. The helpers at the end of the static class only
 * create or place objects.
 */
using Engine;
using Engine.UI;
using static SkarnelRace.Content.InterfaceKit;

namespace SkarnelRace.Content.Race;

/// <summary>
/// The daily race's part of the race interface, added to the menu's daily view and to the daily end
/// panel: the town, the reward slots with their marks, the bar, the scores, the skip button, and the
/// menu's banner; then the controller is wired to them and the buttons to the race.
/// </summary>
internal static class DailyInterface
{
    private static readonly Color DropShadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.3f, 0.94f);
    private static readonly Color Well = new(1f, 1f, 1f, 0.14f);
    private static readonly Color Track = new(0f, 0f, 0f, 0.4f);
    private static readonly Color Coin = new(1f, 0.85f, 0.1f);
    private static readonly Color SkipColour = new(0.95f, 0.55f, 0.25f);
    /// <summary>
    /// Positions are offsets from these anchors: beside Top a negative y goes down from the
    /// parent's upper edge, beside Bottom a positive y goes up from its lower edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    // Where the try's buttons (go, retries, skip) sit, above the menu's bottom buttons and clear of the card.
    private const float MenuButtonsY = 560f, EndButtonsY = 520f;

    /// <summary>
    /// Call it once per interface: it adds objects, lengthens the ui's arrays and adds listeners
    /// without looking for earlier ones. The controller's _coinReward must hold at least three
    /// amounts by then, since Slots reads them while building.
    /// </summary>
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
        // Flag i belongs to the town type with value i + 2, so flag 0 has the colour of type 2 and
        // flag 3 that of type 5. Code that looks up a flag by town has to subtract the same 2.
        for (int i = 0; i < flags.Length; i++) flags[i] = Flag("Flag" + i, DailyCourses.TownColour((TownType)(i + 2)));
        daily._flagTowns = flags;
        // The three fields share one array, so replacing an entry through one of them changes the
        // others too.
        daily._flagTownsIngame = flags;
        daily._logoTowns = flags;
        daily._coinSprite = Icons.Get(Icons.Coin, 130);
        daily.GameObject.AddComponent<DailyDebugKeys>();
        // A null ri gives a null ui as well, so ri can be used freely below. Without a ui the
        // controller still has its races, flags and debug keys, but no widgets and no click
        // handlers.
        if (ui == null) return;

        daily._dailyRaceButton = ri.DailyRaceButton;
        daily._imgFlagDailyRaceInGame = ui._imgFlagIngame;
        daily._textRemainingTimeMain = ri.DailyRemainingText;
        BuildMenuView(ui, daily);
        BuildEndPanel(ui, daily);
        BuildLockReason(ui);
        BuildTeaser(ui);
        PlaceInGameFlag(ui);
        // The view's Update uses _ui without a null check, so both fields are set straight after
        // the component is added, before a frame can run.
        var view = ui.GameObject.AddComponent<DailyModeView>();
        view._ui = ui;
        view._daily = daily;
        Bind(ri, daily, parts.Game);
    }

    private static void BuildMenuView(UiController ui, DailyRaceController daily)
    {
        var view = (RectTransform)ui._dailyCanvasGo.Transform;
        var card = Panel(view, "DailyCard", Top, new Vector2(0, -845), new Vector2(960, 790));
        // The first sibling is drawn first, which puts the card behind the title, time and buttons
        // that were already on the canvas.
        card.RectTransform.SetAsFirstSibling();

        // The title and the time left, built with the canvas, go to the card's head.
        Move(view, "DailyTitle", new Vector2(0, -520));
        var remaining = Move(view, "DailyRemaining", new Vector2(30, -618));
        if (remaining != null)
        {
            var timer = Icon(view, "TimerIcon", Top, new Vector2(-150, -618), 64, Icons.Timer);
            // Taking the text's place among the siblings draws the icon just before it, above the
            // card, and not on top of whatever was added last.
            timer.RectTransform.SetSiblingIndex(remaining.GetSiblingIndex());
        }

        daily._imgFlagDailyRace = Box(view, "TownFlag", Top, new Vector2(-300, -720), new Vector2(110, 76), Color.White);
        daily._imgFlagDailyRace.PreserveAspect = true;
        var town = Label(view, "TownName", Top, new Vector2(60, -720), new Vector2(560, 90), "", 60);
        town.Alignment = TextAnchor.MiddleLeft;
        town.RectTransform.AnchoredPosition = new Vector2(50, -720);
        town.GameObject.AddComponent<DailyTownLabel>()._daily = daily;

        // The out arguments put the slots' marks and coin texts straight into the controller,
        // while the row and its preview slots go to the banner. DailyRewardSlot later reads the
        // same mark images, so marking a slot through the controller also affects its lock.
        var row = Slots(view, "Rewards", Top, new Vector2(0, -905), daily, out daily._imgMainCheckmark, out daily._coinRewardMainTextGo);
        AddBanner(row.gameObject, daily, row.slots, null, null);

        // The two bars lie on the same spot, one for each score variant. Each goes into its own
        // list below, so showing both lists at once would draw one bar over the other.
        daily._sliderBestProgress = Bar(view, "BestBar", Top, new Vector2(0, -1110));
        daily._imgSliderMainWith = FillBar(view, "PointBar", Top, new Vector2(0, -1110));
        // FillBar returns the inner fill image, so its parent, the whole bar with track and
        // notches, is what goes in the list. The slider sits on the bar itself and needs no such
        // step. Append and ToArray make a new array, so a copy of the field taken earlier misses
        // the addition.
        ui._goTestWithPoint = ui._goTestWithPoint.Append(daily._imgSliderMainWith.Transform.Parent.GameObject).ToArray();
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(daily._sliderBestProgress.GameObject).ToArray();
        var best = Best(view, "Best", Top, new Vector2(0, -1185), out daily._textFasterThanMainWithout);
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(best).ToArray();

        Move(view, "PlayDailyRace", new Vector2(0, MenuButtonsY));
        Move(view, "CoinsRetry", new Vector2(-230, MenuButtonsY));
        Move(view, "RewardedRetry", new Vector2(230, MenuButtonsY));
        // In the shop button's place (the shop makes way in daily mode): the go button may show beside it.
        var skip = Button(view, "SkipDay", Vector2.Zero, new Vector2(190, 330), new Vector2(240, 240), "", SkipColour);
        Icon(skip, "Icon", Center, new Vector2(0, 50), 100, Icons.Play);
        Label(skip, "Caption", Center, new Vector2(0, -22), new Vector2(220, 50), "NEXT RACE", 36);
        Icon(skip, "Coin", Center, new Vector2(-62, -76), 50, Icons.Coin);
        Label(skip, "Price", Center, new Vector2(26, -76), new Vector2(130, 56), DailyRaceController.SkipDayPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 42);
        skip.GameObject.SetActive(false);
        daily._skipDayButtonGO = skip.GameObject;
        // The argument tells the controller where the skip was asked for: false here in the menu,
        // true on the end panel.
        skip.OnClick.AddListener(() => daily.SkipDay(false));

        // These two buttons already exist in the ui; the controller only gets a second reference
        // to the same objects.
        daily._replayCoinButtonGO = ui._coinsDailyRaceButtonGo;
        daily._replayRewardButtonGO = ui._rewardedDailyRaceButtonGo;
    }

    private static void BuildEndPanel(UiController ui, DailyRaceController daily)
    {
        var end = (RectTransform)ui._dailyEndGamePanel.Transform;
        var card = Panel(end, "DailyCard", Top, new Vector2(0, -790), new Vector2(960, 900));
        card.RectTransform.SetAsFirstSibling();
        Move(end, "Title", new Vector2(0, -410));

        var flag = Box(end, "TownFlag", Top, new Vector2(-250, -515), new Vector2(90, 62), Color.White);
        flag.PreserveAspect = true;
        flag.GameObject.AddComponent<DailyTownFlag>()._daily = daily;
        var town = Label(end, "TownName", Top, new Vector2(40, -515), new Vector2(480, 80), "", 52);
        town.Alignment = TextAnchor.MiddleLeft;
        town.GameObject.AddComponent<DailyTownLabel>()._daily = daily;

        daily._textBestScore = Label(end, "Score", Top, new Vector2(0, -650), new Vector2(900, 190), "0.00%", 160);
        daily._textBestScore.GameObject.SetActive(false);
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(daily._textBestScore.GameObject).ToArray();
        var best = Best(end, "Best", Top, new Vector2(0, -780), out daily._textFasterThanWithout);
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(best).ToArray();

        // Point variant: the try's points as the headline and how fast it was, one line per tier.
        var tiers = new[] { "+200", "+300", "+400", "+2000" };
        // Both arrays use the tier's index, so entry i of the texts is always inside entry i of
        // the objects. A new tier needs only a new string in the list, as the lengths follow it.
        daily._textFasterThanWith = new Text[tiers.Length];
        daily._goFasterThanWith = new GameObject[tiers.Length];
        for (int i = 0; i < tiers.Length; i++)
        {
            // The tiers share one position and start hidden. Two of them active together would be
            // drawn over each other.
            var tier = Rect(end, "Tier" + i, Top, new Vector2(0, -700), new Vector2(900, 260));
            var points = Label(tier, "Points", Center, new Vector2(0, 40), new Vector2(900, 170), tiers[i], 150);
            points.Color = Coin;
            daily._textFasterThanWith[i] = Label(tier, "Pourcent", Center, new Vector2(0, -85), new Vector2(700, 70), "", 52);
            daily._goFasterThanWith[i] = tier.GameObject;
            tier.GameObject.SetActive(false);
        }

        var row = Slots(end, "Rewards", Top, new Vector2(0, -960), daily, out daily._imgCheckmark, out daily._coinRewardTextGo);
        AddBanner(row.gameObject, daily, row.slots, null, null);
        // One entry per reward slot, left null because the slots built here have no animators.
        daily._previewAnimator = new Animator[3];

        daily._sliderProgress = Bar(end, "Bar", Top, new Vector2(0, -1170));
        daily._imgSliderWith = FillBar(end, "PointBar", Top, new Vector2(0, -1170));
        ui._goTestWithPoint = ui._goTestWithPoint.Append(daily._imgSliderWith.Transform.Parent.GameObject).ToArray();
        ui._goTestWithoutPoint = ui._goTestWithoutPoint.Append(daily._sliderProgress.GameObject).ToArray();

        Move(end, "CoinsRetry", new Vector2(-230, EndButtonsY));
        Move(end, "RewardedRetry", new Vector2(230, EndButtonsY));
        var skip = Button(end, "SkipDay", Bottom, new Vector2(0, EndButtonsY), new Vector2(560, 170), "NEXT RACE", SkipColour);
        PriceTag(skip, DailyRaceController.SkipDayPrice);
        skip.GameObject.SetActive(false);
        daily._endGameSkipDayButtonGO = skip.GameObject;
        // True marks the end panel as the source, against false for the menu's skip button.
        skip.OnClick.AddListener(() => daily.SkipDay(true));
        daily._endGameReplayCoinButtonGO = ui._coinsDailyRaceEndGameButton?.GameObject;
        daily._endGameReplayRewardButtonGO = ui._rewardedDailyRaceEndGameButton?.GameObject;
    }

    // Under the daily button while it is locked: what unlocks it.
    private static void BuildLockReason(UiController ui)
    {
        if (ui._dailyRaceButton == null) return;
        var reason = Label(ui._dailyRaceButton, "LockReason", Bottom, new Vector2(0, -44), new Vector2(340, 60), "STAGE 5", 40);
        ui._goLockReason = reason.GameObject;
        // The starting state copies the lock's: shown only if the ui has a lock image and it is
        // enabled. Later changes go through _goLockReason.
        reason.GameObject.SetActive(ui._imgLockDaily != null && ui._imgLockDaily.Enabled);
    }

    // The time left under the daily button counts down by itself while the button shows it.
    private static void BuildTeaser(UiController ui)
    {
        var text = ui._goTextRemaining?.GetComponent<Text>();
        if (text == null) return;
        bool was = text.GameObject.ActiveSelf;
        // The object is switched off while the component is added, so that RemainingTimeText is
        // enabled only after its _text is set. Its former state is then put back, so a hidden
        // teaser stays hidden.
        text.GameObject.SetActive(false);
        text.GameObject.AddComponent<RemainingTimeText>()._text = text;
        text.GameObject.SetActive(was);
    }

    // In a daily race the town's flag takes the stage number's place, clear of the finish mark.
    private static void PlaceInGameFlag(UiController ui)
    {
        var flag = ui._imgFlagIngame;
        if (flag == null) return;
        // An image's colour multiplies its sprite, so white lets the flag show in its own colours.
        flag.Color = Color.White;
        flag.PreserveAspect = true;
        flag.RectTransform.SizeDelta = new Vector2(110, 76);
        var stage = ui._textCurrentStageGame;
        // The fixed position serves only when the ui has no stage number to take the place of.
        flag.RectTransform.AnchoredPosition = stage != null ? stage.RectTransform.AnchoredPosition : new Vector2(-420, -150);
    }

    private static void Bind(RaceInterface ri, DailyRaceController daily, GameController game)
    {
        ri.DailyRaceButton?.OnClick.AddListener(daily.ClickOnDailyRaces);
        // The daily button is wired before this check and works without a game controller. All the
        // bindings below it are skipped in that case, including Continue and Play, which call the
        // daily controller.
        if (game == null) return;
        ri.CoinsDailyRaceButton?.OnClick.AddListener(game.BuyDailyChance);
        ri.CoinsDailyRaceEndGameButton?.OnClick.AddListener(game.BuyDailyChance);
        ri.RewardedDailyRaceButton?.OnClick.AddListener(game.RewardedDailyChance);
        ri.RewardedDailyRaceEndGameButton?.OnClick.AddListener(game.RewardedDailyChance);
        // Continue has no field of its own and is looked up by name, so renaming that child leaves
        // the button without its handler and raises no error.
        var cont = ri.Ui._dailyEndGamePanel.Transform.Find("Continue")?.GameObject.GetComponent<Button>();
        cont?.OnClick.AddListener(daily.ReturnToMenu);
        ri.PlayDailyRaceButton?.OnClick.AddListener(daily.Play);
    }

    // ---- pieces ----

    private static (GameObject gameObject, PreviewRef[] slots) Slots(RectTransform parent, string name, Vector2 anchor, Vector2 position, DailyRaceController daily,
        out Image[] ticks, out GameObject[] coinTexts)
    {
        var row = Rect(parent, name, anchor, position, new Vector2(840, 300));
        var slots = new PreviewRef[3];
        ticks = new Image[3];
        coinTexts = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres fall at x = -270, 0 and 270. With frames 230 wide that leaves gaps of
            // 40, and the outer edges at ±385 stay inside the row's 840.
            var frame = Box(row, "Slot" + i, Center, new Vector2(-270 + i * 270, 20), new Vector2(230, 230), Color.White);
            Round(frame, Well, 36);
            frame.RaycastTarget = false;
            var picture = Rect(frame, "Render", Center, Vector2.Zero, new Vector2(180, 180)).GameObject.AddComponent<RawImage>();
            picture.RaycastTarget = false;
            // Both picture layers start invisible, this one disabled and the coin image below with
            // zero alpha, so an empty slot shows just its frame until something fills its
            // PreviewRef.
            picture.Enabled = false;
            var image = Box(frame, "Coin", Center, new Vector2(0, 14), new Vector2(130, 130), new Color(1, 1, 1, 0));
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            slots[i] = new PreviewRef { Image = image, RawImage = picture };
            var locked = Icon(frame, "Lock", new Vector2(0, 0), new Vector2(34, 34), 72, Icons.Lock);
            // The amount is written once, here, so changing _coinReward after the build does not
            // change the text.
            var coins = Label(frame, "CoinReward", Bottom, new Vector2(0, 30), new Vector2(210, 60), "+" + daily._coinReward[i], 46);
            coins.Color = Coin;
            coins.GameObject.SetActive(false);
            coinTexts[i] = coins.GameObject;
            ticks[i] = Icon(frame, "Tick", new Vector2(1, 1), new Vector2(-22, -22), 80, Icons.Tick);
            // The mark's Enabled flag is also the slot's won state: DailyRewardSlot reads it to
            // decide on the lock.
            ticks[i].Enabled = false;
            var slot = frame.GameObject.AddComponent<DailyRewardSlot>();
            slot._daily = daily;
            slot._index = i;
            slot._lock = locked;
            slot._tick = ticks[i];
            // The label hangs from the row and not from the frame. The frame's lower edge is at 20
            // - 115 = -95 and the label's upper edge at -128 + 25 = -103, so it sits just under
            // the frame.
            slot._threshold = Label(row, "Threshold" + i, Center, new Vector2(-270 + i * 270, -128), new Vector2(240, 50), "", 38);
        }
        return (row.GameObject, slots);
    }

    private static BanniereBehaviour AddBanner(GameObject row, DailyRaceController daily, PreviewRef[] slots, Text remaining, Image logo)
    {
        bool was = row.ActiveSelf;
        // The row is inactive while the banner's fields are filled, so the banner is not enabled
        // with half of them missing. Remaining and logo may be null, as they are in both calls
        // here.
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

    /// <summary>"BEST" with its crown, then the day's best score.</summary>
    private static GameObject Best(RectTransform parent, string name, Vector2 anchor, Vector2 position, out Text score)
    {
        var line = Rect(parent, name, anchor, position, new Vector2(600, 70));
        Icon(line, "Crown", Center, new Vector2(-230, 4), 64, Icons.Crown);
        var caption = Label(line, "Caption", Center, new Vector2(-110, 0), new Vector2(170, 70), "BEST", 46);
        caption.Color = Coin;
        score = Label(line, "Score", Center, new Vector2(110, 0), new Vector2(280, 70), "0.00%", 52);
        score.Alignment = TextAnchor.MiddleLeft;
        line.GameObject.SetActive(false);
        return line.GameObject;
    }

    /// <summary>
    /// Bar for the variant without points. The slider stretches the fill by its value, and being
    /// non-interactable it serves as a display that the player cannot drag.
    /// </summary>
    private static Slider Bar(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var bar = Rect(parent, name, anchor, position, new Vector2(780, 48));
        Round(bar.GameObject.AddComponent<Image>(), Track, 24);
        var fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        Round(fill.GameObject.AddComponent<Image>(), Coin, 24);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        // Sets the start value without raising the slider's change event.
        slider.SetValueWithoutNotify(0f);
        // These are fractions of the bar's 780 width, giving notches at about 132, 491 and 780
        // from the left. They are not the percents written under the slots, so a slider value must
        // be on the bar's own scale to meet them.
        Thresholds(bar, 0.16875f, 0.63f, 1f);
        bar.GameObject.SetActive(false);
        return slider;
    }

    /// <summary>
    /// Bar for the point variant. Here the fill keeps its full size and FillAmount, from 0 to 1,
    /// decides how much of it is drawn. The fill image is returned, so callers reach the bar
    /// through its parent.
    /// </summary>
    private static Image FillBar(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var bar = Rect(parent, name, anchor, position, new Vector2(780, 48));
        Round(bar.GameObject.AddComponent<Image>(), Track, 24);
        var fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var image = fill.GameObject.AddComponent<Image>();
        image.Color = Coin;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodType.Horizontal;
        image.FillAmount = 0f;
        // The notches are not proportional to the points on the slots: 2000 is at 1, yet 700 is at
        // 0.7 and not at 0.35. A fill of points / 2000 would therefore miss them.
        Thresholds(bar, 0.3f, 0.7f, 1f);
        bar.GameObject.SetActive(false);
        return image;
    }

    // A notch at each reward's place on the bar.
    private static void Thresholds(RectTransform bar, params float[] at)
    {
        foreach (var a in at)
        {
            // The anchor's x places the notch at that fraction of the width, whatever the width
            // is. At the end of the bar a centred mark 10 wide would stick out by 5, so it is
            // moved 6 to the left.
            var mark = Box(bar, "Threshold", new Vector2(a, 0.5f), new Vector2(a >= 1f ? -6 : 0, 0), new Vector2(10, 68), Color.White);
            Round(mark, Color.White, 5);
            mark.RaycastTarget = false;
            mark.GameObject.AddComponent<Shadow>().EffectColor = DropShadow;
        }
    }

    /// <summary>A coin and the price on the right of a button's caption.</summary>
    private static void PriceTag(Button button, int price)
    {
        // Relies on the "Caption" child that Button adds for a non-empty caption. If it is
        // missing, the coin and price are still added.
        var caption = button.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        if (caption != null)
        {
            // On the 560 wide skip button the caption then spans -260 to 40, the coin 55 to 125
            // and the price 115 to 265, all inside the half width of 280.
            caption.RectTransform.AnchoredPosition = new Vector2(-110, 0);
            caption.RectTransform.SizeDelta = new Vector2(300, 150);
        }
        Icon(button, "Coin", Center, new Vector2(90, 0), 70, Icons.Coin);
        Label(button, "Price", Center, new Vector2(190, 0), new Vector2(150, 100), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 52);
    }

    private static Image Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = Box(parent, name, anchor, position, size, Card);
        Round(card, Card, 56);
        // A backdrop must not take clicks meant for other elements.
        card.RaycastTarget = false;
        var shadow = card.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -12);
        return card;
    }

    /// <summary>
    /// Changes the position only; the child keeps the anchors it was built with, and the offset is
    /// measured from those. A child that is missing or has no RectTransform gives null and nothing
    /// moves, so a renamed child goes unnoticed.
    /// </summary>
    private static RectTransform Move(RectTransform parent, string child, Vector2 position)
    {
        if (parent.Find(child) is not RectTransform rt) return null;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Image Icon(Component parent, string name, Vector2 anchor, Vector2 position, float size, string icon)
    {
        var image = Box(parent, name, anchor, position, new Vector2(size, size), Color.White);
        image.Sprite = Icons.Get(icon, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Button Button(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color)
    {
        var image = Box(parent, name, anchor, position, size, color);
        // The corner radius is 0.3 of the shorter side, at most 48: a side of 170 gives 51 and is
        // cut to 48, a side of 100 would give 30.
        Round(image, color, (int)MathF.Min(48f, MathF.Min(size.X, size.Y) * 0.3f));
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -10);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (string.IsNullOrEmpty(caption)) return button;
        var label = Label(image, "Caption", Center, Vector2.Zero, size - new Vector2(24, 0), caption, 56);
        // A long caption shrinks to fit, down to size 28, instead of spilling over the button,
        // which is 24 wider than the label.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 28;
        label.ResizeTextMaxSize = 56;
        return button;
    }

    // A town's flag: its colour on a rounded card, with a white band and a dark rim.
    private static Sprite Flag(string name, Color color)
    {
        const int w = 48, h = 32, r = 6;
        var pixels = new Color[w * h];
        var rim = new Color(0.08f, 0.1f, 0.2f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // dx and dy say how far the pixel's centre lies beyond the inner rectangle, which
                // is inset by r on each side; inside it both are 0. Taking r off their length
                // gives a signed distance to the rounded outline, negative inside the flag.
                float dx = MathF.Max(0, MathF.Max(r - x - 0.5f, x + 0.5f - (w - r)));
                float dy = MathF.Max(0, MathF.Max(r - y - 0.5f, y + 0.5f - (h - r)));
                float outside = MathF.Sqrt(dx * dx + dy * dy) - r;
                // Pixel (0, 0) has dx = dy = 5.5, a length of 7.78 and so 1.78 outside: it is
                // skipped and stays transparent. Pixel (1, 1) is 0.36 outside and gets an alpha of
                // about 0.14, which smooths the corner.
                if (outside > 0.5f) continue;
                float a = Math.Clamp(0.5f - outside, 0f, 1f);
                // On a straight side the pixel centres lie 0.5, 1.5 and 2.5 inside the outline.
                // The test is strict, so the rim takes the first two.
                bool edge = outside > -2.5f;
                // With h = 32 the limits are 12.8 and 19.2, which makes the band rows 13 to 19.
                // The rim is chosen before the band, so it runs unbroken around the flag.
                bool band = y >= h * 0.4f && y < h * 0.6f;
                var c = edge ? rim : band ? Color.Lerp(color, Color.White, 0.75f) : color;
                pixels[y * w + x] = new Color(c.R, c.G, c.B, a);
            }
        var texture = new Texture2D(w, h) { Name = name };
        texture.SetPixels(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}

/// <summary>
/// The menu in daily mode: the classic prompt, stage and keys make way for the daily card, the daily
/// button reads BACK, and in a daily race the town's flag stands for the stage number.
/// </summary>
public class DailyModeView : Behaviour
{
    internal UiController _ui;
    internal DailyRaceController _daily;
    /// <summary>
    /// Null until the first Update, and null equals neither true nor false, so the first frame
    /// always sets the caption and icon. It does not count as leaving daily mode.
    /// </summary>
    [NonSerialized] private bool? _shown;
    /// <summary>
    /// Also tells whether Find has run: once it is set, the lookups are not repeated.
    /// </summary>
    [NonSerialized] private GameObject[] _classic;
    [NonSerialized] private Text _caption;
    [NonSerialized] private Image _icon;
    [NonSerialized] private Sprite _dailyIcon;

    protected override void Update()
    {
        var game = GameController.Instance;
        bool daily = game != null && game.IsDailyModeActive();
        // Must come before the icon is swapped below, because it stores the button's own icon to
        // be put back later.
        Find();
        // Held every frame in daily mode: the way back to the menu shows the menu's pieces again.
        if (daily)
        {
            foreach (var go in _classic) Show(go, false);
            Show(_ui._shopButtonGo, false);
            Show(_ui._textCurrentStageGame?.GameObject, false);
        }
        // Below this line the code runs only when the mode changes, or on the first frame.
        if (_shown == daily) return;
        bool leaving = _shown == true;
        _shown = daily;
        if (leaving)
        {
            foreach (var go in _classic) Show(go, true);
            // The shop button is not simply restored: it returns only when the current stage value
            // is 2 or more, as 1 + 1 > 2 is false and 2 + 1 > 2 is true.
            Show(_ui._shopButtonGo, game != null && game.GetCurrentStage() + 1 > 2);
            Show(_ui._textCurrentStageGame?.GameObject, true);
        }
        if (_caption != null) _caption.Content = daily ? "BACK" : "DAILY";
        if (_icon != null) _icon.Sprite = daily ? Icons.Get(Icons.Close, 130) : _dailyIcon;
    }

    /// <summary>
    /// Accepts null, as some pieces may not exist, and calls SetActive only on a real change, since
    /// daily mode comes through here each frame.
    /// </summary>
    private static void Show(GameObject go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    private void Find()
    {
        if (_classic != null) return;
        var menu = _ui._menuPanel != null ? _ui._menuPanel.Transform : null;
        GameObject At(string name) => menu?.Find(name)?.GameObject;
        // A name that is not found leaves a null entry, which Show skips. It is not looked for
        // again, so the menu has to be complete before the first Update.
        _classic = new[] { At("TapToPlay"), At("StageText"), At("Key0"), At("Key1"), At("Key2") };
        var button = _ui._dailyRaceButton;
        _caption = button?.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        _icon = button?.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        _dailyIcon = _icon?.Sprite;
    }
}

/// <summary>
/// One reward slot of the daily card: its mark once won, the lock on an item still to win, and the
/// score it takes (a percent, or points in the point variant).
/// </summary>
public class DailyRewardSlot : Behaviour
{
    /// <summary>
    /// Display texts by slot index. Nothing in this class compares a score with them, so editing
    /// them changes only what the player reads.
    /// </summary>
    private static readonly string[] Percents = { "75%", "90%", "99%" };
    private static readonly string[] Points = { "300 PTS", "700 PTS", "2000 PTS" };

    internal DailyRaceController _daily;
    internal int _index;
    internal Image _lock;
    internal Image _tick;
    internal Text _threshold;
    [NonSerialized] private float _next;

    /// <summary>
    /// Clears the wait, so a slot that has just been shown refreshes in its next Update and not up
    /// to a quarter of a second later.
    /// </summary>
    protected override void OnEnable() => _next = 0f;

    // A few times a second is enough, and keeps the stored unlock state from being read every frame.
    protected override void Update()
    {
        // Unscaled time keeps the slots up to date even when the game's time is slowed or stopped.
        if (_daily == null || Time.UnscaledTime < _next) return;
        _next = Time.UnscaledTime + 0.25f;
        if (_threshold != null) _threshold.Content = (_daily.WithPoint() ? Points : Percents)[Math.Clamp(_index, 0, 2)];
        var race = _daily.GetCurrentDailyRace();
        var item = _daily.GetShopitemByIndex(_index);
        // The first NbCoinsReward slots pay coins and the rest hold items: with 1, slot 0 is coins
        // and slots 1 and 2 are items. A coin slot never shows the lock.
        bool coins = race != null && _index < race.NbCoinsReward;
        bool won = _tick != null && _tick.Enabled;
        // The lock needs an item that exists, is still locked and whose slot is not marked as won.
        // With no race or no item there is nothing to lock.
        if (_lock != null) _lock.Enabled = !won && !coins && item != null && !item.IsUnlocked();
    }
}

/// <summary>Shows the current daily race's town flag.</summary>
public class DailyTownFlag : Behaviour
{
    internal DailyRaceController _daily;
    [NonSerialized] private Image _image;

    protected override void Update()
    {
        if (_image == null) _image = GetComponent<Image>();
        // The flag is asked for only when the array has entries; with none, the sprite is cleared.
        if (_image != null && _daily != null) _image.Sprite = _daily._flagTowns.Length > 0 ? _daily.GetCurrentTownFlag() : null;
    }
}

/// <summary>Writes the current daily race's town in capitals whenever it is shown and the race changes.</summary>
public class DailyTownLabel : Behaviour
{
    internal DailyRaceController _daily;
    [NonSerialized] private DailyRace _shown;
    [NonSerialized] private Text _text;

    /// <summary>
    /// Refresh copes with a missing _daily by writing an empty text, so enabling the label before
    /// the field is set does no harm: Update then sees a race different from _shown and writes the
    /// name.
    /// </summary>
    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // Compares the race last written with the current one, so the name is looked up and put in
        // capitals only on a change.
        if (_daily != null && _daily.GetCurrentDailyRace() != _shown) Refresh();
    }

    private void Refresh()
    {
        if (_text == null) _text = GetComponent<Text>();
        _shown = _daily?.GetCurrentDailyRace();
        if (_text != null) _text.Content = _shown == null ? "" : DailyCourses.TownName(_shown.TownType).ToUpperInvariant();
    }
}
