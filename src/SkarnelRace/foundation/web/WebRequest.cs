using System.Collections;
using System.Text;
using Engine.Net;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Class;

namespace Trevik.Tools.Web;

/// <summary>A request that failed in the transport or with an HTTP error status; the message is the transport's error text.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, RequestResult result, long responseCode) : base(message)
    {
        Result = result;
        ResponseCode = responseCode;
    }

    public RequestResult Result { get; }

    public long ResponseCode { get; }
}

/// <summary>
/// The shell's small HTTP layer: a form POST and a GET whose JSON replies are parsed, a text
/// download and a query-string builder. Each request starts as a routine on the main-thread
/// executor at its next frame step and settles its promise there.
/// </summary>
public static class WebRequest
{
    /// <summary>
    /// Request time-outs in settings are milliseconds (the workspace's 5000); the transport counts
    /// whole seconds. Rounds up, so a short time-out never becomes "none"; 0 or less stays none.
    /// </summary>
    public static int TimeoutFromMilliseconds(int milliseconds) =>
        milliseconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, (milliseconds + 999L) / 1000);

    /// <summary>
    /// A form POST of the members of <paramref name="parameters"/> in order (their stringified
    /// text); an empty object is sent as the one field Fill=Empty. The caller's object is left as
    /// it is. <paramref name="requestTimeout"/> is in whole seconds, 0 meaning none.
    /// </summary>
    public static Promise<JSONNode> PostRequest(string url, JSONObject parameters, int requestTimeout, FormFile file = null)
    {
        var form = BuildForm(parameters);
        if (file != null) form.AddBinaryData("file", file.Bytes, file.Name, file.MimeType);
        var promise = new Promise<JSONNode>();
        int timeout = Math.Max(0, requestTimeout);
        MainThreadExecutor.ExecuteRoutine(PostRoutine(url, form, timeout, promise));
        return promise;
    }

    /// <summary>The form of <see cref="PostRequest"/>: Fill=Empty for none or no members.</summary>
    public static WebForm BuildForm(JSONObject parameters)
    {
        var form = new WebForm();
        if (JSONNode.IsNullLike(parameters) || parameters.Count == 0)
        {
            form.AddField("Fill", "Empty");
            return form;
        }
        foreach (var (key, value) in parameters)
            if (!string.IsNullOrEmpty(key)) form.AddField(key, value?.Stringified);
        return form;
    }

    private static IEnumerator PostRoutine(string url, WebForm form, int timeout, Promise<JSONNode> promise)
    {
        using var request = HttpRequest.Post(url, form);
        request.TimeoutSeconds = timeout;
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result != RequestResult.Success)
        {
            promise.Reject(Failure(request));
            yield break;
        }
        Settle(promise, request.Text);
    }

    /// <summary>A GET whose body, also for an HTTP error status, is parsed and resolved; only a network error rejects.</summary>
    public static Promise<JSONNode> GetRequest(string url)
    {
        var promise = new Promise<JSONNode>();
        MainThreadExecutor.ExecuteRoutine(GetRoutine(url, promise));
        return promise;
    }

    private static IEnumerator GetRoutine(string url, Promise<JSONNode> promise)
    {
        using var request = HttpRequest.Get(url);
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result is RequestResult.ConnectionError or RequestResult.DataProcessingError)
        {
            ShellLog.Log(ShellLog.LogSource.Shell, request.Error);
            promise.Reject(Failure(request));
            yield break;
        }
        Settle(promise, request.Text);
    }

    /// <summary>The reply text of a GET; a network error or an HTTP error status rejects.</summary>
    public static Promise<string> DownloadTextFile(string url)
    {
        var promise = new Promise<string>();
        MainThreadExecutor.ExecuteRoutine(DownloadRoutine(url, promise));
        return promise;
    }

    private static IEnumerator DownloadRoutine(string url, Promise<string> promise)
    {
        using var request = HttpRequest.Get(url);
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result != RequestResult.Success) promise.Reject(Failure(request));
        else promise.Resolve(request.Text);
    }

    /// <summary>The reply of a GET as an object (none for an array); a text that parses to nothing rejects.</summary>
    public static Promise<JSONObject> DownloadJSON(string url) =>
        DownloadTextFile(url).Then(text =>
        {
            ShellLog.Log(ShellLog.LogSource.Web, "Content : " + text);
            var node = JSON.Parse(text);
            if (JSONNode.IsNullLike(node)) return Promise<JSONObject>.Rejected(new Exception("Can't parse content at url : " + url));
            return Promise<JSONObject>.Resolved(node.AsObject);
        });

    /// <summary>
    /// The URL with the members appended as a query: after "&amp;" when the URL already has a query,
    /// else after "?". Keys and values are percent-encoded, so outside text cannot add or override
    /// parameters.
    /// </summary>
    public static string BuildQueryString(string url, JSONObject queryStrings)
    {
        url ??= string.Empty;
        var query = new StringBuilder();
        if (!JSONNode.IsNullLike(queryStrings))
        {
            foreach (var (key, value) in queryStrings)
            {
                if (query.Length > 0) query.Append('&');
                query.Append(Uri.EscapeDataString(key ?? string.Empty)).Append('=');
                string text = value;
                query.Append(Uri.EscapeDataString(text ?? string.Empty));
            }
        }
        int mark = url.IndexOf('?');
        bool hasQuery = mark >= 0 && mark < url.Length - 1;
        return url + (hasQuery ? "&" : "?") + query;
    }

    private static WebRequestException Failure(HttpRequest request) =>
        new(request.Error ?? RequestErrors.Unknown, request.Result, request.ResponseCode);

    private static void Settle(Promise<JSONNode> promise, string text)
    {
        JSONNode node;
        try { node = JSON.Parse(text); }
        catch (Exception ex)
        {
            promise.Reject(ex);
            return;
        }
        promise.Resolve(JSONNode.IsNullLike(node) ? null : node);
    }
}
