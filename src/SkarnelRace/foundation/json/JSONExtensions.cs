using Engine;

namespace Trevik.Libs.JSON;

/// <summary>Conversions between JSON containers and model objects, and merging of trees.</summary>
public static class JSONExtensions
{
    public static T ConvertInto<T>(JSONObject json, string id) where T : JSONBasedClass, new()
    {
        var model = new T();
        if (!JSONNode.IsNullLike(json)) model.Init(json, id);
        return model;
    }

    /// <summary>
    /// The models of the array's elements. Each model also replaces its element in the array, so
    /// a cached array holds the very objects the caller changes.
    /// </summary>
    public static List<T> ConvertIntoList<T>(JSONArray array) where T : JSONBasedClass, new()
    {
        if (JSONNode.IsNullLike(array)) return null;
        var list = new List<T>(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            var model = ConvertInto<T>(array[i].AsObject, null);
            array[i] = model;
            list.Add(model);
        }
        return list;
    }

    public static Dictionary<string, T> ConvertIntoDictionary<T>(JSONObject obj) where T : JSONBasedClass, new()
    {
        var result = new Dictionary<string, T>();
        if (JSONNode.IsNullLike(obj)) return result;
        foreach (var (key, value) in obj) result[key] = ConvertInto<T>(value.AsObject, key);
        return result;
    }

    public static Dictionary<string, List<T>> ConvertIntoListedDictionary<T>(JSONObject obj) where T : JSONBasedClass, new()
    {
        var result = new Dictionary<string, List<T>>();
        if (JSONNode.IsNullLike(obj)) return result;
        foreach (var (key, value) in obj)
        {
            if (value is not JSONArray array) continue;
            var list = new List<T>(array.Count);
            foreach (var child in array) list.Add(ConvertInto<T>(child.AsObject, null));
            if (list.Count > 0) result[key] = list;
        }
        return result;
    }

    public static JSONArray ConvertIntoJSONArray<T>(IEnumerable<T> sequence) where T : JSONBasedClass
    {
        var array = new JSONArray();
        if (sequence == null) return array;
        foreach (var item in sequence)
            if (item is not null) array.Add(ToJSONSecure(item));
        return array;
    }

    public static JSONObject ToJSONSecure<T>(T obj) where T : JSONBasedClass =>
        JSONNode.IsNullLike(obj) ? new JSONObject() : obj.ToJSON() ?? new JSONObject();

    public static List<T> SetIntoList<T>(JSONArray array) where T : JSONNode
    {
        var list = new List<T>();
        if (JSONNode.IsNullLike(array)) return list;
        foreach (var child in array)
            if (child is T t) list.Add(t);
        return list;
    }

    public static Dictionary<string, T> SetIntoDictionary<T>(JSONObject obj) where T : JSONNode
    {
        var result = new Dictionary<string, T>();
        if (JSONNode.IsNullLike(obj)) return result;
        foreach (var (key, value) in obj)
            if (value is T t) result[key] = t;
        return result;
    }

    public static Dictionary<string, List<T>> SetIntoListedDictionary<T>(JSONObject obj) where T : JSONNode
    {
        var result = new Dictionary<string, List<T>>();
        if (JSONNode.IsNullLike(obj)) return result;
        foreach (var (key, value) in obj)
        {
            if (value is not JSONArray array) continue;
            var list = SetIntoList<T>(array);
            if (list.Count > 0) result[key] = list;
        }
        return result;
    }

    public static JSONArray SetIntoJSONArray<T>(IEnumerable<T> sequence) where T : JSONNode
    {
        if (sequence == null) return null;
        var array = new JSONArray();
        foreach (var item in sequence) array.Add(item);
        return array;
    }

    /// <summary>All members of the objects in one new object; a later object's member wins.</summary>
    public static JSONObject Fuse(IEnumerable<JSONObject> objects)
    {
        var result = new JSONObject();
        if (objects == null) return result;
        foreach (var obj in objects)
        {
            if (JSONNode.IsNullLike(obj)) continue;
            foreach (var (key, value) in obj) result.Add(key, value);
        }
        return result;
    }

    /// <summary>
    /// Merges <paramref name="newObject"/> into <paramref name="baseObject"/> and returns it: new keys
    /// are added, objects merge recursively, arrays append unless <paramref name="replace"/>, and other
    /// values are replaced only when <paramref name="replace"/> is true.
    /// </summary>
    public static JSONObject Merge(JSONObject baseObject, JSONObject newObject, bool replace)
    {
        if (JSONNode.IsNullLike(newObject)) return baseObject;
        if (JSONNode.IsNullLike(baseObject)) return newObject;
        foreach (var key in newObject.Keys)
        {
            JSONNode incoming = newObject[key];
            if (!baseObject.Has(key))
                baseObject[key] = incoming;
            else if (baseObject[key] is JSONObject bo && incoming is JSONObject no)
                baseObject[key] = Merge(bo, no, replace);
            else if (!replace && baseObject[key] is JSONArray ba && incoming is JSONArray na)
                baseObject[key] = Merge(ba, na, false);
            else if (replace)
                baseObject[key] = incoming;
        }
        return baseObject;
    }

    public static JSONArray Merge(JSONArray baseArray, JSONArray newArray, bool replace)
    {
        if (JSONNode.IsNullLike(newArray)) return baseArray;
        if (JSONNode.IsNullLike(baseArray)) return newArray;
        // Counted once: merging an array into itself must end.
        int count = newArray.Count;
        for (int i = 0; i < count; i++)
        {
            JSONNode incoming = newArray[i];
            if (i < baseArray.Count && baseArray[i] is JSONObject bo && incoming is JSONObject no)
                baseArray[i] = Merge(bo, no, replace);
            else if (replace)
                baseArray[i] = incoming;
            else
                baseArray.Add(incoming);
        }
        return baseArray;
    }

    /// <summary>The picture as "width", "height" and "texture" (its PNG bytes in Base64).</summary>
    public static JSONObject ConvertToJSON(this Texture2D picture)
    {
        var json = new JSONObject();
        json["width"] = picture.Width;
        json["height"] = picture.Height;
        json["texture"] = Convert.ToBase64String(picture.EncodeToPNG());
        return json;
    }

    /// <summary>The picture stored by <see cref="ConvertToJSON(Texture2D)"/>; null when its bytes are not an image.</summary>
    public static Texture2D ConvertToTexture2D(this JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return null;
        string text = json["texture"].Value;
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int length) || length == 0) return null;
        // The decoded image's size replaces this one; it only has to be a valid size.
        var picture = new Texture2D(Math.Max(1, json["width"].AsInt), Math.Max(1, json["height"].AsInt));
        return picture.LoadImage(bytes[..length]) ? picture : null;
    }
}
