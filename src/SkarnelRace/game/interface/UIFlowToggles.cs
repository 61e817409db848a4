/*
 * Drives the on/off switches of the settings panel. The base class holds the shared path: enabling
 * shows the stored state and reports it as a user property, and a click flips the setting, then
 * reports and redraws it. The subclasses supply the names and the link to SettingsController.
 */
using Engine;
using Engine.UI;

/// <summary>A settings switch: its on/off picture, its analytics user property and its toggled event.</summary>
public abstract class UIFlowSettingToggle : Behaviour
{
    [SerializeField] internal SettingsController settingsController;
    [SerializeField] internal Image image;
    [SerializeField] internal Sprite on;
    [SerializeField] internal Sprite off;

    protected abstract string PropertyName { get; }
    protected abstract string ToggledEventName { get; }
    protected abstract bool IsOn();
    protected abstract void Toggle();

    protected override void OnEnable()
    {
        UpdateUI();
        SetUserProperty();
    }

    public virtual void UpdateUI()
    {
        if (image != null) image.Sprite = IsOn() ? on : off;
    }

    public void SetUserProperty() => GameOutlets.SetUserProperty(PropertyName, IsOn());

    public void OnClick()
    {
        // Must come first: the event value, the property and the picture below re-read IsOn and
        // have to carry the new state.
        Toggle();
        GameOutlets.SendGamePlayEvent(ToggledEventName, IsOn() ? 1 : 0);
        SetUserProperty();
        UpdateUI();
    }
}

public class UIFlowSoundToggle : UIFlowSettingToggle
{
    protected override string PropertyName => "sound enabled";
    protected override string ToggledEventName => "sound toggled";
    /// <summary>
    /// Without a settings controller the switch reads as off and a click changes nothing, though
    /// its event is still sent, with 0.
    /// </summary>
    protected override bool IsOn() => settingsController != null && settingsController.IsSoundEnabled();
    protected override void Toggle() { if (settingsController != null) settingsController.ToggleSound(); }
}

public class UIFlowHapticToggle : UIFlowSettingToggle
{
    protected override string PropertyName => "haptic enabled";
    protected override string ToggledEventName => "haptic toggled";
    protected override bool IsOn() => settingsController != null && settingsController.IsHapticEnabled();
    protected override void Toggle() { if (settingsController != null) settingsController.ToggleHaptic(); }

    public override void UpdateUI()
    {
        base.UpdateUI();
        // Runs on enable as well as after a click, so the stored choice reaches the haptic handler
        // once this switch is shown.
        GameOutlets.SetHapticEnabled(IsOn());
    }
}
