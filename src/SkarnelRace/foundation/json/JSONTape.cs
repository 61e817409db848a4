namespace Trevik.Libs.JSON;

/// <summary>
/// A checked strict text in compact form: one entry per container, member name and value, in text
/// order. The containers of a tree read from it make their member nodes from their own entries the
/// first time they are used, one level at a time, so parsing makes no node below the root.
/// </summary>
/// <remarks>
/// Everything that could fail was checked while the entries were written: making nodes from them
/// cannot fail and gives the nodes the eager reader would have made. A container's entry holds its
/// count of entries below it and the index just past them; a text's or name's entry holds where it
/// stands in the text; a number's holds the bits its node keeps. Values the lenient rules drop
/// (nulls, unnamed members, empty texts in objects) have no entry.
/// </remarks>
internal sealed class JSONTape
{
    public const byte Object = 0;
    public const byte Array = 1;
    public const byte Text = 2;
    public const byte EscapedText = 3;
    public const byte Number = 4;
    public const byte SmallInteger = 5;
    public const byte True = 6;
    public const byte False = 7;

    private readonly string _text;
    private readonly long[] _data;
    private readonly byte[] _kinds;

    public JSONTape(string text, long[] data, byte[] kinds)
    {
        _text = text;
        _data = data;
        _kinds = kinds;
    }

    public static long Span(int start, int length) => (uint)start | ((long)length << 32);

    public static long Container(int count, int end) => (uint)end | ((long)count << 32);

    /// <summary>The root of the tree, of the container whose entry is the first.</summary>
    public JSONNode Root() => _kinds[0] == Object ? new JSONObject(this, 0) : new JSONArray(this, 0);

    /// <summary>Number of direct members of the container whose entry is at <paramref name="at"/>, repeated names counted.</summary>
    public int CountOf(int at) => (int)(_data[at] >> 32);

    /// <summary>The index of the first entry below the container whose entry is at <paramref name="at"/>.</summary>
    public static int FirstBelow(int at) => at + 1;

    /// <summary>The member name of the entry at <paramref name="k"/>, which moves past it.</summary>
    public string Name(ref int k, JSONString[] table)
    {
        long d = _data[k];
        bool escaped = _kinds[k++] == EscapedText;
        return JSONParser.ReadName(_text.AsSpan((int)(uint)d, (int)(d >> 32)), escaped, table);
    }

    /// <summary>The node of the entry at <paramref name="k"/>, which moves past the entry and anything below it.</summary>
    public JSONNode Node(ref int k, JSONString[] table)
    {
        int at = k;
        long d = _data[at];
        switch (_kinds[at])
        {
            case Object:
                k = (int)(uint)d;
                return new JSONObject(this, at);
            case Array:
                k = (int)(uint)d;
                return new JSONArray(this, at);
            case Number:
                k++;
                return JSONNumber.FromBits(d);
            case SmallInteger:
                k++;
                return JSONParser.SmallInteger((int)d);
            case True:
                k++;
                return new JSONBool(true);
            case False:
                k++;
                return new JSONBool(false);
            default:
                k++;
                return JSONParser.ReadText(_text, (int)(uint)d, (int)(d >> 32), _kinds[at] == EscapedText, table);
        }
    }
}
