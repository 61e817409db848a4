/*
 * Represents JSON null as a real node; its instances all equal one another and share one hash
 * code.
 */
using System.Text;

namespace Trevik.Libs.JSON;

public sealed class JSONNull : JSONNode
{
    public override string Value => "null";

    public override bool IsNull => true;

    /// <summary>
    /// The inherited reading would be true, as "null" is non-empty text.
    /// </summary>
    public override bool AsBool => false;

    public override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSON_TEXTMODE aMode) =>
        aSB.Append("null");

    public override bool Equals(object obj) => obj is JSONNull;

    public override int GetHashCode() => 0;
}
