/*
 * Exercises the extension methods on numbers, vectors, rectangles, text and bytes, and the
 * IncrementTo animations that count from one value to another. The first class calls the
 * conversions directly and sets a culture or a random seed where the result could depend on it.
 * The second creates a HeadlessHost before starting an animation and then steps frames by hand.
 * Callbacks arrive only during Step, so the tests collect them in lists and compare those
 * afterwards.
 */
using Engine;
using Engine.UI;
using Trevik.Services.GameTools;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class ValueExtensionTests
{
    /// <summary>
    /// The result is rounded up, not to the nearest power: 5 lies closer to 4 yet gives 8. Exact
    /// powers stay as they are, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 8)]
    [InlineData(64, 64)]
    [InlineData(1 << 30, 1 << 30)]
    public void ClosestPowerOf2(int i, int expected) => Assert.Equal(expected, i.GetClosestPowerOf2());

    [Fact]
    public void ClosestPowerOf2BeyondThirtyBitsIsRefused()
    {
        // The next power after 1 << 30 is 2^31, which an int cannot hold, so the call must throw
        // instead of returning a negative number.
        Assert.Throws<ArgumentOutOfRangeException>(() => ((1 << 30) + 1).GetClosestPowerOf2());
    }

    [Fact]
    public void VectorsAndBytes()
    {
        var v = new Vector2(1, 0).Rotate(90);
        Assert.True(v.X.AlmostEqual(0, 1e-6f) && v.Y.AlmostEqual(1, 1e-6f));
        // In float arithmetic 1.1f - 1f is about 0.10000002, just above 0.1f, so the pair lies
        // outside the tolerance.
        Assert.False(1f.AlmostEqual(1.1f, 0.1f));
        Assert.True(90f.DegreeToVector2().Y.AlmostEqual(1, 1e-6f));
        Assert.Equal(new byte[] { 10, 255, 16 }, "0A-FF-10".ToByteArray());
        Assert.Throws<FormatException>(() => "0G".ToByteArray());
        // Each part between dashes must fit one byte. Hexadecimal 100 is 256, one too many,
        // whereas a character that is no hex digit gives a FormatException.
        Assert.Throws<OverflowException>(() => "100".ToByteArray());
    }

    /// <summary>
    /// A float is cut to seven significant digits, so 12345678f becomes 1.234568E+07, while the
    /// double 1234567.25 keeps all nine of its digits.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-3, "-3")]
    [InlineData(1.5, "1.5")]
    [InlineData(1234567.25, "1234567.25")]
    [InlineData(1234567890123L, "1234567890123")]
    [InlineData(true, "True")]
    [InlineData("1,5", "1,5")]
    public void InvariantTextOnACommaDevice(object value, string text)
    {
        using var _ = new CultureScope();
        Assert.Equal(text, value.ToStringInvariantCulture());
    }

    [Fact]
    public void InvariantTextOfDatesAndNone()
    {
        using var _ = new CultureScope("fr-FR");
        Assert.Equal("12/25/2026 15:00:00 +00:00", new DateTimeOffset(2026, 12, 25, 15, 0, 0, TimeSpan.Zero).ToStringInvariantCulture());
        Assert.Null(((object)null).ToStringInvariantCulture());
    }

    [Fact]
    public void RectanglesScaleAboutTheirCentreAndGrowByPadding()
    {
        // The centre (50, 25) must stay put: a half-size rectangle measures 50 by 25, so its
        // corner moves to (50 - 25, 25 - 12.5).
        Assert.Equal(new Rect(25, 12.5f, 50, 25), new Rect(0, 0, 100, 50).Rescaled(0.5f));
        Assert.Equal(new Rect(-50, -25, 200, 100), new Rect(0, 0, 100, 50).Rescaled(2f));
        // Padding applies to every side: the corner moves by -3 and each size grows by 6, so 30
        // becomes 36.
        Assert.Equal(new Rect(7, 17, 36, 46), new Rect(10, 20, 30, 40).WithPadding(3));
    }

    [Fact]
    public void RandomPointsIgnoreTheVectorAndTheSignOfTheRanges()
    {
        GameRandom.InitState(11);
        var points = Enumerable.Range(0, 500).Select(_ => new Vector2(100, 100).Random(-2f, 0.5f)).ToList();
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 2f && MathF.Abs(p.Y) <= 0.5f, p.ToString()));
        // The bound above would also hold if every point were zero or had one sign, so points well
        // out on both sides are required too.
        Assert.Contains(points, p => p.X < -1f);
        Assert.Contains(points, p => p.X > 1f);

        GameRandom.InitState(5);
        var same = Vector2.Zero.Random(3f);
        // Seeding again replays the same random sequence, so equal results show that one range
        // stands for both axes and that the starting vector has no influence.
        GameRandom.InitState(5);
        Assert.Equal(Vector2.One.Random(3f, 3f), same);
    }

    [Fact]
    public void PicturesDecodeFromEncodedBytesAtTheirOwnSize()
    {
        var source = new Texture2D(4, 2);
        source.SetPixel(3, 1, new Color(1, 0, 0, 1));
        byte[] png = source.EncodeToPNG();

        // The size passed in does not win over the picture's own: a 4 by 2 PNG stays 4 by 2
        // although 1 by 1 is asked for.
        var texture = png.ToTexture2D(1, 1);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(3, 1));

        var sprite = png.ToSprite(4, 2);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(ValueExtension.centeredPivot, sprite.Pivot);
        Assert.Equal(4, ((Texture2D)sprite.Texture).Width);

        // Bytes that cannot be decoded throw nothing; the texture keeps the requested size.
        var notAnImage = new byte[] { 1, 2, 3 }.ToTexture2D(3, 5);
        Assert.Equal((3, 5), (notAnImage.Width, notAnImage.Height));
    }
}

public class IncrementToTests
{
    private const float Frame = 0.1f;

    [Fact]
    public void AnIntCountsUpTruncatedAndEndsWithTheTargetThenTheFinishAction()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        0.IncrementTo(10, 1f, v => seen.Add(v.ToString()), () => seen.Add("done"));
        Assert.Empty(seen); // nothing runs inside the call
        // Fifteen frames of 0.1 s run well past the duration of 1 s, so the end is certain to be
        // reached.
        host.Step(15, Frame);

        Assert.Equal("0", seen[0]);
        Assert.Equal(new[] { "10", "done" }, seen.TakeLast(2));
        var values = seen.SkipLast(1).Select(int.Parse).ToList();
        Assert.Equal(values.OrderBy(v => v), values);
        // Truncation keeps the values below 10 until the end, so the target must be reported once
        // and not repeated by a late frame.
        Assert.Single(values, 10);
        Assert.True(values.Count >= 10, string.Join(",", seen));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutDurationOnlyTheTargetAndTheFinishActionArriveAtTheNextFrameStep(float duration)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        2.5f.IncrementTo(7.5f, duration, v => seen.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)), () => seen.Add("done"));
        Assert.Empty(seen);
        host.Step(1, Frame);
        Assert.Equal(new[] { "7.5", "done" }, seen);
        // More frames must add nothing: a finished count is not run again.
        host.Step(3, Frame);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void CountingUsesRealTimeAndTheEasingCurveSoItGoesOnWhilePaused()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var values = new List<float>();
        bool done = false;
        0f.IncrementTo(100f, 1f, values.Add, () => done = true, EasingFunctions.QuadraticEaseIn);
        host.Step(6, 0.1f); // first step at 0 s, then 0.1 s, 0.2 s ...
        Assert.False(done);
        // The curve squares the elapsed fraction: at 0.3 s it gives 0.09, hence 9 of 100. Rounding
        // hides float noise.
        Assert.Equal(new[] { 0f, 1f, 4f, 9f, 16f, 25f }, values.Select(v => MathF.Round(v, 3)));
        host.Step(10, 0.1f);
        Assert.True(done);
        Assert.Equal(100f, values[^1]);
    }

    [Fact]
    public void VectorsCountComponentByComponent()
    {
        using var host = new HeadlessHost();
        var flat = new List<Vector2>();
        var deep = new List<Vector3>();
        new Vector2(0, 10).IncrementTo(new Vector2(10, 0), 1f, flat.Add);
        Vector3.Zero.IncrementTo(new Vector3(2, 4, 6), 0f, deep.Add);
        host.Step(7, 0.1f);
        Assert.Equal(new Vector2(0, 10), flat[0]);
        // Index 5 is the sixth step, at 0.5 s, where both components are halfway although one
        // rises and the other falls.
        Assert.True(Vector2.Distance(new Vector2(5, 5), flat[5]) < 1e-3f, flat[5].ToString());
        Assert.Equal(new[] { new Vector3(2, 4, 6) }, deep);
    }
}
