using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Draws the <see cref="WorldLabel"/>s seen by the main camera as outlined bold text where
/// <see cref="WorldLabelLayout"/> places them: in sight, faded with distance, inside the window, apart
/// from one another and clear of the interface (drawn after them, on top).
/// </summary>
public sealed class WorldLabelOverlay : IOverlayDrawer
{
    private readonly List<PlacedLabel> _placed = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Rect> _blockers = new();

    /// <summary>Under the interface overlay (order 0).</summary>
    public int Order => -1;

    /// <summary>Labels drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public void DrawOverlay(int width, int height)
    {
        DrawnLastFrame = 0;
        var camera = Camera.Main;
        var labels = WorldLabel.All;
        if (camera == null || labels.Count == 0) return;
        Blockers(_blockers);
        WorldLabelLayout.Layout(camera, labels, _blockers, _placed, (text, size) => RaylibText.Measure(text, size).X);
        // Engine screen units run from the bottom-left; raylib draws from the top-left.
        int screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        foreach (var p in _placed)
        {
            var label = p.Label;
            var text = label.Text;
            float size = p.FontPixels;
            var extent = RaylibText.Measure(text, size);
            var topLeft = new Vector2(p.Center.X - extent.X / 2f, screenHeight - p.Center.Y - extent.Y / 2f);
            var outline = label.OutlineColor.WithAlpha(label.OutlineColor.A * p.Alpha);
            var color = label.Color.WithAlpha(label.Color.A * p.Alpha);
            float d = MathF.Max(1.5f, size / 12f);
            if (outline.A > 0f)
                foreach (var o in OverlayGeometry.Ring) RaylibText.Draw(text, topLeft + o * d, size, outline);
            RaylibText.Draw(text, topLeft, size, color);
            // Bold: a second pass a little to the side.
            RaylibText.Draw(text, topLeft + new Vector2(MathF.Max(1f, size / 24f), 0f), size, color);
            DrawnLastFrame++;
        }
        _placed.Clear();
    }

    /// <summary>What the interface draws, as rectangles labels keep clear of (backdrops covering most of the window aside).</summary>
    private void Blockers(List<Rect> into)
    {
        into.Clear();
        UIDrawList.Collect(_items);
        float screen = MathF.Max(1f, Screen.Width * (float)Screen.Height);
        foreach (var item in _items)
        {
            if (item.IsEffect || item.Color.A < 0.05f) continue;
            var r = item.ClipRect is Rect clip ? Intersect(item.Rect, clip) : item.Rect;
            if (r.Width <= 0f || r.Height <= 0f || r.Width * r.Height > 0.5f * screen) continue;
            into.Add(r);
        }
        _items.Clear();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
