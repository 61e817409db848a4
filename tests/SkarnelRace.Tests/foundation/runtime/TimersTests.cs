/*
 * Checks a retry back-off, a timer that leaves out time without focus, and a property that reports
 * its changes. Time comes from a HeadlessHost, which has to exist before the object under test is
 * used; the tests step it frame by frame instead of waiting. In the back-off tests Start makes
 * attempt 0 at once, and each call to Failed plans the next attempt, which runs only when later
 * steps have covered the delay. Attempts records the index and clock time of each one.
 */
using Engine;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.foundation.runtime;

public class ExponentialBackOffTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Record is handed to the back-off as its callback, so Calls shows which attempts really ran
    /// and when, not just which were planned.
    /// </summary>
    private sealed class Attempts
    {
        public readonly List<(int Index, double At)> Calls = new();
        private readonly HeadlessHost _host;
        public Attempts(HeadlessHost host) => _host = host;
        public void Record(int index) => Calls.Add((index, _host.ManualClock.Now));
    }

    [Fact]
    public void RetriesWaitTheGrowingDelayInGameTimeUntilTheMaximum()
    {
        using var host = new HeadlessHost();
        var attempts = new Attempts(host);
        // First delay 15, factor 2, maximum 3: attempts 0, 1 and 2 run, with waits of 15 and 30
        // seconds between them, and the third failure ends the series.
        var backOff = new ExponentialBackOff(attempts.Record, 15f, 2f, 3);

        backOff.Start();
        Assert.Equal(new[] { 0 }, attempts.Calls.Select(c => c.Index));
        Assert.True(backOff.IsPending);

        double failedAt = host.ManualClock.Now;
        backOff.Failed();
        // Stops just short of the 15 seconds; the 0.2 that follow carry the clock to 15.1. The
        // later upper bound allows two frames, because a retry can only run on a frame.
        host.StepSeconds(14.9, Frame);
        Assert.Single(attempts.Calls);
        host.StepSeconds(0.2, Frame);
        Assert.Equal(1, attempts.Calls[^1].Index);
        Assert.InRange(attempts.Calls[^1].At - failedAt, 15.0 - 1e-6, 15.0 + 2 * Frame);

        failedAt = host.ManualClock.Now;
        backOff.Failed();
        host.StepSeconds(29.9, Frame);
        Assert.Equal(2, attempts.Calls.Count);
        host.StepSeconds(0.2, Frame);
        Assert.Equal(2, attempts.Calls[^1].Index);
        Assert.InRange(attempts.Calls[^1].At - failedAt, 30.0 - 1e-6, 30.0 + 2 * Frame);

        backOff.Failed();
        Assert.True(backOff.HasFailed);
        Assert.False(backOff.IsPending);
        // Long enough for a 60 second wait, the next in the series, so a retry planned by mistake
        // would show up.
        host.StepSeconds(120, 0.25f);
        Assert.Equal(3, attempts.Calls.Count);
    }

    [Fact]
    public void RetriesDoNotAdvanceWhileGameTimeIsPaused()
    {
        using var host = new HeadlessHost();
        var attempts = new Attempts(host);
        var backOff = new ExponentialBackOff(attempts.Record, 1f, 2f, 3);
        backOff.Start();
        backOff.Failed();
        // With a time scale of 0 the host still steps 10 seconds, but the 1 second delay must not
        // move. After the scale returns, 1.2 seconds cover it with two frames to spare.
        Time.TimeScale = 0f;
        host.StepSeconds(10, 0.1f);
        Assert.Single(attempts.Calls);
        Time.TimeScale = 1f;
        host.StepSeconds(1.2, 0.1f);
        Assert.Equal(2, attempts.Calls.Count);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(-1, 20, false)]
    public void TheMaximumEndsTheAttemptsUnlessItIsMinusOne(int maximum, int failures, bool failed)
    {
        using var host = new HeadlessHost();
        var backOff = new ExponentialBackOff(_ => { }, 2f, 3f, maximum);
        backOff.Start();
        // No step is taken between the failures, so the index and delay have to advance in Failed
        // itself and not when a retry runs.
        for (int i = 0; i < failures; i++) backOff.Failed();
        Assert.Equal(failed, backOff.HasFailed);
        Assert.Equal(failures, backOff.RepetitionIndex);
        // Reaching the maximum puts the delay back to its first value, 2. Without a maximum it
        // grows to 2 * 3^20, about 7e9, where neighbouring floats lie 512 apart, hence the
        // relative tolerance.
        float expectedDelay = failed ? 2f : 2f * MathF.Pow(3f, failures);
        Assert.Equal(expectedDelay, backOff.CurrentDelay, expectedDelay * 1e-5f);
    }

    [Fact]
    public void ANewFailureReplacesTheWaitingRetryAndResetStopsIt()
    {
        using var host = new HeadlessHost();
        var attempts = new Attempts(host);
        var backOff = new ExponentialBackOff(attempts.Record, 1f, 1f, -1);
        backOff.Start();
        backOff.Failed();
        // The second failure raises the index to 2 and drops the waiting retry, so attempt 1 never
        // runs. The factor of 1 keeps the delay at one second, so within 3 seconds both would have
        // run had both been kept.
        backOff.Failed();
        host.StepSeconds(3, 0.1f);
        Assert.Equal(new[] { 0, 2 }, attempts.Calls.Select(c => c.Index));

        backOff.Failed();
        backOff.Reset();
        host.StepSeconds(3, 0.1f);
        Assert.Equal(2, attempts.Calls.Count);
        Assert.Equal(0, backOff.RepetitionIndex);
        Assert.True(backOff.HasSucceded);
    }

    [Fact]
    public void SuccessResetsTheDelayButKeepsTheRepetitionIndex()
    {
        using var host = new HeadlessHost();
        var backOff = new ExponentialBackOff(_ => { }, 15f, 2f, 5);
        backOff.Start();
        backOff.Failed();
        backOff.Failed();
        backOff.Succeded();
        Assert.True(backOff.HasSucceded);
        Assert.False(backOff.HasFailed);
        Assert.Equal(15f, backOff.CurrentDelay);
        // Two failures raised the delay from 15 to 60. Success takes back only the delay, whereas
        // Reset also sets the index to 0.
        Assert.Equal(2, backOff.RepetitionIndex);
    }
}

public class GameTimerTests
{
    [Fact]
    public void TimeOutOfFocusIsNotCounted()
    {
        using var host = new HeadlessHost();
        host.Focus(false);
        host.Focus(true); // the first gain after start: the timer is not yet tracking
        Assert.InRange(GameTimer.GetTime(), 0f, 0.001f);

        host.StepSeconds(5, 0.1f);
        host.Focus(false);
        float before = GameTimer.GetTime();
        // Moves the clock ten minutes without focus. The whole gap has to be taken off on return,
        // so the reading stays at its earlier value.
        host.ManualClock.Advance(600);
        host.Step();
        host.Focus(true);
        Assert.InRange(GameTimer.GetTime() - before, 0f, 0.001f);

        host.StepSeconds(2, 0.1f);
        Assert.InRange(GameTimer.GetTime(), before + 2f - 0.01f, before + 2f + 0.01f);
    }

    [Fact]
    public void AFirstFocusGainAfterTrackingStartsSubtractsTheWholeTimeSinceStart()
    {
        using var host = new HeadlessHost();
        host.StepSeconds(10, 0.1f);
        Assert.InRange(GameTimer.GetTime(), 9.99f, 10.01f);
        host.Focus(true);
        Assert.InRange(GameTimer.GetTime(), 0f, 0.001f);
    }
}

public class ObservablePropertyTests
{
    [Fact]
    public void EveryAssignmentIsReportedBeforeItIsStoredEvenWithTheSameValue()
    {
        var property = new ObservableProperty<int>(3);
        var seen = new List<(int Old, int New, int Stored)>();
        // The handler reads the property while it is being told of the change; the third number is
        // therefore still the old value, as in (3, 7, 3).
        property.OnValueChanged += (o, n) => seen.Add((o, n, property.Value));

        property.Value = 3;
        property.Value = 7;

        Assert.Equal(new[] { (3, 3, 3), (3, 7, 3) }, seen);
        int read = property;
        Assert.Equal(7, read);
    }
}
