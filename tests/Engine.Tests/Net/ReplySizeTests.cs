/*
 * Checks that a reply larger than the request's limit fails without leaving data or files, however
 * its size is declared or hidden. Script sets up the one route, Run sets the limit, sends and
 * pumps until done, and the temporary directory shows what a download left behind.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class ReplySizeTests : IDisposable
{
    private const int Limit = 64 * 1024;

    private readonly MainThreadScope _main = new();
    private readonly StubHttpServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("net-size-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Sets the limit on every request, so a test of the transport's default has to send by itself.
    /// </summary>
    private HttpRequest Run(HttpRequest request, long limit = Limit)
    {
        request.MaxReplyBytes = limit;
        request.Send();
        _main.PumpUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// Scripts /r to deliver size bytes of zeros in the given form; "endless" has no size and
    /// ignores the argument.
    /// </summary>
    private void Script(string kind, int size)
    {
        var route = _server.Route("/r");
        var body = new byte[size];
        switch (kind)
        {
            case "declared": route.Body(body, "application/octet-stream"); break;
            case "chunked": route.Body(body, "application/octet-stream").Chunked(); break;
            case "gzip": route.GzipBody(body, "application/octet-stream"); break;
            case "gzip chunked": route.GzipBody(body, "application/octet-stream").Chunked(); break;
            case "endless": route.EndlessBody(); break;
            case "error status": route.Status(500).Body(body, "application/octet-stream"); break;
        }
    }

    public static TheoryData<string, string> TooLarge() => new()
    {
        { "get", "declared" }, { "get", "chunked" }, { "get", "gzip" }, { "get", "gzip chunked" }, { "get", "endless" }, { "get", "error status" },
        { "file", "declared" }, { "file", "chunked" }, { "file", "gzip" }, { "file", "endless" },
        { "texture", "gzip" }, { "texture", "endless" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void AReplyPastTheLimitFailsWithoutBeingKept(string request, string kind)
    {
        // 16 MiB of zeros packs into a few kilobytes: a small bomb against a small limit.
        Script(kind, kind.StartsWith("gzip") ? 16 << 20 : Limit + 1);
        // Each case has the path, but only the "file" request writes to it.
        string file = Path.Combine(_dir, "f.bin");
        var r = Run(request switch
        {
            "file" => HttpRequest.Download(_server.Url("/r"), file),
            "texture" => HttpRequest.GetTexture(_server.Url("/r")),
            _ => HttpRequest.Get(_server.Url("/r")),
        });

        Assert.Equal((RequestResult.DataProcessingError, RequestErrors.ReplyTooLarge), (r.Result, r.Error));
        // The status is known before the body proves too large, so it is kept.
        Assert.Equal(kind == "error status" ? 500 : 200, r.ResponseCode);
        // Data is empty, not null, for downloads and textures as well, and the directory check
        // below rules out a partial file.
        Assert.Empty(r.Data);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("declared")]
    [InlineData("chunked")]
    [InlineData("gzip")]
    public void AReplyOfExactlyTheLimitIsWhole(string kind)
    {
        // The limit is inclusive: 65,536 bytes pass, while the 65,537 of the test above fail. For
        // gzip it is the unpacked size that counts.
        Script(kind, Limit);
        var r = Run(HttpRequest.Get(_server.Url("/r")));
        Assert.Equal((RequestResult.Success, Limit), (r.Result, r.Data.Length));
    }

    [Fact]
    public void ARequestTakesTheTransportsLimitUnlessItSetsItsOwn()
    {
        Assert.True(HttpTransport.MaxReplyBytes >= 64L << 20, "the default leaves room for a video creative");
        Assert.Equal(HttpTransport.MaxReplyBytes, HttpRequest.Get(_server.Url("/r")).MaxReplyBytes);
        // Zero is refused as well, so it cannot serve as a way to say "no limit".
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.Get(_server.Url("/r")).MaxReplyBytes = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpTransport.MaxReplyBytes = -1);

        Script("declared", 1000);
        long before = HttpTransport.MaxReplyBytes;
        try
        {
            // One byte short of the body. The limit is static, hence the restore in the finally
            // block.
            HttpTransport.MaxReplyBytes = 999;
            var limited = HttpRequest.Get(_server.Url("/r"));
            limited.Send();
            _main.PumpUntil(() => limited.IsDone);
            Assert.Equal(RequestErrors.ReplyTooLarge, limited.Error);

            // The request's own 1000 overrides the transport's 999, and the same body now fits.
            Assert.Equal(RequestResult.Success, Run(HttpRequest.Get(_server.Url("/r")), limit: 1000).Result);
        }
        finally
        {
            HttpTransport.MaxReplyBytes = before;
        }
    }
}
