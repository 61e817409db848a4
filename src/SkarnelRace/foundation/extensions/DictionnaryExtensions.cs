using System.Text;
using Trevik.Libs.JSON;

namespace Trevik.Tools.Extensions;

public static class DictionnaryExtensions
{
    /// <summary>Adds the entries of <paramref name="other"/>; present keys change only when <paramref name="replace"/>.</summary>
    public static void Add<TKey, TValue>(this Dictionary<TKey, TValue> dict, Dictionary<TKey, TValue> other, bool replace)
    {
        foreach (var (key, value) in other)
        {
            if (replace) dict[key] = value;
            else dict.TryAdd(key, value);
        }
    }

    /// <summary>One new dictionary; the earliest dictionary holding a key decides its value.</summary>
    public static Dictionary<TKey, TValue> Fuse<TKey, TValue>(this IEnumerable<Dictionary<TKey, TValue>> dictionaries)
    {
        var result = new Dictionary<TKey, TValue>();
        foreach (var d in dictionaries)
            foreach (var (key, value) in d) result.TryAdd(key, value);
        return result;
    }

    public static void DeepClear<TKey, TValue>(this Dictionary<TKey, List<TValue>> dict)
    {
        foreach (var list in dict.Values) list?.Clear();
    }

    /// <summary>A JSON object of the entries whose value the model can hold; none for a missing dictionary.</summary>
    public static JSONObject ConvertToJSON<TValue>(this Dictionary<string, TValue> dict)
    {
        if (dict == null) return null;
        var obj = new JSONObject();
        foreach (var (key, value) in dict)
        {
            var node = JSONNode.FromObject(value);
            if (node != null) obj.Add(key, node);
        }
        return obj;
    }

    public static JSONObject ConvertToJSON<TModel>(this Dictionary<string, List<TModel>> dict) where TModel : JSONBasedClass
    {
        var obj = new JSONObject();
        foreach (var (key, list) in dict)
        {
            var array = new JSONArray();
            foreach (var model in list) array.Add(model.ToJSON());
            obj.Add(key, array);
        }
        return obj;
    }

    public static string GetString<TKey, TValue>(this Dictionary<TKey, TValue> dict)
    {
        if (dict == null) return null;
        var sb = new StringBuilder();
        sb.Append("Directory<").Append(typeof(TKey).FullName).Append(", ").Append(typeof(TValue).FullName).Append("> :");
        foreach (var (key, value) in dict)
            sb.Append("\nKey : ").Append(key?.ToString()).Append(" - Value : ").Append(value?.ToString());
        return sb.ToString();
    }
}
