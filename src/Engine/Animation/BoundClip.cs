using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A clip's curves resolved against one object tree, grouped so each property is written once.</summary>
internal sealed class BoundClip
{
    private sealed class Property : IPendingPose
    {
        public BoundClip Owner;
        public object Target;
        public EngineObject TargetObject;
        public AnimationBinding Binding;
        public readonly List<(int channel, AnimationCurve curve)> Channels = new();
        public bool AllChannels;   // every channel has a curve: at full weight the old value is not needed
        public Transform Euler;    // the target, when this is a transform's built-in Euler angles
        public Vector4 LastEuler;  // the angles written last, and the rotation they gave
        public Quaternion LastRotation;  // worked out only when the limb was written from elsewhere
        public bool HasLast, HasLastRotation;
        // The half turns of the Y and Z angles last used: a limb swings about X while the other two hold.
        public float TurnY, TurnZ, SinY, CosY, SinZ, CosZ;
        public bool HasTurnY, HasTurnZ;
        public Vector4 LastValue;  // other properties: the value written last, to skip writing it again
        public bool HasLastValue;
        public float PendingTime;  // the time of the sample the limb waits on, and this property's place in Waiting
        public int WaitingAt = -1;

        public void Apply()
        {
            Owner.StopWaiting();
            Unlist(this);
            ApplyEuler(this, PendingTime, mark: false);
        }

        public void Unsettled() => Owner.StopWaiting();
    }

    // Properties whose latest sample waits on their limb. They are all taken before a curve changes,
    // so an edit never reaches a sample of an earlier frame, and when the engine starts over.
    private static readonly List<Property> Waiting = new();

    static BoundClip() => EngineRuntime.AddResetHook(TakeWaiting);

    /// <summary>Writes every sample still waiting on its limb.</summary>
    internal static void TakeWaiting()
    {
        while (Waiting.Count > 0)
        {
            var p = Waiting[^1];
            p.Euler.TakePendingPose();
            if (p.WaitingAt >= 0) Unlist(p); // its limb had let go of it already
        }
    }

    private static void Unlist(Property p)
    {
        int i = p.WaitingAt;
        if (i < 0) return;
        var last = Waiting[^1];
        Waiting[i] = last;
        last.WaitingAt = i;
        Waiting.RemoveAt(Waiting.Count - 1);
        p.WaitingAt = -1;
    }

    private readonly List<Property> _properties = new();

    // Every property is a limb's rotation whose sample waits on its limb, still settled and unread since
    // the last apply: until a limb says otherwise (it is read, written, looked at or destroyed), an apply
    // at full weight would only move the waiting samples on to its time, so it keeps that time alone.
    private bool _allWaiting;
    private float _waitingTime;
    private bool _disturbed;   // a limb said so during an apply

    // A limb no longer lets its sample wait unchecked: each waiting property takes the time it waits on.
    private void StopWaiting()
    {
        _disturbed = true;
        if (!_allWaiting) return;
        _allWaiting = false;
        foreach (var p in _properties) p.PendingTime = _waitingTime;
    }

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
                    Owner = bound, Target = target, TargetObject = target as EngineObject, Binding = binding,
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
        if (_allWaiting && weight >= 1f) _waitingTime = time;
        else ApplyEach(time, weight);
    }

    private void ApplyEach(float time, float weight)
    {
        var properties = _properties;
        bool allWait = weight >= 1f;
        _disturbed = false;
        for (int i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (p.TargetObject is { Destroyed: true }) { allWait = false; continue; }
            if (p.Euler is not null && weight >= 1f)
            {
                allWait &= ApplyEuler(p, time);
                continue;
            }
            allWait = false;
            bool read = !p.AllChannels || weight < 1f;
            var v = read ? p.Binding.Get(p.Target) : default;
            var before = v;
            var channels = p.Channels;
            for (int k = 0; k < channels.Count; k++)
            {
                var (ch, curve) = channels[k];
                float s = curve.Evaluate(time);
                float cur = v[ch];
                v[ch] = weight >= 1f ? s : cur + (s - cur) * weight;
            }
            // Writing back what the target holds changes nothing but would mark it (and what hangs
            // below it) moved; a clip holding a value, or a pose at rest, writes nothing then.
            if (read ? v == before : p.HasLastValue && v == p.LastValue && p.Binding.Get(p.Target) == v) continue;
            p.Binding.Set(p.Target, v);
            p.LastValue = v;
            p.HasLastValue = true;
        }
        if (allWait && !_disturbed && properties.Count > 0)
        {
            _allWaiting = true;
            _waitingTime = time;
        }
    }

    // A clip swinging one angle of a limb would read all three back from the rotation each frame (and
    // drift by rounding). While the rotation is still the one this property wrote, the angles it wrote
    // are the ones to keep. The rotation is handed over as angles and half turns, and made a quaternion
    // only when something reads it. On a settled limb (no one has looked since its parent's move marked
    // it) not even the curves are evaluated: the sample waits until something reads or writes the limb,
    // and is taken then unmarked, as its write now would mark nothing.
    // True when the sample was left waiting on the limb.
    private static bool ApplyEuler(Property p, float time, bool mark = true)
    {
        var t = p.Euler;
        if (mark && p.HasLast && t.TryDefer(p, p.LastEuler.X, p.SinY, p.CosY, p.SinZ, p.CosZ))
        {
            p.PendingTime = time;
            if (p.WaitingAt < 0)
            {
                p.WaitingAt = Waiting.Count;
                Waiting.Add(p);
            }
            return true;
        }
        bool unchanged = p.HasLast && Holds(p, t);
        Vector4 v = p.AllChannels ? default
            : unchanged ? p.LastEuler
            : new Vector4(t.LocalEulerAngles, 0f);
        var channels = p.Channels;
        for (int k = 0; k < channels.Count; k++)
        {
            var (ch, curve) = channels[k];
            v[ch] = curve.Evaluate(time);
        }
        // The same angles over a rotation this property wrote give that rotation again.
        if (unchanged && v == p.LastEuler) return false;
        if (!p.HasTurnY || v.Y != p.TurnY) { (p.SinY, p.CosY) = Rotations.HalfTurn(v.Y); p.TurnY = v.Y; p.HasTurnY = true; }
        if (!p.HasTurnZ || v.Z != p.TurnZ) { (p.SinZ, p.CosZ) = Rotations.HalfTurn(v.Z); p.TurnZ = v.Z; p.HasTurnZ = true; }
        t.SetLocalEulerDeferred(v.X, p.SinY, p.CosY, p.SinZ, p.CosZ, mark);
        p.LastEuler = v;
        p.HasLastRotation = false;
        p.HasLast = true;
        return false;
    }

    // Whether the limb holds the rotation this property wrote last: still the angles it handed over,
    // or (after another write) a rotation equal to theirs.
    private static bool Holds(Property p, Transform t)
    {
        if (t.HoldsEulerDeferred(p.LastEuler.X, p.SinY, p.CosY, p.SinZ, p.CosZ)) return true;
        if (!p.HasLastRotation)
        {
            p.LastRotation = Transform.EulerRotation(p.LastEuler.X, p.SinY, p.CosY, p.SinZ, p.CosZ);
            p.HasLastRotation = true;
        }
        return t.LocalRotation == p.LastRotation;
    }

    // The rotation of Euler angles as a clip writes it, from the same half turns it keeps for Y and Z.
    internal static Quaternion Euler(float x, float y, float z)
    {
        var (sx, cx) = Rotations.HalfTurn(x);
        var (sy, cy) = Rotations.HalfTurn(y);
        var (sz, cz) = Rotations.HalfTurn(z);
        return Rotations.Euler(sx, cx, sy, cy, sz, cz);
    }
}
