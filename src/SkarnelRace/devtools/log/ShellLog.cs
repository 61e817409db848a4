/*
 * Formats the shell's log lines and decides whether each is written. The public Log, LogWarning
 * and LogError overloads all end in SubLog, which filters by type and tag, joins the text and its
 * extra values, and passes the line to the engine log. The switches come from a
 * ConsoleTagEnablerObject that is loaded on first need and shared by all callers until an engine
 * reset clears it.
 */
using System.Text;

namespace Trevik.Services.UI.UltimateConsole;

/// <summary>
/// The tagged log of the shell. Warnings and errors are always written; plain lines only when
/// their tag is switched on. Lines read "[tag]: message" in the engine log.
/// </summary>
public static class ShellLog
{
    /// <summary>
    /// Values run from 0 without gaps and serve as indexes into TagTexts, so a new source should
    /// take the next number.
    /// </summary>
    public enum LogSource
    {
        ABTesting = 0,
        Ads = 1,
        Analytics = 2,
        ChestRoom = 3,
        CrossPromotion = 4,
        GDPR = 5,
        IAP = 6,
        Notifications = 7,
        PatternManager = 8,
        PopupsManager = 9,
        Sequence = 10,
        Shell = 11,
        Shop = 12,
        Web = 13,
    }

    public enum LogType
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }

    public const string TagSettingsPath = "Console/ConsoleTagEnablerObject";

    /// <summary>
    /// Where the switch asset is loaded from. Settings assets are not loadable yet, so this gives
    /// none and the defaults of a fresh instance apply.
    /// </summary>
    internal static Func<string, ConsoleTagEnablerObject> LoadSettingsAsset = DefaultLoad;

    private static ConsoleTagEnablerObject _consoleTagEnablerObject;

    private static ConsoleTagEnablerObject DefaultLoad(string path) => Engine.Resources.Load<ConsoleTagEnablerObject>(path);

    // A new engine run loads its own switches: none set in an earlier run carries over.
    static ShellLog() => Engine.EngineRuntime.AddResetHook(static () =>
    {
        _consoleTagEnablerObject = null;
        LoadSettingsAsset = DefaultLoad;
    });

    /// <summary>
    /// Reading loads the switches if there are none yet. Assigning null makes the next use load
    /// them again.
    /// </summary>
    public static ConsoleTagEnablerObject consoleTagEnablerObject
    {
        get
        {
            CreateTagSettingsAsset();
            return _consoleTagEnablerObject;
        }
        set => _consoleTagEnablerObject = value;
    }

    public static void Log(LogSource tag, object text, params object[] objs) => SubLog(null, tag, LogType.Log, text, objs);
    public static void LogWarning(LogSource tag, object text, params object[] objs) => SubLog(null, tag, LogType.Warning, text, objs);
    public static void LogError(LogSource tag, object text, params object[] objs) => SubLog(null, tag, LogType.Error, text, objs);

    /// <summary>
    /// With two or more arguments, a string in first place binds to this form and becomes the tag:
    /// Log("a", "b") writes "[a]: b", while Log("a") writes "a" under the shell tag.
    /// </summary>
    public static void Log(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Log, text, objs);
    public static void LogWarning(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Warning, text, objs);
    public static void LogError(string tag, object text, params object[] objs) => SubLog(tag, LogSource.Shell, LogType.Error, text, objs);

    public static void Log(object text, params object[] objs) => SubLog(null, LogSource.Shell, LogType.Log, text, objs);
    public static void LogWarning(object text, params object[] objs) => SubLog(null, LogSource.Shell, LogType.Warning, text, objs);
    public static void LogError(object text, params object[] objs) => SubLog(null, LogSource.Shell, LogType.Error, text, objs);

    /// <summary>
    /// Only the message is written, without type or stack trace; a null exception gives an empty
    /// message.
    /// </summary>
    public static void LogError(Exception e) => SubLog(null, LogSource.Shell, LogType.Error, e?.Message);

    /// <summary>
    /// Extra values are appended with a space before each, and nulls add only the space. A warning
    /// for LogSource.Ads with text "loaded" and the value 3 reads "[ads]: loaded 3".
    /// </summary>
    public static void SubLog(string customTag, LogSource sourceTag, LogType type, object text, params object[] objs)
    {
        bool isCustomTag = !string.IsNullOrEmpty(customTag);
        // Warnings and errors skip the switch check, so they do not cause the settings to load.
        if (type != LogType.Error && type != LogType.Warning && !CheckIfTagIsEnabled(sourceTag, isCustomTag)) return;

        var message = new StringBuilder(text?.ToString());
        if (objs != null)
            foreach (var o in objs) message.Append(' ').Append(o?.ToString());
        string tag = isCustomTag ? customTag : TagText(sourceTag);
        string line = "[" + tag + "]: " + message;

        switch (type)
        {
            case LogType.Error: global::Engine.Log.Error(line); break;
            case LogType.Warning: global::Engine.Log.Warning(line); break;
            default: global::Engine.Log.Info(line); break;
        }
    }

    private static readonly string[] TagTexts =
        Enum.GetValues<LogSource>().Select(s => s.ToString().ToLowerInvariant()).ToArray();

    /// <summary>
    /// A number outside the enum has no cached text and falls back to its digits, so (LogSource)99
    /// gives "99".
    /// </summary>
    private static string TagText(LogSource source) =>
        (int)source >= 0 && (int)source < TagTexts.Length ? TagTexts[(int)source] : source.ToString().ToLowerInvariant();

    public static bool CheckIfTagIsEnabled(LogSource tag, bool isCustomTag)
    {
        // Kept in a local so that the checks below work on one instance even if a reset clears the
        // field meanwhile.
        var settings = _consoleTagEnablerObject;
        if (settings == null)
        {
            CreateTagSettingsAsset();
            settings = _consoleTagEnablerObject;
        }
        if (isCustomTag)
        {
            // Called for its side effect: a settings object without a list gets its defaults,
            // custom tags on, before the flag is read.
            if (settings.TagsEnabled == null) settings.CreateDictionary();
            return settings.CustomTagsEnabled;
        }
        return settings.IsTagEnabled(tag);
    }

    public static void CreateTagSettingsAsset()
    {
        if (_consoleTagEnablerObject != null) return;
        // A load that gives null is replaced by a new instance. Its list is still null, and the
        // first plain line builds it with every source off.
        _consoleTagEnablerObject = LoadSettingsAsset(TagSettingsPath) ?? new ConsoleTagEnablerObject();
    }
}
