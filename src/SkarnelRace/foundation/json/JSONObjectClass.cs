namespace Trevik.Libs.JSON;

/// <summary>A model that simply keeps the object it was given.</summary>
public class JSONObjectClass : JSONBasedClass
{
    public JSONObject Data;

    public override void Init(JSONObject json) => Data = IsNullLike(json) ? new JSONObject() : json;

    public override JSONObject ToJSON() => Data;

    public override string GetPageIndex(string pageIndexKey) => (Data ?? new JSONObject()).ToString();
}
