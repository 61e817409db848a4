using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class ShadowFitTests
{
    private const int MapSize = 2048;

    private static (Matrix4x4 view, Matrix4x4 projection) Camera(Vector3 position, float pitch, float yaw, float fov = 60f)
        => (GlSpace.View(position, Rotations.Euler(pitch, yaw, 0f)), GlSpace.Perspective(fov, 0.5625f, 0.3f, 60f));

    // Camera pose and field of view, sun pitch and yaw: the race camera, turned, widened and a steep sun.
    [Theory]
    [InlineData(0f, 9f, -19f, 15f, 0f, 60f, 50f, -30f)]
    [InlineData(4f, 12f, 300f, 15f, 0f, 90f, 50f, -30f)]
    [InlineData(0f, 5f, 0f, 40f, 90f, 50f, 89.9f, 0f)]
    [InlineData(-30f, 2f, 80f, -10f, 200f, 35f, 20f, 120f)]
    public void TheCamerasSliceAndTheCastersTowardsTheSunFallInsideTheMap(float x, float y, float z, float pitch, float yaw, float fov, float sunPitch, float sunYaw)
    {
        var (view, projection) = Camera(new Vector3(x, y, z), pitch, yaw, fov);
        var light = GlSpace.ToGl(Vector3.Transform(Vec3.Forward, Rotations.Euler(sunPitch, sunYaw, 0f)));
        var (lightView, lightProjection) = ShadowFit.Fit(view, projection, light, MapSize, casterReach: 40f);
        var lightVP = lightView * lightProjection;

        Span<Vector3> corners = stackalloc Vector3[8];
        ShadowFit.SliceCorners(view * projection, corners);
        foreach (var c in corners)
        {
            AssertInside(Vector4.Transform(new Vector4(c, 1f), lightVP));
            // A caster 35 units up-sun of the slice still lands in the map, nearer the light.
            AssertInside(Vector4.Transform(new Vector4(c - Vector3.Normalize(light) * 35f, 1f), lightVP));
        }
    }

    private static void AssertInside(Vector4 clip)
    {
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.InRange(ndc.X, -1.0001f, 1.0001f);
        Assert.InRange(ndc.Y, -1.0001f, 1.0001f);
        Assert.InRange(ndc.Z, -1.0001f, 1.0001f);
    }

    [Fact]
    public void MovingTheCameraMovesTheMapInWholeTexelsOnly()
    {
        var light = GlSpace.ToGl(Vector3.Transform(Vec3.Forward, Rotations.Euler(50f, -30f, 0f)));
        var (v0, p0) = Camera(new Vector3(0f, 9f, -19f), 15f, 0f);
        var (lv0, lp0) = ShadowFit.Fit(v0, p0, light, MapSize, 40f);
        var probe = new Vector3(1.234f, 0f, -20.5f);
        var a = Vector4.Transform(new Vector4(probe, 1f), lv0 * lp0);
        for (int step = 1; step <= 20; step++)
        {
            // The runner's camera glides forward and sideways a little each frame.
            var (v, p) = Camera(new Vector3(step * 0.037f, 9f, -19f + step * 0.41f), 15f, 0f);
            var (lv, lp) = ShadowFit.Fit(v, p, light, MapSize, 40f);
            Assert.Equal(lv0, lv);
            var b = Vector4.Transform(new Vector4(probe, 1f), lv * lp);
            // The same world point lands on the same spot inside its texel: a whole number of texels away.
            float texelsX = (b.X - a.X) / 2f * MapSize, texelsY = (b.Y - a.Y) / 2f * MapSize;
            Assert.Equal(MathF.Round(texelsX), texelsX, 0.02f);
            Assert.Equal(MathF.Round(texelsY), texelsY, 0.02f);
        }
    }
}
