using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>Called for each leaf a ray reaches; returns the new ray length (negative stops the walk).</summary>
internal interface ITreeRayVisitor<T>
{
    float Visit(int leaf, T item, float maxT);
}

/// <summary>How a ray walk tests a node's box: outside the tree's generic type so the test inlines.</summary>
internal interface IEntryTest
{
    float Enter(Vector128<float> o, Vector128<float> invD, Vector3 min, Vector3 max, float maxT);
}

internal struct FiniteEntry : IEntryTest
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Enter(Vector128<float> o, Vector128<float> invD, Vector3 min, Vector3 max, float maxT) => Geometry.RayAabbEnterFinite(o, invD, min, max, maxT);
}

internal struct ExactEntry : IEntryTest
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Enter(Vector128<float> o, Vector128<float> invD, Vector3 min, Vector3 max, float maxT) => Geometry.RayAabbEnter(o.AsVector3(), invD.AsVector3(), min, max, maxT);
}

/// <summary>
/// A growing list of items kept in struct slots: storing a reference into an array of structs needs no
/// element type check, where a list of a non-sealed class pays one on every add.
/// </summary>
internal sealed class ItemList<T> where T : class
{
    private struct Slot { public T Item; }

    private Slot[] _slots = new Slot[8];

    public int Count { get; private set; }

    public T this[int i] => _slots[i].Item;

    public void Add(T item)
    {
        if (Count == _slots.Length) Array.Resize(ref _slots, Count * 2);
        _slots[Count++].Item = item;
    }

    /// <summary>Empties the list; <paramref name="release"/> also drops the references it held.</summary>
    public void Clear(bool release = true)
    {
        if (release) Array.Clear(_slots, 0, Count);
        Count = 0;
    }
}

/// <summary>Leaves with their bounds side by side, for filtering by box without visiting the tree's nodes.</summary>
internal sealed class LeafBoxes<T> where T : class
{
    internal struct Entry
    {
        public Vector3 Min, Max;
        public T Item;
        public int Id;
    }

    internal Entry[] Entries = new Entry[4];

    public int Count { get; private set; }

    public void Add(int id, Vector3 min, Vector3 max, T item)
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
        ref var e = ref Entries[Count++];
        e.Min = min;
        e.Max = max;
        e.Item = item;
        e.Id = id;
    }

    /// <summary>Empties the list and drops the references it held.</summary>
    public void Clear()
    {
        Array.Clear(Entries, 0, Count);
        Count = 0;
    }
}

/// <summary>Items found in a tree, each with its leaf's id there (or -1 where the id is of no use).</summary>
internal sealed class LeafItems<T> where T : class
{
    internal struct Entry
    {
        public T Item;
        public int Id;
    }

    internal Entry[] Entries = new Entry[8];

    public int Count { get; private set; }

    public T this[int i] => Entries[i].Item;

    public void Add(int id, T item)
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
        ref var e = ref Entries[Count++];
        e.Item = item;
        e.Id = id;
    }

    /// <summary>Forgets the leaf ids of the entries from <paramref name="start"/> on.</summary>
    public void ForgetIds(int start)
    {
        for (int i = start; i < Count; i++) Entries[i].Id = -1;
    }

    /// <summary>Empties the list; <paramref name="release"/> also drops the references it held.</summary>
    public void Clear(bool release = true)
    {
        if (release) Array.Clear(Entries, 0, Count);
        Count = 0;
    }
}

/// <summary>
/// A dynamic bounding-volume tree: leaves are inserted where they grow the surface area least and
/// the tree is kept balanced by rotations, so queries stay logarithmic as a course grows.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    internal struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        public int Mask;             // a leaf's own bits; an inner node's, all its leaves' bits together
        public T Item;
        public readonly bool IsLeaf => Left < 0;
    }

    private Node[] _nodes = new Node[64];
    private int _root = -1;
    private int _free = -1;
    private int _next;

    public int Count { get; private set; }

    /// <summary>Bumped by every change of a leaf's bounds or mask or of the tree's shape, so query results can be kept while it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Node ids are below this; arrays of per-leaf data indexed by node id can size by it.</summary>
    public int Capacity => _nodes.Length;
    public int Height => _root < 0 ? 0 : _nodes[_root].Height;

    public T ItemOf(int leaf) => _nodes[leaf].Item;

    public void FatBounds(int leaf, out Vector3 min, out Vector3 max)
    {
        min = _nodes[leaf].Min;
        max = _nodes[leaf].Max;
    }

    /// <summary>Whether a leaf's bounds overlap the box, by the test <see cref="Query"/> uses.</summary>
    public bool Overlaps(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref _nodes[leaf];
        return !(n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z);
    }

    public void Clear()
    {
        Array.Clear(_nodes);
        _root = _free = -1;
        _next = 0;
        Count = 0;
        ChangesSinceBuild = 0;
        Version++;
    }

    /// <summary>Adds a leaf; <paramref name="mask"/> is what masked queries match it by (see <see cref="SetMask"/>).</summary>
    public int Insert(Vector3 min, Vector3 max, T item, int mask = -1)
    {
        int id = Alloc();
        ref var n = ref _nodes[id];
        n.Min = min; n.Max = max; n.Item = item; n.Height = 0; n.Left = n.Right = -1; n.Mask = mask;
        InsertLeaf(id);
        Count++;
        ChangesSinceBuild++;
        Version++;
        return id;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
        Version++;
    }

    /// <summary>Moves a leaf to new bounds, keeping its id; <paramref name="counts"/> towards the next rebuild.</summary>
    public void Move(int leaf, Vector3 min, Vector3 max, bool counts = true)
    {
        if (counts) ChangesSinceBuild++;
        Version++;
        RemoveLeaf(leaf);
        _nodes[leaf].Min = min;
        _nodes[leaf].Max = max;
        InsertLeaf(leaf);
    }

    /// <summary>
    /// Changes the bits a leaf is matched by. Inner nodes hold the union of their leaves' bits, so a
    /// masked query skips whole subtrees with nothing it wants (runners crowded round a ground probe).
    /// </summary>
    public void SetMask(int leaf, int mask)
    {
        var nodes = _nodes;
        if (nodes[leaf].Mask == mask) return;
        nodes[leaf].Mask = mask;
        Version++;
        for (int i = nodes[leaf].Parent; i >= 0; i = nodes[i].Parent)
        {
            int m = nodes[nodes[i].Left].Mask | nodes[nodes[i].Right].Mask;
            if (nodes[i].Mask == m) break;
            nodes[i].Mask = m;
        }
    }

    private interface ISink
    {
        void Add(int id, in Node leaf);
    }

    private readonly struct ListSink(List<T> list) : ISink
    {
        public void Add(int id, in Node leaf) => list.Add(leaf.Item);
    }

    private readonly struct ItemSink(ItemList<T> list) : ISink
    {
        public void Add(int id, in Node leaf) => list.Add(leaf.Item);
    }

    private readonly struct BoxSink(LeafBoxes<T> list) : ISink
    {
        public void Add(int id, in Node leaf) => list.Add(id, leaf.Min, leaf.Max, leaf.Item);
    }

    private readonly struct IdSink(LeafItems<T> list) : ISink
    {
        public void Add(int id, in Node leaf) => list.Add(id, leaf.Item);
    }

    /// <summary>Adds to <paramref name="results"/> the leaves whose bounds overlap the box and whose mask shares a bit with <paramref name="mask"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<T> results, int mask = -1) => Query(min, max, new ListSink(results), mask);

    /// <summary><see cref="Query(Vector3, Vector3, List{T}, int)"/> into an <see cref="ItemList{T}"/>.</summary>
    public void Query(Vector3 min, Vector3 max, ItemList<T> results, int mask = -1) => Query(min, max, new ItemSink(results), mask);

    /// <summary><see cref="Query(Vector3, Vector3, List{T}, int)"/> with each leaf's bounds as they are now.</summary>
    public void Query(Vector3 min, Vector3 max, LeafBoxes<T> results, int mask = -1) => Query(min, max, new BoxSink(results), mask);

    /// <summary><see cref="Query(Vector3, Vector3, List{T}, int)"/> with each leaf's id.</summary>
    public void Query(Vector3 min, Vector3 max, LeafItems<T> results, int mask = -1) => Query(min, max, new IdSink(results), mask);

    [System.Runtime.CompilerServices.SkipLocalsInit] // the stacks are written before they are read
    private void Query<TS>(Vector3 min, Vector3 max, TS results, int mask) where TS : struct, ISink
    {
        if (_root < 0) return;
        Span<int> stack = stackalloc int[256];
        int sp = 0;
        stack[sp++] = _root;
        var nodes = _nodes;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref nodes[id];
            if ((n.Mask & mask) == 0) continue;
            if (n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z) continue;
            if (n.IsLeaf) results.Add(id, n);
            else
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
            }
        }
    }

    /// <summary>Walks the leaves a ray reaches, nearer subtrees first so a closest-hit search shortens the ray early.</summary>
    public void RayCast<TV>(Vector3 origin, Vector3 dir, float maxT, ref TV visitor, int mask = -1) where TV : struct, ITreeRayVisitor<T>
        => RayCast(origin, Geometry.SafeInverse(dir), IsFinite(origin), maxT, ref visitor, mask);

    /// <summary>
    /// <see cref="RayCast{TV}(Vector3, Vector3, float, ref TV, int)"/> with the direction's
    /// <see cref="Geometry.SafeInverse"/> and whether origin and inverse are finite worked out by the
    /// caller, once for the several trees a ray walks.
    /// </summary>
    public void RayCast<TV>(Vector3 origin, Vector3 inv, bool finiteRay, float maxT, ref TV visitor, int mask) where TV : struct, ITreeRayVisitor<T>
    {
        if (_root < 0) return;
        var nodes = _nodes;
        ref var root = ref nodes[_root];
        if ((root.Mask & mask) == 0) return;
        // The root encloses every node, so finite root bounds mean no NaN anywhere below it.
        if (finiteRay && RootFinite())
        {
            float t0 = Geometry.RayAabbEnterFinite(origin, inv, root.Min, root.Max, maxT);
            if (t0 <= maxT) Walk<TV, FiniteEntry>(origin, inv, maxT, t0, ref visitor, mask);
        }
        else
        {
            float t0 = Geometry.RayAabbEnter(origin, inv, root.Min, root.Max, maxT);
            if (t0 <= maxT) Walk<TV, ExactEntry>(origin, inv, maxT, t0, ref visitor, mask);
        }
    }

    /// <summary>
    /// <see cref="RayCast{TV}(Vector3, Vector3, bool, float, ref TV, int)"/> for a finite ray (origin, unit
    /// direction and its inverse in vector registers, fourth lanes zero) through <paramref name="cache"/>,
    /// which is filled again, <paramref name="margin"/> wider than the ray on every side, when the tree changed
    /// or the ray leaves its box. False when the tree cannot be walked so (bounds that are not finite); the
    /// caller walks it in full then.
    /// </summary>
    public bool RayCastNear<TV>(RaycastCache cache, Vector128<float> o4, Vector128<float> d4, Vector128<float> i4, float maxT, float margin, float lead, ref TV visitor, int mask)
        where TV : struct, ITreeRayVisitor<T>
    {
        var end = o4 + d4 * maxT;
        if (!Vector128.EqualsAll(end - end, Vector128<float>.Zero)) return false; // not finite
        var lo = Vector128.MinNative(o4, end);
        var hi = Vector128.MaxNative(o4, end);
        if (!Covers(cache, lo, hi, mask))
        {
            // A fill needs finite bounds; the tree keeps them while its version holds.
            if (_root >= 0 && !RootFinite()) return false;
            var m = Vector128.Create(margin, margin, margin, 0f);
            var min = lo - m;
            var max = hi + m;
            if (ReferenceEquals(cache.Tree, this) && cache.Mask == mask)
            {
                // Rays that left their box through a side are moving that way: the new box reaches further there.
                var l = Vector128.Create(lead, lead, lead, 0f);
                min -= l & Vector128.LessThan(lo, cache.Min);
                max += l & Vector128.GreaterThan(hi, cache.Max);
            }
            Fill(cache, min, max, mask);
        }
        if (cache.LoneLeaf >= 0)
        {
            if (Geometry.RayAabbEnterFinite(o4, i4, cache.LoneMin, cache.LoneMax, maxT) <= maxT)
                visitor.Visit(cache.LoneLeaf, System.Runtime.CompilerServices.Unsafe.As<T>(cache.LoneItem), maxT);
        }
        else if (cache.Top >= 0) WalkNear(cache, o4, i4, maxT, ref visitor);
        return true;
    }

    // The cache's forks, when two or more leaves are near; a lone leaf is tested by the caller without a stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    [System.Runtime.CompilerServices.SkipLocalsInit] // the stack is written before it is read
    private void WalkNear<TV>(RaycastCache cache, Vector128<float> o4, Vector128<float> i4, float maxT, ref TV visitor)
        where TV : struct, ITreeRayVisitor<T>
    {
        var entries = cache.Entries;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = cache.Top;
        while (sp > 0)
        {
            ref var e = ref entries[stack[--sp]];
            // Tested again when taken off the stack, with the ray as it is then: that is the full walk's test
            // when the leaf was pushed and its check when popped together (the ray only shortens), and the
            // tree's nodes between a fork and this entry pass whenever it does.
            float te = Geometry.RayAabbEnterFinite(o4, i4, e.Min, e.Max, maxT);
            if (e.Leaf >= 0)
            {
                if (te > maxT) continue;
                maxT = visitor.Visit(e.Leaf, _nodes[e.Leaf].Item, maxT);
                if (maxT < 0f) return;
                continue;
            }
            int l = e.Left, r = e.Right;
            float tl = te, tr = Geometry.RayAabbEnterFinite(o4, i4, e.RightMin, e.RightMax, maxT);
            if (tl > tr) { (l, r) = (r, l); (tl, tr) = (tr, tl); }
            if (tr <= maxT) stack[sp++] = r;
            if (tl <= maxT) stack[sp++] = l;
        }
    }

    /// <summary>Whether <paramref name="cache"/> holds this tree's leaves of <paramref name="mask"/> round the finite ray, as it is now.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Covers(RaycastCache cache, Vector128<float> o4, Vector128<float> d4, float maxT, int mask)
    {
        var end = o4 + d4 * maxT;
        return Vector128.EqualsAll(end - end, Vector128<float>.Zero)
               && Covers(cache, Vector128.MinNative(o4, end), Vector128.MaxNative(o4, end), mask);
    }

    private bool Covers(RaycastCache cache, Vector128<float> lo, Vector128<float> hi, int mask)
        => ReferenceEquals(cache.Tree, this) && cache.Version == Version && cache.Mask == mask
           && !Vector128.LessThanAny(lo, cache.Min) && !Vector128.GreaterThanAny(hi, cache.Max);

    /// <summary>Whether a query or walk with <paramref name="mask"/> can find anything (an empty tree or one without those bits cannot).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool MayHold(int mask) => _root >= 0 && (_nodes[_root].Mask & mask) != 0;

    // The box is the rays' box; leaves are taken from a hair wider, so a slab test's rounding at a face
    // flush with the box cannot let one pass that was left out.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Fill(RaycastCache cache, Vector128<float> min, Vector128<float> max, int mask)
    {
        cache.Tree = this;
        cache.Version = Version;
        cache.Mask = mask;
        cache.Min = min;
        cache.Max = max;
        cache.Count = 0;
        var slack = new Vector3(0.05f);
        cache.Top = _root < 0 ? -1 : Collect(cache, _root, min.AsVector3() - slack, max.AsVector3() + slack, mask);
        cache.LoneLeaf = -1;
        cache.LoneItem = null;
        if (cache.Top < 0) return;
        ref var e = ref RaycastCache.Gathered[cache.Top];
        if (e.Leaf >= 0) (cache.LoneLeaf, cache.LoneMin, cache.LoneMax, cache.LoneItem) = (e.Leaf, e.Min, e.Max, _nodes[e.Leaf].Item);
        else cache.KeepGathered();
    }

    private int Collect(RaycastCache cache, int i, Vector3 min, Vector3 max, int mask)
    {
        ref var n = ref _nodes[i];
        if ((n.Mask & mask) == 0) return -1;
        if (n.Min.X > max.X || n.Min.Y > max.Y || n.Min.Z > max.Z || n.Max.X < min.X || n.Max.Y < min.Y || n.Max.Z < min.Z) return -1;
        if (n.IsLeaf) return cache.Add(new RaycastCache.Entry { Min = n.Min, Max = n.Max, Leaf = i, Left = -1, Right = -1 });
        int l = n.Left, r = n.Right;
        int a = Collect(cache, l, min, max, mask);
        int b = Collect(cache, r, min, max, mask);
        if (a < 0) return b;
        if (b < 0) return a;
        return cache.Add(new RaycastCache.Entry
        {
            Min = _nodes[l].Min, Max = _nodes[l].Max, RightMin = _nodes[r].Min, RightMax = _nodes[r].Max,
            Leaf = -1, Left = a, Right = b,
        });
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int _finiteVersion = -1;
    private bool _rootFinite;

    private bool RootFinite()
    {
        if (_finiteVersion != Version)
        {
            _rootFinite = IsFinite(_nodes[_root].Min) && IsFinite(_nodes[_root].Max);
            _finiteVersion = Version;
        }
        return _rootFinite;
    }

    [System.Runtime.CompilerServices.SkipLocalsInit] // the stacks are written before they are read
    private void Walk<TV, TE>(Vector3 origin, Vector3 inv, float maxT, float t0, ref TV visitor, int mask)
        where TV : struct, ITreeRayVisitor<T> where TE : struct, IEntryTest
    {
        var nodes = _nodes;
        var test = default(TE);
        var o4 = origin.AsVector128();
        var i4 = inv.AsVector128();
        Span<int> stack = stackalloc int[128];
        Span<float> enter = stackalloc float[128];
        int sp = 0;
        stack[sp] = _root;
        enter[sp++] = t0;
        while (sp > 0)
        {
            sp--;
            if (enter[sp] > maxT) continue;
            ref var n = ref nodes[stack[sp]];
            if (n.IsLeaf)
            {
                maxT = visitor.Visit(stack[sp], n.Item, maxT);
                if (maxT < 0f) return;
                continue;
            }
            int l = n.Left, r = n.Right;
            float tl = (nodes[l].Mask & mask) == 0 ? float.PositiveInfinity : test.Enter(o4, i4, nodes[l].Min, nodes[l].Max, maxT);
            float tr = (nodes[r].Mask & mask) == 0 ? float.PositiveInfinity : test.Enter(o4, i4, nodes[r].Min, nodes[r].Max, maxT);
            if (tl > tr) { (l, r) = (r, l); (tl, tr) = (tr, tl); }
            if (tr <= maxT) { stack[sp] = r; enter[sp++] = tr; }
            if (tl <= maxT) { stack[sp] = l; enter[sp++] = tl; }
        }
    }

    /// <summary>Leaves inserted or moved since the last <see cref="Rebuild"/> (or since the tree began).</summary>
    public int ChangesSinceBuild { get; private set; }

    /// <summary>
    /// Rebuilds the inner nodes top-down, splitting at the median along the longest spread of the leaf
    /// centres; leaf ids stay valid. Incremental insertion in course order leaves a deeper tree than this.
    /// </summary>
    public void Rebuild()
    {
        ChangesSinceBuild = 0;
        Version++;
        if (_root < 0 || _nodes[_root].IsLeaf) return;
        var leaves = new int[Count];
        int n = 0;
        var stack = new Stack<int>();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            if (_nodes[i].IsLeaf) { leaves[n++] = i; continue; }
            stack.Push(_nodes[i].Left);
            stack.Push(_nodes[i].Right);
            Release(i);
        }
        var keys = new float[n];
        _root = Build(leaves, keys, 0, n);
        _nodes[_root].Parent = -1;
    }

    private int Build(int[] ids, float[] keys, int start, int count)
    {
        if (count == 1) return ids[start];
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            var c = _nodes[ids[i]].Min + _nodes[ids[i]].Max;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + count; i++) keys[i] = (_nodes[ids[i]].Min + _nodes[ids[i]].Max)[axis];
        Array.Sort(keys, ids, start, count);
        int half = count / 2;
        int left = Build(ids, keys, start, half);
        int right = Build(ids, keys, start + half, count - half);
        int p = Alloc();
        ref var node = ref _nodes[p];
        node.Left = left;
        node.Right = right;
        node.Item = null;
        node.Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        node.Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        node.Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
        node.Mask = _nodes[left].Mask | _nodes[right].Mask;
        _nodes[left].Parent = p;
        _nodes[right].Parent = p;
        return p;
    }

    /// <summary>Every leaf's item, for a full scan (debug drawing, tests).</summary>
    public IEnumerable<T> Items()
    {
        for (int i = 0; i < _next; i++)
            if (_nodes[i].Height == 0 && _nodes[i].Item != null) yield return _nodes[i].Item;
    }

    /// <summary>Checks parent links, heights and that each parent encloses its children (tests).</summary>
    internal bool Validate()
    {
        if (_root < 0) return Count == 0;
        if (_nodes[_root].Parent != -1) return false;
        int leaves = 0;
        bool ok = Check(_root, ref leaves);
        return ok && leaves == Count;
    }

    private bool Check(int i, ref int leaves)
    {
        ref var n = ref _nodes[i];
        if (n.IsLeaf) { leaves++; return n.Height == 0; }
        ref var l = ref _nodes[n.Left];
        ref var r = ref _nodes[n.Right];
        if (l.Parent != i || r.Parent != i) return false;
        if (n.Height != 1 + Math.Max(l.Height, r.Height)) return false;
        if (Math.Abs(l.Height - r.Height) > 1) return false;
        var mn = Vector3.Min(l.Min, r.Min);
        var mx = Vector3.Max(l.Max, r.Max);
        if (mn != n.Min || mx != n.Max) return false;
        if (n.Mask != (l.Mask | r.Mask)) return false;
        return Check(n.Left, ref leaves) && Check(n.Right, ref leaves);
    }

    // ---- internals ----

    private int Alloc()
    {
        if (_free >= 0)
        {
            int id = _free;
            _free = _nodes[id].Parent;
            _nodes[id].Parent = -1;
            return id;
        }
        if (_next == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_next].Parent = -1;
        return _next++;
    }

    private void Release(int id)
    {
        _nodes[id] = default;
        _nodes[id].Height = -1;
        _nodes[id].Parent = _free;
        _free = id;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private void InsertLeaf(int leaf)
    {
        var nodes = _nodes;
        if (_root < 0)
        {
            _root = leaf;
            nodes[leaf].Parent = -1;
            return;
        }
        var lmin = nodes[leaf].Min;
        var lmax = nodes[leaf].Max;
        int index = _root;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(n.Left, lmin, lmax) + inherit;
            float cost2 = ChildCost(n.Right, lmin, lmax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? n.Left : n.Right;
        }

        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Alloc();
        nodes = _nodes; // Alloc may have grown the array
        ref var p = ref nodes[newParent];
        p.Parent = oldParent;
        p.Item = null;
        p.Min = Vector3.Min(lmin, nodes[sibling].Min);
        p.Max = Vector3.Max(lmax, nodes[sibling].Max);
        p.Height = nodes[sibling].Height + 1;
        p.Mask = nodes[sibling].Mask | nodes[leaf].Mask;
        p.Left = sibling;
        p.Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent >= 0)
        {
            if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = newParent;
            else nodes[oldParent].Right = newParent;
        }
        else _root = newParent;

        Refit(nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref var c = ref _nodes[child];
        float a = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        return c.IsLeaf ? a : a - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        var nodes = _nodes;
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand >= 0)
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling;
            else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            nodes[sibling].Parent = -1;
            Release(parent);
        }
        nodes[leaf].Parent = -1;
    }

    private void Refit(int index)
    {
        var nodes = _nodes;
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref nodes[index];
            ref var l = ref nodes[n.Left];
            ref var r = ref nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            n.Mask = l.Mask | r.Mask;
            index = n.Parent;
        }
    }

    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent < 0) { _root = newChild; return; }
        if (_nodes[parent].Left == oldChild) _nodes[parent].Left = newChild;
        else _nodes[parent].Right = newChild;
    }

    /// <summary>A left or right rotation when the subtree heights differ by more than one.</summary>
    private int Balance(int iA)
    {
        var n = _nodes;
        if (n[iA].IsLeaf || n[iA].Height < 2) return iA;
        int iB = n[iA].Left, iC = n[iA].Right;
        int balance = n[iC].Height - n[iB].Height;
        if (balance > 1) return Rotate(iA, iC, iB, right: true);
        if (balance < -1) return Rotate(iA, iB, iC, right: false);
        return iA;
    }

    // Lifts `up` (a child of A) above A; `other` is A's remaining child.
    private int Rotate(int iA, int up, int other, bool right)
    {
        var n = _nodes;
        int iF = n[up].Left, iG = n[up].Right;
        n[up].Left = iA;
        n[up].Parent = n[iA].Parent;
        n[iA].Parent = up;
        ReplaceChild(n[up].Parent, iA, up);
        int keep, give;
        if (n[iF].Height > n[iG].Height) { keep = iF; give = iG; }
        else { keep = iG; give = iF; }
        n[up].Right = keep;
        if (right) n[iA].Right = give; else n[iA].Left = give;
        n[give].Parent = iA;
        n[iA].Min = Vector3.Min(n[other].Min, n[give].Min);
        n[iA].Max = Vector3.Max(n[other].Max, n[give].Max);
        n[iA].Height = 1 + Math.Max(n[other].Height, n[give].Height);
        n[iA].Mask = n[other].Mask | n[give].Mask;
        n[up].Min = Vector3.Min(n[iA].Min, n[keep].Min);
        n[up].Max = Vector3.Max(n[iA].Max, n[keep].Max);
        n[up].Height = 1 + Math.Max(n[iA].Height, n[keep].Height);
        n[up].Mask = n[iA].Mask | n[keep].Mask;
        return up;
    }
}
