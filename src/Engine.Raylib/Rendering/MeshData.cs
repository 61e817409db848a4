namespace Engine.Raylib;

/// <summary>
/// Geometry in the engine's own (left-handed) space, ready to upload. Triangles are wound so that
/// cross(b - a, c - a) points out of the visible side, as the engine's meshes are.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Centre and radius of a sphere around all vertices (for culling).</summary>
    public (Vector3 center, float radius) BoundingSphere()
    {
        if (Positions.Length == 0) return (Vector3.Zero, 0f);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        return (c, MathF.Sqrt(r2));
    }

    /// <summary>
    /// Reads an engine mesh made of vertices and triangles. Triangles that name a missing vertex are
    /// dropped; normals are the area-weighted average of the faces around each vertex.
    /// </summary>
    public static MeshData FromMesh(Mesh mesh, out int droppedTriangles)
    {
        var vertices = mesh.Vertices ?? Array.Empty<Vector3>();
        var tris = mesh.Triangles ?? Array.Empty<int>();
        var indices = new List<int>(tris.Length);
        droppedTriangles = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                droppedTriangles++;
                continue;
            }
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        var data = new MeshData
        {
            Positions = (Vector3[])vertices.Clone(),
            Indices = indices.ToArray(),
            UV = mesh.UV != null && mesh.UV.Length == vertices.Length ? (Vector2[])mesh.UV.Clone() : new Vector2[vertices.Length],
            Colors = mesh.Colors != null && mesh.Colors.Length == vertices.Length ? (Color[])mesh.Colors.Clone() : Array.Empty<Color>(),
        };
        data.Normals = ComputeNormals(data.Positions, data.Indices);
        return data;
    }

    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Unnormalised: longer for bigger faces, so big faces weigh more.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vec3.Up;
        return normals;
    }
}

/// <summary>
/// The engine's primitives: a unit cube, a sphere of diameter 1, a capsule and a cylinder 2 high and
/// 1 across, a 10 x 10 plane facing +Y and a 1 x 1 quad facing -Z, all centred on the origin.
/// </summary>
public static class PrimitiveGeometry
{
    private const int Segments = 32;

    public static MeshData Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); T.Add(uv);
            return P.Count - 1;
        }

        /// <summary>A flat grid seen from outside: <paramref name="right"/> and <paramref name="up"/> as a viewer facing it sees them.</summary>
        public void Face(Vector3 center, Vector3 right, Vector3 up, Vector3 normal, int cells = 1)
        {
            int start = P.Count;
            for (int y = 0; y <= cells; y++)
                for (int x = 0; x <= cells; x++)
                {
                    float u = x / (float)cells, v = y / (float)cells;
                    Add(center + right * (u - 0.5f) + up * (v - 0.5f), normal, new Vector2(u, v));
                }
            int row = cells + 1;
            for (int y = 0; y < cells; y++)
                for (int x = 0; x < cells; x++)
                {
                    int p00 = start + y * row + x, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                    I.Add(p00); I.Add(p01); I.Add(p10);
                    I.Add(p10); I.Add(p01); I.Add(p11);
                }
        }

        /// <summary>A surface of revolution about +Y through profile points (radius, height, normal in the profile plane), bottom to top.</summary>
        public void Lathe(IReadOnlyList<(float r, float y, Vector2 n, float v)> profile)
        {
            int start = P.Count;
            for (int i = 0; i < profile.Count; i++)
            {
                var (r, y, n, v) = profile[i];
                for (int j = 0; j <= Segments; j++)
                {
                    float a = j / (float)Segments * MathF.Tau;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)), new Vector2(1f - j / (float)Segments, v));
                }
            }
            int row = Segments + 1;
            for (int i = 0; i + 1 < profile.Count; i++)
                for (int j = 0; j < Segments; j++)
                {
                    int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                    I.Add(a); I.Add(c); I.Add(b);
                    I.Add(b); I.Add(c); I.Add(d);
                }
        }

        /// <summary>A flat disc at height <paramref name="y"/> facing up or down.</summary>
        public void Cap(float y, float radius, bool up)
        {
            var n = up ? Vec3.Up : Vec3.Down;
            int center = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = P.Count;
            for (int j = 0; j <= Segments; j++)
            {
                float a = j / (float)Segments * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                Add(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < Segments; j++)
            {
                if (up) { I.Add(center); I.Add(first + j + 1); I.Add(first + j); }
                else { I.Add(center); I.Add(first + j); I.Add(first + j + 1); }
            }
        }

        public MeshData Done() => new()
        {
            Positions = P.ToArray(),
            Normals = N.ToArray(),
            UV = T.ToArray(),
            Indices = I.ToArray(),
        };
    }

    private static MeshData Cube()
    {
        var b = new Builder();
        // Each face: its normal and the up a viewer facing it sees; right = up x forward in left-handed space.
        (Vector3 n, Vector3 up)[] faces =
        {
            (Vec3.Forward, Vec3.Up), (Vec3.Back, Vec3.Up), (Vec3.Right, Vec3.Up), (Vec3.Left, Vec3.Up),
            (Vec3.Up, Vec3.Forward), (Vec3.Down, Vec3.Back),
        };
        foreach (var (n, up) in faces)
            b.Face(n * 0.5f, Vector3.Cross(up, -n), up, n);
        return b.Done();
    }

    private static MeshData Plane()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vec3.Right * 10f, Vec3.Forward * 10f, Vec3.Up, 10);
        return b.Done();
    }

    private static MeshData Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vec3.Right, Vec3.Up, Vec3.Back);
        return b.Done();
    }

    private static MeshData Sphere()
    {
        var b = new Builder();
        var profile = new List<(float, float, Vector2, float)>();
        Arc(profile, 0f, -MathF.PI / 2, MathF.PI / 2, 16, halfHeight: 0.5f);
        b.Lathe(profile);
        return b.Done();
    }

    private static MeshData Capsule()
    {
        var b = new Builder();
        var profile = new List<(float, float, Vector2, float)>();
        Arc(profile, -0.5f, -MathF.PI / 2, 0f, 8, halfHeight: 1f);
        Arc(profile, 0.5f, 0f, MathF.PI / 2, 8, halfHeight: 1f);
        b.Lathe(profile);
        return b.Done();
    }

    /// <summary>Profile rings of a half-unit circle about height <paramref name="centerY"/>, from one latitude to another; V runs 0..1 up the whole shape.</summary>
    private static void Arc(List<(float, float, Vector2, float)> profile, float centerY, float fromPhi, float toPhi, int steps, float halfHeight)
    {
        for (int i = 0; i <= steps; i++)
        {
            float phi = fromPhi + (toPhi - fromPhi) * i / steps;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            float y = centerY + 0.5f * n.Y;
            profile.Add((0.5f * n.X, y, n, (y + halfHeight) / (2f * halfHeight)));
        }
    }

    private static MeshData Cylinder()
    {
        var b = new Builder();
        var side = Vector2.UnitX;
        b.Lathe(new List<(float, float, Vector2, float)> { (0.5f, -1f, side, 0f), (0.5f, 1f, side, 1f) });
        b.Cap(1f, 0.5f, up: true);
        b.Cap(-1f, 0.5f, up: false);
        return b.Done();
    }
}
