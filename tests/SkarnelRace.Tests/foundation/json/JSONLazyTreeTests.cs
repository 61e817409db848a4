using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Json;

/// <summary>
/// A parsed tree makes the nodes below a container when the container is first used: whatever is done to
/// it, in whatever order, must give what the same steps give on a tree whose nodes were all made at once.
/// </summary>
public class JSONLazyTreeTests
{
    private static readonly string[] NewKeys = { "a", "b", "new", "é", "" };

    // One random step on a container; returns what it read, for comparison. Its count and names are
    // taken beforehand from the other tree, so that the step is the first thing done to the container.
    private static string Step(Random r, JSONNode node, int count, string[] keys)
    {
        int index = count == 0 ? 0 : r.Next(count + 1) - (r.Next(4) == 0 ? 1 : 0);
        string key = keys is { Length: > 0 } && r.Next(3) > 0
            ? keys[Math.Clamp(index, 0, keys.Length - 1)] : NewKeys[r.Next(NewKeys.Length)];
        switch (r.Next(12))
        {
            case 0: return node.ToString();
            case 1: return node[index]?.ToString() ?? "none";
            case 2: return node[key].ToString();
            case 3: node[key] = r.Next(1000); return "set key";
            case 4: node[index] = "x" + r.Next(9); return "set index";
            case 5: node.Add(key, new JSONArray { 1, 2 }); return "add";
            case 6: return node.Remove(index)?.ToString() ?? "none";
            case 7: return node.Remove(key)?.ToString() ?? "none";
            case 8: return string.Join("|", node.Children.Select(c => c.IsObject || c.IsArray ? c.IsObject ? "{}" : "[]" : c.Value));
            case 9: return node is JSONObject obj ? obj.Has(key) + string.Join(",", obj.Keys) : ((JSONArray)node).Contains(node[index]).ToString();
            case 10:
                var value = node[index];
                return value is null ? "none" : value.AsBool + " " + value.AsDouble + " " + node[key].Value;
            default: return node.Count.ToString();
        }
    }

    // Index of a child container to go on with, or -1.
    private static int ChildContainer(Random r, JSONNode node)
    {
        int count = node.Count;
        if (count == 0) return -1;
        int first = r.Next(count);
        for (int i = 0; i < count; i++)
        {
            int at = (first + i) % count;
            if (node[at] is JSONObject or JSONArray) return at;
        }
        return -1;
    }

    [Fact]
    public void StepsOnAParsedTreeGiveWhatTheyGiveOnATreeMadeAtOnce()
    {
        var r = new Random(61);
        int walks = 0;
        for (int i = 0; i < 1500; i++)
        {
            string text = JSONPropertyTests.RandomDocument(r, i);
            var lazy = JSONParser.ParseStrict(text);
            var eager = JSONParser.ParseLenient(text);
            Assert.NotNull(lazy);
            // Each walk goes down from the root, trying steps on the way; most stop early, leaving
            // containers below unmade until the final write.
            for (int walk = r.Next(1, 4); walk > 0; walk--)
            {
                JSONNode a = lazy, b = eager;
                while (true)
                {
                    // Each step draws its choices twice from one seed, once for each tree.
                    for (int s = r.Next(3); s > 0; s--)
                    {
                        int seed = r.Next(), count = b.Count;
                        string[] keys = (b as JSONObject)?.Keys.ToArray();
                        Assert.Equal(Step(new Random(seed), b, count, keys), Step(new Random(seed), a, count, keys));
                    }
                    if (r.Next(4) == 0) break;
                    int childSeed = r.Next();
                    int child = ChildContainer(new Random(childSeed), a);
                    Assert.Equal(ChildContainer(new Random(childSeed), b), child);
                    if (child < 0) break;
                    a = a[child];
                    b = b[child];
                    walks++;
                }
            }
            Assert.Equal(eager.ToString(), lazy.ToString());
        }
        Assert.True(walks > 1000, $"only {walks} steps down");
    }

    [Fact]
    public void AContainerMakesItsNodesOnceForAllReaders()
    {
        string text = "[" + string.Join(",", Enumerable.Range(0, 200).Select(i =>
            $"{{\"id\":{i},\"ok\":true,\"tags\":[\"t{i}\",{i}.5,false],\"more\":{{\"n\":[{i}]}}}}")) + "]";
        for (int round = 0; round < 20; round++)
        {
            var tree = JSON.Parse(text);
            const int readers = 8;
            var seen = new List<JSONNode>[readers];
            using var start = new Barrier(readers);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            var threads = Enumerable.Range(0, readers).Select(t => new Thread(() =>
            {
                var nodes = new List<JSONNode>();
                start.SignalAndWait();
                try
                {
                    // Every reader walks the whole tree in the same order, keeping every node it meets.
                    var stack = new Stack<JSONNode>();
                    stack.Push(tree);
                    while (stack.Count > 0)
                    {
                        var node = stack.Pop();
                        nodes.Add(node);
                        for (int i = node.Count - 1; i >= 0; i--) stack.Push(node[i]);
                    }
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
                seen[t] = nodes;
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Empty(failures);
            for (int t = 1; t < readers; t++)
            {
                Assert.Equal(seen[0].Count, seen[t].Count);
                for (int i = 0; i < seen[0].Count; i++) Assert.Same(seen[0][i], seen[t][i]);
            }
            Assert.Equal(text, tree.ToString());
        }
    }

    [Theory]
    [InlineData("{\"a\":1,\"\":{\"b\":[1,{\"c\":2}]},\"d\":[{\"\":[3]},4]}", "{\"a\":1,\"d\":[{},4]}")]
    [InlineData("[{\"\":{\"\":{}}},[],{\"x\":{\"\":[]},\"y\":\"\"}]", "[{},[],{\"x\":{}}]")]
    [InlineData("{\"k\":[true,false,null,true],\"k\":{\"j\":null}}", "{\"k\":{}}")]
    [InlineData("[[[]],[[],[[{}]]]]", "[[[]],[[],[[{}]]]]")]
    public void MembersTurnedAwayLeaveNoTrace(string text, string written)
    {
        var tree = JSONParser.ParseStrict(text);
        Assert.NotNull(tree);
        Assert.Equal(written, tree.ToString());
        Assert.Equal(written, JSONParser.ParseLenient(text).ToString());
    }

    [Fact]
    public void ANodeReadTwiceIsTheSameNode()
    {
        var tree = JSON.Parse("{\"b\":true,\"o\":{\"x\":[false]},\"t\":\"text\"}");
        Assert.Same(tree["b"], tree["b"]);
        Assert.Same(tree["o"], tree[1]);
        Assert.Same(tree["o"]["x"][0], tree["o"]["x"][0]);
        // Booleans are equal only to themselves, so a repeated read must not make a new one.
        Assert.True(tree["b"] == tree["b"]);
        var array = tree["o"]["x"].AsArray;
        array.Remove(array[0]);
        Assert.Equal("{\"b\":true,\"o\":{\"x\":[]},\"t\":\"text\"}", tree.ToString());
    }
}
