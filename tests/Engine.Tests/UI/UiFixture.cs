/*
 * Builds canvases, rectangles and buttons for the interface tests and compares floats and
 * rectangles within a tolerance. Rect is the base that Fill and Button adjust, and the caller must
 * have a HeadlessHost running first.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for interface trees in tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    public static EventSystem Events() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A rectangle under a parent, anchored at one point with a size.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        // Passing false keeps the local values instead of preserving the world position, so the
        // parent's scale applies to the new rectangle.
        rt.SetParent(parent.Transform, false);
        // With both anchors on one point, SizeDelta is the size itself. Callers that spread the
        // anchors afterwards must treat it as an addition to the anchored span.
        rt.AnchorMin = rt.AnchorMax = anchor;
        // AnchoredPosition places the pivot, so without an explicit pivot the position given is
        // that of the centre.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(Component parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Rect gave zero SizeDelta and position, so spreading the anchors makes this match the
        // parent and follow its later size changes.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Button Button(Component parent, string name, Vector2 center, Vector2 size, Action onClick = null)
    {
        var rt = Rect(parent, name, new Vector2(0.5f, 0.5f), center, size);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Rect Screen(RectTransform rt) => rt.ScreenRect;

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Near(expected.X, actual.X, tolerance);
        Near(expected.Y, actual.Y, tolerance);
        Near(expected.Width, actual.Width, tolerance);
        Near(expected.Height, actual.Height, tolerance);
    }
}
