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
