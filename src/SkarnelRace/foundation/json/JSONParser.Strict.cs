using System.Buffers;
using System.Runtime.CompilerServices;

namespace Trevik.Libs.JSON;

internal static partial class JSONParser
{
    /// <summary>
    /// Reads a text that is plain strict JSON (what nearly every document is) in tight loops into a
    /// <see cref="JSONTape"/>, whose tree is the tree the lenient rules build from it. It gives up at the
    /// first thing those rules could read differently (a stray character, a mismatched bracket, a raw
    /// line break in a text, a bad escape, anything after the root); the caller then reads the text
    /// again under the lenient rules, which also raise their errors. Open containers are kept on a
    /// stack of its own, not the call stack.
    /// </summary>
    private static JSONNode TryParseStrict(string text, TapeWriter w)
    {
        ReadOnlySpan<char> s = text;
        int n = s.Length;
        int i = SkipBlanks(s, 0);
        if (i >= n || (s[i] != '{' && s[i] != '[')) return null;
        w.Start(n);
        long[] data = w.Data;
        byte[] kinds = w.Kinds;
        int[] open = w.Open;
        int[] counts = w.Counts;
        int count = 0, depth = 0;
        bool inObject = false;
        // The name of the member being read: where it stands in the text.
        long name = 0;
        bool nameEscaped = false;
        char c;

    Open: // s[i] opens a container
        {
            bool isObject = s[i] == '{';
            if (count + 2 > data.Length) w.Grow(ref data, ref kinds, count);
            // An object turns away an unnamed member, but what it holds is still read.
            bool kept = !inObject || (name >> 32) > 0;
            if (kept && depth > 0)
            {
                counts[depth - 1]++;
                if (inObject)
                {
                    data[count] = name;
                    kinds[count++] = nameEscaped ? JSONTape.EscapedText : JSONTape.Text;
                }
            }
            if (depth == open.Length) w.GrowOpen(ref open, ref counts);
            open[depth] = kept ? count : ~count;
            counts[depth++] = 0;
            kinds[count++] = isObject ? JSONTape.Object : JSONTape.Array;
            inObject = isObject;
            i = SkipBlanks(s, i + 1);
            if (i >= n) return null;
            if (s[i] == (isObject ? '}' : ']')) goto Close;
        }

    Member: // s[i] starts a member of an object or an element of an array
        if (inObject)
        {
            if (s[i] != '"' || !TryFindTextEnd(s, i, out int nameEnd, out nameEscaped)) return null;
            name = JSONTape.Span(i + 1, nameEnd - i - 1);
            i = SkipBlanks(s, nameEnd + 1);
            if (i >= n || s[i] != ':') return null;
            i = SkipBlanks(s, i + 1);
            if (i >= n) return null;
        }
        c = s[i];
        if (c is '{' or '[') goto Open;
        {
            byte kind;
            long value;
            if (c == '"')
            {
                if (!TryFindTextEnd(s, i, out int end, out bool escaped)) return null;
                value = JSONTape.Span(i + 1, end - i - 1);
                kind = escaped ? JSONTape.EscapedText : JSONTape.Text;
                // An object turns away an empty text.
                if (end == i + 1 && inObject) kind = NoValue;
                i = end + 1;
            }
            else if (!TryReadWord(s, ref i, out kind, out value)) return null;
            if (kind != NoValue && (!inObject || (name >> 32) > 0))
            {
                if (count + 2 > data.Length) w.Grow(ref data, ref kinds, count);
                if (inObject)
                {
                    data[count] = name;
                    kinds[count++] = nameEscaped ? JSONTape.EscapedText : JSONTape.Text;
                }
                data[count] = value;
                kinds[count++] = kind;
                counts[depth - 1]++;
            }
        }

    AfterValue:
        i = SkipBlanks(s, i);
        if (i >= n) return null;
        c = s[i];
        if (c == ',')
        {
            i = SkipBlanks(s, i + 1);
            if (i >= n || s[i] is '}' or ']') return null;
            goto Member;
        }
        if (c != (inObject ? '}' : ']')) return null;

    Close: // s[i] closes the innermost container
        {
            int at = open[--depth];
            // A container turned away leaves no entry.
            if (at >= 0) data[at] = JSONTape.Container(counts[depth], count);
            else count = ~at;
            i++;
            if (depth == 0)
            {
                if (SkipBlanks(s, i) != n) return null;
                return new JSONTape(text, data.AsSpan(0, count).ToArray(), kinds.AsSpan(0, count).ToArray()).Root();
            }
            int parent = open[depth - 1];
            inObject = kinds[parent < 0 ? ~parent : parent] == JSONTape.Object;
            goto AfterValue;
        }
    }

    // The kind a word without a value (null) is read as.
    private const byte NoValue = byte.MaxValue;

    /// <summary>
    /// Room for the strict reader's entries and open containers, one per thread. The entries are copied
    /// out at the end: their room is taken from the shared pool for one text and given back after it.
    /// </summary>
    private sealed class TapeWriter
    {
        public long[] Data = System.Array.Empty<long>();
        // Never shorter than Data.
        public byte[] Kinds = System.Array.Empty<byte>();
        public int[] Open = new int[16];
        public int[] Counts = new int[16];

        // About one entry to every eight characters in the usual texts.
        public void Start(int length) => Resize(Math.Max(64, length / 8), 0);

        public void Grow(ref long[] data, ref byte[] kinds, int count)
        {
            Resize(Data.Length * 2, count);
            data = Data;
            kinds = Kinds;
        }

        private void Resize(int size, int keep)
        {
            var data = ArrayPool<long>.Shared.Rent(size);
            var kinds = ArrayPool<byte>.Shared.Rent(data.Length);
            Data.AsSpan(0, keep).CopyTo(data);
            Kinds.AsSpan(0, keep).CopyTo(kinds);
            Release();
            Data = data;
            Kinds = kinds;
        }

        public void Release()
        {
            if (Data.Length == 0) return;
            ArrayPool<long>.Shared.Return(Data);
            ArrayPool<byte>.Shared.Return(Kinds);
            Data = System.Array.Empty<long>();
            Kinds = System.Array.Empty<byte>();
        }

        public void GrowOpen(ref int[] open, ref int[] counts)
        {
            System.Array.Resize(ref Open, Open.Length * 2);
            System.Array.Resize(ref Counts, Counts.Length * 2);
            open = Open;
            counts = Counts;
        }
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

    /// <summary>The node of a checked quoted text, [start, start + length) of <paramref name="text"/>.</summary>
    internal static JSONString ReadText(string text, int start, int length, bool escaped, JSONString[] table)
    {
        if (length > Strings.MaxLength) return JSONString.Deferred(text, start, length, escaped);
        var raw = text.AsSpan(start, length);
        if (!escaped) return Strings.GetNode(table, raw);
        Span<char> chars = stackalloc char[Strings.MaxLength];
        return Strings.GetNode(table, chars[..UnescapeShort(raw, chars)]);
    }

    /// <summary>The name a checked quoted text stands for.</summary>
    internal static string ReadName(ReadOnlySpan<char> raw, bool escaped, JSONString[] table)
    {
        if (!escaped) return Strings.Get(table, raw);
        if (raw.Length > Strings.MaxLength) return Unescape(raw);
        Span<char> chars = stackalloc char[Strings.MaxLength];
        return Strings.Get(table, chars[..UnescapeShort(raw, chars)]);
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

    /// <summary>
    /// A number or word at <paramref name="i"/> as the kind and data of its entry; <see cref="NoValue"/>
    /// for null. False for any other run of characters.
    /// </summary>
    private static bool TryReadWord(ReadOnlySpan<char> s, ref int i, out byte kind, out long value)
    {
        kind = NoValue;
        value = 0;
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
                        kind = JSONTape.SmallInteger;
                        value = whole;
                        i = j;
                        return true;
                    }
                    number = negative ? (whole == 0 ? -0d : -whole) : whole;
                }
                else
                {
                    if (JSONNumberText.TryPackDecimal((ulong)whole, fraction, negative, out long packed))
                    {
                        kind = JSONTape.Number;
                        value = packed;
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
            if (number is >= 0 and < SmallIntegerCount && number == (int)number && !double.IsNegative(number))
            {
                kind = JSONTape.SmallInteger;
                value = (int)number;
            }
            else
            {
                // The reader gives no NaN, so these bits are never taken for a packed decimal.
                kind = JSONTape.Number;
                value = BitConverter.DoubleToInt64Bits(number);
            }
            i = j;
            return true;
        }
        int length = s[i..].IndexOfAny(UnquotedStops);
        if (length <= 0) return false;
        var word = s.Slice(i, length);
        if (word.Equals("true", StringComparison.OrdinalIgnoreCase)) kind = JSONTape.True;
        else if (word.Equals("false", StringComparison.OrdinalIgnoreCase)) kind = JSONTape.False;
        else if (!word.Equals("null", StringComparison.OrdinalIgnoreCase)) return false;
        i += length;
        return true;
    }
}
