/*
 * Keeps an on/off state, shows it through the check graphic's alpha and reports it to listeners.
 * Clicks, IsOn and SetIsOnWithoutNotify all lead to Set, which stores the state first and then has
 * the group switch the others off by calling Set on them. The toggle is registered with its group
 * only while enabled.
 */
namespace Engine.UI;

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
            // An inactive toggle only remembers the group; EngineEnable registers it later.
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
        // Toggles already off return here when the group switches them off, so their listeners do
        // not run.
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // Turning off the last toggle on while AllowSwitchOff is false puts it back on. With A
            // on and B clicked, B is already stored as on when the group calls A.Set(false), so
            // AnyTogglesOn is true and A stays off.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ApplyCheck();
        // Passes the resulting state, which the group rule may have made different from the
        // requested value.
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
