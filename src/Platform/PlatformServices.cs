using Platform.Ads;
using Platform.DevConsole;
using Platform.Java;
using Platform.Phone;
using Platform.Sdk;

namespace Platform;

/// <summary>
/// The current implementation of each phone and SDK stand-in. Desktop ones by default; tests put fakes in
/// after creating their host. An engine reset puts the desktop ones back, so no fake outlives its test.
/// </summary>
public static class PlatformServices
{
    static PlatformServices()
    {
        Engine.EngineRuntime.AddResetHook(UseDesktop);
        UseDesktop();
    }

    public static IJavaBridge Java { get; set; }
    public static IRuntimePermissions Permissions { get; set; }
    public static INotificationScheduler Notifications { get; set; }
    public static IVibrator Vibrator { get; set; }
    public static ILocalizationPackage Localization { get; set; }
    public static INativePopupPlugin NativePopups { get; set; }
    public static IMessageSink Messages { get; set; }
    public static IUrlOpener UrlOpener { get; set; }
    public static IClipboard Clipboard { get; set; }
    public static IDeviceInfo Device { get; set; }
    public static IMediationSdk Mediation { get; set; }
    public static IAttributionSdk Attribution { get; set; }
    public static IAppAnalyticsSdk AppAnalytics { get; set; }
    public static IGameAnalyticsSdk GameAnalytics { get; set; }
    public static ISocialSdk Social { get; set; }
    public static ICrashReporter CrashReporter { get; set; }
    public static DebugConsole Console { get; set; }

    /// <summary>Makes sure the registry is set up and its reset hook added.</summary>
    public static void EnsureRegistered() { }

    /// <summary>Puts the desktop implementation of every stand-in in place.</summary>
    public static void UseDesktop()
    {
        Java = DesktopJavaClasses.CreateBridge();
        Permissions = new DesktopRuntimePermissions();
        Notifications = new DesktopNotificationScheduler();
        Vibrator = new DesktopVibrator();
        Localization = new LocalizationPackage(null, LocalizationPackage.CodeFor(Engine.Application.SystemLanguage));
        NativePopups = new DesktopNativePopups();
        Messages = new SceneMessageSink();
        UrlOpener = new DesktopUrlOpener();
        Clipboard = new DesktopClipboard();
        Device = new DesktopDeviceInfo();
        (Mediation as IDisposable)?.Dispose();
        Mediation = new StandInMediationSdk { OnScreenMode = true, LogTag = "[Mediation]" };
        Attribution = new DesktopAttributionSdk();
        AppAnalytics = new DesktopAppAnalyticsSdk();
        GameAnalytics = new DesktopGameAnalyticsSdk();
        Social = new DesktopSocialSdk();
        CrashReporter = new DesktopCrashReporter();
        Console = new DebugConsole();
        Engine.Application.UrlOpener = url => UrlOpener?.Open(url);
    }
}
