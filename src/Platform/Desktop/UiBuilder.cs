using Engine;
using Engine.UI;

namespace Platform.Desktop;

/// <summary>Small builders for interface objects made in code (canvases, panels, labels, buttons).</summary>
public static class UiBuilder
{
    /// <summary>A root canvas scaled from the 1080 × 1920 reference.</summary>
    public static Canvas Canvas(GameObject go, int sortingOrder)
    {
        if (go.Transform is not RectTransform) go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle under a parent with its anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle of a fixed size at a point of its parent (0..1 each way).</summary>
    public static RectTransform At(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(parent, name, anchor, anchor, position, size);

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, Sprite sprite = null)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label on the rectangle; it lets the pointer through to what is under it.</summary>
    public static Text Label(RectTransform rt, string content, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a centred label; the label is its first child.</summary>
    public static Button Button(RectTransform rt, string label, int fontSize, Color color, Color labelColor, Action onClick = null)
    {
        Image(rt, color);
        var button = rt.GameObject.AddComponent<Button>();
        Label(Fill(rt, "Label", 8f), label, fontSize, labelColor);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }
}
