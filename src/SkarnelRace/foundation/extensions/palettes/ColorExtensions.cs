using Engine;

namespace Trevik.Tools.Extensions;

/// <summary>Colour helpers: a new alpha, and a stable colour made from a text.</summary>
public static class ColorExtensions
{
    private const float SkippedFrom = 220f / 360f, SkippedWidth = 50f / 360f;

    public static Color WithAlpha(this Color c, float alpha) => new(c.R, c.G, c.B, alpha);

    /// <summary>h = h x 31 + character over the text's UTF-16 characters, wrapping at 32 bits; 0 for none.</summary>
    public static int GetHashCode(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int h = 0;
        unchecked
        {
            foreach (char c in text) h = h * 31 + c;
        }
        return h;
    }

    /// <summary>A colour whose hue comes from the text's hash, skipping blue to violet (220 to 270 degrees).</summary>
    public static Color GetUniqueColor(string text, float saturation, float brightness)
    {
        float h = (float)((uint)GetHashCode(text) * 2.3283064365386963e-10);
        if (h >= SkippedFrom)
        {
            h += SkippedWidth;
            if (h > 1f) h -= 1f;
        }
        return Color.HSVToRGB(h, saturation, brightness);
    }
}
