/*
 * Lets code written against Java classes run on the desktop by registering C# bodies under the
 * Java names. CreateBridge makes a bridge and RegisterAll fills it; the bodies run later, when a
 * call crosses the bridge. They look up PlatformServices and InstalledPackages at that moment, so
 * changes made after registration take effect. Arguments are read through JavaArgs, which unwraps
 * Java boxes and turns a missing argument into null or 0 instead of failing.
 */
namespace Platform.Java;

/// <summary>Names of the Java classes and members the game calls.</summary>
public static class JavaNames
{
    /// <summary>
    /// The bridge matches names by ordinal comparison, so a difference in case alone ends in a
    /// ClassNotFoundException or NoSuchFieldError.
    /// </summary>
    public const string UnityPlayer = "com.unity3d.player.UnityPlayer";
    public const string CurrentActivity = "currentActivity";
    public const string Activity = "com.unity3d.player.UnityPlayerActivity";
    public const string ApplicationContext = "android.app.Application";
    public const string Vibrator = "android.os.Vibrator";
    public const string CanOpenUrl = "com.trevik.canopenurl.CanOpenURL";
    public const string IdfaRetriever = "com.trevik.idfanative.IdfaRetriever";
    /// <summary>The geolocation plug-in's class; the package is the studio's, the class name ours.</summary>
    public const string Geolocation = "com.trevik.trevcoreandroid.geolocation.GeolocationBridge";
    public const string SentryUser = "com.trevik.sentrybridge.SentryUser";
    /// <summary>The native pop-up plug-in's manager class (the plug-in names it; this is ours).</summary>
    public const string NativePopups = "com.trevik.nativepopups.PopupManager";
    public const string JavaString = "java.lang.String";
    public const string JavaException = "java.lang.Exception";
    public const string Looper = "android.os.Looper";
}

/// <summary>
/// The device's Java classes as the desktop answers them: the editor answers of each plug-in, the vibrator,
/// pop-ups and crash reporter routed to the platform stand-ins.
/// </summary>
public static class DesktopJavaClasses
{
    /// <summary>Packages the desktop pretends are installed, with their versions.</summary>
    public static Dictionary<string, string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    public static JavaBridge CreateBridge()
    {
        // Well below the bridge's default of 10,000: once 500 calls are kept, each new one pushes
        // out the oldest.
        var bridge = new JavaBridge { MaxRecordedCalls = 500 };
        RegisterAll(bridge);
        return bridge;
    }

    /// <summary>
    /// Registering a name again replaces its whole definition, so running this on a bridge that
    /// already has custom versions of these classes discards them.
    /// </summary>
    public static void RegisterAll(JavaBridge bridge)
    {
        // Has no methods, so it can be passed around, but any method call on it raises
        // NoSuchMethodError.
        var context = new JavaInstance(JavaNames.ApplicationContext);
        var vibrator = new JavaInstance(JavaNames.Vibrator)
            .Method("hasVibrator", _ => PlatformServices.Vibrator.HasVibrator)
            .Method("cancel", _ => PlatformServices.Vibrator.Cancel())
            .Method("vibrate", a =>
            {
                // Two call shapes share this name. A long[] first argument is a pattern, with the
                // second argument as repeat or -1 when absent; anything else is read as a
                // duration, so a single 250 becomes Vibrate(250) and no arguments become
                // Vibrate(0).
                var first = JavaArgs.Unwrap(a.Length > 0 ? a[0] : null);
                if (first is long[] pattern) PlatformServices.Vibrator.Vibrate(pattern, a.Length > 1 ? (int)JavaArgs.Long(a, 1) : -1);
                else PlatformServices.Vibrator.Vibrate(JavaArgs.Long(a, 0));
            });
        var activity = new JavaInstance(JavaNames.Activity)
            .Method("getApplicationContext", _ => context)
            .Method("getSystemService", a => JavaArgs.Text(a, 0) == "vibrator" ? vibrator : null)
            .Method("runOnUiThread", a =>
            {
                // The desktop has one thread: the task runs inside the call, so its errors reach the caller.
                switch (a.Length > 0 ? a[0] : null)
                {
                    // Other exceptions from the task are wrapped in a JavaException by the bridge,
                    // while a JavaException passes through unchanged.
                    case JavaProxy p: p.Invoke("run", Array.Empty<object>()); break;
                    case Action act: act(); break;
                    default: throw new JavaException("java.lang.NullPointerException: runOnUiThread needs a Runnable");
                }
            });
        // The way in to the objects above: a caller reads this field, then asks the activity for
        // its context or for the "vibrator" service. Any other service name yields null.
        bridge.Register(JavaNames.UnityPlayer).StaticField(JavaNames.CurrentActivity, activity);

        // The package name is the second argument; the first is ignored. A null name is replaced
        // because a dictionary lookup with a null key throws. An unlisted package has an empty
        // version rather than an error.
        bridge.Register(JavaNames.CanOpenUrl)
            .Static("IsPackageInstalled", a => InstalledPackages.ContainsKey(JavaArgs.Text(a, 1) ?? ""))
            .Static("GetPackageVersion", a => InstalledPackages.TryGetValue(JavaArgs.Text(a, 1) ?? "", out var v) ? v : "");

        bridge.Register(JavaNames.IdfaRetriever).Static("getGaid", _ => "EDITOR-IDFA");

        // Each construction makes a new instance, but the answers are fixed, whatever arguments
        // are given.
        bridge.Register(JavaNames.Geolocation).Constructs(_ => new JavaInstance(JavaNames.Geolocation)
            .Method("isInEurope", _ => true)
            .Method("getIsoCode", _ => "EDITOR")
            .Method("getTimeZone", _ => "EDITOR"));

        bridge.Register(JavaNames.SentryUser)
            .Static("setUserId", a => PlatformServices.CrashReporter.SetUserId(JavaArgs.Text(a, 0)))
            .Static("clear", _ => PlatformServices.CrashReporter.ClearUser());

        // Arguments go by position, so their order here has to match the order the caller passes.
        bridge.Register(JavaNames.NativePopups)
            .Static("ShowRatePopup", a => PlatformServices.NativePopups.ShowRatePopup(JavaArgs.Text(a, 0), JavaArgs.Text(a, 1), JavaArgs.Text(a, 2), JavaArgs.Text(a, 3), JavaArgs.Text(a, 4)))
            .Static("ShowDialogPopup", a => PlatformServices.NativePopups.ShowDialogPopup(JavaArgs.Text(a, 0), JavaArgs.Text(a, 1), JavaArgs.Text(a, 2), JavaArgs.Text(a, 3)))
            .Static("ShowMessagePopup", a => PlatformServices.NativePopups.ShowMessagePopup(JavaArgs.Text(a, 0), JavaArgs.Text(a, 1), JavaArgs.Text(a, 2)))
            .Static("OpenAppRatingPage", a => PlatformServices.NativePopups.OpenAppRatingPage(JavaArgs.Text(a, 0)))
            .Static("OpenWebPage", a => PlatformServices.NativePopups.OpenWebPage(JavaArgs.Text(a, 0)));

        bridge.Register(JavaNames.JavaString).Constructs(a =>
        {
            // The text is also the instance's Value, so a Java string passed to another call
            // unwraps to plain text: one made from "vibrator" is accepted by getSystemService.
            var text = JavaArgs.Text(a, 0) ?? string.Empty;
            return new JavaInstance(JavaNames.JavaString, text).Method("toString", _ => text).Method("length", _ => text.Length);
        });
        bridge.Register(JavaNames.JavaException).Constructs(a =>
        {
            // Unlike the string above, a missing message stays null and getMessage returns null.
            var msg = JavaArgs.Text(a, 0);
            return new JavaInstance(JavaNames.JavaException, null).Method("getMessage", _ => msg);
        });

        // A deliberate crash through the main looper's handler is reported, not carried out: the desktop keeps running.
        var thread = new JavaInstance("java.lang.Thread");
        var handler = new JavaInstance("java.lang.Thread$UncaughtExceptionHandler").Method("uncaughtException", a =>
        {
            // The handler takes the thread first and the exception second, so only the second
            // argument is read.
            var ex = a.Length > 1 ? a[1] as JavaInstance : null;
            // Going through bridge.Call means this getMessage is recorded like any other call.
            // With no exception object or no such method the message is null, and the crash is
            // still reported.
            var msg = ex != null && ex.HasMethod("getMessage") ? bridge.Call(ex, "getMessage", Array.Empty<object>()) as string : null;
            Engine.Log.Error("[JavaBridge] Uncaught exception on the main thread: " + msg);
            PlatformServices.CrashReporter.ReportCrash(msg);
        });
        thread.Method("getUncaughtExceptionHandler", _ => handler);
        var looper = new JavaInstance("android.os.Looper").Method("getThread", _ => thread);
        // Completes the chain a caller follows: getMainLooper, getThread,
        // getUncaughtExceptionHandler, uncaughtException. The same objects are returned each time.
        bridge.Register(JavaNames.Looper).Static("getMainLooper", _ => looper);
    }
}
