namespace Engine.UI;

/// <summary>Clips the children to the rectangle of this object's graphic; the graphic itself may be hidden.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
