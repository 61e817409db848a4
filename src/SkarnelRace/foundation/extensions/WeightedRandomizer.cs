using System.Collections;
using Engine;

namespace Trevik.Tools.Extensions;

/// <summary>Items with weights; a draw picks an item with probability proportional to its weight.</summary>
public class WeightedRandomizer<T> : IEnumerable<WeightedRandomizer<T>.Entry>
{
    public const string EmptyPoolMessage = "Cannot call next on a empty pool !";

    public class Entry
    {
        public double Weight;
        public T Item;

        public Entry() { }

        public Entry(double weight, T item)
        {
            Weight = weight;
            Item = item;
        }
    }

    public readonly List<Entry> pool = new();

    public WeightedRandomizer() { }

    public WeightedRandomizer(double weight, T item) => Add(weight, item);

    public WeightedRandomizer(Entry entry) => Add(entry);

    public void Add(double weight, T item) => pool.Add(new Entry(weight, item));

    public void Add(Entry entry) => pool.Add(entry);

    public void AddRange(IEnumerable<Entry> entries) => pool.AddRange(entries);

    /// <summary>The weights added in double precision, in list order, returned in single precision.</summary>
    public float GetWeightsSum()
    {
        double sum = 0;
        foreach (var e in pool) sum += e.Weight;
        return (float)sum;
    }

    public void Normalize()
    {
        double total = GetWeightsSum();
        foreach (var e in pool) e.Weight /= total;
    }

    /// <summary>A point on [0, total]: the engine's range without a source, source * total with one.</summary>
    public double RandomDice(System.Random source = null)
    {
        float total = GetWeightsSum();
        return source == null ? GameRandom.Range(0f, total) : source.NextDouble() * total;
    }

    public T RandomElement(System.Random source = null)
    {
        if (pool.Count == 0) throw new InvalidOperationException(EmptyPoolMessage);
        double dice = RandomDice(source);
        Entry lastPositive = null;
        foreach (var e in pool)
        {
            if (dice < e.Weight) return e.Item;
            dice -= e.Weight;
            if (e.Weight > 0) lastPositive = e;
        }
        // The walk can end without a choice: a dice equal to the total, or round-off after the
        // single-precision total. Nothing to choose from at all is the empty-pool error.
        if (lastPositive == null) throw new InvalidOperationException(EmptyPoolMessage);
        return lastPositive.Item;
    }

    public IEnumerator<Entry> GetEnumerator() => pool.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
