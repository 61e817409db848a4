/*
 * Times removal from a 30,000-member object and the merging of two documents nested 10,000 levels
 * deep. Setup prepares the keys, a shuffled copy of them and the two deep trees. The removal
 * benchmarks rebuild their object on every call because they empty it, so their cost is read
 * against BuildOnly.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Trevik.Libs.JSON;

namespace SkarnelRace.Benchmarks;

/// <summary>Tree operations: removing every member of a large object one by one, and merging deep documents.</summary>
[MemoryDiagnoser]
public class JsonTreeBenchmarks
{
    private const int Members = 30_000;
    private const int Depth = 10_000;

    private string[] _keys;
    private string[] _shuffledKeys;
    private JSONObject _deepBase;
    private JSONObject _deepNew;

    [GlobalSetup]
    public void Setup()
    {
        _keys = Enumerable.Range(0, Members).Select(i => "member" + i).ToArray();
        _shuffledKeys = (string[])_keys.Clone();
        // The fixed seed gives the same removal order in every run.
        new Random(3).Shuffle(_shuffledKeys);
        _deepBase = JSON.Parse(Nested(Depth, "\"x\":1")).AsObject;
        _deepNew = JSON.Parse(Nested(Depth, "\"y\":2")).AsObject;
    }

    /// <summary>
    /// Depth 2 with leaf "x":1 gives {"a":{"a":{"x":1}}}. Each level takes five characters to open
    /// and one to close, hence depth * 6, and the 2 covers the leaf's own braces.
    /// </summary>
    private static string Nested(int depth, string leaf)
    {
        var sb = new StringBuilder(depth * 6 + leaf.Length + 2);
        for (int i = 0; i < depth; i++) sb.Append("{\"a\":");
        sb.Append('{').Append(leaf).Append('}');
        sb.Append('}', depth);
        return sb.ToString();
    }

    private JSONObject Build()
    {
        var obj = new JSONObject();
        foreach (var key in _keys) obj[key] = 1;
        return obj;
    }

    [Benchmark(Baseline = true)]
    public JSONObject BuildOnly() => Build();

    [Benchmark]
    public JSONObject BuildThenRemoveEachInOrder()
    {
        var obj = Build();
        foreach (var key in _keys) obj.Remove(key);
        return obj;
    }

    [Benchmark]
    public JSONObject BuildThenRemoveEachInRandomOrder()
    {
        var obj = Build();
        foreach (var key in _shuffledKeys) obj.Remove(key);
        return obj;
    }

    // After the first call the new leaf is already there: this measures the walk of both trees.
    [Benchmark]
    public JSONObject MergeTwoDeepDocuments() => JSONExtensions.Merge(_deepBase, _deepNew, false);
}
