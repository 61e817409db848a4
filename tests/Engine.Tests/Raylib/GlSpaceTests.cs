using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class GlSpaceTests
{
    /// <summary>Normalised device coordinates of an engine world point seen by a camera pose.</summary>
    private static Vector4 Clip(Vector3 world, Vector3 cameraPosition, Quaternion cameraRotation, bool orthographic = false)
    {
        var view = GlSpace.View(cameraPosition, cameraRotation);
        var projection = orthographic ? GlSpace.Orthographic(5f, 0.5625f, 0.3f, 100f) : GlSpace.Perspective(60f, 0.5625f, 0.3f, 100f);
        return Vector4.Transform(new Vector4(GlSpace.ToGl(world), 1f), view * projection);
    }

    private static Vector3 Ndc(Vector4 clip) => new(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);

    // Engine world point, camera yaw in degrees, and where it must show: sign of x and y on screen.
    [Theory]
    [InlineData(1f, 0f, 10f, 0f, 1, 0)]     // +X shows on the right of a camera looking along +Z
    [InlineData(-1f, 0f, 10f, 0f, -1, 0)]
    [InlineData(0f, 1f, 10f, 0f, 0, 1)]     // +Y shows at the top
    [InlineData(10f, 0f, -1f, 90f, 1, 0)]   // looking along +X, -Z is on the right
    [InlineData(-1f, 0f, -10f, 180f, 1, 0)] // looking back along -Z, -X is on the right
    public void PointsLandOnTheSideTheLeftHandedEngineExpects(float x, float y, float z, float yaw, int right, int up)
    {
        foreach (bool ortho in new[] { false, true })
        {
            var clip = Clip(new Vector3(x, y, z), Vector3.Zero, Rotations.Euler(0, yaw, 0), ortho);
            Assert.True(clip.W > 0);
            var ndc = Ndc(clip);
            Assert.InRange(ndc.Z, -1f, 1f);
            Assert.Equal(right, Math.Sign(MathF.Round(ndc.X, 4)));
            Assert.Equal(up, Math.Sign(MathF.Round(ndc.Y, 4)));
        }
    }

    [Fact]
    public void DepthRunsFromNearToFarPlane()
    {
        var near = Ndc(Clip(new Vector3(0, 0, 0.3f), Vector3.Zero, Quaternion.Identity));
        var far = Ndc(Clip(new Vector3(0, 0, 100f), Vector3.Zero, Quaternion.Identity));
        Assert.Equal(-1f, near.Z, 3);
        Assert.Equal(1f, far.Z, 3);
        Assert.True(Clip(new Vector3(0, 0, -5f), Vector3.Zero, Quaternion.Identity).W < 0); // behind the camera
    }

    [Fact]
    public void WorldPositionsMatchTheEngineCamerasOwnProjection()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 3, -8);
        camera.Transform.Rotation = Rotations.Euler(15, 20, 0);
        var world = new Vector3(3.5f, 1f, 4f);
        var expected = camera.WorldToScreenPoint(world);

        var t = camera.Transform;
        var clip = Vector4.Transform(new Vector4(GlSpace.ToGl(world), 1f),
            GlSpace.View(t.Position, t.Rotation) * GlSpace.Projection(camera, Screen.Width / (float)Screen.Height));
        var ndc = Ndc(clip);
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * Screen.Width, 1);
        Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * Screen.Height, 1);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, true)]    // ordinary: the mirror into GL turns it around
    [InlineData(-1f, 1f, 1f, false)]  // one negative scale cancels the mirror
    [InlineData(-1f, -1f, 1f, true)]  // two are a rotation
    public void MirroringFollowsTheSignOfTheScale(float sx, float sy, float sz, bool mirrors)
    {
        var localToWorld = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(10, 30, 0));
        Assert.Equal(mirrors, GlSpace.Mirrors(GlSpace.Model(localToWorld)));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 150f, 60f, true)]     // but big enough to reach into view
    [InlineData(40f, 0f, 10f, 1f, false)]     // far off to the right
    [InlineData(-6.5f, 0f, 10f, 2f, true)]    // straddles the left edge
    public void FrustumKeepsOnlyWhatCanBeSeen(float x, float y, float z, float radius, bool visible)
    {
        var vp = GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60f, 1f, 0.3f, 100f);
        Assert.Equal(visible, new Frustum(vp).Intersects(GlSpace.ToGl(new Vector3(x, y, z)), radius));
    }
}
