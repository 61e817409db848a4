/*
 * Scrolls a content rectangle behind a view by moving its anchored position, and passes a drag to
 * a parent handler when this view does not scroll along it. Drag, wheel and normalized setters
 * each compute a position, correct it through the bounds helpers as needed, and finish in
 * RaiseIfMoved, which tells listeners and subclasses. LateUpdate then glides, springs back or
 * samples the drag speed, sharing the velocity with the pointer handlers. Bounds are in the view's
 * local units while positions are in the content parent's units, so values crossing between them
 * go through ViewToContentParent.
 */
namespace Engine.UI;

/// <summary>
/// Hands a whole gesture to the next drag handler up the parents when its first movement is along
/// an axis this view does not scroll (a vertical list inside a horizontal pager, or the reverse).
/// </summary>
internal sealed class NestedDragRoute
{
    /// <summary>
    /// Set only while a gesture is handed on; null means the owner handles the drag itself.
    /// </summary>
    private GameObject _target;

    public bool Routing => _target != null;

    /// <summary>At the start of a drag: route when the movement so far is mostly along an axis we don't take.</summary>
    public bool Begin(Component owner, PointerEventData e, bool horizontal, bool vertical)
    {
        // Cleared first, so an early return cannot leave the previous gesture's target in place.
        _target = null;
        var d = e.Position - e.PressPosition;
        // A tie counts as vertical. From a press at (100, 100) to (130, 90) the movement is (30,
        // -10), so it is horizontal and is kept only if the owner scrolls horizontally.
        bool mostlyHorizontal = MathF.Abs(d.X) > MathF.Abs(d.Y);
        bool ours = mostlyHorizontal ? horizontal : vertical;
        if (ours || owner.Transform.Parent == null) return false;
        // The search starts at the parent because the owner is a drag handler too and would
        // otherwise be a candidate itself.
        var up = ExecuteEvents.GetEventHandler<IDragHandler>(owner.Transform.Parent.GameObject);
        if (up == null) return false;
        _target = up;
        // The target gets the opening calls of a drag before any movement. If it is another
        // ScrollRect, the first stops its glide and the second records its starting positions,
        // which its OnDrag depends on.
        ExecuteEvents.Execute(_target, e, ExecuteEvents.InitializePotentialDragHandler);
        ExecuteEvents.Execute(_target, e, ExecuteEvents.BeginDragHandler);
        return true;
    }

    public void Drag(PointerEventData e) => ExecuteEvents.Execute(_target, e, ExecuteEvents.DragHandler);

    public void End(PointerEventData e)
    {
        var t = _target;
        // Cleared before the call, so routing is already over if the handler throws or starts
        // something new.
        _target = null;
        ExecuteEvents.Execute(t, e, ExecuteEvents.EndDragHandler);
    }
}

/// <summary>A view onto a larger content rectangle, scrolled by dragging or the wheel, clamped or springing back at the edges.</summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform _content;
    [SerializeField] private RectTransform _viewport;
    [SerializeField] private bool _horizontal = true, _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private UIEvent<Vector2> _onValueChanged = new();

    [NonSerialized] private Vector2 _velocity;
    /// <summary>
    /// True only while this view handles the gesture itself; it stays false for a routed drag, so
    /// LateUpdate keeps running the glide and spring.
    /// </summary>
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStartPosition;
    [NonSerialized] private Vector2 _previousPosition;
    /// <summary>
    /// NaN compares unequal to every number, so the first check in RaiseIfMoved reports the
    /// starting position.
    /// </summary>
    [NonSerialized] private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    [NonSerialized] private readonly NestedDragRoute _route = new();

    public RectTransform Content { get => _content; set => _content = value; }

    /// <summary>The visible area; defaults to this object's rectangle.</summary>
    public RectTransform Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = MathF.Max(0, value); }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>
    /// The fraction of speed left after one second of gliding: 0 stops at once, 1 does not slow
    /// down.
    /// </summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Mathf.Clamp01(value); }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<Vector2>(); }

    protected RectTransform ViewRect => _viewport != null ? _viewport : Transform as RectTransform;

    // ---- bounds, in the view's local units ----

    private Rect ViewBounds => ViewRect.Rect;

    /// <summary>
    /// Transforms the content's world corners into view space and boxes them, so scale and rotation
    /// are included. The result is at least as large as the view on both axes, which the edge tests
    /// and the normalized position rely on.
    /// </summary>
    private Rect ContentBounds()
    {
        if (_content == null) return default;
        var corners = new Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var b = Rect.MinMax(x0, y0, x1, y1);
        // Content smaller than the view counts as view-sized, placed by its pivot.
        var view = ViewBounds;
        var pivot = _content.Pivot;
        if (b.Width < view.Width)
        {
            // The pivot decides which side takes the padding. With a view 100 wide, content 60
            // wide and pivot 0.5, the excess is 40 and the left edge moves out by 20; with pivot 0
            // it would stay put.
            float excess = view.Width - b.Width;
            b = new Rect(b.X - excess * pivot.X, b.Y, view.Width, b.Height);
        }
        if (b.Height < view.Height)
        {
            float excess = view.Height - b.Height;
            b = new Rect(b.X, b.Y - excess * pivot.Y, b.Width, view.Height);
        }
        return b;
    }

    /// <summary>Content units per view unit (the content's parent may be scaled differently from the view).</summary>
    private Vector2 ViewToContentParent()
    {
        var vs = ViewRect.LossyScale;
        var cs = _content.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(RectTransform.ScaleRatio(vs.X, cs.X), RectTransform.ScaleRatio(vs.Y, cs.Y));
    }


    /// <summary>
    /// Returns the correction, in content-parent units, that closes any gap between content and
    /// view edges once delta has been applied; zero means no gap. With a view of 0..100 and content
    /// at 10..210, X comes back as -10. Axes that do not scroll are not corrected.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == MovementType.Unrestricted || _content == null) return Vector2.Zero;
        var view = ViewBounds;
        var content = ContentBounds();
        var scale = ViewToContentParent();
        // Delta is in content-parent units; bounds are in view units.
        var min = content.Min + delta / scale;
        var max = content.Max + delta / scale;
        var offset = Vector2.Zero;
        if (_horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (_vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset * scale;
    }

    /// <summary>
    /// Turns an overshoot into a smaller one that approaches the view size without reaching it. An
    /// overshoot of 100 in a view of 200 gives about 43. The floor on the divisor avoids dividing
    /// by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var current = _content.AnchoredPosition;
        if (!_horizontal) position.X = current.X;
        if (!_vertical) position.Y = current.Y;
        if (position != current) _content.AnchoredPosition = position;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is applied and reported separately, so listeners may be called with the
            // new X while Y still has its old value. A NaN component leaves its axis alone.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 at the left end, 1 at the right end; clamped to 0..1.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    /// <summary>0 at the bottom, 1 at the top; clamped to 0..1.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (_content == null) return 0;
        UIRuntime.EnsureLayout();
        var view = ViewBounds;
        var content = ContentBounds();
        float hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        float viewMin = RectTransform.Get(view.Min, axis), contentMin = RectTransform.Get(content.Min, axis);
        // Nothing is hidden, so there is no range to divide by; the answer is only which side the
        // content sits on.
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        // With a view of 0..100 and content at -50..250, 200 units are hidden and 50 of them lie
        // before the view, giving 0.25. Clamping makes an elastic overshoot read as 0 or 1.
        return Mathf.Clamp01((viewMin - contentMin) / hidden);
    }

    private void SetNormalized(int axis, float value)
    {
        if (_content == null || float.IsNaN(value)) return;
        UIRuntime.EnsureLayout();
        value = Mathf.Clamp01(value);
        var view = ViewBounds;
        var content = ContentBounds();
        float hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        float wantedMin = RectTransform.Get(view.Min, axis) - value * hidden;
        float move = (wantedMin - RectTransform.Get(content.Min, axis)) * RectTransform.Get(ViewToContentParent(), axis);
        if (MathF.Abs(move) < 1e-4f) return;
        var p = _content.AnchoredPosition;
        // Written directly rather than through SetContentAnchoredPosition, so code can also move
        // an axis the user cannot scroll. The glide on this axis is then cancelled, or it would
        // carry the content away from the requested place.
        _content.AnchoredPosition = RectTransform.With(p, axis, RectTransform.Get(p, axis) + move);
        _velocity = RectTransform.With(_velocity, axis, 0);
        RaiseIfMoved();
    }

    private void RaiseIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        // Stored before the event, so a listener that sets the same position again does not cause
        // endless calls.
        _lastNormalized = n;
        _onValueChanged.Invoke(n);
        OnScrolled();
    }

    /// <summary>Called after the content moved (lists that fill rows on demand hook here).</summary>
    protected virtual void OnScrolled() { }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        if (_route.Begin(this, eventData, _horizontal, _vertical)) return;
        UIRuntime.EnsureLayout();
        // Measured from the press point, not the current one, so movement made before the drag
        // began is included when OnDrag runs below.
        _pointerStartLocal = ViewRect.ScreenToLocalPoint(eventData.PressPosition);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_route.Routing) { _route.Drag(eventData); return; }
        if (!_dragging || !IsActiveAndEnabled || _content == null) return;
        var local = ViewRect.ScreenToLocalPoint(eventData.Position);
        var pointerDelta = (local - _pointerStartLocal) * ViewToContentParent();
        // Computed from the start of the drag rather than the last event, so the edge resistance
        // below is not compounded from one event to the next.
        var position = _contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            var view = ViewBounds.Size * ViewToContentParent();
            // The position now sits exactly at the edge; subtracting the damped overshoot lets it
            // past by that much. An offset of -100 in a view of 200 leaves the content about 43
            // beyond the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
        RaiseIfMoved();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_route.Routing) { _route.End(eventData); return; }
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        // Rolling the wheel up shows what is above (or to the left in a horizontal-only view).
        float step = eventData.ScrollDelta.Y * _scrollSensitivity * 20f;
        var position = _content.AnchoredPosition;
        if (_vertical) position.Y -= step;
        else if (_horizontal) position.X += step;
        // Elastic views are left past the edge here, and LateUpdate springs them back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        RaiseIfMoved();
    }

    // ---- gliding and springing back ----

    protected override void LateUpdate()
    {
        if (_content == null) return;
        float dt = Time.UnscaledDeltaTime;
        // The speed sampled below divides by dt. Unscaled time keeps scrolling independent of the
        // game's time scale.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = RectTransform.Get(position, axis), v = RectTransform.Get(_velocity, axis), o = RectTransform.Get(offset, axis);
                if (_movementType == MovementType.Elastic && o != 0)
                {
                    float target = p + o;
                    // Uses the same velocity as the glide, so a flick past the edge flows into the
                    // spring. The small thresholds below end the motion exactly on target, instead
                    // of creeping towards it for many frames.
                    p = Mathf.SmoothDamp(p, target, ref v, MathF.Max(_elasticity, 1e-3f), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(target - p) < 0.01f) p = target;
                }
                else if (_inertia)
                {
                    // Raising to dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second.
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                position = RectTransform.With(position, axis, p);
                _velocity = RectTransform.With(_velocity, axis, v);
            }
            if (_movementType == MovementType.Clamped)
                position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia)
        {
            var newVelocity = (_content.AnchoredPosition - _previousPosition) / dt;
            // Blends towards the latest speed so one uneven frame does not decide the flick: a
            // 0.02 s frame contributes 20%, one of 0.1 s or longer replaces it fully.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Updated when idle too, so the first sample of a drag covers one frame of movement rather
        // than everything since the last drag.
        _previousPosition = _content.AnchoredPosition;
        RaiseIfMoved();
    }
}
