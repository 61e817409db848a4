/*
 * Keeps the scene's fog, ambient light, sky colours and optional skybox material as static state.
 * Callers read and write the properties directly, with no range check and no change signal, and
 * Reset puts every one of them back to its starting value.
 */
namespace Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, fog and sky colours.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; } = 0f;
    public static float FogEndDistance { get; set; } = 300f;
    public static Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);
    public static Color SkyTopColor { get; set; } = new(0.35f, 0.6f, 0.95f, 1f);
    public static Color SkyHorizonColor { get; set; } = new(0.8f, 0.9f, 1f, 1f);
    public static Material Skybox { get; set; }

    /// <summary>
    /// The values repeat the property initialisers by hand, so a changed default has to be changed
    /// in both places.
    /// </summary>
    internal static void Reset()
    {
        Fog = false;
        FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.Linear;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        AmbientLight = new(0.4f, 0.4f, 0.45f, 1f);
        SkyTopColor = new(0.35f, 0.6f, 0.95f, 1f);
        SkyHorizonColor = new(0.8f, 0.9f, 1f, 1f);
        Skybox = null;
    }
}
