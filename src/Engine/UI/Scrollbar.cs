namespace Engine.UI;

/// <summary>
/// A vertical scroll bar: a handle on a track, its length the shown part of the content, its place the
/// scroll position (1 at the top, as <see cref="ScrollRect.VerticalNormalizedPosition"/>). Bound to a
/// scroll view it follows it each frame and moves it when dragged; a press on the track jumps there.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    [SerializeField] private RectTransform _handleRect;
    [SerializeField] private float _value = 1f;
    [SerializeField] private float _size = 1f;
    [SerializeField] private float _minSize = 0.05f;
    [SerializeField] private ScrollRect _scrollRect;
    [SerializeField] private UIEvent<float> _onValueChanged = new();

    [NonSerialized] private float _grabOffset;

    public RectTransform HandleRect { get => _handleRect; set { _handleRect = value; UpdateHandle(); } }

    /// <summary>The scroll view this bar follows and drives, or none.</summary>
    public ScrollRect ScrollRect { get => _scrollRect; set => _scrollRect = value; }

    public UIEvent<float> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<float>(); }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The handle's length as a share of the track (0..1); kept at least <see cref="MinSize"/> so it can be grabbed.</summary>
    public float Size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 1f : Mathf.Clamp01(value); UpdateHandle(); }
    }

    public float MinSize { get => _minSize; set { _minSize = Mathf.Clamp01(value); UpdateHandle(); } }

    private float ShownSize => MathF.Max(_size, _minSize);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Mathf.Clamp01(value);
        bool changed = MathF.Abs(value - _value) > 1e-6f;
        _value = value;
        UpdateHandle();
        if (!changed || !notify) return;
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = value;
        _onValueChanged.Invoke(value);
    }

    private void UpdateHandle()
    {
        if (_handleRect == null) return;
        float size = ShownSize;
        float bottom = (1f - size) * _value;
        _handleRect.AnchorMin = new Vector2(0, bottom);
        _handleRect.AnchorMax = new Vector2(1, bottom + size);
        _handleRect.OffsetMin = Vector2.Zero;
        _handleRect.OffsetMax = Vector2.Zero;
    }

    /// <summary>Follows the bound view: the handle's length is view over content, its place the view's position.</summary>
    protected override void LateUpdate()
    {
        if (_scrollRect == null || _scrollRect.Content == null) return;
        var view = _scrollRect.Viewport != null ? _scrollRect.Viewport : (RectTransform)_scrollRect.Transform;
        float content = _scrollRect.Content.Rect.Height, shown = view.Rect.Height;
        float size = content <= 0.001f ? 1f : Mathf.Clamp01(shown / content);
        bool hidden = size >= 0.999f;
        if (TargetGraphic != null) TargetGraphic.Enabled = !hidden;
        if (_handleRect != null) _handleRect.GameObject.SetActive(!hidden);
        if (MathF.Abs(size - _size) > 1e-4f) Size = size;
        float v = _scrollRect.VerticalNormalizedPosition;
        if (MathF.Abs(v - _value) > 1e-4f) SetValueWithoutNotify(v);
    }

    /// <summary>The value that puts the handle's centre (less the grab offset) at a screen point.</summary>
    private float ValueAt(Vector2 screen, float grabOffset)
    {
        var track = ((RectTransform)Transform).ScreenRect;
        float free = track.Height * (1f - ShownSize);
        if (free <= 0.001f) return _value;
        float handleBottom = screen.Y - track.YMin - grabOffset - track.Height * ShownSize / 2f;
        return Mathf.Clamp01(handleBottom / free);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // Grabbing the handle keeps the point grabbed under the pointer; elsewhere the handle centres on it.
        _grabOffset = 0f;
        if (_handleRect != null && _handleRect.ContainsScreenPoint(eventData.PressPosition))
            _grabOffset = eventData.PressPosition.Y - _handleRect.ScreenRect.Center.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Value = ValueAt(eventData.Position, _grabOffset);
    }

    public void OnEndDrag(PointerEventData eventData) => _grabOffset = 0f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Dragging) return;
        if (_handleRect != null && _handleRect.ContainsScreenPoint(eventData.Position)) return;
        Value = ValueAt(eventData.Position, 0f);
    }
}
