using Engine;
using Platform;
using Shell.Tools.Encryption;
using Trevik.Libs.JSON;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// The identifier the studio's apps would share on one device. Its use is always refused here, so
/// there is never an identifier to send.
/// </summary>
public sealed class DeviceIdentifierManager
{
    private static DeviceIdentifierManager _instance;

    static DeviceIdentifierManager() => EngineRuntime.AddResetHook(static () => _instance = null);

    public static DeviceIdentifierManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new DeviceIdentifierManager();
                _instance.Init();
            }
            return _instance;
        }
    }

    public bool CanUseLocalStorage => SharedData.CanShareData();

    public string TrevikDeviceId => GetDeviceIdentifier();

    private void Init() => SharedData.Init();

    public static bool CanUseDeviceIdentifier() => false;

    public static string GetDeviceIdentifier() => null;
}

/// <summary>
/// Values the studio's apps would share through a file in the device's shared storage. It stores and
/// reads nothing, so the player is never asked for the storage permission.
/// </summary>
public static class SharedData
{
    public const string prefix = "SharedData_";
    public const string AndroidFileName = "/Android/data/SharedData.trvk";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    private static bool alreadyInit;

    static SharedData() => EngineRuntime.AddResetHook(static () => alreadyInit = false);

    public static void Init()
    {
        if (alreadyInit) return;
        alreadyInit = true;
        Log.Info("Shared data won't work since we want to avoid to display a popup to the users");
    }

    public static void SetString(string key, string value)
    {
        var node = new JSONString(TrevikEncryption.Encrypt(value ?? string.Empty));
        Save(prefix + key, node);
    }

    public static string GetString(string key) => null;

    /// <summary>Only asks whether the permission is held; never requests it.</summary>
    public static bool CanShareData() => PlatformServices.Permissions.HasUserAuthorizedPermission(StoragePermission);

    private static void Save(string key, JSONNode value) { }
}
