/*
 * Lets a caller write through a path that does not exist yet. Reading an index or name only nests
 * another placeholder; the first write, or a numeric, boolean, array or object read, builds a real
 * value and hands it to Set, which adds it to the parent. If that parent is a placeholder too, its
 * own Add wraps the value and passes it upwards: writing 1 to ["b"] of a placeholder for "a" adds
 * {"b":1} under "a".
 */
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>
/// Stands for a missing member or element; writing to it (or reading it with an As... accessor)
/// adds the value to the container it was read from, once.
/// </summary>
public sealed class JSONLazyCreator : JSONNode
{
    private JSONNode m_Node;
    private readonly string m_Key;

    internal JSONLazyCreator(JSONNode aNode, string aKey = null)
    {
        m_Node = aNode;
        m_Key = aKey;
    }

    private T Set<T>(T aVal) where T : JSONNode
    {
        var container = m_Node;
        // Tested with "is null" because the == of JSONNode counts a placeholder as null, and a
        // value under a nested placeholder would then be lost.
        if (container is null) return aVal;
        // Dropping the parent makes this a one-time step: a later call returns its value
        // unattached.
        m_Node = null;
        if (m_Key == null) container.Add(aVal);
        else container.Add(m_Key, aVal);
        return aVal;
    }

    public override JSONNode this[int aIndex]
    {
        get => new JSONLazyCreator(this);
        set
        {
            // A refused value must not leave an empty container behind.
            var array = new JSONArray();
            // The index plays no part: the value becomes the first element of a new array.
            array.Add(value);
            if (array.Count > 0) Set(array);
        }
    }

    public override JSONNode this[string aKey]
    {
        get => new JSONLazyCreator(this, aKey);
        set
        {
            var obj = new JSONObject();
            obj[aKey] = value;
            if (obj.Count > 0) Set(obj);
        }
    }

    public override void Add(JSONNode aItem) => this[0] = aItem;

    public override void Add(string aKey, JSONNode aItem)
    {
        var obj = new JSONObject();
        obj.Add(aKey, aItem);
        if (obj.Count > 0) Set(obj);
    }

    public override double AsDouble
    {
        get
        {
            Set(new JSONNumber(0));
            return 0;
        }
    }

    public override int AsInt => (int)AsDouble;

    public override float AsFloat => (float)AsDouble;

    public override bool AsBool
    {
        get
        {
            Set(new JSONBool(false));
            return false;
        }
    }

    public override JSONArray AsArray => Set(new JSONArray());

    public override JSONObject AsObject => Set(new JSONObject());

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        aSB.Append("null");

    public override bool Equals(object obj) => obj is null || ReferenceEquals(this, obj);

    public override int GetHashCode() => 0;
}
