/*
 * Collects engine log messages from construction until disposal, with console output switched off
 * meanwhile and its earlier setting put back at the end.
 */
using Engine;

namespace SkarnelRace.Tests;

/// <summary>Records the engine log's lines (create it after the host, which resets the log).</summary>
public sealed class EngineLogRecorder : IDisposable
{
    private readonly bool _console;

    public EngineLogRecorder()
    {
        // Read before the switch is changed, so Dispose can restore whatever setting was in force.
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageReceived += OnMessage;
    }

    public List<(string Message, LogType Type)> Lines { get; } = new();

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stackTrace, LogType type) => Lines.Add((message, type));

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.WriteToConsole = _console;
    }
}
