/*
 * Compares AabbTree with plain brute force: a list of live items mirrors each change made to the
 * tree, and queries and rays must find just the items a linear scan finds. A last test holds the
 * fast ray-against-box entry test to the exact one. Random input comes from fixed seeds, so a
 * failing case can be repeated.
 */
namespace Engine.Tests.Physics;

public class AabbTreeTests
{
    /// <summary>
    /// Keeps the box last given to the tree and the proxy that Insert returned, which Move, Remove
    /// and SetMask need. The mask -1 has all bits set, so it matches any nonzero query mask.
    /// </summary>
    private sealed class Item { public Vector3 Min, Max; public int Proxy; public int Mask = -1; }

    private struct Collect : ITreeRayVisitor<Item>
    {
        public HashSet<Item> Seen;
        /// <summary>
        /// Returning maxT unchanged keeps the ray at full length, so later leaves are not cut off
        /// by earlier ones.
        /// </summary>
        public float Visit(int leaf, Item item, float maxT) { Seen.Add(item); return maxT; }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(3, true)]
    public void InsertMoveAndRemoveKeepTheTreeValidAndQueriesExact(int seed, bool rebuildHalfway)
    {
        var rng = new Random(seed);
        var tree = new AabbTree<Item>();
        var live = new List<Item>();
        // Boxes are spread and stretched ten times as far along Z, which gives the tree uneven
        // shapes to balance.
        Vector3 R(float s) => new((float)rng.NextDouble() * s, (float)rng.NextDouble() * s, (float)rng.NextDouble() * s * 10);
        for (int round = 0; round < 2000; round++)
        {
            if (rebuildHalfway && round == 1000)
            {
                tree.Rebuild();
                Assert.True(tree.Validate());
                Assert.Equal(0, tree.ChangesSinceBuild);
            }
            // Half the rounds insert, three in ten move and two in ten remove. The list thus grows
            // by about 0.3 items a round, to some 600 in the end; an empty list forces an insert.
            int op = rng.Next(10);
            if (op < 5 || live.Count == 0)
            {
                var min = R(100);
                var it = new Item { Min = min, Max = min + R(5) };
                it.Proxy = tree.Insert(it.Min, it.Max, it);
                live.Add(it);
            }
            else if (op < 8)
            {
                var it = live[rng.Next(live.Count)];
                it.Min = R(100);
                it.Max = it.Min + R(5);
                tree.Move(it.Proxy, it.Min, it.Max);
            }
            else
            {
                int i = rng.Next(live.Count);
                tree.Remove(live[i].Proxy);
                live.RemoveAt(i);
            }
        }
        Assert.True(tree.Validate());
        Assert.Equal(live.Count, tree.Count);
        // The height may be up to twice that of a perfectly balanced tree: with 600 items,
        // log2(601) rounds up to 10, so 20 is allowed.
        Assert.InRange(tree.Height, 1, 2 * (int)Math.Ceiling(Math.Log2(live.Count + 1)));

        var found = new List<Item>();
        for (int q = 0; q < 50; q++)
        {
            var min = R(100);
            var max = min + R(20);
            found.Clear();
            tree.Query(min, max, found);
            // Boxes that only touch count as overlapping. The scan uses the items' exact boxes, so
            // a query may not return near misses.
            var expected = live.Where(i => i.Min.X <= max.X && i.Max.X >= min.X && i.Min.Y <= max.Y && i.Max.Y >= min.Y && i.Min.Z <= max.Z && i.Max.Z >= min.Z);
            Assert.Equal(expected.ToHashSet(), found.ToHashSet());
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void MaskedQueriesAndRaysFindExactlyTheLeavesWithAMatchingBit(int seed)
    {
        var rng = new Random(seed);
        var tree = new AabbTree<Item>();
        var live = new List<Item>();
        Vector3 R(float s) => new((float)rng.NextDouble() * s, (float)rng.NextDouble() * s, (float)rng.NextDouble() * s);
        for (int i = 0; i < 300; i++)
        {
            var min = R(50);
            // Each item has one of four bits, while the query masks below run from 1 to 15 and so
            // may ask for several at once.
            var it = new Item { Min = min, Max = min + R(6), Mask = 1 << rng.Next(4) };
            it.Proxy = tree.Insert(it.Min, it.Max, it, it.Mask);
            live.Add(it);
        }
        for (int i = 0; i < 100; i++)
        {
            var it = live[rng.Next(live.Count)];
            // Mask changes and moves alternate, to show that a move keeps the mask and a mask
            // change keeps the box.
            if (i % 2 == 0) { it.Mask = 1 << rng.Next(4); tree.SetMask(it.Proxy, it.Mask); }
            else { it.Min = R(50); it.Max = it.Min + R(6); tree.Move(it.Proxy, it.Min, it.Max); }
        }
        Assert.True(tree.Validate());

        var found = new List<Item>();
        for (int q = 0; q < 40; q++)
        {
            int mask = rng.Next(1, 16);
            var min = R(50);
            var max = min + R(15);
            found.Clear();
            tree.Query(min, max, found, mask);
            var expected = live.Where(i => (i.Mask & mask) != 0 && i.Min.X <= max.X && i.Max.X >= min.X && i.Min.Y <= max.Y && i.Max.Y >= min.Y && i.Min.Z <= max.Z && i.Max.Z >= min.Z);
            Assert.Equal(expected.ToHashSet(), found.ToHashSet());

            var origin = R(50);
            // R(2) minus one gives components from -1 to 1, so rays point in all directions.
            var dir = Vector3.Normalize(R(2) - Vector3.One);
            float reach = (float)rng.NextDouble() * 40f;
            var v = new Collect { Seen = new HashSet<Item>() };
            tree.RayCast(origin, dir, reach, ref v, mask);
            var inv = Geometry.SafeInverse(dir);
            // An item is hit when the ray enters its box no farther than reach. The tree must
            // apply this test to the leaves themselves, not only to the boxes around them.
            var hit = live.Where(i => (i.Mask & mask) != 0 && Geometry.RayAabbEnter(origin, inv, i.Min, i.Max, reach) <= reach);
            Assert.Equal(hit.ToHashSet(), v.Seen);
        }

        // A ray from a non-finite origin reaches nothing, as the exact entry test says.
        var none = new Collect { Seen = new HashSet<Item>() };
        tree.RayCast(new Vector3(float.NaN, 1, 1), Vector3.UnitX, 100f, ref none);
        Assert.Empty(none.Seen);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)] // directions along the axes: the inverse is huge on the others
    public void TheFastEntryTestAgreesWithTheExactOneOnFiniteRays(int seed, bool axisAligned)
    {
        var rng = new Random(seed);
        float F(float s) => ((float)rng.NextDouble() * 2f - 1f) * s;
        int hits = 0;
        for (int k = 0; k < 20000; k++)
        {
            var o = new Vector3(F(20), F(20), F(20));
            // Picks one axis and a sign: Next(2) * 2 - 1 is either -1 or 1.
            var d = axisAligned ? (rng.Next(3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }) * (rng.Next(2) * 2 - 1)
                                : Vector3.Normalize(new Vector3(F(1), F(1), F(1)) + new Vector3(1e-3f));
            var inv = Geometry.SafeInverse(d);
            var c = new Vector3(F(20), F(20), F(20));
            var h = new Vector3(Math.Abs(F(6)), Math.Abs(F(6)), Math.Abs(F(6)));
            if (k % 10 == 0) o = c; // origins inside the box
            // Every seventh ray has length zero, so it can only hit a box that already holds its
            // origin.
            float maxT = k % 7 == 0 ? 0f : Math.Abs(F(60));
            float fast = Geometry.RayAabbEnterFinite(o, inv, c - h, c + h, maxT);
            float exact = Geometry.RayAabbEnter(o, inv, c - h, c + h, maxT);
            // Compared without tolerance: two misses agree as equal infinities, and a NaN from
            // either test fails.
            Assert.True(fast == exact, $"ray {o} {d} to {maxT} on {c - h}..{c + h}: {fast} against {exact}");
            if (float.IsFinite(exact)) hits++;
        }
        // Keeps the agreement from being empty: between 5 and 95 percent of the 20,000 rays must
        // hit, so both outcomes are well covered.
        Assert.InRange(hits, 1000, 19000);
    }
}
