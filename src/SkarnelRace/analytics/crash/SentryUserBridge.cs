using Engine;
using Platform;
using Platform.Java;

namespace Trevik.Services.ExternalServices.CrashAnalytics;

public static class CrashAnalyticsVersion
{
    public static string Version = "1.1.2-preview.2";
}

public enum SentryEnvironment
{
    Development = 0,
    Production = 1,
}

/// <summary>
/// The crash reporter's project address with its key, and its environment. The address is a setting:
/// the repository holds none, and nothing in the game reads or logs it.
/// </summary>
public sealed class SentryDSNSettingsAsset : ScriptableAsset
{
    public const string ResourcePath = "CrashAnalytics/SentryDSNSettings";

    public string DSN = string.Empty;
    public SentryEnvironment environment = SentryEnvironment.Development;

    public override string ToString() => nameof(SentryDSNSettingsAsset);
}

/// <summary>Tells the crash reporter, through the studio's Java plug-in, which user is playing.</summary>
public static class SentryUserBridge
{
    public static void SetUserId(string userId)
    {
        var java = PlatformServices.Java;
        var text = java.New(JavaNames.JavaString, new object[] { userId ?? string.Empty });
        java.CallStatic(JavaNames.SentryUser, "setUserId", new object[] { text });
    }

    public static void Clear() => PlatformServices.Java.CallStatic(JavaNames.SentryUser, "clear", Array.Empty<object>());
}

/// <summary>A developer's test crash through the main thread's uncaught-exception handler.</summary>
public static class AppCrasher
{
    /// <summary>Staff only: for anyone else it does nothing and says so.</summary>
    public static int CrashApp()
    {
        if (!Trevik.InGame.Editor.StaffGate.IsAllowed())
        {
            Log.Warning("[Sentry] A test crash was asked for outside the staff tools; nothing was done.");
            return 0;
        }
        Log.Info("[Sentry] Crashing android device");
        var java = PlatformServices.Java;
        var message = java.New(JavaNames.JavaString, new object[] { "This is a test crash, ignore." });
        var exception = java.New(JavaNames.JavaException, new object[] { message });
        var looper = (JavaInstance)java.CallStatic(JavaNames.Looper, "getMainLooper", Array.Empty<object>());
        var thread = (JavaInstance)java.Call(looper, "getThread", Array.Empty<object>());
        var handler = (JavaInstance)java.Call(thread, "getUncaughtExceptionHandler", Array.Empty<object>());
        java.Call(handler, "uncaughtException", new object[] { thread, exception });
        return 0;
    }
}
