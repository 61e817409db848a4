/*
 * Checks that an override controller swaps the clips of a base state machine without changing the
 * machine. Machine builds a small controller that both tests wrap. The first test edits the
 * overrides as a list and through the indexers; the second attaches the controller to an Animator,
 * steps the host and looks at which clip really plays. Overrides are keyed by the base clip, also
 * when one override controller wraps another.
 */
namespace Engine.Tests.Animation;

public class OverrideControllerTests
{
    private static (AnimatorController machine, AnimationClip run, AnimationClip jump) Machine()
    {
        var run = new AnimationClip("Run", 1f, loop: true);
        var jump = new AnimationClip("Jump", 0.8f);
        var c = new AnimatorController("Runner");
        c.AddTrigger("Jump");
        var runState = c.BaseLayer.AddState("Run", run);
        var jumpState = c.BaseLayer.AddState("Jump", jump);
        c.BaseLayer.AddState("RunAgain", run); // the same clip twice counts once
        runState.AddTransition(jumpState).When("Jump");
        return (c, run, jump);
    }

    [Fact]
    public void OverridesAreListedEditedAndAppliedBack()
    {
        var (machine, run, jump) = Machine();
        var fast = new AnimationClip("RunFast", 0.5f, loop: true);
        var oc = new AnimatorOverrideController(machine);

        // Three states share two distinct clips, so there are two entries, in the order the clips
        // were first added.
        Assert.Equal(2, oc.OverridesCount);
        var list = new List<KeyValuePair<AnimationClip, AnimationClip>>(oc.OverridesCount);
        oc.GetOverrides(list);
        Assert.Equal(new[] { run, jump }, list.Select(p => p.Key));
        Assert.All(list, p => Assert.Null(p.Value));

        // A KeyValuePair cannot be changed in place, so the whole entry is replaced, and
        // ApplyOverrides then carries the edited list back to the controller.
        list[0] = new(run, fast);
        oc.ApplyOverrides(list);
        Assert.Same(fast, oc[run]);
        Assert.Same(fast, oc["Run"]);
        Assert.Null(oc[jump]);
        // AnimationClips lists what would play: the override where there is one, otherwise the
        // base clip.
        Assert.Equal(new[] { fast, jump }, oc.AnimationClips);

        oc["Nope"] = fast; // no base clip of that name: nothing changes
        // Assigning null removes the override, which the lookup by name must see as well.
        oc[run] = null;
        Assert.Null(oc["Run"]);
    }

    [Fact]
    public void AnAnimatorPlaysTheOverridingClipsAndSeesChangesWhilePlaying()
    {
        using var host = new HeadlessHost();
        var (machine, run, jump) = Machine();
        var fast = new AnimationClip("RunFast", 0.5f, loop: true).SetLocalPositionCurve("", Vector3.Zero, new Vector3(0, 0, 10), 0.5f);
        var oc = new AnimatorOverrideController(machine) { [run] = fast };
        var a = new GameObject("Skin").AddComponent<Animator>();
        a.RuntimeAnimatorController = oc;

        host.Step(15);
        Assert.Same(fast, a.GetCurrentAnimatorClipInfo(0)[0].Clip);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).Length);
        // Fifteen steps of 1/60 s make 0.25 s, half of the 0.5 s clip, so Z is half of 10.
        Assert.Equal(5f, a.Transform.LocalPosition.Z, 2);

        var hop = new AnimationClip("Hop", 0.3f);
        // The nested controller still uses the base jump clip as its key and inherits the run
        // override from the controller it wraps.
        var nested = new AnimatorOverrideController(oc) { [jump] = hop };
        Assert.Equal(new[] { fast, hop }, nested.AnimationClips);
        a.RuntimeAnimatorController = nested;
        a.SetTrigger("Jump");
        host.Step();
        Assert.Same(hop, a.GetCurrentAnimatorClipInfo(0)[0].Clip);

        // The controller is edited while the Jump state plays; the next step must fall back to the
        // base clip without the controller being assigned again.
        nested[jump] = null;
        host.Step();
        Assert.Same(jump, a.GetCurrentAnimatorClipInfo(0)[0].Clip);
    }
}
