using System.Security.Authentication;

namespace Engine.Net;

/// <summary>
/// The one <see cref="HttpClient"/> behind every engine web request. Its handler can be swapped,
/// so tests can stand in for an unknown host or a dead network inside the handler.
/// </summary>
public static class HttpTransport
{
    /// <summary>
    /// The environment variable of the network-off switch: any value but empty or "0" turns it on
    /// for the whole process (tests that start the game, the window smoke tests).
    /// </summary>
    public const string NetworkOffVariable = "SKARNEL_NETWORK_OFF";

    /// <summary>Redirects an engine request follows before it fails with <see cref="RequestErrors.RedirectLimitExceeded"/>.</summary>
    public const int RedirectLimit = 10;

    private static readonly object Gate = new();
    private static HttpClient _client;
    private static volatile bool _networkOff = IsNetworkOffValue(Environment.GetEnvironmentVariable(NetworkOffVariable));
    private static long _maxReplyBytes = 256L << 20;

    /// <summary>
    /// When on, every engine request to a host other than this machine fails at once with
    /// <see cref="RequestErrors.CannotConnect"/>, before any name look-up; loopback still works.
    /// </summary>
    public static bool NetworkOff
    {
        get => _networkOff;
        set => _networkOff = value;
    }

    /// <summary>Turns the network-off switch on until the returned scope is disposed.</summary>
    public static IDisposable UseNetworkOff()
    {
        bool previous = _networkOff;
        _networkOff = true;
        return new Undo(() => _networkOff = previous);
    }

    public static bool IsNetworkOffValue(string value) => !string.IsNullOrEmpty(value) && value != "0";

    /// <summary>
    /// The largest reply body a request takes, counted after decompression; a request made later
    /// starts with this value (<see cref="HttpRequest.MaxReplyBytes"/>). Large enough for any creative.
    /// </summary>
    public static long MaxReplyBytes
    {
        get => Interlocked.Read(ref _maxReplyBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref _maxReplyBytes, value);
        }
    }

    /// <summary>
    /// The shared client. It has no time-out of its own: each request brings its own token, and a
    /// caller that shares the client for other traffic does the same.
    /// </summary>
    public static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= NewClient(NetworkOffHandler.Apply(CreateHandler()));
        }
    }

    /// <summary>
    /// The handler settings the engine uses: TLS 1.2 or newer, no cookie store (no cookie set by one
    /// reply is ever sent with another request), connections recycled every minute so DNS
    /// changes are picked up. Redirects come back as replies: <see cref="HttpRequest"/> follows
    /// them itself, so that each hop meets the https rule and the network-off switch.
    /// </summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
    };

    /// <summary>
    /// Sends every later request through <paramref name="handler"/> until the returned scope is
    /// disposed, which puts the previous client back. The handler is disposed with the scope.
    /// </summary>
    public static IDisposable UseHandler(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var client = NewClient(handler);
        HttpClient previous;
        lock (Gate)
        {
            previous = _client;
            _client = client;
        }
        return new Restore(client, previous);
    }

    /// <summary>
    /// Forgets cookies kept between requests. The engine keeps none (see <see cref="CreateHandler"/>),
    /// so this only documents the guarantee for callers that ask for it before a request.
    /// </summary>
    public static void ClearCookieCache() { }

    private static HttpClient NewClient(HttpMessageHandler handler) =>
        new(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private sealed class Undo(Action undo) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) undo();
        }
    }

    private sealed class Restore(HttpClient mine, HttpClient previous) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (Gate)
            {
                if (ReferenceEquals(_client, mine)) _client = previous;
            }
            mine.Dispose();
        }
    }
}
