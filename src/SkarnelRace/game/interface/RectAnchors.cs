/// <summary>A rectangle's anchoring, kept as plain values.</summary>
[Serializable]
public class RectAnchors
{
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 sizeDelta;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
}
