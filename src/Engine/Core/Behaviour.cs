using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the frame's calls. Subclasses override only the calls they
/// need; the loop visits a behaviour only for the calls its type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    protected Behaviour() => AsBehaviour = this;

    [SerializeField] private bool _enabled = true;

    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool Started;
    [NonSerialized] internal bool EnabledActive;     // OnEnable delivered and not yet OnDisable
    [NonSerialized] internal int UpdateIndex = -1;
    [NonSerialized] internal int FixedIndex = -1;
    [NonSerialized] internal int LateIndex = -1;
    [NonSerialized] internal int SystemIndex = -1;  // place in the engine system that ticks it (animators, effects)
    [NonSerialized] internal bool StartQueued;
    [NonSerialized] internal List<Routine> Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner == null || Destroyed) return;
            if (value && Owner.ActiveInHierarchy) Lifecycle.Enable(this);
            else if (!value && EnabledActive) Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner != null && Owner.ActiveInHierarchy && !Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // Physics calls, both sides of a contact or trigger.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // Engine-side hooks of engine components, run before the user calls of the same moment.
    private protected virtual void EngineEnable() { }
    private protected virtual void EngineDisable() { }

    internal void CallAwake() => Awake();
    internal void CallEnable() { EngineEnable(); OnEnable(); }
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallDisable() { EngineDisable(); OnDisable(); }
    internal void CallDestroy() => OnDestroy();
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallQuit() => OnApplicationQuit();

    internal override void HandleActivated()
    {
        if (!Awoken) Lifecycle.Awake(this);
        if (_enabled && !EnabledActive && !Destroyed && Owner.ActiveInHierarchy) Lifecycle.Enable(this);
    }

    internal override void HandleDeactivated()
    {
        if (EnabledActive) Lifecycle.Disable(this);
        StopAllRoutines();
    }

    internal override void HandleDestroy()
    {
        if (EnabledActive) Lifecycle.Disable(this);
        StopAllRoutines();
        if (Awoken) Lifecycle.Guard(this, "OnDestroy", static b => b.CallDestroy());
        NotifyEngineDestroy();
    }

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Owner == null || Destroyed || !Owner.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the game object '{Name}' is inactive.");
            return Routine.Finished(this);
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, as a routine.</summary>
    public Routine Invoke(Action action, float delay)
    {
        return StartRoutine(InvokeAfter(action, delay));
        static IEnumerator InvokeAfter(Action a, float d)
        {
            yield return new WaitForSeconds(d);
            a();
        }
    }

    private protected override void OnCloned(EngineObject original)
    {
        Awoken = Started = EnabledActive = StartQueued = false;
        UpdateIndex = FixedIndex = LateIndex = SystemIndex = -1;
        Routines = null;
    }

    // ---- which calls a type overrides ----

    [Flags]
    internal enum LoopCalls
    {
        None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8,
        /// <summary>Any of the collision calls: the physics step builds a <see cref="Collision"/> only for these.</summary>
        Collisions = 16,
        /// <summary>Any of the trigger calls: the physics step calls only these.</summary>
        Triggers = 32,
        Known = 1 << 30,
    }

    private static readonly ConcurrentDictionary<Type, LoopCalls> CallCache = new();

    // Asked for every contact and trigger call of every step: kept here after the first look-up by type.
    [NonSerialized] private LoopCalls _calls;

    internal LoopCalls OverriddenCalls
    {
        get
        {
            var c = _calls;
            if (c == LoopCalls.None) _calls = c = CallsOf(GetType()) | LoopCalls.Known;
            return c;
        }
    }

    private static LoopCalls CallsOf(Type type) => CallCache.GetOrAdd(type, static t =>
    {
        LoopCalls c = LoopCalls.None;
        if (Overrides(t, nameof(Update))) c |= LoopCalls.Update;
        if (Overrides(t, nameof(FixedUpdate))) c |= LoopCalls.FixedUpdate;
        if (Overrides(t, nameof(LateUpdate))) c |= LoopCalls.LateUpdate;
        if (Overrides(t, nameof(Start))) c |= LoopCalls.Start;
        if (Overrides(t, nameof(OnCollisionEnter), typeof(Collision)) || Overrides(t, nameof(OnCollisionStay), typeof(Collision))
            || Overrides(t, nameof(OnCollisionExit), typeof(Collision))) c |= LoopCalls.Collisions;
        if (Overrides(t, nameof(OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(OnTriggerStay), typeof(Collider))
            || Overrides(t, nameof(OnTriggerExit), typeof(Collider))) c |= LoopCalls.Triggers;
        return c;
    });

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Delivers lifecycle calls, each guarded so that one failing behaviour doesn't stop the rest.</summary>
internal static class Lifecycle
{
    public static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static void Awake(Behaviour b)
    {
        b.Awoken = true;
        Guard(b, "Awake", static x => x.CallAwake());
    }

    public static void Enable(Behaviour b)
    {
        if (b.EnabledActive || b.Destroyed) return;
        b.EnabledActive = true;
        PlayerLoop.Register(b);
        if (b is Renderer r) RendererRegistry.Add(r);
        Guard(b, "OnEnable", static x => x.CallEnable());
    }

    public static void Disable(Behaviour b)
    {
        if (!b.EnabledActive) return;
        b.EnabledActive = false;
        PlayerLoop.Unregister(b);
        if (b is Renderer r) RendererRegistry.Remove(r);
        Guard(b, "OnDisable", static x => x.CallDisable());
    }
}
