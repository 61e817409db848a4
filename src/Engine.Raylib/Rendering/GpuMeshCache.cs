/*
 * Keeps GPU copies of engine meshes for drawing. Get returns a cached copy or builds one through
 * Upload, which turns MeshData into raylib buffers with a bounding sphere. Custom meshes are keyed
 * by reference and compared by version, while primitives are built once per type and kept until
 * Dispose. Sweep has to be called for destroyed meshes to give up their buffers.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>An uploaded mesh and the bounding sphere of its vertices (local space).</summary>
internal sealed class GpuMesh
{
    public Rl.Mesh Mesh;
    public Vector3 Center;
    public float Radius;
    public int Version;
    /// <summary>
    /// Set when the mesh has no triangles: Mesh then stays at its default with nothing uploaded,
    /// and Unload skips it.
    /// </summary>
    public bool Empty;
}

/// <summary>
/// Uploads engine meshes on first use and again when their <see cref="Mesh.Version"/> changes;
/// primitives are shared by type; meshes that were destroyed are unloaded.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<PrimitiveType, GpuMesh> _primitives = new();
    private readonly Dictionary<Mesh, GpuMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private readonly HashSet<Mesh> _warned = new(ReferenceEqualityComparer.Instance);

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.Primitive is PrimitiveType type)
        {
            if (!_primitives.TryGetValue(type, out var p)) _primitives[type] = p = Upload(PrimitiveGeometry.Build(type));
            return p;
        }
        if (_custom.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        // A non-null g here is an outdated copy. Its buffers are freed before the new upload, so a
        // GpuMesh kept from an earlier Get must not be drawn any more.
        if (g != null) Unload(g);
        var data = MeshData.FromMesh(mesh, out int dropped);
        // Add returns false for a mesh already in the set, so it warns once, not at each new
        // version.
        if (dropped > 0 && _warned.Add(mesh))
            Log.Warning($"Mesh '{mesh.Name}': {dropped} triangle(s) name vertices that do not exist and are not drawn.");
        g = Upload(data);
        g.Version = mesh.Version;
        _custom[mesh] = g;
        return g;
    }

    /// <summary>Unloads the copies of meshes that were destroyed.</summary>
    public void Sweep()
    {
        // Dead meshes are gathered first so that _custom isn't changed while being enumerated.
        _dead.Clear();
        foreach (var kv in _custom) if (kv.Key.Destroyed) _dead.Add(kv.Key);
        foreach (var m in _dead)
        {
            Unload(_custom[m]);
            _custom.Remove(m);
            _warned.Remove(m);
        }
    }

    private static unsafe GpuMesh Upload(MeshData data)
    {
        var (center, radius) = data.BoundingSphere();
        var gpu = new GpuMesh { Center = center, Radius = radius };
        if (data.TriangleCount == 0) { gpu.Empty = true; return gpu; }

        // Raylib indexes with 16 bits; bigger meshes are drawn unindexed.
        bool indexed = data.Positions.Length <= ushort.MaxValue;
        // Indexed, a quad with 4 vertices and 6 indices stores 4. Unindexed, every index gets its
        // own vertex: 70,000 vertices in 120,000 triangles store 360,000.
        int count = indexed ? data.Positions.Length : data.Indices.Length;
        var mesh = new Rl.Mesh(count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (data.Colors.Length > 0) mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var col = data.Colors.Length > 0 ? mesh.ColorsAs<Rl.Color>() : default;
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : data.Indices[i];
            pos[i] = data.Positions[v];
            nor[i] = data.Normals[v];
            // Engine V runs up the image; GL's first texture row is the image's top.
            var uv = data.UV[v];
            tex[i] = new Vector2(uv.X, 1f - uv.Y);
            if (data.Colors.Length > 0) col[i] = ColorConvert.ToRaylib(data.Colors[v]);
        }
        if (indexed)
        {
            // Left unallocated for big meshes, which makes raylib draw the vertices in order,
            // three to a triangle.
            mesh.AllocIndices();
            var ind = mesh.IndicesAs<ushort>();
            for (int i = 0; i < data.Indices.Length; i++) ind[i] = (ushort)data.Indices[i];
        }
        // UploadMesh writes the buffer ids into the struct, so it is copied to gpu only
        // afterwards; false asks for static buffers.
        Rl.Raylib.UploadMesh(ref mesh, false);
        gpu.Mesh = mesh;
        return gpu;
    }

    private static void Unload(GpuMesh g)
    {
        if (!g.Empty) Rl.Raylib.UnloadMesh(g.Mesh);
    }

    /// <summary>
    /// Clearing the dictionaries keeps a second Dispose from unloading the same buffers again.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _primitives.Values) Unload(g);
        foreach (var g in _custom.Values) Unload(g);
        _primitives.Clear();
        _custom.Clear();
    }
}

internal static class ColorConvert
{
    /// <summary>
    /// Scales 0..1 to bytes with rounding, then clamps before the cast, which could otherwise wrap:
    /// 0.5 gives 128, and 1.2 gives 306, held to 255.
    /// </summary>
    public static Rl.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Drops alpha and keeps the channels as they are, so values above 1 survive.
    /// </summary>
    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
