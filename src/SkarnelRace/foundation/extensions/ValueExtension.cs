using System.Globalization;

namespace Trevik.Tools.Extensions;

/// <summary>Small vector arithmetic, hexadecimal bytes and powers of two.</summary>
public static class ValueExtension
{
    private const float DegToRad = 0.017453292f;

    public static readonly Vector2 centeredPivot = new(0.5f, 0.5f);

    public static Vector2 DegreeToVector2(this float degrees) => RadianToVector2(degrees * DegToRad);

    public static Vector2 RadianToVector2(this float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    public static bool AlmostEqual(this float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;

    /// <summary>The vector turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float r = degrees * DegToRad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>"0A-FF-10" gives 10, 255, 16.</summary>
    public static byte[] ToByteArray(this string text)
    {
        string[] parts = text.Split('-');
        var bytes = new byte[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            bytes[i] = byte.Parse(parts[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return bytes;
    }

    /// <summary>The smallest power of two that is at least <paramref name="i"/> (1 for anything up to 1).</summary>
    public static int GetClosestPowerOf2(this int i)
    {
        // No power of two that fits an int reaches a larger value.
        if (i > 1 << 30) throw new ArgumentOutOfRangeException(nameof(i), i, "No power of two of 32 bits reaches this value.");
        int p = 1;
        while (p < i) p <<= 1;
        return p;
    }
}
