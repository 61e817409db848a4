using System.Collections;
using Engine;
using Trevik.Services.DevTools;
using Trevik.Tools.Class;

/// <summary>
/// Callbacks on the end of an animator's clips, the current clip of a layer, and override
/// controllers whose clips are replaced by the base clips' names.
/// </summary>
public static class AnimatorControllerExtensions
{
    /// <summary>(base clip, override clip) pairs of an override controller, with a by-name indexer.</summary>
    public class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip>>
    {
        public AnimationClipOverrides(int capacity) : base(capacity) { }

        /// <summary>The override of the first pair whose base clip has this name; writing a name no base clip has changes nothing.</summary>
        public AnimationClip this[string name]
        {
            get
            {
                int i = IndexOf(name);
                return i < 0 ? null : this[i].Value;
            }
            set
            {
                int i = IndexOf(name);
                if (i >= 0) this[i] = new KeyValuePair<AnimationClip, AnimationClip>(this[i].Key, value);
            }
        }

        private int IndexOf(string name) => FindIndex(pair => pair.Key != null && string.Equals(pair.Key.Name, name, StringComparison.Ordinal));
    }

    public static void OnNextClipFinished(this Animator animator, Action action) => animator.OnNextClipFinished(0, action);

    /// <summary>
    /// Runs the action one full length of the clip that follows the current one, counted from the
    /// frame it was first seen. The wait lives on the executor, so it survives the caller's
    /// object being deactivated; nothing runs when the layer plays nothing now.
    /// </summary>
    public static void OnNextClipFinished(this Animator animator, int layer, Action action)
        => MainThreadExecutor.EnsureInstance()?.StartRoutine(WaitForNextClip(animator, layer, action));

    public static void OnClipFinished(this Animator animator, Action action) => animator.OnClipFinished(0, action);

    /// <summary>Runs the action once, after the length of the layer's current clip; nothing when it plays none.</summary>
    public static void OnClipFinished(this Animator animator, int layer, Action action)
    {
        var info = animator.GetCurrentClipInfo(layer);
        if (info == null) return;
        Sequence.Run(action, info.Value.Clip.Length);
    }

    /// <summary>The first of the layer's current clip infos, or null when it plays no clip.</summary>
    public static AnimatorClipInfo? GetCurrentClipInfo(this Animator animator, int layer)
    {
        var infos = animator.GetCurrentAnimatorClipInfo(layer);
        return infos.Length > 0 && infos[0].Clip != null ? infos[0] : null;
    }

    public static AnimatorOverrideController GetOverrideController(this RuntimeAnimatorController controller) => new(controller);

    /// <summary>Overrides the first base clip with this name; the overrides are applied back either way.</summary>
    public static void ReplaceAnimationBy(this AnimatorOverrideController controller, string name, AnimationClip clip)
    {
        var overrides = Fetch(controller);
        foreach (var pair in overrides)
        {
            if (pair.Key == null || !string.Equals(pair.Key.Name, name, StringComparison.Ordinal)) continue;
            overrides[name] = clip;
            break;
        }
        controller.ApplyOverrides(overrides);
    }

    /// <summary>Overrides every base clip by the clip (by name: of base clips sharing a name, the first).</summary>
    public static void ReplaceAllAnimationsBy(this AnimatorOverrideController controller, AnimationClip clip)
    {
        var overrides = Fetch(controller);
        foreach (var name in overrides.Where(p => p.Key != null).Select(p => p.Key.Name).ToList()) overrides[name] = clip;
        controller.ApplyOverrides(overrides);
    }

    /// <summary>Overrides by a table of (base clip name, clip), in order: a later pair for a name wins.</summary>
    public static void ReplaceAllAnimationsBy(this AnimatorOverrideController controller, List<KeyValuePair<string, AnimationClip>> clips)
    {
        var overrides = Fetch(controller);
        foreach (var (name, clip) in clips) overrides[name] = clip;
        controller.ApplyOverrides(overrides);
    }

    private static AnimationClipOverrides Fetch(AnimatorOverrideController controller)
    {
        var overrides = new AnimationClipOverrides(controller.OverridesCount);
        controller.GetOverrides(overrides);
        return overrides;
    }

    private static IEnumerator WaitForNextClip(Animator animator, int layer, Action action)
    {
        var first = animator.GetCurrentClipInfo(layer);
        if (first == null) yield break;
        var remembered = first.Value.Clip;
        while (true)
        {
            yield return null;
            // The executor outlives the animator: a destroyed one will never change clip.
            if (animator == null) yield break;
            var now = animator.GetCurrentClipInfo(layer);
            if (now == null || ReferenceEquals(now.Value.Clip, remembered)) continue;
            animator.OnClipFinished(layer, action);
            yield break;
        }
    }
}
