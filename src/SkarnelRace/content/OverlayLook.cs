/*
 * Builds the overlay's ad card and dialog card in two stages. The Build methods create the card,
 * icon, texts and buttons with empty captions and return them in a view; the Dress methods then
 * set what depends on the ad format or on the dialog to show. The private helpers hang each piece
 * from the card's top or bottom edge through InterfaceKit. A dialog needs its Dress call for its
 * final layout, because BuildDialog starts all its buttons from the same bottom margin. The class
 * keeps no state between calls, as the view carries everything.
 */
using Engine;
using Engine.UI;
using Platform.Ads;
using Platform.Desktop;
using Platform.Phone;
using static SkarnelRace.Content.InterfaceKit;

namespace SkarnelRace.Content;

/// <summary>
/// The desktop overlay's test ads and native dialogs (the rating prompt among them) in the game's look,
/// as the consent pop-up wears it: a rounded navy card on a drop shadow, an icon over a bold title,
/// readable body text and chunky rounded buttons, the first one gold.
/// </summary>
public sealed class OverlayLook : IOverlayLook
{
    private static readonly Color CardColor = new(0.12f, 0.15f, 0.3f);
    private static readonly Color DropShadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color MainColor = new(1f, 0.78f, 0.2f);
    private static readonly Color SecondColor = new(0.38f, 0.46f, 0.72f);
    private static readonly Color RewardColor = new(0.4f, 0.85f, 0.4f);
    /// <summary>
    /// Single-point anchors on the card. Offsets grow upwards, so pieces hung from Top take
    /// negative Y values and buttons standing on Bottom take positive ones.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    /// <summary>
    /// Sizes are in canvas units. The card's height is always summed from these, so a change to a
    /// button height or margin also moves the card's edges.
    /// </summary>
    private const float Width = 940f, IconSize = 150f, ButtonWidth = 760f;
    private const float MainHeight = 160f, SecondHeight = 116f, ButtonGap = 24f, BottomMargin = 44f;
    // The title and body above the buttons: icon, title and a body of up to four lines.
    private const float DialogHead = 600f, AdHead = 560f;

    public OverlayAdView BuildAd(RectTransform parent, Action close)
    {
        // 560 + 160 + 44 + 40 gives 804 units. The button's top edge then lies 600 below the
        // card's top, leaving 100 under the countdown, which ends at 500.
        var card = Card(parent, "Card", AdHead + MainHeight + BottomMargin + 40f);
        var view = new OverlayAdView { Root = card, Icon = Icon(card, Icons.Advert) };
        view.Title = Title(card);
        view.Countdown = Body(card, "Countdown", -380f, 120f);
        view.Countdown.Alignment = TextAnchor.MiddleCenter;
        // Both sizes are raised together because Body turns on best fit with a maximum of 42,
        // which would otherwise still cap the larger font.
        view.Countdown.FontSize = view.Countdown.ResizeTextMaxSize = 50;
        view.Close = ButtonAt(card, "Close", BottomMargin, MainHeight, 60, MainColor, out view.CloseLabel);
        view.Close.OnClick.AddListener(() => close());
        return view;
    }

    /// <summary>
    /// Makes a fixed number of buttons that report their index through press. Button 0 is the large
    /// gold one and the rest are smaller and blue.
    /// </summary>
    public OverlayDialogView BuildDialog(RectTransform parent, int buttons, Action<int> press)
    {
        // Room for one main button only; Dress sets the real height once the dialog's button count
        // is known.
        var card = Card(parent, "Card", DialogHead + MainHeight + BottomMargin);
        var view = new OverlayDialogView { Root = card, Icon = Icon(card, Icons.Star) };
        view.Title = Title(card);
        view.Message = Body(card, "Message", -330f, 230f);
        for (int i = 0; i < buttons; i++)
        {
            // A for loop shares one variable among its closures. Without this copy, two buttons
            // would both report 2, the value after the loop ends.
            int index = i;
            bool main = i == 0;
            var button = ButtonAt(card, "Button" + i, BottomMargin, main ? MainHeight : SecondHeight, main ? 60 : 44,
                main ? MainColor : SecondColor, out var label);
            button.OnClick.AddListener(() => press(index));
            view.Buttons.Add(button);
            view.Labels.Add(label);
        }
        return view;
    }

    /// <summary>
    /// Sets both colour and icon for either case, so a view dressed for one format can be dressed
    /// again for another. The cast holds because ButtonAt makes the button's Image its target
    /// graphic.
    /// </summary>
    public void Dress(OverlayAdView view, AdFormat format)
    {
        // A rewarded ad's close is the way to the reward: green, as the game's rewarded buttons are.
        var image = (Image)view.Close.TargetGraphic;
        image.Color = format == AdFormat.Rewarded ? RewardColor : MainColor;
        view.Icon.Sprite = Icons.Get(format == AdFormat.Rewarded ? Icons.Play : Icons.Advert, IconSize);
    }

    /// <summary>The first button on top, the others under it, and the card closed up around them.</summary>
    public void Dress(OverlayDialogView view, NativeDialog dialog)
    {
        // The smaller count keeps the index inside the view's list when a dialog has more buttons
        // than were built.
        int count = Math.Min(dialog.Buttons.Count, view.Buttons.Count);
        float y = BottomMargin;
        // Runs from the last button up, so button 0 ends on top. With two buttons, the second is
        // centred at 44 + 58 = 102, y becomes 184, and the first is centred at 184 + 80 = 264.
        for (int i = count - 1; i >= 0; i--)
        {
            var rt = (RectTransform)view.Buttons[i].Transform;
            float height = rt.SizeDelta.Y;
            rt.AnchoredPosition = new Vector2(0, y + height / 2f);
            y += height + ButtonGap;
        }
        // Takes off the gap added after the top button and the starting margin. For two buttons,
        // 368 - 24 - 44 = 300, so the card is 944 high; with none it is 644.
        float buttons = count > 0 ? y - ButtonGap - BottomMargin : 0f;
        view.Root.SizeDelta = new Vector2(Width, DialogHead + buttons + BottomMargin);
        view.Icon.Sprite = Icons.Get(dialog.Kind == NativeDialogKind.RateUs ? Icons.Star : Icons.Tick, IconSize);
    }

    private static RectTransform Card(RectTransform parent, string name, float height)
    {
        var card = Rect(parent, name, Center, Vector2.Zero, new Vector2(Width, height));
        var image = card.GameObject.AddComponent<Image>();
        Round(image, CardColor, 56);
        var shadow = card.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -14);
        return card;
    }

    /// <summary>
    /// Hides the imported InterfaceKit.Icon inside this class and adds a shadow. The centre sits at
    /// -105, so the icon covers 30 to 180 below the card's top.
    /// </summary>
    private static Image Icon(RectTransform card, string icon)
    {
        var image = Rect(card, "Icon", Top, new Vector2(0, -30 - IconSize / 2), new Vector2(IconSize, IconSize)).GameObject.AddComponent<Image>();
        image.Sprite = Icons.Get(icon, IconSize);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -6);
        return image;
    }

    /// <summary>
    /// Centred 240 below the top and 110 high, it covers 185 to 295, just clear of the icon.
    /// </summary>
    private static Text Title(RectTransform card)
    {
        var text = Label(card, "Title", Top, new Vector2(0, -IconSize - 90), new Vector2(860, 110), string.Empty, 64);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 40;
        text.ResizeTextMaxSize = 64;
        return text;
    }

    /// <summary>
    /// Takes the text's top edge and converts it to the centre that Rect expects. The dialog
    /// message, from -330 and 230 high, is centred at -445 and ends 40 above the 600 units of
    /// DialogHead.
    /// </summary>
    private static Text Body(RectTransform card, string name, float top, float height)
    {
        var text = Label(card, name, Top, new Vector2(0, top - height / 2), new Vector2(840, height), string.Empty, 42);
        text.Alignment = TextAnchor.UpperCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.1f;
        // Paragraphs read better without the heavy weight; the rim stays for contrast.
        text.FontStyle = FontStyle.Normal;
        text.OutlineWidth = 2f;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 30;
        text.ResizeTextMaxSize = 42;
        return text;
    }

    /// <summary>
    /// Takes the button's bottom edge and adds half the height, since the pivot is central. The
    /// caption ignores the pointer, so presses land on the image behind it.
    /// </summary>
    private static Button ButtonAt(RectTransform card, string name, float bottom, float height, int fontSize, Color color, out Text caption)
    {
        var rect = Rect(card, name, Bottom, new Vector2(0, bottom + height / 2), new Vector2(ButtonWidth, height));
        var image = rect.GameObject.AddComponent<Image>();
        // The corner follows the height up to 48: a 160 button gets 48, and a 116 one gets 34.8,
        // cut to 34.
        Round(image, color, (int)MathF.Min(48f, height * 0.3f));
        var shadow = rect.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = DropShadow;
        shadow.EffectDistance = new Vector2(0, -10);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = Label(rect, "Caption", Center, Vector2.Zero, new Vector2(ButtonWidth - 40, height - 16), string.Empty, fontSize);
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = 28;
        caption.ResizeTextMaxSize = fontSize;
        return button;
    }
}
