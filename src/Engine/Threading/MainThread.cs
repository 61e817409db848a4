using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The thread that runs the frame, and a <see cref="SynchronizationContext"/> bound to it so
/// that awaits and worker results come back to it. The context is pumped once a frame.
/// </summary>
public static class MainThread
{
    private static int _threadId = -1;
    private static readonly MainThreadContext _context = new();

    public static SynchronizationContext Context => _context;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Throws when called off the main thread.</summary>
    public static void Check(string what = null)
    {
        if (!IsMainThread)
            throw new InvalidOperationException((what ?? "This call") + " can only be made on the main thread.");
    }

    /// <summary>Queues an action to run on the main thread at the next pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _context.Post(_ => action(), null);
    }

    /// <summary>Makes the calling thread the main thread and installs the context on it.</summary>
    public static void Bind()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    internal static void Pump() => _context.Pump();

    internal static void Clear() => _context.Clear();

    internal static int PendingCount => _context.Count;

    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback, object)> _queue = new();
        private readonly HashSet<PendingSend> _waiting = new();

        public int Count => _queue.Count;

        public override void Post(SendOrPostCallback d, object state) => _queue.Enqueue((d, state));

        public override void Send(SendOrPostCallback d, object state)
        {
            if (IsMainThread) { d(state); return; }
            var item = new PendingSend();
            lock (_waiting) _waiting.Add(item);
            _queue.Enqueue((s =>
            {
                try { d(s); }
                catch (System.Exception ex) { item.Error = ex; }
                finally
                {
                    item.Ran = true;
                    lock (_waiting) _waiting.Remove(item);
                    item.Done.Set();
                }
            }, state));
            item.Done.Wait();
            item.Done.Dispose();
            if (item.Error != null) throw new AggregateException(item.Error);
            if (!item.Ran) throw new OperationCanceledException("The main thread's queue was emptied before this call ran.");
        }

        private sealed class PendingSend
        {
            public readonly ManualResetEventSlim Done = new();
            public volatile bool Ran;
            public System.Exception Error;
        }

        public override SynchronizationContext CreateCopy() => this;

        public void Pump()
        {
            // Only what was queued before the pump started runs now; work posted while
            // running waits for the next frame, so a self-reposting task cannot stall the frame.
            int n = _queue.Count;
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                try { item.Item1(item.Item2); }
                catch (System.Exception ex) { Log.Exception(ex); }
            }
        }

        public void Clear()
        {
            while (_queue.TryDequeue(out _)) { }
            // Workers blocked in Send would otherwise wait for good.
            lock (_waiting)
            {
                foreach (var w in _waiting) w.Done.Set();
                _waiting.Clear();
            }
        }
    }
}
