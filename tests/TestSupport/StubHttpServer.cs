using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, for tests that must send real requests
/// without leaving the machine. Each route (a path, optionally a method) is scripted with a reply;
/// every request received is recorded, with its form decoded. A path without a route gets 404.
/// Raw sockets rather than HttpListener, so tests see headers exactly as sent (empty values too).
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _connections = new();
    private readonly List<StubRoute> _routes = new();
    private readonly List<StubRequest> _requests = new();

    public StubHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Off the caller's context: a test's main-thread context runs only when the test pumps it.
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The full address of <paramref name="pathAndQuery"/> ("/a?b=1") on this server.</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>A port on 127.0.0.1 that nothing listens on (a connection to it is refused).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Scripts the reply to <paramref name="path"/> (query ignored); a later route for the same path wins.</summary>
    public StubRoute Route(string path, string method = null)
    {
        var route = new StubRoute(path, method);
        lock (_routes) _routes.Insert(0, route);
        return route;
    }

    /// <summary>
    /// Whether requests are kept for <see cref="Requests"/> (the default). A benchmark that sends
    /// megabytes for minutes turns it off, so that the server's record does not weigh on the
    /// collector of the process it shares with the code measured.
    /// </summary>
    public bool KeepRequests { get; set; } = true;

    public IReadOnlyList<StubRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public IReadOnlyList<StubRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _connections) c.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _connections.Add(client);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = new BufferedStream(client.GetStream());
                while (!_stop.IsCancellationRequested)
                {
                    var request = await StubRequest.ReadAsync(stream, _stop.Token);
                    if (request == null) return;
                    if (KeepRequests) lock (_requests) _requests.Add(request);
                    var reply = FindRoute(request)?.ReplyTo(request) ?? new StubReply { Status = 404, Body = Encoding.UTF8.GetBytes("no route") };
                    if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
                    if (reply.Hang) await Task.Delay(Timeout.Infinite, _stop.Token);
                    if (reply.Drop) return;
                    await reply.WriteAsync(stream, _stop.Token);
                    if (reply.Cut) return;
                    if (string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase)) return;
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private StubRoute FindRoute(StubRequest request)
    {
        lock (_routes) return _routes.FirstOrDefault(r => r.Matches(request));
    }
}

/// <summary>The scripted reply of one route. The setters change the reply every later request gets.</summary>
public sealed class StubRoute
{
    private readonly string _path;
    private readonly string _method;
    private readonly StubReply _reply = new();
    private Func<StubRequest, StubReply> _responder;

    internal StubRoute(string path, string method)
    {
        _path = path;
        _method = method;
    }

    public StubRoute Status(int code, string reason = null)
    {
        _reply.Status = code;
        _reply.Reason = reason;
        return this;
    }

    public StubRoute Header(string name, string value)
    {
        _reply.Headers.Add(new(name, value));
        return this;
    }

    public StubRoute Body(string text, string contentType = "text/plain; charset=utf-8") =>
        Body(Encoding.UTF8.GetBytes(text), contentType);

    public StubRoute Body(byte[] data, string contentType)
    {
        _reply.Body = data;
        _reply.ContentType = contentType;
        return this;
    }

    /// <summary>Answers with <paramref name="status"/> and a Location of <paramref name="location"/> (absolute or relative).</summary>
    public StubRoute Redirect(int status, string location) => Status(status).Header("Location", location);

    /// <summary>Sends <paramref name="plain"/> gzip-compressed, with Content-Encoding: gzip.</summary>
    public StubRoute GzipBody(byte[] plain, string contentType)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(plain);
        return Header("Content-Encoding", "gzip").Body(packed.ToArray(), contentType);
    }

    /// <summary>Sends the body in chunks with no Content-Length, so its size is known only at its end.</summary>
    public StubRoute Chunked()
    {
        _reply.Chunked = true;
        return this;
    }

    /// <summary>Sends a chunked body of zeros that never ends, until the client goes away or the server stops.</summary>
    public StubRoute EndlessBody()
    {
        _reply.Endless = true;
        return this;
    }

    /// <summary>Sends the headers and half the body, then waits for <paramref name="gate"/> before the rest.</summary>
    public StubRoute PauseMidBody(Task gate)
    {
        _reply.MidBodyGate = gate;
        return this;
    }

    /// <summary>Waits this long before answering.</summary>
    public StubRoute Delay(TimeSpan delay)
    {
        _reply.Delay = delay;
        return this;
    }

    /// <summary>Never answers; the connection stays open until the client gives up or the server stops.</summary>
    public StubRoute Hang()
    {
        _reply.Hang = true;
        return this;
    }

    /// <summary>Closes the connection without answering.</summary>
    public StubRoute Drop()
    {
        _reply.Drop = true;
        return this;
    }

    /// <summary>Sends the headers and half the body, then closes the connection: a download cut short.</summary>
    public StubRoute CutBody()
    {
        _reply.Cut = true;
        return this;
    }

    /// <summary>Answers each request with what <paramref name="responder"/> builds (replies in sequence, echoes).</summary>
    public StubRoute Respond(Func<StubRequest, StubReply> responder)
    {
        _responder = responder;
        return this;
    }

    internal bool Matches(StubRequest r) =>
        r.Path == _path && (_method == null || string.Equals(r.Method, _method, StringComparison.OrdinalIgnoreCase));

    internal StubReply ReplyTo(StubRequest r) => _responder?.Invoke(r) ?? _reply;
}

public sealed class StubReply
{
    public int Status { get; set; } = 200;
    public string Reason { get; set; }
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    public byte[] Body { get; set; } = [];
    public string ContentType { get; set; } = "text/plain; charset=utf-8";
    public TimeSpan Delay { get; set; }
    public bool Hang { get; set; }
    public bool Drop { get; set; }
    public bool Cut { get; set; }
    public bool Chunked { get; set; }
    public bool Endless { get; set; }
    public Task MidBodyGate { get; set; }

    public static StubReply Text(int status, string body) => new() { Status = status, Body = Encoding.UTF8.GetBytes(body) };

    internal async Task WriteAsync(Stream stream, CancellationToken token)
    {
        var head = new StringBuilder($"HTTP/1.1 {Status} {Reason ?? ReasonFor(Status)}\r\n");
        foreach (var (name, value) in Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        bool bodyless = Status is < 200 or 204 or 304;
        bool chunked = Chunked || Endless;
        if (!bodyless)
        {
            if ((Body.Length > 0 || Endless) && ContentType != null) head.Append("Content-Type: ").Append(ContentType).Append("\r\n");
            if (chunked) head.Append("Transfer-Encoding: chunked\r\n");
            else head.Append("Content-Length: ").Append(Body.Length).Append("\r\n");
        }
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        if (bodyless)
        {
            await stream.FlushAsync(token);
            return;
        }
        if (Endless)
        {
            var zeros = new byte[16 * 1024];
            while (true) await WritePartAsync(stream, zeros, chunked, token);
        }
        int half = Body.Length / 2;
        await WritePartAsync(stream, Body.AsMemory(0, half), chunked, token);
        if (Cut)
        {
            await stream.FlushAsync(token);
            return;
        }
        if (MidBodyGate != null)
        {
            await stream.FlushAsync(token);
            await MidBodyGate.WaitAsync(token);
        }
        await WritePartAsync(stream, Body.AsMemory(half), chunked, token);
        if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
        await stream.FlushAsync(token);
    }

    private static async Task WritePartAsync(Stream stream, ReadOnlyMemory<byte> part, bool chunked, CancellationToken token)
    {
        if (part.Length == 0) return;
        if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{part.Length:x}\r\n"), token);
        await stream.WriteAsync(part, token);
        if (chunked) await stream.WriteAsync("\r\n"u8.ToArray(), token);
    }

    private static string ReasonFor(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        300 => "Multiple Choices",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        304 => "Not Modified",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
