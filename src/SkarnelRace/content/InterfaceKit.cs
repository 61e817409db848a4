using Engine;
using Engine.UI;

namespace SkarnelRace.Content;

/// <summary>The building blocks every screen's layout is made of, in the game's one look.</summary>
internal static class InterfaceKit
{
    private static readonly Color LabelInk = Color.White;
    private static readonly Color LabelOutline = new(0.08f, 0.1f, 0.2f, 0.8f);
    private static readonly Color LabelShadow = new(0f, 0f, 0f, 0.35f);

    public static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => Rect(parent.Transform, name, anchor, position, size, pivot);

    /// <summary>An icon of the shared set, square, drawn at its own size and deaf to the pointer.</summary>
    public static Image Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, float size)
    {
        var image = Platform.Desktop.UiBuilder.At(parent, name, anchor, position, new Vector2(size, size)).GameObject.AddComponent<Image>();
        image.Sprite = Icons.Get(icon, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// An inactive root with its own overlay canvas, scaled from the portrait reference and kept across
    /// scene loads: the base of a template that shows over every scene.
    /// </summary>
    public static GameObject OverlayRoot(string name, int sortingOrder)
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.SetActive(false);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>A rect of <paramref name="size"/> at <paramref name="position"/> from one anchor point.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Bold white text with a dark rim and a drop shadow, readable on the light course and sky.</summary>
    public static Text Label(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, int fontSize)
    {
        var text = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = LabelInk;
        text.OutlineColor = LabelOutline;
        text.OutlineWidth = 4f;
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        var shadow = text.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = LabelShadow;
        shadow.EffectDistance = new Vector2(0, -6);
        return text;
    }

    /// <summary>Bold text with a rim filling <paramref name="rt"/>, shrinking to fit down to 24 px; not a tap target.</summary>
    public static Text FittedLabel(RectTransform rt, string content, int maxSize, Color outline)
    {
        var text = Platform.Desktop.UiBuilder.Label(rt, content, maxSize, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.OutlineColor = outline;
        text.OutlineWidth = 4f;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 24;
        text.ResizeTextMaxSize = maxSize;
        text.RaycastTarget = false;
        return text;
    }

    public static Image Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Makes an image a rounded panel of <paramref name="radius"/> canvas units in a colour.</summary>
    public static void Round(Image image, Color color, int radius)
    {
        image.Sprite = ShapeSprites.RoundedRect(Math.Max(2, radius));
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
    }
}
