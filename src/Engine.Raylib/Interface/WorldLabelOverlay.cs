using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Draws the <see cref="WorldLabel"/>s seen by the main camera as outlined text centred on their
/// projections, under the interface, nearest last so it reads over farther ones.
/// </summary>
public sealed class WorldLabelOverlay : IOverlayDrawer
{
    private readonly List<(float depth, WorldLabel label, Vector2 center, float size)> _visible = new();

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
        _visible.Clear();
        var cameraPosition = camera.Transform.Position;
        foreach (var label in labels)
            if (label.IsActiveAndEnabled && label.TryProject(camera, out var center, out float size))
                _visible.Add((Vector3.DistanceSquared(label.Anchor, cameraPosition), label, center, size));
        _visible.Sort((a, b) => b.depth.CompareTo(a.depth));
        // Engine screen units run from the bottom-left; raylib draws from the top-left.
        int screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        foreach (var (_, label, center, size) in _visible)
        {
            var text = label.Text;
            var extent = RaylibText.Measure(text, size);
            var topLeft = new Vector2(center.X - extent.X / 2f, screenHeight - center.Y - extent.Y / 2f);
            if (label.OutlineColor.A > 0f)
            {
                float d = MathF.Max(1f, size / 16f);
                foreach (var o in OverlayGeometry.Ring) RaylibText.Draw(text, topLeft + o * d, size, label.OutlineColor);
            }
            RaylibText.Draw(text, topLeft, size, label.Color);
            DrawnLastFrame++;
        }
        _visible.Clear();
    }
}
