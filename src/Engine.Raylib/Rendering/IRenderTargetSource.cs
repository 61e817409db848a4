using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>Finds the raylib render texture a camera with a <see cref="Camera.TargetTexture"/> draws into.</summary>
public interface IRenderTargetSource
{
    bool TryGetTarget(RenderTexture targetTexture, out Rl.RenderTexture2D target);
}
