using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONBool : JSONNode
{
    private readonly bool m_Data;

    public JSONBool(bool aData) => m_Data = aData;

    public override string Value => m_Data ? "true" : "false";

    public override bool AsBool => m_Data;

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        aSB.Append(m_Data ? "true" : "false");

    // Another JSONBool holding the same value is not equal: only the plain value or this node.
    public override bool Equals(object obj) => ReferenceEquals(this, obj) || (obj is bool b && b == m_Data);

    public override int GetHashCode() => m_Data.GetHashCode();
}
