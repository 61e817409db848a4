namespace Platform.Phone;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process: what the game copies it can paste back; nothing leaves the game.</summary>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}

/// <summary>
/// The desktop's clipboard: the engine's, which the window host connects to the system clipboard (and
/// which stays inside the process where no window is open).
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    public string GetText() => Engine.UI.SystemClipboard.GetText();

    public void SetText(string text) => Engine.UI.SystemClipboard.SetText(text);
}
