namespace Engine;

/// <summary>Base of renderers that draw a strip through points, wide and coloured from its start to its end.</summary>
public abstract class StripRenderer : Renderer
{
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The start width; setting it sets both ends.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>The start colour; setting it sets both ends.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>Width at <paramref name="t"/> along the strip (0 start, 1 end).</summary>
    public float WidthAt(float t) => Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public abstract int PositionCount { get; }

    /// <summary>The i-th point in world space.</summary>
    public abstract Vector3 GetWorldPosition(int index);
}
