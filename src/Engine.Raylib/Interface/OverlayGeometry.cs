using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Window-independent geometry of the interface overlay: radial fills as fans, where a text's lines go,
/// and the turn from the engine's screen (origin bottom-left, Y up) to raylib's window (top-left, Y down).
/// </summary>
public static class OverlayGeometry
{
    /// <summary>The unit square's corners, counter-clockwise from the bottom-left.</summary>
    public static readonly Vector2[] Quad = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    /// <summary>Eight unit steps around a point, for drawing an outline as shifted copies.</summary>
    public static readonly Vector2[] Ring =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    /// <summary>
    /// The nine parts of a sliced image (fewer where a border is zero, no middle without
    /// <paramref name="fillCenter"/>): each part's rectangle in the image's unit square and the rectangle
    /// of the sprite (unit square of its texture part) it shows. Corners keep their size; edges stretch one
    /// way, the middle both. <paramref name="border"/> is in pixels on screen and <paramref name="borderUV"/>
    /// in fractions of the sprite, both left, bottom, right, top.
    /// </summary>
    public static void Slices(Vector2 size, Vector4 border, Vector4 borderUV, bool fillCenter, List<(Rect part, Rect uv)> into)
    {
        into.Clear();
        if (size.X <= 0f || size.Y <= 0f) return;
        Span<float> xs = stackalloc float[] { 0f, border.X / size.X, 1f - border.Z / size.X, 1f };
        Span<float> ys = stackalloc float[] { 0f, border.Y / size.Y, 1f - border.W / size.Y, 1f };
        Span<float> us = stackalloc float[] { 0f, borderUV.X, 1f - borderUV.Z, 1f };
        Span<float> vs = stackalloc float[] { 0f, borderUV.Y, 1f - borderUV.W, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 1e-6f || ys[j + 1] - ys[j] <= 1e-6f) continue;
                into.Add((Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1])));
            }
    }

    /// <summary>A window point (Y down) of an engine screen point (Y up) in a window <paramref name="height"/> pixels tall.</summary>
    public static Vector2 ToWindow(Vector2 screen, float height) => new(screen.X, height - screen.Y);

    /// <summary>
    /// Where a point of the unit square (0..1 each way, bottom-left origin) of a rectangle lands on the
    /// engine's screen: the rectangle has its centre, unrotated size and a counter-clockwise turn.
    /// </summary>
    public static Vector2 Place(Vector2 unit, Vector2 center, Vector2 size, float degrees)
    {
        var local = new Vector2((unit.X - 0.5f) * size.X, (unit.Y - 0.5f) * size.Y);
        if (degrees != 0f)
        {
            float a = degrees * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
            local = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        }
        return center + local;
    }

    /// <summary>
    /// The shown part of a radially filled image as a fan in the unit square: the first point is the
    /// centre of the turn, the rest follow the square's edge from the start of the fill to its end.
    /// Radial360 turns about the middle from the bottom, right, top or left edge (origin 0..3);
    /// Radial180 about the middle of the bottom, left, top or right edge; Radial90 about the
    /// bottom-left, top-left, top-right or bottom-right corner. Empty when nothing shows.
    /// </summary>
    public static void RadialFan(Image.FillMethodType method, float amount, int origin, bool clockwise, List<Vector2> into)
    {
        into.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return;
        origin &= 3;
        Vector2 center;
        float start, sweep;
        switch (method)
        {
            case Image.FillMethodType.Radial90:
            {
                center = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                float inward = 45f - 90f * origin; // toward the opposite corner
                start = clockwise ? inward + 45f : inward - 45f;
                sweep = 90f;
                break;
            }
            case Image.FillMethodType.Radial180:
            {
                center = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                float inward = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                start = clockwise ? inward + 90f : inward - 90f;
                sweep = 180f;
                break;
            }
            case Image.FillMethodType.Radial360:
                center = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
            default:
                into.AddRange(Quad);
                return;
        }
        float direction = clockwise ? -1f : 1f;
        float end = start + direction * sweep * amount;
        into.Add(center);
        into.Add(EdgePoint(center, start));
        // Corners passed on the way keep the edge straight between them.
        foreach (var corner in Quad)
        {
            var d = corner - center;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float along = Wrap((a - start) * direction);
            if (along > 1e-3f && along < sweep * amount - 1e-3f) into.Add(corner);
        }
        // Sort the edge points by how far along the turn they lie.
        var edge = into.GetRange(2, into.Count - 2);
        edge.Sort((p, q) => Along(p).CompareTo(Along(q)));
        into.RemoveRange(2, into.Count - 2);
        into.AddRange(edge);
        into.Add(EdgePoint(center, end));

        float Along(Vector2 p)
        {
            var d = p - center;
            return Wrap((MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - start) * direction);
        }
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>Where a ray from a point in the unit square at an angle (degrees, counter-clockwise from +X) leaves it.</summary>
    private static Vector2 EdgePoint(Vector2 from, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - from.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -from.Y / d.Y);
        var p = from + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }

    /// <summary>
    /// The top-left of line <paramref name="index"/> of a text in its box, as an offset from the box's top-left
    /// (X right, Y down, pixels). Lines are <paramref name="lineHeight"/> apart, the block placed by the
    /// alignment; a line's glyphs sit a little below the top of its slot.
    /// </summary>
    public static Vector2 LineOffset(TextAnchor alignment, Vector2 box, float lineWidth, int index, int lineCount, float lineHeight, float fontSize)
    {
        float block = lineCount * lineHeight;
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (box.Y - block) / 2f,
            _ => box.Y - block,
        };
        float left = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (box.X - lineWidth) / 2f,
            _ => box.X - lineWidth,
        };
        float pad = MathF.Max(0f, lineHeight - fontSize) / 2f;
        return new Vector2(left, top + index * lineHeight + pad);
    }
}
