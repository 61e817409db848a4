/*
 * Generates JSON text of a chosen kind and times how three libraries read and write it. For each
 * Document value, Setup builds the text once and parses it into the trees that the Write
 * benchmarks share, while the Parse benchmarks start from the text on every call. Because some
 * parsers put off creating nodes, there are also variants that walk the whole tree, which
 * separates the cost of parsing from that of building every node. The generators use fixed seeds,
 * so every library and every run gets the same document.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Newtonsoft.Json.Linq;
using Trevik.Libs.JSON;

namespace SkarnelRace.Benchmarks;

/// <summary>
/// Parsing and compact writing of three 1 MB documents, beside System.Text.Json and Newtonsoft.Json on the
/// same text. Rows are grouped by category and document, each group with System.Text.Json's
/// <see cref="JsonNode"/> as its baseline, so every Ratio reads as "times JsonNode's time".
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class JsonBenchmarks
{
    public enum Kind
    {
        /// <summary>Records of mixed values, a few escapes in each.</summary>
        Records,
        /// <summary>GeoJSON-like: polygons of coordinates, mostly numbers.</summary>
        Numbers,
        /// <summary>Long texts with escapes and raw non-ASCII characters.</summary>
        Text,
    }

    [Params(Kind.Records, Kind.Numbers, Kind.Text)]
    public Kind Document;

    private string _text;
    private JSONNode _tree;
    /// <summary>
    /// Stays as parsed and is never walked, unlike _stjMaterialised, so the two Write benchmarks
    /// can show what built nodes change.
    /// </summary>
    private JsonNode _stjTree;
    private JsonNode _stjMaterialised;
    private JToken _newtonsoftTree;

    /// <summary>
    /// Appends whole records until the length reaches the target, so the result overshoots by up to
    /// one record plus the closing bracket. The target counts characters, not bytes.
    /// </summary>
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
              .Append(",\"score\":").Append((r.NextDouble() * 10000).ToString("R", CultureInfo.InvariantCulture))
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

    /// <summary>A feature collection of polygons with coordinates to seven decimals, as map data comes.</summary>
    public static string BuildNumberDocument(int targetLength, int seed = 2)
    {
        var r = new Random(seed);
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(targetLength + 4096);
        sb.Append("{\"type\":\"FeatureCollection\",\"features\":[");
        int feature = 0;
        while (sb.Length < targetLength)
        {
            // The comma test comes before feature++ in the next statement, so the first feature
            // has id 0 and no comma before it.
            if (feature > 0) sb.Append(',');
            sb.Append("{\"type\":\"Feature\",\"id\":").Append(feature++)
              .Append(",\"properties\":{\"area\":").Append((r.NextDouble() * 1e6).ToString("F2", c))
              .Append(",\"level\":").Append(r.Next(10))
              .Append(",\"ratio\":").Append(r.NextDouble().ToString("R", c))
              .Append("},\"geometry\":{\"type\":\"Polygon\",\"coordinates\":[[");
            // The polygon's corner lies at longitude -180 to 180 and latitude -85 to 85. Each of
            // its 8 to 39 points is then moved from there by less than 0.01 degrees on either
            // axis.
            double lon = r.NextDouble() * 360 - 180, lat = r.NextDouble() * 170 - 85;
            int points = r.Next(8, 40);
            for (int p = 0; p < points; p++)
            {
                if (p > 0) sb.Append(',');
                sb.Append('[').Append((lon + r.NextDouble() * 0.01).ToString("F7", c))
                  .Append(',').Append((lat + r.NextDouble() * 0.01).ToString("F7", c)).Append(']');
            }
            sb.Append("]]}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Entries are appended to the JSON unescaped, so each must already be valid inside a JSON
    /// string: the entry quote\"d parses to quote"d. Adding or reordering entries changes the
    /// document a given seed produces.
    /// </summary>
    private static readonly string[] Words =
    {
        "course", "runner", "finish", "été", "Ünïcödé", "naïve", "日本語", "テキスト", "Ελληνικά", "русский",
        "😀", "🏁", "quote\\\"d", "back\\\\slash", "line\\nbreak", "tab\\tbed", "\\u00e9scaped", "\\ud83d\\ude00",
        "plain", "words", "of", "a", "longer", "message", "with", "some", "ordinary", "text",
    };

    /// <summary>Messages of a few hundred characters: raw non-ASCII, escapes, a surrogate pair or two.</summary>
    public static string BuildTextDocument(int targetLength, int seed = 3)
    {
        var r = new Random(seed);
        var sb = new StringBuilder(targetLength + 4096);
        sb.Append('[');
        int item = 0;
        while (sb.Length < targetLength)
        {
            if (item++ > 0) sb.Append(',');
            sb.Append("{\"author\":\"").Append(Words[r.Next(Words.Length)]).Append(' ').Append(Words[r.Next(Words.Length)])
              .Append("\",\"title\":\"");
            // The upper bound of Next is exclusive: a title has 3 to 7 words, a body 30 to 79 and
            // each of the two replies 5 to 14.
            AppendWords(sb, r, r.Next(3, 8));
            sb.Append("\",\"body\":\"");
            AppendWords(sb, r, r.Next(30, 80));
            sb.Append("\",\"replies\":[\"");
            AppendWords(sb, r, r.Next(5, 15));
            sb.Append("\",\"");
            AppendWords(sb, r, r.Next(5, 15));
            sb.Append("\"]}");
        }
        sb.Append(']');
        return sb.ToString();
    }

    private static void AppendWords(StringBuilder sb, Random r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(Words[r.Next(Words.Length)]);
        }
    }

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 characters. The Text document takes more bytes than that in UTF-8
    /// because of its non-ASCII words. Text is served by the default arm, so a new Kind would
    /// silently get the text document until it has an arm of its own.
    /// </summary>
    public static string Build(Kind kind) => kind switch
    {
        Kind.Records => BuildDocument(1 << 20),
        Kind.Numbers => BuildNumberDocument(1 << 20),
        _ => BuildTextDocument(1 << 20),
    };

    [GlobalSetup]
    public void Setup()
    {
        _text = Build(Document);
        _tree = JSON.Parse(_text);
        _stjTree = JsonNode.Parse(_text);
        // Parsed a second time because the walk below changes the tree it visits; with one shared
        // tree, Write_JsonNode would no longer time a tree whose nodes are still unbuilt.
        _stjMaterialised = JsonNode.Parse(_text);
        Materialise(_stjMaterialised);
        _newtonsoftTree = JToken.Parse(_text);
    }

    // Walking every node makes System.Text.Json build its node objects.
    private static void Materialise(JsonNode node)
    {
        // Values and null nodes match no case, which ends the recursion.
        switch (node)
        {
            case JsonObject o: foreach (var m in o) Materialise(m.Value); break;
            case JsonArray a: foreach (var e in a) Materialise(e); break;
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Parse")]
    public JsonNode Parse_JsonNode() => JsonNode.Parse(_text);

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JSONNode Parse_Trevik() => JSON.Parse(_text);

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JsonDocument Parse_JsonDocument() => JsonDocument.Parse(_text);

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JsonNode ParseAndMaterialise_JsonNode()
    {
        var node = JsonNode.Parse(_text);
        Materialise(node);
        return node;
    }

    // Ours also makes the nodes below a container only when it is first used: this walk makes them all.
    private static void Materialise(JSONNode node)
    {
        // Reading node[i] is what forces the child to be made; a node whose Count is 0 ends the
        // recursion.
        for (int i = 0; i < node.Count; i++) Materialise(node[i]);
    }

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JSONNode ParseAndMaterialise_Trevik()
    {
        var node = JSON.Parse(_text);
        Materialise(node);
        return node;
    }

    [Benchmark]
    [BenchmarkCategory("Parse")]
    public JToken Parse_Newtonsoft() => JToken.Parse(_text);

    /// <summary>
    /// A second baseline is possible because results are grouped by category: each category may
    /// have one, and Write ratios are taken against this method.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public string Write_JsonNode() => _stjTree.ToJsonString();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Write_Trevik() => _tree.ToString();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string WriteMaterialised_JsonNode() => _stjMaterialised.ToJsonString();

    /// <summary>
    /// JToken.ToString() indents by default; Formatting.None keeps the output compact like that of
    /// the other writers.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Write_Newtonsoft() => _newtonsoftTree.ToString(Newtonsoft.Json.Formatting.None);
}
