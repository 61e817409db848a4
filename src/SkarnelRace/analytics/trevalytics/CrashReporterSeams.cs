namespace Trevik.Services.Analytics;

/// <summary>Gives the studio user id to the crash reporter.</summary>
public static class SentryUserBridge
{
    public static void SetUserId(string userId) { }
}

public static class DeviceIdentifierManager
{
    public static string GetDeviceIdentifier() => null;
}
