/*
 * Checks how DataLoader chooses between the cache, a static asset and the network, and when a
 * failed load ends up in the shared request pool. Each test opens a BackOfficeScope, scripts
 * answers for a path, starts a load and then steps the scope until the promise settles. Cache ages
 * come from a TestClock placed in DataCache.Clock, so expiry is reached by advancing the clock
 * instead of waiting. Loads take the short route, while the scripted server sees it with the slug
 * prefix.
 */
using Engine;
using Engine.Net;
using SkarnelRace.Tests.ShellData.Cache;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Class;

#pragma warning disable CS0618 // the loader caches in the JSON layer

namespace SkarnelRace.Tests.ShellData.Requests;

public class DataLoaderTests
{
    private const string Route = "/public/list";
    private const string Path = "/org1.app1/public/list";

    /// <summary>
    /// Replaces the clock held statically by DataCache, so call it before caching an entry whose
    /// age matters. Tests that need to expire something keep the returned clock; the others only
    /// need time to stand still.
    /// </summary>
    private static TestClock UseClock()
    {
        var clock = new TestClock();
        DataCache.Clock = clock;
        return clock;
    }

    [Fact]
    public void OrdinaryLoadsOffPublicRoutesAreRefusedWithoutSendingOrPooling()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On(Path).Ok("{\"x\":[1]}");
        // Asking for pooling makes no difference here: the route is refused before sending, and
        // the pool is still empty below. The array load and the map load report the refusal with
        // different messages.
        Assert.Equal(DataLoader.OfflineSelected, scope.Rejected(DataLoader.GetJSONArray("/custom_user_data/send", "x", poolRequest: true)).Message);
        Assert.Equal(DataLoader.SetupNoInternet, scope.Rejected(DataLoader.GetMap<APIRequest>("/custom_user_data/send", "x")).Message);
        Assert.Equal(DataLoader.DataKeyMissing, scope.Rejected(DataLoader.GetInternetArray(Route)).Message);
        Assert.Empty(DataLoader.REQUESTS_POOL.Requests);
        Assert.Single(scope.Office.Requests); // only the list load without a data key went out
    }

    [Fact]
    public void AValidEntryAnswersWithoutTheNetworkEvenForARefusedRoute()
    {
        using var scope = new BackOfficeScope();
        UseClock();
        DataCache.CacheJSONArray("k", (JSONArray)JSON.Parse("[5]"), 3, TIME_UNIT.Hours);
        // This same route is refused in the previous test, so getting [5] back shows that the
        // cache is consulted before the route is checked.
        Assert.Equal("[5]", scope.Resolved(DataLoader.GetJSONArray("/custom_user_data/send", "x", cacheKey: "k")).ToString());
        Assert.Empty(scope.Office.Requests);
    }

    [Fact]
    public void AStaleEntryAnswersAtOnceAndTheRefreshAnswersTheNextLoad()
    {
        using var scope = new BackOfficeScope();
        var clock = UseClock();
        scope.Office.On(Path).Ok("{\"x\":[2]}");
        DataCache.CacheJSONArray("k", (JSONArray)JSON.Parse("[1]"), 1, TIME_UNIT.Hours);
        // Two hours is 7,200,000 ms, past the one-hour lifetime given above, so the entry still
        // exists but counts as expired.
        clock.Advance(2 * 3600_000);

        var first = DataLoader.GetJSONArray(Route, "x", cacheKey: "k");
        // Value is read without stepping the scope, so the promise must already be resolved with
        // the stale array when the call returns.
        Assert.Equal("[1]", first.Value.ToString());
        scope.Until(() => scope.Office.Requests.Count == 1);
        // The request count rises before the answer is stored, so the cache is awaited separately.
        // DataCache returns null for an expired entry, which makes non-null mean that the refresh
        // has been written.
        scope.Until(() => DataCache.GetJSONArray("k") != null);
        Assert.Equal("[2]", scope.Resolved(DataLoader.GetJSONArray(Route, "x", cacheKey: "k")).ToString());
        Assert.Single(scope.Office.Requests);
    }

    [Fact]
    public void AFailedRefreshLeavesTheStaleEntryExpiredSoTheNextLoadTriesAgain()
    {
        using var scope = new BackOfficeScope();
        var clock = UseClock();
        scope.Office.On(Path).Fail(500, "down");
        DataCache.CacheJSONArray("k", (JSONArray)JSON.Parse("[1]"), 1, TIME_UNIT.Hours);
        clock.Advance(2 * 3600_000);

        Assert.Equal("[1]", DataLoader.GetJSONArray(Route, "x", cacheKey: "k").Value.ToString());
        scope.Until(() => scope.Office.Requests.Count == 1);
        // Seeing the request arrive does not mean its 500 has been handled, so a few more steps
        // run before the cache is checked.
        scope.Host.Step(5);
        Assert.Null(DataCache.GetJSONArray("k"));
        // The expired entry is still served although DataCache reports null for it, and the load
        // starts a second request because the first refresh stored nothing.
        Assert.Equal("[1]", DataLoader.GetJSONArray(Route, "x", cacheKey: "k").Value.ToString());
        scope.Until(() => scope.Office.Requests.Count == 2);
    }

    [Fact]
    public void AStaticArrayAnswersAtOnceIsCachedForTheLifetimeAndALaterFetchOverwritesIt()
    {
        using var scope = new BackOfficeScope();
        UseClock();
        ShellStaticData.Instance.Set("static/list", "[3]");
        ShellStaticData.Instance.Set("static/object", "{\"a\":{}}");
        scope.Office.On(Path).Ok("{\"x\":[4]}");

        var answer = DataLoader.GetJSONArray(Route, "x", cacheKey: "k", pathInStreamingAssets: "static/list");
        Assert.Equal("[3]", answer.Value.ToString());
        // 10,800,000 ms is 3 × 3600 × 1000, the three hours a load uses when no lifetime is
        // passed.
        Assert.Contains("\"lifetime\":10800000", StoredPreferences.GetString("k"));
        scope.Until(() => DataCache.GetJSONArray("k")?.ToString() == "[4]");

        // The asset holds an object where an array is wanted. The load only has to settle, either
        // way, and not hang; the map load below takes the same asset at once.
        var objectIgnored = DataLoader.GetJSONArray("/public/other", "x", pathInStreamingAssets: "static/object");
        scope.Settle(objectIgnored);
        Assert.NotEqual(Engine.Promises.PromiseState.Pending, objectIgnored.State);
        var map = DataLoader.GetMap<APIRequest>("/public/other", pathInStreamingAssets: "static/object");
        Assert.Equal(new[] { "a" }, map.Value.Keys);
    }

    [Fact]
    public void OnlyAnUnknownHostPoolsTheRequest()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/public/slow").Hang();
        // Shortens the wait for the hanging route to one second, the value being in milliseconds.
        WorkspaceSettings().RequestTimeout = 1000;
        var parameters = (JSONObject)JSON.Parse("{\"k\":\"v\"}");

        Assert.Equal(RequestErrors.Timeout, scope.Rejected(DataLoader.GetInternetArray("/public/slow", "x", poolRequest: true)).Message);
        Assert.Empty(DataLoader.REQUESTS_POOL.Requests);
        // The handler is in force only for this block. Its name resolution failure is the one that
        // pools the request, whereas the timeout above left the pool empty.
        using (HttpTransport.UseHandler(new UnknownHostHandler()))
            Assert.Equal(RequestErrors.CannotResolveHost,
                scope.Rejected(DataLoader.GetInternetArray("/public/x", "x", parameters: parameters, useAppSlug: false, poolRequest: true)).Message);
        var pooled = Assert.Single(DataLoader.REQUESTS_POOL.Requests);
        // The pool keeps the route without a slug, along with the parameters and the slug flag, so
        // that the request can be rebuilt later.
        Assert.Equal(("/public/x", "{\"k\":\"v\"}", false), (pooled.Route, pooled.Parameters.ToString(), pooled.UseAppSlug));
    }

    [Fact]
    public void ForceResetOfAStaffLoadFetchesAndModelsAreMergedIntoTheCachedInstances()
    {
        using var scope = new BackOfficeScope();
        UseClock();
        scope.OpenStaffSession();
        scope.Office.On("/org1.app1/admin/list").Staff().Ok("{\"x\":[{\"slug\":\"a\",\"name\":\"new\"}],\"one\":{\"slug\":\"b\"}}");
        DataCache.CacheList("apps", new List<SameSlug> { new() { slug = "a", name = "old" } }, 3, TIME_UNIT.Hours);

        Assert.Equal("old", scope.Resolved(DataLoader.GetList<SameSlug>("/admin/list", "x", cacheKey: "apps", adminUse: true))[0].name);
        Assert.Empty(scope.Office.Requests);
        // Taken before the reset so that the identity check below compares against the instance
        // that was already cached.
        var held = DataCache.GetList<SameSlug>("apps")[0];
        var fresh = scope.Resolved(DataLoader.GetList<SameSlug>("/admin/list", "x", cacheKey: "apps", adminUse: true, forceReset: true));
        Assert.Single(scope.Office.Requests);
        // The fetched item with slug "a" is matched through IsSame and copied in through Update,
        // so code already holding the old object sees "new" without loading again.
        Assert.Same(held, fresh[0]);
        Assert.Equal("new", held.name);
        Assert.Equal("b", scope.Resolved(DataLoader.GetOne<SameSlug>("/admin/list", "one", adminUse: true)).slug);
    }

    private static Trevik.Services.GamingCloud.WorkspaceSettings WorkspaceSettings() => Trevik.Services.GamingCloud.WorkspaceSettings.Instance;
}

/// <summary>
/// Minimal model for the merge test: slug is its identity and name is the part that a merge
/// changes.
/// </summary>
public sealed class SameSlug : JSONBasedClass
{
    public string slug;
    public string name;

    public override void Init(JSONObject json)
    {
        slug = json["slug"];
        name = json["name"];
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("slug", slug);
        json.Add("name", name);
        return json;
    }

    /// <summary>
    /// Only the slug decides, so instances with different names still match. Null or another type
    /// gives false.
    /// </summary>
    public override bool IsSame(JSONBasedClass other) => other is SameSlug s && s.slug == slug;

    /// <summary>
    /// Copies the name alone, since IsSame has already established equal slugs. The cast throws for
    /// another type, so call it only after IsSame returned true.
    /// </summary>
    public override bool Update(JSONBasedClass other)
    {
        name = ((SameSlug)other).name;
        return true;
    }
}
