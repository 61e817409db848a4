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

    internal override WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        Axes(m, out var a0, out var a1, out var a2, out var len);
        Orthonormal(a0, a1, a2, out var u0, out var u1, out var u2);
        var half = Vector3.Abs(_size) * 0.5f * len;
        return WorldShape.Box(Vector3.Transform(_center, m), u0, u1, u2, half);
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
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        Axes(m, out _, out _, out _, out var len);
        var c = Vector3.Transform(_center, m);
        return WorldShape.Round(c, c, _radius * MathF.Max(len.X, MathF.Max(len.Y, len.Z)));
    }

    internal override PhysicsDebugShape DebugShape()
    {
        var s = CurrentShape();
        var world = Matrix4x4.CreateScale(s.Radius) * Matrix4x4.CreateTranslation(s.Center);
        return new PhysicsDebugShape(PhysicsShapeKind.Sphere, world, s.Radius, s.Radius * 2f, this);
    }
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z). Its height scales with
/// that axis' scale and its radius with the larger of the other two; the height is never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>Full height, end to end, caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorldMatrix;
        Axes(m, out var a0, out var a1, out var a2, out var len);
        var axis = _direction == 0 ? a0 : _direction == 1 ? a1 : a2;
        float axisLen = len[_direction];
        float side = _direction == 0 ? MathF.Max(len.Y, len.Z) : _direction == 1 ? MathF.Max(len.X, len.Z) : MathF.Max(len.X, len.Y);
        float r = _radius * side;
        float halfSeg = MathF.Max(0f, _height * 0.5f * axisLen - r);
        var c = Vector3.Transform(_center, m);
        var u = axisLen > 1e-10f ? axis / axisLen : Vec3.Up;
        return WorldShape.Round(c - u * halfSeg, c + u * halfSeg, r);
    }

    internal override PhysicsDebugShape DebugShape()
    {
        var s = CurrentShape();
        var axis = s.B - s.A;
        var rot = axis.LengthSquared() > 1e-12f ? Engine.Rotation.FromToRotation(Vec3.Up, Vector3.Normalize(axis)) : Quaternion.Identity;
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(s.Center);
        return new PhysicsDebugShape(PhysicsShapeKind.Capsule, world, s.Radius, axis.Length() + 2f * s.Radius, this);
    }
}
