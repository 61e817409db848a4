/*
 * Parses one HTTP/1.1 request from a stream into an object whose properties have no public
 * setters. The server's connection loop calls ReadAsync repeatedly on the same stream, so each
 * call must consume its request to the last byte and nothing beyond. The request line comes first,
 * then headers up to a blank line, then a body sized by chunks or Content-Length. Form fields and
 * file parts are decoded from the stored body on first use and then kept.
 */
using System.Text;

namespace TestSupport;

/// <summary>A request as the stub server received it.</summary>
public sealed class StubRequest
{
    private StubRequest() { }

    public string Method { get; private init; }

    /// <summary>The request target as sent: path and query.</summary>
    public string Target { get; private init; }

    /// <summary>
    /// Routes and recorded hits are matched on this; only the first "?" divides, so "/a?b=1?c"
    /// gives "/a".
    /// </summary>
    public string Path => Target.Split('?', 2)[0];

    /// <summary>The text after "?", or empty.</summary>
    public string Query => Target.Contains('?') ? Target.Split('?', 2)[1] : string.Empty;

    /// <summary>Every header line, in order, as sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; private init; }

    public byte[] Body { get; private init; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The value of the first header of that name (any case), or null.</summary>
    public string Header(string name) => Find(Headers, name);

    /// <summary>
    /// With no match the default pair's null value comes back, so a missing header gives null and
    /// one sent empty gives "".
    /// </summary>
    private static string Find(IEnumerable<KeyValuePair<string, string>> headers, string name) =>
        headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public bool HasHeader(string name) => Headers.Any(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The form's plain fields in order, from a URL-encoded or a multipart body.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form => _form ??= FormDecoder.Fields(this);

    /// <summary>The file parts of a multipart body.</summary>
    public IReadOnlyList<StubFilePart> Files => _files ??= FormDecoder.Files(this);

    private IReadOnlyList<KeyValuePair<string, string>> _form;
    private IReadOnlyList<StubFilePart> _files;

    /// <summary>Reads one request; null when the connection closed before one began.</summary>
    internal static async Task<StubRequest> ReadAsync(Stream stream, CancellationToken token)
    {
        string requestLine = await ReadLineAsync(stream, token);
        if (string.IsNullOrEmpty(requestLine)) return null;
        var parts = requestLine.Split(' ');
        // The server's connection loop catches IOException, so malformed input ends that
        // connection without a reply.
        if (parts.Length < 3) throw new IOException("Malformed request line: " + requestLine);

        var headers = new List<KeyValuePair<string, string>>();
        for (string line; !string.IsNullOrEmpty(line = await ReadLineAsync(stream, token));)
        {
            int colon = line.IndexOf(':');
            // A line with no colon or no name is refused, while "X-Empty:" passes with an empty
            // value.
            if (colon <= 0) throw new IOException("Malformed header: " + line);
            headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
        }
        byte[] body;
        // Chunked is tested first, so a Content-Length sent beside it is ignored. With neither
        // header the body is empty.
        if (string.Equals(Find(headers, "Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase))
            body = await ReadChunkedAsync(stream, token);
        else if (int.TryParse(Find(headers, "Content-Length"), out int length))
            body = await ReadExactlyAsync(stream, length, token);
        else
            body = [];
        return new StubRequest { Method = parts[0], Target = parts[1], Headers = headers, Body = body };
    }

    private static async Task<byte[]> ReadChunkedAsync(Stream stream, CancellationToken token)
    {
        using var body = new MemoryStream();
        while (true)
        {
            string sizeLine = await ReadLineAsync(stream, token) ?? throw new IOException("Chunk size missing");
            // The size is hexadecimal and any extension after ";" is dropped: "1a;x=y" gives 26.
            int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
            if (size == 0)
            {
                // Trailer lines are read and discarded, so the next request starts at the right
                // byte.
                while (!string.IsNullOrEmpty(await ReadLineAsync(stream, token))) { }
                return body.ToArray();
            }
            body.Write(await ReadExactlyAsync(stream, size, token));
            // Consumes the line break that follows the chunk data; otherwise it would be read as
            // the next size line.
            await ReadLineAsync(stream, token);
        }
    }

    private static async Task<byte[]> ReadExactlyAsync(Stream stream, int count, CancellationToken token)
    {
        var buffer = new byte[count];
        // Throws EndOfStreamException, an IOException, if the connection closes before count bytes
        // arrive.
        await stream.ReadExactlyAsync(buffer, token);
        return buffer;
    }

    private static async Task<string> ReadLineAsync(Stream stream, CancellationToken token)
    {
        var line = new List<byte>();
        // Reading byte by byte stops right after the line feed, leaving body bytes in the stream.
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, token) == 0) return line.Count == 0 ? null : throw new IOException("Connection closed mid-line");
            if (one[0] == '\n') break;
            line.Add(one[0]);
        }
        if (line.Count > 0 && line[^1] == '\r') line.RemoveAt(line.Count - 1);
        // Latin-1 maps each byte to one character, so non-ASCII header bytes survive unchanged.
        return Encoding.Latin1.GetString(line.ToArray());
    }
}

public sealed record StubFilePart(string FieldName, string FileName, string ContentType, byte[] Data);
