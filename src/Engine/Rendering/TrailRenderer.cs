namespace Engine;

/// <summary>
/// A strip along the path the object moved through in the last <see cref="Time"/> seconds. Points
/// are recorded before rendering, every <see cref="MinVertexDistance"/> of movement. Enabling the
/// trail starts it empty, so an object reused elsewhere does not streak from its old place.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    // Oldest first, in a ring: points age out from the front every frame, which a list would pay for
    // by shifting all the others.
    [NonSerialized] private (Vector3 position, float time)[] _points = new (Vector3, float)[16];
    [NonSerialized] private int _first;
    [NonSerialized] private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded; old ones still age out when off.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Destroys the object once the trail had points and has none left.</summary>
    public bool Autodestruct { get; set; }

    public override int PositionCount => _count;

    private ref (Vector3 position, float time) Point(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int i = _first + index;
        if (i >= _points.Length) i -= _points.Length;
        return ref _points[i];
    }

    public Vector3 GetPosition(int index) => Point(index).position;

    public override Vector3 GetWorldPosition(int index) => Point(index).position;

    /// <summary>Seconds since the i-th point was recorded.</summary>
    public float GetPointAge(int index) => Engine.Time.TimeSinceStart - Point(index).time;

    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _count);
        for (int i = 0; i < n; i++) positions[i] = Point(i).position;
        return n;
    }

    public void AddPosition(Vector3 position) => Push(position, Engine.Time.TimeSinceStart);

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    private void Push(Vector3 position, float time)
    {
        if (_count == _points.Length)
        {
            var bigger = new (Vector3, float)[_points.Length * 2];
            for (int k = 0; k < _count; k++) bigger[k] = Point(k);
            _points = bigger;
            _first = 0;
        }
        int i = _first + _count;
        if (i >= _points.Length) i -= _points.Length;
        _points[i] = (position, time);
        _count++;
    }

    private protected override void EngineEnable()
    {
        Clear();
        EffectsSystem.Add(this);
    }

    private protected override void EngineDisable() => EffectsSystem.Remove(this);
    private protected override void OnEngineDestroy() => EffectsSystem.Remove(this);

    internal void Tick()
    {
        float now = Engine.Time.TimeSinceStart;
        bool had = _count > 0;
        while (_count > 0 && now - _points[_first].time > Time)
        {
            if (++_first == _points.Length) _first = 0;
            _count--;
        }
        if (Emitting)
        {
            var p = Transform.Position;
            if (_count == 0 || Vector3.Distance(Point(_count - 1).position, p) >= MinVertexDistance) Push(p, now);
        }
        if (Autodestruct && had && _count == 0) Destroy(GameObject);
    }
}
