namespace Engine.UI;

/// <summary>
/// Draws a copy of the graphic on the same object under it, moved by <see cref="EffectDistance"/> (canvas
/// units, Y up) in <see cref="EffectColor"/>: a drop shadow that follows the picture's or text's shape.
/// </summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>The copy's alpha is the effect's times the graphic's (faded panels fade their shadows).</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);

    /// <summary>The offsets of the copies drawn under the graphic.</summary>
    internal virtual void Offsets(List<Vector2> into) => into.Add(EffectDistance);
}

/// <summary>A rim around the graphic: four copies moved diagonally by <see cref="Shadow.EffectDistance"/> each way.</summary>
public sealed class Outline : Shadow
{
    internal override void Offsets(List<Vector2> into)
    {
        var d = EffectDistance;
        into.Add(new Vector2(d.X, d.Y));
        into.Add(new Vector2(-d.X, d.Y));
        into.Add(new Vector2(d.X, -d.Y));
        into.Add(new Vector2(-d.X, -d.Y));
    }
}
