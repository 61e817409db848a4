namespace Engine;

/// <summary>
/// A move from a state (or from any state) to another, or out to the layer's default state.
/// It fires when all its conditions hold and, with an exit time, once the source state's
/// normalised time reaches it. A transition with neither conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private AnimatorState _destination;
    private bool _isExit, _hasExitTime, _canTransitionToSelf = true, _mute;
    private float _exitTime = 1f;

    /// <summary>
    /// Bumped by any change of any transition that may change whether it fires, and by transitions
    /// added: an animator whose parameters and state stayed checks its transitions again only then.
    /// </summary>
    internal static int Edits;

    public AnimatorState DestinationState { get => _destination; set { _destination = value; Edits++; } }

    /// <summary>Leaves to the layer's default state.</summary>
    public bool IsExit { get => _isExit; set { _isExit = value; Edits++; } }

    public bool HasExitTime { get => _hasExitTime; set { _hasExitTime = value; Edits++; } }

    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float ExitTime { get => _exitTime; set { _exitTime = value; Edits++; } }

    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set { _canTransitionToSelf = value; Edits++; } }

    public bool Mute { get => _mute; set { _mute = value; Edits++; } }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    // The animator walks these every frame: by index, without an enumerator box.
    internal List<AnimatorCondition> ConditionList => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        _parameterIndexes = null;
        Edits++;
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
