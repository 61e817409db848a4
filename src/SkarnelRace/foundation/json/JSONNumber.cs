using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONNumber : JSONNode
{
    // The bits of the double, or, for a number read from a short decimal, that decimal in a NaN's
    // payload (see JSONNumberText.PackDecimal): it is written back as it came, without formatting,
    // in the same eight bytes. Any NaN given is stored as the one plain NaN, so none is taken for a decimal.
    private readonly long m_Bits;

    public JSONNumber(double aData) =>
        m_Bits = BitConverter.DoubleToInt64Bits(double.IsNaN(aData) ? double.NaN : aData);

    private JSONNumber(long bits) => m_Bits = bits;

    /// <summary>The number of stored bits as <see cref="Bits"/> gives them: a decimal packed by <see cref="JSONNumberText.TryPackDecimal"/> or a double other than NaN.</summary>
    internal static JSONNumber FromBits(long bits) => new(bits);

    internal long Bits => m_Bits;

    public override string Value => JSONNumberText.ToText(AsDouble);

    public override double AsDouble => JSONNumberText.ToDouble(m_Bits);

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode)
    {
        Span<char> buf = stackalloc char[JSONNumberText.MaxLength];
        aSB.Append(buf[..JSONNumberText.Format(m_Bits, buf)]);
    }

    public override bool Equals(object obj) => obj switch
    {
        null => false,
        JSONNumber other => ReferenceEquals(this, other) || other.AsDouble == AsDouble,
        int or uint or float or double or decimal or long or ulong or short or ushort or sbyte or byte =>
            Convert.ToDouble(obj) == AsDouble,
        _ => false,
    };

    public override int GetHashCode() => AsDouble.GetHashCode();
}
