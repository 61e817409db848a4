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

/// <summary>
/// A call made when a clip's time passes <see cref="Time"/>: the method <see cref="FunctionName"/>
/// on every behaviour of the animator's object, with no argument or the one its parameter takes.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; set; }
    public string FunctionName { get; set; }
    public string StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public EngineObject ObjectReferenceParameter { get; set; }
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
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var c in _curves) l = MathF.Max(l, c.Curve.EndTime);
            foreach (var e in _events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => _length = float.IsFinite(value) ? value : -1f;
    }

    public bool Empty => _curves.Count == 0;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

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

/// <summary>A clip's curves resolved against one object tree, grouped so each property is written once.</summary>
internal sealed class BoundClip
{
    private sealed class Property
    {
        public object Target;
        public EngineObject TargetObject;
        public AnimationBinding Binding;
        public readonly List<(int channel, AnimationCurve curve)> Channels = new();
        public bool AllChannels;   // every channel has a curve: at full weight the old value is not needed
        public Transform Euler;    // the target, when this is a transform's built-in Euler angles
        public Vector4 LastEuler;  // the angles written last, and the rotation they gave
        public Quaternion LastRotation;
        public bool HasLast;
    }

    private readonly List<Property> _properties = new();

    public AnimationClip Clip { get; private set; }
    public int ClipVersion { get; private set; }

    /// <summary>Every curve found its target.</summary>
    public bool Complete { get; private set; }

    /// <summary>Bound when the animator was built, before the clip first played.</summary>
    public bool Ahead { get; set; }

    public static BoundClip Bind(AnimationClip clip, GameObject root)
    {
        var bound = new BoundClip { Clip = clip, ClipVersion = clip.Version };
        var byTarget = new Dictionary<(object, AnimationBinding), Property>();
        bound.Complete = true;
        foreach (var c in clip.Curves)
        {
            var t = string.IsNullOrEmpty(c.Path) ? root.Transform : root.Transform.Find(c.Path);
            object target = t == null ? null : c.Type == typeof(GameObject) ? t.GameObject : t.GameObject.GetComponent(c.Type);
            if (target == null) { bound.Complete = false; continue; }
            if (!AnimationBindings.Resolve(target.GetType(), c.Property, out var binding, out int channel)) continue;
            if (!byTarget.TryGetValue((target, binding), out var p))
            {
                byTarget[(target, binding)] = p = new Property
                {
                    Target = target, TargetObject = target as EngineObject, Binding = binding,
                    Euler = ReferenceEquals(binding, AnimationBindings.LocalEulerAngles) ? target as Transform : null,
                };
                bound._properties.Add(p);
            }
            p.Channels.Add((channel, c.Curve));
        }
        foreach (var p in bound._properties)
        {
            int seen = 0;
            foreach (var (ch, _) in p.Channels) seen |= 1 << ch;
            p.AllChannels = seen == (1 << p.Binding.Channels) - 1;
        }
        return bound;
    }

    public void Apply(float time, float weight)
    {
        var properties = _properties;
        for (int i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (p.TargetObject is { Destroyed: true }) continue;
            if (p.Euler != null && weight >= 1f)
            {
                ApplyEuler(p, time);
                continue;
            }
            var v = p.AllChannels && weight >= 1f ? default : p.Binding.Get(p.Target);
            var channels = p.Channels;
            for (int k = 0; k < channels.Count; k++)
            {
                var (ch, curve) = channels[k];
                float s = curve.Evaluate(time);
                float cur = v[ch];
                v[ch] = weight >= 1f ? s : cur + (s - cur) * weight;
            }
            p.Binding.Set(p.Target, v);
        }
    }

    // A clip swinging one angle of a limb would read all three back from the rotation each frame (and
    // drift by rounding). While the rotation is still the one this property wrote, the angles it wrote
    // are the ones to keep.
    private static void ApplyEuler(Property p, float time)
    {
        var t = p.Euler;
        Vector4 v = p.AllChannels ? default
            : p.HasLast && t.LocalRotation == p.LastRotation ? p.LastEuler
            : new Vector4(t.LocalEulerAngles, 0f);
        var channels = p.Channels;
        for (int k = 0; k < channels.Count; k++)
        {
            var (ch, curve) = channels[k];
            v[ch] = curve.Evaluate(time);
        }
        t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
        p.LastEuler = v;
        p.LastRotation = t.LocalRotation;
        p.HasLast = true;
    }
}

/// <summary>Delivers animation events to the behaviours of an object by method name.</summary>
internal static class AnimationEventDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    public static void Fire(GameObject go, AnimationEvent e)
    {
        bool received = false;
        foreach (var c in go.GetComponents<Behaviour>())
        {
            if (c.Destroyed) continue;
            var m = Find(c.GetType(), e.FunctionName);
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            object[] args = ps.Length == 0 ? Array.Empty<object>() : new[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (!received) Log.Error($"Animation event '{e.FunctionName}' on '{go.Name}' has no receiver.");
    }

    private static MethodInfo Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && Accepts(ps[0].ParameterType)) return m;
            }
        }
        return null;
    });

    private static bool Accepts(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(bool)
        || t.IsEnum || t == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(t);

    private static object Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(bool)) return e.IntParameter != 0;
        if (t.IsEnum) return Enum.ToObject(t, e.IntParameter);
        if (t == typeof(AnimationEvent)) return e;
        return t.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
    }
}
