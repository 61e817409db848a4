/*
 * Holds captured log lines and turns them into the text a share sends. A LogEntry fixes its time
 * stamp and its long and short texts when it is built from raw output; LogList keeps entries in
 * the order they were added and joins their text forms, each closed by a separator line.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Trevik.InGame.Editor;

/// <summary>One captured engine log line.</summary>
public sealed class LogEntry
{
    public LogType _logType;
    public string _logDescription;
    public string _logShortDescription;
    public int _index;
    public string _time;

    /// <summary>The clock of the "[time]" stamps; tests pin it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static LogEntry() => EngineRuntime.AddResetHook(static () => UtcNow = () => DateTime.UtcNow);

    public LogEntry(string output, string stack, LogType type, int index)
    {
        _logType = type;
        _index = index;
        _time = "[" + UtcNow().ToString(CultureInfo.CurrentCulture) + "]";
        // A stack without a line feed is dropped, and both texts are then just the output.
        // Otherwise the long text loses the stack's last character: output "Hit" with stack
        // "A\nB\n" gives "Hit\nA\nB", while the short text keeps all 8 characters because that is
        // under 60.
        if (stack != null && stack.Contains('\n'))
        {
            string full = output + "\n" + stack;
            _logShortDescription = full.Length < 60 ? full : output;
            _logDescription = output + "\n" + stack[..^1];
        }
        else _logShortDescription = _logDescription = output;
    }

    public LogEntry(LogType type, string description, string shortDescription, int index, string time)
    {
        _logType = type;
        _logDescription = description;
        _logShortDescription = shortDescription;
        _index = index;
        _time = time;
    }

    public static string TypeText(LogType t) => t == LogType.Log ? "Info" : t.ToString();

    public override string ToString() => _time + " - [" + _index.ToString(CultureInfo.InvariantCulture) + "] - Type: " + TypeText(_logType) + "\n" + _logDescription;
}

/// <summary>Entries in capture order, with the text form the share sends.</summary>
public sealed class LogList
{
    public const string Separator = "-------------------------------------\n";
    private readonly List<LogEntry> _logList = new();

    public void AddLog(LogEntry e) => _logList.Add(e);
    public IReadOnlyList<LogEntry> GetLogList() => _logList;
    public int Count => _logList.Count;
    public void Clear() => _logList.Clear();
    /// <summary>
    /// Compares by reference, so a different entry with the same text and index does not count as
    /// contained.
    /// </summary>
    public bool Contains(LogEntry e) => _logList.Any(x => ReferenceEquals(x, e));

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in _logList) sb.Append(ToStringOneLog(e));
        return sb.ToString();
    }

    public static string ToStringOneLog(LogEntry e) => e + "\n\n" + Separator;
}
