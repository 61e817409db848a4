using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trevik.Libs.JSON;

/// <summary>
/// The lenient one-pass parser. Open containers live on an explicit stack, so nesting depth is
/// bounded by memory, not by the call stack.
/// </summary>
/// <remarks>
/// The values of open containers wait on a shared stack and are handed to their container when it
/// closes, so each container is given storage of the exact size once instead of growing. A token that
/// is one unbroken run of the text (the usual case) is read in place; only one that is pieced together
/// or holds escapes is copied into a buffer.
/// </remarks>
internal static partial class JSONParser
{
    private static readonly SearchValues<char> QuotedStops = SearchValues.Create("\"\\\r\n");
    private static readonly SearchValues<char> UnquotedStops = SearchValues.Create("{}[]:\",\\ \t\r\n");

    [ThreadStatic] private static Pending t_Pending;
    [ThreadStatic] private static TapeWriter t_TapeWriter;

    // Nodes of values are never changed, only replaced, so the small counts and indices that fill
    // documents can share theirs.
    private const int SmallIntegerCount = 1024;
    private static readonly JSONNumber[] SmallIntegers = Enumerable.Range(0, SmallIntegerCount).Select(i => new JSONNumber(i)).ToArray();

    public static JSONNode Parse(string aJSON)
    {
        if (string.IsNullOrEmpty(aJSON)) return null;
        return ParseStrict(aJSON) ?? ParseLenient(aJSON);
    }

    /// <summary>The tree of a plain strict JSON text; none when the text needs the lenient rules.</summary>
    internal static JSONNode ParseStrict(string aJSON)
    {
        var writer = t_TapeWriter ?? new TapeWriter();
        t_TapeWriter = null;
        try
        {
            return TryParseStrict(aJSON, writer);
        }
        finally
        {
            writer.Release();
            t_TapeWriter = writer;
        }
    }

    /// <summary>The shared node of a whole number from 0 below <see cref="SmallIntegerCount"/>.</summary>
    internal static JSONNumber SmallInteger(int value) => SmallIntegers[value];

    /// <summary>The tree the lenient rules read from any text.</summary>
    internal static JSONNode ParseLenient(string aJSON)
    {
        ReadOnlySpan<char> s = aJSON;
        // A JSON text kept as a quoted string parses as the text it holds.
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"') s = s[1..^1];

        // A model's code run from here could parse on this thread meanwhile: it gets its own stacks.
        var pending = t_Pending ?? new Pending();
        t_Pending = null;
        JSONNode ctx = null;
        var token = new Token(s);
        string name = string.Empty;
        bool quoteMode = false, quoted = false;
        // Start of the quoted text being read as a token on its own, else -1.
        int rawFrom = -1;
        bool rawEscaped = false;
        int textOffset = s.Length == aJSON.Length ? 0 : 1;
        try
        {
            int i = 0, n = s.Length;
            while (i < n)
            {
                if (quoteMode)
                {
                    int stop = s[i..].IndexOfAny(QuotedStops);
                    if (rawFrom >= 0)
                    {
                        // A text that is a token on its own is only checked now; its characters are
                        // read when it is used.
                        if (stop < 0) { token.AppendSource(i, n - i); break; }
                        i += stop;
                        char r = s[i];
                        if (r == '"')
                        {
                            quoteMode = false;
                            token.SetRaw(rawFrom, i, rawEscaped);
                            rawFrom = -1;
                        }
                        else
                        {
                            rawEscaped = true;
                            if (r == '\\') i = SkipEscape(s, i);
                        }
                        i++;
                        continue;
                    }
                    if (stop < 0) { token.AppendSource(i, n - i); break; }
                    token.AppendSource(i, stop);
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
                        if (ctx is not null) pending.AddTo(ctx, name, container);
                        pending.Open(container);
                        name = string.Empty;
                        token.Clear();
                        ctx = container;
                        break;
                    case '}':
                    case ']':
                        // Either bracket closes the innermost container, whatever its kind.
                        if (pending.Depth == 0) throw new JSONParseException(JSONParseException.TooManyClosingBrackets);
                        if (token.Length > 0 || quoted) Store(pending, ctx, name, ref token, quoted, aJSON, textOffset);
                        pending.Close();
                        name = string.Empty;
                        token.Clear();
                        if (pending.Depth > 0) ctx = pending.Top;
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
                        if (token.Length == 0)
                        {
                            rawFrom = i + 1;
                            rawEscaped = false;
                        }
                        break;
                    case ',':
                        if (token.Length > 0 || quoted)
                        {
                            if (ctx is null) throw new JSONParseException(JSONParseException.ValueOutsideContainer);
                            Store(pending, ctx, name, ref token, quoted, aJSON, textOffset);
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
                        token.AppendSource(i, run);
                        i += run;
                        continue;
                }
                i++;
            }
            if (quoteMode) throw new JSONParseException(JSONParseException.QuotationMarks);
            // Containers left open keep what they were given.
            while (pending.Depth > 0) pending.Close();
            return ctx;
        }
        finally
        {
            token.Dispose();
            pending.Reset();
            t_Pending = pending;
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

    /// <summary>Checks the escape whose backslash is at <paramref name="i"/>; returns the index of its last character.</summary>
    private static int SkipEscape(ReadOnlySpan<char> s, int i)
    {
        i++;
        if (i >= s.Length) return i;
        if (s[i] == 'u')
        {
            if (i + 4 >= s.Length || !ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                throw new JSONParseException(JSONParseException.BadUnicodeEscape);
            i += 4;
        }
        return i;
    }

    /// <summary>The characters a quoted text stands for: escapes read, raw line breaks dropped.</summary>
    internal static string Unescape(ReadOnlySpan<char> raw)
    {
        var token = new Token(raw);
        try
        {
            int i = 0;
            while (i < raw.Length)
            {
                int stop = raw[i..].IndexOfAny(QuotedStops);
                if (stop < 0) { token.AppendSource(i, raw.Length - i); break; }
                token.AppendSource(i, stop);
                i += stop;
                if (raw[i] == '\\') i = ReadEscape(raw, i, ref token);
                i++;
            }
            return new string(token.Span);
        }
        finally { token.Dispose(); }
    }

    private static void Store(Pending pending, JSONNode ctx, string name, ref Token token, bool quoted, string text, int textOffset)
    {
        JSONNode value;
        if (quoted && token.RawLength > Strings.MaxLength)
        {
            // Long texts are read when used: the node keeps the document's text until then.
            value = JSONString.Deferred(text, textOffset + token.RawStart, token.RawLength, token.RawEscaped);
            pending.AddTo(ctx, name, value);
            return;
        }
        ReadOnlySpan<char> t = token.Span;
        if (quoted)
        {
            value = Strings.GetNode(t);
        }
        else if (t[0] is (>= '0' and <= '9') or '-' && JSONNumberText.TryRead(t, out double number))
        {
            // A token starting so is never one of the words below.
            value = number is >= 0 and < SmallIntegerCount && number == (int)number && !double.IsNegative(number)
                ? SmallIntegers[(int)number]
                : new JSONNumber(number);
        }
        else
        {
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(true);
            else if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) value = new JSONBool(false);
            else if (t.Equals("null", StringComparison.OrdinalIgnoreCase)) return;
            else if (JSONNumberText.TryRead(t, out double d)) value = new JSONNumber(d);
            else value = new JSONString(new string(t));
        }
        pending.AddTo(ctx, name, value);
    }

    /// <summary>
    /// The open containers and the values waiting for them: the values of the innermost container are
    /// the top of the value stack, from the position recorded when it opened.
    /// </summary>
    private sealed class Pending
    {
        private JSONNode[] _open = new JSONNode[16];
        private int[] _starts = new int[16];
        private int _depth;
        private string[] _names = new string[256];
        private JSONNode[] _values = new JSONNode[256];
        private int _count;
        // Slots [0, _used) may still hold values already given to their container.
        private int _used;

        public int Depth => _depth;

        public JSONNode Top => _open[_depth - 1];

        public void Open(JSONNode container)
        {
            if (_depth == _open.Length)
            {
                Array.Resize(ref _open, _depth * 2);
                Array.Resize(ref _starts, _depth * 2);
            }
            _open[_depth] = container;
            _starts[_depth++] = _count;
        }

        /// <summary>Gives <paramref name="ctx"/> a value, keeping the rules of its Add.</summary>
        public void AddTo(JSONNode ctx, string name, JSONNode value)
        {
            // A container already closed (the text goes on after the root) takes it at once.
            if (_depth == 0)
            {
                ctx.Add(name, value);
                return;
            }
            // What JSONObject.Add turns away, for the kinds of value the parser makes.
            if (ctx is JSONObject && (string.IsNullOrEmpty(name) || (value is JSONString str && str.IsEmptyText))) return;
            Push(name, value);
        }

        /// <summary>Queues a value for the innermost container, which takes it as it stands.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(string name, JSONNode value)
        {
            if (_count == _values.Length) Grow();
            _names[_count] = name;
            // The array is exactly a JSONNode[]: the store needs no check of the element type.
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), _count++) = value;
        }

        private void Grow()
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }

        public void Close()
        {
            var container = _open[--_depth];
            _open[_depth] = null;
            int start = _starts[_depth], count = _count - start;
            if (count > 0)
            {
                if (container is JSONObject obj) obj.m_Dict.Fill(_names.AsSpan(start, count), _values.AsSpan(start, count));
                else ((JSONArray)container).Fill(_values.AsSpan(start, count));
                // The taken values are overwritten by later ones and let go of at the end, in one clear.
                if (_count > _used) _used = _count;
            }
            _count = start;
        }

        /// <summary>Lets go of everything, after any parse.</summary>
        public void Reset()
        {
            int used = Math.Max(_used, _count);
            if (_depth == 0 && used == 0) return;
            Array.Clear(_open, 0, _depth);
            Array.Clear(_names, 0, used);
            Array.Clear(_values, 0, used);
            _depth = 0;
            _count = 0;
            _used = 0;
        }
    }

    /// <summary>
    /// Names and short texts recur throughout a document; reusing the node already made for the
    /// same characters saves most of their allocations (a text's node is never changed, only
    /// replaced, so it can be shared). One small table per thread.
    /// </summary>
    internal static class Strings
    {
        public const int MaxLength = 32;
        private const int TableBits = 10;
        [ThreadStatic] private static JSONString[] t_Table;

        /// <summary>This thread's table.</summary>
        public static JSONString[] Table => t_Table ??= new JSONString[1 << TableBits];

        public static string Get(ReadOnlySpan<char> chars) => chars.IsEmpty ? string.Empty : GetNode(chars).Value;

        public static string Get(JSONString[] table, ReadOnlySpan<char> chars) => chars.IsEmpty ? string.Empty : GetNode(table, chars).Value;

        public static JSONString GetNode(ReadOnlySpan<char> chars) => GetNode(Table, chars);

        public static JSONString GetNode(JSONString[] table, ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty || chars.Length > MaxLength) return new JSONString(new string(chars));
            ref JSONString slot = ref table[Hash(chars)];
            var node = slot;
            if (node is not null && chars.SequenceEqual(node.Value)) return node;
            return slot = new JSONString(new string(chars));
        }

        // Four characters a step; the top bits of the products depend on every character.
        private static int Hash(ReadOnlySpan<char> chars)
        {
            const ulong K = 0x9E3779B97F4A7C15;
            ulong h = (ulong)chars.Length * K;
            var words = MemoryMarshal.Cast<char, ulong>(chars);
            foreach (ulong w in words) h = (h + w) * K;
            for (int i = words.Length * 4; i < chars.Length; i++) h = (h + chars[i]) * K;
            return (int)(h >> (64 - TableBits));
        }
    }

    /// <summary>
    /// The pending token: a run of the text while it is one, else a pooled, growable buffer.
    /// </summary>
    private ref struct Token
    {
        private readonly ReadOnlySpan<char> _text;
        private char[] _buf;
        private int _start;
        private int _len;
        private bool _buffered;

        public Token(ReadOnlySpan<char> text)
        {
            _text = text;
            _buf = null;
            _start = 0;
            _len = 0;
            _buffered = false;
            _raw = false;
            _rawEscaped = false;
        }

        // A quoted text kept as it stands, [_start, _start + _len) of the text, escapes unread.
        private bool _raw;
        private bool _rawEscaped;

        public readonly int Length => _len;

        /// <summary>Length of the text kept as it stands, or -1 when the token is not one.</summary>
        public readonly int RawLength => _raw ? _len : -1;

        public readonly int RawStart => _start;

        public readonly bool RawEscaped => _rawEscaped;

        public ReadOnlySpan<char> Span
        {
            get
            {
                if (_raw) Read();
                return _buffered ? _buf.AsSpan(0, _len) : _text.Slice(_start, _len);
            }
        }

        public void Clear()
        {
            _len = 0;
            _buffered = false;
            _raw = false;
        }

        /// <summary>Makes the token the quoted text [from, to) of the text, escapes unread.</summary>
        public void SetRaw(int from, int to, bool escaped)
        {
            _start = from;
            _len = to - from;
            _buffered = false;
            _raw = true;
            _rawEscaped = escaped;
        }

        // Reads the kept text's escapes, for a token that goes on or is used short.
        private void Read()
        {
            _raw = false;
            if (!_rawEscaped) return;
            int i = _start, end = _start + _len;
            var text = _text;
            _len = 0;
            _buffered = false;
            while (i < end)
            {
                int stop = text[i..end].IndexOfAny(QuotedStops);
                if (stop < 0) { AppendSource(i, end - i); break; }
                AppendSource(i, stop);
                i += stop;
                if (text[i] == '\\') i = ReadEscape(text, i, ref this);
                i++;
            }
        }

        /// <summary>Appends the text's characters [start, start + length).</summary>
        public void AppendSource(int start, int length)
        {
            if (length == 0) return;
            if (_raw) Read();
            if (!_buffered)
            {
                if (_len == 0) { _start = start; _len = length; return; }
                if (_start + _len == start) { _len += length; return; }
                ToBuffer(length);
            }
            else if (_len + length > _buf.Length) Grow(length);
            _text.Slice(start, length).CopyTo(_buf.AsSpan(_len));
            _len += length;
        }

        public void Append(char c)
        {
            if (_raw) Read();
            if (!_buffered) ToBuffer(1);
            else if (_len == _buf.Length) Grow(1);
            _buf[_len++] = c;
        }

        // Moves the run into the buffer, with room for extra more.
        private void ToBuffer(int extra)
        {
            if (_buf == null || _buf.Length < _len + extra)
            {
                if (_buf != null) ArrayPool<char>.Shared.Return(_buf);
                _buf = ArrayPool<char>.Shared.Rent(Math.Max(64, (_len + extra) * 2));
            }
            _text.Slice(_start, _len).CopyTo(_buf);
            _buffered = true;
        }

        private void Grow(int extra)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buf.Length * 2, _len + extra));
            _buf.AsSpan(0, _len).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_buf);
            _buf = bigger;
        }

        public void Dispose()
        {
            if (_buf != null) ArrayPool<char>.Shared.Return(_buf);
            _buf = null;
        }
    }
}
