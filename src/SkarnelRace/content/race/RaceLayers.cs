using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>The race's layers, its gravity and the runner numbers chosen with the course sizes.</summary>
public static class RaceLayers
{
    public const int Ground = 8;
    // 9 is the engine's "Renderer3D", which game cameras do not draw.
    public const int JumpOver = 15;
    public const int Runner = 10;
    public const int Zipline = 11;
    public const int Slide = 12;
    public const int Finish = 13;
    public const int Boost = 14;
    public const int Glass = 18;

    public static int GroundMask => 1 << Ground;
    public static int JumpOverMask => (1 << JumpOver) | (1 << Slide);
    public static int ZiplineMask => 1 << Zipline;
    public static int GlassMask => 1 << Glass;

    /// <summary>
    /// Gravity and jump vector go together: a jump at the start speed rises about 1 unit and carries the
    /// runner about 2.5 units, so gaps of the pieces stay at 2 units or less unless a pad or zipline crosses them.
    /// </summary>
    public static readonly Vector3 Gravity = new(0f, -20f, 0f);
    public static readonly Vector3 JumpVector = new(0f, 1.6f, 0f);

    public static void Define()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(JumpOver, "JumpOver");
        Layers.Define(Runner, "Runner");
        Layers.Define(Zipline, "Zipline");
        Layers.Define(Slide, "Slide");
        Layers.Define(Finish, "Finish");
        Layers.Define(Boost, "Boost");
        Layers.Define(Glass, "Glass");
        // Runners pass through each other.
        Physics.IgnoreLayerCollision(Runner, Runner);
        Physics.Gravity = Gravity;
    }
}
