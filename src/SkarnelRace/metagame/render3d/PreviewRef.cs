using Engine.UI;

/// <summary>One reward slot of a banner or teaser: its sprite image and its rendered preview.</summary>
[Serializable]
public class PreviewRef
{
    public Image Image;
    public RawImage RawImage;
}
