using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.Services.GameTools;
using Trevik.Tools.Class;

namespace Trevik.Tools.Extensions;

/// <summary>
/// Animated counting of displayed values, small vector and rectangle arithmetic, hexadecimal
/// bytes, pictures from encoded bytes and powers of two.
/// </summary>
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

    /// <summary>A point drawn in [-range, range] on both axes; the vector itself does not enter the result.</summary>
    public static Vector2 Random(this Vector2 vector, float range) => vector.Random(range, range);

    /// <summary>(a, b) with a from [-|rangeX|, |rangeX|], then b from [-|rangeY|, |rangeY|], both ends included.</summary>
    public static Vector2 Random(this Vector2 vector, float rangeX, float rangeY)
    {
        float rx = MathF.Abs(rangeX), ry = MathF.Abs(rangeY);
        float a = GameRandom.Range(-rx, rx);
        float b = GameRandom.Range(-ry, ry);
        return new Vector2(a, b);
    }

    /// <summary>The rectangle scaled about its centre.</summary>
    public static Rect Rescaled(this Rect rect, float multiplier)
        => new(rect.X + (1f - multiplier) * rect.Width * 0.5f, rect.Y + (1f - multiplier) * rect.Height * 0.5f,
            rect.Width * multiplier, rect.Height * multiplier);

    /// <summary>The rectangle grown by <paramref name="padding"/> on every side.</summary>
    public static Rect WithPadding(this Rect rect, int padding)
        => new(rect.X - padding, rect.Y - padding, rect.Width + 2 * padding, rect.Height + 2 * padding);

    // ---- counting ----

    /// <summary>
    /// Counts from start to target over <paramref name="duration"/> seconds of real time (so it
    /// goes on while the game is paused), starting at the executor's next frame step. Values are
    /// truncated toward zero; the last call is exactly the target, then the finish action.
    /// </summary>
    public static void IncrementTo(this int start, int target, float duration, Action<int> stepAction, Action finishAction = null,
        EasingFunctions easing = EasingFunctions.Linear)
        => MainThreadExecutor.ExecuteRoutine(Count(start, target, duration, easing, v => stepAction((int)v), () => stepAction(target), finishAction));

    public static void IncrementTo(this float start, float target, float duration, Action<float> stepAction, Action finishAction = null,
        EasingFunctions easing = EasingFunctions.Linear)
        => MainThreadExecutor.ExecuteRoutine(Count(start, target, duration, easing, stepAction, () => stepAction(target), finishAction));

    public static void IncrementTo(this Vector2 start, Vector2 target, float duration, Action<Vector2> stepAction, Action finishAction = null,
        EasingFunctions easing = EasingFunctions.Linear)
        => 0f.IncrementTo(1f, duration, v => stepAction(start + (target - start) * v), finishAction, easing);

    public static void IncrementTo(this Vector3 start, Vector3 target, float duration, Action<Vector3> stepAction, Action finishAction = null,
        EasingFunctions easing = EasingFunctions.Linear)
        => 0f.IncrementTo(1f, duration, v => stepAction(start + (target - start) * v), finishAction, easing);

    private static IEnumerator Count(float start, float target, float duration, EasingFunctions easing,
        Action<float> step, Action reachTarget, Action finish)
    {
        float diff = target - start, initial = start;
        float last = Time.RealtimeSinceStartup, elapsed = 0f;
        while (true)
        {
            float now = Time.RealtimeSinceStartup;
            elapsed += now - last;
            last = now;
            if (elapsed >= duration) break;
            step(initial + Easings.Interpolate(elapsed / duration, easing) * diff);
            yield return null;
        }
        reachTarget();
        finish?.Invoke();
    }

    // ---- pictures ----

    /// <summary>A picture decoded from PNG or JPEG bytes; the decoded size replaces the given one.</summary>
    public static Texture2D ToTexture2D(this byte[] bytes, int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    /// <summary>A sprite over (0, 0, width, height) of the decoded picture, pivot in the centre.</summary>
    public static Sprite ToSprite(this byte[] bytes, int width, int height)
        => Sprite.Create(bytes.ToTexture2D(width, height), new Rect(0, 0, width, height), centeredPivot);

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
