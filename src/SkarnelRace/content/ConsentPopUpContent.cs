/*
 * Builds the consent pop-up's template in code and holds the small behaviours and word tables that
 * keep its copies right while they live. Install calls Build and stores the result in the
 * settings; Build makes the root and background, then a Builder adds five page cards and registers
 * each with the pop-up. Labels are also listed for translation and for "@%" replacement as they
 * are made. Translation has to come first, since it writes the raw "@%" back into the text. The
 * behaviours at the end follow switch state, button visibility, link size and language at run
 * time.
 */
using Engine;
using Engine.UI;
using Platform;
using Trevik.Services.ExternalServices.GDPR;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;
using static SkarnelRace.Content.InterfaceKit;

namespace SkarnelRace.Content;

/// <summary>
/// The consent pop-up's template: a dimmed background over every scene and one card per page, on a
/// 1080 × 1920 reference canvas drawn above the game's. Texts come from <see cref="ConsentTexts"/> in
/// the player's language; "@%" in them is the game's name or the privacy link.
/// </summary>
public static class ConsentPopUpContent
{
    /// <summary>
    /// The canvas order of the pop-up's root. A canvas that must stay below the pop-up needs a
    /// lower value.
    /// </summary>
    public const int SortingOrder = 1000;

    // The game's look: a navy card on a drop shadow, white bold text with a dark rim, chunky rounded buttons.
    private static readonly Color Ink = Color.White;
    private static readonly Color Rim = new(0.08f, 0.1f, 0.2f, 0.8f);
    private static readonly Color DropShadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.3f);
    /// <summary>
    /// White at a tenth of full alpha, so a switch row lightens whatever card colour lies under it
    /// instead of having a colour of its own.
    /// </summary>
    private static readonly Color Well = new(1f, 1f, 1f, 0.1f);
    private static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
    private static readonly Color MainColor = new(1f, 0.78f, 0.2f);
    private static readonly Color SecondColor = new(0.38f, 0.46f, 0.72f);
    private static readonly Color LinkColor = new(0.55f, 0.8f, 1f);
    private static readonly Color SwitchOn = new(0.3f, 0.8f, 0.42f);
    private static readonly Color SwitchOff = new(0.42f, 0.45f, 0.56f);
    /// <summary>
    /// Anchors as fractions of the parent. Offsets are measured from them, so under Top the y
    /// values are negative and under Bottom positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);
    /// <summary>
    /// Shared by the switch's place in the row, the proportions of its drawn picture and the
    /// position of its ON or OFF word, so these stay in step when it changes.
    /// </summary>
    private static readonly Vector2 SwitchSize = new(170, 92);

    /// <summary>Builds the template once and hands it to the consent settings.</summary>
    public static void Install()
    {
        // A template that is already set is kept, whoever set it, so calling this again builds
        // nothing. The privacy link is read at build time; a later change to the config does not
        // alter a finished template.
        var config = GDPRConfig.Instance;
        if (config.PopUpTemplate != null) return;
        config.PopUpTemplate = Build(config.linkToPrivacy);
    }

    /// <summary>The template, inactive and kept across scene loads.</summary>
    public static GameObject Build(string privacyLink)
    {
        // The texts hold their keys rather than words when this returns; ConsentPopUpTexts puts
        // the words in when a copy wakes.
        var root = InterfaceKit.OverlayRoot("GDPRPopUp", SortingOrder);
        var popup = root.AddComponent<TrevikGDPRPopUp>();
        var texts = root.AddComponent<ConsentPopUpTexts>();
        texts.PopUp = popup;

        // Catches every press behind the cards, so the game underneath gets none.
        var background = Stretch(root.Transform, "Background");
        // Made before the cards so that it draws behind them. The image gives presses something to
        // hit, and Blocker makes it count as interface.
        background.GameObject.AddComponent<Image>().Color = Dim;
        Blocker(background);
        popup.Background = background.GameObject;

        // Drawn once and shared by the four switches, since each picture is computed pixel by
        // pixel.
        var on = SwitchSprite(true);
        var off = SwitchSprite(false);
        // Each applier gathers the texts whose "@%" stands for the same thing. A text must be in
        // one of them only, because the same mark means the game's name in one and the link in the
        // other.
        var appName = new TrevikGDPRPopUp.FieldApplier { KeytoReplace = TrevikGDPRPopUp.KEY_TO_REPLACE.APP_NAME };
        var link = new TrevikGDPRPopUp.FieldApplier { KeytoReplace = TrevikGDPRPopUp.KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK };
        popup.Fields.Add(appName);
        popup.Fields.Add(link);
        var ctx = new Builder(root.Transform, popup, texts, appName, link, on, off, privacyLink);

        ctx.FirstPage();
        ctx.ChoicePage();
        // The arguments after the key are the states the main and the second button lead to: here
        // the main button goes back to the choices and the second one on to the "saved" page.
        ctx.PlainPage(STATE.SURE, "sure", STATE.CONSENT_CHOICE, STATE.SURE_SURE, needBackground: true);
        ctx.PlainPage(STATE.SURE_SURE, "saved", STATE.CONSENT_CHOICE, STATE.NONE, needBackground: true);
        // Dismissing the notice must not close the pop-up (which would check for refusals and show it again).
        ctx.PlainPage(STATE.NOTIFICATION, "notice", STATE.CONSENT_CHOICE, STATE.ANYTHING, needBackground: false);
        return root;
    }

    /// <summary>
    /// Carries what the pages of one Build call share, so that the page methods state only what
    /// differs. It is not needed once the template is finished.
    /// </summary>
    private sealed class Builder
    {
        private readonly Transform _root;
        private readonly TrevikGDPRPopUp _popup;
        private readonly ConsentPopUpTexts _texts;
        private readonly TrevikGDPRPopUp.FieldApplier _appName, _link;
        private readonly Sprite _on, _off;
        private readonly string _privacyLink;

        public Builder(Transform root, TrevikGDPRPopUp popup, ConsentPopUpTexts texts, TrevikGDPRPopUp.FieldApplier appName,
            TrevikGDPRPopUp.FieldApplier link, Sprite on, Sprite off, string privacyLink)
        {
            (_root, _popup, _texts, _appName, _link, _on, _off, _privacyLink) = (root, popup, texts, appName, link, on, off, privacyLink);
        }

        public void FirstPage()
        {
            var card = CardFor("FirstOpenPage", new Vector2(940, 1440), Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRFirstPage>();
            // Accepting leads to STATE.NONE, managing to the choice page.
            Setup(page, STATE.FIRST_OPEN, STATE.NONE, STATE.CONSENT_CHOICE, true);
            Heading(card, "first.title", 150);
            // Positions are worked out by hand from the card's top. The body runs from -320 to
            // -620, the rows, 128 high, from -636 to -764 and -781 to -909, and the link from -925
            // to -1015. The main button's top is at -1440 + 350 = -1090. Moving one of these means
            // checking its neighbours.
            Body(card, "first.body", -320, 300);
            page.YearOldToggle = SwitchRow(card, "YearOldToggle", "first.age", GDPRManager.CONSENT_TARGET.COPPA, -700);
            page.AgreeToggle = SwitchRow(card, "AgreeToggle", "first.agree", GDPRManager.CONSENT_TARGET.ALREADY_READ, -845);
            LinkRow(card, -970);
            page.AcceptButton = ButtonAt(card, "AcceptButton", 190, "first.main", MainColor, 160, 60);
            // The listener names the method on the base page class, which the derived page
            // inherits; the page itself is the target.
            page.AcceptButton.OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            ButtonAt(card, "ManageButton", 44, "first.second", SecondColor, 116, 44)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
        }

        public void ChoicePage()
        {
            // The height given here equals ConsentChoiceFit.FullHeight, which sets the card's
            // height again whenever the back button comes or goes; change both together.
            var card = CardFor("ConsentChoicePage", new Vector2(940, 1360), Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRChooseConsentPage>();
            Setup(page, STATE.CONSENT_CHOICE, STATE.NONE, STATE.NONE, true);
            Heading(card, "choice.title", 150);
            Body(card, "choice.body", -320, 240);
            page.AdsToggle = SwitchRow(card, "AdsToggle", "choice.ads", GDPRManager.CONSENT_TARGET.ADS, -640);
            page.AnalyticsToggle = SwitchRow(card, "AnalyticsToggle", "choice.analytics", GDPRManager.CONSENT_TARGET.ANALYTICS, -785);
            LinkRow(card, -910);
            ButtonAt(card, "SaveButton", 190, "choice.main", MainColor, 160, 60)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            var back = ButtonAt(card, "BackButton", 44, "choice.back", SecondColor, 116, 44);
            back.OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
            page.BackButton = back.GameObject;
            // Placed on the back button itself, so that its OnEnable and OnDisable report when
            // that button appears and disappears. The save button must already exist, because it
            // is looked up by name on the next line.
            var fit = back.GameObject.AddComponent<ConsentChoiceFit>();
            (fit.Card, fit.Save) = (card, (RectTransform)card.Find("SaveButton"));
            // Starts with the short layout; from then on the enable and disable callbacks keep it
            // right.
            fit.Fit(false);
        }

        /// <summary>
        /// Makes a page without switches. Its texts are found by adding ".title", ".body", ".main"
        /// and ".second" to key, so a new page needs those four entries in ConsentTexts; a missing
        /// one shows up as the key itself.
        /// </summary>
        public void PlainPage(STATE state, string key, STATE main, STATE second, bool needBackground)
        {
            // The page that does without the background is treated as the notice and gets a
            // smaller, lower card and a smaller icon.
            bool notice = !needBackground;
            // The notice sits low, over the menu, and leaves the top of the screen to the game.
            var card = CardFor(state + "Page", new Vector2(940, notice ? 800 : 960), notice ? new Vector2(0, -470) : Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRPopUpPage>();
            Setup(page, state, main, second, needBackground);
            Heading(card, key + ".title", notice ? 100 : 150);
            // The notice's body runs from -255 to -405, above buttons that begin at -800 + 350 =
            // -450. On the other pages it runs from -320 to -580, with the buttons beginning at
            // -610.
            float top = notice ? -255 : -320;
            var body = Body(card, key + ".body", top, notice ? 150 : 260);
            // Short texts: centred in the space between the title and the buttons.
            body.Alignment = TextAnchor.MiddleCenter;
            ButtonAt(card, "MainButton", 190, key + ".main", MainColor, 160, 56)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            ButtonAt(card, "SecondButton", 44, key + ".second", SecondColor, 116, 44)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
        }

        /// <summary>
        /// Besides the target states, this adds the page to the pop-up's list, the only place where
        /// the pop-up is told of it.
        /// </summary>
        private void Setup(GDPRPopUpPage page, STATE state, STATE main, STATE second, bool needBackground)
        {
            page.PageState = state;
            page.MainClickState = main;
            page.SecondClickState = second;
            page.needBackground = needBackground;
            _popup.Pages.Add(page);
        }

        private RectTransform CardFor(string name, Vector2 size, Vector2 position)
        {
            var card = Rect(_root, name, Center, position, size);
            var image = card.GameObject.AddComponent<Image>();
            // The image has to be there for the blocker below: a button without a graphic catches
            // no presses.
            Round(image, Card, 56);
            var shadow = card.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = DropShadow;
            shadow.EffectDistance = new Vector2(0, -14);
            Blocker(card);
            // Cards start hidden, so that the five pages do not show on top of one another before
            // the pop-up picks one.
            card.GameObject.SetActive(false);
            return card;
        }

        /// <summary>The consent icon at the card's top and the page's title under it.</summary>
        private void Heading(RectTransform card, string key, float iconSize)
        {
            // Half the size is added because the position is the icon's centre: at 150 it is -105,
            // which leaves 30 free above the icon.
            var icon = Rect(card, "Icon", Top, new Vector2(0, -30 - iconSize / 2), new Vector2(iconSize, iconSize)).GameObject.AddComponent<Image>();
            icon.Sprite = Icons.Get(Icons.Consent, iconSize);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var iconShadow = icon.GameObject.AddComponent<Shadow>();
            iconShadow.EffectColor = DropShadow;
            iconShadow.EffectDistance = new Vector2(0, -6);
            // The title follows the icon's size. At 150 its centre is -240 and its box ends at
            // -295, just above a body that starts at -320; at 100 it ends at -245, above -255.
            var text = Label(card, "Title", Top, new Vector2(0, -iconSize - 90), new Vector2(860, 110), 64, key);
            // The same box serves every language, so a longer translation shrinks, down to 40,
            // instead of spilling out.
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 40;
            text.ResizeTextMaxSize = 64;
        }

        private Text Body(RectTransform card, string key, float top, float height)
        {
            // top is the upper edge of the paragraph, counted from the card's top, and is turned
            // into a centre here: -320 with a height of 300 gives -470.
            var text = Label(card, "Body", Top, new Vector2(0, top - height / 2), new Vector2(840, height), 40, key);
            text.Alignment = TextAnchor.UpperCenter;
            text.LineSpacing = 1.1f;
            // Long paragraphs read better without the heavy weight; the rim stays for contrast.
            text.FontStyle = FontStyle.Normal;
            text.OutlineWidth = 2f;
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 30;
            text.ResizeTextMaxSize = 40;
            return text;
        }

        /// <summary>A row with its caption on the left and an on/off switch on the right; a press anywhere on it flips the switch.</summary>
        private ToggleButton SwitchRow(RectTransform card, string name, string key, GDPRManager.CONSENT_TARGET target, float y)
        {
            var row = Rect(card, name, Top, new Vector2(0, y), new Vector2(860, 128));
            var well = row.GameObject.AddComponent<Image>();
            Round(well, Well, 36);
            var button = row.GameObject.AddComponent<Button>();
            // The well is the button's graphic, which is what makes the whole row sensitive and
            // not just the switch.
            button.TargetGraphic = well;

            // The switch ends 30 from the row's right edge, so its centre is at -30 - 85 = -115.
            var knob = Rect(row, "Switch", new Vector2(1, 0.5f), new Vector2(-30 - SwitchSize.X / 2, 0), SwitchSize).GameObject.AddComponent<Image>();
            knob.Sprite = _on;
            // Takes no presses itself, so a press on the switch goes to the row and flips it once.
            knob.RaycastTarget = false;
            var shadow = knob.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = DropShadow;
            shadow.EffectDistance = new Vector2(0, -5);

            // Kept out of both lists: the content is only a first value, and ConsentSwitchState
            // writes the right word and moves it. Its 28-point size must fit 55% of the switch's
            // width.
            var state = Label(row, "State", new Vector2(1, 0.5f), new Vector2(-30 - SwitchSize.X / 2, 0), new Vector2(SwitchSize.X * 0.55f, 60), 28, "on", appName: false, translated: false);
            state.OutlineWidth = 2f;

            // The caption's box reaches from 30 to 630, and the switch starts at 860 - 30 - 170 =
            // 660, so the two stay apart even for long captions.
            var caption = Label(row, "Label", new Vector2(0, 0.5f), new Vector2(30 + 300, 0), new Vector2(600, 120), 38, key);
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 28;
            caption.ResizeTextMaxSize = 38;

            var toggle = row.GameObject.AddComponent<ToggleButton>();
            // Tells which consent this switch answers for. The same component serves all rows, so
            // two rows with one id would stand for the same consent.
            toggle.id = target;
            toggle.IsEnabled = true;
            toggle.Image = knob;
            toggle.EnabledTexture = _on;
            toggle.DisabledTexture = _off;
            // Gives the word on the switch its own behaviour, which follows the toggle's state, so
            // SwitchStatus need not know of the label.
            var words = row.GameObject.AddComponent<ConsentSwitchState>();
            words.Toggle = toggle;
            words.Label = state;
            words.Width = SwitchSize.X;
            button.OnClick.AddPersistentListener(toggle, nameof(ToggleButton.SwitchStatus));
            return toggle;
        }

        private void LinkRow(RectTransform card, float y)
        {
            // Left out of the game name's list and added to the link's list further down, so that
            // "@%" becomes the link here. It is still translated like other labels.
            var text = Label(card, "PrivacyLink", Top, new Vector2(0, y), new Vector2(860, 90), 34, "link", appName: false);
            text.Color = LinkColor;
            text.FontStyle = FontStyle.Normal;
            text.OutlineWidth = 2f;
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 24;
            text.ResizeTextMaxSize = 34;
            // Label turns presses off for texts. Here the text is the button's own graphic, so
            // they must be turned on again or the link could not be pressed.
            text.RaycastTarget = true;
            var link = text.GameObject.AddComponent<URLLinkBehaviour>();
            link.url = _privacyLink;
            var button = text.GameObject.AddComponent<Button>();
            button.TargetGraphic = text;
            button.OnClick.AddPersistentListener(link, nameof(URLLinkBehaviour.GoToUrl));
            _link.texts.Add(text);

            // A child of the text, so it moves and hides with it. The width of 400 is only a
            // start; ConsentLinkUnderline fits it to the words.
            var line = Rect(text, "Underline", Center, Vector2.Zero, new Vector2(400, 3)).GameObject.AddComponent<Image>();
            line.Color = LinkColor;
            line.RaycastTarget = false;
            var underline = text.GameObject.AddComponent<ConsentLinkUnderline>();
            underline.Text = text;
            underline.Line = line;
        }

        private Button ButtonAt(RectTransform card, string name, float y, string key, Color color, float height, int fontSize)
        {
            // y is the button's lower edge above the card's bottom. The main button (190, height
            // 160) has its centre at 270, and the second one (44, height 116) ends at 160, 30
            // below it.
            var rect = Rect(card, name, Bottom, new Vector2(0, y + height / 2), new Vector2(760, height));
            var image = rect.GameObject.AddComponent<Image>();
            // The corner radius is 30% of the height, at most 48, cut to a whole number: 160 gives
            // 48, 116 gives 34.
            Round(image, color, (int)MathF.Min(48f, height * 0.3f));
            var shadow = rect.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = DropShadow;
            shadow.EffectDistance = new Vector2(0, -10);
            var button = rect.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var caption = Label(rect, "Caption", Center, Vector2.Zero, new Vector2(720, height - 16), fontSize, key);
            // Captions shrink from their given size down to 28 when a translation is too wide for
            // the button.
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 28;
            caption.ResizeTextMaxSize = fontSize;
            return button;
        }

        /// <summary>
        /// The common text style; callers change what differs afterwards. translated lists the text
        /// for language changes, appName for replacing "@%" by the game's name. Both default to
        /// true, so a text that must keep its content or uses another placeholder has to opt out.
        /// </summary>
        private Text Label(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, string key,
            bool appName = true, bool translated = true)
        {
            var text = Rect(parent.Transform, name, anchor, position, size).GameObject.AddComponent<Text>();
            text.FontSize = fontSize;
            text.Color = Ink;
            text.OutlineColor = Rim;
            text.OutlineWidth = 4f;
            text.FontStyle = FontStyle.Bold;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.RaycastTarget = false;
            // The key stands in until ConsentPopUpTexts writes the words.
            text.Content = key;
            var shadow = text.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = DropShadow;
            shadow.EffectDistance = new Vector2(0, -4);
            if (translated) _texts.Add(text, key);
            if (appName) _appName.texts.Add(text);
            return text;
        }
    }

    // The race starts on a press that is not over a button: a button without an action marks the
    // background and the cards as interface.
    private static void Blocker(Component target) => target.GameObject.AddComponent<Button>();

    private static RectTransform Stretch(Transform parent, string name)
    {
        // With anchors at opposite corners the size counts as a difference from the parent, so
        // zero size and zero offset mean an exact fill.
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// A switch's picture: a pill-shaped track, green when on and grey when off, with a white knob at
    /// its right or left end. Drawn at the window's scale so its edges stay smooth.
    /// </summary>
    private static Sprite SwitchSprite(bool on)
    {
        // The smaller of the two ratios to the reference canvas, so the picture is not drawn
        // larger than it is shown, with a floor of 0.1 for tiny windows. At 540 × 960 the scale is
        // 0.5.
        float scale = MathF.Max(MathF.Min(Screen.Width / 1080f, Screen.Height / 1920f), 0.1f);
        // Kept between 16 and 256 pixels, so a small window still gets a recognisable switch and a
        // huge one does not make the loop below expensive. Scale 1 gives 92, scale 0.5 gives 46.
        int h = Math.Clamp((int)MathF.Ceiling(SwitchSize.Y * scale), 16, 256);
        // Derived from the height after clamping, so the proportions hold even at the limits: 92
        // gives 170, 46 gives 85.
        int w = (int)MathF.Round(h * SwitchSize.X / SwitchSize.Y);
        var texture = new Texture2D(w, h) { Name = on ? "SwitchOn" : "SwitchOff" };
        var pixels = new Color[w * h];
        // r is both the radius of the track's round ends and its vertical middle. At a height of
        // 92 it is 46 and the knob's radius about 35.9, which leaves a rim of about 10 pixels of
        // track.
        float r = h / 2f, knobR = r * 0.78f;
        float knobX = on ? w - r : r;
        var track = on ? SwitchOn : SwitchOff;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distances are taken from the pixel's centre, which keeps the shape symmetrical
                // on the grid.
                float px = x + 0.5f, py = y + 0.5f;
                // Capsule: distance to the segment between the two end centres, less the radius.
                float cx = Math.Clamp(px, r, w - r);
                // Distances below are negative inside a shape, zero on its edge and positive
                // outside. For pixels between the two end centres cx equals px, so only the height
                // counts there.
                float trackD = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r)) - r;
                float knobD = MathF.Sqrt((px - knobX) * (px - knobX) + (py - r) * (py - r)) - knobR;
                // A soft darker ring under the knob lifts it off the track.
                float ringD = MathF.Sqrt((px - knobX) * (px - knobX) + (py - r + h * 0.03f) * (py - r + h * 0.03f)) - knobR - h * 0.03f;
                // Turns a distance into coverage over one pixel: half a pixel inside gives 1, the
                // edge 0.5 and half a pixel outside 0. This is what smooths the edge.
                var c = track.WithAlpha(Mathf.Clamp01(0.5f - trackD));
                // The ring's circle is 0.03 h larger than the knob's and shifted by as much
                // towards row 0, so it meets the knob on one side and shows by 0.06 h on the
                // other, about 5.5 pixels at a height of 92. It has to be laid before the knob,
                // which covers its middle.
                c = Over(c, new Color(0f, 0f, 0f, 0.25f * Mathf.Clamp01(0.5f - ringD)));
                c = Over(c, Color.White.WithAlpha(Mathf.Clamp01(0.5f - knobD)));
                pixels[y * w + x] = c;
            }
        texture.SetPixels(pixels);
        // The pixels are set in memory first; Apply hands them to the texture that is drawn, so it
        // must follow SetPixels.
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return sprite;
    }

    /// <summary>
    /// Lays top over under with ordinary, not premultiplied, alpha, which is why the sums are
    /// divided by the resulting alpha. Black at 0.25 over an opaque colour gives 75% of that
    /// colour, still opaque.
    /// </summary>
    private static Color Over(Color under, Color top)
    {
        float a = top.A, rest = under.A * (1f - a), outA = a + rest;
        // Two fully transparent colours would divide by zero, so they give transparent black.
        if (outA <= 0f) return new Color(0, 0, 0, 0);
        return new Color((top.R * a + under.R * rest) / outA, (top.G * a + under.G * rest) / outA, (top.B * a + under.B * rest) / outA, outA);
    }
}

/// <summary>Writes "ON" or "OFF" (in the player's language) on a switch's track, on the side away from its knob.</summary>
public sealed class ConsentSwitchState : Behaviour
{
    public ToggleButton Toggle;
    public Text Label;
    /// <summary>
    /// The switch's width in canvas units, set by the row builder; the word's offset is computed
    /// from it.
    /// </summary>
    public float Width;

    /// <summary>
    /// Reads the toggle every frame instead of listening to it, so a change made in code is shown
    /// just like a press. As LateUpdate runs after the updates, a change made there shows in the
    /// same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Toggle == null || Label == null) return;
        bool on = Toggle.IsEnabled;
        // Without a localisation service or a current language the code is null, and ConsentTexts
        // then answers in English.
        var content = ConsentTexts.Get(on ? "on" : "off", PlatformServices.Localization?.Current?.Code);
        // Written only when different, so an unchanged switch does not make the text lay itself
        // out every frame.
        if (Label.Content != content) Label.Content = content;
        var rt = Label.RectTransform;
        // Starts from the switch's centre, using the same 30 margin as SwitchRow, and moves by a
        // fifth of the width. At 170 the centre is -115, so ON sits at -149, left of the knob, and
        // OFF at -81.
        float x = -30 - Width / 2 + (on ? -Width * 0.2f : Width * 0.2f);
        if (rt.AnchoredPosition.X != x) rt.AnchoredPosition = new Vector2(x, 0);
    }
}

/// <summary>
/// Sits on the choice page's back button, hidden until a first choice is saved with both on: while the
/// button is not showing, the save button takes its place and the card closes up under it.
/// </summary>
public sealed class ConsentChoiceFit : Behaviour
{
    /// <summary>
    /// FullHeight is the card with both buttons, Saved what is taken off when only the save button
    /// shows: 1360 - 150 = 1210.
    /// </summary>
    public const float FullHeight = 1360f, Saved = 150f;

    public RectTransform Card;
    public RectTransform Save;

    protected override void OnEnable() => Fit(true);

    /// <summary>
    /// Also runs when the card or the whole pop-up is switched off while the button was showing;
    /// OnEnable restores the full layout when it comes back.
    /// </summary>
    protected override void OnDisable() => Fit(false);

    public void Fit(bool back)
    {
        // The component can be enabled before its fields are assigned, in which case there is
        // nothing to fit yet.
        if (Card == null || Save == null) return;
        Card.SizeDelta = new Vector2(Card.SizeDelta.X, back ? FullHeight : FullHeight - Saved);
        // 270 is the place the page builder gave the save button (190 + 160 / 2). 120 is lower by
        // the same 150 the card loses, so the distance between the button and the text above it
        // does not change.
        Save.AnchoredPosition = new Vector2(Save.AnchoredPosition.X, back ? 270f : 120f);
    }
}

/// <summary>Keeps a link's underline as wide as its words and just under their last line.</summary>
public sealed class ConsentLinkUnderline : Behaviour
{
    public Text Text;
    public Image Line;

    /// <summary>
    /// Measured every frame, because the words, their size and their line count change with the
    /// language and with the link that is filled in.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Text == null || Line == null) return;
        var box = Text.RectTransform.Rect;
        // The preferred width is that of the unwrapped text, so it is limited to the box: a link
        // that wraps gets a line as wide as the box.
        float width = MathF.Min(Text.PreferredWidth, box.Width);
        float height = MathF.Min(Text.GetPreferredHeight(box.Width), box.Height);
        var size = new Vector2(width, 3);
        // Counts on the text being centred vertically in its box, as Label sets it: words 40 high
        // end 20 below the centre, so the line goes to -22.
        var position = new Vector2(0, -height / 2 - 2);
        var rt = Line.RectTransform;
        // As with the switch's word, nothing is written while the values are unchanged, which
        // saves a layout pass per frame.
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
    }
}

/// <summary>
/// Puts the pop-up's texts in the player's language when the copy wakes and on every language change,
/// then fills their placeholders again. It also makes sure presses reach the pop-up in scenes
/// without an event system of their own (the splash).
/// </summary>
public sealed class ConsentPopUpTexts : Behaviour
{
    public TrevikGDPRPopUp PopUp;
    /// <summary>
    /// Texts and Keys are paired by index, so entries must be added through Add and removed from
    /// both at once; otherwise labels get each other's words.
    /// </summary>
    public List<Text> Texts = new();
    public List<string> Keys = new();

    /// <summary>
    /// Belongs to one living copy and is not saved with the template; Awake sets it.
    /// </summary>
    [NonSerialized] private Platform.Phone.ILocalizationPackage _package;

    public void Add(Text text, string key)
    {
        Texts.Add(text);
        Keys.Add(key);
    }

    protected override void Awake()
    {
        // The service is remembered, so that OnDestroy unsubscribes from the very object
        // subscribed to here, even if PlatformServices holds another by then.
        _package = PlatformServices.Localization;
        if (_package != null) _package.LanguageChanged += OnLanguageChanged;
        // Only puts in the words, with "@%" still in them; unlike a language change, waking does
        // not fill the placeholders here.
        Apply(_package?.Current?.Code);
        EnsureEventSystem();
    }

    protected override void OnDestroy()
    {
        // Without this the service would keep a reference to the destroyed pop-up and go on
        // calling it at each language change.
        if (_package != null) _package.LanguageChanged -= OnLanguageChanged;
    }

    // A scene load takes the scene's event system with it; the pop-up outlives it.
    protected override void Update() => EnsureEventSystem();

    private static void EnsureEventSystem()
    {
        // Creates one only when none is current, so the check can run each frame without adding a
        // second. The new object belongs to the active scene and is made again after a load has
        // removed it.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private void OnLanguageChanged(Platform.Phone.LocaleInfo locale)
    {
        // The order matters: Apply overwrites the texts with raw words, "@%" included, and
        // ApplyFields then fills the marks. The other way round the marks would be left on screen.
        Apply(locale?.Code);
        PopUp?.ApplyFields();
    }

    private void Apply(string language)
    {
        // Stops at the shorter list and passes over texts that are gone, so one destroyed label
        // does not keep the others from being translated.
        for (int i = 0; i < Texts.Count && i < Keys.Count; i++)
            if (Texts[i] != null) Texts[i].Content = ConsentTexts.Get(Keys[i], language);
    }
}

/// <summary>The pop-up's words, by key and language; English when a language or a word is missing.</summary>
public static class ConsentTexts
{
    public static string Get(string key, string language)
    {
        // The language must match a table key exactly, case included: "fr" is found, while "fr-FR"
        // or "FR" falls through to English. A word missing from one language falls back alone, not
        // the whole language.
        if (language != null && Table.TryGetValue(language, out var words) && words.TryGetValue(key, out var word)) return word;
        // An unknown key is returned as it is, so a missing entry shows on screen as its key
        // instead of throwing.
        return English.TryGetValue(key, out var en) ? en : key;
    }

    public static IReadOnlyCollection<string> Languages => Table.Keys;

    /// <summary>
    /// Unlike Get this has no fallback: a code that is not in Languages throws
    /// KeyNotFoundException. It hands out the table's own dictionary, not a copy.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Words(string language) => Table[language];

    /// <summary>
    /// Must stay declared before Table. Static fields are initialised in the order they are
    /// written, and Table stores this reference under "en"; placed after it, "en" would hold null.
    /// </summary>
    private static readonly Dictionary<string, string> English = new()
    {
        ["first.title"] = "Welcome to @%!",
        ["first.body"] = "@% uses data about how you play to show ads that suit you and to learn how to make the game better. Please confirm the two points below to start playing.",
        ["first.age"] = "I am 16 years old or older",
        ["first.agree"] = "I have read and accept the privacy policy",
        ["first.main"] = "ACCEPT AND PLAY",
        ["first.second"] = "MANAGE MY CHOICES",
        ["choice.title"] = "Your choices",
        ["choice.body"] = "Choose how @% may use your data. You can change your choices at any time from the settings.",
        ["choice.ads"] = "Personalised ads",
        ["choice.analytics"] = "Game analytics",
        ["choice.main"] = "SAVE",
        ["choice.back"] = "BACK",
        ["sure.title"] = "Are you sure?",
        ["sure.body"] = "Without your consent, ads will not match your interests and we cannot learn how to improve @%. The game stays free and fully playable.",
        ["sure.main"] = "CHANGE MY CHOICES",
        ["sure.second"] = "CONFIRM",
        ["saved.title"] = "Your choice is saved",
        ["saved.body"] = "You can change it at any time with the PRIVACY button (the shield) in the settings.",
        ["saved.main"] = "CHANGE MY CHOICES",
        ["saved.second"] = "CONTINUE",
        ["notice.title"] = "Your privacy choices",
        ["notice.body"] = "You have refused some uses of your data. You can review your choices at any time.",
        ["notice.main"] = "REVIEW MY CHOICES",
        ["notice.second"] = "DISMISS",
        ["link"] = "Privacy policy: @%",
        ["on"] = "ON",
        ["off"] = "OFF",
    };

    /// <summary>
    /// Adding a language means adding an entry here, after which Languages lists it. Keep the keys
    /// and the "@%" marks as in English: a lost mark drops the game's name or the link from that
    /// sentence, while a missing key shows the English words.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Table = new()
    {
        ["en"] = English,
        ["fr"] = new()
        {
            ["first.title"] = "Bienvenue dans @% !",
            ["first.body"] = "@% utilise des données sur votre façon de jouer pour vous montrer des publicités adaptées et pour améliorer le jeu. Confirmez les deux points ci-dessous pour commencer à jouer.",
            ["first.age"] = "J'ai 16 ans ou plus",
            ["first.agree"] = "J'ai lu et j'accepte la politique de confidentialité",
            ["first.main"] = "ACCEPTER ET JOUER",
            ["first.second"] = "GÉRER MES CHOIX",
            ["choice.title"] = "Vos choix",
            ["choice.body"] = "Choisissez comment @% peut utiliser vos données. Vous pouvez modifier vos choix à tout moment dans les réglages.",
            ["choice.ads"] = "Publicités personnalisées",
            ["choice.analytics"] = "Statistiques de jeu",
            ["choice.main"] = "ENREGISTRER",
            ["choice.back"] = "RETOUR",
            ["sure.title"] = "Vous êtes sûr ?",
            ["sure.body"] = "Sans votre consentement, les publicités ne correspondront pas à vos goûts et nous ne pourrons pas améliorer @%. Le jeu reste gratuit et entièrement jouable.",
            ["sure.main"] = "MODIFIER MES CHOIX",
            ["sure.second"] = "CONFIRMER",
            ["saved.title"] = "Votre choix est enregistré",
            ["saved.body"] = "Vous pouvez le modifier à tout moment avec le bouton PRIVACY (le bouclier) des réglages.",
            ["saved.main"] = "MODIFIER MES CHOIX",
            ["saved.second"] = "CONTINUER",
            ["notice.title"] = "Vos choix de confidentialité",
            ["notice.body"] = "Vous avez refusé certaines utilisations de vos données. Vous pouvez revoir vos choix à tout moment.",
            ["notice.main"] = "REVOIR MES CHOIX",
            ["notice.second"] = "FERMER",
            ["link"] = "Politique de confidentialité : @%",
            ["on"] = "OUI",
            ["off"] = "NON",
        },
        ["de"] = new()
        {
            ["first.title"] = "Willkommen bei @%!",
            ["first.body"] = "@% nutzt Daten über dein Spielverhalten, um dir passende Werbung zu zeigen und das Spiel zu verbessern. Bitte bestätige die beiden Punkte unten, um loszulegen.",
            ["first.age"] = "Ich bin mindestens 16 Jahre alt",
            ["first.agree"] = "Ich habe die Datenschutzerklärung gelesen und akzeptiere sie",
            ["first.main"] = "AKZEPTIEREN UND SPIELEN",
            ["first.second"] = "AUSWAHL VERWALTEN",
            ["choice.title"] = "Deine Auswahl",
            ["choice.body"] = "Wähle, wie @% deine Daten nutzen darf. Du kannst deine Auswahl jederzeit in den Einstellungen ändern.",
            ["choice.ads"] = "Personalisierte Werbung",
            ["choice.analytics"] = "Spielanalyse",
            ["choice.main"] = "SPEICHERN",
            ["choice.back"] = "ZURÜCK",
            ["sure.title"] = "Bist du sicher?",
            ["sure.body"] = "Ohne deine Einwilligung passt die Werbung nicht zu deinen Interessen und wir können @% nicht verbessern. Das Spiel bleibt kostenlos und voll spielbar.",
            ["sure.main"] = "AUSWAHL ÄNDERN",
            ["sure.second"] = "BESTÄTIGEN",
            ["saved.title"] = "Deine Auswahl ist gespeichert",
            ["saved.body"] = "Du kannst sie jederzeit mit der PRIVACY-Taste (dem Schild) in den Einstellungen ändern.",
            ["saved.main"] = "AUSWAHL ÄNDERN",
            ["saved.second"] = "WEITER",
            ["notice.title"] = "Deine Datenschutzauswahl",
            ["notice.body"] = "Du hast einige Nutzungen deiner Daten abgelehnt. Du kannst deine Auswahl jederzeit überprüfen.",
            ["notice.main"] = "AUSWAHL PRÜFEN",
            ["notice.second"] = "SCHLIESSEN",
            ["link"] = "Datenschutzerklärung: @%",
            ["on"] = "AN",
            ["off"] = "AUS",
        },
        ["es"] = new()
        {
            ["first.title"] = "¡Bienvenido a @%!",
            ["first.body"] = "@% usa datos sobre cómo juegas para mostrarte anuncios adecuados y para mejorar el juego. Confirma los dos puntos de abajo para empezar a jugar.",
            ["first.age"] = "Tengo 16 años o más",
            ["first.agree"] = "He leído y acepto la política de privacidad",
            ["first.main"] = "ACEPTAR Y JUGAR",
            ["first.second"] = "GESTIONAR MIS OPCIONES",
            ["choice.title"] = "Tus opciones",
            ["choice.body"] = "Elige cómo puede usar @% tus datos. Puedes cambiar tus opciones en cualquier momento desde los ajustes.",
            ["choice.ads"] = "Anuncios personalizados",
            ["choice.analytics"] = "Estadísticas de juego",
            ["choice.main"] = "GUARDAR",
            ["choice.back"] = "VOLVER",
            ["sure.title"] = "¿Estás seguro?",
            ["sure.body"] = "Sin tu consentimiento, los anuncios no se ajustarán a tus intereses y no podremos mejorar @%. El juego sigue siendo gratuito y totalmente jugable.",
            ["sure.main"] = "CAMBIAR MIS OPCIONES",
            ["sure.second"] = "CONFIRMAR",
            ["saved.title"] = "Tu elección se ha guardado",
            ["saved.body"] = "Puedes cambiarla en cualquier momento con el botón PRIVACY (el escudo) de los ajustes.",
            ["saved.main"] = "CAMBIAR MIS OPCIONES",
            ["saved.second"] = "CONTINUAR",
            ["notice.title"] = "Tus opciones de privacidad",
            ["notice.body"] = "Has rechazado algunos usos de tus datos. Puedes revisar tus opciones en cualquier momento.",
            ["notice.main"] = "REVISAR MIS OPCIONES",
            ["notice.second"] = "CERRAR",
            ["link"] = "Política de privacidad: @%",
            ["on"] = "SÍ",
            ["off"] = "NO",
        },
        ["it"] = new()
        {
            ["first.title"] = "Benvenuto in @%!",
            ["first.body"] = "@% usa dati su come giochi per mostrarti pubblicità adatte e per migliorare il gioco. Conferma i due punti qui sotto per iniziare a giocare.",
            ["first.age"] = "Ho 16 anni o più",
            ["first.agree"] = "Ho letto e accetto l'informativa sulla privacy",
            ["first.main"] = "ACCETTA E GIOCA",
            ["first.second"] = "GESTISCI LE MIE SCELTE",
            ["choice.title"] = "Le tue scelte",
            ["choice.body"] = "Scegli come @% può usare i tuoi dati. Puoi cambiare le tue scelte in qualsiasi momento dalle impostazioni.",
            ["choice.ads"] = "Pubblicità personalizzata",
            ["choice.analytics"] = "Statistiche di gioco",
            ["choice.main"] = "SALVA",
            ["choice.back"] = "INDIETRO",
            ["sure.title"] = "Sei sicuro?",
            ["sure.body"] = "Senza il tuo consenso, le pubblicità non seguiranno i tuoi interessi e non potremo migliorare @%. Il gioco resta gratuito e completamente giocabile.",
            ["sure.main"] = "CAMBIA LE MIE SCELTE",
            ["sure.second"] = "CONFERMA",
            ["saved.title"] = "La tua scelta è salvata",
            ["saved.body"] = "Puoi cambiarla in qualsiasi momento con il pulsante PRIVACY (lo scudo) nelle impostazioni.",
            ["saved.main"] = "CAMBIA LE MIE SCELTE",
            ["saved.second"] = "CONTINUA",
            ["notice.title"] = "Le tue scelte sulla privacy",
            ["notice.body"] = "Hai rifiutato alcuni usi dei tuoi dati. Puoi rivedere le tue scelte in qualsiasi momento.",
            ["notice.main"] = "RIVEDI LE MIE SCELTE",
            ["notice.second"] = "CHIUDI",
            ["link"] = "Informativa sulla privacy: @%",
            ["on"] = "SÌ",
            ["off"] = "NO",
        },
        ["pt"] = new()
        {
            ["first.title"] = "Bem-vindo a @%!",
            ["first.body"] = "@% usa dados sobre como você joga para mostrar anúncios adequados e para melhorar o jogo. Confirme os dois pontos abaixo para começar a jogar.",
            ["first.age"] = "Tenho 16 anos ou mais",
            ["first.agree"] = "Li e aceito a política de privacidade",
            ["first.main"] = "ACEITAR E JOGAR",
            ["first.second"] = "GERIR AS MINHAS ESCOLHAS",
            ["choice.title"] = "As suas escolhas",
            ["choice.body"] = "Escolha como @% pode usar os seus dados. Pode mudar as suas escolhas a qualquer momento nas definições.",
            ["choice.ads"] = "Anúncios personalizados",
            ["choice.analytics"] = "Estatísticas de jogo",
            ["choice.main"] = "GUARDAR",
            ["choice.back"] = "VOLTAR",
            ["sure.title"] = "Tem a certeza?",
            ["sure.body"] = "Sem o seu consentimento, os anúncios não seguirão os seus interesses e não poderemos melhorar @%. O jogo continua gratuito e totalmente jogável.",
            ["sure.main"] = "MUDAR AS MINHAS ESCOLHAS",
            ["sure.second"] = "CONFIRMAR",
            ["saved.title"] = "A sua escolha foi guardada",
            ["saved.body"] = "Pode mudá-la a qualquer momento com o botão PRIVACY (o escudo) nas definições.",
            ["saved.main"] = "MUDAR AS MINHAS ESCOLHAS",
            ["saved.second"] = "CONTINUAR",
            ["notice.title"] = "As suas escolhas de privacidade",
            ["notice.body"] = "Recusou algumas utilizações dos seus dados. Pode rever as suas escolhas a qualquer momento.",
            ["notice.main"] = "REVER AS MINHAS ESCOLHAS",
            ["notice.second"] = "FECHAR",
            ["link"] = "Política de privacidade: @%",
            ["on"] = "SIM",
            ["off"] = "NÃO",
        },
    };
}
