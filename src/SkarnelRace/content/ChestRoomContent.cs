/*
 * Builds the chest room in code: its object tree, its animators, its templates and its controller,
 * and also the reward configurations of the openings. Build makes a palette current for the
 * calling thread, lets BuildWith lay out and wire everything, then puts the former palette back.
 * The painting helpers read that palette through Slot, so they work only during a Build call.
 * BuildWith links screen and controller to each other and activates the controller last. Object
 * names are part of the contract, because the animation clips find their targets by paths such as
 * "Best/Tick" or "Offer".
 */
using Engine;
using Engine.UI;
using Platform.Desktop;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

/// <summary>
/// The game's chest room: the screen (best reward, nine chests, the key row, the money counter, the
/// more-keys offer and the way out), the chest and key templates, their animations, and the three
/// configurations of the openings.
/// </summary>
public static class ChestRoomContent
{
    /// <summary>The coin amounts of the nine chests (the daily race's variant replaces them at start-up).</summary>
    public static readonly int[] CoinAmounts = { 250, 50, 50, 25, 25, 15, 15, 10, 10 };
    /// <summary>
    /// The label is built with this raw text, placeholder included, so it reads properly only after
    /// a number is formatted in: 3 gives "OPEN 3 CHESTS!".
    /// </summary>
    public const string KeysCaption = "OPEN {0} CHESTS!";

    private static readonly Color Outline = new(0.06f, 0.08f, 0.18f, 0.85f);

    /// <summary>
    /// The palette of the Build call now running on this thread, and null outside one. Each thread
    /// has its own slot, so it is assigned in Build rather than by an initialiser, which would run
    /// for one thread only.
    /// </summary>
    [ThreadStatic] private static ChestRoomColorPaletteScriptable _palette;

    /// <summary>
    /// The handles a caller needs after the build. The three buttons are returned inactive, and
    /// their presses are already wired to the screen's bridge.
    /// </summary>
    public sealed class Built
    {
        public SubChestRoomController Controller;
        public SubChestRoomUI Screen;
        public ChestRoomColorPaletteScriptable Palette;
        public Button Rewarded, NoThanks, Close;
    }

    /// <summary>
    /// canvas receives the screen. templates receives the chest and key templates and may be null,
    /// in which case they go under the canvas too.
    /// </summary>
    public static Built Build(Transform canvas, Transform templates)
    {
        var built = new Built { Palette = InterfacePalettes.ChestRoom() };
        // The previous palette is kept and restored in the finally block, so a nested Build or an
        // exception in BuildWith cannot leave the wrong palette current.
        var outer = _palette;
        _palette = built.Palette;
        try { return BuildWith(built, canvas, templates); }
        finally { _palette = outer; }
    }

    /// <summary>
    /// The openings' rewards: the first two rooms hold a chest-room skin (the first yields it within its
    /// first three keys, the second only after a rewarded refill); later rooms draw one from the shop.
    /// </summary>
    public static (ChestRoomConfig[] configs, ChestRoomConfig[] newConfigs) Configurations(ShopController shop)
    {
        // Takes the normal skins of the default town in the shop's own order and passes over the
        // first one, so Skin(0) is the second match. Without a shop the list is empty and no room
        // gets a best item from here.
        var chestSkins = shop == null ? new List<ShopItem>() : shop.items
            .Where(i => i.categoryName == "Skins" && i is SubShopItem s && s.TownType == TownType.Default && s.type == ShopItemType.Normal)
            .Skip(1).ToList();
        // Past the end of the list this gives null instead of throwing: with a single skin left,
        // the second room's bestItem is null, just like that of the later rooms.
        ShopItem Skin(int i) => i < chestSkins.Count ? chestSkins[i] : null;
        // One entry per room, in order. Taken with the summary above, { 100 } yields the skin
        // within the first keys, while { 0, 100 } withholds it until the refill. The values of one
        // array are not shares of a whole: { 30, 60 } adds up to 90.
        var configs = new[]
        {
            new ChestRoomConfig { bestItem = Skin(0), weightedRandomValues = new[] { 100 } },
            new ChestRoomConfig { bestItem = Skin(1), weightedRandomValues = new[] { 0, 100 } },
            new ChestRoomConfig { bestItem = null, weightedRandomValues = new[] { 30, 60 } },
        };
        // The same rooms with lower weights, 100 becoming 50 and { 30, 60 } becoming { 20, 40 }.
        // The config objects are separate from the first set, but both sets point to the same shop
        // items.
        var newConfigs = new[]
        {
            new ChestRoomConfig { bestItem = Skin(0), weightedRandomValues = new[] { 50 } },
            new ChestRoomConfig { bestItem = Skin(1), weightedRandomValues = new[] { 0, 50 } },
            new ChestRoomConfig { bestItem = null, weightedRandomValues = new[] { 20, 40 } },
        };
        return (configs, newConfigs);
    }

    /// <summary>
    /// Throws with the slot's name when the palette has no such material, so a misspelt slot stops
    /// the build instead of leaving an element unpainted.
    /// </summary>
    private static Material Slot(string slot) => _palette.GetMaterial(slot) ?? throw new InvalidOperationException("No chest room palette material " + slot);

    /// <summary>
    /// Resets the colour to white, so the look comes from the material and only alpha varies. A
    /// caller that wants another colour has to set it after this call. The same graphic is returned
    /// for chaining.
    /// </summary>
    private static T Paint<T>(T graphic, string slot, float alpha = 1f) where T : Engine.UI.Graphic
    {
        graphic.Color = new Color(1f, 1f, 1f, alpha);
        graphic.Material = Slot(slot);
        return graphic;
    }

    private static Built BuildWith(Built built, Transform canvas, Transform templates)
    {
        var root = UiBuilder.Fill(canvas, "ChestRoom");
        // Switched off before any component is added, so nothing on the screen wakes or animates
        // while it is only half wired.
        root.GameObject.SetActive(false);
        Paint(root.GameObject.AddComponent<Image>(), "ChestRoomBgMat", 0.97f);
        root.GameObject.AddComponent<CanvasGroup>();
        var animator = root.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ScreenAnimations();
        // Unscaled time keeps the screen's animations running while the game's time is slowed or
        // stopped.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var screen = root.GameObject.AddComponent<SubChestRoomUI>();
        screen.animator = animator;
        built.Screen = screen;

        // Title and the keys' promise.
        var title = At(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(760, 130));
        Panel(title, "TitleBgMat", 56);
        screen.openXChestsText = Label(UiBuilder.Fill(title, "Text"), KeysCaption, 68);

        // The money counter.
        var money = At(root, "Money", new Vector2(1f, 1f), new Vector2(-190, -320), new Vector2(300, 100));
        Panel(money, "HomeButtonMat", 50, shadow: false);
        Icon(money, "Coin", Icons.Coin, new Vector2(0f, 0.5f), new Vector2(55, 0), 84);
        screen.MoneyDisplayHolder = money.GameObject;
        screen.moneyText = Label(At(money, "Amount", new Vector2(0.5f, 0.5f), new Vector2(35, 0), new Vector2(200, 90)), "0", 56);

        // The best reward's frame.
        var best = At(root, "Best", new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(300, 300));
        // The caption is a sibling of the frame, not its child, so the pop that scales "Best" when
        // the tick appears leaves the words still.
        Label(At(root, "BestCaption", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(500, 60)), "BEST REWARD", 44);
        screen.bestRewardUI = Cell(best, isBest: true);
        var tick = Icon(best, "Tick", Icons.Tick, new Vector2(1f, 1f), new Vector2(10, -60), 110);
        // The tick starts hidden here and in the animator's "Hidden" state; the "Checkmark" clip
        // is what turns it on.
        tick.GameObject.SetActive(false);

        // The chests.
        var grid = At(root, "Chests", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(840, 840));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns of 260 with two gaps of 30 make 840, exactly the holder's width, and nine
        // chests fill the same height. Changing the cell size, the spacing or the number of chests
        // means changing the holder too.
        layout.CellSize = new Vector2(260, 260);
        layout.Spacing = new Vector2(30, 30);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        screen.ChestsHolder = grid;

        // The key row.
        var keys = At(root, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 345), new Vector2(480, 120));
        var row = keys.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the keys keep the 120 units asked for by their LayoutElement
        // and stay together in the middle: three keys and two gaps take 420 of the row's 480.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        screen.KeysHolder = keys;

        // The offer when the keys run out, and the way out once every chest is open.
        var offer = At(root, "Offer", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(900, 300));
        // The caption is moved 70 to the left to leave room for the count and the key icon. Its
        // box is 640 - 200 = 440 wide, so it ends 150 right of the centre, about where the count's
        // box begins (320 - 125 - 55 = 140).
        var rewarded = ChunkyButton(offer, "Rewarded", new Vector2(0, 45), new Vector2(640, 150), "ButtonBg1Mat", "WATCH AD FOR", new Vector2(-70, 0));
        // The caption ends next to the count so that "WATCH AD FOR x3" reads as one line.
        rewarded.Find("Caption").GetComponent<Text>().Alignment = TextAnchor.MiddleRight;
        screen.moreKeysText = Label(At(rewarded, "Keys", new Vector2(1f, 0.5f), new Vector2(-125, 0), new Vector2(110, 100)), "x3", 60);
        Icon(rewarded, "Key", Icons.Key, new Vector2(1f, 0.5f), new Vector2(-45, 0), 80);
        Icon(rewarded, "Advert", Icons.Advert, new Vector2(0f, 1f), new Vector2(10, -10), 80);
        var noThanks = At(offer, "NoThanks", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(420, 80));
        // This button has no visible panel. A fully transparent image covers its area, because a
        // press needs a graphic to land on and the text alone would be a small target.
        var noThanksButton = noThanks.GameObject.AddComponent<Button>();
        var noThanksHit = noThanks.GameObject.AddComponent<Image>();
        noThanksHit.Color = Color.Clear;
        noThanksButton.TargetGraphic = noThanksHit;
        var noThanksText = Label(UiBuilder.Fill(noThanks, "Text"), "NO THANKS", 44);
        // Set after Label, which paints the text white at full alpha; done earlier, the fainter
        // look would be overwritten.
        noThanksText.Color = new Color(1f, 1f, 1f, 0.8f);
        // Parented to the screen and not to the offer, so it can be shown while the offer's parts
        // are hidden and does not scale with the offer's pop.
        var close = ChunkyButton(root, "Continue", new Vector2(0, 195), new Vector2(560, 150), "ButtonBg2Mat", "CONTINUE", Vector2.Zero, new Vector2(0.5f, 0f));
        screen.rewardedButton = rewarded.GameObject;
        screen.noThanksButton = noThanks.GameObject;
        screen.closeButton = close.GameObject;
        // The buttons call the screen through this bridge. Listeners are registered by method
        // name, and nameof makes a rename of a bridge method fail at compile time instead of
        // leaving a dead button. The refusal and the continue button both end in Close.
        var bridge = root.GameObject.AddComponent<ChestRoomUIButtonBridge>();
        bridge._chestRoomUI = screen;
        rewarded.GetComponent<Button>().OnClick.AddPersistentListener(bridge, nameof(ChestRoomUIButtonBridge.WatchRewarded));
        noThanksButton.OnClick.AddPersistentListener(bridge, nameof(ChestRoomUIButtonBridge.Close));
        close.GetComponent<Button>().OnClick.AddPersistentListener(bridge, nameof(ChestRoomUIButtonBridge.Close));
        built.Rewarded = rewarded.GetComponent<Button>();
        built.NoThanks = noThanksButton;
        built.Close = close.GetComponent<Button>();
        // None of the ways out shows at first; the screen's own logic turns them on through the
        // references stored above.
        rewarded.GameObject.SetActive(false);
        noThanks.GameObject.SetActive(false);
        close.GameObject.SetActive(false);

        // Templates, kept inactive.
        var holder = new GameObject("ChestRoomTemplates", typeof(RectTransform));
        holder.Transform.SetParent(templates != null ? templates : canvas, false);
        // An inactive parent keeps the templates from drawing, waking or taking presses, while
        // each template's own active flag stays on for its copies.
        holder.SetActive(false);
        var chestRoot = UiBuilder.At(holder.Transform, "Chest", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        screen.chestUITemplate = Cell(chestRoot, isBest: false);
        screen.keyUITemplate = KeyTemplate(holder.Transform);

        var controllerGo = new GameObject("ChestRoomController");
        // The controller is added to an inactive object so that it does not wake with empty
        // fields. Every assignment below must come before SetActive(true).
        controllerGo.SetActive(false);
        var controller = controllerGo.AddComponent<SubChestRoomController>();
        controller.chestRoomUI = screen;
        controller.colorPalette = built.Palette;
        controller.coinImg = Icons.Get(Icons.Coin, 160);
        // ToList copies the amounts at this moment: later changes to the controller's list leave
        // the shared array alone, and amounts replaced after the build do not reach this
        // controller.
        controller.coinAmounts = CoinAmounts.ToList();
        controller.defaultCameraSettings = new CameraSettings { initialized = true, offset = new Vector3(0f, 0.2f, -3f), fieldOfView = 32f };
        screen.controller = controller;
        controllerGo.SetActive(true);
        built.Controller = controller;
        return built;
    }

    /// <summary>A chest (or the best reward's frame): the closed chest, the coins and the item, layered.</summary>
    private static SubChestRoomItemUI Cell(RectTransform root, bool isBest)
    {
        // Children draw in the order they are made: opened background, item, coins, then the
        // closed chest on top. Moving a block changes what covers what.
        var opened = Panel(UiBuilder.Fill(root, "Opened"), "ChestOpenedBgMat", 44);
        // The opened background is the surface that takes presses for a chest; the best reward's
        // frame lets them through.
        opened.RaycastTarget = !isBest;
        var animatorGo = root.GameObject;
        var item = UiBuilder.Fill(root, "Item", 18);
        // Each layer has its own CanvasGroup, so one Alpha curve fades everything in it, and the
        // clips can swap chest, coins or item as wholes.
        var itemGroup = item.GameObject.AddComponent<CanvasGroup>();
        var frame = item.GameObject.AddComponent<Image>();
        frame.Color = new Color(1f, 1f, 1f, 0.12f);
        frame.Sprite = ShapeSprites.RoundedRect(36);
        frame.Type = Image.ImageType.Sliced;
        frame.RaycastTarget = false;
        // There are two places for an item's look, a RawImage for a rendered texture and an Image
        // for a flat picture. The coins below have the same pair.
        var raw = UiBuilder.Fill(item, "Render", 6).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var picture = UiBuilder.Fill(item, "Picture", 30).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var coins = UiBuilder.Fill(root, "Coins", 18);
        var coinsGroup = coins.GameObject.AddComponent<CanvasGroup>();
        var coinsImage = At(coins, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(150, 150)).GameObject.AddComponent<Image>();
        coinsImage.PreserveAspect = true;
        coinsImage.RaycastTarget = false;
        var coinsRaw = At(coins, "CoinRender", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(150, 150)).GameObject.AddComponent<RawImage>();
        coinsRaw.RaycastTarget = false;
        var amount = Label(At(coins, "Amount", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(240, 80)), "0", 64);

        var chest = UiBuilder.Fill(root, "Chest");
        var chestGroup = chest.GameObject.AddComponent<CanvasGroup>();
        var body = Panel(At(chest, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(210, 140)), "ChestBgMat", 30);
        body.RaycastTarget = false;
        var lid = Panel(At(chest, "Lid", new Vector2(0.5f, 0.5f), new Vector2(0, 68), new Vector2(230, 84)), "ChestBgMat", 40);
        lid.RaycastTarget = false;
        Paint(Panel(At(chest, "Band", new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(230, 24), true), "ChestFrameMat", 10, shadow: false), "ChestFrameMat").RaycastTarget = false;
        Paint(Panel(At(chest, "Strap", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(38, 200), true), "ChestFrameMat", 12, shadow: false), "ChestFrameMat").RaycastTarget = false;
        Icon(chest, "Lock", Icons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0, 10), 86);

        var ui = root.GameObject.AddComponent<SubChestRoomItemUI>();
        ui.isBestRewardUI = isBest;
        ui.texture3D = raw;
        ui.texture3DFrame = frame;
        ui.image = picture;
        ui.coinsImage = coinsImage;
        ui.coinsTexture3D = coinsRaw;
        ui.nbText = amount;
        ui.chestHolder = chestGroup;
        ui.coinsHolder = coinsGroup;
        ui.itemHolder = itemGroup;
        // The best reward uses the same parts but leaves early: its chest layer is made
        // transparent rather than omitted, so chestHolder is still set, and it gets no animator,
        // button or bridge. Its ui.animator is not assigned here.
        if (isBest)
        {
            chest.GameObject.SetActive(true);
            chestGroup.Alpha = 0f;
            return ui;
        }
        // Hidden until an opening clip fades one of them in, so the closed chest does not show its
        // content before it first animates.
        itemGroup.Alpha = 0f;
        coinsGroup.Alpha = 0f;
        // The animator must sit on the cell's root, because the clip paths "Chest", "Coins" and
        // "Item" are relative to it.
        var animator = animatorGo.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ChestAnimations();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        ui.animator = animator;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = opened;
        var bridge = root.GameObject.AddComponent<ChestRoomItemButtonBridge>();
        bridge._chestRoomItemUI = ui;
        button.OnClick.AddPersistentListener(bridge, nameof(ChestRoomItemButtonBridge.OnClick));
        return ui;
    }

    private static GameObject KeyTemplate(Transform holder)
    {
        var root = UiBuilder.At(holder, "Key", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        // The row does not stretch its children, so this preferred size is what decides how large
        // a key is.
        var element = root.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 120;
        element.PreferredHeight = 120;
        var off = root.GameObject.AddComponent<Image>();
        off.Sprite = Icons.Get(Icons.KeyEmpty, 120);
        off.PreserveAspect = true;
        off.RaycastTarget = false;
        // The lit key lies over the empty one. The toggle shows or hides only this upper image, so
        // a key that is used up reveals the empty picture beneath.
        var on = UiBuilder.Fill(root, "Lit").GameObject.AddComponent<Image>();
        on.Sprite = Icons.Get(Icons.Key, 120);
        on.PreserveAspect = true;
        on.RaycastTarget = false;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.Graphic = on;
        // Starts lit without raising the toggle's change event.
        toggle.SetIsOnWithoutNotify(true);
        return root.GameObject;
    }

    // ---- animations ----

    private static AnimationClip Alphas(string name, float seconds, params (string path, float from, float to)[] groups)
    {
        // Adds one straight alpha curve per group, all as long as the clip. An empty path means
        // the animator's own object, and equal from and to values hold a group steady, which also
        // undoes what another state left there.
        var clip = new AnimationClip(name, seconds);
        foreach (var (path, from, to) in groups) clip.SetCurve(path, typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, from, seconds, to));
        return clip;
    }

    /// <summary>
    /// Adds a scale curve that goes from 1 to the peak at half time and back to 1, on x and y only.
    /// With 0.4 seconds and 1.12 the peak comes at 0.2 seconds. It ends where it began, so it can
    /// loop or stop without a jump.
    /// </summary>
    private static AnimationClip Pop(AnimationClip clip, string path, float seconds, float peak)
        => clip.SetVectorCurves(path, typeof(Transform), "LocalScale",
            ("x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(seconds * 0.5f, peak), new Keyframe(seconds, 1))),
            ("y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(seconds * 0.5f, peak), new Keyframe(seconds, 1))),
            ("z", AnimationCurve.Constant(0, seconds, 1)));

    /// <summary>The screen: fades in, fades out to its deactivation; keys, the offer, the best reward's tick and the money bounce.</summary>
    public static AnimatorController ScreenAnimations()
    {
        var c = new AnimatorController("ChestRoom");
        // The triggers are added before the transitions that name them. They come from
        // ChestRoomUI's constants, so the screen and this controller use the same names.
        foreach (var t in new[] { ChestRoomUI.OpenTrigger, ChestRoomUI.CloseTrigger, ChestRoomUI.NoKeysTrigger, ChestRoomUI.NewKeysTrigger, ChestRoomUI.ShowCheckmarkTrigger, ChestRoomUI.CurrencyBounce })
            c.AddTrigger(t);
        var layer = c.BaseLayer;
        var open = layer.AddState("Open", Alphas("Open", 0.3f, ("", 0f, 1f)));
        var idle = layer.AddState("Idle", Alphas("Idle", 1f, ("", 1f, 1f)));
        idle.Loop = true;
        // The deactivation is an event at the clip's end, so the screen goes off only after the
        // 0.3 second fade; switching it off at the trigger would cut the fade.
        var close = layer.AddState("Close", Alphas("Close", 0.3f, ("", 1f, 0f)).AddEndEvent(nameof(ChestRoomUI.DeactivateScreen)));
        layer.DefaultState = open;
        open.AddTransition(idle).AtExitTime();
        // Closing works from any state, even during the fade-in. A second close trigger does not
        // restart the fade, which would delay the deactivation.
        layer.AddAnyStateTransition(close).When(ChestRoomUI.CloseTrigger).CanTransitionToSelf = false;

        // Keys, best reward and money each get their own layer, with its own current state, so
        // their pops can overlap one another and the screen's fade.
        var keys = c.AddLayer("Keys");
        var rest = keys.AddState("Rest");
        keys.DefaultState = rest;
        // "Offer" and "Keys" are the names given in BuildWith. These two states have no way back
        // to "Rest", which does no harm to the scale because their clips end at 1.
        var noKeys = keys.AddState("NoKeys", Pop(new AnimationClip("NoKeys", 0.4f), "Offer", 0.4f, 1.12f));
        var newKeys = keys.AddState("NewKeys", Pop(new AnimationClip("NewKeys", 0.5f), "Keys", 0.5f, 1.3f));
        keys.AddAnyStateTransition(noKeys).When(ChestRoomUI.NoKeysTrigger);
        keys.AddAnyStateTransition(newKeys).When(ChestRoomUI.NewKeysTrigger);

        var best = c.AddLayer("Best");
        // The clip keeps the tick off until the trigger. "Checkmark" has no transition out, so
        // once shown the tick stays while this state lasts.
        var hidden = best.AddState("Hidden", new AnimationClip("Hidden", 0.1f).SetActiveCurve("Best/Tick", (0f, false)));
        best.DefaultState = hidden;
        var shown = best.AddState("Checkmark", Pop(new AnimationClip("Checkmark", 0.4f).SetActiveCurve("Best/Tick", (0f, true)), "Best", 0.4f, 1.2f));
        best.AddAnyStateTransition(shown).When(ChestRoomUI.ShowCheckmarkTrigger).CanTransitionToSelf = false;

        var money = c.AddLayer("Money");
        var still = money.AddState("Still");
        money.DefaultState = still;
        var bounce = money.AddState("Bounce", Pop(new AnimationClip("Bounce", 0.3f), "Money", 0.3f, 1.25f));
        money.AddAnyStateTransition(bounce).When(ChestRoomUI.CurrencyBounce);
        // Returns to "Still" when the clip ends, leaving the counter ready for the next bounce.
        bounce.AddTransition(still).AtExitTime();
        return c;
    }

    /// <summary>A chest: closed, a gentle idle bob, and its opening on coins or an item.</summary>
    public static AnimatorController ChestAnimations()
    {
        var c = new AnimatorController("Chest");
        foreach (var t in new[] { ChestRoomItemUI.IdleTrigger, ChestRoomItemUI.OpenItemTrigger, ChestRoomItemUI.OpenCoinsTrigger }) c.AddTrigger(t);
        var layer = c.BaseLayer;
        // Sets all three layers explicitly, so a chest that enters this state shows only its lid
        // and body.
        var closed = layer.AddState("Closed", Alphas("Closed", 0.1f, ("Chest", 1f, 1f), ("Coins", 0f, 0f), ("Item", 0f, 0f)));
        var idle = layer.AddState("Idle", Pop(Alphas("Idle", 1.2f, ("Chest", 1f, 1f)), "Chest", 1.2f, 1.06f));
        idle.Loop = true;
        // The layer that was not won is held at 0 while the chest fades out and the won one fades
        // in and swells to 1.2. "OpenCoins" mirrors this with the two swapped.
        var item = layer.AddState("OpenItem", Pop(Alphas("OpenItem", 0.45f, ("Chest", 1f, 0f), ("Item", 0f, 1f), ("Coins", 0f, 0f)), "Item", 0.45f, 1.2f));
        var coins = layer.AddState("OpenCoins", Pop(Alphas("OpenCoins", 0.45f, ("Chest", 1f, 0f), ("Coins", 0f, 1f), ("Item", 0f, 0f)), "Coins", 0.45f, 1.2f));
        layer.DefaultState = closed;
        // The idle bob can be reached only from "Closed", so a late idle trigger does not close an
        // opened chest again. The openings start from any state, bobbing or not.
        closed.AddTransition(idle).When(ChestRoomItemUI.IdleTrigger);
        layer.AddAnyStateTransition(item).When(ChestRoomItemUI.OpenItemTrigger).CanTransitionToSelf = false;
        layer.AddAnyStateTransition(coins).When(ChestRoomItemUI.OpenCoinsTrigger).CanTransitionToSelf = false;
        return c;
    }

    // ---- pieces ----

    private static RectTransform At(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool centred = false)
        => UiBuilder.At(parent.Transform, name, anchor, position, size);

    /// <summary>
    /// Adds the Image itself, so the rectangle must not have one yet. The radius is kept at 2 or
    /// more for the sliced sprite.
    /// </summary>
    private static Image Panel(RectTransform rt, string slot, int radius, bool shadow = true)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(Math.Max(2, radius));
        image.Type = Image.ImageType.Sliced;
        Paint(image, slot);
        if (shadow)
        {
            var s = rt.GameObject.AddComponent<Shadow>();
            // Only the colour of the shadow material is used, so a palette must supply this slot
            // even though nothing is drawn with the material.
            s.EffectColor = Slot("ShadowMat").Color;
            s.EffectDistance = new Vector2(0, -8);
        }
        return image;
    }

    /// <summary>
    /// The outline colour is fixed here, while the fill comes from the palette's text material.
    /// </summary>
    private static Text Label(RectTransform rt, string content, int size)
    {
        var text = SkarnelRace.Content.InterfaceKit.FittedLabel(rt, content, size, Outline);
        Paint(text, "TextMat");
        return text;
    }

    private static Image Icon(Component parent, string name, string icon, Vector2 anchor, Vector2 position, float size)
        => SkarnelRace.Content.InterfaceKit.Icon(parent.Transform, name, icon, anchor, position, size);

    /// <summary>
    /// Without an anchor the button is placed from its parent's centre. The corner radius is 30% of
    /// the height, at most 48: a height of 150 gives 45. The caption's box is 200 narrower and 20
    /// lower than the button, so narrow buttons leave little room for words.
    /// </summary>
    private static RectTransform ChunkyButton(Component parent, string name, Vector2 position, Vector2 size, string slot, string caption, Vector2 captionOffset, Vector2? anchor = null)
    {
        var rt = At(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var image = Panel(rt, slot, (int)MathF.Min(48f, size.Y * 0.3f));
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(At(rt, "Caption", new Vector2(0.5f, 0.5f), captionOffset, size - new Vector2(200, 20)), caption, 56);
        return rt;
    }
}
