namespace Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh Mesh { get; set; }
    public Mesh SharedMesh { get => Mesh; set => Mesh = value; }
}
