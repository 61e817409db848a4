using Engine;
using Engine.UI;

/// <summary>
/// Moves interface pieces between their portrait and landscape places when the window turns (the menu's
/// key row and prompt would otherwise sit over the course in a wide window).
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    [SerializeField] internal List<RectTransform> _targets = new();
    [SerializeField] internal List<Vector2> _portrait = new();
    [SerializeField] internal List<Vector2> _landscape = new();
    [NonSerialized] private int _applied = -1;

    public static bool IsLandscape => Screen.Width > Screen.Height;

    public void Add(RectTransform target, Vector2 landscape)
    {
        _targets.Add(target);
        _portrait.Add(target.AnchoredPosition);
        _landscape.Add(landscape);
        _applied = -1;
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        int wide = IsLandscape ? 1 : 0;
        if (wide == _applied) return;
        _applied = wide;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i] != null) _targets[i].AnchoredPosition = wide == 1 ? _landscape[i] : _portrait[i];
    }
}
