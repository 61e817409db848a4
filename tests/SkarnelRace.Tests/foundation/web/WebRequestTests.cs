/*
 * Checks the web request helpers against a local test server owned by a BackOfficeScope. A test
 * sets up routes, issues a request, and lets the scope's Resolved or Rejected bring the promise to
 * its end and hand back the value or the error. What was sent is read from the office's request
 * log afterwards. The last two tests need no server, as they check the pure functions for query
 * strings and time-outs.
 */
using Engine.Net;
using SkarnelRace.Tests.ShellData.Requests;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Tools.Web;

namespace SkarnelRace.Tests.Foundation.Web;

public class WebRequestTests
{
    /// <summary>
    /// The cast makes this fit for JSON texts with an object at the top; an array would throw.
    /// </summary>
    private static JSONObject Obj(string json) => (JSONObject)JSON.Parse(json);

    /// <summary>
    /// A nested object travels as its JSON text and a string without its quotes. A form without
    /// members is sent as Fill=Empty, for null and for an empty object alike. The filler must not
    /// land in the caller's object, hence the final count of 0.
    /// </summary>
    [Fact]
    public void PostSendsEachMemberAsItsTextAndFillEmptyForNoneWithoutChangingTheCallersObject()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/p").Body("{\"ok\":1}");
        var empty = new JSONObject();

        scope.Resolved(WebRequest.PostRequest(scope.Office.Server.Url("/p"), null, 0));
        scope.Resolved(WebRequest.PostRequest(scope.Office.Server.Url("/p"), empty, 0));
        var reply = scope.Resolved(WebRequest.PostRequest(scope.Office.Server.Url("/p"), Obj("{\"o\":{\"a\":1},\"s\":\"x\",\"n\":2}"), 0));

        var sent = scope.Office.RequestsTo("/p");
        Assert.Equal(new[] { "Fill=Empty" }, BackOfficeScope.Fields(sent[0]));
        Assert.Equal(new[] { "Fill=Empty" }, BackOfficeScope.Fields(sent[1]));
        Assert.Equal(new[] { "o={\"a\":1}", "s=x", "n=2" }, BackOfficeScope.Fields(sent[2]));
        Assert.Equal(0, empty.Count);
        Assert.Equal(1, reply["ok"].AsInt);
    }

    /// <summary>
    /// The same 404 ends differently by method: GET hands its body to the caller as a normal
    /// result, so callers must look inside it for errors, while POST rejects with the status line.
    /// An empty body on a successful POST resolves with null.
    /// </summary>
    [Fact]
    public void AGetResolvesAnErrorStatusWithItsBodyWhileAPostRejectsWithTheTransportsText()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/e").Status(404).Body("{\"error\":1}");
        scope.Office.Server.Route("/empty").Body("");

        Assert.Equal("{\"error\":1}", scope.Resolved(WebRequest.GetRequest(scope.Office.Server.Url("/e"))).ToString());
        var error = scope.Rejected(WebRequest.PostRequest(scope.Office.Server.Url("/e"), null, 0));
        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
        Assert.Null(scope.Resolved(WebRequest.PostRequest(scope.Office.Server.Url("/empty"), null, 0)));
    }

    /// <summary>
    /// The last argument is the time-out in seconds. The lower bound of 0.9 proves that the request
    /// really waited, and the upper bound of 5 leaves room for a slow machine. The bad body lacks
    /// the closing quote of its string, which selects the QuotationMarks error.
    /// </summary>
    [Fact]
    public void AHangingServerEndsInTheTimeOutAndMalformedJsonRejectsWithTheParseError()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/hang").Hang();
        scope.Office.Server.Route("/bad").Body("{\"a\":\"x}");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(RequestErrors.Timeout, scope.Rejected(WebRequest.PostRequest(scope.Office.Server.Url("/hang"), null, 1)).Message);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Equal(JSONParseException.QuotationMarks, scope.Rejected(WebRequest.PostRequest(scope.Office.Server.Url("/bad"), null, 0)).Message);
    }

    [Fact]
    public void NothingIsSentBeforeTheNextFrame()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/p").Body("{}");
        var p = WebRequest.PostRequest(scope.Office.Server.Url("/p"), null, 0);
        // Real time passes here but no frame does, so a request sent directly by the call would
        // have time to reach the server and fail the next assert.
        Thread.Sleep(50);
        Assert.Empty(scope.Office.Requests);
        scope.Resolved(p);
        Assert.Single(scope.Office.Requests);
    }

    /// <summary>
    /// An array is valid JSON but not an object, so it gives null instead of a rejection. The plain
    /// text route rejects as JSON, with the url in the message, yet downloads unchanged as text.
    /// </summary>
    [Fact]
    public void DownloadJsonGivesNoneForAnArrayAndRejectsTextThatIsNoJson()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/arr").Body("[1]");
        scope.Office.Server.Route("/abc").Body("abc");
        Assert.Null(scope.Resolved(WebRequest.DownloadJSON(scope.Office.Server.Url("/arr"))));
        string url = scope.Office.Server.Url("/abc");
        Assert.Equal("Can't parse content at url : " + url, scope.Rejected(WebRequest.DownloadJSON(url)).Message);
        Assert.Equal("abc", scope.Resolved(WebRequest.DownloadTextFile(url)));
    }

    /// <summary>
    /// Members are joined with &amp; when the url already carries parameters, as in ?c=2. In the
    /// last row the space, &amp; and = of the value become %20, %26 and %3D, so it stays one
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "{\"a\":1,\"b\":\"x\"}", "http://h/p?a=1&b=x")]
    [InlineData("http://h/p?c=2", "{\"a\":1,\"b\":\"x\"}", "http://h/p?c=2&a=1&b=x")]
    [InlineData("http://h/p?", "{\"a\":1}", "http://h/p??a=1")]
    [InlineData("http://h/p", "{}", "http://h/p?")]
    // Outside text cannot add or override parameters.
    [InlineData("http://h/p", "{\"q\":\"a b&admin=1\"}", "http://h/p?q=a%20b%26admin%3D1")]
    public void QueryStringsAppendEscapedMembers(string url, string members, string expected) =>
        Assert.Equal(expected, WebRequest.BuildQueryString(url, Obj(members)));

    /// <summary>
    /// Rounding goes up, so 1500 ms becomes 2 s and a time-out of 1 ms does not collapse to 0.
    /// Negative settings are clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(5000, 5)]
    [InlineData(1500, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void SettingsTimeOutsInMillisecondsBecomeWholeSeconds(int ms, int seconds) =>
        Assert.Equal(seconds, WebRequest.TimeoutFromMilliseconds(ms));
}
