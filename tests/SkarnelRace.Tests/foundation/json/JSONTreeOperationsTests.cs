/*
 * Checks two operations on JSON trees: merging one document into another, and removing an object's
 * members one by one while others join or change value. Merges of random documents, and of
 * documents merged into themselves, are judged against a small recursive version kept here; very
 * deep merges are judged against text built directly. Removals are judged against a plain list of
 * names and values that gets the same edits as the object. A merge changes its first argument in
 * place, so expected and actual results each start from a freshly parsed copy.
 */
using System.Text;
using Trevik.Libs.JSON;

namespace SkarnelRace.Tests.Foundation.Json;

public class JSONTreeOperationsTests
{
    // {"a":[{"a":[ ... {leaf} ... ]}]} with arrays, {"a":{"a":{ ... {leaf} ... }}} without: depth containers.
    private static string Nested(int depth, string leaf, bool withArrays = true)
    {
        // An object level takes six characters, {"a": and its closing brace, and an array level
        // two, so the buffer never has to grow.
        var sb = new StringBuilder(depth * 6 + leaf.Length);
        // Even levels open objects and odd ones arrays, so the outermost container is an object
        // and AsObject fits. Depth 2 with leaf {} gives {"a":[{}]}, or {"a":{"a":{}}} without
        // arrays.
        for (int i = 0; i < depth; i++) sb.Append(i % 2 == 0 || !withArrays ? "{\"a\":" : "[");
        sb.Append(leaf);
        // Counts down so that the innermost container is closed first.
        for (int i = depth - 1; i >= 0; i--) sb.Append(i % 2 == 0 || !withArrays ? '}' : ']');
        return sb.ToString();
    }

    // Arrays merge element by element only when values are kept; replacing takes the new array whole.
    [Theory]
    [InlineData(false, true, "{\"x\":1,\"v\":1,\"y\":2}")]
    [InlineData(false, false, "{\"x\":1,\"v\":1,\"y\":2}")]
    [InlineData(true, false, "{\"x\":1,\"v\":2,\"y\":2}")]
    public void DocumentsAHundredThousandDeepMerge(bool replace, bool withArrays, string mergedLeaf)
    {
        // At this depth one stack frame per level would overflow the stack, which ends the whole
        // test process instead of failing one case. Parsing, merging and writing all have to cope
        // with it.
        const int depth = 100_000;
        var b = JSON.Parse(Nested(depth, "{\"x\":1,\"v\":1}", withArrays)).AsObject;
        var n = JSON.Parse(Nested(depth, "{\"y\":2,\"v\":2}", withArrays)).AsObject;

        // The merge returns the base object itself, changed in place, not a new tree.
        Assert.Same(b, JSONExtensions.Merge(b, n, replace));

        Assert.Equal(Nested(depth, mergedLeaf, withArrays), b.ToString());
        // The incoming document must still read as it did before the merge.
        Assert.Equal(Nested(depth, "{\"y\":2,\"v\":2}", withArrays), n.ToString());
    }

    // The merge as it reads when written recursively: the reference for order and meaning.
    private static JSONObject ReferenceMerge(JSONObject b, JSONObject n, bool replace)
    {
        // With one side missing, the other is returned as it stands.
        if (JSONNode.IsNullLike(n)) return b;
        if (JSONNode.IsNullLike(b)) return n;
        foreach (var key in n.Keys)
        {
            JSONNode incoming = n[key];
            // The incoming node itself is attached, so member order is the base's names first,
            // then new ones in incoming order. In a self-merge every name is already present, so
            // nothing is added while Keys is being walked.
            if (!b.Has(key)) b[key] = incoming;
            else if (b[key] is JSONObject bo && incoming is JSONObject no) b[key] = ReferenceMerge(bo, no, replace);
            else if (!replace && b[key] is JSONArray ba && incoming is JSONArray na) b[key] = ReferenceMerge(ba, na, false);
            else if (replace) b[key] = incoming;
        }
        return b;
    }

    private static JSONArray ReferenceMerge(JSONArray b, JSONArray n, bool replace)
    {
        if (JSONNode.IsNullLike(n)) return b;
        if (JSONNode.IsNullLike(b)) return n;
        // Taken before the loop because b and n can be the same array: each Add would then
        // lengthen n too, and the loop would never end.
        int count = n.Count;
        for (int i = 0; i < count; i++)
        {
            JSONNode incoming = n[i];
            // Only objects at the same index are merged; when values are kept, anything else is
            // appended, even if it equals an element already there.
            if (i < b.Count && b[i] is JSONObject bo && incoming is JSONObject no) b[i] = ReferenceMerge(bo, no, replace);
            else if (replace) b[i] = incoming;
            else b.Add(incoming);
        }
        return b;
    }

    // Few names, so the two documents share many members and merge at every level.
    private static string RandomValue(Random r, int depth) => r.Next(depth > 3 ? 3 : 6) switch
    {
        0 => r.Next(10).ToString(),
        1 => "\"s" + r.Next(3) + "\"",
        2 => r.Next(2) == 0 ? "true" : "false",
        3 or 4 => RandomObject(r, depth + 1),
        _ => "[" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => RandomValue(r, depth + 1))) + "]",
    };

    /// <summary>
    /// The position in the name keeps names unique within an object. Two objects share a member
    /// where both drew the same number at the same position, such as k2_1.
    /// </summary>
    private static string RandomObject(Random r, int depth) =>
        "{" + string.Join(",", Enumerable.Range(0, r.Next(5)).Select(i => "\"k" + r.Next(4) + "_" + i + "\":" + RandomValue(r, depth))) + "}";

    [Fact]
    public void MergesDoWhatTheRecursiveFormDoesInTheSameOrder()
    {
        // A fixed seed repeats the same documents on each run, and the failure message carries
        // both texts.
        var r = new Random(41);
        for (int i = 0; i < 300; i++)
        {
            string baseText = RandomObject(r, 0), newText = RandomObject(r, 0);
            bool replace = i % 2 == 1;
            // Both sides parse their own trees, since a merge changes the base and may hand it
            // nodes of the other document.
            var expected = ReferenceMerge(JSON.Parse(baseText).AsObject, JSON.Parse(newText).AsObject, replace);
            var actual = JSON.Parse(baseText).AsObject;
            JSONExtensions.Merge(actual, JSON.Parse(newText).AsObject, replace);
            Assert.True(expected.ToString() == actual.ToString(), $"{baseText} + {newText} ({replace})");

            // A document merged into itself shares every node with its other side.
            var self = JSON.Parse(baseText).AsObject;
            var selfExpected = JSON.Parse(baseText).AsObject;
            Assert.Equal(ReferenceMerge(selfExpected, selfExpected, replace).ToString(), JSONExtensions.Merge(self, self, replace).ToString());
        }
        var array = JSON.Parse("[{\"a\":[1]},2]").AsArray;
        // Index 0 merges the object with itself, so [1] becomes [1,1]; index 1 is a number, so 2
        // is appended once and the loop stops at the original count of two.
        Assert.Equal("[{\"a\":[1,1]},2,2]", JSONExtensions.Merge(array, array, false).ToString());
    }

    public static TheoryData<string> RemovalOrders => new() { "in order", "reverse", "random", "first by position", "random by position", "by value" };

    [Theory]
    [MemberData(nameof(RemovalOrders))]
    public void RemovalsOneByOneKeepTheOrderAndTheNamesOfTheRest(string order)
    {
        const int members = 300;
        // The seed depends only on the text's length, so each order repeats the same draws on each
        // run.
        var r = new Random(order.Length);
        var obj = new JSONObject();
        var model = new List<(string Key, int Value)>();
        for (int i = 0; i < members; i++)
        {
            obj["m" + i] = i;
            model.Add(("m" + i, i));
        }
        // Read only by the removals by name; the other orders pick from the model instead.
        var byName = order switch
        {
            "reverse" => model.Select(m => m.Key).Reverse().ToList(),
            "random" => model.Select(m => m.Key).OrderBy(_ => r.Next()).ToList(),
            _ => model.Select(m => m.Key).ToList(),
        };

        int added = 0;
        for (int step = 0; model.Count > 0; step++)
        {
            switch (order)
            {
                case "first by position":
                    Assert.Equal(model[0].Value, (int)obj.Remove(0));
                    model.RemoveAt(0);
                    break;
                case "random by position":
                    int at = r.Next(model.Count);
                    Assert.Equal(model[at].Value, (int)obj.Remove(at));
                    model.RemoveAt(at);
                    break;
                case "by value":
                    int pick = r.Next(model.Count);
                    // Passes the node, not a name or position. No two members hold equal values,
                    // even after sign changes, so just one can match.
                    Assert.NotNull(obj.Remove(obj[model[pick].Key]));
                    model.RemoveAt(pick);
                    break;
                default:
                    // Each name is listed once and added names go to the end of the list, so step
                    // stays in range until the model is empty: 300 members and 40 additions take
                    // 340 steps.
                    string key = byName[step];
                    if (model.FindIndex(m => m.Key == key) is var index and >= 0)
                    {
                        Assert.Equal(model[index].Value, (int)obj.Remove(key));
                        model.RemoveAt(index);
                    }
                    // Removing a name that is already gone returns null.
                    Assert.Null(obj.Remove(key));
                    break;
            }
            // New members join at the end while others go, and a replaced one keeps its place.
            if (step % 7 == 0 && added < 40)
            {
                obj["added" + added] = 1000 + added;
                model.Add(("added" + added, 1000 + added));
                added++;
                byName.Add("added" + (added - 1));
            }
            if (step % 11 == 0 && model.Count > 0)
            {
                int at = r.Next(model.Count);
                // Flipping the sign makes the replacement visible while the member must stay at
                // the same index.
                obj[model[at].Key] = -model[at].Value;
                model[at] = (model[at].Key, -model[at].Value);
            }
            AssertHolds(obj, model, step);
        }
        Assert.Equal("{}", obj.ToString());
        // An emptied object must still accept members.
        obj["again"] = 1;
        Assert.Equal("{\"again\":1}", obj.ToString());
    }

    /// <summary>
    /// Compares the object with the model. Count and the order of names and values are checked at
    /// every step; lookups by name and position, and the written text, only at every fifth, which
    /// keeps the run short.
    /// </summary>
    private static void AssertHolds(JSONObject obj, List<(string Key, int Value)> model, int step)
    {
        Assert.Equal(model.Count, obj.Count);
        Assert.Equal(model.Select(m => m.Key), obj.Keys);
        Assert.Equal(model.Select(m => m.Value), obj.Select(m => (int)m.Value));
        Assert.Equal(model.Select(m => m.Value), obj.Children.Select(c => (int)c));
        if (step % 5 != 0) return;
        for (int i = 0; i < model.Count; i++)
        {
            Assert.True(obj.Has(model[i].Key));
            Assert.Equal(model[i].Value, (int)obj[model[i].Key]);
            Assert.Equal(model[i].Value, (int)obj[i]);
        }
        // A position one past the end gives null, not an exception.
        Assert.Null(obj[model.Count]);
        Assert.Equal("{" + string.Join(",", model.Select(m => "\"" + m.Key + "\":" + m.Value)) + "}", obj.ToString());
    }
}
