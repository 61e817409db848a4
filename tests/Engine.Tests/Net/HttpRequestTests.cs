/*
 * Drives HttpRequest end to end against a stub server on loopback and checks the result, error
 * text, status and body a caller sees. A test scripts routes on _server, builds a request and
 * hands it to Run, which sends it and pumps the main-thread queue until the request is done.
 * Completion only shows at a pump, so waiting without one would not finish. Tests for failures
 * beyond this machine swap the transport's handler with HttpTransport.UseHandler inside a using
 * block. The server's list of recorded requests then shows what really went over the wire.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with its own pump and a
    /// server that has no routes and no recorded requests.
    /// </summary>
    private readonly MainThreadScope _main = new();
    private readonly StubHttpServer _server = new();

    public void Dispose()
    {
        // The server goes first, while the main-thread scope it was created after still stands.
        _server.Dispose();
        _main.Dispose();
    }

    /// <summary>
    /// Blocks the test thread, pumping until IsDone. It returns the same request so that a call can
    /// be chained, and it judges nothing: a failed request is done too.
    /// </summary>
    private HttpRequest Run(HttpRequest request)
    {
        request.Send();
        _main.PumpUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void GetReadsStatusBodyAndHeadersWhateverTheirCase()
    {
        // The body has non-ASCII letters, so Text is only right if the bytes are decoded by the
        // charset. The quotes belong to the ETag value and must come back with it.
        _server.Route("/doc").Header("ETag", "\"abc\"").Body("héllo wörld", "text/plain; charset=utf-8");

        var r = Run(HttpRequest.Get(_server.Url("/doc?x=1&y=2")));

        Assert.Equal(RequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo wörld", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.Data);
        // The route set "ETag"; asking for "etag" here and "ETAG" below shows that both ways of
        // reading a header ignore case.
        Assert.Equal("\"abc\"", r.GetResponseHeader("etag"));
        Assert.Equal("\"abc\"", r.ResponseHeaders["ETAG"]);
        Assert.Equal("text/plain; charset=utf-8", r.GetResponseHeader("content-type"));
        var seen = Assert.Single(_server.Requests);
        // The query is recorded without its question mark and apart from the path.
        Assert.Equal(("GET", "/doc", "x=1&y=2"), (seen.Method, seen.Path, seen.Query));
    }

    /// <summary>
    /// For a failing status the error text is the status line. 204 and 304 are no failures and
    /// leave Error null, although neither is a 200.
    /// </summary>
    [Theory]
    [InlineData("GET", 404, RequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("POST", 404, RequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("GET", 500, RequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("GET", 304, RequestResult.Success, null)]
    [InlineData("GET", 204, RequestResult.Success, null)]
    public void AnErrorStatusIsAProtocolErrorThatKeepsItsBody(string method, int status, RequestResult result, string error)
    {
        _server.Route("/x").Status(status).Body("{\"error\":1}");
        var request = method == "GET" ? HttpRequest.Get(_server.Url("/x")) : HttpRequest.Post(_server.Url("/x"), new WebForm().AddField("a", "1"));

        var r = Run(request);

        Assert.Equal(result, r.Result);
        Assert.Equal(error, r.Error);
        Assert.Equal(status, r.ResponseCode);
        // The body is compared from 400 up only, because HTTP gives 204 and 304 replies no body
        // whatever the route was scripted with.
        if (status >= 400) Assert.Equal("{\"error\":1}", r.Text);
    }

    [Fact]
    public void AFormPostSendsTheFieldsUrlEncodedInOrder()
    {
        _server.Route("/form", "POST").Body("ok");
        // The name "z" occurs twice, first and last, so fields held in a dictionary or sorted by
        // name would fail. "a&b" and "x=1&y=2" contain the form's own separators and only survive
        // if they are escaped; "empty" must arrive as a field with no text.
        var form = new WebForm()
            .AddField("z", "last letter first")
            .AddField("a&b", "x=1&y=2")
            .AddField("json", "{\"a\":1}")
            .AddField("empty", "")
            .AddField("z", "again");

        var r = Run(HttpRequest.Post(_server.Url("/form"), form));

        Assert.Equal(RequestResult.Success, r.Result);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // The server's parsed form is compared with the list the form itself holds, so names,
        // values, repeats and order must all match.
        Assert.Equal(form.Fields, seen.Form);
        Assert.Empty(seen.Files);
    }

    [Fact]
    public void AFormWithAFileIsSentAsMultipartWithTheFilePart()
    {
        _server.Route("/upload").Body("ok");
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x00, 0x2d, 0x2d, 0xff];
        var form = new WebForm()
            .AddField("b", "two words")
            .AddField("a", "1")
            .AddBinaryData("file", png, "shot.png", "image/png");

        Run(HttpRequest.Post(_server.Url("/upload"), form));

        var seen = Assert.Single(_server.Requests);
        // Only the start is compared, as a multipart content type goes on with a boundary
        // parameter.
        Assert.StartsWith("multipart/form-data", seen.Header("Content-Type"));
        Assert.Equal(form.Fields, seen.Form);
        var file = Assert.Single(seen.Files);
        Assert.Equal(("file", "shot.png", "image/png"), (file.FieldName, file.FileName, file.ContentType));
        // Compared byte for byte: a file part passed through text conversion would not survive,
        // since 0xff is not valid UTF-8.
        Assert.Equal(png, file.Data);
    }

    [Fact]
    public void RequestHeadersAreSentAsSetEmptyValuesIncluded()
    {
        _server.Route("/h").Body("ok");
        var r = HttpRequest.Post(_server.Url("/h"), new WebForm().AddField("a", "1"));
        // The same header is set twice in different case. The second call must replace the first,
        // so that the server sees the one value "abc" and not both.
        r.SetRequestHeader("If-None-Match", "first");
        r.SetRequestHeader("if-none-match", "abc");
        r.SetRequestHeader("X-Empty", "");
        // Accepted here because a form post has a body; it takes the place of the content type the
        // form would otherwise be sent with. The same header on a GET is refused, as the next test
        // shows.
        r.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded; charset=utf-8");

        Run(r);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal(["abc"], seen.Headers.Where(h => h.Key.Equals("If-None-Match", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value));
        Assert.True(seen.HasHeader("X-Empty"));
        Assert.Equal("", seen.Header("X-Empty"));
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", seen.Header("Content-Type"));
    }

    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    [InlineData("X-Split", "a\r\nInjected: 1")]
    [InlineData("X-Line", "a\nb")]
    [InlineData("Content-Type", "text/plain")] // a body header on a GET
    [InlineData("X-Name", "Jos\u00e9")]
    [InlineData("X-Emoji", "\U0001F600")]
    [InlineData("X-Control", "a\u0001b")]
    [InlineData("X-Delete", "a\u007fb")]
    [InlineData("Host", "evil.example")]
    [InlineData("host", "127.0.0.1")]
    [InlineData("Content-Length", "3")]
    [InlineData("Transfer-Encoding", "chunked")]
    public void AnInvalidHeaderIsRefusedWhenSet(string name, string value)
    {
        _server.Route("/h").Body("ok");
        var get = HttpRequest.Get(_server.Url("/h"));
        // The refusal comes from the setter, before anything is sent, so the caller learns of it
        // at the faulty call.
        Assert.Throws<ArgumentException>(() => get.SetRequestHeader(name, value));
        // A post may set its content type, so that case holds for the GET alone.
        if (name != "Content-Type")
        {
            var post = HttpRequest.Post(_server.Url("/h"), new WebForm().AddField("a", "1"));
            Assert.Throws<ArgumentException>(() => post.SetRequestHeader(name, value));
        }

        // Refused values leave nothing behind: the request still goes out as it was.
        Assert.Equal(RequestResult.Success, Run(get).Result);
        // The post is built but not sent, so the single recorded request is the GET.
        var seen = Assert.Single(_server.Requests);
        Assert.Equal($"127.0.0.1:{_server.Port}", seen.Header("Host"));
        // The genuine Host header is let through by its exact spelling. In the "host" case the
        // name matches it when case is ignored, and without this exception the test would fail on
        // a header that belongs there.
        Assert.DoesNotContain(seen.Headers, h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase) && h.Key != "Host");
    }

    [Fact]
    public void AHeaderValueWithTabsAndPunctuationIsSentAsSet()
    {
        _server.Route("/h").Body("ok");
        var r = HttpRequest.Get(_server.Url("/h"));
        r.SetRequestHeader("X-Token", "a\tb ~!#$%&'*+-.^_`|:;=?@[]{}()<>,/\\\"");

        Run(r);

        Assert.Equal("a\tb ~!#$%&'*+-.^_`|:;=?@[]{}()<>,/\\\"", Assert.Single(_server.Requests).Header("X-Token"));
    }

    [Fact]
    public void NoCookieOfAReplyIsSentWithALaterRequest()
    {
        _server.Route("/c").Header("Set-Cookie", "session=1; Path=/").Body("ok");

        // Starts from an empty cookie store, so the outcome rests on the two requests below. The
        // cookie arrives with the first reply, so it is the second request that would show a leak.
        HttpTransport.ClearCookieCache();
        Run(HttpRequest.Get(_server.Url("/c")));
        Run(HttpRequest.Get(_server.Url("/c")));

        Assert.All(_server.Requests, r => Assert.False(r.HasHeader("Cookie")));
    }

    [Fact]
    public void ARequestThatGetsNoAnswerWithinItsTimeOutEndsAsANetworkError()
    {
        _server.Route("/slow").Hang();
        var r = HttpRequest.Get(_server.Url("/slow"));
        // Set before sending, because the property throws once the request has been sent.
        r.TimeoutSeconds = 1;

        Run(r);

        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.Timeout, r.Error);
        // No reply arrived, so there is neither a status nor a header collection: the code is 0
        // and ResponseHeaders is null, not empty.
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(r.ResponseHeaders);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        // Nothing listens on this port, so the connect itself fails. In the next test the
        // connection is made and then dropped, and the two cases have different error texts.
        var r = Run(HttpRequest.Get($"http://127.0.0.1:{StubHttpServer.UnusedPort()}/x"));

        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.CannotConnect, r.Error);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void AConnectionClosedWithoutAnswerIsANetworkError()
    {
        _server.Route("/drop").Drop();
        var r = Run(HttpRequest.Get(_server.Url("/drop")));
        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.ConnectionLost, r.Error);
    }

    /// <summary>
    /// Two socket errors tell of a failed name look-up and two of a failed route. The expected
    /// texts are written out here, so a change to the wording in RequestErrors shows up as a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(SocketError.HostNotFound, "Cannot resolve destination host")]
    [InlineData(SocketError.TryAgain, "Cannot resolve destination host")]
    [InlineData(SocketError.NetworkUnreachable, "Cannot connect to destination host")]
    [InlineData(SocketError.HostUnreachable, "Cannot connect to destination host")]
    public void ConnectFailuresInTheHandlerGiveTheirErrorTexts(SocketError failure, string text)
    {
        // The connect step stands in for name look-up and network: nothing leaves the machine.
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = (_, _) => ValueTask.FromException<Stream>(new SocketException((int)failure)),
        };
        // The handler serves as the transport's own until the end of the block, then the former
        // one returns.
        using (HttpTransport.UseHandler(handler))
        {
            var r = Run(HttpRequest.Get("https://no-such-host.invalid/x"));
            Assert.Equal(RequestResult.ConnectionError, r.Result);
            Assert.Equal(text, r.Error);
        }

        // Proves that the block put the former handler back: with the failing connect step still
        // in place, this request could not succeed.
        _server.Route("/after").Body("ok");
        Assert.Equal(RequestResult.Success, Run(HttpRequest.Get(_server.Url("/after"))).Result);
    }

    [Fact]
    public void ANameResolutionErrorFromAnyHandlerIsReportedAsSuch()
    {
        // The exception carries only HttpRequestError.NameResolutionError and no inner
        // SocketException, so the text must also be found from that code and not from socket
        // errors alone.
        using (HttpTransport.UseHandler(new FailingHandler()))
        {
            var r = Run(HttpRequest.Get("https://no-such-host.invalid/"));
            Assert.Equal(RequestErrors.CannotResolveHost, r.Error);
        }
    }

    /// <summary>
    /// Throws straight out of SendAsync instead of returning a failed task, so the transport has to
    /// cope with a handler that fails before there is a task to await.
    /// </summary>
    private sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            throw new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known");
    }

    [Fact]
    public void AFailureNoTextNamesIsLoggedAndGivenTheFixedText()
    {
        // Opened before the request so that the warning written while it fails is captured.
        using var log = new LogCapture();
        using (HttpTransport.UseHandler(new ThrowingHandler(new InvalidOperationException("internal detail 42"))))
        {
            var r = Run(HttpRequest.Get("https://no-such-host.invalid/"));
            // One more pump runs whatever is still queued after completion, before the results and
            // the log are read.
            _main.Pump();
            Assert.Equal((RequestResult.ConnectionError, RequestErrors.Unknown), (r.Result, r.Error));
        }
        // The detail of the exception goes to the log only; the caller gets the fixed text checked
        // above.
        Assert.Contains(log.Of(LogType.Warning), line => line.Contains("internal detail 42"));
    }

    /// <summary>
    /// Hands back a task that has already failed with the given exception, the asynchronous
    /// counterpart of FailingHandler.
    /// </summary>
    private sealed class ThrowingHandler(Exception error) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromException<HttpResponseMessage>(error);
    }

    /// <summary>
    /// A handler can fail while receiving, while finishing, or by raising DataProcessingException.
    /// The first two are unexpected exceptions and give the fixed text; in the third the handler's
    /// own message becomes the request's error.
    /// </summary>
    [Theory]
    [InlineData("receive", RequestErrors.HandlerFailed)]
    [InlineData("finish", RequestErrors.HandlerFailed)]
    [InlineData("own error", RequestErrors.CannotDecodeImage)]
    public void AHandlerThatFailsGivesAProcessingErrorWithAFixedText(string failure, string error)
    {
        using var log = new LogCapture();
        _server.Route("/d").Body("data");
        var handler = new BrokenHandler(failure);

        var r = Run(HttpRequest.Get(_server.Url("/d"), handler));
        _main.Pump();

        // The reply did arrive, so the status stays 200 although its data could not be used.
        Assert.Equal((RequestResult.DataProcessingError, error, 200L), (r.Result, r.Error, r.ResponseCode));
        // Discard is expected after a failed ReceiveAsync but not after a failed Finish.
        Assert.Equal(failure != "finish", handler.Discarded);
        if (error == RequestErrors.HandlerFailed) Assert.Contains(log.Of(LogType.Warning), line => line.Contains("handler bug"));
    }

    private sealed class BrokenHandler(string failure) : DownloadHandler
    {
        public bool Discarded;

        protected internal override async Task ReceiveAsync(Stream body, CancellationToken token)
        {
            // The body is read to its end first, so the failures below are about handling the data
            // and not about the transfer.
            await body.CopyToAsync(Stream.Null, token);
            if (failure == "receive") throw new NullReferenceException("handler bug");
            if (failure == "own error") throw new DataProcessingException(RequestErrors.CannotDecodeImage);
        }

        protected internal override void Discard() => Discarded = true;

        protected internal override string Finish() => failure == "finish" ? throw new InvalidOperationException("handler bug") : null;
    }

    [Fact]
    public void TheRequestCompletesOnTheMainThreadAtAPump()
    {
        _server.Route("/m").Body("ok");
        var r = HttpRequest.Get(_server.Url("/m"));
        // A value that is no thread id, so an untouched variable can be told from a continuation
        // that ran.
        int continuedOn = -1;
        r.Send().Then(done => continuedOn = Environment.CurrentManagedThreadId);
        var second = HttpRequest.Get(_server.Url("/m"));
        var task = second.SendAsync();

        // Waits without pumping until both completions are queued. The result of the wait is not
        // looked at; if the 20 seconds run out, the count asserted next fails.
        SpinWait.SpinUntil(() => MainThread.PendingCount >= 2, TimeSpan.FromSeconds(20));
        Assert.Equal((2, 2), (MainThread.PendingCount, _server.Requests.Count));
        // Both replies are in, yet nothing the caller can see has changed: state, continuation and
        // task all wait for the pump.
        Assert.False(r.IsDone);
        Assert.Equal(RequestResult.InProgress, r.Result);
        Assert.Equal(-1, continuedOn);
        Assert.False(task.IsCompleted);

        // A single pump delivers both completions, the one with a Then callback and the one with a
        // task.
        _main.Pump();

        Assert.True(r.IsDone);
        // The callback ran on the thread that pumped, which is this test's thread, and not on a
        // network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, continuedOn);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(second.IsDone);
        Assert.Equal("ok", second.Text);
    }

    [Fact]
    public void DisposingARequestInFlightAbortsIt()
    {
        _server.Route("/slow").Hang();
        var r = HttpRequest.Get(_server.Url("/slow"));
        r.Send();
        // Waits until the server holds the request, so that Dispose hits one truly under way and
        // not one that has yet to connect.
        SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(20));

        r.Dispose();
        // The abort is reported through the pump like other completions, and Result and Error can
        // still be read after Dispose.
        _main.PumpUntil(() => r.IsDone);

        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.Aborted, r.Error);
    }

    /// <summary>
    /// Each kind is also the name of the route asked for. A failed chain keeps the status of the
    /// last reply received: 302 for the loop and for the refused step to plain HTTP, 404 for the
    /// missing page.
    /// </summary>
    [Theory]
    [InlineData("loop", RequestResult.ConnectionError, RequestErrors.RedirectLimitExceeded, 302)]
    [InlineData("no-location", RequestResult.ProtocolError, "HTTP/1.1 300 Multiple Choices", 300)]
    [InlineData("to-a-page", RequestResult.Success, null, 200)]
    [InlineData("relative-twice", RequestResult.Success, null, 200)]
    [InlineData("to-an-error", RequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404)]
    [InlineData("to-plain-http-off-this-machine", RequestResult.ConnectionError, RequestErrors.InsecureConnection, 302)]
    public void RedirectsAreFollowedUpToTheLimitAndAReplyThatIsNoPageIsNoSuccess(string kind, RequestResult result, string error, int code)
    {
        _server.Route("/loop").Redirect(302, "/loop");
        _server.Route("/no-location").Status(300).Body("pick one");
        _server.Route("/to-a-page").Redirect(301, _server.Url("/page"));
        // Relative targets resolve against the address that sent them: "step" from /relative-twice
        // gives /step, and "../page?from=step" from /step gives /page, as there is no level above
        // the root.
        _server.Route("/relative-twice").Redirect(307, "step");
        _server.Route("/step").Redirect(308, "../page?from=step");
        _server.Route("/to-an-error").Redirect(302, "/missing");
        _server.Route("/to-plain-http-off-this-machine").Redirect(302, "http://example.invalid/page");
        _server.Route("/page").Body("the page");

        var r = Run(HttpRequest.Get(_server.Url("/" + kind)));

        Assert.Equal((result, error, (long)code), (r.Result, r.Error, r.ResponseCode));
        if (result == RequestResult.Success) Assert.Equal("the page", r.Text);
        // The first request plus one for each redirect followed. The reply to the last of them is
        // one redirect too many, and it is not followed.
        if (kind == "loop") Assert.Equal(HttpTransport.RedirectLimit + 1, _server.RequestsTo("/loop").Count);
    }

    /// <summary>
    /// 301, 302 and 303 turn the post into a GET without body or content type; 307 and 308 repeat
    /// method and body.
    /// </summary>
    [Theory]
    [InlineData(301, "GET")]
    [InlineData(302, "GET")]
    [InlineData(303, "GET")]
    [InlineData(307, "POST")]
    [InlineData(308, "POST")]
    public void AFormPostRedirectedKeepsItsBodyOnlyWhereTheStatusSaysSo(int status, string method)
    {
        _server.Route("/form").Redirect(status, "/done");
        _server.Route("/done").Body("done");
        var r = HttpRequest.Post(_server.Url("/form"), new WebForm().AddField("a", "1"));
        // A header the caller set travels with either kind of redirect, unlike those that describe
        // the body.
        r.SetRequestHeader("X-Kept", "yes");

        Run(r);

        Assert.Equal((RequestResult.Success, "done"), (r.Result, r.Text));
        var seen = _server.RequestsTo("/done").Single();
        Assert.Equal(method, seen.Method);
        Assert.Equal("yes", seen.Header("X-Kept"));
        if (method == "POST") Assert.Equal([new("a", "1")], seen.Form);
        else Assert.Equal((0, false), (seen.Body.Length, seen.HasHeader("Content-Type")));
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void AFormIsNeverCarriedToAnotherHostByARedirect(int status)
    {
        // A second server on the same address but another port, which is enough to count as
        // another host.
        using var other = new StubHttpServer();
        other.Route("/done").Body("done");
        _server.Route("/form").Redirect(status, other.Url("/done"));
        var r = Run(HttpRequest.Post(_server.Url("/form"), new WebForm().AddField("token", "secret")));

        Assert.NotEqual(RequestResult.Success, r.Result);
        // The redirect reply becomes the final answer, so the caller sees its 307 or 308 and the
        // form's token stays with the first server.
        Assert.Equal(status, r.ResponseCode);
        Assert.Empty(other.RequestsTo("/done"));
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        _server.Route("/once").Body("ok");
        var r = Run(HttpRequest.Get(_server.Url("/once")));
        // The request is already done here; sending again and changing its settings are refused,
        // not silently ignored.
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<InvalidOperationException>(() => r.TimeoutSeconds = 3);
        Assert.Throws<InvalidOperationException>(() => r.MaxReplyBytes = 3);
    }

    /// <summary>
    /// The port 99999 lies beyond the highest, 65535, so that address counts as malformed.
    /// Well-formed plain HTTP addresses off this machine, private ranges included, are refused as
    /// insecure. Null and empty complete with an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", RequestErrors.UnsupportedProtocol)]
    [InlineData("ftp://127.0.0.1/x", RequestErrors.UnsupportedProtocol)]
    [InlineData("http://", RequestErrors.MalformedUrl)]
    [InlineData("http://127.0.0.1:99999/x", RequestErrors.MalformedUrl)]
    [InlineData("not a url", RequestErrors.MalformedUrl)]
    [InlineData("", RequestErrors.MalformedUrl)]
    [InlineData(null, RequestErrors.MalformedUrl)]
    [InlineData("http://example.invalid/x", RequestErrors.InsecureConnection)]
    [InlineData("http://10.0.0.1:3000/x", RequestErrors.InsecureConnection)]
    public void AnAddressThatCannotBeUsedCompletesWithAnErrorAndSendsNothing(string url, string error)
    {
        // Any connection attempt would show here; none may be made.
        int connects = 0;
        var handler = HttpTransport.CreateHandler();
        handler.UseProxy = false;
        // Counts each attempt and then fails it, so even a faulty request would not leave the
        // machine. The increment is interlocked because connects run off the test thread.
        handler.ConnectCallback = (_, _) =>
        {
            Interlocked.Increment(ref connects);
            return ValueTask.FromException<Stream>(new SocketException((int)SocketError.HostNotFound));
        };
        using (HttpTransport.UseHandler(handler))
        {
            // All three ways of building a request must refuse the address alike.
            foreach (var request in new[] { HttpRequest.Get(url), HttpRequest.Post(url, new WebForm().AddField("a", "1")), HttpRequest.Download(url, "never-written") })
            {
                int completions = 0;
                request.Send().Then(_ => completions++);
                _main.PumpUntil(() => request.IsDone);
                // Pumps once more after completion, so that a second completion would run the
                // callback again and raise the count above 1.
                _main.Pump();

                Assert.Equal((RequestResult.ConnectionError, error, 0L), (request.Result, request.Error, request.ResponseCode));
                Assert.Equal(1, completions);
            }
        }
        Assert.Equal(0, connects);
        Assert.False(File.Exists("never-written"));
    }

    /// <summary>
    /// The attribute can only hold constants, so the server's port, known at run time, is filled in
    /// for {port} below.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{port}/ok")]
    [InlineData("http://localhost:{port}/ok")]
    public void PlainHttpIsAcceptedForLoopback(string url)
    {
        _server.Route("/ok").Body("ok");
        var r = Run(HttpRequest.Get(url.Replace("{port}", _server.Port.ToString())));
        Assert.Equal((RequestResult.Success, "ok"), (r.Result, r.Text));
    }

    [Fact]
    public void WithTheNetworkOffOnlyLoopbackIsReachedAndNoNameIsLookedUp()
    {
        _server.Route("/ok").Body("ok");
        _server.Route("/away").Redirect(302, "https://example.invalid/elsewhere");
        int connects = 0;
        // The engine's own handler settings, with a connect step that only ever reaches loopback.
        var handler = HttpTransport.CreateHandler();
        handler.UseProxy = false;
        handler.ConnectCallback = async (context, token) =>
        {
            // Any host but the stub server's address is counted and refused, so a switch that let
            // a request through would show in the count.
            if (context.DnsEndPoint.Host != "127.0.0.1")
            {
                Interlocked.Increment(ref connects);
                throw new SocketException((int)SocketError.HostNotFound);
            }
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(System.Net.IPAddress.Loopback, context.DnsEndPoint.Port, token);
            // The stream owns the socket, so closing the connection frees it.
            return new NetworkStream(socket, ownsSocket: true);
        };
        using (HttpTransport.UseHandler(handler))
        using (HttpTransport.UseNetworkOff())
        {
            // An https address, since plain http to this host would be refused as insecure and
            // would say nothing about the switch.
            var away = Run(HttpRequest.Get("https://example.invalid/x"));
            Assert.Equal((RequestResult.ConnectionError, RequestErrors.CannotConnect), (away.Result, away.Error));

            // The first step goes to loopback and is allowed; the redirect leads away and must be
            // stopped there, with the same error as a direct request.
            var redirected = Run(HttpRequest.Get(_server.Url("/away")));
            Assert.Equal((RequestResult.ConnectionError, RequestErrors.CannotConnect), (redirected.Result, redirected.Error));

            Assert.Equal(RequestResult.Success, Run(HttpRequest.Get(_server.Url("/ok"))).Result);
        }
        // The refusals came before the connect step, so no look-up was tried. Leaving the inner
        // block has also turned the switch off again.
        Assert.Equal(0, connects);
        Assert.False(HttpTransport.NetworkOff);
    }

    /// <summary>
    /// Empty and "0" mean off; "yes" shows that on is not tied to the text "1".
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    public void TheNetworkOffSwitchIsReadFromTheEnvironment(string value, bool off) =>
        Assert.Equal(off, HttpTransport.IsNetworkOffValue(value));
}
