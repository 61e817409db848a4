/*
 * Stores the points of a line in an array that is never shared with callers, and resolves them to
 * world space when they are read.
 */
namespace Engine;

/// <summary>A strip through set points, in world space or the object's own.</summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = { Vector3.Zero, new(0, 0, 1) };

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public override int PositionCount => _positions.Length;

    /// <summary>Changes the number of points, keeping the first ones.</summary>
    public void SetPositionCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        // Points added by growing start at (0, 0, 0): going from 2 to 3 leaves the third there
        // until it is set.
        Array.Resize(ref _positions, count);
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The casts fold both bounds into one comparison, since -1 becomes 4294967295 and fails
        // like any index past the end.
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    public override Vector3 GetWorldPosition(int index)
        => UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);
}
