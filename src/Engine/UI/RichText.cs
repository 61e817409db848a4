using System.Globalization;

namespace Engine.UI;

/// <summary>A piece of a rich-text line drawn one way: its colour (none: the text's), bold, size (times the text's) and alpha.</summary>
public readonly record struct RichRun(string Text, Color? Color, bool Bold, float Scale, float Alpha);

/// <summary>What the open tags say at a point of the text; carried from line to line.</summary>
public sealed class RichState
{
    internal readonly Stack<Color> Colors = new();
    internal readonly Stack<float> Sizes = new();
    internal int Bold;
    internal float Alpha = 1f;
}

/// <summary>
/// The tags a <see cref="Text"/> with rich text understands: &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt;, &lt;size=N&gt; (canvas units) or &lt;size=N%&gt;, and &lt;alpha=#AA&gt;, each closed by its end tag
/// (alpha by another alpha). Anything else that looks like a tag is shown as it is.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(1, 1, 1, 1), ["black"] = new(0, 0, 0, 1), ["red"] = new(1, 0, 0, 1), ["green"] = new(0, 0.5f, 0, 1),
        ["blue"] = new(0, 0, 1, 1), ["yellow"] = new(1, 0.92f, 0.016f, 1), ["orange"] = new(1, 0.65f, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1), ["gray"] = new(0.5f, 0.5f, 0.5f, 1),
    };

    /// <summary>Splits a line into runs, reading and updating <paramref name="state"/>; <paramref name="fontSize"/> turns absolute sizes into scales.</summary>
    public static List<RichRun> Parse(string line, RichState state, float fontSize)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(line)) return runs;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichRun(sb.ToString(), state.Colors.Count > 0 ? state.Colors.Peek() : null, state.Bold > 0,
                state.Sizes.Count > 0 ? state.Sizes.Peek() : 1f, state.Alpha));
            sb.Clear();
        }
        int i = 0;
        while (i < line.Length)
        {
            if (line[i] == '<')
            {
                int close = line.IndexOf('>', i + 1);
                if (close > i && TryApply(line.Substring(i + 1, close - i - 1), state, fontSize, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(line[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with its tags taken out.</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? string.Empty;
        var state = new RichState();
        var sb = new System.Text.StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            foreach (var r in Parse(line, state, 1f)) sb.Append(r.Text);
            sb.Append('\n');
        }
        sb.Length--;
        return sb.ToString();
    }

    private static bool TryApply(string tag, RichState s, float fontSize, Action flush)
    {
        string name = tag, value = null;
        int eq = tag.IndexOf('=');
        if (eq >= 0) { name = tag[..eq]; value = tag[(eq + 1)..].Trim('"', '\''); }
        switch (name.ToLowerInvariant())
        {
            case "b" when value == null: flush(); s.Bold++; return true;
            case "/b": flush(); if (s.Bold > 0) s.Bold--; return true;
            case "color" when value != null && TryColor(value, out var c): flush(); s.Colors.Push(c); return true;
            case "/color": flush(); if (s.Colors.Count > 0) s.Colors.Pop(); return true;
            case "size" when value != null && TrySize(value, fontSize, out var scale): flush(); s.Sizes.Push(scale); return true;
            case "/size": flush(); if (s.Sizes.Count > 0) s.Sizes.Pop(); return true;
            case "alpha" when value != null && value.Length == 3 && value[0] == '#' && byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a):
                flush(); s.Alpha = a / 255f; return true;
            default: return false;
        }
    }

    private static bool TrySize(string v, float fontSize, out float scale)
    {
        scale = 1f;
        bool percent = v.EndsWith('%');
        if (!float.TryParse(percent ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n <= 0) return false;
        scale = percent ? n / 100f : fontSize > 0 ? n / fontSize : 1f;
        scale = Math.Clamp(scale, 0.1f, 10f);
        return true;
    }

    public static bool TryColor(string v, out Color c)
    {
        c = default;
        if (Named.TryGetValue(v, out c)) return true;
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        if (!uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
        if (v.Length == 7) x = x << 8 | 0xFF;
        c = new Color((x >> 24 & 0xFF) / 255f, (x >> 16 & 0xFF) / 255f, (x >> 8 & 0xFF) / 255f, (x & 0xFF) / 255f);
        return true;
    }

    /// <summary>A measurer that measures what rich text shows: tags take no room, sized runs their size.</summary>
    public sealed class Measurer : ITextMeasurer
    {
        private readonly ITextMeasurer _inner;

        public Measurer(ITextMeasurer inner) => _inner = inner;

        public float MeasureWidth(string text, string font, int fontSize)
        {
            if (string.IsNullOrEmpty(text)) return 0f;
            if (text.IndexOf('<') < 0) return _inner.MeasureWidth(text, font, fontSize);
            float w = 0f;
            foreach (var r in Parse(text, new RichState(), fontSize))
                w += _inner.MeasureWidth(r.Text, font, Math.Max(1, (int)MathF.Round(fontSize * r.Scale)));
            return w;
        }

        public float LineHeight(string font, int fontSize) => _inner.LineHeight(font, fontSize);
    }
}
