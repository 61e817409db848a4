namespace Engine.UI;

[Serializable]
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>Base of controls the pointer works: an interactable flag and a state look (colour tint of a target graphic).</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Pressed, Selected, Disabled }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private Transition _transition = Transition.ColorTint;

    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current != null && EventSystem.Current.CurrentSelectedGameObject == GameObject)
                EventSystem.Current.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; ApplyState(); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; ApplyState(); }
    }

    public Transition TransitionMode
    {
        get => _transition;
        set { _transition = value; ApplyState(); }
    }

    /// <summary>Interactable, enabled, and not made non-interactable by a canvas group above.</summary>
    public bool IsInteractable()
        => _interactable && IsActiveAndEnabled && CanvasGroup.Effective(GameObject).interactable;

    protected SelectionState CurrentSelectionState
        => !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _selected ? SelectionState.Selected : SelectionState.Normal;

    protected override void Awake()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    [NonSerialized] private static readonly List<Selectable> Live = new();

    /// <summary>Every enabled control.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => Live;

    /// <summary>Brings every control's look in line with its state (canvas groups may have changed it).</summary>
    internal static void RefreshAll()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].ApplyState();
    }

    internal static void ResetAll() => Live.Clear();

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        if (!Live.Contains(this)) Live.Add(this);
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
        ApplyState(instant: true);
    }

    private protected override void EngineDisable()
    {
        Live.Remove(this);
        _pressed = false;
        ApplyState(instant: true);
    }

    private protected override void OnEngineDestroy() => Live.Remove(this);

    /// <summary>Applies the look of the current state: the tint fades there over the colour block's fade duration.</summary>
    protected void ApplyState() => ApplyState(false);

    private void ApplyState(bool instant)
    {
        if (_targetGraphic == null) return;
        if (_transition != Transition.ColorTint) { _targetGraphic.StateTint = Color.White; return; }
        var c = CurrentSelectionState switch
        {
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        var tint = c * _colors.ColorMultiplier;
        if (instant) _targetGraphic.StateTint = tint;
        else _targetGraphic.FadeTint(tint, _colors.FadeDuration);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData) { _selected = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { _selected = false; ApplyState(); }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsInteractable()) es.SetSelectedGameObject(GameObject);
    }
}

/// <summary>A control that runs its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private UIEvent _onClick = new();

    public UIEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new UIEvent();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off control; in a group, at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private Graphic _graphic;
    [SerializeField] private ToggleGroup _group;
    [SerializeField] private UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<bool>();
    }

    /// <summary>The check mark: shown when on.</summary>
    public Graphic Graphic
    {
        get => _graphic;
        set { _graphic = value; ApplyCheck(); }
    }

    public ToggleGroup Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the listeners (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ApplyCheck();
        if (notify) _onValueChanged.Invoke(_isOn);
    }

    private void ApplyCheck()
    {
        if (_graphic != null) _graphic.StateTint = _graphic.StateTint.WithAlpha(_isOn ? 1f : 0f);
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ApplyCheck();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    /// <summary>When false, the last toggle on cannot be turned off by the pointer.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        AllowSwitchOff = old;
    }
}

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
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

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
        _value = Clamp(_value);
        UpdateVisuals();
    }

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

/// <summary>An editable line of text: focused by a press, typed into from the keyboard, ended by Return or a press elsewhere.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Text _textComponent;
    [SerializeField] private Graphic _placeholder;
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private bool _readOnly;
    [SerializeField] private UIEvent<string> _onValueChanged = new();
    [SerializeField] private UIEvent<string> _onEndEdit = new();
    [SerializeField] private UIEvent<string> _onSubmit = new();

    [NonSerialized] private bool _focused;

    public UIEvent<string> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new UIEvent<string>(); }

    public Text TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Set(_text, false); } }
    public ContentType Content { get => _contentType; set => _contentType = value; }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    private void Set(string value, bool notify)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent != null)
            _textComponent.Content = _contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c)) return false;
        return _contentType switch
        {
            ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0),
            ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Select();
        _focused = true;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Return))
        {
            _onSubmit.Invoke(_text);
            EndByKey();
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { EndByKey(); return; }
        if (_readOnly) return;
        var s = _text;
        if (Input.GetKeyDown(Key.Backspace) && s.Length > 0) s = s[..^1];
        foreach (var c in Input.InputString)
        {
            if (c == '\b') { if (s.Length > 0) s = s[..^1]; continue; }
            if (c is '\n' or '\r') continue;
            if (_characterLimit > 0 && s.Length >= _characterLimit) break;
            var before = _text;
            _text = s;
            bool ok = Accepts(c);
            _text = before;
            if (ok) s += c;
        }
        Set(s, true);
    }

    private void EndByKey()
    {
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        DeactivateInputField();
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        UpdateLabel();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        DeactivateInputField();
    }
}
