using Engine.Promises;

namespace Engine.Net;

public enum RequestResult
{
    InProgress,
    Success,
    /// <summary>No reply: the host was not found, the connection failed or dropped, the time-out elapsed.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The reply arrived but the download handler could not use it.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request over the shared <see cref="HttpTransport.Client"/>. It runs on worker threads
/// and completes on the main thread: the result fields change, and the promise of
/// <see cref="Send"/> resolves, inside a main-thread pump, so code polling <see cref="IsDone"/> once
/// a frame and code continuing the promise see the same state. The promise resolves whatever the
/// outcome; <see cref="Result"/> and <see cref="Error"/> tell a network error from an HTTP error.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Promise<HttpRequest> _done = new();
    private CancellationTokenSource _cancel;
    private int _timeoutSeconds;
    private bool _started;
    private volatile bool _aborted;
    private bool _disposed;
    private string _charset;
    private string _text;

    private HttpRequest(HttpMethod method, string url, WebForm form, DownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not an http or https address: {url}", nameof(url));
        Method = method;
        Uri = uri;
        Form = form;
        DownloadHandler = handler;
    }

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null, null);

    /// <summary>A GET whose successful body goes to <paramref name="handler"/> (a file, a texture).</summary>
    public static HttpRequest Get(string url, DownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new(HttpMethod.Get, url, null, handler);
    }

    /// <summary>A GET that writes a successful body to <paramref name="filePath"/>; see <see cref="DownloadFile"/>.</summary>
    public static HttpRequest Download(string url, string filePath) => Get(url, new DownloadFile(filePath));

    /// <summary>A GET that decodes a successful body into a texture; see <see cref="DownloadTexture"/>.</summary>
    public static HttpRequest GetTexture(string url) => Get(url, new DownloadTexture());

    public static HttpRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, form, null);
    }

    public HttpMethod Method { get; }

    public Uri Uri { get; }

    public string Url => Uri.OriginalString;

    public WebForm Form { get; }

    public DownloadHandler DownloadHandler { get; }

    /// <summary>Whole seconds for the whole exchange, reply body included; 0 means none.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfStarted();
            _timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Sets a request header, replacing an earlier value of the same name; an empty value is sent
    /// as an empty header. A name that is not an HTTP token, a value with a line break, or a body
    /// header on a request without a body is refused here rather than at send time.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfStarted();
        value ??= string.Empty;
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"Not a valid header name: '{name}'", nameof(name));
        if (value.IndexOfAny(['\r', '\n', '\0']) >= 0)
            throw new ArgumentException($"The value of header {name} has a line break.", nameof(value));
        using (var probe = new HttpRequestMessage())
        {
            if (!probe.Headers.TryAddWithoutValidation(name, value) && Form == null)
                throw new ArgumentException($"{name} describes a body, and this request has none.", nameof(name));
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public bool IsDone { get; private set; }

    public RequestResult Result { get; private set; }

    /// <summary>Null on success; otherwise one of <see cref="RequestErrors"/>' texts or the HTTP status line.</summary>
    public string Error { get; private set; }

    /// <summary>The HTTP status; 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The reply body kept in memory: every reply, except a successful one taken by a download handler.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary><see cref="Data"/> as text, in the reply's charset (UTF-8 when it names none).</summary>
    public string Text => _text ??= Decode(Data, _charset);

    /// <summary>Reply headers by name, case-insensitive; repeated headers are joined with ", ". Null when there are none.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; }

    public string GetResponseHeader(string name) =>
        ResponseHeaders != null && ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; the promise resolves with this request on the main thread once it is done.</summary>
    public Promise<HttpRequest> Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfStarted();
        _started = true;
        Result = RequestResult.InProgress;
        var message = BuildMessage();
        var client = HttpTransport.Client;
        _cancel = new CancellationTokenSource();
        if (_timeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(_timeoutSeconds * 1000L, int.MaxValue)));
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(client, message, token));
        return _done;
    }

    /// <summary>
    /// Starts the request as a task. It completes on the main thread, so an await begun there
    /// resumes there.
    /// </summary>
    public Task<HttpRequest> SendAsync()
    {
        var task = new TaskCompletionSource<HttpRequest>();
        Send().Then(r => task.SetResult(r));
        return task.Task;
    }

    /// <summary>Aborts a request in flight (it completes with <see cref="RequestErrors.Aborted"/>).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_started && !IsDone)
        {
            _aborted = true;
            _cancel.Cancel();
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, Uri) { Content = Form?.ToContent() };
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private sealed class Outcome
    {
        public RequestResult Result;
        public string Error;
        public int Code;
        public byte[] Data = [];
        public string Charset;
        public Dictionary<string, string> Headers;
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        var o = new Outcome();
        bool handlerStarted = false;
        try
        {
            using (message)
            using (var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                o.Code = (int)reply.StatusCode;
                o.Headers = ReadHeaders(reply);
                o.Charset = reply.Content.Headers.ContentType?.CharSet;
                await using var body = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (reply.IsSuccessStatusCode && DownloadHandler != null)
                {
                    handlerStarted = true;
                    await DownloadHandler.ReceiveAsync(body, token).ConfigureAwait(false);
                }
                else
                {
                    using var buffer = new MemoryStream();
                    await body.CopyToAsync(buffer, token).ConfigureAwait(false);
                    o.Data = buffer.ToArray();
                }
                bool failed = o.Code >= 400;
                o.Result = failed ? RequestResult.ProtocolError : RequestResult.Success;
                o.Error = failed ? RequestErrors.ForStatus(reply.Version, o.Code, reply.ReasonPhrase) : null;
            }
        }
        catch (DataProcessingException ex)
        {
            o.Result = RequestResult.DataProcessingError;
            o.Error = ex.Message;
        }
        catch (Exception ex)
        {
            o = new Outcome
            {
                Result = RequestResult.ConnectionError,
                Error = ex is OperationCanceledException && token.IsCancellationRequested
                    ? (_aborted ? RequestErrors.Aborted : RequestErrors.Timeout)
                    : RequestErrors.Describe(ex),
            };
        }
        if (handlerStarted && o.Result != RequestResult.Success)
        {
            // A handler that fails to clean up must not keep the request from completing.
            try { DownloadHandler.Discard(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        MainThread.Post(() => Complete(o));
    }

    private void Complete(Outcome o)
    {
        Result = o.Result;
        Error = o.Error;
        ResponseCode = o.Code;
        Data = o.Data;
        _charset = o.Charset;
        ResponseHeaders = o.Headers;
        if (Result == RequestResult.Success && DownloadHandler != null)
        {
            string error;
            try { error = DownloadHandler.Finish(); }
            catch (Exception ex) { error = ex.Message; }
            if (error != null)
            {
                Result = RequestResult.DataProcessingError;
                Error = error;
            }
        }
        IsDone = true;
        _cancel.Dispose();
        _done.Resolve(this);
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage reply)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in reply.Headers.Concat(reply.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers.Count == 0 ? null : headers;
    }

    private static string Decode(byte[] data, string charset)
    {
        if (data.Length == 0) return string.Empty;
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < '\x7f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;

    private void ThrowIfStarted()
    {
        if (_started) throw new InvalidOperationException("The request has already been sent.");
    }
}
