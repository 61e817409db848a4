using System.Collections;
using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    // Up to two elements (a pair of coordinates, the usual small array) are kept in fields; more in an
    // array of their own, which is then kept even if the array shrinks.
    private JSONNode _first;
    private JSONNode _second;
    private JSONNode[] _items;
    private int _count;

    // The entries of a parsed text this array's elements are made from when first used; none once made.
    private JSONTape _tape;
    private readonly int _at;

    public JSONArray() { }

    internal JSONArray(JSONTape tape, int at)
    {
        _tape = tape;
        _at = at;
    }

    private void Ensure()
    {
        var tape = Volatile.Read(ref _tape);
        if (tape is not null) MakeElements(tape);
    }

    // Readers on other threads may get here at once: one makes the elements, all get the same nodes.
    private void MakeElements(JSONTape tape)
    {
        lock (tape)
        {
            if (_tape is null) return;
            var table = JSONParser.Strings.Table;
            int count = tape.CountOf(_at), k = JSONTape.FirstBelow(_at);
            if (count <= 2)
            {
                if (count > 0) _first = tape.Node(ref k, table);
                if (count > 1) _second = tape.Node(ref k, table);
            }
            else
            {
                var items = new JSONNode[count];
                for (int i = 0; i < items.Length; i++) items[i] = tape.Node(ref k, table);
                _items = items;
            }
            _count = count;
            Volatile.Write(ref _tape, null);
        }
    }

    /// <summary>Kept for the indented layout; has no effect on compact text.</summary>
    public bool inline;

    public override bool IsArray => true;

    public override int Count
    {
        get
        {
            Ensure();
            return _count;
        }
    }

    public override string Value => Stringified;

    public override string Stringified => ToString();

    /// <summary>The element at an index known to be in range, of an array whose <see cref="Count"/> was read.</summary>
    internal JSONNode ItemAt(int index) => _items != null ? _items[index] : index == 0 ? _first : _second;

    private void SetAt(int index, JSONNode item)
    {
        if (_items != null) _items[index] = item;
        else if (index == 0) _first = item;
        else _second = item;
    }

    public override JSONNode this[int aIndex]
    {
        get
        {
            Ensure();
            return aIndex >= 0 && aIndex < _count ? ItemAt(aIndex) : new JSONLazyCreator(this);
        }
        set
        {
            if (IsNullLike(value)) return;
            Ensure();
            if (aIndex < 0 || aIndex >= _count) Append(value);
            else SetAt(aIndex, value);
        }
    }

    public override JSONNode this[string aKey]
    {
        get => new JSONLazyCreator(this);
        set => Add(value);
    }

    public override void Add(string aKey, JSONNode aItem) => Add(aItem);

    public override void Add(JSONNode aItem)
    {
        if (IsNullLike(aItem)) return;
        Append(aItem);
    }

    private void Append(JSONNode item)
    {
        Ensure();
        if (_items == null)
        {
            if (_count < 2)
            {
                SetAt(_count++, item);
                return;
            }
            ToArray(4);
        }
        else if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    // Moves the elements kept in fields into an array of the given size.
    private void ToArray(int capacity)
    {
        _items = new JSONNode[capacity];
        if (_count > 0) _items[0] = _first;
        if (_count > 1) _items[1] = _second;
        _first = _second = null;
    }

    /// <summary>Appends the parser's values of this array at once, growing its storage once.</summary>
    internal void Fill(ReadOnlySpan<JSONNode> items)
    {
        Ensure();
        int total = _count + items.Length;
        if (_items == null)
        {
            if (total <= 2)
            {
                foreach (var item in items) SetAt(_count++, item);
                return;
            }
            ToArray(total);
        }
        else if (total > _items.Length) Array.Resize(ref _items, total);
        items.CopyTo(_items.AsSpan(_count));
        _count = total;
    }

    public bool Contains(JSONNode aNode)
    {
        Ensure();
        for (int i = 0; i < _count; i++) if (ItemAt(i).Equals(aNode)) return true;
        return false;
    }

    public override JSONNode Remove(int aIndex)
    {
        Ensure();
        if (aIndex < 0 || aIndex >= _count) return null;
        var value = ItemAt(aIndex);
        RemoveAt(aIndex);
        return value;
    }

    public override JSONNode Remove(JSONNode aNode)
    {
        Ensure();
        for (int i = 0; i < _count; i++)
        {
            if (ItemAt(i).Equals(aNode))
            {
                RemoveAt(i);
                break;
            }
        }
        return aNode;
    }

    private void RemoveAt(int index)
    {
        _count--;
        if (_items == null)
        {
            if (index == 0) _first = _second;
            _second = null;
            return;
        }
        if (index < _count) Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null;
    }

    public override IEnumerable<JSONNode> Children
    {
        get
        {
            Ensure();
            for (int i = 0; i < _count; i++) yield return ItemAt(i);
        }
    }

    public IEnumerator<JSONNode> GetEnumerator()
    {
        Ensure();
        for (int i = 0; i < _count; i++) yield return ItemAt(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => JSONWriter.ToText(this);

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        JSONWriter.Write(this, aSB);
}
