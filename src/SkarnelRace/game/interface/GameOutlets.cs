using Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// Where the race interface reaches other subsystems: game-play events and user properties go to the
/// analytics centre, the consent pop-up request to the consent service; each is also raised as an
/// event. The haptic switch is only raised and kept, until the haptics arrive.
/// </summary>
public static class GameOutlets
{
    static GameOutlets() => Engine.EngineRuntime.AddResetHook(Clear);

    /// <summary>An analytics user property for the gameplay providers.</summary>
    public static event Action<string, bool> UserPropertySet;

    /// <summary>The consent pop-up asked again, with its location.</summary>
    public static event Action<string> ConsentPopUpRequested;

    /// <summary>The haptic handler's switch.</summary>
    public static event Action<bool> HapticSwitchSet;

    public static bool HapticEnabled { get; private set; } = true;

    public static void EnsureRegistered() { }

    /// <summary>A game-play analytics event: name and value, no parameters.</summary>
    public static void SendGamePlayEvent(string name, int value)
        => Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()?.SendGamePlayEvent(name, value, null);

    public static void SetUserProperty(string name, bool value)
    {
        UserPropertySet?.Invoke(name, value);
        AnalyticsRoutes.SetGamePlayUserProperty(name, value);
    }

    public static void ShowConsentPopUp(string location)
    {
        ConsentPopUpRequested?.Invoke(location);
        Trevik.ServicesManager.ServicesManager.Instance?.GetService<Trevik.Services.ExternalServices.GDPR.GDPRManager>()?.ShowPopUp(location);
    }

    public static void SetHapticEnabled(bool enabled)
    {
        HapticEnabled = enabled;
        Trevik.Services.GameTools.FeedbackHaptic.FeedbackHapticHandler.SetCanHaptic(enabled);
        HapticSwitchSet?.Invoke(enabled);
    }

    private static void Clear()
    {
        UserPropertySet = null;
        ConsentPopUpRequested = null;
        HapticSwitchSet = null;
        HapticEnabled = true;
    }
}
