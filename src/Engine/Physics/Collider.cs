using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Base of the physics shapes. A collider on an object with a <see cref="Rigidbody"/> (on itself or a
/// parent) moves with that body; one without is static geometry. Triggers report overlaps and don't block.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool _isTrigger;

    [NonSerialized] internal int Proxy = -1;
    [NonSerialized] internal int WorldGeneration = -1;
    [NonSerialized] internal int Serial;           // changes each time the collider joins the world
    [NonSerialized] internal bool Queued;           // waiting in the world's dirty list
    [NonSerialized] internal WorldShape Shape;
    [NonSerialized] internal Rigidbody Body;
    [NonSerialized] internal bool OnBody;           // the proxy is in the bodies' tree, not the course's
    [NonSerialized] internal bool FatProxy;         // the proxy is enlarged because the collider moves each step
    [NonSerialized] internal LeafBoxes<Collider> Near;  // course leaves near the collider and their bounds, kept while the course is unchanged
    [NonSerialized] internal Vector3 NearMin, NearMax;
    [NonSerialized] internal int NearVersion, NearMask;
    [NonSerialized] internal Matrix4x4 ShapePose;       // the transform's matrix that Shape was worked out from
    [NonSerialized] internal bool ShapePoseKnown;       // Shape is that of ShapePose with the current settings
    [NonSerialized] internal PhysicsWorld.Pair LastPair; // the pair the contact search found it in last, if any
    [NonSerialized] internal ContactCalls OwnCalls, BodyCalls; // which calls the behaviours of its object and of its body's object take

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>The rigid body this collider moves with: one on its object or the nearest parent.</summary>
    public Rigidbody AttachedRigidbody
    {
        get
        {
            if (IsInWorld) { PhysicsWorld.Sync(); return Body; }
            return FindBody();
        }
    }

    /// <summary>The collider's world-space bounding box.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = CurrentShape();
            var b = new Bounds();
            b.SetMinMax(s.Min, s.Max);
            return b;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(CurrentShape(), position);

    /// <summary>A ray against this collider alone (enabled or not, any layer).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.PrepareRay(ref direction, maxDistance)) return false;
        var s = CurrentShape();
        if (!Geometry.Ray(s, origin, direction, maxDistance, out float t, out var n, out _)) return false;
        hit = new RaycastHit(origin + direction * t, n, t, this);
        return true;
    }

    internal bool IsInWorld => WorldGeneration == PhysicsWorld.Generation && Proxy >= 0;

    [NonSerialized] private int _bodyComponentsVersion = -1; // of its object, when Body was found on it

    /// <summary>
    /// <see cref="FindBody"/>, without the search while the body found last is on this collider's object, alive,
    /// and the object's components are those it was found among: then it is still the first one there.
    /// </summary>
    internal Rigidbody BodyNow()
    {
        var go = GameObject;
        var rb = Body;
        if (rb != null && !rb.Destroyed && ReferenceEquals(rb.GameObject, go) && _bodyComponentsVersion == go.ComponentsVersion) return rb;
        rb = FindBody();
        _bodyComponentsVersion = rb != null && ReferenceEquals(rb.GameObject, go) ? go.ComponentsVersion : -1;
        return rb;
    }

    /// <summary>
    /// Whether <see cref="BodyNow"/> would answer <see cref="Body"/> without a search, and that body is still in
    /// the world, so that syncing would leave the collider on it.
    /// </summary>
    internal bool OnOwnBody()
    {
        var rb = Body;
        return rb != null && !rb.Destroyed && rb.Index >= 0 && ReferenceEquals(rb.GameObject, GameObject)
               && _bodyComponentsVersion == GameObject.ComponentsVersion;
    }

    internal Rigidbody FindBody()
    {
        // GetComponent<Rigidbody>() up the chain, written out: the sealed type's test is one compare,
        // where the shared generic one looks the type up each time (every collider sync).
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Destroyed) return rb;
        }
        return null;
    }

    internal WorldShape CurrentShape()
    {
        if (IsInWorld) { PhysicsWorld.Sync(); return Shape; }
        return ComputeShape();
    }

    /// <summary>The shape in world space from the transform's current pose.</summary>
    internal WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        ComputeShape(m, out var s);
        return s;
    }

    /// <summary>The shape in world space for the transform matrix <paramref name="m"/>.</summary>
    private protected abstract void ComputeShape(in Matrix4x4 m, out WorldShape shape);

    /// <summary>The unit shape's placement for debug drawing.</summary>
    internal abstract PhysicsDebugShape DebugShape();

    /// <summary>Works the shape out again unless the transform's matrix is, bit for bit, the one it came from; true when worked out.</summary>
    internal bool RefreshShape()
    {
        var m = Transform.LocalToWorldMatrix;
        if (ShapePoseKnown && SameBits(m, ShapePose)) return false;
        // Worked out straight into the kept shape, from the matrix just read.
        ComputeShape(m, out Shape);
        ShapePose = m;
        ShapePoseKnown = true;
        return true;
    }

    // Bits, not values: a zero of the other sign or a NaN must count as a change, as for the shape worked out from it.
    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref byte x = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in a));
        ref byte y = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in b));
        var d = (Vector256.LoadUnsafe(ref x) ^ Vector256.LoadUnsafe(ref y)) | (Vector256.LoadUnsafe(ref x, 32) ^ Vector256.LoadUnsafe(ref y, 32));
        return d == Vector256<byte>.Zero;
    }

    private protected void ShapeChanged()
    {
        ShapePoseKnown = false;
        OnShapeSettingChanged();
        if (IsInWorld) PhysicsWorld.MarkDirty(this);
    }

    /// <summary>A size, centre or axis setting changed: shapes worked out from the old ones are stale.</summary>
    private protected virtual void OnShapeSettingChanged() { }

    private protected override void EngineEnable() => PhysicsWorld.Add(this);
    private protected override void EngineDisable() => PhysicsWorld.Remove(this);
    private protected override void OnEngineDestroy() => PhysicsWorld.Remove(this);

    private protected override void OnCloned(EngineObject original)
    {
        base.OnCloned(original);
        OwnCalls = BodyCalls = default;
        _bodyComponentsVersion = -1;
        Proxy = -1;
        WorldGeneration = -1;
        Queued = false;
        Body = null;
        LastPair = null;
        ShapePoseKnown = false;
    }

    // ---- shared shape maths ----

    /// <summary>The world images of the local axes (rows of the matrix) and their lengths.</summary>
    private protected static void Axes(in Matrix4x4 m, out Vector3 a0, out Vector3 a1, out Vector3 a2, out Vector3 len)
    {
        Axes(m, out a0, out a1, out a2);
        len = new Vector3(a0.Length(), a1.Length(), a2.Length());
    }

    /// <summary>The world images of the local axes (rows of the matrix).</summary>
    private protected static void Axes(in Matrix4x4 m, out Vector3 a0, out Vector3 a1, out Vector3 a2)
    {
        a0 = new Vector3(m.M11, m.M12, m.M13);
        a1 = new Vector3(m.M21, m.M22, m.M23);
        a2 = new Vector3(m.M31, m.M32, m.M33);
    }

    /// <summary>Orthonormal axes from possibly skewed, mirrored or degenerate ones.</summary>
    private protected static void Orthonormal(Vector3 a0, Vector3 a1, Vector3 a2, out Vector3 u0, out Vector3 u1, out Vector3 u2)
    {
        u0 = a0.LengthSquared() > 1e-20f ? Vector3.Normalize(a0) : Vec3.Right;
        var v1 = a1 - u0 * Vector3.Dot(a1, u0);
        if (v1.LengthSquared() < 1e-20f) v1 = MathF.Abs(u0.Y) < 0.9f ? Vector3.Cross(Vec3.Up, u0) : Vector3.Cross(u0, Vec3.Right);
        u1 = Vector3.Normalize(v1);
        u2 = Vector3.Cross(u0, u1);
        if (Vector3.Dot(u2, a2) < 0f) u2 = -u2;
    }
}

/// <summary>
/// The contact and trigger calls some behaviour of an object takes, worked out again when its components change:
/// most contacts are between objects none of whose behaviours take them, and need not visit each component.
/// </summary>
internal struct ContactCalls
{
    private GameObject _go;
    private int _version;
    private Behaviour.LoopCalls _calls;

    public bool Any(GameObject go, Behaviour.LoopCalls wanted)
    {
        if (!ReferenceEquals(go, _go) || go.ComponentsVersion != _version)
        {
            var calls = Behaviour.LoopCalls.None;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var b = comps[i].AsBehaviour;
                if (b != null) calls |= b.OverriddenCalls;
            }
            _go = go;
            _version = go.ComponentsVersion;
            _calls = calls;
        }
        return (_calls & wanted) != 0;
    }
}
