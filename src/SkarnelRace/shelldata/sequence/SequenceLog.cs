using Engine;

namespace Trevik.Services.DevTools;

/// <summary>
/// The sequence's warnings, written as the shell's tagged log writes them ("[tag]: text", warnings
/// always shown). A null tag is the shell's own tag.
/// </summary>
internal static class SequenceLog
{
    public const string SequenceTag = "sequence";
    private const string ShellTag = "shell";

    public static void LogWarning(string tag, string text)
        => Log.Warning($"[{(string.IsNullOrEmpty(tag) ? ShellTag : tag)}]: {text}");
}
