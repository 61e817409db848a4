/*
 * Pointer-driven UI controls and the state tint they share. Selectable turns its pressed, selected
 * and interactable flags into one state and sends that state's colour to its target graphic;
 * Button, Toggle, Slider and InputField build on it and override its enable, disable and pointer
 * hooks, calling the base first. In each value control the public setter and its silent twin meet
 * in a private or internal Set, which stores the value, refreshes the visuals and then runs the
 * listeners if asked. Toggles in a ToggleGroup call into the group from Set, and the group calls
 * Set on the others. InputField edits only while focused: Update reads the keys each frame and
 * every edit ends in Set.
 */
namespace Engine.UI;

/// <summary>
/// The colours and timing that Selectable.ApplyState reads. It is a struct, so to change one field
/// of a control's Colors, copy the block, edit the copy and assign it back; the setter then
/// reapplies the look.
/// </summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Start from this rather than from a zeroed block: ColorMultiplier scales the state colour, so
    /// a multiplier of 0 would wipe out each tint.
    /// </summary>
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

    /// <summary>
    /// Set by a press while interactable; cleared by the release and by disabling, so a control
    /// disabled in mid-press does not come back looking pressed.
    /// </summary>
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The flag is already false here, so code that runs during the deselection sees the
            // control as not interactable. Without this step a disabled control would stay the
            // event system's selected object.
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

    /// <summary>
    /// Order decides when several flags hold: disabled beats pressed, and pressed beats selected. A
    /// selected control held down shows the pressed colour and returns to the selected one on
    /// release.
    /// </summary>
    protected SelectionState CurrentSelectionState
        => !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _selected ? SelectionState.Selected : SelectionState.Normal;

    protected override void Awake()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    /// <summary>
    /// Shared by all controls: EngineEnable adds, EngineDisable and OnEngineDestroy remove.
    /// RefreshAll reaches just the controls listed here.
    /// </summary>
    [NonSerialized] private static readonly List<Selectable> Live = new();

    /// <summary>Every enabled control.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => Live;

    /// <summary>Brings every control's look in line with its state (canvas groups may have changed it).</summary>
    internal static void RefreshAll()
    {
        // The count is read again on each pass, so a change to the list during the loop does not
        // throw as it would with foreach.
        for (int i = 0; i < Live.Count; i++) Live[i].ApplyState();
    }

    /// <summary>
    /// Empties the list without touching the controls; one that is still enabled is listed again
    /// when EngineEnable next runs for it.
    /// </summary>
    internal static void ResetAll() => Live.Clear();

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        // The check keeps one entry per control, which matters because Remove takes out a single
        // entry.
        if (!Live.Contains(this)) Live.Add(this);
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
        // Set at once, so a control appears in its state's colour instead of fading from whatever
        // tint the graphic had.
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

    /// <summary>
    /// Picks the colour of the current state, scales it, then sets it or fades to it. With the
    /// default block a press gives 0.78 grey times 1, reached over 0.1 seconds.
    /// </summary>
    private void ApplyState(bool instant)
    {
        if (_targetGraphic == null) return;
        // Without colour tint the graphic goes to white at once, whatever the state, so the last
        // state's colour does not linger after the mode is switched.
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

    /// <summary>
    /// Unlike the press, the release is not gated on being interactable: a control switched off
    /// while held must still drop its pressed flag.
    /// </summary>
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
        // Does nothing without an event system or while not interactable, so callers cannot take
        // selection as given afterwards.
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
        // A null assignment becomes an empty event, so the click handler can invoke it without a
        // check. The other controls' event setters do the same.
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
        // Leaves the old group before joining the new one. An inactive toggle only stores the
        // group, and EngineEnable registers it later. A toggle that joins while on wins: the
        // others in the group are turned off and their listeners run.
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

    /// <summary>
    /// Stores the state first, because AnyTogglesOn counts this toggle too. Turning off the last
    /// one on, with AllowSwitchOff false, finds none on and puts it back to true; with notify, its
    /// listeners then receive true. Turning one on makes the group call Set(false) on the others,
    /// which stay off because this one already counts as on. Their listeners run before this
    /// toggle's.
    /// </summary>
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

    /// <summary>
    /// Hides the mark through the alpha of its tint and keeps the tint's colour and the graphic's
    /// Enabled flag. ApplyState writes the tint of TargetGraphic, so the mark should be a different
    /// graphic or the two would overwrite each other.
    /// </summary>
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
            // Silent: a toggle enabled while on turns the others in its group off without running
            // listeners.
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ApplyCheck();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        // A disabled toggle leaves the group, so it no longer counts in AnyTogglesOn and the group
        // no longer changes it.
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
    /// <summary>
    /// Holds toggles that are enabled and point at this group; they add and remove themselves
    /// through Register and Unregister.
    /// </summary>
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    /// <summary>When false, the last toggle on cannot be turned off by the pointer.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Works on a copy, since listeners run by Set may enable, disable or regroup toggles and
        // so change the list. Toggles already off return from Set at once.
        foreach (var t in _toggles.ToArray())
            if (t != on) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Raised for the length of the loop, or Set would turn the last toggle back on. Listeners
        // run inside the loop see it as true.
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

    /// <summary>
    /// Changing a limit fits the value to the new range at once and runs the listeners if it moved.
    /// Limits set one after the other pass through a middle range: from 0..1 with value 0, MinValue
    /// = 10 gives 1, then MaxValue = 20 gives 10, so listeners run twice.
    /// </summary>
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
        // Rounds on reading as well, which covers a stored value that has not been through Clamp
        // yet. MathF.Round takes halves to the even number, so 2.5 reads as 2.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0, as there is no range to divide by. With limits 0 and 10, a value of
        // 2.5 reads as 0.25.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Sorting the limits lets a minimum above the maximum work; Math.Clamp would throw on it.
        // NaN becomes the lower limit.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// The visuals are refreshed even when the value is unchanged, because a limit may have moved
    /// and with it the normalized place. Listeners run last and see the new value and handle
    /// position.
    /// </summary>
    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;
    /// <summary>
    /// 0 is the horizontal axis and 1 the vertical, as RectTransform.Get and With are used here.
    /// </summary>
    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// Places fill and handle by anchors, as shares of their parents. At a normalized 0.25, left to
    /// right fills 0..0.25 with the handle at 0.25; right to left fills 0.75..1 with the handle at
    /// 0.75.
    /// </summary>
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
            // Both anchors share one point along the slide axis, so the handle keeps its own
            // length there, while across it they span the whole parent.
            _handleRect.AnchorMin = RectTransform.With(Vector2.Zero, axis, p);
            _handleRect.AnchorMax = RectTransform.With(Vector2.One, axis, p);
        }
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        // Fits the serialized value to the limits by writing the field directly, so enabling runs
        // no listeners.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are shares of that rectangle;
    /// measuring the pointer in the same one keeps the handle under it.
    /// </summary>
    private RectTransform SlideArea => (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform) ?? Transform as RectTransform;

    /// <summary>
    /// Turns a screen point into a share of the slide area. With an area from -100 to 100, a local
    /// position of 50 gives (50 + 100) / 200 = 0.75, or 0.25 when reversed; limits 0 and 10 then
    /// make that 7.5 or 2.5.
    /// </summary>
    private void UpdateFromPointer(Vector2 screen)
    {
        var area = SlideArea;
        if (area == null) return;
        var local = area.ScreenToLocalPoint(screen);
        var r = area.Rect;
        int axis = AxisIndex;
        float size = RectTransform.Get(r.Size, axis);
        // An area with no extent has no position to read, and dividing by it would give a
        // meaningless share.
        if (size <= 0) return;
        float t = Mathf.Clamp01((RectTransform.Get(local, axis) - RectTransform.Get(r.Min, axis)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call may have ignored the press, so interactability is asked again before the
        // value jumps to the pointer.
        if (IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData.Position);
    }

    /// <summary>
    /// Lets the drag start without first covering the threshold distance, so small adjustments
    /// reach OnDrag.
    /// </summary>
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

    /// <summary>
    /// Set in ActivateInputField and cleared in DeactivateInputField; Update does nothing while it
    /// is false.
    /// </summary>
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

    /// <summary>
    /// Every text change ends here. Null becomes empty and the limit cuts the tail: with a limit of
    /// 3, "abcd" becomes "abc", and no listener runs if that was already the text. The content type
    /// is not checked here but in Paste. The caret is left alone, which is why its properties clamp
    /// on reading.
    /// </summary>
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
        // One star per char keeps the label as long as the text, so caret indexes fit both.
        if (_textComponent != null)
            _textComponent.Content = _contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }


    /// <summary>
    /// One click comes here twice, on press and on click. The caret goes to the end only when focus
    /// is gained, so the second call leaves it alone.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Select();
        if (!_focused) _caret = _anchor = _text.Length;
        _focused = true;
    }

    public void DeactivateInputField()
    {
        // Deselection, the keys, disabling and loss of interactability all lead here, sometimes
        // two for one ending. Testing and clearing the flag before the event makes OnEndEdit run
        // once per edit.
        if (!_focused) return;
        _focused = false;
        HideCaretGraphics();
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
        // Catches a field made non-interactable during an edit, for instance by a canvas group,
        // which does not pass through the Interactable setter.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Submit listeners run while the field is still focused, and OnEndEdit follows. Escape
        // ends the edit without a submit and keeps the text as typed.
        if (Input.GetKeyDown(Key.Return))
        {
            _onSubmit.Invoke(_text);
            EndByKey();
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { EndByKey(); return; }
        HandleEditingKeys();
        UpdateCaretGraphics();
    }

    // ---- caret and selection ----

    [NonSerialized] private int _caret, _anchor;
    [NonSerialized] private Image _caretImage, _selectionImage;

    /// <summary>Where typing goes, 0..length.</summary>
    public int CaretPosition
    {
        // The text can shrink without the caret being moved, so the stored index may lie past the
        // end until it is clamped here.
        get => Math.Clamp(_caret, 0, _text.Length);
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => Math.Clamp(_anchor, 0, _text.Length);
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// The caret may stand on either side of the anchor: anchor 5 and caret 2 give a selection from
    /// 2 up to but not including 5.
    /// </summary>
    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchorPosition);
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchorPosition);
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>The colour of the selection behind the text.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.5f);
    public Color CaretColor { get; set; } = new(1f, 1f, 1f, 1f);

    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    private static bool Control => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    /// <summary>
    /// Extending leaves the anchor where it is, so the selection grows or shrinks; otherwise the
    /// anchor follows and the selection is dropped.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>
    /// Handles one frame of keys: movement and copying first, then, unless read-only, cutting,
    /// pasting, deleting and typing. Left or Right without Shift on a selection goes to its near
    /// edge instead of stepping one character.
    /// </summary>
    private void HandleEditingKeys()
    {
        // Writes the clamped positions back, because the steps below use the raw fields as indexes
        // into the text.
        _caret = CaretPosition;
        _anchor = SelectionAnchorPosition;
        bool shift = Shift, ctrl = Control;
        if (Input.GetKeyDown(Key.Left))
            MoveCaret(!shift && _caret != _anchor ? SelectionStart : _caret - StepBack(_text, _caret), shift);
        if (Input.GetKeyDown(Key.Right))
            MoveCaret(!shift && _caret != _anchor ? SelectionEnd : _caret + StepForward(_text, _caret), shift);
        if (Input.GetKeyDown(Key.Home) || Input.GetKeyDown(Key.Up)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End) || Input.GetKeyDown(Key.Down)) MoveCaret(_text.Length, shift);
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        // A password is never copied out.
        if (ctrl && Input.GetKeyDown(Key.C) && _contentType != ContentType.Password && SelectionEnd > SelectionStart)
            SystemClipboard.SetText(SelectedText);
        if (_readOnly) return;
        if (ctrl && Input.GetKeyDown(Key.X) && _contentType != ContentType.Password && SelectionEnd > SelectionStart)
        {
            SystemClipboard.SetText(SelectedText);
            Replace(string.Empty);
        }
        if (ctrl && Input.GetKeyDown(Key.V)) Paste(SystemClipboard.GetText());
        if (Input.GetKeyDown(Key.Backspace)) DeleteBack();
        if (Input.GetKeyDown(Key.Delete)) DeleteForward();
        if (ctrl) return; // control chords type nothing
        var typed = new System.Text.StringBuilder();
        foreach (var c in Input.InputString)
        {
            // Text gathered so far goes in before the deletion, to keep the order of typing: "ab",
            // a backspace and "c" leave "ac".
            if (c == '\b') { Insert(typed); DeleteBack(); continue; }
            if (c is '\n' or '\r') continue;
            typed.Append(c);
        }
        Insert(typed);
    }

    private void Insert(System.Text.StringBuilder typed)
    {
        if (typed.Length == 0) return;
        Paste(typed.ToString());
        // Emptied so that the caller can go on filling the same builder without inserting earlier
        // characters again.
        typed.Clear();
    }

    /// <summary>Puts text at the caret in place of the selection, keeping only what the content type accepts and the limit allows.</summary>
    public void Paste(string text)
    {
        if (_readOnly || string.IsNullOrEmpty(text)) return;
        // Text outside the selection is kept whole, and the limit applies to what goes between.
        // With "abcd", 1..3 selected and a limit of 4, pasting "XYZ" gives "aXYd" and puts the
        // caret at 3.
        int start = SelectionStart, end = SelectionEnd;
        var kept = new System.Text.StringBuilder();
        string head = _text[..start], tail = _text[end..];
        foreach (var c in text)
        {
            if (c is '\n' or '\r' or '\t') continue;
            if (_characterLimit > 0 && head.Length + kept.Length + tail.Length >= _characterLimit) break;
            // Each character is judged against the text including those just kept, so pasting
            // "1.2.3" into an empty decimal field gives "1.23".
            if (!Accepts(c, head + kept + tail, head.Length + kept.Length)) continue;
            kept.Append(c);
        }
        // Never keep half of a surrogate pair cut off by the limit.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        // With nothing kept and nothing selected there is no change. With a selection the method
        // goes on, and the selected text is removed.
        if (kept.Length == 0 && start == end) return;
        var s = head + kept + tail;
        // Moved before Set, whose listeners may read the caret and should find it after the
        // inserted text.
        _caret = _anchor = start + kept.Length;
        Set(s, true);
    }

    private void Replace(string with)
    {
        int start = SelectionStart, end = SelectionEnd;
        var s = _text[..start] + with + _text[end..];
        _caret = _anchor = start + with.Length;
        Set(s, true);
    }

    private void DeleteBack()
    {
        if (SelectionEnd > SelectionStart) { Replace(string.Empty); return; }
        int c = CaretPosition;
        if (c == 0) return;
        // Selects the character before the caret and replaces it with nothing: "abc" with the
        // caret at 2 becomes "ac" with the caret at 1.
        _anchor = c - StepBack(_text, c);
        _caret = c;
        Replace(string.Empty);
    }

    private void DeleteForward()
    {
        if (SelectionEnd > SelectionStart) { Replace(string.Empty); return; }
        int c = CaretPosition;
        if (c >= _text.Length) return;
        _anchor = c;
        _caret = c + StepForward(_text, c);
        Replace(string.Empty);
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so caret and deletions do not split it. For
    /// "a" followed by a pair, length 3, a step back from 3 is 2. At the start of the text the step
    /// is 0.
    /// </summary>
    private static int StepBack(string s, int at) => at >= 2 && char.IsLowSurrogate(s[at - 1]) && char.IsHighSurrogate(s[at - 2]) ? 2 : at > 0 ? 1 : 0;
    private static int StepForward(string s, int at) => at + 1 < s.Length && char.IsHighSurrogate(s[at]) && char.IsLowSurrogate(s[at + 1]) ? 2 : at < s.Length ? 1 : 0;

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="at"/> of <paramref name="around"/> (the text without it).</summary>
    private bool Accepts(char c, string around, int at)
    {
        if (char.IsControl(c)) return false;
        // A minus is taken only at the very start and a point only once. IsDigit also accepts
        // decimal digits of other scripts, so code that parses the text must not assume 0 to 9.
        return _contentType switch
        {
            ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && at == 0 && !around.StartsWith('-')),
            ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && at == 0 && !around.StartsWith('-')) || (c == '.' && !around.Contains('.')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>The caret (blinking) and the selection, placed over the single line of the label.</summary>
    private void UpdateCaretGraphics()
    {
        if (_textComponent == null) return;
        if (_caretImage == null) _caretImage = MakeOverlay("Caret", CaretColor, last: true);
        if (_selectionImage == null) _selectionImage = MakeOverlay("Selection", SelectionColor, last: false);
        var rt = _textComponent.RectTransform;
        // The label's rectangle in its parent's space, from the parent's centre (where the overlays anchor).
        var r = rt.Rect;
        var parent = rt.Parent as RectTransform;
        // The overlays anchor at the parent's centre, while LocalPosition counts from its pivot.
        // If the parent's centre lies at x 100, a label at 120 is 20 from the centre.
        var shift = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y) - (parent != null ? parent.Rect.Center : Vector2.Zero);
        r = new Rect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
        string shown = _textComponent.Content ?? string.Empty;
        int size = _textComponent.EffectiveFontSize;
        float full = TextMetrics.Measurer.MeasureWidth(shown, _textComponent.Font, size);
        // Finds where the line of text begins. With a label 200 wide and text 80 wide, centring
        // leaves 60 on the left and right alignment leaves 120.
        float left = r.X + _textComponent.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (r.Width - full) / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width - full,
            _ => 0f,
        };
        // The x of a caret index is the width of the text before it. The index is capped because
        // the label's content may be shorter than the text.
        float X(int i) => left + TextMetrics.Measurer.MeasureWidth(shown[..Math.Min(i, shown.Length)], _textComponent.Font, size);
        float height = TextMetrics.Measurer.LineHeight(_textComponent.Font, size);
        float y = r.Y + r.Height / 2f;
        Place(_caretImage, X(CaretPosition), y, MathF.Max(2f, size / 12f), height);
        _caretImage.Color = CaretColor;
        // Shown and hidden for half a second each: at 1.2 seconds the count is 2, even, so it
        // shows; at 1.7 it is 3 and hides. A selection replaces the caret.
        _caretImage.Enabled = SelectionEnd == SelectionStart && (int)(Time.UnscaledTime * 2f) % 2 == 0;
        float x0 = X(SelectionStart), x1 = X(SelectionEnd);
        Place(_selectionImage, (x0 + x1) / 2f, y, x1 - x0, height);
        _selectionImage.Color = SelectionColor;
        _selectionImage.Enabled = x1 > x0;
    }

    private void Place(Image image, float centreX, float centreY, float width, float height)
    {
        var t = image.RectTransform;
        // With both anchors on one point, SizeDelta is the actual size and AnchoredPosition the
        // distance from the parent's centre.
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(width, height);
        t.AnchoredPosition = new Vector2(centreX, centreY);
    }

    private Image MakeOverlay(string name, Color color, bool last)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(_textComponent.Transform.Parent ?? Transform, false);
        // The selection sits behind the label, the caret in front of it.
        int at = _textComponent.Transform.GetSiblingIndex();
        // Inserting at the label's own index pushes the label one place up, which puts the
        // selection behind it.
        go.Transform.SetSiblingIndex(last ? at + 1 : at);
        var image = go.AddComponent<Image>();
        image.Color = color;
        // Keeps the overlay from catching presses meant for the field.
        image.RaycastTarget = false;
        return image;
    }

    private void HideCaretGraphics()
    {
        if (_caretImage != null) _caretImage.Enabled = false;
        if (_selectionImage != null) _selectionImage.Enabled = false;
    }

    private void EndByKey()
    {
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        // Covers a field that is focused but not selected, or a missing event system. If clearing
        // the selection has already ended the edit, this call does nothing.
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
        // Disabling a field in the middle of an edit ends it, so OnEndEdit still runs and the
        // caret graphics are hidden.
        DeactivateInputField();
    }
}
