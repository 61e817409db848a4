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
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentException.ThrowIfNullOrWhiteSpace(identity.DataFolderName);
        Identifier = identity.Identifier;
        ProductName = identity.ProductName;
        CompanyName = identity.CompanyName;
        _dataFolderName = identity.DataFolderName;
        _dataDirectoryVariable = identity.DataDirectoryVariable;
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
            if (_persistentDataPath != null) return _persistentDataPath;
            var over = _dataDirectoryVariable == null ? null : Environment.GetEnvironmentVariable(_dataDirectoryVariable);
            if (!string.IsNullOrWhiteSpace(over)) return _persistentDataPath = over;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return _persistentDataPath = System.IO.Path.Combine(xdg, _dataFolderName);
        }
        set => _persistentDataPath = value;
    }

    private static string _persistentDataPath;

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
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Opens a URL with the host's opener; set by the platform layer.</summary>
    public static Action<string> UrlOpener { get; set; }

    public static void OpenURL(string url) => UrlOpener?.Invoke(url);

    internal static void SetFocused(bool f) => IsFocused = f;
    // Each handler on its own: one that throws must not keep the others (a flush to storage) from running.
    internal static void RaiseFocusChanged(bool f)
    {
        if (FocusChanged == null) return;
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
        SetIdentity(ApplicationIdentity.Neutral);
    }
}

/// <summary>The device's language. Values are kept stable; later ones were appended.</summary>
public enum SystemLanguage
{
    English, French, German, Spanish, Italian, Portuguese, Russian, Japanese, Korean, ChineseSimplified, Turkish, Unknown,
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, Estonian, Faroese,
    Finnish, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Latvian, Lithuanian, Norwegian, Polish, Romanian,
    SerboCroatian, Slovak, Slovenian, Swedish, Thai, Ukrainian, Vietnamese, ChineseTraditional,
}

/// <summary>The window or screen the game draws into, in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Set by the host when the window is resized.</summary>
    public static void SetSize(int width, int height, float dpi = 0)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (dpi > 0) Dpi = dpi;
    }

    private static Rect? _safeArea;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels from the bottom-left; the whole screen on the desktop.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    internal static void Reset() { Width = 540; Height = 960; Dpi = 96f; _safeArea = null; }
}

/// <summary>The engine's random numbers, seedable for tests.</summary>
public static class GameRandom
{
    private static System.Random _rng = new();

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // Drawing from [0, 1] inclusive: 2^24 + 1 equally spaced values.
        double t = _rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer in [min, max), top excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion Rotation => Rotations.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}

/// <summary>Object layers by number and name, and masks of them.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    private static void ResetNames()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>
    /// Names a layer (content does this at start-up). Naming a layer again with its own name is
    /// allowed; a layer that has another name, or a name another layer has, is refused, since
    /// renaming would silently move every object and mask that looks the old name up.
    /// </summary>
    /// <exception cref="InvalidOperationException">The layer has another name, or the name is taken.</exception>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        var current = Names[layer];
        if (current == name) return;
        if (current != null)
            throw new InvalidOperationException($"Layer {layer} is already named \"{current}\"; it cannot be renamed \"{name}\".");
        int other = NameToLayer(name);
        if (other >= 0)
            throw new InvalidOperationException($"The layer name \"{name}\" is already layer {other}; it cannot also name layer {layer}.");
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? string.Empty : string.Empty;

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int Everything = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal static void Reset() => ResetNames();
}
