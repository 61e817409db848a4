/*
 * Tests how images, JSON files and asset bundles are downloaded, cached and removed, with a
 * loopback server in place of remote hosts. The test framework builds a new instance for each
 * test, so each one has its own temporary folder, host and server. Downloads return promises that
 * advance only as frames are stepped, so a test starts a request, passes the promise to Settle and
 * then reads its value or error. Image and JSON records live in the host's ShellStaticData, while
 * bundles are files under AssetBundleCache.Root, which is static and has to be pointed at the
 * temporary folder before a bundle is requested.
 */
using System.IO.Compression;
using Engine;
using Engine.Promises;
using Engine.UI;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.ShellData.Media;

public sealed class MediaTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("media-cache");
    private readonly HeadlessHost _host = new();
    private readonly StubHttpServer _server = new();

    /// <summary>
    /// Field initialisers run before this body, so the temporary folder already exists when the
    /// cache root is placed inside it.
    /// </summary>
    public MediaTests() => AssetBundleCache.Root = Path.Combine(_data.FullName, "bundles");

    /// <summary>
    /// The folder goes last, once the server and host have shut down, and recursively because
    /// bundle tests leave files in it. One test disposes the host itself and another quits it, so
    /// disposing the host here must cope with both.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _data.Delete(true);
    }

    /// <summary>Steps frames until the promise settles; real sockets need a little real time.</summary>
    private void Settle(PromiseBase promise)
    {
        // At most 2000 frames with a 2 ms sleep after each, so a promise that stays pending fails
        // the assertion below after roughly 4 seconds or more instead of hanging the run.
        for (int i = 0; i < 2000 && promise.State == PromiseState.Pending; i++)
        {
            _host.Step();
            if (promise.State == PromiseState.Pending) Thread.Sleep(2);
        }
        Assert.NotEqual(PromiseState.Pending, promise.State);
    }

    /// <summary>
    /// At the default size the six pixels all differ: red is 0, 1/3 or 2/3 by column, and green 0
    /// or 1/2 by row. A flipped or shifted image therefore fails a pixel comparison.
    /// </summary>
    private static byte[] Png(int width = 3, int height = 2)
    {
        var texture = new Texture2D(width, height);
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++) texture.SetPixel(x, y, new Color(x / 3f, y / 2f, 0.5f, 1f));
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// The id is the host and path without the scheme, cut at the path's last dot, and the suffix
    /// is what follows the question mark. A dot in the query does not count, but one in a folder
    /// name does, so dir.v2/file is cut to dir. Input without a scheme, or null, yields neither
    /// part.
    /// </summary>
    [Theory]
    [InlineData("https://a/img/pic.png?v=3", "a/img/pic", "v=3")]
    [InlineData("https://h/x.png", "h/x", "")]
    [InlineData("http://h/dir.v2/file?x=a.b", "h/dir", "x=a.b")] // from the last "." of the path, as given
    [InlineData("nourl", null, null)]
    [InlineData(null, null, null)]
    public void AddressesSplitIntoIdAndSuffix(string url, string id, string suffix)
    {
        var split = Trevik.Services.DevTools.Media.GetSplittedURL(url);
        Assert.Equal(id, split?.id);
        Assert.Equal(suffix, split?.suffix);
        if (id != null) Assert.Equal("medias/" + id + ".json", Trevik.Services.DevTools.Media.GetSpritePath(id));
    }

    [Theory]
    [InlineData(null, null, "Missing url")]
    [InlineData("abc", null, "Wrong url : abc")]
    [InlineData("https://h/x.png", null, "Not allowed to download distant image: https://h/x.png")]
    [InlineData("https://h/cached.png", "e1", "Not allowed to download distant image: https://h/cached.png")]
    [InlineData("https://storage.trevik.com/media/far.png", null, "Not allowed to download distant image: https://media.trevik.com/far.png")]
    public void ImagesOutsideTheLocalCacheAreRefused(string url, string etag, string message)
    {
        var image = Sprite.Create(new Texture2D(2, 2));
        // Cached without an etag, yet the row that asks for this image with etag "e1" is still
        // refused: passing an etag rules out the cached copy here.
        Trevik.Services.DevTools.Media.CacheImage("https://h/cached.png", image, false);
        var promise = Trevik.Services.DevTools.Media.GetSprite(url, etag: etag);
        // No frame is stepped first, so the refusal has to be settled by the time GetSprite
        // returns. In the last row the message names a rewritten address, not the one passed in.
        Assert.Equal(PromiseState.Rejected, promise.State);
        Assert.Equal(message, promise.Error.Message);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void ACachedImageComesBackWithItsPixels()
    {
        var texture = new Texture2D(3, 2);
        // Loading from PNG first gives the texture colours that have already been rounded to
        // bytes. A channel of 0.5 would be 127.5 of 255 and could not survive the second encoding
        // unchanged, which would break the exact comparison below.
        texture.LoadImage(Png());
        Trevik.Services.DevTools.Media.CacheImage("https://a/img/pic.png?v=3", Sprite.Create(texture), false);
        var record = (JSONObject)JSON.Parse(ShellStaticData.Instance.Get("medias/a/img/pic.json"));
        Assert.Equal("v=3", record["suffix"].Value);
        Assert.Equal(Convert.ToBase64String(texture.EncodeToPNG()), record["image64"].Value);

        // A new host that receives only the stored record shows that the sprite is rebuilt from
        // its base64 text, not handed back from memory. The record was read above, before the
        // first host went away.
        _host.Dispose();
        using var fresh = new HeadlessHost();
        ShellStaticData.Instance.Set("medias/a/img/pic.json", record.ToString());
        var promise = Trevik.Services.DevTools.Media.GetSprite("https://a/img/pic.png?v=3");
        var back = (Texture2D)promise.Value.Texture;
        Assert.Equal(texture.GetPixels(), back.GetPixels());
        // A sprite restored from the cache is pivoted at its centre, whereas a freshly downloaded
        // one has its pivot at zero.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), promise.Value.Pivot);

        // With true as the last argument no record is written to the store.
        Trevik.Services.DevTools.Media.CacheImage("https://a/other.png", Sprite.Create(texture), true);
        Assert.False(ShellStaticData.Instance.hasKey("medias/a/other.json"));
        Trevik.Services.DevTools.Media.RemoveImage("https://a/img/pic.png?v=3");
        Assert.False(ShellStaticData.Instance.hasKey("medias/a/img/pic.json"));
    }

    [Fact]
    public void TheQueueRunsOneDownloadAtATimeAndReadsTheReply()
    {
        byte[] png = Png();
        // The 150 ms delay keeps the first download open long enough for a second one running
        // alongside it to reach the server and be noticed.
        _server.Route("/one.png").Body(png, "image/png").Header("ETag", "\"abc\"").Delay(TimeSpan.FromMilliseconds(150));
        _server.Route("/two.png").Respond(r => r.Header("If-None-Match") == "\"abc\""
            ? new StubReply { Status = 304 }
            : new StubReply { Body = png, ContentType = "image/png" });

        var first = Trevik.Services.DevTools.Media.DownloadInPool(_server.Url("/one.png"));
        var second = Trevik.Services.DevTools.Media.DownloadInPool(_server.Url("/two.png"), "\"abc\"");
        Settle(first);
        // Checked before any further frame is stepped, because the next frames may start the
        // second download.
        Assert.Empty(_server.RequestsTo("/two.png"));
        // The reply's ETag becomes the texture's name, without its quotation marks.
        Assert.Equal("abc", first.Value.Texture.Name);
        Assert.Equal(Vector2.Zero, first.Value.Pivot);
        Assert.Equal(3, ((Texture2D)first.Value.Texture).Width);

        Settle(second);
        Assert.Equal(PromiseState.Resolved, second.State);
        // A 304 reply counts as success with a null value, so callers must check for null before
        // using the sprite.
        Assert.Null(second.Value);
    }

    [Fact]
    public void AFailedDownloadDoesNotHoldUpTheQueue()
    {
        _server.Route("/missing.png").Status(404).Body("not here");
        _server.Route("/ok.png").Body(Png(), "image/png");
        // Nothing listens on this port, so the connection itself fails, unlike the 404 above,
        // where a server does answer.
        string refused = $"http://127.0.0.1:{StubHttpServer.UnusedPort()}/gone.png";

        var missing = Trevik.Services.DevTools.Media.DownloadInPool(_server.Url("/missing.png"));
        var gone = Trevik.Services.DevTools.Media.DownloadInPool(refused);
        var ok = Trevik.Services.DevTools.Media.DownloadInPool(_server.Url("/ok.png"));
        Settle(missing);
        Assert.Equal($"No image found at {_server.Url("/missing.png")}, responseCode: 404", missing.Error.Message);
        Settle(gone);
        // The transport's failure reaches the caller in the back office's error form, with its text.
        var transport = Assert.IsType<Trevik.Services.DevTools.Request.TrevikError>(gone.Error);
        Assert.Equal(-1, (int)transport.Code);
        Assert.Equal(Engine.Net.RequestErrors.CannotConnect, transport.Message);
        Settle(ok);
        Assert.Equal(PromiseState.Resolved, ok.State);
        // Failed entries must leave the pool as well as finished ones, or the downloads behind
        // them would wait forever.
        Assert.Empty(Trevik.Services.DevTools.Media.DOWNLOAD_POOL);
    }

    /// <summary>
    /// Expected values are fixed because the number becomes the name of the cached file: it has to
    /// be the same in each run, which string.GetHashCode does not promise. It may be negative.
    /// </summary>
    [Theory]
    [InlineData("v1", 885478502)]
    [InlineData("abc", -1739587184)]
    [InlineData("1.0.0", -461976249)]
    public void BundleVersionsComeFromTheAssetId(string assetId, int version)
        => Assert.Equal(version, Trevik.Services.DevTools.Media.GetVersion(assetId));

    [Fact]
    public void AJsonFileIsFetchedOnceAndABadOneIsRefused()
    {
        _server.Route("/cfg/game.json").Body("{\"speed\":3}", "application/json");
        _server.Route("/cfg/list.json").Body("[1]", "application/json");
        using var log = new LogCapture();

        // Valid JSON is not enough: an array is refused because the result has to be a JSONObject.
        var bad = Trevik.Services.DevTools.Media.GetJSONFile(_server.Url("/cfg/list.json"));
        Settle(bad);
        Assert.Equal("Fail decode text to JSONObject format.", bad.Error.Message);

        var first = Trevik.Services.DevTools.Media.GetJSONFile(_server.Url("/cfg/game.json"));
        Settle(first);
        Assert.Equal(3, first.Value["speed"].AsInt);
        // The file is stored as received, under its host, port and path, and the second call is
        // answered from there, which is why the server sees one request.
        Assert.Equal("{\"speed\":3}", ShellStaticData.Instance.Get("medias/127.0.0.1:" + _server.Port + "/cfg/game.json"));
        var again = Trevik.Services.DevTools.Media.GetJSONFile(_server.Url("/cfg/game.json"));
        Settle(again);
        Assert.Equal(3, again.Value["speed"].AsInt);
        Assert.Single(_server.RequestsTo("/cfg/game.json"));
    }

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, since a zip's directory is
        // written on disposal. The final true leaves the memory stream open for ToArray.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows just
                // one open entry at a time.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Three data entries and two, Payload.dll and run.sh, that loading leaves out. Tests depend on
    /// both counts and on the order.
    /// </summary>
    private byte[] SampleBundle() => Zip(
        ("levels/stage1.json", "{\"coins\":12}"u8.ToArray()),
        ("notes.txt", "hello"u8.ToArray()),
        ("icons/coin.png", Png()),
        ("Payload.dll", [0x4D, 0x5A]),
        ("run.sh", "echo hi"u8.ToArray()));

    [Fact]
    public void ABundleHoldsOnlyDataAssets()
    {
        using var log = new LogCapture();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "sample");
        Assert.Equal(new[] { "levels/stage1.json", "notes.txt", "icons/coin.png" }, bundle.GetAllAssetNames());
        Assert.False(bundle.Contains("Payload.dll"));
        // Assets are found with or without their extension. Asking for the wrong type, as with
        // notes.txt below, gives null instead of an exception.
        Assert.Equal("{\"coins\":12}", bundle.LoadAsset<TextAsset>("levels/stage1").Text);
        var icon = bundle.LoadAsset<Texture2D>("icons/coin.png");
        Assert.Equal(3, icon.Width);
        Assert.Null(bundle.LoadAsset<Texture2D>("notes.txt"));
        _host.Step();
        Assert.Equal(2, log.Of(LogType.Warning).Count());

        // Unload(true) also destroys assets already handed out, so a texture taken from the bundle
        // must not be used afterwards.
        bundle.Unload(true);
        Assert.True(icon.IsDestroyed);
        Assert.Null(bundle.LoadAsset<TextAsset>("notes"));
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory("not a zip"u8.ToArray()));
    }

    [Fact]
    public void ABundleIsDownloadedOncePerVersionAndItsVersionIsRemembered()
    {
        using var log = new LogCapture();
        _server.Route("/bundles/skins.zip").Body(SampleBundle(), "application/zip");
        string url = _server.Url("/bundles/skins.zip");

        var first = Trevik.Services.DevTools.Media.DownloadAssetBundle(url, "v1");
        Settle(first);
        // The path is made of the bundle's name from the address, then the number GetVersion gives
        // for "v1".
        Assert.True(File.Exists(Path.Combine(AssetBundleCache.Root, "skins", "885478502.zip")));
        var again = Trevik.Services.DevTools.Media.DownloadAssetBundle(url, "v1");
        Settle(again);
        Assert.Single(_server.RequestsTo("/bundles/skins.zip"));
        Assert.True(again.Value.Contains("notes"));

        Trevik.Services.DevTools.Media.CacheAssetBundle("skins", "v1", again.Value);
        var texture = again.Value.LoadAsset<Texture2D>("icons/coin");
        // The store is carried over to the next host, so the version found after Init comes from
        // saved data, not from memory.
        var store = _host.Store;
        _host.Quit();
        using (var restarted = new HeadlessHost(store))
        {
            AssetBundleCache.Root = Path.Combine(_data.FullName, "bundles");
            Trevik.Services.DevTools.Media.Init();
            Assert.Equal("v1", Trevik.Services.DevTools.Media.ASSET_BUNDLE_VERSIONS["skins"]);
        }
        // The loaded bundle is registered by hand so that the removal below has one to unload.
        // Removing the name then destroys its textures and deletes its folder on disk.
        Trevik.Services.DevTools.Media.ASSET_BUNDLES["skins"] = again.Value;
        Trevik.Services.DevTools.Media.RemoveAssetBundleVersionName("skins");
        Assert.True(texture.IsDestroyed);
        Assert.False(Directory.Exists(Path.Combine(AssetBundleCache.Root, "skins")));
    }

    /// <summary>
    /// Covers a body that breaks off, a complete body that is not a zip, and a 404. A leftover file
    /// could be taken for the cached bundle on the next request, so the folder may exist but must
    /// be empty.
    /// </summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("corrupt")]
    [InlineData("missing")]
    public void AFailedBundleDownloadLeavesNoFile(string failure)
    {
        var route = _server.Route("/bundles/broken.zip");
        if (failure == "cut") route.Body(SampleBundle(), "application/zip").CutBody();
        else if (failure == "corrupt") route.Body("PK but not really a zip", "application/zip");
        else route.Status(404);
        using var log = new LogCapture();

        var promise = Trevik.Services.DevTools.Media.DownloadAssetBundle(_server.Url("/bundles/broken.zip"), "v1");
        Settle(promise);
        Assert.Equal(PromiseState.Rejected, promise.State);
        string dir = Path.Combine(AssetBundleCache.Root, "broken");
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir) : []);
    }

    /// <summary>
    /// The name comes from the last part of the address and loses its extension. An encoded slash
    /// is not decoded into a separator, and a bare ".." becomes "_", so the name is never empty in
    /// these rows.
    /// </summary>
    [Theory]
    [InlineData("https://h/a/../../../etc/passwd.zip", "passwd")]
    [InlineData("https://h/%2e%2e%2Fx.zip", "_2Fx")]
    [InlineData("https://h/..", "_")]
    public void BundleNamesStayInsideTheCache(string url, string name)
    {
        Assert.Equal(name, AssetBundleCache.BundleName(url));
        string path = Path.GetFullPath(AssetBundleCache.CachedPath(url, 1));
        // Both paths are made absolute first, which resolves any "..". The added separator keeps a
        // sibling folder whose name merely begins like the root from matching.
        Assert.StartsWith(Path.GetFullPath(AssetBundleCache.Root) + Path.DirectorySeparatorChar, path);
    }
}
