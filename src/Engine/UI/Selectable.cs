namespace Engine.UI;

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
