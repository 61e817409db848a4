using System.Collections;
using System.Globalization;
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
        string body = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("messages");
            foreach (var (name, value, parameters) in events)
            {
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteString("name", name ?? string.Empty);
                WriteAttribute(w, "value", value);
                WriteAttributes(w, parameters);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        wrapper.PreparePushMessage(body, wrapper._settings.EventTopicUrl, batchId, flushing).HandleBackgroundException();
    }

    public static void SetUserProperty(Dictionary<string, object> properties, string batchId)
    {
        var wrapper = Instance;
        string body = Json(w =>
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
        });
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

    private async Task PreparePushMessage(string dataString, string route, string batchId, bool flushing)
    {
        if (!_triedToGetTokenOnce && UnderPublishBase(route))
        {
            // A flush at focus loss may be the last thing the app does: it goes to storage, not memory.
            if (flushing || !_hasFocus) SaveMessage(route, dataString, batchId, true);
            else _preTokenEvents.Add(new FailedMessage(route, dataString, batchId));
            return;
        }
        if (string.IsNullOrEmpty(_accessToken))
        {
            SaveMessage(route, dataString, batchId, flushing || !_hasFocus);
            if (!_retrievingToken && !_off) _ = RetrieveToken().HandleBackgroundException();
            return;
        }
        if (!flushing && _tokenExpiracy <= NowInSeconds() + RefreshMargin) await RetrieveToken();
        if (flushing)
        {
            SaveMessage(route, dataString, batchId, true);
            return;
        }
        if (await PushMessage(dataString, route)) return;
        SaveMessage(route, dataString, batchId, !_hasFocus);
    }

    private async Task<bool> PushMessage(string dataString, string urlEndpoint)
    {
        var headers = HttpClientManager.RequestHeaders;
        headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _accessToken ?? string.Empty);
        if (Application.InternetReachability == NetworkReachability.NotReachable) return false;
        using var response = await HttpClientManager.Instance.PostJsonAsync(urlEndpoint, dataString, headers);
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
                PreparePushMessage(held.dataString, held.endPoint, held.batchId, false).HandleBackgroundException();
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

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte> t_buffer;

    private static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
