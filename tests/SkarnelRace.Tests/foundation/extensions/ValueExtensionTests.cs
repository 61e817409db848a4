using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class ValueExtensionTests
{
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
        Assert.Throws<ArgumentOutOfRangeException>(() => ((1 << 30) + 1).GetClosestPowerOf2());
    }

    [Fact]
    public void VectorsAndBytes()
    {
        var v = new Vector2(1, 0).Rotate(90);
        Assert.True(v.X.AlmostEqual(0, 1e-6f) && v.Y.AlmostEqual(1, 1e-6f));
        Assert.False(1f.AlmostEqual(1.1f, 0.1f));
        Assert.True(90f.DegreeToVector2().Y.AlmostEqual(1, 1e-6f));
        Assert.Equal(new byte[] { 10, 255, 16 }, "0A-FF-10".ToByteArray());
        Assert.Throws<FormatException>(() => "0G".ToByteArray());
        Assert.Throws<OverflowException>(() => "100".ToByteArray());
    }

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
}
