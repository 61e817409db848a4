/*
 * Builds runners and their skins from primitives, along with the animation controllers they share.
 * BuildSkin makes a model whose limbs hang on named pivots, and RunnerController makes the states
 * whose clips turn those pivots by name, so the names must agree in both. BuildRunner makes the
 * physical body that the behaviour component steers, with an empty visual node, a crown, effects,
 * and either a ring or labels. The two controllers are made on first request, kept in static
 * fields and dropped on an engine reset.
 */
using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>
/// Runner skin models built from primitives (a torso carrying the "BC1", "BC2" and tag materials, a
/// head, arms with hands for trails, legs, a tag quad), their animation state machine driven by the
/// runner's parameters, and the runner templates themselves.
/// </summary>
public static class RunnerModels
{
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1f;

    private static readonly Color PlayerRing = new(1f, 0.92f, 0.35f);

    /// <summary>
    /// Null until first asked for; one instance then serves every caller, so a change to it shows
    /// on all the models that use it.
    /// </summary>
    private static AnimatorController _runnerController;
    private static AnimatorController _glassController;

    /// <summary>
    /// After a reset the next request builds fresh controllers instead of returning ones from the
    /// earlier run.
    /// </summary>
    static RunnerModels() => EngineRuntime.AddResetHook(() => { _runnerController = null; _glassController = null; });

    /// <summary>
    /// Body colours the "BC1" material and Accent the "BC2" one; Name goes into the object's name.
    /// </summary>
    public sealed record SkinLook(string Id, string Name, Color Body, Color Accent);

    public static readonly SkinLook[] Skins =
    {
        new("skin_default", "Runner", new Color(0.2f, 0.45f, 0.95f), new Color(0.95f, 0.95f, 0.95f)),
        new("skin_ember", "Ember", new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.2f, 0.2f)),
        new("skin_mint", "Mint", new Color(0.3f, 0.85f, 0.6f), new Color(0.1f, 0.3f, 0.25f)),
        new("skin_sun", "Sun", new Color(0.98f, 0.8f, 0.2f), new Color(0.6f, 0.3f, 0.1f)),
    };

    /// <summary>A skin model template (inactive): materials named "BC1", "BC2" and "Tag" on its body.</summary>
    public static GameObject BuildSkin(SkinLook look, Transform holder)
    {
        var root = new GameObject("Skin " + look.Name);
        root.Transform.SetParent(holder, false);
        // New materials for each template, so recolouring one skin's set leaves the other skins as
        // they are.
        var bc1 = new Material(look.Body, "BC1");
        var bc2 = new Material(look.Accent, "BC2");
        var tag = new Material(Color.White, "Tag");

        // Rounded all over: a pill of a body, a ball of a head, pill limbs.
        var torso = Part(root.Transform, "Torso", PrimitiveType.Capsule, new Vector3(0f, 0.1f, 0f), new Vector3(0.44f, 0.3f, 0.3f));
        var torsoRenderer = torso.GetComponent<MeshRenderer>();
        // This order gives the slot numbers used below: 0 is the body colour, 1 the accent and 2
        // the tag.
        torsoRenderer.SharedMaterials = new[] { bc1, bc2, tag };
        var head = Part(root.Transform, "Head", PrimitiveType.Sphere, new Vector3(0f, 0.52f, 0f), new Vector3(0.34f, 0.34f, 0.34f));
        // A child of the scaled torso, so these numbers shrink with it: 0.5 across becomes 0.5 *
        // 0.44 = 0.22, and -0.52 becomes -0.156, just clear of the torso's surface.
        var tagQuad = Part(torso.Transform, "TagQuad", PrimitiveType.Quad, new Vector3(0f, 0f, -0.52f), new Vector3(0.5f, 0.5f, 1f));
        tagQuad.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        // Empty pivots at the shoulders and hips, so a limb swings from its end and not about its
        // middle. The clips find them by these names, and a renamed pivot would no longer move.
        var armL = Pivot(root.Transform, "ArmL", new Vector3(-0.28f, 0.3f, 0f));
        var armR = Pivot(root.Transform, "ArmR", new Vector3(0.28f, 0.3f, 0f));
        var legL = Pivot(root.Transform, "LegL", new Vector3(-0.11f, -0.15f, 0f));
        var legR = Pivot(root.Transform, "LegR", new Vector3(0.11f, -0.15f, 0f));
        var limbs = new List<GameObject>();
        foreach (var arm in new[] { armL, armR }) limbs.Add(Part(arm, "Arm", PrimitiveType.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.13f, 0.2f, 0.13f)));
        foreach (var leg in new[] { legL, legR }) limbs.Add(Part(leg, "Leg", PrimitiveType.Capsule, new Vector3(0f, -0.17f, 0f), new Vector3(0.16f, 0.19f, 0.16f)));
        // Hung on the pivot and not on the arm, so the hand swings along without taking on the
        // arm's stretched scale. The arm ends 0.4 below the shoulder, and the hand sits at that
        // end.
        var handL = Part(armL, "HandL", PrimitiveType.Sphere, new Vector3(0f, -0.42f, 0f), new Vector3(0.12f, 0.12f, 0.12f));
        var handR = Part(armR, "HandR", PrimitiveType.Sphere, new Vector3(0f, -0.42f, 0f), new Vector3(0.12f, 0.12f, 0.12f));

        var refs = root.AddComponent<SkinReferences>();
        refs._leftHand = handL.Transform;
        refs._rightHand = handR.Transform;
        // A plain mesh renderer, in spite of the field's name.
        refs._skinnedMeshRenderer = torsoRenderer;
        var slotRenderers = new List<Renderer> { head.GetComponent<Renderer>(), tagQuad.GetComponent<Renderer>(), handL.GetComponent<Renderer>(), handR.GetComponent<Renderer>() };
        // Runs parallel to slotRenderers: head 1, tag quad 2, hands 1 and 1, then a 0 for each of
        // the four limbs. Adding a renderer to one list without its number in the other shifts the
        // pairs. The parts themselves are created white.
        var slots = new List<int> { 1, 2, 1, 1 };
        foreach (var limb in limbs) { slotRenderers.Add(limb.GetComponent<Renderer>()); slots.Add(0); }
        refs._slotRenderers = slotRenderers.ToArray();
        refs._slotIndices = slots.ToArray();
        refs.Materials = torsoRenderer.SharedMaterials;

        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = RunnerController();
        root.SetActive(false);
        return root;
    }

    /// <summary>A trail template for the player's hands.</summary>
    public static GameObject BuildTrail(Transform holder, Color color)
    {
        var go = new GameObject("Trail");
        go.Transform.SetParent(holder, false);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.12f;
        trail.EndWidth = 0f;
        trail.StartColor = color;
        // The same colour with no alpha, so the trail fades out as it narrows to nothing.
        trail.EndColor = color.WithAlpha(0f);
        trail.SharedMaterial = new Material(color, "Trail");
        go.SetActive(false);
        return go;
    }

    public static Texture2D TagPicture(string name, Color color)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        var pixels = new Color[16];
        // Adding the row number i / 4 shifts every other row by one, which turns stripes into
        // checks. Pixel 0 gives 0 and takes the colour; pixel 4, the first of the next row, gives
        // 4 + 1 = 5 and is white.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (i + i / 4) % 2 == 0 ? color : Color.White;
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale)
    {
        var go = CourseSections.Visual(type, name, parent, Color.White);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>
    /// Unlike Part, this leaves the scale at its default, so children keep their own proportions.
    /// </summary>
    private static Transform Pivot(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    /// <summary>The runner's states: limbs swing by clips, the parameters of the runner choose the state.</summary>
    public static AnimatorController RunnerController()
    {
        if (_runnerController != null) return _runnerController;
        var c = new AnimatorController("Runner");
        // Parameters are matched by exact text, so these names must be the same in the transitions
        // below and wherever the runner sets them.
        foreach (var f in new[] { "Move", "Jump Over Float", "Jump Float", "Falling Float" }) c.AddFloat(f);
        foreach (var b in new[] { "Wall Run R", "Wall Run L", "On Air", "Climb", "Zipline" }) c.AddBool(b);
        c.AddTrigger("Jump Over");
        c.AddTrigger("Attack");
        var layer = c.BaseLayer;

        var idle = layer.AddState("Idle", Pose("Idle", 1f, true, 0f, 0f, 0f));
        var run = layer.AddState("Run", Pose("Run", 0.5f, true, 60f, 50f, 0f));
        var jump = layer.AddState("Jump", Pose("Jump", 0.6f, false, -150f, 30f, 0f));
        var fall = layer.AddState("Fall", Pose("Fall", 0.6f, true, -120f, 10f, 0f));
        var wallL = layer.AddState("WallRunL", Pose("WallRunL", 0.4f, true, 50f, 50f, -25f));
        var wallR = layer.AddState("WallRunR", Pose("WallRunR", 0.4f, true, 50f, 50f, 25f));
        var climb = layer.AddState("Climb", Pose("Climb", 0.4f, true, -160f, 40f, 0f));
        var zipline = layer.AddState("Zipline", Pose("Zipline", 1f, true, -180f, 15f, 0f));
        var jumpOver = layer.AddState("JumpOver", Pose("JumpOver", 0.45f, false, -90f, 70f, 0f));
        var attack = layer.AddState("Attack", Pose("Attack", 0.35f, false, -120f, 20f, 0f));
        layer.DefaultState = idle;

        Any(layer, zipline).When("Zipline");
        // Yields to the zipline, so with both flags set these two transitions cannot pull against
        // each other.
        Any(layer, climb).When("Climb").WhenNot("Zipline");
        Any(layer, wallR).When("Wall Run R");
        Any(layer, wallL).When("Wall Run L");
        Any(layer, jumpOver).When("Jump Over");
        Any(layer, attack).When("Attack");
        // In the air the sign of "Falling Float" picks the pose: 2 gives Jump, -2 gives Fall, and
        // exactly 0 triggers neither, so the current state holds. The other guards keep the air
        // poses from breaking into a climb, a zipline ride or a wall run while "On Air" is set.
        Any(layer, jump).When("On Air").WhenGreater("Falling Float", 0f).WhenNot("Climb").WhenNot("Zipline").WhenNot("Wall Run R").WhenNot("Wall Run L");
        Any(layer, fall).When("On Air").WhenLess("Falling Float", 0f).WhenNot("Climb").WhenNot("Zipline").WhenNot("Wall Run R").WhenNot("Wall Run L");
        foreach (var s in new[] { idle, jumpOver, attack, climb, zipline, wallL, wallR, jump, fall })
        {
            var t = s.AddTransition(run).WhenGreater("Move", 0.1f).WhenNot("On Air").WhenNot("Climb").WhenNot("Zipline").WhenNot("Wall Run R").WhenNot("Wall Run L");
            // These two are started by triggers while the runner may be on the ground and moving,
            // so the way back to Run would be open at once and cut them short. Waiting for exit
            // time 1 lets the clip play through, 0.45 seconds for JumpOver and 0.35 for Attack.
            if (s == jumpOver || s == attack) t.AtExitTime(1f);
        }
        // Apart from being the default state, Idle is entered from Run alone. At exactly 0.1
        // neither direction fires.
        run.AddTransition(idle).WhenLess("Move", 0.1f);
        return _runnerController = c;
    }

    private static AnimatorStateTransition Any(AnimatorControllerLayer layer, AnimatorState to)
    {
        var t = layer.AddAnyStateTransition(to);
        // The conditions often stay true for many frames; without this the state would keep
        // re-entering itself and its clip would restart.
        t.CanTransitionToSelf = false;
        return t;
    }

    // Arms swing by armSwing degrees, legs by legSwing, the whole body leans by roll (wall runs).
    private static AnimationClip Pose(string name, float seconds, bool loop, float armSwing, float legSwing, float roll)
    {
        var clip = new AnimationClip(name, seconds, loop);
        float h = seconds / 2f;
        // Looping poses swing back by half the angle: Run, with 60 over 0.5 seconds, takes this
        // arm from 60 to -30 at 0.25 and back to 60, while the other arm does the reverse. A pose
        // that does not loop holds both arms at armSwing. First and last keys match, so a loop
        // closes without a jerk.
        clip.SetCurve("ArmL", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.LinearThrough((0f, armSwing), (h, loop ? -armSwing * 0.5f : armSwing), (seconds, armSwing)));
        clip.SetCurve("ArmR", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.LinearThrough((0f, loop ? -armSwing * 0.5f : armSwing), (h, armSwing), (seconds, loop ? -armSwing * 0.5f : armSwing)));
        clip.SetCurve("LegL", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.LinearThrough((0f, -legSwing), (h, legSwing), (seconds, -legSwing)));
        clip.SetCurve("LegR", typeof(Transform), "LocalEulerAngles.x", AnimationCurve.LinearThrough((0f, legSwing), (h, -legSwing), (seconds, legSwing)));
        // The empty path means the object that carries the animator, so the lean takes the whole
        // model with it.
        clip.SetCurve("", typeof(Transform), "LocalEulerAngles.z", AnimationCurve.Constant(0f, seconds, roll));
        return clip;
    }

    /// <summary>A glass pane's break: enabled on contact, the pane shrinks away.</summary>
    public static AnimatorController GlassBreak()
    {
        if (_glassController != null) return _glassController;
        var c = new AnimatorController("GlassBreak");
        // The clip has a single curve, which keeps the object active and switches it off at 0.3
        // seconds; no scale is animated.
        var clip = new AnimationClip("Break", 0.3f).SetActiveCurve("", (0f, true), (0.3f, false));
        c.BaseLayer.DefaultState = c.BaseLayer.AddState("Break", clip);
        return _glassController = c;
    }

    /// <summary>
    /// A runner template (inactive): body with capsule and rigid body on the runner layer, the tilting
    /// visual, a crown, and for rivals name and place labels.
    /// </summary>
    public static T BuildRunner<T>(string name, Transform parent) where T : PlayerBehaviour
    {
        // The root is returned active; the crown is the one piece switched off here.
        var root = new GameObject(name) { Layer = RaceLayers.Runner };
        root.Transform.SetParent(parent, false);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.1f;
        // Keeps collisions from tipping the capsule over; leaning is left to the visual child,
        // which has no collider of its own here.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Direction = 1;

        var visual = new GameObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);

        // A gold band with three points, sitting on the head and large enough to spot from the camera.
        var gold = new Color(1f, 0.84f, 0.1f);
        var crown = new GameObject("Crown");
        // On the root and not on the visual, so the crown stays level when the visual tilts.
        crown.Transform.SetParent(root.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0f, 0.74f, 0f);
        var band = CourseSections.Visual(PrimitiveType.Cylinder, "Band", crown.Transform, gold);
        band.Transform.LocalScale = new Vector3(0.42f, 0.06f, 0.42f);
        for (int i = 0; i < 3; i++)
        {
            var point = CourseSections.Visual(PrimitiveType.Cube, "Point" + i, crown.Transform, gold);
            // The points stand at x -0.15, 0 and 0.15, and the 45 degree turn sets each cube on
            // its edge so that a corner points up.
            point.Transform.LocalPosition = new Vector3((i - 1) * 0.15f, 0.1f, 0f);
            point.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            point.Transform.LocalScale = new Vector3(0.11f, 0.11f, 0.11f);
        }
        crown.SetActive(false);

        var runner = root.AddComponent<T>();
        runner._transform = root.Transform;
        runner._rigidbody = body;
        runner._playerVisual = visual.Transform;
        runner._crownGo = crown;
        runner._jumpVector = RaceLayers.JumpVector;
        runner._groundLayer = RaceLayers.GroundMask;
        // Masks are bit sets, unlike the plain layer number given to the root. This one holds two
        // layers, JumpOver and Slide: (1 << 15) | (1 << 12) = 36864.
        runner._jumpOverLayer = RaceLayers.JumpOverMask;
        runner._tyrolienneLayer = RaceLayers.ZiplineMask;
        runner._glassLayer = RaceLayers.GlassMask;
        runner._particleSystems = Effects(root.Transform);

        if (runner is not EnemyBehaviour)
        {
            // The player's runner stands in a bright ring, told apart from the pack at a glance.
            var ring = CourseSections.Visual(PrimitiveType.Cylinder, "PlayerRing", root.Transform, PlayerRing);
            // The capsule's half height is 0.5, so this lies just above its lower end, wider than
            // the 0.6 across of the body.
            ring.Transform.LocalPosition = new Vector3(0f, -0.47f, 0f);
            ring.Transform.LocalScale = new Vector3(0.95f, 0.01f, 0.95f);
            var ringRenderer = ring.GetComponent<MeshRenderer>();
            // Changes the material itself and not a copy, so anything else that uses the same
            // material would change too.
            ringRenderer.SharedMaterial.Shader = "Unlit/Color";
            ringRenderer.CastShadows = false;
        }
        if (runner is EnemyBehaviour rival)
        {
            rival._textName = Label(root.Transform, "Name", 1.35f, 0.42f, Color.White);
            rival._textRank = Label(root.Transform, "Rank", 1.85f, 0.55f, new Color(1f, 0.86f, 0.25f));
        }
        return runner;
    }

    private static RaceLabel Label(Transform parent, string name, float height, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var label = go.AddComponent<RaceLabel>();
        label.Size = size;
        label.Color = color;
        // Readable far down the course, never shouting up close.
        label.MinPixels = 18f;
        label.MaxPixels = 38f;
        label.FadeStart = 35f;
        label.FadeEnd = 60f;
        // Hidden with the runner: under a slide bar, behind a wall, down a gap.
        label.Subject = parent;
        // Ground, obstacles, slides and glass can hide a label. The Runner layer is left out, so a
        // label is not hidden by the runners themselves.
        label.OcclusionMask = RaceLayers.GroundMask | RaceLayers.JumpOverMask | RaceLayers.GlassMask;
        return label;
    }

    private static ParticleSystem[] Effects(Transform parent)
    {
        // The position here becomes the index in the array the runner receives, so reordering the
        // names changes which effect an index gives.
        var names = new[] { "BoostStart", "Boost", "HighSpeed", "Running", "Landing", "WallJumpLeft", "BoostRing", "WallJumpRight", "Jump" };
        var effects = new ParticleSystem[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(names[i]);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            // Picks "HighSpeed" and "Running" by position; inserting a name before them means
            // changing these numbers too.
            ps.Loop = i is 2 or 3;
            ps.Duration = 0.4f;
            ps.StartLifetime = 0.35f;
            ps.StartSpeed = 1.5f;
            ps.StartSize = 0.15f;
            // Looping effects emit steadily, about 20 * 0.35 = 7 particles alive at once; the
            // others emit nothing over time and send out a single burst of 8. Both stay well under
            // the limit of 40.
            ps.EmissionRate = ps.Loop ? 20f : 0f;
            if (!ps.Loop) ps.AddBurst(0f, 8);
            ps.MaxParticles = 40;
            ps.SharedMaterial = new Material(new Color(1f, 1f, 1f, 0.8f), names[i]);
            effects[i] = ps;
        }
        return effects;
    }
}
