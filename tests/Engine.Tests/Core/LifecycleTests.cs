/*
 * Checks the order of lifecycle callbacks, how activation and enabling gate them, component
 * lookups, and that one throwing handler does not stop the rest. The behaviours here record or
 * count their callbacks while HeadlessHost.Step drives frames by hand. Recorder writes to a static
 * list shared by the tests that use it, so those tests clear it before each stretch they compare.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so calls from every Recorder land in one list in the order they happen; clear it
        /// before use or earlier entries will be compared as well.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag2 = "";
        private void Add(string s) => Calls.Add(Tag2 + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start()
        {
            Add("Start");
            StartRoutine(Body());
        }
        /// <summary>
        /// Each yield resumes in a different phase of the frame: null after Update in the next
        /// frame, WaitForEndOfFrame after LateUpdate, and WaitForFixedUpdate after the following
        /// FixedUpdate. The part before the first yield runs at once, inside StartRoutine.
        /// </summary>
        private IEnumerator Body()
        {
            Add("Routine0");
            yield return null;
            Add("Routine1");
            yield return new WaitForEndOfFrame();
            Add("EndOfFrame");
            yield return new WaitForFixedUpdate();
            Add("AfterFixed");
        }
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void AFrameCallsInTheDocumentedOrder()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var go = new GameObject("r");
        go.AddComponent<Recorder>();
        // On an active object Awake and OnEnable run inside AddComponent, while Start waits for
        // the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step(1, 0.02f); // exactly one fixed step
        Assert.Equal(new[] { "Start", "Routine0", "FixedUpdate", "Update", "LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step(1, 0.02f);
        // The routine resumes twice in this frame: after Update from its null yield, then after
        // LateUpdate from its end-of-frame wait.
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine1", "LateUpdate", "EndOfFrame" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "FixedUpdate", "AfterFixed", "Update", "LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroy only marks the object. It still gets a full frame of callbacks, with OnDisable
        // and OnDestroy at the end.
        EngineObject.Destroy(go);
        Assert.True(go != null); // still there until the frame ends
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Calls);
        // The local variable still holds a reference; the engine's own equality and bool
        // conversion report a destroyed object as null and false.
        Assert.True(go == null);
        Assert.False(go);
    }

    [Fact]
    public void InactiveObjectsWakeWhenActivatedAndDisabledBehavioursSkipUpdate()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // Parenting under an inactive object makes the child inactive in the hierarchy while its
        // own flag stays true, so the component added next does not wake.
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);

        // Disabled before any frame has run, so Start is still pending. Clearing afterwards drops
        // the OnDisable entry from the list.
        r.Enabled = false;
        Recorder.Calls.Clear();
        host.Step();
        Assert.Empty(Recorder.Calls); // never started while disabled
        r.Enabled = true;
        host.Step();
        // Enabling again calls OnEnable first, and only then does the step run the pending Start
        // and the Update.
        Assert.Equal("OnEnable", Recorder.Calls[0]);
        Assert.Contains("Start", Recorder.Calls);
        Assert.Contains("Update", Recorder.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        public int Count;
        protected override void Update()
        {
            // Counted before the throw, so the count shows that a behaviour which threw is still
            // updated in the following frames.
            Count++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var logged = new List<(string, LogType)>();
        Log.MessageReceived += (m, _, t) => logged.Add((m, t));
        // The thrower is created between two counters, so one that runs before it and one that
        // runs after it are both covered.
        var before = new GameObject("a").AddComponent<Counter>();
        var thrower = new GameObject("b").AddComponent<Thrower>();
        var after = new GameObject("c").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, before.Count);
        Assert.Equal(3, thrower.Count);
        Assert.Equal(3, after.Count);
        // One exception is logged for each of the three frames; other messages are filtered out.
        Assert.Equal(3, logged.Count(l => l.Item2 == LogType.Exception && l.Item1.Contains("boom")));
    }

    [Fact]
    public void FindObjectsOfTypeSeesActiveObjectsUnlessAskedForInactiveOnes()
    {
        using var host = new HeadlessHost();
        new GameObject("a").AddComponent<Counter>();
        var hidden = new GameObject("b");
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);
        Assert.Single(EngineObject.FindObjectsOfType<Counter>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Counter>(includeInactive: true).Length);
        Assert.NotNull(EngineObject.FindObjectOfType<Behaviour>());
    }

    [Fact]
    public void ComponentLookUpsByTypeBaseTypeAndInterfaceInChildrenAndParents()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(root.Transform);
        var bb = new GameObject("bb"); bb.Transform.SetParent(b.Transform);
        var c1 = a.AddComponent<Counter>();
        var c2 = bb.AddComponent<Counter>();
        // Deactivating b also makes bb inactive in the hierarchy, so c2 is found below only when
        // inactive objects are included.
        b.SetActive(false);

        Assert.Same(c1, root.GetComponentInChildren<Counter>());
        Assert.Equal(new[] { c1 }, root.GetComponentsInChildren<Counter>());
        Assert.Equal(new[] { c1, c2 }, root.GetComponentsInChildren<Counter>(includeInactive: true));
        Assert.Same(c1, root.GetComponentInChildren<Behaviour>());
        // The parent search starts at the object itself, so bb returns its own component.
        Assert.Same(c2, bb.GetComponentInParent<Counter>(includeInactive: true));
        // Lookup also works by interface: Transform is the component that enumerates child
        // transforms.
        Assert.Same(bb.Transform, bb.GetComponent<IEnumerable<Transform>>());
        // Find follows a slash-separated path and reaches inactive children; a missing step gives
        // null.
        Assert.Same(bb.Transform, root.Transform.Find("b/bb"));
        Assert.Null(root.Transform.Find("b/zz"));
        Assert.IsType<Counter>(a.GetComponent(typeof(Counter)));
        // Layers are bits of a 32-bit mask, so the valid numbers are 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }

    [Fact]
    public void AThrowingFocusOrQuitHandlerDoesNotStopTheHandlersAfterIt()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        var seen = new List<string>();
        // The throwing handler is subscribed first. A plain multicast call would stop there, so
        // each handler has to be called and guarded separately for the second to be seen.
        Application.FocusChanged += _ => throw new InvalidOperationException("focus boom");
        Application.FocusChanged += f => seen.Add("focus " + f);
        Application.Quitting += () => throw new InvalidOperationException("quit boom");
        Application.Quitting += () => seen.Add("quit");
        host.Focus(false);
        host.Quit();
        Assert.Equal(new[] { "focus False", "quit" }, seen);
        Assert.Equal(2, logged.Count(l => l.Contains("boom")));
    }
}
