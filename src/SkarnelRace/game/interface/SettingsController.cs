/*
 * Stores the sound and haptics switches in the game save and flips the panel's animator between
 * open and closed. The switches are only kept here; the settings toggles display them and pass the
 * haptics one on.
 */
using Engine;
using Engine.UI;

/// <summary>The settings panel: opens and closes by animation, and keeps the sound and haptics switches.</summary>
public class SettingsController : Behaviour
{
    public const string soundEnabledKey = "SoundEnabled";
    public const string hapticEnabledKey = "HapticEnabled";

    [SerializeField] internal Animator settingsAnimator;
    [SerializeField] internal bool settingsOpen;
    [SerializeField] internal Button settingsButton;

    [NonSerialized] private readonly int settingsStatusHash = Animator.StringToHash("status");

    protected override void OnEnable()
    {
        if (settingsAnimator != null) settingsAnimator.Rebind();
    }

    public virtual void ToggleSettings()
    {
        if (settingsAnimator == null) return;
        // The current state is read back from the animator, so each call reverses what it holds.
        settingsAnimator.SetBool(settingsStatusHash, !settingsAnimator.GetBool(settingsStatusHash));
    }

    public void ToggleSound() => GameSave.SetBool(soundEnabledKey, !IsSoundEnabled());

    /// <summary>
    /// A missing key counts as on, so the first toggle on a fresh save stores false.
    /// </summary>
    public bool IsSoundEnabled() => GameSave.GetBool(soundEnabledKey, true);

    public void ToggleHaptic() => GameSave.SetBool(hapticEnabledKey, !IsHapticEnabled());

    public bool IsHapticEnabled() => GameSave.GetBool(hapticEnabledKey, true);
}
