using System.Globalization;
using Engine;
using Engine.UI;
using Platform.Ads;
using Platform.Phone;

namespace Platform.Desktop;

/// <summary>
/// Shows on the desktop what a phone would draw over the game: the stand-in SDK's test interstitial or
/// rewarded ad (title, countdown, close button), its banner strip, and the native dialogs (rating,
/// yes/no, message). It reads the platform's data each frame and keeps interface objects on a canvas
/// above every other one in step with it, so the ordinary interface drawing shows them.
/// </summary>
public sealed class OnScreenPlatformOverlay : Behaviour
{
    /// <summary>Above any canvas of the game.</summary>
    public const int CanvasSortingOrder = 30000;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Accent = new(0.16f, 0.45f, 0.9f, 1f);
    private static readonly Color BannerFill = new(0.12f, 0.12f, 0.14f, 0.95f);

    [NonSerialized] private Canvas _canvas;
    [NonSerialized] private RectTransform _banner, _ad, _dialog;
    [NonSerialized] private Image _bannerBack;
    [NonSerialized] private Text _bannerLabel;
    [NonSerialized] private Text _adTitle, _adCountdown, _dialogTitle, _dialogMessage;
    [NonSerialized] private Button _adClose;
    [NonSerialized] private Text _adCloseLabel;
    [NonSerialized] private readonly List<Button> _dialogButtons = new();
    [NonSerialized] private readonly List<Text> _dialogLabels = new();
    [NonSerialized] private OnScreenAd _shownAd;
    [NonSerialized] private NativeDialog _shownDialog;
    [NonSerialized] private EventSystem _ownEvents;

    /// <summary>The overlay of this run, or null before <see cref="Install"/>.</summary>
    public static OnScreenPlatformOverlay Instance => FindObjectOfType<OnScreenPlatformOverlay>();

    /// <summary>Adds the overlay once, kept across scene loads; returns the one in place.</summary>
    public static OnScreenPlatformOverlay Install()
    {
        var existing = Instance;
        if (existing != null) return existing;
        var go = new GameObject("OnScreenPlatformOverlay", typeof(RectTransform));
        DontDestroyOnLoad(go);
        return go.AddComponent<OnScreenPlatformOverlay>();
    }

    /// <summary>The canvas the overlay draws on.</summary>
    public Canvas Canvas => _canvas;

    protected override void Awake()
    {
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
        var card = UiBuilder.At(_ad, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760));
        UiBuilder.Image(card, Card);
        var strip = UiBuilder.Rect(card, "Strip", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 24), new Vector2(0.5f, 1));
        UiBuilder.Image(strip, Accent);
        _adTitle = UiBuilder.Label(UiBuilder.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 110)), "", 64, Ink);
        _adTitle.FontStyle = FontStyle.Bold;
        _adCountdown = UiBuilder.Label(UiBuilder.At(card, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 90)), "", 48, Ink);
        _adClose = UiBuilder.Button(UiBuilder.At(card, "Close", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(440, 130)),
            "Close", 48, Accent, Color.White, () => _shownAd?.Close());
        _adCloseLabel = _adClose.GetComponentInChildren<Text>();
        _ad.GameObject.SetActive(false);
    }

    private void ShowAd(OnScreenAd ad)
    {
        if (ad != _shownAd)
        {
            _shownAd = ad;
            if (ad != null) Set(_adTitle, ad.Title);
        }
        bool show = ad != null;
        if (_ad.GameObject.ActiveSelf != show) _ad.GameObject.SetActive(show);
        if (!show) return;
        Set(_adCountdown, CountdownText(ad.Format, ad.SecondsLeft));
        Set(_adCloseLabel, ad.Format == AdFormat.Rewarded && !ad.RewardEarned ? "Close (no reward)" : "Close");
        if (_adClose.Interactable != ad.CanClose) _adClose.Interactable = ad.CanClose;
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
        var card = UiBuilder.At(_dialog, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 820));
        UiBuilder.Image(card, Card);
        _dialogTitle = UiBuilder.Label(UiBuilder.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(820, 110)), "", 56, Ink);
        _dialogTitle.FontStyle = FontStyle.Bold;
        _dialogMessage = UiBuilder.Label(UiBuilder.At(card, "Message", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(820, 260)), "", 42, Ink);
        var buttons = UiBuilder.Rect(card, "Buttons", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-80, 120), new Vector2(0.5f, 0));
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var rt = UiBuilder.Rect(buttons, "Button" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 120));
            var button = UiBuilder.Button(rt, "", 38, Accent, Color.White, () => Press(index));
            _dialogButtons.Add(button);
            // Found now: hidden objects are not searched later.
            _dialogLabels.Add(button.GetComponentInChildren<Text>());
        }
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
                Set(_dialogTitle, dialog.Title);
                Set(_dialogMessage, dialog.Message);
                for (int i = 0; i < _dialogButtons.Count; i++)
                {
                    bool used = i < dialog.Buttons.Count;
                    _dialogButtons[i].GameObject.SetActive(used);
                    if (used) Set(_dialogLabels[i], dialog.Buttons[i]);
                }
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

    private static void Set(Text text, string content)
    {
        if (text.Content != content) text.Content = content;
    }
}
