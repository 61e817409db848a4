/*
 * Checks the image effects by running small pictures through TextureCopy.Blit and comparing each
 * resulting pixel with a value worked out by hand. Row and Filled make the source pictures and
 * masks, and Dissolve, Deform and Inverter each build a material with the properties their shader
 * reads. Run then does the copy and returns the pixels, which Same compares with a tolerance. The
 * pictures are a few pixels wide so that shifts, repeats and radii come out as whole or simple
 * fractions of a pixel.
 */
namespace Engine.Tests.Rendering;

public class ImageEffectShadersTests
{
    private static readonly Color Base = new(0.2f, 0.4f, 0.6f, 1f);

    private static Texture2D Row(params Color[] colors)
    {
        var t = new Texture2D(colors.Length, 1);
        t.SetPixels(colors);
        t.Apply();
        return t;
    }

    private static Texture2D Filled(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>
    /// The target has the source's size, so pixels map one to one. The result runs row by row from
    /// y = 0, which puts the bottom-left pixel at index 0.
    /// </summary>
    private static Color[] Run(Texture2D source, Material material)
    {
        var dest = new RenderTexture(source.Width, source.Height, 0);
        TextureCopy.Blit(source, dest, material);
        var result = new Color[source.Width * source.Height];
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++) result[y * source.Width + x] = dest.GetPixel(x, y);
        return result;
    }

    /// <summary>
    /// The tolerance of 0.006 lies between one byte step, 1/255 or about 0.0039, and two, about
    /// 0.0078.
    /// </summary>
    private static void Same(Color[] expected, Color[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // One step of a byte either way.
            Assert.True(MathF.Abs(expected[i].R - actual[i].R) < 0.006f && MathF.Abs(expected[i].G - actual[i].G) < 0.006f
                && MathF.Abs(expected[i].B - actual[i].B) < 0.006f && MathF.Abs(expected[i].A - actual[i].A) < 0.006f,
                $"pixel {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// Scale 1 and offset 0 lay the mask over the picture exactly once. The mask may be null, which
    /// the shader reads as white.
    /// </summary>
    private static Material Dissolve(float progress, Texture2D mask)
    {
        var m = new Material { Shader = ImageEffectShaders.Dissolve };
        m.SetFloat("_Gradient", 1f);
        m.SetFloat("_Progress", progress);
        m.SetVector("_Offset", Vector4.Zero);
        m.SetVector("_Scale", new Vector4(1, 1, 0, 0));
        m.SetTexture("_Mask", mask);
        m.SetColor("_DissolveColor", Color.Red);
        return m;
    }

    /// <summary>
    /// With a gradient of 1 the expected values follow k = 2 x progress - mask, held between 0 and
    /// 1. At progress 0.5 a mask red of 85/255 = 1/3 gives k = 2/3; at progress 1 even a full mask
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(0.5f, new[] { 1f, 2 / 3f, 1 / 3f, 0f })] // threshold 1: k = 1 - mask
    [InlineData(1f, new[] { 1f, 1f, 1f, 1f })]
    public void DissolveBlendsTowardsItsColourWhereTheMaskIsBelowTheThreshold(float progress, float[] k)
    {
        var source = Row(Base, Base, Base, Base);
        var mask = Row(Color.FromBytes(0, 0, 0), Color.FromBytes(85, 0, 0), Color.FromBytes(170, 0, 0), Color.FromBytes(255, 0, 0));
        Same(k.Select(v => Color.Lerp(Base, Color.Red, v)).ToArray(), Run(source, Dissolve(progress, mask)));
    }

    [Fact]
    public void DissolveMasksRepeatWithScaleAndOffsetAndNoMaskReadsWhite()
    {
        var source = Row(Base, Base, Base, Base);
        var mask = Row(Color.Black, Color.White);
        var m = Dissolve(0.5f, mask);
        // Two repeats of the black-white mask across four pixels.
        m.SetVector("_Scale", new Vector4(2, 1, 0, 0));
        // The pixel centres 0.125, 0.375, 0.625 and 0.875 double to 0.25, 0.75, 1.25 and 1.75,
        // which wrap to black, white, black, white. Black gives k = 1 and so red, white gives k =
        // 0 and leaves the base colour.
        Same(new[] { Color.Red, Base, Color.Red, Base }, Run(source, m));
        // Shifted by half the mask.
        m.SetVector("_Offset", new Vector4(0.5f, 0, 0, 0));
        Same(new[] { Base, Color.Red, Base, Color.Red }, Run(source, m));

        var white = Dissolve(0.75f, null); // threshold 1.5 over a white mask: halfway
        Same(Enumerable.Repeat(Color.Lerp(Base, Color.Red, 0.5f), 4).ToArray(), Run(source, white));
    }

    private static Material Deform(float progress, float force, float gradient, Texture2D mask)
    {
        var m = new Material { Shader = ImageEffectShaders.Deform };
        m.SetFloat("_Gradient", gradient);
        m.SetFloat("_Force", force);
        m.SetFloat("_Progress", progress);
        m.SetVector("_Offset", Vector4.Zero);
        m.SetVector("_Scale", new Vector4(1, 1, 0, 0));
        m.SetTexture("_DeformTexture", mask);
        return m;
    }

    /// <summary>
    /// A force of 0.25 across four pixels is a shift of one pixel. A mask of 1 makes each pixel
    /// take its right neighbour's colour, a mask of 0 its left neighbour's, and past the edge the
    /// edge pixel repeats.
    /// </summary>
    [Fact]
    public void DeformShiftsThePictureByTheMaskTimesForceAndShapedProgress()
    {
        Color a = Color.Red, b = Color.Green, c = Color.Blue, d = Color.White;
        var source = Row(a, b, c, d);
        // Red 1 pushes right, green 0.5 leaves the rows alone (a single row in any case).
        var right = Row(Enumerable.Repeat(Color.FromBytes(255, 128, 0), 4).ToArray());
        Same(new[] { a, b, c, d }, Run(source, Deform(0f, 0.25f, 1f, right)));
        Same(new[] { b, c, d, d }, Run(source, Deform(1f, 0.25f, 1f, right)));
        // Half way with a gradient of 2: a quarter of the force, a quarter of a pixel.
        Same(new[] { Color.Lerp(a, b, 0.25f), Color.Lerp(b, c, 0.25f), Color.Lerp(c, d, 0.25f), d }, Run(source, Deform(0.5f, 0.25f, 2f, right)));
        var left = Row(Enumerable.Repeat(Color.FromBytes(0, 128, 0), 4).ToArray());
        Same(new[] { a, a, b, c }, Run(source, Deform(1f, 0.25f, 1f, left)));
    }

    private static Material Inverter(float progress, float cx, float cy, float w, float h)
    {
        var m = new Material { Shader = ImageEffectShaders.Inverter };
        m.SetFloat("_Progress", progress);
        m.SetFloat("_screenW", w);
        m.SetFloat("_screenH", h);
        m.SetFloat("_centerX", cx);
        m.SetFloat("_centerY", cy);
        return m;
    }

    /// <summary>
    /// The radius is progress times the diagonal, 5.66 pixels for a 4 x 4 picture. At full progress
    /// that reaches past the farthest pixel centre, 4.95 away from the corner.
    /// </summary>
    [Fact]
    public void InverterInvertsInsideACircleGrowingToTheDiagonal()
    {
        var source = Filled(4, 4, Base);
        var inverted = new Color(0.8f, 0.6f, 0.4f, 1f);
        Assert.All(Run(source, Inverter(0f, 0, 0, 4, 4)), p => Same(new[] { Base }, new[] { p }));
        Assert.All(Run(source, Inverter(1f, 0, 0, 4, 4)), p => Same(new[] { inverted }, new[] { p }));

        // A radius of 1.41 pixels round the bottom-left corner takes the corner pixel only (its centre is 0.71 away).
        var corner = Run(source, Inverter(0.25f, 0, 0, 4, 4));
        Same(new[] { inverted }, new[] { corner[0] });
        // The nearest other centres are 1.58 away, just outside the radius of 1.41.
        Assert.All(corner.Skip(1), p => Same(new[] { Base }, new[] { p }));
        // Alpha is kept.
        var seeThrough = Filled(1, 1, new Color(0, 0, 0, 0.5f));
        Same(new[] { new Color(1, 1, 1, 0.5f) }, Run(seeThrough, Inverter(1f, 0.5f, 0.5f, 1, 1)));
    }

    /// <summary>
    /// A shader name that is none of the effects must give a plain copy, and an effect must also
    /// work when its source is a render texture, whose pixels have to be fetched first.
    /// </summary>
    [Fact]
    public void OtherShadersCopyAndARenderTextureSourceIsReadBack()
    {
        var source = Row(Color.Red, Color.Blue);
        Same(new[] { Color.Red, Color.Blue }, Run(source, new Material { Shader = "Standard" }));

        using var host = new HeadlessHost();
        var rt = new RenderTexture(2, 2, 0);
        rt.Clear(Base);
        var dest = new RenderTexture(2, 2, 0);
        TextureCopy.Blit(rt, dest, Inverter(1f, 0.5f, 0.5f, 2, 2));
        Same(new[] { new Color(0.8f, 0.6f, 0.4f, 1f) }, new[] { dest.GetPixel(1, 1) });
    }
}
