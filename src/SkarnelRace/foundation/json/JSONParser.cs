using System.Buffers;
using System.Globalization;

namespace Trevik.Libs.JSON;

/// <summary>
/// The lenient one-pass parser. Open containers live on an explicit stack, so nesting depth is
/// bounded by memory, not by the call stack.
/// </summary>
internal static class JSONParser
{
    private static readonly SearchValues<char> QuotedStops = SearchValues.Create("\"\\\r\n");
    private static readonly SearchValues<char> UnquotedStops = SearchValues.Create("{}[]:\",\\ \t\r\n");

    public static JSONNode Parse(string aJSON)
    {
        if (string.IsNullOrEmpty(aJSON)) return null;
        ReadOnlySpan<char> s = aJSON;
        // A JSON text kept as a quoted string parses as the text it holds.
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"') s = s[1..^1];

        var stack = new List<JSONNode>();
        JSONNode ctx = null;
        var token = new Token(64);
        string name = string.Empty;
        bool quoteMode = false, quoted = false;
        try
        {
            int i = 0, n = s.Length;
            while (i < n)
            {
                if (quoteMode)
                {
                    int stop = s[i..].IndexOfAny(QuotedStops);
                    if (stop < 0) { token.Append(s[i..]); break; }
                    token.Append(s.Slice(i, stop));
                    i += stop;
                    char q = s[i];
                    if (q == '"') quoteMode = false;
                    else if (q == '\\') i = ReadEscape(s, i, ref token);
                    i++;
                    continue;
                }

                char c = s[i];
                switch (c)
                {
                    case '{':
                    case '[':
                        JSONNode container = c == '{' ? new JSONObject() : new JSONArray();
                        stack.Add(container);
                        ctx?.Add(name, container);
                        name = string.Empty;
                        token.Clear();
                        ctx = container;
                        break;
                    case '}':
                    case ']':
                        // Either bracket closes the innermost container, whatever its kind.
                        if (stack.Count == 0) throw new JSONParseException(JSONParseException.TooManyClosingBrackets);
                        stack.RemoveAt(stack.Count - 1);
                        if (token.Length > 0 || quoted) Store(ctx, name, ref token, quoted);
                        name = string.Empty;
                        token.Clear();
                        if (stack.Count > 0) ctx = stack[^1];
                        quoted = false;
                        break;
                    case ':':
                        name = Strings.Get(token.Span);
                        token.Clear();
                        quoted = false;
                        break;
                    case '"':
                        quoteMode = true;
                        quoted = true;
                        break;
                    case ',':
                        if (token.Length > 0 || quoted)
                        {
                            if (ctx is null) throw new JSONParseException(JSONParseException.ValueOutsideContainer);
                            Store(ctx, name, ref token, quoted);
                        }
                        name = string.Empty;
                        token.Clear();
                        quoted = false;
                        break;
                    case ' ':
                    case '\t':
                    case '\r':
                    case '\n':
                        break;
                    case '\\':
                        i++; // outside quotes the escaped character is dropped
                        break;
                    default:
                        int run = s[i..].IndexOfAny(UnquotedStops);
                        if (run < 0) run = n - i;
                        token.Append(s.Slice(i, run));
                        i += run;
                        continue;
                }
                i++;
            }
            if (quoteMode) throw new JSONParseException(JSONParseException.QuotationMarks);
            return ctx;
        }
        finally
        {
            token.Dispose();
        }
    }

    /// <summary>Reads the escape whose backslash is at <paramref name="i"/>; returns the index of its last character.</summary>
    private static int ReadEscape(ReadOnlySpan<char> s, int i, ref Token token)
    {
        i++;
        if (i >= s.Length) return i;
        char e = s[i];
        switch (e)
        {
            case 't': token.Append('\t'); break;
            case 'r': token.Append('\r'); break;
            case 'n': token.Append('\n'); break;
            case 'b': token.Append('\b'); break;
            case 'f': token.Append('\f'); break;
            case 'u':
                if (i + 4 >= s.Length
                    || !ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                    throw new JSONParseException(JSONParseException.BadUnicodeEscape);
                token.Append((char)code);
                i += 4;
                break;
            default: token.Append(e); break;
        }
        return i;
    }

    private static void Store(JSONNode ctx, string name, ref Token token, bool quoted)
    {
        JSONNode value;
        if (quoted)
        {
            value = new JSONString(Strings.Get(token.Span));
        }
        else
        {
            ReadOnlySpan<char> t = token.Span;
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(true);
            else if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(false);
            else if (t.Equals("null", StringComparison.OrdinalIgnoreCase)) return;
            else if (JSONNumberText.TryRead(t, out double d)) value = new JSONNumber(d);
            else value = new JSONString(token.ToString());
        }
        ctx.Add(name, value);
    }

    /// <summary>
    /// Names and short texts recur throughout a document; reusing the string already made for
    /// the same characters saves most of their allocations. One small table per thread.
    /// </summary>
    private static class Strings
    {
        private const int MaxLength = 32;
        [ThreadStatic] private static string[] t_Table;

        public static string Get(ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty) return string.Empty;
            if (chars.Length > MaxLength) return new string(chars);
            var table = t_Table ??= new string[256];
            uint h = (uint)chars.Length;
            foreach (char c in chars) h = h * 31 + c;
            ref string slot = ref table[(h ^ (h >> 8)) & 255];
            if (slot != null && chars.SequenceEqual(slot)) return slot;
            return slot = new string(chars);
        }
    }

    /// <summary>The pending token: a pooled, growable character buffer.</summary>
    private struct Token : IDisposable
    {
        private char[] _buf;
        private int _len;

        public Token(int capacity)
        {
            _buf = ArrayPool<char>.Shared.Rent(capacity);
            _len = 0;
        }

        public readonly int Length => _len;

        public readonly ReadOnlySpan<char> Span => _buf.AsSpan(0, _len);

        public void Clear() => _len = 0;

        public void Append(char c)
        {
            if (_len == _buf.Length) Grow(1);
            _buf[_len++] = c;
        }

        public void Append(ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty) return;
            if (_len + chars.Length > _buf.Length) Grow(chars.Length);
            chars.CopyTo(_buf.AsSpan(_len));
            _len += chars.Length;
        }

        private void Grow(int extra)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buf.Length * 2, _len + extra));
            _buf.AsSpan(0, _len).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_buf);
            _buf = bigger;
        }

        public override readonly string ToString() => _len == 0 ? string.Empty : new string(_buf, 0, _len);

        public void Dispose()
        {
            if (_buf != null) ArrayPool<char>.Shared.Return(_buf);
            _buf = null;
        }
    }
}
