using System.Collections;
using System.Runtime.Intrinsics;

namespace Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, relative to its parent; the ordered children.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private static int _globalVersion;

    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    // A rotation an animator gave as an X angle and the half turns of Y and Z, made a quaternion only
    // when something reads it: the limbs of runners no one looks at swing every frame without the
    // sines and the normalising. The angles are kept (_fromEuler) until another write of the rotation,
    // so the animator knows its rotation is still there. Copied with the object, like the rotation.
    private bool _eulerPending, _fromEuler;
    private float _pendingX, _pendingSinY, _pendingCosY, _pendingSinZ, _pendingCosZ;

    // An animated property whose latest sample of this rotation is taken only when something reads or
    // writes the rotation: it waits only while the transform is settled (see _settledDirty), where its
    // write would have marked nothing anyone can see.
    [NonSerialized] private IPendingPose _poseSource;

    [NonSerialized] private Transform _parent;
    [NonSerialized] internal readonly List<Transform> ChildList = new();
    [NonSerialized] private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    [NonSerialized] private Matrix4x4 _worldToLocal;
    [NonSerialized] private bool _worldToLocalValid;   // _worldToLocal inverts the current _localToWorld
    // The matrix's rotation and scale rows came from the rotation, scale and parent matrix as they still
    // are: a move of the position alone works out the translation row only (bodies move many times a step,
    // seldom turning). Parents count their recomputes, which is how a child knows its parent's matrix stayed.
    [NonSerialized] private bool _rowsKnown;
    [NonSerialized] private int _recomputes, _parentRecomputes;
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private int _version = Interlocked.Increment(ref _globalVersion);

    /// <summary>Set by the physics world on transforms that carry colliders: their pose and layer changes are reported.</summary>
    internal bool PoseWatched
    {
        get => _poseWatched;
        set { _poseWatched = value; if (value) Unsettle(); }
    }

    [NonSerialized] private bool _poseWatched;

    // This transform and every one below it are dirty, flagged changed, unwatched and with versions no one
    // has read since they were bumped: marking them again would change nothing anyone can see, so a parent's
    // move stops here instead of walking the whole subtree again (runner models move many times a step).
    [NonSerialized] private bool _settledDirty;

    // Every child is settled: a move here has none to mark (a runner's body moves many times a step,
    // its visual and effects below it waiting). Cleared whenever a child stops being settled or one comes.
    [NonSerialized] private bool _childrenSettled;

    // The world rotation of a child, kept until a move reaches it: runners' models read theirs every step.
    [NonSerialized] private Quaternion _worldRotation;
    [NonSerialized] private bool _rotationKnown;
    [NonSerialized] private bool _hasChanged = true;

    /// <summary>Told when a watched object's world pose or layer may have changed (physics keeps its broad phase valid).</summary>
    internal static Action<Transform> WatchedPoseChanged;

    /// <summary>Changes whenever this transform's world pose may have changed.</summary>
    public int Version
    {
        get
        {
            Unsettle();
            return _version;
        }
    }

    /// <summary>Set when a transform changed pose this frame or step (cleared by whoever tracks it).</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set { _hasChanged = value; if (!value) Unsettle(); }
    }

    // Someone looked at or relies on this transform: the next move of an ancestor must reach it again.
    private void Unsettle()
    {
        if (_settledDirty) UnsettleUp(); // mostly not: physics looks at its bodies' versions every step
    }

    private void UnsettleUp()
    {
        for (var t = this; t != null && t._settledDirty; t = t._parent)
        {
            t._settledDirty = false;
            t._poseSource?.Unsettled();
            if (t._parent != null) t._parent._childrenSettled = false;
        }
    }

    public Transform Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= ChildList.Count) throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {ChildList.Count} children.");
        return ChildList[index];
    }

    public IEnumerator<Transform> GetEnumerator() => ChildList.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(keepsRotation: true); OnLocalPositionSet(); }
    }

    /// <summary>Engine subclasses (rect transforms) derive their own state from a position set from outside.</summary>
    private protected virtual void OnLocalPositionSet() { }

    /// <summary>Sets the local position without <see cref="OnLocalPositionSet"/> (for subclasses driving it).</summary>
    internal void SetLocalPositionDriven(Vector3 p)
    {
        if (_localPosition == p) return;
        _localPosition = p;
        MarkDirty(keepsRotation: true);
    }

    public Quaternion LocalRotation
    {
        get => Local;
        set
        {
            WriteLocalRotation(Quaternion.Normalize(value));
            MarkDirty();
        }
    }

    // Every write of the rotation but an animator's: a waiting sample goes first, and the angles it was given no longer stand.
    private void WriteLocalRotation(Quaternion rotation)
    {
        TakePendingPose();
        // The same rotation again (a camera rig's, a runner visual's each step) leaves the matrix rows as they are.
        if (_eulerPending || !SameBits(rotation, _localRotation)) _rowsKnown = false;
        _localRotation = rotation;
        _eulerPending = _fromEuler = false;
    }

    private static bool SameBits(Quaternion a, Quaternion b)
        => Vector128.AsInt32(Vector128.AsVector128(a)) == Vector128.AsInt32(Vector128.AsVector128(b));

    private Quaternion Local
    {
        get
        {
            if (_eulerPending || _poseSource != null) ResolveRotation();
            return _localRotation;
        }
    }

    private void ResolveRotation()
    {
        TakePendingPose();
        if (!_eulerPending) return;
        _localRotation = EulerRotation(_pendingX, _pendingSinY, _pendingCosY, _pendingSinZ, _pendingCosZ);
        _eulerPending = false;
    }

    // The waiting sample is written before anything else reads or writes the rotation, so its property
    // knows what it wrote, as if it had written it on its frame.
    internal void TakePendingPose()
    {
        var source = _poseSource;
        if (source == null) return;
        _poseSource = null;
        source.Apply();
    }

    /// <summary>
    /// The local rotation that <see cref="SetLocalEulerDeferred"/> stands for: the X angle's half turn with
    /// the given ones of Y and Z, normalised as the rotation setter does.
    /// </summary>
    internal static Quaternion EulerRotation(float x, float sinY, float cosY, float sinZ, float cosZ)
    {
        var (sx, cx) = Rotations.HalfTurn(x);
        return Quaternion.Normalize(Rotations.Euler(sx, cx, sinY, cosY, sinZ, cosZ));
    }

    /// <summary>
    /// Sets the local rotation of Euler angles (X, and the half turns of Y and Z), worked out when read.
    /// Unmarked: a waiting sample taken late, whose write would have marked nothing on its frame.
    /// </summary>
    internal void SetLocalEulerDeferred(float x, float sinY, float cosY, float sinZ, float cosZ, bool mark = true)
    {
        if (mark) TakePendingPose();
        _pendingX = x;
        _pendingSinY = sinY; _pendingCosY = cosY;
        _pendingSinZ = sinZ; _pendingCosZ = cosZ;
        _eulerPending = _fromEuler = true;
        _rowsKnown = false;
        if (mark) MarkDirty();
    }

    /// <summary>Whether the rotation is still one set deferred from these very angles (no other write since).</summary>
    internal bool HoldsEulerDeferred(float x, float sinY, float cosY, float sinZ, float cosZ)
    {
        TakePendingPose();
        return _fromEuler && _pendingX == x && _pendingSinY == sinY && _pendingCosY == cosY && _pendingSinZ == sinZ && _pendingCosZ == cosZ;
    }

    /// <summary>
    /// Lets <paramref name="source"/> write its sample of the rotation later, when something reads or
    /// writes it, if writing it now would mark nothing anyone can see: the transform is settled and
    /// holds the angles the source wrote last (or waits on the source already).
    /// </summary>
    internal bool TryDefer(IPendingPose source, float x, float sinY, float cosY, float sinZ, float cosZ)
    {
        if (!_settledDirty) return false;
        if (ReferenceEquals(_poseSource, source)) return true;
        if (_poseSource != null || !HoldsEulerDeferred(x, sinY, cosY, sinZ, cosZ)) return false;
        _poseSource = source;
        return true;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _rowsKnown = false; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(Local);
        set => LocalRotation = Rotations.Euler(value);
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Bodies under a parent set world positions each step: the parent's inverse is kept until it moves.
            var m = LocalToWorldMatrix;
            if (!_worldToLocalValid)
            {
                _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _worldToLocalValid = true;
            }
            return _worldToLocal;
        }
    }

    private void Recompute()
    {
        if (_eulerPending || _poseSource != null) ResolveRotation();
        if (!_rowsKnown || !RecomputeTranslation()) RecomputeAll();
        _recomputes++;
        _worldToLocalValid = false;
        _dirty = false;
        if (_settledDirty)
        {
            _settledDirty = false;
            if (_parent != null) _parent._childrenSettled = false;
        }
    }

    // Only the translation row, when the others still stand; false when they may not. Each row of a
    // product of matrices is its own, so this row comes out as the whole product would give it.
    private bool RecomputeTranslation()
    {
        var parent = _parent;
        if (parent is null)
        {
            _localToWorld.M41 = _localPosition.X; _localToWorld.M42 = _localPosition.Y; _localToWorld.M43 = _localPosition.Z;
            return true;
        }
        if (parent.Destroyed) return false;
        var pm = parent.LocalToWorldMatrix;
        if (parent._recomputes != _parentRecomputes) return false;
        var t = Vector4.Transform(new Vector4(_localPosition, 1f), pm);
        _localToWorld.M41 = t.X; _localToWorld.M42 = t.Y; _localToWorld.M43 = t.Z; _localToWorld.M44 = t.W;
        return true;
    }

    private void RecomputeAll()
    {
        // Scale × rotation × translation written out: the products with the zeros of the scale and
        // translation matrices add nothing, so this is their product without two matrix multiplications.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null) _localToWorld = local;
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _parentRecomputes = _parent._recomputes;
        }
        _rowsKnown = true;
    }

    // keepsRotation: only its own position moved, which leaves its world rotation as it was.
    private void MarkDirty(bool keepsRotation = false)
    {
        // Already dirty all the way down with nothing read since: marking again would change nothing
        // (animators set a bone's pose right after its parent's move has marked it).
        if (_settledDirty) return;
        if (!keepsRotation) _rotationKnown = false;
        // Versions are compared only with earlier versions of the same transform, and a transform is
        // moved on one thread: its own count is enough, with no shared counter to increment atomically.
        _version++;
        _hasChanged = true;
        _dirty = true;
        if (_poseWatched) WatchedPoseChanged?.Invoke(this);
        if (!_childrenSettled)
        {
            // Set first: a child that stops being settled while the others are marked clears it again.
            _childrenSettled = true;
            var children = ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c._settledDirty) c.MarkDirty();
                if (!c._settledDirty) _childrenSettled = false;
            }
        }
        // A world rotation kept through the move must still be forgotten at an ancestor's move.
        _settledDirty = !_poseWatched && _childrenSettled && !_rotationKnown;
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return Local;
            if (!_rotationKnown)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * Local);
                _rotationKnown = true;
                Unsettle(); // the next move of an ancestor must reach this transform to forget it
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated parents with uneven scale produce.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        WriteLocalRotation(Quaternion.Normalize(rotation));
        MarkDirty();
        OnLocalPositionSet();
    }

    // ---- axes ----

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec3.Forward, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec3.Right, Rotation);
        set => Rotation = Rotations.FromToRotation(Vec3.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec3.Up, Rotation);
        set => Rotation = Rotations.FromToRotation(Vec3.Up, value);
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // ---- moves ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = Local * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.AngleAxis(degrees, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    // ---- hierarchy ----

    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException($"'{Name}' cannot be its own parent.");
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{parent.Name}' is a descendant of '{Name}'.");
        if (parent == _parent && parent is not null) return;
        if (parent is null && _parent is null) return;

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var go = GameObject;
        var scene = go.Scene;
        if (_parent != null) _parent.ChildList.Remove(this);
        else SceneManager.RemoveRoot(go);

        _parent = parent;
        _rowsKnown = false;
        if (parent != null)
        {
            parent.Unsettle();
            parent.ChildList.Add(this);
            parent._childrenSettled = false;
            if (go.OwnerScene != null) go.OwnerScene = null;
        }
        else
        {
            SceneManager.AddRoot(go, scene);
        }

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
            WriteLocalRotation(parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot));
            var ps = parent == null ? Vector3.One : parent.LossyScale;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        if (go.Alive) Activation.Refresh(go);
        OnHierarchyChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Engine subclasses react to a new parent here.</summary>
    private protected virtual void OnHierarchyChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name, or by a path "a/b/c" of child names.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent != null ? _parent.ChildList.IndexOf(this) : SceneManager.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneManager.SetRootIndex(GameObject, index); return; }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    internal void TakeOverFrom(Transform old)
    {
        _localPosition = old._localPosition;
        WriteLocalRotation(old.Local);
        _localScale = old._localScale;
        // Colliders on the object now follow this one: its moves must still reach physics.
        _poseWatched = old._poseWatched;
        _parent = old._parent;
        if (_parent != null)
        {
            int i = _parent.ChildList.IndexOf(old);
            _parent.ChildList[i] = this;
            _parent._childrenSettled = false;
        }
        Unsettle();
        _parent?.Unsettle();
        foreach (var c in old.ChildList)
        {
            c._parent = this;
            c._rowsKnown = false;
            ChildList.Add(c);
        }
        old.ChildList.Clear();
        // Past every version the old one gave out, so no one holding one of those sees this as unchanged.
        _version = Math.Max(_version, old._version);
        MarkDirty();
    }

    /// <summary>Used while assembling a copy: links without any of the usual bookkeeping.</summary>
    internal void LinkChildRaw(Transform child)
    {
        Unsettle();
        child._parent = this;
        child._rowsKnown = false;
        ChildList.Add(child);
        _childrenSettled = false;
        child.MarkDirty();
    }

    internal void UnlinkFromParentRaw()
    {
        if (_parent != null) _parent.ChildList.Remove(this);
        _parent = null;
        _rowsKnown = false;
    }

    private protected override void OnEngineDestroy() => _poseSource?.Unsettled();

    private protected override void OnCloned(EngineObject original)
    {
        // A sample the original still waits on is taken now, and its rotation copied over the stale one.
        if (original is Transform o && o._poseSource != null)
        {
            o.TakePendingPose();
            _localRotation = o._localRotation;
            _eulerPending = o._eulerPending;
            _fromEuler = o._fromEuler;
            _pendingX = o._pendingX;
            _pendingSinY = o._pendingSinY; _pendingCosY = o._pendingCosY;
            _pendingSinZ = o._pendingSinZ; _pendingCosZ = o._pendingCosZ;
        }
        _poseSource = null;
        _dirty = true;
        _rotationKnown = false;
        _version = Interlocked.Increment(ref _globalVersion);
        _hasChanged = true;
        _settledDirty = _childrenSettled = false;
        if (_parent != null) _parent._childrenSettled = false;
    }
}

/// <summary>A sample of a transform's rotation that waits to be written until something reads or writes the rotation.</summary>
internal interface IPendingPose
{
    /// <summary>Writes the sample (without marking the transform moved: it was settled when the sample came).</summary>
    void Apply();

    /// <summary>The transform is no longer settled (looked at, or destroyed): the sample still waits, but must be checked.</summary>
    void Unsettled();
}
