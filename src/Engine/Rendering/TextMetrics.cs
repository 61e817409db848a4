namespace Engine;

/// <summary>
/// Size of a text in pixels for layout. The window host plugs in its font's measurer; headless runs
/// use a fixed estimate so layouts stay deterministic in tests.
/// </summary>
public static class TextMetrics
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    static TextMetrics() => EngineRuntime.AddResetHook(() => Measurer = null);

    /// <summary>(text, font size in pixels) to (width, height) in pixels; null for the estimate.</summary>
    public static Func<string, float, Vector2> Measurer { get; set; }

    public static Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        return Measurer?.Invoke(text, fontSize) ?? Estimate(text, fontSize);
    }

    /// <summary>Half an em and a bit per character of the longest line.</summary>
    public static Vector2 Estimate(string text, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; current = 0; continue; }
            if (char.IsLowSurrogate(c)) continue;
            current++;
            if (current > longest) longest = current;
        }
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * LineHeight);
    }
}
