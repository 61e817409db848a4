using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the canvases (<see cref="UIDrawList.Collect"/>) over the 3D picture each frame: images in their
/// colour or with their sprite's part of a texture (horizontal and vertical fills arrive cut, radial fills
/// are drawn as pies, sliced images in nine parts with corners kept their size, tiled images stretched),
/// shadow and outline copies under their graphics, raw images (render textures the right way
/// up), text in the shipped font, each turned with its rectangle and clipped by the masks above it.
/// </summary>
public sealed class InterfaceOverlay : IOverlayDrawer
{
    private readonly SceneDrawer _scene;
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Vector2> _fan = new();
    private readonly List<(Rect part, Rect uv)> _slices = new();
    private Rect? _clip;
    private int _height;

    public InterfaceOverlay(SceneDrawer scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>Below the host's debug overlays.</summary>
    public int Order => 0;

    /// <summary>Interface items drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public void DrawOverlay(int width, int height)
    {
        DrawnLastFrame = 0;
        UIDrawList.Collect(_items);
        if (_items.Count == 0) return;
        // Items are in engine screen units; the window may render at a different pixel size (high DPI).
        _height = Rl.Raylib.GetScreenHeight();
        _clip = null;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var item in _items)
            {
                if (!SetClip(item.ClipRect)) continue;
                switch (item.Kind)
                {
                    case UIDrawKind.Image:
                    case UIDrawKind.RawImage:
                        DrawPicture(item);
                        break;
                    case UIDrawKind.Text:
                        DrawText(item);
                        break;
                }
            }
        }
        finally
        {
            if (_clip != null) Rl.Raylib.EndScissorMode();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.SetTexture(0);
            Rl.Rlgl.EnableBackfaceCulling();
            _items.Clear();
        }
    }

    /// <summary>Switches the scissor to the item's clip; false when the clip is empty (nothing shows).</summary>
    private bool SetClip(Rect? clip)
    {
        if (clip is Rect c && (c.Width <= 0f || c.Height <= 0f)) return false;
        if (Nullable.Equals(clip, _clip)) return true;
        if (_clip != null) Rl.Raylib.EndScissorMode();
        _clip = clip;
        if (clip is Rect r)
        {
            int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
            int top = (int)MathF.Floor(_height - r.YMax), bottom = (int)MathF.Ceiling(_height - r.YMin);
            Rl.Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
        return true;
    }

    private void DrawPicture(UIDrawItem item)
    {
        var texture = new GpuTexture(_scene.White, false);
        if (item.Texture != null && !_scene.TryGetTexture(item.Texture, out texture))
            return; // a render texture nothing has drawn into yet, or a texture gone
        var uv = item.Kind == UIDrawKind.Image && item.Texture == null ? new Rect(0, 0, 1, 1) : item.UV;
        var color = ColorConvert.ToRaylib(item.Color);

        if (item.Kind == UIDrawKind.Image && item.ImageType == Image.ImageType.Filled
            && item.FillMethod is Image.FillMethodType.Radial90 or Image.FillMethodType.Radial180 or Image.FillMethodType.Radial360)
        {
            OverlayGeometry.RadialFan(item.FillMethod, item.FillAmount, item.FillOrigin, item.FillClockwise, _fan);
            if (_fan.Count < 3) return;
            Rl.Rlgl.SetTexture(texture.Texture.Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
            for (int i = 1; i < _fan.Count - 1; i++)
            {
                Rl.Rlgl.CheckRenderBatchLimit(3);
                Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(item, _fan[0], uv, texture.UpsideDown);
                Vertex(item, _fan[i], uv, texture.UpsideDown);
                Vertex(item, _fan[i + 1], uv, texture.UpsideDown);
            }
            Rl.Rlgl.End();
        }
        else if (item.Kind == UIDrawKind.Image && item.ImageType == Image.ImageType.Sliced && item.Border != Vector4.Zero)
        {
            OverlayGeometry.Slices(item.Size, item.Border, item.BorderUV, item.FillCenter, _slices);
            Rl.Rlgl.SetTexture(texture.Texture.Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            foreach (var (part, partUV) in _slices)
            {
                Rl.Rlgl.CheckRenderBatchLimit(4);
                Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                var sub = new Rect(uv.X + partUV.X * uv.Width, uv.Y + partUV.Y * uv.Height, partUV.Width * uv.Width, partUV.Height * uv.Height);
                foreach (var corner in OverlayGeometry.Quad)
                    Vertex(item, new Vector2(part.X + corner.X * part.Width, part.Y + corner.Y * part.Height), sub, texture.UpsideDown, corner);
            }
            Rl.Rlgl.End();
        }
        else
        {
            Rl.Rlgl.SetTexture(texture.Texture.Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            Rl.Rlgl.CheckRenderBatchLimit(4);
            Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            foreach (var corner in OverlayGeometry.Quad) Vertex(item, corner, uv, texture.UpsideDown);
            Rl.Rlgl.End();
        }
        Rl.Rlgl.SetTexture(0);
        DrawnLastFrame++;
    }

    private void Vertex(UIDrawItem item, Vector2 unit, Rect uv, bool upsideDown) => Vertex(item, unit, uv, upsideDown, unit);

    /// <summary>A vertex at <paramref name="unit"/> of the item's rectangle showing <paramref name="uvUnit"/> of <paramref name="uv"/>.</summary>
    private void Vertex(UIDrawItem item, Vector2 unit, Rect uv, bool upsideDown, Vector2 uvUnit)
    {
        var p = OverlayGeometry.ToWindow(OverlayGeometry.Place(unit, item.Center, item.Size, item.RotationDegrees), _height);
        float u = uv.X + uvUnit.X * uv.Width;
        float v = uv.Y + uvUnit.Y * uv.Height;
        // Image textures are uploaded top row first; render textures keep GL's bottom-first rows.
        Rl.Rlgl.TexCoord2f(u, upsideDown ? v : 1f - v);
        Rl.Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(UIDrawItem item)
    {
        var lines = item.Lines;
        if (lines == null || lines.Count == 0 || item.FontSize <= 0f) return;
        var tint = ColorConvert.ToRaylib(item.Color);
        float lineHeight = item.LineHeight > 0f ? item.LineHeight : item.FontSize * TextMetrics.LineHeight;
        var pivot = OverlayGeometry.ToWindow(item.Center, _height);
        var half = item.Size / 2f;
        float degrees = -item.RotationDegrees; // raylib turns clockwise on a Y-down screen
        bool bold = item.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        float boldShift = MathF.Max(1f, item.FontSize / 24f);
        bool outlined = item.OutlineColor.A > 0f && item.OutlineWidth > 0f;
        var outline = ColorConvert.ToRaylib(item.OutlineColor);
        var rich = item.RichText ? new RichState() : null;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (string.IsNullOrEmpty(line)) continue;
            if (rich != null)
            {
                DrawRichLine(item, line, rich, i, lines.Count, lineHeight, pivot, half, degrees, bold, boldShift);
                continue;
            }
            float width = RaylibText.Measure(line, item.FontSize).X;
            var offset = OverlayGeometry.LineOffset(item.Alignment, item.Size, width, i, lines.Count, lineHeight, item.FontSize);
            if (outlined)
                foreach (var o in OverlayGeometry.Ring)
                    RaylibText.DrawRotated(line, pivot, half - offset - o * item.OutlineWidth, degrees, item.FontSize, outline);
            RaylibText.DrawRotated(line, pivot, half - offset, degrees, item.FontSize, tint);
            if (bold) RaylibText.DrawRotated(line, pivot, half - offset - new Vector2(boldShift, 0f), degrees, item.FontSize, tint);
        }
        DrawnLastFrame++;
    }

    /// <summary>One line of rich text: its runs one after the other, each in its colour, weight and size, the line aligned as a whole.</summary>
    private static void DrawRichLine(UIDrawItem item, string line, RichState state, int index, int count, float lineHeight,
        Vector2 pivot, Vector2 half, float degrees, bool boldText, float boldShift)
    {
        var runs = RichText.Parse(line, state, item.FontSize);
        float width = 0f;
        foreach (var r in runs) width += RaylibText.Measure(r.Text, item.FontSize * r.Scale).X;
        var offset = OverlayGeometry.LineOffset(item.Alignment, item.Size, width, index, count, lineHeight, item.FontSize);
        float x = 0f;
        foreach (var r in runs)
        {
            float size = item.FontSize * r.Scale;
            var c = r.Color ?? item.Color;
            var tint = ColorConvert.ToRaylib(new Color(c.R, c.G, c.B, c.A * r.Alpha * (r.Color != null ? item.Color.A : 1f)));
            // A larger run sits on the same baseline as the rest of the line.
            var at = half - offset - new Vector2(x, (item.FontSize - size) * 0.8f);
            RaylibText.DrawRotated(r.Text, pivot, at, degrees, size, tint);
            if (r.Bold || boldText) RaylibText.DrawRotated(r.Text, pivot, at - new Vector2(MathF.Max(1f, size / 24f), 0f), degrees, size, tint);
            x += RaylibText.Measure(r.Text, size).X;
        }
    }
}
