namespace Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own size) and offsets from the anchors. Under a screen-space canvas, world
/// coordinates are screen pixels from the bottom-left.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Changed(true); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Changed(true); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Changed(true); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(false); } }
    }

    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Changed(true); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed(true);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            SetLocalPositionDriven(new Vector3(lp.X, lp.Y, value.Z));
            Changed(false);
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The four corners in world space (screen pixels under an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UIRuntime.SyncCanvases();
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned screen rectangle covering the world corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return UIDrawList.Bounds(c);
        }
    }

    /// <summary>True when a screen point falls inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        UIRuntime.SyncCanvases();
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocalMatrix);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A screen point in this rectangle's local units (relative to the pivot).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        UIRuntime.SyncCanvases();
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Anchors this rectangle to one parent edge, <paramref name="inset"/> from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        float p = Get(_pivot, axis);
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        Changed(true);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int a = (int)axis;
        SizeDelta = With(_sizeDelta, a, size - Get(ParentSize, a) * (Get(_anchorMax, a) - Get(_anchorMin, a)));
    }

    /// <summary>The world-space centre of the rectangle.</summary>
    internal Vector3 WorldCenter => Vector3.Transform(new Vector3(Rect.Center, 0), LocalToWorldMatrix);

    /// <summary>a / b, or 1 for a zero divisor (scales of degenerate parents).</summary>
    internal static float ScaleRatio(float a, float b) => MathF.Abs(b) < 1e-9f ? 1 : a / b;

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    // ---- keeping the local position in line with the anchors ----

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private void Changed(bool sizeOrPivot)
    {
        ApplyPosition();
        if (sizeOrPivot) RefreshChildren();
        // The anchors are applied above, down the tree: a layout pass of the canvas is owed only to a
        // layout controller that reads this rectangle (a progress bar's fill moving three times a second
        // has none).
        if (!UIRuntime.InLayout && ReadByLayout(sizeOrPivot)) UIRuntime.MarkLayoutDirty(this);
    }

    // The parent's controllers place this rectangle; its own and those below it follow its size.
    private bool ReadByLayout(bool sizeOrPivot)
        => Parent != null && HasLayoutController(Parent) || sizeOrPivot && ControllerAtOrBelow(this);

    /// <summary>A layout controller reads the sizes the elements on <paramref name="t"/> ask for: one on its parent or on itself.</summary>
    internal static bool SizeReadByLayout(Transform t)
        => t.Parent != null && HasLayoutController(t.Parent) || HasLayoutController(t);

    private static bool HasLayoutController(Transform t)
    {
        var comps = t.GameObject?.Components;
        if (comps == null) return false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController) return true;
        return false;
    }

    private static bool ControllerAtOrBelow(Transform t)
    {
        if (HasLayoutController(t)) return true;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (ControllerAtOrBelow(children[i])) return true;
        return false;
    }

    private void ApplyPosition()
    {
        var r = AnchorReference() + _anchoredPosition;
        SetLocalPositionDriven(new Vector3(r, LocalPosition.Z));
    }

    private void RefreshChildren()
    {
        for (int i = 0; i < ChildList.Count; i++)
        {
            if (ChildList[i] is not RectTransform c) continue;
            c.ApplyPosition();
            if (c._anchorMin != c._anchorMax) c.RefreshChildren();
        }
    }

    private protected override void OnLocalPositionSet()
    {
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        UIRuntime.MarkLayoutDirty(this);
    }

    private protected override void OnHierarchyChanged()
    {
        ApplyPosition();
        RefreshChildren();
        // The old parent's canvas is not known here: every canvas is laid out again.
        UIRuntime.MarkLayoutDirty();
    }

    internal override void HandleActivated()
    {
        base.HandleActivated();
        UIRuntime.MarkLayoutDirty(this);
    }

    internal override void HandleDeactivated()
    {
        base.HandleDeactivated();
        UIRuntime.MarkLayoutDirty(this);
    }

    private protected override void OnCloned(EngineObject original)
    {
        base.OnCloned(original);
        UIRuntime.MarkLayoutDirty();
    }

    /// <summary>Re-applies anchors after the parent's size changed outside the usual setters.</summary>
    internal void Refresh()
    {
        ApplyPosition();
        RefreshChildren();
    }

    /// <summary>Re-applies the anchors of everything below, this rectangle's own left as it is.</summary>
    internal void RefreshBelow() => RefreshChildren();

    /// <summary>Its anchors are apart: its size follows its parent's, so a refresh goes on below it.</summary>
    internal bool Stretches => _anchorMin != _anchorMax;

    /// <summary>The layout pass that last applied the anchors of this rectangle and all below it.</summary>
    [NonSerialized] internal int AnchoredInPass;
}
