using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Web;

namespace Trevik;

/// <summary>
/// The back-office start-up: selects the application and, on the first call that asks for an
/// account, flushes the offline request pool. A failed start is rebuilt by the next call.
/// </summary>
public static class SDK
{
    /// <summary>The time-out of <see cref="Ping"/>, in milliseconds like every request time-out in settings.</summary>
    public const int PingTimeoutMilliseconds = 5000;

    public static Promise<LoginResponse> _initPromise;
    public static bool hasFailed;

    static SDK() => Engine.EngineRuntime.AddResetHook(static () =>
    {
        _initPromise = null;
        hasFailed = false;
    });

    public static Promise<LoginResponse> Init(bool autoCreateAccount, bool isAdmin, bool isSDKInit)
    {
        if (isSDKInit) return Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);
        if (_initPromise != null && !hasFailed)
            return autoCreateAccount ? _initPromise : Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);

        hasFailed = false;
        var start = new Promise<LoginResponse>();
        // Kept before the chain runs: the flush's own requests come back through here.
        _initPromise = start;
        try
        {
            ApplicationController.Init(isAdmin);
            var chain = autoCreateAccount
                ? Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse)
                    .Then(_ => DataLoader.FlushRequestsPool(true).Catch(error =>
                    {
                        ShellLog.Log(ShellLog.LogSource.Shell, "Failed to flush the requests queue", error.Message);
                        return false;
                    }))
                    .Then(_ => LoginResponse.ValidResponse)
                : Promise<LoginResponse>.Resolved(LoginResponse.ValidResponse);
            chain.Done(start.Resolve, error => Failed(start, error));
        }
        catch (Exception error)
        {
            Failed(start, error);
        }
        return start;
    }

    private static void Failed(Promise<LoginResponse> start, Exception error)
    {
        ShellLog.Log(ShellLog.LogSource.Shell, error.Message);
        hasFailed = true;
        start.Reject(error);
    }

    public static Promise<bool> InitServices()
    {
        return Init(true, false, false)
            .Catch(error =>
            {
                ShellLog.Log(ShellLog.LogSource.Shell, "Failed to init the SDK with account creation");
                ShellLog.LogError(ShellLog.LogSource.Shell, error.Message);
                return LoginResponse.InvalidResponse;
            })
            .Then(_ => Init(false, false, false).Catch(error =>
            {
                ShellLog.Log(ShellLog.LogSource.Shell, "Failed to init the SDK without account creation");
                ShellLog.LogError(ShellLog.LogSource.Shell, error.Message);
                return LoginResponse.InvalidResponse;
            }))
            .Then(response =>
            {
                ApplicationController.GetSelectedApplication();
                return true;
            });
    }

    /// <summary>A form POST of Fill=Empty to the back office's base address, waiting at most 5 s.</summary>
    public static Promise<JSONNode> Ping() =>
        WebRequest.PostRequest(RequestHandler.BackOfficeUrl(), new JSONObject(), WebRequest.TimeoutFromMilliseconds(PingTimeoutMilliseconds));

    public static void ClearCache() { }
}
