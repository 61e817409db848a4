/*
 * Records engine log lines for staff devices and posts the sessions left by earlier runs.
 * InstantiateOnGameStart passes the staff gate once, then Create prunes old sessions, uploads what
 * remains, registers a new session id and only then subscribes to the log. From there OnLogMessage
 * masks a line, appends it to the in-memory array and rewrites the whole session record in
 * DataCache. Two stores must agree: the id list in DataSave and one record per id in DataCache,
 * and an id without a record is dropped from the list. A session leaves both stores after a
 * successful upload or when the session limit prunes it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.CustomUserData;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.TrevikerChecker;
using Trevik.Services.GamingCloud;
using Trevik.Tools.Web;

#pragma warning disable CS0618 // session records live in the JSON layer by design

namespace Trevik.Tools.Class;

/// <summary>Where the online logger sends its sessions, at the resource "OnlineLogger/OnlineLoggerSettings".</summary>
public sealed class OnlineLoggerSettings : ScriptableAsset
{
    public const string ResourcePath = "OnlineLogger/OnlineLoggerSettings";

    /// <summary>Scheme and host of the logging service (https; plain http only for this machine).</summary>
    public string ServiceBase = "https://logs.trevik.com";
}

/// <summary>
/// On staff devices, records every engine log line per session on the device and uploads the
/// sessions of earlier runs to the studio's logging service. Secrets are masked before a line is
/// stored. Nothing of it runs unless the staff check passes.
/// </summary>
public sealed class OnlineLogger : Singleton<OnlineLogger>
{
    public const string idStoreKey = "OnlineLogger_IdStore";
    public const string cachedLogsKey = "OnlineLogger_CachedLogs_";
    public const int savedSessionsLimit = 10;
    public const string ServicePath = "/api/public/logs/save";

    /// <summary>An upload waits this long (seconds) for the service.</summary>
    public const int RequestTimeoutSeconds = 5;

    public const string Redacted = "[REDACTED]";

    /// <summary>The staff gate; tests open it.</summary>
    internal static Func<bool> StaffCheck = DefaultStaffCheck;

    private static bool _created;

    /// <summary>
    /// Serves as the session's id in the stored list and as the suffix of its record key.
    /// </summary>
    public long sessionTimeStamp;
    public JSONArray cachedLogs;
    /// <summary>
    /// Turns true at the first error or exception line and is stored as keepSession, which exempts
    /// the session from the count limit.
    /// </summary>
    public bool keepLogsSession;

    /// <summary>Raised after each upload attempt with the body sent and whether it succeeded.</summary>
    public event Action<JSONObject, bool> LogsSent;

    // Set while a line is being stored: anything the store logs meanwhile must not store again.
    private bool _writing;

    /// <summary>
    /// Replacement puts back the key and sep groups and masks the rest, so password=abc becomes
    /// password=[REDACTED]. A new pattern must define both groups; the last one leaves them empty,
    /// so its whole match is masked.
    /// </summary>
    private static readonly Regex[] SecretPatterns =
    {
        new(@"(?<![A-Za-z0-9_])(?<key>access_token|refresh_token|session_token|auth_token|id_token|token|password|api_key|apikey|secret)(?<sep>[""']?\s*[:=]\s*[""']?)[^\s""'&,;}\]]+",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled),
        new(@"(?<key>Bearer)(?<sep>\s+)[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled),
        new(@"(?<key>)(?<sep>)eyJ[A-Za-z0-9_-]+\.[A-Za-z0-9_-]+\.[A-Za-z0-9_-]*", RegexOptions.CultureInvariant | RegexOptions.Compiled),
    };

    /// <summary>
    /// The reset puts the default gate back as well, so a replaced StaffCheck does not outlive it.
    /// </summary>
    static OnlineLogger() => EngineRuntime.AddResetHook(static () =>
    {
        _created = false;
        StaffCheck = DefaultStaffCheck;
    });

    private static bool DefaultStaffCheck() => TrevikerChecker.IsTreviker("");

    public static string serviceURL
    {
        get
        {
            var settings = Resources.Load<OnlineLoggerSettings>(OnlineLoggerSettings.ResourcePath);
            string baseUrl = string.IsNullOrEmpty(settings?.ServiceBase) ? "https://logs.trevik.com" : settings.ServiceBase;
            // Trimming the slash keeps a base that ends in one from giving a double slash before
            // the path.
            return baseUrl.TrimEnd('/') + ServicePath;
        }
    }

    public static void InstantiateOnGameStart()
    {
        // A failed check leaves _created false, so a later call asks the gate again.
        if (_created || !StaffCheck()) return;
        _created = true;
        Instance.Create();
    }

    public static void DestroyInstance() { }

    public string GetCurrentLogsKey() => cachedLogsKey + sessionTimeStamp.ToString(CultureInfo.InvariantCulture);

    public JSONObject GetCurrentLogsObject() => DataCache.GetJSONObject(GetCurrentLogsKey(), false, WorkspaceSettings.ENVIRONMENT.PRODUCTION);

    /// <summary>The text with tokens, passwords and bearer credentials masked.</summary>
    public static string Redact(string text)
    {
        // Null becomes an empty string, so an entry gets a text even when a line has no stack
        // trace.
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        foreach (var pattern in SecretPatterns)
            text = pattern.Replace(text, m => m.Groups["key"].Value + m.Groups["sep"].Value + Redacted);
        return text;
    }

    /// <summary>
    /// The order matters. The new id has no record until its first line is stored, so adding it
    /// before the pruning or upload pass would get it removed as an orphan. Subscribing last means
    /// the lines logged during this setup are not recorded.
    /// </summary>
    private void Create()
    {
        Log.Info("Create Logger");
        ApplySessionLimit();
        UploadSavedSessions();
        cachedLogs = new JSONArray();
        sessionTimeStamp = DataCache.GetTimeStamp();
        // Read again rather than reused, because pruning and uploads may have rewritten the stored
        // list.
        var ids = ReadIds() ?? new List<long>();
        ids.Add(sessionTimeStamp);
        DataSave.Set(idStoreKey, ids);
        Log.MessageReceived += OnLogMessage;
    }

    private static List<long> ReadIds()
    {
        try
        {
            return DataSave.Get<List<long>>(idStoreKey, null);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            Log.Warning("[Online Logger] The stored session list cannot be read: " + e.Message);
            // Callers take null as no saved sessions, and Create then starts a fresh list.
            return null;
        }
    }

    private static string RecordKey(long id) => cachedLogsKey + id.ToString(CultureInfo.InvariantCulture);

    private static JSONObject Record(long id) => DataCache.GetJSONObject(RecordKey(id), false, WorkspaceSettings.ENVIRONMENT.PRODUCTION);

    /// <summary>
    /// Drops ids whose record is gone, then trims the sessions not marked keepSession to the limit.
    /// Marked sessions do not count: 13 unmarked and 4 marked leave 10 and 4.
    /// </summary>
    private static void ApplySessionLimit()
    {
        var ids = ReadIds();
        if (ids == null) return;
        var candidates = new List<long>();
        // Walking backwards lets RemoveAt run without shifting the entries still to be visited.
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            var record = Record(ids[i]);
            if (record == null) ids.RemoveAt(i);
            else if (!record["keepSession"].AsBool) candidates.Add(ids[i]);
        }
        if (candidates.Count > savedSessionsLimit)
        {
            // Ids are time stamps, so descending order puts the newest first and the skip leaves
            // the oldest to delete.
            foreach (var id in candidates.OrderByDescending(id => id).Skip(savedSessionsLimit))
            {
                DataCache.RemoveOne(RecordKey(id), WorkspaceSettings.ENVIRONMENT.PRODUCTION);
                ids.Remove(id);
            }
        }
        DataSave.Set(idStoreKey, ids);
    }

    private void UploadSavedSessions()
    {
        var ids = ReadIds();
        if (ids == null) return;
        bool changed = false;
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            long id = ids[i];
            var record = Record(id);
            if (record == null)
            {
                ids.RemoveAt(i);
                changed = true;
                continue;
            }
            var body = new JSONObject();
            // Only the lines are sent; keepSession and sessionId stay in the local record.
            body.Add("logs", record["logs"]);
            Send(id, body);
        }
        if (changed) DataSave.Set(idStoreKey, ids);
    }

    private void Send(long id, JSONObject body)
    {
        string url = serviceURL;
        // Success removes the record and its id; failure leaves both, so the next run tries the
        // session again.
        WebRequest.PostRequest(url, body, RequestTimeoutSeconds).Done(
            _ =>
            {
                Log.Info("[Online Logger] Logs with id " + id + " sent with success !");
                DataCache.RemoveOne(RecordKey(id), WorkspaceSettings.ENVIRONMENT.PRODUCTION);
                // The list is read afresh because other uploads or the new session may have
                // changed it since this request began.
                var ids = ReadIds();
                if (ids != null && ids.Remove(id)) DataSave.Set(idStoreKey, ids);
                LogsSent?.Invoke(body, true);
            },
            e =>
            {
                Log.Warning("[Online Logger] Failed to send log with id " + id + " to " + url + " : " + e.Message);
                LogsSent?.Invoke(body, false);
            });
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        // Set before the record is built, so the write for this very line already carries the
        // flag.
        if (type is LogType.Error or LogType.Exception) keepLogsSession = true;
        // Set by index: the model's Add drops empty texts, and an entry keeps all its members.
        var entry = new JSONObject();
        entry["log"] = Redact(message);
        entry["deviceId"] = Platform.PlatformServices.Device?.UniqueIdentifier ?? string.Empty;
        entry["deviceName"] = Platform.PlatformServices.Device?.Model ?? string.Empty;
        entry["service"] = Engine.Application.Identifier;
        entry["date"] = DataCache.Clock.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        entry["type"] = "app";
        entry["logType"] = type.ToString().ToLowerInvariant();
        entry["stackTrace"] = Redact(stackTrace);
        entry["env"] = "prod";
        cachedLogs.Add(entry);
        // A line logged by the store itself is kept in memory and goes out with the next write.
        if (_writing) return;
        _writing = true;
        try
        {
            var record = new JSONObject();
            record["keepSession"] = keepLogsSession;
            record["sessionId"] = string.Empty;
            // The full array is written under the same key each time, so the stored record
            // replaces the previous one and holds the session so far.
            record["logs"] = cachedLogs;
            DataCache.CacheJSONObject(GetCurrentLogsKey(), record, -1, TIME_UNIT.Milliseconds, false, WorkspaceSettings.ENVIRONMENT.PRODUCTION);
        }
        finally
        {
            // Cleared in finally, since a store that throws would otherwise leave the flag set and
            // stop later writes.
            _writing = false;
        }
    }
}
