using Engine.Promises;

namespace Engine.Net;

public enum RequestResult
{
    InProgress,
    Success,
    /// <summary>
    /// No usable reply: the address was refused, the host was not found, the connection failed or
    /// dropped, the time-out elapsed, or redirects went past the limit.
    /// </summary>
    ConnectionError,
    /// <summary>
    /// The server answered with a status that is no success for this request: 400 or above, a 3xx
    /// that leads nowhere, or anything but 2xx for a download handler.
    /// </summary>
    ProtocolError,
    /// <summary>The reply arrived but could not be taken: too large, or the download handler could not use it.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request over the shared <see cref="HttpTransport.Client"/>. It runs on worker threads
/// and completes on the main thread: the result fields change, and the promise of
/// <see cref="Send"/> resolves, inside a main-thread pump, so code polling <see cref="IsDone"/> once
/// a frame and code continuing the promise see the same state. The promise resolves whatever the
/// outcome; <see cref="Result"/> and <see cref="Error"/> tell a network error from an HTTP error.
/// Every request completes exactly once, with an error text from <see cref="RequestErrors"/>: an
/// address that cannot be used (not http or https, malformed, plain http off this machine) is
/// no exception but a request that fails at its first pump, without touching the network.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Headers whose values the transport works out itself; a caller's would misdirect or misframe the request.</summary>
    private static readonly HashSet<string> TransportHeaders = new(StringComparer.OrdinalIgnoreCase) { "Host", "Content-Length", "Transfer-Encoding" };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Promise<HttpRequest> _done = new();
    private readonly string _addressError;
    private CancellationTokenSource _cancel;
    private int _timeoutSeconds;
    private long _maxReplyBytes = HttpTransport.MaxReplyBytes;
    private volatile bool _handlerStarted;
    private bool _started;
    private volatile bool _aborted;
    private bool _disposed;
    private string _charset;
    private string _text;

    private HttpRequest(HttpMethod method, string url, WebForm form, DownloadHandler handler)
    {
        Method = method;
        Url = url ?? string.Empty;
        _addressError = CheckAddress(url, out var uri);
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

    /// <summary>The address; null when it cannot be used (the request then fails when sent).</summary>
    public Uri Uri { get; }

    public string Url { get; }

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
    /// The largest reply body this request takes, counted as it arrives and after decompression;
    /// past it the request fails with <see cref="RequestErrors.ReplyTooLarge"/> and keeps nothing.
    /// Starts at <see cref="HttpTransport.MaxReplyBytes"/>.
    /// </summary>
    public long MaxReplyBytes
    {
        get => _maxReplyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfStarted();
            _maxReplyBytes = value;
        }
    }

    /// <summary>
    /// Sets a request header, replacing an earlier value of the same name; an empty value is sent
    /// as an empty header. A name that is not an HTTP token, a value with anything but printable
    /// ASCII and tabs, a header the transport sets itself (Host, Content-Length,
    /// Transfer-Encoding), or a body header on a request without a body is refused here rather
    /// than at send time.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfStarted();
        value ??= string.Empty;
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"Not a valid header name: '{name}'", nameof(name));
        if (TransportHeaders.Contains(name))
            throw new ArgumentException($"{name} is set by the transport, not by the caller.", nameof(name));
        if (!value.All(c => c == '\t' || c is >= ' ' and <= '~'))
            throw new ArgumentException($"The value of header {name} may hold only printable ASCII characters and tabs.", nameof(value));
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
        var client = HttpTransport.Client;
        _cancel = new CancellationTokenSource();
        if (_timeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(_timeoutSeconds * 1000L, int.MaxValue)));
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(client, token));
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

    /// <summary>Null when <paramref name="url"/> may be requested; otherwise the error text the request fails with.</summary>
    internal static string CheckAddress(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return RequestErrors.MalformedUrl;
        return CheckAddress(parsed, out uri);
    }

    private static string CheckAddress(Uri parsed, out Uri uri)
    {
        uri = null;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return RequestErrors.UnsupportedProtocol;
        if (string.IsNullOrEmpty(parsed.Host)) return RequestErrors.MalformedUrl;
        if (parsed.Scheme == Uri.UriSchemeHttp && !parsed.IsLoopback) return RequestErrors.InsecureConnection;
        uri = parsed;
        return null;
    }

    private HttpRequestMessage BuildMessage(HttpMethod method, Uri uri, bool withBody)
    {
        bool sameOrigin = Uri.Compare(uri, Uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        var message = new HttpRequestMessage(method, uri) { Content = withBody ? Form.ToContent() : null };
        foreach (var (name, value) in _headers)
        {
            // Credentials are for the host they were set for, as HttpClient's own redirects do.
            if (!sameOrigin && name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content == null) continue; // a body header after a redirect dropped the body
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

        public Outcome Fail(RequestResult result, string error)
        {
            Result = result;
            Error = error;
            Data = [];
            return this;
        }
    }

    private async Task RunAsync(HttpClient client, CancellationToken token)
    {
        Outcome o;
        try
        {
            o = await ExchangeAsync(client, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            o = new Outcome().Fail(RequestResult.ConnectionError, ex is OperationCanceledException && token.IsCancellationRequested
                ? (_aborted ? RequestErrors.Aborted : RequestErrors.Timeout)
                : RequestErrors.Describe(ex));
        }
        if (_handlerStarted && o.Result != RequestResult.Success)
        {
            // A handler that fails to clean up must not keep the request from completing.
            try { DownloadHandler.Discard(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        MainThread.Post(() => Complete(o));
    }

    /// <summary>Sends the request and follows its redirects; each hop's address is checked as the first was.</summary>
    private async Task<Outcome> ExchangeAsync(HttpClient client, CancellationToken token)
    {
        var o = new Outcome();
        var uri = Uri;
        var method = Method;
        bool withBody = Form != null;
        string refused = _addressError;
        for (int redirects = 0; ; redirects++)
        {
            if (refused == null && HttpTransport.NetworkOff && !uri.IsLoopback) refused = RequestErrors.CannotConnect;
            if (refused != null) return o.Fail(RequestResult.ConnectionError, refused);

            using var message = BuildMessage(method, uri, withBody);
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            o.Code = (int)reply.StatusCode;
            o.Headers = ReadHeaders(reply);
            o.Charset = reply.Content.Headers.ContentType?.CharSet;

            var location = reply.Headers.Location;
            if (o.Code is not (300 or 301 or 302 or 303 or 307 or 308) || location == null)
                return await TakeReplyAsync(reply, o, token).ConfigureAwait(false);

            if (redirects == HttpTransport.RedirectLimit) return o.Fail(RequestResult.ConnectionError, RequestErrors.RedirectLimitExceeded);
            var from = uri;
            refused = Uri.TryCreate(uri, location, out var next) ? CheckAddress(next, out uri) : RequestErrors.MalformedUrl;
            bool toGet = o.Code == 303 ? method != HttpMethod.Head : o.Code is 300 or 301 or 302 && method == HttpMethod.Post;
            if (toGet)
            {
                method = HttpMethod.Get;
                withBody = false;
            }
            // A form can carry credentials: it is never sent on to another host; the redirect is the answer.
            if (withBody && refused == null && Uri.Compare(from, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                return await TakeReplyAsync(reply, o, token).ConfigureAwait(false);
        }
    }

    private async Task<Outcome> TakeReplyAsync(HttpResponseMessage reply, Outcome o, CancellationToken token)
    {
        bool toHandler = DownloadHandler != null && o.Code is >= 200 and < 300;
        // A 304 answers a plain conditional request; a download needs the body it asked for.
        bool ok = o.Code is >= 200 and < 300 || (o.Code == 304 && DownloadHandler == null);

        if (reply.Content.Headers.ContentLength > _maxReplyBytes) return TooLarge(o);
        await using var body = new LimitedReadStream(await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false), _maxReplyBytes);
        try
        {
            if (toHandler)
            {
                _handlerStarted = true;
                await DownloadHandler.ReceiveAsync(body, token).ConfigureAwait(false);
                // A handler may have swallowed the overflow; the request fails all the same.
                if (body.Exceeded) return TooLarge(o);
            }
            else
            {
                using var buffer = new MemoryStream();
                await body.CopyToAsync(buffer, token).ConfigureAwait(false);
                o.Data = buffer.ToArray();
            }
        }
        catch (Exception) when (body.Exceeded)
        {
            return TooLarge(o);
        }
        catch (DataProcessingException ex)
        {
            return o.Fail(RequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception ex) when (toHandler && ex is not (OperationCanceledException or IOException or HttpRequestException))
        {
            Log.Warning($"Download handler {DownloadHandler.GetType().Name} failed for {Url}: {ex}");
            return o.Fail(RequestResult.DataProcessingError, RequestErrors.HandlerFailed);
        }
        if (ok)
        {
            o.Result = RequestResult.Success;
            return o;
        }
        o.Result = RequestResult.ProtocolError;
        o.Error = RequestErrors.ForStatus(reply.Version, o.Code, reply.ReasonPhrase);
        return o;
    }

    private Outcome TooLarge(Outcome o)
    {
        Log.Warning($"The reply from {Url} is larger than {_maxReplyBytes} bytes; it was dropped.");
        return o.Fail(RequestResult.DataProcessingError, RequestErrors.ReplyTooLarge);
    }

    private void Complete(Outcome o)
    {
        if (IsDone) return;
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
            catch (Exception ex)
            {
                Log.Warning($"Download handler {DownloadHandler.GetType().Name} failed to finish {Url}: {ex}");
                error = RequestErrors.HandlerFailed;
            }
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
