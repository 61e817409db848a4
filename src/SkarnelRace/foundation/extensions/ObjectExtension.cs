using System.Globalization;

namespace Trevik.Tools.Extensions;

public static class ObjectExtension
{
    /// <summary>
    /// The value's text in the invariant culture, the same on every device: floats with at most
    /// 7 significant digits, bools as True/False, any other formattable value (doubles, longs,
    /// dates) with the invariant culture, other values as their own text.
    /// </summary>
    public static string ToStringInvariantCulture(this object value) => value switch
    {
        null => null,
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
