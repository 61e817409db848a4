namespace Engine;

/// <summary>A picture with a size in pixels (textures and render textures), as the interface draws it.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}
