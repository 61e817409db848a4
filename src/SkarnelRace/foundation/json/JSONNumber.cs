using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONNumber : JSONNode
{
    private readonly double m_Data;

    public JSONNumber(double aData) => m_Data = aData;

    public override string Value => JSONNumberText.ToText(m_Data);

    public override double AsDouble => m_Data;

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        JSONNumberText.Write(aSB, m_Data);

    public override bool Equals(object obj) => obj switch
    {
        null => false,
        JSONNumber other => ReferenceEquals(this, other) || other.m_Data == m_Data,
        int or uint or float or double or decimal or long or ulong or short or ushort or sbyte or byte =>
            Convert.ToDouble(obj) == m_Data,
        _ => false,
    };

    public override int GetHashCode() => m_Data.GetHashCode();
}
