namespace Engine.UI;

/// <summary>A picture cut from a texture: a rectangle in its pixels and a pivot. A sprite without texture is a flat shape.</summary>
public sealed class Sprite : EngineObject
{
    public EngineObject Texture { get; private set; }
    public Rect Rect { get; private set; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; private set; }

    public float PixelsPerUnit { get; private set; } = 100f;

    /// <summary>Left, bottom, right, top borders in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; private set; }

    public static Sprite Create(EngineObject texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new() { Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f, Border = border, Name = texture?.Name ?? "Sprite" };

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(EngineObject texture)
    {
        var size = texture is ITexture t ? new Vector2(t.Width, t.Height) : Vector2.Zero;
        return Create(texture, new Rect(0, 0, size.X, size.Y), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Shows all of <paramref name="texture"/> in place of what the sprite showed: for a picture redrawn at another size.</summary>
    public void ShowWhole(EngineObject texture)
    {
        Texture = texture;
        var size = texture is ITexture t ? new Vector2(t.Width, t.Height) : Vector2.Zero;
        Rect = new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>The part of the texture in 0..1 units (all of it when the size is unknown).</summary>
    public Rect UV
    {
        get
        {
            if (Texture is not ITexture t || t.Width <= 0 || t.Height <= 0) return new Rect(0, 0, 1, 1);
            return new Rect(Rect.X / t.Width, Rect.Y / t.Height, Rect.Width / t.Width, Rect.Height / t.Height);
        }
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Measures text in a font; the desktop host sets one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size, in the same units as the size.</summary>
    float MeasureWidth(string text, string font, int fontSize);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(string font, int fontSize);
}

/// <summary>The text measurer in use: the host's, else a fixed per-character estimate.</summary>
public static class TextMetrics
{
    private sealed class Estimate : ITextMeasurer
    {
        public float MeasureWidth(string text, string font, int fontSize)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            float w = 0;
            foreach (var ch in text) w += ch == ' ' ? 0.3f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : 0.52f;
            return w * fontSize;
        }

        public float LineHeight(string font, int fontSize) => 1.2f * fontSize;
    }

    private static ITextMeasurer _measurer;
    private static readonly ITextMeasurer Fallback = new Estimate();

    /// <summary>Set by the host; null falls back to the estimate (headless).</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer ?? Fallback;
        set { _measurer = value; UIRuntime.MarkLayoutDirty(); }
    }

    /// <summary>Breaks text into lines no wider than <paramref name="width"/> (words kept whole unless one alone is too wide).</summary>
    public static List<string> Wrap(string text, string font, int fontSize, float width, bool wrap) => Wrap(text, font, fontSize, width, wrap, Measurer);

    public static List<string> Wrap(string text, string font, int fontSize, float width, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? string.Empty).Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            string line = null;
            foreach (var word in words)
            {
                var candidate = line == null ? word : line + " " + word;
                if (line != null && m.MeasureWidth(candidate, font, fontSize) > width + 0.01f)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
                // A single word wider than the box is broken by characters.
                while (m.MeasureWidth(line, font, fontSize) > width + 0.01f && line.Length > 1)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && m.MeasureWidth(line[..cut], font, fontSize) > width + 0.01f) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line ?? string.Empty);
        }
        return lines;
    }
}

/// <summary>Base of everything drawn on a canvas: a colour (with alpha), a material, and whether it is hit by the pointer.</summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material _material;

    [NonSerialized] private Color _tintFrom = Color.White, _tintTo = Color.White;
    [NonSerialized] private double _tintStart;
    [NonSerialized] private float _tintDuration;

    /// <summary>
    /// Tint a control's state transition asks for on top of <see cref="Color"/>; setting it applies it at once.
    /// What is drawn meanwhile is <see cref="DrawnTint"/>, which may still be fading towards it.
    /// </summary>
    internal Color StateTint
    {
        get => _tintTo;
        set { _tintFrom = _tintTo = value; _tintDuration = 0f; }
    }

    /// <summary>Fades the drawn tint from where it is now to <paramref name="to"/> over unscaled seconds (at once for 0).</summary>
    internal void FadeTint(Color to, float seconds)
    {
        if (to == _tintTo) return;
        if (seconds <= 0f || !IsActiveAndEnabled) { StateTint = to; return; }
        _tintFrom = DrawnTint;
        _tintTo = to;
        _tintStart = Time.UnscaledTimeAsDouble;
        _tintDuration = seconds;
    }

    /// <summary>The tint drawn this frame: the state's tint, or on the way to it while a fade runs.</summary>
    public Color DrawnTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float t = (float)((Time.UnscaledTimeAsDouble - _tintStart) / _tintDuration);
            if (t >= 1f) { _tintFrom = _tintTo; _tintDuration = 0f; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, MathF.Max(t, 0f));
        }
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public Material Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The tint a control's transition applies in its current state (a fade may still be on its way there).</summary>
    public Color CanvasRendererColor => StateTint;

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is Engine.UI.RectTransform rt) return rt;
            return GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The canvas this graphic draws on (the nearest one above).</summary>
    public Canvas Canvas => GameObject.GetComponentInParent<Canvas>();

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        if (Transform is not Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
        UIRuntime.MarkLayoutDirty(Transform);
    }

    private protected override void EngineDisable() => UIRuntime.MarkLayoutDirty(Transform);

    /// <summary>True when a screen point is on the graphic (its rectangle).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    public void SetNativeSize()
    {
        var size = NativeSize;
        if (size == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size.Value;
    }

    /// <summary>The size the graphic wants on its own (a sprite's pixels, a text's extent), if any.</summary>
    internal virtual Vector2? NativeSize => null;

    // ---- layout element ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => NativeSize?.X ?? 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => NativeSize?.Y ?? 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>A sprite or a plain rectangle in a colour, optionally filled partly (a gauge) or sliced.</summary>
public sealed class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethodType { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    [SerializeField] private Sprite _sprite;
    [SerializeField] private float _fillAmount = 1f;

    public Sprite Sprite
    {
        get => _sprite;
        set { _sprite = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethodType FillMethod { get; set; } = FillMethodType.Radial360;

    /// <summary>Fraction shown when filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Where filling starts: for horizontal 0 left, 1 right; for vertical 0 bottom, 1 top; radial: the start edge.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;

    internal override Vector2? NativeSize => _sprite == null ? null : _sprite.Rect.Size * (100f / _sprite.PixelsPerUnit);
}

/// <summary>A texture drawn as is (a render texture of 3D content, or any picture).</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private EngineObject _texture;

    /// <summary>A texture or render texture (anything that is an <see cref="ITexture"/> has a size).</summary>
    public EngineObject Texture
    {
        get => _texture;
        set { _texture = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    /// <summary>Part of the texture shown, in 0..1 units.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override Vector2? NativeSize => _texture is ITexture t ? new Vector2(t.Width * UVRect.Width, t.Height * UVRect.Height) : null;
}

/// <summary>A label.</summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _content = string.Empty;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private string _font = "Default";
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _bestFit;
    [SerializeField] private int _bestFitMin = 10;
    [SerializeField] private int _bestFitMax = 40;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            // The same text again changes no size: no layout pass for it.
            if (value == _content) return;
            _content = value;
            UIRuntime.MarkLayoutDirty(Transform);
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(0, value); UIRuntime.MarkLayoutDirty(Transform); }
    }

    public string Font
    {
        get => _font;
        set { _font = value ?? "Default"; UIRuntime.MarkLayoutDirty(Transform); }
    }

    public FontStyle FontStyle { get; set; }

    /// <summary>Reads colour, bold, size and alpha tags in the content (see <see cref="RichText"/>); off by default, so a '&lt;' shows as typed.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set { _richText = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    [SerializeField] private bool _richText;

    private ITextMeasurer Measure => _richText ? new RichText.Measurer(TextMetrics.Measurer) : TextMetrics.Measurer;

    /// <summary>A ring drawn around the letters so they read over any background; clear alpha (the default) for none.</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>How far the outline reaches, in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { _horizontalOverflow = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => _verticalOverflow = value;
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    /// <summary>Shrinks or grows the size between the bounds so the text fits its box.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => _bestFit = value;
    }

    public int ResizeTextMinSize { get => _bestFitMin; set => _bestFitMin = Math.Max(1, value); }
    public int ResizeTextMaxSize { get => _bestFitMax; set => _bestFitMax = Math.Max(1, value); }

    private bool Wraps => _horizontalOverflow == HorizontalWrapMode.Wrap;

    private float LineHeight(int size) => TextMetrics.Measurer.LineHeight(_font, size) * _lineSpacing;

    /// <summary>The font size actually used (best fit applied).</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!_bestFit) return _fontSize;
            var r = RectTransform.Rect;
            int lo = Math.Min(_bestFitMin, _bestFitMax), hi = Math.Max(_bestFitMin, _bestFitMax);
            for (int s = hi; s > lo; s--)
                if (Fits(s, r)) return s;
            return lo;
        }
    }

    private bool Fits(int size, Rect r)
    {
        var lines = TextMetrics.Wrap(_content, _font, size, r.Width, Wraps, Measure);
        if (lines.Count * LineHeight(size) > r.Height + 0.01f) return false;
        foreach (var l in lines) if (Measure.MeasureWidth(l, _font, size) > r.Width + 0.01f) return false;
        return true;
    }

    /// <summary>The lines as drawn in the current box, after wrapping (and truncation when the box is too short).</summary>
    public IReadOnlyList<string> GetLines()
    {
        int size = EffectiveFontSize;
        var r = RectTransform.Rect;
        var lines = TextMetrics.Wrap(_content, _font, size, r.Width, Wraps, Measure);
        if (_verticalOverflow == VerticalWrapMode.Truncate && lines.Count > 1)
        {
            int fit = Math.Max(1, (int)MathF.Floor((r.Height + 0.01f) / MathF.Max(1e-3f, LineHeight(size))));
            if (fit < lines.Count) lines.RemoveRange(fit, lines.Count - fit);
        }
        return lines;
    }

    /// <summary>Height of the text wrapped at a width, in canvas units.</summary>
    public float GetPreferredHeight(float width)
        => TextMetrics.Wrap(_content, _font, _fontSize, width, Wraps, Measure).Count * LineHeight(_fontSize);

    public override float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var l in TextMetrics.Wrap(_content, _font, _fontSize, 0, false, Measure))
                w = MathF.Max(w, Measure.MeasureWidth(l, _font, _fontSize));
            return w;
        }
    }

    public override float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);
}

/// <summary>Clips the children of its rectangle to it (and hides the parts outside from the pointer).</summary>
public sealed class RectMask2D : Behaviour
{
    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
}

/// <summary>Clips the children to the rectangle of this object's graphic; the graphic itself may be hidden.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
