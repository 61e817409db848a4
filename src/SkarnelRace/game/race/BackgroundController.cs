/*
 * Switches the race scene between town settings, where one index picks the palette, the background
 * and the foreground from parallel arrays. SetBackground applies a setting in a single call, while
 * ChangeOnBackGroundIndex is a routine that blends the colours over many frames and also moves the
 * chase group and the player to the other course. Both write the materials first and then call
 * ShowOnScreen, which copies them to what is drawn. The sets on show are remembered apart from
 * _currentIndex, so the two can differ after a direct SetBackground call. Init puts setting 0 on
 * show, which gives the first transition something to close.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Dresses the race scene per town: scenery sets and a colour palette (fog, vertical fog plane, sky
/// gradient, buildings' glow). Setting 0 is the classic town, 1 and up the daily towns. A two-second
/// transition closes the old scenery, swaps the sets at half a second and moves the field of runners
/// onto the other course while the colours blend.
/// </summary>
public class BackgroundController : Behaviour
{
    private const float TransitionSeconds = 2f;
    private const float SwapSeconds = 0.5f;

    // Shader properties and the trigger, resolved once for all instances.
    private static readonly string ColorId = "_Color";
    private static readonly string SkyTopId = "_Color2";
    private static readonly string SkyBotId = "_Color1";
    private static readonly string IntensityId = "_Intensity";
    private static readonly string ExponentId = "_Exponent";
    private static readonly string EmissionId = "_EmissionColor";
    private static readonly int CloseTrigger = Animator.StringToHash("Close");

    [SerializeField] internal int _indexToDebug;
    [SerializeField] internal bool _applyDebug;
    [SerializeField] internal float _transitionSpeed = 1f;
    [SerializeField] internal ColorPalette[] _colorPalettes = Array.Empty<ColorPalette>();
    [SerializeField] internal GameObject[] _backgrounds = Array.Empty<GameObject>();
    [SerializeField] internal GameObject[] _foregrounds = Array.Empty<GameObject>();
    [SerializeField] internal GameObject _normalParent;
    [SerializeField] internal GameObject _dailyParent;
    [SerializeField] internal PlayerController _playerController;
    [SerializeField] internal MeshRenderer _verticalFogRenderer;
    [SerializeField] internal Material _skyboxMaterial;
    [SerializeField] internal Material _buildingMaterial;
    [SerializeField] internal Animator[] _bgAnimators = Array.Empty<Animator>();
    [SerializeField] internal Animator[] _bgFrontAnimators = Array.Empty<Animator>();
    [SerializeField] internal Animator _normalAnimator;
    [SerializeField] internal Animator _dailyAnimator;
    [SerializeField] internal Button _dailyRaceButton;

    /// <summary>
    /// Holds the target palette from the very start of a transition, so GetCurrentBackground runs
    /// ahead of CurrentIndex until the routine ends.
    /// </summary>
    [NonSerialized] private ColorPalette _currentBg;
    /// <summary>
    /// The sets really on show. HideCurrentSets works on these references and not on _currentIndex,
    /// so a set shown by SetBackground alone is still hidden at the next change.
    /// </summary>
    [NonSerialized] private GameObject _currentBackground;
    [NonSerialized] private GameObject _currentForeground;
    [NonSerialized] private int _currentIndex;

    /// <summary>The setting shown.</summary>
    public int CurrentIndex => _currentIndex;

    /// <summary>Whether a transition is running.</summary>
    public bool InTransition { get; private set; }

    /// <summary>
    /// The backgrounds alone decide how many settings the rotation has. Shorter foreground or
    /// animator arrays are tolerated because At returns null past their end.
    /// </summary>
    private int SetCount => _backgrounds.Length;

    public void Init()
    {
        _currentIndex = 0;
        SetBackground(0);
    }

    /// <summary>Applies setting <paramref name="index"/> at once; the setting shown is not changed.</summary>
    public void SetBackground(int index)
    {
        // Without a palette for the index nothing changes at all, sets included.
        if (index < 0 || index >= _colorPalettes.Length) return;
        var p = _colorPalettes[index];
        _currentBg = p;
        RenderSettings.FogColor = p.FogColor;
        if (_verticalFogRenderer != null)
        {
            // The shared material is written, so every renderer that uses it changes colour too.
            var fog = _verticalFogRenderer.SharedMaterial;
            if (fog != null)
            {
                fog.SetColor(ColorId, p.VerticalFogColor);
                _verticalFogRenderer.SharedMaterial = fog;
            }
        }
        if (_skyboxMaterial != null)
        {
            _skyboxMaterial.SetColor(SkyTopId, p.SkyboxTopColor);
            _skyboxMaterial.SetColor(SkyBotId, p.SkyboxBotColor);
            _skyboxMaterial.SetFloat(IntensityId, p.SkyboxIntensity);
            _skyboxMaterial.SetFloat(ExponentId, p.SkyboxExponent);
        }
        if (_buildingMaterial != null) _buildingMaterial.SetColor(EmissionId, p.BuildingColor);
        // Must follow the material writes above, because it reads the colours back from the
        // materials.
        ShowOnScreen();
        ShowSets(index);
    }

    /// <summary>The next daily town: 1 … n − 1 in rotation.</summary>
    public void SkipBackground()
    {
        // With fewer than two sets there is no daily town, and with exactly one the modulo below
        // would divide by zero.
        if (SetCount < 2) return;
        // With 4 sets the index runs 0, 1, 2, 3 and then 3 % 3 + 1 = 1, so the rotation never
        // comes back to the classic setting 0.
        _currentIndex = _currentIndex % (SetCount - 1) + 1;
        SetBackground(_currentIndex);
    }

    /// <summary>The setting a transition to <paramref name="index"/> reaches: 0 stays classic, k ≥ 1 a daily town in rotation.</summary>
    public int TargetSetting(int index) => SetCount < 2 || index <= 0 ? 0 : (index - 1) % (SetCount - 1) + 1;

    public IEnumerator ChangeOnBackGroundIndex(int index)
    {
        // With 4 sets, index 3 gives (3 - 1) % 3 + 1 = 3 and index 4 wraps to 1. An index of 0 or
        // below gives the classic setting.
        int t = TargetSetting(index);
        InTransition = true;
        // Only the background goes at once, and only if it is the one _currentIndex names. The
        // foreground stays visible until the swap.
        if (_currentBackground != null && _currentBackground.ActiveSelf && _currentBackground == At(_backgrounds, _currentIndex))
            _currentBackground.SetActive(false);
        if (_dailyRaceButton != null) _dailyRaceButton.Interactable = false;

        // _currentIndex still names the setting being left here. It moves on only at the end of
        // the routine, so these triggers reach the old scenery's animators.
        Fire(At(_bgAnimators, _currentIndex));
        Fire(At(_bgFrontAnimators, _currentIndex));

        bool back = t == 0;
        // Enabled in both directions: it is the course being left on the way to a daily town, and
        // the course being entered on the way back.
        if (_normalAnimator != null) _normalAnimator.Enabled = true;
        var leaving = back ? _dailyAnimator : _normalAnimator;
        Fire(leaving);
        OnLeaveCourse(leaving != null ? leaving.GameObject : null);

        // If there are more sets than palettes, the present colours stay as the target and only
        // the scenery changes.
        var p = t < _colorPalettes.Length ? _colorPalettes[t] : _currentBg;
        _currentBg = p;
        bool changed = false;
        float t0 = Time.GameTime;
        // Worked out once and applied once per frame to the gap that remains. With a speed of 1
        // and a fixed step of 0.02, each frame closes 2 % of the gap, which leaves about 13 % of
        // it after 100 frames.
        float rate = _transitionSpeed * Time.FixedDeltaTime;
        bool first = true;
        while (Time.GameTime < t0 + TransitionSeconds)
        {
            if (!first && !changed && Time.GameTime > t0 + SwapSeconds)
            {
                changed = true;
                // The sets change while the closing clips have had half a second to play, and
                // changed keeps this block to one run per transition.
                HideCurrentSets();
                var entering = back ? _normalAnimator : _dailyAnimator;
                ShowSets(t);
                if (back) SetActive(_normalParent, true); else SetActive(_dailyParent, true);
                // The course left behind overlaps the one entered: hide it so its colliders leave too.
                if (back) SetActive(_dailyParent, false); else SetActive(_normalParent, false);
                // Comes after the parents are switched, so the chase group and the player arrive
                // on a course that is already active.
                OnEnterCourse(entering != null ? entering.GameObject : null, back);
            }
            if (p != null) BlendTowards(p, rate);
            first = false;
            yield return null;
        }
        // From here on CurrentIndex reports the new setting. The button and InTransition are
        // released only after that, so whoever waits for them sees the finished state.
        _currentIndex = t;
        if (_dailyRaceButton != null) _dailyRaceButton.Interactable = true;
        InTransition = false;
    }

    /// <summary>
    /// Toggles the fog, so a second call turns it on again.
    /// </summary>
    public void DisableFog() => RenderSettings.Fog = !RenderSettings.Fog;

    public ColorPalette GetCurrentBackground() => _currentBg;

    /// <summary>
    /// The debug index goes through TargetSetting here, so a large value wraps, whereas ApplyDebug
    /// clamps it.
    /// </summary>
    public void DebugTransition() => StartRoutine(ChangeOnBackGroundIndex(_indexToDebug));

    /// <summary>The tool switch: applies the debug setting at once.</summary>
    public void ApplyDebug()
    {
        if (!_applyDebug) return;
        // The switch is cleared before the work, so each tick of it applies the setting once.
        _applyDebug = false;
        // The inner Max keeps the upper bound from falling to -1 with no palettes, since
        // Math.Clamp throws when its minimum exceeds its maximum.
        _indexToDebug = Math.Clamp(_indexToDebug, 0, Math.Max(0, _colorPalettes.Length - 1));
        SetBackground(_indexToDebug);
    }

    /// <summary>
    /// Writes the classic palette back into the shared materials that earlier changes have
    /// coloured.
    /// </summary>
    protected override void OnApplicationQuit() => SetBackground(0);

    // The chase group leaves with the course it waited on, then is moved onto the course entered.
    private void OnLeaveCourse(GameObject leavingRoot)
    {
        var chase = ChaseGroup();
        // As a child of the course being left, the chase group follows that course's closing
        // movement.
        if (chase != null && leavingRoot != null) chase.SetParent(leavingRoot.Transform);
    }

    private void OnEnterCourse(GameObject enteringRoot, bool back)
    {
        var chase = ChaseGroup();
        if (chase != null)
        {
            if (enteringRoot != null) chase.SetParent(enteringRoot.Transform);
            // Set after the new parent, so the group ends at the world origin wherever the course
            // root stands.
            chase.Position = Vector3.Zero;
        }
        if (_playerController != null) _playerController.ReplacePlayer(!back);
    }

    private Transform ChaseGroup()
    {
        var go = _playerController != null ? _playerController.GetChaseEnemiesGo() : null;
        return go != null ? go.Transform : null;
    }

    private void BlendTowards(ColorPalette p, float rate)
    {
        // Every colour and number starts from its present value, so a blend can begin from any
        // state, even a half-finished one.
        RenderSettings.FogColor = Color.Lerp(RenderSettings.FogColor, p.FogColor, rate);
        var fog = _verticalFogRenderer != null ? _verticalFogRenderer.SharedMaterial : null;
        if (fog != null) fog.SetColor(ColorId, Color.Lerp(fog.GetColor(ColorId), p.VerticalFogColor, rate));
        if (_skyboxMaterial != null)
        {
            _skyboxMaterial.SetColor(SkyTopId, Color.Lerp(_skyboxMaterial.GetColor(SkyTopId), p.SkyboxTopColor, rate));
            _skyboxMaterial.SetColor(SkyBotId, Color.Lerp(_skyboxMaterial.GetColor(SkyBotId), p.SkyboxBotColor, rate));
            _skyboxMaterial.SetFloat(IntensityId, Mathf.Lerp(_skyboxMaterial.GetFloat(IntensityId), p.SkyboxIntensity, rate));
            _skyboxMaterial.SetFloat(ExponentId, Mathf.Lerp(_skyboxMaterial.GetFloat(ExponentId), p.SkyboxExponent, rate));
        }
        if (_buildingMaterial != null)
            _buildingMaterial.SetColor(EmissionId, Color.Lerp(_buildingMaterial.GetColor(EmissionId), p.BuildingColor, rate));
        ShowOnScreen();
    }

    // The window's drawer has no emission or sky shader: it draws the buildings' glow as their colour
    // and the sky from the scene's gradient, so both follow the materials.
    private void ShowOnScreen()
    {
        if (_buildingMaterial != null) _buildingMaterial.Color = _buildingMaterial.GetColor(EmissionId);
        if (_skyboxMaterial != null)
        {
            RenderSettings.SkyTopColor = _skyboxMaterial.GetColor(SkyTopId);
            RenderSettings.SkyHorizonColor = _skyboxMaterial.GetColor(SkyBotId);
        }
    }

    private void ShowSets(int index)
    {
        // The old sets must be hidden before the fields are overwritten, or nothing would refer to
        // them any more. Showing the same index again therefore switches its sets off and on.
        HideCurrentSets();
        _currentBackground = At(_backgrounds, index);
        _currentForeground = At(_foregrounds, index);
        SetActive(_currentBackground, true);
        SetActive(_currentForeground, true);
    }

    private void HideCurrentSets()
    {
        SetActive(_currentBackground, false);
        SetActive(_currentForeground, false);
    }

    private static void Fire(Animator animator)
    {
        if (animator == null) return;
        // A trigger has no visible effect on a disabled animator, so it is enabled first.
        animator.Enabled = true;
        animator.SetTrigger(CloseTrigger);
    }

    /// <summary>
    /// Returns null for a missing array or an index outside it. Fire and SetActive both accept
    /// null, so settings may lack a foreground or an animator.
    /// </summary>
    private static T At<T>(T[] items, int index) where T : class
        => items != null && index >= 0 && index < items.Length ? items[index] : null;

    private static void SetActive(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }
}
