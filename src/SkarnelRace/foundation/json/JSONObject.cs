using System.Collections;
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>Members by name, kept in insertion order; a replaced value keeps its place.</summary>
public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    private JSONMemberMap _members = new();

    // The entries of a parsed text this object's members are made from when first used; none once made.
    private JSONTape _tape;
    private readonly int _at;

    public JSONObject() { }

    internal JSONObject(JSONTape tape, int at)
    {
        _tape = tape;
        _at = at;
    }

    /// <summary>The members, made first if they are still entries of a parsed text.</summary>
    internal ref JSONMemberMap m_Dict
    {
        get
        {
            var tape = Volatile.Read(ref _tape);
            if (tape is not null) MakeMembers(tape);
            return ref _members;
        }
    }

    // Readers on other threads may get here at once: one makes the members, all get the same nodes.
    private void MakeMembers(JSONTape tape)
    {
        lock (tape)
        {
            if (_tape is null) return;
            var table = JSONParser.Strings.Table;
            int count = tape.CountOf(_at), k = JSONTape.FirstBelow(_at);
            _members.Reserve(count);
            for (int m = 0; m < count; m++)
            {
                string name = tape.Name(ref k, table);
                _members.Set(name, tape.Node(ref k, table));
            }
            Volatile.Write(ref _tape, null);
        }
    }

    /// <summary>Kept for the indented layout; has no effect on compact text.</summary>
    public bool inline;

    public override bool IsObject => true;

    public override int Count => m_Dict.Count;

    public override string Value => Stringified;

    public override string Stringified => ToString();

    public bool Has(string aKey) => aKey != null && m_Dict.Contains(aKey);

    /// <summary>A snapshot of the names, so members may be removed while walking them.</summary>
    public IEnumerable<string> Keys => m_Dict.KeysSnapshot();

    public override JSONNode this[string aKey]
    {
        get => aKey != null && m_Dict.TryGetValue(aKey, out var v) ? v : new JSONLazyCreator(this, aKey);
        set
        {
            if (IsNullLike(value) || aKey == null) return;
            m_Dict.Set(aKey, value);
        }
    }

    public override JSONNode this[int aIndex]
    {
        get => aIndex >= 0 && aIndex < m_Dict.Count ? m_Dict.GetAt(aIndex).Value : null;
        set
        {
            if (IsNullLike(value) || aIndex < 0 || aIndex >= m_Dict.Count) return;
            m_Dict.SetAt(aIndex, value);
        }
    }

    public override void Add(string aKey, JSONNode aItem)
    {
        if (IsNullLike(aItem) || aItem.IsNull || string.IsNullOrEmpty(aKey) || HasEmptyText(aItem)) return;
        m_Dict.Set(aKey, aItem);
    }

    public override void Add(JSONNode aItem) { }

    private static bool HasEmptyText(JSONNode node) => node switch
    {
        JSONObject or JSONArray or JSONNumber or JSONBool => false,
        _ => string.IsNullOrEmpty(node.Value),
    };

    public override JSONNode Remove(string aKey) => aKey != null && m_Dict.Remove(aKey, out var value) ? value : null;

    public override JSONNode Remove(int aIndex) => aIndex >= 0 && aIndex < m_Dict.Count ? m_Dict.RemoveAt(aIndex) : null;

    public override JSONNode Remove(JSONNode aNode) => m_Dict.RemoveValue(aNode) ? aNode : null;

    public override IEnumerable<JSONNode> Children
    {
        get
        {
            for (int slot = m_Dict.SlotStart; slot < m_Dict.SlotEnd; slot++)
            {
                var member = m_Dict.GetSlot(slot);
                if (member.Key != null) yield return member.Value;
            }
        }
    }

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator()
    {
        for (int slot = m_Dict.SlotStart; slot < m_Dict.SlotEnd; slot++)
        {
            var member = m_Dict.GetSlot(slot);
            if (member.Key != null) yield return member;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => JSONWriter.ToText(this);

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        JSONWriter.Write(this, aSB);
}
