using System.Text;
using System.Text.Json;
using Engine;

namespace Trevik.InGame.Editor;

/// <summary>Where the chat service is and the bot's token (resource "InGameEditor/ChatServiceSettings"). The token is never logged or shown.</summary>
public sealed class ChatServiceSettings : ScriptableAsset
{
    public const string ResourcePath = "InGameEditor/ChatServiceSettings";
    public string BaseUrl = "https://slack.com";
    public string BotToken = string.Empty;
    public float TimeoutSeconds = 30f;

    public static ChatServiceSettings Load() => Resources.Load<ChatServiceSettings>(ResourcePath) ?? CreateInstance<ChatServiceSettings>();

    /// <summary>The token goes only to https, or to the loopback stub of the tests.</summary>
    public bool AddressIsSafe =>
        Uri.TryCreate(BaseUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));
}

/// <summary>A reply of the chat service, read field by field: a success's "message" object is ignored.</summary>
public sealed class ChatReply
{
    public bool ok;
    public string error = string.Empty;
    public string channel = string.Empty;
    public string ts = string.Empty;
    public JsonElement root;

    public static bool TryRead(string body, out ChatReply reply)
    {
        reply = null;
        try
        {
            using var doc = JsonDocument.Parse(body ?? string.Empty);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            reply = new ChatReply
            {
                ok = r.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True,
                error = Str(r, "error"),
                channel = Str(r, "channel"),
                ts = Str(r, "ts"),
                root = r.Clone(),
            };
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static string Str(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : string.Empty;
}

/// <summary>What came back from one request: a reply, an HTTP failure, or nothing.</summary>
public sealed record ChatResult(ChatReply Reply, string Failure)
{
    public bool Ok => Reply?.ok == true;
    public string Error => Reply != null ? (Reply.ok ? string.Empty : Reply.error) : Failure;
}

/// <summary>Multipart form posts to the chat service, one new client per request.</summary>
public sealed class ChatClient
{
    public const string DebugLogID = "InGameEditor: Sharing Logs: ";
    private readonly ChatServiceSettings _settings;

    public ChatClient(ChatServiceSettings settings) => _settings = settings;

    public string Token => _settings.BotToken ?? string.Empty;

    public async Task<ChatResult> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        if (!_settings.AddressIsSafe)
        {
            Log.Error(DebugLogID + "The chat service address must be https.");
            return new ChatResult(null, "No response from request");
        }
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(Math.Max(0.1, _settings.TimeoutSeconds)) };
            using var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value ?? string.Empty, Encoding.UTF8), name);
            using var response = await client.PostAsync(_settings.BaseUrl.TrimEnd('/') + path, form).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new ChatResult(null, "status code: " + response.StatusCode + ", reason phrase: " + response.ReasonPhrase);
            if (!ChatReply.TryRead(body, out var reply))
                return new ChatResult(null, "invalid parsing from slack response");
            return new ChatResult(reply, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            // The exception's text names the address only; the token travels in the body.
            Log.Warning(DebugLogID + "Exception when sending HTTP request: " + ex.Message);
            return new ChatResult(null, "No response from request");
        }
    }

    public Task<ChatResult> SendCurlSlackRequest(string asUser, string text, string channel, string threadTs)
    {
        var f = new List<(string, string)> { ("as_user", asUser), ("text", text), ("token", Token), ("channel", channel) };
        if (!string.IsNullOrEmpty(threadTs)) f.Add(("thread_ts", threadTs));
        return PostAsync("/api/chat.postMessage", f.ToArray());
    }

    public Task<ChatResult> SendFileToSlack(string content, string channelId, string filename, string threadTs) =>
        PostAsync("/api/files.upload", ("title", filename), ("token", Token), ("channels", channelId), ("content", content),
            ("filename", filename + ".txt"), ("thread_ts", threadTs ?? string.Empty));

    public Task<ChatResult> GetSlackMember() => GetSlackMember(null);

    /// <summary>One page of the member list; <paramref name="cursor"/> is the previous page's next cursor.</summary>
    public Task<ChatResult> GetSlackMember(string cursor) => PostAsync("/api/users.list", WithCursor(cursor, ("token", Token)));

    public Task<ChatResult> GetSlackChannels() => GetSlackChannels(null);

    public Task<ChatResult> GetSlackChannels(string cursor) =>
        PostAsync("/api/conversations.list", WithCursor(cursor, ("token", Token), ("exclude_archived", "true"), ("limit", "1000")));

    private static (string, string)[] WithCursor(string cursor, params (string, string)[] fields) =>
        string.IsNullOrEmpty(cursor) ? fields : fields.Append(("cursor", cursor)).ToArray();

    /// <summary>Pages followed at most when looking a name up, so a service that keeps answering a cursor cannot hold a share forever.</summary>
    public const int MaxPages = 50;

    /// <summary>
    /// Looks <paramref name="name"/> up page by page, following the reply's next cursor until it is found
    /// or the list ends. Gives the last page read and the id, or "-1".
    /// </summary>
    public async Task<(ChatResult Page, string Id)> FindInPages(Func<string, Task<ChatResult>> page, string array, string name)
    {
        string cursor = null;
        ChatResult r = null;
        for (int i = 0; i < MaxPages; i++)
        {
            r = await page(cursor);
            var id = FindId(r, array, name);
            if (id != "-1" || !r.Ok) return (r, id);
            var next = NextCursor(r);
            if (string.IsNullOrEmpty(next) || next == cursor) break;
            cursor = next;
        }
        return (r, "-1");
    }

    /// <summary>The reply's "response_metadata.next_cursor", or empty.</summary>
    public static string NextCursor(ChatResult r)
    {
        if (r?.Reply == null || r.Reply.root.ValueKind != JsonValueKind.Object) return string.Empty;
        if (!r.Reply.root.TryGetProperty("response_metadata", out var meta) || meta.ValueKind != JsonValueKind.Object) return string.Empty;
        return meta.TryGetProperty("next_cursor", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : string.Empty;
    }

    public Task<ChatResult> JoinSlackChannel(string channelId) => PostAsync("/api/conversations.join", ("token", Token), ("channel", channelId));

    /// <summary>The id of the first element of <paramref name="array"/> whose name is <paramref name="name"/>, or "-1".</summary>
    public static string FindId(ChatResult r, string array, string name)
    {
        if (r.Reply == null || r.Reply.root.ValueKind != JsonValueKind.Object || !r.Reply.root.TryGetProperty(array, out var items) || items.ValueKind != JsonValueKind.Array)
            return "-1";
        foreach (var item in items.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() == name
                && item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
                return id.GetString();
        return "-1";
    }

    /// <summary>
    /// Cuts a text into pieces of at most <paramref name="size"/> characters: never an empty piece, never
    /// inside a surrogate pair, and at a line feed when one is in the piece's second half.
    /// </summary>
    public static List<string> ListSeparation(string text, int size = 39500)
    {
        var pieces = new List<string>();
        int at = 0;
        while (at < text.Length)
        {
            int len = Math.Min(size, text.Length - at);
            if (at + len < text.Length)
            {
                int feed = text.LastIndexOf('\n', at + len - 1, len);
                if (feed >= at + len / 2) len = feed - at + 1;
                else if (char.IsHighSurrogate(text[at + len - 1])) len--;
            }
            pieces.Add(text.Substring(at, len));
            at += len;
        }
        return pieces;
    }
}
