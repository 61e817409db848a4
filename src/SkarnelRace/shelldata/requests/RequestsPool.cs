using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the pool is stored in the data cache's JSON layer

namespace Trevik.Services.DevTools.Request;

/// <summary>A back-office request kept for later: route, the caller's own parameters, slug flag.</summary>
public sealed class APIRequest : JSONBasedClass
{
    // Members the request layer adds; a kept request never holds them, so no credential is stored.
    private static readonly string[] LayerMembers = { "token", "deviceId" };

    private string _route;
    private JSONObject _parameters;
    private bool _useAppSlug = true;
    // The stored form, built once: the pool stores every entry again on each change, and a long
    // pool would otherwise rebuild each entry's object every time. It holds the parameter object
    // itself, so a change made inside it shows in the stored form too.
    private JSONObject _json;

    public string Route { get => _route; set { _route = value; _json = null; } }

    public JSONObject Parameters { get => _parameters; set { _parameters = value; _json = null; } }

    public bool UseAppSlug { get => _useAppSlug; set { _useAppSlug = value; _json = null; } }

    public APIRequest() { }

    public APIRequest(string route, JSONObject parameters = null, bool useAppSlug = true)
    {
        Route = route;
        Parameters = Clean(parameters);
        UseAppSlug = useAppSlug;
    }

    /// <summary>A staff request: the route names "admin" or "master".</summary>
    public bool UseAdmin => Route != null && (Route.Contains("admin") || Route.Contains("master"));

    public override void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        Route = json["route"];
        Parameters = Clean(json["parameters"] as JSONObject);
        UseAppSlug = json["useAppSlug"].AsBool;
    }

    public override JSONObject ToJSON()
    {
        if (_json != null) return _json;
        var json = new JSONObject();
        json.Add("route", Route);
        json.Add("parameters", Parameters ??= new JSONObject());
        json.Add("useAppSlug", UseAppSlug);
        return _json = json;
    }

    // A copy without the layer's members: the caller's object stays as it is.
    private static JSONObject Clean(JSONObject parameters)
    {
        if (JSONNode.IsNullLike(parameters)) return new JSONObject();
        var copy = JSON.Parse(parameters.ToString()) as JSONObject ?? new JSONObject();
        foreach (var member in LayerMembers) copy.Remove(member);
        return copy;
    }
}

/// <summary>
/// The offline pool: requests that could not reach the back office, sent again oldest first.
/// Stored under "POOLED_REQUESTS" on every change. One flush runs at a time; a flush asked for
/// while one runs shares it. After the log-out clean-up removed the stored pool, the entries in
/// memory are dropped too, so a former member's requests are never written back or sent.
/// </summary>
public sealed class RequestsPool
{
    public const string CACHE_KEY = "POOLED_REQUESTS";

    private static readonly HashSet<ERROR_STATUS> DoneCodes = new()
    {
        ERROR_STATUS.ALREADY_OPERATED, ERROR_STATUS.UNGIVEN_X, ERROR_STATUS.USER_NOT_FOUND,
        ERROR_STATUS.WRONG_TOKEN, ERROR_STATUS.NOT_LOGGED_IN,
    };

    private List<APIRequest> _pooledRequests;
    private bool _stored;
    private Promise<bool> _flight;

    public RequestsPool()
    {
        _pooledRequests = DataCache.GetList<APIRequest>(CACHE_KEY) ?? new List<APIRequest>();
        _stored = _pooledRequests.Count > 0;
    }

    public IReadOnlyList<APIRequest> Requests
    {
        get
        {
            DropIfLoggedOut();
            return _pooledRequests.ToArray();
        }
    }

    public void AddRequest(APIRequest request)
    {
        if (request == null) return;
        DropIfLoggedOut();
        _pooledRequests.Add(request);
        Store();
    }

    public Promise<bool> Flush(bool isSDKInit = false)
    {
        if (_flight != null) return _flight;
        var flight = new Promise<bool>();
        _flight = flight;
        Next(flight);
        return flight;
    }

    // Sends entries one after another. Answers that come back within the call (a staff entry
    // refused at once while logged out) are taken in the loop rather than by recursion, so a long
    // pool never deepens the stack.
    private void Next(Promise<bool> flight)
    {
        while (true)
        {
            DropIfLoggedOut();
            if (_pooledRequests.Count == 0)
            {
                Finish(flight, null);
                return;
            }
            var head = _pooledRequests[0];
            if (!head.UseAdmin)
            {
                RemoveHead(head);
                continue;
            }
            bool inCall = true, settledInCall = false;
            Exception failure = null;
            RequestHandler.PostAsAdmin(head.Route, null, head.Parameters, true, head.UseAppSlug, false, null, null).Done(
                _ => Outcome(null),
                e => Outcome(e));
            inCall = false;
            if (!settledInCall) return;
            if (failure != null)
            {
                Finish(flight, failure);
                return;
            }
            RemoveHead(head);

            void Outcome(Exception error)
            {
                if (error is TrevikError t && DoneCodes.Contains(t.Code)) error = null;
                if (inCall)
                {
                    settledInCall = true;
                    failure = error;
                    return;
                }
                if (error != null)
                {
                    Finish(flight, error);
                    return;
                }
                RemoveHead(head);
                Next(flight);
            }
        }
    }

    private void Finish(Promise<bool> flight, Exception error)
    {
        _flight = null;
        if (error == null) flight.Resolve(true);
        else flight.Reject(error);
    }

    private void RemoveHead(APIRequest head)
    {
        DropIfLoggedOut();
        // A log-out meanwhile emptied the pool; nothing of the old head is left to remove.
        if (_pooledRequests.Count == 0 || !ReferenceEquals(_pooledRequests[0], head)) return;
        _pooledRequests.RemoveAt(0);
        Store();
    }

    private void Store()
    {
        DataCache.CacheList(CACHE_KEY, _pooledRequests, -1, TIME_UNIT.Milliseconds);
        _stored = true;
    }

    // The log-out clean-up deletes the stored pool; the list in memory follows it. A clean-up run
    // on another thread deletes at the next frame, so storage-to-be is asked, not storage.
    private void DropIfLoggedOut()
    {
        if (!_stored || DataCache.WillHoldKey(CACHE_KEY)) return;
        _pooledRequests.Clear();
        _stored = false;
    }
}
