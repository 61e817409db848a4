using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

namespace Trevik.RemoteSettings;

/// <summary>
/// Reads of the working document (never a download, never a wait) and the maintenance operations
/// of the stored state. The nodes returned are the working document's own, not copies.
/// </summary>
public partial class TrevikRemoteSettings
{
    public JSONNode GetValue(string key)
    {
        if (JSONNode.IsNullLike(_jsonContentWithDiffs))
        {
            Log.Warning("Remote settings: data is empty");
            return null;
        }
        if (!string.IsNullOrEmpty(key) && _jsonContentWithDiffs.Has(key)) return _jsonContentWithDiffs[key];
        Log.Warning("Remote settings: Invalid param in RemoteSettings.GetValue(param): \"" + key + "\"");
        return null;
    }

    /// <summary>
    /// The node at the end of a path of keys. Every key but the last must lead to an object; the
    /// last value's text must parse as an object too.
    /// </summary>
    public JSONNode GetValues(string[] array)
    {
        if (JSONNode.IsNullLike(_jsonContentWithDiffs))
        {
            Log.Warning("Remote settings: data is empty");
            return null;
        }
        if (array == null || array.Length == 0)
        {
            Log.Warning("Remote Settings: empty params in RemoteSettings.GetValues(params)");
            return null;
        }
        string first = array[0];
        if (string.IsNullOrEmpty(first) || !_jsonContentWithDiffs.Has(first)) return InvalidParams(first);
        var item = GetValue(first);
        if (item == null) return InvalidParams(first);
        // A first value that is not an object cannot be walked into.
        if (item is not JSONObject level) return array.Length == 1 ? item : InvalidParams(array[1]);
        for (int i = 1; i < array.Length; i++)
        {
            string k = array[i];
            if (string.IsNullOrEmpty(k) || level == null || !level.Has(k)) return InvalidParams(k);
            item = level[k];
            try
            {
                level = JSON.Parse(item.Value) as JSONObject ?? throw new FormatException("the value of \"" + k + "\" is not a JSON object");
            }
            catch (Exception ex) when (ex is JSONParseException or FormatException)
            {
                Log.Error("Remote Settings: invalid json parsing: " + ex);
                return null;
            }
            // Only a real object can be walked into further; a string holding JSON cannot.
            if (item is not JSONObject) level = null;
        }
        return item;
    }

    private static JSONNode InvalidParams(string key)
    {
        Log.Warning("Remote Settings: invalid params in RemoteSettings.GetValues(params): \"" + key + "\"");
        return null;
    }

    public JSONNode GetData()
    {
        if (!JSONNode.IsNullLike(_jsonContentWithDiffs)) return _jsonContentWithDiffs;
        Log.Warning("Remote settings: data is empty");
        return null;
    }

    public JSONNode GetDataDl()
    {
        if (!JSONNode.IsNullLike(_jsonDl)) return _jsonDl;
        Log.Warning("Remote settings: data downloaded is empty");
        return null;
    }

    public JSONNode GetGameData() => GetValue("game");

    public string GetUrl() => _url ?? string.Empty;

    public string GetVersionNumber() => _versionNumber ?? string.Empty;

    public string GetETag() => DataCache.GetString(REMOTE_SETTINGS_ETAG, string.Empty) ?? string.Empty;

    public int GetDelay() => LoadDelay();

    public TIME_UNIT GetDelayType() => LoadDelayType();

    public string GetRemoteSettingsValid() => REMOTE_SETTINGS_VALID;

    public bool DataCacheTimer() => DataCache.GetTemporaryBool(REMOTE_SETTINGS_VALID, false);

    // ---- maintenance ----

    /// <summary>Forgets the stored tag and freshness, then refreshes: the server sends the whole document.</summary>
    public async Task ForceNewDl()
    {
        DataCache.SetString(REMOTE_SETTINGS_ETAG, string.Empty);
        DataCache.SetBool(REMOTE_SETTINGS_VALID, false);
        DataCache.SetBool(REMOTE_SETTINGS_DATA_EXIST, false);
        await UpdateCache();
    }

    public void ForceNewDownloadAtNextLaunch() => DataCache.SetBool(REMOTE_SETTINGS_VALID, false);

    public void UpdateDelayToFalse() => ForceNewDownloadAtNextLaunch();

    public void ResetETag() => DataCache.SetString(REMOTE_SETTINGS_ETAG, string.Empty);

    public void ResetDataExist() => DataCache.SetBool(REMOTE_SETTINGS_DATA_EXIST, false);

    public void ResetAll()
    {
        SaveDataCache(string.Empty);
        DataCache.SetString(REMOTE_SETTINGS_ETAG, string.Empty);
        DataCache.SetBool(REMOTE_SETTINGS_VALID, false);
        DataCache.SetBool(REMOTE_SETTINGS_DATA_EXIST, false);
    }

    public void SaveDataCache(string var) => DataCache.SetObject(REMOTE_SETTINGS, var);

    /// <summary>As <see cref="LoadDataCache"/>, but answers the stored text itself.</summary>
    public string LoadDataCacheStr() => LoadDataCache() == null ? null : DataCache.GetObject(REMOTE_SETTINGS, string.Empty);

    /// <summary>An edit-time hook; the running game has no asset to write.</summary>
    public void SaveScriptable(string data, string dataDl, int delay, string delayType) { }

    public void SaveScriptablePreProcess(RemoteSettingsScriptable scriptable, string data, string dataDl, int delay, string delayType) { }

    // ---- one source of the period at a time ----

    public int LoadDelayFromDownloadedData()
    {
        var node = GetDelayFromJson();
        return node != null && node.AsInt > 0 ? node.AsInt : DEFAULT_DELAY;
    }

    public TIME_UNIT LoadDelayTypeFromDownloadedData()
    {
        string text = GetDelayTypeFromJson()?.Value;
        return string.IsNullOrEmpty(text) ? DEFAULT_DELAY_TYPE : ToTimeUnit(text);
    }

    public int LoadDelayFromScriptable()
    {
        var asset = RemoteSettingsScriptable.Instance;
        return !string.IsNullOrEmpty(asset.data) && asset.delay > 0 ? asset.delay : DEFAULT_DELAY;
    }

    public TIME_UNIT LoadDelayTypeFromScriptable()
    {
        string text = RemoteSettingsScriptable.Instance.delayType;
        return string.IsNullOrEmpty(text) ? DEFAULT_DELAY_TYPE : ToTimeUnit(text);
    }
}
