/*
 * Tracks enabled lights in a static list that the engine's enable and disable hooks maintain, and
 * filters it into a fresh snapshot on each read of All.
 */
namespace Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

public sealed class Light : Behaviour
{
    private static readonly List<Light> Live = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    public static IReadOnlyList<Light> All => Live.Where(l => l.IsActiveAndEnabled).ToList();

    /// <summary>
    /// The Contains check keeps a repeated enable from listing a light twice, as Remove takes out
    /// only one entry.
    /// </summary>
    private protected override void EngineEnable() { if (!Live.Contains(this)) Live.Add(this); }
    private protected override void EngineDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
