/*
 * Gives staff buttons that trigger refreshes, clear chosen parts of the stored state and log what
 * the service currently holds. Both behaviours look up the shared TrevikRemoteSettings service in
 * Start and forward each button to it, so they act on the same state the running game uses. Some
 * buttons that look like plain reads also change that state, because the service's loaders replace
 * the working document. RemoteSettingsText turns nodes into text for the log.
 */
using System.Globalization;
using Engine;
using Trevik.InGame.Editor;
using Trevik.Libs.JSON;
using Trevik.RemoteSettings;
using Trevik.Tools.Extensions;

/// <summary>Staff buttons of the in-game editor's "RemoteSettings" group: inspect and drive the remote settings.</summary>
[ExposeClass]
public class TestRemoteSettings : Behaviour
{
    /// <summary>
    /// Found in Start, so the buttons need the services manager to be running and the service
    /// registered by then.
    /// </summary>
    private TrevikRemoteSettings _remoteSettings;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => _remoteSettings = Trevik.ServicesManager.ServicesManager.Instance?.GetService<TrevikRemoteSettings>();

    /// <summary>
    /// Respects the refresh period: while the stored copy is fresh this serves it again without a
    /// request.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void UpdateCache() => _remoteSettings.UpdateCache().HandleBackgroundException();

    /// <summary>
    /// Clears the tag, the freshness and the exist flag before refreshing. If the download then
    /// fails, the asset serves, since the cleared exist flag rules out the stored copy.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ForceAsFirstDownload() => _remoteSettings.ForceNewDl().HandleBackgroundException();

    /// <summary>
    /// Ends the period without starting a refresh. The tag stays, so the next refresh may get a 304
    /// and keep the stored copy.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ResetDelay() => _remoteSettings.UpdateDelayToFalse();

    /// <summary>
    /// Has no effect while the copy is fresh, as no request is sent; the next request then asks
    /// without the old tag.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ResetETag() => _remoteSettings.ResetETag();

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ResetDataExist() => _remoteSettings.ResetDataExist();

    /// <summary>
    /// Empties what is stored but not the working document, so GetData still shows the settings
    /// loaded before.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ResetAllPrefs() => _remoteSettings.ResetAll();

    /// <summary>
    /// Clears the text and leaves the flags and tag. A refresh within the period then falls back to
    /// the asset; after it, a 304 leads to a second, full download.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void ResetDataCache()
    {
        _remoteSettings.SaveDataCache(string.Empty);
        Log.Info("Remote Settings: Reset DataCache");
    }

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetData() => Log.Info("Remote Settings: GetData(): " + RemoteSettingsText.Of(_remoteSettings.GetData()));

    /// <summary>
    /// Can be empty although settings are in use, because serving the stored copy does not fill the
    /// complete document.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDataDownloaded() => Log.Info("Remote Settings: GetDataDownloaded(): " + RemoteSettingsText.Of(_remoteSettings.GetDataDl()));

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GameData() => Log.Info("Remote Settings: GetGameData(): " + RemoteSettingsText.Of(_remoteSettings.GetGameData()));

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetUrl() => Log.Info("Remote Settings: url: " + _remoteSettings.GetUrl());

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetVersionNumber() => Log.Info("Remote Settings: version number: " + _remoteSettings.GetVersionNumber());

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelay() => Log.Info("Remote Settings: GetDelay(): " + _remoteSettings.LoadDelay().ToString(CultureInfo.InvariantCulture));

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayType() => Log.Info("Remote Settings: GetDelayType(): " + _remoteSettings.LoadDelayType());

    /// <summary>
    /// Also makes the stored copy the game's working document when it loads.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void LoadDataCache() => Log.Info("Remote Settings: LoadDataCache: " + RemoteSettingsText.Of(_remoteSettings.LoadDataCache()));

    /// <summary>
    /// Switches the game to the asset's settings until another load replaces them. The asset's text
    /// is logged even if the service refused it.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void LoadScriptable()
    {
        _remoteSettings.LoadScriptable();
        Log.Info("Remote Settings: LoadScriptable: " + RemoteSettingsScriptable.Instance.data);
    }
}

/// <summary>Staff buttons of the editor's "RemoteSettings" group about the refresh period and where it comes from.</summary>
[ExposeClass]
public class TestRemoteSettingsDelayTime : Behaviour
{
    private TrevikRemoteSettings _remoteSettings;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => _remoteSettings = Trevik.ServicesManager.ServicesManager.Instance?.GetService<TrevikRemoteSettings>();

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelay() => Log.Info("Remote Settings: GetDelay(): " + _remoteSettings.LoadDelay().ToString(CultureInfo.InvariantCulture));

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayType() => Log.Info("Remote Settings: GetDelayType(): " + _remoteSettings.LoadDelayType());

    /// <summary>
    /// Unlike LoadDelay, this source gives the default of 24 when the asset has no data, even if
    /// its delay is set.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayFromScriptable() =>
        Log.Info("Remote Settings: GetDelayFromScriptable(): " + _remoteSettings.LoadDelayFromScriptable().ToString(CultureInfo.InvariantCulture));

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayTypeFromScriptable() =>
        Log.Info("Remote Settings: GetDelayTypeFromScriptable(): " + _remoteSettings.LoadDelayTypeFromScriptable());

    /// <summary>
    /// Shows the working document's own entry before any fallback, which tells a missing delay from
    /// one that is zero or negative; LoadDelay would hide both behind the asset or the default.
    /// </summary>
    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayFromJson()
    {
        var node = _remoteSettings.GetDelayFromJson();
        if (node == null) Log.Info("Remote Settings: GetDelayFromJson(): null");
        else if (node.AsInt <= 0) Log.Info("Remote Settings: GetDelayFromJson(): invalid delay");
        else Log.Info("Remote Settings: GetDelayFromJson(): " + node.AsInt.ToString(CultureInfo.InvariantCulture));
    }

    [ExposeMethod(GroupName = "RemoteSettings")]
    public void GetDelayTypeFromJson()
    {
        var node = _remoteSettings.GetDelayTypeFromJson();
        if (node == null) Log.Info("Remote Settings: GetDelayFromJson(): null");
        else if (string.IsNullOrEmpty(node.Value)) Log.Info("Remote Settings: GetDelayFromJson(): invalid delayType");
        else Log.Info("Remote Settings: GetDelayFromJson(): " + node.Value);
    }
}

/// <summary>
/// Lets the log lines above accept a null node, which the getters return when there is no data.
/// </summary>
internal static class RemoteSettingsText
{
    /// <summary>An object or array as its compact JSON text, a string as itself, none as the empty text.</summary>
    public static string Of(JSONNode node) => JSONNode.IsNullLike(node) ? string.Empty : node.Value;
}
