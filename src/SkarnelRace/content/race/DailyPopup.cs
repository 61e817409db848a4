/*
 * Creates two separate things in code: the pop-up that invites the player to the daily race, and
 * the object that carries the notification components. For the pop-up, Create makes an empty root
 * that covers its parent, and Build then fills that root and connects it to a SubPopupDailyRace,
 * which receives the preview image and handles both buttons. BuildNotifications stands alone and
 * returns the finished handler. The private helpers measure positions from the parent's centre.
 */
using Engine;
using Engine.UI;
using Trevik.Services.MetaGame.LocalNotifications;
using static SkarnelRace.Content.InterfaceKit;

namespace SkarnelRace.Content.Race;

/// <summary>The end-of-race invitation to the daily race, and the object of the game's notifications.</summary>
internal static class DailyPopup
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The pop-up's root: on the race canvas when there is one, so it draws over the menu.</summary>
    public static GameObject Create(Canvas canvas, Transform fallback)
    {
        var go = new GameObject("SubPopupDailyRace", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas != null ? canvas.Transform : fallback, false);
        // Anchors at opposite corners with a zero size delta make the root as large as its parent
        // and keep it so when the parent is resized.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static void Build(GameObject root, SubPopupDailyRace popup)
    {
        // A root without a RectTransform is left empty, and the popup's _previewImage stays unset;
        // Create makes a root that passes.
        if (root.Transform is not RectTransform rt) return;
        // The shade covers the whole root and, unlike the decorations below, does not have its
        // RaycastTarget switched off.
        var shade = rt.GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = Box(rt, "Panel", Vector2.Zero, new Vector2(900, 1180), Color.White);
        Round(panel, new Color(0.12f, 0.15f, 0.3f, 0.97f), 56);
        Shadowed(panel, -12);
        var icon = Box((RectTransform)panel.Transform, "Icon", new Vector2(0, 470), new Vector2(150, 150), Color.White);
        icon.Sprite = Icons.Get(Icons.Daily, 150);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Label(panel, "Title", new Vector2(0, 330), new Vector2(820, 120), "DAILY RACE", 96, Color.White);
        Label(panel, "Text", new Vector2(0, 220), new Vector2(820, 90), "A NEW CITY AWAITS!", 54, new Color(1f, 0.85f, 0.1f));
        var frame = Box((RectTransform)panel.Transform, "Preview", new Vector2(0, 10), new Vector2(340, 340), Color.White);
        Round(frame, new Color(1, 1, 1, 0.14f), 40);
        frame.RaycastTarget = false;
        var picture = new GameObject("Render", typeof(RectTransform));
        var prt = (RectTransform)picture.Transform;
        prt.SetParent(frame.Transform, false);
        prt.SizeDelta = new Vector2(280, 280);
        // Only the empty RawImage is made here; the popup holds the reference through which a
        // picture can be set.
        popup._previewImage = picture.AddComponent<RawImage>();
        popup._previewImage.RaycastTarget = false;
        // The frame reaches 170 below its centre and this label spans -170 to -230, so it begins
        // right at the frame's lower edge.
        Label(frame, "Caption", new Vector2(0, -200), new Vector2(600, 60), "WIN IT TODAY", 40, Color.White);
        var go = Button(panel, "Go", new Vector2(0, -350), new Vector2(560, 170), "LET'S GO!", new Color(1f, 0.78f, 0.2f));
        go.OnClick.AddListener(popup.HideAndOpenDaily);
        var later = Button(panel, "Later", new Vector2(0, -510), new Vector2(420, 120), "LATER", new Color(0.35f, 0.4f, 0.6f));
        later.OnClick.AddListener(popup.HideAndStay);
    }

    /// <summary>The local-notification handler with the game's reminders on the same object.</summary>
    public static LocalNotificationHandler BuildNotifications()
    {
        var go = new GameObject("Notifications");
        // Kept inactive until the handler is assigned and both listeners are added, so neither
        // component is enabled before the wiring is done. Activating it earlier could let the
        // handler raise an event that nobody hears yet.
        go.SetActive(false);
        var handler = go.AddComponent<LocalNotificationHandler>();
        var game = go.AddComponent<NotificationsController>();
        game._handler = handler;
        handler.OnNotificationsSettingsChanged.AddListener(game.OnNotificationsSettingsChanged);
        handler.OnAppLaunchedFromNotification.AddListener(game.OnAppLaunchedFromNotif);
        go.SetActive(true);
        return handler;
    }

    private static Image Box(RectTransform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        // Both anchors on the centre make SizeDelta the real size and the position an offset from
        // the parent's middle.
        rt.AnchorMin = rt.AnchorMax = Center;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static void Shadowed(Component c, float drop)
    {
        var shadow = c.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        shadow.EffectDistance = new Vector2(0, drop);
    }

    /// <summary>
    /// Makes two objects: a transparent box that has the name, place and size, and a child text
    /// stretched over it. The returned Text is on the child, so moving the label as a whole means
    /// moving its parent.
    /// </summary>
    private static Text Label(Image parent, string name, Vector2 position, Vector2 size, string content, int fontSize, Color color)
    {
        var box = Box((RectTransform)parent.Transform, name, position, size, Color.Clear);
        box.RaycastTarget = false;
        var text = new GameObject("Text", typeof(RectTransform));
        var rt = (RectTransform)text.Transform;
        rt.SetParent(box.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var t = text.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = color;
        t.OutlineColor = new Color(0.08f, 0.1f, 0.2f, 0.8f);
        t.OutlineWidth = 4f;
        t.RaycastTarget = false;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 24;
        // The requested font size is the upper limit; longer content shrinks to fit the box, down
        // to 24.
        t.ResizeTextMaxSize = fontSize;
        Shadowed(t, -6);
        return t;
    }

    private static Button Button(Image parent, string name, Vector2 position, Vector2 size, string caption, Color color)
    {
        var image = Box((RectTransform)parent.Transform, name, position, size, color);
        // The radius is 0.3 of the height, at most 48: the 170 high button gets 48 instead of 51,
        // the 120 high one gets 36.
        Round(image, color, (int)MathF.Min(48f, size.Y * 0.3f));
        Shadowed(image, -10);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(image, "Caption", Vector2.Zero, size - new Vector2(24, 0), caption, 56, Color.White);
        return button;
    }
}
