using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The colliders, bodies and contact pairs of the running world, and the physics step. Colliders sit in
/// bounding-volume trees, one for static geometry and one for colliders on bodies, so that bodies moving
/// every step leave the course's tree (and what was found in it) untouched. A collider is refreshed only
/// when its transform reports a pose change, so static geometry costs nothing per step.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Gap within which solid shapes count as touching (contact calls), without being pushed.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>
    /// Proxies of colliders on moving bodies are enlarged by this much so they seldom need moving in the tree:
    /// a runner's box is filed again about every 29 steps rather than every 7 (with 0.5). Runners do not touch
    /// each other, so their wider boxes add no candidates; bodies that touch each other get a few more exact tests.
    /// </summary>
    private const float FatMargin = 2f;

    private const int SolverIterations = 4;

    private const int RebuildAfter = 64;

    /// <summary>Colliders with no body: the course. Changes only when pieces come, go or are moved by code.</summary>
    internal static readonly AabbTree<Collider> Static = new();

    /// <summary>Colliders on bodies, with enlarged proxies.</summary>
    internal static readonly AabbTree<Collider> Moving = new();

    /// <summary>What ray casts test at a leaf, by tree node id, kept side by side for cache-friendly walks.</summary>
    internal struct Leaf
    {
        public int LayerBit;
        public bool Trigger;
        public WorldShape Shape;
    }

    internal static Leaf[] StaticLeaves = new Leaf[64];
    internal static Leaf[] MovingLeaves = new Leaf[64];
    private static readonly ItemList<Collider> Dirty = new();
    private static readonly List<Rigidbody> Bodies = new();
    // What a gather found: course colliders with their leaf ids (their layer bit, trigger flag and shape are
    // read from the leaves, side by side), colliders on bodies with none.
    private static readonly LeafItems<Collider> Candidates = new();
    private static readonly Dictionary<long, Pair> Pairs = new();
    // Pairs that ended, for the next ones to begin in: the events keep their own copies of what they tell.
    private static readonly Stack<Pair> SparePairs = new();
    private static List<PairEvent> Events = new();
    private static readonly Stack<List<PairEvent>> SpareBatches = new();
    private static readonly List<long> Gone = new();
    private static int _stamp;
    private static int _stampedPairs; // pairs found again this step: all of them means none ended

    internal static int Generation { get; private set; }

    static PhysicsWorld()
    {
        Transform.WatchedPoseChanged = OnPoseChanged;
        EngineRuntime.AddResetHook(Reset);
        PlayerLoop.AddSystem(LoopPhase.FixedStep, Step);
    }

    /// <summary>Makes sure the world exists and its step is in the frame.</summary>
    internal static void EnsureRegistered() { }

    private static void Reset()
    {
        Generation++;
        Static.Clear();
        Moving.Clear();
        Dirty.Clear();
        foreach (var b in Bodies) { b.Index = -1; b.Colliders.Clear(); }
        Bodies.Clear();
        foreach (var p in Pairs.Values) p.Listed = false; // colliders may still point at them
        Pairs.Clear();
        Candidates.Clear();
        Events.Clear();
        Physics.ResetSettings();
        PlayerLoop.AddSystem(LoopPhase.FixedStep, Step);
    }

    // ---- membership ----

    internal static void Add(Collider c)
    {
        if (c.IsInWorld) return;
        c.WorldGeneration = Generation;
        c.Serial++;
        c.ShapePoseKnown = false;
        c.RefreshShape();
        c.FatProxy = false;
        SetBody(c, c.FindBody());
        c.OnBody = c.Body != null;
        c.Proxy = TreeOf(c).Insert(c.Shape.Min, c.Shape.Max, c, 1 << c.GameObject.Layer);
        c.Transform.PoseWatched = true;
        RefreshWorldColliders(c.GameObject);
        StoreLeaf(c);
    }

    internal static void Remove(Collider c)
    {
        if (!c.IsInWorld) return;
        TreeOf(c).Remove(c.Proxy);
        c.Proxy = -1;
        c.WorldGeneration = -1;
        RefreshWorldColliders(c.GameObject);
        SetBody(c, null);
    }

    internal static void AddBody(Rigidbody rb)
    {
        if (rb.Index >= 0 && rb.Index < Bodies.Count && Bodies[rb.Index] == (object)rb) return;
        rb.Index = Bodies.Count;
        Bodies.Add(rb);
        DirtyBelow(rb);
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        int i = rb.Index;
        if (i < 0 || i >= Bodies.Count || !ReferenceEquals(Bodies[i], rb)) return;
        int last = Bodies.Count - 1;
        Bodies[i] = Bodies[last];
        Bodies[i].Index = i;
        Bodies.RemoveAt(last);
        rb.Index = -1;
        foreach (var c in rb.Colliders.ToArray()) SetBody(c, null);
        DirtyBelow(rb);
    }

    // Colliders below a body that came or went must find their body again.
    private static void DirtyBelow(Rigidbody rb)
    {
        if (rb.GameObject == null) return;
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
            if (c.IsInWorld) MarkDirty(c);
    }

    private static void SetBody(Collider c, Rigidbody rb)
    {
        if (rb != null && (rb.Destroyed || rb.Index < 0)) rb = null;
        if (ReferenceEquals(c.Body, rb)) return;
        c.Body?.Colliders.Remove(c);
        c.Body = rb;
        rb?.Colliders.Add(c);
    }

    private static void OnPoseChanged(Transform t)
    {
        var go = t.GameObject;
        if (go == null) return;
        var list = go.WorldColliders;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsInWorld) MarkDirty(list[i]);
    }

    // The object's colliders in the world, in component order, so a pose change skips a type test per component.
    // Entries left out of the world (after a reset) are filtered where the list is read.
    private static void RefreshWorldColliders(GameObject go)
    {
        if (go == null) return;
        var list = go.WorldColliders ??= new List<Collider>();
        list.Clear();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsInWorld) list.Add(c);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static AabbTree<Collider> TreeOf(Collider c) => c.OnBody ? Moving : Static;

    internal static void MarkDirty(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        Dirty.Add(c);
    }

    /// <summary>Brings every changed collider's shape and tree proxy up to date.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Sync()
    {
        if (Dirty.Count != 0 || Static.ChangesSinceBuild >= RebuildAfter) SyncDirty();
    }

    private static void SyncDirty()
    {
        for (int i = 0; i < Dirty.Count; i++)
        {
            var c = Dirty[i];
            c.Queued = false;
            if (!c.IsInWorld || c.Destroyed) continue;
            SetBody(c, c.BodyNow());
            // Marks come from any write to the transform or above it; many leave the matrix as it was.
            bool reshaped = c.RefreshShape();
            bool moving = c.Body != null;
            if (!reshaped && moving == c.OnBody && (!moving || c.FatProxy))
            {
                StoreLeaf(c); // the layer or trigger flag may have changed
                continue;
            }
            if (moving != c.OnBody)
            {
                // It joined or left a body: over to the other tree.
                TreeOf(c).Remove(c.Proxy);
                c.OnBody = moving;
                c.FatProxy = false;
                c.Proxy = TreeOf(c).Insert(c.Shape.Min, c.Shape.Max, c, 1 << c.GameObject.Layer);
            }
            if (moving) FollowInMoving(c);
            else
            {
                Static.Move(c.Proxy, c.Shape.Min, c.Shape.Max);
                c.FatProxy = false;
            }
            StoreLeaf(c);
        }
        Dirty.Clear();
        // Course pieces come and go in batches: rebuild once a quarter of the tree is new.
        if (Static.ChangesSinceBuild >= RebuildAfter && Static.ChangesSinceBuild * 4 >= Static.Count) Static.Rebuild();
    }

    // A body's collider whose shape changed: its enlarged proxy is moved only once the shape leaves it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FollowInMoving(Collider c)
    {
        Moving.FatBounds(c.Proxy, out var fmin, out var fmax);
        // All lanes at once; a NaN bound is never inside.
        bool inside = c.FatProxy && Vector128.GreaterThanOrEqualAll(c.Shape.Min.AsVector128(), fmin.AsVector128())
                                 && Vector128.LessThanOrEqualAll(c.Shape.Max.AsVector128(), fmax.AsVector128());
        if (!inside)
        {
            var m = new Vector3(FatMargin);
            Moving.Move(c.Proxy, c.Shape.Min - m, c.Shape.Max + m, counts: false);
            c.FatProxy = true;
        }
    }

    /// <summary>
    /// <see cref="Sync"/> after a solver push. The queue was empty before it, so it holds the pushed body's
    /// colliders and, as a rule, just one: that one, still on its own object's body and filed among the bodies,
    /// is brought up to date here as the full sync would, without its loop and body search.
    /// </summary>
    private static void SyncPushed()
    {
        if (Dirty.Count == 1 && Static.ChangesSinceBuild < RebuildAfter)
        {
            var c = Dirty[0];
            if (c.OnBody && c.FatProxy && c.IsInWorld && !c.Destroyed && c.OnOwnBody())
            {
                c.Queued = false;
                Dirty.Clear();
                if (c.RefreshShape()) FollowInMoving(c);
                StoreLeaf(c);
                return;
            }
        }
        Sync();
    }

    private static void StoreLeaf(Collider c)
    {
        var tree = TreeOf(c);
        ref var leaves = ref c.OnBody ? ref MovingLeaves : ref StaticLeaves;
        if (leaves.Length < tree.Capacity) Array.Resize(ref leaves, tree.Capacity);
        ref var leaf = ref leaves[c.Proxy];
        leaf.LayerBit = 1 << c.GameObject.Layer;
        leaf.Trigger = c.IsTrigger;
        leaf.Shape = c.Shape;
        tree.SetMask(c.Proxy, leaf.LayerBit);
    }

    // ---- the step ----

    private static void Step()
    {
        if (!Physics.AutoSimulation) return;
        Simulate(Time.FixedStep);
    }

    internal static void Simulate(double dt)
    {
        Sync();
        var g = Physics.Gravity;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            try { rb.Integrate(dt, g); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Sync();
        ResolveContacts();
        DetectPairs();
        Dispatch();
    }

    /// <summary>
    /// How far beyond a collider its kept list of near course leaves reaches: past the solver's small pushes
    /// and a few steps of a runner's travel, so the list is found again only every few steps.
    /// </summary>
    private const float NearMargin = 0.75f;

    // The solver's rounds and the pair search ask the course's tree again and again for the same collider
    // while the course is unchanged. The collider keeps the course leaves of a larger box and filters them:
    // a tree walk meets the leaves in the same order whatever box prunes it, so the result, order included,
    // is that of a fresh query. Colliders on other bodies follow, from their own tree.
    private static void Gather(Collider c, float margin)
    {
        Candidates.Clear(release: false); // refilled at once; emptied for good at a reset
        var m = new Vector3(margin);
        Vector3 min = c.Shape.Min - m, max = c.Shape.Max + m;
        int mask = Physics.CollisionMask(c.GameObject.Layer);
        // The box's corners side by side (fourth lanes zero): one test each for finite, kept and overlapping.
        var lo = min.AsVector128();
        var hi = max.AsVector128();
        if (!Vector128.EqualsAll((lo - lo) + (hi - hi), Vector128<float>.Zero))
        {
            Static.Query(min, max, Candidates, mask);
            QueryMoving(min, max, mask);
            return;
        }
        var near = c.Near;
        if (near == null || c.NearVersion != Static.Version || c.NearMask != mask
            || Vector128.LessThanAny(lo, c.NearMin.AsVector128()) || Vector128.GreaterThanAny(hi, c.NearMax.AsVector128()))
        {
            var n = new Vector3(NearMargin);
            c.NearMin = min - n;
            c.NearMax = max + n;
            near ??= c.Near = new LeafBoxes<Collider>();
            near.Clear();
            Static.Query(c.NearMin, c.NearMax, near, mask);
            c.NearVersion = Static.Version;
            c.NearMask = mask;
        }
        // The bounds were kept with the leaves, and no leaf moves while the course's version holds.
        var entries = near.Entries;
        for (int i = 0; i < near.Count; i++)
        {
            ref var e = ref entries[i];
            if (!Vector128.GreaterThanAny(e.Min.AsVector128(), hi) && !Vector128.LessThanAny(e.Max.AsVector128(), lo)) Candidates.Add(e.Id, e.Item);
        }
        // Runners pass through each other: their queries stop at the bodies' tree's root.
        if (Moving.MayHold(mask)) QueryMoving(min, max, mask);
    }

    private static void QueryMoving(Vector3 min, Vector3 max, int mask)
    {
        int start = Candidates.Count;
        Moving.Query(min, max, Candidates, mask);
        Candidates.ForgetIds(start);
    }

    // The solver's clock: one tick per contact response, never going back, so ticks of earlier steps are
    // older than any turn of this one.
    private static long _tick;
    private static readonly long[] LayerResponseTick = new long[32];
    private static int _respondedLayers;

    /// <summary>Whether later rounds pass settled bodies by (off only to show it changes nothing).</summary>
    internal static bool PassSettledBodies = true;

    private static void ResolveContacts()
    {
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            bool moved = false;
            for (int bi = 0; bi < Bodies.Count; bi++)
            {
                var rb = Bodies[bi];
                if (!rb.IsDynamic) continue;
                // A body whose every contact came out clear on its last turn, untouched since and with nothing
                // it can touch pushed since, would come out clear again: later rounds pass it by.
                if (iter > 0 && PassSettledBodies && rb.ContactTick <= rb.TurnTick && !RespondedNear(rb, rb.TurnTick)) continue;
                rb.TurnTick = _tick;
                for (int ci = 0; ci < rb.Colliders.Count; ci++)
                {
                    var c = rb.Colliders[ci];
                    if (c.IsTrigger || !c.IsInWorld) continue;
                    Sync();
                    Gather(c, 0f);
                    // Nothing below changes a layer, and only a response moves anything (synced right after it).
                    int touches = Physics.CollisionMask(c.GameObject.Layer);
                    for (int k = 0; k < Candidates.Count; k++)
                    {
                        ref var e = ref Candidates.Entries[k];
                        Rigidbody ob = null;
                        bool otherDynamic = false;
                        ref var os = ref Unsafe.NullRef<WorldShape>();
                        if (e.Id >= 0)
                        {
                            // A course collider, as its leaf has it since the last sync: in the world, with no body.
                            ref var leaf = ref StaticLeaves[e.Id];
                            if (leaf.Trigger || (touches & leaf.LayerBit) == 0) continue;
                            os = ref leaf.Shape;
                        }
                        else
                        {
                            var o = e.Item;
                            if (o == (object)c || o.IsTrigger || !o.IsInWorld || ReferenceEquals(o.Body, rb) || (touches & (1 << o.GameObject.Layer)) == 0) continue;
                            ob = o.Body;
                            otherDynamic = ob != null && ob.IsDynamic;
                            if (otherDynamic && ob.Index < rb.Index) continue; // handled from the other body
                            os = ref o.Shape;
                        }
                        if (!Geometry.Penetration(c.Shape, os, 0f, out var n, out float depth, out _) || depth <= 0f) continue;
                        _tick++;
                        Responded(rb);
                        if (otherDynamic)
                        {
                            Responded(ob);
                            float ia = rb.InverseMass, ib = ob.InverseMass, sum = ia + ib;
                            rb.Push(n * (depth * ia / sum));
                            ob.Push(-n * (depth * ib / sum));
                            float rel = Vector3.Dot(rb.Velocity - ob.Velocity, n);
                            if (rel < 0f)
                            {
                                float j = -rel / sum;
                                rb.ChangeVelocity(n * (j * ia));
                                ob.ChangeVelocity(-n * (j * ib));
                            }
                        }
                        else
                        {
                            rb.Push(n * depth);
                            rb.StopInto(n);
                        }
                        moved = true;
                        SyncPushed();
                    }
                }
            }
            if (!moved) break;
        }
    }

    private static void Responded(Rigidbody b)
    {
        b.ContactTick = _tick;
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            int layer = cols[i].GameObject.Layer;
            LayerResponseTick[layer] = _tick;
            _respondedLayers |= 1 << layer;
        }
    }

    // Whether a body on a layer that one of this body's solid colliders touches had a contact response after the tick.
    private static bool RespondedNear(Rigidbody rb, long since)
    {
        var cols = rb.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsTrigger || !c.IsInWorld) continue;
            int m = Physics.CollisionMask(c.GameObject.Layer) & _respondedLayers;
            for (; m != 0; m &= m - 1)
                if (LayerResponseTick[System.Numerics.BitOperations.TrailingZeroCount(m)] > since) return true;
        }
        return false;
    }

    // ---- contact and trigger pairs ----

    internal sealed class Pair
    {
        public Collider A, B;
        public int SerialA, SerialB;
        public bool Trigger;
        public bool Listed; // the entry of its two colliders in Pairs

        public int Stamp;
        public Vector3 Normal, Point;
        public float Depth;
    }

    private enum Phase : byte { Enter, Stay, Exit }

    private readonly record struct PairEvent(Pair Pair, Phase Phase, Collider A, Collider B, bool Trigger, Vector3 Normal, Vector3 Point, float Depth, Vector3 VelA, Vector3 VelB);

    private static long Key(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static void DetectPairs()
    {
        _stamp++;
        _stampedPairs = 0;
        Events.Clear();
        Sync();
        for (int bi = 0; bi < Bodies.Count; bi++)
        {
            var rb = Bodies[bi];
            for (int ci = 0; ci < rb.Colliders.Count; ci++)
            {
                var c = rb.Colliders[ci];
                if (!c.IsInWorld) continue;
                Gather(c, ContactOffset);
                int touches = Physics.CollisionMask(c.GameObject.Layer); // no layer changes while pairs are found
                for (int k = 0; k < Candidates.Count; k++)
                {
                    ref var e = ref Candidates.Entries[k];
                    var o = e.Item;
                    bool trigger;
                    ref var os = ref Unsafe.NullRef<WorldShape>();
                    if (e.Id >= 0)
                    {
                        // A course collider, read from its leaf (see the solver).
                        ref var leaf = ref StaticLeaves[e.Id];
                        if ((touches & leaf.LayerBit) == 0) continue;
                        trigger = c.IsTrigger || leaf.Trigger;
                        if (!trigger && !rb.IsDynamic) continue;
                        os = ref leaf.Shape;
                    }
                    else
                    {
                        if (o == (object)c || !o.IsInWorld || ReferenceEquals(o.Body, rb) || (touches & (1 << o.GameObject.Layer)) == 0) continue;
                        trigger = c.IsTrigger || o.IsTrigger;
                        if (!trigger && !rb.IsDynamic && (o.Body == null || !o.Body.IsDynamic)) continue;
                        os = ref o.Shape;
                    }
                    // Most pairs go on step after step: the collider's last one is checked before the table.
                    var pair = c.LastPair;
                    if (pair == null || !pair.Listed || !(ReferenceEquals(pair.A, c) ? ReferenceEquals(pair.B, o) : ReferenceEquals(pair.A, o) && ReferenceEquals(pair.B, c)))
                        Pairs.TryGetValue(Key(c, o), out pair);
                    if (pair != null && pair.Stamp == _stamp) continue; // seen from the other body
                    if (!Geometry.Penetration(c.Shape, os, trigger ? 0f : ContactOffset, out var n, out float depth, out var point)) continue;
                    if (trigger && depth <= 0f) continue;
                    bool fresh = pair == null || pair.Trigger != trigger || pair.SerialA != pair.A.Serial || pair.SerialB != pair.B.Serial
                                 || !(ReferenceEquals(pair.A, c) || ReferenceEquals(pair.A, o));
                    if (fresh)
                    {
                        if (pair != null)
                        {
                            if (pair.Trigger != trigger && Live(pair)) Emit(pair, Phase.Exit);
                            pair.Listed = false;
                            SparePairs.Push(pair);
                        }
                        pair = SparePairs.Count > 0 ? SparePairs.Pop() : new Pair();
                        pair.A = c; pair.B = o; pair.SerialA = c.Serial; pair.SerialB = o.Serial; pair.Trigger = trigger;
                        Pairs[Key(c, o)] = pair;
                        pair.Listed = true;
                    }
                    c.LastPair = pair;
                    // Keep A as the side the normal pushes.
                    if (!ReferenceEquals(pair.A, c)) { pair.A = c; pair.B = o; (pair.SerialA, pair.SerialB) = (c.Serial, o.Serial); }
                    pair.Stamp = _stamp;
                    _stampedPairs++;
                    pair.Normal = n;
                    pair.Point = point;
                    pair.Depth = depth;
                    Emit(pair, fresh ? Phase.Enter : Phase.Stay);
                }
            }
        }
        if (_stampedPairs == Pairs.Count) return;
        Gone.Clear();
        foreach (var kv in Pairs)
            if (kv.Value.Stamp != _stamp) Gone.Add(kv.Key);
        foreach (var key in Gone)
        {
            Pairs.Remove(key, out var p);
            p.Listed = false;
            // A collider that was disabled or destroyed leaves without a call, as it no longer exists.
            if (Live(p)) Emit(p, Phase.Exit);
            SparePairs.Push(p);
        }
    }

    private static bool Live(Pair p)
        => p.A.IsInWorld && p.B.IsInWorld && p.A.Serial == p.SerialA && p.B.Serial == p.SerialB;

    private static void Emit(Pair p, Phase phase)
    {
        var va = p.A.Body?.Velocity ?? Vector3.Zero;
        var vb = p.B.Body?.Velocity ?? Vector3.Zero;
        Events.Add(new PairEvent(p, phase, p.A, p.B, p.Trigger, p.Normal, p.Point, p.Depth, va, vb));
    }

    private static void Dispatch()
    {
        if (Events.Count == 0) return;
        // The calls may step the world again, so each dispatch works from a list of its own.
        // The gathered list becomes the batch and a spare one gathers meanwhile: no copying.
        var batch = Events;
        Events = SpareBatches.Count > 0 ? SpareBatches.Pop() : new List<PairEvent>();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var e = batch[i];
                if (e.Trigger)
                {
                    Send(e.A, e.B, e.Phase, e, false);
                    Send(e.B, e.A, e.Phase, e, false);
                }
                else
                {
                    Send(e.A, e.B, e.Phase, e, true);
                    Send(e.B, e.A, e.Phase, e, true);
                }
            }
        }
        finally
        {
            batch.Clear();
            SpareBatches.Push(batch);
        }
    }

    // What a collision call tells the side of self; built only when a behaviour there takes collision calls.
    private static Collision MakeCollision(Collider self, in PairEvent e)
    {
        bool isA = ReferenceEquals(self, e.A);
        ContactPoint[] contacts = null;
        if (e.Phase != Phase.Exit)
            contacts = isA
                ? new[] { new ContactPoint(e.Point, e.Normal, -e.Depth, e.A, e.B) }
                : new[] { new ContactPoint(e.Point, -e.Normal, -e.Depth, e.B, e.A) };
        return isA ? new Collision(e.B, e.VelB - e.VelA, contacts) : new Collision(e.A, e.VelA - e.VelB, contacts);
    }

    // The calls go to every behaviour of the collider's object (disabled ones too, as they may
    // enable themselves in response) and of its body's object when that is another object.
    private static void Send(Collider self, Collider other, Phase phase, in PairEvent e, bool isCollision)
    {
        var go = self.GameObject;
        if (go == null || go.Destroyed) return;
        Collision collision = null;
        var wanted = isCollision ? Behaviour.LoopCalls.Collisions : Behaviour.LoopCalls.Triggers;
        if (self.OwnCalls.Any(go, wanted)) Deliver(go, self, other, phase, e, isCollision, ref collision);
        var body = self.Body;
        if (body != null && !body.Destroyed && body.GameObject != go && self.BodyCalls.Any(body.GameObject, wanted))
            Deliver(body.GameObject, self, other, phase, e, isCollision, ref collision);
    }

    private static void Deliver(GameObject go, Collider self, Collider other, Phase phase, in PairEvent e, bool isCollision, ref Collision collision)
    {
        var comps = go.Components;
        // Only behaviours that take the calls are called: the others' are empty.
        var wanted = isCollision ? Behaviour.LoopCalls.Collisions : Behaviour.LoopCalls.Triggers;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i].AsBehaviour;
            if (b == null || (b.OverriddenCalls & wanted) == 0 || b.Destroyed || !go.ActiveInHierarchy) continue;
            try
            {
                if (!isCollision)
                {
                    if (phase == Phase.Enter) b.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) b.OnTriggerStay(other);
                    else b.OnTriggerExit(other);
                }
                else
                {
                    collision ??= MakeCollision(self, e);
                    if (phase == Phase.Enter) b.OnCollisionEnter(collision);
                    else if (phase == Phase.Stay) b.OnCollisionStay(collision);
                    else b.OnCollisionExit(collision);
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // ---- queries ----

    /// <summary>Normalises a ray direction; false for a zero or invalid direction or length.</summary>
    internal static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest hit in both trees (any hit with <see cref="ClosestRay.Any"/>); the bodies' tree is walked only up to the course's hit.</summary>
    internal static void Cast(ref ClosestRay v, float maxDistance)
    {
        Sync();
        var inv = Geometry.SafeInverse(v.Dir);
        bool finite = AabbTree<Collider>.IsFinite(v.Origin) && AabbTree<Collider>.IsFinite(inv);
        v.Leaves = StaticLeaves;
        Static.RayCast(v.Origin, inv, finite, maxDistance, ref v, v.Mask);
        if (v.Found)
        {
            if (v.Any) return;
            maxDistance = v.Hit.Distance;
        }
        v.Leaves = MovingLeaves;
        Moving.RayCast(v.Origin, inv, finite, maxDistance, ref v, v.Mask);
    }

    /// <summary>How far round its rays a cache takes the course's leaves: a runner's probe stays inside for several steps.</summary>
    private const float NearRayMargin = 2f;

    /// <summary>How much further a cache's box reaches on a side its rays left it by: probes move on the way they went.</summary>
    private const float NearRayLead = 2f;

    /// <summary>
    /// <see cref="Cast(ref ClosestRay, float)"/> for a ray whose direction <paramref name="cache"/> has
    /// prepared, with the course's leaves near it kept there (see <see cref="RaycastCache"/>): the same hit,
    /// found without walking the course's tree. The origin comes in a vector register: a 12-byte copy on the
    /// stack, reloaded whole after a call, would stall on the store.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool Cast(Vector128<float> o4, float maxDistance, int mask, bool triggers, RaycastCache cache, out RaycastHit hit)
    {
        Sync();
        // A ray its cache still covers, no body on those layers, and no course leaf near it whose own box the
        // ray enters: a miss, told at once (most probes, most steps). The walk could meet only those leaves.
        if (cache.FiniteInverse && !Moving.MayHold(mask) && Static.Covers(cache, o4, cache.Dir.AsVector128(), maxDistance, mask)
            && cache.MeetsNoLeaf(o4, maxDistance))
        {
            hit = default;
            return false;
        }
        return CastNear(o4, maxDistance, mask, triggers, cache, out hit);
    }

    // Kept out of line: callers inline the quick miss above, and a probe site is cast from every step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool CastNear(Vector128<float> o4, float maxDistance, int mask, bool triggers, RaycastCache cache, out RaycastHit hit)
    {
        var v = new ClosestRay { Origin = o4.AsVector3(), Dir = cache.Dir, Mask = mask, Triggers = triggers, Leaves = StaticLeaves };
        bool finite = cache.FiniteInverse && Vector128.EqualsAll(o4 - o4, Vector128<float>.Zero);
        if (!finite || !float.IsFinite(maxDistance) || !Static.RayCastNear(cache, o4, cache.Dir.AsVector128(), cache.Inverse.AsVector128(), maxDistance, NearRayMargin, NearRayLead, ref v, mask))
            Static.RayCast(v.Origin, cache.Inverse, finite, maxDistance, ref v, mask);
        if (v.Found) maxDistance = v.Hit.Distance;
        if (Moving.MayHold(mask))
        {
            v.Leaves = MovingLeaves;
            Moving.RayCast(v.Origin, cache.Inverse, finite, maxDistance, ref v, mask);
        }
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Every hit in both trees, in no order.</summary>
    internal static void Cast(ref AllRay v, float maxDistance)
    {
        Sync();
        var inv = Geometry.SafeInverse(v.Dir);
        bool finite = AabbTree<Collider>.IsFinite(v.Origin) && AabbTree<Collider>.IsFinite(inv);
        v.Leaves = StaticLeaves;
        Static.RayCast(v.Origin, inv, finite, maxDistance, ref v, v.Mask);
        v.Leaves = MovingLeaves;
        Moving.RayCast(v.Origin, inv, finite, maxDistance, ref v, v.Mask);
    }

    internal struct ClosestRay : ITreeRayVisitor<Collider>
    {
        internal Leaf[] Leaves;
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public bool Any;
        public RaycastHit Hit;
        public bool Found;

        public float Visit(int id, Collider c, float maxT)
        {
            ref var leaf = ref Leaves[id];
            if ((leaf.LayerBit & Mask) == 0 || (!Triggers && leaf.Trigger)) return maxT;
            if (!Geometry.Ray(leaf.Shape, Origin, Dir, maxT, out float t, out var n, out _)) return maxT;
            Hit = new RaycastHit(Origin + Dir * t, n, t, c);
            Found = true;
            return Any ? -1f : t;
        }
    }

    internal struct AllRay : ITreeRayVisitor<Collider>
    {
        internal Leaf[] Leaves;
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Hits;

        public float Visit(int id, Collider c, float maxT)
        {
            ref var leaf = ref Leaves[id];
            if ((leaf.LayerBit & Mask) == 0 || (!Triggers && leaf.Trigger)) return maxT;
            if (Geometry.Ray(leaf.Shape, Origin, Dir, maxT, out float t, out var n, out _))
                Hits.Add(new RaycastHit(Origin + Dir * t, n, t, c));
            return maxT;
        }
    }

    internal static IEnumerable<Collider> AllColliders()
    {
        Sync();
        return Static.Items().Concat(Moving.Items());
    }
}
