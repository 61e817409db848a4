/*
 * Works out which settings file to use, obtains it and announces the outcome. Init or a direct
 * caller starts UpdateCache, which calls UpdateInfos, then either reads the stored copy or goes
 * down through DownloadOrLoadCache, DownloadFile, DownloadAndUpdateJson and SendRequest. Each
 * route ends in Served, which reports to analytics and raises OnInitialized. The steps communicate
 * largely through static fields: the loaders replace the working document that LoadDelay and the
 * getters read, while _loadScriptable and _sameETag tell a caller how its data was obtained.
 * UpdateInfos must therefore run before SetupUrl, and a document must be loaded before its refresh
 * period is read.
 */
using System.Globalization;
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.TrevikerChecker;
using Trevik.Services.GamingCloud;
using Trevik.ServicesManager;
using Trevik.Tools.Extensions;

namespace Trevik.RemoteSettings;

/// <summary>
/// The application's remote settings: one JSON document per application, platform and environment
/// on the studio's file server. A refresh serves the stored copy while it is fresh, else downloads
/// with the stored entity tag, merges the running version's differences into the configurations
/// and stores them; when that fails the stored copy, then the built-in asset, serves. The working
/// state is class-wide: every instance and every refresh shares it.
/// </summary>
public partial class TrevikRemoteSettings : IServiceAsync, IServiceTimeoutOverride
{
    public const int DEFAULT_DELAY = 24;
    public const string DEFAULT_DELAY_TYPE_STR = "Hours";
    public const TIME_UNIT DEFAULT_DELAY_TYPE = TIME_UNIT.Hours;
    /// <summary>
    /// These strings are the keys under which the refresh state persists in DataCache between
    /// launches. Changing one makes the value stored by installed copies unreachable under the new
    /// name.
    /// </summary>
    public const string REMOTE_SETTINGS = "remoteSettings";
    public const string REMOTE_SETTINGS_VALID = "remoteSettingsValid";
    public const string REMOTE_SETTINGS_ETAG = "remoteSettingsETag";
    public const string REMOTE_SETTINGS_DATA_EXIST = "remoteSettingsDataExist";
    public const string REMOTE_SETTINGS_V = "remoteSettingsVersion";
    public const string REMOTE_SETTINGS_REV = "remotesettingsRevision";
    public const string REMOTE_SETTINGS_APP_VERSION = "remotesettingsAppVersion";
    public const string REMOTE_SETTINGS_EVENT_KEY = "remotesettings";

    private static string _url;
    private static string _jsonFileName;
    private static string _versionNumber;
    private static int _buildNumber;
    private static string _os;
    private static string _env;
    private static string _appSlug;
    /// <summary>
    /// The complete document, with its "v" and "rev" members, from a download or from the built-in
    /// asset. Serving the stored copy does not fill it, because the merged configurations are what
    /// is stored.
    /// </summary>
    private static JSONObject _jsonDl;
    /// <summary>
    /// The working document: the "configs" object with the running version's differences applied. A
    /// failed LoadScriptable can leave it null, so readers test it with IsNullLike first.
    /// </summary>
    private static JSONObject _jsonContentWithDiffs;
    private static bool _success;
    /// <summary>
    /// Set when a 304 renewed the stored copy; DownloadFile then skips storing, and the analytics
    /// event reports it.
    /// </summary>
    private static bool _sameETag;
    /// <summary>
    /// Tells DownloadOrLoadCache that DownloadFile settled on the built-in asset, so the stored
    /// copy is not tried.
    /// </summary>
    private static bool _loadScriptable;
    private static string _failedLoadingReason;
    private static string _remoteTime;
    /// <summary>
    /// The tag of the document just received. DownloadFile persists it together with that document,
    /// so a tag is not stored for a body that failed to parse or merge.
    /// </summary>
    private static string _etag;

    static TrevikRemoteSettings()
    {
        ResetState();
        // The hook also clears _baseUrl, which ResetState leaves alone, so the address is read
        // from the settings asset again after an engine reset.
        EngineRuntime.AddResetHook(static () =>
        {
            ResetState();
            _baseUrl = null;
        });
    }

    /// <summary>
    /// Since the state is static, creating another instance empties the working document for the
    /// existing ones too. What DataCache holds is untouched.
    /// </summary>
    public TrevikRemoteSettings() => ResetState();

    /// <summary>
    /// Raised by Served at the end of every refresh, failed ones included, and not just after Init;
    /// a handler must cope with repeated calls.
    /// </summary>
    public virtual event Action<IServiceAsync, ServiceStatus> OnInitialized;

    public virtual int InitTimeoutDelay => 15;

    /// <summary>The server's base address, from settings unless a test or tool sets another.</summary>
    public static string BaseUrl
    {
        // Only null triggers a load. An empty address, as LoadBaseUrl gives for a missing settings
        // file, is kept; assigning null makes the next read load again.
        get => _baseUrl ??= RemoteSettingsServerSettings.LoadBaseUrl();
        set => _baseUrl = value;
    }

    private static string _baseUrl;

    public virtual ServiceStatus Init()
    {
        // The task is not awaited, so the outcome comes through OnInitialized. With a fresh stored
        // copy UpdateCache has nothing to wait for and raises the event before Init returns:
        // subscribe before calling Init.
        UpdateCache().HandleBackgroundException();
        return ServiceStatus.IN_PROGRESS;
    }

    public virtual void Reset() => ResetState();

    /// <summary>
    /// Puts the in-memory state back to empty objects and texts. Afterwards SetupUrl refuses to
    /// build an address until UpdateInfos has filled in the slug, system and environment again.
    /// </summary>
    private static void ResetState()
    {
        _url = string.Empty;
        _jsonFileName = string.Empty;
        _versionNumber = string.Empty;
        _buildNumber = 0;
        _os = string.Empty;
        _env = string.Empty;
        _appSlug = string.Empty;
        _jsonDl = new JSONObject();
        _jsonContentWithDiffs = new JSONObject();
        _success = false;
        _sameETag = false;
        _loadScriptable = false;
        _failedLoadingReason = string.Empty;
        _remoteTime = string.Empty;
        _etag = string.Empty;
    }

    // ---- the refresh ----

    /// <summary>One refresh; true when a document (downloaded, stored or built in) is in use.</summary>
    public async Task<bool> UpdateCache()
    {
        UpdateInfos();
        // Without the exist flag there is no stored copy to rely on, so freshness is not even
        // looked at. The _remoteTime labels set in this method go to the analytics event.
        if (!DataCache.GetBool(REMOTE_SETTINGS_DATA_EXIST, false))
        {
            _remoteTime = "no_time";
            return await DownloadOrLoadCache();
        }
        // This flag is written with a duration, the refresh period, and reads as false once that
        // has run out. While it holds, no request is made.
        if (DataCache.GetTemporaryBool(REMOTE_SETTINGS_VALID, false))
        {
            _remoteTime = "valid_time";
            // LoadDataCache is called for its side effect as well as its answer: it makes the
            // stored copy the working document.
            if (LoadDataCache() != null) return Served(true, false, ServiceStatus.SUCCESS);
            if (LoadScriptable() == null)
            {
                Log.Error("Remote Settings: failed to load data from data cache & scriptable object");
                return Served(false, false, ServiceStatus.FAILURE);
            }
            Log.Info("Remote Settings: failed to load data from data cache. Backup on scriptable object");
            return Served(false, true, ServiceStatus.SUCCESS);
        }
        _remoteTime = "invalid_time";
        return await DownloadOrLoadCache();
    }

    /// <summary>
    /// Common end of a refresh. The flags name the source that served, both false meaning none did,
    /// and the returned bool is the status that UpdateCache hands to its caller.
    /// </summary>
    private bool Served(bool loadDataCache, bool loadScriptable, ServiceStatus status)
    {
        SendAnalyticsCenterEvent(loadDataCache, loadScriptable, status == ServiceStatus.SUCCESS);
        OnInitialized?.Invoke(this, status);
        return status == ServiceStatus.SUCCESS;
    }

    /// <summary>
    /// Reads the selected application's identity and derives the file name, for example slug "demo"
    /// in production gives "demo_android_prod.json". Without a selected application the earlier
    /// values stay; after a reset those are empty and SetupUrl stops the download.
    /// </summary>
    public void UpdateInfos()
    {
        var app = ApplicationController.GetSelectedApplication();
        if (app == null)
        {
            Log.Error("[RemoteSettings] Application not selected, Remote Settings won't work !");
            return;
        }
        _versionNumber = app.VersionNumber;
        _buildNumber = app.BuildNumber;
        if (!string.IsNullOrEmpty(app.Slug)) _appSlug = app.Slug;
        _os = "android";
        _env = TrevikerChecker.IsTreviker("") ? "dev" : "prod";
        _jsonFileName = _appSlug + "_" + _os + "_" + _env + ".json";
        _url = BaseUrl + _jsonFileName;

        string version = app.VersionNumber ?? string.Empty;
        // The stored copy already has one version's differences merged in, so it cannot serve
        // another version. Going from 1.2.0 to 1.3.0 drops the copy, its tag and its flags;
        // keeping the tag could bring a 304 that renews the 1.2.0 merge.
        if (string.Equals(DataCache.GetString(REMOTE_SETTINGS_APP_VERSION, string.Empty), version, StringComparison.Ordinal)) return;
        DataCache.SetString(REMOTE_SETTINGS_APP_VERSION, version);
        DataCache.DeleteKey(REMOTE_SETTINGS_ETAG);
        DataCache.DeleteKey(REMOTE_SETTINGS_DATA_EXIST);
        DataCache.DeleteKey(REMOTE_SETTINGS_V);
        DataCache.DeleteKey(REMOTE_SETTINGS_REV);
        DataCache.DeleteKey(REMOTE_SETTINGS);
        DataCache.DeleteKey(REMOTE_SETTINGS_VALID);
    }

    /// <summary>
    /// Builds the address again from the fields UpdateInfos filled. An empty part is refused with a
    /// reason for analytics, since it would give a name such as "_android_prod.json".
    /// </summary>
    public bool SetupUrl()
    {
        // Set first so that, when a part is missing, the warning in DownloadAndUpdateJson shows
        // the base address and not an address from an earlier call.
        _url = BaseUrl;
        if (string.IsNullOrEmpty(_appSlug))
        {
            _failedLoadingReason = "incorrect appSlug (url):" + _appSlug;
            return false;
        }
        if (string.IsNullOrEmpty(_os))
        {
            _failedLoadingReason = "incorrect os (url):" + _os;
            return false;
        }
        if (string.IsNullOrEmpty(_env))
        {
            _failedLoadingReason = "incorrect env (url):" + _env;
            return false;
        }
        _jsonFileName = _appSlug + "_" + _os + "_" + _env + ".json";
        _url = BaseUrl + _jsonFileName;
        return true;
    }

    /// <summary>
    /// Turns DownloadFile's result into a served document. True from DownloadFile means that some
    /// source is available, not that anything was downloaded.
    /// </summary>
    public async Task<bool> DownloadOrLoadCache()
    {
        if (!await DownloadFile())
        {
            Log.Error("Remote Settings: failed to load data from data cache & scriptable object.");
            return Served(false, false, ServiceStatus.FAILURE);
        }
        // A fresh download is served by reading back the copy just stored.
        if (!_loadScriptable && LoadDataCache() != null) return Served(true, false, ServiceStatus.SUCCESS);
        // Reached when DownloadFile chose the asset, or when the stored copy does not load. The
        // second can follow a successful check: IsDataCacheValid accepts any JSON object, while
        // LoadDataCache refuses one without members, such as {}.
        if (LoadScriptable() == null)
        {
            Log.Error("Remote Settings: failed to load data from data cache & scriptable object");
            return Served(false, false, ServiceStatus.FAILURE);
        }
        Log.Info("Remote Settings: failed to load data from data cache. Backup on scriptable object");
        return Served(false, true, ServiceStatus.SUCCESS);
    }

    /// <summary>
    /// Tries the server, then the stored copy, then the built-in asset, and records in
    /// _loadScriptable whether the asset was chosen. New data is written to DataCache here and
    /// nowhere earlier in the download.
    /// </summary>
    public async Task<bool> DownloadFile()
    {
        if (await DownloadAndUpdateJson())
        {
            _loadScriptable = false;
            // SendRequest has already renewed the freshness flag for a 304, and the stored text
            // and tag still match the server.
            if (_sameETag) return true;
            // The period is read from the document just merged, so a new "delay" governs how long
            // that same document stays fresh.
            int duration = LoadDelay();
            var unit = LoadDelayType();
            DataCache.SetObject(REMOTE_SETTINGS, _jsonContentWithDiffs.ToString());
            DataCache.SetBool(REMOTE_SETTINGS_DATA_EXIST, true);
            DataCache.SetString(REMOTE_SETTINGS_ETAG, _etag ?? string.Empty);
            DataCache.SetBool(REMOTE_SETTINGS_VALID, true, duration, unit);
            // Kept apart because the stored text holds the merged configurations without these
            // members; SendAnalyticsCenterEvent reads them back when the stored copy serves.
            if (_jsonDl != null && _jsonDl.Has("v")) DataCache.SetString(REMOTE_SETTINGS_V, _jsonDl["v"].Value);
            if (_jsonDl != null && _jsonDl.Has("rev")) DataCache.SetString(REMOTE_SETTINGS_REV, _jsonDl["rev"].Value);
            return true;
        }
        // An expired copy is still preferred to the asset. Its freshness flag is not renewed, so
        // the next refresh tries the server again.
        if (IsDataCacheValid())
        {
            _loadScriptable = false;
            return true;
        }
        var asset = LoadScriptable();
        if (asset != null && !string.IsNullOrEmpty(asset.data))
        {
            _loadScriptable = true;
            return true;
        }
        // Appended, so the event carries both causes, for example "request error 404 no scriptable
        // data".
        _failedLoadingReason += " no scriptable data";
        _loadScriptable = false;
        return false;
    }

    public async Task<bool> DownloadAndUpdateJson()
    {
        if (!SetupUrl())
        {
            Log.Warning("Remote Settings: incorrect url: " + _url + ": no data saving");
            _success = false;
        }
        else _success = await SendRequest();
        return _success;
    }

    /// <summary>
    /// Fetches and checks the document without storing it. On true either _sameETag is set and the
    /// stored copy is loaded, or _jsonDl, _jsonContentWithDiffs and _etag hold the new document; on
    /// false the failure reason is set for analytics.
    /// </summary>
    public async Task<bool> SendRequest()
    {
        var response = await SendCurlRequest();
        if (response == null) return NoResponse();
        if (response.code == 304)
        {
            // This load must come before LoadDelay and LoadDelayType, which read the period from
            // the working document it sets.
            if (LoadDataCache() != null)
            {
                _sameETag = true;
                DataCache.SetBool(REMOTE_SETTINGS_VALID, true, LoadDelay(), LoadDelayType());
                return true;
            }
            // Renewing a copy that cannot be read would serve the fallback for a whole period, and
            // every later request would be answered 304 again: ask once for the full document.
            Log.Warning("Remote Settings: not modified, but the stored copy cannot be read: downloading it again");
            DataCache.SetString(REMOTE_SETTINGS_ETAG, string.Empty);
            response = await SendCurlRequest();
            if (response == null) return NoResponse();
        }
        _sameETag = false;
        if (!response.IsSuccessStatusCode())
        {
            string code = response.code.ToString(CultureInfo.InvariantCulture);
            Log.Warning("Remote settings: sending request error: status code: " + code + ", reason phrase: " + response.response + " no data saving");
            _failedLoadingReason = "request error " + code;
            return false;
        }
        string body = response.response;
        if (string.IsNullOrEmpty(body))
        {
            Log.Warning("Remote Settings: received content is empty: no data saving");
            _failedLoadingReason = "empty received json";
            return false;
        }
        try
        {
            // The body is parsed separately for each field, so merging the differences into the
            // configurations does not alter the complete document.
            _jsonDl = RequireObject(JSON.Parse(body), "the document is not a JSON object");
            _jsonContentWithDiffs = RequireObject(JSON.Parse(body)["configs"], "the document has no \"configs\" object");
        }
        catch (Exception ex) when (ex is JSONParseException or FormatException)
        {
            Log.Warning("Remote Settings: invalid json parsing: " + ex + " no data saving");
            _failedLoadingReason = "invalid json parsing";
            return false;
        }
        // The merge parses the body once more and returns its own object. Null rejects the whole
        // download, even though the unmerged configurations were readable.
        var merged = UpdateJsonWithVersionDiffs(body);
        if (merged == null)
        {
            Log.Warning("Remote Settings: empty JSONObject after updating diffs: no data saving");
            return false;
        }
        _jsonContentWithDiffs = merged;
        // A server that sends no entity tag still sends the document; only a later 304 is lost.
        _etag = response.headers != null && response.headers.TryGetValue("etag", out var tag) ? tag ?? string.Empty : string.Empty;
        return true;
    }

    private bool NoResponse()
    {
        Log.Warning("Remote Settings: invalid HTTP response from request: no data saving (ex: connection issue, invalid json url: " + _url
            + " check appname, dev/prod environment, ios/android os). Check if the file exists or if the project device is correct.");
        _failedLoadingReason = "no response from request";
        return false;
    }

    /// <summary>
    /// Sends the stored tag as If-None-Match, which lets the server answer 304 without a body when
    /// the file is unchanged. Exceptions become null, which SendRequest reports as no response.
    /// </summary>
    public async Task<TrevWebRequests.Response> SendCurlRequest()
    {
        string etag = DataCache.GetString(REMOTE_SETTINGS_ETAG, string.Empty);
        var headers = new Dictionary<string, string> { ["If-None-Match"] = etag };
        // Declared outside the try so that the warning can show whatever had been received before
        // the exception.
        string statusCode = string.Empty, reasonPhrase = string.Empty;
        try
        {
            var response = await TrevWebRequests.Get(_url, headers);
            statusCode = response.code.ToString(CultureInfo.InvariantCulture);
            reasonPhrase = response.response;
            return response;
        }
        catch (Exception ex)
        {
            Log.Warning("Remote Settings: exception when sending HTTP request: " + ex + " error: status code: " + statusCode + ", reason phrase: " + reasonPhrase);
            return null;
        }
    }

    /// <summary>
    /// Applies the differences listed under exactly the running version; other versions' entries
    /// are ignored. With configs {"a":1,"b":2} and diffs {"1.3.0":{"b":5,"c":7}}, version 1.3.0
    /// gets {"a":1,"b":5,"c":7} and version 1.2.0 gets the configs unchanged. Any exception gives
    /// null.
    /// </summary>
    public JSONObject UpdateJsonWithVersionDiffs(string content)
    {
        try
        {
            var configs = RequireObject(JSON.Parse(content)["configs"], "no \"configs\" object");
            var diffsNode = JSON.Parse(content)["diffs"];
            // Going through the text and parsing it again accepts "diffs" both as a nested object
            // and as a string that holds JSON.
            string diffsText = JSONNode.IsNullLike(diffsNode) ? string.Empty : diffsNode.Value;
            var diffs = RequireObject(JSON.Parse(diffsText), "\"diffs\" is not a JSON object");
            if (diffs.Has(_versionNumber))
            {
                var diff = RequireObject(diffs[_versionNumber], "the diff of version " + _versionNumber + " is not an object");
                // Replacement is by top-level name: an object in the diff takes the place of the
                // whole configuration of that name, so it must repeat the members it wants to
                // keep.
                foreach (var name in diff.Keys.ToList()) configs[name] = diff[name];
            }
            return configs;
        }
        catch (Exception ex)
        {
            Log.Warning("Remote Settings: invalid json parsing: " + ex + " no data saving");
            _failedLoadingReason = "invalid json parsing (diffs)";
            return null;
        }
    }

    /// <summary>
    /// Turns a missing node or another JSON type into a FormatException, so callers handle a wrong
    /// shape in the same catch as malformed text.
    /// </summary>
    private static JSONObject RequireObject(JSONNode node, string what) =>
        node as JSONObject ?? throw new FormatException("Remote settings document: " + what + ".");

    /// <summary>
    /// Checks that a stored copy exists and parses, whatever its age, without touching the working
    /// document.
    /// </summary>
    public bool IsDataCacheValid()
    {
        if (!DataCache.GetBool(REMOTE_SETTINGS_DATA_EXIST, false)) return false;
        string raw = DataCache.GetString(REMOTE_SETTINGS);
        if (string.IsNullOrEmpty(raw)) return false;
        try { return JSON.Parse(raw) is JSONObject; }
        catch (JSONParseException) { return false; }
    }

    /// <summary>
    /// Makes the stored copy the working document and returns a second parse of it, so edits to the
    /// returned node do not reach the working one. Null means empty text, malformed JSON, a
    /// non-object or an object without members.
    /// </summary>
    public JSONNode LoadDataCache()
    {
        string text = DataCache.GetObject(REMOTE_SETTINGS, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Remote settings: empty json data from data cache");
            return null;
        }
        try
        {
            // Text that fails to parse leaves the previous working document in place, whereas an
            // empty object has replaced it by the time null is returned.
            _jsonContentWithDiffs = RequireObject(JSON.Parse(text), "the stored copy is not a JSON object");
            if (_jsonContentWithDiffs.Count == 0)
            {
                Log.Warning("Remote settings: empty json data from data cache when parsing");
                return null;
            }
            return JSON.Parse(text);
        }
        catch (Exception ex) when (ex is JSONParseException or FormatException)
        {
            Log.Warning("Remote Settings: invalid parsing for complete json when loading from data cache" + ex);
            return null;
        }
    }

    /// <summary>
    /// Loads the built-in asset into both documents and returns it only if both its texts are
    /// non-empty JSON objects. A refused text still affects the state: its field becomes null or an
    /// empty object.
    /// </summary>
    public RemoteSettingsScriptable LoadScriptable()
    {
        var asset = RemoteSettingsScriptable.Instance;
        try
        {
            var data = RequireObject(JSON.Parse(asset.data), "no merged configurations");
            _jsonContentWithDiffs = data;
            if (data.Count == 0)
            {
                Log.Warning("Remote Settings: Failed to load scriptable object. Empty json with local version diffs.");
                return null;
            }
        }
        catch (Exception ex) when (ex is JSONParseException or FormatException)
        {
            _jsonContentWithDiffs = null;
            Log.Warning("Remote Settings: Failed to load scriptable object. Invalid parsing for json with local version diffs. " + ex);
            return null;
        }
        // The complete document is needed as well because analytics takes "v" and "rev" from it
        // when the asset serves. If this part fails, the working document already holds the
        // asset's configurations.
        try
        {
            var dl = RequireObject(JSON.Parse(asset.dataDl), "no complete document");
            _jsonDl = dl;
            if (dl.Count == 0)
            {
                Log.Warning("Remote Settings: Failed to load scriptable object. Empty final json.");
                return null;
            }
        }
        catch (Exception ex) when (ex is JSONParseException or FormatException)
        {
            _jsonDl = null;
            Log.Warning("Remote Settings: Failed to load scriptable object. Invalid parsing for complete json. " + ex);
            return null;
        }
        return asset;
    }

    // ---- the refresh period ----

    public JSONNode GetDelayFromJson() => RemoteSettingsEntry("delay");

    public JSONNode GetDelayTypeFromJson() => RemoteSettingsEntry("delayType");

    /// <summary>
    /// Reads one member of the "remotesettings" configuration in the current working document. That
    /// entry may be an object or a string holding JSON, hence the second parse; anything missing or
    /// unreadable gives null, so callers can fall back.
    /// </summary>
    private static JSONNode RemoteSettingsEntry(string member)
    {
        try
        {
            var doc = _jsonContentWithDiffs;
            if (JSONNode.IsNullLike(doc) || !doc.Has("remotesettings")) return null;
            string text = doc["remotesettings"].Value;
            if (string.IsNullOrEmpty(text) || JSON.Parse(text) is not JSONObject entry) return null;
            return entry.Has(member) ? entry[member] : null;
        }
        catch (JSONParseException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first positive number wins: the working document, the asset, then 24. Zero or a negative
    /// value counts as not set.
    /// </summary>
    public int LoadDelay()
    {
        var node = GetDelayFromJson();
        if (node != null && node.AsInt > 0) return node.AsInt;
        int assetDelay = RemoteSettingsScriptable.Instance.delay;
        return assetDelay > 0 ? assetDelay : DEFAULT_DELAY;
    }

    /// <summary>
    /// Resolved separately from the number, so the two can come from different sources: a document
    /// with "delay" 6 and no "delayType", beside an asset whose type is "Days", gives 6 days.
    /// </summary>
    public TIME_UNIT LoadDelayType()
    {
        string text = GetDelayTypeFromJson()?.Value;
        if (string.IsNullOrEmpty(text)) text = RemoteSettingsScriptable.Instance.delayType;
        if (string.IsNullOrEmpty(text)) text = DEFAULT_DELAY_TYPE_STR;
        return ToTimeUnit(text);
    }

    /// <summary>
    /// The match is case-sensitive and an unknown name falls back to hours, so "minutes" in lower
    /// case gives Hours.
    /// </summary>
    private static TIME_UNIT ToTimeUnit(string text) => text switch
    {
        "Seconds" => TIME_UNIT.Seconds,
        "Minutes" => TIME_UNIT.Minutes,
        "Hours" => TIME_UNIT.Hours,
        "Days" => TIME_UNIT.Days,
        _ => DEFAULT_DELAY_TYPE,
    };

    // ---- analytics ----

    public void SendAnalyticsCenterEvent(bool loadDataCache, bool loadScriptable, bool globalSuccess)
    {
        // Version and revision come from the source that served: DataCache for the stored copy,
        // _jsonDl for the asset. Both stay empty when the refresh failed.
        string v = string.Empty, rev = string.Empty;
        if (loadDataCache)
        {
            v = DataCache.GetString(REMOTE_SETTINGS_V, string.Empty);
            rev = DataCache.GetString(REMOTE_SETTINGS_REV, string.Empty);
        }
        if (loadScriptable && _jsonDl != null)
        {
            if (_jsonDl.Has("v")) v = _jsonDl["v"].Value;
            if (_jsonDl.Has("rev")) rev = _jsonDl["rev"].Value;
        }
        AnalyticsCenter center;
        try
        {
            center = global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();
        }
        catch (Exception ex)
        {
            Log.Warning("Remote Settings: failed to init analytics center. " + ex);
            return;
        }
        // Analytics is optional here: without the center the event is dropped with a warning, and
        // Served goes on to raise OnInitialized.
        if (center == null)
        {
            Log.Warning("Remote Settings: failed to init analytics center");
            return;
        }
        var parameters = new Dictionary<string, object>
        {
            ["remote_time"] = _remoteTime,
            ["remote_same_file_to_dl"] = _sameETag,
            ["remote_load_data_cache"] = loadDataCache,
            ["remote_load_scriptable"] = loadScriptable,
            ["remote_load_success"] = globalSuccess,
            ["remote_data_cache_reason"] = _failedLoadingReason,
            ["remote_build_nb"] = _buildNumber.ToString(CultureInfo.InvariantCulture),
            ["remote_env"] = _env,
            ["remote_json_v"] = v,
            ["remote_json_rev"] = rev,
        };
        center.SendEvent(REMOTE_SETTINGS_EVENT_KEY, center.GetGamePlayProviders(), 1f, parameters);
    }
}
