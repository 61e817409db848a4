using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>A GPU texture for an engine texture object, and whether it is stored upside down (render textures).</summary>
public readonly record struct GpuTexture(Rl.Texture2D Texture, bool UpsideDown);

/// <summary>Finds the GPU texture of a material's texture object (image textures, render textures).</summary>
public interface ITextureSource
{
    bool TryGetTexture(Texture texture, out GpuTexture gpu);
}
