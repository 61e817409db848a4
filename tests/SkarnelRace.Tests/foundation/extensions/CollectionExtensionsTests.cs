/*
 * Checks the helpers for lists, arrays, dictionaries and enum values. The tests call the
 * extensions directly on small literals and need no host. They mainly fix the edges: indexes out
 * of range, empty and null input, duplicate keys, and whether the result is a new collection or
 * the one passed in.
 */
using Trevik.Libs.JSON;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class CollectionExtensionsTests
{
    /// <summary>
    /// Each value equals its index, so a result shows directly which index was picked. The tests
    /// share the list, so none of them may change it.
    /// </summary>
    private static readonly List<int> Three = new() { 0, 1, 2 };

    [Fact]
    public void IndexArithmeticWrapsClampsAndBounces()
    {
        // The walk repeats both ends, so the period is twice the count. With 3 elements, index 3
        // gives 6 - 1 - 3 = 2 and index 6 starts again at 0.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 0, 0, 1, 2 }, Enumerable.Range(0, 9).Select(i => Three.PingPongElement(i)));
        var four = new List<int> { 0, 1, 2, 3 };
        Assert.Equal(3, four.PingPongElement(4));
        Assert.Equal(0, four.PingPongElement(7));
        Assert.Equal(1, Three.LoopElement(4));
        Assert.Equal(2, Three.ClampElement(9));
        Assert.Equal(0, Three.ClampElement(-3));
        Assert.True(Three.IsInRange(2));
        Assert.False(Three.IsInRange(3));
    }

    [Fact]
    public void OutOfRangeAccessRaisesTheListsError()
    {
        // The remainder by a count of 0 would raise a division error, so an empty list has to be
        // caught before it to give the list's own exception.
        var empty = new List<int>();
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.ClampElement(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.LoopElement(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.PingPongElement(0));
        // In C# -1 % 3 is -1, so a negative index does not wrap round to the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Three.LoopElement(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => EnumUtils<EmptyEnum>.LoopElement(0));
    }

    [Theory]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(9, new[] { 0, 1, 2 })]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    public void GetFirstXItemGivesANewList(int count, int[] expected)
    {
        // The count is held between 0 and the length, and even the full length gives a copy.
        var result = Three.GetFirstXItem(count);
        Assert.Equal(expected, result);
        Assert.NotSame(Three, result);
    }

    [Fact]
    public void TextForms()
    {
        Assert.Equal("[2]:\n\ta,\n\tb", new List<string> { "a", "b" }.GetString());
        // A null element becomes empty text but keeps its line and is counted.
        Assert.Equal("[2]:\n\ta,\n\t", new[] { "a", null }.GetString());
        Assert.Equal("[0]:\n", Array.Empty<int>().GetString());
        Assert.Null(((int[])null).GetString());
        Assert.Equal("Directory<System.String, System.Int32> :\nKey : k - Value : 1",
            new Dictionary<string, int> { ["k"] = 1 }.GetString());
    }

    [Fact]
    public void ArrayEnds()
    {
        // These array versions give the default value for an empty array, where the LINQ methods
        // of the same name throw.
        Assert.Equal(0, Array.Empty<int>().First());
        Assert.Null(Array.Empty<string>().Last());
        Assert.Equal("c", new[] { "a", "b", "c" }.Last());
        Assert.Equal("c", Trevik.Extensions.ArrayExtension.Last(new[] { "a", "c" }));
        Assert.Equal(1, new[] { "a", "b", "b" }.IndexOf("b"));
        Assert.Equal(-1, new[] { "a" }.IndexOf("z"));
    }

    [Fact]
    public void DictionariesMergeAndFuse()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // With false a key already present keeps its value and only new keys come in; with true
        // the incoming value wins.
        d.Add(new Dictionary<string, int> { ["a"] = 9, ["b"] = 2 }, false);
        Assert.Equal(1, d["a"]);
        d.Add(new Dictionary<string, int> { ["a"] = 9 }, true);
        Assert.Equal(9, d["a"]);

        var fused = new[]
        {
            new Dictionary<string, int> { ["a"] = 1 },
            new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 },
        }.Fuse();
        // When several dictionaries hold the same key, the first one wins, so "a" stays 1.
        Assert.Equal(new[] { KeyValuePair.Create("a", 1), KeyValuePair.Create("b", 3) }, fused);

        var lists = new Dictionary<string, List<int>> { ["x"] = new() { 1, 2 } };
        // Empties the inner lists but keeps the keys, otherwise the lookup below would throw.
        lists.DeepClear();
        Assert.Empty(lists["x"]);
    }

    [Fact]
    public void DictionariesBecomeJsonObjects()
    {
        // Null values and values with no JSON form are left out, so only "a" and "c" remain.
        var values = new Dictionary<string, object> { ["a"] = 1, ["b"] = null, ["c"] = "t", ["d"] = new object() };
        Assert.Equal("{\"a\":1,\"c\":\"t\"}", values.ConvertToJSON().ToString());
        Assert.Equal("{\"n\":3}", new Dictionary<string, int> { ["n"] = 3 }.ConvertToJSON().ToString());
        Assert.Null(((Dictionary<string, int>)null).ConvertToJSON());

        var model = new JSONObjectClass();
        model.Init(JSON.Parse("{\"v\":1}").AsObject);
        var models = new Dictionary<string, List<JSONObjectClass>> { ["m"] = new() { model } };
        Assert.Equal("{\"m\":[{\"v\":1}]}", models.ConvertToJSON().ToString());
    }

    [Fact]
    public void FiltersWalkBackwards()
    {
        Assert.Equal(new[] { "b", "x", "x" }, new List<string> { "a", "b", "c" }.ReplaceFilter("x", v => v is "a" or "c"));
        // The last two items, 1 and 3, both match. Walking backwards, a removal shifts only items
        // already visited, so neither is skipped.
        Assert.Equal(new[] { 2 }, new List<int> { 1, 2, 1, 3 }.RemoveFilter(v => v != 2));
        var source = new[] { 1 };
        Assert.Equal(new[] { 1, 2 }, source.Add(2));
        Assert.Single(source);
    }

    /// <summary>
    /// Two is declared before One, and Neg is below zero, because Enum.GetValues sorts by unsigned
    /// value and would put Neg last.
    /// </summary>
    private enum Signed { Neg = -1, Zero = 0, Two = 2, One = 1 }

    private enum EmptyEnum { }

    [Fact]
    public void EnumValuesInNumericOrder()
    {
        Assert.Equal(new[] { Signed.Neg, Signed.Zero, Signed.One, Signed.Two }, EnumUtils<Signed>.GetValues());
        // Index 5 wraps to 5 % 4 = 1, which is Zero in numeric order.
        Assert.Equal(Signed.Zero, EnumUtils<Signed>.LoopElement(5));
        Assert.Equal(4, EnumUtils<Signed>.GetValuesAsList().Count);
        // 6 is 4 + 2, so it holds 2 but not 1. A flag of 0 counts as held.
        Assert.True(EnumUtils<Signed>.HasFlag(6, 2));
        Assert.False(EnumUtils<Signed>.HasFlag(6, 1));
        Assert.True(EnumUtils<Signed>.HasFlag(0, 0));
    }
}
