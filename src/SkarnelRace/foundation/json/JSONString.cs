using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONString : JSONNode
{
    private readonly string m_Data;

    /// <summary>An absent text is kept as the empty text.</summary>
    public JSONString(string aData) => m_Data = aData ?? string.Empty;

    public override string Value => m_Data;

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        WriteQuoted(aSB, m_Data);

    public override bool Equals(object obj) => obj switch
    {
        string s => s == m_Data,
        JSONString other => ReferenceEquals(this, other) || other.m_Data == m_Data,
        _ => false,
    };

    public override int GetHashCode() => m_Data.GetHashCode();
}
