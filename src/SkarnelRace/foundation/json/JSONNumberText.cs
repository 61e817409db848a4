using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>Number text of the model: "." as decimal point and 15 significant digits on every device.</summary>
internal static class JSONNumberText
{
    private const double PlainIntegerLimit = 1e15;

    private static readonly double[] PowersOfTen =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    };

    /// <summary>10^k, exact, for k from 0 to 15.</summary>
    public static double PowerOfTen(int k) => PowersOfTen[k];

    /// <summary>Room <see cref="Format"/> needs.</summary>
    public const int MaxLength = 32;

    public static void Write(StringBuilder sb, double d)
    {
        Span<char> buf = stackalloc char[MaxLength];
        sb.Append(buf[..Format(d, buf)]);
    }

    /// <summary>Writes the number's text into <paramref name="dest"/> (at least <see cref="MaxLength"/> long); returns its length.</summary>
    public static int Format(double d, Span<char> dest)
    {
        if (!double.IsFinite(d))
        {
            // JSON has no text for these; written as null, the way browsers write them.
            "null".CopyTo(dest);
            return 4;
        }
        int n;
        if (d == Math.Floor(d) && Math.Abs(d) < PlainIntegerLimit)
            ((long)d).TryFormat(dest, out n, default, CultureInfo.InvariantCulture);
        else if (!TryFormatShort(d, dest, out n))
            d.TryFormat(dest, out n, "G15", CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>
    /// The "G15" text of a number between 1e-4 and 1e15 that some decimal of at most 15 digits reads back as
    /// exactly (most numbers that came from a text), or of one from 0.1 on whose 15 digits are plain. Any such decimal is the number rounded to 15 digits,
    /// since only one decimal of 15 digits lies within half a unit of the last place, so the fewest
    /// decimals that read back give the "G15" digits, and in that range "G15" writes them without exponent.
    /// </summary>
    /// <remarks>
    /// Only the most decimals that fit 15 digits are tried: if fewer read back, these do as well, and
    /// the number scaled by them is off the scaled decimal by far less than a half, so it rounds to that
    /// decimal with zeros appended, which are then dropped.
    /// </remarks>
    private static bool TryFormatShort(double d, Span<char> dest, out int written)
    {
        written = 0;
        double a = Math.Abs(d);
        if (!(a >= 1e-4) || a >= PlainIntegerLimit) return false;
        // Digits before the point, and the most decimals that keep 15 digits in all.
        int intDigits = 1;
        if (a >= 1)
        {
            // 10^g is at most the number's power of two, so it has g + 1 or g + 2 digits.
            int e2 = (int)((BitConverter.DoubleToUInt64Bits(a) >> 52) & 0x7FF) - 1023;
            int g = (e2 * 1233) >> 12;
            intDigits = g + 1 + (a >= PowersOfTen[g + 1] ? 1 : 0);
        }
        int k = a < 1 ? 15 : 15 - intDigits;
        if (k < 1) return false;
        double scaled = a * PowersOfTen[k];
        if (scaled >= PlainIntegerLimit)
        {
            if (--k < 1) return false;
            scaled = a * PowersOfTen[k];
        }
        double m = Math.Round(scaled);
        // m and 10^k are exact, so the division is the double nearest the decimal m / 10^k.
        // Not a short decimal (a 17-digit one, a sum): from 0.1 on, the 15 digits are still the scaled
        // number rounded, which is off the exact product by at most 1/16, unless that lies near a half.
        if (m / PowersOfTen[k] != a
            && (a < 0.1 || m < PlainIntegerLimit / 10 || m >= PlainIntegerLimit || Math.Abs(scaled - Math.Floor(scaled) - 0.5) < 0.25))
            return false;

        // The 16 digits of m (it is below 10^15), made in independent pairs from its two halves, in the
        // back half of the room; each is then moved forward to its place (never past one not yet moved).
        var digits = dest.Slice(16, 16);
        ulong v = (ulong)m;
        PutEight(digits, 8, (uint)(v % 100_000_000));
        PutEight(digits, 0, (uint)(v / 100_000_000));
        // The integer part has the digits of the number's: a decimal that reads back as the number has
        // no integer between the two. The zeros that end the decimals are dropped.
        int point = 16 - k;
        // One past the last digit that is not a zero (m is not zero), found at once.
        uint zeros = Vector128.Equals(Vector128.Create(MemoryMarshal.Cast<char, ushort>(digits)), Vector128.Create((ushort)'0')).ExtractMostSignificantBits()
                     | (Vector128.Equals(Vector128.Create(MemoryMarshal.Cast<char, ushort>(digits[8..])), Vector128.Create((ushort)'0')).ExtractMostSignificantBits() << 8);
        int end = Math.Max(point, 32 - BitOperations.LeadingZeroCount(~zeros & 0xFFFF));
        int n = 0;
        if (d < 0) dest[n++] = '-';
        for (int i = point - intDigits; i < point; i++) dest[n++] = digits[i];
        if (end > point)
        {
            dest[n++] = '.';
            for (int i = point; i < end; i++) dest[n++] = digits[i];
        }
        written = n;
        return true;
    }

    // Eight digits of x (below 10^8, leading zeros kept) at dest[at..at + 8).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PutEight(Span<char> dest, int at, uint x)
    {
        uint high = x / 10_000, low = x % 10_000;
        PutPair(dest, at, high / 100);
        PutPair(dest, at + 2, high % 100);
        PutPair(dest, at + 4, low / 100);
        PutPair(dest, at + 6, low % 100);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PutPair(Span<char> dest, int at, uint pair)
    {
        dest[at] = DigitPairs[(int)pair * 2];
        dest[at + 1] = DigitPairs[(int)pair * 2 + 1];
    }

    private static readonly string DigitPairs = string.Concat(Enumerable.Range(0, 100).Select(i => i.ToString("D2", CultureInfo.InvariantCulture)));

    // A decimal kept in a NaN's payload: all-ones exponent, quiet bit clear, then four bits of decimals
    // and a digit run of 47 bits that is never zero (so never an infinity); the sign is the double's.
    private const long ExponentAndQuiet = 0x7FF8_0000_0000_0000;
    private const long PackedTag = 0x7FF0_0000_0000_0000;
    private const int ScaleShift = 47;
    private const long DigitsMask = (1L << ScaleShift) - 1;

    private static readonly ulong[] UnsignedPowersOfTen =
    {
        1, 10, 100, 1000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000, 1_000_000_000_000_000,
    };

    /// <summary>
    /// The decimal <paramref name="digits"/> / 10^<paramref name="decimals"/> (at most 15 digits in all, as
    /// read), packed so that it is written back as the text <see cref="Format(double, Span{char})"/> gives
    /// for the double it reads as; false when it has no such form here (no decimals once trailing zeros
    /// go, below 1e-4, where that text has an exponent, or too many digits for the payload).
    /// </summary>
    public static bool TryPackDecimal(ulong digits, int decimals, bool negative, out long packed)
    {
        packed = 0;
        while (decimals > 0 && digits % 10 == 0)
        {
            digits /= 10;
            decimals--;
        }
        if (decimals == 0 || digits > DigitsMask || (decimals > 4 && digits < UnsignedPowersOfTen[decimals - 4])) return false;
        packed = PackedTag | ((long)decimals << ScaleShift) | (long)digits | (negative ? long.MinValue : 0);
        return true;
    }

    private static bool IsPacked(long bits) => (bits & ExponentAndQuiet) == PackedTag && (bits & DigitsMask) != 0;

    /// <summary>The value of a number's stored bits (see <see cref="TryPackDecimal"/>).</summary>
    public static double ToDouble(long bits)
    {
        if (!IsPacked(bits)) return BitConverter.Int64BitsToDouble(bits);
        // Both exact, so the one division is the double nearest the decimal, as the reader makes it.
        double m = (bits & DigitsMask) / PowersOfTen[(int)((bits >> ScaleShift) & 0xF)];
        return bits < 0 ? -m : m;
    }

    /// <summary>The text of a number's stored bits, as <see cref="Format(double, Span{char})"/> writes its value.</summary>
    public static int Format(long bits, Span<char> dest)
    {
        if (!IsPacked(bits)) return Format(BitConverter.Int64BitsToDouble(bits), dest);
        // The decimal as it was read, trailing zeros gone: in the range packed, the 15-digit text of the
        // double nearest a decimal of at most 15 digits is that decimal.
        ulong m = (ulong)(bits & DigitsMask);
        int decimals = (int)((bits >> ScaleShift) & 0xF);
        int n = 0;
        if (bits < 0) dest[n++] = '-';
        int count = CountDigits(m), intDigits = count - decimals;
        if (intDigits <= 0)
        {
            dest[n++] = '0';
            dest[n++] = '.';
            for (; intDigits < 0; intDigits++) dest[n++] = '0';
            PutDigits(dest.Slice(n, count), ref m);
            return n + count;
        }
        // One pass from the last digit: the decimals, the point, then the integer digits.
        int total = n + count + 1;
        PutDigits(dest.Slice(total - decimals, decimals), ref m);
        dest[n + intDigits] = '.';
        PutDigits(dest.Slice(n, intDigits), ref m);
        return total;
    }

    // Digits of a number that is not zero and below 2^47.
    private static int CountDigits(ulong m)
    {
        int t = ((BitOperations.Log2(m) + 1) * 1233) >> 12;
        return t + 1 - (m < UnsignedPowersOfTen[t] ? 1 : 0);
    }

    // The last dest.Length digits of v, leading zeros kept; v keeps the digits before them.
    private static void PutDigits(Span<char> dest, ref ulong v)
    {
        int i = dest.Length;
        ulong x = v;
        while (i >= 2)
        {
            ulong q = x / 100;
            i -= 2;
            PutPair(dest, i, (uint)(x - q * 100));
            x = q;
        }
        if (i == 1)
        {
            ulong q = x / 10;
            dest[0] = (char)('0' + (int)(x - q * 10));
            x = q;
        }
        v = x;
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
            for (i++; i < len && s[i] is >= '0' and <= '9'; i++)
            {
                if (digits + fraction < 18) whole = whole * 10 + (s[i] - '0');
                fraction++;
            }
        }
        if (digits + fraction == 0) return false;
        // Up to 15 digits are exact in a double, as is a power of ten up to 1e22: one division of the
        // two is the correctly rounded value, the one double.TryParse gives.
        if (i == len && commas == 0 && digits + fraction <= 15)
        {
            double m = whole / PowersOfTen[fraction];
            value = negative ? -m : m;
            return true;
        }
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
