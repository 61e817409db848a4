namespace Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>Geometry to draw: one of the primitives, or vertices and triangles.</summary>
public sealed class Mesh : EngineObject
{
    public PrimitiveType? Primitive { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Bumped whenever the geometry changes, so a drawer can rebuild its copy.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared mesh of a primitive (centred on the origin, unit size).</summary>
    public static Mesh Of(PrimitiveType type)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out var m) || m.Destroyed)
                Shared[type] = m = new Mesh { Primitive = type, Name = type.ToString() };
            return m;
        }
    }
}
