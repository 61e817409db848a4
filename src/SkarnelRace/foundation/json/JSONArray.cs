using System.Collections;
using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    // The elements are kept here rather than in a List: a parsed document holds many small arrays.
    private JSONNode[] _items = Array.Empty<JSONNode>();
    private int _count;

    /// <summary>Kept for the indented layout; has no effect on compact text.</summary>
    public bool inline;

    public override bool IsArray => true;

    public override int Count => _count;

    public override string Value => Stringified;

    public override string Stringified => ToString();

    /// <summary>The element at an index known to be in range.</summary>
    internal JSONNode ItemAt(int index) => _items[index];

    public override JSONNode this[int aIndex]
    {
        get => aIndex >= 0 && aIndex < _count ? _items[aIndex] : new JSONLazyCreator(this);
        set
        {
            if (IsNullLike(value)) return;
            if (aIndex < 0 || aIndex >= _count) Append(value);
            else _items[aIndex] = value;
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
        if (_count == _items.Length) Array.Resize(ref _items, _count == 0 ? 4 : _count * 2);
        _items[_count++] = item;
    }

    /// <summary>Appends the parser's values of this array at once, growing its storage once.</summary>
    internal void Fill(ReadOnlySpan<JSONNode> items)
    {
        if (_count + items.Length > _items.Length) Array.Resize(ref _items, _count + items.Length);
        items.CopyTo(_items.AsSpan(_count));
        _count += items.Length;
    }

    public bool Contains(JSONNode aNode)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Equals(aNode)) return true;
        return false;
    }

    public override JSONNode Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= _count) return null;
        var value = _items[aIndex];
        RemoveAt(aIndex);
        return value;
    }

    public override JSONNode Remove(JSONNode aNode)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Equals(aNode))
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
        if (index < _count) Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null;
    }

    public override IEnumerable<JSONNode> Children
    {
        get
        {
            for (int i = 0; i < _count; i++) yield return _items[i];
        }
    }

    public IEnumerator<JSONNode> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => JSONWriter.ToText(this);

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        JSONWriter.Write(this, aSB);
}
