using System.Collections;

namespace Trevik.Tools.Extensions;

/// <summary>
/// A shuffle bag: hands out a set's items in random order without repeats; a refill leaves out
/// the item that ended the previous cycle, so no item comes twice in a row across cycles.
/// </summary>
public class Shuffler<T> : IEnumerable<T>
{
    public const string EmptyPoolMessage = "List of elements is empty !";

    protected readonly List<T> allItems = new();
    protected readonly List<T> pool = new();
    protected T last;
    // Kept apart from last: default(T) is a real item in a bag of numbers.
    protected bool hasLast;
    protected System.Random random;

    public Shuffler(System.Random random = null) => this.random = random ?? new System.Random();

    public Shuffler(IEnumerable<T> items, System.Random random = null) : this(random)
    {
        if (items != null) allItems.AddRange(items);
    }

    public int PoolCount => pool.Count;

    public bool IsPoolEmpty => PoolCount == 0;

    public IReadOnlyList<T> GetAllPossibleValues() => allItems.AsReadOnly();

    /// <summary>Adds to the full set; the item enters the draw at the next refill.</summary>
    public void Add(T item) => allItems.Add(item);

    /// <summary>Adds to the current cycle only; these items do not come back after a refill.</summary>
    public void AddRange(IEnumerable<T> items) => pool.AddRange(items);

    public void SetRandom(System.Random source)
    {
        if (source != null) random = source;
    }

    public T GetNext(System.Random source = null)
    {
        if (IsPoolEmpty) PopulatePool();
        return PopRandomElement(source);
    }

    public T PopRandomElement(System.Random source = null)
    {
        if (IsPoolEmpty) throw new ArgumentException(EmptyPoolMessage);
        int index = (source ?? random).Next(0, PoolCount);
        var item = pool[index];
        pool.RemoveAt(index);
        if (IsPoolEmpty)
        {
            last = item;
            hasLast = true;
        }
        return item;
    }

    public void PopulatePool()
    {
        pool.Clear();
        pool.AddRange(allItems);
        if (pool.Count > 1) RemoveLastFromPool();
    }

    public void RemoveLastFromPool()
    {
        if (hasLast)
        {
            int i = pool.IndexOf(last);
            if (i >= 0) pool.RemoveAt(i);
        }
        last = default;
        hasLast = false;
    }

    /// <summary>The rest of the current cycle, or one whole new cycle when it is spent.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        if (IsPoolEmpty) PopulatePool();
        while (!IsPoolEmpty) yield return PopRandomElement();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
