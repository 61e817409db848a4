namespace Trevik.Libs.JSON;

/// <summary>
/// Members of an object in insertion order. Small objects (the usual case) are searched
/// linearly; a name index is built only once an object grows past a few members.
/// </summary>
internal sealed class JSONMemberMap
{
    private const int IndexThreshold = 8;

    private KeyValuePair<string, JSONNode>[] _items = Array.Empty<KeyValuePair<string, JSONNode>>();
    private int _count;
    private Dictionary<string, int> _index;

    public int Count => _count;

    public KeyValuePair<string, JSONNode> GetAt(int i) => _items[i];

    public void SetAt(int i, JSONNode value) => _items[i] = new(_items[i].Key, value);

    public int IndexOf(string key)
    {
        if (_index != null) return _index.TryGetValue(key, out int i) ? i : -1;
        var items = _items;
        for (int i = 0; i < _count; i++)
            if (string.Equals(items[i].Key, key)) return i;
        return -1;
    }

    public bool TryGetValue(string key, out JSONNode value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? _items[i].Value : null;
        return i >= 0;
    }

    /// <summary>Replaces the value in place, or appends the member.</summary>
    public void Set(string key, JSONNode value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            _items[i] = new(key, value);
            return;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count == 0 ? 4 : _count * 2);
        _items[_count] = new(key, value);
        if (_index != null) _index[key] = _count;
        else if (_count + 1 > IndexThreshold) BuildIndex(_count + 1);
        _count++;
    }

    public void RemoveAt(int i)
    {
        _count--;
        if (i < _count) Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = default;
        if (_index != null)
        {
            if (_count > IndexThreshold) BuildIndex(_count);
            else _index = null;
        }
    }

    private void BuildIndex(int count)
    {
        _index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++) _index[_items[i].Key] = i;
    }

    public string[] KeysSnapshot()
    {
        var keys = new string[_count];
        for (int i = 0; i < _count; i++) keys[i] = _items[i].Key;
        return keys;
    }

    public IEnumerable<JSONNode> Values()
    {
        for (int i = 0; i < _count; i++) yield return _items[i].Value;
    }

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[i];
    }
}
