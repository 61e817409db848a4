using System.Collections.Concurrent;

namespace TestSupport;

/// <summary>
/// The chat service's Web API on 127.0.0.1: each method path answers from a script of replies taken in
/// order (the last one repeats), success by default, with a known member and two channels.
/// </summary>
public sealed class StubChatService : IDisposable
{
    public const string Success = "{\"ok\":true,\"channel\":\"C0SHARE\",\"ts\":\"1700000000.000100\",\"message\":{\"text\":\"hi\",\"bot_id\":\"B1\"}}";
    public const string Users = "{\"ok\":true,\"members\":[{\"id\":\"U01\",\"name\":\"alice\"}]}";
    public const string Channels = "{\"ok\":true,\"channels\":[{\"id\":\"C0SHARE\",\"name\":\"share-logs\"},{\"id\":\"C0APP\",\"name\":\"app_myslug\"}]}";

    private readonly ConcurrentDictionary<string, ConcurrentQueue<StubReply>> _scripts = new();
    private readonly ConcurrentDictionary<string, StubReply> _last = new();

    public StubChatService()
    {
        Server = new StubHttpServer();
        foreach (var path in new[] { "/api/chat.postMessage", "/api/files.upload", "/api/users.list", "/api/conversations.list", "/api/conversations.join" })
        {
            string p = path;
            Server.Route(p).Respond(_ => Next(p));
        }
    }

    public StubHttpServer Server { get; }
    public string BaseUrl => Server.BaseUrl;

    /// <summary>Replies for a method ("chat.postMessage"), in order; the last one repeats.</summary>
    public StubChatService Script(string method, params StubReply[] replies)
    {
        var q = new ConcurrentQueue<StubReply>(replies);
        _scripts["/api/" + method] = q;
        return this;
    }

    public static StubReply Json(string body, int status = 200) => new() { Status = status, Body = System.Text.Encoding.UTF8.GetBytes(body), ContentType = "application/json" };
    public static StubReply Refusal(string error) => Json("{\"ok\":false,\"error\":\"" + error + "\"}");

    /// <summary>The methods called, in order ("chat.postMessage", ...).</summary>
    public IReadOnlyList<string> Calls => Server.Requests.Select(r => r.Path["/api/".Length..]).ToArray();

    private StubReply Next(string path)
    {
        if (_scripts.TryGetValue(path, out var q) && q.TryDequeue(out var r))
        {
            _last[path] = r;
            return r;
        }
        if (_last.TryGetValue(path, out var last)) return last;
        return path switch
        {
            "/api/users.list" => Json(Users),
            "/api/conversations.list" => Json(Channels),
            _ => Json(Success),
        };
    }

    public void Dispose() => Server.Dispose();
}
