/*
 * Checks that an animator which skips work between frames still ends with the right poses and
 * states. The pose tests drive a small body, limb and hand hierarchy and compare it with angles
 * worked out from the curves, or with a twin rig that is written by hand or looked at every frame.
 * The transition tests let a state machine sit in its first state, change what a transition waits
 * for, and expect the new state on the next frame. Frames come from the host's Step or straight
 * from the animator's Advance, and a test that runs frames opens its own HeadlessHost first.
 */
namespace Engine.Tests.Animation;

/// <summary>What an animator leaves alone between frames must still be right when something changes.</summary>
public class AnimatorUpkeepTests
{
    /// <summary>
    /// Seconds per frame, given to both Step and Advance. Expected values are worked out from it,
    /// so changing it moves the sample times that the literal numbers in several tests rely on.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Any name but the first two reads the scale, and Write falls through the same way. A property
    /// added to the theory needs an arm in both, or it would quietly be tested as scale.
    /// </summary>
    private static Vector3 Read(Transform t, string property) => property switch
    {
        "LocalEulerAngles" => t.LocalEulerAngles,
        "LocalPosition" => t.LocalPosition,
        _ => t.LocalScale,
    };

    private static void Write(Transform t, string property, Vector3 v)
    {
        switch (property)
        {
            case "LocalEulerAngles": t.LocalEulerAngles = v; break;
            case "LocalPosition": t.LocalPosition = v; break;
            default: t.LocalScale = v; break;
        }
    }

    /// <summary>
    /// Anything other than x or y gives Z, so callers must pass only x, y or z.
    /// </summary>
    private static float Channel(Vector3 v, char c) => c switch { 'x' => v.X, 'y' => v.Y, _ => v.Z };

    /// <summary>
    /// With held true each named channel gets a constant 30; with held false it climbs from 30 to
    /// 50 over the clip's one second. The same steps thus cover a write that can be skipped and one
    /// that is due on every frame.
    /// </summary>
    [Theory]
    [InlineData("LocalEulerAngles", "x", true)]
    [InlineData("LocalEulerAngles", "xyz", true)]
    [InlineData("LocalEulerAngles", "x", false)]
    [InlineData("LocalPosition", "xyz", true)]
    [InlineData("LocalScale", "y", true)]
    [InlineData("LocalScale", "y", false)]
    public void AHeldValueIsWrittenOnceAndPutBackAfterAChangeFromOutside(string property, string channels, bool held)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Body");
        var limb = new GameObject("Limb");
        limb.Transform.SetParent(body.Transform);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(limb.Transform);
        const float value = 30f;
        var clip = new AnimationClip("Pose", 1f, loop: true);
        // One curve per channel, named as in "LocalPosition.x". A channel without a curve is not
        // the clip's to write, which the last loop checks.
        foreach (char ch in channels)
            clip.SetCurve("Limb", typeof(Transform), property + "." + ch,
                held ? AnimationCurve.Constant(0f, 1f, value) : AnimationCurve.Linear(0f, value, 1f, value + 20f));
        var c = new AnimatorController("Poses");
        c.BaseLayer.AddState("Pose", clip);
        body.AddComponent<Animator>().RuntimeAnimatorController = c;

        // Two frames first, so that the clip's initial write, which does move the limb, is over
        // before the versions are taken.
        host.Step(2, Frame);
        int limbVersion = limb.Transform.Version, handVersion = hand.Transform.Version;
        host.Step(5, Frame);
        // Held: nothing moved, so nothing is marked moved. Swinging: every frame moves the limb.
        Assert.Equal(held, limbVersion == limb.Transform.Version);
        // The hand has no curve of its own; its version changes only because its parent moved.
        Assert.Equal(held, handVersion == hand.Transform.Version);

        // No component equals 30, so a held channel that was not put back would show up in the
        // comparison.
        var outside = property == "LocalEulerAngles" ? new Vector3(10f, 20f, 5f) : new Vector3(4f, 5f, 6f);
        Write(limb.Transform, property, outside);
        host.Step(1, Frame);
        var now = Read(limb.Transform, property);
        foreach (char ch in "xyz")
        {
            // Eight frames have run by now, 2 + 5 + 1, or 0.16 s. A swinging channel therefore
            // stands at 30 + 20 * 0.16 = 33.2, a held one is back at 30, and a channel without a
            // curve keeps what was written from outside.
            float expected = channels.Contains(ch) ? held ? value : value + 20f * 8 * Frame : Channel(outside, ch);
            Assert.Equal(expected, Channel(now, ch), 2);
        }
    }

    /// <summary>
    /// The two conversions are compared without a tolerance. The rows cover Y and Z both zero, only
    /// one of them set, both at 180, a negative zero, and X outside the range of -90 to 90, so a
    /// shortcut taken for any of these must still give the same quaternion.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f)]
    [InlineData(-140f, 0f, 0f)]
    [InlineData(400f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(60f, -0f, 0f)]
    [InlineData(60f, 0f, -25f)]
    [InlineData(-150f, 12f, 0f)]
    [InlineData(-150f, 180f, 180f)]
    public void TheClipsRotationOfEulerAnglesIsTheEnginesOwn(float x, float y, float z)
        => Assert.Equal(Rotations.Euler(x, y, z), BoundClip.Euler(x, y, z));

    // A limb swung about X keeps the other two angles; each change of them, by the clip or from
    // outside, must turn the limb by the new angles, frame after frame.
    [Theory]
    [InlineData("x", 0f, 0f)]
    [InlineData("x", 180f, 180f)]
    [InlineData("xy", 0f, 25f)]
    [InlineData("xz", 180f, -40f)]
    [InlineData("xyz", 10f, 5f)]
    public void ALimbsRotationFollowsEveryChangeOfItsHeldAngles(string channels, float firstY, float firstZ)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Body");
        var limb = new GameObject("Limb");
        limb.Transform.SetParent(body.Transform);
        var clip = new AnimationClip("Swing", 1f, loop: true);
        // X changes on every frame, Y changes only when its curve is bound, and Z is constant. The
        // channels string picks which of them the clip drives; the others stay as the outside
        // write left them.
        var curves = new Dictionary<char, AnimationCurve>
        {
            ['x'] = AnimationCurve.Linear(0f, -150f, 1f, 60f),
            ['y'] = AnimationCurve.Linear(0f, 0f, 1f, 90f),
            ['z'] = AnimationCurve.Constant(0f, 1f, 30f),
        };
        foreach (char ch in channels) clip.SetCurve("Limb", typeof(Transform), "LocalEulerAngles." + ch, curves[ch]);
        var c = new AnimatorController("Swings");
        c.BaseLayer.AddState("Swing", clip);
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;

        // The second write changes both Y and Z, by 35 and -15, and the third sets them to zero.
        // Anything worked out from the earlier held angles and kept would give a wrong rotation
        // after either.
        var outside = new[] { new Vector3(0f, firstY, firstZ), new Vector3(0f, firstY + 35f, firstZ - 15f), new Vector3(0f, 0f, 0f) };
        float time = 0f;
        foreach (var written in outside)
        {
            limb.Transform.LocalEulerAngles = written;
            // The angles are read back instead of taken from the written vector, so the
            // expectation rests on what the transform itself reports as its held Y and Z.
            var held = limb.Transform.LocalEulerAngles;
            // Four frames after each write, not one, so that frames on which the held angles did
            // not change are checked too. Three writes make 12 frames, or 0.24 s, which stays
            // inside the one-second curves.
            for (int frame = 0; frame < 4; frame++)
            {
                animator.Advance(Frame);
                // A running sum, not a frame count times Frame, because the two can round
                // differently and the rotation is compared without a tolerance.
                time += Frame;
                float y = channels.Contains('y') ? curves['y'].Evaluate(time) : held.Y;
                float z = channels.Contains('z') ? curves['z'].Evaluate(time) : held.Z;
                var expected = Quaternion.Normalize(Rotations.Euler(curves['x'].Evaluate(time), y, z));
                Assert.Equal(expected, limb.Transform.LocalRotation);
            }
        }
    }

    /// <summary>
    /// Each entry takes a rig's body and returns what it reads, boxed so that one Assert.Equal
    /// serves them all. An entry may change its rig, by moving, copying or reparenting it; the test
    /// runs it once on each of two matching rigs, so the change is the same on both sides.
    /// </summary>
    private static readonly Dictionary<string, Func<Transform, object>> LimbReads = new()
    {
        ["local rotation"] = body => body.Find("Limb").LocalRotation,
        ["Euler angles"] = body => body.Find("Limb").LocalEulerAngles,
        ["world rotation"] = body => body.Find("Limb").Rotation,
        ["limb matrix"] = body => body.Find("Limb").LocalToWorldMatrix,
        ["hand position"] = body => body.Find("Limb/Hand").Position,
        ["hand after the body moved"] = body => { body.LocalPosition += Vector3.One; return body.Find("Limb/Hand").Position; },
        ["copy of the body"] = body => EngineObject.Instantiate(body.GameObject).Transform.Find("Limb/Hand").Position,
        ["limb moved to another parent"] = body =>
        {
            // The limb is looked up before it leaves the body, since afterwards it can no longer
            // be found by that path.
            var limb = body.Find("Limb");
            limb.SetParent(new GameObject("Other").Transform, true);
            return (limb.Rotation, limb.Find("Hand").Position);
        },
        // Looking at the limb's version does not work its pose out, and working it out then moves nothing.
        ["rotation after the versions"] = body =>
        {
            Transform limb = body.Find("Limb"), hand = limb.Find("Hand");
            int limbVersion = limb.Version, handVersion = hand.Version;
            var rotation = limb.LocalRotation;
            // Differences are returned, not the versions themselves, because the two rigs reach
            // this point through different numbers of writes. Both are taken after the rotation
            // was read, so they show whether that read moved anything.
            return (rotation, limb.Version - limbVersion, hand.Version - handVersion);
        },
        ["limb turned on"] = body => { var limb = body.Find("Limb"); limb.Rotate(new Vector3(0f, 10f, 0f)); return limb.LocalRotation; },
    };

    /// <summary>
    /// Only the names go in as theory data; the test looks the function up again. A new entry in
    /// the table becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> LimbReaders => new(LimbReads.Keys);

    // A limb's pose is handed over by the animator and worked out when read: whatever reads it after
    // frames no one looked at gets what an animator writing it out each frame would have given.
    [Theory]
    [MemberData(nameof(LimbReaders))]
    public void ALimbSwungUnreadHoldsItsPoseForWhateverReadsIt(string reader)
    {
        var read = LimbReads[reader];
        using var host = new HeadlessHost();
        // Both rigs must be built alike, as the animator is meant to be their only difference. The
        // turned body and the offset limb and hand make an error in the limb's rotation show in
        // the hand's world position as well.
        Transform Rig(string name)
        {
            var body = new GameObject(name);
            var limb = new GameObject("Limb");
            limb.Transform.SetParent(body.Transform);
            limb.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0f);
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(limb.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
            body.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);
            return body.Transform;
        }
        // The curve ends at the 60 it starts from, so the loop has no jump. The seven frames below
        // reach 0.14 s, on the way down from 60 to -30.
        var swing = AnimationCurve.LinearThrough((0f, 60f), (0.25f, -30f), (0.5f, 60f));
        var clip = new AnimationClip("Run", 0.5f, loop: true);
        clip.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.x", swing);
        clip.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.z", AnimationCurve.Constant(0f, 0.5f, 25f));
        var c = new AnimatorController("Runner");
        c.BaseLayer.AddState("Run", clip);
        var animated = Rig("Animated");
        var animator = animated.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        var written = Rig("Written");

        float time = 0f;
        for (int frame = 0; frame < 7; frame++)
        {
            // The body's move leaves the limb no one reads settled under it, where its pose waits.
            animated.LocalPosition += new Vector3(0f, 0f, 0.1f);
            // The written body makes the same moves, otherwise the readers that return world
            // positions would differ for reasons unrelated to the limb.
            written.LocalPosition += new Vector3(0f, 0f, 0.1f);
            animator.Advance(Frame);
            time += Frame;
        }
        // The written limb gets the last frame's pose only, in a single write. Y is 0 because no
        // curve drives it, and 25 is the constant of the Z curve.
        written.Find("Limb").LocalRotation = Quaternion.Normalize(Rotations.Euler(swing.Evaluate(time), 0f, 25f));
        Assert.Equal(read(written), read(animated));
    }

    // What may happen to a limb between frames; each runs on a rig no one looks at and on one looked at
    // every frame, which never leaves a sample waiting.
    private static readonly Dictionary<string, Action<Transform, Animator, AnimationCurve>> LimbEvents = new()
    {
        ["curve edited"] = (_, _, swing) => swing.AddKey(0.1f, 80f),
        ["curve made smooth"] = (_, _, swing) => swing.MakeSmooth(),
        ["curve wraps otherwise"] = (_, _, swing) => swing.PostWrapMode = CurveWrapMode.PingPong,
        ["limb written from outside"] = (limb, _, _) => limb.LocalEulerAngles = new Vector3(10f, 20f, 5f),
        ["limb placed from outside"] = (limb, _, _) => limb.SetLocalPositionAndRotation(Vector3.One, Quaternion.Identity),
        ["limb moved to another parent"] = (limb, _, _) => limb.SetParent(new GameObject("Other").Transform, true),
        ["another state"] = (_, a, _) => a.SetTrigger("Jump"),
        ["animator rebound"] = (_, a, _) => a.Rebind(),
        ["engine started over"] = (_, _, _) => EngineRuntime.Reset(new ManualClock(), new MemoryPreferenceStore()),
        ["limb destroyed"] = (limb, _, _) => EngineObject.DestroyImmediate(limb.GameObject),
    };

    public static TheoryData<string> LimbEventNames => new(LimbEvents.Keys);

    /// <summary>
    /// Six frames, the event, a comparison, six more frames and a second comparison. The first one
    /// catches a waiting sample that the event lost or worked out from changed data; the second
    /// catches an animator that does not carry on properly afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(LimbEventNames))]
    public void ALimbNoOneLooksAtEndsAsOneLookedAtEveryFrameWhateverHappensToIt(string what)
    {
        using var host = new HeadlessHost();
        var swing = AnimationCurve.LinearThrough((0f, 60f), (0.25f, -30f), (0.5f, 60f));
        var run = new AnimationClip("Run", 0.5f, loop: true);
        run.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.x", swing);
        var jump = new AnimationClip("Jump", 0.6f);
        jump.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.Linear(0f, -150f, 0.6f, -120f));
        // Jump drives Y, which Run does not, so changing state also changes which channels the
        // clip writes.
        jump.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.y", AnimationCurve.Constant(0f, 0.6f, 15f));
        var c = new AnimatorController("Runner");
        c.AddTrigger("Jump");
        // C# evaluates the receiver before the argument, so Run is added before Jump. The first
        // state added is the one an animator starts in.
        c.BaseLayer.AddState("Run", run).AddTransition(c.BaseLayer.AddState("Jump", jump)).When("Jump");
        (Transform body, Transform limb, Animator animator) Rig(string name)
        {
            var body = new GameObject(name);
            var limb = new GameObject("Limb");
            limb.Transform.SetParent(body.Transform);
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(limb.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
            var a = body.AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
            return (body.Transform, limb.Transform, a);
        }
        // Both rigs play the same controller and so share the swing curve. The names matter:
        // UnseenAndWatchedFrames looks only at the limb of the body called "Watched".
        var rigs = new[] { Rig("Unseen"), Rig("Watched") };
        // The hand's position becomes null when the hand is not found, so the case that destroys
        // the limb can still be compared.
        static (Quaternion, Vector3, Vector3?) Pose(Transform limb) => (limb.LocalRotation, limb.LocalEulerAngles, limb.Find("Hand")?.Position);
        void Frames(int n) => UnseenAndWatchedFrames(rigs, n);

        Frames(6);
        // The event runs once for each rig, so one that acts on the shared curve or on the whole
        // engine happens twice. Both runs come before either rig advances again, so the two rigs
        // meet the same state on their next frame.
        foreach (var (_, limb, a) in rigs) LimbEvents[what](limb, a, swing);
        // This comparison reads the unseen limb too; the six frames after it leave that limb
        // unread once more.
        Assert.Equal(Pose(rigs[1].limb), Pose(rigs[0].limb));
        Frames(6);
        Assert.Equal(Pose(rigs[1].limb), Pose(rigs[0].limb));
    }

    // Frames of rigs whose bodies move every frame, which leaves a limb no one reads settled under its
    // body; the "Watched" rig's limb is looked at each frame, so its samples are written at once.
    private static void UnseenAndWatchedFrames((Transform body, Transform limb, Animator animator)[] rigs, int n)
    {
        for (int i = 0; i < n; i++)
            foreach (var (body, limb, a) in rigs)
            {
                // Both bodies take the same step, so world positions below them stay comparable
                // between the rigs.
                body.LocalPosition += new Vector3(0f, 0f, 0.1f);
                // The read itself is what counts and its value is thrown away. It must come before
                // Advance, so that the frame's new sample meets a limb that has been looked at
                // since the last one.
                if (body.Name == "Watched") _ = limb.Version;
                a.Advance(Frame);
            }
    }

    // Looks at a limb (or below it) whose sample waits, and what must show after the next frame: the
    // animator's write of the new sample reaching whatever looked.
    private static readonly Dictionary<string, Func<Transform, Func<bool>>> LimbLooks = new()
    {
        ["limb's version"] = limb => { int v = limb.Version; return () => limb.Version != v; },
        ["hand's version"] = limb => { var hand = limb.Find("Hand"); int v = hand.Version; return () => hand.Version != v; },
        ["limb's change flag cleared"] = limb => { limb.HasChanged = false; return () => limb.HasChanged; },
        ["hand's change flag cleared"] = limb => { var hand = limb.Find("Hand"); hand.HasChanged = false; return () => hand.HasChanged; },
        ["hand's world rotation"] = limb =>
        {
            var hand = limb.Find("Hand");
            var before = hand.Rotation;
            // Being different from before is not enough: the hand's world rotation must also be
            // the limb's new rotation combined with the hand's own, which the clip does not touch.
            return () => hand.Rotation != before && hand.Rotation == Quaternion.Normalize(limb.Rotation * hand.LocalRotation);
        },
    };

    public static TheoryData<string> LimbLookNames => new(LimbLooks.Keys);

    // Frames that only move the body leave every limb's sample waiting; something looking at a limb in
    // between sees the next frame's sample written, and marked, as if it had looked every frame.
    [Theory]
    [MemberData(nameof(LimbLookNames))]
    public void ALimbLookedAtAfterFramesUnreadSeesTheNextFramesPoseMarked(string look)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Body");
        // Both arms swing by the same curve, but only the left one is given to the look. The right
        // one shows that looking at one limb does not upset a sibling whose sample waits.
        Transform Limb(string name, float x)
        {
            var limb = new GameObject(name);
            limb.Transform.SetParent(body.Transform);
            limb.Transform.LocalPosition = new Vector3(x, 0.3f, 0f);
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(limb.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
            return limb.Transform;
        }
        Transform left = Limb("ArmL", -0.3f), right = Limb("ArmR", 0.3f);
        var swing = AnimationCurve.LinearThrough((0f, 60f), (0.25f, -30f), (0.5f, 60f));
        var clip = new AnimationClip("Run", 0.5f, loop: true);
        clip.SetCurve("ArmL", typeof(Transform), "LocalEulerAngles.x", swing);
        clip.SetCurve("ArmR", typeof(Transform), "LocalEulerAngles.x", swing);
        var c = new AnimatorController("Runner");
        c.BaseLayer.AddState("Run", clip);
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;

        // Each round is five unread frames and one after the look, so the looked-for frames end at
        // 0.12, 0.24 and 0.36 s. They avoid the curve's turn at 0.25 s, where the samples at 0.24
        // and 0.26 s are both about -26.4 and there would be hardly a change to see. All 18 frames
        // fit in the 0.5 s clip, so the curve can be evaluated at the running time without
        // wrapping.
        float time = 0f;
        for (int round = 0; round < 3; round++)
        {
            for (int frame = 0; frame < 5; frame++)
            {
                body.Transform.LocalPosition += new Vector3(0f, 0f, 0.1f);
                animator.Advance(Frame);
                time += Frame;
            }
            // The look happens here and records what it saw; the function it returns compares
            // against that record and must be called only after the next Advance.
            var shows = LimbLooks[look](left);
            animator.Advance(Frame);
            time += Frame;
            // Asked before the rotations below are read, so that those reads cannot be what marks
            // the limb as changed.
            Assert.True(shows(), $"round {round}");
            var expected = Quaternion.Normalize(Rotations.Euler(swing.Evaluate(time), 0f, 0f));
            Assert.Equal(expected, left.LocalRotation);
            Assert.Equal(expected, right.LocalRotation);
        }
    }

    // A body standing still: its limbs' matrices are worked out again from each new swing, not kept.
    [Fact]
    public void AHandReadEveryFrameOfABodyStandingStillFollowsItsSwingingLimb()
    {
        using var host = new HeadlessHost();
        var swing = AnimationCurve.LinearThrough((0f, 60f), (0.25f, -30f), (0.5f, 60f));
        var clip = new AnimationClip("Run", 0.5f, loop: true);
        clip.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.x", swing);
        var c = new AnimatorController("Runner");
        c.BaseLayer.AddState("Run", clip);
        Transform Rig(string name)
        {
            var body = new GameObject(name);
            // The body is turned once and then left alone, so the limb's swing is the only thing
            // that can make the hand's world position change.
            body.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            var limb = new GameObject("Limb");
            limb.Transform.SetParent(body.Transform, false);
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(limb.Transform, false);
            hand.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
            return body.Transform;
        }
        var animated = Rig("Animated");
        var animator = animated.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        var written = Rig("Written");
        float time = 0f;
        for (int frame = 0; frame < 8; frame++)
        {
            animator.Advance(Frame);
            time += Frame;
            written.Find("Limb").LocalRotation = Quaternion.Normalize(Rotations.Euler(swing.Evaluate(time), 0f, 0f));
            // Reading on each frame gives a kept matrix the chance to be reused; if that happened
            // after a new sample, the animated hand would lag behind the written one.
            Assert.Equal(written.Find("Limb/Hand").Position, animated.Find("Limb/Hand").Position);
        }
    }

    // A destroyed limb keeps the pose its last frame gave it, whether its sample waited then or not.
    [Fact]
    public void ALimbDestroyedWhileItsSampleWaitsKeepsItsLastFramesPose()
    {
        using var host = new HeadlessHost();
        var swing = AnimationCurve.LinearThrough((0f, 60f), (0.25f, -30f), (0.5f, 60f));
        var clip = new AnimationClip("Run", 0.5f, loop: true);
        clip.SetCurve("Limb", typeof(Transform), "LocalEulerAngles.x", swing);
        clip.SetCurve("Other", typeof(Transform), "LocalEulerAngles.x", swing);
        var c = new AnimatorController("Runner");
        c.BaseLayer.AddState("Run", clip);
        // ToArray is needed because Select is lazy: without it each pass over the rigs would build
        // new objects, and the frames would run on other bodies than the ones compared.
        var rigs = new[] { "Unseen", "Watched" }.Select(name =>
        {
            var body = new GameObject(name);
            foreach (var limb in new[] { "Limb", "Other" }) new GameObject(limb).Transform.SetParent(body.Transform);
            var a = body.AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
            return (body: body.Transform, limb: body.Transform.Find("Limb"), animator: a);
        }).ToArray();
        void Frames(int n) => UnseenAndWatchedFrames(rigs, n);

        Frames(6);
        foreach (var rig in rigs) EngineObject.DestroyImmediate(rig.limb.GameObject);
        // Six more frames with one of the clip's two targets gone: the animator has to keep
        // swinging Other while nothing it does may alter the destroyed limb.
        Frames(6);
        // The limb is reached through the reference kept in the tuple, since after its destruction
        // it is no longer looked up under the body.
        Assert.Equal(rigs[1].limb.LocalRotation, rigs[0].limb.LocalRotation);
        Assert.Equal(rigs[1].body.Find("Other").LocalRotation, rigs[0].body.Find("Other").LocalRotation);
    }

    /// <summary>
    /// Receives the clip's event. Nothing calls Flip directly: the event names it in a string, so
    /// the method and the "Flip" given to AddEvent must be renamed together.
    /// </summary>
    private sealed class Switch : Behaviour
    {
        public Action OnSwitch;
        private void Flip() => OnSwitch?.Invoke();
    }

    // An event that turns the animator off, or plays another state, ends that layer's advance before the
    // clip is applied; an event that does neither leaves the clip applied as usual.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("disables the animator", false)]
    [InlineData("deactivates the object", false)]
    [InlineData("plays another state", false)]
    public void AnEventThatTurnsTheAnimatorOffOrPlaysAnotherStateStopsTheClipBeingApplied(string what, bool applied)
    {
        using var host = new HeadlessHost();
        // The empty path binds the curve to the animator's own object, which slides along X at 10
        // units per second. The event lies at 0.1 s, between the ends of the two advances below.
        var clip = new AnimationClip("Slide", 1f).SetLocalPositionCurve("", Vector3.Zero, new Vector3(10f, 0f, 0f), 1f).AddEvent(0.1f, "Flip");
        var c = new AnimatorController("Slides");
        c.BaseLayer.AddState("Slide", clip);
        // Rest has no curves, so playing it leaves the position where it was.
        c.BaseLayer.AddState("Rest", new AnimationClip("Rest", 1f));
        var go = new GameObject("Slider");
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        go.AddComponent<Switch>().OnSwitch = what switch
        {
            "disables the animator" => () => animator.Enabled = false,
            "deactivates the object" => () => go.SetActive(false),
            "plays another state" => () => animator.Play("Rest"),
            _ => null,
        };
        // Stops at 0.05 s, before the event, with X at 0.5. The next advance goes to 0.15 s and
        // passes the event on the way.
        animator.Advance(0.05f);
        float before = go.Transform.LocalPosition.X;
        animator.Advance(0.1f);
        // If the clip is still applied, X is 10 * 0.15 = 1.5. If the event ended the advance, X
        // stays at the 0.5 of the earlier frame.
        Assert.Equal(applied ? 1.5f : before, go.Transform.LocalPosition.X, 4);
    }

    /// <summary>Idle goes to Run when the transition under test fires; Idle holds nothing else.</summary>
    private static (Animator, AnimatorStateTransition, AnimatorState idle, AnimatorState run) Machine()
    {
        var c = new AnimatorController("Machine");
        c.AddFloat("Speed");
        // Lane, Go and Jump are read by no transition yet; the tests add conditions on them to the
        // returned transition or to new ones.
        c.AddInt("Lane");
        c.AddBool("Go");
        c.AddTrigger("Jump");
        // Idle is added first and is therefore the state the machine starts in.
        var idle = c.BaseLayer.AddState("Idle", new AnimationClip("IdleClip", 1f, loop: true));
        var run = c.BaseLayer.AddState("Run", new AnimationClip("RunClip", 1f, loop: true));
        var t = idle.AddTransition(run).WhenGreater("Speed", 0.5f);
        var a = new GameObject("Runner").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        return (a, t, idle, run);
    }

    /// <summary>
    /// Each nudge must leave the machine in Idle and make a transition to Run possible on the next
    /// frame, or at its exit time. Where a second condition is involved, Speed is raised first and
    /// Advance(0f) runs a check without moving time; that check fails on the second condition
    /// alone, which only then comes to hold. The entries using WhenLess rely on Speed starting at
    /// 0, below 0.5.
    /// </summary>
    public static TheoryData<string, Action<Animator, AnimatorStateTransition, AnimatorState, AnimatorState>> Nudges => new()
    {
        { "float", (a, _, _, _) => a.SetFloat("Speed", 1f) },
        { "int", (a, t, _, _) => { t.AddCondition(AnimatorConditionMode.Equals, 2, "Lane"); a.SetFloat("Speed", 1f); a.Advance(0f); a.SetInteger("Lane", 2); } },
        { "bool", (a, t, _, _) => { t.When("Go"); a.SetFloat("Speed", 1f); a.Advance(0f); a.SetBool("Go", true); } },
        { "trigger", (a, t, _, _) => { t.When("Jump"); a.SetFloat("Speed", 1f); a.Advance(0f); a.SetTrigger("Jump"); } },
        { "unmuted", (a, t, _, _) => { t.Mute = true; a.SetFloat("Speed", 1f); a.Advance(0f); t.Mute = false; } },
        { "new transition", (_, _, idle, run) => idle.AddTransition(run).WhenLess("Speed", 0.5f) },
        { "new any-state transition", (_, _, idle, run) => idle.Layer.AddAnyStateTransition(run).WhenLess("Speed", 0.5f).CanTransitionToSelf = false },
        { "destination", (a, _, idle, run) =>
            {
                // The condition holds from the start, but the transition leads to the state
                // already playing and CanTransitionToSelf is off, so it cannot fire. Pointing it
                // at Run removes that obstacle without touching any parameter.
                var any = idle.Layer.AddAnyStateTransition(idle).WhenLess("Speed", 0.5f);
                any.CanTransitionToSelf = false;
                a.Advance(0f);
                any.DestinationState = run;
            } },
        { "exit time", (_, _, idle, run) => idle.AddTransition(run).AtExitTime(1.5f) },
    };

    [Theory]
    [MemberData(nameof(Nudges))]
    public void ATransitionFiresOnTheFrameAfterWhatItWaitsForChangesHoweverLongTheStateHeld(
        string what, Action<Animator, AnimatorStateTransition, AnimatorState, AnimatorState> nudge)
    {
        using var host = new HeadlessHost();
        var (a, t, idle, run) = Machine();
        // Twenty frames, or 0.4 s, give the animator time to settle into checks that find nothing
        // before the nudge comes.
        host.Step(20, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"), what);

        nudge(a, t, idle, run);
        // Still Idle right after the nudge: changing a parameter or a transition does not switch
        // the state by itself, the next frame does.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"), what);
        if (what == "exit time")
        {
            // At 1.5 play-throughs of a one-second state, some 55 frames on from 0.4 s.
            host.Step(50, Frame);
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"), what);
            // The first 70 frames reach 1.4 s, short of the exit time; these ten take the state to
            // 1.6 s, past it.
            host.Step(10, Frame);
        }
        else host.Step(1, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"), what);
    }

    // A check that finds no transition remembers, for each one, a condition it failed on; until one of
    // those parameters changes, no check is needed, however often the others change.
    [Theory]
    [InlineData("Speed", "Go", "Lane")]
    [InlineData("Speed", "Lane", "Go")]
    [InlineData("Go", "Speed", "Lane")]
    [InlineData("Go", "Lane", "Speed")]
    [InlineData("Lane", "Speed", "Go")]
    [InlineData("Lane", "Go", "Speed")]
    public void ATransitionOnSeveralConditionsFiresTheFrameAfterTheLastComesToHoldWhateverElseChanges(string first, string second, string third)
    {
        using var host = new HeadlessHost();
        var (a, t, idle, _) = Machine();
        // Conditions on one transition must all hold, so Run now needs Speed above 0.5, Go set and
        // Lane equal to 2.
        t.When("Go").WhenEquals("Lane", 2);
        var c = (AnimatorController)a.RuntimeAnimatorController;
        c.AddFloat("Lean");
        c.AddTrigger("Trip");
        var trip = c.BaseLayer.AddState("Trip", new AnimationClip("TripClip", 1f, loop: true));
        c.BaseLayer.AddAnyStateTransition(trip).When("Trip").WhenGreater("Lean", 50f).CanTransitionToSelf = false;
        idle.AddTransition(trip).When("Trip").WhenLess("Lean", -50f);
        // The parameters, state and transitions above were added after Machine had already given
        // the animator its controller; Rebind makes it start again on the finished one.
        a.Rebind();
        var holds = new Dictionary<string, Action>
        {
            ["Speed"] = () => a.SetFloat("Speed", 1f),
            ["Go"] = () => a.SetBool("Go", true),
            ["Lane"] = () => a.SetInteger("Lane", 2),
        };
        int frame = 0;
        // This local function hides the constant of the same name, which is why the step length is
        // written with the class name.
        void Frame(string expected)
        {
            // A parameter changing every frame, read only by transitions that fail on another.
            a.SetFloat("Lean", frame++ % 7);
            host.Step(1, AnimatorUpkeepTests.Frame);
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(expected), $"{expected} after frame {frame}");
        }

        Frame("Idle");
        // Two frames after each change: the first may have to find a new condition that fails, the
        // second runs when only Lean has changed since.
        foreach (var p in new[] { first, second })
        {
            holds[p]();
            Frame("Idle");
            Frame("Idle");
        }
        holds[third]();
        Frame("Run");
    }

    // A check that found no transition is not redone while the condition each one failed on still
    // fails, however its parameter moves (a falling runner's speed changes every frame, its sign seldom):
    // the transition must still fire the frame after that condition comes to hold, on its own
    // transitions and the any-state ones, whichever condition of several it failed on.
    [Theory]
    [InlineData(false, AnimatorConditionMode.Greater, 0.5f, new[] { 0.1f, 0.4f, 0.5f, -3f }, 0.51f)]
    [InlineData(true, AnimatorConditionMode.Greater, 0.5f, new[] { 0.1f, 0.4f, 0.5f, -3f }, 0.51f)]
    [InlineData(false, AnimatorConditionMode.Less, -0.5f, new[] { 0f, -0.2f, -0.5f }, -0.6f)]
    [InlineData(true, AnimatorConditionMode.Less, -0.5f, new[] { 0f, -0.2f, -0.5f }, -0.6f)]
    [InlineData(false, AnimatorConditionMode.Equals, 2f, new[] { 1f, 3f, 2.5f }, 2f)]
    [InlineData(true, AnimatorConditionMode.NotEqual, 0f, new[] { 0f, -0f, 0f }, 1f)]
    public void ATransitionFiresTheFrameAfterTheConditionItFailedOnHoldsHoweverItsParameterMovedMeanwhile(
        bool anyState, AnimatorConditionMode mode, float threshold, float[] failing, float holding)
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("Falls");
        c.AddFloat("Fall");
        c.AddFloat("Other");
        c.AddBool("Air");
        var idle = c.BaseLayer.AddState("Idle", new AnimationClip("IdleClip", 1f, loop: true));
        var fall = c.BaseLayer.AddState("Fall", new AnimationClip("FallClip", 1f, loop: true));
        var decoy = c.BaseLayer.AddState("Decoy", new AnimationClip("DecoyClip", 1f, loop: true));
        // Checked first: fails on "Other" while "Fall" moves, so only the second transition's witness matters.
        idle.AddTransition(decoy).WhenGreater("Fall", -100f).WhenGreater("Other", 1f);
        var t = anyState ? c.BaseLayer.AddAnyStateTransition(fall) : idle.AddTransition(fall);
        t.CanTransitionToSelf = false;
        // Air is set before the first frame, so the condition on Fall is the only one of the two
        // that can hold the transition back.
        t.When("Air").AddCondition(mode, threshold, "Fall");
        var a = new GameObject("Runner").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        a.SetBool("Air", true);
        // Fall has not been set yet and stands at 0, so the condition in each theory row must fail
        // at 0 as well as at its listed values.
        host.Step(3, Frame);
        // The lists include the limits themselves, such as 0.5 for Greater and -0.5 for Less,
        // since both comparisons are strict; negative zero counts as equal to 0. Two frames at
        // each value cover both the change and a frame without one.
        foreach (var v in failing)
        {
            a.SetFloat("Fall", v);
            host.Step(2, Frame);
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"), $"after {v}");
        }
        a.SetFloat("Fall", holding);
        host.Step(1, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Fall"), $"after {holding}");
    }

    [Fact]
    public void SettingAParameterToTheValueItHasKeepsTheStateAndATriggerUsedOnceIsGone()
    {
        using var host = new HeadlessHost();
        var (a, t, idle, run) = Machine();
        t.When("Jump");
        // The way back needs only Jump, so a trigger that survived its first use would send the
        // machine straight back to Idle.
        run.AddTransition(idle).When("Jump");
        a.SetFloat("Speed", 1f);
        host.Step(3, Frame);
        // Speed already is 1; setting it again must neither change the state nor get in the way of
        // the trigger set next.
        a.SetFloat("Speed", 1f);
        a.SetTrigger("Jump");
        host.Step(1, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(a.IsTriggerSet("Jump"));
        // Five more frames give a leftover trigger the chance to fire the way back; staying in Run
        // shows that it was used up.
        host.Step(5, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.SetTrigger("Jump");
        host.Step(1, Frame);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void AChangeToTheOverridesAnOverrideBuildsOnReachesAnAnimatorPlayingTheOuterOne()
    {
        using var host = new HeadlessHost();
        var run = new AnimationClip("Run", 1f, loop: true).SetLocalPositionCurve("", Vector3.Zero, new Vector3(0, 0, 10), 1f);
        var fast = new AnimationClip("RunFast", 1f, loop: true).SetLocalPositionCurve("", Vector3.Zero, new Vector3(0, 20, 0), 1f);
        var c = new AnimatorController("Runner");
        c.BaseLayer.AddState("Run", run);
        var inner = new AnimatorOverrideController(c);
        // The outer controller overrides nothing itself and builds on the inner one, so the later
        // change to the inner one has to pass through it to reach the animator.
        var outer = new AnimatorOverrideController(inner);
        var a = new GameObject("Skin").AddComponent<Animator>();
        a.RuntimeAnimatorController = outer;
        // Ten frames make 0.2 s, and at 10 units per second Run has moved Z to 2.
        host.Step(10, Frame);
        Assert.Equal(2f, a.Transform.LocalPosition.Z, 2);

        inner[run] = fast;
        host.Step(1, Frame);
        Assert.Same(fast, a.GetCurrentAnimatorClipInfo(0)[0].Clip);
        // The new clip goes on from the state's current time: 11 frames are 0.22 s, times 20 units
        // per second is 4.4. A state that had started over would show 0.4.
        Assert.Equal(4.4f, a.Transform.LocalPosition.Y, 2);
    }
}
