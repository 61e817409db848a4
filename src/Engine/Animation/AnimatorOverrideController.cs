namespace Engine;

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

    /// <summary>Grows with every change of these overrides or of the overrides they build on.</summary>
    internal int ChainVersion => Version + ((_base as AnimatorOverrideController)?.ChainVersion ?? 0);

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
