namespace Engine.UI;

/// <summary>Base of everything drawn on a canvas: a colour (with alpha), a material, and whether it is hit by the pointer.</summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material _material;

    [NonSerialized] private Color _tintFrom = Color.White, _tintTo = Color.White;
    [NonSerialized] private double _tintStart;
    [NonSerialized] private float _tintDuration;

    /// <summary>
    /// Tint a control's state transition asks for on top of <see cref="Color"/>; setting it applies it at once.
    /// What is drawn meanwhile is <see cref="DrawnTint"/>, which may still be fading towards it.
    /// </summary>
    internal Color StateTint
    {
        get => _tintTo;
        set { _tintFrom = _tintTo = value; _tintDuration = 0f; }
    }

    /// <summary>Fades the drawn tint from where it is now to <paramref name="to"/> over unscaled seconds (at once for 0).</summary>
    internal void FadeTint(Color to, float seconds)
    {
        if (to == _tintTo) return;
        if (seconds <= 0f || !IsActiveAndEnabled) { StateTint = to; return; }
        _tintFrom = DrawnTint;
        _tintTo = to;
        _tintStart = Time.UnscaledTimeAsDouble;
        _tintDuration = seconds;
    }

    /// <summary>The tint drawn this frame: the state's tint, or on the way to it while a fade runs.</summary>
    public Color DrawnTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float t = (float)((Time.UnscaledTimeAsDouble - _tintStart) / _tintDuration);
            if (t >= 1f) { _tintFrom = _tintTo; _tintDuration = 0f; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, MathF.Max(t, 0f));
        }
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public Material Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The tint a control's transition applies in its current state (a fade may still be on its way there).</summary>
    public Color CanvasRendererColor => StateTint;

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is Engine.UI.RectTransform rt) return rt;
            return GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The canvas this graphic draws on (the nearest one above).</summary>
    public Canvas Canvas => GameObject.GetComponentInParent<Canvas>();

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        if (Transform is not Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
        UIRuntime.MarkLayoutDirty(Transform);
    }

    private protected override void EngineDisable() => UIRuntime.MarkLayoutDirty(Transform);

    /// <summary>True when a screen point is on the graphic (its rectangle).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    public void SetNativeSize()
    {
        var size = NativeSize;
        if (size == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size.Value;
    }

    /// <summary>The size the graphic wants on its own (a sprite's pixels, a text's extent), if any.</summary>
    internal virtual Vector2? NativeSize => null;

    // ---- layout element ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => NativeSize?.X ?? 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => NativeSize?.Y ?? 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
