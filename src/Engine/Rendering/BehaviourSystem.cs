namespace Engine;

/// <summary>
/// Enabled engine components of one kind ticked once a frame at a point of the loop. The system
/// re-adds itself to the loop after the engine is reset.
/// </summary>
internal sealed class BehaviourSystem<T> where T : Behaviour
{
    // Items in the order they came, each knowing its place, so that adding and removing (particle
    // systems wake and rest all race long) costs no search; a removal leaves a hole filled at the next run.
    private T[] _items = Array.Empty<T>();
    private int _itemCount, _holes;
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

    public int Count => _itemCount - _holes;

    public void Add(T item)
    {
        if (!_added)
        {
            _added = true;
            PlayerLoop.AddSystem(_phase, Run);
        }
        int at = item.SystemIndex;
        if ((uint)at < (uint)_itemCount && ReferenceEquals(_items[at], item)) return;
        if (_itemCount == _items.Length) Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
        item.SystemIndex = _itemCount;
        _items[_itemCount++] = item;
        _changed = true;
    }

    public void Remove(T item)
    {
        int i = item.SystemIndex;
        if ((uint)i >= (uint)_itemCount || !ReferenceEquals(_items[i], item)) return;
        _items[i] = null;
        item.SystemIndex = -1;
        _holes++;
        _changed = true;
    }

    private void Compact()
    {
        var items = _items;
        int w = 0;
        for (int r = 0; r < _itemCount; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            b.SystemIndex = w++;
        }
        Array.Clear(items, w, _itemCount - w);
        _itemCount = w;
        _holes = 0;
    }

    private void Run()
    {
        // A copy made again only after a change: items added or removed by a tick wait for the next frame.
        // The copy goes into the same array while it fits; a run started from inside a tick takes a
        // fresh one, as the outer run still walks the old.
        if (_changed)
        {
            if (_holes > 0) Compact();
            int old = _snapshotCount, count = _itemCount;
            if (_running || _snapshot.Length < count) _snapshot = new T[Math.Max(count, _snapshot.Length * 2)];
            Array.Copy(_items, _snapshot, count);
            _snapshotCount = count;
            if (old > count) Array.Clear(_snapshot, count, old - count);
            _changed = false;
        }
        var snapshot = _snapshot;
        int n = _snapshotCount;
        var tick = _tick;
        bool outer = !_running;
        _running = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = snapshot[i];
                if (b.Destroyed || !b.IsActiveAndEnabled) continue;
                try { tick(b); }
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
        for (int i = 0; i < _itemCount; i++)
            if (_items[i] != null) _items[i].SystemIndex = -1;
        _items = Array.Empty<T>();
        _itemCount = _holes = 0;
        _snapshot = Array.Empty<T>();
        _snapshotCount = 0;
        _changed = false;
        _added = false;
    }
}
