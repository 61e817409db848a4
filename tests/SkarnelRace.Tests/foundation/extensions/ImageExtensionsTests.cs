/*
 * Checks the image helpers: rescaling, tinting, cutting a sprite out of its texture, reading
 * pixels back through a render texture, and PNG bytes. Many tests use a texture whose pixels tell
 * their own position, so a cut from the wrong place or a flipped copy fails the comparison. Tests
 * that expect an error capture the log, and those that use render textures run inside a host.
 */
using Engine;
using Engine.UI;
using TestSupport;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class ImageExtensionsTests
{
    /// <summary>A texture whose every pixel encodes its own coordinates.</summary>
    private static Texture2D Coded(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h) { Name = "coded" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 40, 255));
        t.Apply();
        if (format != TextureFormat.RGBA32) t.Reinitialize(w, h, format, false);
        return t;
    }

    /// <summary>
    /// FIT takes the smaller of the two ratios and COVER the larger. For 100 x 50 into 200 x 200
    /// the ratios are 2 and 4, giving 200 x 100 or 400 x 200. Equal ratios on both axes keep the
    /// proportions.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 200, 200, RESCALE_MODE.FIT, 200, 100)]
    [InlineData(100, 50, 200, 200, RESCALE_MODE.COVER, 400, 200)]
    [InlineData(64, 64, 30, 45, RESCALE_MODE.FIT, 30, 30)]
    [InlineData(64, 64, 30, 45, RESCALE_MODE.COVER, 45, 45)]
    [InlineData(30, 20, 100, 100, RESCALE_MODE.FIT, 100, 66)] // 66.66 truncated
    public void RescaleResamplesToTheFactorOfTheMode(int w, int h, int askW, int askH, RESCALE_MODE mode, int newW, int newH)
    {
        var t = new Texture2D(w, h);
        // These parts are 51, 153 and 255 in bytes, so the single colour can be compared exactly
        // after resampling.
        t.Fill(new Color(0.2f, 0.6f, 1f));
        int version = t.Version;
        // The texture is resized in place and returned, and its version goes up so that a change
        // can be noticed.
        Assert.Same(t, t.Rescale(askW, askH, mode));
        Assert.Equal((newW, newH), (t.Width, t.Height));
        Assert.True(t.Version > version);
        // The picture is scaled, not cleared.
        Assert.All(t.GetPixels(), p => Assert.Equal(Color.FromBytes(51, 153, 255), p));
    }

    [Theory]
    [InlineData(RESCALE_MODE.FIT, 200, 100)]
    [InlineData(RESCALE_MODE.COVER, 400, 200)]
    public void ARescaledSpriteCoversItsWholeNewTexture(RESCALE_MODE mode, int w, int h)
    {
        var sprite = Sprite.Create(Coded(100, 50));
        var rescaled = sprite.Rescale(200, 200, mode);
        var texture = (Texture2D)rescaled.Texture;
        Assert.Equal((w, h), (texture.Width, texture.Height));
        // Never reaching past the texture, which a rectangle of the asked 200 x 200 would with FIT.
        Assert.Equal(new Rect(0, 0, w, h), rescaled.Rect);
        Assert.Equal(ImageExtensions.PIVOT, rescaled.Pivot);
        // The rectangle covers the whole texture, so the texture can be taken without cutting.
        Assert.NotNull(rescaled.GetSpecificTexture(false));
    }

    [Fact]
    public void ColorizeMultipliesColourAndKeepsAlpha()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Color(0.4f, 0.8f, 1f, 0.6f));
        t.SetPixel(1, 0, new Color(1f, 0.2f, 0.6f, 1f));
        // White multiplies by 1 and so changes nothing.
        Assert.Equal(t.GetPixels(), t.Colorize(Color.White).GetPixels());
        // The tint's alpha of 0.5 is not used: the pixel with alpha 0.6 keeps it, while green and
        // blue fall to 0.
        var red = t.Colorize(new Color(1, 0, 0, 0.5f));
        Assert.NotSame(t, red);
        Assert.Equal(new[] { new Color(0.4f, 0, 0, 0.6f), new Color(1f, 0, 0, 1f) }, red.GetPixels());
        Assert.Null(ImageExtensions.Colorize(null, Color.White));

        using var log = LogCapture.OnThisThread();
        // The pixels of a compressed format can't be written one by one, so the input comes back
        // untouched and an error is logged.
        var compressed = new Texture2D(4, 4, TextureFormat.DXT1);
        Assert.Same(compressed, compressed.Colorize(Color.Red));
        Assert.NotEmpty(log.Of(LogType.Error));
    }

    [Fact]
    public void ASpriteOverItsWholeTextureIsThatTextureAndAPartIsACopyOfExactlyItsPixels()
    {
        var t = Coded(32, 32);
        // A sprite over the whole texture gives the texture itself, so a change to the result
        // would also change the source.
        Assert.Same(t, Sprite.Create(t).GetSpecificTexture(false));
        Assert.Null(ImageExtensions.GetSpecificTexture(null, true));

        var part = Sprite.Create(t, new Rect(8, 8, 16, 16), ImageExtensions.PIVOT).GetSpecificTexture(false);
        Assert.NotSame(t, part);
        Assert.Equal((16, 16), (part.Width, part.Height));
        Assert.Equal(t.GetPixels(8, 8, 16, 16), part.GetPixels());
    }

    [Fact]
    public void AFullWidthStripIsCutNotTheWholeTexture()
    {
        // The strip is as wide as the texture, so a test of the width alone would take it for the
        // whole; the height has to be compared too.
        var t = Coded(32, 32);
        var strip = Sprite.Create(t, new Rect(0, 4, 32, 8), ImageExtensions.PIVOT).GetSpecificTexture(false);
        Assert.NotSame(t, strip);
        Assert.Equal((32, 8), (strip.Width, strip.Height));
        Assert.Equal(t.GetPixels(0, 4, 32, 8), strip.GetPixels());
    }

    [Fact]
    public void ACompressedTextureIsRefusedOrItsDecompressionErrorLogged()
    {
        using var log = LogCapture.OnThisThread();
        var t = new Texture2D(16, 16, TextureFormat.PVRTC_RGBA4) { Name = "atlas" };
        var sprite = Sprite.Create(t, new Rect(0, 0, 8, 8), ImageExtensions.PIVOT);
        // With false a compressed texture is refused, and the message names it. With true the
        // helper tries to decompress a copy instead.
        Assert.Null(sprite.GetSpecificTexture(false));
        Assert.Contains("Sprite's texture 'atlas' is compressed!", log.Of(LogType.Error));
        // Drops the first message so that the count below covers the second call only.
        log.Clear();
        // Compressed pixels are not kept on the CPU here, so the copy fails and is logged.
        Assert.Null(sprite.GetSpecificTexture(true));
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void DecompressingCopiesTheRectangleThroughATemporaryAndGivesItBack()
    {
        using var host = new HeadlessHost();
        var t = Coded(20, 10);
        // The copy has to make its temporary the active target to read from it, so the earlier
        // target must be put back afterwards.
        var before = RenderTexture.Active;
        var copy = t.DecompressTexture2D(new Rect(5, 2, 10, 6));
        Assert.Equal((10, 6), (copy.Width, copy.Height));
        Assert.Equal(t.GetPixels(5, 2, 10, 6), copy.GetPixels());
        Assert.True(copy.IsReadable);
        Assert.Same(before, RenderTexture.Active);
        // Equal counts mean that no temporary is still in use; one that was not released would be
        // missing from the free ones.
        Assert.Equal(RenderTexture.TemporaryCount, RenderTexture.FreeTemporaryCount);

        // The full version ignores the sprite's 4 x 4 rectangle and copies the whole 20 x 10
        // texture; the other copies the rectangle only.
        Assert.Equal(t.GetPixels(), Sprite.Create(t, new Rect(0, 0, 4, 4), ImageExtensions.PIVOT).DecompressFullTexture2D().GetPixels());
        Assert.Equal(t.GetPixels(0, 0, 4, 4), Sprite.Create(t, new Rect(0, 0, 4, 4), ImageExtensions.PIVOT).DecompressTexture2D().GetPixels());
        // The cast picks the texture overload, since a bare null would fit the sprite one as well.
        Assert.Null(ImageExtensions.DecompressTexture2D((Texture2D)null));
        Assert.Null(ImageExtensions.DecompressFullTexture2D(null));
    }

    [Fact]
    public void ARenderTextureIsReadBackWithItsPixels()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(8, 4, 0);
        // One plain colour shows that the pixels were really read back and not left at the new
        // texture's default.
        rt.Clear(new Color(1, 0, 0, 1));
        var t = rt.GetTexture2D();
        Assert.Equal((8, 4), (t.Width, t.Height));
        Assert.All(t.GetPixels(), p => Assert.Equal(Color.Red, p));
        Assert.Null(ImageExtensions.GetTexture2D(null));
    }

    [Fact]
    public void PngBytesRoundTripAndAnUnencodableTextureThrows()
    {
        var t = Coded(7, 5);
        var bytes = t.GetBytes();
        var back = ImageExtensions.LoadTexture(bytes);
        Assert.Equal((7, 5), (back.Width, back.Height));
        // PNG loses nothing, so the pixels can be compared exactly.
        Assert.Equal(t.GetPixels(), back.GetPixels());
        Assert.Null(ImageExtensions.LoadTexture(null));

        using var log = LogCapture.OnThisThread();
        // Bytes that are no image give null, as null input does, and do not throw.
        Assert.Null(ImageExtensions.LoadTexture(new byte[] { 1, 2, 3 }));
        var unreadable = Coded(4, 4);
        // Drops the pixels kept for the CPU, so there is nothing left to encode.
        unreadable.Apply(false, makeNoLongerReadable: true);
        var e = Assert.Throws<Exception>(() => unreadable.GetBytes());
        Assert.Equal("Problem with image. Go to the Console to get details.", e.Message);
        // A null texture ends in the same exception as one that can't be encoded, so callers have
        // one error to handle.
        Assert.Equal("Problem with image. Go to the Console to get details.", Assert.Throws<Exception>(() => ImageExtensions.GetBytes(null)).Message);
    }
}
