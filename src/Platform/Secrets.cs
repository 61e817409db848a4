namespace Platform;

/// <summary>Keeps keys and tokens out of logs.</summary>
public static class Secrets
{
    /// <summary>A stand-in for a secret in a log line: its length only.</summary>
    public static string Mask(string secret)
        => string.IsNullOrEmpty(secret) ? "<empty>" : $"<hidden, {secret.Length} chars>";
}

/// <summary>A list that drops its oldest entries past a capacity, so long desktop runs keep bounded records.</summary>
public sealed class RecordList<T> : IReadOnlyList<T>
{
    private readonly List<T> _items = new();

    public RecordList(int capacity = int.MaxValue) => Capacity = capacity;

    public int Capacity { get; set; }
    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (Capacity <= 0) return;
        if (_items.Count >= Capacity) _items.RemoveAt(0);
        _items.Add(item);
    }

    public void Clear() => _items.Clear();
    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
