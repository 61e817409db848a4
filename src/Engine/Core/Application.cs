/*
 * Keeps the application's process-wide state in static members: identity, platform, focus, data
 * paths and the quit request. The host drives it by supplying the identity and the quit and URL
 * delegates, and by reporting focus and shutdown through the internal methods. The data path is
 * worked out on first read and kept until the identity changes or another path is assigned. Reset
 * returns the settings to their defaults and drops subscribers and delegates, so whoever needs
 * them must attach again afterwards.
 */
namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, WebGLPlayer, LinuxEditor, WindowsEditor, OSXEditor,
}

public enum ApplicationInstallMode { Unknown, Store, DeveloperBuild, Adhoc, Enterprise, Editor }

/// <summary>The running application: identity, frame rate, focus and quit.</summary>
public static class Application
{
    public static int TargetFrameRate { get; set; } = -1;
    public static bool IsPlaying { get; internal set; } = true;
    public static bool IsEditor => false;
    public static bool IsFocused { get; private set; } = true;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static RuntimePlatform Platform { get; set; } = DefaultPlatform;
    /// <summary>
    /// Any system that is neither Windows nor macOS counts as Linux here, so IsMobilePlatform stays
    /// false until Platform is set to a mobile value.
    /// </summary>
    private static RuntimePlatform DefaultPlatform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public const string DefaultVersion = "1.0.0";
    public static string Version { get; set; } = DefaultVersion;
    public static string Identifier { get; set; } = ApplicationIdentity.Neutral.Identifier;
    public static string ProductName { get; set; } = ApplicationIdentity.Neutral.ProductName;
    public static string CompanyName { get; set; } = ApplicationIdentity.Neutral.CompanyName;
    public static ApplicationInstallMode InstallMode { get; set; } = ApplicationInstallMode.DeveloperBuild;
    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;
    public static bool RunInBackground { get; set; } = true;

    private static string _dataFolderName = ApplicationIdentity.Neutral.DataFolderName;
    private static string _dataDirectoryVariable;

    /// <summary>Takes the executable's identifier, names and data folder; the data path is worked out again.</summary>
    public static void SetIdentity(ApplicationIdentity identity)
    {
        // Both checks come before the first assignment, so a rejected identity leaves the previous
        // one whole.
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentException.ThrowIfNullOrWhiteSpace(identity.DataFolderName);
        Identifier = identity.Identifier;
        ProductName = identity.ProductName;
        CompanyName = identity.CompanyName;
        _dataFolderName = identity.DataFolderName;
        _dataDirectoryVariable = identity.DataDirectoryVariable;
        // This also discards a path assigned by hand, so a custom PersistentDataPath has to be set
        // after the identity.
        _persistentDataPath = null;
    }

    /// <summary>
    /// Where the application keeps its files: the folder the identity's data-directory variable names,
    /// else the identity's data folder under $XDG_DATA_HOME.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            // Once cached, the path no longer follows changes to the environment variables.
            if (_persistentDataPath != null) return _persistentDataPath;
            var over = _dataDirectoryVariable == null ? null : Environment.GetEnvironmentVariable(_dataDirectoryVariable);
            // The variable's folder is taken as it stands, without the data folder name appended.
            // Without it, a home of /home/u, no XDG_DATA_HOME and a data folder "game" give
            // /home/u/.local/share/game. The path is only composed here; the directory is not
            // created.
            if (!string.IsNullOrWhiteSpace(over)) return _persistentDataPath = over;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return _persistentDataPath = System.IO.Path.Combine(xdg, _dataFolderName);
        }
        // Assigning null makes the next read work the path out again.
        set => _persistentDataPath = value;
    }

    private static string _persistentDataPath;

    /// <summary>
    /// Composed on each read, so it follows a new identity without any cache to clear.
    /// </summary>
    public static string TemporaryCachePath => System.IO.Path.Combine(System.IO.Path.GetTempPath(), _dataFolderName);

    /// <summary>Network state (the desktop asks the machine's interfaces).</summary>
    public static Engine.Net.NetworkReachability InternetReachability => Engine.Net.Network.Reachability;

    public static event Action<bool> FocusChanged;
    public static event Action Quitting;

    /// <summary>Set by the host; called by <see cref="Quit"/>.</summary>
    internal static Action QuitRequested;

    public static bool QuitWasRequested { get; private set; }

    public static void Quit()
    {
        // The flag is set before the delegate runs, so code called from it already sees the
        // request. With no delegate attached, the flag is the only trace; Quitting is not raised
        // here but by RaiseQuitting.
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Opens a URL with the host's opener; set by the platform layer.</summary>
    public static Action<string> UrlOpener { get; set; }

    /// <summary>
    /// Does nothing while no opener is set.
    /// </summary>
    public static void OpenURL(string url) => UrlOpener?.Invoke(url);

    /// <summary>
    /// Changes the flag alone; subscribers hear of it through RaiseFocusChanged, which in turn
    /// leaves the flag untouched.
    /// </summary>
    internal static void SetFocused(bool f) => IsFocused = f;
    // Each handler on its own: one that throws must not keep the others (a flush to storage) from running.
    internal static void RaiseFocusChanged(bool f)
    {
        if (FocusChanged == null) return;
        // The invocation list is a snapshot: a handler that subscribes or unsubscribes during the
        // call affects the next round, not this one.
        foreach (Action<bool> h in FocusChanged.GetInvocationList())
        {
            try { h(f); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
    internal static void RaiseQuitting()
    {
        if (Quitting == null) return;
        foreach (Action h in Quitting.GetInvocationList())
        {
            try { h(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        IsPlaying = true;
        IsFocused = true;
        FocusChanged = null;
        Quitting = null;
        QuitRequested = null;
        QuitWasRequested = false;
        UrlOpener = null;
        InstallMode = ApplicationInstallMode.DeveloperBuild;
        RunInBackground = true;
        Platform = DefaultPlatform;
        Version = DefaultVersion;
        SystemLanguage = SystemLanguage.English;
        // Going through SetIdentity restores the names and data folder together and clears the
        // cached data path, including one assigned by hand.
        SetIdentity(ApplicationIdentity.Neutral);
    }
}
