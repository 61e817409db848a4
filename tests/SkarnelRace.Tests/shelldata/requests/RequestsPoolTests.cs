/*
 * Checks the persistent pool of requests waiting to be sent again: what it stores, what a flush
 * sends, and what removes or keeps an entry. Tests add APIRequest entries to the shared
 * DataLoader.REQUESTS_POOL, flush it through the scope's back office and compare the entries, the
 * stored text and the requests received. A flush works from the front of the pool and stops at the
 * first entry whose failure is not final. Staff entries need an open session, so tests that expect
 * one to be sent open it before flushing.
 */
using Engine;
using Engine.Net;
using Engine.Promises;
using System.Text.RegularExpressions;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;

#pragma warning disable CS0618 // the pool lives in the JSON layer

namespace SkarnelRace.Tests.ShellData.Requests;

public class RequestsPoolTests
{
    private static JSONObject Obj(string json) => (JSONObject)JSON.Parse(json);

    /// <summary>
    /// Falls back to null when the key is absent, which lets tests tell a deleted pool from one
    /// stored with no entries.
    /// </summary>
    private static string Stored() => StoredPreferences.GetString(RequestsPool.CACHE_KEY, null);

    [Fact]
    public void AnEmptyPoolFlushesAtOnceAndOrdinaryEntriesAreDroppedUnsent()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/c").Staff().Ok();
        scope.OpenStaffSession();
        Assert.True(scope.Resolved(DataLoader.FlushRequestsPool()));

        var pool = DataLoader.REQUESTS_POOL;
        // Neither of these two routes names admin or master, so the flush removes them without
        // sending; only the third entry reaches the server.
        pool.AddRequest(new APIRequest("/public/a"));
        pool.AddRequest(new APIRequest("/b"));
        pool.AddRequest(new APIRequest("/admin/c", Obj("{\"k\":\"v\"}")));
        Assert.True(scope.Resolved(pool.Flush()));

        Assert.Equal(new[] { "/org1.app1/admin/c" }, scope.Office.Requests.Select(r => r.Path));
        // An emptied pool is written back as an empty list, not deleted. The lifetime of -1 stays
        // on it.
        Assert.StartsWith("{\"data\":[],\"lifetime\":-1", Stored());
    }

    /// <summary>
    /// The first three codes mean that trying again is pointless, so the entry goes and the next
    /// one is sent. With 500 or 408 the entry stays and the flush rejects.
    /// </summary>
    [Theory]
    [InlineData(702, true)]
    [InlineData(100, true)]
    [InlineData(302, true)]
    [InlineData(500, false)]
    [InlineData(408, false)]
    public void AStaffEntryRejectedWithADoneCodeIsRemovedAndAnyOtherBlocksThePool(int code, bool done)
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/first").Fail(code, "no");
        scope.Office.On("/org1.app1/admin/second").Staff().Ok();
        scope.OpenStaffSession();
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/first"));
        pool.AddRequest(new APIRequest("/admin/second"));

        var flush = pool.Flush();
        // The flush resolves in some cases and rejects in others, so the test only waits for it to
        // settle.
        scope.Settle(flush);

        if (done)
        {
            Assert.True(flush.Value);
            Assert.Empty(pool.Requests);
            Assert.Single(scope.Office.RequestsTo("/org1.app1/admin/second"));
        }
        else
        {
            Assert.Equal((ERROR_STATUS)code, Assert.IsType<TrevikError>(flush.Error).Code);
            Assert.Equal(new[] { "/admin/first", "/admin/second" }, pool.Requests.Select(r => r.Route));
            // The second entry would have succeeded, but it must not overtake the blocked one, so
            // the order of entries is kept.
            Assert.Empty(scope.Office.RequestsTo("/org1.app1/admin/second"));
        }
    }

    [Fact]
    public void AWrongTokenDropsTheEntryAndEndsTheSessionSoLaterStaffEntriesAreDroppedUnsent()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/first").Fail(601, "no");
        scope.Office.On("/org1.app1/admin/second").Staff().Ok();
        scope.OpenStaffSession();
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/first"));
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/second"));
        // 601 removes the first entry and closes the session. The second is then refused without a
        // session, which also counts as done, so the flush still resolves to true.
        Assert.True(scope.Resolved(DataLoader.FlushRequestsPool()));
        Assert.False(Trevik.Services.GamingCloud.MemberController.IsSessionOpen());
        Assert.Equal(new[] { "/org1.app1/admin/first" }, scope.Office.Requests.Select(r => r.Path));
    }

    [Fact]
    public void AFailureThatIsNoBackOfficeErrorBlocksThePoolToo()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/first").Drop();
        scope.OpenStaffSession();
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/first"));
        // A lost connection carries no back office code that could mark the entry as done, so it
        // stays in the pool.
        Assert.Equal(RequestErrors.ConnectionLost, scope.Rejected(DataLoader.FlushRequestsPool()).Message);
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);
    }

    /// <summary>
    /// The route text alone decides whether a request is a staff one, and letter case counts:
    /// "/x/Admin/y" is an ordinary request.
    /// </summary>
    [Theory]
    [InlineData("/x/master/y", true)]
    [InlineData("/x/admin/y", true)]
    [InlineData("/x/Admin/y", false)]
    [InlineData("/public/y", false)]
    public void StaffRequestsNameAdminOrMaster(string route, bool staff) => Assert.Equal(staff, new APIRequest(route).UseAdmin);

    [Fact]
    public void APoolStoredByAnEarlierRunIsReadBackAndNeverHoldsCredentials()
    {
        using var scope = new BackOfficeScope();
        // Written before the pool is first used in this scope, so the entry below can only have
        // come from storage.
        StoredPreferences.SetString(RequestsPool.CACHE_KEY,
            "{\"data\":[{\"route\":\"/admin/c\",\"parameters\":{\"k\":\"v\",\"token\":\"old\",\"deviceId\":\"d\"},\"useAppSlug\":false}],\"lifetime\":-1,\"date\":1}");
        var entry = Assert.Single(DataLoader.REQUESTS_POOL.Requests);
        // Token and deviceId are stripped on reading as well, so credentials already in storage do
        // not come back with the entry.
        Assert.Equal(("/admin/c", "{\"k\":\"v\"}", false), (entry.Route, entry.Parameters.ToString(), entry.UseAppSlug));

        var parameters = Obj("{\"k\":\"v\",\"token\":\"t\"}");
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/d", parameters));
        Assert.DoesNotContain("token", Stored());
        Assert.DoesNotContain("deviceId", Stored());
        // The token is removed from what is stored, not from the caller's object, which must still
        // hold it afterwards.
        Assert.Equal("{\"k\":\"v\",\"token\":\"t\"}", parameters.ToString());
    }

    [Fact]
    public void ALogOutEmptiesThePoolInMemoryAsWellAsInStorage()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/new").Staff().Ok();
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/old"));
        DataCache.RemoveAll();
        Assert.Null(Stored());

        pool.AddRequest(new APIRequest("/admin/new"));
        // The pool object was in use before the clean-up, so its own list must be emptied too;
        // otherwise this add would write "/admin/old" back to storage.
        Assert.Equal(new[] { "/admin/new" }, pool.Requests.Select(r => r.Route));
        Assert.DoesNotContain("/admin/old", Stored());
        scope.OpenStaffSession();
        Assert.True(scope.Resolved(pool.Flush()));
        Assert.Equal(new[] { "/org1.app1/admin/new" }, scope.Office.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ALogOutFromAnotherThreadEmptiesThePoolBeforeItsDeleteReachesStorage()
    {
        using var scope = new BackOfficeScope();
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/old"));
        // Off the main thread the clean-up's delete waits for the next frame; the pool must not
        // take the key still in storage for a pool that survived it.
        var worker = new Thread(() => DataCache.RemoveAll());
        worker.Start();
        worker.Join();

        pool.AddRequest(new APIRequest("/admin/new"));
        // The delayed delete runs in this step. The entry added in the meantime must still be in
        // storage afterwards.
        scope.Host.Step();

        Assert.Equal(new[] { "/admin/new" }, pool.Requests.Select(r => r.Route));
        Assert.DoesNotContain("/admin/old", Stored());
        Assert.Contains("/admin/new", Stored());
    }

    [Fact]
    public void ThePoolIsStoredWholeAfterEveryChangeInItsOwnFormAndFollowsChangesToAnEntry()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/a").Staff().Ok();
        var pool = DataLoader.REQUESTS_POOL;
        var a = new APIRequest("/admin/a", Obj("{\"n\":1}"));
        var b = new APIRequest("/admin/b", Obj("{\"n\":2}"), useAppSlug: false);
        pool.AddRequest(a);
        pool.AddRequest(b);
        const string A = "{\"route\":\"/admin/a\",\"parameters\":{\"n\":1},\"useAppSlug\":true}";
        // The pattern is anchored at both ends, so an extra member or a different order fails;
        // only the digits of the date are left open.
        Assert.Matches("^\\{\"data\":\\[" + Regex.Escape(A + ",{\"route\":\"/admin/b\",\"parameters\":{\"n\":2},\"useAppSlug\":false}")
            + "\\],\"lifetime\":-1,\"date\":\\d+\\}$", Stored());

        // An entry changed after it was stored is stored as it is now at the next change.
        b.Route = "/admin/c";
        // Changes b in place without telling the pool. Adding "/admin/d" is what writes the pool
        // again, and b then appears with its new route and with m beside n.
        b.Parameters.Add("m", 3);
        pool.AddRequest(new APIRequest("/admin/d"));
        Assert.Contains(A + ",{\"route\":\"/admin/c\",\"parameters\":{\"n\":2,\"m\":3},\"useAppSlug\":false},{\"route\":\"/admin/d\"", Stored());

        scope.Office.On("/org1.app1/admin/c").Fail(500, "later");
        scope.OpenStaffSession();
        scope.Settle(pool.Flush());
        // The flush sent "/admin/a" and removed it, then stopped at the 500 for "/admin/c".
        // Storage must therefore begin with that entry, followed by the unsent "/admin/d".
        Assert.StartsWith("{\"data\":[{\"route\":\"/admin/c\",\"parameters\":{\"n\":2,\"m\":3},\"useAppSlug\":false},{\"route\":\"/admin/d\"", Stored());
    }

    [Fact]
    public void OverlappingFlushesShareOneFlightSoEachEntryIsSentOnce()
    {
        using var scope = new BackOfficeScope();
        // The 30 ms delay keeps the first entry in flight while the second flush is requested.
        scope.Office.On("/org1.app1/admin/a").Staff().Slow(TimeSpan.FromMilliseconds(30)).Ok();
        scope.Office.On("/org1.app1/admin/b").Staff().Ok();
        scope.OpenStaffSession();
        var pool = DataLoader.REQUESTS_POOL;
        pool.AddRequest(new APIRequest("/admin/a"));
        pool.AddRequest(new APIRequest("/admin/b"));

        var first = pool.Flush();
        var second = pool.Flush();
        // The second call gets the promise already running. A separate flight would start again
        // from "/admin/a" and send it twice.
        Assert.Same(first, second);
        scope.Settle(first);
        Assert.Equal(new[] { "/org1.app1/admin/a", "/org1.app1/admin/b" }, scope.Office.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ALongPoolRefusedWithinTheCallIsWorkedThroughWithoutDeepeningTheStack()
    {
        using var scope = new BackOfficeScope();
        var pool = DataLoader.REQUESTS_POOL;
        for (int i = 0; i < 1000; i++) pool.AddRequest(new APIRequest("/admin/" + i));
        // No staff session: each entry is refused at once with 607, which counts as done.
        var flush = pool.Flush();
        // Read without stepping, so all 1000 refusals are handled inside the Flush call itself.
        // Handling each one in a nested call would grow the stack with the length of the pool.
        Assert.Equal(PromiseState.Resolved, flush.State);
        Assert.Empty(pool.Requests);
    }
}
