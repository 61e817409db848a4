/*
 * Turns a local centre and radius into a world-space round shape, and builds the debug shape from
 * CurrentShape, so its radius is already scaled.
 */
namespace Engine;

/// <summary>A sphere; its radius scales with the largest axis scale of the transform.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        // A negative radius is stored as 0.
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    private protected override void ComputeShape(in Matrix4x4 m, out WorldShape shape)
    {
        Axes(m, out _, out _, out _, out var len);
        var c = Vector3.Transform(_center, m);
        // Both ends coincide, making the round shape a sphere; radius 0.5 under axis scales (1, 3,
        // 2) gives 1.5.
        WorldShape.Round(c, c, _radius * MathF.Max(len.X, MathF.Max(len.Y, len.Z)), out shape);
    }

    internal override PhysicsDebugShape DebugShape()
    {
        var s = CurrentShape();
        // Scaling comes first so that the radius doesn't multiply the centre's offset.
        var world = Matrix4x4.CreateScale(s.Radius) * Matrix4x4.CreateTranslation(s.Center);
        return new PhysicsDebugShape(PhysicsShapeKind.Sphere, world, s.Radius, s.Radius * 2f, this);
    }
}
