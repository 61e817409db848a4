using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>Copy and paste through the window library's system clipboard; needs an open window.</summary>
public static class RaylibClipboard
{
    public static void Install()
    {
        SystemClipboard.Getter = static () => Rl.Raylib.GetClipboardText_() ?? string.Empty;
        // Raylib's text is NUL-terminated: a NUL inside the text would cut it silently.
        SystemClipboard.Setter = static text => Rl.Raylib.SetClipboardText(text.Replace('\0', ' '));
    }
}
