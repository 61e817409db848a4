using Trevik.Libs.JSON;

namespace Trevik.Services.DevTools.Cache;

/// <summary>
/// One JSON-layer entry: the stored array, its lifetime in milliseconds (negative: never expires)
/// and its write time. Stored as {"data":[...],"lifetime":ms,"date":ms}.
/// </summary>
public class CachedData : JSONBasedClass
{
    public JSONNode Data;
    public long _lifetime;
    public double _date;

    /// <summary>Read from storage: the elements are still JSON, not yet model objects.</summary>
    public bool FromCache;

    public CachedData() { }

    public CachedData(JSONObject json) => Init(json);

    public CachedData(JSONNode data, long lifetime, double date)
    {
        Data = data;
        _lifetime = lifetime;
        _date = date;
        FromCache = false;
    }

    public override void Init(JSONObject json)
    {
        Data = json.Has("data") ? json["data"] : null;
        _lifetime = json.Has("lifetime") ? json["lifetime"].AsLong : 0L;
        _date = json.Has("date") ? json["date"].AsDouble : 0d;
        FromCache = true;
        if (Data is JSONObject single)
        {
            var wrapped = new JSONArray();
            wrapped.Add(single);
            Data = wrapped;
        }
        else if (!JSONNode.IsNullLike(Data) && Data is not JSONArray)
        {
            Data = JSONNode.Parse(Data.Value);
        }
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json["data"] = Data;
        json["lifetime"] = _lifetime;
        json["date"] = _date;
        return json;
    }

    public bool IsValid()
    {
        if (JSONNode.IsNullLike(Data)) return false;
        if (_lifetime < 0) return true;
        double now = DataCache.GetTimeStamp();
        return now - _date < _lifetime;
    }

    public bool IsValid(out JSONNode data)
    {
        bool valid = IsValid();
        data = valid ? Data : null;
        return valid;
    }

    public JSONArray GetJSONArray() => Data as JSONArray;

    /// <summary>
    /// The elements as models. Elements read from storage are built into new models that also
    /// replace them in <see cref="Data"/>; otherwise only elements that already are T are taken.
    /// </summary>
    public List<T> ConvertToList<T>() where T : JSONBasedClass, new()
    {
        if (Data is not JSONArray array) return null;
        var list = new List<T>(array.Count);
        if (FromCache)
        {
            for (int i = 0; i < array.Count; i++)
            {
                var model = JSONExtensions.ConvertInto<T>(array[i].AsObject, null);
                array[i] = model;
                list.Add(model);
            }
        }
        else
        {
            foreach (var element in array)
                if (element is T model) list.Add(model);
        }
        FromCache = false;
        return list;
    }

    /// <summary>The first element as a model, which then replaces that element.</summary>
    public T Extract<T>(string id) where T : JSONBasedClass, new()
    {
        if (JSONNode.IsNullLike(Data) || Data.Count == 0) return null;
        T result = FromCache
            ? JSONExtensions.ConvertInto<T>(Data[0].AsObject, id)
            : Data[0] as T;
        if (result != null) Data[0] = result;
        return result;
    }
}
