/*
 * Tests turning text into numbers through two routes with different failure rules. TryParse
 * reports bad text by returning false and clamps numbers out of range to the type's limits, while
 * Parse throws for both. A type without a converter makes TryParse return false and Parse return
 * the default. Number formats follow the current culture.
 */
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class StringExtensionsTests
{
    /// <summary>
    /// A clamped number still counts as success, so true does not prove that the text held that
    /// exact value.
    /// </summary>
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

    /// <summary>
    /// The last row has leading spaces: the sign must be found behind them, or the text would clamp
    /// to the wrong limit.
    /// </summary>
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
        // Forty nines are far beyond decimal's largest value, about 7.9 * 10^28, so the minus sign
        // decides the limit.
        Assert.True(("-" + new string('9', 40)).TryParse(out decimal d));
        Assert.Equal(decimal.MinValue, d);
    }

    [Fact]
    public void NumbersAreReadWithTheDeviceCulture()
    {
        // Within this scope the comma is the decimal separator, so "1.5" is rejected and "1,5" is
        // read as 1.5.
        using var _ = new CultureScope();
        Assert.False("1.5".TryParse(out float _));
        Assert.True("1,5".TryParse(out float f));
        Assert.Equal(1.5f, f);
    }

    private sealed class NoConverter { }

    // The conversion's own error reaches the caller, naming the text, with what went wrong inside;
    // unlike TryParse, a number out of range is not clamped.
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("99999999999", typeof(OverflowException))]
    [InlineData("-99999999999", typeof(OverflowException))]
    public void ParseRaisesTextThatIsNotAnIntToTheCaller(string text, Type cause)
    {
        var error = Assert.Throws<ArgumentException>(() => text.Parse<int>());
        Assert.IsType(cause, error.InnerException);
        Assert.Contains("Int32", error.Message);
    }

    [Fact]
    public void ParseReadsGoodTextAndDefaultsWithoutAConverter()
    {
        Assert.Equal(12, "12".Parse<int>());
        Assert.Equal(-7L, " -7 ".Parse<long>());
        // A missing converter gives null without an exception, so a caller cannot tell it from a
        // parsed null.
        Assert.Null("x".Parse<NoConverter>());
        Assert.False("x".TryParse(out NoConverter _));
    }
}
