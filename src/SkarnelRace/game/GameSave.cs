/*
 * Reads and writes ints and bools by key in DataCache; a getter falls back to the caller's default
 * only when the cache yields a null-like node, so a stored 0 or false still wins over the default.
 */
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the game keeps its values in the data cache's JSON layer

/// <summary>The game's stored values: never expiring, default environment, cleared on log-out.</summary>
internal static class GameSave
{
    public static int GetInt(string key, int defaultValue)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? defaultValue : node.AsInt;
    }

    public static void SetInt(string key, int value) => DataCache.CacheValue(key, value);

    public static bool GetBool(string key, bool defaultValue)
    {
        var node = DataCache.GetValue(key);
        return JSONNode.IsNullLike(node) ? defaultValue : node.AsBool;
    }

    public static void SetBool(string key, bool value) => DataCache.CacheValue(key, value);
}
