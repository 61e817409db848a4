using System.Collections;
using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    internal readonly List<JSONNode> m_List = new();

    /// <summary>Kept for the indented layout; has no effect on compact text.</summary>
    public bool inline;

    public override bool IsArray => true;

    public override int Count => m_List.Count;

    public override string Value => Stringified;

    public override string Stringified => ToString();

    public override JSONNode this[int aIndex]
    {
        get => aIndex >= 0 && aIndex < m_List.Count ? m_List[aIndex] : new JSONLazyCreator(this);
        set
        {
            if (IsNullLike(value)) return;
            if (aIndex < 0 || aIndex >= m_List.Count) m_List.Add(value);
            else m_List[aIndex] = value;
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
        m_List.Add(aItem);
    }

    public bool Contains(JSONNode aNode)
    {
        foreach (var e in m_List) if (e.Equals(aNode)) return true;
        return false;
    }

    public override JSONNode Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_List.Count) return null;
        var value = m_List[aIndex];
        m_List.RemoveAt(aIndex);
        return value;
    }

    public override JSONNode Remove(JSONNode aNode)
    {
        int i = m_List.FindIndex(e => e.Equals(aNode));
        if (i >= 0) m_List.RemoveAt(i);
        return aNode;
    }

    public override IEnumerable<JSONNode> Children
    {
        get
        {
            foreach (var e in m_List) yield return e;
        }
    }

    public IEnumerator<JSONNode> GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        JSONWriter.Write(this, aSB);
}
