namespace Engine.UI;

/// <summary>
/// A line of text pinned to a point in the world (a name over a head): the window draws it facing the
/// screen at the point's projection through the main camera, sized by distance as if it were
/// <see cref="Size"/> world units tall, kept between <see cref="MinPixels"/> and <see cref="MaxPixels"/>,
/// under the interface and hidden when the point is behind the camera.
/// </summary>
public class WorldLabel : Behaviour
{
    private static readonly List<WorldLabel> Live = new();

    internal string _text = string.Empty;
    internal Color _color = Color.White;
    internal float _size = 0.5f;
    internal Vector3 _offset;
    internal Color _outlineColor = new(0f, 0f, 0f, 0.75f);
    internal float _minPixels = 12f;
    internal float _maxPixels = 56f;
    internal float _fadeStart = float.PositiveInfinity;
    internal float _fadeEnd = float.PositiveInfinity;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Height of the text in world units.</summary>
    public float Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>World-space offset from the object's position to the text's centre.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Drawn around the letters so they read over any background; clear alpha for none.</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    public float MinPixels
    {
        get => _minPixels;
        set => _minPixels = value;
    }

    public float MaxPixels
    {
        get => _maxPixels;
        set => _maxPixels = value;
    }

    /// <summary>Camera distance from which the label starts fading out, and where it is gone (no fade by default).</summary>
    public float FadeStart
    {
        get => _fadeStart;
        set => _fadeStart = value;
    }

    public float FadeEnd
    {
        get => _fadeEnd;
        set => _fadeEnd = value;
    }

    /// <summary>
    /// What the label names (a runner): hidden with it when it is inactive, and when colliders of
    /// <see cref="OcclusionMask"/> stand between the camera and it. Null for neither.
    /// </summary>
    public Transform Subject { get; set; }

    /// <summary>Layers whose colliders hide the subject from the camera (0 for no test).</summary>
    public int OcclusionMask { get; set; }

    /// <summary>How opaque the label is seen from <paramref name="distance"/>: 1 before the fade, 0 past its end.</summary>
    public float AlphaAt(float distance)
    {
        if (distance <= _fadeStart) return 1f;
        if (distance >= _fadeEnd) return 0f;
        return 1f - (distance - _fadeStart) / MathF.Max(_fadeEnd - _fadeStart, 1e-4f);
    }

    /// <summary>Whether the label wants drawing now, for a subclass that hides it at times.</summary>
    protected virtual bool Shown => true;

    /// <summary>The world point the text is centred on.</summary>
    public Vector3 Anchor => Transform.Position + _offset;

    /// <summary>Labels on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<WorldLabel> All => Live;

    /// <summary>
    /// Where <paramref name="camera"/> shows the label: the centre in screen pixels from the bottom-left
    /// and the font size in pixels. False when there is nothing to draw: no text, clear colour, the point
    /// behind or too close to the camera, or off the sides of the screen.
    /// </summary>
    public bool TryProject(Camera camera, out Vector2 center, out float fontPixels)
    {
        center = default;
        fontPixels = 0f;
        if (camera == null || string.IsNullOrEmpty(_text) || _color.A <= 0f || _size <= 0f || !Shown) return false;
        var p = camera.WorldToScreenPoint(Anchor);
        if (p.Z < MathF.Max(camera.NearClipPlane, 1e-3f) || p.Z > camera.FarClipPlane) return false;
        float h = Screen.Height * camera.ViewportRect.Height, w = Screen.Width * camera.ViewportRect.Width;
        float perUnit = camera.Orthographic
            ? h / (2f * MathF.Max(camera.OrthographicSize, 1e-5f))
            : h / (2f * p.Z * MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad / 2f));
        fontPixels = Math.Clamp(_size * perUnit, _minPixels, MathF.Max(_minPixels, _maxPixels));
        // The labelled point itself must be on screen: a runner out of view has no label slid in
        // from the edge (only the text of one in view is kept inside the screen).
        if (p.X < 0f || p.X > w || p.Y < -fontPixels || p.Y > h + fontPixels) return false;
        center = new Vector2(p.X, p.Y);
        return true;
    }

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        if (!Live.Contains(this)) Live.Add(this);
    }

    private protected override void EngineDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
