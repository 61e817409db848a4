using Engine;

/// <summary>
/// The look of one town, a settings asset: fog, vertical fog plane, sky gradient and the buildings' glow.
/// The race background blends towards one palette at a time.
/// </summary>
public class ColorPalette : ScriptableAsset
{
    public string TownName = "Tokyo";
    public Color VerticalFogColor = Color.White;
    public Color FogColor = Color.White;
    public Color SkyboxTopColor = Color.White;
    public Color SkyboxBotColor = Color.White;
    public Color BuildingColor = Color.White;
    public float SkyboxIntensity = 1.414f;
    public float SkyboxExponent = 1.5f;
}
