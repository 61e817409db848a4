using Engine;

namespace Trevik.Services.DevTools.Cache;

/// <summary>
/// The two shell facilities the data cache leans on, behind one small door each until the shell
/// runtime lands: the per-frame queue of the main thread and the tagged shell error line.
/// </summary>
internal static class CacheSeams
{
    /// <summary>Runs <paramref name="action"/> at the next frame step on the main thread.</summary>
    public static void QueueForNextFrame(Action action) => MainThread.Post(action);

    /// <summary>An error line of the shell's own tag, always written.</summary>
    public static void LogShellError(string message) => Log.Error("[shell]: " + message);
}
