using System.Net.Sockets;
using System.Text;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly MainThreadScope _main = new();
    private readonly StubHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
    }

    private HttpRequest Run(HttpRequest request)
    {
        request.Send();
        _main.PumpUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void GetReadsStatusBodyAndHeadersWhateverTheirCase()
    {
        _server.Route("/doc").Header("ETag", "\"abc\"").Body("héllo wörld", "text/plain; charset=utf-8");

        var r = Run(HttpRequest.Get(_server.Url("/doc?x=1&y=2")));

        Assert.Equal(RequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo wörld", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.Data);
        Assert.Equal("\"abc\"", r.GetResponseHeader("etag"));
        Assert.Equal("\"abc\"", r.ResponseHeaders["ETAG"]);
        Assert.Equal("text/plain; charset=utf-8", r.GetResponseHeader("content-type"));
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("GET", "/doc", "x=1&y=2"), (seen.Method, seen.Path, seen.Query));
    }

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
        if (status >= 400) Assert.Equal("{\"error\":1}", r.Text);
    }

    [Fact]
    public void AFormPostSendsTheFieldsUrlEncodedInOrder()
    {
        _server.Route("/form", "POST").Body("ok");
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
        Assert.StartsWith("multipart/form-data", seen.Header("Content-Type"));
        Assert.Equal(form.Fields, seen.Form);
        var file = Assert.Single(seen.Files);
        Assert.Equal(("file", "shot.png", "image/png"), (file.FieldName, file.FileName, file.ContentType));
        Assert.Equal(png, file.Data);
    }

    [Fact]
    public void RequestHeadersAreSentAsSetEmptyValuesIncluded()
    {
        _server.Route("/h").Body("ok");
        var r = HttpRequest.Post(_server.Url("/h"), new WebForm().AddField("a", "1"));
        r.SetRequestHeader("If-None-Match", "first");
        r.SetRequestHeader("if-none-match", "abc");
        r.SetRequestHeader("X-Empty", "");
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
    public void AnInvalidHeaderIsRefusedWhenSet(string name, string value)
    {
        var r = HttpRequest.Get(_server.Url("/h"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void NoCookieOfAReplyIsSentWithALaterRequest()
    {
        _server.Route("/c").Header("Set-Cookie", "session=1; Path=/").Body("ok");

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
        r.TimeoutSeconds = 1;

        Run(r);

        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.Timeout, r.Error);
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(r.ResponseHeaders);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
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
        using (HttpTransport.UseHandler(handler))
        {
            var r = Run(HttpRequest.Get("http://no-such-host.invalid/x"));
            Assert.Equal(RequestResult.ConnectionError, r.Result);
            Assert.Equal(text, r.Error);
        }

        _server.Route("/after").Body("ok");
        Assert.Equal(RequestResult.Success, Run(HttpRequest.Get(_server.Url("/after"))).Result);
    }

    [Fact]
    public void ANameResolutionErrorFromAnyHandlerIsReportedAsSuch()
    {
        using (HttpTransport.UseHandler(new FailingHandler()))
        {
            var r = Run(HttpRequest.Get("https://no-such-host.invalid/"));
            Assert.Equal(RequestErrors.CannotResolveHost, r.Error);
        }
    }

    private sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            throw new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known");
    }

    [Fact]
    public void TheRequestCompletesOnTheMainThreadAtAPump()
    {
        _server.Route("/m").Body("ok");
        var r = HttpRequest.Get(_server.Url("/m"));
        int continuedOn = -1;
        r.Send().Then(done => continuedOn = Environment.CurrentManagedThreadId);
        var second = HttpRequest.Get(_server.Url("/m"));
        var task = second.SendAsync();

        SpinWait.SpinUntil(() => MainThread.PendingCount >= 2, TimeSpan.FromSeconds(20));
        Assert.Equal((2, 2), (MainThread.PendingCount, _server.Requests.Count));
        Assert.False(r.IsDone);
        Assert.Equal(RequestResult.InProgress, r.Result);
        Assert.Equal(-1, continuedOn);
        Assert.False(task.IsCompleted);

        _main.Pump();

        Assert.True(r.IsDone);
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
        SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(20));

        r.Dispose();
        _main.PumpUntil(() => r.IsDone);

        Assert.Equal(RequestResult.ConnectionError, r.Result);
        Assert.Equal(RequestErrors.Aborted, r.Error);
    }

    [Fact]
    public void ARequestIsSentOnceAndOnlyToHttpAddresses()
    {
        _server.Route("/once").Body("ok");
        var r = Run(HttpRequest.Get(_server.Url("/once")));
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<InvalidOperationException>(() => r.TimeoutSeconds = 3);
        Assert.Throws<ArgumentException>(() => HttpRequest.Get("file:///etc/passwd"));
        Assert.Throws<ArgumentException>(() => HttpRequest.Get("not a url"));
    }
}
