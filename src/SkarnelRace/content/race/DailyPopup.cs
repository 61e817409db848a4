using Engine;
using Engine.UI;
using Trevik.Services.MetaGame.LocalNotifications;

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
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static void Build(GameObject root, SubPopupDailyRace popup)
    {
        if (root.Transform is not RectTransform rt) return;
        var shade = rt.GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = Box(rt, "Panel", Vector2.Zero, new Vector2(900, 1100), new Color(0.2f, 0.45f, 0.75f, 0.95f));
        Label(panel, "Title", new Vector2(0, 430), new Vector2(820, 120), "DAILY RACE", 96);
        Label(panel, "Text", new Vector2(0, 300), new Vector2(820, 100), "A NEW CITY AWAITS!", 56);
        var frame = Box((RectTransform)panel.Transform, "Preview", new Vector2(0, 40), new Vector2(360, 360), new Color(1, 1, 1, 0.25f));
        var picture = new GameObject("Render", typeof(RectTransform));
        var prt = (RectTransform)picture.Transform;
        prt.SetParent(frame.Transform, false);
        prt.SizeDelta = new Vector2(300, 300);
        popup._previewImage = picture.AddComponent<RawImage>();
        Button(panel, "Go", new Vector2(0, -260), new Vector2(560, 170), "LET'S GO!", new Color(1f, 0.78f, 0.2f)).OnClick.AddListener(popup.HideAndOpenDaily);
        Button(panel, "Later", new Vector2(0, -440), new Vector2(420, 130), "LATER", new Color(1, 1, 1, 0.85f)).OnClick.AddListener(popup.HideAndStay);
    }

    /// <summary>The local-notification handler with the game's reminders on the same object.</summary>
    public static LocalNotificationHandler BuildNotifications()
    {
        var go = new GameObject("Notifications");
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
        rt.AnchorMin = rt.AnchorMax = Center;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static void Label(Image parent, string name, Vector2 position, Vector2 size, string content, int fontSize)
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
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.OutlineColor = new Color(0.08f, 0.1f, 0.2f, 0.8f);
        t.OutlineWidth = 4f;
        t.RaycastTarget = false;
    }

    private static Button Button(Image parent, string name, Vector2 position, Vector2 size, string caption, Color color)
    {
        var image = Box((RectTransform)parent.Transform, name, position, size, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = new GameObject("Caption", typeof(RectTransform));
        var rt = (RectTransform)label.Transform;
        rt.SetParent(image.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var t = label.AddComponent<Text>();
        t.Content = caption;
        t.FontSize = 56;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Color(0.15f, 0.15f, 0.2f);
        t.RaycastTarget = false;
        return button;
    }
}
