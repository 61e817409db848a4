using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// The body of a form POST: fields in the order added, sent URL-encoded, or as multipart form
/// data once a file part is attached.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly List<FilePart> _files = new();

    public sealed record FilePart(string FieldName, byte[] Data, string FileName, string MimeType);

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public IReadOnlyList<FilePart> Files => _files;

    public bool IsMultipart => _files.Count > 0;

    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Attaches a file part; a missing MIME type is sent as application/octet-stream.</summary>
    public WebForm AddBinaryData(string fieldName, byte[] data, string fileName, string mimeType)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        mimeType = string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType;
        _ = MediaTypeHeaderValue.Parse(mimeType); // a malformed type fails here, not at send time
        _files.Add(new FilePart(fieldName, data ?? [], string.IsNullOrEmpty(fileName) ? "file.dat" : fileName, mimeType));
        return this;
    }

    internal HttpContent ToContent()
    {
        if (!IsMultipart) return new FormUrlEncodedContent(_fields);

        var content = new MultipartFormDataContent();
        foreach (var field in _fields)
        {
            // Plain fields carry no content type, as a browser sends them.
            var part = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(field.Value));
            part.Headers.ContentDisposition = Disposition(field.Key, null);
            content.Add(part);
        }
        foreach (var file in _files)
        {
            var part = new ByteArrayContent(file.Data);
            part.Headers.ContentDisposition = Disposition(file.FieldName, file.FileName);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.MimeType);
            content.Add(part);
        }
        return content;
    }

    private static ContentDispositionHeaderValue Disposition(string name, string fileName)
    {
        var d = new ContentDispositionHeaderValue("form-data") { Name = Quote(name) };
        if (fileName != null) d.FileName = Quote(fileName);
        return d;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
