/*
 * Turns the raw body of a recorded request into named text fields and file parts. Fields and Files
 * both ask Boundary whether the request is multipart; if so, Parts cuts the body at the delimiters
 * and Part reads each piece's headers. Otherwise Fields splits the body as URL-encoded text and
 * Files returns nothing. No result is cached, so each call decodes again.
 */
using System.Net.Http.Headers;
using System.Text;

namespace TestSupport;

/// <summary>Decodes the forms a stub server receives: URL-encoded, or multipart form data.</summary>
internal static class FormDecoder
{
    public static IReadOnlyList<KeyValuePair<string, string>> Fields(StubRequest r)
    {
        if (Boundary(r) != null)
            return Parts(r).Where(p => p.FileName == null)
                .Select(p => new KeyValuePair<string, string>(p.FieldName, Encoding.UTF8.GetString(p.Data))).ToArray();
        if (r.Body.Length == 0) return [];
        return r.BodyText.Split('&').Select(pair =>
        {
            // Splits at the first equals sign only: "a=b=c" gives "a" and "b=c", and a bare "a"
            // gets an empty value.
            var kv = pair.Split('=', 2);
            return new KeyValuePair<string, string>(Unescape(kv[0]), kv.Length > 1 ? Unescape(kv[1]) : string.Empty);
        }).ToArray();
    }

    public static IReadOnlyList<StubFilePart> Files(StubRequest r) =>
        Boundary(r) == null ? [] : Parts(r).Where(p => p.FileName != null).ToArray();

    /// <summary>
    /// Plus signs must become spaces before unescaping, or an encoded plus (%2B) would turn into a
    /// space too.
    /// </summary>
    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>
    /// Null means the body is not treated as multipart, which includes a multipart type that names
    /// no boundary. Quotes around the value are removed because the body's delimiters lack them.
    /// </summary>
    private static string Boundary(StubRequest r)
    {
        if (!MediaTypeHeaderValue.TryParse(r.Header("Content-Type"), out var type) || type.MediaType != "multipart/form-data")
            return null;
        return type.Parameters.FirstOrDefault(p => p.Name == "boundary")?.Value?.Trim('"');
    }

    private static List<StubFilePart> Parts(StubRequest r)
    {
        var delimiter = Encoding.ASCII.GetBytes("--" + Boundary(r));
        var body = r.Body.AsSpan();
        var parts = new List<StubFilePart>();
        int at = body.IndexOf(delimiter);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            // A delimiter followed by two dashes closes the form.
            if (body[start..].StartsWith("--"u8)) break;
            start += 2; // CRLF after the delimiter
            int length = body[start..].IndexOf(delimiter);
            // With no further delimiter the last part is incomplete and is left out.
            if (length < 0) break;
            parts.Add(Part(body.Slice(start, length - 2))); // minus the CRLF before the next delimiter
            // The delimiter that ended this part also opens the next one.
            at = start + length;
        }
        return parts;
    }

    private static StubFilePart Part(ReadOnlySpan<byte> part)
    {
        // An empty line separates headers from content; the content begins four bytes later, after
        // both line breaks.
        int split = part.IndexOf("\r\n\r\n"u8);
        var head = Encoding.UTF8.GetString(part[..split]).Split("\r\n");
        string disposition = Value(head, "Content-Disposition");
        var d = ContentDispositionHeaderValue.Parse(disposition);
        return new StubFilePart(d.Name?.Trim('"'), d.FileName?.Trim('"'), Value(head, "Content-Type"), part[(split + 4)..].ToArray());
    }

    /// <summary>
    /// Returns the first matching header's trimmed value, ignoring case, or null when there is
    /// none, as for a part without a content type.
    /// </summary>
    private static string Value(string[] headLines, string name) =>
        headLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
}
