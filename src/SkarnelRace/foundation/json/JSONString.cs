using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONString : JSONNode
{
    // A parsed long text is read from the document's text the first time it is asked for.
    private string m_Data;
    private string m_Source;
    private int m_Start;
    private int m_Length;

    /// <summary>An absent text is kept as the empty text.</summary>
    public JSONString(string aData) => m_Data = aData ?? string.Empty;

    private JSONString(string source, int start, int length, bool escaped)
    {
        m_Source = source;
        m_Start = escaped ? ~start : start;
        m_Length = length;
    }

    /// <summary>The quoted text [start, start + length) of <paramref name="source"/>, read when first used.</summary>
    internal static JSONString Deferred(string source, int start, int length, bool escaped) => new(source, start, length, escaped);

    private string m_DataOrRead => m_Data ?? Read();

    private string Read()
    {
        var source = Volatile.Read(ref m_Source);
        if (source == null) return Volatile.Read(ref m_Data); // another thread read it meanwhile
        string text = m_Start >= 0
            ? source.Substring(m_Start, m_Length)
            : JSONParser.Unescape(source.AsSpan(~m_Start, m_Length));
        Volatile.Write(ref m_Data, text);
        Volatile.Write(ref m_Source, null);
        return text;
    }

    /// <summary>Whether the text is empty, without reading a deferred one: only raw line breaks read as nothing.</summary>
    internal bool IsEmptyText
    {
        get
        {
            var source = Volatile.Read(ref m_Source);
            if (source == null) return Value.Length == 0;
            return m_Start >= 0 ? m_Length == 0 : source.AsSpan(~m_Start, m_Length).IndexOfAnyExcept('\r', '\n') < 0;
        }
    }

    public override string Value => m_DataOrRead;

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        WriteQuoted(aSB, Value);

    public override bool Equals(object obj) => obj switch
    {
        string s => s == Value,
        JSONString other => ReferenceEquals(this, other) || other.Value == Value,
        _ => false,
    };

    public override int GetHashCode() => Value.GetHashCode();
}
