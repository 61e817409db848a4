using Engine;
using Engine.UI;

/// <summary>
/// Whether an interface rectangle is on screen, and setters of its edge offsets. The corners are
/// tested in world coordinates, which are screen pixels under an overlay canvas; the camera
/// arguments take no part in the test.
/// </summary>
public static class ShellRectTrasformExtensions
{
    /// <summary>How many of the four world corners lie on the screen (right and top edges excluded).</summary>
    public static int CountCornersVisibleFrom(this RectTransform rectTransform, Camera camera)
    {
        if (rectTransform == null) return 0;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        int visible = 0;
        foreach (var corner in corners)
            if (screen.Contains(new Vector2(corner.X, corner.Y))) visible++;
        return visible;
    }

    public static bool IsFullyVisible(this RectTransform rectTransform) => rectTransform.CountCornersVisibleFrom(null) == 4;

    public static bool IsFullyVisibleFrom(this RectTransform rectTransform, Camera camera) => rectTransform.CountCornersVisibleFrom(camera) == 4;

    public static bool IsVisible(this RectTransform rectTransform) => rectTransform.CountCornersVisibleFrom(null) > 0;

    public static bool IsVisibleFrom(this RectTransform rectTransform, Camera camera) => rectTransform.CountCornersVisibleFrom(camera) > 0;

    public static void SetLeft(this RectTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);

    public static void SetRight(this RectTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);

    public static void SetTop(this RectTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);

    public static void SetBottom(this RectTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);
}
