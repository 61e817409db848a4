namespace Engine.Raylib;

/// <summary>
/// Where the sun's shadow map looks: an orthographic box along the light that holds the camera's view
/// out to <c>distance</c>, sized by the bounding sphere of that slice (so its size does not change as
/// the camera turns) and moved in whole texels (so shadow edges do not crawl as the camera moves).
/// Casters up to <c>casterReach</c> behind the slice towards the sun still cast into it. GL world space.
/// </summary>
public static class ShadowFit
{
    /// <summary>The light's view and projection (row-vector matrices, GL clip space).</summary>
    public static (Matrix4x4 view, Matrix4x4 projection) Fit(Matrix4x4 cameraView, Matrix4x4 cameraProjection,
        Vector3 lightDirection, int mapSize, float casterReach)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        SliceCorners(cameraView * cameraProjection, corners);
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= 8f;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Max(radius, 1e-3f);

        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Centred on the origin's light axis, so moving the centre in light space moves the box in texels.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c0 = Vector3.Transform(center, view);
        float texel = 2f * radius / Math.Max(1, mapSize);
        float x = MathF.Floor(c0.X / texel) * texel, y = MathF.Floor(c0.Y / texel) * texel;
        // View space looks down -Z: the slice lies between -(c0.Z + radius) and -(c0.Z - radius) away.
        float near = -c0.Z - radius - casterReach, far = -c0.Z + radius;
        return (view, OffCenter(x - radius, x + radius, y - radius, y + radius, near, far));
    }

    /// <summary>The eight corners of a view-projection's frustum in world space.</summary>
    public static void SliceCorners(Matrix4x4 viewProjection, Span<Vector3> into)
    {
        Matrix4x4.Invert(viewProjection, out var inverse);
        int i = 0;
        for (int z = -1; z <= 1; z += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int x = -1; x <= 1; x += 2)
                {
                    var p = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
                    into[i++] = new Vector3(p.X, p.Y, p.Z) / p.W;
                }
    }

    /// <summary>OpenGL's off-centre orthographic projection (depth to -1..1), row-vector convention.</summary>
    public static Matrix4x4 OffCenter(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}
