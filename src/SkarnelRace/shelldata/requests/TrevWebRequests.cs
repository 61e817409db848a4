using Engine.Net;
using Trevik.Libs.JSON;
using Trevik.Tools.Web;

namespace Trevik.Services.DevTools.Request;

/// <summary>
/// Asynchronous HTTP operations with request headers, status codes and response headers. Start
/// them on the main thread: every wait resumes there. Connection and HTTP errors come back as a
/// response with success false, never as a fault.
/// </summary>
public static class TrevWebRequests
{
    /// <summary>
    /// Seconds a GET or POST made here may take in all. Without a bound, a server that accepts and
    /// never answers would leave the caller waiting for ever; the request then ends as a failed
    /// response like any other connection error.
    /// </summary>
    public static int DefaultTimeoutSeconds { get; set; } = 30;

    private const int PollMilliseconds = 100;

    public class Response
    {
        public string response;
        public bool success;
        public long code;
        public IReadOnlyDictionary<string, string> headers;

        public Response() { }

        public Response(bool success, string response, long code, IReadOnlyDictionary<string, string> headers)
        {
            this.success = success;
            this.response = response;
            this.code = code;
            this.headers = headers;
        }

        public bool IsSuccessStatusCode() => code is >= 200 and <= 299;
    }

    public class JSONResponse : Response
    {
        public JSONObject json;

        public JSONResponse() { }

        public JSONResponse(Response response)
        {
            success = response.success;
            this.response = response.response;
            code = response.code;
            json = JSON.Parse(response.response) as JSONObject;
        }
    }

    public class TrevJSONResponse : JSONResponse
    {
        public const string NetworkError = "Network Error";

        public string error;
        public JSONObject data;

        public TrevJSONResponse(JSONResponse response)
        {
            this.response = response.response;
            json = JSON.Parse(response.response) as JSONObject;
            if (json is null)
            {
                success = false;
                code = -1;
                error = NetworkError;
                data = null;
                return;
            }
            success = response.success && json["status"].AsInt != 0;
            data = json["data"] as JSONObject;
            error = json["error"];
            code = response.code;
        }
    }

    public static Task<Response> Get(string url, IDictionary<string, string> headers = null) => Generic(Bounded(HttpRequest.Get(url)), headers);

    public static Task<Response> Post(string url, JSONObject parameters = null, IDictionary<string, string> headers = null) =>
        Generic(Bounded(HttpRequest.Post(url, GetForm(parameters))), headers);

    public static async Task<Response> Generic(HttpRequest request, IDictionary<string, string> headers = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        HttpTransport.ClearCookieCache();
        if (headers != null)
            foreach (var (name, value) in headers)
                request.SetRequestHeader(name, value);
        using (request)
        {
            request.Send();
            while (!request.IsDone) await Task.Delay(PollMilliseconds);
            await Task.Delay(PollMilliseconds);
            return new Response(request.Result == RequestResult.Success, request.Text, request.ResponseCode, request.ResponseHeaders);
        }
    }

    public static async Task<JSONResponse> GetJSON(string url, IDictionary<string, string> headers = null) => new(await Get(url, headers));

    public static async Task<JSONResponse> PostJSON(string url, JSONObject parameters = null, IDictionary<string, string> headers = null) =>
        new(await Post(url, parameters, headers));

    public static async Task<JSONResponse> GenericJSON(HttpRequest request, IDictionary<string, string> headers = null) =>
        new(await Generic(request, headers));

    public static async Task<TrevJSONResponse> GetTrevJSON(string url, IDictionary<string, string> headers = null) => new(await GetJSON(url, headers));

    public static async Task<TrevJSONResponse> PostTrevJSON(string url, JSONObject parameters = null, IDictionary<string, string> headers = null) =>
        new(await PostJSON(url, parameters, headers));

    public static async Task<TrevJSONResponse> GenericTrevJSON(HttpRequest request, IDictionary<string, string> headers = null) =>
        new(await GenericJSON(request, headers));

    /// <summary>The POST form: Fill=Empty for none or no members, else each member's stringified text in order.</summary>
    public static WebForm GetForm(JSONObject obj) => WebRequest.BuildForm(obj);

    private static HttpRequest Bounded(HttpRequest request)
    {
        request.TimeoutSeconds = Math.Max(0, DefaultTimeoutSeconds);
        return request;
    }
}
