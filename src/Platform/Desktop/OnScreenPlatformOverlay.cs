using System.Globalization;
using Engine;
using Engine.UI;
using Platform.Ads;
using Platform.Phone;

namespace Platform.Desktop;

/// <summary>The objects of a full-screen test ad's card, as a look builds them.</summary>
public sealed class OverlayAdView
{
    public RectTransform Root;
    public Text Title, Countdown, CloseLabel;
    public Button Close;
    /// <summary>Shown with the ad's format (an advert mark, say); may be null.</summary>
    public Image Icon;
}

/// <summary>The objects of a native dialog's card, as a look builds them; buttons in index order.</summary>
public sealed class OverlayDialogView
{
    public RectTransform Root;
    public Text Title, Message;
    public readonly List<Button> Buttons = new();
    public readonly List<Text> Labels = new();
    public Image Icon;
}

/// <summary>
/// How the overlay's test ads and dialogs look: a game hands its own so they wear its look. Each
/// builder makes the card under a full-screen parent that already dims the game and takes the pointer.
/// </summary>
public interface IOverlayLook
{
    OverlayAdView BuildAd(RectTransform parent, Action close);

    OverlayDialogView BuildDialog(RectTransform parent, int buttons, Action<int> press);

    /// <summary>Called as an ad comes on screen: icon, colours for the format.</summary>
    void Dress(OverlayAdView view, AdFormat format);

    /// <summary>Called as a dialog comes on screen, after its texts are set and its unused buttons hidden.</summary>
    void Dress(OverlayDialogView view, NativeDialog dialog);
}

/// <summary>
/// Shows on the desktop what a phone would draw over the game: the stand-in SDK's test interstitial or
/// rewarded ad (title, countdown, close button), its banner strip, and the native dialogs (rating,
/// yes/no, message). It reads the platform's data each frame and keeps interface objects on a canvas
/// above every other one in step with it, so the ordinary interface drawing shows them. The ads' and
/// dialogs' cards come from an <see cref="IOverlayLook"/>: plain unless the game gives its own.
/// </summary>
public sealed class OnScreenPlatformOverlay : Behaviour
{
    /// <summary>Above any canvas of the game.</summary>
    public const int CanvasSortingOrder = 30000;

    /// <summary>Buttons a dialog may have (the rating prompt's three).</summary>
    public const int MaxDialogButtons = 3;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color BannerFill = new(0.12f, 0.12f, 0.14f, 0.95f);

    [NonSerialized] private Canvas _canvas;
    [NonSerialized] private RectTransform _banner, _ad, _dialog;
    [NonSerialized] private Image _bannerBack;
    [NonSerialized] private Text _bannerLabel;
    [NonSerialized] private OverlayAdView _adView;
    [NonSerialized] private OverlayDialogView _dialogView;
    [NonSerialized] private IOverlayLook _look;
    [NonSerialized] private OnScreenAd _shownAd;
    [NonSerialized] private NativeDialog _shownDialog;
    [NonSerialized] private EventSystem _ownEvents;

    /// <summary>The overlay of this run, or null before <see cref="Install"/>.</summary>
    public static OnScreenPlatformOverlay Instance => FindObjectOfType<OnScreenPlatformOverlay>();

    // Read by Awake, which runs inside AddComponent.
    [ThreadStatic] private static IOverlayLook _installing;

    /// <summary>
    /// Adds the overlay once, kept across scene loads, with its cards in <paramref name="look"/> (plain
    /// when null); returns the one in place (whose look stays as it was built).
    /// </summary>
    public static OnScreenPlatformOverlay Install(IOverlayLook look = null)
    {
        var existing = Instance;
        if (existing != null) return existing;
        var go = new GameObject("OnScreenPlatformOverlay", typeof(RectTransform));
        DontDestroyOnLoad(go);
        _installing = look;
        try { return go.AddComponent<OnScreenPlatformOverlay>(); }
        finally { _installing = null; }
    }

    /// <summary>The canvas the overlay draws on.</summary>
    public Canvas Canvas => _canvas;

    /// <summary>The cards on screen now, for tests and screenshots (null while hidden).</summary>
    public OverlayAdView ShownAdView => _shownAd != null ? _adView : null;

    public OverlayDialogView ShownDialogView => _shownDialog != null ? _dialogView : null;

    protected override void Awake()
    {
        _look = _installing ?? new PlainOverlayLook();
        _canvas = UiBuilder.Canvas(GameObject, CanvasSortingOrder);
        BuildBanner();
        BuildAd();
        BuildDialog();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the objects in step with the platform's data now.</summary>
    public void Refresh()
    {
        var sdk = PlatformServices.Mediation as StandInMediationSdk;
        ShowBanner(sdk?.Banner);
        ShowAd(sdk?.Current);
        ShowDialog((PlatformServices.NativePopups as DesktopNativePopups)?.Current);
        KeepEventsWhileNeeded(_shownAd != null || _shownDialog != null);
    }

    // ---- banner ----

    private void BuildBanner()
    {
        _banner = UiBuilder.Rect(Transform, "Banner", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 0));
        _bannerBack = UiBuilder.Image(_banner, BannerFill);
        var inner = UiBuilder.Fill(_banner, "Ad", 6f);
        UiBuilder.Image(inner, new Color(1f, 1f, 1f, 0.12f)).RaycastTarget = false;
        _bannerLabel = UiBuilder.Label(UiBuilder.Fill(inner, "Label"), "Test banner", 34, Color.White);
        _banner.GameObject.SetActive(false);
    }

    private void ShowBanner(OnScreenBanner banner)
    {
        bool show = banner != null && banner.Drawn;
        if (_banner.GameObject.ActiveSelf != show) _banner.GameObject.SetActive(show);
        if (!show) return;
        bool top = banner.Position == BannerPosition.TopCenter;
        var anchorY = top ? 1f : 0f;
        if (_banner.AnchorMin.Y != anchorY)
        {
            _banner.AnchorMin = new Vector2(0, anchorY);
            _banner.AnchorMax = new Vector2(1, anchorY);
            _banner.Pivot = new Vector2(0.5f, anchorY);
        }
        // The strip is a fixed number of window pixels high, whatever the canvas scale.
        float height = OnScreenBanner.HeightPixels / MathF.Max(_canvas.ScaleFactor, 1e-3f);
        if (MathF.Abs(_banner.SizeDelta.Y - height) > 0.01f) _banner.SizeDelta = new Vector2(0, height);
        var color = banner.BackgroundColor.A > 0f ? banner.BackgroundColor : BannerFill;
        if (_bannerBack.Color != color) _bannerBack.Color = color;
        // Readable on whatever background the SDK was given (the bridge asks for white).
        var ink = BannerInk(color);
        if (_bannerLabel.Color != ink) _bannerLabel.Color = ink;
    }

    /// <summary>Dark text on a light strip, white on a dark one.</summary>
    public static Color BannerInk(Color background)
        => 0.299f * background.R + 0.587f * background.G + 0.114f * background.B > 0.5f ? Ink : Color.White;

    // ---- full-screen test ad ----

    private void BuildAd()
    {
        _ad = UiBuilder.Fill(Transform, "TestAd");
        UiBuilder.Image(_ad, Dim); // takes the pointer, as a full-screen ad does
        Blocker(_ad);
        _adView = _look.BuildAd(_ad, () => _shownAd?.Close());
        _ad.GameObject.SetActive(false);
    }

    private void ShowAd(OnScreenAd ad)
    {
        if (ad != _shownAd)
        {
            _shownAd = ad;
            if (ad != null)
            {
                Set(_adView.Title, ad.Title);
                _look.Dress(_adView, ad.Format);
            }
        }
        bool show = ad != null;
        if (_ad.GameObject.ActiveSelf != show) _ad.GameObject.SetActive(show);
        if (!show) return;
        Set(_adView.Countdown, CountdownText(ad.Format, ad.SecondsLeft));
        Set(_adView.CloseLabel, ad.Format == AdFormat.Rewarded && !ad.RewardEarned ? "Close (no reward)" : "Close");
        if (_adView.Close.Interactable != ad.CanClose) _adView.Close.Interactable = ad.CanClose;
    }

    /// <summary>What the countdown line says: whole seconds left, rounded up.</summary>
    public static string CountdownText(AdFormat format, double secondsLeft)
    {
        int s = (int)Math.Ceiling(Math.Max(0, secondsLeft) - 1e-9);
        string n = s.ToString(CultureInfo.InvariantCulture);
        if (format == AdFormat.Rewarded) return s > 0 ? $"Reward in {n} s" : "Reward earned";
        return s > 0 ? $"You can close this in {n} s" : "You can close this now";
    }

    // ---- native dialog ----

    private void BuildDialog()
    {
        _dialog = UiBuilder.Fill(Transform, "NativeDialog");
        UiBuilder.Image(_dialog, Dim);
        Blocker(_dialog);
        _dialogView = _look.BuildDialog(_dialog, MaxDialogButtons, Press);
        _dialog.GameObject.SetActive(false);
    }

    private void Press(int index)
    {
        if (PlatformServices.NativePopups is DesktopNativePopups popups && popups.Current == _shownDialog && _shownDialog != null
            && index < _shownDialog.Buttons.Count)
            popups.Press(index);
        Refresh();
    }

    private void ShowDialog(NativeDialog dialog)
    {
        if (dialog != _shownDialog)
        {
            _shownDialog = dialog;
            if (dialog != null)
            {
                var view = _dialogView;
                Set(view.Title, dialog.Title);
                Set(view.Message, dialog.Message);
                for (int i = 0; i < view.Buttons.Count; i++)
                {
                    bool used = i < dialog.Buttons.Count;
                    view.Buttons[i].GameObject.SetActive(used);
                    if (used) Set(view.Labels[i], dialog.Buttons[i]);
                }
                _look.Dress(view, dialog);
            }
        }
        bool show = dialog != null;
        if (_dialog.GameObject.ActiveSelf != show) _dialog.GameObject.SetActive(show);
    }

    // ---- input ----

    /// <summary>Buttons need an event system; the overlay brings one only while it shows something and the game has none.</summary>
    private void KeepEventsWhileNeeded(bool needed)
    {
        if (needed && EventSystem.Current == null)
        {
            var go = new GameObject("OnScreenPlatformOverlay Events");
            go.Transform.SetParent(Transform, false);
            _ownEvents = go.AddComponent<EventSystem>();
        }
        else if (!needed && _ownEvents != null)
        {
            Destroy(_ownEvents.GameObject);
            _ownEvents = null;
        }
    }

    // A game starts its race on a press that is not over a button: a button without an action marks
    // the dimmed screen as interface, so a press beside the card reaches nothing behind it.
    private static void Blocker(RectTransform target) => target.GameObject.AddComponent<Button>();

    private static void Set(Text text, string content)
    {
        if (text.Content != content) text.Content = content;
    }
}

/// <summary>The overlay's own look: a light card with an accent strip and flat blue buttons.</summary>
public sealed class PlainOverlayLook : IOverlayLook
{
    private static readonly Color Card = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Accent = new(0.16f, 0.45f, 0.9f, 1f);

    public OverlayAdView BuildAd(RectTransform parent, Action close)
    {
        var card = UiBuilder.At(parent, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760));
        UiBuilder.Image(card, Card);
        var strip = UiBuilder.Rect(card, "Strip", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 24), new Vector2(0.5f, 1));
        UiBuilder.Image(strip, Accent);
        var view = new OverlayAdView { Root = card };
        view.Title = UiBuilder.Label(UiBuilder.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 110)), "", 64, Ink);
        view.Title.FontStyle = FontStyle.Bold;
        view.Countdown = UiBuilder.Label(UiBuilder.At(card, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 90)), "", 48, Ink);
        view.Close = UiBuilder.Button(UiBuilder.At(card, "Close", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(440, 130)),
            "Close", 48, Accent, Color.White, close);
        view.CloseLabel = view.Close.GetComponentInChildren<Text>();
        return view;
    }

    public OverlayDialogView BuildDialog(RectTransform parent, int buttons, Action<int> press)
    {
        var card = UiBuilder.At(parent, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 820));
        UiBuilder.Image(card, Card);
        var view = new OverlayDialogView { Root = card };
        view.Title = UiBuilder.Label(UiBuilder.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(820, 110)), "", 56, Ink);
        view.Title.FontStyle = FontStyle.Bold;
        view.Message = UiBuilder.Label(UiBuilder.At(card, "Message", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(820, 260)), "", 42, Ink);
        var row = UiBuilder.Rect(card, "Buttons", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-80, 120), new Vector2(0.5f, 0));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        for (int i = 0; i < buttons; i++)
        {
            int index = i;
            var rt = UiBuilder.Rect(row, "Button" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 120));
            var button = UiBuilder.Button(rt, "", 38, Accent, Color.White, () => press(index));
            view.Buttons.Add(button);
            // Found now: hidden objects are not searched later.
            view.Labels.Add(button.GetComponentInChildren<Text>());
        }
        return view;
    }

    public void Dress(OverlayAdView view, AdFormat format) { }

    public void Dress(OverlayDialogView view, NativeDialog dialog) { }
}
