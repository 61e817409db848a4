namespace Engine;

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

    // What the shape takes from the rotation and scale, kept while they stay: a body's capsule mostly
    // only moves, and each move would otherwise pay for three lengths and a division again.
    [NonSerialized] private bool _axesKept;
    [NonSerialized] private Vector3 _keptA0, _keptA1, _keptA2, _keptHalfAxis;
    [NonSerialized] private float _keptRadius;

    private protected override void ComputeShape(in Matrix4x4 m, out WorldShape shape)
    {
        Axes(m, out var a0, out var a1, out var a2);
        if (!_axesKept || a0 != _keptA0 || a1 != _keptA1 || a2 != _keptA2)
        {
            var len = new Vector3(a0.Length(), a1.Length(), a2.Length());
            var axis = _direction == 0 ? a0 : _direction == 1 ? a1 : a2;
            float axisLen = len[_direction];
            float side = _direction == 0 ? MathF.Max(len.Y, len.Z) : _direction == 1 ? MathF.Max(len.X, len.Z) : MathF.Max(len.X, len.Y);
            float r = _radius * side;
            float halfSeg = MathF.Max(0f, _height * 0.5f * axisLen - r);
            var u = axisLen > 1e-10f ? axis / axisLen : Vec3.Up;
            _keptHalfAxis = u * halfSeg;
            _keptRadius = r;
            (_keptA0, _keptA1, _keptA2) = (a0, a1, a2);
            _axesKept = true;
        }
        var c = Vector3.Transform(_center, m);
        WorldShape.Round(c - _keptHalfAxis, c + _keptHalfAxis, _keptRadius, out shape);
    }

    private protected override void OnShapeSettingChanged() => _axesKept = false;

    internal override PhysicsDebugShape DebugShape()
    {
        var s = CurrentShape();
        var axis = s.B - s.A;
        var rot = axis.LengthSquared() > 1e-12f ? Rotations.FromToRotation(Vec3.Up, Vector3.Normalize(axis)) : Quaternion.Identity;
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(s.Center);
        return new PhysicsDebugShape(PhysicsShapeKind.Capsule, world, s.Radius, axis.Length() + 2f * s.Radius, this);
    }
}
