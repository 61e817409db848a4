using System.Security.Cryptography;
using System.Text;

namespace TestSupport;

/// <summary>
/// The remote-settings file server on 127.0.0.1: serves published files under /rs/ with an entity
/// tag (the first 16 hex digits of the body's SHA-256, quoted) and answers 304 to a matching
/// If-None-Match. Knobs force a status, drop the tag, replace the body, delay, hang or drop.
/// </summary>
public sealed class StubRemoteSettingsServer : IDisposable
{
    private readonly Dictionary<string, string> _files = new();

    public StubRemoteSettingsServer() => Server = new StubHttpServer();

    public StubHttpServer Server { get; }

    /// <summary>The base address the client is given: ends with "/".</summary>
    public string BaseUrl => Server.BaseUrl + "/rs/";

    public int? ForceStatus { get; set; }
    public bool OmitETag { get; set; }
    /// <summary>Sent instead of the published file (malformed JSON, an empty body).</summary>
    public string BodyOverride { get; set; }
    public TimeSpan Delay { get; set; }
    public bool Hang { get; set; }
    public bool Drop { get; set; }

    public IReadOnlyList<StubRequest> Requests => Server.Requests;

    public static string ETagOf(string body) =>
        "\"" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..16].ToLowerInvariant() + "\"";

    /// <summary>Serves <paramref name="body"/> as /rs/<paramref name="fileName"/> from now on.</summary>
    public void Publish(string fileName, string body)
    {
        bool first;
        lock (_files)
        {
            first = !_files.ContainsKey(fileName);
            _files[fileName] = body;
        }
        if (first) Server.Route("/rs/" + fileName).Respond(r => Answer(fileName, r));
    }

    private StubReply Answer(string fileName, StubRequest request)
    {
        string body;
        lock (_files) body = _files[fileName];
        var reply = new StubReply { Delay = Delay, Hang = Hang, Drop = Drop, ContentType = "application/json" };
        if (ForceStatus is int status)
        {
            reply.Status = status;
            reply.Body = Encoding.UTF8.GetBytes("forced " + status);
            return reply;
        }
        string etag = ETagOf(body);
        string asked = request.Header("If-None-Match");
        if (!OmitETag && !string.IsNullOrEmpty(asked) && asked == etag)
        {
            reply.Status = 304;
            reply.Headers.Add(new("ETag", etag));
            return reply;
        }
        if (!OmitETag) reply.Headers.Add(new("ETag", etag));
        reply.Body = Encoding.UTF8.GetBytes(BodyOverride ?? body);
        return reply;
    }

    public void Dispose() => Server.Dispose();
}
