namespace Engine.Promises;

/// <summary>
/// A promise of a value. Settles once; see <see cref="PromiseBase"/> for when continuations run.
/// A continuation that throws rejects the promise its registration returned.
/// </summary>
public sealed class Promise<T> : PromiseBase
{
    private T _value;

    /// <summary>The resolved value; reading it before the promise resolved is an error.</summary>
    public T Value =>
        State == PromiseState.Resolved
            ? _value
            : throw new InvalidOperationException($"The promise is {State.ToString().ToLowerInvariant()}, not resolved.");

    public void Resolve(T value) => Settle(() => _value = value);

    public static Promise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p.Resolve(value);
        return p;
    }

    public static Promise<T> Rejected(Exception error)
    {
        var p = new Promise<T>();
        p.Reject(error);
        return p;
    }

    public Promise Then(Action<T> onResolved)
    {
        var next = new Promise();
        Subscribe(() => Step(next, () => { onResolved(_value); next.Resolve(); }), e => next.Reject(e));
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<T, TOut> onResolved)
    {
        var next = new Promise<TOut>();
        Subscribe(() => Step(next, () => next.Resolve(onResolved(_value))), e => next.Reject(e));
        return next;
    }

    public Promise Then(Func<T, Promise> onResolved)
    {
        var next = new Promise();
        Subscribe(() => Step(next, () => Adopt(onResolved(_value), next, next.Resolve)), e => next.Reject(e));
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<T, Promise<TOut>> onResolved)
    {
        var next = new Promise<TOut>();
        Subscribe(() => Step(next, () =>
        {
            var inner = onResolved(_value);
            Adopt(inner, next, () => next.Resolve(inner.Value));
        }), e => next.Reject(e));
        return next;
    }

    /// <summary>Recovers from a rejection with a value; a resolution passes through.</summary>
    public Promise<T> Catch(Func<Exception, T> onRejected)
    {
        var next = new Promise<T>();
        Subscribe(() => next.Resolve(_value), e => Step(next, () => next.Resolve(onRejected(e))));
        return next;
    }

    /// <summary>Runs the action either way, then settles as the source did.</summary>
    public Promise<T> Finally(Action onSettled)
    {
        var next = new Promise<T>();
        Subscribe(() => Step(next, () => { onSettled(); next.Resolve(_value); }),
            e => Step(next, () => { onSettled(); next.Reject(e); }));
        return next;
    }

    /// <summary>Ends the chain; a rejection goes to the handler, or to the log when there is none.</summary>
    public void Done(Action<T> onResolved = null, Action<Exception> onRejected = null) =>
        DoneCore(onResolved == null ? null : () => onResolved(_value), onRejected);
}
