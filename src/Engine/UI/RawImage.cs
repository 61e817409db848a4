namespace Engine.UI;

/// <summary>A texture drawn as is (a render texture of 3D content, or any picture).</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture _texture;

    /// <summary>A texture or a render texture.</summary>
    public Texture Texture
    {
        get => _texture;
        set { _texture = value; UIRuntime.MarkLayoutDirty(Transform); }
    }

    /// <summary>Part of the texture shown, in 0..1 units.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override Vector2? NativeSize => _texture is { } t ? new Vector2(t.Width * UVRect.Width, t.Height * UVRect.Height) : null;
}
