namespace Engine.UI;

/// <summary>Clips the children of its rectangle to it (and hides the parts outside from the pointer).</summary>
public sealed class RectMask2D : Behaviour
{
    private protected override void EngineEnable() => UIRuntime.MarkLayoutDirty(Transform);
}
