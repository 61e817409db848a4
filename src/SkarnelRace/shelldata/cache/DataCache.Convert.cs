using System.Text;
using Trevik.Libs.JSON;

#pragma warning disable CS0618 // migrating reads the JSON layer

namespace Trevik.Services.DevTools.Cache;

/// <summary>Copies values kept by the JSON layer into the typed layer under the same key; the JSON entry stays.</summary>
public static partial class DataCache
{
    private static bool TryGetJsonValue(string key, out JSONNode value)
    {
        value = GetValue(key);
        return !JSONNode.IsNullLike(value);
    }

    public static void ConvertIntKey(string key) { if (TryGetJsonValue(key, out var v)) SetInt(key, v.AsInt); }
    public static void ConvertFloatKey(string key) { if (TryGetJsonValue(key, out var v)) SetFloat(key, v.AsFloat); }
    public static void ConvertLongKey(string key) { if (TryGetJsonValue(key, out var v)) SetLong(key, v.AsLong); }
    public static void ConvertStringKey(string key) { if (TryGetJsonValue(key, out var v)) SetString(key, v.Value); }
    public static void ConvertBoolKey(string key) { if (TryGetJsonValue(key, out var v)) SetBool(key, v.AsBool); }

    public static void ConvertListKey(string key) => ConvertWrappedKey(key);
    public static void ConvertArrayKey(string key) => ConvertWrappedKey(key);
    public static void ConvertSerializableTypeKey(string key) => ConvertWrappedKey(key);

    // The typed layer's object form is {"value": ...}: the JSON text can be carried over as it is.
    private static void ConvertWrappedKey(string key)
    {
        if (!TryGetJsonValue(key, out var v)) return;
        SetString(key, "{\"value\":" + v.ToString() + "}");
        cache.Remove(key);
    }

    /// <summary>Member names become "keys" and the members' JSON texts "values".</summary>
    public static void ConvertDictionaryKey(string key)
    {
        var stored = GetJSONObject(key);
        if (stored is null) return;
        var source = stored.Has("value") ? stored["value"] : stored;
        var keys = new StringBuilder();
        var values = new StringBuilder();
        if (source is JSONObject members)
        {
            foreach (var (name, member) in members)
            {
                if (keys.Length > 0) { keys.Append(','); values.Append(','); }
                keys.Append(new JSONString(name).ToString());
                values.Append(member.ToString());
            }
        }
        SetString(key, "{\"keys\":[" + keys + "],\"values\":[" + values + "]}");
        cache.Remove(key);
    }
}
