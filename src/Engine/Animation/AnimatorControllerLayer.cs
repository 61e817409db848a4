/*
 * Holds one layer's states and the transitions that may fire from any of them, with lookup by name
 * or by hash.
 */
namespace Engine;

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
        // The check goes through FindState, which also matches full paths: in a layer "Base"
        // holding "Run", adding "Base.Run" is refused as well as "Run".
        if (FindState(name) != null) throw new ArgumentException($"The layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip);
        _states.Add(s);
        // A default assigned beforehand stays; otherwise the first state added fills it, and later
        // ones leave it alone.
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // Setting the destination bumps AnimatorStateTransition.Edits, the signal for animators to
        // check their transitions again.
        var t = new AnimatorStateTransition { DestinationState = destination };
        _anyState.Add(t);
        return t;
    }

    public AnimatorState FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name || Name + "." + s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Takes the hash of either the short name or the full path; should two states match, the one
    /// added first wins.
    /// </summary>
    public AnimatorState FindState(int hash)
    {
        foreach (var s in _states) if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }
}
