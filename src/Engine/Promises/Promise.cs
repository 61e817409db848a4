namespace Engine.Promises;

/// <summary>
/// A promise without a value. Settles once; see <see cref="PromiseBase"/> for when continuations run.
/// A continuation that throws rejects the promise its registration returned.
/// </summary>
public sealed class Promise : PromiseBase
{
    public void Resolve() => Settle(null);

    public static Promise Resolved()
    {
        var p = new Promise();
        p.Resolve();
        return p;
    }

    public static Promise Rejected(Exception error)
    {
        var p = new Promise();
        p.Reject(error);
        return p;
    }

    public static Promise<T> Resolved<T>(T value) => Promise<T>.Resolved(value);

    public static Promise<T> Rejected<T>(Exception error) => Promise<T>.Rejected(error);

    /// <summary>Resolves when every promise resolved; rejects with the first rejection.</summary>
    public static Promise All(IEnumerable<Promise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var next = new Promise();
        WhenAll(promises.ToArray(), next, next.Resolve);
        return next;
    }

    /// <summary>Resolves with the values in the given order when every promise resolved; rejects with the first rejection.</summary>
    public static Promise<T[]> All<T>(IEnumerable<Promise<T>> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToArray();
        var next = new Promise<T[]>();
        WhenAll(list, next, () => next.Resolve(Array.ConvertAll(list, p => p.Value)));
        return next;
    }

    public Promise Then(Action onResolved)
    {
        var next = new Promise();
        Subscribe(() => Step(next, () => { onResolved(); next.Resolve(); }), e => next.Reject(e));
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<TOut> onResolved)
    {
        var next = new Promise<TOut>();
        Subscribe(() => Step(next, () => next.Resolve(onResolved())), e => next.Reject(e));
        return next;
    }

    public Promise Then(Func<Promise> onResolved)
    {
        var next = new Promise();
        Subscribe(() => Step(next, () => Adopt(onResolved(), next, next.Resolve)), e => next.Reject(e));
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<Promise<TOut>> onResolved)
    {
        var next = new Promise<TOut>();
        Subscribe(() => Step(next, () =>
        {
            var inner = onResolved();
            Adopt(inner, next, () => next.Resolve(inner.Value));
        }), e => next.Reject(e));
        return next;
    }

    /// <summary>Runs the action either way, then settles as the source did.</summary>
    public Promise Finally(Action onSettled)
    {
        var next = new Promise();
        Subscribe(() => Step(next, () => { onSettled(); next.Resolve(); }),
            e => Step(next, () => { onSettled(); next.Reject(e); }));
        return next;
    }

    /// <summary>Ends the chain; a rejection goes to the handler, or to the log when there is none.</summary>
    public void Done(Action onResolved = null, Action<Exception> onRejected = null) =>
        DoneCore(onResolved, onRejected);
}
