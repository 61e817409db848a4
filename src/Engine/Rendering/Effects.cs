namespace Engine;

/// <summary>Base of renderers that draw a strip through points, wide and coloured from its start to its end.</summary>
public abstract class StripRenderer : Renderer
{
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The start width; setting it sets both ends.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>The start colour; setting it sets both ends.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>Width at <paramref name="t"/> along the strip (0 start, 1 end).</summary>
    public float WidthAt(float t) => Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public abstract int PositionCount { get; }

    /// <summary>The i-th point in world space.</summary>
    public abstract Vector3 GetWorldPosition(int index);
}

/// <summary>A strip through set points, in world space or the object's own.</summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = { Vector3.Zero, new(0, 0, 1) };

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public override int PositionCount => _positions.Length;

    /// <summary>Changes the number of points, keeping the first ones.</summary>
    public void SetPositionCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        Array.Resize(ref _positions, count);
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    public override Vector3 GetWorldPosition(int index)
        => UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);
}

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

/// <summary>Advances particle systems and records trails once a frame, after LateUpdate, before rendering.</summary>
internal static class EffectsSystem
{
    private static readonly BehaviourSystem<Renderer> Items = new(LoopPhase.PreRender, static b =>
    {
        if (b is ParticleSystem ps) ps.Tick();
        else if (b is TrailRenderer tr) tr.Tick();
    });

    public static void Add(Renderer b) => Items.Add(b);
    public static void Remove(Renderer b) => Items.Remove(b);
}
