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
        RunMerge(MergeStep.ForObjects(baseObject, newObject, replace));
        return baseObject;
    }

    public static JSONArray Merge(JSONArray baseArray, JSONArray newArray, bool replace)
    {
        if (JSONNode.IsNullLike(newArray)) return baseArray;
        if (JSONNode.IsNullLike(baseArray)) return newArray;
        RunMerge(MergeStep.ForArrays(baseArray, newArray, replace));
        return baseArray;
    }

    /// <summary>
    /// One pair of containers being merged, and how far. The merge keeps these on a stack of its own
    /// rather than recursing, so documents of any depth merge without overflowing the thread's stack.
    /// </summary>
    private struct MergeStep
    {
        public JSONObject BaseObject;
        public JSONObject NewObject;
        public string[] Keys;
        public JSONArray BaseArray;
        public JSONArray NewArray;
        public int Count;
        public int Next;
        public bool Replace;

        public static MergeStep ForObjects(JSONObject b, JSONObject n, bool replace) =>
            new() { BaseObject = b, NewObject = n, Keys = n.m_Dict.KeysSnapshot(), Replace = replace };

        // Counted once: merging an array into itself must end.
        public static MergeStep ForArrays(JSONArray b, JSONArray n, bool replace) =>
            new() { BaseArray = b, NewArray = n, Count = n.Count, Replace = replace };
    }

    // Does what the recursive form would, in the same order: a child pair is merged to the end before
    // the parent's next member, then stored back in the parent's place.
    private static void RunMerge(MergeStep root)
    {
        var stack = new List<MergeStep> { root };
        while (stack.Count > 0)
        {
            var step = stack[^1];
            MergeStep child;
            if (step.BaseObject != null ? !NextObjectMember(ref step, out child) : !NextArrayElement(ref step, out child))
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count > 0) StoreMerged(stack[^1], step);
                continue;
            }
            stack[^1] = step;
            if (child.BaseObject != null || child.BaseArray != null) stack.Add(child);
        }
    }

    // Handles the next member of an object pair; false once all are done. A pair to merge below is
    // handed back in child.
    private static bool NextObjectMember(ref MergeStep step, out MergeStep child)
    {
        child = default;
        if (step.Next >= step.Keys.Length) return false;
        string key = step.Keys[step.Next++];
        JSONNode incoming = step.NewObject[key];
        var b = step.BaseObject;
        if (!b.Has(key))
            b[key] = incoming;
        else if (b[key] is JSONObject bo && incoming is JSONObject no)
            child = MergeStep.ForObjects(bo, no, step.Replace);
        else if (!step.Replace && b[key] is JSONArray ba && incoming is JSONArray na)
            child = MergeStep.ForArrays(ba, na, false);
        else if (step.Replace)
            b[key] = incoming;
        return true;
    }

    private static bool NextArrayElement(ref MergeStep step, out MergeStep child)
    {
        child = default;
        if (step.Next >= step.Count) return false;
        int i = step.Next++;
        JSONNode incoming = step.NewArray[i];
        var b = step.BaseArray;
        if (i < b.Count && b[i] is JSONObject bo && incoming is JSONObject no)
            child = MergeStep.ForObjects(bo, no, step.Replace);
        else if (step.Replace)
            b[i] = incoming;
        else
            b.Add(incoming);
        return true;
    }

    // The parent's member (or element) that started the child pair gets the merged container back.
    private static void StoreMerged(MergeStep parent, MergeStep child)
    {
        JSONNode merged = child.BaseObject ?? (JSONNode)child.BaseArray;
        if (parent.BaseObject != null) parent.BaseObject[parent.Keys[parent.Next - 1]] = merged;
        else parent.BaseArray[parent.Next - 1] = merged;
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
