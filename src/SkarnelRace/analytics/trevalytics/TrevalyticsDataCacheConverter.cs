/*
 * Reads each old envelope from stored preferences, deletes it and writes its content through
 * DataCache under the current keys. ConvertOldDataCache runs the steps in order, and
 * TrevalyticsClient calls it before it looks for the user's record. NoteKey gathers the newly
 * written keys in a static list that Save stores at the end, while RefreshGlobalKeys marks the
 * conversion as done and removes the old names from a second key list.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

namespace Trevik.Services.Analytics;

/// <summary>
/// Once per installation, moves the studio analytics' data of the earlier storage layout (two
/// envelopes, "GoogleTrevalyticsDataStore" and "CommonTrevalyticsDataStore") to the current keys.
/// </summary>
public static class TrevalyticsDataCacheConverter
{
    public const string GOOGLE_DATASTORE = "GoogleTrevalyticsDataStore";
    public const string OLD_COMMON_DATASTORE = "CommonTrevalyticsDataStore";
    public const string UserPropsKey = "GoogleTrevalyticsUserProps";
    public const string TotalPlaytimeKey = "GoogleTrevalyticsTotalPlaytime";
    private const string _convertCheckKey = "TrevalyticsDataCacheConversionDoneKey";
    private const string _cacheKeysKey = "DataCache_Keys";
    /// <summary>
    /// Names a stored list in the form [a,b,c], which RefreshGlobalKeys takes apart as plain text.
    /// </summary>
    private const string LogOutKeysKey = "key_for_keys";

    private static List<string> _dataCacheKeysList;
    private static bool _updatedKeysList;

    public static void ConvertOldDataCache()
    {
        // The stored mark makes later calls return at once, before anything is read or deleted.
        if (StoredPreferences.GetInt(_convertCheckKey, 0) == 1) return;
        _dataCacheKeysList = null;
        _updatedKeysList = false;

        var google = GetObjectFromKey(GOOGLE_DATASTORE);
        if (google != null)
        {
            var element = google["data"]?[0];
            // Properties that are missing or not an object are skipped without stopping the rest
            // of the conversion.
            if (element?["user_properties"] is JSONObject userProperties) ConvertUserPropertiesDict(userProperties);
            float total = element?["total_play_time"] is { } t ? t.AsFloat : 0f;
            // A missing total counts as zero, and zero is not written.
            if (total != 0f)
            {
                DataCache.SetFloat(TotalPlaytimeKey, total);
                NoteKey(TotalPlaytimeKey);
            }
        }
        var common = GetObjectFromKey(OLD_COMMON_DATASTORE);
        if (common?["data"]?[0] is JSONObject oldRecord)
        {
            DataCache.SetObject(TrevalyticsClient.COMMON_DATASTORE, GenerateStoreObject(oldRecord));
            NoteKey(TrevalyticsClient.COMMON_DATASTORE);
        }
        RefreshGlobalKeys();
        Save();
    }

    // Old data is read straight from stored preferences and its key deleted; anything but an object gives none.
    private static JSONObject GetObjectFromKey(string key)
    {
        if (!StoredPreferences.HasKey(key)) return null;
        string text = StoredPreferences.GetString(key);
        // Deleted before parsing, so unreadable text is met only once.
        StoredPreferences.DeleteKey(key);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JSON.Parse(text) as JSONObject;
        }
        catch (JSONParseException e)
        {
            Log.Warning($"The earlier analytics data under {key} could not be read and is dropped: {e.Message}");
            return null;
        }
    }

    private static void ConvertUserPropertiesDict(JSONObject u)
    {
        if (u.Count == 0) return;
        var members = u.ToList();
        // Builds two parallel arrays in which position pairs key and value: {"a":1,"b":2} becomes
        // {"keys":["a","b"],"values":[1,2]}. Both joins must run over the same member list to keep
        // the pairs together.
        string text = "{\"keys\":[" + string.Join(",", members.Select(m => "\"" + m.Key + "\""))
            + "],\"values\":[" + string.Join(",", members.Select(m => m.Value.ToString())) + "]}";
        DataCache.SetString(UserPropsKey, text);
        NoteKey(UserPropsKey);
    }

    private static CommonTrevalyticsDataStore GenerateStoreObject(JSONObject node)
    {
        // A missing member gives an empty text, and quotation marks inside a value are removed.
        // TrevalyticsClient later turns empty test and group names into null.
        string Text(string member) => node[member] == null ? string.Empty : node[member].Value.Replace("\"", string.Empty);
        // The conversion value is parsed from its text: "12" gives 12, while a missing or
        // non-numeric one gives -1, which the client treats as none. A missing session count
        // becomes 0.
        return new CommonTrevalyticsDataStore
        {
            userId = Text("user_id"),
            appSlug = Text("app_slug"),
            abTestName = Text("ab_test_name"),
            abGroupName = Text("ab_group_name"),
            idfa = Text("idfa"),
            country = Text("country"),
            countryCode = Text("country_code"),
            continent = Text("continent"),
            region = Text("region"),
            city = Text("city"),
            gender = Text("gender"),
            lastSessionDate = Text("last_session_date"),
            currentSessionDate = Text("current_session_date"),
            installDate = Text("install_date"),
            installVersion = Text("install_version"),
            conversionValue = int.TryParse(Text("conversion_value"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : -1,
            nb_sessions = node["nb_sessions"] is { } n ? n.AsInt : 0,
        };
    }

    private static void RefreshGlobalKeys()
    {
        // Set before the early returns below, so the conversion counts as done even when there is
        // no list to tidy.
        StoredPreferences.SetInt(_convertCheckKey, 1);
        if (!StoredPreferences.HasKey(LogOutKeysKey)) return;
        string keys = StoredPreferences.GetString(LogOutKeysKey);
        if (!keys.Contains(GOOGLE_DATASTORE) && !keys.Contains(OLD_COMMON_DATASTORE)) return;
        // Strips the brackets and drops entries naming an old envelope:
        // [a,GoogleTrevalyticsDataStore,b] becomes [a,b]. If nothing is left, the whole key is
        // deleted instead of storing an empty list.
        var kept = (keys.Length >= 2 ? keys[1..^1] : string.Empty).Split(',')
            .Where(k => !k.Contains(GOOGLE_DATASTORE) && !k.Contains(OLD_COMMON_DATASTORE)).ToList();
        if (kept.Count > 0) StoredPreferences.SetString(LogOutKeysKey, "[" + string.Join(",", kept) + "]");
        else StoredPreferences.DeleteKey(LogOutKeysKey);
    }

    private static void NoteKey(string key)
    {
        // Loaded on the first noted key and then reused, so that keys added during the same
        // conversion build on one another.
        _dataCacheKeysList ??= DataCache.GetObject<List<string>>(_cacheKeysKey) ?? new List<string>();
        if (_dataCacheKeysList.Contains(key)) return;
        _dataCacheKeysList.Add(key);
        _updatedKeysList = true;
    }

    private static void Save()
    {
        // The list is written only if a key was added, and before DataCache.Save so that this save
        // includes it.
        if (_updatedKeysList) DataCache.SetObject(_cacheKeysKey, _dataCacheKeysList);
        DataCache.Save();
    }
}
