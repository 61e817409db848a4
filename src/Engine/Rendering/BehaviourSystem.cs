namespace Engine;

/// <summary>
/// Enabled engine components of one kind ticked once a frame at a point of the loop. The system
/// re-adds itself to the loop after the engine is reset.
/// </summary>
internal sealed class BehaviourSystem<T> where T : Behaviour
{
    private readonly List<T> _items = new();
    private T[] _snapshot = Array.Empty<T>();
    private int _snapshotCount;
    private bool _changed, _running;
    private readonly LoopPhase _phase;
    private readonly Action<T> _tick;
    private bool _added;

    public BehaviourSystem(LoopPhase phase, Action<T> tick)
    {
        _phase = phase;
        _tick = tick;
        EngineRuntime.AddResetHook(Reset);
    }

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_added)
        {
            _added = true;
            PlayerLoop.AddSystem(_phase, Run);
        }
        if (!_items.Contains(item)) { _items.Add(item); _changed = true; }
    }

    public void Remove(T item) { if (_items.Remove(item)) _changed = true; }

    private void Run()
    {
        // A copy made again only after a change: items added or removed by a tick wait for the next frame.
        // The copy goes into the same array while it fits (particle systems come and go all race long);
        // a run started from inside a tick takes a fresh one, as the outer run still walks the old.
        if (_changed)
        {
            int old = _snapshotCount;
            if (_running || _snapshot.Length < _items.Count) _snapshot = new T[Math.Max(_items.Count, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            _snapshotCount = _items.Count;
            if (old > _snapshotCount) Array.Clear(_snapshot, _snapshotCount, old - _snapshotCount);
            _changed = false;
        }
        var snapshot = _snapshot;
        int count = _snapshotCount;
        bool outer = !_running;
        _running = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (b.Destroyed || !b.IsActiveAndEnabled) continue;
                try { _tick(b); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            if (outer) _running = false;
        }
    }

    private void Reset()
    {
        _items.Clear();
        _snapshot = Array.Empty<T>();
        _snapshotCount = 0;
        _changed = false;
        _added = false;
    }
}
