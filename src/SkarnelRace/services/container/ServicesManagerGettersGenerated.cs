using Engine;

namespace Trevik.ServicesManager;

/// <summary>
/// Typed getters on the container, one per service, each caching its answer (a missing answer is
/// not cached). Each service adds its getter here when it joins the container's settings:
/// <c>public static AdsManager GetAdsManager(this ServicesManager manager) => Cached&lt;AdsManager&gt;(manager);</c>
/// </summary>
public static partial class ServicesManagerGettersGenerated
{
    /// <summary>
    /// The cached service, else the container's answer. A cached scene component counts only while
    /// it is alive; a destroyed one is looked up again.
    /// </summary>
    internal static T Cached<T>(ServicesManager manager) where T : class
    {
        var cached = Slot<T>.Value;
        bool set = cached is EngineObject component ? component : cached != null;
        if (set) return cached;
        var found = manager.GetService<T>();
        if (found != null) Slot<T>.Value = found;
        return found;
    }

    private static class Slot<T> where T : class
    {
        public static T Value;

        static Slot() => EngineRuntime.AddResetHook(static () => Value = null);
    }
}
