using Engine;

namespace Trevik.Services.ExternalServices.Location;

/// <summary>
/// The two outside services of the device location: a public-IP echo (GET, plain-text IPv4) and
/// an IP geolocation service whose address ends with the query key, the address appended to it.
/// Both https; plain http only on loopback.
/// </summary>
public class DeviceLocationSettings : ScriptableAsset
{
    public const string SettingsPath = "Location/DeviceLocationSettings";

    public string IpAddressUrl = string.Empty;
    public string LocationUrl = string.Empty;

    /// <summary>
    /// Seconds each request may take. The container waits for this service without a limit, so
    /// an unanswering network would otherwise hold the splash for the client's default 100 s.
    /// </summary>
    public int TimeoutSeconds = 10;

    public static DeviceLocationSettings Load() =>
        Resources.Load<DeviceLocationSettings>(SettingsPath) ?? CreateInstance<DeviceLocationSettings>();
}
