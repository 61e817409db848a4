namespace Engine;

/// <summary>
/// Enabled engine components of one kind ticked once a frame at a point of the loop. The system
/// re-adds itself to the loop after the engine is reset.
/// </summary>
internal sealed class BehaviourSystem<T> where T : Behaviour
{
    private readonly List<T> _items = new();
    private T[] _snapshot = Array.Empty<T>();
    private bool _changed;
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
        if (_changed)
        {
            _snapshot = _items.ToArray();
            _changed = false;
        }
        foreach (var b in _snapshot)
        {
            if (b.Destroyed || !b.IsActiveAndEnabled) continue;
            try { _tick(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void Reset()
    {
        _items.Clear();
        _snapshot = Array.Empty<T>();
        _changed = false;
        _added = false;
    }
}
