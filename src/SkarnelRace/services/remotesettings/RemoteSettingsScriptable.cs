using Trevik.Libs.JSON;
using Trevik.Tools.Class;

namespace Trevik.RemoteSettings;

/// <summary>
/// The remote settings built into the game: what serves when neither a download nor a stored copy
/// can. <c>data</c> holds merged configurations, <c>dataDl</c> the complete document.
/// </summary>
public class RemoteSettingsScriptable : SettingsAssetSingleton<RemoteSettingsScriptable>, IScriptableSingleton
{
    public string data;
    public string dataDl;
    public int delay;
    public string delayType;

    public RemoteSettingsScriptable() { }

    public RemoteSettingsScriptable(JSONNode json) => SetData(json);

    public RemoteSettingsScriptable(JSONNode json, JSONNode jsonDl) : this(json) => SetDataDl(jsonDl);

    public RemoteSettingsScriptable(JSONNode json, JSONNode jsonDl, int jsonDelay, string jsonDelayType) : this(json, jsonDl)
    {
        delay = jsonDelay;
        delayType = jsonDelayType;
    }

    public virtual void OnInit() { }

    public void SetData(JSONNode json) => data = Rewrite(json);

    public void SetDataDl(JSONNode json) => dataDl = Rewrite(json);

    public JSONNode GetData() => new JSONString(data);

    public JSONNode GetDataDl() => new JSONString(dataDl);

    public int GetDelay() => delay;

    public void SetDelay(int value) => delay = value;

    public string GetDelayType() => delayType;

    public void SetDelayType(string value) => delayType = value;

    // The node's text, parsed and written back: a string holding JSON becomes that JSON.
    private static string Rewrite(JSONNode json)
    {
        if (JSONNode.IsNullLike(json)) return null;
        return JSON.Parse(json.Value)?.ToString();
    }
}
