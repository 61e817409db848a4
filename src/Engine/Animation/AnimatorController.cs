namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A parameter of a state machine, with the value an animator starts from.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; init; }
    public AnimatorControllerParameterType Type { get; init; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
    public int NameHash => Animator.StringToHash(Name);
}

public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Mode = mode;
        Threshold = threshold;
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    internal int ParameterHash { get; }

    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
    public string Parameter { get; }
}

/// <summary>
/// A move from a state (or from any state) to another, or out to the layer's default state.
/// It fires when all its conditions hold and, with an exit time, once the source state's
/// normalised time reaches it. A transition with neither conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    public AnimatorState DestinationState { get; set; }

    /// <summary>Leaves to the layer's default state.</summary>
    public bool IsExit { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public bool Mute { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    // The animator walks these every frame: by index, without an enumerator box.
    internal List<AnimatorCondition> ConditionList => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        _parameterIndexes = null;
        return this;
    }

    [NonSerialized] private int[] _parameterIndexes;
    [NonSerialized] private AnimatorController _indexedFor;
    [NonSerialized] private int _indexedVersion;

    /// <summary>Each condition's parameter position in <paramref name="machine"/>'s list (-1 when it has none), resolved once.</summary>
    internal int[] ParameterIndexes(AnimatorController machine)
    {
        if (_parameterIndexes == null || !ReferenceEquals(_indexedFor, machine) || _indexedVersion != machine.ParametersVersion)
        {
            var idx = new int[_conditions.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = machine.IndexOfParameter(_conditions[i].ParameterHash);
            _parameterIndexes = idx;
            _indexedFor = machine;
            _indexedVersion = machine.ParametersVersion;
        }
        return _parameterIndexes;
    }

    /// <summary>Fires on a trigger, or while a bool is true.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0, parameter);

    public AnimatorStateTransition WhenNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0, parameter);

    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);

    public AnimatorStateTransition WhenLess(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);

    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);

    public AnimatorStateTransition WhenNotEqual(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    /// <summary>Fires once the source state's normalised time reaches <paramref name="exitTime"/> (and any conditions hold).</summary>
    public AnimatorStateTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    internal bool IsValid => !Mute && (HasExitTime || _conditions.Count > 0) && (IsExit || DestinationState != null);
}

/// <summary>A state of a layer: a clip played at a speed, looping or not, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private bool? _loop;

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }
    public int NameHash => Animator.StringToHash(Name);
    public int FullPathHash => Animator.StringToHash(Layer.Name + "." + Name);
    public string Tag { get; set; } = string.Empty;
    public AnimationClip Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter multiplying the speed, or null.</summary>
    public string SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = value;
            SpeedParameterHash = Animator.StringToHash(value);
            _speedIndexedFor = null;
        }
    }

    [NonSerialized] private AnimatorController _speedIndexedFor;
    [NonSerialized] private int _speedIndexedVersion, _speedIndex;

    /// <summary>The speed parameter's position in <paramref name="machine"/>'s list, or -1; resolved once.</summary>
    internal int SpeedParameterIndex(AnimatorController machine)
    {
        if (!ReferenceEquals(_speedIndexedFor, machine) || _speedIndexedVersion != machine.ParametersVersion)
        {
            _speedIndex = string.IsNullOrEmpty(_speedParameter) ? -1 : machine.IndexOfParameter(SpeedParameterHash);
            _speedIndexedFor = machine;
            _speedIndexedVersion = machine.ParametersVersion;
        }
        return _speedIndex;
    }

    private string _speedParameter;

    internal int SpeedParameterHash { get; private set; }

    /// <summary>Whether the state loops; by default the clip's own setting.</summary>
    public bool Loop
    {
        get => _loop ?? Clip?.Loop ?? false;
        set => _loop = value;
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    internal List<AnimatorStateTransition> TransitionList => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition { DestinationState = destination };
        _transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state.</summary>
    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition { IsExit = true };
        _transitions.Add(t);
        return t;
    }
}

/// <summary>A layer: a state machine with a default state, transitions from any state, and a weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    internal List<AnimatorStateTransition> AnyStateList => _anyState;

    /// <summary>The state the layer starts in: as set, or else the first state added.</summary>
    public AnimatorState DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"The layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition { DestinationState = destination };
        _anyState.Add(t);
        return t;
    }

    public AnimatorState FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name || Name + "." + s.Name == name) return s;
        return null;
    }

    public AnimatorState FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }
}

/// <summary>What an animator plays: a state machine, or an override of one.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>The clips played by the controller's states, each once, in layer and state order.</summary>
    public abstract IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The state machine underneath.</summary>
    internal abstract AnimatorController Machine { get; }

    /// <summary>The clip actually played for a clip of the machine.</summary>
    internal virtual AnimationClip Resolve(AnimationClip clip) => clip;
}

/// <summary>A state machine: parameters and layers of states.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>The first layer, made on first use.</summary>
    public AnimatorControllerLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer("Base Layer");

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var l = new AnimatorControllerLayer(name);
        _layers.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        _parameters.Add(p);
        ParametersVersion++;
        return p;
    }

    /// <summary>Bumped when a parameter is added, so positions resolved against the list can be kept until then.</summary>
    internal int ParametersVersion { get; private set; }

    /// <summary>The position of the parameter a hash names (the last one, as animators key them by hash), or -1.</summary>
    internal int IndexOfParameter(int hash)
    {
        for (int i = _parameters.Count - 1; i >= 0; i--)
            if (_parameters[i].NameHash == hash) return i;
        return -1;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public override IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in _layers)
                foreach (var s in l.States)
                    if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
            return list;
        }
    }

    internal override AnimatorController Machine => this;
}

/// <summary>A controller that plays another controller's machine with some of its clips swapped.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new(ReferenceEqualityComparer.Instance);
    private RuntimeAnimatorController _base;

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => RuntimeAnimatorController = controller;

    /// <summary>The controller overridden; changing it drops the overrides.</summary>
    public RuntimeAnimatorController RuntimeAnimatorController
    {
        get => _base;
        set
        {
            if (ReferenceEquals(value, this)) throw new ArgumentException("A controller cannot override itself.");
            _base = value;
            _overrides.Clear();
            Version++;
        }
    }

    /// <summary>Bumped on every change of the overrides.</summary>
    [field: NonSerialized] internal int Version { get; private set; }

    /// <summary>The base machine's clips (as the overridden controller plays them).</summary>
    private IReadOnlyList<AnimationClip> BaseClips => _base?.AnimationClips ?? Array.Empty<AnimationClip>();

    public int OverridesCount => BaseClips.Count;

    /// <summary>The override of a base clip (null when none); setting null removes it.</summary>
    public AnimationClip this[AnimationClip original]
    {
        get => original != null && _overrides.TryGetValue(original, out var o) ? o : null;
        set
        {
            if (original is null) return;
            if (value is null) _overrides.Remove(original);
            else _overrides[original] = value;
            Version++;
        }
    }

    /// <summary>The override of the first base clip with this name.</summary>
    public AnimationClip this[string name]
    {
        get => BaseClips.FirstOrDefault(c => c.Name == name) is { } c ? this[c] : null;
        set { if (BaseClips.FirstOrDefault(c => c.Name == name) is { } c) this[c] = value; }
    }

    /// <summary>Fills <paramref name="overrides"/> with (base clip, override or null) for every base clip.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var c in BaseClips) overrides.Add(new(c, this[c]));
    }

    /// <summary>Sets the overrides of the listed base clips (a null value clears one).</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var known = BaseClips;
        foreach (var kv in overrides)
        {
            if (kv.Key is null || !known.Contains(kv.Key)) continue;
            if (kv.Value is null) _overrides.Remove(kv.Key);
            else _overrides[kv.Key] = kv.Value;
        }
        Version++;
    }

    public override IReadOnlyList<AnimationClip> AnimationClips
        => BaseClips.Select(c => this[c] ?? c).Distinct().ToList();

    internal override AnimatorController Machine => _base?.Machine;

    internal override AnimationClip Resolve(AnimationClip clip)
    {
        if (clip == null) return null;
        // The base may itself be an override; the nearest override wins.
        var inner = _base?.Resolve(clip) ?? clip;
        return this[inner] ?? inner;
    }
}
