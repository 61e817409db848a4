namespace Engine;

/// <summary>
/// An oriented box. Rotation, scale and mirroring (negative scale) of the transform apply; the skew that
/// a rotated child of an unevenly scaled parent would get is dropped, as <see cref="Transform.LossyScale"/> does.
/// </summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Size in the object's local space (the sign is ignored).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override void ComputeShape(in Matrix4x4 m, out WorldShape shape)
    {
        Axes(m, out var a0, out var a1, out var a2, out var len);
        Orthonormal(a0, a1, a2, out var u0, out var u1, out var u2);
        var half = Vector3.Abs(_size) * 0.5f * len;
        shape = WorldShape.Box(Vector3.Transform(_center, m), u0, u1, u2, half);
    }

    internal override PhysicsDebugShape DebugShape()
    {
        var s = CurrentShape();
        var size = s.Half * 2f;
        var world = new Matrix4x4(
            s.U0.X * size.X, s.U0.Y * size.X, s.U0.Z * size.X, 0,
            s.U1.X * size.Y, s.U1.Y * size.Y, s.U1.Z * size.Y, 0,
            s.U2.X * size.Z, s.U2.Y * size.Z, s.U2.Z * size.Z, 0,
            s.Center.X, s.Center.Y, s.Center.Z, 1);
        return new PhysicsDebugShape(PhysicsShapeKind.Box, world, 0.5f, 1f, this);
    }
}
