namespace Engine.Promises;

public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}

/// <summary>
/// What <see cref="Promise"/> and <see cref="Promise{T}"/> share: the state, the error, and the
/// continuations. Continuations run synchronously on the thread that settles the promise, in the
/// order they were added; one added to a settled promise runs at once, inside the call that adds it.
/// </summary>
public abstract class PromiseBase
{
    private readonly object _gate = new();
    private List<Action> _continuations;
    private PromiseState _state;
    private Exception _error;
    private bool _observed;

    public PromiseState State
    {
        get { lock (_gate) return _state; }
    }

    /// <summary>The rejection's error, or null while pending or when resolved.</summary>
    public Exception Error
    {
        get { lock (_gate) return _error; }
    }

    public void Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!TrySettle(PromiseState.Rejected, error, null))
            throw AlreadySettled();
    }

    /// <summary>Handles a rejection; the returned promise resolves once the handler has run, or when the source resolves.</summary>
    public Promise Catch(Action<Exception> onRejected)
    {
        var next = new Promise();
        Subscribe(next.Resolve, e => Step(next, () => { onRejected(e); next.Resolve(); }));
        return next;
    }

    internal bool TryReject(Exception error) => TrySettle(PromiseState.Rejected, error, null);

    protected void Settle(Action storeValue)
    {
        if (!TrySettle(PromiseState.Resolved, null, storeValue))
            throw AlreadySettled();
    }

    protected bool TrySettle(PromiseState state, Exception error, Action storeValue)
    {
        List<Action> run;
        bool unobserved;
        lock (_gate)
        {
            if (_state != PromiseState.Pending) return false;
            storeValue?.Invoke();
            _error = error;
            _state = state;
            run = _continuations;
            _continuations = null;
            unobserved = !_observed;
        }
        if (state == PromiseState.Rejected && unobserved)
        {
            // A handler may still be added by the caller that got this promise back (a ready-made
            // rejected promise, say); only report what is still unhandled at the next pump.
            MainThread.Post(ReportIfUnobserved);
        }
        if (run == null) return true;
        foreach (var continuation in run) continuation();
        return true;
    }

    private void ReportIfUnobserved()
    {
        Exception error;
        lock (_gate)
        {
            if (_observed) return;
            _observed = true;
            error = _error;
        }
        Log.Exception(error);
    }

    /// <summary>Runs one of the two actions once the promise settles.</summary>
    internal void Subscribe(Action onResolved, Action<Exception> onRejected)
    {
        Action continuation = () =>
        {
            // Chained continuations settle their own promise on failure; only user code in Done
            // can escape here, and it must not stop the continuations after it.
            try
            {
                if (_state == PromiseState.Resolved) onResolved();
                else onRejected(_error);
            }
            catch (Exception ex) { Log.Exception(ex); }
        };
        lock (_gate)
        {
            _observed = true;
            if (_state == PromiseState.Pending)
            {
                (_continuations ??= new List<Action>()).Add(continuation);
                return;
            }
        }
        continuation();
    }

    /// <summary>Runs a continuation step; an exception it throws rejects <paramref name="next"/>.</summary>
    internal static void Step(PromiseBase next, Action body)
    {
        try { body(); }
        catch (Exception ex)
        {
            if (!next.TryReject(ex)) Log.Exception(ex);
        }
    }

    /// <summary>Settles <paramref name="next"/> as <paramref name="inner"/> settles.</summary>
    internal static void Adopt(PromiseBase inner, PromiseBase next, Action onResolved)
    {
        if (inner == null) throw new InvalidOperationException("The continuation returned no promise.");
        inner.Subscribe(onResolved, e => next.TryReject(e));
    }

    /// <summary>Calls <paramref name="onAll"/> when every promise resolved, or rejects with the first error.</summary>
    internal static void WhenAll(IReadOnlyList<PromiseBase> promises, PromiseBase next, Action onAll)
    {
        int left = promises.Count;
        if (left == 0) { Step(next, onAll); return; }
        foreach (var p in promises)
        {
            ArgumentNullException.ThrowIfNull(p, nameof(promises));
            p.Subscribe(() => { if (Interlocked.Decrement(ref left) == 0) Step(next, onAll); },
                e => next.TryReject(e));
        }
    }

    /// <summary>Ends a chain: a rejection without a handler, or a throwing handler, goes to the log.</summary>
    internal void DoneCore(Action onResolved, Action<Exception> onRejected)
    {
        Subscribe(() => onResolved?.Invoke(), e =>
        {
            if (onRejected == null) Log.Exception(e);
            else onRejected(e);
        });
    }

    private InvalidOperationException AlreadySettled() =>
        new($"A promise settles once; this one is already {State.ToString().ToLowerInvariant()}.");
}
