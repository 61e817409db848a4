/*
 * Samples easing curves and compares them with expected values. One test goes through
 * Interpolations.Interpolate with a curve kind, one calls single curve methods over a sweep of
 * inputs, and the last passes an InterpolationParam, whose Duration turns elapsed time into the
 * curve's input. The tests share no state and can run in any order.
 */
using Trevik.Tools.Extensions;
using Kind = Trevik.Tools.Extensions.Interpolation.Type;

namespace SkarnelRace.Tests.Foundation.Extensions;

public class InterpolationTests
{
    /// <summary>
    /// Input is not clamped here: Lin at 2 gives 2. The cast 99 matches no named curve and must
    /// return t unchanged, as Lin does.
    /// </summary>
    [Theory]
    [InlineData(Kind.Exp, 0.5f, 0.25f)]
    [InlineData(Kind.Smoother, 0.5f, 0.5f)]
    [InlineData(Kind.Lin, 2f, 2f)]
    [InlineData(Kind.BounceOut, 0f, 0f)]
    [InlineData(Kind.BounceOut, 1f, 1f)]
    [InlineData(Kind.BounceOut, 0.5f, 0.9703f)]
    [InlineData(Kind.BounceOut, 0.9f, 1f)]
    [InlineData(Kind.SwingOut, 1f, 1f)]
    [InlineData(Kind.Exp10Out, 0f, 0f)]
    [InlineData(Kind.Exp10Out, 1f, 1f)]
    [InlineData(Kind.CircleOut, 0f, 0f)]
    [InlineData(Kind.CircleOut, 1f, 1f)]
    [InlineData(Kind.Circle, 0.5f, 0.5f)]
    [InlineData(Kind.Boing, 1f, 1f)]
    [InlineData(Kind.Boing, 3f, 1f)]
    [InlineData(Kind.Sin, 1f, 1f)]
    [InlineData(Kind.Cos, 1f, 1f)]
    [InlineData((Kind)99, 0.3f, 0.3f)]
    public void CurveValues(Kind kind, float t, float expected)
    {
        Assert.Equal(expected, Interpolations.Interpolate(kind, t), 3);
    }

    [Fact]
    public void CurvesThatOvershoot()
    {
        var ts = Enumerable.Range(1, 99).Select(i => i / 100f);
        Assert.Contains(ts, t => Interpolations.SwingOut(t) > 1f);
        // One sample where Swing8Out is higher is enough to pass.
        Assert.Contains(ts, t => Interpolations.Swing8Out(t) > Interpolations.SwingOut(t));
        Assert.All(ts, t => Assert.InRange(Interpolations.CircleOut(t), 0f, 1f));
    }

    [Fact]
    public void ParamsScaleTimeAndLerpClamps()
    {
        var param = new InterpolationParam { Duration = 0.1f, Type = Kind.Exp };
        // 0.05 of 0.1 is t = 0.5, which Exp maps to 0.25, so the Lerp below gives 10 + 0.25 * 10 =
        // 12.5.
        Assert.Equal(0.25f, Interpolations.Interpolate(param, 0.05f), 5);
        Assert.Equal(12.5f, Interpolations.Lerp(0.05f, 10, 20, param), 4);
        // Fifty durations have passed, yet the result stops at the end value.
        Assert.Equal(20f, Interpolations.Lerp(5f, 10, 20, param), 4);
        Assert.Equal(Kind.Exp, new InterpolationParam().Type);
    }
}
