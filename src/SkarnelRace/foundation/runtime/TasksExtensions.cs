using Engine;

namespace Trevik.Tools.Extensions;

/// <summary>How a polling wait ended.</summary>
public enum RESPONSE_TYPE
{
    TIMED_OUT = 0,
    CANCELLED = 1,
    SUCCEED = 2,
}

/// <summary>A fault logger for tasks nobody awaits, and polling waits with a time-out (milliseconds, -1 for none).</summary>
public static class TasksExtensions
{
    /// <summary>
    /// Runs <paramref name="OnError"/> only when the task faults; without one, the task's error
    /// goes to the engine's error log. The returned continuation is cancelled when the task does not fault.
    /// </summary>
    public static Task HandleBackgroundException(this Task task, Action<Task> OnError = null)
        => task.ContinueWith(OnError ?? LogFault, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    public static Task HandleBackgroundException<T>(this Task<T> task, Action<Task<T>> OnError = null)
        => task.ContinueWith(OnError ?? LogFault, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private static void LogFault(Task task)
    {
        var error = task.Exception;
        // One failure is the usual case: log it, not the aggregate wrapper around it.
        Log.Error((error?.InnerExceptions.Count == 1 ? error.InnerException : error)?.ToString());
    }

    /// <summary>Polls on a worker thread until the condition holds.</summary>
    public static Task<RESPONSE_TYPE> WaitUntil(Func<bool> condition, int frequency, int timeout, string timeoutMessage = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Wait(() => condition(), frequency, timeout, timeoutMessage, ct);
    }

    /// <summary>Polls on a worker thread while the condition holds.</summary>
    public static Task<RESPONSE_TYPE> WaitWhile(Func<bool> condition, int frequency, int timeout, string timeoutMessage = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Wait(() => !condition(), frequency, timeout, timeoutMessage, ct);
    }

    /// <summary>
    /// The running task's result if it ends within <paramref name="timeout"/> ms, else TIMED_OUT
    /// (logging the message); the running task is left to go on.
    /// </summary>
    public static async Task<RESPONSE_TYPE> TimeoutCheck(this Task<RESPONSE_TYPE> runningTask, int timeout, string timeoutMessage = null)
    {
        // No captured context: the main thread's is pumped once a frame and may be blocked on this.
        var first = await Task.WhenAny(runningTask, Task.Delay(timeout)).ConfigureAwait(false);
        if (first == runningTask) return await runningTask.ConfigureAwait(false);
        if (!string.IsNullOrEmpty(timeoutMessage)) Log.Info(timeoutMessage);
        return RESPONSE_TYPE.TIMED_OUT;
    }

    private static Task<RESPONSE_TYPE> Wait(Func<bool> met, int frequency, int timeout, string timeoutMessage, CancellationToken ct)
    {
        var poll = Task.Run(async () =>
        {
            while (!met())
            {
                if (ct.IsCancellationRequested) return RESPONSE_TYPE.CANCELLED;
                try { await Task.Delay(frequency, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
            }
            return RESPONSE_TYPE.SUCCEED;
        }, ct);
        return timeout == -1 ? poll : poll.TimeoutCheck(timeout, timeoutMessage);
    }
}
