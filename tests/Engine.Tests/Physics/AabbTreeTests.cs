namespace Engine.Tests.Physics;

public class AabbTreeTests
{
    private sealed class Item { public Vector3 Min, Max; public int Proxy; }

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(3, true)]
    public void InsertMoveAndRemoveKeepTheTreeValidAndQueriesExact(int seed, bool rebuildHalfway)
    {
        var rng = new Random(seed);
        var tree = new AabbTree<Item>();
        var live = new List<Item>();
        Vector3 R(float s) => new((float)rng.NextDouble() * s, (float)rng.NextDouble() * s, (float)rng.NextDouble() * s * 10);
        for (int round = 0; round < 2000; round++)
        {
            if (rebuildHalfway && round == 1000)
            {
                tree.Rebuild();
                Assert.True(tree.Validate());
                Assert.Equal(0, tree.ChangesSinceBuild);
            }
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
        Assert.InRange(tree.Height, 1, 2 * (int)Math.Ceiling(Math.Log2(live.Count + 1)));

        var found = new List<Item>();
        for (int q = 0; q < 50; q++)
        {
            var min = R(100);
            var max = min + R(20);
            found.Clear();
            tree.Query(min, max, found);
            var expected = live.Where(i => i.Min.X <= max.X && i.Max.X >= min.X && i.Min.Y <= max.Y && i.Max.Y >= min.Y && i.Min.Z <= max.Z && i.Max.Z >= min.Z);
            Assert.Equal(expected.ToHashSet(), found.ToHashSet());
        }
    }
}
