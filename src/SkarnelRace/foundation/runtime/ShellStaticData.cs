using Shell.Tools.SerializableDictionary;
using Trevik.Libs.JSON;

namespace Trevik.Tools.Class;

/// <summary>
/// The shell's authored key-to-text settings (built-in data, translations, cached picture records),
/// read from the "ShellStaticData" settings asset. Changes made at run time stay in memory.
/// </summary>
public sealed class ShellStaticData : SettingsAssetSingleton<ShellStaticData>, IScriptableSingleton
{
    public StringStringDictionary data = new();

    public void OnInit() { }

    /// <summary>The stored text, or <paramref name="defaultValue"/> for an empty, absent or unknown key.</summary>
    public string Get(string key, string defaultValue = null)
        => !string.IsNullOrEmpty(key) && data != null && data.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The stored text parsed as JSON, or <paramref name="defaultValue"/> for an empty, absent or unknown key.</summary>
    public JSONNode GetJSON(string key, JSONObject defaultValue = null)
        => !string.IsNullOrEmpty(key) && data != null && data.TryGetValue(key, out var value) ? JSONNode.Parse(value) : defaultValue;

    /// <summary>Stores or replaces the text; an empty or absent key is ignored.</summary>
    public void Set(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        (data ??= new StringStringDictionary())[key] = value;
    }

    public bool hasKey(string key) => key != null && data != null && data.ContainsKey(key);

    public void Remove(string key)
    {
        if (key != null) data?.Remove(key);
    }
}
