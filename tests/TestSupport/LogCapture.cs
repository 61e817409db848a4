using Engine;

namespace TestSupport;

/// <summary>Collects engine log lines delivered while it is alive; keeps the console quiet meanwhile.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    private readonly List<(string Message, LogType Type)> _lines = new();

    public LogCapture()
    {
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Makes the calling thread the main thread first, so lines reach it at once without a host.</summary>
    public static LogCapture OnThisThread()
    {
        MainThread.Bind();
        return new LogCapture();
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((message, type));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.WriteToConsole = _console;
    }
}
