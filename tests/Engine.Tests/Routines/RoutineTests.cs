/*
 * Checks when routines start, resume and stop, using a HeadlessHost whose clock moves only when a
 * test steps it. Routines are started on small Behaviour components and leave a trace, either log
 * entries or counters, which is compared with the expected order after a known number of frames.
 * The host has to exist before game objects are made and routines started, and it is disposed at
 * the end of the test. Time.TimeScale and PlayerLoop.Render are static, so they are set after the
 * host is created.
 */
using System.Collections;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour of its own; it only gives the routines an owner that can be disabled,
    /// deactivated or destroyed.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs on both sides of a single wait, so a missing end entry means that the wait still holds.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object wait)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":end");
    }

    /// <summary>
    /// One scaled second at scale 0.5 takes 1 / 0.5 = 2 seconds on the clock, while the real-time
    /// wait stays at 1. Waits end on a frame, so the upper bound allows one frame of 0.01 more.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0, 1.0)]
    [InlineData(0.5f, 2.0, 1.0)]
    public void ScaledWaitsStretchWithTheTimeScaleAndRealTimeWaitsDoNot(float scale, double scaledSeconds, double realSeconds)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = scale;
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        double start = host.ManualClock.Now;
        // A wait that does not end leaves -1 here, which falls outside both ranges.
        double scaledDone = -1, realDone = -1;
        h.StartRoutine(Wrap(new WaitForSeconds(1f), () => scaledDone = host.ManualClock.Now - start));
        h.StartRoutine(Wrap(new WaitForSecondsRealtime(1f), () => realDone = host.ManualClock.Now - start));
        host.StepSeconds(3, 0.01f);
        Assert.InRange(scaledDone, scaledSeconds - 1e-6, scaledSeconds + 0.0101);
        Assert.InRange(realDone, realSeconds - 1e-6, realSeconds + 0.0101);
    }

    private static IEnumerator Wrap(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void AtTimeScaleZeroScaledWaitsHoldAndRealTimeWaitsFinish()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.StartRoutine(Mark(log, "scaled", new WaitForSeconds(0.5f)));
        h.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        host.StepSeconds(2);
        Assert.Equal(new[] { "scaled:start", "real:start", "real:end" }, log);
        Time.TimeScale = 1f;
        // The scaled wait made no progress at scale 0, so it needs its full 0.5 seconds now; 0.6
        // covers that.
        host.StepSeconds(0.6);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallAndNestedRoutinesRunToTheirEndFirst()
    {
        using var host = new HeadlessHost();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer:1");
            // Yielding an enumerator runs it as a nested routine, and its first step happens at
            // once, still inside the StartRoutine call.
            yield return Mark(log, "inner", null);
            log.Add("outer:2");
            yield return new WaitUntil(() => true); // already true: no frame is lost
            log.Add("outer:3");
        }
        var r = h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer:1", "inner:start" }, log);
        Assert.False(r.IsDone);
        // One frame is enough for the rest: the null wait ends, inner finishes, and outer goes on
        // in the same step through a condition that already holds.
        host.Step();
        Assert.Equal(new[] { "outer:1", "inner:start", "inner:end", "outer:2", "outer:3" }, log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// All three counters stand at 1 after the start and at 3 after two frames. Over the next five,
    /// the destroyed host ticks once more (4), the deactivated one not at all (3) and the disabled
    /// one five times (8).
    /// </summary>
    [Fact]
    public void DestroyedOrDeactivatedHostsStopTheirRoutinesButDisablingDoesNot()
    {
        using var host = new HeadlessHost();
        int ticksA = 0, ticksB = 0, ticksC = 0;
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var c = new GameObject("c").AddComponent<Host>();
        a.StartRoutine(Tick(() => ticksA++));
        b.StartRoutine(Tick(() => ticksB++));
        c.StartRoutine(Tick(() => ticksC++));
        host.Step(2);
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        c.Enabled = false;
        host.Step(5);
        Assert.Equal(4, ticksA); // the object lives to the end of the next frame
        Assert.Equal(3, ticksB);
        Assert.Equal(8, ticksC);
        // Deactivating ended the routine for good: making the object active again does not resume
        // it.
        b.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(3, ticksB);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutines()
    {
        using var host = new HeadlessHost();
        var h = new GameObject("h").AddComponent<Host>();
        int n1 = 0, n2 = 0;
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        var r1 = h.StartRoutine(Tick(() => n1++));
        h.StartRoutine(Tick(() => n2++));
        // The first step already ran inside StartRoutine, so n1 stays at 1, while n2 reaches 1 + 2
        // = 3.
        h.StopRoutine(r1);
        host.Step(2);
        Assert.Equal(1, n1);
        Assert.Equal(3, n2);
        h.StopAllRoutines();
        host.Step(2);
        Assert.Equal(3, n2);
    }

    // A run steps the routines there when it began, in order: one a step starts took its first step
    // inside the start and waits for the next run, one a step stops is not stepped again, and after a
    // reset of the engine inside a step the others end, their objects gone with the old scenes.
    [Theory]
    [InlineData("starts one", "A2 B2 C2 D1", "A3 B3 C3 D2")]
    [InlineData("stops a later one", "A2 B2 C1", "A3 B3 C1")]
    [InlineData("stops an earlier one", "A2 B2 C2", "A2 B3 C3")]
    [InlineData("stops itself", "A2 B2 C2", "A3 B2 C3")]
    [InlineData("resets the engine", "A2 B2 C1", "A2 B2 C1")]
    public void AStepThatStartsOrStopsRoutinesLeavesTheRunToTheOnesItBeganWith(string what, string afterFirstFrame, string afterSecondFrame)
    {
        using var host = new HeadlessHost();
        var h = new GameObject("h").AddComponent<Host>();
        // Sorted by name, so the text built by Steps does not depend on the order in which
        // routines first ran.
        var steps = new SortedDictionary<string, int>();
        var routines = new Dictionary<string, Routine>();
        IEnumerator Tick(string name, Action act)
        {
            while (true)
            {
                steps[name] = steps.GetValueOrDefault(name) + 1;
                // The action waits for the second step, in the first frame. During the first step,
                // inside StartRoutine, the entries for B and C are not yet in the dictionary that
                // the actions read.
                if (steps[name] == 2) act?.Invoke();
                yield return null;
            }
        }
        // B steps between A and C, which gives the cases: a stopped C misses this frame (C1), a
        // stopped A has already had its step (A2), and B, stopping itself, still completes the
        // step it is in (B2).
        Action act = what switch
        {
            "starts one" => () => h.StartRoutine(Tick("D", null)),
            "stops a later one" => () => h.StopRoutine(routines["C"]),
            "stops an earlier one" => () => h.StopRoutine(routines["A"]),
            "stops itself" => () => h.StopRoutine(routines["B"]),
            _ => () => EngineRuntime.Reset(new ManualClock(), new MemoryPreferenceStore()),
        };
        routines["A"] = h.StartRoutine(Tick("A", null));
        routines["B"] = h.StartRoutine(Tick("B", act));
        routines["C"] = h.StartRoutine(Tick("C", null));
        string Steps() => string.Join(" ", steps.Select(kv => kv.Key + kv.Value));
        host.Step(1);
        Assert.Equal(afterFirstFrame, Steps());
        host.Step(1);
        Assert.Equal(afterSecondFrame, Steps());
    }

    /// <summary>
    /// Writes one letter for each point of the frame it is called at, and starts Body from inside
    /// the point named by StartIn.
    /// </summary>
    private sealed class Stepper : Behaviour
    {
        public List<string> Log;
        public string StartIn;
        public Func<IEnumerator> Body;
        private void At(string point)
        {
            // Logged before the start, so the letter stands ahead of the "go" that the routine's
            // first step adds.
            Log.Add(point);
            if (point == StartIn) StartRoutine(Body());
        }
        protected override void FixedUpdate() => At("F");
        protected override void Update() => At("U");
        protected override void LateUpdate() => At("L");
        public void Render() => At("R");
    }

    // A wait for the fixed step or for the end of the frame, begun at any point of a frame, ends at the
    // next such point, also after frames with no fixed step or no such wait in them.
    [Theory]
    [InlineData("U", "end of frame", 0.02f, "F U go L R back | F U L R again | F U L R")]
    [InlineData("L", "fixed step", 0.01f, "U L go R | F back U L R | U L R | F again U L R")]
    [InlineData("F", "fixed step", 0.02f, "F go back U L R | F again U L R | F U L R")]
    [InlineData("R", "end of frame", 0.01f, "U L R go back | F U L R again | U L R")]
    [InlineData("U", "either in turn", 0.01f, "U go L R back | F again U L R | U L R | F U L R")]
    public void AWaitForAPointOfTheFrameEndsAtTheNextSuchPoint(string startIn, string wait, float frame, string expected)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var h = new GameObject("h").AddComponent<Stepper>();
        // Only "either in turn" mixes the two kinds: First then gives an end-of-frame wait and
        // Second a fixed-step one.
        object First() => wait == "fixed step" ? new WaitForFixedUpdate() : new WaitForEndOfFrame();
        object Second() => wait == "end of frame" ? new WaitForEndOfFrame() : new WaitForFixedUpdate();
        IEnumerator Body()
        {
            log.Add("go");
            yield return First();
            log.Add("back");
            yield return Second();
            log.Add("again");
        }
        h.Log = log;
        h.Body = Body;
        // Rendering is a hook of the player loop and not a Behaviour callback, so it has to be
        // connected by hand.
        PlayerLoop.Render = h.Render;
        host.Step(1, 0.001f); // Start runs; no fixed step yet
        log.Clear();
        h.StartIn = startIn;
        var frames = new List<string>();
        // The expected text has one part per frame, so its number of parts sets how many frames
        // run. A frame of 0.02 holds one fixed step; at 0.01 only every second frame has one, as
        // the missing F shows.
        for (int f = 0; f < expected.Split('|').Length; f++)
        {
            host.Step(1, frame);
            frames.Add(string.Join(" ", log));
            log.Clear();
            // Cleared after the first frame, or the body would start again whenever that point
            // came round.
            h.StartIn = null;
        }
        Assert.Equal(expected, string.Join(" | ", frames));
        // The body has finished in all rows, so a routine still counted here would be a leftover
        // in one of the wait queues.
        Assert.Equal(0, RoutineScheduler.Count);
    }
}
