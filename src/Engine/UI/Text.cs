namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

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
            // Only a controller reads the size a text asks for: its parent's group or its own fitter. A
            // place or a timer on a HUD changes three times a second and is laid out by neither.
            if (RectTransform.SizeReadByLayout(Transform)) UIRuntime.MarkLayoutDirty(Transform);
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
