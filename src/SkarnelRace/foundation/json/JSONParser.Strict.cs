using System.Runtime.CompilerServices;

namespace Trevik.Libs.JSON;

internal static partial class JSONParser
{
    /// <summary>
    /// Reads a text that is plain strict JSON (what nearly every document is) in tight loops, building the
    /// tree the lenient rules build from it. It gives up at the first thing those rules could read
    /// differently (a stray character, a mismatched bracket, a raw line break in a text, a bad escape,
    /// anything after the root); the caller then reads the text again under the lenient rules, which
    /// also raise their errors. It keeps no stack of its own beyond the shared one.
    /// </summary>
    private static bool TryParseStrict(string text, Pending pending, out JSONNode root)
    {
        root = null;
        ReadOnlySpan<char> s = text;
        int n = s.Length;
        int i = SkipBlanks(s, 0);
        if (i >= n || (s[i] != '{' && s[i] != '[')) return false;
        // Looked up once: a thread's own storage costs a call each time on some platforms.
        var table = Strings.Table;
        JSONNode ctx = null;
        bool inObject = false;
        string name = string.Empty;
        char c;

    Open: // s[i] opens a container
        {
            bool isObject = s[i] == '{';
            JSONNode container = isObject ? new JSONObject() : new JSONArray();
            if (ctx is not null && (!inObject || name.Length > 0)) pending.Push(name, container);
            pending.Open(container);
            ctx = container;
            inObject = isObject;
            i = SkipBlanks(s, i + 1);
            if (i >= n) return false;
            if (s[i] == (isObject ? '}' : ']')) goto Close;
        }

    Member: // s[i] starts a member of an object or an element of an array
        if (inObject)
        {
            if (s[i] != '"' || !TryReadName(s, ref i, table, out name)) return false;
            i = SkipBlanks(s, i);
            if (i >= n || s[i] != ':') return false;
            i = SkipBlanks(s, i + 1);
            if (i >= n) return false;
        }
        else name = string.Empty;
        c = s[i];
        if (c is '{' or '[') goto Open;
        if (c == '"')
        {
            int start = i + 1;
            if (!TryReadText(text, ref i, table, out JSONString value)) return false;
            // An object turns away an empty text and an empty name.
            if (!inObject || (name.Length > 0 && i - start > 1)) pending.Push(name, value);
        }
        else
        {
            if (!TryReadWord(s, ref i, out JSONNode value)) return false;
            if (value is not null && (!inObject || name.Length > 0)) pending.Push(name, value);
        }

    AfterValue:
        i = SkipBlanks(s, i);
        if (i >= n) return false;
        c = s[i];
        if (c == ',')
        {
            i = SkipBlanks(s, i + 1);
            if (i >= n || s[i] is '}' or ']') return false;
            goto Member;
        }
        if (c != (inObject ? '}' : ']')) return false;

    Close: // s[i] closes ctx
        pending.Close();
        i++;
        if (pending.Depth == 0)
        {
            root = ctx;
            return SkipBlanks(s, i) == n;
        }
        ctx = pending.Top;
        inObject = ctx is JSONObject;
        goto AfterValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipBlanks(ReadOnlySpan<char> s, int i)
    {
        while ((uint)i < (uint)s.Length && s[i] <= ' ' && s[i] is ' ' or '\t' or '\r' or '\n') i++;
        return i;
    }

    /// <summary>Finds the closing quote of the text whose opening quote is at <paramref name="i"/>; false for a raw line break, a bad escape or no end.</summary>
    private static bool TryFindTextEnd(ReadOnlySpan<char> s, int i, out int end, out bool escaped)
    {
        escaped = false;
        int j = i + 1;
        while (true)
        {
            // Names and short texts end within a few characters: those are looked at one by one.
            end = j;
            int quick = Math.Min(s.Length, j + 16);
            while (end < quick && (s[end] > '\\' || s[end] is not ('"' or '\\' or '\r' or '\n'))) end++;
            if (end == quick)
            {
                int stop = s[end..].IndexOfAny(QuotedStops);
                if (stop < 0) return false;
                end += stop;
            }
            char c = s[end];
            if (c == '"') return true;
            if (c != '\\') return false; // raw line breaks are dropped by the lenient rules
            escaped = true;
            j = end + 1;
            if (j >= s.Length) return false;
            if (s[j] == 'u')
            {
                if (j + 4 >= s.Length || !IsHex(s[j + 1]) || !IsHex(s[j + 2]) || !IsHex(s[j + 3]) || !IsHex(s[j + 4])) return false;
                j += 4;
            }
            j++;
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    /// <summary>The quoted text at <paramref name="i"/> as a node; <paramref name="i"/> moves past its closing quote.</summary>
    private static bool TryReadText(string text, ref int i, JSONString[] table, out JSONString value)
    {
        value = null;
        ReadOnlySpan<char> s = text;
        if (!TryFindTextEnd(s, i, out int end, out bool escaped)) return false;
        int start = i + 1, length = end - start;
        i = end + 1;
        if (length > Strings.MaxLength)
        {
            value = JSONString.Deferred(text, start, length, escaped);
            return true;
        }
        if (!escaped)
        {
            value = Strings.GetNode(table, s.Slice(start, length));
            return true;
        }
        Span<char> chars = stackalloc char[Strings.MaxLength];
        value = Strings.GetNode(table, chars[..UnescapeShort(s.Slice(start, length), chars)]);
        return true;
    }

    private static bool TryReadName(ReadOnlySpan<char> s, ref int i, JSONString[] table, out string name)
    {
        name = null;
        if (!TryFindTextEnd(s, i, out int end, out bool escaped)) return false;
        var raw = s.Slice(i + 1, end - i - 1);
        i = end + 1;
        if (!escaped) name = Strings.Get(table, raw);
        else if (raw.Length <= Strings.MaxLength)
        {
            Span<char> chars = stackalloc char[Strings.MaxLength];
            name = Strings.Get(table, chars[..UnescapeShort(raw, chars)]);
        }
        else name = Unescape(raw);
        return true;
    }

    // The escapes of a checked text no longer than its room (an escape is never shorter than its character).
    private static int UnescapeShort(ReadOnlySpan<char> raw, Span<char> dest)
    {
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\')
            {
                dest[n++] = c;
                continue;
            }
            c = raw[++i];
            dest[n++] = c switch
            {
                't' => '\t',
                'r' => '\r',
                'n' => '\n',
                'b' => '\b',
                'f' => '\f',
                'u' => (char)((HexValue(raw[i + 1]) << 12) | (HexValue(raw[i + 2]) << 8) | (HexValue(raw[i + 3]) << 4) | HexValue(raw[i + 4])),
                _ => c,
            };
            if (c == 'u') i += 4;
        }
        return n;
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>A number or word at <paramref name="i"/>; none for null. False for any other run of characters.</summary>
    private static bool TryReadWord(ReadOnlySpan<char> s, ref int i, out JSONNode value)
    {
        value = null;
        int n = s.Length;
        char c = s[i];
        if (c is (>= '0' and <= '9') or '-')
        {
            // The common shape, up to 15 digits with an optional point, is read here exactly as the
            // number reader reads it; any other is left to that reader.
            int j = i;
            bool negative = c == '-';
            if (negative) j++;
            long whole = 0;
            int digits = 0, fraction = 0;
            while (j < n && (uint)(s[j] - '0') <= 9 && digits < 16) { whole = whole * 10 + (s[j] - '0'); digits++; j++; }
            if (j < n && s[j] == '.')
            {
                j++;
                while (j < n && (uint)(s[j] - '0') <= 9 && digits + fraction < 16) { whole = whole * 10 + (s[j] - '0'); fraction++; j++; }
            }
            double number;
            if (j < n && digits + fraction is > 0 and <= 15 && UnquotedStops.Contains(s[j]))
            {
                if (fraction == 0)
                {
                    if (whole < SmallIntegerCount && !negative)
                    {
                        value = SmallIntegers[whole];
                        i = j;
                        return true;
                    }
                    number = negative ? (whole == 0 ? -0d : -whole) : whole;
                }
                else
                {
                    if (JSONNumberText.TryPackDecimal((ulong)whole, fraction, negative, out long packed))
                    {
                        value = JSONNumber.FromPackedDecimal(packed);
                        i = j;
                        return true;
                    }
                    double m = whole / JSONNumberText.PowerOfTen(fraction);
                    number = negative ? -m : m;
                }
            }
            else
            {
                int run = s[i..].IndexOfAny(UnquotedStops);
                if (run <= 0 || !JSONNumberText.TryRead(s.Slice(i, run), out number)) return false;
                j = i + run;
            }
            value = number is >= 0 and < SmallIntegerCount && number == (int)number && !double.IsNegative(number)
                ? SmallIntegers[(int)number]
                : new JSONNumber(number);
            i = j;
            return true;
        }
        int length = s[i..].IndexOfAny(UnquotedStops);
        if (length <= 0) return false;
        var word = s.Slice(i, length);
        if (word.Equals("true", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(true);
        else if (word.Equals("false", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(false);
        else if (!word.Equals("null", StringComparison.OrdinalIgnoreCase)) return false;
        i += length;
        return true;
    }
}
