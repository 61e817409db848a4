/*
 * Checks the JSON library with generated, damaged and hand-picked texts. System.Text.Json builds
 * the random documents and serves as the reference for what a strict text means, and AssertSame
 * compares its tree with the library's after applying the lenient dropping rules. Other tests
 * compare the library with itself: the strict reader with the lenient one, and written text with
 * the same text read and written again. The number tests hold the custom formatter and reader to
 * the .NET results, down to the bits. The random seeds are fixed, so a failure can be repeated,
 * but changing the order of draws changes all later documents.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Json;

/// <summary>Generated documents checked against System.Text.Json as the reference reader.</summary>
public class JSONPropertyTests
{
    /// <summary>
    /// The pieces are chosen to trouble a parser: characters with short escapes, control characters
    /// without one, a surrogate pair, brackets and separators inside texts, and words that look
    /// like literals.
    /// </summary>
    private static readonly string[] Atoms =
    {
        "a", "b", " ", "Z", "0", "9", "_", "-", "\"", "\\", "/", "\b", "\f", "\n", "\r", "\t",
        "\u0001", "\u001f", "é", "π", "€", "😀", "{", "}", "[", "]", ":", ",", "null", "1e5",
    };

    private static string RandomString(Random r)
    {
        var sb = new System.Text.StringBuilder();
        // Up to seven pieces are joined; none at all gives the empty string, which brings the
        // rules for empty names and texts into play.
        for (int i = r.Next(0, 8); i > 0; i--) sb.Append(Atoms[r.Next(Atoms.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// The mask in the raw-bits case clears the sign and the lowest exponent bit. The exponent can
    /// then never be all ones, so NaN and infinity, which JSON cannot carry, do not arise.
    /// </summary>
    private static JsonNode RandomNumber(Random r) => r.Next(5) switch
    {
        0 => JsonValue.Create(r.Next(int.MinValue, int.MaxValue)),
        1 => JsonValue.Create(r.NextDouble() * Math.Pow(10, r.Next(-30, 30)) * (r.Next(2) == 0 ? -1 : 1)),
        2 => JsonValue.Create((long)(r.NextDouble() * 1e18)),
        3 => JsonValue.Create(BitConverter.Int64BitsToDouble(r.NextInt64() & 0x7FEF_FFFF_FFFF_FFFF)),
        _ => JsonValue.Create(r.Next(0, 10)),
    };

    private static JsonNode RandomValue(Random r, int depth)
    {
        // Below depth 4 only the first four kinds can be drawn, none of them a container, which
        // bounds the nesting.
        int kind = r.Next(depth > 4 ? 4 : 6);
        return kind switch
        {
            0 => JsonValue.Create(RandomString(r)),
            1 => RandomNumber(r),
            2 => JsonValue.Create(r.Next(2) == 0),
            3 => null,
            4 => RandomObject(r, depth + 1),
            _ => RandomArray(r, depth + 1),
        };
    }

    private static JsonObject RandomObject(Random r, int depth)
    {
        var o = new JsonObject();
        int n = r.Next(0, 6);
        for (int i = 0; i < n; i++)
        {
            string key = RandomString(r);
            // A repeated name is skipped, so generated objects have unique names and may hold
            // fewer than n members.
            if (!o.ContainsKey(key)) o[key] = RandomValue(r, depth);
        }
        return o;
    }

    private static JsonArray RandomArray(Random r, int depth)
    {
        var a = new JsonArray();
        int n = r.Next(0, 6);
        for (int i = 0; i < n; i++) a.Add(RandomValue(r, depth));
        return a;
    }

    internal static string RandomDocument(Random r, int i)
    {
        // The index, not the random source, picks root kind, indentation and escaping. Any twelve
        // consecutive indexes cover all eight combinations.
        JsonNode root = i % 2 == 0 ? RandomObject(r, 0) : RandomArray(r, 0);
        var options = new JsonSerializerOptions
        {
            WriteIndented = i % 3 == 0,
            // Half the texts carry non-ASCII raw, half as \u escapes.
            Encoder = i % 4 < 2 ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : JavaScriptEncoder.Default,
        };
        return root.ToJsonString(options);
    }

    /// <summary>Asserts <paramref name="actual"/> holds what the lenient rules keep of <paramref name="expected"/>.</summary>
    private static void AssertSame(JsonNode expected, JSONNode actual, string path)
    {
        switch (expected)
        {
            case JsonObject eo:
                var ao = Assert.IsType<JSONObject>(actual);
                // This filter restates the parser's rules for objects: members with an empty name,
                // a null or an empty text are expected to be missing.
                var kept = eo.Where(m => m.Key != "" && m.Value is not null
                                         && !(m.Value.GetValueKind() == JsonValueKind.String && m.Value.GetValue<string>() == "")).ToList();
                // The counts are compared first so that kept[i] below cannot run past its end and
                // a failure names the path.
                Assert.True(kept.Count == ao.Count, $"{path}: {kept.Count} members expected, {ao.Count} read");
                int i = 0;
                foreach (var (key, value) in ao)
                {
                    // Walking both in step checks member order as well as content.
                    Assert.Equal(kept[i].Key, key);
                    AssertSame(kept[i].Value, value, path + "." + key);
                    i++;
                }
                break;
            case JsonArray ea:
                var aa = Assert.IsType<JSONArray>(actual);
                // Arrays lose only their nulls; empty texts stay, unlike in objects.
                var elements = ea.Where(e => e is not null).ToList();
                Assert.True(elements.Count == aa.Count, $"{path}: {elements.Count} elements expected, {aa.Count} read");
                for (int j = 0; j < elements.Count; j++) AssertSame(elements[j], aa[j], $"{path}[{j}]");
                break;
            default:
                switch (expected.GetValueKind())
                {
                    case JsonValueKind.String:
                        Assert.IsType<JSONString>(actual);
                        Assert.Equal(expected.GetValue<string>(), actual.Value);
                        break;
                    case JsonValueKind.Number:
                        Assert.IsType<JSONNumber>(actual);
                        // The comparison is exact, with no tolerance: both readers must arrive at
                        // the same double.
                        Assert.Equal(expected.GetValue<double>(), actual.AsDouble);
                        break;
                    default:
                        Assert.IsType<JSONBool>(actual);
                        Assert.Equal(expected.GetValue<bool>(), actual.AsBool);
                        break;
                }
                break;
        }
    }

    [Fact]
    public void GeneratedDocumentsReadAsSystemTextJsonReadsThem()
    {
        var r = new Random(20240611);
        for (int i = 0; i < 400; i++)
        {
            string text = RandomDocument(r, i);
            AssertSame(JsonNode.Parse(text), JSON.Parse(text), "$" + i);
        }
    }

    [Fact]
    public void WrittenTreesParseBackToTheSameText()
    {
        var r = new Random(77);
        for (int i = 0; i < 400; i++)
        {
            var tree = JSON.Parse(RandomDocument(r, i));
            string written = tree.ToString();
            var again = JSON.Parse(written);
            // The comparison starts from the written text, not from the source, because the first
            // writing may already round numbers to fifteen digits. From then on the text must stay
            // fixed.
            Assert.Equal(written, again.ToString());
            // Numbers are written with 15 digits: the reference reader agrees to that precision.
            if (!written.Any(c => c < 0x20))
                Assert.Equal(written, JSON.Parse(JsonNode.Parse(written).ToJsonString(new JsonSerializerOptions
                {
                    Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                })).ToString());
        }
    }

    // The reference's reading of a strict text, when it has one with a container at the top.
    private static JsonNode StrictContainer(string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            // Duplicate names are refused only when the object is first looked into.
            return node is JsonObject or JsonArray && node.ToJsonString() != null ? node : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Null stands for no strict reading; the callers then make no comparison with the
            // reference.
            return null;
        }
    }

    /// <summary>
    /// A numeral too large for a double is held as infinity. Containers are searched recursively,
    /// since one such number anywhere changes the text on the next round.
    /// </summary>
    private static bool HasNonFiniteNumber(JSONNode node) =>
        node is JSONNumber ? !double.IsFinite(node.AsDouble) : node is JSONObject or JSONArray && node.Children.Any(HasNonFiniteNumber);

    private static bool HasOnlyStrictCharacters(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x20 || char.IsLowSurrogate(c)) return false;
            // The increment steps over the second half of a surrogate pair. Without it, the check
            // for a low surrogate above would reject every valid pair.
            if (char.IsHighSurrogate(c) && (++i >= text.Length || !char.IsLowSurrogate(text[i]))) return false;
        }
        return true;
    }

    [Fact]
    public void AnyTextEitherParsesOrFailsWithAParseError()
    {
        var r = new Random(5);
        const string noise = "{}[]:,\"\\u0aF ntrfb-1.e+Ex\n";
        int parsed = 0, strict = 0, refused = 0, writtenStrict = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Even rounds damage a valid document. Odd rounds start from 1 to 39 zero characters,
            // and in both one to five random positions are then overwritten with noise.
            char[] text = (i % 2 == 0 ? RandomDocument(r, i) : "").ToCharArray();
            if (text.Length == 0) text = new char[r.Next(1, 40)];
            for (int m = r.Next(1, 6); m > 0; m--)
                text[r.Next(text.Length)] = noise[r.Next(noise.Length)];
            string input = new string(text);
            var reference = StrictContainer(input);
            JSONNode node;
            try
            {
                node = JSON.Parse(input);
            }
            catch (JSONParseException)
            {
                // Leniency works one way only: the library may accept more than the reference, but
                // it must never refuse a text that the reference reads.
                Assert.True(reference == null, $"a strict text was refused: {input}");
                refused++;
                continue;
            }
            // Null means that no container was found; such texts count neither as parsed nor as
            // refused.
            if (node is null) continue;
            parsed++;

            // What is written from any tree reads back to the same text (a number too large for a
            // double is written as null, which reads back as no member, then stays so); it is strict
            // JSON, read as the reference reads it, unless it holds control characters or a lone
            // half of a surrogate pair (both written raw, by design).
            string written = node.ToString();
            if (node is JSONObject or JSONArray)
            {
                // Such a number is written as null and the next reading drops it, so one extra
                // round is needed before the text can be expected to stay the same.
                if (HasNonFiniteNumber(node)) written = JSON.Parse(written).ToString();
                Assert.True(written == JSON.Parse(written).ToString(), $"{written} from {input}");
                if (HasOnlyStrictCharacters(written))
                {
                    // The reference judges the written text, not the damaged input: whatever was
                    // read leniently must come out as strict JSON.
                    var rewritten = StrictContainer(written);
                    Assert.True(rewritten != null, $"written text is not strict JSON: {written} (from {input})");
                    AssertSame(rewritten, JSON.Parse(written), "$" + i);
                    writtenStrict++;
                }
            }
            if (reference != null)
            {
                strict++;
                // Where the input itself was strict, the tree must also match the reference's
                // reading, so lenient handling may not alter valid documents.
                AssertSame(reference, node, "$" + i);
            }
        }
        // The noise leaves enough of each kind for the checks above to mean something.
        Assert.True(parsed > 500 && strict > 50 && refused > 500 && writtenStrict > 300,
            $"parsed {parsed}, strict {strict}, refused {refused}, written strict {writtenStrict}");
    }

    // What each reader makes of a text: its written tree, or its error.
    private static string Reading(Func<string, JSONNode> read, string text)
    {
        // Trees, missing results and errors all become strings, so two readers can be compared
        // with one equality, error message included.
        try
        {
            return read(text)?.ToString() ?? "none";
        }
        catch (JSONParseException e)
        {
            return "error: " + e.Message;
        }
    }

    [Fact]
    public void TheStrictReaderBuildsWhatTheLenientRulesBuildOrLeavesTheText()
    {
        var r = new Random(8);
        const string noise = "{}[]:,\"\\u0aF ntrfb-1.e+Ex\n\r\t";
        int strict = 0;
        for (int i = 0; i < 3000; i++)
        {
            string text = RandomDocument(r, i);
            // Two texts in three get one to three random characters overwritten; every third stays
            // intact and must be accepted by the strict reader.
            if (i % 3 > 0)
            {
                char[] chars = text.ToCharArray();
                for (int m = r.Next(1, 4); m > 0; m--) chars[r.Next(chars.Length)] = noise[r.Next(noise.Length)];
                text = new string(chars);
            }
            // ParseStrict returns null when it leaves a text to the lenient rules. That is no
            // failure, and there is then no tree to compare.
            var tree = JSONParser.ParseStrict(text);
            // Every text a strict writer wrote is read without the lenient rules.
            if (i % 3 == 0) Assert.True(tree != null, $"left to the lenient rules: {text}");
            if (tree is null) continue;
            strict++;
            Assert.Equal(Reading(JSONParser.ParseLenient, text), tree.ToString());
        }
        // About 1000 texts are intact, so passing 1200 requires that some damaged ones were read
        // strictly as well.
        Assert.True(strict > 1200, $"{strict} read strictly");
    }

    [Theory]
    [InlineData("{\"a\":[1,-0,0.0,-2.50,007,1.,123456789012345,1234567890123456,1e3,-,1-2]}")]
    [InlineData("[\"\",\"x\",\"\\u00e9\\\"\\/\",\"\\q\",\"a\r\nb\",\"\\u12G4\"]")]
    [InlineData("{\"\":1,\"e\":\"\",\"n\":null,\"d\":1,\"d\":2,\"o\":{},\"\":{\"x\":1}}")]
    [InlineData("[true,TRUE,False,nULL,NaN,Infinity,+1,.5,truex,null]")]
    [InlineData("{\"long name with an escape \\t that runs on and on\":\"and a long text with \\n escapes \\u0041 in it\"}")]
    [InlineData(" \t\r\n{ \"a\" :\n[ 1 , 2 ] , \"b\" : { } }\n ")]
    [InlineData("[1,2,]")]
    [InlineData("[,1]")]
    [InlineData("{\"a\":1]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":1 \"b\":2}")]
    [InlineData("{\"a\":1}{\"b\":2}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("[[[1]]")]
    [InlineData("\"{\\\"a\\\":1}\"")]
    [InlineData("{a:1}")]
    [InlineData("[1 2]")]
    [InlineData("[\"a\"\"b\"]")]
    [InlineData("[\"unclosed]")]
    [InlineData("[\"\\u12\"]")]
    [InlineData("[1]]")]
    [InlineData("[\"x\\")]
    [InlineData("[\f1]")]
    public void EitherReaderGivesTheSameTree(string text)
    {
        var strict = JSONParser.ParseStrict(text);
        string lenient = Reading(JSONParser.ParseLenient, text);
        // The strict reader may decline, but a tree it does return must equal the lenient one.
        // JSON.Parse must match the lenient outcome in every case, errors included.
        if (strict != null) Assert.Equal(lenient, strict.ToString());
        Assert.Equal(lenient, Reading(JSON.Parse, text));
    }

    // Numbers of the shapes texts carry: a few decimals at any magnitude, all 17 digits, any bits, edges.
    private static IEnumerable<double> NumberSamples(Random r)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // These values sit where the format changes: 1e-4 and 0.99999e-4 lie on either side of the
        // exponent form, and 999999999999999.9 rounds up to 1E+15 at fifteen digits.
        double[] edges = { 1e-4, 0.99999e-4, 1e15 - 0.5, 999999999999999.9, 99999.99999999999, 0.1 + 0.2, 1.0 / 3, 5e-324, -2.5e-5, 123456789012345.6 };
        foreach (var d in edges) yield return d;
        for (int i = 0; i < 20000; i++)
        {
            double magnitude = Math.Pow(10, r.Next(-8, 17));
            double v = (r.NextDouble() - 0.5) * magnitude;
            yield return v;
            yield return double.Parse(v.ToString("F" + r.Next(0, 12), c), c);
            yield return double.Parse(v.ToString("G" + r.Next(1, 18), c), c);
            // Random bits also yield NaN, infinities and very small values, so users of these
            // samples must handle numbers that are not finite.
            yield return BitConverter.Int64BitsToDouble(r.NextInt64());
        }
    }

    [Fact]
    public void NumbersAreWrittenAsFifteenDigitTextAndReadAsDoubleParseReadsThem()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // The buffer is taken once, outside the loop, because stack memory is released only when
        // the method returns. MaxLength must cover the longest text that Format can write.
        Span<char> buf = stackalloc char[JSONNumberText.MaxLength];
        foreach (double d in NumberSamples(new Random(15)))
        {
            // The expected text follows three cases: null when not finite, plain integer digits
            // for whole numbers below 1e15, and otherwise G15. The integer case also turns -0 into
            // 0.
            string expected = !double.IsFinite(d) ? "null"
                : d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(c)
                : d.ToString("G15", c);
            Assert.Equal(expected, new string(buf[..JSONNumberText.Format(d, buf)]));
            if (!double.IsFinite(d)) continue;
            // Each value is read from three spellings: the rounded text, the shortest one that
            // restores the double, and a fixed six decimals, where tiny values become zeros.
            foreach (string text in new[] { expected, d.ToString("R", c), d.ToString("F6", c) })
            {
                Assert.True(JSONNumberText.TryRead(text, out double read), text);
                // Comparing bits tells -0 from 0, which an ordinary comparison of doubles treats
                // as equal.
                Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(text, c)), BitConverter.DoubleToInt64Bits(read));
            }
        }
    }

    // A number read from a short decimal is written back from that decimal: the text must be the one
    // formatting its double gives, and its value the double the text reads as.
    [Fact]
    public void NumbersReadFromDecimalsWriteAsTheirDoublesWrite()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var r = new Random(47);
        // The fixed cases include values around 0.0001, needless zeros as in 007.50 and 0.10, a
        // negative zero and fifteen-digit numbers.
        var texts = new List<string> { "0.0001", "0.00009", "-0.0001", "0.10", "1.0", "-0.0", "007.50", "99999999999999.9", "0.00000000000001", "123456789012.345" };
        for (int i = 0; i < 30000; i++)
        {
            // One to fifteen digits are drawn. A point position of 0 or after the last digit
            // writes no point, so whole numbers occur too.
            int digits = r.Next(1, 16), point = r.Next(0, digits + 1);
            var sb = new System.Text.StringBuilder();
            if (r.Next(3) == 0) sb.Append('-');
            for (int d = 0; d < digits; d++)
            {
                if (d == point && point > 0) sb.Append('.');
                // Runs of zeros, leading and trailing, are common in written numbers.
                sb.Append(r.Next(4) == 0 ? '0' : (char)('0' + r.Next(10)));
            }
            texts.Add(sb.ToString());
        }
        var tree = JSON.Parse("[" + string.Join(",", texts) + "]");
        // No element may be dropped or split, since the loop below pairs texts and nodes by index.
        Assert.Equal(texts.Count, tree.Count);
        Span<char> buf = stackalloc char[JSONNumberText.MaxLength];
        int kept = 0;
        var all = new List<string>();
        for (int i = 0; i < texts.Count; i++)
        {
            double expected = double.Parse(texts[i], c);
            var node = (JSONNumber)tree[i];
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(node.AsDouble));
            // The reference text is formatted from the double, so a node that kept its decimal
            // must not show it: 0.10 has to come out as 0.1.
            string written = new(buf[..JSONNumberText.Format(expected, buf)]);
            Assert.Equal(written, node.ToString());
            Assert.Equal(written, node.Value);
            all.Add(written);
            // Equality and hash code must follow the double's value, whichever way the node stores
            // it.
            Assert.True(node.Equals(expected) && node.GetHashCode() == expected.GetHashCode(), texts[i]);
            // Bits that differ from the double's show that the node still holds its decimal. The
            // count proves that this form was really met, and in more than half of the numbers.
            if (node.Bits != BitConverter.DoubleToInt64Bits(expected)) kept++;
        }
        // Writing the whole array must give the same texts as writing each node alone.
        Assert.Equal("[" + string.Join(",", all) + "]", tree.ToString());
        Assert.True(kept > texts.Count / 2, $"only {kept} numbers kept their decimal");

        // A NaN of any payload is the plain NaN, never taken for a kept decimal.
        var nan = new JSONNumber(BitConverter.Int64BitsToDouble(0x7FF0_0000_0000_0001));
        Assert.True(double.IsNaN(nan.AsDouble));
        Assert.Equal("null", nan.ToString());
    }

    // Texts longer than the parser's table of short ones are read when first used: they must read the same.
    [Fact]
    public void LongTextsReadAsSystemTextJsonReadsThem()
    {
        var r = new Random(33);
        for (int i = 0; i < 300; i++)
        {
            var root = new JsonObject();
            var list = new JsonArray();
            for (int k = 0; k < 4; k++)
            {
                var sb = new System.Text.StringBuilder();
                // Ten to 39 pieces make names and texts far longer than those of RandomString,
                // which joins at most seven.
                for (int a = r.Next(10, 40); a > 0; a--) sb.Append(Atoms[r.Next(Atoms.Length)]);
                string text = sb.ToString();
                root["member " + text] = text;
                list.Add(text);
            }
            root["list"] = list;
            string json = root.ToJsonString(new JsonSerializerOptions
            {
                WriteIndented = i % 3 == 0,
                Encoder = i % 2 == 0 ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : JavaScriptEncoder.Default,
            });
            var tree = JSON.Parse(json);
            // The strings must equal the reference's reading, whether their special characters
            // arrive raw or as escapes.
            AssertSame(JsonNode.Parse(json), tree, "$" + i);
            // Written back and read again, the texts survive as well.
            AssertSame(JsonNode.Parse(json), JSON.Parse(tree.ToString()), "$" + i + " rewritten");
        }
    }

    /// <summary>
    /// Raw line breaks inside quotes are skipped by the reader. A text made only of them ends up
    /// empty, so its member is dropped; a single x at the end is enough to keep it.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\"}", 0)]
    [InlineData("{\"a\":\"\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\nx\"}", 1)]
    public void ALongTextOfRawLineBreaksOnlyIsAnEmptyTextAndDropped(string json, int members)
        => Assert.Equal(members, JSON.Parse(json.Replace("\\r", "\r").Replace("\\n", "\n")).Count);
}
