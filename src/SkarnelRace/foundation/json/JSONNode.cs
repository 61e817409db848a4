/*
 * Holds the defaults and conversions shared by the nodes of a tree. The As... accessors derive
 * numbers and booleans from Value unless a type overrides them, while the container members here
 * read as empty and ignore writes. Comparison and the implicit conversions first sort out null,
 * JSONNull and placeholders through IsNullLike, then call Equals or an accessor. Text goes out
 * through WriteToStringBuilder, with Escape and WriteQuoted as helpers for strings.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>
/// A node of a JSON tree. Reads never fail: a missing member gives a placeholder that reads as
/// zero, false or empty and becomes a real member when written to.
/// </summary>
public abstract class JSONNode
{
    // One buffer per thread: trees are written from worker threads too.
    [ThreadStatic] private static StringBuilder m_EscapeBuilder;

    /// <summary>
    /// Must list the same characters as the switch in Escape: one missing here would stay unescaped
    /// in a text that holds no other listed character.
    /// </summary>
    private static readonly SearchValues<char> CharsToEscape = SearchValues.Create("\"\\\b\t\n\f\r");

    #region virtual members

    /// <summary>
    /// A type without its own indexer gives null here, not a placeholder, and drops the write
    /// without an error.
    /// </summary>
    public virtual JSONNode this[int aIndex] { get => null; set { } }

    public virtual JSONNode this[string aKey] { get => null; set { } }

    public virtual string Value => string.Empty;

    public virtual int Count => 0;

    public virtual string Stringified => Value;

    public virtual bool IsNull => false;

    public virtual bool IsArray => false;

    public virtual bool IsObject => false;

    public virtual void Add(string aKey, JSONNode aItem) { }

    /// <summary>
    /// A type that overrides only the keyed Add gets the item under an empty name.
    /// </summary>
    public virtual void Add(JSONNode aItem) => Add(string.Empty, aItem);

    public virtual JSONNode Accumulate(string aKey, JSONNode aItem)
    {
        Add(aKey, aItem);
        return this;
    }

    public virtual JSONNode Remove(string aKey) => null;

    public virtual JSONNode Remove(int aIndex) => null;

    /// <summary>
    /// Returns its argument although nothing was removed, so a result that is not null does not
    /// prove a removal.
    /// </summary>
    public virtual JSONNode Remove(JSONNode aNode) => aNode;

    public virtual IEnumerable<JSONNode> Children => Array.Empty<JSONNode>();

    public abstract void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode);

    /// <summary>
    /// Text that is no number gives 0; "1,234" gives 1234, since TryRead ignores commas among the
    /// integer digits.
    /// </summary>
    public virtual double AsDouble => JSONNumberText.TryRead(Value, out double d) ? d : 0d;

    public virtual int AsInt => ToInt(AsDouble);

    public virtual long AsLong => ToLong(AsDouble);

    public virtual float AsFloat => (float)AsDouble;

    public virtual string AsString => Value;

    public virtual bool AsBool
    {
        get
        {
            string v = Value;
            // Text other than true or false counts as true unless it is empty, so "0" reads as
            // true.
            return bool.TryParse(v, out bool b) ? b : !string.IsNullOrEmpty(v);
        }
    }

    public virtual JSONArray AsArray => this as JSONArray;

    public virtual JSONObject AsObject => this as JSONObject;

    #endregion

    public override bool Equals(object obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString()
    {
        var sb = new StringBuilder();
        WriteToStringBuilder(sb, 0, 0, JSON_TEXTMODE.Compact);
        return sb.ToString();
    }

    public static JSONNode Parse(string aJSON) => JSONParser.Parse(aJSON);

    /// <summary>A node for a plain value; none for a type the model does not hold.</summary>
    public static JSONNode FromObject(object value) => value switch
    {
        null => null,
        JSONBasedClass model => model.ToJSON(),
        JSONNode node => node,
        int i => new JSONNumber(i),
        float f => new JSONNumber(f),
        double d => new JSONNumber(d),
        long l => new JSONNumber(l),
        string s => new JSONString(s),
        bool b => new JSONBool(b),
        _ => null,
    };

    /// <summary>Absent, a <see cref="JSONNull"/> or a placeholder.</summary>
    public static bool IsNullLike(object node) => node is null or JSONNull or JSONLazyCreator;

    #region operators

    /// <summary>
    /// The left side may be null. Null-like values equal one another whatever their kind, so a
    /// JSONNull equals a placeholder; otherwise the left node's Equals decides, which lets a number
    /// node match a plain 5.
    /// </summary>
    public static bool operator ==(JSONNode a, object b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aNull = IsNullLike(a);
        if (aNull && IsNullLike(b)) return true;
        if (aNull) return false;
        return a.Equals(b);
    }

    public static bool operator !=(JSONNode a, object b) => !(a == b);

    public static implicit operator JSONNode(string s) => new JSONString(s);
    public static implicit operator JSONNode(double n) => new JSONNumber(n);
    public static implicit operator JSONNode(int n) => new JSONNumber(n);
    public static implicit operator JSONNode(long n) => new JSONNumber(n);
    public static implicit operator JSONNode(bool b) => new JSONBool(b);

    // These never materialise a placeholder: only the As... accessors do.
    public static implicit operator string(JSONNode d) => IsNullLike(d) ? null : d.Value;
    /// <summary>
    /// Being static, these accept a null reference and give zero, where calling the accessor on it
    /// would throw.
    /// </summary>
    public static implicit operator double(JSONNode d) => IsNullLike(d) ? 0d : d.AsDouble;
    public static implicit operator float(JSONNode d) => IsNullLike(d) ? 0f : d.AsFloat;
    public static implicit operator int(JSONNode d) => IsNullLike(d) ? 0 : d.AsInt;
    public static implicit operator long(JSONNode d) => IsNullLike(d) ? 0L : d.AsLong;
    public static implicit operator bool(JSONNode d) => !IsNullLike(d) && d.AsBool;

    #endregion

    #region helpers

    /// <summary>
    /// Drops the fraction and clamps to the range: -2.7 gives -2 and 3e9 gives int.MaxValue.
    /// </summary>
    internal static int ToInt(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    internal static long ToLong(double d)
    {
        if (double.IsNaN(d)) return 0;
        // long.MaxValue becomes 2^63 as a double, one above the largest long, so the test must
        // include equality to keep 2^63 away from the cast.
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        return (long)d;
    }

    /// <summary>The text with quotes, backslashes and the five short control escapes escaped.</summary>
    internal static string Escape(string aText)
    {
        if (string.IsNullOrEmpty(aText) || aText.AsSpan().IndexOfAny(CharsToEscape) < 0) return aText ?? string.Empty;
        // Created on use because a thread-static field starts as null on each thread, and an
        // initializer would run on only one.
        var sb = m_EscapeBuilder ??= new StringBuilder();
        sb.Clear();
        int wanted = aText.Length + aText.Length / 10;
        if (sb.Capacity < wanted) sb.Capacity = wanted;
        foreach (char c in aText)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
        // The string is a copy, so the buffer can be cleared for the next call.
        string result = sb.ToString();
        sb.Clear();
        return result;
    }

    internal static void WriteQuoted(StringBuilder aSB, string aText) =>
        aSB.Append('"').Append(Escape(aText)).Append('"');

    #endregion
}
