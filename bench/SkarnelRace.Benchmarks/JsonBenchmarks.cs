using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Trevik.Libs.JSON;

namespace SkarnelRace.Benchmarks;

/// <summary>Parsing and compact writing of a 1 MB document, beside System.Text.Json on the same text.</summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string _text;
    private JSONNode _tree;
    private JsonNode _stjTree;
    private JsonNode _stjMaterialised;

    public static string BuildDocument(int targetLength, int seed = 1)
    {
        var r = new Random(seed);
        var sb = new StringBuilder(targetLength + 1024);
        sb.Append('[');
        int item = 0;
        while (sb.Length < targetLength)
        {
            if (item++ > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(r.Next(1_000_000))
              .Append(",\"name\":\"runner \\\"").Append(r.Next(1000)).Append("\\\" \\u00e9t\\u00e9\\n\"")
              .Append(",\"score\":").Append((r.NextDouble() * 10000).ToString("R", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"active\":").Append(r.Next(2) == 0 ? "true" : "false")
              .Append(",\"tags\":[\"a\",\"b\\\\c\",\"tab\\there\"]")
              .Append(",\"stats\":{\"runs\":").Append(r.Next(500))
              .Append(",\"best\":").Append(r.Next(100000) / 100.0 + 0.5)
              .Append(",\"path\":[").Append(string.Join(",", Enumerable.Range(0, 5).Select(_ => r.Next(100))))
              .Append("],\"note\":\"plain text without escapes\"}}");
        }
        sb.Append(']');
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _text = BuildDocument(1 << 20);
        _tree = JSON.Parse(_text);
        _stjTree = JsonNode.Parse(_text);
        _stjMaterialised = JsonNode.Parse(_text);
        Materialise(_stjMaterialised);
    }

    // Walking every node makes System.Text.Json build its node objects, as ours always does.
    private static void Materialise(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var m in o) Materialise(m.Value); break;
            case JsonArray a: foreach (var e in a) Materialise(e); break;
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Parse")]
    public JSONNode Parse_Trevik() => JSON.Parse(_text);

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JsonNode Parse_SystemTextJson() => JsonNode.Parse(_text);

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JsonNode ParseAndMaterialise_SystemTextJson()
    {
        var node = JsonNode.Parse(_text);
        Materialise(node);
        return node;
    }

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Write_Trevik() => _tree.ToString();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Write_SystemTextJson() => _stjTree.ToJsonString();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string WriteMaterialised_SystemTextJson() => _stjMaterialised.ToJsonString();
}
