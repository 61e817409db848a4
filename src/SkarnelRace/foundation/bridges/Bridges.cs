using System.Collections;
using System.Text.RegularExpressions;
using Engine;
using Engine.Promises;
using Platform;
using Platform.Java;
using Trevik.Libs.JSON;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Class;

namespace Trevik.Tools.Bridges;

/// <summary>
/// The social-network SDK's wrapper: made once, which starts the SDK. Its log-in hands back the
/// profile with "access_token" added; that is a secret, never to be logged or stored.
/// </summary>
public sealed class SocialSdkWrapper
{
    public static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends", "user_birthday", "user_location", "user_gender" };
    public const string ProfileRoute = "me?fields=id, first_name, last_name, gender, email, birthday, location";

    private static SocialSdkWrapper _instance;

    public static bool IsInitialized { get; private set; }

    public static event Action<bool> OnInitialized;

    public Promise<JSONObject> logInPromise;

    static SocialSdkWrapper() => EngineRuntime.AddResetHook(static () =>
    {
        _instance = null;
        IsInitialized = false;
        OnInitialized = null;
    });

    private SocialSdkWrapper()
    {
        IsInitialized = false;
        PlatformServices.Social.Init(InitComplete, OnHideGame);
    }

    public static SocialSdkWrapper instance => _instance ??= new SocialSdkWrapper();

    public static void Init() => _ = instance;

    private static void InitComplete()
    {
        IsInitialized = true;
        bool ready = PlatformServices.Social.IsInitialized;
        OnInitialized?.Invoke(ready);
        if (ready) PlatformServices.Social.ActivateApp();
        else ShellLog.Log(ShellLog.LogSource.Shell, "Failed to Initialize the social network SDK");
    }

    private static void OnHideGame(bool hidden) => Time.TimeScale = hidden ? 0f : 1f;

    public Promise<JSONObject> LogIn()
    {
        var promise = new Promise<JSONObject>();
        logInPromise = promise;
        PlatformServices.Social.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (!PlatformServices.Social.IsLoggedIn)
            {
                promise.Reject(new Exception("User cancelled login"));
                return;
            }
            var graph = new SocialGraphRequest(ProfileRoute);
            graph.StartCall();
            graph.ResultPromise.Done(profile =>
            {
                profile.Add("access_token", result.AccessToken);
                promise.Resolve(profile);
            }, promise.Reject);
        });
        return promise;
    }

    public void Logout() => PlatformServices.Social.LogOut();
}

/// <summary>One graph GET of the social-network SDK, started on the main thread.</summary>
public sealed class SocialGraphRequest
{
    public readonly string route;
    public readonly Dictionary<string, string> parameters;
    public readonly Promise<JSONObject> resultPromise = new();

    public SocialGraphRequest(string route, Dictionary<string, string> parameters = null)
    {
        this.route = route;
        this.parameters = parameters ?? new Dictionary<string, string>();
    }

    public Promise<JSONObject> ResultPromise => resultPromise;

    public void StartCall() => MainThreadExecutor.ExecuteInUpdate(() => PlatformServices.Social.GraphGet(route, parameters, OnResult));

    private void OnResult(Platform.Sdk.SocialGraphResult result)
    {
        if (!result.Cancelled && string.IsNullOrEmpty(result.Error) && result.ResultDictionary != null)
        {
            try { resultPromise.Resolve(JSON.Parse(result.RawResult)?.AsObject); }
            catch (Exception ex) { resultPromise.Reject(ex); }
            return;
        }
        resultPromise.Reject(new Exception("Route : " + route + " Error: " + result.Error + " result : " + result.RawResult));
    }
}

/// <summary>The studio's Android plug-in that tells whether an application is installed.</summary>
public static class OpenURL
{
    private static JavaClass _pluginClass;
    private static JavaObject _context;

    static OpenURL() => EngineRuntime.AddResetHook(static () =>
    {
        _pluginClass = null;
        _context = null;
    });

    public static JavaClass pluginClass => _pluginClass ??= new JavaClass(JavaNames.CanOpenUrl);

    public static JavaObject context =>
        _context ??= new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity).Call<JavaObject>("getApplicationContext");

    public static bool CanOpenURL(string pkg) => pluginClass.CallStatic<bool>("IsPackageInstalled", context, pkg);

    public static string GetApplicationVersion(string pkg) => pluginClass.CallStatic<string>("GetPackageVersion", context, pkg);
}

/// <summary>Opens an application's store page.</summary>
public sealed class AppstoreHandler : SceneSingleton<AppstoreHandler>
{
    // A store package id: letters, digits, "_" and "."; anything else could rewrite the link.
    private static readonly Regex PackageId = new("^[A-Za-z0-9_.]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Whether this build runs in the editor environment. The desktop build is a player, not the
    /// editor: its URL opener shows the store page in the browser (and logs it).
    /// </summary>
    internal static Func<bool> InEditor = () => Application.IsEditor;

    public void openAppInStore(string appID)
    {
        if (InEditor())
        {
            ShellLog.Log(ShellLog.LogSource.Shell, "AppstoreHandler:: Cannot open Appstore in Editor.");
            return;
        }
        if (appID == null || !PackageId.IsMatch(appID))
        {
            ShellLog.LogWarning(ShellLog.LogSource.Shell, "AppstoreHandler:: Refused to open the store for an application id that is not a package id.");
            return;
        }
        Application.OpenURL("market://details?id=" + appID);
    }

    public void appstoreClosed() => ShellLog.Log(ShellLog.LogSource.Shell, "AppstoreHandler:: Appstore closed.");
}

/// <summary>Holds the environment banner's animator.</summary>
public sealed class EnvironmentCheckerBehaviour : Behaviour
{
    public Animator animator;

    public void OnClose()
    {
        animator?.SetTrigger("Close");
        Destroy(GameObject, 1f);
    }
}

public static class EnvironmentChecker
{
    public static EnvironmentCheckerBehaviour environmentCheckerBehaviour;

    static EnvironmentChecker() => EngineRuntime.AddResetHook(static () => environmentCheckerBehaviour = null);

    /// <summary>Shows the banner after one second of real time.</summary>
    public static IEnumerator DisplayWarning()
    {
        yield return new WaitForSecondsRealtime(1f);
        if (environmentCheckerBehaviour) environmentCheckerBehaviour.animator?.SetTrigger("Show");
    }
}

public enum DEVICE_TYPE
{
    UNKNOWN = 0,
    PHONE = 1,
    TABLET = 2,
    EDITOR = 3,
}

/// <summary>Phone or tablet, from the screen's diagonal; worked out once per run.</summary>
public static class DeviceDetector
{
    public static DEVICE_TYPE active_device = DEVICE_TYPE.UNKNOWN;

    static DeviceDetector() => EngineRuntime.AddResetHook(static () => active_device = DEVICE_TYPE.UNKNOWN);

    internal static Func<(float Width, float Height, float Dpi)> ScreenInfo = () => (Screen.Width, Screen.Height, Screen.Dpi);

    public static DEVICE_TYPE GetDeviceType() => GetDeviceTypeWithoutEditor();

    public static DEVICE_TYPE GetDeviceTypeWithoutEditor()
    {
        if (active_device != DEVICE_TYPE.UNKNOWN) return active_device;
        var (width, height, dpi) = ScreenInfo();
        double diagonal = Math.Sqrt(Math.Pow(width / dpi, 2) + Math.Pow(height / dpi, 2));
        active_device = diagonal > 6.5 ? DEVICE_TYPE.TABLET : DEVICE_TYPE.PHONE;
        return active_device;
    }
}

public static class DeviceIdentifier
{
    public static bool HasNotch() => false;
}
