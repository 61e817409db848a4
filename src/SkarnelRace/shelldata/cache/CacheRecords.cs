using System.Text.Json.Serialization;

namespace Trevik.Services.DevTools.Cache;

/// <summary>Milliseconds in one unit; a month counts 30 days.</summary>
public enum TIME_UNIT : long
{
    Milliseconds = 1,
    Seconds = 1000,
    Minutes = 60000,
    Hours = 3600000,
    Days = 86400000,
    Months = 2592000000,
}

/// <summary>Stored form of an object: {"value": ...}.</summary>
[Serializable]
public class Cache<T>
{
    public T value;

    public Cache() { }

    public Cache(T value) => this.value = value;
}

/// <summary>Stored form of a dictionary: parallel arrays {"keys":[...],"values":[...]}.</summary>
[Serializable]
public class DictionaryCache<T, U>
{
    public T[] keys;
    public U[] values;

    public DictionaryCache() { }

    public DictionaryCache(Dictionary<T, U> dictionary)
    {
        keys = new T[dictionary.Count];
        values = new U[dictionary.Count];
        int i = 0;
        foreach (var (k, v) in dictionary)
        {
            keys[i] = k;
            values[i] = v;
            i++;
        }
    }

    /// <summary>A new dictionary of the pairs; a repeated key keeps its later value.</summary>
    [JsonIgnore]
    public Dictionary<T, U> dict
    {
        get
        {
            var d = new Dictionary<T, U>();
            if (keys == null) return d;
            for (int i = 0; i < keys.Length; i++) d[keys[i]] = values != null && i < values.Length ? values[i] : default;
            return d;
        }
    }
}

/// <summary>A value with a date; kept for callers that build it, never stored by the cache.</summary>
[Serializable]
public class TempCache<T>
{
    public T value;
    public long date;
}
