/*
 * Checks the animator helpers: actions that run when a clip has finished, clip replacement in
 * override controllers, and the routine that plays a state and waits for its end. Machine builds a
 * small state machine and Overridable a controller with two clips of the same name. The timing
 * tests step once so that the animator is in its start state, then advance in frames of 0.1 s and
 * compare when, or how often, an action ran.
 */
using System.Collections;
using Engine;
using Trevik.Tools.Extensions;
using static AnimatorControllerExtensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class AnimatorHelpersTests
{
    private const float Frame = 0.1f;

    private sealed class Host : Behaviour { }

    /// <summary>Each layer: "A" (looping clip of 0.5 s) going to "B" (0.3 s) on the trigger "Next" + layer, and a clipless "Empty".</summary>
    private static Animator Machine(int layers = 1, bool startEmpty = false)
    {
        var c = new AnimatorController("Machine");
        for (int i = 0; i < layers; i++)
        {
            var layer = i == 0 ? c.BaseLayer : c.AddLayer("Layer" + i);
            c.AddTrigger("Next" + i);
            var empty = layer.AddState("Empty");
            var a = layer.AddState("A", new AnimationClip("A" + i, 0.5f, loop: true));
            var b = layer.AddState("B", new AnimationClip("B" + i, 0.3f));
            a.AddTransition(b).When("Next" + i);
            layer.DefaultState = startEmpty ? empty : a;
        }
        var animator = new GameObject("Animated").AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        return animator;
    }

    /// <summary>
    /// With no clip playing, both helpers drop the action at once instead of waiting for a clip to
    /// appear. Starting "A" afterwards and running for 2 s therefore calls nothing.
    /// </summary>
    [Fact]
    public void WithoutACurrentClipNothingIsEverCalled()
    {
        using var host = new HeadlessHost();
        var animator = Machine(startEmpty: true);
        host.Step();
        int calls = 0;
        Assert.Null(animator.GetCurrentClipInfo(0));
        animator.OnNextClipFinished(() => calls++);
        animator.OnClipFinished(() => calls++);
        animator.Play("A", 0, 0f);
        host.Step(20, Frame);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheActionRunsOneLengthOfTheNextClipAfterItWasFirstSeenAndNotWhenTheClipMerelyLoops()
    {
        using var host = new HeadlessHost();
        var animator = Machine();
        host.Step();
        // Time is not negative, so -1 stands for "has not run".
        float ranAt = -1f;
        animator.OnNextClipFinished(() => ranAt = Time.TimeSinceStart);
        host.Step(12, Frame); // A loops twice
        Assert.Equal(-1f, ranAt);

        animator.SetTrigger("Next0");
        host.Step(1, Frame); // the animator enters B after the routines of this frame
        Assert.Equal("B0", animator.GetCurrentClipInfo(0).Value.Clip.Name);
        host.Step(1, Frame); // the wait sees B now
        float seenAt = Time.TimeSinceStart;
        host.Step(10, Frame);
        // The action runs on the first frame at which 0.3 s have passed, so it may come up to one
        // frame late. The small allowance below covers rounding in the summed frame times.
        Assert.InRange(ranAt - seenAt, 0.3f - 1e-4f, 0.3f + Frame);
    }

    [Fact]
    public void TheWaitComparesTheClipsOfItsOwnLayerAndEndsWithItsAnimator()
    {
        using var host = new HeadlessHost();
        var animator = Machine(layers: 3);
        host.Step();
        int calls = 0;
        // The wait watches layer 2. The change of clip on layer 0 must not end it, and only the
        // trigger of layer 2 leads to the call.
        animator.OnNextClipFinished(2, () => calls++);
        animator.SetTrigger("Next0");
        host.Step(10, Frame);
        Assert.Equal(0, calls);
        animator.SetTrigger("Next2");
        host.Step(10, Frame);
        Assert.Equal(1, calls);

        var gone = Machine();
        host.Step();
        gone.OnNextClipFinished(() => calls++);
        // The wait runs on the animated object, so destroying that object ends it and the count
        // stays at 1.
        EngineObject.Destroy(gone.GameObject);
        host.Step(10, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void OnClipFinishedWaitsTheCurrentClipsLengthInGameTime()
    {
        using var host = new HeadlessHost();
        var animator = Machine();
        host.Step();
        int calls = 0;
        animator.OnClipFinished(() => calls++);
        // Four frames are 0.4 s, short of the 0.5 s of "A"; two more make 0.6 s. The clip loops
        // and its state is not left, so elapsed time alone decides.
        host.Step(4, Frame);
        Assert.Equal(0, calls);
        host.Step(2, Frame);
        Assert.Equal(1, calls);
    }

    private static (AnimatorOverrideController controller, AnimationClip run, AnimationClip jump, AnimationClip otherRun) Overridable()
    {
        var run = new AnimationClip("Run", 1f);
        var jump = new AnimationClip("Jump", 1f);
        var otherRun = new AnimationClip("Run", 2f); // a second base clip with the same name
        var c = new AnimatorController();
        c.BaseLayer.AddState("Run", run);
        c.BaseLayer.AddState("Jump", jump);
        c.BaseLayer.AddState("Run2", otherRun);
        return (c.GetOverrideController(), run, jump, otherRun);
    }

    [Fact]
    public void ClipsAreReplacedByTheBaseClipsNames()
    {
        var (controller, run, jump, otherRun) = Overridable();
        var x = new AnimationClip("X", 1f);
        var y = new AnimationClip("Y", 1f);
        // Overrides are counted by base clip and not by name, so the two "Run" clips give two
        // entries.
        Assert.Equal(3, controller.OverridesCount);

        controller.ReplaceAnimationBy("Nope", x);
        Assert.Equal(new[] { run, jump, otherRun }, controller.AnimationClips);

        controller.ReplaceAnimationBy("Jump", x);
        Assert.Same(x, controller[jump]);

        // The pairs are applied in order, so y replaces x for "Run", and the unknown name is
        // skipped. A name finds only the first base clip that carries it, which leaves otherRun
        // without an override.
        controller.ReplaceAllAnimationsBy(new List<KeyValuePair<string, AnimationClip>> { new("Run", x), new("Run", y), new("Nope", x) });
        Assert.Same(y, controller[run]);
        Assert.Null(controller[otherRun]);

        controller.ReplaceAllAnimationsBy(x);
        Assert.Same(x, controller[run]);
        Assert.Same(x, controller[jump]);
        Assert.Null(controller[otherRun]); // only the first of two same-named base clips
    }

    [Fact]
    public void TheOverrideListIsIndexedByTheFirstBaseClipOfAName()
    {
        var (controller, run, _, otherRun) = Overridable();
        var overrides = new AnimationClipOverrides(controller.OverridesCount);
        // Fills the list with one pair for each base clip, in the controller's order; the value is
        // null where nothing is overridden.
        controller.GetOverrides(overrides);
        var x = new AnimationClip("X", 1f);
        overrides["Run"] = x;
        // Writing an unknown name adds no entry, and reading it back gives null.
        overrides["Nope"] = x;
        Assert.Same(x, overrides["Run"]);
        Assert.Null(overrides["Nope"]);
        Assert.Equal(new AnimationClip[] { x, null, null }, overrides.Select(p => p.Value));
        Assert.Same(run, overrides[0].Key);
        Assert.Same(otherRun, overrides[2].Key);
    }

    /// <summary>
    /// Wraps a routine so that done runs as soon as the inner one has ended, which lets the test
    /// note the frame.
    /// </summary>
    private static IEnumerator Track(IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    [Theory]
    [InlineData(false, 6)] // 0.5 s of a looping clip in frames of 0.1 s, one more to see it
    [InlineData(true, 3)] // the state is left on the second frame
    public void PlayAndWaitEndsAfterOnePlayThroughOrWhenTheStateIsLeft(bool leave, int frames)
    {
        using var host = new HeadlessHost();
        var animator = Machine();
        host.Step();
        int ended = -1;
        int start = Time.FrameCount;
        new GameObject("host").AddComponent<Host>()
            .StartRoutine(Track(animator.PlayAndWaitAnimationEnd("A", 0), () => ended = Time.FrameCount - start));
        // One frame plays in "A", the trigger moves the animator to "B" after the routines of the
        // second frame, and the wait notices that on the third.
        if (leave)
        {
            host.Step(1, Frame);
            animator.SetTrigger("Next0");
        }
        // Ten frames are more than either row needs, so a wait that ends late shows up as a wrong
        // number rather than as -1.
        host.Step(10, Frame);
        Assert.Equal(frames, ended);
    }
}
