/// <summary>
/// Where the race interface reaches subsystems that arrive later (analytics, consent, haptics). Each
/// call is raised as an event; the subsystems subscribe when they are in the scene.
/// </summary>
public static class GameOutlets
{
    static GameOutlets() => Engine.EngineRuntime.AddResetHook(Clear);

    /// <summary>A gameplay analytics event: name and value, no parameters.</summary>
    public static event Action<string, int> GamePlayEventSent;

    /// <summary>An analytics user property for the gameplay providers.</summary>
    public static event Action<string, bool> UserPropertySet;

    /// <summary>The consent pop-up asked again, with its location.</summary>
    public static event Action<string> ConsentPopUpRequested;

    /// <summary>The haptic handler's switch.</summary>
    public static event Action<bool> HapticSwitchSet;

    public static bool HapticEnabled { get; private set; } = true;

    public static void EnsureRegistered() { }

    public static void SendGamePlayEvent(string name, int value) => GamePlayEventSent?.Invoke(name, value);

    public static void SetUserProperty(string name, bool value) => UserPropertySet?.Invoke(name, value);

    public static void ShowConsentPopUp(string location) => ConsentPopUpRequested?.Invoke(location);

    public static void SetHapticEnabled(bool enabled)
    {
        HapticEnabled = enabled;
        HapticSwitchSet?.Invoke(enabled);
    }

    private static void Clear()
    {
        GamePlayEventSent = null;
        UserPropertySet = null;
        ConsentPopUpRequested = null;
        HapticSwitchSet = null;
        HapticEnabled = true;
    }
}
