using System.Collections;
using Engine;
using Trevik.Services.DevTools;

// The nothing-queued flags are volatile and also passed by ref to Volatile.Read/Write, which keeps the barrier.
#pragma warning disable CS0420

namespace Trevik.Tools.Class;

/// <summary>
/// Hands work from any thread to the main thread: per-frame, late, fixed-step and focus queues,
/// run by one hidden executor object kept across scene loads and created on first use. It also
/// hosts long-running routines (sequences, requests) that need a living scene object.
/// </summary>
public sealed class MainThreadExecutor : Behaviour
{
    private const string ObjectName = "MainThreadExecuter";

    private static volatile MainThreadExecutor _instance;
    private static bool alreadyInstantiate;
    private static int _creationPosted;

    // Each list is its own lock; the flags let an idle step skip the lock.
    private static readonly List<Action> actionQueuesUpdateFunc = new();
    private static volatile bool noActionQueueToExecuteUpdateFunc = true;
    private static readonly List<Action> actionQueuesLateUpdateFunc = new();
    private static volatile bool noActionQueueToExecuteLateUpdateFunc = true;
    private static readonly List<Action> actionQueuesFixedUpdateFunc = new();
    private static volatile bool noActionQueueToExecuteFixedUpdateFunc = true;
    private static readonly List<Action<bool>> actionQueuesAppFocusFunc = new();
    private static readonly List<Action<bool>> actionQueuesOnEachAppFocusFunc = new();
    private static volatile bool noActionQueueToExecuteAppFocusFunc = true;

    [NonSerialized] private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    [NonSerialized] private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    [NonSerialized] private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();
    [NonSerialized] private readonly List<Action<bool>> actionCopiedQueueAppFocusFunc = new();

    static MainThreadExecutor() => EngineRuntime.AddResetHook(ResetState);

    /// <summary>The living executor, or null (a destroyed one reads as null).</summary>
    public static MainThreadExecutor instance
    {
        get
        {
            var i = _instance;
            return i is null || i.IsDestroyed ? null : i;
        }
        set => _instance = value;
    }

    // ---- queueing (any thread) ----

    public static void ExecuteInUpdate(Action action)
    {
        EnsureExecutor(true);
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(actionQueuesUpdateFunc, action, ref noActionQueueToExecuteUpdateFunc);
    }

    public static void ExecuteInLateUpdate(Action action)
    {
        EnsureExecutor(true);
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(actionQueuesLateUpdateFunc, action, ref noActionQueueToExecuteLateUpdateFunc);
    }

    /// <summary>Queues for the next fixed step; a null action is ignored.</summary>
    public static void ExecuteInFixedUpdate(Action action)
    {
        EnsureExecutor(true);
        if (action == null) return;
        Enqueue(actionQueuesFixedUpdateFunc, action, ref noActionQueueToExecuteFixedUpdateFunc);
    }

    /// <summary>Runs the action once, at the next focus change, with the new focus state.</summary>
    public static void ExecuteOnApplicationFocus(Action<bool> action)
    {
        EnsureExecutor(true);
        ArgumentNullException.ThrowIfNull(action);
        AddFocusHandler(actionQueuesAppFocusFunc, action);
    }

    /// <summary>Runs the action at every focus change from now on, after the one-shot handlers.</summary>
    public static void ExecuteOnEachApplicationFocus(Action<bool> action)
    {
        EnsureExecutor(true);
        ArgumentNullException.ThrowIfNull(action);
        AddFocusHandler(actionQueuesOnEachAppFocusFunc, action);
    }

    private static void AddFocusHandler(List<Action<bool>> handlers, Action<bool> action)
    {
        lock (handlers)
        {
            handlers.Add(action);
            noActionQueueToExecuteAppFocusFunc = false;
        }
    }

    private static void Enqueue(List<Action> queue, Action action, ref bool emptyFlag)
    {
        lock (queue)
        {
            queue.Add(action);
            Volatile.Write(ref emptyFlag, false);
        }
    }

    // ---- routines (main thread) ----

    /// <summary>Starts the routine on the executor at its next frame step.</summary>
    public static void ExecuteRoutine(IEnumerator routine)
    {
        EnsureExecutor(true);
        ExecuteInUpdate(() =>
        {
            var host = instance;
            if (host != null) host.StartRoutine(routine);
        });
    }

    /// <summary>Starts the sequence now on the (hidden) executor object.</summary>
    public static void StartSequence(Sequence sequence, int numberOfRepeat, float initialDelay, float repeateRate)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        EnsureExecutor(false);
        var host = instance;
        if (host == null) return;
        sequence.RunOn(host, initialDelay, repeateRate, numberOfRepeat);
    }

    /// <summary>Stops every routine running on the executor; nothing when there is none.</summary>
    public static new void StopAllRoutines()
    {
        var host = instance;
        if (host != null) ((Behaviour)host).StopAllRoutines();
    }

    // ---- creation ----

    /// <summary>The executor, created (visible) when there is none; main thread only.</summary>
    internal static MainThreadExecutor EnsureInstance()
    {
        MainThread.Check("Creating the main-thread executor");
        EnsureExecutor(true);
        return instance;
    }

    private static void EnsureExecutor(bool visible)
    {
        if (instance != null) return;
        if (MainThread.IsMainThread)
        {
            Create(visible);
            return;
        }
        // Scene objects belong to the main thread: a worker asks for the executor there, once.
        if (Interlocked.Exchange(ref _creationPosted, 1) == 0)
            MainThread.Post(() =>
            {
                Interlocked.Exchange(ref _creationPosted, 0);
                Create(visible);
            });
    }

    private static void Create(bool visible)
    {
        if (instance != null || !Application.IsPlaying) return;
        alreadyInstantiate = true;
        var go = new GameObject(ObjectName);
        if (!visible) go.HideFlags = HideFlags.HideAndDontSave;
        DontDestroyOnLoad(go);
        instance = go.AddComponent<MainThreadExecutor>();
    }

    protected override void Awake()
    {
        if (!alreadyInstantiate) Create(true);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- runs (main thread) ----

    protected override void Update() => Run(actionQueuesUpdateFunc, actionCopiedQueueUpdateFunc, ref noActionQueueToExecuteUpdateFunc);

    protected override void LateUpdate() => Run(actionQueuesLateUpdateFunc, actionCopiedQueueLateUpdateFunc, ref noActionQueueToExecuteLateUpdateFunc);

    protected override void FixedUpdate() => Run(actionQueuesFixedUpdateFunc, actionCopiedQueueFixedUpdateFunc, ref noActionQueueToExecuteFixedUpdateFunc);

    private static void Run(List<Action> queue, List<Action> copy, ref bool emptyFlag)
    {
        if (Volatile.Read(ref emptyFlag)) return;
        copy.Clear();
        lock (queue)
        {
            copy.AddRange(queue);
            queue.Clear();
            Volatile.Write(ref emptyFlag, true);
        }
        // One failing action must not cost the others their turn: queued work is often a
        // promise settlement or a storage write that nothing would retry.
        foreach (var action in copy)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        copy.Clear();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (noActionQueueToExecuteAppFocusFunc) return;
        var copy = actionCopiedQueueAppFocusFunc;
        copy.Clear();
        lock (actionQueuesAppFocusFunc)
        lock (actionQueuesOnEachAppFocusFunc)
        {
            copy.AddRange(actionQueuesAppFocusFunc);
            copy.AddRange(actionQueuesOnEachAppFocusFunc);
            actionQueuesAppFocusFunc.Clear();
            noActionQueueToExecuteAppFocusFunc = actionQueuesOnEachAppFocusFunc.Count == 0;
        }
        foreach (var handler in copy)
        {
            try { handler(hasFocus); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        copy.Clear();
    }

    private static void ResetState()
    {
        _instance = null;
        alreadyInstantiate = false;
        Interlocked.Exchange(ref _creationPosted, 0);
        lock (actionQueuesUpdateFunc) actionQueuesUpdateFunc.Clear();
        lock (actionQueuesLateUpdateFunc) actionQueuesLateUpdateFunc.Clear();
        lock (actionQueuesFixedUpdateFunc) actionQueuesFixedUpdateFunc.Clear();
        lock (actionQueuesAppFocusFunc) actionQueuesAppFocusFunc.Clear();
        lock (actionQueuesOnEachAppFocusFunc) actionQueuesOnEachAppFocusFunc.Clear();
        noActionQueueToExecuteUpdateFunc = noActionQueueToExecuteLateUpdateFunc = true;
        noActionQueueToExecuteFixedUpdateFunc = noActionQueueToExecuteAppFocusFunc = true;
    }
}
