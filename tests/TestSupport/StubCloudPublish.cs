using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace TestSupport;

/// <summary>
/// A token service and a publish service on 127.0.0.1, as the studio analytics speak to them. The
/// token route checks the JWT-bearer grant and the assertion (exact header, claims in order, the
/// RS256 signature against the public key of a throwaway key pair made here) and issues numbered
/// tokens; the publish routes check the bearer token and the message shape and record what came.
/// Both answer as scripted: statuses, delays, hangs.
/// </summary>
public sealed class StubCloudPublish : IDisposable
{
    public const string TokenPath = "/oauth2/v4/token";
    public const string EventPath = "/v1/projects/trevik-api/topics/user_event:publish";
    public const string UserPropertyPath = "/v1/projects/trevik-api/topics/user_property:publish";
    public const string Issuer = "analytics@test-project.example";
    public const string Password = "throwaway-test-password";

    private readonly StubHttpServer _server = new();
    private readonly RSA _key = RSA.Create(2048);
    private readonly ConcurrentQueue<int> _publishStatuses = new();
    private readonly List<string> _problems = new();
    private readonly List<Publish> _publishes = new();
    private readonly List<TokenRequest> _tokenRequests = new();
    private int _tokensIssued;

    public StubCloudPublish()
    {
        var request = new CertificateRequest("CN=stub analytics", _key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        KeyFileBytes = certificate.Export(X509ContentType.Pkcs12, Password);
        _server.Route(TokenPath).Respond(AnswerToken);
        _server.Route(EventPath).Respond(r => AnswerPublish(r, isUserProperty: false));
        _server.Route(UserPropertyPath).Respond(r => AnswerPublish(r, isUserProperty: true));
    }

    public string BaseUrl => _server.BaseUrl;
    public string TokenUrl => _server.Url(TokenPath);
    public string Scope => BaseUrl + "/auth/pubsub";

    /// <summary>The PKCS#12 key file (certificate and private key), sealed with <see cref="Password"/>.</summary>
    public byte[] KeyFileBytes { get; }

    /// <summary>When set, the token route answers with this status and body instead of a token.</summary>
    public (int Status, string Body)? TokenRefusal { get; set; }

    /// <summary>Held token replies wait for this gate.</summary>
    public Task TokenGate { get; set; } = Task.CompletedTask;

    /// <summary>Publishes wait this long before answering.</summary>
    public TimeSpan PublishDelay { get; set; }

    /// <summary>The token the publish routes accept; any other gets 401.</summary>
    public string CurrentToken => _tokensIssued == 0 ? null : "test-token-" + _tokensIssued;

    /// <summary>Checks of the requests that failed; a test expects none.</summary>
    public IReadOnlyList<string> Problems { get { lock (_problems) return _problems.ToArray(); } }

    public IReadOnlyList<Publish> Publishes { get { lock (_publishes) return _publishes.ToArray(); } }

    public IReadOnlyList<TokenRequest> TokenRequests { get { lock (_tokenRequests) return _tokenRequests.ToArray(); } }

    /// <summary>
    /// Whether publishes keep their messages and the server its requests (the default). Off, every
    /// publish is still read and checked, and recorded without its messages: for a benchmark that
    /// publishes for minutes in the process it measures.
    /// </summary>
    public bool KeepMessages
    {
        get => _keepMessages;
        set => _server.KeepRequests = _keepMessages = value;
    }

    private bool _keepMessages = true;

    /// <summary>The next publishes answer these statuses, in order, before the usual 200.</summary>
    public void QueuePublishStatuses(params int[] statuses)
    {
        foreach (var s in statuses) _publishStatuses.Enqueue(s);
    }

    /// <summary>Makes the issued token stale, so the publish routes answer 401 until a new one is asked for.</summary>
    public void RevokeToken() => Interlocked.Increment(ref _tokensIssued);

    private StubReply AnswerToken(StubRequest r)
    {
        var claims = Check(r);
        lock (_tokenRequests) _tokenRequests.Add(new TokenRequest(claims.iat, claims.exp));
        TokenGate.Wait(TimeSpan.FromSeconds(30));
        if (TokenRefusal is { } refusal) return StubReply.Text(refusal.Status, refusal.Body);
        int n = Interlocked.Increment(ref _tokensIssued);
        var reply = StubReply.Text(200, $"{{\"access_token\":\"test-token-{n}\",\"expires_in\":3599,\"token_type\":\"Bearer\"}}");
        reply.ContentType = "application/json";
        return reply;
    }

    private (long iat, long exp) Check(StubRequest r)
    {
        if (!(r.Header("Content-Type") ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal))
            Problem("token request content type " + r.Header("Content-Type"));
        var form = r.Form;
        if (form.Count != 2 || form[0].Key != "grant_type" || form[1].Key != "assertion")
            Problem("token form fields " + string.Join(",", form.Select(f => f.Key)));
        if (form.FirstOrDefault(f => f.Key == "grant_type").Value != "urn:ietf:params:oauth:grant-type:jwt-bearer")
            Problem("grant type");
        var parts = (form.FirstOrDefault(f => f.Key == "assertion").Value ?? "").Split('.');
        if (parts.Length != 3 || parts.Any(p => p.Contains('=')))
        {
            Problem("assertion shape");
            return (0, 0);
        }
        if (parts[0] != "eyJ0eXAiOiJKV1QiLCJhbGciOiJSUzI1NiJ9") Problem("JWT header " + parts[0]);
        byte[] signature = FromBase64Url(parts[2]);
        if (!_key.VerifyData(Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            Problem("JWT signature does not verify");
        using var claims = JsonDocument.Parse(FromBase64Url(parts[1]));
        var names = claims.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        if (!names.SequenceEqual(new[] { "iss", "scope", "aud", "iat", "exp" })) Problem("claim order " + string.Join(",", names));
        var root = claims.RootElement;
        if (root.GetProperty("iss").GetString() != Issuer) Problem("issuer");
        if (root.GetProperty("scope").GetString() != Scope) Problem("scope");
        if (root.GetProperty("aud").GetString() != TokenUrl) Problem("audience");
        long iat = root.GetProperty("iat").GetInt64(), exp = root.GetProperty("exp").GetInt64();
        if (exp - iat != 3300) Problem("lifetime " + (exp - iat));
        return (iat, exp);
    }

    private StubReply AnswerPublish(StubRequest r, bool isUserProperty)
    {
        if (PublishDelay > TimeSpan.Zero) Thread.Sleep(PublishDelay);
        string auth = r.Header("Authorization");
        if (r.Header("Accept") != "application/json") Problem("publish Accept " + r.Header("Accept"));
        var messages = new List<Dictionary<string, string>>();
        try
        {
            using var body = JsonDocument.Parse(r.Body);
            foreach (var message in body.RootElement.GetProperty("messages").EnumerateArray())
            {
                if (message.TryGetProperty("data", out _)) Problem("a message carries data");
                var attributes = _keepMessages ? new Dictionary<string, string>() : null;
                foreach (var a in message.GetProperty("attributes").EnumerateObject())
                {
                    if (a.Value.ValueKind != JsonValueKind.String) Problem("attribute " + a.Name + " is not a string");
                    if (attributes != null) attributes[a.Name] = a.Value.ToString();
                }
                if (attributes != null) messages.Add(attributes);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Problem("publish body " + e.Message);
        }
        int status = auth == "Bearer " + CurrentToken ? 200 : 401;
        if (status == 200 && _publishStatuses.TryDequeue(out int scripted)) status = scripted;
        var publish = _keepMessages
            ? new Publish(isUserProperty, status, messages) { Body = r.BodyText, ContentType = r.Header("Content-Type") }
            : new Publish(isUserProperty, status, Array.Empty<Dictionary<string, string>>());
        lock (_publishes) _publishes.Add(publish);
        return StubReply.Text(status, status == 200 ? "{\"messageIds\":[\"1\"]}" : "{\"error\":\"refused\"}");
    }

    private void Problem(string what)
    {
        lock (_problems) _problems.Add(what);
    }

    private static byte[] FromBase64Url(string part)
    {
        string s = part.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public void Dispose()
    {
        _server.Dispose();
        _key.Dispose();
    }

    public sealed record Publish(bool IsUserProperty, int Status, IReadOnlyList<Dictionary<string, string>> Messages)
    {
        /// <summary>The body as it came, and its content type.</summary>
        public string Body { get; init; }

        public string ContentType { get; init; }
    }

    public sealed record TokenRequest(long IssuedAt, long ExpiresAt);
}
