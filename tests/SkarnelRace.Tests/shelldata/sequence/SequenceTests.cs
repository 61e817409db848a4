/*
 * Checks the timing, stopping, logging and failure behaviour of Sequence, and the values of the
 * easing curves. Each sequence test creates its own HeadlessHost before it builds or runs a
 * sequence, then moves time by stepping that host, so delays elapse on a manual clock rather than
 * by waiting. Actions record into captured locals, which the test compares before and after
 * stepping. What must happen inside the starting call is asserted before the first step. The
 * easing tests need no host, since they call Easings.Interpolate directly.
 */
using System.Collections;
using Engine;
using Trevik.Services.DevTools;
using Trevik.Services.GameTools;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.shelldata.sequence;

public class SequenceTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void ActionsRunOnTheirFrameAndDelaysWaitGameTime()
    {
        using var host = new HeadlessHost();
        var calls = new List<(string Name, int Frame)>();
        // Declared before it is assigned because the second action captures it; that action runs
        // only during stepping, when the variable already holds the sequence.
        Sequence sequence = null;
        bool runningAtB = false;
        sequence = Sequence.Create()
            .AddAction(() => calls.Add(("a", Time.FrameCount)))
            .AddDelay(1)
            .AddAction(() =>
            {
                calls.Add(("b", Time.FrameCount));
                runningAtB = sequence.IsRunning;
            });

        sequence.Run();

        // The first action runs inside Run itself, so it is recorded on frame 0 before the host
        // has stepped.
        Assert.Equal(new[] { ("a", 0) }, calls);
        Assert.True(sequence.IsRunning);
        host.StepUntil(() => calls.Count == 2, 100, Frame);
        // One second at 1/60 s per frame is 60 frames; the two extra allow for rounding and for
        // the frame on which the wait ends.
        Assert.InRange(calls[^1].Frame, 60, 62);
        Assert.True(runningAtB);
        // The sequence still counts as running inside its last action, and must be idle no later
        // than one frame after it.
        host.Step(1, Frame);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void AGameTimeDelayFollowsTimeScaleChangesWhileARealTimeDelayIgnoresThem()
    {
        using var host = new HeadlessHost();
        double start = host.ManualClock.Now;
        double gameDone = -1, realDone = -1;
        Sequence.Create().AddDelay(2).AddAction(() => gameDone = host.ManualClock.Now - start).Run();
        Sequence.Create().AddRealTimeDelay(2).AddAction(() => realDone = host.ManualClock.Now - start).Run();

        host.StepSeconds(1, 0.01f);
        TimeManipulation.SetTimeScale(0f);
        // The real-time delay has one second left and ends during this pause, while the game-time
        // delay stays at 1 of its 2 seconds, so gameDone keeps its -1 marker.
        host.StepSeconds(5, 0.01f);
        Assert.InRange(realDone, 2 - 1e-6, 2.02);
        Assert.Equal(-1, gameDone);

        TimeManipulation.SetTimeScale(0.5f);
        Assert.Equal(0.01f, Time.FixedDeltaTime, 1e-6f);
        // At half speed 2.1 s yields 1.05 s of game time, just enough for the second that is left.
        // On the clock that is 1 + 5 + 2 = 8 s.
        host.StepSeconds(2.1, 0.01f);
        // 1 s of game time before the pause, then 1 more at half speed: 2 real seconds.
        Assert.InRange(gameDone, 8 - 1e-6, 8.02);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void AFrameDelayWaitsThatManyFrames(int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        int steps = 0;
        bool done = false;
        Sequence.Create().AddFrameDelay(frames).AddAction(() => done = true).Run();
        // The action of a zero-frame delay must already have run inside Run, so the loop is not
        // entered and steps stays 0. The limit of 10 ends the loop if the action never runs.
        while (!done && steps < 10)
        {
            host.Step(1, Frame);
            steps++;
        }
        Assert.True(done);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void WaitUntilIsCheckedOncePerFrameAndANullConditionDoesNotWait()
    {
        using var host = new HeadlessHost();
        int checks = 0;
        bool open = false, passed = false, passedNull = false;
        Sequence.Create().WaitUntil(() => { checks++; return open; }).AddAction(() => passed = true).Run();
        Sequence.Create().WaitUntil(null).AddAction(() => passedNull = true).Run();
        Assert.True(passedNull);

        host.Step(5, Frame);
        // One check happens inside Run and one on each of the five steps, which makes six.
        Assert.Equal(6, checks);
        open = true;
        host.Step(1, Frame);
        Assert.True(passed);
    }

    [Fact]
    public void RepeatsRunTheirPassesApartAndMinusOneRepeatsUntilStopped()
    {
        using var host = new HeadlessHost();
        var times = new List<double>();
        var sequence = Sequence.Create().AddAction(() => times.Add(host.ManualClock.Now));
        // Three passes, no initial delay and 2 s between passes: they start at about 0, 2 and 4 s,
        // so 8 s would also reveal an unwanted fourth.
        sequence.RunRepeat(3, 0, 2);
        host.StepSeconds(8, 0.01f);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 2, 2.03);
        Assert.InRange(times[2] - times[1], 2, 2.03);
        Assert.False(sequence.IsRunning);

        times.Clear();
        sequence.RunRepeat(-1, 0, 2);
        // Passes fall at about 0, 2, 4, 6 and 8 s, so five have run after 9 s and the sixth is due
        // at about 10 s.
        host.StepSeconds(9, 0.01f);
        Assert.Equal(5, times.Count);
        // Stopped during the wait between passes: the pass after the wait is the last one.
        sequence.Stop();
        // Without the stop, these 5 s would bring more than one further pass.
        host.StepSeconds(5, 0.01f);
        Assert.Equal(6, times.Count);
        Assert.False(sequence.IsRunning);
    }

    /// <summary>
    /// Each row holds the call that starts the sequence, so one test body serves them all; the
    /// string only labels the row.
    /// </summary>
    public static TheoryData<string, Action<Sequence>> OnePass => new()
    {
        { "Run()", s => s.Run() },
        { "RunRepeat(0)", s => s.RunRepeat(0) },
        { "RunRepeat(-5)", s => s.RunRepeat(-5) },
    };

    [Theory]
    [MemberData(nameof(OnePass))]
    public void CountsOtherThanMinusOneAndAboveOneGiveOnePass(string label, Action<Sequence> start)
    {
        using var host = new HeadlessHost();
        int calls = 0;
        var sequence = Sequence.Create().AddAction(() => calls++);
        start(sequence);
        host.StepSeconds(3, 0.1f);
        Assert.Equal(1, calls);
        _ = label;
    }

    [Fact]
    public void AnInitialDelayWaitsGameTimeBeforeTheFirstPass()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        var sequence = Sequence.Create().AddAction(() => ran = true);
        sequence.Run(1);
        Assert.True(sequence.IsRunning);
        host.StepSeconds(0.9, 0.1f);
        Assert.False(ran);
        // The two spans add up to 1.1 s, which passes the 1 s initial delay that 0.9 s had not
        // reached.
        host.StepSeconds(0.2, 0.1f);
        Assert.True(ran);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StopNowEndsBeforeTheNextStepWhileStopLetsThePassFinish(bool now, bool bRuns)
    {
        using var host = new HeadlessHost();
        bool b = false;
        var sequence = Sequence.Create().AddDelay(1).AddAction(() => b = true);
        sequence.Run();
        host.StepSeconds(0.5, 0.1f);
        if (now) sequence.StopNow(); else sequence.Stop();
        // Neither call ends the run on the spot: the sequence is halfway through its delay and
        // stays running until it is stepped again.
        Assert.True(sequence.IsRunning);
        // This takes the clock to 1.5 s, past the end of the 1 s delay, so the action has had its
        // chance to run if the stop allowed it.
        host.StepSeconds(1, 0.1f);
        Assert.Equal(bRuns, b);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void StartingARunningOrStoppingAnIdleSequenceWarns()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        int calls = 0;
        var sequence = Sequence.Create().AddAction(() => calls++).AddDelay(1);
        sequence.Run();
        sequence.Run();
        // The second Run only warns; it neither restarts the pass nor queues another, so the
        // action has run once.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "[shell]: Sequence is already Running" }, log.Of(LogType.Warning));

        // Two seconds outlast the 1 s delay, so the sequence is idle when the stops are called.
        host.StepSeconds(2, 0.1f);
        log.Clear();
        sequence.Stop();
        sequence.StopNow();
        // The two stop methods log under different tags, and the order follows the calls above.
        Assert.Equal(new[] { "[shell]: Sequence is not Running", "[sequence]: Sequence is not Running" }, log.Of(LogType.Warning));
        sequence.Run();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void NestedRoutinesAndAddedSequencesRunAsSteps()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var inner = Sequence.Create().AddAction(() => order.Add("inner"));
        var sequence = Sequence.Create()
            .AddAction(Routine(order))
            .AddSequence(inner)
            .AddAction(() => order.Add("last"));
        sequence.Run();
        host.Step(5, Frame);
        Assert.Equal(new[] { "routine 1", "routine 2", "inner", "last" }, order);

        static IEnumerator Routine(List<string> order)
        {
            order.Add("routine 1");
            yield return null;
            order.Add("routine 2");
        }
    }

    /// <summary>
    /// Rows hold factories, so each sequence is built inside the test, after its host exists. The
    /// action row counts its runs in a closure and throws only when the count was 0, which lets the
    /// second run succeed.
    /// </summary>
    public static TheoryData<string, Func<Sequence>> Throwing => new()
    {
        { "action", () => { int runs = 0; return Sequence.Create().AddAction(() => { if (runs++ == 0) throw new InvalidOperationException("step failed"); }); } },
        { "nested routine", () => Sequence.Create().AddAction(Throws()) },
    };

    // Throws on its first run only; the same object serves later passes and is then finished.
    private static IEnumerator Throws()
    {
        // The first MoveNext stops here and the second one throws, so this row covers a failure
        // after a yield, unlike the action row.
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    [Theory]
    [MemberData(nameof(Throwing))]
    public void AStepThatThrowsIsLoggedAndLeavesTheSequenceIdleSoItCanRunAgain(string label, Func<Sequence> make)
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        int after = 0;
        var sequence = make().AddAction(() => after++);

        sequence.Run();
        host.Step(3, Frame);

        Assert.False(sequence.IsRunning);
        // A throwing step abandons the rest of its pass, so the action appended after it has not
        // run.
        Assert.Equal(0, after);
        Assert.Contains(log.Of(LogType.Exception), m => m.Contains("step failed"));
        log.Clear();
        // The second run passes the formerly failing step: the counter is now 1, or the iterator
        // is finished and yields nothing more. The appended action then runs once and nothing is
        // logged.
        sequence.Run();
        host.Step(3, Frame);
        Assert.Equal(1, after);
        Assert.False(sequence.IsRunning);
        Assert.Empty(log.Lines);
        _ = label;
    }

    [Fact]
    public void ARunStoppedByTheEngineIsNotRunning()
    {
        using var host = new HeadlessHost();
        var sequence = Sequence.Create().AddDelay(5);
        sequence.Run();
        // The routine is ended from outside the sequence, and IsRunning must show that at once,
        // without another step.
        MainThreadExecutor.StopAllRoutines();
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void StaticFormsAndAFactoryConstructorStartAtOnce()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Sequence.Run(() => calls.Add("action"));
        Sequence.RunRepeat(() => calls.Add("repeat"), 2, 0, 1);
        Sequence.Run(One(calls, "routine"));
        // Constructing from a factory is enough to start the routine; no Run call follows.
        _ = new Sequence(() => One(calls, "factory"));
        Sequence.Run(() => calls.Add("delayed"), 1);
        Assert.Equal(new[] { "action", "repeat", "routine", "factory" }, calls);

        host.StepSeconds(1.5, 0.1f);
        // Skips the four immediate entries. The delayed action and the second repeat are both due
        // at about 1 s, so they are sorted and their relative order is not tested.
        Assert.Equal(new[] { "delayed", "repeat" }, calls.Skip(4).Order());

        static IEnumerator One(List<string> calls, string name)
        {
            calls.Add(name);
            yield break;
        }
    }
}

/// <summary>
/// Pins single points of the curves, then the end points that all of them share.
/// </summary>
public class EasingsTests
{
    /// <summary>
    /// Expected values follow from the formulas: quadratic ease-in at 0.25 is 0.25² = 0.0625, and
    /// cubic ease-out at 0.5 is 1 - 0.5³ = 0.875. Back ease-in dips below zero, so results are not
    /// confined to 0..1. The undefined value 99 must return p unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.25f, EasingFunctions.QuadraticEaseIn, 0.0625f)]
    [InlineData(0.5f, EasingFunctions.Linear, 0.5f)]
    [InlineData(0.5f, EasingFunctions.QuadraticEaseInOut, 0.5f)]
    [InlineData(0.5f, EasingFunctions.CubicEaseOut, 0.875f)]
    [InlineData(0.5f, EasingFunctions.QuarticEaseOut, 0.9375f)]
    [InlineData(0.75f, EasingFunctions.QuinticEaseInOut, 0.984375f)]
    [InlineData(0.25f, EasingFunctions.SineEaseInOut, 0.1464466f)]
    [InlineData(0.5f, EasingFunctions.CircularEaseOut, 0.8660254f)]
    [InlineData(0f, EasingFunctions.ExponentialEaseIn, 0f)]
    [InlineData(0.5f, EasingFunctions.ExponentialEaseOut, 0.96875f)]
    [InlineData(1f, EasingFunctions.ElasticEaseOut, 1f)]
    [InlineData(0.5f, EasingFunctions.BackEaseIn, -0.375f)]
    [InlineData(0.5f, EasingFunctions.BounceEaseOut, 0.71875f)]
    [InlineData(1f, EasingFunctions.BounceEaseOut, 1f)]
    [InlineData(0f, EasingFunctions.BounceEaseIn, 0f)]
    [InlineData(0.3f, (EasingFunctions)99, 0.3f)]
    public void CurvesGiveTheirValues(float p, EasingFunctions curve, float expected)
        => Assert.Equal(expected, Easings.Interpolate(p, curve), 1e-5f);

    [Fact]
    public void EveryCurveRunsFromZeroToOne()
    {
        // Enumerating the enum covers a newly added curve without editing the test. The tolerance
        // is wider here than for the single points above.
        foreach (EasingFunctions curve in Enum.GetValues<EasingFunctions>())
        {
            Assert.Equal(0f, Easings.Interpolate(0f, curve), 1e-3f);
            Assert.Equal(1f, Easings.Interpolate(1f, curve), 1e-3f);
        }
    }
}
