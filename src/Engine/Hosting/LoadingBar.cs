namespace Engine;

/// <summary>
/// How the window's loading picture shows the progress of a scene built over several frames
/// (<see cref="SceneManager.LoadProgress"/>): a rounded bar over the last picture drawn before the load.
/// Set by the game (its splash); none when <see cref="Shown"/> is false.
/// </summary>
public static class LoadingBar
{
    static LoadingBar() => EngineRuntime.AddResetHook(Reset);

    public static bool Shown { get; set; }

    /// <summary>Where the bar lies, in shares of the window's width and height from its bottom-left corner.</summary>
    public static Rect Area { get; set; } = new(0.25f, 0.2f, 0.5f, 0.012f);

    public static Color Track { get; set; } = new(0f, 0f, 0f, 0.35f);
    public static Color Fill { get; set; } = Color.White;

    private static void Reset()
    {
        Shown = false;
        Area = new Rect(0.25f, 0.2f, 0.5f, 0.012f);
        Track = new Color(0f, 0f, 0f, 0.35f);
        Fill = Color.White;
    }
}
