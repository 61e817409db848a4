using System.Text;
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The shipped TTF font (DejaVu Sans, see Fonts/LICENSE) and text drawing for other drawers, in
/// raylib's 2D pixel space (origin top-left, Y down). Lines break at '\n' and are
/// <see cref="TextMetrics.LineHeight"/> font sizes apart.
/// </summary>
public static class RaylibText
{
    /// <summary>Glyphs are rasterised once at this size and scaled when drawn.</summary>
    public const int AtlasSize = 64;

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    public static Rl.Font Font { get; private set; }
    public static bool IsLoaded { get; private set; }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, Greek, Cyrillic and common punctuation.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605 });
        return list.ToArray();
    }

    /// <summary>Loads the font (needs an open window); falls back to raylib's built-in font if the file is missing.</summary>
    public static void Load()
    {
        if (IsLoaded) return;
        if (File.Exists(FontPath))
        {
            var font = Rl.Raylib.LoadFontEx(FontPath, AtlasSize, Codepoints, Codepoints.Length);
            // Interface text is mostly drawn well below the atlas size: mipmaps keep it smooth.
            Rl.Raylib.GenTextureMipmaps(ref font.Texture);
            Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
            Font = font;
        }
        else
        {
            Log.Warning($"Font file not found at {FontPath}; using raylib's built-in font.");
            Font = Rl.Raylib.GetFontDefault();
        }
        ReadAdvances();
        IsLoaded = true;
        InstallMeasurers();
    }

    /// <summary>Makes layout measure with this font (the engine's and the interface's measurers); the engine's reset clears them.</summary>
    public static void InstallMeasurers()
    {
        if (!IsLoaded) return;
        TextMetrics.Measurer = Measure;
        Engine.UI.TextMetrics.Measurer = InterfaceMeasurer;
    }

    /// <summary>The interface toolkit's view of this font.</summary>
    public static Engine.UI.ITextMeasurer InterfaceMeasurer { get; } = new FontMeasurer();

    private sealed class FontMeasurer : Engine.UI.ITextMeasurer
    {
        public float MeasureWidth(string text, string font, int fontSize) => MeasureLine(text, fontSize, 0f);
        public float LineHeight(string font, int fontSize) => fontSize * TextMetrics.LineHeight;
    }

    public static void Unload()
    {
        if (!IsLoaded) return;
        if (Font.Texture.Id != Rl.Raylib.GetFontDefault().Texture.Id) Rl.Raylib.UnloadFont(Font);
        IsLoaded = false;
        if (TextMetrics.Measurer == (Func<string, float, Vector2>)Measure) TextMetrics.Measurer = null;
        if (Engine.UI.TextMetrics.Measurer == InterfaceMeasurer) Engine.UI.TextMetrics.Measurer = null;
    }

    /// <summary>Draws text with its first line's top-left corner at <paramref name="topLeft"/>.</summary>
    public static void Draw(string text, Vector2 topLeft, float size, Color color, float spacing = 0f)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text) || size <= 0f) return;
        var tint = ColorConvert.ToRaylib(color);
        int line = 0;
        foreach (var part in text.Split('\n'))
        {
            if (part.Length > 0)
                DrawLine(part, new Vector2(topLeft.X, topLeft.Y + line * size * TextMetrics.LineHeight), size, spacing, tint);
            line++;
        }
    }

    /// <summary>Width of the longest line and height of all lines, in pixels.</summary>
    public static Vector2 Measure(string text, float size) => Measure(text, size, 0f);

    public static Vector2 Measure(string text, float size, float spacing)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text) || size <= 0f) return Vector2.Zero;
        float width = 0f;
        int lines = 0;
        foreach (var part in text.Split('\n'))
        {
            lines++;
            if (part.Length > 0) width = MathF.Max(width, MeasureLine(part, size, spacing));
        }
        return new Vector2(width, lines * size * TextMetrics.LineHeight);
    }

    // Raylib wants UTF-8; the string overloads marshal through a temporary buffer each call.
    private static unsafe void DrawLine(string text, Vector2 position, float size, float spacing, Rl.Color tint)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes) Rl.Raylib.DrawTextEx(Font, (sbyte*)p, position, size, spacing, tint);
    }

    /// <summary>Glyph advances at the atlas size by codepoint, read once: layout measures often and a native call each time costs.</summary>
    private static Dictionary<int, float> _advances = new();
    private static float _fallbackAdvance;
    private static int _baseSize = AtlasSize;

    private static unsafe void ReadAdvances()
    {
        var font = Font;
        var advances = new Dictionary<int, float>(font.GlyphCount);
        _fallbackAdvance = 0f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // As raylib measures: a glyph without an advance takes its picture's width.
            float a = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            advances.TryAdd(g.Value, a);
            if (i == 0 || g.Value == '?') _fallbackAdvance = a;
        }
        _advances = advances;
        _baseSize = Math.Max(1, font.BaseSize);
    }

    /// <summary>Width of one line as raylib's MeasureTextEx gives it (codepoints it lacks measure as '?').</summary>
    private static float MeasureLine(string text, float size, float spacing)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text) || size <= 0f) return 0f;
        float width = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') continue;
            width += _advances.TryGetValue(rune.Value, out var a) ? a : _fallbackAdvance;
            count += rune.Utf8SequenceLength;
        }
        return width * (size / _baseSize) + Math.Max(0, count - 1) * spacing;
    }

    /// <summary>Draws one line with rotation about <paramref name="pivot"/> (window pixels); <paramref name="origin"/> is the pivot's offset from the line's top-left.</summary>
    public static unsafe void DrawRotated(string text, Vector2 pivot, Vector2 origin, float degrees, float size, Rl.Color tint)
    {
        if (!IsLoaded || string.IsNullOrEmpty(text) || size <= 0f) return;
        var bytes = Utf8(text);
        fixed (byte* p = bytes) Rl.Raylib.DrawTextPro(Font, (sbyte*)p, pivot, origin, degrees, size, 0f, tint);
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
