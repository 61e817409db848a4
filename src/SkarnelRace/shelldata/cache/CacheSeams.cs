using Engine;

namespace Trevik.Services.DevTools.Cache;

/// <summary>The per-frame queue of the main thread, behind one small door until the shell runtime's executor lands.</summary>
internal static class CacheSeams
{
    /// <summary>Runs <paramref name="action"/> at the next frame step on the main thread.</summary>
    public static void QueueForNextFrame(Action action) => MainThread.Post(action);
}
