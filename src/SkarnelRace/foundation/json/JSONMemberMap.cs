namespace Trevik.Libs.JSON;

/// <summary>
/// Members of an object in insertion order. Small objects (the usual case) are searched
/// linearly and kept packed; a name index is built once an object grows past a few members.
/// </summary>
/// <remarks>
/// An indexed object removes a member by leaving a hole (a null name) in its slot, so a removal
/// costs one index update instead of shifting and re-indexing every later member. Holes at either
/// end are trimmed at once; the rest are packed away when they outnumber the members. Reads never
/// change the layout.
/// </remarks>
/// <remarks>
/// A struct held in its object's field, so an object is one allocation less; it is only ever used in
/// place (<c>obj.m_Dict.Method()</c>), never copied.
/// </remarks>
internal struct JSONMemberMap
{
    private const int IndexThreshold = 8;

    private KeyValuePair<string, JSONNode>[] _items;
    // Slots in use are [_start, _end); only an indexed map has holes or a non-zero start.
    private int _start;
    private int _end;
    private int _count;
    private Dictionary<string, int> _index;

    public JSONMemberMap() => _items = Array.Empty<KeyValuePair<string, JSONNode>>();

    public readonly int Count => _count;

    private bool HasHoles => _end - _start != _count;

    /// <summary>First slot and end of the slots in use, for walking members without positions.</summary>
    public int SlotStart => _start;

    public int SlotEnd => _end;

    /// <summary>The member in a slot; a removed member's hole has a null name.</summary>
    public KeyValuePair<string, JSONNode> GetSlot(int slot) => _items[slot];

    public KeyValuePair<string, JSONNode> GetAt(int i) => _items[SlotOf(i)];

    public void SetAt(int i, JSONNode value)
    {
        int slot = SlotOf(i);
        _items[slot] = new(_items[slot].Key, value);
    }

    private int SlotOf(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        if (!HasHoles) return _start + i;
        for (int slot = _start; ; slot++)
            if (_items[slot].Key != null && i-- == 0) return slot;
    }

    private int FindSlot(string key)
    {
        if (_index != null) return _index.TryGetValue(key, out int slot) ? slot : -1;
        var items = _items;
        for (int slot = 0; slot < _end; slot++)
            if (string.Equals(items[slot].Key, key)) return slot;
        return -1;
    }

    public bool Contains(string key) => FindSlot(key) >= 0;

    public bool TryGetValue(string key, out JSONNode value)
    {
        int slot = FindSlot(key);
        value = slot >= 0 ? _items[slot].Value : null;
        return slot >= 0;
    }

    /// <summary>Replaces the value in place, or appends the member.</summary>
    public void Set(string key, JSONNode value)
    {
        int slot = FindSlot(key);
        if (slot >= 0)
        {
            _items[slot] = new(key, value);
            return;
        }
        if (_end == _items.Length) MakeRoom();
        _items[_end] = new(key, value);
        if (_index != null) _index[key] = _end;
        _end++;
        _count++;
        if (_index == null && _count > IndexThreshold) BuildIndex();
    }

    /// <summary>Gives an empty map storage of the exact size for <paramref name="count"/> members to come.</summary>
    public void Reserve(int count)
    {
        if (_end == 0 && _items.Length < count) _items = new KeyValuePair<string, JSONNode>[count];
    }

    /// <summary>Gives an empty map its members at once, in storage of the exact size; a repeated name keeps its first place.</summary>
    public void Fill(ReadOnlySpan<string> keys, ReadOnlySpan<JSONNode> values)
    {
        Reserve(keys.Length);
        for (int i = 0; i < keys.Length; i++) Set(keys[i], values[i]);
    }

    public bool Remove(string key, out JSONNode value)
    {
        int slot = FindSlot(key);
        if (slot < 0)
        {
            value = null;
            return false;
        }
        value = _items[slot].Value;
        RemoveSlot(slot);
        return true;
    }

    public JSONNode RemoveAt(int i)
    {
        int slot = SlotOf(i);
        var value = _items[slot].Value;
        RemoveSlot(slot);
        return value;
    }

    /// <summary>Removes the first member whose value equals <paramref name="node"/>.</summary>
    public bool RemoveValue(JSONNode node)
    {
        for (int slot = _start; slot < _end; slot++)
        {
            if (_items[slot].Key != null && _items[slot].Value == node)
            {
                RemoveSlot(slot);
                return true;
            }
        }
        return false;
    }

    private void RemoveSlot(int slot)
    {
        _count--;
        if (_index == null)
        {
            _end--;
            if (slot < _end) Array.Copy(_items, slot + 1, _items, slot, _end - slot);
            _items[_end] = default;
            return;
        }
        _index.Remove(_items[slot].Key);
        _items[slot] = default;
        if (slot == _start)
            while (_start < _end && _items[_start].Key == null) _start++;
        else if (slot == _end - 1)
            while (_end > _start && _items[_end - 1].Key == null) _end--;

        if (_count <= IndexThreshold)
        {
            Pack(_items);
            _index = null;
        }
        else if (_end - _start - _count > _count)
        {
            Pack(_items);
            BuildIndex();
        }
    }

    // Full: pack in place when at least a quarter of the array is free, else grow.
    private void MakeRoom()
    {
        int free = _items.Length - _count;
        if (free > 0 && free >= _items.Length / 4)
        {
            Pack(_items);
            if (_index != null) BuildIndex();
            return;
        }
        var bigger = new KeyValuePair<string, JSONNode>[_items.Length == 0 ? 4 : _items.Length * 2];
        bool moved = _start != 0 || HasHoles;
        Pack(bigger);
        if (moved && _index != null) BuildIndex();
    }

    // Moves the members, in order, to the front of target and makes it the storage.
    private void Pack(KeyValuePair<string, JSONNode>[] target)
    {
        int n = 0;
        for (int slot = _start; slot < _end; slot++)
            if (_items[slot].Key != null) target[n++] = _items[slot];
        if (ReferenceEquals(target, _items)) Array.Clear(target, n, _end - n);
        _items = target;
        _start = 0;
        _end = n;
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        for (int slot = _start; slot < _end; slot++)
            if (_items[slot].Key != null) _index[_items[slot].Key] = slot;
    }

    public string[] KeysSnapshot()
    {
        var keys = new string[_count];
        int n = 0;
        for (int slot = _start; slot < _end; slot++)
            if (_items[slot].Key != null) keys[n++] = _items[slot].Key;
        return keys;
    }
}
