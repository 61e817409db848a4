using Engine;
using Engine.Promises;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.runtime;

public class TasksExtensionsTests
{
    // Generous: the waits below end on a flag or a token, never on this.
    private const int Long = 30_000;

    private static void Settle(Task task) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(Long);

    [Fact]
    public void ATaskThatCompletesCallsNoHandlerAndAFaultedOneCallsItOrLogsItsError()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        int calls = 0;
        var fine = Task.CompletedTask.HandleBackgroundException(_ => calls++);
        Settle(fine);
        Assert.True(fine.IsCanceled);

        Task<int> seen = null;
        var faulted = Task.FromException<int>(new InvalidOperationException("typed"));
        Settle(faulted.HandleBackgroundException(t => seen = t));
        Assert.Same(faulted, seen);

        Settle(Task.Run(() => throw new InvalidOperationException("nobody listens"), TestContext.Current.CancellationToken).HandleBackgroundException());
        host.Step(); // lines logged on a worker reach the log on the main thread
        Assert.Equal(0, calls);
        Assert.Contains(log.Of(LogType.Error), l => l.Contains("InvalidOperationException: nobody listens"));
    }

    [Fact]
    public async Task WaitUntilAndWaitWhileSucceedOnceTheConditionIsMet()
    {
        var ct = TestContext.Current.CancellationToken;
        bool open = false;
        int polls = 0;
        var until = TasksExtensions.WaitUntil(() => { Interlocked.Increment(ref polls); return Volatile.Read(ref open); }, 5, Long, null, ct);
        var whileClosed = TasksExtensions.WaitWhile(() => !Volatile.Read(ref open), 5, -1, null, ct);
        SpinWait.SpinUntil(() => Volatile.Read(ref polls) >= 3, Long);
        Assert.False(until.IsCompleted);
        Volatile.Write(ref open, true);
        Assert.Equal(RESPONSE_TYPE.SUCCEED, await until);
        Assert.Equal(RESPONSE_TYPE.SUCCEED, await whileClosed);
    }

    [Fact]
    public void ATimeOutAnswersTimedOutLogsItsMessageAndLeavesThePollRunning()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        using var cts = new CancellationTokenSource();
        int polls = 0;
        var wait = TasksExtensions.WaitUntil(() => { Interlocked.Increment(ref polls); return false; }, 5, 20, "gave up", cts.Token);
        // Blocking is safe: the waits never resume on the main thread's context.
#pragma warning disable xUnit1031
        Assert.Equal(RESPONSE_TYPE.TIMED_OUT, wait.GetAwaiter().GetResult());
#pragma warning restore xUnit1031
        int atTimeOut = Volatile.Read(ref polls);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref polls) > atTimeOut + 2, Long));
        cts.Cancel();
        host.Step();
        Assert.Equal(new[] { "gave up" }, log.Of(LogType.Log));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(Long)]
    public async Task CancellingWhileWaitingAnswersCancelledButAnAlreadyCancelledTokenCancelsTheTask(int timeout)
    {
        using var cts = new CancellationTokenSource();
        int polls = 0;
        var wait = TasksExtensions.WaitWhile(() => { Interlocked.Increment(ref polls); return true; }, Long, timeout, null, cts.Token);
        SpinWait.SpinUntil(() => Volatile.Read(ref polls) > 0, Long);
        cts.Cancel(); // ends the 30 s poll wait early
        Assert.Equal(RESPONSE_TYPE.CANCELLED, await wait);

        var late = TasksExtensions.WaitUntil(() => false, 5, timeout, null, cts.Token);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => late);
    }

    [Fact]
    public async Task TimeoutCheckPassesOnTheRunningTasksResultOrError()
    {
        Assert.Equal(RESPONSE_TYPE.CANCELLED, await Task.FromResult(RESPONSE_TYPE.CANCELLED).TimeoutCheck(Long));
        var failing = Task.FromException<RESPONSE_TYPE>(new TimeoutException("inner"));
        Assert.Equal("inner", (await Assert.ThrowsAsync<TimeoutException>(() => failing.TimeoutCheck(Long))).Message);
    }
}

public class PromiseExtensionsTests
{
    private static string _phase;

    // Marks where in the frame a queued action runs: after EarlyUpdate is Update, after PostUpdate is LateUpdate.
    private static void TrackPhases()
    {
        PlayerLoop.AddSystem(LoopPhase.EarlyUpdate, () => _phase = "update");
        PlayerLoop.AddSystem(LoopPhase.PostUpdate, () => _phase = "late");
        PlayerLoop.AddSystem(LoopPhase.PreRender, () => _phase = "after late");
    }

    private static void OnWorker(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void ThenInMainThreadRunsTheActionInTheNextFrameStepThenResolvesWithTheSourceValue()
    {
        using var host = new HeadlessHost();
        TrackPhases();
        int mainThread = Environment.CurrentManagedThreadId;
        var source = new Promise<int>();
        Promise<int> next = null;
        var seen = new List<string>();
        next = source.ThenInMainThread(v => seen.Add($"{v} {_phase} {Environment.CurrentManagedThreadId == mainThread} {next.State}"));

        OnWorker(() => source.Resolve(7));
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { "7 update True Pending" }, seen);
        Assert.Equal(7, next.Value);
    }

    [Fact]
    public void ThenInMainThreadRejectsAtOnceWithTheSourcesErrorOrLaterWithTheActionsError()
    {
        using var host = new HeadlessHost();
        var boom = new InvalidOperationException("source");
        var rejected = Promise<int>.Rejected(boom).ThenInMainThread(_ => throw new Exception("never"));
        Assert.Same(boom, rejected.Error);

        var actionError = new InvalidOperationException("action");
        var failing = Promise<int>.Resolved(1).ThenInMainThread(_ => throw actionError);
        Assert.Equal(PromiseState.Pending, failing.State);
        host.Step();
        Assert.Same(actionError, failing.Error);
    }

    [Fact]
    public void ThenInMainThreadWithAPromiseFollowsThePromiseTheFunctionReturns()
    {
        using var host = new HeadlessHost();
        TrackPhases();
        var inner = new Promise<string>();
        string phase = null;
        var typed = Promise<int>.Resolved(3).ThenInMainThread(v => { phase = _phase; return v == 3 ? inner : null; });
        var plain = Promise.Resolved().ThenInMainThread(() => Promise<string>.Rejected(new TimeoutException("inner")));
        var throwing = Promise.Resolved().ThenInMainThread<string>(() => throw new FormatException("function"));
        var noPromise = Promise<int>.Resolved(4).ThenInMainThread(v => v == 3 ? inner : null);
        var sourceError = new ArgumentException("source");
        var rejectedSource = Promise.Rejected(sourceError).ThenInMainThread(() => inner);
        Assert.Same(sourceError, rejectedSource.Error);

        host.Step();
        Assert.Equal("update", phase);
        Assert.Equal(PromiseState.Pending, typed.State);
        OnWorker(() => inner.Resolve("done"));
        Assert.Equal("done", typed.Value);
        Assert.Equal("inner", plain.Error.Message);
        Assert.IsType<FormatException>(throwing.Error);
        Assert.IsType<InvalidOperationException>(noPromise.Error);
    }

    [Fact]
    public void CatchInMainThreadRunsTheHandlerInTheLateStepThenRejectsWithTheSameError()
    {
        using var host = new HeadlessHost();
        TrackPhases();
        var source = new Promise<int>();
        var error = new InvalidOperationException("lost");
        Promise<int> next = null;
        var seen = new List<string>();
        next = source.CatchInMainThread(e => seen.Add($"{e.Message} {_phase} {next.State}"));
        OnWorker(() => source.Reject(error));
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(new[] { "lost late Pending" }, seen);
        Assert.Same(error, next.Error);

        int mainThread = Environment.CurrentManagedThreadId;
        var resolving = new Promise<int>();
        int resolvedOn = 0;
        var passed = resolving.CatchInMainThread(_ => throw new Exception("never"));
        passed.Done(_ => resolvedOn = Environment.CurrentManagedThreadId);
        OnWorker(() => resolving.Resolve(5));
        Assert.Equal(5, passed.Value);
        Assert.NotEqual(mainThread, resolvedOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FinallyInMainThreadQueuesTheActionAndSettlesWithoutWaitingForIt(bool resolve)
    {
        using var host = new HeadlessHost();
        var source = new Promise<int>();
        int ran = 0;
        var next = source.FinallyInMainThread(() => ran++);
        next.Done(null, _ => { });
        if (resolve) source.Resolve(2);
        else source.Reject(new InvalidOperationException("x"));
        Assert.Equal(resolve ? PromiseState.Resolved : PromiseState.Rejected, next.State);
        Assert.Equal(0, ran);
        host.Step(2);
        Assert.Equal(1, ran);
    }
}
