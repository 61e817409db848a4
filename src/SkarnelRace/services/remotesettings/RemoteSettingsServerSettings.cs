using Engine;

namespace Trevik.RemoteSettings;

/// <summary>Where the remote-settings files are served from: an https address ending with "/" (plain http only on loopback).</summary>
public class RemoteSettingsServerSettings : ScriptableAsset
{
    public const string SettingsPath = "RemoteSettings/RemoteSettingsServer";

    public string BaseUrl = string.Empty;

    /// <summary>The shipped address, or empty when the settings file is missing.</summary>
    public static string LoadBaseUrl() => Resources.Load<RemoteSettingsServerSettings>(SettingsPath)?.BaseUrl ?? string.Empty;
}
