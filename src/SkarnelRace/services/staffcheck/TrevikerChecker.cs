using Engine;

namespace Trevik.Services.ExternalServices.TrevikerChecker;

/// <summary>
/// The staff gate every staff-only tool asks before it opens. In this game it answers no for every
/// account, so the staff tools stay closed. Also reports where the running build was installed from.
/// </summary>
public static class TrevikerChecker
{
    public enum InstallSource
    {
        Editor = -1,
        Debug = 0,
        Test = 1,
        Store = 2,
        Unknown = 9999,
    }

    public const string SettingsPath = "IsTreviker/IsTrevikerSettings";
    public const string AndroidWarningPath = "IsTreviker/IsTrevikerAndroidWarning";

    private static TrevikerCheckerSettings _settings;

    static TrevikerChecker() => EngineRuntime.AddResetHook(static () => _settings = null);

    public static TrevikerCheckerSettings Settings
    {
        get
        {
            if (_settings != null) return _settings;
            _settings = Resources.Load<TrevikerCheckerSettings>(SettingsPath);
            if (_settings == null)
            {
                _settings = ScriptableAsset.CreateInstance<TrevikerCheckerSettings>();
                _settings.EnforceAndroid = false;
            }
            return _settings;
        }
    }

    /// <summary>Whether the account (the current player for an empty id) is a staff member: never.</summary>
    public static bool IsTreviker(string GameAccountId) => false;

    public static bool IsEnforcedOnAndroid() => Settings.EnforceAndroid;

    public static InstallSource GetInstallSource()
    {
        if (IsEnforcedOnAndroid()) return InstallSource.Debug;
        return Application.InstallMode switch
        {
            ApplicationInstallMode.Store => InstallSource.Store,
            ApplicationInstallMode.DeveloperBuild => InstallSource.Debug,
            ApplicationInstallMode.Adhoc => InstallSource.Test,
            ApplicationInstallMode.Enterprise => InstallSource.Unknown,
            ApplicationInstallMode.Editor => InstallSource.Editor,
            _ => InstallSource.Unknown,
        };
    }

    /// <summary>Run once at game start: an enforced test build shows its warning overlay for the whole run.</summary>
    public static void OnGameStartStatic()
    {
        if (!IsEnforcedOnAndroid()) return;
        var template = Resources.Load<GameObject>(AndroidWarningPath);
        if (template == null)
        {
            Log.Error("[TrevikerChecker] The warning overlay '" + AndroidWarningPath + "' is missing from the resources.");
            return;
        }
        var overlay = EngineObject.Instantiate(template);
        overlay.SetActive(true);
        EngineObject.DontDestroyOnLoad(overlay);
    }
}

/// <summary>Settings of the staff check, at the resource "IsTreviker/IsTrevikerSettings".</summary>
public sealed class TrevikerCheckerSettings : ScriptableAsset
{
    public bool EnforceAndroid;
}
