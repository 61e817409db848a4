using Engine;
using Engine.UI;
using Platform;
using Trevik.Services.ExternalServices.GDPR;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;

namespace SkarnelRace.Content;

/// <summary>
/// The consent pop-up's template: a dimmed background over every scene and one card per page, on a
/// 1080 × 1920 reference canvas drawn above the game's. Texts come from <see cref="ConsentTexts"/> in
/// the player's language; "@%" in them is the game's name or the privacy link.
/// </summary>
public static class ConsentPopUpContent
{
    public const int SortingOrder = 1000;

    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f);
    private static readonly Color Card = new(0.97f, 0.97f, 1f);
    private static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
    private static readonly Color MainColor = new(1f, 0.78f, 0.2f);
    private static readonly Color SecondColor = new(0.84f, 0.86f, 0.92f);
    private static readonly Color LinkColor = new(0.15f, 0.4f, 0.85f);
    private static readonly Color ToggleOn = new(0.3f, 0.8f, 0.4f);
    private static readonly Color ToggleOff = new(0.7f, 0.72f, 0.78f);
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    /// <summary>Builds the template once and hands it to the consent settings.</summary>
    public static void Install()
    {
        var config = GDPRConfig.Instance;
        if (config.PopUpTemplate != null) return;
        config.PopUpTemplate = Build(config.linkToPrivacy);
    }

    /// <summary>The template, inactive and kept across scene loads.</summary>
    public static GameObject Build(string privacyLink)
    {
        var root = new GameObject("GDPRPopUp", typeof(RectTransform));
        root.SetActive(false);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var popup = root.AddComponent<TrevikGDPRPopUp>();
        var texts = root.AddComponent<ConsentPopUpTexts>();
        texts.PopUp = popup;

        // Catches every press behind the cards, so the game underneath gets none.
        var background = Stretch(root.Transform, "Background");
        background.GameObject.AddComponent<Image>().Color = Dim;
        Blocker(background);
        popup.Background = background.GameObject;

        var on = Solid("ToggleOn", ToggleOn);
        var off = Solid("ToggleOff", ToggleOff);
        var appName = new TrevikGDPRPopUp.FieldApplier { KeytoReplace = TrevikGDPRPopUp.KEY_TO_REPLACE.APP_NAME };
        var link = new TrevikGDPRPopUp.FieldApplier { KeytoReplace = TrevikGDPRPopUp.KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK };
        popup.Fields.Add(appName);
        popup.Fields.Add(link);
        var ctx = new Builder(root.Transform, popup, texts, appName, link, on, off, privacyLink);

        ctx.FirstPage();
        ctx.ChoicePage();
        ctx.PlainPage(STATE.SURE, "sure", STATE.CONSENT_CHOICE, STATE.SURE_SURE, needBackground: true);
        ctx.PlainPage(STATE.SURE_SURE, "saved", STATE.CONSENT_CHOICE, STATE.NONE, needBackground: true);
        // Dismissing the notice must not close the pop-up (which would check for refusals and show it again).
        ctx.PlainPage(STATE.NOTIFICATION, "notice", STATE.CONSENT_CHOICE, STATE.ANYTHING, needBackground: false);
        return root;
    }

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
            var card = CardFor("FirstOpenPage", new Vector2(940, 1380), Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRFirstPage>();
            Setup(page, STATE.FIRST_OPEN, STATE.NONE, STATE.CONSENT_CHOICE, true);
            Title(card, "first.title");
            Body(card, "first.body", 420);
            page.YearOldToggle = ToggleRow(card, "YearOldToggle", "first.age", GDPRManager.CONSENT_TARGET.COPPA, -720);
            page.AgreeToggle = ToggleRow(card, "AgreeToggle", "first.agree", GDPRManager.CONSENT_TARGET.ALREADY_READ, -860);
            LinkRow(card, -990);
            page.AcceptButton = ButtonAt(card, "AcceptButton", 170, "first.main", MainColor, 150);
            page.AcceptButton.OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            ButtonAt(card, "ManageButton", 40, "first.second", SecondColor, 110, 40)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
        }

        public void ChoicePage()
        {
            var card = CardFor("ConsentChoicePage", new Vector2(940, 1240), Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRChooseConsentPage>();
            Setup(page, STATE.CONSENT_CHOICE, STATE.NONE, STATE.NONE, true);
            Title(card, "choice.title");
            Body(card, "choice.body", 300);
            page.AdsToggle = ToggleRow(card, "AdsToggle", "choice.ads", GDPRManager.CONSENT_TARGET.ADS, -560);
            page.AnalyticsToggle = ToggleRow(card, "AnalyticsToggle", "choice.analytics", GDPRManager.CONSENT_TARGET.ANALYTICS, -720);
            LinkRow(card, -860);
            ButtonAt(card, "SaveButton", 170, "choice.main", MainColor, 150)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            var back = ButtonAt(card, "BackButton", 40, "choice.back", SecondColor, 110, 40);
            back.OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
            page.BackButton = back.GameObject;
        }

        public void PlainPage(STATE state, string key, STATE main, STATE second, bool needBackground)
        {
            bool notice = !needBackground;
            var card = CardFor(state + "Page", new Vector2(940, notice ? 760 : 900), notice ? new Vector2(0, -520) : Vector2.Zero);
            var page = card.GameObject.AddComponent<GDPRPopUpPage>();
            Setup(page, state, main, second, needBackground);
            Title(card, key + ".title");
            Body(card, key + ".body", notice ? 220 : 360);
            ButtonAt(card, "MainButton", 170, key + ".main", MainColor, 150)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.MainClick));
            ButtonAt(card, "SecondButton", 40, key + ".second", SecondColor, 110, 40)
                .OnClick.AddPersistentListener(page, nameof(GDPRPopUpPage.SecondaryClick));
        }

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
            image.Color = Card;
            Blocker(card);
            card.GameObject.SetActive(false);
            return card;
        }

        private void Title(RectTransform card, string key)
        {
            var text = Label(card, "Title", Top, new Vector2(0, -100), new Vector2(860, 120), 64, key);
            text.FontStyle = FontStyle.Bold;
        }

        private void Body(RectTransform card, string key, float height)
        {
            var text = Label(card, "Body", Top, new Vector2(0, -190 - height / 2), new Vector2(840, height), 40, key);
            text.Alignment = TextAnchor.UpperLeft;
            text.LineSpacing = 1.1f;
        }

        private ToggleButton ToggleRow(RectTransform card, string name, string key, GDPRManager.CONSENT_TARGET target, float y)
        {
            var row = Rect(card, name, Top, new Vector2(0, y), new Vector2(840, 120));
            var box = Rect(row, "Switch", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 100));
            var image = box.GameObject.AddComponent<Image>();
            image.Sprite = _on;
            var button = box.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var caption = Label(row, "Label", new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(700, 120), 38, key);
            caption.Alignment = TextAnchor.MiddleLeft;
            var toggle = row.GameObject.AddComponent<ToggleButton>();
            toggle.id = target;
            toggle.IsEnabled = true;
            toggle.Image = image;
            toggle.EnabledTexture = _on;
            toggle.DisabledTexture = _off;
            button.OnClick.AddPersistentListener(toggle, nameof(ToggleButton.SwitchStatus));
            return toggle;
        }

        private void LinkRow(RectTransform card, float y)
        {
            var text = Label(card, "PrivacyLink", Top, new Vector2(0, y), new Vector2(840, 90), 34, "link", appName: false);
            text.Color = LinkColor;
            text.RaycastTarget = true;
            var link = text.GameObject.AddComponent<URLLinkBehaviour>();
            link.url = _privacyLink;
            var button = text.GameObject.AddComponent<Button>();
            button.TargetGraphic = text;
            button.OnClick.AddPersistentListener(link, nameof(URLLinkBehaviour.GoToUrl));
            _link.texts.Add(text);
        }

        private Button ButtonAt(RectTransform card, string name, float y, string key, Color color, float height, int fontSize = 48)
        {
            var rect = Rect(card, name, Bottom, new Vector2(0, y + height / 2), new Vector2(760, height));
            var image = rect.GameObject.AddComponent<Image>();
            image.Color = color;
            var button = rect.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var caption = Label(rect, "Caption", Center, Vector2.Zero, new Vector2(740, height), fontSize, key);
            caption.FontStyle = FontStyle.Bold;
            return button;
        }

        private Text Label(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, string key, bool appName = true)
        {
            var text = Rect(parent.Transform, name, anchor, position, size).GameObject.AddComponent<Text>();
            text.FontSize = fontSize;
            text.Color = Ink;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.RaycastTarget = false;
            text.Content = key;
            _texts.Add(text, key);
            if (appName) _appName.texts.Add(text);
            return text;
        }
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    // The race starts on a press that is not over a button: a button without an action marks the
    // background and the cards as interface.
    private static void Blocker(Component target) => target.GameObject.AddComponent<Button>();

    private static RectTransform Stretch(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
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

/// <summary>
/// Puts the pop-up's texts in the player's language when the copy wakes and on every language change,
/// then fills their placeholders again. It also makes sure presses reach the pop-up in scenes
/// without an event system of their own (the splash).
/// </summary>
public sealed class ConsentPopUpTexts : Behaviour
{
    public TrevikGDPRPopUp PopUp;
    public List<Text> Texts = new();
    public List<string> Keys = new();

    [NonSerialized] private Platform.Phone.ILocalizationPackage _package;

    public void Add(Text text, string key)
    {
        Texts.Add(text);
        Keys.Add(key);
    }

    protected override void Awake()
    {
        _package = PlatformServices.Localization;
        if (_package != null) _package.LanguageChanged += OnLanguageChanged;
        Apply(_package?.Current?.Code);
        EnsureEventSystem();
    }

    protected override void OnDestroy()
    {
        if (_package != null) _package.LanguageChanged -= OnLanguageChanged;
    }

    // A scene load takes the scene's event system with it; the pop-up outlives it.
    protected override void Update() => EnsureEventSystem();

    private static void EnsureEventSystem()
    {
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private void OnLanguageChanged(Platform.Phone.LocaleInfo locale)
    {
        Apply(locale?.Code);
        PopUp?.ApplyFields();
    }

    private void Apply(string language)
    {
        for (int i = 0; i < Texts.Count && i < Keys.Count; i++)
            if (Texts[i] != null) Texts[i].Content = ConsentTexts.Get(Keys[i], language);
    }
}

/// <summary>The pop-up's words, by key and language; English when a language or a word is missing.</summary>
public static class ConsentTexts
{
    public static string Get(string key, string language)
    {
        if (language != null && Table.TryGetValue(language, out var words) && words.TryGetValue(key, out var word)) return word;
        return English.TryGetValue(key, out var en) ? en : key;
    }

    public static IReadOnlyCollection<string> Languages => Table.Keys;

    public static IReadOnlyDictionary<string, string> Words(string language) => Table[language];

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
        ["saved.body"] = "You can change it at any time with the GDPR button in the settings.",
        ["saved.main"] = "CHANGE MY CHOICES",
        ["saved.second"] = "CONTINUE",
        ["notice.title"] = "Your privacy choices",
        ["notice.body"] = "You have refused some uses of your data. You can review your choices at any time.",
        ["notice.main"] = "REVIEW MY CHOICES",
        ["notice.second"] = "DISMISS",
        ["link"] = "Privacy policy: @%",
    };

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
            ["saved.body"] = "Vous pouvez le modifier à tout moment avec le bouton GDPR des réglages.",
            ["saved.main"] = "MODIFIER MES CHOIX",
            ["saved.second"] = "CONTINUER",
            ["notice.title"] = "Vos choix de confidentialité",
            ["notice.body"] = "Vous avez refusé certaines utilisations de vos données. Vous pouvez revoir vos choix à tout moment.",
            ["notice.main"] = "REVOIR MES CHOIX",
            ["notice.second"] = "FERMER",
            ["link"] = "Politique de confidentialité : @%",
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
            ["saved.body"] = "Du kannst sie jederzeit mit der GDPR-Taste in den Einstellungen ändern.",
            ["saved.main"] = "AUSWAHL ÄNDERN",
            ["saved.second"] = "WEITER",
            ["notice.title"] = "Deine Datenschutzauswahl",
            ["notice.body"] = "Du hast einige Nutzungen deiner Daten abgelehnt. Du kannst deine Auswahl jederzeit überprüfen.",
            ["notice.main"] = "AUSWAHL PRÜFEN",
            ["notice.second"] = "SCHLIESSEN",
            ["link"] = "Datenschutzerklärung: @%",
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
            ["saved.body"] = "Puedes cambiarla en cualquier momento con el botón GDPR de los ajustes.",
            ["saved.main"] = "CAMBIAR MIS OPCIONES",
            ["saved.second"] = "CONTINUAR",
            ["notice.title"] = "Tus opciones de privacidad",
            ["notice.body"] = "Has rechazado algunos usos de tus datos. Puedes revisar tus opciones en cualquier momento.",
            ["notice.main"] = "REVISAR MIS OPCIONES",
            ["notice.second"] = "CERRAR",
            ["link"] = "Política de privacidad: @%",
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
            ["saved.body"] = "Puoi cambiarla in qualsiasi momento con il pulsante GDPR nelle impostazioni.",
            ["saved.main"] = "CAMBIA LE MIE SCELTE",
            ["saved.second"] = "CONTINUA",
            ["notice.title"] = "Le tue scelte sulla privacy",
            ["notice.body"] = "Hai rifiutato alcuni usi dei tuoi dati. Puoi rivedere le tue scelte in qualsiasi momento.",
            ["notice.main"] = "RIVEDI LE MIE SCELTE",
            ["notice.second"] = "CHIUDI",
            ["link"] = "Informativa sulla privacy: @%",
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
            ["saved.body"] = "Pode mudá-la a qualquer momento com o botão GDPR nas definições.",
            ["saved.main"] = "MUDAR AS MINHAS ESCOLHAS",
            ["saved.second"] = "CONTINUAR",
            ["notice.title"] = "As suas escolhas de privacidade",
            ["notice.body"] = "Recusou algumas utilizações dos seus dados. Pode rever as suas escolhas a qualquer momento.",
            ["notice.main"] = "REVER AS MINHAS ESCOLHAS",
            ["notice.second"] = "FECHAR",
            ["link"] = "Política de privacidade: @%",
        },
    };
}
