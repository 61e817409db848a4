/*
 * Downloads files from a local stub server and checks the result, the error text and what is left
 * on disk. Each test has its own temporary folder, server and main-thread scope, all released in
 * Dispose. A test sets up a route, sends a request and pumps the main thread until the request is
 * done, mostly through Download. The folder is then listed whole, so a partial file left behind
 * fails the test as surely as wrong contents.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class DownloadFileTests : IDisposable
{
    private readonly MainThreadScope _main = new();
    private readonly StubHttpServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("net-download-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private HttpRequest Download(string path, string file)
    {
        var r = HttpRequest.Download(_server.Url(path), file);
        r.Send();
        // The request is followed by pumping this thread, so a plain blocking wait would not do in
        // its place.
        _main.PumpUntil(() => r.IsDone);
        return r;
    }

    [Fact]
    public void ASuccessfulBodyIsWrittenToTheFileAndNotKeptInMemory()
    {
        // The cast keeps the low eight bits, so the bytes vary: i = 37 gives 259, stored as 3. A
        // lost or shifted block would show in the comparison.
        byte[] video = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        _server.Route("/c1.mp4").Body(video, "video/mp4");
        // The cache folder does not exist yet, so the download has to create it.
        string file = Path.Combine(_dir, "cache", "c1.mp4");

        var r = Download("/c1.mp4", file);

        Assert.Equal(RequestResult.Success, r.Result);
        Assert.Equal(video, File.ReadAllBytes(file));
        Assert.Empty(r.Data);
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)));
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("dropped")]
    [InlineData("cut off")]
    public void AFailedDownloadLeavesTheOldFileAndNoPartialOne(string failure)
    {
        var route = _server.Route("/c1.mp4");
        if (failure == "dropped") route.Drop();
        else if (failure == "cut off") route.Body(new byte[100_000], "video/mp4").CutBody();
        else route.Status(404).Body("missing");
        string file = Path.Combine(_dir, "c1.mp4");
        File.WriteAllText(file, "old");

        var r = Download("/c1.mp4", file);

        Assert.NotEqual(RequestResult.Success, r.Result);
        Assert.Equal("old", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(_dir));
        // The body of an error reply is kept as text for the caller and does not reach the file.
        if (failure == "error status") Assert.Equal("missing", r.Text);
    }

    [Theory]
    [InlineData("loop", RequestResult.ConnectionError, RequestErrors.RedirectLimitExceeded)]
    [InlineData("no-location", RequestResult.ProtocolError, "HTTP/1.1 300 Multiple Choices")]
    [InlineData("not-modified", RequestResult.ProtocolError, "HTTP/1.1 304 Not Modified")]
    [InlineData("moved", RequestResult.Success, null)]
    public void OnlyATwoHundredReplyWhoseBodyWasWrittenIsASuccessfulDownload(string kind, RequestResult result, string error)
    {
        _server.Route("/loop").Redirect(302, "/loop");
        _server.Route("/no-location").Status(300).Body("pick one");
        _server.Route("/not-modified").Status(304);
        _server.Route("/moved").Redirect(302, "/c1.mp4");
        _server.Route("/c1.mp4").Body("new", "video/mp4");
        string file = Path.Combine(_dir, "c1.mp4");
        File.WriteAllText(file, "old");

        var r = Download("/" + kind, file);

        // A 300 without a location and a 304 are not followed and end as protocol errors, while a
        // 302 is followed until it reaches a body or the redirect limit. Only the success has a
        // null error.
        Assert.Equal((result, error), (r.Result, r.Error));
        Assert.Equal(result == RequestResult.Success ? "new" : "old", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(_dir));
    }

    [Fact]
    public void TwoDownloadsToOnePathAtOnceBothSucceedAndLeaveOneWholeFile()
    {
        var gate = new TaskCompletionSource();
        byte[] body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13)).ToArray();
        _server.Route("/c1.mp4").Body(body, "video/mp4").PauseMidBody(gate.Task);
        string file = Path.Combine(_dir, "c1.mp4");
        var first = HttpRequest.Download(_server.Url("/c1.mp4"), file);
        var second = HttpRequest.Download(_server.Url("/c1.mp4"), file);
        first.Send();
        second.Send();

        // Both are half written before either may finish.
        _main.PumpUntil(() => first.IsDone || second.IsDone || Directory.GetFiles(_dir).Length >= 2);
        // Two files in the folder mean that each download writes to a partial file of its own. The
        // IsDone checks in the wait let a request that ends early go on to the asserts.
        gate.SetResult();
        _main.PumpUntil(() => first.IsDone && second.IsDone);

        Assert.Equal((RequestResult.Success, RequestResult.Success), (first.Result, second.Result));
        Assert.Equal(body, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(_dir));
    }

    [Fact]
    public void AFileThatCannotBeWrittenGivesTheFixedErrorText()
    {
        _server.Route("/c1.mp4").Body("new", "video/mp4");
        string file = Path.Combine(_dir, "c1.mp4");
        // A folder already holds the target's name, so the finished body cannot be put there.
        Directory.CreateDirectory(file);

        var r = Download("/c1.mp4", file);

        Assert.Equal((RequestResult.DataProcessingError, RequestErrors.CannotWriteFile), (r.Result, r.Error));
        // Lists folders as well as files, since the entry expected to remain is itself a folder.
        Assert.Equal([file], Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("time-out", RequestErrors.Timeout)]
    [InlineData("abort", RequestErrors.Aborted)]
    public void ADownloadStalledMidBodyEndsOnItsTimeOutOrAbortAndLeavesNoPartialFile(string ending, string error)
    {
        // Nothing completes this task, so the body never ends and only the time-out or the abort
        // can finish the request.
        _server.Route("/c1.mp4").Body(new byte[200_000], "video/mp4").PauseMidBody(new TaskCompletionSource().Task);
        string file = Path.Combine(_dir, "c1.mp4");
        var r = HttpRequest.Download(_server.Url("/c1.mp4"), file);
        if (ending == "time-out") r.TimeoutSeconds = 1;
        r.Send();
        if (ending == "abort")
        {
            // Waits for the partial file to appear; aborting earlier would leave nothing to clean
            // up and prove nothing about it.
            _main.PumpUntil(() => Directory.GetFiles(_dir).Length == 1);
            // Disposing a running request is the abort; its result and error can still be read
            // afterwards.
            r.Dispose();
        }
        _main.PumpUntil(() => r.IsDone);

        Assert.Equal((RequestResult.ConnectionError, error), (r.Result, r.Error));
        Assert.Empty(Directory.GetFiles(_dir));
    }
}
