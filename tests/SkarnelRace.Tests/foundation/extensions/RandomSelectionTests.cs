/*
 * Tests random picking: weighted draws, a shuffle bag that refills itself, and extension methods
 * that shuffle or sample collections. Draws come from a System.Random passed in or, without one,
 * from the engine's GameRandom. GameRandom is global state, so the tests that count or collect its
 * draws call InitState first to be repeatable. Statistical checks use ranges wide enough for
 * normal scatter.
 */
using Engine;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class WeightedRandomizerTests
{
    [Fact]
    public void ItemsComeInProportionToTheirWeightsAndWeightZeroNever()
    {
        var randomizer = new WeightedRandomizer<string>();
        randomizer.Add(1, "a");
        randomizer.Add(0, "never");
        randomizer.Add(3, "c");
        var source = new System.Random(7);
        GameRandom.InitState(7);

        var seeded = Enumerable.Range(0, 40000).Select(_ => randomizer.RandomElement(source)).ToList();
        var engine = Enumerable.Range(0, 40000).Select(_ => randomizer.RandomElement()).ToList();

        foreach (var draws in new[] { seeded, engine })
        {
            Assert.DoesNotContain("never", draws);
            // Weight 1 out of a total of 4 should come up in 0.25 of the draws. With 40000 draws
            // the standard deviation is about 0.002, so a margin of 0.015 fails on a wrong
            // proportion and not on chance.
            Assert.InRange(draws.Count(d => d == "a") / 40000.0, 0.235, 0.265);
        }
    }

    [Fact]
    public void NormalizeMakesTheWeightsSumToOne()
    {
        // The weight comes first and the item second, here and in Entry. Weights 2 and 6 sum to 8,
        // so normalizing gives 0.25 and 0.75.
        var randomizer = new WeightedRandomizer<int>(2, 1);
        randomizer.Add(new WeightedRandomizer<int>.Entry(6, 2));
        randomizer.Normalize();
        Assert.Equal(new[] { 0.25, 0.75 }, randomizer.Select(e => e.Weight));
        Assert.Equal(1f, randomizer.GetWeightsSum());
    }

    [Fact]
    public void AnEmptyOrWeightlessPoolCannotBeDrawnFrom()
    {
        var empty = new WeightedRandomizer<int>();
        Assert.Equal("Cannot call next on a empty pool !", Assert.Throws<InvalidOperationException>(() => empty.RandomElement()).Message);
        Assert.Equal(0f, empty.GetWeightsSum());
        // This pool has an entry, but its total weight is zero, so nothing can be chosen and the
        // draw throws as it does for an empty pool.
        var weightless = new WeightedRandomizer<int>(0, 1);
        Assert.Throws<InvalidOperationException>(() => weightless.RandomElement(new System.Random(1)));
    }

    private sealed class MaxSource : System.Random
    {
        public override double NextDouble() => 1.0; // the top end the engine's range can return
    }

    [Fact]
    public void ADiceAtTheTotalStillGivesTheLastWeightedItem()
    {
        // The weights total 3 and the source returns 1.0, so the dice lands on 3 itself, past
        // which no weight is left. The weightless item is added last on purpose: falling back to
        // the last entry in the list would return "zero" instead of "b".
        var randomizer = new WeightedRandomizer<string>(1, "a");
        randomizer.Add(2, "b");
        randomizer.Add(0, "zero");
        Assert.Equal("b", randomizer.RandomElement(new MaxSource()));
    }
}

public class ShufflerTests
{
    [Fact]
    public void CyclesHandOutEveryItemAndNeverRepeatAcrossTheBoundary()
    {
        var bag = new Shuffler<string>(new[] { "A", "B", "C" }, new System.Random(3));
        var first = Enumerable.Range(0, 3).Select(_ => bag.GetNext()).ToList();
        Assert.Equal(new[] { "A", "B", "C" }, first.Order());

        var second = Enumerable.Range(0, 2).Select(_ => bag.GetNext()).ToList();
        // The item that ended the first cycle is held out of the draws that follow. If the first
        // cycle ended in B, the next two draws are A and C in either order.
        Assert.Equal(new[] { "A", "B", "C" }.Except(new[] { first[^1] }), second.Order());

        var draws = Enumerable.Range(0, 300).Select(_ => bag.GetNext()).ToList();
        // 300 draws cross many refills, so a repeat at any boundary would show up as two equal
        // neighbours.
        for (int i = 1; i < draws.Count; i++) Assert.NotEqual(draws[i - 1], draws[i]);
    }

    [Fact]
    public void TheDefaultValueIsARealItemAtTheFirstFill()
    {
        // 0 is also default(int). Before the first draw there is no previous item, and a bag that
        // took the default for one would leave the real 0 out of its first cycle.
        var bag = new Shuffler<int>(new[] { 0, 1, 2 }, new System.Random(5));
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 3).Select(_ => bag.GetNext()).Order());
        Assert.Equal(new[] { 0, 1, 2 }, new Shuffler<int>(new[] { 0, 1, 2 }).Order());
    }

    [Fact]
    public void ABagOfOneGivesItEveryTime()
    {
        // Holding back the previous item would leave a bag of one with nothing to give, so the
        // repeat is allowed here.
        var bag = new Shuffler<int>(new[] { 0 });
        Assert.All(Enumerable.Range(0, 5).Select(_ => bag.GetNext()), v => Assert.Equal(0, v));
    }

    [Fact]
    public void AddWaitsForTheNextRefillWhileAddRangeJoinsOnlyTheCurrentCycle()
    {
        var bag = new Shuffler<string>(new[] { "A", "B" }, new System.Random(1));
        // The first GetNext fills the pool with A and B and takes one out, so the calls below act
        // on a cycle that is already running.
        bag.GetNext();
        bag.Add("new");
        bag.AddRange(new[] { "extra" });
        // Popping until IsPoolEmpty drains the current cycle without a refill; GetNext would start
        // the next cycle by itself and blur the boundary.
        var rest = new List<string>();
        while (!bag.IsPoolEmpty) rest.Add(bag.PopRandomElement());
        Assert.Contains("extra", rest);
        Assert.DoesNotContain("new", rest);

        bag.PopulatePool();
        Assert.Contains("new", bag.GetAllPossibleValues());
        var next = new List<string>();
        while (!bag.IsPoolEmpty) next.Add(bag.PopRandomElement());
        // rest was shown above not to hold "new", so a match has to come from next.
        Assert.Contains("new", next.Concat(rest.TakeLast(1)));
        Assert.DoesNotContain("extra", next);
    }

    [Fact]
    public void PoppingAnEmptyPoolFailsWhileGetNextRefillsFirst()
    {
        var bag = new Shuffler<int>(new[] { 4 });
        // The constructor does not fill the pool, so popping before any GetNext finds it empty
        // even though the bag has an item.
        Assert.Equal("List of elements is empty !", Assert.Throws<ArgumentException>(() => bag.PopRandomElement()).Message);
        Assert.Equal(4, bag.GetNext());
        // With no items a refill still leaves the pool empty, so GetNext fails with the same
        // exception type.
        Assert.Throws<ArgumentException>(() => new Shuffler<int>().GetNext());
    }
}

public class CollectionRandomTests
{
    private sealed class CountingSource : System.Random
    {
        public int Draws;
        public CountingSource(int seed) : base(seed) { }
        /// <summary>
        /// Counts calls to this overload alone; draws made through other Random methods would not
        /// be seen.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Draws++;
            return base.Next(minValue, maxValue);
        }
    }

    [Fact]
    public void ShufflesWithAlikeSeedsGiveTheSameOrderAndOneElementDrawsNothing()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        a.Shuffle(new System.Random(42));
        b.Shuffle(new System.Random(42));
        Assert.Equal(a, b);
        // Sorting gives back 0 to 19, so the shuffle lost and duplicated nothing.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());

        var source = new CountingSource(1);
        var one = new List<int> { 9 };
        one.Shuffle(source);
        Assert.Equal(0, source.Draws);
        Assert.Equal(new[] { 9 }, one);
    }

    [Fact]
    public void ShuffledCopiesLeaveTheirInputAlone()
    {
        var array = Enumerable.Range(0, 30).ToArray();
        var copy = array.Shuffled();
        Assert.Equal(Enumerable.Range(0, 30), array);
        // The input is already in ascending order, so the sorted copy must equal it if the copy is
        // a permutation.
        Assert.Equal(array, copy.Order());
        var list = array.ToList();
        Assert.Equal(array, list.Shuffled(new System.Random(2)).Order());
        Assert.Equal(array, list);
    }

    [Fact]
    public void EmptyCollectionsGiveDefaultsWhereTheyShouldAndFailWhereTheyShould()
    {
        Assert.Null(Array.Empty<string>().Random());
        // An extension method is a static call, so a null list reaches GetRandomElement as an
        // argument and gives null there.
        Assert.Null(((List<string>)null).GetRandomElement());
        // The index 0 returned for an empty list is not a valid position, so callers must check
        // the count before using it.
        Assert.Equal(0, new List<int>().GetRandomIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().RandomElement(new System.Random(1)));
    }

    /// <summary>
    /// The gaps between the values matter: a pick from the numeric range 1 to 9 would produce
    /// undefined values and fail the comparison with Enum.GetValues.
    /// </summary>
    private enum Kind { First = 1, Second = 5, Third = 9 }

    [Fact]
    public void PicksCoverEveryElementAndEveryEnumValue()
    {
        GameRandom.InitState(11);
        var array = new[] { "x", "y", "z" };
        // With three elements, 200 draws make missing one of them practically impossible.
        Assert.Equal(array, Enumerable.Range(0, 200).Select(_ => array.Random()).Distinct().Order());
        Assert.Equal(array, Enumerable.Range(0, 200).Select(_ => array.GetRandomElement()).Distinct().Order());
        Assert.Equal(array, Enumerable.Range(0, 200).Select(_ => array.ToList().RandomElement()).Distinct().Order());
        Assert.Equal(Enum.GetValues<Kind>(), Enumerable.Range(0, 200).Select(_ => EnumUtils<Kind>.RandomElement()).Distinct().Order());
    }

    [Fact]
    public void RandomBoolIsAlwaysTrueAtOneAndAlmostNeverAtZero()
    {
        GameRandom.InitState(3);
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.True(RandomUtils.RandomBool(1f)));
        // Up to two hits in 1000 are accepted at probability 0, so callers should not rely on a
        // strict never.
        Assert.InRange(Enumerable.Range(0, 1000).Count(_ => RandomUtils.RandomBool(0f)), 0, 2);
        // 3000 hits are expected with a standard deviation of about 46, so the range allows over
        // four deviations each way.
        Assert.InRange(Enumerable.Range(0, 10000).Count(_ => RandomUtils.RandomBool(0.3f)), 2800, 3200);
    }
}
