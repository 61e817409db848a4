using Engine;

namespace Trevik.Services.DevTools;

public static class TimeManipulation
{
    /// <summary>Sets the time scale and scales the physics step with it, so physics keeps its pace per game second.</summary>
    public static void SetTimeScale(float timeScale)
    {
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = timeScale * 0.02f;
    }
}
