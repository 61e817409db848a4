using Engine;

namespace TestSupport;

public static class RealTimeStepping
{
    /// <summary>
    /// Steps frames on the manual clock no faster than the wall clock passes, until the condition
    /// holds: for runs whose outside requests take real time, so that the game time measured is
    /// what a player would wait. False when the condition did not hold within <paramref name="maxSeconds"/>.
    /// </summary>
    public static bool StepUntilInRealTime(this HeadlessHost host, Func<bool> done, double maxSeconds = 10, float frameSeconds = HeadlessHost.DefaultFrame)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double start = host.ManualClock.Now;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            host.Step(1, frameSeconds);
            while (watch.Elapsed.TotalSeconds < host.ManualClock.Now - start) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Steps frames with a millisecond's pause between them, so work on other threads (a loopback
    /// peer, a worker) can land, until the condition holds; game time runs ahead of the wall clock.
    /// False when the condition did not hold within <paramref name="maxSeconds"/> of wall-clock time.
    /// </summary>
    public static bool StepUntilWithin(this HeadlessHost host, Func<bool> done, double maxSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
