using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class StringExtensionsTests
{
    [Theory]
    [InlineData("300", true, 255)]
    [InlineData("-5", true, 0)]
    [InlineData("abc", false, 0)]
    [InlineData(" 42 ", true, 42)]
    public void TryParseByteClampsOverflow(string text, bool ok, byte value)
    {
        Assert.Equal(ok, text.TryParse(out byte result));
        Assert.Equal(value, result);
    }

    [Theory]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    [InlineData("  -99999999999", int.MinValue)]
    public void TryParseIntClampsToTheSignsLimit(string text, int value)
    {
        Assert.True(text.TryParse(out int result));
        Assert.Equal(value, result);
    }

    [Fact]
    public void TryParseDecimalOverflowUsesItsStaticLimits()
    {
        Assert.True(("-" + new string('9', 40)).TryParse(out decimal d));
        Assert.Equal(decimal.MinValue, d);
    }

    [Fact]
    public void NumbersAreReadWithTheDeviceCulture()
    {
        using var _ = new CultureScope();
        Assert.False("1.5".TryParse(out float _));
        Assert.True("1,5".TryParse(out float f));
        Assert.Equal(1.5f, f);
    }

    private sealed class NoConverter { }

    [Fact]
    public void ParseRaisesBadTextAndDefaultsWithoutAConverter()
    {
        Assert.ThrowsAny<Exception>(() => "abc".Parse<int>());
        Assert.Equal(12, "12".Parse<int>());
        Assert.Null("x".Parse<NoConverter>());
        Assert.False("x".TryParse(out NoConverter _));
    }
}
