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
        _main.PumpUntil(() => r.IsDone);
        return r;
    }

    [Fact]
    public void ASuccessfulBodyIsWrittenToTheFileAndNotKeptInMemory()
    {
        byte[] video = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        _server.Route("/c1.mp4").Body(video, "video/mp4");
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
        if (failure == "error status") Assert.Equal("missing", r.Text);
    }
}
