namespace Engine.UI;

/// <summary>A sprite or a plain rectangle in a colour, optionally filled partly (a gauge) or sliced.</summary>
public sealed class Image : Graphic
{
    /// <summary>Simple stretches the sprite over the rectangle; sliced keeps the sprite's borders unstretched; filled shows <see cref="FillAmount"/> of it.</summary>
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethodType { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    [SerializeField] private Sprite _sprite;
    [SerializeField] private float _fillAmount = 1f;

    public Sprite Sprite
    {
        get => _sprite;
        set { _sprite = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethodType FillMethod { get; set; } = FillMethodType.Radial360;

    /// <summary>Fraction shown when filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Where filling starts: for horizontal 0 left, 1 right; for vertical 0 bottom, 1 top; radial: the start edge.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;

    internal override Vector2? NativeSize => _sprite == null ? null : _sprite.Rect.Size * (100f / _sprite.PixelsPerUnit);
}
