namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of an interface drawn over the 3D view, covering the window. Canvases draw in
/// <see cref="SortingOrder"/> (higher on top); a canvas inside another one draws as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private int _sortingOrder;
    [NonSerialized] internal int EnableSequence;
    /// <summary>Something inside changed since this canvas was last laid out.</summary>
    [NonSerialized] internal bool LayoutDirty = true;
    [NonSerialized] private Vector2 _syncedScreen = new(-1, -1);
    [NonSerialized] private float _syncedScale = -1;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>Window pixels per canvas unit (from the scaler, else 1).</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        }
    }

    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>Every enabled root canvas, bottom first.</summary>
    public static IReadOnlyList<Canvas> RootCanvases => UIRuntime.OrderedRootCanvases();

    private protected override void EngineEnable()
    {
        if (Transform is not Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
        UIRuntime.Register(this);
        _syncedScale = -1;
        SyncToScreen();
    }

    private protected override void EngineDisable() => UIRuntime.Unregister(this);
    private protected override void OnEngineDestroy() => UIRuntime.Unregister(this);

    /// <summary>Fits a root canvas to the window; its children re-anchor when the size changes.</summary>
    internal void SyncToScreen()
    {
        if (!IsRootCanvas || Transform is not Engine.UI.RectTransform rt) return;
        float s = ScaleFactor;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (screen == _syncedScreen && s == _syncedScale && rt.LocalScale == new Vector3(s, s, 1)) return;
        _syncedScreen = screen;
        _syncedScale = s;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / s;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, 1);
        rt.AnchoredPosition3D = new Vector3(screen / 2f, 0);
        UIRuntime.MarkLayoutDirty(rt);
    }
}

/// <summary>How a canvas maps its units to window pixels.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor in constant pixel size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    // The last factor worked out and what it came from: canvases are fitted to the window twice a frame,
    // and the blend of the two axes takes a power and two logarithms.
    [NonSerialized] private (int width, int height, ScaleMode mode, float constant, Vector2 reference, ScreenMatchMode match, float blend) _computedFor;
    [NonSerialized] private float _computed = float.NaN;

    public float ComputeScaleFactor(int width, int height)
    {
        var key = (width, height, UIScaleMode, ConstantScaleFactor, ReferenceResolution, MatchMode, MatchWidthOrHeight);
        if (!float.IsNaN(_computed) && key == _computedFor) return _computed;
        _computed = Compute(width, height);
        _computedFor = key;
        return _computed;
    }

    private float Compute(int width, int height)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float sx = width / reference.X, sy = height / reference.Y;
        float s = MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(MatchWidthOrHeight))),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
}

/// <summary>A canvas is hit-tested by the event system unless its raycaster is disabled.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}

/// <summary>Opacity, interactivity and hit-testing for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one have no effect on its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha, interactivity and hit-testing of the groups over an object.</summary>
    internal static (float alpha, bool interactable, bool blocksRaycasts) Effective(GameObject go)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.Destroyed || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (alpha, interactable, blocks);
            }
        }
        return (alpha, interactable, blocks);
    }
}
