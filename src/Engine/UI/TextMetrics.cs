namespace Engine.UI;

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
