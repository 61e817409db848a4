/*
 * Checks the vertex data made for the built-in primitives and for custom meshes.
 * PrimitiveGeometry.Build is tested for size, winding, normals and texture corners;
 * MeshData.FromMesh is tested for how it cleans up faulty input and computes missing normals. The
 * tests share one winding rule: for a triangle a, b, c, the cross product of b - a and c - a
 * points out of the visible side. AssertNear compares the vectors, since rounding makes exact
 * equality too strict.
 */
using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class PrimitiveGeometryTests
{
    // Half-extents of each primitive's box, as the usual engine sizes them.
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Sphere, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveType.Capsule, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveType.Cylinder, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveType.Plane, new Vector3(5f, 0f, 5f) },
        { PrimitiveType.Quad, new Vector3(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PrimitivesHaveTheUsualSizeCentredOnTheOrigin(PrimitiveType type, Vector3 halfExtents)
    {
        var data = PrimitiveGeometry.Build(type);
        // Vector3.Min and Max work on each component separately, so the results are the corners of
        // the bounding box. Aggregate throws if there are no positions at all.
        var min = data.Positions.Aggregate(Vector3.Min);
        var max = data.Positions.Aggregate(Vector3.Max);
        AssertNear(-halfExtents, min);
        AssertNear(halfExtents, max);
        Assert.Equal(data.Positions.Length, data.Normals.Length);
        Assert.Equal(data.Positions.Length, data.UV.Length);
        // An index outside the vertex array would make a triangle read a vertex that does not
        // exist.
        Assert.All(data.Indices, i => Assert.InRange(i, 0, data.Positions.Length - 1));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void SolidsFaceOutwardWithMatchingNormals(PrimitiveType type)
    {
        var d = PrimitiveGeometry.Build(type);
        int faces = 0;
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            Vector3 a = d.Positions[d.Indices[t]], b = d.Positions[d.Indices[t + 1]], c = d.Positions[d.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, so the checks below would fail on it for
            // no good reason.
            if (face.LengthSquared() < 1e-12f) continue; // the poles' slivers
            faces++;
            var centroid = (a + b + c) / 3f;
            // These solids are convex and centred on the origin, so the vector from the origin to
            // a triangle's centre points outward and can stand in for the outward direction.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{type} triangle {t / 3} faces inward");
            for (int k = 0; k < 3; k++)
            {
                var n = d.Normals[d.Indices[t + k]];
                Assert.Equal(1f, n.Length(), 3);
                // Smooth normals on curved sides need not be parallel to the face; they only have
                // to lie on the same side of it.
                Assert.True(Vector3.Dot(n, face) > 0, $"{type} triangle {t / 3}: a normal disagrees with the winding");
            }
        }
        // Twelve is the number of triangles in a cube. The check also keeps the test from passing
        // when every triangle was skipped.
        Assert.True(faces >= 12);
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void FlatPrimitivesFaceOneWay(PrimitiveType type, float x, float y, float z)
    {
        var d = PrimitiveGeometry.Build(type);
        var facing = new Vector3(x, y, z);
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            Vector3 a = d.Positions[d.Indices[t]], b = d.Positions[d.Indices[t + 1]], c = d.Positions[d.Indices[t + 2]];
            AssertNear(facing, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        Assert.All(d.Normals, n => AssertNear(facing, n));
        // The texture's bottom-left corner sits at the bottom-left as seen from the front.
        int corner = Array.FindIndex(d.UV, uv => uv == Vector2.Zero);
        // If no vertex has the texture coordinate (0, 0), corner is -1 and this access throws,
        // which fails the test.
        var p = d.Positions[corner];
        if (type == PrimitiveType.Quad) AssertNear(new Vector3(-0.5f, -0.5f, 0), p);
        else AssertNear(new Vector3(-5f, 0, -5f), p);
    }

    [Fact]
    public void CustomMeshesDropBrokenTrianglesAndGetSmoothNormals()
    {
        var mesh = new Mesh
        {
            // A roof of two faces meeting at a ridge along Z; one triangle names a vertex that is not there.
            Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) },
            Triangles = new[] { 0, 2, 1, 0, 4, 2, 3, 1, 2, 3, 2, 5, 0, 1, 9, 1 },
            UV = new Vector2[2], // wrong length: ignored
        };
        // The index list holds five triples and one stray index. The triple 0, 1, 9 is dropped and
        // counted, because there are only six vertices; the stray index is left out without being
        // counted. Four triangles remain, hence 12 indices.
        var data = MeshData.FromMesh(mesh, out int dropped);
        Assert.Equal(1, dropped);
        Assert.Equal(12, data.Indices.Length);
        // The two supplied coordinates do not match six vertices, so the result has its own set,
        // one for each vertex.
        Assert.Equal(6, data.UV.Length);
        Assert.Empty(data.Colors);
        // The ridge's vertices are shared by both faces: their normal points straight up.
        AssertNear(Vec3.Up, data.Normals[1]);
        // Vertex 2 belongs to two triangles on each side. Their normals lean along (-1, 1, 0) and
        // (1, 1, 0), so the sideways parts cancel.
        AssertNear(Vec3.Up, data.Normals[2]);
        // Vertices 0 and 3 each belong to one slope only, so their normals keep that slope's lean.
        Assert.True(data.Normals[0].X < 0 && data.Normals[0].Y > 0);
        Assert.True(data.Normals[3].X > 0 && data.Normals[3].Y > 0);
    }

    /// <summary>
    /// Measures the distance between the two points, not the difference in each component, and
    /// accepts a distance equal to the tolerance.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
