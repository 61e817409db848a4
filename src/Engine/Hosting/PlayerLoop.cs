namespace Engine;

/// <summary>Points of the frame where engine systems (physics, animation, interface) run.</summary>
public enum LoopPhase
{
    /// <summary>After input is sampled and posted work has run, before Start.</summary>
    EarlyUpdate,
    /// <summary>Inside each fixed step, after the behaviours' FixedUpdate: the physics step.</summary>
    FixedStep,
    /// <summary>After Update and the per-frame routines: animators.</summary>
    PostUpdate,
    /// <summary>After LateUpdate, before rendering.</summary>
    PreRender,
}

/// <summary>
/// The frame: input, posted work, Start, fixed steps (FixedUpdate, physics, fixed routines),
/// Update, routines, animators, LateUpdate, render, end-of-frame routines, destruction.
/// </summary>
public static class PlayerLoop
{
    private sealed class BehaviourList
    {
        public readonly List<Behaviour> Items = new();
        private int _holes;
        private readonly Func<Behaviour, int> _get;
        private readonly Action<Behaviour, int> _set;

        public BehaviourList(Func<Behaviour, int> get, Action<Behaviour, int> set) { _get = get; _set = set; }

        public void Add(Behaviour b)
        {
            if (_get(b) >= 0) return;
            _set(b, Items.Count);
            Items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int i = _get(b);
            if (i < 0) return;
            Items[i] = null;
            _set(b, -1);
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var b = Items[r];
                if (b == null) continue;
                Items[w] = b;
                _set(b, w);
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }

        public void Clear() { Items.Clear(); _holes = 0; }
    }

    private static readonly BehaviourList Updates = new(b => b.UpdateIndex, (b, i) => b.UpdateIndex = i);
    private static readonly BehaviourList Fixeds = new(b => b.FixedIndex, (b, i) => b.FixedIndex = i);
    private static readonly BehaviourList Lates = new(b => b.LateIndex, (b, i) => b.LateIndex = i);
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<Behaviour> StartBatch = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> DelayedDestroy = new();
    // By phase, made when a phase gets its first system.
    private static readonly SystemList[] Systems = new SystemList[(int)LoopPhase.PreRender + 1];

    // The systems of a phase and a copy to run from, made again only after a change, so that a system
    // added or removed while the phase runs waits for the next run without a copy every frame.
    private sealed class SystemList
    {
        private readonly List<Action> _items = new();
        private Action[] _snapshot = Array.Empty<Action>();
        private bool _changed;

        public int Count => _items.Count;
        public void Add(Action a) { _items.Add(a); _changed = true; }
        public void Remove(Action a) { if (_items.Remove(a)) _changed = true; }

        public Action[] Snapshot()
        {
            if (_changed)
            {
                _snapshot = _items.ToArray();
                _changed = false;
            }
            return _snapshot;
        }
    }

    public static bool InFrame { get; private set; }

    /// <summary>Called by the host at step 6 of the frame to draw.</summary>
    public static Action Render { get; set; }

    /// <summary>
    /// Called in place of <see cref="Render"/> while a scene is built over several frames
    /// (<see cref="SceneManager.IsLoadingInParts"/>): the host's loading picture, drawn over nothing of the scenes.
    /// </summary>
    public static Action RenderWhileLoading { get; set; }

    /// <summary>Adds an engine system at a point of the frame; the returned action removes it.</summary>
    public static Action AddSystem(LoopPhase phase, Action tick)
    {
        var list = Systems[(int)phase] ??= new SystemList();
        list.Add(tick);
        return () => list.Remove(tick);
    }

    /// <summary>Number of behaviours visited by Update (for diagnostics).</summary>
    public static int UpdateCount => Updates.Items.Count;

    internal static void Register(Behaviour b)
    {
        var calls = b.OverriddenCalls;
        if ((calls & Behaviour.LoopCalls.Update) != 0) Updates.Add(b);
        if ((calls & Behaviour.LoopCalls.FixedUpdate) != 0) Fixeds.Add(b);
        if ((calls & Behaviour.LoopCalls.LateUpdate) != 0) Lates.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            StartQueue.Add(b);
        }
    }

    internal static void Unregister(Behaviour b)
    {
        Updates.Remove(b);
        Fixeds.Remove(b);
        Lates.Remove(b);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Frame(double realDelta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            // A frame that began a build in parts goes on only once the scene is whole: the frames in
            // between each build one more part and draw the loading picture, and pass no game time (as
            // the time of one long frame is cut to the longest step the game takes).
            if (SceneManager.IsLoadingInParts)
            {
                if (!SceneManager.ContinueLoadInParts())
                {
                    DrawWhileLoading();
                    return;
                }
            }
            else
            {
                Time.BeginFrame(realDelta);
                Input.Sample();
                MainThread.Pump();
                Log.PumpPending();
                SceneManager.ProcessPendingLoads();
                if (SceneManager.IsLoadingInParts)
                {
                    DrawWhileLoading();
                    return;
                }
            }
            RunSystems(LoopPhase.EarlyUpdate);
            RunStarts();
            RunFixedSteps();
            RunList(Updates, Call.Update);
            RoutineScheduler.RunFrame();
            RunSystems(LoopPhase.PostUpdate);
            RunList(Lates, Call.LateUpdate);
            RunSystems(LoopPhase.PreRender);
            if (Render != null)
            {
                try { Render(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            RoutineScheduler.RunEndOfFrame();
            RunDestroys();
            // The frame's stored changes go to disk as one snapshot, written off this thread.
            try { StoredPreferences.EndOfFrame(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
    }

    private static void DrawWhileLoading()
    {
        if (RenderWhileLoading == null) return;
        try { RenderWhileLoading(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void RunSystems(LoopPhase phase)
    {
        var list = Systems[(int)phase];
        if (list == null || list.Count == 0) return;
        foreach (var s in list.Snapshot())
        {
            try { s(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        StartBatch.Clear();
        StartBatch.AddRange(StartQueue);
        StartQueue.Clear();
        foreach (var b in StartBatch)
        {
            b.StartQueued = false;
            if (b.Started || b.Destroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // re-queued when enabled again
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        StartBatch.Clear();
    }

    private static void RunFixedSteps()
    {
        double step = Time.FixedStep;
        Time.FixedAccumulator += Time.ScaledFrameDelta;
        int steps = 0;
        // A relative tolerance keeps 0.1 s of 0.02 steps at exactly five despite float rounding.
        while (Time.FixedAccumulator >= step * (1 - 1e-6))
        {
            if (steps >= Time.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator %= step;
                break;
            }
            Time.FixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Time.AdvanceFixed();
                RunList(Fixeds, Call.FixedUpdate);
                RunSystems(LoopPhase.FixedStep);
                RoutineScheduler.RunFixed();
            }
            finally { Time.InFixedStep = false; }
            step = Time.FixedStep; // a behaviour may change the step length
        }
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;
    }

    private enum Call { Update, FixedUpdate, LateUpdate }

    private static void RunList(BehaviourList list, Call call)
    {
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.Started || !b.EnabledActive) continue;
            try
            {
                switch (call)
                {
                    case Call.Update: b.CallUpdate(); break;
                    case Call.FixedUpdate: b.CallFixedUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        list.Compact();
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { DelayedDestroy.Add((obj, Time.TimeAsDouble + delay)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        DestroyQueue.Add(obj);
    }

    private static void RunDestroys()
    {
        if (DelayedDestroy.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = DelayedDestroy.Count - 1; i >= 0; i--)
            {
                if (DelayedDestroy[i].at > now) continue;
                var o = DelayedDestroy[i].obj;
                DelayedDestroy.RemoveAt(i);
                if (!o.Destroyed && !o.DestroyQueued) { o.DestroyQueued = true; DestroyQueue.Add(o); }
            }
        }
        int guard = 0;
        while (DestroyQueue.Count > 0 && guard++ < 100)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj is null || obj.Destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy its game object.");
                obj.DestroyQueued = false;
                break;
            case Component c:
                try { c.HandleDestroy(); }
                catch (Exception ex) { Log.Exception(ex); }
                c.Owner?.RemoveComponent(c);
                c.Destroyed = true;
                break;
            default:
                try { obj.NotifyEngineDestroy(); }
                catch (Exception ex) { Log.Exception(ex); }
                obj.Destroyed = true;
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Children go first so that a parent's OnDestroy still sees a whole object.
        foreach (var child in go.Transform.ChildList.ToArray())
            if (child.GameObject != null) DestroyGameObject(child.GameObject);
        bool wasActive = go.ActiveInHierarchy;
        foreach (var c in go.Components.ToArray())
        {
            if (c.Destroyed) continue;
            try
            {
                if (wasActive || c is not Behaviour) c.HandleDestroy();
                else if (c is Behaviour b && b.Awoken) c.HandleDestroy();
                else c.NotifyEngineDestroy();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (go.Transform.Parent != null) go.Transform.UnlinkFromParentRaw();
        else SceneManager.RemoveRoot(go);
        go.ActiveHierarchyCached = false;
        foreach (var c in go.Components) c.Destroyed = true;
        go.Destroyed = true;
    }

    // ---- application events ----

    internal static IEnumerable<Behaviour> ActiveBehaviours()
        => SceneManager.EnumerateComponents(typeof(Behaviour), false).Cast<Behaviour>().Where(b => b.EnabledActive).ToList();

    public static void RaiseFocus(bool focused)
    {
        Application.SetFocused(focused);
        foreach (var b in ActiveBehaviours()) Lifecycle.Guard(b, "OnApplicationFocus", x => x.CallFocus(focused));
        Application.RaiseFocusChanged(focused);
        if (!focused) StoredPreferences.SaveAtOnce();
    }

    public static void RaisePause(bool paused)
    {
        foreach (var b in ActiveBehaviours()) Lifecycle.Guard(b, "OnApplicationPause", x => x.CallPause(paused));
        if (paused) StoredPreferences.SaveAtOnce();
    }

    public static void RaiseQuit()
    {
        foreach (var b in ActiveBehaviours()) Lifecycle.Guard(b, "OnApplicationQuit", x => x.CallQuit());
        Application.RaiseQuitting();
        StoredPreferences.SaveAtOnce();
    }

    internal static void Reset()
    {
        Updates.Clear();
        Fixeds.Clear();
        Lates.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DelayedDestroy.Clear();
        Array.Clear(Systems);
        Render = null;
        RenderWhileLoading = null;
        InFrame = false;
    }
}
