namespace Engine;

public enum PhysicsShapeKind { Box, Sphere, Capsule }

/// <summary>
/// A collider to draw. <see cref="World"/> places the unit shape: for a box the cube from −0.5 to 0.5
/// (size included); for a sphere the sphere of radius 1 (radius included); for a capsule only position and
/// rotation, its axis along local +Y, with <see cref="Radius"/> and <see cref="Height"/> (end to end) in world units.
/// </summary>
public readonly struct PhysicsDebugShape
{
    internal PhysicsDebugShape(PhysicsShapeKind kind, Matrix4x4 world, float radius, float height, Collider collider)
    {
        Kind = kind;
        World = world;
        Radius = radius;
        Height = height;
        Collider = collider;
        IsTrigger = collider.IsTrigger;
        HasBody = collider.Body != null;
        Layer = collider.GameObject.Layer;
    }

    public PhysicsShapeKind Kind { get; }
    public Matrix4x4 World { get; }
    public float Radius { get; }
    public float Height { get; }
    public bool IsTrigger { get; }

    /// <summary>The collider moves with a rigid body.</summary>
    public bool HasBody { get; }

    public int Layer { get; }
    public Collider Collider { get; }
}
