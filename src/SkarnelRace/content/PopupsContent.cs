/*
 * Assembles the pop-ups in code: one free-item offer placed directly on the canvas, and a
 * controller holding two templates. Build creates a palette, publishes it in a per-thread field
 * while both halves are built, and returns the parts a caller needs. Frame makes the overlay, card
 * and animator for each pop-up, while Chunky, TextButton and Label fill the card. These helpers
 * colour their graphics through Slot, which reads that field, so they work only inside a Build
 * call.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;
using Trevik.QOR.PopupsManager;

/// <summary>
/// The game's pop-ups in the pop-ups' palette: the end-of-race free-item offer, and the registry with its
/// new-item announcement and its own free-item offer.
/// </summary>
public static class PopupsContent
{
    /// <summary>
    /// These ids label the controller's config entries, so each must stay distinct.
    /// </summary>
    public const string NewSkinId = "NewSkin", FreeGiftId = "FreeGift";

    /// <summary>
    /// A fixed rim colour for the labels, kept outside the palette, so switching the palette's save
    /// does not change it.
    /// </summary>
    private static readonly Color Outline = new(0.06f, 0.08f, 0.18f, 0.85f);

    /// <summary>
    /// The palette of the build now running on this thread, or null outside Build. ThreadStatic
    /// gives each thread its own value, so parallel builds do not paint with each other's
    /// materials.
    /// </summary>
    [ThreadStatic] private static PopupColorPaletteScriptable _palette;

    /// <summary>
    /// What Build hands back. Watch and NoThanks belong to the FreeSkin pop-up on the canvas, not
    /// to the controller's free-gift template.
    /// </summary>
    public sealed class Built
    {
        public SubPopupFreeSkin FreeSkin;
        public SubPopupsController Registry;
        public PopupColorPaletteScriptable Palette;
        public Button Watch, NoThanks;
    }

    /// <summary>
    /// Builds everything anew on each call, with a fresh palette. The canvas is the parent of the
    /// direct offer and the controller's pop-up root; templates is where the hidden templates go,
    /// and may be null.
    /// </summary>
    public static Built Build(Transform canvas, Transform templates)
    {
        var built = new Built { Palette = InterfacePalettes.Popups() };
        // The earlier value is put back in the finally block, so a nested build, or one that
        // throws, leaves the outer palette in place.
        var outer = _palette;
        _palette = built.Palette;
        try
        {
            BuildFreeSkin(built, canvas);
            BuildRegistry(built, canvas, templates);
            return built;
        }
        finally { _palette = outer; }
    }

    /// <summary>
    /// Builds the offer, stores the popup and its two buttons in built, and leaves the root
    /// inactive, so it is not seen until something activates it.
    /// </summary>
    private static void BuildFreeSkin(Built built, Transform canvas)
    {
        var root = Frame(canvas, "SubPopupFreeSkin", out var panel, out var animator);
        var popup = root.GameObject.AddComponent<SubPopupFreeSkin>();
        popup.animator = animator;
        Label(At(panel, "Title", new Vector2(0, 470), new Vector2(800, 130)), "FREE GIFT!", 100, "TextAndStrokeMat");
        // The three captions share one spot and are handed to the popup separately. They are
        // alternatives: two active at once would print over each other.
        popup._skintextGo = Label(At(panel, "SkinCaption", new Vector2(0, 350), new Vector2(800, 90)), "A NEW RUNNER FOR YOU", 54, "TextSecondaryMat").GameObject;
        popup._trailtextGo = Label(At(panel, "TrailCaption", new Vector2(0, 350), new Vector2(800, 90)), "A NEW TRAIL FOR YOU", 54, "TextSecondaryMat").GameObject;
        popup._tagtextGo = Label(At(panel, "TagCaption", new Vector2(0, 350), new Vector2(800, 90)), "A NEW TAG FOR YOU", 54, "TextSecondaryMat").GameObject;
        var preview = At(panel, "Preview", new Vector2(0, 30), new Vector2(440, 440));
        var frame = preview.GameObject.AddComponent<Image>();
        frame.Sprite = ShapeSprites.RoundedRect(48);
        frame.Type = Image.ImageType.Sliced;
        frame.Color = new Color(1f, 1f, 1f, 0.1f);
        frame.RaycastTarget = false;
        // Render and Picture fill the same square, one for a texture and one for a sprite. The
        // sprite starts inactive so that it does not cover the render.
        var render = At(preview, "Render", Vector2.Zero, new Vector2(280, 280));
        popup.image3D = render.GameObject.AddComponent<RawImage>();
        popup.image3D.RaycastTarget = false;
        popup.image2D = At(preview, "Picture", Vector2.Zero, new Vector2(280, 280)).GameObject.AddComponent<Image>();
        popup.image2D.RaycastTarget = false;
        popup.image2D.GameObject.SetActive(false);

        // The buttons call the popup through this bridge, so it needs its reference before a
        // press. The listeners store a target and a method name, and nameof makes a rename fail at
        // compile time instead of at a click.
        var bridge = root.GameObject.AddComponent<PopupFreeSkinButtonBridge>();
        bridge._popupFreeSkin = popup;
        built.Watch = Chunky(panel, "Watch", new Vector2(0, -340), new Vector2(600, 170), "BtnRewardedBg1Mat", "WATCH AD");
        // Offsets count from the button's centre. The button's top is at 85 and the badge spans 13
        // to 97, so it stands 12 units proud of the edge; with its raycast off, it does not take
        // presses from the button.
        var badge = At(built.Watch, "Advert", new Vector2(-250, 55), new Vector2(84, 84)).GameObject.AddComponent<Image>();
        badge.Sprite = Icons.Get(Icons.Advert, 84);
        badge.RaycastTarget = false;
        built.Watch.OnClick.AddPersistentListener(bridge, nameof(PopupFreeSkinButtonBridge.OnRewardedClicked));
        built.NoThanks = TextButton(panel, "NoThanks", new Vector2(0, -510), "NO THANKS");
        built.NoThanks.OnClick.AddPersistentListener(bridge, nameof(PopupFreeSkinButtonBridge.OnClickHide));
        root.GameObject.SetActive(false);
        built.FreeSkin = popup;
    }

    /// <summary>
    /// Builds the two templates under a hidden holder, then the controller that lists them.
    /// </summary>
    private static void BuildRegistry(Built built, Transform canvas, Transform templates)
    {
        var holder = new GameObject("PopupTemplates", typeof(RectTransform));
        holder.Transform.SetParent(templates != null ? templates : canvas, false);
        // Switched off before the templates are added, so they stay inactive in the hierarchy
        // while being assembled. Their own active flags remain on, and only the holder hides them.
        holder.SetActive(false);

        var newSkinRoot = Frame(holder.Transform, "NewSkinPopup", out var panel, out var animator);
        var newSkin = newSkinRoot.GameObject.AddComponent<SubPopupNewSkin>();
        newSkin.animator = animator;
        // This template is shown by display mode and priority, while the gift below sets a random
        // weight and leaves its display mode at the default.
        newSkin.displayMode = PopupDisplayMode.ForcedIfAvailable;
        newSkin.showPriority = 1;
        newSkin.callFrequencyCooldown = 2;
        Label(At(panel, "Title", new Vector2(0, 470), new Vector2(800, 130)), "NEW ITEM!", 100, "TextAndStrokeMat");
        newSkin.image3D = At(panel, "Render", new Vector2(0, 30), new Vector2(400, 400)).GameObject.AddComponent<RawImage>();
        newSkin.image3D.RaycastTarget = false;
        var newBridge = newSkinRoot.GameObject.AddComponent<PopupNewSkinButtonBridge>();
        newBridge._popupNewSkin = newSkin;
        Chunky(panel, "Ok", new Vector2(0, -400), new Vector2(520, 160), "BtnConfirmMat", "NICE!")
            .OnClick.AddPersistentListener(newBridge, nameof(PopupNewSkinButtonBridge.OnClickHide));

        var giftRoot = Frame(holder.Transform, "FreeGiftPopup", out var giftPanel, out var giftAnimator);
        // Another type than the canvas offer's SubPopupFreeSkin. Its buttons target the popup
        // component itself, so no bridge is added.
        var gift = giftRoot.GameObject.AddComponent<PopupFreeSkin>();
        gift.animator = giftAnimator;
        gift.randomWeight = 1;
        gift.callFrequencyCooldown = 3;
        gift.blockPopupAfterAd = true;
        gift.skinUnlockedAction = PopupFreeSkin.UnlockedAction.ShowNewSkinPopup;
        Label(At(giftPanel, "Title", new Vector2(0, 470), new Vector2(800, 130)), "FREE GIFT!", 100, "TextAndStrokeMat");
        gift.image3D = At(giftPanel, "Render", new Vector2(0, 30), new Vector2(400, 400)).GameObject.AddComponent<RawImage>();
        gift.image3D.RaycastTarget = false;
        var watch = Chunky(giftPanel, "Watch", new Vector2(0, -340), new Vector2(600, 170), "BtnRewardedBg1Mat", "WATCH AD");
        watch.OnClick.AddPersistentListener(gift, nameof(PopupFreeSkin.OnRewardedClicked));
        TextButton(giftPanel, "NoThanks", new Vector2(0, -510), "NO THANKS").OnClick.AddPersistentListener(gift, nameof(PopupFreeSkin.Hide));

        var go = new GameObject("SubPopupsController");
        // The controller is added while its object is inactive, and the object is switched on only
        // after the root, palette and config are set. Activating it sooner would let it start with
        // those fields empty.
        go.SetActive(false);
        var registry = go.AddComponent<SubPopupsController>();
        registry.popupsRootTransform = canvas;
        registry.colorPalette = built.Palette;
        registry.popupsConfig = new List<PopupConfig>
        {
            new() { id = NewSkinId, popupTemplate = newSkin },
            new() { id = FreeGiftId, popupTemplate = gift },
        };
        go.SetActive(true);
        built.Registry = registry;
    }

    // ---- pieces ----

    /// <summary>The overlay and the pop-up's rounded card; an animator that scales it in and fades it out to hidden.</summary>
    private static RectTransform Frame(Transform parent, string name, out RectTransform panel, out Animator animator)
    {
        // The overlay fills its parent and is also the animated root, so the card and everything
        // on it fade together.
        var root = UiBuilder.Fill(parent, name);
        Paint(root.GameObject.AddComponent<Image>(), "BgOverlayMat");
        // The alpha curves in Animations drive this group; without it the fades have nothing to
        // act on.
        root.GameObject.AddComponent<CanvasGroup>();
        // The name is part of the animation: the scale curves find this child by the path "Panel".
        // The card is 900 by 1200 around its centre, so content offsets run from -600 to 600
        // vertically.
        panel = At(root, "Panel", Vector2.Zero, new Vector2(900, 1200));
        var card = panel.GameObject.AddComponent<Image>();
        card.Sprite = ShapeSprites.RoundedRect(56);
        card.Type = Image.ImageType.Sliced;
        Paint(card, "BgPopupMat");
        var shadow = panel.GameObject.AddComponent<Shadow>();
        // A Shadow takes a colour, not a material, so the slot's colour is read once, at build
        // time.
        shadow.EffectColor = Slot("BgShadowMat").Color;
        shadow.EffectDistance = new Vector2(0, -12);
        animator = root.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Animations();
        // Unscaled time keeps the pop-up moving when the game's time scale is zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return root;
    }

    /// <summary>
    /// Makes a new controller with three states. Open is the default and plays first, Shown holds
    /// the result, and the close trigger leads to Close from any state. It needs no palette, so it
    /// can be called outside Build.
    /// </summary>
    public static AnimatorController Animations()
    {
        var c = new AnimatorController("Popup");
        c.AddTrigger(Popup.OpenTrigger);
        c.AddTrigger(Popup.CloseTrigger);
        var layer = c.BaseLayer;
        const float s = 0.25f;
        // An empty path means the animator's own object. The card grows from 0.7 to 1.05 at 0.175
        // s, then settles at 1 at 0.25 s, while alpha rises evenly from 0 to 1.
        var open = layer.AddState("Open", new AnimationClip("Open", s)
            .SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, 0, s, 1))
            .SetVectorCurves("Panel", typeof(Transform), "LocalScale",
                ("x", new AnimationCurve(new Keyframe(0, 0.7f), new Keyframe(s * 0.7f, 1.05f), new Keyframe(s, 1))),
                ("y", new AnimationCurve(new Keyframe(0, 0.7f), new Keyframe(s * 0.7f, 1.05f), new Keyframe(s, 1))),
                ("z", AnimationCurve.Constant(0, s, 1))));
        var shown = layer.AddState("Shown", new AnimationClip("Shown", 1f).SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Constant(0, 1f, 1)));
        shown.Loop = true;
        // Only the alpha falls; the card keeps its size. The event at the clip's end calls
        // Popup.OnCloseAnimationEnd by name, so the popup learns that the fade has finished.
        var close = layer.AddState("Close", new AnimationClip("Close", s).SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, 1, s, 0))
            .AddEndEvent(nameof(Popup.OnCloseAnimationEnd)));
        layer.DefaultState = open;
        open.AddTransition(shown).AtExitTime();
        // Barring a transition to itself keeps a second close trigger from restarting a fade
        // already under way.
        layer.AddAnyStateTransition(close).When(Popup.CloseTrigger).CanTransitionToSelf = false;
        return c;
    }

    /// <summary>
    /// Looks the slot up in the current build's palette. An unknown name throws at once and names
    /// the slot, instead of leaving a graphic without its material.
    /// </summary>
    private static Material Slot(string slot) => _palette.GetMaterial(slot) ?? throw new InvalidOperationException("No pop-up palette material " + slot);

    /// <summary>
    /// The graphic's own colour tints its material, so white lets the slot's colour through
    /// unchanged. The graphic is returned for chaining.
    /// </summary>
    private static T Paint<T>(T graphic, string slot) where T : Engine.UI.Graphic
    {
        graphic.Color = Color.White;
        graphic.Material = Slot(slot);
        return graphic;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre, with Y upwards.
    /// </summary>
    private static RectTransform At(Component parent, string name, Vector2 position, Vector2 size)
        => UiBuilder.At(parent.Transform, name, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// The size is a maximum, as FittedLabel shrinks longer text down to 24. Paint then swaps the
    /// plain white for the slot's material.
    /// </summary>
    private static Text Label(RectTransform rt, string content, int size, string slot)
    {
        var text = SkarnelRace.Content.InterfaceKit.FittedLabel(rt, content, size, Outline);
        Paint(text, slot);
        return text;
    }

    /// <summary>
    /// A filled, rounded button whose image is both its look and its hit area. The caption box is
    /// 60 by 20 smaller than the button, so a 600 by 170 button leaves 540 by 150 for text.
    /// </summary>
    private static Button Chunky(Component parent, string name, Vector2 position, Vector2 size, string slot, string caption)
    {
        var rt = At(parent, name, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(48);
        image.Type = Image.ImageType.Sliced;
        Paint(image, slot);
        var shadow = rt.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Slot("BgShadowMat").Color;
        shadow.EffectDistance = new Vector2(0, -10);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(At(rt, "Caption", Vector2.Zero, size - new Vector2(60, 20)), caption, 64, "TextAndStrokeMat");
        return button;
    }

    private static Button TextButton(Component parent, string name, Vector2 position, string caption)
    {
        var rt = At(parent, name, position, new Vector2(440, 90));
        var hit = rt.GameObject.AddComponent<Image>();
        // The label ignores the pointer, so this transparent image is what receives presses, over
        // the full 440 by 90 area and not just the letters.
        hit.Color = Color.Clear;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        Label(UiBuilder.Fill(rt, "Text"), caption, 46, "TextSecondaryMat");
        return button;
    }
}
