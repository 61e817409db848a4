using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Trevik.Libs.JSON;

/// <summary>
/// Compact writer for containers. It keeps its own stack instead of recursing, so a tree of
/// any depth (a parsed text can nest 100,000 brackets) is written without overflowing the stack.
/// </summary>
/// <remarks>
/// The text is gathered in a pooled character buffer and escaped straight into it, so writing a
/// tree to a string allocates the string and nothing else.
/// </remarks>
internal static class JSONWriter
{
    private static readonly SearchValues<char> CharsToEscape = SearchValues.Create("\"\\\b\t\n\f\r");

    private struct Frame
    {
        public JSONNode Node;
        public int Index;
        public int End;
        public bool Written;
    }

    [ThreadStatic] private static Frame[] t_Frames;

    // The length last written on this thread: trees written in turn tend to be alike, so a buffer of
    // that size is taken at once rather than grown by copying.
    [ThreadStatic] private static int t_LastLength;
    private const int MaxStartLength = 1 << 22;

    private static Text StartText() => new(Math.Clamp(t_LastLength, 4096, MaxStartLength));

    public static string ToText(JSONNode root)
    {
        var text = StartText();
        try
        {
            Write(root, ref text);
            t_LastLength = text.Written.Length;
            return new string(text.Written);
        }
        finally { text.Dispose(); }
    }

    public static void Write(JSONNode root, StringBuilder sb)
    {
        var text = StartText();
        try
        {
            Write(root, ref text);
            t_LastLength = text.Written.Length;
            sb.Append(text.Written);
        }
        finally { text.Dispose(); }
    }

    private static void Write(JSONNode root, ref Text text)
    {
        var frames = t_Frames ?? new Frame[16];
        t_Frames = null; // a model's ToJSON may write another tree on this thread meanwhile
        int depth = 0;
        Open(root, ref text, ref frames, ref depth);
        while (depth > 0)
        {
            // The values of the innermost container are written in one run up to the next container.
            ref Frame top = ref frames[depth - 1];
            int index = top.Index, end = top.End;
            bool written = top.Written;
            JSONNode inner = null;
            if (top.Node is JSONObject obj)
            {
                ref var members = ref obj.m_Dict;
                while (index < end)
                {
                    // An object is walked by slot: a removed member leaves a hole to step over.
                    var member = members.GetSlot(index++);
                    if (member.Key == null) continue;
                    if (written) text.Append(',');
                    written = true;
                    WriteQuoted(ref text, member.Key);
                    text.Append(':');
                    if (member.Value is JSONObject) { inner = member.Value; break; }
                    if (member.Value is JSONArray leaf)
                    {
                        if (TryWriteLeaf(leaf, ref text)) continue;
                        inner = member.Value;
                        break;
                    }
                    WriteValue(ref text, member.Value);
                }
            }
            else
            {
                var array = (JSONArray)top.Node;
                while (index < end)
                {
                    if (written) text.Append(',');
                    written = true;
                    var item = array.ItemAt(index++);
                    if (item is JSONObject) { inner = item; break; }
                    if (item is JSONArray leaf)
                    {
                        if (TryWriteLeaf(leaf, ref text)) continue;
                        inner = item;
                        break;
                    }
                    WriteValue(ref text, item);
                }
            }
            if (inner is not null)
            {
                // Opening may move the frames: this one is brought up to date first.
                top.Index = index;
                top.Written = written;
                Open(inner, ref text, ref frames, ref depth);
                continue;
            }
            text.Append(top.Node is JSONObject ? '}' : ']');
            top.Node = null;
            depth--;
        }
        t_Frames = frames;
    }

    // An array of plain values (a pair of coordinates, a list of tags) is written without a frame of its own.
    private static bool TryWriteLeaf(JSONArray array, ref Text text)
    {
        int count = array.Count;
        if (count == 2 && array.ItemAt(0) is JSONNumber x && array.ItemAt(1) is JSONNumber y)
        {
            // A pair of coordinates, the bulk of map data, in one go.
            var room = text.Room(2 * JSONNumberText.MaxLength + 3);
            room[0] = '[';
            int n = 1 + JSONNumberText.Format(x.Bits, room[1..]);
            room[n++] = ',';
            n += JSONNumberText.Format(y.Bits, room[n..]);
            room[n++] = ']';
            text.Advance(n);
            return true;
        }
        for (int i = 0; i < count; i++)
            if (array.ItemAt(i) is JSONObject or JSONArray) return false;
        text.Append('[');
        for (int i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            WriteValue(ref text, array.ItemAt(i));
        }
        text.Append(']');
        return true;
    }

    private static void WriteValue(ref Text text, JSONNode value)
    {
        switch (value)
        {
            case JSONNumber d: text.Advance(JSONNumberText.Format(d.Bits, text.Room(JSONNumberText.MaxLength))); break;
            case JSONString s: WriteQuoted(ref text, s.Value); break;
            case JSONBool b: text.Append(b.AsBool ? "true" : "false"); break;
            case null: text.Append("null"); break;
            default:
                // Models and other nodes write themselves.
                var sb = new StringBuilder();
                value.WriteToStringBuilder(sb, 0, 0, JSON_TEXTMODE.Compact);
                foreach (var chunk in sb.GetChunks()) text.Append(chunk.Span);
                break;
        }
    }

    private static void Open(JSONNode node, ref Text text, ref Frame[] frames, ref int depth)
    {
        if (depth == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        int start = 0, end;
        if (node is JSONObject obj) { text.Append('{'); start = obj.m_Dict.SlotStart; end = obj.m_Dict.SlotEnd; }
        else { text.Append('['); end = node.Count; }
        frames[depth++] = new Frame { Node = node, Index = start, End = end };
    }

    /// <summary>The text in quotes, with quotes, backslashes and the five short control escapes escaped.</summary>
    private static void WriteQuoted(ref Text text, string value)
    {
        text.Append('"');
        ReadOnlySpan<char> rest = value;
        while (true)
        {
            int i = rest.IndexOfAny(CharsToEscape);
            if (i < 0)
            {
                text.Append(rest);
                break;
            }
            text.Append(rest[..i]);
            text.Append(rest[i] switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                _ => "\\r",
            });
            rest = rest[(i + 1)..];
        }
        text.Append('"');
    }

    /// <summary>A growable text in a pooled buffer.</summary>
    private struct Text : IDisposable
    {
        private char[] _buf;
        private int _len;

        public Text(int capacity)
        {
            _buf = ArrayPool<char>.Shared.Rent(capacity);
            _len = 0;
        }

        public readonly ReadOnlySpan<char> Written => _buf.AsSpan(0, _len);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Append(char c)
        {
            if (_len == _buf.Length) Grow(1);
            _buf[_len++] = c;
        }

        public void Append(ReadOnlySpan<char> chars)
        {
            if (chars.Length > _buf.Length - _len) Grow(chars.Length);
            chars.CopyTo(_buf.AsSpan(_len));
            _len += chars.Length;
        }

        /// <summary>Free space of at least <paramref name="size"/> characters, to be claimed with <see cref="Advance"/>.</summary>
        public Span<char> Room(int size)
        {
            if (size > _buf.Length - _len) Grow(size);
            return _buf.AsSpan(_len);
        }

        public void Advance(int count) => _len += count;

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
