namespace Engine;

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
