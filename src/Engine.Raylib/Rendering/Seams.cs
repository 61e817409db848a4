using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws over the finished 3D picture each frame (the interface's canvases, debug text), in raylib's
/// 2D pixel space: origin at the window's top-left, Y down. Lower <see cref="Order"/> draws first.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }
    void DrawOverlay(int width, int height);
}

/// <summary>
/// Draws extra world geometry inside a camera's 3D pass (collider outlines, gizmos). Positions given to
/// raylib's 3D calls here are GL world positions: convert engine positions with <see cref="GlSpace.ToGl"/>.
/// </summary>
public interface IWorldDrawer
{
    void DrawWorld(Camera camera);
}

/// <summary>A GPU texture for an engine texture object, and whether it is stored upside down (render textures).</summary>
public readonly record struct GpuTexture(Rl.Texture2D Texture, bool UpsideDown);

/// <summary>Finds the GPU texture of a material's texture object (image textures, render textures).</summary>
public interface ITextureSource
{
    bool TryGetTexture(EngineObject texture, out GpuTexture gpu);
}

/// <summary>Finds the raylib render texture a camera with a <see cref="Camera.TargetTexture"/> draws into.</summary>
public interface IRenderTargetSource
{
    bool TryGetTarget(EngineObject targetTexture, out Rl.RenderTexture2D target);
}
