/*
 * Turns a time fraction into eased progress. A caller names a curve by enum value, or passes a
 * parameter object that also holds a duration; a lookup table leads to the matching function, and
 * Lerp applies the result between two end values. The bounce curve also reads two shared arrays.
 */
namespace Trevik.Tools.Extensions;

public static class Interpolation
{
    /// <summary>
    /// A new member also needs an entry in Table, since Interpolate returns t unchanged for a type
    /// it cannot find there.
    /// </summary>
    public enum Type
    {
        Lin = 0,
        Sin = 1,
        Cos = 2,
        Exp = 3,
        Smooth = 4,
        Smoother = 5,
        Boing = 6,
        Circle = 7,
        Swing = 8,
        SwingIn = 9,
        SwingOut = 10,
        BounceOut = 11,
        CircleOut = 12,
        Exp10Out = 13,
        Swing4Out = 14,
        SinOut = 15,
        Swing8Out = 16,
        Swing6Out = 17,
    }
}

[Serializable]
public class InterpolationParam
{
    public float Duration = 0.1f;
    public Interpolation.Type Type = Interpolation.Type.Exp;
}

/// <summary>Timing curves mapping t (meant for 0..1) to progress; some overshoot or bounce.</summary>
public static class Interpolations
{
    private const float PI = 3.1415927f;

    /// <summary>
    /// Paired by index with BouncesHeights, so both arrays must keep the same length.
    /// </summary>
    public static readonly float[] BouncesWidths = { 0.34f, 0.34f, 0.2f, 0.15f };
    public static readonly float[] BouncesHeights = { 1f, 0.26f, 0.11f, 0.03f };

    private static readonly Dictionary<Interpolation.Type, Func<float, float>> Table = new()
    {
        [Interpolation.Type.Lin] = Lin,
        [Interpolation.Type.Sin] = Sin,
        [Interpolation.Type.Cos] = Cos,
        [Interpolation.Type.Exp] = Exp,
        [Interpolation.Type.Smooth] = Smooth,
        [Interpolation.Type.Smoother] = Smoother,
        [Interpolation.Type.Boing] = Boing,
        [Interpolation.Type.Circle] = Circle,
        [Interpolation.Type.Swing] = Swing,
        [Interpolation.Type.SwingIn] = SwingIn,
        [Interpolation.Type.SwingOut] = SwingOut,
        [Interpolation.Type.BounceOut] = BounceOut,
        [Interpolation.Type.CircleOut] = CircleOut,
        [Interpolation.Type.Exp10Out] = Exp10Out,
        [Interpolation.Type.Swing4Out] = Swing4Out,
        [Interpolation.Type.SinOut] = SinOut,
        [Interpolation.Type.Swing8Out] = Swing8Out,
        [Interpolation.Type.Swing6Out] = Swing6Out,
    };

    public static float Interpolate(Interpolation.Type type, float t) => Table.TryGetValue(type, out var f) ? f(t) : t;

    public static float Interpolate(InterpolationParam param, float t) => Interpolate(param.Type, t / param.Duration);

    /// <summary>
    /// Here t is elapsed time in the unit of Duration. The clamp comes after the curve, so
    /// overshoot is cut off at the end values. With the default param, from 10, to 20 and t 0.05,
    /// Exp(0.5) is 0.25 and the result 12.5.
    /// </summary>
    public static float Lerp(float t, float from, float to, InterpolationParam param) =>
        from + (to - from) * Math.Clamp(Interpolate(param, t), 0f, 1f);

    public static float Lin(float t) => t;

    public static float Sin(float t) => MathF.Sin(t * PI / 2f);

    public static float SinOut(float t) => Sin(t);

    public static float Cos(float t) => 1f - MathF.Cos(t * PI / 2f);

    public static float Smooth(float t) => Cos(t);

    public static float Exp(float t) => t * t;

    public static float Smoother(float t) => t * t * t * (t * (6f * t - 15f) + 10f);

    public static float Boing(float t)
    {
        // A t above 1 would give Pow a negative base and make the result NaN.
        t = Math.Clamp(t, 0f, 1f);
        float s = (float)Math.Sin((2.5 * t * t * t + 0.2) * t * PI);
        return (float)(((1f - t) * 1.2f + 1f) * (double)(t + s * MathF.Pow(1f - t, 2.2f)));
    }

    public static float Circle(float t)
    {
        if (t <= 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
        float u = 2f * (t - 1f);
        return 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
    }

    /// <summary>Circular ease-out: 0 at 0, 1 at 1 (the logarithm of t is no progress curve).</summary>
    public static float CircleOut(float t)
    {
        float u = t - 1f;
        return MathF.Sqrt(1f - u * u);
    }

    /// <summary>
    /// Dips below 0, then passes 1: t = 0.25 gives -0.125 and t = 0.75 gives 1.125; the halves meet
    /// at 0.5.
    /// </summary>
    public static float Swing(float t)
    {
        if (t <= 0.5f)
        {
            float u = 2f * t;
            return 0.5f * u * u * (4f * u - 3f);
        }
        float v = 2f * (t - 1f);
        return 0.5f * v * v * (4f * v + 3f) + 1f;
    }

    public static float SwingOut(float t) => SwingOut(t, 2f);

    /// <summary>
    /// A larger rate overshoots further: at t = 0.5, rate 2 gives 1.125 and rate 8 gives 1.875.
    /// </summary>
    public static float SwingOut(float t, float rate)
    {
        float u = t - 1f;
        return u * u * ((rate + 1f) * u + rate) + 1f;
    }

    public static float SwingIn(float t) => 1f - SwingOut(t);

    public static float Swing4Out(float t) => SwingOut(t, 4f);

    public static float Swing6Out(float t) => SwingOut(t, 6f);

    public static float Swing8Out(float t) => SwingOut(t, 8f);

    public static float Exp10Out(float t)
    {
        // Equals the power's value at t = 1; subtracting it and rescaling makes the curve run from
        // 0 to 1.
        const float p = 1f / 1024f;
        return 1f - (MathF.Pow(2f, -10f * t) - p) / (1f - p);
    }

    public static float BounceOut(float t)
    {
        if (t == 1f) return 1f;
        float a = BouncesWidths[0] / 2f + t; // the first bounce starts at its peak
        // These values stay when a lies beyond the summed widths (1.03, so t above about 0.86);
        // height 0 then makes the result 1.
        float w = BouncesWidths[^1], h = 0f;
        for (int i = 0; i < BouncesWidths.Length; i++)
        {
            if (a <= BouncesWidths[i])
            {
                w = BouncesWidths[i];
                h = BouncesHeights[i];
                break;
            }
            a -= BouncesWidths[i];
        }
        // A parabola across the bounce, touching 1 at both edges. For t = 0.34, a is 0.51 - 0.34 =
        // 0.17, u is 0.5, and height 0.26 gives 0.74.
        float u = a / w;
        return 1f - 4f * h * u * (1f - u);
    }
}
