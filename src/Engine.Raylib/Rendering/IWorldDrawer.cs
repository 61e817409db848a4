using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws extra world geometry inside a camera's 3D pass (collider outlines, gizmos). Positions given to
/// raylib's 3D calls here are GL world positions: convert engine positions with <see cref="GlSpace.ToGl"/>.
/// </summary>
public interface IWorldDrawer
{
    void DrawWorld(Camera camera);
}
