namespace Engine;

/// <summary>The state a layer of an animator is in.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name, _fullName, _tag;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed)
    {
        _name = state.Name;
        _fullName = state.Layer.Name + "." + state.Name;
        _tag = state.Tag;
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = state.Loop;
    }

    /// <summary>Whether the state has this name (short, or "Layer.State").</summary>
    public bool IsName(string name) => name != null && (name == _name || name == _fullName);

    public bool IsTag(string tag) => tag != null && tag == _tag;

    /// <summary>Time in the state, where 1 is one play-through; it goes on growing past 1.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play-through of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }
    public bool Loop { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
}

/// <summary>A clip a layer plays, with its weight.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        Clip = clip;
        Weight = weight;
    }

    public AnimationClip Clip { get; }
    public float Weight { get; }
}

/// <summary>
/// Plays a controller's state machines on the object and its children. Animators advance after
/// Update and the frame's routines; clip events are called there. Re-enabling an animator starts
/// it over from its default states and parameter values unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Param
    {
        public AnimatorControllerParameter Definition;
        public AnimatorControllerParameterType Type;   // the definition's, fixed: checked without a look at it
        public float Float;
        public int Int;
        public bool Bool;
        public int ChangedAt;   // the animator's _paramChanges when this one last took a different value
    }

    private sealed class Layer
    {
        public AnimatorControllerLayer Definition;
        public AnimatorState State;
        public float Time;           // seconds into the state, at the state's speed
        public float PreviousTime;
        public bool Entered;         // events at the entry time are still due
        public int Changes;          // bumped when the state changes, to notice a Play inside an event
        public float Weight;
        public BoundClip Bound;      // the clip bound last, to skip the lookup while the state plays on
        public AnimatorState ClipState;   // the state and motion the resolved clip below is for
        public AnimationClip ClipMotion;
        public AnimationClip Clip;
        // The last transition check found none to take, none waiting on time, with the parameters
        // as they were at _paramChanges = QuietParams: until one of these changes (or a witness
        // below), none will fire.
        public bool Quiet;
        public AnimatorState QuietState;
        public int QuietParams, QuietEdits, QuietMachine;
        // For each transition of that check, in order, the parameter of a condition it failed on (null:
        // it cannot fire while the state, the transitions and the machine's parameters stay), and that
        // condition. While each of these conditions still fails, no transition can fire whatever other
        // parameters did: a runner's falling speed changes every frame in the air, its sign seldom.
        public Param[] Witnesses = Array.Empty<Param>();
        public AnimatorCondition[] WitnessConditions = Array.Empty<AnimatorCondition>();
        public int WitnessCount;
    }

    [SerializeField] private RuntimeAnimatorController _controller;

    [NonSerialized] private readonly Dictionary<int, Param> _params = new();
    // The same parameters by position in the machine's list, for the per-frame transition checks.
    [NonSerialized] private Param[] _paramAt = Array.Empty<Param>();
    [NonSerialized] private AnimatorController _builtMachine;
    [NonSerialized] private int _builtParamsVersion;
    [NonSerialized] private readonly List<Layer> _layers = new();
    [NonSerialized] private readonly Dictionary<AnimationClip, BoundClip> _bound = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private bool _built;
    [NonSerialized] private int _overrideVersion = -1;
    // Bumped whenever a parameter takes a different value.
    [NonSerialized] private int _paramChanges;

    public RuntimeAnimatorController RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Keep states and parameters across a disable and enable instead of starting over.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Whether the animator has a controller with at least one layer.</summary>
    public bool IsInitialized => Machine != null;

    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return _layers.Count;
        }
    }

    private AnimatorController Machine => _controller == null ? null : _controller.Machine;

    public IReadOnlyList<AnimatorControllerParameter> Parameters
        => Machine?.Parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (uint)(c & 0xFF)) * 16777619;
                h = (h ^ (uint)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- lifecycle ----

    private protected override void EngineEnable()
    {
        if (!KeepStateOnDisable) _built = false;
        AnimatorSystem.Add(this);
    }

    private protected override void EngineDisable() => AnimatorSystem.Remove(this);

    private protected override void OnEngineDestroy() => AnimatorSystem.Remove(this);

    private protected override void OnCloned(EngineObject original)
    {
        base.OnCloned(original);
        _built = false;
    }

    /// <summary>Starts over: default states at their start, parameters at their defaults, targets found again.</summary>
    public void Rebind()
    {
        _built = false;
        EnsureBuilt();
    }

    private void EnsureBuilt()
    {
        if (!_built) Build();
    }

    private void Build()
    {
        _built = true;
        _params.Clear();
        _layers.Clear();
        _bound.Clear();
        _overrideVersion = (_controller as AnimatorOverrideController)?.ChainVersion ?? -1;
        var machine = _builtMachine = Machine;
        _paramAt = Array.Empty<Param>();
        if (machine == null) return;
        var defs = machine.Parameters;
        _paramAt = new Param[defs.Count];
        _builtParamsVersion = machine.ParametersVersion;
        for (int i = 0; i < defs.Count; i++)
        {
            var p = defs[i];
            _params[p.NameHash] = _paramAt[i] = new Param { Definition = p, Type = p.Type, Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
        }
        foreach (var l in machine.Layers)
        {
            var layer = new Layer { Definition = l, Weight = _layers.Count == 0 ? 1f : l.DefaultWeight };
            _layers.Add(layer);
            if (l.DefaultState != null) Enter(layer, l.DefaultState, 0f);
        }
        BindAhead(machine);
    }

    // Every state's clip is bound when the animator is built, so the frame that first plays a state
    // (a runner's first jump) finds its targets without allocating. A clip that missed a target here
    // binds again when it first plays, as the target may have come since.
    private void BindAhead(AnimatorController machine)
    {
        var root = GameObject;
        if (root == null) return;
        foreach (var l in machine.Layers)
        {
            // The transitions' parameter positions too, which are worked out on first use.
            foreach (var t in l.AnyStateList) t.ParameterIndexes(machine);
            foreach (var state in l.States)
            {
                foreach (var t in state.TransitionList) t.ParameterIndexes(machine);
                state.SpeedParameterIndex(machine);
                var clip = ClipOf(state);
                if (clip == null || _bound.ContainsKey(clip)) continue;
                var b = BoundClip.Bind(clip, root);
                b.Ahead = true;
                _bound[clip] = b;
            }
        }
    }

    private void Enter(Layer layer, AnimatorState state, float normalizedTime)
    {
        layer.State = state;
        float len = StateLength(state);
        layer.Time = layer.PreviousTime = normalizedTime * len;
        layer.Entered = true;
        layer.Changes++;
    }

    private AnimationClip ClipOf(AnimatorState s) => s?.Clip == null ? null : _controller.Resolve(s.Clip);

    /// <summary>Seconds of one play-through; a state without a clip counts one second.</summary>
    private float StateLength(AnimatorState s)
    {
        var clip = ClipOf(s);
        return clip != null && clip.Length > 0f ? clip.Length : 1f;
    }

    // ---- parameters ----

    private Param Find(int hash, AnimatorControllerParameterType type, string nameForLog)
    {
        EnsureBuilt();
        if (_params.TryGetValue(hash, out var p))
        {
            if (p.Type == type) return p;
            Log.Warning($"Parameter '{p.Definition.Name}' of '{Name}' is a {p.Definition.Type}, not a {type}.");
            return null;
        }
        Log.Warning($"Parameter '{nameForLog ?? hash.ToString()}' does not exist on the animator of '{Name}'.");
        return null;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    private void SetFloat(int id, float value, string name) { if (Find(id, AnimatorControllerParameterType.Float, name) is { } p && !p.Float.Equals(value)) { p.Float = value; Changed(p); } }
    public float GetFloat(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Float, name)?.Float ?? 0f;
    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float, null)?.Float ?? 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    private void SetInteger(int id, int value, string name) { if (Find(id, AnimatorControllerParameterType.Int, name) is { } p && p.Int != value) { p.Int = value; Changed(p); } }
    public int GetInteger(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Int, name)?.Int ?? 0;
    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int, null)?.Int ?? 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string name) { if (Find(id, AnimatorControllerParameterType.Bool, name) is { } p && p.Bool != value) { p.Bool = value; Changed(p); } }
    public bool GetBool(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Bool, name)?.Bool ?? false;
    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool, null)?.Bool ?? false;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name, true);
    public void SetTrigger(int id) => SetTrigger(id, null, true);
    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), name, false);
    public void ResetTrigger(int id) => SetTrigger(id, null, false);
    private void SetTrigger(int id, string name, bool value) { if (Find(id, AnimatorControllerParameterType.Trigger, name) is { } p && p.Bool != value) { p.Bool = value; Changed(p); } }

    private void Changed(Param p) => p.ChangedAt = ++_paramChanges;

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Find(StringToHash(name), AnimatorControllerParameterType.Trigger, name)?.Bool ?? false;

    public bool HasParameter(string name)
    {
        EnsureBuilt();
        return _params.ContainsKey(StringToHash(name));
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer)
    {
        EnsureBuilt();
        return layer >= 0 && layer < _layers.Count ? _layers[layer].Weight : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        if (layer > 0 && layer < _layers.Count) _layers[layer].Weight = Mathf.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureBuilt();
        return _layers.FindIndex(l => l.Definition.Name == layerName);
    }

    public string GetLayerName(int layer)
    {
        EnsureBuilt();
        return layer >= 0 && layer < _layers.Count ? _layers[layer].Definition.Name : null;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBuilt();
        if (layer < 0 || layer >= _layers.Count || _layers[layer].State == null) return default;
        var l = _layers[layer];
        float len = StateLength(l.State);
        return new AnimatorStateInfo(l.State, l.Time / len, len, l.State.Speed);
    }

    /// <summary>The clips a layer plays now, with their weights; empty when it plays none.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        EnsureBuilt();
        if (layer < 0 || layer >= _layers.Count) return Array.Empty<AnimatorClipInfo>();
        var clip = ClipOf(_layers[layer].State);
        return clip == null ? Array.Empty<AnimatorClipInfo>() : new[] { new AnimatorClipInfo(clip, 1f) };
    }

    public int GetCurrentAnimatorClipInfoCount(int layer) => GetCurrentAnimatorClipInfo(layer).Length;

    public bool HasState(int layer, int stateHash)
    {
        EnsureBuilt();
        return layer >= 0 && layer < _layers.Count && _layers[layer].Definition.FindState(stateHash) != null;
    }

    /// <summary>
    /// Plays a state from <paramref name="normalizedTime"/> (negative infinity: from the start, or
    /// on from where it is when already playing it). Layer -1 plays it on every layer that has it.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(l => l.FindState(stateName), stateName, layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(l => l.FindState(stateNameHash), stateNameHash.ToString(), layer, normalizedTime);

    private void Play(Func<AnimatorControllerLayer, AnimatorState> find, string what, int layer, float normalizedTime)
    {
        EnsureBuilt();
        bool played = false;
        for (int i = 0; i < _layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = _layers[i];
            var s = find(l.Definition);
            if (s == null) continue;
            played = true;
            if (float.IsNegativeInfinity(normalizedTime))
            {
                if (l.State != s) Enter(l, s, 0f);
            }
            else Enter(l, s, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        }
        if (!played) Log.Warning($"Animator on '{Name}': state '{what}' could not be found.");
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now, as a frame would.</summary>
    public void Advance(float deltaTime)
    {
        EnsureBuilt();
        if (_controller is AnimatorOverrideController oc && oc.ChainVersion != _overrideVersion) OverridesChanged(oc);
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        // Whether the animator was on at the start (-1: not looked at yet). Only events call out of the
        // advance, so it is taken just before the first one fires, and checked after events only.
        int wasActive = -1;
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.State == null) continue;
            if (!l.Quiet || !ReferenceEquals(l.QuietState, l.State)
                || l.QuietEdits != AnimatorStateTransition.Edits || l.QuietMachine != MachineStamp)
                TryTransition(l);
            else if (l.QuietParams != _paramChanges)
            {
                if (WitnessesHold(l)) l.QuietParams = _paramChanges;
                else TryTransition(l);
            }
            var state = l.State;
            float mult = string.IsNullOrEmpty(state.SpeedParameter) ? 1f : SpeedMultiplier(state);
            float advance = deltaTime * Speed * state.Speed * mult;
            l.PreviousTime = l.Time;
            l.Time = MathF.Max(0f, l.Time + advance);
            int changes = l.Changes;
            var clip = LayerClip(l, state);
            if (clip == null) continue;
            if (clip.EventList.Count > 0 && FireEvents(l, clip, state.Loop, ref wasActive))
            {
                if (Destroyed || wasActive == 1 && !IsActiveAndEnabled) return; // an event turned the animator off
                if (l.Changes != changes || !_built) continue;                  // an event played another state or rebound
            }
            var bound = l.Bound;
            if (bound == null || !ReferenceEquals(bound.Clip, clip) || bound.ClipVersion != clip.Version)
                l.Bound = bound = Bind(clip);
            bound.Apply(clip.WrapTime(l.Time, state.Loop), l.Weight);
        }
    }

    // The overrides changed: clips are resolved and bound again.
    private void OverridesChanged(AnimatorOverrideController oc)
    {
        _overrideVersion = oc.ChainVersion;
        _bound.Clear();
        foreach (var layer in _layers) { layer.Bound = null; layer.ClipState = null; }
    }

    // The value of a state's speed parameter (1 when the machine has none of that name).
    private float SpeedMultiplier(AnimatorState state)
    {
        if (Indexed)
        {
            int k = state.SpeedParameterIndex(_builtMachine);
            return k >= 0 ? _paramAt[k].Float : 1f;
        }
        return _params.TryGetValue(state.SpeedParameterHash, out var sp) ? sp.Float : 1f;
    }

    // The clip a layer's state plays, resolved through the overrides once while the state and its motion stay.
    private AnimationClip LayerClip(Layer l, AnimatorState state)
    {
        if (!ReferenceEquals(l.ClipState, state) || !ReferenceEquals(l.ClipMotion, state.Clip))
        {
            l.ClipState = state;
            l.ClipMotion = state.Clip;
            l.Clip = ClipOf(state);
        }
        return l.Clip;
    }

    private BoundClip Bind(AnimationClip clip)
    {
        if (!_bound.TryGetValue(clip, out var b) || b.ClipVersion != clip.Version || b.Ahead && !b.Complete)
            _bound[clip] = b = BoundClip.Bind(clip, GameObject);
        b.Ahead = false;
        return b;
    }

    // Calls the events the step passed; false when none was due (nothing was called).
    private bool FireEvents(Layer l, AnimationClip clip, bool loop, ref int wasActive)
    {
        float len = clip.Length;
        float from = l.PreviousTime, to = l.Time;
        bool includeFrom = l.Entered;
        l.Entered = false;
        if (to < from || (to == from && !includeFrom)) return false;
        int changes = l.Changes;
        var events = clip.Events;
        if (!AnyDue(events, from, to, includeFrom, loop ? len : 0f)) return false;
        if (wasActive < 0) wasActive = IsActiveAndEnabled ? 1 : 0;
        if (!loop || len <= 0f)
        {
            foreach (var e in events.ToArray())
            {
                if (!(e.Time > from || includeFrom && e.Time >= from) || e.Time > to) continue;
                AnimationEventDispatch.Fire(GameObject, e);
                if (Destroyed || l.Changes != changes || !_built) return true;
            }
            return true;
        }
        // Looping: every pass of an event time inside (from, to], loop by loop.
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        if (last - first > 100) first = last - 100; // a huge step fires each event a bounded number of times
        for (int k = first; k <= last; k++)
        {
            foreach (var e in events.ToArray())
            {
                float t = k * len + e.Time;
                if (!(t > from || includeFrom && t >= from) || t > to) continue;
                AnimationEventDispatch.Fire(GameObject, e);
                if (Destroyed || l.Changes != changes || !_built) return true;
            }
        }
        return true;
    }

    // Whether any event time falls in the step, so the list is copied (events may change it) only when one fires.
    private static bool AnyDue(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeFrom, float loopLength)
    {
        if (loopLength <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((t > from || includeFrom && t >= from) && t <= to) return true;
            }
            return false;
        }
        int first = (int)MathF.Floor(from / loopLength), last = (int)MathF.Floor(to / loopLength);
        if (last - first > 100) first = last - 100;
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                float t = k * loopLength + events[i].Time;
                if ((t > from || includeFrom && t >= from) && t <= to) return true;
            }
        return false;
    }

    private static bool WitnessesHold(Layer l)
    {
        var witnesses = l.Witnesses;
        var conditions = l.WitnessConditions;
        int since = l.QuietParams;
        for (int i = 0; i < l.WitnessCount; i++)
            if (witnesses[i] is { } w && w.ChangedAt > since && Holds(conditions[i], w)) return false;
        return true;
    }

    private void TryTransition(Layer l)
    {
        bool timed = false;
        var any = l.Definition.AnyStateList;
        var own = l.State.TransitionList;
        int count = any.Count + own.Count;
        if (l.Witnesses.Length < count)
        {
            l.Witnesses = new Param[count];
            l.WitnessConditions = new AnimatorCondition[count];
        }
        var witnesses = l.Witnesses;
        var failedOn = l.WitnessConditions;
        l.WitnessCount = count;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            witnesses[i] = null;
            if (!t.CanTransitionToSelf && t.DestinationState == l.State) continue;
            timed |= t.HasExitTime;
            if (Fires(t, l, out witnesses[i], out failedOn[i])) { Take(t, l); l.Quiet = false; return; }
        }
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            timed |= t.HasExitTime;
            int k = any.Count + i;
            if (Fires(t, l, out witnesses[k], out failedOn[k])) { Take(t, l); l.Quiet = false; return; }
        }
        l.Quiet = !timed;
        l.QuietState = l.State;
        l.QuietParams = _paramChanges;
        l.QuietEdits = AnimatorStateTransition.Edits;
        l.QuietMachine = MachineStamp;
    }

    // What the parameter look-ups of a check rest on: the machine's parameter list as built against.
    private int MachineStamp => Indexed ? 0 : _builtMachine == null ? -1 : _builtMachine.ParametersVersion + 1;

    // Whether the transition fires now; when it does not for a condition, that condition's parameter.
    private bool Fires(AnimatorStateTransition t, Layer l, out Param failed, out AnimatorCondition failedOn)
    {
        failed = null;
        failedOn = default;
        if (!t.IsValid) return false;
        if (t.HasExitTime)
        {
            float len = StateLength(l.State);
            float nt = l.Time / len, prev = l.PreviousTime / len;
            bool reached = l.State.Loop && t.ExitTime < 1f
                ? MathF.Floor(nt - t.ExitTime) > MathF.Floor(prev - t.ExitTime) || (l.Entered && nt >= t.ExitTime && prev == nt)
                : nt >= t.ExitTime;
            if (!reached) return false;
        }
        var conditions = t.ConditionList;
        var at = Indexed ? t.ParameterIndexes(_builtMachine) : null;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!TryParam(at, i, c, out var p)) return false;
            if (!Holds(c, p)) { failed = p; failedOn = c; return false; }
        }
        return true;
    }

    // Positions hold while the machine has the parameters the animator was built with.
    private bool Indexed => _builtMachine != null && _builtMachine.ParametersVersion == _builtParamsVersion;

    private bool TryParam(int[] at, int i, AnimatorCondition c, out Param p)
    {
        if (at == null) return _params.TryGetValue(c.ParameterHash, out p);
        int k = at[i];
        p = k >= 0 ? _paramAt[k] : null;
        return p != null;
    }

    private static bool Holds(AnimatorCondition c, Param p)
    {
        float v = p.Type switch
        {
            AnimatorControllerParameterType.Float => p.Float,
            AnimatorControllerParameterType.Int => p.Int,
            _ => p.Bool ? 1f : 0f,
        };
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Take(AnimatorStateTransition t, Layer l)
    {
        var conditions = t.ConditionList;
        var at = Indexed ? t.ParameterIndexes(_builtMachine) : null;
        for (int i = 0; i < conditions.Count; i++)
            if (TryParam(at, i, conditions[i], out var p) && p.Type == AnimatorControllerParameterType.Trigger && p.Bool)
            {
                p.Bool = false;
                Changed(p);
            }
        var dest = t.IsExit ? l.Definition.DefaultState : t.DestinationState;
        if (dest != null) Enter(l, dest, t.Offset);
    }

    internal void Tick()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt);
    }
}

/// <summary>Advances the enabled animators once a frame, after Update and the routines.</summary>
internal static class AnimatorSystem
{
    private static readonly BehaviourSystem<Animator> Animators = new(LoopPhase.PostUpdate, static a => a.Tick());

    public static void Add(Animator a) => Animators.Add(a);
    public static void Remove(Animator a) => Animators.Remove(a);
}
