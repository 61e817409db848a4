/*
 * Checks the typed lookups on an asset bundle, both the direct one and the one that finishes a
 * frame later. Each test loads a fresh bundle from a zip built in memory, which holds one JSON
 * file and one 3 x 2 PNG.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class AssetBundleExtensionsTests
{
    private static AssetBundle Bundle()
    {
        var png = new Texture2D(3, 2);
        png.Fill(Color.Green);
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // the bytes are taken. The last argument keeps the stream open after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var w = zip.CreateEntry("config.json").Open()) w.Write(Encoding.UTF8.GetBytes("""{"a":1}"""));
            using (var w = zip.CreateEntry("icons/star.png").Open()) w.Write(png.EncodeToPNG());
        }
        return AssetBundle.LoadFromMemory(ms.ToArray(), "content");
    }

    [Fact]
    public void TryGetObjectTellsAbsentFromHeldAsAnotherKind()
    {
        var bundle = Bundle();
        // An entry is found with or without its file extension.
        Assert.True(bundle.TryGetObject<TextAsset>("config", out var text));
        Assert.Equal("""{"a":1}""", text.Text);
        Assert.True(bundle.TryGetObject<Texture2D>("icons/star.png", out var star));
        Assert.Equal((3, 2), (star.Width, star.Height));

        // Held, but not an image: true with no asset.
        Assert.True(bundle.TryGetObject<Texture2D>("config.json", out var notImage));
        Assert.Null(notImage);
        Assert.False(bundle.TryGetObject<TextAsset>("missing", out var missing));
        Assert.Null(missing);
        // Called as a static method with a null bundle, which counts as absent and does not throw.
        Assert.False(AssetBundleExtensions.TryGetObject<TextAsset>(null, "config", out _));
    }

    [Fact]
    public void TheAsynchronousLoadFinishesOnTheNextFrameWithTheAssetsOwnKind()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle();
        // An absent name is known at once, so there is no request to wait for.
        Assert.False(bundle.TryGetObjectAsync("nope", out var none));
        Assert.Null(none);

        Assert.True(bundle.TryGetObjectAsync("icons/star", out var request));
        EngineObject seen = null;
        // Subscribed before the step, because the asset and the callback both arrive with the next
        // frame.
        request.Completed += r => seen = r.Asset;
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        host.Step();
        Assert.True(request.IsDone);
        Assert.IsType<Texture2D>(request.Asset);
        Assert.Same(request.Asset, seen);

        Assert.True(bundle.TryGetObjectAsync("config", out var json));
        host.Step();
        Assert.IsType<TextAsset>(json.Asset);
    }
}
