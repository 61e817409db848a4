namespace Trevik.Libs.JSON;

/// <summary>Layout of written JSON text. Only <see cref="Compact"/> is produced.</summary>
public enum JSON_TEXTMODE
{
    Compact = 0,
    Indent = 1,
}

/// <summary>Raised by the parser for malformed text; callers catch all parse failures alike.</summary>
public sealed class JSONParseException : Exception
{
    public const string TooManyClosingBrackets = "JSON Parse: Too many closing brackets";
    public const string QuotationMarks = "JSON Parse: Quotation marks seems to be messed up.";
    public const string BadUnicodeEscape = "JSON Parse: Bad unicode escape";
    public const string ValueOutsideContainer = "JSON Parse: Value outside of any container";

    public JSONParseException(string message) : base(message) { }
}

public static class JSON
{
    /// <summary>Parses a JSON text; none for an empty text or one without a container.</summary>
    public static JSONNode Parse(string aJSON) => JSONNode.Parse(aJSON);
}
