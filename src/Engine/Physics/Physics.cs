using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>The physics settings and queries: gravity, the layer collision matrix, ray casts, debug shapes.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly int[] IgnoreMasks = new int[32];
    private static readonly List<RaycastHit> Scratch = new();
    private static readonly List<PhysicsDebugShape> Shapes = new();

    // Settings changed before any collider exists must still be put back by the next engine reset.
    static Physics() => PhysicsWorld.EnsureRegistered();

    /// <summary>Acceleration of bodies that use gravity, in world units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries report triggers when they don't say; true by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether the physics step runs in the frame's fixed steps (off to step by hand with <see cref="Simulate"/>).</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>Whether the host should draw the colliders (see <see cref="DebugShapes"/>); off by default.</summary>
    public static bool DebugDraw { get; set; }

    internal static void ResetSettings()
    {
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        AutoSimulation = true;
        DebugDraw = false;
        Array.Clear(IgnoreMasks);
    }

    /// <summary>Runs one physics step of <paramref name="step"/> seconds now.</summary>
    public static void Simulate(float step)
    {
        PhysicsWorld.EnsureRegistered();
        if (!(step > 0f) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), "A physics step is a positive number of seconds.");
        PhysicsWorld.Simulate(step);
    }

    // ---- layer collision matrix ----

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again); triggers follow the same matrix.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            IgnoreMasks[a] |= 1 << b;
            IgnoreMasks[b] |= 1 << a;
        }
        else
        {
            IgnoreMasks[a] &= ~(1 << b);
            IgnoreMasks[b] &= ~(1 << a);
        }
    }

    /// <summary>The layers that <paramref name="layer"/> touches, as bits.</summary>
    internal static int CollisionMask(int layer) => ~IgnoreMasks[layer];

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (IgnoreMasks[a] & (1 << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is between 0 and 31.");
    }

    // ---- ray casts ----

    /// <summary>
    /// Casts a ray; <paramref name="direction"/> need not be unit length, <paramref name="maxDistance"/> is a
    /// world distance. A collider that contains the origin is not reported.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PhysicsWorld.PrepareRay(ref direction, maxDistance)) return false;
        var v = new PhysicsWorld.ClosestRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction) };
        PhysicsWorld.Cast(ref v, maxDistance);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Whether the ray hits anything (stops at the first collider found).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PhysicsWorld.PrepareRay(ref direction, maxDistance)) return false;
        var v = new PhysicsWorld.ClosestRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction), Any = true };
        PhysicsWorld.Cast(ref v, maxDistance);
        return v.Found;
    }

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> for a probe
    /// cast again and again from about the same place: <paramref name="cache"/> keeps the course's colliders
    /// round its last rays, so while the course stands still a cast tests only those. The hit is the one the
    /// plain cast finds, ties between touching faces included.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, RaycastCache cache)
    {
        var o4 = origin.AsVector128();
        ArgumentNullException.ThrowIfNull(cache);
        if (!cache.Prepare(direction) || !(maxDistance >= 0f))
        {
            hit = default;
            return false;
        }
        return PhysicsWorld.Cast(o4, maxDistance, layerMask, HitsTriggers(QueryTriggerInteraction.UseGlobal), cache, out hit);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Collect(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return Scratch.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collect(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, Scratch.Count);
        for (int i = 0; i < n; i++) results[i] = Scratch[i];
        return n;
    }

    private static void Collect(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        Scratch.Clear();
        if (!PhysicsWorld.PrepareRay(ref direction, maxDistance)) return;
        var v = new PhysicsWorld.AllRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = HitsTriggers(q), Hits = Scratch };
        PhysicsWorld.Cast(ref v, maxDistance);
        Scratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private static bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // ---- debug drawing ----

    /// <summary>
    /// The enabled colliders as world-space wire shapes for the host to draw; empty while
    /// <see cref="DebugDraw"/> is off. The list is reused by the next call.
    /// </summary>
    public static IReadOnlyList<PhysicsDebugShape> DebugShapes()
    {
        Shapes.Clear();
        if (!DebugDraw) return Shapes;
        foreach (var c in PhysicsWorld.AllColliders()) Shapes.Add(c.DebugShape());
        return Shapes;
    }
}

/// <summary>
/// What one probe's repeated ray casts keep between casts (see
/// <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, RaycastCache)"/>): its direction
/// made unit length, and the course's colliders (of one mask) whose bounds reach into a box round its last
/// rays, with of the course's tree above them only the forks where two of them part. While the course is
/// unchanged and a ray lies in the box no other collider can pass the ray's box test, and walking these
/// forks, each ordered by the entry distances of its own two children as the full walk orders them, meets
/// the colliders in the same order with the same ray lengths: the same hit, ties included. One cache a
/// probe: probes far apart or in different directions would only push each other's colliders out.
/// </summary>
public sealed class RaycastCache
{
    internal struct Entry
    {
        public Vector3 Min, Max;      // a leaf's bounds; for a fork, those of its left child in the tree
        public Vector3 RightMin, RightMax;
        public int Leaf;              // the leaf's node id; -1 for a fork
        public int Left, Right;       // a fork's entries on either side
    }

    // ---- the direction ----
    private Vector3 _raw;
    private bool _dirKnown;
    internal Vector3 Dir, Inverse;
    internal bool FiniteInverse;

    // ---- the course near the last rays ----
    internal object Tree;
    internal int Version = -1;
    internal int Mask;
    internal Vector128<float> Min, Max;   // the box that the rays served lie in (fourth lanes zero)
    // The forks and their leaves, when two or more colliders are near; made with the cache, so casting allocates
    // only when a probe meets more forks than it has room for.
    internal Entry[] Entries = new Entry[8];
    internal int Count;
    internal int Top = -1;                // the entry a walk starts from; -1 when no collider is near
    // A lone collider near, copied out of the entries with its item: most probes see one, and a cast then
    // reads nothing but the cache and the collider's leaf.
    internal int LoneLeaf = -1;
    internal Vector3 LoneMin, LoneMax;
    internal object LoneItem;

    // A fill gathers into one shared list (the world is stepped on one thread), and a cache keeps a copy
    // only when it has forks: a lone collider lives in the cache's own fields.
    private static Entry[] _gathered = new Entry[16];

    internal static Entry[] Gathered => _gathered;

    internal int Add(in Entry e)
    {
        if (Count == _gathered.Length) Array.Resize(ref _gathered, Count * 2);
        _gathered[Count] = e;
        return Count++;
    }

    internal void KeepGathered()
    {
        if (Entries.Length < Count) Entries = new Entry[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Count)];
        Array.Copy(_gathered, Entries, Count);
    }

    /// <summary>
    /// Whether the ray (finite, of the cached direction) enters none of the near leaves' own boxes: a walk
    /// only shortens the ray, so it could visit none of them, and the cast misses the course.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool MeetsNoLeaf(Vector128<float> o4, float maxT)
    {
        if (Top < 0) return true;
        var i4 = Inverse.AsVector128();
        if (LoneLeaf >= 0) return !(Geometry.RayAabbEnterFinite(o4, i4, LoneMin, LoneMax, maxT) <= maxT);
        return MeetsNoForkedLeaf(o4, i4, maxT);
    }

    private bool MeetsNoForkedLeaf(Vector128<float> o4, Vector128<float> i4, float maxT)
    {
        var entries = Entries;
        for (int k = 0; k < Count && k < entries.Length; k++)
        {
            ref var e = ref entries[k];
            if (e.Leaf >= 0 && Geometry.RayAabbEnterFinite(o4, i4, e.Min, e.Max, maxT) <= maxT) return false;
        }
        return true;
    }

    // The direction's unit form and inverse, worked out again only when its bits change (a probe's seldom do).
    internal bool Prepare(Vector3 direction)
    {
        if (_dirKnown && direction.AsVector128().AsUInt32() == _raw.AsVector128().AsUInt32()) return true;
        _dirKnown = false;
        var d = direction;
        if (!PhysicsWorld.PrepareRay(ref d, 0f)) return false;
        Dir = d;
        Inverse = Geometry.SafeInverse(d);
        FiniteInverse = AabbTree<Collider>.IsFinite(Inverse);
        _raw = direction;
        _dirKnown = true;
        return true;
    }
}
