using Engine;

/// <summary>The game's A/B switches as the race reads them; all off until the A/B glue lands.</summary>
public class MyABTestController : Behaviour
{
    public static bool NewSensibility;
    public static bool WithPoint;
    public static bool WithNerf => false;
    public static bool HaveBanner;

    static MyABTestController() => EngineRuntime.AddResetHook(() => { NewSensibility = false; WithPoint = false; HaveBanner = false; });
}
