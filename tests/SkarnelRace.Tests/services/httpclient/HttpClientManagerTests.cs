/*
 * Drives the shared HttpClientManager against a loopback stub server and checks how its queue of
 * posts behaves: sending order, failed sends, timeouts, headers and refused addresses. A test
 * queues posts, then steps the headless host through Until or Wait until their tasks end.
 * Afterwards it reads what the stub recorded and which error lines the log capture holds. The
 * manager and its RequestTimeout are static state that outlives a test, while the host, log and
 * server belong to one test.
 */
using System.Net.Http.Headers;
using Engine;
using TestSupport;
using Trevik.HTTPClient.Manager;

namespace SkarnelRace.Tests.Services.HttpClient;

public sealed class HttpClientManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly StubHttpServer _server = new();
    private readonly HttpClientManager _manager = HttpClientManager.Instance;

    public HttpClientManagerTests()
    {
        _server.Route("/publish").Body("{\"ok\":true}", "application/json");
    }

    public void Dispose()
    {
        // One test shortens this static limit to a second; without the reset, later tests would
        // inherit it.
        HttpClientManager.RequestTimeout = TimeSpan.FromSeconds(20);
        _log.Dispose();
        _server.Dispose();
    }

    // Real requests travel meanwhile; the bound only keeps a broken test from hanging.
    private void Until(Func<bool> done, double maxSeconds = 10)
    {
        if (!_host.StepUntilWithin(done, maxSeconds)) throw new TimeoutException("The posts never ended.");
    }

    /// <summary>
    /// Steps frames until the post has ended, so GetResult does not block the thread that has to
    /// step the host. A failed task throws its own exception here, not an AggregateException.
    /// </summary>
    private HttpResponseMessage Wait(Task<HttpResponseMessage> post)
    {
        Until(() => post.IsCompleted);
        return post.GetAwaiter().GetResult();
    }

    private IEnumerable<string> Errors => _log.Of(LogType.Error);

    [Fact]
    public void PostsAreSentOneAtATimeAndTheirAwaitersCompleteInOrder()
    {
        var release = new TaskCompletionSource();
        _server.Route("/held").Body(new string('x', 64)).PauseMidBody(release.Task);
        var completed = new List<string>();
        async Task Post(string path)
        {
            var r = await _manager.PostJsonAsync(_server.Url(path), "{}", null);
            completed.Add(path + " " + (int)r.StatusCode);
        }

        var first = Post("/held");
        var second = Post("/publish");
        Until(() => _server.Requests.Count == 1);
        // Stepped frames plus a real pause give a second request time to reach the stub. The count
        // must still be one, because the first answer is held until `release` is set.
        _host.StepSeconds(0.3);
        Thread.Sleep(100);
        _host.Step();
        Assert.Single(_server.Requests);

        release.SetResult();
        Until(() => first.IsCompleted && second.IsCompleted);
        Assert.Equal(new[] { "/held", "/publish" }, _server.Requests.Select(r => r.Path));
        Assert.Equal(new[] { "/held 200", "/publish 200" }, completed);
    }

    [Fact]
    public void AFailedSendGivesNullOnceLoggedAndThePostBehindItIsStillSent()
    {
        var refused = _manager.PostJsonAsync($"http://127.0.0.1:{StubHttpServer.UnusedPort()}/publish", "{}", null);
        var behind = _manager.PostJsonAsync(_server.Url("/publish"), "{}", null);

        Assert.Null(Wait(refused));
        Assert.Equal(200, (int)Wait(behind).StatusCode);
        // Assert.Single returns the only element and fails on none or two, so it also proves the
        // error is logged once.
        Assert.StartsWith("HTTPCLIENTMANAGER ERROR: System.Net.Http.HttpRequestException", Assert.Single(Errors));
    }

    [Fact]
    public void AnErrorStatusIsAResponseAndAPeerThatNeverAnswersGivesNull()
    {
        _server.Route("/fail").Status(500).Body("broken");
        _server.Route("/hang").Hang();
        // Has to stay below the 10 seconds Until allows, or Wait would throw before the post gives
        // up and returns null.
        HttpClientManager.RequestTimeout = TimeSpan.FromSeconds(1);

        Assert.Equal(500, (int)Wait(_manager.PostJsonAsync(_server.Url("/fail"), "{}", null)).StatusCode);
        Assert.Empty(Errors);
        Assert.Null(Wait(_manager.PostJsonAsync(_server.Url("/hang"), "{}", null)));
        Assert.Single(Errors, l => l.StartsWith("HTTPCLIENTMANAGER ERROR: "));
    }

    [Fact]
    public void AJsonPostCarriesItsBodyAsUtf8TextTheAcceptHeaderAndTheCallersHeaders()
    {
        var headers = HttpClientManager.RequestHeaders;
        headers.Authorization = new AuthenticationHeaderValue("Bearer", "t");
        Wait(_manager.PostJsonAsync(_server.Url("/publish"), "{\"a\":\"é\"}", headers));
        Wait(_manager.PostAsync(_server.Url("/publish"), new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "jwt" }), null));

        var (json, form) = (_server.Requests[0], _server.Requests[1]);
        Assert.Equal(("application/json", "text/plain; charset=utf-8", "Bearer t"), (json.Header("Accept"), json.Header("Content-Type"), json.Header("Authorization")));
        // Compared as bytes because é takes two in UTF-8: the 9 characters must arrive as 10
        // bytes.
        Assert.Equal("{\"a\":\"é\"}"u8.ToArray(), json.Body);
        Assert.Equal(("application/x-www-form-urlencoded", "grant_type=jwt", false), (form.Header("Content-Type"), form.BodyText, form.HasHeader("Accept")));
    }

    [Fact]
    public void AFlushWhileTheLoopRunsReturnsAtOnceAndTheLoopSendsWhatWasQueuedMeanwhile()
    {
        // ToArray queues the three posts now, once; a lazy Select would post again on each
        // enumeration.
        var posts = new[] { "/publish", "/publish", "/publish" }
            .Select((p, i) => _manager.PostJsonAsync(_server.Url(p + "?n=" + i), "{}", null)).ToArray();
        Assert.True(_manager.FlushRequestsQueue().IsCompleted);
        Until(() => posts.All(p => p.IsCompleted));
        Assert.Equal(new[] { "n=0", "n=1", "n=2" }, _server.Requests.Select(r => r.Query));
    }

    [Theory]
    [InlineData("http://198.51.100.1/publish", "Insecure connection not allowed")]
    [InlineData("https://publish.example/publish", "Cannot connect to destination host")]
    public void PlainHttpOffThisMachineAndAnyHostWithTheNetworkOffAreRefusedWithoutALookUp(string url, string reason)
    {
        // Stays in force until the test ends. The plain http row still reports the insecure
        // connection, so that reason wins over the missing network.
        using var off = Engine.Net.HttpTransport.UseNetworkOff();
        var post = _manager.PostJsonAsync(url, "{}", null);
        Assert.Null(Wait(post));
        Assert.Contains(reason, Assert.Single(Errors));
    }
}
