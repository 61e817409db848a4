using Engine;

namespace TestSupport;

/// <summary>
/// Makes the test's thread the main thread with an empty queue, and pumps it for work that comes
/// back from other threads.
/// </summary>
public sealed class MainThreadScope : IDisposable
{
    public MainThreadScope()
    {
        MainThread.Bind();
        MainThread.Clear();
        Log.PumpPending();
    }

    /// <summary>Runs what is queued for the main thread now, as one frame would.</summary>
    public void Pump()
    {
        MainThread.Pump();
        Log.PumpPending();
    }

    /// <summary>
    /// Pumps until <paramref name="done"/> holds. The bound only keeps a broken test from
    /// hanging; it is not a measure of speed.
    /// </summary>
    public void PumpUntil(Func<bool> done, int maxRounds = 4000)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            Pump();
            if (done()) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException("The main thread never saw the awaited condition.");
    }

    public void Dispose() => MainThread.Clear();
}
