/*
 * Checks how bodies move, collide and rest when the host steps the simulation. Tests build course
 * pieces with Box and capsule bodies with Runner, write velocities, forces, poses or settings,
 * advance the HeadlessHost and then read the body back. A runner is 2 high with radius 0.5, so
 * resting on a surface puts its centre 1 above it, and most expected heights follow from that.
 * Forces and kinematic moves are read after a step, while a written position shows at once.
 * Gravity, layer pairs, time settings and the PassSettledBodies switch are static and not tied to
 * one body.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The box is 10 wide and off centre by 1, so it lies under x = 0 for every mirror and turn;
    /// what varies is the matrix the contact is worked out from. The resting height must then hold
    /// for two more seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]   // a mirrored course piece
    [InlineData(-1f, 180f)] // mirrored and turned
    public void ACapsuleFallsOntoABoxAndRestsOnIt(float pieceScaleX, float pieceYaw)
    {
        using var host = new HeadlessHost();
        var piece = new GameObject("piece").Transform;
        piece.LocalScale = new Vector3(pieceScaleX, 1, 1);
        piece.EulerAngles = new Vector3(0, pieceYaw, 0);
        Box(new Vector3(1, -0.5f, 0), new Vector3(10, 1, 10), parent: piece); // top at y = 0
        var rb = Runner(new Vector3(0, 3, 0));
        host.Step(1, 0.02f);
        // A single step must already show some fall, which proves that the body is simulated
        // before the resting height is checked.
        Assert.True(rb.Position.Y < 3f);
        host.StepSeconds(2);
        Assert.Equal(1f, rb.Position.Y, 2); // centre one half-height above the top
        Assert.Equal(0f, rb.Velocity.Y, 3);
        float y = rb.Position.Y;
        host.StepSeconds(2);
        Assert.Equal(y, rb.Position.Y, 3); // no sinking, no jitter
    }

    /// <summary>
    /// The driver asks for a velocity into the wall at every fixed step. The wall may cancel the x
    /// part alone: z at 3 for 2 seconds gives about 6, and the range leaves room for a little loss.
    /// </summary>
    [Fact]
    public void ACapsulePushedIntoAWallStopsAndSlidesAlongIt()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(new Vector3(2.5f, 2, 0), new Vector3(1, 4, 40)); // wall face at x = 2
        var rb = Runner(new Vector3(0, 1, 0));
        var driver = rb.GameObject.AddComponent<Driver>();
        // Rb must be set before the first step, since FixedUpdate uses it without a null check.
        driver.Rb = rb;
        driver.Target = new Vector3(5, 0, 3); // into the wall and along it
        host.StepSeconds(2);
        Assert.Equal(1.5f, rb.Position.X, 2); // stopped by the wall at its radius
        Assert.InRange(rb.Position.Z, 5f, 6.5f); // kept sliding along +z
        Assert.Equal(1f, rb.Position.Y, 2);
    }

    // A body rests on the floor next to a block; then code moves course pieces by less than the body's
    // surroundings are kept for: the body must stand on where the pieces are now.
    [Theory]
    [InlineData("block slides under", 1.3f)]
    [InlineData("block rises beside", 1f)]
    [InlineData("floor sinks", 0.7f)]
    [InlineData("floor rises", 1.2f)]
    public void ABodyRestsOnCoursePiecesWhereCodeHasJustMovedThem(string change, float restY)
    {
        using var host = new HeadlessHost();
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)); // top at y = 0
        // The block spans x from 0.7 to 1.7 and the capsule reaches 0.5, so they start close but
        // apart.
        var block = Box(new Vector3(1.2f, -0.35f, 0), new Vector3(1, 1, 1)); // top at 0.15, 0.2 beside the capsule
        var rb = Runner(new Vector3(0, 1, 0));
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal(1f, rb.Position.Y, 2);
        // Each new resting height is the new top plus 1. The sliding block's top is -0.2 + 0.5 =
        // 0.3, giving 1.3; the sunken floor's is -0.3, giving 0.7; the raised floor's is 0.2,
        // giving 1.2 and covering the block's 0.15. The block that rises stays beside the body, so
        // nothing changes.
        switch (change)
        {
            case "block slides under": block.Transform.Position = new Vector3(0, -0.2f, 0); break; // top at 0.3
            case "block rises beside": block.Transform.Position = new Vector3(1.2f, 0.2f, 0); break;
            case "floor sinks": floor.Transform.Position = new Vector3(0, -0.8f, 0); break;
            case "floor rises": floor.Transform.Position = new Vector3(0, -0.3f, 0); break;
        }
        host.StepSeconds(1, 0.02f);
        Assert.Equal(restY, rb.Position.Y, 2);
    }

    // A body rests on a floor whose trigger flag or layer then changes: the body must go by what the floor is now.
    [Theory]
    [InlineData("trigger", true, 1)]
    [InlineData("ignored layer", true, 0)]
    [InlineData("trigger and back", false, 1)]
    [InlineData("layer and back", false, 0)]
    public void ABodyGoesByWhatItsFloorHasJustBecome(string change, bool fallsThrough, int triggerEnters)
    {
        using var host = new HeadlessHost();
        // The runner is on layer 0, so moving the floor to layer 5 ends their collision without
        // making the floor a trigger.
        Engine.Physics.IgnoreLayerCollision(0, 5);
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        var rb = Runner(new Vector3(0, 1, 0));
        var runnerSide = rb.GameObject.AddComponent<Recorder>();
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal(1f, rb.Position.Y, 2);
        // The cases that go back run one step in between, so the simulation really sees the
        // changed floor before it is restored.
        switch (change)
        {
            case "trigger": floor.IsTrigger = true; break;
            case "ignored layer": floor.GameObject.Layer = 5; break;
            case "trigger and back": floor.IsTrigger = true; host.Step(1, 0.02f); floor.IsTrigger = false; break;
            case "layer and back": floor.GameObject.Layer = 5; host.Step(1, 0.02f); floor.GameObject.Layer = 0; break;
        }
        host.StepSeconds(0.5, 0.02f);
        // Half a second of free fall covers about 1.2, enough to take the centre from 1 to below
        // 0.
        if (fallsThrough) Assert.True(rb.Position.Y < 0f, $"{change}: still at {rb.Position.Y}");
        else Assert.Equal(1f, rb.Position.Y, 2);
        Assert.Equal(1, runnerSide.CollisionExits); // the contact ended when the floor changed
        // A trigger reports an enter even if it is one for a single step; a pair of ignored layers
        // reports none.
        Assert.Equal(triggerEnters, runnerSide.TriggerEnters);
    }

    /// <summary>
    /// Steers like a character script: it replaces x and z at each fixed step and hands y back
    /// unchanged, so that gravity and the floor keep control of the height.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Rigidbody Rb;
        public Vector3 Target;
        protected override void FixedUpdate() => Rb.Velocity = new Vector3(Target.X, Rb.Velocity.Y, Target.Z);
    }

    /// <summary>
    /// Impulse divides by mass, so 3 on mass 2 gives 1.5, and VelocityChange does not. Force and
    /// Acceleration are also multiplied by the step of 0.02, giving 0.06, and Acceleration ignores
    /// the mass of 4.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Force, 1f, 3f * 0.02f)]
    [InlineData(ForceMode.Acceleration, 4f, 3f * 0.02f)]
    public void ForcesChangeTheVelocityByTheirMode(ForceMode mode, float mass, float expectedDv)
    {
        using var host = new HeadlessHost();
        var rb = Runner(Vector3.Zero);
        rb.UseGravity = false;
        rb.Mass = mass;
        host.Step(1, 0.02f);
        rb.AddForce(new Vector3(0, 0, 3), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity); // applied by the next step, after the scripts
        host.Step(1, 0.02f);
        Near(new Vector3(0, 0, expectedDv), rb.Velocity, 1e-5f);
        // A second step with no new call shows that the stored force is cleared once applied.
        host.Step(1, 0.02f);
        Near(new Vector3(0, 0, expectedDv), rb.Velocity, 1e-5f); // once only
    }

    /// <summary>
    /// The impulse is added to the velocity the body already has: (1, 0, 2) plus (0, 5, -1) is (1,
    /// 5, 1). The mass is left at its default of 1.
    /// </summary>
    [Fact]
    public void AnImpulseOfJOnMassOneChangesTheVelocityByJ()
    {
        using var host = new HeadlessHost();
        var rb = Runner(Vector3.Zero);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 2);
        rb.AddImpulse(new Vector3(0, 5, -1));
        host.Step(1, 0.02f);
        Near(new Vector3(1, 5, 1), rb.Velocity, 1e-5f);
    }

    /// <summary>
    /// Each step multiplies the velocity by 1 / (1 + drag * dt). With drag 2 that is 1 / 1.04, so 8
    /// becomes 7.692 after one step and about 1.126 after fifty. A true exponential would end near
    /// 1.083 and fail, so the formula itself is fixed here.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 50)]
    [InlineData(2f, 50)]
    [InlineData(2f, 1)]
    public void DragSlowsByTheDocumentedFactorEachStep(float drag, int steps)
    {
        using var host = new HeadlessHost();
        var rb = Runner(Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(0, 0, 8);
        host.Step(steps, 0.02f);
        float expected = 8f * MathF.Pow(1f / (1f + drag * 0.02f), steps);
        Assert.Equal(expected, rb.Velocity.Z, 3);
    }

    [Fact]
    public void GravityOffFreezesTheFallAndOnResumesIt()
    {
        using var host = new HeadlessHost();
        var rb = Runner(new Vector3(0, 10, 0));
        host.Step(10, 0.02f);
        rb.UseGravity = false;
        // Switching gravity off stops further acceleration but not the speed already gained, so
        // the velocity is cleared as well. From then on the height must stay exactly equal.
        rb.Velocity = Vector3.Zero;
        float y = rb.Position.Y;
        host.Step(50, 0.02f);
        Assert.Equal(y, rb.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.UseGravity = true;
        host.Step(1, 0.02f);
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);

        // Gravity is read again at the next step and adds to the speed already there: -0.196 - 0.4
        // = -0.596.
        global::Engine.Physics.Gravity = new Vector3(0, -20, 0); // a project setting
        host.Step(1, 0.02f);
        Assert.Equal(-9.81f * 0.02f - 20f * 0.02f, rb.Velocity.Y, 4);
    }

    /// <summary>
    /// Extreme slow motion must neither lose movement to rounding nor shake a resting body through
    /// contact corrections divided by a tiny step.
    /// </summary>
    [Fact]
    public void TinySlowMotionStepsMoveBodiesProportionallyAndStayStable()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 50), new Vector3(10, 1, 200));
        var resting = Runner(new Vector3(3, 1, 50), name: "resting");
        var moving = Runner(new Vector3(-3, 5, 40), name: "moving");
        moving.UseGravity = false;
        host.StepSeconds(1, 0.02f); // settle
        moving.Velocity = new Vector3(0, 0, 6);
        var start = moving.Position;
        float restY = resting.Position.Y;

        // The two settings belong together: a frame of 0.02 scaled by 0.0001 is 2e-6, which is one
        // fixed step per frame. The mover then covers 6 * 0.0002 = 0.0012 in all.
        Time.FixedDeltaTime = 0.000002f;
        Time.TimeScale = 0.0001f;
        host.StepSeconds(2, 0.02f); // 100 steps of 2e-6 s

        float scaled = 100 * 0.000002f;
        Assert.Equal(start.Z + 6f * scaled, moving.Position.Z, 5);
        Assert.Equal(6f, moving.Velocity.Z, 4);
        Assert.Equal(restY, resting.Position.Y, 4);
        Assert.True(MathF.Abs(resting.Velocity.Y) < 1e-3f);

        // Going back to the normal step checks that nothing kept from the tiny ones is wrongly
        // scaled up; the mover gains the usual 0.12.
        Time.FixedDeltaTime = 0.02f;
        Time.TimeScale = 1f;
        host.Step(1, 0.02f);
        Assert.Equal(start.Z + 6f * scaled + 6f * 0.02f, moving.Position.Z, 3);
    }

    /// <summary>
    /// The body's own movement must be added to wherever its parent puts it. It gains 0.02 along z
    /// per step, so after the group jumps to 100 it is at 100.04.
    /// </summary>
    [Fact]
    public void BodiesFollowAMovedOrReparentedParent()
    {
        using var host = new HeadlessHost();
        var group = new GameObject("chase").Transform;
        var rb = Runner(Vector3.Zero);
        rb.UseGravity = false;
        rb.Transform.SetParent(group, false);
        rb.Transform.LocalPosition = new Vector3(1, 0, 0);
        rb.Velocity = new Vector3(0, 0, 1);
        host.Step(1, 0.02f);
        Near(new Vector3(1, 0, 0.02f), rb.Position, 1e-5f);

        group.Position = new Vector3(0, 0, 100); // a teleport of the whole group
        host.Step(1, 0.02f);
        Near(new Vector3(1, 0, 100.04f), rb.Position, 1e-4f);

        var other = new GameObject("town").Transform;
        other.Position = new Vector3(0, 50, 0);
        // Passing false keeps the local pose (1, 0, 0.04), so the body lands under the new parent
        // at height 50, and the next step makes z 0.06.
        rb.Transform.SetParent(other, false);
        host.Step(1, 0.02f);
        Near(new Vector3(1, 50, 0.06f), rb.Position, 1e-4f);
    }

    [Fact]
    public void TeleportsAndFrozenAxesAreObeyed()
    {
        using var host = new HeadlessHost();
        var rb = Runner(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Position = new Vector3(4, 5, 6);
        // Read with no step in between: writing the body's position moves the transform at once.
        Assert.Equal(new Vector3(4, 5, 6), rb.Transform.Position);

        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        // Assigning constraints replaces the whole value and doesn't add to it, so x moves by 0.02
        // while the spin of 3 has no effect.
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // a whole value: x is free again
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        host.Step(1, 0.02f);
        Assert.Equal(4.02f, rb.Position.X, 4);
        Assert.Equal(Quaternion.Identity, rb.Rotation);

        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        // With x frozen and rotation free, the body keeps its x and loses its x velocity. Half a
        // turn per second for 0.02 seconds is 3.6 degrees, well above the 1 asked for.
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        host.Step(1, 0.02f);
        Assert.Equal(4.02f, rb.Position.X, 4);
        Assert.Equal(0f, rb.Velocity.X);
        Assert.True(Rotations.Angle(Quaternion.Identity, rb.Rotation) > 1f);
    }

    /// <summary>
    /// The kinematic platform ignores gravity and the weight of the runner on it, yet moves the
    /// runner when code moves it.
    /// </summary>
    [Fact]
    public void KinematicBodiesMoveOnlyByCodeAndPushDynamicOnes()
    {
        using var host = new HeadlessHost();
        var platform = Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var kin = platform.GameObject.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        var rb = Runner(new Vector3(0, 1, 0));
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal(-0.5f, kin.Position.Y, 5); // gravity doesn't move it
        // This raises the platform's top from 0 to 0.5 in one step. The runner needs a height of
        // 1.5 to be clear, and the check allows for a small overlap.
        kin.MovePosition(new Vector3(0, 0, 0));
        host.Step(1, 0.02f);
        Assert.Equal(0f, kin.Position.Y, 5);
        Assert.True(rb.Position.Y > 1.4f, $"runner at {rb.Position.Y}"); // lifted out of the moved platform
    }

    // Code puts a body somewhere no box can hold (or only just) for a step, then back: it must be found and
    // rest where it is again, as must a body that stayed.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3e38f)]
    public void ABodySentFarOffAndBackIsFoundWhereItIsAgain(float far)
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = Runner(new Vector3(0, 1, 0));
        // This body never leaves the floor, so it shows that the strange values of the first one
        // don't spread to others in the same world.
        var other = Runner(new Vector3(3, 1, 0), name: "other");
        host.StepSeconds(0.5, 0.02f);
        rb.Transform.Position = new Vector3(far, 1, far);
        // The steps are what make the simulation work with the far pose; without them it would be
        // overwritten before anything used it.
        host.Step(2, 0.02f);
        rb.Transform.Position = new Vector3(-3, 1.5f, 0);
        // The velocity is cleared so that nothing the far steps left in it is carried into the
        // fall back to the floor.
        rb.Velocity = Vector3.Zero;
        host.StepSeconds(1, 0.02f);
        Assert.Equal(1f, rb.Position.Y, 2);
        Assert.Equal(1f, other.Position.Y, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(-3, 5, 0), Vec3.Down, out var hit, 10f));
        // Resting correctly isn't enough: a query must find the body at its new place too, with
        // the top of its capsule at 2.
        Assert.Same(rb.GetComponent<CapsuleCollider>(), hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 2);
    }

    // A body sunk into a thick floor is pushed out in one step, by less or more than the slack of its proxy
    // among the bodies: rays must then meet its shape where the push left it. Its capsule on its own object,
    // on a child, or beside a second collider.
    [Theory]
    [InlineData(0.1f, "own")]
    [InlineData(2.5f, "own")]
    [InlineData(0.1f, "child")]
    [InlineData(2.5f, "child")]
    [InlineData(2.5f, "two")]
    public void APushedBodyIsFoundWhereThePushLeftIt(float sunk, string where)
    {
        // The floor is 10 thick with its top at 0. Sunk by 2.5, the capsule is wholly inside it,
        // with its top at -0.5, and must still be pushed up and not out below.
        using var host = new HeadlessHost();
        Box(new Vector3(0, -5, 0), new Vector3(40, 10, 40));
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 1 - sunk, 0);
        var shapeObject = root;
        if (where == "child")
        {
            shapeObject = new GameObject("shape");
            shapeObject.Transform.SetParent(root.Transform, false);
        }
        var capsule = shapeObject.AddComponent<CapsuleCollider>();
        // The small ball sits inside the capsule, so it adds a second shape to the body without
        // being the first thing a ray meets.
        if (where == "two") root.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = root.AddComponent<Rigidbody>();
        // Without this the push could tip the capsule over, and the height expected below holds
        // for an upright one.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        host.Step(1, 0.02f);
        Assert.Equal(1f, rb.Position.Y, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec3.Down, out var hit, 10f));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 2);
        // Near its top, above anything its proxy reached before the push.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1.8f, -5), Vector3.UnitZ, out hit, 10f));
        Assert.Same(capsule, hit.Collider);
    }

    /// <summary>
    /// NaN needs its own row because any comparison with it is false, so a plain test for zero or
    /// less would let it through. After the refusal the old mass must still be in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AMassThatIsNotPositiveIsRefused(float mass)
    {
        using var host = new HeadlessHost();
        var rb = Runner(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        Assert.Equal(1f, rb.Mass);
    }

    /// <summary>
    /// The template is switched off before it is copied, so the copy has to be activated itself.
    /// The template must then stay at exactly 3, and the copied collider must belong to the copied
    /// body, not to the template's.
    /// </summary>
    [Fact]
    public void ACopiedBodyIsSimulatedAndItsInactiveTemplateIsNot()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var template = Runner(new Vector3(0, 3, 0), name: "template");
        template.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(template.GameObject, new Vector3(2, 3, 0), Quaternion.Identity);
        copy.SetActive(true);
        host.StepSeconds(2, 0.02f);
        Assert.Equal(3f, template.Position.Y);
        var rb = copy.GetComponent<Rigidbody>();
        Assert.Equal(1f, rb.Position.Y, 2);
        Assert.Same(rb, copy.GetComponent<CapsuleCollider>().AttachedRigidbody);
    }
    /// <summary>
    /// The starting centres are 1.1, 3.3 and 5.5, which leaves small gaps to fall through. The
    /// order of creation varies because the result must not depend on the order in which bodies are
    /// handled.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 })] // made bottom first
    [InlineData(new[] { 2, 1, 0 })] // top first
    [InlineData(new[] { 1, 2, 0 })]
    public void AStackOfBodiesSettlesOnTheFloorEachRestingOnTheOneBelow(int[] madeInOrder)
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var stack = new Rigidbody[3];
        foreach (int level in madeInOrder) stack[level] = Runner(new Vector3(0, 1.1f + 2.2f * level, 0), name: "level " + level);
        host.StepSeconds(2, 0.02f);
        // The range lets the lowest body sink by up to 0.02 under the load; the gaps between
        // bodies may close by 0.03.
        Assert.InRange(stack[0].Position.Y, 0.98f, 1.01f);
        for (int level = 1; level < 3; level++)
            Assert.InRange(stack[level].Position.Y - stack[level - 1].Position.Y, 1.97f, 2.01f);
    }
    /// <summary>
    /// PassSettledBodies is meant to save work and nothing else, so the same scene is run with it
    /// off and on, and each recorded position has to match.
    /// </summary>
    [Fact]
    public void PassingSettledBodiesByInLaterRoundsChangesNoPoseAtAll()
    {
        // Stacks that touch each other, bodies that do not touch their own layer, one falling late onto
        // a settled one and a kinematic platform moving under them: every pose, bit for bit, either way.
        static List<Vector3> Run(bool pass)
        {
            // The switch is static, so its value is saved here and put back in the finally block
            // even when a run throws; otherwise later tests would inherit it.
            var was = PhysicsWorld.PassSettledBodies;
            PhysicsWorld.PassSettledBodies = pass;
            try
            {
                using var host = new HeadlessHost();
                global::Engine.Physics.IgnoreLayerCollision(3, 3);
                Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                var platform = Box(new Vector3(6, 0.25f, 0), new Vector3(3, 0.5f, 3)).GameObject.AddComponent<Rigidbody>();
                platform.IsKinematic = true;
                var bodies = new List<Rigidbody>();
                // Made from the top down, and each shifted by 0.1, so the contacts are not
                // perfectly aligned.
                for (int i = 0; i < 3; i++) bodies.Add(Runner(new Vector3(0.1f * i, 1.1f + 2.2f * (2 - i), 0), name: "stack " + i));
                // These overlap one another, being 0.7 apart in height and 2 tall, but share a
                // layer that ignores itself, so they meet the floor and not each other.
                for (int i = 0; i < 4; i++) bodies.Add(Runner(new Vector3(-4 + 0.3f * i, 1.2f + 0.7f * i, 2), layer: 3, name: "ghost " + i));
                bodies.Add(Runner(new Vector3(6, 2.5f, 0.2f), name: "on platform"));
                var poses = new List<Vector3>();
                for (int step = 0; step < 120; step++)
                {
                    // Added after 0.8 seconds above the stack, so that bodies which have come to
                    // rest are disturbed again. Both runs add it at the same step, which keeps the
                    // two lists aligned.
                    if (step == 40) bodies.Add(Runner(new Vector3(0.2f, 8f, 0.1f), name: "late"));
                    // The platform rises by 0.01 and slides by 0.02 per step, so the body on it
                    // keeps getting new contacts.
                    platform.MovePosition(new Vector3(6, 0.25f + 0.01f * step, 0.02f * step));
                    host.Step(1, 0.02f);
                    foreach (var b in bodies) poses.Add(b.Position);
                }
                return poses;
            }
            finally { PhysicsWorld.PassSettledBodies = was; }
        }
        var solvedEveryRound = Run(pass: false);
        var passed = Run(pass: true);
        // The positions are compared without a tolerance, because even a difference in the last
        // bit would grow over later steps.
        Assert.Equal(solvedEveryRound, passed);
    }
}
