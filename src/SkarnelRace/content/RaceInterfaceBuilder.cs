/*
 * Assembles the race screen in code and returns a RaceInterface holding the canvas, controllers
 * and controls. Build creates the canvas object and its UiController first, because the panel
 * builders then write what they make straight into that controller's fields; some controls are
 * also put in the returned object. The builders compose their panels from the helpers lower down,
 * which rest on Rect, Box, Label and Round from InterfaceKit. Motion comes from the controllers in
 * RaceViewAnimations, which are tied to these objects by component type, child path and event
 * name, so such names must change on both sides together.
 */
using Engine;
using Engine.UI;
using static SkarnelRace.Content.InterfaceKit;

/// <summary>
/// The race scene's interface on a 1080 × 1920 reference canvas: the menu (stage, coins, keys,
/// settings, shop and daily buttons, the daily view), the in-race panel (place, progress, stage), and
/// the classic and daily end panels.
/// </summary>
internal static class RaceInterfaceBuilder
{
    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    /// <summary>
    /// Shares its name with the Outline component. Inside AddComponent&lt;Outline&gt;() the
    /// compiler looks for a type and finds the component; in an expression such as
    /// Outline.WithAlpha(0.5f) it finds this colour.
    /// </summary>
    private static readonly Color Outline = new(0.08f, 0.1f, 0.2f, 0.8f);
    /// <summary>
    /// Has the same values as RaceViewAnimations.Palette.Button, which the coin retry's animator
    /// writes over the button's image. If only one of the two changes, the coin retry no longer
    /// matches the other buttons of this colour.
    /// </summary>
    private static readonly Color ButtonColor = new(1f, 0.78f, 0.2f);
    private static readonly Color DailyColor = new(0.35f, 0.75f, 1f);
    private static readonly Color Coin = new(1f, 0.85f, 0.1f);
    /// <summary>
    /// The trailing underscore keeps the field apart from the Panel method, since a class can't
    /// hold a field and a method of the same name.
    /// </summary>
    private static readonly Color Panel_ = new(0.2f, 0.25f, 0.45f);
    private static readonly Color DrawerColor = new(0.13f, 0.16f, 0.3f, 0.96f);
    private static readonly Color EndPanelColor = new(0.12f, 0.15f, 0.3f, 0.97f);
    private static readonly Color DropShadow = new(0f, 0f, 0f, 0.35f);

    public static RaceInterface Build()
    {
        var result = new RaceInterface();
        var canvasGo = new GameObject("RaceCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Halfway between following the width (0) and the height (1), so both count equally when
        // the window's shape differs from the reference.
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        result.Canvas = canvas;
        // Uses the scene's own event system when the search finds one and creates one only on
        // null, so building the interface doesn't add a second.
        result.EventSystem = EngineObject.FindObjectOfType<EventSystem>() ?? new GameObject("EventSystem").AddComponent<EventSystem>();

        var ui = canvasGo.AddComponent<UiController>();
        result.Ui = ui;
        result.Coins = canvasGo.AddComponent<CoinsController>();

        // Fetched once and passed on, so the menu's keys and the end panel's key steps use the
        // same on and off pictures.
        var sprites = Sprites.Make();
        BuildMenu(ui, canvas, sprites, result);
        BuildGamePanel(ui, canvas, result);
        BuildEndGame(ui, canvas, sprites, result);
        BuildDailyEndGame(ui, canvas, result);
        return result;
    }

    // ---- menu ----

    private static void BuildMenu(UiController ui, Canvas canvas, Sprites sprites, RaceInterface result)
    {
        // The controller's "Close" clip ends by raising "LaunchGame", so the race is announced
        // only after the menu has faded out. This is the one panel built with the "Swape" trigger,
        // the dip in alpha between the menu's two views.
        var menu = Panel(canvas.Transform, "MenuPanel", RaceViewAnimations.Panel("Menu", "LaunchGame", swape: true), out ui._menuAnimator);
        ui._menuPanel = menu.GameObject;
        result.MenuAnimatedObject = menu.GameObject;

        ui._textCurrentStageMenu = Label(menu, "StageText", Top, new Vector2(0, -260), new Vector2(700, 140), "1/100", 96);
        var tap = Label(menu, "TapToPlay", Bottom, new Vector2(0, 520), new Vector2(900, 120), "TAP TO PLAY", 72);
        // Holds a second position for the controls registered with Add below; the positions given
        // when they are created are those for tall windows.
        var orientation = menu.GameObject.AddComponent<OrientationLayout>();

        CoinCounter(menu, "CoinCounter", new Vector2(1, 1), new Vector2(-230, -110));

        // Keys won towards the chest room.
        var keys = new Image[3];
        for (int i = 0; i < keys.Length; i++)
        {
            // The x formula gives -110, 0 and 110, so three keys 90 wide stand centred with gaps
            // of 20 between them.
            keys[i] = Box(menu, "Key" + i, Top, new Vector2(-110 + i * 110, -400), new Vector2(90, 90), Color.White);
            keys[i].Sprite = sprites.KeyOff;
            keys[i].GameObject.AddComponent<Outline>().EffectColor = Outline.WithAlpha(0.5f);
        }
        ui._imgKeys = keys;
        // Wide windows: the keys go up beside the stage and the prompt down under the runner, off the course's middle.
        for (int i = 0; i < keys.Length; i++) orientation.Add(keys[i].RectTransform, new Vector2(-110 + i * 110, -110));
        orientation.Add(ui._textCurrentStageMenu.RectTransform, new Vector2(0, -230));
        orientation.Add(tap.RectTransform, new Vector2(0, 150));
        // The keys are built showing the off picture; the controller gets both pictures along with
        // the images so it can switch each key.
        ui._spriteKeyOn = sprites.KeyOn;
        ui._spriteKeyOff = sprites.KeyOff;

        var shop = ButtonAt(menu, "ShopButton", new Vector2(0, 0), new Vector2(190, 330), new Vector2(240, 240), "", ButtonColor);
        IconCaption(shop, Icons.Shop, "SHOP");
        ui._shopButtonGo = shop.GameObject;

        var daily = ButtonAt(menu, "DailyButton", new Vector2(1, 0), new Vector2(-190, 330), new Vector2(240, 240), "", DailyColor);
        IconCaption(daily, Icons.Daily, "DAILY");
        ui._dailyButtonGo = daily.GameObject;
        ui._dailyRaceButton = daily;
        result.DailyRaceButton = daily;
        // In the button's corner, clear of its label.
        ui._imgLockDaily = Box(daily, "Lock", new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(100, 100), Color.White);
        ui._imgLockDaily.Sprite = Icons.Get(Icons.Lock, 100);
        ui._imgLockDaily.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        // The lock is centred 20 inside the corner and is 100 wide, so it sticks out 30 past the
        // button. Without this, that overhang would take the pointer too.
        ui._imgLockDaily.RaycastTarget = false;
        var activePart = Rect(daily, "ActivePart", Center, Vector2.Zero, new Vector2(240, 240));
        ui._activePartGO = activePart.GameObject;
        var remaining = Label(daily, "Remaining", Bottom, new Vector2(0, -40), new Vector2(320, 60), "-:-:-", 40);
        ui._goTextRemaining = remaining.GameObject;

        BuildDailyCanvas(ui, menu, result);
        (result.CrossPromotionSquare, result.CrossPromotionAll) = SkarnelRace.Content.CrossPromotionContent.Build(menu);
        BuildSettings(menu, sprites, result);
    }

    /// <summary>
    /// Builds the daily view as a child of the menu panel, so it fades with the menu's canvas group
    /// and shares its animator. It starts inactive and is handed to the controller as an object to
    /// switch on.
    /// </summary>
    private static void BuildDailyCanvas(UiController ui, RectTransform menu, RaceInterface result)
    {
        var dailyCanvas = Stretch(menu, "DailyCanvas");
        dailyCanvas.GameObject.SetActive(false);
        ui._dailyCanvasGo = dailyCanvas.GameObject;
        Label(dailyCanvas, "DailyTitle", Top, new Vector2(0, -560), new Vector2(900, 120), "DAILY RACE", 84);
        result.DailyRemainingText = Label(dailyCanvas, "DailyRemaining", Top, new Vector2(0, -680), new Vector2(600, 80), "-:-:-", 56);

        // Sits in the same band as the two retry buttons below: it spans x -260 to 260, they span
        // -430 to -30 and 30 to 430. Shown together they would overlap, so the start and the
        // retries are alternatives.
        var play = ButtonAt(dailyCanvas, "PlayDailyRace", Bottom, new Vector2(0, 700), new Vector2(520, 180), "GO!", DailyColor);
        ui._playDailyRaceButton = play;
        result.PlayDailyRaceButton = play;

        var coins = RetryButtons(dailyCanvas, new Vector2(0, 700), out var rewarded, out var price);
        ui._coinsDailyRaceButton = coins;
        ui._coinsDailyRaceButtonGo = coins.GameObject;
        ui._rewardedDailyRaceButton = rewarded;
        ui._rewardedDailyRaceButtonGo = rewarded.GameObject;
        ui._textDailyPrice = price;
        result.CoinsDailyRaceButton = coins;
        result.RewardedDailyRaceButton = rewarded;
    }

    /// <summary>The coin retry (greyed out when the balance is short) and the rewarded retry, side by side.</summary>
    private static Button RetryButtons(RectTransform parent, Vector2 position, out Button rewarded, out Text price)
    {
        // Offsets of 230 to each side with widths of 400 leave a gap of 60 around the given
        // position. Both the daily view and the daily end panel use this pair, at heights 700 and
        // 600.
        var coins = ButtonAt(parent, "CoinsRetry", Bottom, position + new Vector2(-230, 0), new Vector2(400, 170), "", ButtonColor);
        price = Label(coins, "Price", Center, new Vector2(40, 0), new Vector2(280, 150), "500", 64);
        var coin = Box(coins, "Coin", new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(90, 90), Color.White);
        coin.Sprite = Icons.Get(Icons.Coin, 90);
        coin.RaycastTarget = false;
        // The controller's clips write the colour of the Image on this same object, so the
        // animator has to sit on the button itself. While it runs, the animated colour replaces
        // the one given to ButtonAt.
        var anim = coins.GameObject.AddComponent<Animator>();
        anim.RuntimeAnimatorController = RaceViewAnimations.CoinButton();
        coins.GameObject.AddComponent<CoinButtonQuickFix>();
        rewarded = ButtonAt(parent, "RewardedRetry", Bottom, position + new Vector2(230, 0), new Vector2(400, 170), "WATCH AD", new Color(0.4f, 0.85f, 0.4f));
        AdvertMark(rewarded);
        return coins;
    }

    private static void BuildSettings(RectTransform menu, Sprites sprites, RaceInterface result)
    {
        var root = Rect(menu, "Settings", new Vector2(0, 1), new Vector2(110, -110), new Vector2(160, 160));
        var settings = root.GameObject.AddComponent<SettingsController>();
        result.Settings = settings;
        var animator = root.GameObject.AddComponent<Animator>();
        // "Drawer" is the path of the animated child relative to this object, so it must equal the
        // name given to the drawer rect below. With another name the scale curves would find
        // nothing to open.
        animator.RuntimeAnimatorController = RaceViewAnimations.Settings("Drawer");
        settings.settingsAnimator = animator;

        var button = ButtonAt(root, "SettingsButton", Center, Vector2.Zero, new Vector2(150, 150), "", Panel_);
        IconOn(button, Icons.Gear, 110);
        // The listener is bound by method name; nameof makes the compiler catch a rename that a
        // plain string would miss.
        button.OnClick.AddPersistentListener(settings, nameof(SettingsController.ToggleSettings));
        settings.settingsButton = button;

        // The last argument puts the pivot on the top edge, so the drawer grows downwards from
        // under the button as its scale goes from zero to one.
        var drawer = Rect(root, "Drawer", new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(160, 660), new Vector2(0.5f, 1f));
        // Matches the animator's default "Closed" state, which holds the scale at zero, so the
        // drawer isn't seen open before the animator first runs.
        drawer.LocalScale = Vector3.Zero;
        // Runs from 10 above the drawer's top to 690 below it and 20 past each side, so it frames
        // the rows. The last caption reaches down to 672, beyond the drawer's own 660 but still on
        // this backing.
        var drawerBack = Rect(drawer, "Back", new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(200, 700), new Vector2(0.5f, 1f)).GameObject.AddComponent<Image>();
        Round(drawerBack, DrawerColor, 40);
        drawerBack.RaycastTarget = false;
        // Rows are 160 apart, at -90, -250, -410 and -570, each with its caption 82 lower. A
        // further row needs a taller drawer and backing.
        Toggle<UIFlowSoundToggle>(drawer, "SoundToggle", new Vector2(0, -90), settings, sprites.SoundOn, sprites.SoundOff);
        Caption(drawer, "SOUND", new Vector2(0, -172));
        Toggle<UIFlowHapticToggle>(drawer, "HapticToggle", new Vector2(0, -250), settings, sprites.HapticOn, sprites.HapticOff);
        Caption(drawer, "VIBRATE", new Vector2(0, -332));

        var gdpr = ButtonAt(drawer, "GDPRButton", Top, new Vector2(0, -410), new Vector2(140, 140), "", Panel_);
        IconOn(gdpr, Icons.Consent, 100);
        Caption(drawer, "PRIVACY", new Vector2(0, -492));
        gdpr.GameObject.AddComponent<UIFlowGDPRButton>();

        var lang = ButtonAt(drawer, "LanguageButton", Top, new Vector2(0, -570), new Vector2(140, 140), "", Panel_);
        IconOn(lang, Icons.Language, 100);
        Caption(drawer, "LANGUAGE", new Vector2(0, -652));
        // Kept inactive while the component is added and given its list, so that it already has
        // its languages when it is activated below.
        lang.GameObject.SetActive(false);
        var change = lang.GameObject.AddComponent<ChangeLangage>();
        change._langageStrings = new List<string> { "English", "French", "German", "Spanish", "Italian", "Portuguese" };
        lang.GameObject.SetActive(true);
        lang.OnClick.AddPersistentListener(change, nameof(ChangeLangage.NextLangage));
    }

    /// <summary>
    /// T chooses which setting the switch drives. The constraint lets one method fill the fields
    /// both kinds share and bind their common OnClick.
    /// </summary>
    private static void Toggle<T>(RectTransform parent, string name, Vector2 position, SettingsController settings, Sprite on, Sprite off)
        where T : UIFlowSettingToggle
    {
        var button = ButtonAt(parent, name, Top, position, new Vector2(140, 140), "", Panel_);
        // The switch's picture sits on its round button; the button keeps its own shape.
        var image = Box(button, "Icon", Center, Vector2.Zero, new Vector2(104, 104), Color.White);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.Sprite = on;
        // Set up inactive so the switch first shows with its references in place.
        button.GameObject.SetActive(false);
        var toggle = button.GameObject.AddComponent<T>();
        toggle.settingsController = settings;
        toggle.image = image;
        toggle.on = on;
        toggle.off = off;
        button.OnClick.AddPersistentListener(toggle, nameof(UIFlowSettingToggle.OnClick));
        button.GameObject.SetActive(true);
    }

    // ---- in race ----

    private static void BuildGamePanel(UiController ui, Canvas canvas, RaceInterface result)
    {
        // Made with Stretch and not Panel, so it has no canvas group or animator: it appears and
        // disappears by activation, without a fade.
        var game = Stretch(canvas.Transform, "GamePanel");
        game.GameObject.SetActive(false);
        ui._gamePanel = game.GameObject;

        var rank = Label(game, "PlayerRank", Top, new Vector2(0, -360), new Vector2(500, 180), "1ST", 140);
        result.PlayerRankText = rank;
        ui._textCurrentStageGame = Label(game, "StageText", Top, new Vector2(-420, -150), new Vector2(160, 90), "1", 64);

        var bar = Rect(game, "Progress", Top, new Vector2(0, -150), new Vector2(640, 44));
        // A radius of 22 is half the bar's height of 44, which gives fully round ends; the fill
        // uses the same radius to follow them.
        Round(bar.GameObject.AddComponent<Image>(), Shade, 22);
        var fill = Stretch(bar, "Fill");
        Round(fill.GameObject.AddComponent<Image>(), Coin, 22);
        var slider = bar.GameObject.AddComponent<Slider>();
        // The slider sizes this rect from its value, so progress is shown by setting the value and
        // not by resizing the fill.
        slider.FillRect = fill;
        // The bar only displays progress; as an interactable slider it could be dragged by the
        // player.
        slider.Interactable = false;
        // Starts the bar empty without raising the slider's change event.
        slider.SetValueWithoutNotify(0f);
        result.PlayerProgressSlider = slider;

        var flag = Box(game, "Flag", Top, new Vector2(380, -150), new Vector2(80, 80), DailyColor);
        flag.RaycastTarget = false;
        flag.Enabled = false;
        ui._imgFlagIngame = flag;
        // -380 + 760 is 380, the same spot as the flag above and 60 past the bar's right end at
        // 320. The flag's image starts disabled, so the checks are what is seen there at first.
        var finish = Box(game, "Finish", Top, new Vector2(-380 + 760, -150), new Vector2(56, 56), Color.White);
        finish.Sprite = Checkered();
        finish.GameObject.AddComponent<Outline>().EffectColor = Outline;
        ui._flagsGo = new[] { finish.GameObject };
    }

    // ---- classic end ----

    private static void BuildEndGame(UiController ui, Canvas canvas, Sprites sprites, RaceInterface result)
    {
        // A sibling of the end panel and not its child, so the panel's fade doesn't touch it and
        // it has to be switched on and off through its own reference.
        var background = Stretch(canvas.Transform, "EndGameBackground");
        background.GameObject.AddComponent<Image>().Color = Shade;
        background.GameObject.GetComponent<Image>().RaycastTarget = false;
        background.GameObject.SetActive(false);
        ui._endgameBackgroundGo = background.GameObject;

        // Built hidden, so its opening fade waits until the panel is activated. Its closing clip
        // raises "LaunchMenu" when the fade is done.
        var end = Panel(canvas.Transform, "EndGamePanel", RaceViewAnimations.Panel("EndGame", "LaunchMenu", swape: false), out ui._endGameAnimator, hidden: true);
        ui._endGamePanel = end.GameObject;
        result.EndGameAnimatedObject = end.GameObject;

        // Place and verdict above, keys and buttons below: the runner shows in the free band between them.
        ui._textCurrentStageEndGame = Label(end, "StageText", Top, new Vector2(0, -190), new Vector2(700, 140), "1/100", 88);
        // The place ends and its suffix starts at the middle, so "1ST" and "22ND" read as one word.
        ui._textRankNumber = Label(end, "RankNumber", Top, new Vector2(-200, -420), new Vector2(390, 300), "1", 250);
        ui._textRankNumber.Alignment = TextAnchor.MiddleRight;
        ui._textRankLetter = Label(end, "RankLetter", Top, new Vector2(135, -380), new Vector2(250, 160), "ST", 110);
        ui._textRankLetter.Alignment = TextAnchor.MiddleLeft;
        // The two verdicts fill the same box, so they are readable only one at a time; the
        // controller gets both objects to choose from.
        ui._winPanel = Label(end, "Win", Top, new Vector2(0, -620), new Vector2(900, 140), "YOU WIN!", 110).GameObject;
        ui._losePanel = Label(end, "Lose", Top, new Vector2(0, -620), new Vector2(900, 140), "TRY AGAIN", 110).GameObject;
        var keyCard = Box(end, "KeyCard", Bottom, new Vector2(0, 760), new Vector2(640, 200), Color.White);
        Round(keyCard, EndPanelColor, 48);
        keyCard.RaycastTarget = false;

        var steps = new EndgameKeyUI[3];
        for (int i = 0; i < steps.Length; i++)
        {
            // Centres at -190, 0 and 190 with a width of 140 span -260 to 260, which leaves 60 of
            // the 640-wide card free on either side.
            var step = Box(end, "KeyStep" + i, Bottom, new Vector2(-190 + i * 190, 760), new Vector2(140, 140), Color.White);
            step.Sprite = sprites.KeyOff;
            // The lit key lies exactly over the unlit one and starts inactive. Activating it
            // through the step's list below is what makes the key look won, with no change of
            // sprite.
            var lit = Box(step, "Lit", Center, Vector2.Zero, new Vector2(140, 140), Color.White);
            lit.Sprite = sprites.KeyOn;
            lit.GameObject.SetActive(false);
            var keyUi = step.GameObject.AddComponent<EndgameKeyUI>();
            keyUi._objectsToActivate = new List<GameObject> { lit.GameObject };
            var anim = step.GameObject.AddComponent<Animator>();
            anim.RuntimeAnimatorController = RaceViewAnimations.KeyStep();
            // Runs on real time like the panel it sits on; on scaled time the pulse would all but
            // stop during the win's slow motion.
            anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            keyUi._animator = anim;
            steps[i] = keyUi;
        }
        ui._keySteps = steps;

        // Has the same place and size as the "MORE KEYS" button below, so only one of the two can
        // be shown at a time.
        var open = ButtonAt(end, "OpenChestRoom", Bottom, new Vector2(0, 500), new Vector2(600, 170), "OPEN CHESTS", ButtonColor);
        ui._openChestRoomButton = open;
        ui._openChestRoomButtonGo = open.GameObject;
        var moreKeys = ButtonAt(end, "RewardedChestRoom", Bottom, new Vector2(0, 500), new Vector2(600, 170), "MORE KEYS", new Color(0.4f, 0.85f, 0.4f));
        AdvertMark(moreKeys);
        ui._rewardedChestRoomButton = moreKeys.GameObject;
        var cont = ContinueButton(end, ui);
        ui._continueButton = cont.GameObject;
        ui._continueRectTransform = cont.RectTransformOf();
    }

    // ---- daily end ----

    private static void BuildDailyEndGame(UiController ui, Canvas canvas, RaceInterface result)
    {
        var end = Panel(canvas.Transform, "DailyEndGamePanel", RaceViewAnimations.Panel("DailyEndGame", "LaunchMenu", swape: false), out ui._dailyEndGameAnimator, hidden: true);
        ui._dailyEndGamePanel = end.GameObject;
        result.DailyEndGameAnimatedObject = end.GameObject;

        Label(end, "Title", Top, new Vector2(0, -400), new Vector2(900, 140), "DAILY RACE", 100);
        // The retries reach down to y 515 and the continue button up to 365, so the two rows stay
        // clear of each other.
        var coins = RetryButtons(end, new Vector2(0, 600), out var rewarded, out var price);
        ui._coinsDailyRaceEndGameButton = coins;
        ui._rewardedDailyRaceEndGameButton = rewarded;
        ui._textDailyPriceEndGame = price;
        result.CoinsDailyRaceEndGameButton = coins;
        result.RewardedDailyRaceEndGameButton = rewarded;
        // The returned button isn't needed here, as ContinueButton has already attached its
        // listener.
        ContinueButton(end, ui);
    }

    /// <summary>
    /// Gives both end panels the same way out: each button calls the one UiController, whichever
    /// panel is showing.
    /// </summary>
    private static Button ContinueButton(RectTransform panel, UiController ui)
    {
        var cont = ButtonAt(panel, "Continue", Bottom, new Vector2(0, 290), new Vector2(520, 150), "CONTINUE", DailyColor);
        cont.OnClick.AddPersistentListener(ui, nameof(UiController.ClickOnReturnToMenu));
        return cont;
    }

    // ---- pieces ----

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    /// <summary>A full-screen panel that fades by its animator, whose events reach the race.</summary>
    private static RectTransform Panel(Transform parent, string name, AnimatorController controller, out Animator animator, bool hidden = false)
    {
        var rt = Stretch(parent, name);
        // Comes before the animator is added, so a hidden panel doesn't play its opening fade
        // unseen. The menu isn't hidden and opens at once.
        if (hidden) rt.GameObject.SetActive(false);
        // The fade clips animate the alpha of a CanvasGroup on the animator's own object; without
        // this component they would have nothing to change.
        rt.GameObject.AddComponent<CanvasGroup>();
        animator = rt.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // The end panels play while the win's slow motion holds time near zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Has to be on the same object as the animator, where the closing clip's end event is
        // raised.
        rt.GameObject.AddComponent<AnimatorEvents>();
        return rt;
    }

    private static RectTransform Stretch(Component parent, string name) => Stretch(parent.Transform, name);

    private static RectTransform Stretch(Transform parent, string name)
    {
        // With a size of zero and the anchors then moved to opposite corners, the rect has no
        // offset from its parent's edges and follows the parent's size.
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// Builds the background image first and makes it the button's target graphic. The corner
    /// radius is 30% of the shorter side, at most 48: a 140 × 140 button gets 42, while a 240 × 240
    /// one would get 72 and is held to 48.
    /// </summary>
    private static Button ButtonAt(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color)
    {
        var image = Box(parent, name, anchor, position, size, color);
        // Chunky: rounded, opaque, on a drop shadow.
        Round(image, color.WithAlpha(1f), (int)MathF.Min(48f, MathF.Min(size.X, size.Y) * 0.3f));
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -10);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Callers that place an icon or their own label pass an empty caption, and then no text
        // object is made.
        if (!string.IsNullOrEmpty(caption))
        {
            // The text box is 24 narrower than the button, and best fit picks a size from 28 to
            // 60, so longer captions shrink instead of running over the edge.
            var label = Label(image, "Caption", Center, Vector2.Zero, size - new Vector2(24, 0), caption, 56);
            label.FontStyle = FontStyle.Bold;
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 28;
            label.ResizeTextMaxSize = 60;
        }
        return button;
    }

    /// <summary>An icon in the middle of a button, not hit by the pointer (the button is).</summary>
    private static Image IconOn(Component button, string icon, float size)
    {
        var image = Box(button, "Icon", Center, Vector2.Zero, new Vector2(size, size), Color.White);
        image.Sprite = Icons.Get(icon, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The advert badge in a rewarded button's corner.</summary>
    private static void AdvertMark(Component button)
    {
        var badge = Box(button, "Advert", new Vector2(0f, 1f), new Vector2(10, -10), new Vector2(84, 84), Color.White);
        badge.Sprite = Icons.Get(Icons.Advert, 84);
        badge.RaycastTarget = false;
        badge.GameObject.AddComponent<Outline>().EffectColor = Outline;
    }

    /// <summary>An icon in a square button's upper part and its caption under it.</summary>
    private static void IconCaption(Component button, string icon, string caption)
    {
        var image = IconOn(button, icon, 130);
        // Moves the icon up from the centre where IconOn put it. On a 240 button it then spans y
        // -37 to 93 and the caption -111 to -41, measured from the middle, which leaves 4 between
        // them.
        image.RectTransform.AnchoredPosition = new Vector2(0, 28);
        var label = Label(button, "Caption", Bottom, new Vector2(0, 44), new Vector2(220, 70), caption, 48);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 28;
        label.ResizeTextMaxSize = 48;
    }

    /// <summary>A small label under a control in the settings drawer.</summary>
    private static void Caption(Component parent, string content, Vector2 position)
    {
        var label = Label(parent, content + "Caption", Top, position, new Vector2(200, 40), content, 28);
        label.FontStyle = FontStyle.Bold;
        label.OutlineWidth = 3f;
    }

    /// <summary>
    /// Filled by the first call to Checkered and kept for the life of the program, so building the
    /// interface again doesn't make another texture.
    /// </summary>
    private static Sprite _checkered;

    /// <summary>The finish flag's checks.</summary>
    private static Sprite Checkered()
    {
        if (_checkered != null) return _checkered;
        // Point filtering keeps the edges of the squares sharp when 4 × 4 pixels are stretched
        // over the 56-wide flag; smoothing would blur them into each other.
        var texture = new Texture2D(4, 4) { Name = "Checkered", FilterMode = FilterMode.Point };
        var pixels = new Color[16];
        // i % 4 is the column and i / 4 the row; an even sum is white. Pixels 0 and 5 (sums 0 and
        // 2) are white, 1 and 4 (sum 1) dark, so neighbours always differ.
        for (int i = 0; i < 16; i++) pixels[i] = (i % 4 + i / 4) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f);
        texture.SetPixels(pixels);
        // SetPixels changes only the texture's copy in memory; Apply sends it to the graphics
        // card.
        texture.Apply();
        return _checkered = Sprite.Create(texture);
    }

    private static void CoinCounter(Component parent, string name, Vector2 anchor, Vector2 position)
    {
        var root = Rect(parent, name, anchor, position, new Vector2(380, 110));
        root.GameObject.AddComponent<Image>().Color = Shade;
        root.GameObject.GetComponent<Image>().RaycastTarget = false;
        Round(root.GameObject.GetComponent<Image>(), Shade, 55);
        var coin = Box(root, "Coin", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(96, 96), Color.White);
        coin.Sprite = Icons.Get(Icons.Coin, 96);
        coin.RaycastTarget = false;
        var text = Label(root, "Amount", Center, new Vector2(40, 0), new Vector2(280, 100), "0", 64);
        // The counter component is added and given its text while the object is inactive, so it
        // doesn't start up without a label to write to.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<CurrencyCounterBehaviour>().counterText = text;
        root.GameObject.SetActive(true);
    }

    /// <summary>
    /// The cast holds only for interface objects; on an object with a plain Transform it throws.
    /// </summary>
    private static RectTransform RectTransformOf(this Component c) => (RectTransform)c.Transform;

    /// <summary>The keys and the sound and haptics icons, on and off.</summary>
    private sealed class Sprites
    {
        /// <summary>
        /// The key pictures are requested at 130 and shown at 90 in the menu and 140 on the end
        /// panel. The switch pictures are requested at 104, the size of the icon box in Toggle, so
        /// a change there belongs here too.
        /// </summary>
        public Sprite KeyOn, KeyOff, SoundOn, SoundOff, HapticOn, HapticOff;

        public static Sprites Make() => new()
        {
            KeyOn = Icons.Get(Icons.Key, 130),
            KeyOff = Icons.Get(Icons.KeyEmpty, 130),
            SoundOn = Icons.Get(Icons.SoundOn, 104),
            SoundOff = Icons.Get(Icons.SoundOff, 104),
            HapticOn = Icons.Get(Icons.VibrationOn, 104),
            HapticOff = Icons.Get(Icons.VibrationOff, 104),
        };
    }
}
