/*
 * Pins down how the JSON library reads, writes, edits and converts nodes. The parse tests feed
 * text to JSON.Parse and compare the compact text written back, including the lenient results for
 * malformed input. The write tests build or edit trees and check number format, escapes, member
 * order and the effect of out-of-range writes. The read tests cover missing members, which are
 * placeholders that join the tree on some uses and not on others, as well as conversions, equality
 * and removal.
 */
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Json;

public class JSONParseTests
{
    /// <summary>
    /// Objects drop members with an empty name, a null or an empty text; arrays drop null but keep
    /// "". A value is stored only when a comma or bracket ends it, so the unclosed {"a":1 gives {}.
    /// Of two top-level objects the last is returned, a quoted document is unwrapped, and a
    /// repeated name keeps its first place with its last value.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":\"\",\"c\":null,\"\":2}", "{\"a\":1}")]
    [InlineData("[1,null,\"\",2]", "[1,\"\",2]")]
    [InlineData("{\"a\":1", "{}")]
    [InlineData("{\"a\":{\"b\":2}", "{\"a\":{\"b\":2}}")]
    [InlineData("{\"a\":1},{\"b\":2}", "{\"b\":2}")]
    [InlineData("[1}", "[1]")]
    [InlineData("\"{\\\"a\\\":1}\"", "{\"a\":1}")]
    [InlineData("{a:b}", "{\"a\":\"b\"}")]
    [InlineData("{\"a\":\"x\ny\"}", "{\"a\":\"xy\"}")]
    [InlineData("{ \"a\" : [ true , FALSE, -2.5e1 ] }", "{\"a\":[true,false,-25]}")]
    [InlineData("{\"k\":\"\\u00e9\\t\\/\\\\\"}", "{\"k\":\"é\\t/\\\\\"}")]
    [InlineData("{\"a\":NaN,\"b\":Infinity}", "{\"a\":\"NaN\",\"b\":\"Infinity\"}")]
    [InlineData("{\"a\":1,\"a\":2,\"b\":3}", "{\"a\":2,\"b\":3}")]
    public void ParsesLenientlyAndWritesCompact(string text, string written)
    {
        Assert.Equal(written, JSON.Parse(text).ToString());
    }

    /// <summary>
    /// Text that is merely a scalar, blank or null gives null, not an exception, so callers must
    /// check the result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("123")]
    [InlineData("true")]
    [InlineData("\"abc\"")]
    [InlineData("   ")]
    public void TextWithoutAContainerGivesNone(string text)
    {
        Assert.Null(JSON.Parse(text));
    }

    /// <summary>
    /// Failures are told apart by message. A lone scalar gives null, but the comma in 1,{} tries to
    /// store a value with no container open, which is an error.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}}", JSONParseException.TooManyClosingBrackets)]
    [InlineData("]", JSONParseException.TooManyClosingBrackets)]
    [InlineData("{\"a\":\"x}", JSONParseException.QuotationMarks)]
    [InlineData("{\"a\":\"x\\", JSONParseException.QuotationMarks)]
    [InlineData("{\"a\":\"\\u12\"}", JSONParseException.BadUnicodeEscape)]
    [InlineData("{\"a\":\"\\uZZZZ\"}", JSONParseException.BadUnicodeEscape)]
    [InlineData("1,{}", JSONParseException.ValueOutsideContainer)]
    public void MalformedTextFailsWithItsMessage(string text, string message)
    {
        var e = Assert.Throws<JSONParseException>(() => JSON.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void DeepNestingParsesAndWritesWithoutRecursion()
    {
        // A reader or writer that called itself for each level would overflow the stack at this
        // depth, and a stack overflow ends the whole test process.
        const int depth = 100_000;
        string text = new string('[', depth) + "1" + new string(']', depth);
        var root = JSON.Parse(text);
        Assert.Equal(text, root.ToString());

        string objects = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        Assert.Equal(objects, JSON.Parse(objects).ToString());

        // Left open: the innermost container is returned as far as it was filled.
        Assert.NotNull(JSON.Parse(new string('{', depth)));
    }

    [Fact]
    public void ParsedNumbersIgnoreTheDeviceCulture()
    {
        using var _ = new CultureScope();
        var node = JSON.Parse("{\"a\":1.5,\"b\":\"2,000.25\"}");
        Assert.Equal(1.5, node["a"].AsDouble);
        // The comma in the quoted text is read as a thousands separator even where the device uses
        // it as the decimal sign.
        Assert.Equal(2000.25, node["b"].AsDouble);
    }
}

public class JSONWriteTests
{
    /// <summary>
    /// Fifteen significant digits hide binary noise: 0.1 + 0.2 is 0.30000000000000004 but is
    /// written 0.3. Whole numbers are written in full until 1e15, where the exponent form begins,
    /// and small ones switch below 0.0001. NaN has no JSON form and becomes null.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(1e15, "1E+15")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(123.45, "123.45")]
    [InlineData(-2, "-2")]
    [InlineData(1700000000000, "1700000000000")]
    [InlineData(long.MaxValue, "9.22337203685478E+18")]
    [InlineData(double.NaN, "null")]
    public void NumbersAreWrittenWithAPointAndFifteenDigits(double value, string text)
    {
        using var _ = new CultureScope();
        Assert.Equal(text, new JSONNumber(value).ToString());
    }

    [Fact]
    public void OnlyTheShortEscapesAreWritten()
    {
        Assert.Equal("\"\\t\\\"é\"", new JSONString("\t\"é").ToString());
        Assert.Equal("\"\u0001\"", new JSONString("\u0001").ToString());
        Assert.Equal("\"\\b\\f\\n\\r\\\\\"", new JSONString("\b\f\n\r\\").ToString());
    }

    [Fact]
    public void AddRefusesEmptyTextButTheIndexerStoresIt()
    {
        var o = new JSONObject();
        // Add silently ignores an empty text, an empty name, a JSONNull and a null. A caller who
        // needs an empty text stored must use the indexer, as below.
        o.Add("k", "");
        o.Add("", 1);
        o.Add("n", new JSONNull());
        o.Add("m", null);
        Assert.Equal("{}", o.ToString());
        o["k"] = "";
        Assert.Equal("{\"k\":\"\"}", o.ToString());
    }

    [Fact]
    public void ReplacedMembersKeepTheirPlace()
    {
        var o = new JSONObject { { "a", 1 }, { "b", 2 } };
        o["a"] = 3;
        o.Add("c", 4);
        Assert.Equal("{\"a\":3,\"b\":2,\"c\":4}", o.ToString());
        // A write by position replaces the value only; the member keeps its name b and its place.
        o[1] = "x";
        Assert.Equal("{\"a\":3,\"b\":\"x\",\"c\":4}", o.ToString());
        Assert.Equal(3, (int)o.Remove("a"));
        Assert.Equal(new[] { "b", "c" }, o.Keys);
    }

    [Fact]
    public void LargeObjectsKeepOrderThroughRemovalsAndReplacements()
    {
        var o = new JSONObject();
        for (int i = 0; i < 20; i++) o.Add("k" + i, i);
        for (int i = 0; i < 20; i += 2) o.Remove("k" + i);
        // With the even members gone, k1 stands first, so position 0 removes it. Positions follow
        // the current order, not the order of insertion.
        o.Remove(0);
        o["k3"] = "three";
        o["new"] = true;
        Assert.False(o.Has("k1"));
        Assert.True(o.Has("k19"));
        Assert.Equal(19, (int)o["k19"]);
        Assert.Equal("{\"k3\":\"three\",\"k5\":5,\"k7\":7,\"k9\":9,\"k11\":11,\"k13\":13,\"k15\":15,\"k17\":17,\"k19\":19,\"new\":true}",
            o.ToString());
        // Members are removed while Keys is being walked, so Keys must not fail or skip names when
        // the object changes under it.
        foreach (var key in o.Keys) o.Remove(key);
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void ArrayWritesBeyondTheEndAppend()
    {
        var a = new JSONArray { 1, 2 };
        // An index outside the array, above or below, appends: 5 and -1 add 3 and 4 in turn.
        // Assigning null changes nothing, so element 0 stays 1.
        a[5] = 3;
        a[-1] = 4;
        a[0] = null;
        Assert.Equal("[1,2,3,4]", a.ToString());
    }

    [Fact]
    public void SmallArraysKeepOrderThroughAddsRemovalsAndReplacements()
    {
        // Random edits of arrays of up to a few elements, checked against a list.
        var r = new Random(12);
        for (int run = 0; run < 300; run++)
        {
            // Even runs start from an empty array built in code, odd runs from a parsed one of up
            // to three elements, so edits meet both origins.
            var array = run % 2 == 0 ? new JSONArray() : JSON.Parse("[" + string.Join(",", Enumerable.Range(0, r.Next(4))) + "]").AsArray;
            var model = Enumerable.Range(0, array.Count).ToList();
            for (int step = 0; step < 12; step++)
            {
                // The index runs from -1 to the current count, which takes in both sides just
                // outside the array. There a write must append and a removal must do nothing.
                int value = r.Next(100, 999), at = r.Next(-1, model.Count + 1);
                switch (r.Next(4))
                {
                    case 0: array.Add(value); model.Add(value); break;
                    case 1: array[at] = value; if (at >= 0 && at < model.Count) model[at] = value; else model.Add(value); break;
                    case 2: array.Remove(at); if (at >= 0 && at < model.Count) model.RemoveAt(at); break;
                    default:
                        if (model.Count == 0) break;
                        int v = model[r.Next(model.Count)];
                        // A new but equal number is passed, so the element has to be found by
                        // value. With duplicates the first one goes, as in List.Remove.
                        array.Remove((JSONNode)new JSONNumber(v));
                        model.Remove(v);
                        break;
                }
                Assert.Equal("[" + string.Join(",", model) + "]", array.ToString());
                Assert.Equal(model.Count, array.Count);
                Assert.Equal(model, array.Children.Select(c => c.AsInt));
            }
        }
    }

    [Fact]
    public void EscapingIsSafeOnTwoThreadsAtOnce()
    {
        var tree = new JSONObject();
        // Every name and text needs escaping, so a buffer shared between the two threads would mix
        // up their output.
        for (int i = 0; i < 50; i++) tree.Add("key \"" + i, "line\n" + new string('x', i) + "\t\"end\"");
        string expected = tree.ToString();
        var results = new string[2][];
        Parallel.For(0, 2, t =>
        {
            results[t] = new string[400];
            for (int i = 0; i < 400; i++) results[t][i] = tree.ToString();
        });
        Assert.All(results.SelectMany(r => r), s => Assert.Equal(expected, s));
    }
}

public class JSONReadTests
{
    [Fact]
    public void PlaceholdersMaterialiseFromTheOutsideIn()
    {
        var o = new JSONObject();
        // Reading a missing member gives a placeholder that knows its parent. The final write
        // turns the chain into real nodes: a string key makes an object, an integer index an
        // array.
        o["a"]["b"] = 1;
        Assert.Equal("{\"a\":{\"b\":1}}", o.ToString());

        var p = new JSONObject();
        p["a"][0] = 1;
        Assert.Equal("{\"a\":[1]}", p.ToString());

        var q = new JSONObject();
        q["a"]["b"]["c"] = "x";
        // Assigning null neither clears a member nor creates one: b keeps its content, and z never
        // appears.
        q["a"]["b"] = null;
        q["z"]["y"] = null;
        Assert.Equal("{\"a\":{\"b\":{\"c\":\"x\"}}}", q.ToString());
    }

    [Fact]
    public void AsAccessorsMaterialiseButConversionsDoNot()
    {
        var o = new JSONObject();
        // Reading AsInt on a missing member stores a 0 in the object, so this getter changes the
        // tree. The implicit conversions below return defaults and leave the object empty.
        Assert.Equal(0, o["x"].AsInt);
        Assert.Equal("{\"x\":0}", o.ToString());

        var p = new JSONObject();
        int y = p["y"];
        string s = p["s"];
        bool b = p["b"];
        Assert.Equal(0, y);
        Assert.Null(s);
        Assert.False(b);
        Assert.True(p["z"] == null);
        Assert.Equal(0, p.Count);

        Assert.False(p["f"].AsBool);
        p["arr"].AsArray.Add(1);
        p["obj"].AsObject.Add("k", "v");
        Assert.Equal("{\"f\":false,\"arr\":[1],\"obj\":{\"k\":\"v\"}}", p.ToString());
    }

    /// <summary>
    /// Only the word false, in any case, reads as false here. Other non-empty text is true, which
    /// includes the number 0, and an empty array is true as well.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":0}", true)]
    [InlineData("{\"v\":\"False\"}", false)]
    [InlineData("{\"v\":\" TRUE \"}", true)]
    [InlineData("{\"v\":\"yes\"}", true)]
    [InlineData("{\"v\":[]}", true)]
    public void AsBoolReadsWordsThenNonEmptyText(string text, bool expected)
    {
        Assert.Equal(expected, JSON.Parse(text)["v"].AsBool);
    }

    [Fact]
    public void EmptyStringReadsFalse()
    {
        Assert.False(new JSONString("").AsBool);
    }

    [Fact]
    public void NumbersSaturateAndTruncate()
    {
        var o = new JSONObject();
        o["big"] = 3_000_000_000L;
        Assert.Equal(3_000_000_000L, (long)o["big"]);
        // Values beyond the target type stop at its limit and do not wrap: 3,000,000,000 becomes
        // int.MaxValue. Fractions are cut toward zero, so -1.9 gives -1.
        Assert.Equal(int.MaxValue, o["big"].AsInt);
        Assert.Equal(-1, new JSONNumber(-1.9).AsInt);
        Assert.Equal(0, new JSONNumber(double.NaN).AsInt);
        Assert.Equal(long.MinValue, new JSONNumber(-1e30).AsLong);
        Assert.Equal(42, new JSONString(" 42 ").AsInt);
        Assert.Equal(0, new JSONString("abc").AsInt);
    }

    [Fact]
    public void EqualityFollowsEachKind()
    {
        Assert.True(new JSONBool(true) == true);
        // Booleans compare by instance, unlike numbers and strings, so two nodes that both hold
        // true are not equal. Comparing with a plain bool works by value.
        Assert.False(new JSONBool(true) == new JSONBool(true));
        Assert.True(new JSONNull() == null);
        Assert.True(new JSONNull() == new JSONObject()["missing"]);
        Assert.True(new JSONNumber(2) == 2L);
        Assert.True(new JSONNumber(2) == new JSONNumber(2));
        Assert.True(new JSONString("a") == "a");
        Assert.True(new JSONString("a").Equals(new JSONString("a")));
        Assert.False(new JSONObject() == new JSONObject());
        // The cast selects the node operator with null on the left; null must not be taken for the
        // number 0.
        Assert.False((JSONNode)null == new JSONNumber(0));
    }

    [Fact]
    public void FromObjectTakesOnlyTheModelsTypes()
    {
        Assert.Equal("1.5", JSONNode.FromObject(1.5f).ToString());
        Assert.Equal("\"t\"", JSONNode.FromObject("t").ToString());
        // An unsupported type such as short gives null, not an exception, whereas an existing node
        // is handed back as the same instance.
        Assert.Null(JSONNode.FromObject((short)1));
        Assert.Null(JSONNode.FromObject(null));
        var n = new JSONArray();
        Assert.Same(n, JSONNode.FromObject(n));
    }

    [Fact]
    public void RemovalsReturnWhatWasRemoved()
    {
        var a = JSON.Parse("[1,2,3]");
        Assert.Equal(2, (int)a.Remove(1));
        Assert.Null(a.Remove(9));
        // Removal by node looks for an equal value, not for the same instance, so a freshly made 3
        // removes the parsed one.
        a.Remove((JSONNode)new JSONNumber(3));
        Assert.Equal("[1]", a.ToString());
        Assert.True(a.AsArray.Contains(new JSONNumber(1)));

        var o = JSON.Parse("{\"a\":\"x\",\"b\":\"y\"}");
        Assert.Null(o.Remove((JSONNode)new JSONString("z")));
        Assert.NotNull(o.Remove((JSONNode)new JSONString("y")));
        Assert.Equal("{\"a\":\"x\"}", o.ToString());
    }
}
