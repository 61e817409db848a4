using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Net;
using Trevik.HTTPClient.Manager;
using Trevik.Services.DevTools.Cache;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

namespace Trevik.Cloud.Sdk.Google;

/// <summary>
/// Publishes the studio analytics' event batches and user-property sets to the cloud publish
/// service, signed in with a service account's token (an RS256 JWT exchanged at the token
/// endpoint). Publishes made before the first token attempt has ended are held; what cannot be
/// published waits in a persisted queue (user properties: only the latest set) and is retried
/// after the next publish that goes through. The token lives only in memory and is never logged.
/// </summary>
public sealed class PubSubWrapper
{
    public const string DataStoreKey = "FailedMessagesDataStore";
    public const string NotInitialized = "You must call PubSubWrapper.Init() before using its other static methods";
    public const string TokenFailure = "GetAccessToken failed : ";
    public const string NetworkNotReachable = "Network not reachable";
    public const string EmptyResponse = "Empty response from the server";
    public const string KeyUnreachable = "Couldn't reach the private key for the Trevalytics PubSubWrapper";
    public const string GrantType = "urn:ietf:params:oauth:grant-type:jwt-bearer";
    public const string JwtHeader = "{\"typ\":\"JWT\",\"alg\":\"RS256\"}";

    /// <summary>The token is asked for this long (seconds) before it runs out.</summary>
    public const int RefreshMargin = 300;
    /// <summary>A token's life from the moment its JWT is built (seconds).</summary>
    public const int TokenLifetime = 55 * 60;
    /// <summary>Delay (game seconds) between token attempts after a failure.</summary>
    public const float TokenRetryDelay = 15f;

    public delegate void FailedMessageBatchSent(bool isUserProperty, string batchId, int ownRetries, int cumulatedRetries);

    private static PubSubWrapper _instance;
    private static bool _isReady;
    private static FailedMessagesDataStore _failedMessagesDataStore;
    private static bool _processingQueue;
    private static bool _loggedOnceSinceLastSuccess;

    /// <summary>Unix time for token and queue stamps; tests drive it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The settings the next <see cref="Init"/> uses; loaded from resources when left null.</summary>
    public static PubSubSettings Settings { get; set; }

    /// <summary>The credentials the next <see cref="Init"/> uses; read beside the key file when left null.</summary>
    public static PubSubCredentials Credentials { get; set; }

    static PubSubWrapper() => EngineRuntime.AddResetHook(ResetState);

    private static void ResetState()
    {
        _instance = null;
        _isReady = false;
        _failedMessagesDataStore = null;
        _processingQueue = false;
        _loggedOnceSinceLastSuccess = false;
        Clock = TimeProvider.System;
        Settings = null;
        Credentials = null;
    }

    private readonly PubSubSettings _settings;
    private readonly PubSubCredentials _credentials;
    private readonly List<FailedMessage> _preTokenEvents = new();
    private string _accessToken;
    private long _tokenExpiracy;
    private X509Certificate2 _certificate;
    private bool _retrievingToken;
    private bool _triedToGetTokenOnce;
    private Task _tokenAttempt;
    private bool _hasFocus = true;
    private uint _maxBatchesToKeep;
    private uint _batchesToDeleteAtLimit;
    private ExponentialBackOff _fetchTokenBackOff;

    /// <summary>Raised when a message that had failed finally goes through.</summary>
    public event FailedMessageBatchSent FailedBatchSent;

    private PubSubWrapper(PubSubSettings settings, PubSubCredentials credentials)
    {
        _settings = settings;
        _credentials = credentials;
    }

    public static bool IsReady => _isReady;

    public static PubSubWrapper Instance => _instance ?? throw new InvalidOperationException(NotInitialized);

    private static FailedMessagesDataStore Store => _failedMessagesDataStore ??= GetDataStore();

    private static List<FailedMessage> Queue => Store.queue;

    /// <summary>Creates and starts the client once; later calls do nothing.</summary>
    public static void Init(uint maxBatchesToKeep, uint batchAmountDelete)
    {
        if (_instance != null) return;
        var settings = Settings ?? PubSubSettings.Load();
        var credentials = Credentials ?? PubSubCredentials.Load(settings.Resolve(settings.CredentialsFile));
        _ = Store;
        _instance = new PubSubWrapper(settings, credentials)
        {
            _maxBatchesToKeep = maxBatchesToKeep,
            _batchesToDeleteAtLimit = batchAmountDelete,
        };
        _isReady = true;
        if (_instance.PublishingOff())
        {
            // A build without credentials cannot sign in: nothing is asked of the token service, and
            // messages wait in the bounded queue for a build that can.
            _instance._triedToGetTokenOnce = true;
            Log.Info($"[Trevalytics] Publishing is off: no service account or key file is provisioned; up to {maxBatchesToKeep} batches wait in storage.");
            return;
        }
        _instance.Setup().HandleBackgroundException();
    }

    private bool _off;

    private bool PublishingOff()
    {
        _off = string.IsNullOrEmpty(_credentials.serviceAccount) || !File.Exists(_settings.Resolve(_settings.KeyFile));
        return _off;
    }

    public static void SendEvents(IReadOnlyList<(string Name, float Value, Dictionary<string, object> Parameters)> events, string batchId, bool flushing)
    {
        var wrapper = Instance;
        string route = wrapper._settings.EventTopicUrl;
        // What the batch holds is taken now, on the caller's thread; only this copy is written elsewhere.
        var batch = EventBatch.Take(events);
        if (wrapper.PushesAtOnce(route, flushing))
        {
            // The usual case: the body is written off the main thread, which only hands it to the push.
            wrapper.WriteThenPush(batch, route, batchId);
            return;
        }
        // Held or stored at once (no token yet, a flush): it must be in memory or storage when this returns.
        var body = PublishBody.FromBytes(WriteBody(batch, ref t_buffer));
        wrapper.PreparePushMessage(body, route, batchId, flushing).HandleBackgroundException();
    }

    public static void SetUserProperty(Dictionary<string, object> properties, string batchId)
    {
        var wrapper = Instance;
        var body = PublishBody.FromText(Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("messages");
            w.WriteStartObject();
            w.WriteStartObject("attributes");
            WriteAttributes(w, properties);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }));
        wrapper.PreparePushMessage(body, wrapper._settings.UserPropertyTopicUrl, batchId, false).HandleBackgroundException();
    }

    /// <summary>Persists the retry state.</summary>
    public void SaveDataStoreState()
    {
        lock (Queue) DataCache.SetObject(DataStoreKey, Store);
    }

    internal static long NowInSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Messages waiting for a retry (a copy).</summary>
    internal static IReadOnlyList<FailedMessage> QueuedMessages
    {
        get { lock (Queue) return Queue.ToArray(); }
    }

    internal static FailedMessage LatestUserProperties => Store.latestUserProp is { } m && !m.IsEmpty() ? m : null;

    internal int HeldMessageCount => _preTokenEvents.Count;

    internal bool HasToken => !string.IsNullOrEmpty(_accessToken);

    // ---- start-up and token ----

    private async Task Setup()
    {
        if (_triedToGetTokenOnce) return;
        _fetchTokenBackOff = new ExponentialBackOff(_ => RetrieveToken().HandleBackgroundException(), TokenRetryDelay, 1, -1);
        MainThreadExecutor.ExecuteOnEachApplicationFocus(focus =>
        {
            _hasFocus = focus;
            if (!focus) FlushPreTokenList();
        });
        await RetrieveToken();
        _triedToGetTokenOnce = true;
        FlushPreTokenList();
    }

    // Publishes that find the token due share the attempt already running.
    private Task RetrieveToken() => _tokenAttempt is { IsCompleted: false } running ? running : _tokenAttempt = RetrieveTokenOnce();

    /// <summary>Token attempts made by this run.</summary>
    internal int TokenAttempts { get; private set; }

    private async Task RetrieveTokenOnce()
    {
        _retrievingToken = true;
        TokenAttempts++;
        try
        {
            await GetAccessToken();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the attempt counts as failed so that the back-off tries again.
            _accessToken = null;
            LogFirstTokenFetchFailure(e.ToString());
        }
        if (string.IsNullOrEmpty(_accessToken))
        {
            _fetchTokenBackOff.Failed();
            return;
        }
        _fetchTokenBackOff.Succeded();
        _retrievingToken = false;
        _loggedOnceSinceLastSuccess = false;
    }

    private async Task GetAccessToken()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            LogFirstTokenFetchFailure(NetworkNotReachable);
            return;
        }
        string jwt = await GetJwt();
        if (string.IsNullOrEmpty(jwt)) return;
        try
        {
            var form = new FormUrlEncodedContent(new[]
            {
                new KeyValuePair<string, string>("grant_type", GrantType),
                new KeyValuePair<string, string>("assertion", jwt),
            });
            var response = await HttpClientManager.Instance.PostAsync(_settings.TokenEndpoint, form, null);
            string text = response?.Content == null ? null : await response.Content.ReadAsStringAsync();
            if (string.IsNullOrEmpty(text))
            {
                _accessToken = null;
                LogFirstTokenFetchFailure(EmptyResponse);
                return;
            }
            _accessToken = ReadAccessToken(text);
        }
        catch (Exception e)
        {
            LogFirstTokenFetchFailure(e.ToString());
        }
    }

    private static string ReadAccessToken(string text)
    {
        try
        {
            using var reply = JsonDocument.Parse(text);
            return reply.RootElement.ValueKind == JsonValueKind.Object
                && reply.RootElement.TryGetProperty("access_token", out var token)
                && token.ValueKind == JsonValueKind.String
                ? token.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void LogFirstTokenFetchFailure(string error)
    {
        if (_loggedOnceSinceLastSuccess) return;
        _loggedOnceSinceLastSuccess = true;
        Log.Warning(TokenFailure + error);
    }

    private async Task<string> GetJwt()
    {
        if (_certificate == null)
        {
            string path = _settings.Resolve(_settings.KeyFile);
            byte[] bytes;
            try
            {
                bytes = await Task.Run(() => File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogFirstTokenFetchFailure(KeyUnreachable);
                _tokenExpiracy = 0;
                return string.Empty;
            }
            try
            {
                _certificate = X509CertificateLoader.LoadPkcs12(bytes, _credentials.keyFilePassword, X509KeyStorageFlags.EphemeralKeySet);
            }
            catch (CryptographicException e)
            {
                // A wrong password or a damaged file: an attempt that failed, not one that never ends.
                LogFirstTokenFetchFailure("The private key for the Trevalytics PubSubWrapper could not be opened: " + e.Message);
                _tokenExpiracy = 0;
                return string.Empty;
            }
        }
        using var key = _certificate.GetRSAPrivateKey();
        if (key == null)
        {
            LogFirstTokenFetchFailure("The key file for the Trevalytics PubSubWrapper holds no RSA private key");
            _certificate = null;
            return string.Empty;
        }
        long issuedAt = NowInSeconds();
        _tokenExpiracy = issuedAt + TokenLifetime;
        return BuildJwt(_credentials.serviceAccount, _settings.Scope, _settings.TokenEndpoint, issuedAt, _tokenExpiracy, key);
    }

    internal static string BuildJwt(string issuer, string scope, string audience, long issuedAt, long expiresAt, RSA key)
    {
        string claims = Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("iss", issuer);
            w.WriteString("scope", scope);
            w.WriteString("aud", audience);
            w.WriteNumber("iat", issuedAt);
            w.WriteNumber("exp", expiresAt);
            w.WriteEndObject();
        });
        string signingInput = Base64UrlEncode(Encoding.UTF8.GetBytes(JwtHeader)) + "." + Base64UrlEncode(Encoding.UTF8.GetBytes(claims));
        byte[] signature = key.SignData(Encoding.UTF8.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signingInput + "." + Base64UrlEncode(signature);
    }

    internal static string Base64UrlEncode(byte[] bytes)
    {
        string text = Convert.ToBase64String(bytes);
        int pad = text.IndexOf('=');
        if (pad >= 0) text = text[..pad];
        return text.Replace('+', '-').Replace('/', '_');
    }

    // ---- publishing ----

    private bool UnderPublishBase(string route) => route.StartsWith(_settings.PublishBase, StringComparison.Ordinal);

    // Whether a publish made now goes straight to the push (see the first steps of PreparePushMessage).
    private bool PushesAtOnce(string route, bool flushing)
        => !flushing && (_triedToGetTokenOnce || !UnderPublishBase(route)) && !string.IsNullOrEmpty(_accessToken);

    private async Task PreparePushMessage(PublishBody body, string route, string batchId, bool flushing)
    {
        if (!_triedToGetTokenOnce && UnderPublishBase(route))
        {
            // A flush at focus loss may be the last thing the app does: it goes to storage, not memory.
            if (flushing || !_hasFocus) SaveMessage(route, body.Text, batchId, true);
            else _preTokenEvents.Add(new FailedMessage(route, body.Text, batchId));
            return;
        }
        if (string.IsNullOrEmpty(_accessToken))
        {
            SaveMessage(route, body.Text, batchId, flushing || !_hasFocus);
            if (!_retrievingToken && !_off) _ = RetrieveToken().HandleBackgroundException();
            return;
        }
        if (!flushing && _tokenExpiracy <= NowInSeconds() + RefreshMargin) await RetrieveToken();
        if (flushing)
        {
            SaveMessage(route, body.Text, batchId, true);
            return;
        }
        if (await PushMessage(body, route)) return;
        SaveMessage(route, body.Text, batchId, !_hasFocus);
    }

    private Task<bool> PushMessage(string dataString, string urlEndpoint) => PushMessage(PublishBody.FromText(dataString), urlEndpoint);

    private async Task<bool> PushMessage(PublishBody body, string urlEndpoint)
    {
        var headers = HttpClientManager.RequestHeaders;
        headers.Authorization = new AuthenticationHeaderValue("Bearer", _accessToken ?? string.Empty);
        if (Application.InternetReachability == NetworkReachability.NotReachable) return false;
        headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // The UTF-8 bytes already made, with the type a text body of the manager's JSON post carries.
        var content = new OffThreadBody(body.Bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
        using var response = await HttpClientManager.Instance.PostAsync(urlEndpoint, content, headers);
        if (response == null) return false;
        if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized)
        {
            // The service no longer takes this token: the next publish asks for a new one.
            _accessToken = null;
            _tokenExpiracy = 0;
            if (!_retrievingToken) _ = RetrieveToken().HandleBackgroundException();
            return false;
        }
        if (!response.IsSuccessStatusCode) return false;
        if (_hasFocus && !_processingQueue)
        {
            _processingQueue = true;
            MainThreadExecutor.ExecuteRoutine(ProcessFailedMessagesQueue());
        }
        return true;
    }

    // ---- bodies written off the main thread ----

    // One body is written at a time, in the order asked, into a buffer only the writing touches.
    private Task _writing = Task.CompletedTask;
    private ArrayBufferWriter<byte> _writerBuffer;
    // Main thread only: the batches whose bodies are on their way, oldest first.
    private readonly Queue<(Task<PublishBody> Body, string Route, string BatchId)> _written = new();

    private void WriteThenPush(EventBatch batch, string route, string batchId)
    {
        var body = _writing.ContinueWith(_ => PublishBody.FromBytes(WriteBody(batch, ref _writerBuffer)),
            CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        _writing = body;
        _written.Enqueue((body, route, batchId));
        body.ContinueWith(_ => MainThread.Post(HandOverWritten), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // On the main thread: hands the written bodies to the push in the order their batches came.
    private void HandOverWritten()
    {
        // A run that ended meanwhile (a restart) takes nothing further.
        if (!ReferenceEquals(_instance, this)) return;
        while (_written.Count > 0 && _written.Peek().Body.IsCompleted)
        {
            var (written, route, batchId) = _written.Dequeue();
            if (written.IsFaulted)
            {
                Log.Error("[Trevalytics] A batch of events could not be written and is dropped: " + written.Exception!.InnerException);
                continue;
            }
            PreparePushMessage(written.Result, route, batchId, false).HandleBackgroundException();
        }
    }

    private void SaveMessage(string urlEndpoint, string dataString, string batchId, bool flushing)
    {
        if (!UnderPublishBase(urlEndpoint)) return;
        if (!HandledForUserPropFailure(urlEndpoint, dataString, batchId))
        {
            lock (Queue)
            {
                Queue.Add(new FailedMessage(urlEndpoint, dataString, batchId));
                DeleteOldestItemsIfNeeded();
            }
        }
        if (flushing) SaveDataStoreState();
    }

    private bool HandledForUserPropFailure(string urlEndpoint, string dataString, string batchId)
    {
        if (urlEndpoint != _settings.UserPropertyTopicUrl) return false;
        var latest = Store.latestUserProp;
        if (latest == null || latest.IsEmpty())
        {
            latest = Store.latestUserProp = new FailedMessage(urlEndpoint, dataString, batchId);
        }
        else if (latest.dataString != dataString)
        {
            latest.dataString = dataString;
            latest.ownRetryCount = 0;
        }
        latest.endPoint = urlEndpoint;
        latest.batchId = batchId;
        latest.ownRetryCount++;
        latest.queueRetryCount++;
        return true;
    }

    // Called under the queue's lock.
    private void DeleteOldestItemsIfNeeded()
    {
        if (Queue.Count < _maxBatchesToKeep || !_hasFocus) return;
        // A stable order: messages of the same second keep their arrival order, so the newest stay.
        var kept = Queue.OrderBy(m => m.creationTs).Skip((int)Math.Min(_batchesToDeleteAtLimit, (uint)Queue.Count)).ToList();
        Queue.Clear();
        Queue.AddRange(kept);
    }

    private void FlushPreTokenList()
    {
        if (_preTokenEvents.Count == 0) return;
        bool queued = false;
        foreach (var held in _preTokenEvents)
        {
            if (!_hasFocus || !_triedToGetTokenOnce)
            {
                lock (Queue) Queue.Add(held);
                queued = true;
            }
            else
            {
                PreparePushMessage(PublishBody.FromText(held.dataString), held.endPoint, held.batchId, false).HandleBackgroundException();
            }
        }
        _preTokenEvents.Clear();
        if (queued) SaveDataStoreState();
    }

    // ---- retry pass ----

    private IEnumerator ProcessFailedMessagesQueue()
    {
        if (!_hasFocus)
        {
            _processingQueue = false;
            yield break;
        }
        _processingQueue = true;
        RetryUserProperties().HandleBackgroundException();
        while (_processingQueue && _hasFocus)
        {
            FailedMessage head;
            lock (Queue) head = Queue.Count > 0 ? Queue[0] : null;
            if (head == null) break;
            // The message stays queued (and persisted) until its push has gone through.
            var retry = ProcessFailedMessage(head);
            while (!retry.IsCompleted) yield return null;
            yield return null;
            yield return null;
        }
        _processingQueue = false;
        SaveDataStoreState();
    }

    private async Task ProcessFailedMessage(FailedMessage message)
    {
        bool sent;
        try
        {
            sent = await PushMessage(message.dataString, message.endPoint);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            sent = false;
        }
        if (sent)
        {
            lock (Queue) Queue.Remove(message);
            FailedBatchSent?.Invoke(false, message.batchId, message.ownRetryCount, message.queueRetryCount);
            return;
        }
        _processingQueue = false;
        message.ownRetryCount++;
        lock (Queue)
        {
            // Back to the end of the line, unless a trim dropped it meanwhile.
            if (Queue.Remove(message)) Queue.Add(message);
            foreach (var queued in Queue) queued.queueRetryCount++;
        }
    }

    private async Task RetryUserProperties()
    {
        var latest = Store.latestUserProp;
        if (latest == null || latest.IsEmpty())
        {
            Store.latestUserProp = null;
            return;
        }
        if (await PushMessage(latest.dataString, latest.endPoint))
        {
            FailedBatchSent?.Invoke(true, latest.batchId, latest.ownRetryCount, latest.queueRetryCount);
            if (ReferenceEquals(Store.latestUserProp, latest)) Store.latestUserProp = null;
            return;
        }
        latest.ownRetryCount++;
        latest.queueRetryCount++;
    }

    // ---- storage and bodies ----

    private static FailedMessagesDataStore GetDataStore()
    {
        var stored = DataCache.GetObject<FailedMessagesDataStore>(DataStoreKey);
        if (stored == null) return new FailedMessagesDataStore();
        stored.queue ??= new List<FailedMessage>();
        stored.queue.RemoveAll(m => m == null || m.IsEmpty());
        if (stored.latestUserProp != null && stored.latestUserProp.IsEmpty()) stored.latestUserProp = null;
        return stored;
    }

    private static void WriteAttributes(Utf8JsonWriter w, Dictionary<string, object> parameters)
    {
        if (parameters == null) return;
        foreach (var (key, value) in parameters) WriteAttribute(w, key, value);
    }

    // Every attribute is a string, in the invariant text the value would have; the common kinds
    // are formatted in place rather than through a string each.
    private static void WriteAttribute(Utf8JsonWriter w, string key, object value)
    {
        Span<char> text = stackalloc char[64];
        int n;
        switch (value)
        {
            case string s:
                w.WriteString(key, s);
                return;
            case int i when i.TryFormat(text, out n, default, CultureInfo.InvariantCulture):
                break;
            case long l when l.TryFormat(text, out n, default, CultureInfo.InvariantCulture):
                break;
            case float f when f.TryFormat(text, out n, "G7", CultureInfo.InvariantCulture):
                break;
            case double d when d.TryFormat(text, out n, default, CultureInfo.InvariantCulture):
                break;
            case bool b:
                w.WriteString(key, b ? "True" : "False");
                return;
            default:
                w.WriteString(key, value.ToStringInvariantCulture() ?? string.Empty);
                return;
        }
        w.WriteString(key, text[..n]);
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [ThreadStatic] private static ArrayBufferWriter<byte> t_buffer;

    private static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The UTF-8 body of an event batch; the batch's attribute store goes back to its pool.</summary>
    internal static byte[] WriteBody(EventBatch batch, ref ArrayBufferWriter<byte> scratch)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(64 * 1024);
        try
        {
            buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteStartArray("messages");
                int at = 0;
                for (int e = 0; e < batch.Count; e++)
                {
                    w.WriteStartObject();
                    w.WriteStartObject("attributes");
                    w.WriteString("name", batch.Names[e] ?? string.Empty);
                    WriteAttribute(w, "value", batch.Values[e]);
                    for (int end = batch.Ends[e]; at < end; at++) WriteAttribute(w, batch.Attributes[at].Key, batch.Attributes[at].Value);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            // Kept for the next body, unless an unusual batch made it huge.
            if (buffer.Capacity > 4 * 1024 * 1024) scratch = null;
            batch.Release();
        }
    }

    /// <summary>
    /// A batch's events as the publish body will carry them, copied from the events' maps: the kinds
    /// written as numbers or flags are kept (they cannot change), any other value is its invariant
    /// text already, so the body can be written on another thread without touching the game's objects.
    /// </summary>
    internal sealed class EventBatch
    {
        public int Count;
        public string[] Names;
        public float[] Values;
        public int[] Ends;
        public KeyValuePair<string, object>[] Attributes;

        public static EventBatch Take(IReadOnlyList<(string Name, float Value, Dictionary<string, object> Parameters)> events)
        {
            int count = events.Count, total = 0;
            for (int e = 0; e < count; e++) total += events[e].Parameters?.Count ?? 0;
            var batch = new EventBatch
            {
                Count = count,
                Names = new string[count],
                Values = new float[count],
                Ends = new int[count],
                Attributes = ArrayPool<KeyValuePair<string, object>>.Shared.Rent(Math.Max(total, 1)),
            };
            int at = 0;
            for (int e = 0; e < count; e++)
            {
                var (name, value, parameters) = events[e];
                batch.Names[e] = name;
                batch.Values[e] = value;
                if (parameters != null)
                    foreach (var (key, v) in parameters) batch.Attributes[at++] = new(key, Settled(v));
                batch.Ends[e] = at;
            }
            return batch;
        }

        private static object Settled(object value) => value switch
        {
            string or int or long or float or double or bool => value,
            _ => value.ToStringInvariantCulture() ?? string.Empty,
        };

        public void Release()
        {
            var attributes = Attributes;
            Attributes = null;
            if (attributes == null) return;
            Array.Clear(attributes, 0, Ends.Length == 0 ? 0 : Ends[^1]);
            ArrayPool<KeyValuePair<string, object>>.Shared.Return(attributes);
        }
    }
}

/// <summary>
/// Bytes sent as they are, as <see cref="ByteArrayContent"/> would, but copied into the connection
/// from a worker: the send starts on the main thread, and a megabyte must not be written there.
/// </summary>
internal sealed class OffThreadBody : HttpContent
{
    private readonly byte[] _bytes;

    public OffThreadBody(byte[] bytes) => _bytes = bytes;

    protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context, CancellationToken cancellationToken) =>
        Task.Run(() => stream.WriteAsync(_bytes, cancellationToken).AsTask(), cancellationToken);

    protected override bool TryComputeLength(out long length)
    {
        length = _bytes.Length;
        return true;
    }

    protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new MemoryStream(_bytes, false));
}

/// <summary>A publish body as UTF-8 bytes (what is sent) and as text (what is stored for a retry), each made when first needed.</summary>
internal sealed class PublishBody
{
    private byte[] _bytes;
    private string _text;

    public static PublishBody FromBytes(byte[] bytes) => new() { _bytes = bytes };

    public static PublishBody FromText(string text) => new() { _text = text ?? string.Empty };

    public byte[] Bytes => _bytes ??= Encoding.UTF8.GetBytes(_text);

    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);
}
