/*
 * Turns a pointer position along one axis into a number, and shows that number by moving the
 * anchors of two optional rectangles. New values, limits and the whole-number switch go through
 * Set, which clamps, stores, redraws and then may raise the change event. Presses and drags reach
 * it through NormalizedValue, while a new direction or rectangle only redraws.
 */
namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, set by dragging along the control.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private float _min, _max = 1, _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private Direction _direction;
    [SerializeField] private RectTransform _fillRect, _handleRect;
    [SerializeField] private UIEvent<float> _onValueChanged = new();

    public UIEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        // Null becomes an empty event, so Set can invoke it without a check.
        set => _onValueChanged = value ?? new UIEvent<float>();
    }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public Direction SlideDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public RectTransform FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>Anchored at the value (its anchors are driven).</summary>
    public RectTransform HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits leave no span to divide by, so the position is 0.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Orders the limits first, since Math.Clamp throws when the minimum exceeds the maximum. NaN
    /// becomes the lower limit; kept, it would differ from itself and count as a change in Set.
    /// </summary>
    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Raised after storing and redrawing, so listeners read the new value. The clamped result
        // is compared: with a maximum of 1, setting 5 while at 1 raises nothing.
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;
    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (_fillRect != null)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // At n = 0.25 the fill spans 0.75 to 1 when reversed, otherwise 0 to 0.25.
            if (Reversed) aMin = RectTransform.With(aMin, axis, 1 - n);
            else aMax = RectTransform.With(aMax, axis, n);
            _fillRect.AnchorMin = aMin;
            _fillRect.AnchorMax = aMax;
        }
        if (_handleRect != null)
        {
            float p = Reversed ? 1 - n : n;
            _handleRect.AnchorMin = RectTransform.With(Vector2.Zero, axis, p);
            _handleRect.AnchorMax = RectTransform.With(Vector2.One, axis, p);
        }
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        // Assigned directly rather than through Set, so enabling raises no event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer is measured in the handle's parent
    /// first, then the fill's.
    /// </summary>
    private RectTransform SlideArea => (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform) ?? Transform as RectTransform;

    private void UpdateFromPointer(Vector2 screen)
    {
        var area = SlideArea;
        if (area == null) return;
        var local = area.ScreenToLocalPoint(screen);
        var r = area.Rect;
        int axis = AxisIndex;
        float size = RectTransform.Get(r.Size, axis);
        if (size <= 0) return;
        // In an area from -100 to 100, a local 50 gives 150 / 200 = 0.75, or 0.25 when reversed.
        float t = Mathf.Clamp01((RectTransform.Get(local, axis) - RectTransform.Get(r.Min, axis)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
