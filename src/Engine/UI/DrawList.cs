namespace Engine.UI;

public enum UIDrawKind { Image, RawImage, Text }

/// <summary>One thing the interface would draw, in screen pixels from the bottom-left.</summary>
public sealed record UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public Graphic Graphic { get; init; }
    public Canvas Canvas { get; init; }
    public int SortingOrder { get; init; }

    /// <summary>Axis-aligned bounds of the drawn rectangle.</summary>
    public Rect Rect { get; init; }

    /// <summary>Centre, unrotated size and rotation (degrees, counter-clockwise) of the rectangle.</summary>
    public Vector2 Center { get; init; }
    public Vector2 Size { get; init; }
    public float RotationDegrees { get; init; }

    /// <summary>Colour with the tint of the control's state and the alpha of the canvas groups applied.</summary>
    public Color Color { get; init; }

    /// <summary>Clipping rectangle from masks above, or null.</summary>
    public Rect? ClipRect { get; init; }

    public Material Material { get; init; }

    // Pictures.
    public Sprite Sprite { get; init; }
    public Texture Texture { get; init; }
    /// <summary>Part of the texture to draw, 0..1, origin bottom-left.</summary>
    public Rect UV { get; init; }
    public Image.ImageType ImageType { get; init; }
    public Image.FillMethodType FillMethod { get; init; }
    public float FillAmount { get; init; } = 1;
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; }
    public bool FillCenter { get; init; } = true;

    /// <summary>A sliced image's borders on screen (left, bottom, right, top pixels, shrunk to fit the rectangle); zero for none.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The same borders as fractions of the sprite's rectangle (the texture's part they come from).</summary>
    public Vector4 BorderUV { get; init; }

    /// <summary>A shadow or outline copy drawn under its graphic.</summary>
    public bool IsEffect { get; init; }

    // Text.
    public string Text { get; init; }
    public IReadOnlyList<string> Lines { get; init; }
    /// <summary>Font size in pixels (canvas scale applied).</summary>
    public float FontSize { get; init; }
    public float LineHeight { get; init; }
    public string Font { get; init; }
    public FontStyle FontStyle { get; init; }
    public TextAnchor Alignment { get; init; }
    /// <summary>Whether the lines carry rich-text tags to read when drawing.</summary>
    public bool RichText { get; init; }
    /// <summary>The outline's colour (canvas-group alpha applied; clear for none) and reach in pixels.</summary>
    public Color OutlineColor { get; init; }
    public float OutlineWidth { get; init; }

    public override string ToString() => Kind == UIDrawKind.Text ? $"Text '{Text}' {Rect}" : $"{Kind} {Graphic?.Name} {Rect} {Color}";
}

/// <summary>What the canvases would draw, bottom first: canvases by sorting order, then hierarchy order.</summary>
public static class UIDrawList
{
    [ThreadStatic] private static List<Vector2> _offsets;

    public static List<UIDrawItem> Build()
    {
        var list = new List<UIDrawItem>();
        Collect(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first); graphics with no visible alpha or fully clipped are left out.</summary>
    public static void Collect(List<UIDrawItem> into)
    {
        into.Clear();
        UIRuntime.EnsureLayout();
        var corners = new Vector3[4];
        foreach (var e in UIWalker.Walk())
        {
            if (!e.Drawn) continue;
            var g = e.Graphic;
            var rt = g.RectTransform;
            rt.GetWorldCorners(corners);
            var bounds = Bounds(corners);
            if (e.Clip is Rect clip && !clip.Overlaps(bounds)) continue;
            // A material's main colour tints what it draws, so recolouring a shared material recolours every graphic using it.
            var color = g.Color * g.DrawnTint;
            if (g.Material is { } material) color *= material.Color;
            color.A *= e.Alpha;
            if (color.A <= 0f) continue;
            var lossy = rt.LossyScale;
            var size = new Vector2(rt.Rect.Width * MathF.Abs(lossy.X), rt.Rect.Height * MathF.Abs(lossy.Y));
            var center = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            var right = corners[3] - corners[0];
            float angle = right.LengthSquared() > 0 ? MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg : 0;
            float scale = MathF.Abs(lossy.Y);
            switch (g)
            {
                case Image img:
                {
                    var rect = bounds;
                    var uv = img.Sprite != null ? img.Sprite.UV : new Rect(0, 0, 1, 1);
                    if (img.PreserveAspect && img.Sprite != null && img.Sprite.Rect.Width > 0 && img.Sprite.Rect.Height > 0)
                        (rect, size) = Fit(rect, size, img.Sprite.Rect.Width / img.Sprite.Rect.Height);
                    if (img.Type == Image.ImageType.Filled && img.FillMethod is Image.FillMethodType.Horizontal or Image.FillMethodType.Vertical)
                        (rect, uv) = Cut(rect, uv, img.FillMethod == Image.FillMethodType.Horizontal ? 0 : 1, img.FillAmount, img.FillOrigin == 1);
                    if (img.Type == Image.ImageType.Filled && img.FillAmount <= 0) continue;
                    var (border, borderUV) = img.Type == Image.ImageType.Sliced && img.Sprite != null
                        ? SliceBorders(img.Sprite, size, scale) : (Vector4.Zero, Vector4.Zero);
                    Add(into, g, e.Alpha, scale, new UIDrawItem
                    {
                        Kind = UIDrawKind.Image, Graphic = g, Canvas = e.Canvas, SortingOrder = e.Canvas.SortingOrder, Rect = rect,
                        Center = rect.Center, Size = img.PreserveAspect || img.Type == Image.ImageType.Filled ? rect.Size : size, RotationDegrees = angle,
                        Color = color, ClipRect = e.Clip, Material = g.Material, Sprite = img.Sprite, Texture = img.Sprite?.Texture, UV = uv,
                        ImageType = img.Type, FillMethod = img.FillMethod, FillAmount = img.FillAmount, FillOrigin = img.FillOrigin, FillClockwise = img.FillClockwise,
                        FillCenter = img.FillCenter, Border = border, BorderUV = borderUV,
                    });
                    break;
                }
                case RawImage raw:
                    Add(into, g, e.Alpha, scale, new UIDrawItem
                    {
                        Kind = UIDrawKind.RawImage, Graphic = g, Canvas = e.Canvas, SortingOrder = e.Canvas.SortingOrder, Rect = bounds,
                        Center = center, Size = size, RotationDegrees = angle, Color = color, ClipRect = e.Clip, Material = g.Material,
                        Texture = raw.Texture, UV = raw.UVRect,
                    });
                    break;
                case Text text:
                {
                    if (string.IsNullOrEmpty(text.Content)) continue;
                    int fontSize = text.EffectiveFontSize;
                    Add(into, g, e.Alpha, scale, new UIDrawItem
                    {
                        Kind = UIDrawKind.Text, Graphic = g, Canvas = e.Canvas, SortingOrder = e.Canvas.SortingOrder, Rect = bounds,
                        Center = center, Size = size, RotationDegrees = angle, Color = color, ClipRect = e.Clip, Material = g.Material,
                        Text = text.Content, Lines = text.GetLines(), FontSize = fontSize * scale,
                        LineHeight = TextMetrics.Measurer.LineHeight(text.Font, fontSize) * text.LineSpacing * scale,
                        Font = text.Font, FontStyle = text.FontStyle, Alignment = text.Alignment, RichText = text.SupportRichText,
                        OutlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * e.Alpha), OutlineWidth = text.OutlineWidth * scale,
                    });
                    break;
                }
            }
        }
    }

    /// <summary>Adds the graphic's shadow and outline copies, then the graphic itself.</summary>
    private static void Add(List<UIDrawItem> into, Graphic g, float alpha, float scale, UIDrawItem item)
    {
        foreach (var c in g.GameObject.Components)
        {
            if (c is not Shadow effect || c.Destroyed || !effect.IsActiveAndEnabled || effect.EffectColor.A <= 0f) continue;
            var offsets = _offsets ??= new List<Vector2>();
            offsets.Clear();
            effect.Offsets(offsets);
            var color = effect.EffectColor;
            color.A *= effect.UseGraphicAlpha ? item.Color.A : alpha;
            if (color.A <= 0f) continue;
            foreach (var o in offsets)
            {
                var shift = o * scale;
                into.Add(item with
                {
                    Center = item.Center + shift,
                    Rect = new Rect(item.Rect.X + shift.X, item.Rect.Y + shift.Y, item.Rect.Width, item.Rect.Height),
                    Color = color,
                    // A shadow of outlined text covers the rim too.
                    OutlineColor = item.OutlineColor.A > 0f ? color : item.OutlineColor,
                    IsEffect = true,
                });
            }
        }
        into.Add(item);
    }

    /// <summary>
    /// A sliced sprite's borders on screen (sprite pixels are canvas units at 100 pixels per unit, times
    /// the canvas scale), shrunk evenly when two opposite borders would not fit the rectangle, and as
    /// fractions of the sprite's rectangle.
    /// </summary>
    internal static (Vector4 pixels, Vector4 uv) SliceBorders(Sprite sprite, Vector2 size, float scale)
    {
        var b = sprite.Border;
        if (b == Vector4.Zero || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return (Vector4.Zero, Vector4.Zero);
        var uv = new Vector4(b.X / sprite.Rect.Width, b.Y / sprite.Rect.Height, b.Z / sprite.Rect.Width, b.W / sprite.Rect.Height);
        var px = b * (100f / sprite.PixelsPerUnit) * scale;
        float w = px.X + px.Z, h = px.Y + px.W;
        if (w > size.X && w > 0) { float k = size.X / w; px.X *= k; px.Z *= k; }
        if (h > size.Y && h > 0) { float k = size.Y / h; px.Y *= k; px.W *= k; }
        return (px, uv);
    }

    internal static Rect Bounds(Vector3[] c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static (Rect, Vector2) Fit(Rect r, Vector2 size, float aspect)
    {
        float w = r.Width, h = r.Height;
        if (w / MathF.Max(h, 1e-6f) > aspect) w = h * aspect;
        else h = w / aspect;
        var c = r.Center;
        return (new Rect(c.X - w / 2, c.Y - h / 2, w, h), new Vector2(w, h));
    }

    private static (Rect, Rect) Cut(Rect r, Rect uv, int axis, float amount, bool fromEnd)
    {
        if (axis == 0)
        {
            float w = r.Width * amount, uw = uv.Width * amount;
            return fromEnd
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height))
                : (new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
        }
        float h = r.Height * amount, uh = uv.Height * amount;
        return fromEnd
            ? (new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh))
            : (new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh));
    }
}

/// <summary>A graphic met while walking the canvases, with what the tree above it says about it.</summary>
internal readonly struct WalkEntry
{
    public Graphic Graphic { get; init; }
    public Canvas Canvas { get; init; }
    public float Alpha { get; init; }
    public bool BlocksRaycasts { get; init; }
    public bool Raycastable { get; init; }
    public Rect? Clip { get; init; }
    public int Depth { get; init; }
    /// <summary>False for a mask's hidden graphic (still hit by the pointer).</summary>
    public bool Drawn { get; init; }
}

/// <summary>Walks root canvases bottom first and their trees in drawing order.</summary>
internal static class UIWalker
{
    public static List<WalkEntry> Walk()
    {
        var list = new List<WalkEntry>();
        foreach (var canvas in UIRuntime.OrderedRootCanvases())
        {
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            bool raycastable = raycaster == null || raycaster.IsActiveAndEnabled;
            int depth = 0;
            Visit(canvas.Transform, canvas, 1f, true, null, raycastable, list, ref depth);
        }
        return list;
    }

    private static void Visit(Transform t, Canvas canvas, float alpha, bool blocks, Rect? clip, bool raycastable, List<WalkEntry> list, ref int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // Walked in place: this runs for every object of every canvas each frame.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || g.Destroyed || !g.IsActiveAndEnabled) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        var graphic = go.GetComponent<Graphic>();
        var mask = go.GetComponent<Mask>();
        bool masking = mask != null && mask.IsActiveAndEnabled;
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            list.Add(new WalkEntry
            {
                Graphic = graphic, Canvas = canvas, Alpha = alpha, BlocksRaycasts = blocks, Raycastable = raycastable,
                Clip = clip, Depth = depth++, Drawn = !masking || mask.ShowMaskGraphic,
            });
        }
        var rect2d = go.GetComponent<RectMask2D>();
        if ((masking || rect2d != null && rect2d.IsActiveAndEnabled) && t is RectTransform rt)
        {
            var own = rt.ScreenRect;
            clip = clip is Rect c ? Intersect(c, own) : own;
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), canvas, alpha, blocks, clip, raycastable, list, ref depth);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
