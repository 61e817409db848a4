using Trevik.Tools.Class;

// Deliberately outside any namespace: its settings file name is the bare type name.
public sealed class NoNamespaceSettings : SettingsAssetSingleton<NoNamespaceSettings>, IScriptableSingleton
{
    public void OnInit() { }
}
