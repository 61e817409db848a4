namespace Engine.Tests.Core;

public class RotationsTests
{
    // Euler angles as their definition composes them: turns about Y, then X, then Z of the turned frame.
    private static Quaternion Composed(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vec3.Right, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vec3.Up, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vec3.Forward, z * Mathf.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-150f, 180f, 180f)]
    [InlineData(330f, 180f, 180f)]
    [InlineData(45f, -30f, 25f)]
    [InlineData(720f, -360f, 1e-6f)]
    [InlineData(89.99f, 270f, -0.5f)]
    public void EulerGivesTheComposedTurnsToTheLastBit(float x, float y, float z)
        => Assert.Equal(Composed(x, y, z), Rotations.Euler(x, y, z));

    [Fact]
    public void EulerGivesTheComposedTurnsToTheLastBitOverManyAngles()
    {
        var random = new Random(7);
        for (int i = 0; i < 50_000; i++)
        {
            float x = (float)(random.NextDouble() * 720 - 360), y = (float)(random.NextDouble() * 720 - 360), z = (float)(random.NextDouble() * 720 - 360);
            // One-axis limbs and the half turns a decomposition hands back are the common cases.
            if (i % 4 == 1) y = z = 0f;
            if (i % 4 == 2) (y, z) = (180f, 180f);
            var expected = Composed(x, y, z);
            var actual = Rotations.Euler(x, y, z);
            if (expected != actual) Assert.Fail($"({x}, {y}, {z}): {actual} instead of {expected}");
        }
    }
}
