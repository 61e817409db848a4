namespace Engine;

public enum TextureFormat
{
    RGBA32, ARGB32, RGB24, Alpha8, R8, RGBAHalf, RGBAFloat,
    // Compressed formats: kept as data only, their pixels cannot be read on the CPU.
    DXT1, DXT5, ETC_RGB4, ETC2_RGBA8, ASTC_6x6, PVRTC_RGB4, PVRTC_RGBA4,
}

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of images the engine draws: plain textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change, so a drawer knows to upload them again.</summary>
    [field: NonSerialized] public int Version { get; protected set; }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));
}
