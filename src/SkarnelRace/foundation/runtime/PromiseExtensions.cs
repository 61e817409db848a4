using Engine.Promises;
using Trevik.Tools.Class;

namespace Trevik.Tools.Extensions;

/// <summary>
/// Continues promises on the main thread, one frame after they settle: their callbacks may come
/// from any thread while the continuations mostly touch the scene. The pass-through paths (a
/// rejection for Then, a resolution for Catch) settle the new promise at once, on the settling thread.
/// </summary>
public static class PromiseExtensions
{
    public static Promise<T> ThenInMainThread<T>(this Promise<T> promise, Action<T> action)
    {
        var next = new Promise<T>();
        promise.Done(value => MainThreadExecutor.ExecuteInUpdate(() => Settle(next, () =>
        {
            action(value);
            next.Resolve(value);
        })), next.Reject);
        return next;
    }

    public static Promise<T2> ThenInMainThread<T1, T2>(this Promise<T1> promise, Func<T1, Promise<T2>> function)
    {
        var next = new Promise<T2>();
        promise.Done(value => MainThreadExecutor.ExecuteInUpdate(() => Settle(next, () => Follow(function(value), next))), next.Reject);
        return next;
    }

    public static Promise<T2> ThenInMainThread<T2>(this Promise promise, Func<Promise<T2>> function)
    {
        var next = new Promise<T2>();
        promise.Done(() => MainThreadExecutor.ExecuteInUpdate(() => Settle(next, () => Follow(function(), next))), next.Reject);
        return next;
    }

    /// <summary>The handler runs in the late frame step; the new promise then rejects with the same error.</summary>
    public static Promise<T> CatchInMainThread<T>(this Promise<T> promise, Action<Exception> action)
    {
        var next = new Promise<T>();
        promise.Done(next.Resolve, error => MainThreadExecutor.ExecuteInLateUpdate(() => Settle(next, () =>
        {
            action(error);
            next.Reject(error);
        })));
        return next;
    }

    /// <summary>Queues the action for the next frame step either way; the result is the source's Finally promise, which does not wait for it.</summary>
    public static Promise<T> FinallyInMainThread<T>(this Promise<T> promise, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return promise.Finally(() => MainThreadExecutor.ExecuteInUpdate(action));
    }

    private static void Follow<T>(Promise<T> inner, Promise<T> next)
    {
        if (inner == null) throw new InvalidOperationException("The continuation returned no promise.");
        inner.Done(next.Resolve, next.Reject);
    }

    // An error raised by the continuation rejects the new promise instead of leaving it pending.
    private static void Settle(PromiseBase next, Action body)
    {
        try { body(); }
        catch (Exception ex) when (next.State == PromiseState.Pending) { next.Reject(ex); }
    }
}
