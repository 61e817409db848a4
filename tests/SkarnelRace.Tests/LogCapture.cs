/*
 * Collects engine log messages from construction until disposal, keeping the console switched off
 * for that time.
 */
using Engine;

namespace SkarnelRace.Tests;

/// <summary>Records the engine log lines written on the test's thread.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, LogType Type)> Lines = new();

    public LogCapture()
    {
        MainThread.Bind();
        Log.WriteToConsole = false;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>
    /// The stack trace is dropped; text and type are kept in order of arrival.
    /// </summary>
    private void OnMessage(string message, string stackTrace, LogType type) => Lines.Add((message, type));

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.WriteToConsole = true;
    }
}
