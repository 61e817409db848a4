using Engine;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Language;
using Trevik.Services.GamingCloud;
using Trevik.Services.GamingCloud.Plimsy;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Web;
using ENVIRONMENT = Trevik.Services.GamingCloud.WorkspaceSettings.ENVIRONMENT;

namespace Trevik.Services.DevTools.Request;

/// <summary>
/// The static layer through which the shell talks to the back office: ordinary calls for the
/// player and staff calls that carry a staff session. It keeps no state; settings, the selected
/// application and the sessions are read afresh on every call. The caller's parameter object is
/// never changed: what is sent is a copy with the layer's own members added.
/// </summary>
public static class RequestHandler
{
    public const string NotLoggedInMessage = "You are not logged in.";
    public const string StaffHostRefusedMessage = "Staff calls go only to the configured back office.";

    /// <summary>Points every call at a back office of the test's own (a loopback stub) instead of the workspace's.</summary>
    internal static string ServerUrlOverride;

    static RequestHandler() => EngineRuntime.AddResetHook(static () => ServerUrlOverride = null);

    /// <summary>The back office's address for <paramref name="environment"/> (the workspace's own when none).</summary>
    public static string BackOfficeUrl(ENVIRONMENT? environment = null) => ServerUrlOverride ?? WorkspaceSettings.Get().GetUrl(environment);

    public static Promise<Dictionary<string, string>> Init(bool autoCreateAccount, string serverUrl = null, bool isAdmin = false,
        bool useOrgSlug = true, bool useAppSlug = true, ENVIRONMENT? environment = null)
    {
        return SDK.Init(autoCreateAccount, isAdmin, false).Then(_ =>
        {
            var settings = WorkspaceSettings.Get();
            var context = new Dictionary<string, string>
            {
                ["ProdServerURL"] = serverUrl ?? ServerUrlOverride ?? settings.GetUrl(environment),
                ["RequestTimeout"] = settings.RequestTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            var app = useAppSlug || useOrgSlug ? ApplicationController.GetSelectedApplication() : null;
            if (app != null)
            {
                if (useAppSlug)
                {
                    context["AppSlug"] = app.Slug;
                    context["VersionNumber"] = app.VersionNumber;
                }
                context["OrgSlug"] = app.OrgSlug;
            }
            return context;
        });
    }

    public static Promise<APIResponse> Post(string route, JSONObject parameters = null, bool needSDKInitialized = true, FormFile file = null)
    {
        var promise = new Promise<APIResponse>();
        var sent = Copy(parameters);
        route ??= string.Empty;
        Init(needSDKInitialized && !route.Contains("public")).Done(context => Guard(promise, () =>
        {
            if (route.Contains("signed")) sent.Add("timestamp", DataCache.GetTimeStamp());
            AddParameters(sent, Read(context, "VersionNumber"));
            string url = GetURL(route, Read(context, "ProdServerURL"), Read(context, "OrgSlug"), Read(context, "AppSlug"));
            Send(url, sent, context, file, promise, false, null);
        }), promise.Reject);
        return promise;
    }

    public static Promise<APIResponse> PostAsAdmin(string route, string serverUrl = null, JSONObject parameters = null, bool useOrgSlug = true,
        bool useAppSlug = true, bool noCredentials = false, FormFile file = null, ENVIRONMENT? environment = null)
    {
        // The session is the one of the environment whose server is addressed, so a local
        // server's token and the production token never stand in for each other.
        var sessionEnvironment = SessionEnvironment(environment);
        if (!noCredentials && !MemberController.IsSessionOpen(sessionEnvironment))
        {
            MemberController.LogOut(sessionEnvironment);
            ShellLog.Log(ShellLog.LogSource.Web, NotLoggedInMessage);
            return Promise<APIResponse>.Rejected(new TrevikError(ERROR_STATUS.NOT_LOGGED_IN, NotLoggedInMessage));
        }
        var promise = new Promise<APIResponse>();
        var sent = Copy(parameters);
        route ??= string.Empty;
        Init(false, serverUrl, true, useOrgSlug, useAppSlug, environment).Done(context => Guard(promise, () =>
        {
            string url = GetURL(route, Read(context, "ProdServerURL"), Read(context, "OrgSlug"), Read(context, "AppSlug"));
            if (!IsStaffAddress(url, sessionEnvironment))
            {
                ShellLog.LogWarning(ShellLog.LogSource.Web, StaffHostRefusedMessage + " Refused: " + Origin(url));
                promise.Reject(new UncodedBackOfficeError(StaffHostRefusedMessage));
                return;
            }
            AddAdminParameters(sent, sessionEnvironment);
            Send(url, sent, context, file, promise, true, sessionEnvironment);
        }), promise.Reject);
        return promise;
    }

    /// <summary>Settles <paramref name="promise"/> from the reply: success resolves, else the first error rejects.</summary>
    public static void ResolvePromise(string url, JSONNode obj, Promise<APIResponse> promise, bool isAdmin = false) =>
        ResolvePromise(url, obj, promise, isAdmin, null);

    private static void ResolvePromise(string url, JSONNode obj, Promise<APIResponse> promise, bool isAdmin, ENVIRONMENT? session)
    {
        if (obj is not JSONObject json) throw new InvalidDataException("The back office's reply is not a JSON object.");
        var response = new APIResponse(json);
        if (response.IsSuccess)
        {
            promise.Resolve(response);
            return;
        }
        var first = response.Errors.FirstOrDefault();
        if (first == null)
        {
            promise.Reject(new UncodedBackOfficeError("The back office answered with a failure and no error."));
            return;
        }
        if (first.Code == ERROR_STATUS.WRONG_TOKEN && isAdmin) MemberController.LogOut(session ?? ENVIRONMENT.PRODUCTION);
        promise.Reject(first);
    }

    /// <summary>
    /// The request URL. An absolute route is used as it is; otherwise the prefix is "org.app",
    /// "org", "app" or "api" from the slugs, an empty slug counting as none (it would make
    /// "/.app/route").
    /// </summary>
    public static string GetURL(string route, string prodServerURL, string orgSlug = null, string appSlug = null)
    {
        route ??= string.Empty;
        if (route.StartsWith("http://", StringComparison.Ordinal) || route.StartsWith("https://", StringComparison.Ordinal)) return route;
        bool hasOrg = !string.IsNullOrEmpty(orgSlug), hasApp = !string.IsNullOrEmpty(appSlug);
        string prefix = hasOrg && hasApp ? orgSlug + "." + appSlug : hasOrg ? orgSlug : hasApp ? appSlug : "api";
        return prodServerURL + "/" + prefix + route;
    }

    /// <summary>Adds "app_version", "language" and "device" to the object and returns it.</summary>
    public static JSONObject AddParameters(JSONObject parameters, string versionNumber)
    {
        parameters ??= new JSONObject();
        if (!string.IsNullOrEmpty(versionNumber)) parameters.Add("app_version", versionNumber);
        parameters.Add("language", LanguageConverter.GetFromDictionnary(false));
        parameters.Add("device", "android");
        return parameters;
    }

    /// <summary>Adds "device" = "editor", "deviceId" and, with an open session, "token"; returns the object.</summary>
    public static JSONObject AddAdminParameters(JSONObject parameters, ENVIRONMENT? environment = null)
    {
        parameters ??= new JSONObject();
        var session = MemberController.GetSession(environment ?? ENVIRONMENT.PRODUCTION);
        parameters.Add("device", "editor");
        parameters.Add("deviceId", session.DeviceId);
        if (session.IsOpen) parameters.Add("token", session.Token);
        return parameters;
    }

    /// <summary>Whether a staff call may go to <paramref name="url"/>: the configured back office or test-edition service, over https or on this machine.</summary>
    internal static bool IsStaffAddress(string url, ENVIRONMENT environment)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target)) return false;
        if (!(target.Scheme == Uri.UriSchemeHttps || (target.Scheme == Uri.UriSchemeHttp && target.IsLoopback))) return false;
        foreach (var configured in ConfiguredStaffOrigins(environment))
            if (Uri.TryCreate(configured, UriKind.Absolute, out var origin)
                && Uri.Compare(origin, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0)
                return true;
        return false;
    }

    private static IEnumerable<string> ConfiguredStaffOrigins(ENVIRONMENT environment)
    {
        string backOffice = null;
        try { backOffice = ServerUrlOverride ?? WorkspaceSettings.Instance.GetUrl(environment); }
        catch (InvalidOperationException) { }
        if (backOffice != null) yield return backOffice;
        yield return PlimsyController.BASE_URL;
    }

    private static ENVIRONMENT SessionEnvironment(ENVIRONMENT? environment) => environment ?? WorkspaceSettings.Instance.Environment;

    private static void Send(string url, JSONObject sent, Dictionary<string, string> context, FormFile file,
        Promise<APIResponse> promise, bool isAdmin, ENVIRONMENT? session)
    {
        string timeoutText = context.TryGetValue("RequestTimeout", out var t) ? t : "5000";
        int timeout = WebRequest.TimeoutFromMilliseconds(int.Parse(timeoutText, System.Globalization.CultureInfo.InvariantCulture));
        WebRequest.PostRequest(url, sent, timeout, file)
            .Done(reply => Guard(promise, () => ResolvePromise(url, reply, promise, isAdmin, session)), promise.Reject);
    }

    private static JSONObject Copy(JSONObject parameters)
    {
        if (JSONNode.IsNullLike(parameters) || parameters.Count == 0) return new JSONObject();
        return JSON.Parse(parameters.ToString()) as JSONObject ?? new JSONObject();
    }

    private static string Read(Dictionary<string, string> context, string key) => context.TryGetValue(key, out var v) ? v : null;

    private static void Guard(PromiseBase promise, Action body)
    {
        try { body(); }
        catch (Exception ex)
        {
            if (promise.State == PromiseState.Pending) promise.Reject(ex);
            else Log.Exception(ex);
        }
    }

    private static string Origin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "(malformed address)";
}
