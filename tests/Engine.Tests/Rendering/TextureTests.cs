/*
 * Checks Texture2D by writing known pixels, running an operation and reading the result back.
 * Checker supplies a pattern whose neighbouring pixels differ in colour and alpha,
 * AssertSamePixels compares raw bytes where nothing may be lost, and Near allows for small
 * resampling errors. The tests share no state: they build their own textures and address pixels
 * from the bottom left.
 */
namespace Engine.Tests.Rendering;

public class TextureTests
{
    private static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 0.5f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Sizes are compared first because equal bytes alone would not tell a 2 x 3 texture from a 3 x
    /// 2 one.
    /// </summary>
    private static void AssertSamePixels(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.Equal(a.GetRawTextureData(), b.GetRawTextureData());
    }

    /// <summary>
    /// The largest difference over the four channels decides, so one bad channel cannot hide behind
    /// three good ones.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        var d = expected.ToVector4() - actual.ToVector4();
        Assert.True(MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) < 0.02f, $"{actual} is not near {expected}");
    }

    [Fact]
    public void PngRoundTripKeepsSizePixelsAndOrientation()
    {
        // With an odd width and height the checker looks the same when mirrored, since (x, y) and
        // (x, 2 - y) have the same parity. Only the green corner can show a flip.
        var src = Checker(5, 3);
        src.SetPixel(4, 2, new Color(0, 1, 0, 1)); // top-right corner marks the orientation
        var png = src.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Starts at 1 x 1, so LoadImage has to take the size from the encoded data.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));

        AssertSamePixels(src, back);
        Assert.Equal(new Color(0, 1, 0, 1), back.GetPixel(4, 2));
        Assert.Equal(TextureFormat.RGBA32, back.Format);
    }

    [Fact]
    public void JpegDecodesToAnOpaqueTextureOfTheSameSize()
    {
        var src = new Texture2D(16, 8);
        src.Fill(new Color(0.2f, 0.6f, 0.8f, 1f));
        var jpg = src.EncodeToJPG(90);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);

        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(jpg));
        // JPEG carries no alpha, hence the three-channel format and the alpha of 1 read below.
        Assert.Equal((16, 8, TextureFormat.RGB24), (back.Width, back.Height, back.Format));
        var c = back.GetPixel(8, 4);
        // The encoding is lossy, so 0.6 may come back slightly off.
        Assert.InRange(c.G, 0.55f, 0.65f);
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void BytesThatAreNotAnImageLeaveTheTextureAsItWas(byte[] data)
    {
        var t = Checker(3, 3);
        var before = t.GetRawTextureData();
        Assert.False(t.LoadImage(data));
        Assert.Equal(before, t.GetRawTextureData());
    }

    [Fact]
    public void RegionsAreReadAndWrittenRowByRowFromTheBottom()
    {
        var t = new Texture2D(4, 4);
        var block = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        // The lower row is filled first: entries 0 and 1 go to (1, 2) and (2, 2), entries 2 and 3
        // to (1, 3) and (2, 3).
        t.SetPixels(1, 2, 2, 2, block);

        Assert.Equal(Color.Red, t.GetPixel(1, 2));
        Assert.Equal(Color.Green, t.GetPixel(2, 2));
        Assert.Equal(Color.Blue, t.GetPixel(1, 3));
        Assert.Equal(block, t.GetPixels(1, 2, 2, 2));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        // From x = 3 a width of 2 would reach column 4, but the last column is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(3, 3, 2, 2));
        Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 2, 2, new Color[3]));
    }

    [Fact]
    public void ResamplingScalesThePictureWhileReinitializingClearsIt()
    {
        // Left half red, right half blue, 100 x 50.
        var t = new Texture2D(100, 50);
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 100; x++)
                t.SetPixel(x, y, x < 50 ? Color.Red : Color.Blue);

        t.Resample(200, 100);
        Assert.Equal((200, 100), (t.Width, t.Height));
        // The old edge now lies at x = 100, and both samples are far enough from it to stay exact.
        Assert.Equal(Color.Red, t.GetPixel(10, 50));
        Assert.Equal(Color.Blue, t.GetPixel(190, 50));

        // The blended column at the old edge weighs little in the average of 50.
        t.Resample(4, 2);
        Near(Color.Red, t.GetPixel(0, 0));
        Near(Color.Red, t.GetPixel(1, 1));
        Near(Color.Blue, t.GetPixel(2, 0));

        // Down by three: each new pixel is the average of the three it covers.
        var stripes = new Texture2D(3, 1);
        stripes.SetPixels(new[] { Color.White, Color.Black, Color.Black });
        stripes.Resample(1, 1);
        Assert.Equal(1f / 3f, stripes.GetPixel(0, 0).R, 2);

        var copy = t.Resampled(8, 8);
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal((8, 8), (copy.Width, copy.Height));

        t.Reinitialize(10, 10);
        Assert.Equal((10, 10), (t.Width, t.Height));
        Assert.All(t.GetPixels(), c => Assert.Equal(Color.Clear, c));
    }

    [Fact]
    public void TransparentPixelsDoNotBleedTheirColourWhenResampled()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels(new[] { new Color(1, 0, 0, 1), new Color(0, 0, 1, 0) });
        // Colour is weighted by alpha: red counts 1 and blue 0, which gives R = 1 and B = 0, while
        // alpha is the plain average (1 + 0) / 2 = 0.5. An unweighted average would give 0.5 of
        // both colours.
        t.Resample(1, 1);
        var c = t.GetPixel(0, 0);
        Assert.Equal(1f, c.R, 2);
        Assert.Equal(0f, c.B, 2);
        Assert.Equal(0.5f, c.A, 2);
    }

    [Fact]
    public void FormatsWithoutAlphaAndCompressedOrDroppedTexturesBehaveAsTheirKind()
    {
        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        rgb.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(1f, rgb.GetPixel(0, 0).A);

        var compressed = new Texture2D(4, 4, TextureFormat.PVRTC_RGBA4) { Name = "Atlas" };
        Assert.Contains("PVRTC", compressed.FormatName);
        Assert.Throws<InvalidOperationException>(() => compressed.GetPixels());

        var dropped = Checker(2, 2);
        // Taken before Apply, because dropping the readable pixels must still count as a change of
        // the texture.
        int v = dropped.Version;
        dropped.Apply(makeNoLongerReadable: true);
        Assert.True(dropped.Version > v);
        Assert.Throws<InvalidOperationException>(() => dropped.EncodeToPNG());
    }

    [Fact]
    public void InstantiatedTexturesOwnTheirPixels()
    {
        var t = Checker(2, 2);
        var copy = EngineObject.Instantiate(t);
        copy.SetPixel(0, 0, Color.Green);
        // Still the red that Checker put at (0, 0): the write to the copy did not reach the
        // source.
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(0, 0));
        Assert.Equal(Color.Green, copy.GetPixel(0, 0));
        Assert.Equal(t.Width, copy.Width);
    }
}
