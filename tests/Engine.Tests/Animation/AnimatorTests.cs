/*
 * Checks the Animator by building small state machines in code, driving them frame by frame and
 * reading back state, transforms, events and logs. Panel, Runner and Jumper each build a
 * controller, its clips and a game object, and return the animator ready to drive; some tests
 * build their own. A test creates a HeadlessHost first, since frames, time and logging go through
 * engine-wide statics, and disposes it at the end. It then sets parameters or calls Play, moves
 * time with host.Step or animator.Advance, and asserts. Parameter changes take effect on the next
 * step, so the frame counts matter.
 */
namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per frame at 60 frames a second. Tests that call Step without a length count on the
    /// same value, so Step(15) is 0.25 s either way.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Counts the clip events it receives.</summary>
    private sealed class PanelEvents : Behaviour
    {
        public int Opened, Closed;
        public readonly List<string> Args = new();
        /// <summary>
        /// The clips reach this private method by the string "OnOpened" alone, so a rename here
        /// must be matched in Panel or the event finds no receiver. The same holds for OnClosed and
        /// Say.
        /// </summary>
        private void OnOpened() => Opened++;
        private void OnClosed() => Closed++;
        public void Say(string what) => Args.Add(what);
    }

    /// <summary>A panel: Hidden (default), Open (0.5 s, scale 0 to 1, content shown), Close (0.5 s, scale 1 to 0).</summary>
    private static (Animator animator, PanelEvents events, GameObject content) Panel(AnimatorUpdateMode mode)
    {
        var open = new AnimationClip("Open", 0.5f)
            .SetLocalScaleCurve("", Vector3.Zero, Vector3.One, 0.5f)
            .SetActiveCurve("Content", (0f, true))
            .AddEndEvent("OnOpened");
        // Content is switched off only by the key at 0.5 s, the clip's very end, so a clip that
        // stopped short of its last key would leave it shown.
        var close = new AnimationClip("Close", 0.5f)
            .SetLocalScaleCurve("", Vector3.One, Vector3.Zero, 0.5f)
            .SetActiveCurve("Content", (0f, true), (0.5f, false))
            .AddEndEvent("OnClosed");
        var c = new AnimatorController("Panel");
        c.AddTrigger("Open");
        c.AddTrigger("Close");
        var layer = c.BaseLayer;
        // The first state added is the one the layer starts in. It has no clip, so nothing moves
        // until a trigger is set.
        var hidden = layer.AddState("Hidden");
        var openState = layer.AddState("Open", open);
        var closeState = layer.AddState("Close", close);
        hidden.AddTransition(openState).When("Open");
        closeState.AddTransition(openState).When("Open");
        // Neither Open nor Close has an exit transition. A finished state stays current with its
        // normalized time at 1 or more, which the tests read after the end.
        openState.AddTransition(closeState).When("Close");

        var go = new GameObject("Panel");
        var content = new GameObject("Content");
        content.Transform.SetParent(go.Transform);
        // Starts hidden, so finding it active later proves that the Open clip's active curve was
        // applied.
        content.SetActive(false);
        var events = go.AddComponent<PanelEvents>();
        var animator = go.AddComponent<Animator>();
        animator.UpdateMode = mode;
        animator.RuntimeAnimatorController = c;
        return (animator, events, content);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime)]
    [InlineData(AnimatorUpdateMode.Normal)]
    public void OpenThenCloseCallsEachEndEventOnceAndScaledModeHoldsWhileTimeIsStopped(AnimatorUpdateMode mode)
    {
        using var host = new HeadlessHost();
        var (animator, events, content) = Panel(mode);
        // With game time stopped, only the unscaled animator can move on. 60 frames are 1 s, twice
        // the length of the 0.5 s clip.
        Time.TimeScale = 0f;

        animator.SetTrigger("Open");
        host.Step(60);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.True(info.IsName("Base Layer.Open"));
        Assert.Equal(Animator.StringToHash("Open"), info.ShortNameHash);
        Assert.Equal(0.5f, info.Length);
        // Scaled mode still takes the transition at zero elapsed time, so the state is Open but
        // stands at its first instant. Time then runs for 60 frames to bring both modes to the
        // same point.
        if (mode == AnimatorUpdateMode.Normal)
        {
            Assert.Equal(0f, info.NormalizedTime);
            Assert.Equal(0, events.Opened);
            Time.TimeScale = 1f;
            host.Step(60);
        }
        Assert.Equal(1, events.Opened);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
        // Exact equality holds because the curve stops at its last key: 1 s into a 0.5 s clip the
        // scale is still 1, not 2.
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
        Assert.True(content.ActiveSelf);

        animator.SetTrigger("Close");
        host.Step(60);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Close"));
        // Both counts are 1 although each state ran well past its end, so an end event fires on
        // crossing the end and not on each later frame.
        Assert.Equal((1, 1), (events.Opened, events.Closed));
        Assert.Equal(Vector3.Zero, animator.Transform.LocalScale);
        Assert.False(content.ActiveSelf);
    }

    [Fact]
    public void ClipValuesFollowTheCurvesHalfWay()
    {
        using var host = new HeadlessHost();
        var (animator, _, _) = Panel(AnimatorUpdateMode.Normal);
        animator.SetTrigger("Open");
        host.Step(15); // 0.25 s of 0.5 s

        // 15 frames are 0.25 s, half of the 0.5 s clip, so the scale from 0 to 1 and the
        // normalized time both read 0.5. Three decimals absorb the rounding of summed frame times.
        Assert.Equal(0.5f, animator.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal("Open", animator.GetCurrentAnimatorClipInfo(0).Single().Clip.Name);
        Assert.Equal(1f, animator.GetCurrentAnimatorClipInfo(0).Single().Weight);
    }

    [Fact]
    public void AClipSwingingOneAngleKeepsTheOthersAndFollowsARotationSetFromOutside()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Body");
        var leg = new GameObject("Leg");
        leg.Transform.SetParent(root.Transform);
        // Y and Z get values other than zero, so a clip that wrote the whole rotation instead of
        // only X would be noticed.
        leg.Transform.LocalEulerAngles = new Vector3(0f, 30f, 10f);
        var clip = new AnimationClip("Swing", 1f) { Loop = true }
            .SetCurve("Leg", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 40f));
        var c = new AnimatorController("Legs");
        c.BaseLayer.AddState("Swing", clip);
        root.AddComponent<Animator>().RuntimeAnimatorController = c;

        host.Step(15, Frame); // a quarter of the swing
        var e = leg.Transform.LocalEulerAngles;
        // The curve rises from 0 to 40 degrees in 1 s, so 0.25 s gives 10. After 15 more frames it
        // gives 20, whatever X was set to in between.
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);

        // A turn set by other code between frames is kept; only the animated angle is the clip's.
        leg.Transform.LocalEulerAngles = new Vector3(5f, 90f, 0f);
        host.Step(15, Frame);
        e = leg.Transform.LocalEulerAngles;
        Assert.Equal(20f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    private static Animator Runner(out AnimatorController c)
    {
        c = new AnimatorController("Runner");
        c.AddBool("Running");
        c.AddTrigger("Jump");
        c.AddTrigger("Hit");
        c.AddFloat("Speed");
        // Lane starts at 1, the value at which Run does not leave for Side. A default of 0 would
        // send the runner to Side as soon as it ran.
        c.AddInt("Lane", 1);
        var l = c.BaseLayer;
        var idle = l.AddState("Idle", new AnimationClip("IdleClip", 1f, loop: true));
        var run = l.AddState("Run", new AnimationClip("RunClip", 1f, loop: true));
        var sprint = l.AddState("Sprint", new AnimationClip("SprintClip", 1f, loop: true));
        var jump = l.AddState("Jump", new AnimationClip("JumpClip", 0.5f));
        var hit = l.AddState("Hit", new AnimationClip("HitClip", 0.5f));
        var side = l.AddState("Side", new AnimationClip("SideClip", 0.5f));
        idle.AddTransition(run).When("Running");
        run.AddTransition(idle).WhenNot("Running");
        run.AddTransition(sprint).WhenGreater("Speed", 0.5f);
        sprint.AddTransition(run).WhenLess("Speed", 0.5f);
        run.AddTransition(jump).When("Jump");
        run.AddTransition(side).WhenNotEqual("Lane", 1);
        side.AddTransition(run).WhenEquals("Lane", 1);
        // Exit time is a share of the clip, so 1 means its end, 0.5 s or 30 frames here. The exit
        // leads to the layer's default state, Idle, and not back to the state before.
        jump.AddExitTransition().AtExitTime(1f);
        hit.AddExitTransition().AtExitTime(1f);
        // Without this, a Hit trigger set during Hit would restart the state. With it, the trigger
        // stays set until another state is current.
        l.AddAnyStateTransition(hit).When("Hit").CanTransitionToSelf = false;
        var go = new GameObject("Runner");
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        return a;
    }

    private static string State(Animator a)
    {
        // Must list each state that Runner adds. One left out gives null, and the assertion then
        // fails without naming the state.
        foreach (var s in new[] { "Idle", "Run", "Sprint", "Jump", "Hit", "Side" })
            if (a.GetCurrentAnimatorStateInfo(0).IsName(s)) return s;
        return null;
    }

    [Fact]
    public void ParametersDriveTransitionsAndTriggersWaitUntilUsed()
    {
        using var host = new HeadlessHost();
        var a = Runner(out _);
        host.Step();
        Assert.Equal("Idle", State(a));

        // A trigger with no transition from here stays set until a state that uses it is reached.
        a.SetTrigger("Jump");
        host.Step(3);
        Assert.Equal("Idle", State(a));
        Assert.True(a.IsTriggerSet("Jump"));

        a.SetBool(Animator.StringToHash("Running"), true);
        host.Step();
        Assert.Equal("Run", State(a));
        // Run and Jump take a step each: one step makes one transition here, even though the Jump
        // trigger was already waiting.
        host.Step();
        Assert.Equal("Jump", State(a));
        Assert.False(a.IsTriggerSet("Jump"));

        // The jump leaves at its end to the default state, then the bool goes on to Run.
        host.Step(35);
        Assert.Equal("Run", State(a));

        // 0.9 is above the 0.5 threshold and 0.1 below it, so the two transitions undo each other
        // without both holding at once.
        a.SetFloat("Speed", 0.9f);
        host.Step();
        Assert.Equal("Sprint", State(a));
        a.SetFloat("Speed", 0.1f);
        host.Step();
        Assert.Equal("Run", State(a));

        a.SetInteger("Lane", 2);
        host.Step();
        Assert.Equal("Side", State(a));
        a.SetInteger("Lane", 1);
        host.Step();
        Assert.Equal("Run", State(a));

        a.SetBool("Running", false);
        host.Step();
        Assert.Equal("Idle", State(a));

        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        a.SetBool("Running", true);
        // Three steps are enough to go from Idle to Run and on to Jump, as seen above, so resting
        // in Run shows that the reset removed the trigger.
        host.Step(3);
        Assert.Equal("Run", State(a));
    }

    [Fact]
    public void AnAnyStateTransitionLeavesEveryStateButDoesNotRestartItself()
    {
        using var host = new HeadlessHost();
        var a = Runner(out _);
        a.SetBool("Running", true);
        host.Step(2);
        Assert.Equal("Run", State(a));

        a.SetTrigger("Hit");
        host.Step(6);
        Assert.Equal("Hit", State(a));
        float t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        a.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hit", State(a));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);

        // Hit lasts 30 frames and about 7 are gone, so it ends within these 40, passes through
        // Idle and starts again on the kept trigger. The second Hit is then about halfway.
        host.Step(40);
        Assert.Equal("Hit", State(a)); // the second trigger, kept, fires again once Hit is left
        a.SetBool("Running", false);
        // The rest of the second Hit fits into 40 frames. With Running off and no trigger left,
        // the runner stays in Idle.
        host.Step(40);
        Assert.Equal("Idle", State(a));
        a.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hit", State(a));
    }

    [Fact]
    public void UnknownParametersAreReportedAndChangeNothing()
    {
        using var host = new HeadlessHost();
        var logs = new List<(string, LogType)>();
        Log.MessageReceived += (m, _, t) => logs.Add((m, t));
        var a = Runner(out _);
        a.SetBool("Nope", true);
        // Running exists but is a bool, so setting it as a float counts as a mistake too: one
        // warning for the unknown name and one for the wrong type.
        a.SetFloat("Running", 1f);
        Assert.False(a.GetBool("Running"));
        Assert.Equal(2, logs.Count(l => l.Item2 == LogType.Warning));
    }

    [Fact]
    public void ASpeedParameterScalesItsStateAndParametersAddedLaterWaitForARebind()
    {
        using var host = new HeadlessHost();
        var a = Runner(out var c);
        var idle = c.BaseLayer.FindState("Idle");
        // Set after the animator got its controller, yet it works without a Rebind, unlike the
        // parameter added below. Speed 0.5 over 1 s of a 1 s clip gives a normalized time of 0.5.
        idle.SpeedParameter = "Speed";
        a.SetFloat("Speed", 0.5f);
        a.Advance(1f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // The machine gains a parameter and a transition on it: the animator knows it only once started over.
        c.AddBool("Rest");
        idle.AddTransition(c.BaseLayer.FindState("Jump")).When("Rest");
        a.SetBool("Rest", true);
        a.Advance(1f);
        Assert.Equal("Idle", State(a));
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        a.Rebind();
        // Set again because the value given before the Rebind was not taken: the animator did not
        // know the parameter then.
        a.SetBool("Rest", true);
        a.Advance(0.1f);
        Assert.Equal("Jump", State(a));
    }

    [Fact]
    public void PlayStartsAtANormalisedTimeAndOnEveryLayerThatHasTheState()
    {
        using var host = new HeadlessHost();
        var (animator, events, _) = Panel(AnimatorUpdateMode.Normal);
        animator.Play("Open", 0, 0.5f);
        // Play shows in the state info at once, before any step. The next frame adds 1/60 s of a
        // 0.5 s clip, about 0.033, which makes 0.533.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        host.Step();
        Assert.Equal(0.5f + Frame / 0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.5f + Frame / 0.5f, animator.Transform.LocalScale.X, 3);
        // From 0.533 the end is 14 frames away, so 20 frames cross it once.
        host.Step(20);
        Assert.Equal(1, events.Opened);

        // Playing the state again from its start runs its end event again.
        animator.Play(Animator.StringToHash("Open"), 0, 0f);
        // The clip needs 30 frames from its start; the extra one covers rounding in the summed
        // frame times.
        host.Step(31);
        Assert.Equal(2, events.Opened);

        var c = new AnimatorController();
        var spin = new AnimationClip("Spin", 1f, loop: true);
        c.AddLayer("Body").AddState("Idle");
        c.Layers[0].AddState("Spin", spin);
        c.AddLayer("Face").AddState("Spin", spin);
        c.AddLayer("Hands").AddState("Wave");
        var a = new GameObject("Multi").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        // Layer -1 means each layer that has the state. Hands has no Spin and keeps Wave. Face
        // would be in Spin anyway as its default, so only its time of 0.25 shows that Play reached
        // it.
        a.Play(Animator.StringToHash("Spin"), -1, 0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Spin"));
        Assert.True(a.GetCurrentAnimatorStateInfo(2).IsName("Wave"));
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(1).NormalizedTime);
    }

    [Fact]
    public void SpeedScalesTimeAndLoopingClipsFireTheirEventsEveryLoop()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("Loop", 0.5f, loop: true);
        clip.AddEvent(new AnimationEvent(0.25f, "Say") { StringParameter = "beat" });
        var c = new AnimatorController();
        c.BaseLayer.AddState("Loop", clip).Speed = 2f;
        var go = new GameObject("Looper");
        var events = go.AddComponent<PanelEvents>();
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        a.Speed = 0.5f; // with the state's 2: real time

        host.Step(60);
        // The speeds multiply to 2 * 0.5 = 1, so 60 frames play the 0.5 s loop twice and pass the
        // event at 0.25 s in each.
        Assert.Equal(new[] { "beat", "beat" }, events.Args);
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // One large advance spans ten loops and must fire the event in each one, which brings the
        // count from 2 to 12.
        a.Advance(5f);
        Assert.Equal(12, events.Args.Count);
    }

    [Fact]
    public void RebindAndReEnablingStartOverFromTheDefaults()
    {
        using var host = new HeadlessHost();
        var a = Runner(out _);
        a.SetBool("Running", true);
        a.SetInteger("Lane", 3);
        // The first step goes from Idle to Run, the second from Run to Side because Lane is not 1.
        host.Step(2);
        Assert.Equal("Side", State(a));

        a.Rebind();
        // Read without a step in between: Rebind itself puts the state and the parameters back to
        // their defaults.
        Assert.Equal("Idle", State(a));
        Assert.False(a.GetBool("Running"));
        Assert.Equal(1, a.GetInteger("Lane"));

        a.SetBool("Running", true);
        host.Step();
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("Idle", State(a));

        // From here a disabled animator keeps its place, so five frames switched off leave it in
        // Run instead of sending it back to Idle.
        a.KeepStateOnDisable = true;
        a.SetBool("Running", true);
        host.Step();
        a.Enabled = false;
        host.Step(5);
        a.Enabled = true;
        Assert.Equal("Run", State(a));
    }

    [Fact]
    public void AnimatorsRunAgainAfterTheEngineIsReset()
    {
        for (int i = 0; i < 2; i++)
        {
            // Disposed at the end of each pass, so the second pass starts a new host after the
            // first is gone. State left over in engine statics would show up there.
            using var host = new HeadlessHost();
            var (animator, events, _) = Panel(AnimatorUpdateMode.Normal);
            animator.SetTrigger("Open");
            host.Step(40);
            Assert.Equal(1, events.Opened);
        }
    }

    [Fact]
    public void EventsWithoutAReceiverAreLoggedAndAThrowingReceiverDoesNotStopTheAnimator()
    {
        using var host = new HeadlessHost();
        var logs = new List<(string, LogType)>();
        Log.MessageReceived += (m, _, t) => logs.Add((m, t));
        var clip = new AnimationClip("C", 1f).SetLocalScaleCurve("", Vector3.Zero, Vector3.One, 1f);
        clip.AddEvent(0.1f, "Missing");
        clip.AddEvent(0.2f, "Boom");
        var c = new AnimatorController();
        c.BaseLayer.AddState("C", clip);
        var go = new GameObject("E");
        go.AddComponent<Thrower>();
        go.AddComponent<Animator>().RuntimeAnimatorController = c;

        // 70 frames are about 1.17 s, beyond both events and the end of the 1 s clip. The scale
        // reaches 1 only if the animator carried on after the missing receiver and the exception.
        host.Step(70);

        Assert.Contains(logs, l => l.Item2 == LogType.Error && l.Item1.Contains("Missing"));
        Assert.Contains(logs, l => l.Item2 == LogType.Exception && l.Item1.Contains("boom"));
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    private sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }

    // Idle, then Jump and Land, each moving a child of the root; the jump and landing start on triggers.
    private static (Animator animator, Transform body) Jumper(string landPath)
    {
        var root = new GameObject("Jumper");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform);
        var c = new AnimatorController("Jumper");
        c.AddTrigger("Jump");
        c.AddTrigger("Land");
        // Each clip moves its target along its own axis, X for Idle, Y for Jump and Z for Land, so
        // the axis tells which clip was applied.
        var idle = c.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).SetLocalPositionCurve("Body", Vector3.Zero, Vector3.UnitX, 1f));
        var jump = c.BaseLayer.AddState("Jump", new AnimationClip("Jump", 1f).SetLocalPositionCurve("Body", Vector3.Zero, Vector3.UnitY, 1f));
        var land = c.BaseLayer.AddState("Land", new AnimationClip("Land", 1f).SetLocalPositionCurve(landPath, Vector3.Zero, Vector3.UnitZ, 1f));
        idle.AddTransition(jump).When("Jump");
        jump.AddTransition(land).When("Land");
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        return (animator, body.Transform);
    }

    [Fact]
    public void PlayingAStateForTheFirstTimeAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var (animator, body) = Jumper("Body");
        // Hashed before the measurement, so that only the animator's own work is counted.
        int jump = Animator.StringToHash("Jump"), land = Animator.StringToHash("Land");
        // Lets start-up and Idle do their allocating first. Jump and Land stay unplayed, since
        // their first use is what is measured.
        host.Step(10, Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        animator.SetTrigger(jump);
        host.Step(10, Frame);
        animator.SetTrigger(land);
        host.Step(10, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks come after the counter is read, so they do not add to it. They also make
        // sure that zero bytes does not simply mean nothing was played.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Land"));
        Assert.True(body.LocalPosition.Z > 0f, "the landing clip did not move the body");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AClipWhoseTargetCameAfterTheAnimatorWasBuiltStillAnimatesIt()
    {
        using var host = new HeadlessHost();
        var (animator, _) = Jumper("Shadow");
        // The animator runs before Shadow exists, so the Land clip's path has no target at this
        // point.
        host.Step(2, Frame);
        var shadow = new GameObject("Shadow");
        shadow.Transform.SetParent(animator.Transform);

        animator.SetTrigger("Jump");
        host.Step(2, Frame);
        animator.SetTrigger("Land");
        host.Step(30, Frame);

        // About 30 frames of a 1 s move from 0 to 1 give roughly 0.5; the limit of 0.4 leaves room
        // for the frame spent on the transition.
        Assert.True(shadow.Transform.LocalPosition.Z > 0.4f, $"the shadow stayed at {shadow.Transform.LocalPosition}");
    }
}
