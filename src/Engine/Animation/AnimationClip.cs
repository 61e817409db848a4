using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public enum AnimationWrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A curve of a clip: which object (a path of child names from the animator's object), which component type and which property.</summary>
public sealed class AnimationCurveBinding
{
    public AnimationCurveBinding(string path, Type type, string property, AnimationCurve curve)
    {
        Path = path ?? string.Empty;
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Property = property ?? throw new ArgumentNullException(nameof(property));
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public string Path { get; }
    public Type Type { get; }
    public string Property { get; }
    public AnimationCurve Curve { get; }
}

/// <summary>Curves over a length of time, and events at times inside it.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip() { }

    public AnimationClip(string name, float length = -1f, bool loop = false)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    public bool Loop
    {
        get => WrapMode is AnimationWrapMode.Loop or AnimationWrapMode.PingPong;
        set => WrapMode = value ? AnimationWrapMode.Loop : AnimationWrapMode.Once;
    }

    public float FrameRate { get; set; } = 60f;

    /// <summary>Seconds of one play-through: as set, or else the last key or event time.</summary>
    public float Length
    {
        get => _length >= 0f ? _length : KeysLength();
        set => _length = float.IsFinite(value) ? value : -1f;
    }

    private float KeysLength()
    {
        float l = 0f;
        foreach (var c in _curves) l = MathF.Max(l, c.Curve.EndTime);
        foreach (var e in _events) l = MathF.Max(l, e.Time);
        return l;
    }

    public bool Empty => _curves.Count == 0;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    // Animators look at it every frame: the list itself, without an interface call.
    internal List<AnimationEvent> EventList => _events;

    /// <summary>Bumped on every change of curves or events, so animators rebuild their bound copy.</summary>
    [field: NonSerialized] internal int Version { get; private set; }

    /// <summary>Sets the curve of a property (null removes it). <paramref name="type"/> is a component type or <see cref="GameObject"/>.</summary>
    public AnimationClip SetCurve(string relativePath, Type type, string property, AnimationCurve curve)
    {
        relativePath ??= string.Empty;
        _curves.RemoveAll(c => c.Path == relativePath && c.Type == type && c.Property == property);
        if (curve != null) _curves.Add(new AnimationCurveBinding(relativePath, type, property, curve));
        Version++;
        return this;
    }

    /// <summary>Shows or hides the object at <paramref name="relativePath"/> at the given times.</summary>
    public AnimationClip SetActiveCurve(string relativePath, params (float time, bool active)[] keys)
        => SetCurve(relativePath, typeof(GameObject), AnimationBindings.ActiveProperty,
            AnimationCurve.Stepped(keys.Select(k => (k.time, k.active ? 1f : 0f)).ToArray()));

    /// <summary>Sets the curves of each channel of a vector or colour property ("x", "y", "z" or "r", "g", "b", "a").</summary>
    public AnimationClip SetVectorCurves(string relativePath, Type type, string property, params (string channel, AnimationCurve curve)[] channels)
    {
        foreach (var (ch, curve) in channels) SetCurve(relativePath, type, property + "." + ch, curve);
        return this;
    }

    /// <summary>Moves a local position straight from one point to another over <paramref name="seconds"/>.</summary>
    public AnimationClip SetLocalPositionCurve(string relativePath, Vector3 from, Vector3 to, float seconds)
        => SetVectorCurves(relativePath, typeof(Transform), "LocalPosition",
            ("x", AnimationCurve.Linear(0, from.X, seconds, to.X)),
            ("y", AnimationCurve.Linear(0, from.Y, seconds, to.Y)),
            ("z", AnimationCurve.Linear(0, from.Z, seconds, to.Z)));

    /// <summary>Scales straight from one scale to another over <paramref name="seconds"/>.</summary>
    public AnimationClip SetLocalScaleCurve(string relativePath, Vector3 from, Vector3 to, float seconds)
        => SetVectorCurves(relativePath, typeof(Transform), "LocalScale",
            ("x", AnimationCurve.Linear(0, from.X, seconds, to.X)),
            ("y", AnimationCurve.Linear(0, from.Y, seconds, to.Y)),
            ("z", AnimationCurve.Linear(0, from.Z, seconds, to.Z)));

    /// <summary>Fades a colour property straight from one colour to another over <paramref name="seconds"/>.</summary>
    public AnimationClip SetColorCurves(string relativePath, Type type, string property, Color from, Color to, float seconds)
        => SetVectorCurves(relativePath, type, property,
            ("r", AnimationCurve.Linear(0, from.R, seconds, to.R)),
            ("g", AnimationCurve.Linear(0, from.G, seconds, to.G)),
            ("b", AnimationCurve.Linear(0, from.B, seconds, to.B)),
            ("a", AnimationCurve.Linear(0, from.A, seconds, to.A)));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("An event names the method it calls.", nameof(e));
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        Version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>An event at the clip's end (its length when the event is added).</summary>
    public AnimationClip AddEndEvent(string functionName) => AddEvent(new AnimationEvent(Length, functionName));

    public void ClearEvents()
    {
        _events.Clear();
        Version++;
    }

    /// <summary>Time inside one play-through for a running time, by the wrap mode.</summary>
    internal float WrapTime(float time, bool loop)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (WrapMode == AnimationWrapMode.PingPong && loop) return Mathf.PingPong(time, len);
        if (loop) return Mathf.Repeat(time, len);
        return Mathf.Clamp(time, 0f, len);
    }

    /// <summary>Applies the clip at <paramref name="time"/> to an object tree, without an animator.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        BoundClip.Bind(this, root).Apply(WrapTime(time, Loop), 1f);
    }
}
