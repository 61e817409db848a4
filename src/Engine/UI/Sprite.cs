namespace Engine.UI;

/// <summary>A picture cut from a texture: a rectangle in its pixels and a pivot. A sprite without texture is a flat shape.</summary>
public sealed class Sprite : EngineObject
{
    public Texture Texture { get; private set; }
    public Rect Rect { get; private set; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; private set; }

    public float PixelsPerUnit { get; private set; } = 100f;

    /// <summary>Left, bottom, right, top borders in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; private set; }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new() { Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f, Border = border, Name = texture?.Name ?? "Sprite" };

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture)
    {
        var size = texture != null ? new Vector2(texture.Width, texture.Height) : Vector2.Zero;
        return Create(texture, new Rect(0, 0, size.X, size.Y), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Shows all of <paramref name="texture"/> in place of what the sprite showed: for a picture redrawn at another size.</summary>
    public void ShowWhole(Texture texture)
    {
        Texture = texture;
        var size = texture != null ? new Vector2(texture.Width, texture.Height) : Vector2.Zero;
        Rect = new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>The part of the texture in 0..1 units (all of it when the size is unknown).</summary>
    public Rect UV
    {
        get
        {
            if (Texture is not { } t || t.Width <= 0 || t.Height <= 0) return new Rect(0, 0, 1, 1);
            return new Rect(Rect.X / t.Width, Rect.Y / t.Height, Rect.Width / t.Width, Rect.Height / t.Height);
        }
    }
}
