namespace Engine;

/// <summary>The window or screen the game draws into, in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Set by the host when the window is resized.</summary>
    public static void SetSize(int width, int height, float dpi = 0)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (dpi > 0) Dpi = dpi;
    }

    private static Rect? _safeArea;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels from the bottom-left; the whole screen on the desktop.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    internal static void Reset() { Width = 540; Height = 960; Dpi = 96f; _safeArea = null; }
}
