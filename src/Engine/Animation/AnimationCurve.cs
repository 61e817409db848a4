namespace Engine;

/// <summary>A key of a curve: a value at a time, with the slopes entering and leaving it.</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = OutTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>What a curve gives before its first key or after its last one.</summary>
public enum CurveWrapMode { Clamp, Loop, PingPong }

/// <summary>A float over time: cubic Hermite segments between keys sorted by time.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();
    // Whether every key has the same value and flat tangents (-1: not worked out since the keys changed).
    private int _flat = -1;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    // Limbs may still wait on samples of this curve taken on earlier frames: those are written before it changes.
    public CurveWrapMode PreWrapMode
    {
        get => _preWrap;
        set { BoundClip.TakeWaiting(); _preWrap = value; }
    }

    public CurveWrapMode PostWrapMode
    {
        get => _postWrap;
        set { BoundClip.TakeWaiting(); _postWrap = value; }
    }

    private CurveWrapMode _preWrap = CurveWrapMode.Clamp, _postWrap = CurveWrapMode.Clamp;

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Count;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key at its time, replacing a key at the same time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "A key's time must be finite.");
        BoundClip.TakeWaiting();
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        _flat = -1;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        BoundClip.TakeWaiting();
        _keys.RemoveAt(index);
        _flat = -1;
    }

    /// <summary>Time of the first and last key (0 for an empty curve).</summary>
    public float StartTime => _keys.Count > 0 ? _keys[0].Time : 0f;
    public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

    public float Evaluate(float time)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        if (_flat < 0) _flat = IsFlat(keys) ? 1 : 0;
        // A curve holding one value gives exactly it: the cubic's weights need not add up to 1 in floats.
        if (_flat == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, PostWrapMode);

        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f || time >= b.Time) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static bool IsFlat(ReadOnlySpan<Keyframe> keys)
    {
        float v = keys[0].Value;
        if (!float.IsFinite(v)) return false;
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (k.Value != v) return false;
            if (k.InTangent != 0f && !float.IsInfinity(k.InTangent) || k.OutTangent != 0f && !float.IsInfinity(k.OutTangent)) return false;
        }
        return true;
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        if (span <= 0f) return start;
        return mode switch
        {
            CurveWrapMode.Loop => start + Mathf.Repeat(time - start, span),
            CurveWrapMode.PingPong => start + Mathf.PingPong(time - start, span),
            _ => Mathf.Clamp(time, start, start + span),
        };
    }

    /// <summary>Sets every key's tangents to the straight slopes towards its neighbours.</summary>
    public AnimationCurve MakeLinear()
    {
        BoundClip.TakeWaiting();
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            k.InTangent = i > 0 ? Slope(_keys[i - 1], k) : 0f;
            k.OutTangent = i < _keys.Count - 1 ? Slope(k, _keys[i + 1]) : 0f;
            if (i == 0 && _keys.Count > 1) k.InTangent = k.OutTangent;
            if (i == _keys.Count - 1 && _keys.Count > 1) k.OutTangent = k.InTangent;
            _keys[i] = k;
        }
        _flat = -1;
        return this;
    }

    /// <summary>Gives inner keys the slope between their neighbours (Catmull-Rom) and the ends flat ones.</summary>
    public AnimationCurve MakeSmooth()
    {
        BoundClip.TakeWaiting();
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            float s = i > 0 && i < _keys.Count - 1 ? Slope(_keys[i - 1], _keys[i + 1]) : 0f;
            k.InTangent = k.OutTangent = s;
            _keys[i] = k;
        }
        _flat = -1;
        return this;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)).MakeLinear();

    /// <summary>Eases in and out between two keys (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through (time, value) points, straight between them.</summary>
    public static AnimationCurve LinearThrough(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points) c.AddKey(t, v);
        return c.MakeLinear();
    }

    /// <summary>A curve that holds each value until the next key's time.</summary>
    public static AnimationCurve Stepped(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points) c.AddKey(new Keyframe(t, v, float.PositiveInfinity, float.PositiveInfinity));
        return c;
    }
}
