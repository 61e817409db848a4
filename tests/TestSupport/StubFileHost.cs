namespace TestSupport;

/// <summary>
/// A storage host for creatives and tracking links on 127.0.0.1: serves files, a 404, a stalled
/// connection or a body cut short, and records the hits (with their query strings) of any path.
/// </summary>
public sealed class StubFileHost : IDisposable
{
    public StubFileHost() => Server = new StubHttpServer();

    public StubHttpServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    public string Url(string path) => Server.Url(path);

    public StubFileHost Serve(string path, byte[] data, string contentType = "video/mp4")
    {
        Server.Route(path).Body(data, contentType);
        return this;
    }

    public StubFileHost NotFound(string path)
    {
        Server.Route(path).Status(404, "Not Found").Body("no such file");
        return this;
    }

    /// <summary>Accepts the request and never answers.</summary>
    public StubFileHost Stall(string path)
    {
        Server.Route(path).Hang();
        return this;
    }

    /// <summary>Sends the headers and half of <paramref name="data"/>, then closes the connection.</summary>
    public StubFileHost Cut(string path, byte[] data)
    {
        Server.Route(path).Body(data, "video/mp4").CutBody();
        return this;
    }

    /// <summary>A tracking link: answers 200 with nothing.</summary>
    public StubFileHost Track(string path)
    {
        Server.Route(path).Body(string.Empty);
        return this;
    }

    public IReadOnlyList<StubRequest> Hits(string path) => Server.RequestsTo(path);

    public void Dispose() => Server.Dispose();
}
