namespace Engine.UI;

/// <summary>
/// The clipboard copy and paste go through. The window's host installs the system's; until then (and in
/// headless runs) it is a clipboard inside the process.
/// </summary>
public static class SystemClipboard
{
    private static string _inProcess = string.Empty;

    static SystemClipboard() => EngineRuntime.AddResetHook(static () => { Getter = null; Setter = null; _inProcess = string.Empty; });

    /// <summary>Reads the system clipboard; null for the in-process one.</summary>
    public static Func<string> Getter { get; set; }

    /// <summary>Writes the system clipboard; null for the in-process one.</summary>
    public static Action<string> Setter { get; set; }

    public static string GetText()
    {
        if (Getter == null) return _inProcess;
        try { return Getter() ?? string.Empty; }
        catch (Exception ex)
        {
            Log.Warning("Clipboard could not be read: " + ex.Message);
            return string.Empty;
        }
    }

    public static void SetText(string text)
    {
        text ??= string.Empty;
        if (Setter == null) { _inProcess = text; return; }
        try { Setter(text); }
        catch (Exception ex) { Log.Warning("Clipboard could not be written: " + ex.Message); }
    }
}
