using Engine;
using Engine.UI;

namespace Trevik.Tools.Extensions;

/// <summary>Chooses the smaller (FIT) or the larger (COVER) of two scale factors.</summary>
public enum RESCALE_MODE
{
    FIT = 0,
    COVER = 1,
}

/// <summary>Transform helpers; in the axis-wise setters a NaN argument keeps that axis.</summary>
public static class TransformUtils
{
    public static void Reset(this Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Copies the source's world position, world rotation and local scale.</summary>
    public static void ApplyFrom(this Transform destination, Transform source)
    {
        destination.Position = source.Position;
        destination.Rotation = source.Rotation;
        destination.LocalScale = source.LocalScale;
    }

    public static void SetPosition(this Transform t, float x, float y, float z) => t.Position = Keep(t.Position, x, y, z);

    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = Keep(t.LocalPosition, x, y, z);

    /// <summary>Replaces the given Euler axes (degrees) of the world rotation.</summary>
    public static void SetRotation(this Transform t, float x, float y, float z) => t.EulerAngles = Keep(t.EulerAngles, x, y, z);

    public static void SetLocalRotation(this Transform t, float x, float y, float z) => t.LocalEulerAngles = Keep(t.LocalEulerAngles, x, y, z);

    public static void SetScale(this Transform t, float x, float y, float z) => t.LocalScale = Keep(t.LocalScale, x, y, z);

    public static void SetAllScale(this Transform t, float s) => t.LocalScale = new Vector3(s, s, s);

    public static void SetScaleX(this Transform t, float x) => t.SetScale(x, float.NaN, float.NaN);

    public static void SetScaleY(this Transform t, float y) => t.SetScale(float.NaN, y, float.NaN);

    public static void SetScaleZ(this Transform t, float z) => t.SetScale(float.NaN, float.NaN, z);

    public static void SetScaleX(this GameObject obj, float x) => obj.Transform.SetScaleX(x);

    public static void SetScaleY(this GameObject obj, float y) => obj.Transform.SetScaleY(y);

    public static void SetScaleZ(this GameObject obj, float z) => obj.Transform.SetScaleZ(z);

    /// <summary>Runs the action on each direct child, over a copy taken first, so it may move or destroy them.</summary>
    public static void ForAllChildren(this Transform t, Action<Transform> action)
    {
        var children = new Transform[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i);
        foreach (var child in children) action(child);
    }

    public static void ForAllChildren(this GameObject obj, Action<Transform> action) => obj.Transform.ForAllChildren(action);

    public static void DestroyAllChildren(this Transform t) => t.ForAllChildren(child => EngineObject.Destroy(child.GameObject));

    public static Vector3 Clone(this Vector3 v) => v;

    public static Vector2 Clone(this Vector2 v) => v;

    /// <summary>The rotation's Euler angles in degrees.</summary>
    public static Vector3 ToVector(this Quaternion rotation) => Rotations.ToEuler(rotation);

    public static Quaternion ToQuaternion(this Vector3 eulerDegrees) => Rotations.Euler(eulerDegrees);

    public static float ToAngle(this Vector2 v) => MathF.Atan2(v.Y, v.X) * 57.29578f;

    public static Vector3 To3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vector2 To2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>A point drawn uniformly in a box of these sizes centred on the origin, x first, then y, then z.</summary>
    public static Vector3 RandomPointInside(this Vector3 size)
    {
        float x = GameRandom.Range(-size.X / 2f, size.X / 2f);
        float y = GameRandom.Range(-size.Y / 2f, size.Y / 2f);
        float z = GameRandom.Range(-size.Z / 2f, size.Z / 2f);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Scales the rect's size (relative to its anchors) uniformly so that it fits inside (FIT) or
    /// covers (COVER) width x height; the aspect ratio is kept.
    /// </summary>
    public static void Rescale(this RectTransform rect, int width, int height, RESCALE_MODE mode)
    {
        var size = rect.SizeDelta;
        // An axis of size 0 has no factor of its own (it would be infinite); the other one decides.
        float fx = size.X != 0f ? width / size.X : float.NaN;
        float fy = size.Y != 0f ? height / size.Y : float.NaN;
        float factor = float.IsNaN(fx) ? fy
            : float.IsNaN(fy) ? fx
            : mode == RESCALE_MODE.COVER ? MathF.Max(fx, fy) : MathF.Min(fx, fy);
        if (float.IsNaN(factor)) return;
        rect.SizeDelta = size * factor;
    }

    /// <summary>The transform itself if it has the name, else a direct child, else the first match deeper down.</summary>
    public static Transform FindChildWithName(this Transform t, string name)
    {
        if (string.Equals(t.GameObject.Name, name, StringComparison.Ordinal)) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal)) return child;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).FindChildWithName(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every transform of the subtree with the name, in pre-order.</summary>
    public static Transform[] FindChildrenWithName(this Transform t, string name)
    {
        var found = new List<Transform>();
        Collect(t, name, found);
        return found.ToArray();
    }

    private static void Collect(Transform t, string name, List<Transform> found)
    {
        if (string.Equals(t.GameObject.Name, name, StringComparison.Ordinal)) found.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), name, found);
    }

    private static Vector3 Keep(Vector3 current, float x, float y, float z)
        => new(float.IsNaN(x) ? current.X : x, float.IsNaN(y) ? current.Y : y, float.IsNaN(z) ? current.Z : z);
}
