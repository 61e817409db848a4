/*
 * Checks how work handed to the main-thread executor is run, using a headless engine host. Each
 * test creates its own host, queues actions or routines through static calls, then advances frames
 * or changes focus by hand and inspects what ran, in which order and in which frame. Nothing
 * queued runs until the host is driven, so assertions placed before a step show that the work was
 * deferred. The thread that steps the host acts as the main thread.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine;
using Trevik.Services.DevTools;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.foundation.runtime;

public class MainThreadExecutorTests
{
    [Fact]
    public void ActionsQueuedFromWorkerThreadsRunOnTheMainThreadAtTheNextFrameInEachThreadsOrder()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // A concurrent queue, so that an action wrongly run on a worker would still be recorded
        // properly and show up by its thread id.
        var ran = new ConcurrentQueue<(int Worker, int Index, int Thread)>();
        var phases = new ConcurrentQueue<string>();

        // No executor exists yet: the workers are the first to ask for one.
        var workers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // The loop variable is shared by all closures of the loop; without this copy the
                // actions would read whatever value i has when they finally run.
                int index = i;
                // The thread id is read when the action runs, not when it is queued.
                MainThreadExecutor.ExecuteInUpdate(() => ran.Enqueue((w, index, Environment.CurrentManagedThreadId)));
            }
            MainThreadExecutor.ExecuteInLateUpdate(() => phases.Enqueue("late"));
            MainThreadExecutor.ExecuteInFixedUpdate(() => phases.Enqueue("fixed" + (Environment.CurrentManagedThreadId == mainThread)));
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(ran);
        // Queuing from a worker thread must not create the executor; it appears only once the host
        // steps on the main thread.
        Assert.Null(MainThreadExecutor.instance);

        host.Step(1, 0.02f);

        Assert.Equal(2000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // Order is promised only within one worker. How the two workers' actions interleave
        // depends on scheduling, so each is filtered out and compared alone.
        for (int w = 0; w < 2; w++)
            Assert.Equal(Enumerable.Range(0, 1000), ran.Where(r => r.Worker == w).Select(r => r.Index));
        // Both fixed-step actions come before both late ones although each worker queued its late
        // action first: the phase decides, not the order of queuing.
        Assert.Equal(new[] { "fixedTrue", "fixedTrue", "late", "late" }, phases);
        var executor = MainThreadExecutor.instance;
        Assert.Equal("MainThreadExecuter", executor.GameObject.Name);
        Assert.Equal(-1, executor.GameObject.Scene.BuildIndex);
    }

    [Fact]
    public void AnActionQueuedByARunningActionRunsOneFrameLater()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        MainThreadExecutor.ExecuteInUpdate(() =>
        {
            frames.Add(Time.FrameCount);
            MainThreadExecutor.ExecuteInUpdate(() => frames.Add(Time.FrameCount));
        });
        host.Step(3);
        // The outer action runs in frame 1 and the one it queues in frame 2; frame 3 adds nothing,
        // as an action runs once. If the inner one ran in the same pass, an action that requeues
        // itself could keep a frame from ending.
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    /// <summary>
    /// Each call is wrapped in a delegate so that it throws inside the assertion. The fixed-step
    /// queue is absent because it ignores null, as the next test shows.
    /// </summary>
    public static TheoryData<string, Action> NullActions => new()
    {
        { "update", () => MainThreadExecutor.ExecuteInUpdate(null) },
        { "late", () => MainThreadExecutor.ExecuteInLateUpdate(null) },
        { "focus once", () => MainThreadExecutor.ExecuteOnApplicationFocus(null) },
        { "focus each", () => MainThreadExecutor.ExecuteOnEachApplicationFocus(null) },
    };

    [Theory]
    [MemberData(nameof(NullActions))]
    public void ANullActionIsRefusedNamingTheParameter(string queue, Action call)
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<ArgumentNullException>(call);
        Assert.Equal("action", error.ParamName);
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = queue;
    }

    [Fact]
    public void ANullFixedStepActionIsIgnored()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        var ran = new List<string>();
        MainThreadExecutor.ExecuteInFixedUpdate(() => ran.Add("before"));
        MainThreadExecutor.ExecuteInFixedUpdate(null);
        MainThreadExecutor.ExecuteInFixedUpdate(() => ran.Add("after"));

        host.Step(2, 0.02f);

        // Queued, it would have failed in the fixed step and been logged between the others.
        Assert.Equal(new[] { "before", "after" }, ran);
        Assert.Empty(log.Lines);
        // Repeated after the queue has been drained, as the first null was queued between two real
        // actions.
        MainThreadExecutor.ExecuteInFixedUpdate(null);
        host.Step(1, 0.02f);
        Assert.Empty(log.Lines);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestOfItsQueueStillRuns()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        var ran = new List<string>();
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add("first"));
        MainThreadExecutor.ExecuteInUpdate(() => throw new InvalidOperationException("boom"));
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add("third"));
        MainThreadExecutor.ExecuteInLateUpdate(() => throw new InvalidOperationException("late boom"));
        MainThreadExecutor.ExecuteInLateUpdate(() => ran.Add("late"));

        // The exceptions must end up in the log and not escape from the step.
        host.Step();

        Assert.Equal(new[] { "first", "third", "late" }, ran);
        Assert.Contains(log.Of(LogType.Exception), m => m.Contains("boom"));
        Assert.Contains(log.Of(LogType.Exception), m => m.Contains("late boom"));
        // A later frame shows that the failure did not leave the queue unusable.
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add("next frame"));
        host.Step();
        Assert.Equal("next frame", ran[^1]);
    }

    [Fact]
    public void OneShotFocusHandlersRunAtTheNextChangeOnlyAndKeptOnesAtEveryChangeAfterThem()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Registered before the one-shot handler on purpose: the expected calls still put "once"
        // first, so the order comes from the kind of handler and not from registration.
        MainThreadExecutor.ExecuteOnEachApplicationFocus(f => calls.Add("each " + f));
        MainThreadExecutor.ExecuteOnApplicationFocus(f => calls.Add("once " + f));

        host.Focus(false);
        host.Focus(true);
        host.Focus(false);

        Assert.Equal(new[] { "once False", "each False", "each True", "each False" }, calls);
    }

    [Fact]
    public void ADisabledOrDestroyedExecutorIsReplacedOnNextUseAndQueuedActionsSurvive()
    {
        using var host = new HeadlessHost();
        int ran = 0;
        MainThreadExecutor.ExecuteInUpdate(() => ran++);
        // Queued from the main thread, the action brings the executor into being at once, without
        // a step.
        var first = MainThreadExecutor.instance;
        first.Enabled = false;
        Assert.Null(MainThreadExecutor.instance);

        MainThreadExecutor.ExecuteInUpdate(() => ran++);
        var second = MainThreadExecutor.instance;
        Assert.NotSame(first, second);
        host.Step();
        // The first action was queued before its executor was disabled, yet it runs through the
        // replacement, so pending actions do not belong to one executor instance.
        Assert.Equal(2, ran);

        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(MainThreadExecutor.instance);
        MainThreadExecutor.ExecuteInUpdate(() => ran++);
        host.Step();
        // Three, not more: actions that have already run are not repeated by a new executor.
        Assert.Equal(3, ran);
    }

    [Fact]
    public void RoutinesStartOneFrameLaterOnTheExecutorAndStopWithStopAllRoutines()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        MainThreadExecutor.ExecuteRoutine(Ticks(frames));
        // Handing over the routine does not advance it; its body first runs in the next step.
        Assert.Empty(frames);
        host.Step();
        Assert.Equal(new[] { 1 }, frames);
        host.Step(2);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
        MainThreadExecutor.StopAllRoutines();
        host.Step(2);
        Assert.Equal(3, frames.Count);

        // Records one frame number per resume and never ends by itself, so the list can stop
        // growing only because the routine was stopped.
        static IEnumerator Ticks(List<int> frames)
        {
            while (true)
            {
                frames.Add(Time.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void AnExecutorMadeForASequenceIsHiddenAndKeptAcrossSceneLoads()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "A", _ => { });
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene(0);
        host.Step();
        // The empty action is enough, since only the executor created for the sequence matters
        // here.
        Sequence.Run(() => { });
        var executor = MainThreadExecutor.instance;
        Assert.Equal(HideFlags.HideAndDontSave, executor.GameObject.HideFlags);

        SceneManager.LoadScene(1);
        host.Step();
        Assert.Same(executor, MainThreadExecutor.instance);
        // The executor's scene index is neither 0 nor 1, the two registered here, so it does not
        // sit in a scene that the load replaces.
        Assert.Equal(-1, executor.GameObject.Scene.BuildIndex);
    }
}
