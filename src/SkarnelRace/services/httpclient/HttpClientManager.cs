using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Engine;
using Engine.Net;

namespace Trevik.HTTPClient.Manager;

/// <summary>One queued POST: its request, then its response (null when sending failed).</summary>
public sealed class QueueModel
{
    private readonly TaskCompletionSource<HttpResponseMessage> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public QueueModel(HttpRequestMessage requestMessage) => RequestMessage = requestMessage;

    public HttpRequestMessage RequestMessage { get; }

    public HttpResponseMessage ResponseMessage { get; set; }

    /// <summary>Completes with <see cref="ResponseMessage"/> once the send has finished.</summary>
    public Task<HttpResponseMessage> Task => _done.Task;

    internal void Start() => _done.TrySetResult(ResponseMessage);
}

/// <summary>
/// The shared POST client: one HTTP client for the process, requests sent strictly one at a time
/// in the order asked. Each caller awaits its response, or null when sending failed; an HTTP
/// error status is a response like any other. Call from the main thread: the sends resume there,
/// which is what keeps the queue and its flag unlocked.
/// </summary>
public sealed class HttpClientManager
{
    private static readonly Queue<QueueModel> _requestQueue = new();
    private static HttpClientManager _instance;
    private static HttpClient _httpClientInstance;

    private bool _processingQueue;

    /// <summary>How long one send may take before it counts as failed.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);

    // A new run starts with an empty queue: a send whose continuation belonged to the run before
    // must not hold up this one's.
    static HttpClientManager() => EngineRuntime.AddResetHook(static () =>
    {
        _requestQueue.Clear();
        _instance = null;
        _httpClientInstance?.Dispose();
        _httpClientInstance = null;
    });

    private HttpClientManager()
    {
        var handler = new SocketsHttpHandler
        {
            // Connections are renewed each minute, so a host's new address is picked up.
            PooledConnectionLifetime = TimeSpan.FromMilliseconds(60000),
            SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        };
        _httpClientInstance = new HttpClient(NetworkOffHandler.Apply(handler), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(20) };
        _httpClientInstance.DefaultRequestHeaders.ConnectionClose = false;
    }

    public static HttpClientManager Instance => _instance ??= new HttpClientManager();

    /// <summary>A new empty set of request headers for a caller to fill.</summary>
    public static HttpRequestHeaders RequestHeaders => new HttpRequestMessage().Headers;

    public Task<HttpResponseMessage> PostJsonAsync(string endpoint, string json, HttpRequestHeaders headers) =>
        PostJsonAsync(new Uri(endpoint, UriKind.Absolute), json, headers);

    public Task<HttpResponseMessage> PostJsonAsync(Uri endpoint, string json, HttpRequestHeaders headers)
    {
        headers ??= RequestHeaders;
        headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        var body = new StringContent(json ?? string.Empty, Encoding.UTF8);
        return PostAsync(endpoint, body, headers);
    }

    public Task<HttpResponseMessage> PostAsync(string endpoint, HttpContent content, HttpRequestHeaders headers) =>
        PostAsync(new Uri(endpoint, UriKind.Absolute), content, headers);

    public async Task<HttpResponseMessage> PostAsync(Uri endpoint, HttpContent content, HttpRequestHeaders headers)
    {
        headers ??= RequestHeaders;
        var model = new QueueModel(CreatePostMessage(endpoint, headers, content));
        _requestQueue.Enqueue(model);
        _ = FlushRequestsQueue();
        return await model.Task;
    }

    public HttpRequestMessage CreatePostMessage(Uri endpoint, HttpRequestHeaders headers, HttpContent content)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
        if (headers != null)
            foreach (var (name, values) in headers)
                message.Headers.TryAddWithoutValidation(name, values);
        return message;
    }

    public async Task FlushRequestsQueue()
    {
        if (_processingQueue || _requestQueue.Count == 0) return;
        _processingQueue = true;
        try
        {
            while (_requestQueue.Count > 0)
            {
                var model = _requestQueue.Dequeue();
                try
                {
                    Refuse(model.RequestMessage.RequestUri);
                    using var timeout = new CancellationTokenSource(RequestTimeout);
                    model.ResponseMessage = await _httpClientInstance.SendAsync(model.RequestMessage, timeout.Token);
                }
                catch (Exception ex)
                {
                    Log.Error("HTTPCLIENTMANAGER ERROR: " + ex);
                    model.ResponseMessage = null;
                }
                model.Start();
            }
        }
        finally
        {
            _processingQueue = false;
        }
    }

    // The rules of the engine's own requests: plain http only on this machine, and nothing off it
    // while the network is switched off.
    private static void Refuse(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new HttpRequestException(RequestErrors.UnsupportedProtocol + ": " + uri);
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new HttpRequestException(RequestErrors.InsecureConnection + ": " + uri);
        if (HttpTransport.NetworkOff && !uri.IsLoopback)
            throw new HttpRequestException(RequestErrors.CannotConnect + " (the network is off): " + uri);
    }
}
