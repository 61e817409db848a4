using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>Severity of an engine log line, ordered as the engine reports them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine log. Lines go to the console and to <see cref="MessageReceived"/>; lines logged on
/// another thread are queued and reach the hook on the main thread at the next frame.
/// </summary>
public static class Log
{
    public delegate void MessageHandler(string message, string stackTrace, LogType type);

    /// <summary>Raised on the main thread for every line.</summary>
    public static event MessageHandler MessageReceived;

    /// <summary>Lowest severity written to the console (Log writes everything).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    /// <summary>Set to false to keep the console quiet (tests).</summary>
    public static bool WriteToConsole { get; set; } = true;

    private static readonly ConcurrentQueue<(string, string, LogType)> Pending = new();
    private static readonly object ConsoleLock = new();

    public static void Info(string message) => Write(message, LogType.Log);
    public static void Warning(string message) => Write(message, LogType.Warning);
    public static void Error(string message) => Write(message, LogType.Error);
    public static void Assert(string message) => Write(message, LogType.Assert);

    public static void Exception(System.Exception ex)
    {
        if (ex == null) return;
        Emit($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty, LogType.Exception);
    }

    public static void Write(string message, LogType type)
    {
        message ??= "Null";
        string stack = type is LogType.Error or LogType.Exception or LogType.Assert
            ? new StackTrace(2, false).ToString()
            : string.Empty;
        Emit(message, stack, type);
    }

    private static void Emit(string message, string stack, LogType type)
    {
        if (WriteToConsole && Severity(type) <= Severity(ConsoleLevel))
        {
            lock (ConsoleLock)
            {
                var w = type is LogType.Log ? Console.Out : Console.Error;
                w.WriteLine(type is LogType.Log ? message : $"[{type}] {message}");
            }
        }
        if (MainThread.IsMainThread)
        {
            Deliver(message, stack, type);
        }
        else
        {
            Pending.Enqueue((message, stack, type));
        }
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0,
        LogType.Error => 0,
        LogType.Assert => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static void Deliver(string message, string stack, LogType type)
    {
        var handler = MessageReceived;
        if (handler == null) return;
        foreach (MessageHandler h in handler.GetInvocationList())
        {
            try { h(message, stack, type); }
            catch (System.Exception ex)
            {
                // A failing hook must not recurse into itself; report it on the console only.
                lock (ConsoleLock) Console.Error.WriteLine($"[Log] message hook threw: {ex}");
            }
        }
    }

    /// <summary>Delivers lines queued from other threads. Called by the frame loop.</summary>
    internal static void PumpPending()
    {
        while (Pending.TryDequeue(out var line)) Deliver(line.Item1, line.Item2, line.Item3);
    }

    /// <summary>Drops the hooks and queued lines and puts the console settings back to their defaults.</summary>
    internal static void Reset()
    {
        MessageReceived = null;
        WriteToConsole = true;
        ConsoleLevel = LogType.Log;
        while (Pending.TryDequeue(out _)) { }
    }
}
