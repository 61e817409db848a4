namespace Engine.Raylib;

/// <summary>Which failed X requests say that the game's window is gone.</summary>
public static class WindowLoss
{
    /// <summary>X protocol error codes of a window or drawable that no longer exists.</summary>
    public const byte BadWindow = 3, BadDrawable = 9;

    /// <summary>
    /// Whether a request that failed with <paramref name="errorCode"/> on <paramref name="resource"/>
    /// means that <paramref name="window"/> is gone. Other windows vanish too (the source of a drag
    /// over the game, a program asking for the clipboard that quit before its answer); their errors
    /// are not the game's. With no window known (0) every such error counts.
    /// </summary>
    public static bool Means(byte errorCode, nuint resource, nuint window)
        => errorCode is BadWindow or BadDrawable && (window == 0 || resource == window);
}
