using System.Globalization;
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>Number text of the model: "." as decimal point and 15 significant digits on every device.</summary>
internal static class JSONNumberText
{
    private const double PlainIntegerLimit = 1e15;

    public static void Write(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d))
        {
            // JSON has no text for these; written as null, the way browsers write them.
            sb.Append("null");
            return;
        }
        Span<char> buf = stackalloc char[32];
        int n;
        if (d == Math.Floor(d) && Math.Abs(d) < PlainIntegerLimit)
            ((long)d).TryFormat(buf, out n, default, CultureInfo.InvariantCulture);
        else
            d.TryFormat(buf, out n, "G15", CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    public static string ToText(double d)
    {
        var sb = new StringBuilder(24);
        Write(sb, d);
        return sb.ToString();
    }

    public static bool TryRead(string text, out double value) => TryRead(text.AsSpan(), out value);

    /// <summary>
    /// Sign, digits with an optional point and fraction (one side may be empty; commas among the
    /// integer digits are ignored), optional exponent; blanks around the text are allowed.
    /// Unlike double.TryParse it never accepts "NaN" or "Infinity".
    /// </summary>
    public static bool TryRead(ReadOnlySpan<char> s, out double value)
    {
        value = 0;
        s = s.Trim();
        int i = 0, len = s.Length;
        if (len == 0) return false;
        bool negative = false;
        if (s[0] is '+' or '-') { negative = s[0] == '-'; i++; }
        int digits = 0, commas = 0;
        long whole = 0;
        for (; i < len; i++)
        {
            char c = s[i];
            if (c is >= '0' and <= '9') { if (digits < 18) whole = whole * 10 + (c - '0'); digits++; }
            else if (c == ',') commas++;
            else break;
        }
        bool simple = i == len && digits is > 0 and <= 15;
        if (simple)
        {
            value = negative ? -whole : whole;
            if (negative && whole == 0) value = -0d;
            return true;
        }
        int fraction = 0;
        if (i < len && s[i] == '.')
        {
            for (i++; i < len && s[i] is >= '0' and <= '9'; i++) fraction++;
        }
        if (digits + fraction == 0) return false;
        if (i < len && s[i] is 'e' or 'E')
        {
            i++;
            if (i < len && s[i] is '+' or '-') i++;
            int exp = 0;
            for (; i < len && s[i] is >= '0' and <= '9'; i++) exp++;
            if (exp == 0) return false;
        }
        if (i != len) return false;
        if (commas > 0)
        {
            Span<char> clean = len <= 256 ? stackalloc char[len] : new char[len];
            int n = 0;
            foreach (char c in s) if (c != ',') clean[n++] = c;
            return double.TryParse(clean[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
