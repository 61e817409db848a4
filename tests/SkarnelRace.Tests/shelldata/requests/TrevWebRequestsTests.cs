/*
 * Checks the task-based TrevWebRequests helpers: status codes, the compact envelope, forms and
 * headers, parse failures and timeouts. Tests define a route on the scope's raw server and pass
 * its full URL, so no slug or common fields are involved. Done steps the scope until the task ends
 * and then hands back its result.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;

namespace SkarnelRace.Tests.ShellData.Requests;

public class TrevWebRequestsTests
{
    /// <summary>
    /// Waits by stepping instead of blocking, because awaits resume on the main thread and blocking
    /// it would hold up the task. GetResult then rethrows a failure as itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    private static T Done<T>(BackOfficeScope scope, Task<T> task)
    {
        scope.Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void AnErrorStatusIsAFailedResponseWithItsCodeAndBody()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/nf").Status(404).Body("nf");
        var r = Done(scope, TrevWebRequests.Get(scope.Office.Server.Url("/nf")));
        Assert.Equal((false, 404L, false, "nf"), (r.success, r.code, r.IsSuccessStatusCode(), r.response));
    }

    /// <summary>
    /// Status 2 counts as success just as 1 would. A zero status keeps the HTTP code 200 and the
    /// server's error, while a body that is not an object gives code -1 and "Network Error"
    /// although the server answered.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":2,\"data\":{\"a\":1}}", true, 200, "{\"a\":1}", null)]
    [InlineData("{\"status\":0,\"error\":\"x\"}", false, 200, null, "x")]
    [InlineData("", false, -1, null, "Network Error")]
    [InlineData("[1]", false, -1, null, "Network Error")]
    public void TheCompactEnvelopeCountsAnyNonZeroStatusAsSuccess(string body, bool success, long code, string data, string error)
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/e").Body(body);
        var r = Done(scope, TrevWebRequests.GetTrevJSON(scope.Office.Server.Url("/e")));
        Assert.Equal((success, code, data, error), (r.success, r.code, r.data?.ToString(), r.error));
    }

    [Fact]
    public void PostsSendTheirFormAndHeadersGoOutAndComeBack()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/p").Header("ETag", "\"v2\"").Header("Set-Cookie", "s=1").Body("{}");
        Done(scope, TrevWebRequests.Post(scope.Office.Server.Url("/p")));
        Done(scope, TrevWebRequests.Post(scope.Office.Server.Url("/p"), (JSONObject)JSON.Parse("{\"a\":1,\"b\":\"x\",\"o\":{\"k\":1}}")));
        var r = Done(scope, TrevWebRequests.Get(scope.Office.Server.Url("/p"), new Dictionary<string, string> { ["If-None-Match"] = "abc" }));

        var sent = scope.Office.RequestsTo("/p");
        // A post without parameters still sends one filler field, so the form is never empty.
        Assert.Equal(new[] { "Fill=Empty" }, BackOfficeScope.Fields(sent[0]));
        // A nested object travels as its JSON text in a single field.
        Assert.Equal(new[] { "a=1", "b=x", "o={\"k\":1}" }, BackOfficeScope.Fields(sent[1]));
        Assert.Equal("abc", sent[2].Header("If-None-Match"));
        // The server sent "ETag", but the result is looked up in lower case.
        Assert.Equal("\"v2\"", r.headers["etag"]);
        // The first response already set a cookie, so the later requests would carry it if cookies
        // were kept between calls.
        Assert.All(sent, s => Assert.False(s.HasHeader("Cookie")));
    }

    [Fact]
    public void UnparsableJsonFaultsTheTaskAndAwaitsComeBackToTheMainThread()
    {
        using var scope = new BackOfficeScope();
        // The string is never closed, so the download succeeds and only the parsing fails.
        scope.Office.Server.Route("/bad").Body("{\"a\":\"x}");
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = 0;
        async Task Probe()
        {
            await TrevWebRequests.Get(scope.Office.Server.Url("/bad"));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var probe = Probe();
        var task = TrevWebRequests.GetJSON(scope.Office.Server.Url("/bad"));
        scope.Until(() => task.IsCompleted && probe.IsCompleted);
        // The test reads the exception from the task, which wraps it in an AggregateException,
        // hence InnerException. Until only watches for completion and does not rethrow.
        Assert.IsType<JSONParseException>(task.Exception?.InnerException);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsAsAFailedResponse()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/hang").Hang();
        // The timeout is static and shared, so the finally block sets it back to 30 even when an
        // assertion fails.
        TrevWebRequests.DefaultTimeoutSeconds = 1;
        try
        {
            var r = Done(scope, TrevWebRequests.Get(scope.Office.Server.Url("/hang")));
            Assert.False(r.success);
            // No status line ever arrived, so the code is 0 and the task completes normally
            // instead of faulting.
            Assert.Equal(0, r.code);
        }
        finally { TrevWebRequests.DefaultTimeoutSeconds = 30; }
    }
}
