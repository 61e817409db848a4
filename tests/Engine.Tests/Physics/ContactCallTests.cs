/*
 * Checks which trigger and collision calls the engine makes to behaviours on both objects of a
 * pair, how often, and in what order. Each test opens a HeadlessHost first, builds a small scene
 * from the shared fixtures, then advances it in ticks of 0.02 seconds and compares counters or
 * logs kept by the behaviours. The first class sends bodies through triggers or rests them on
 * floors, and changes layers, colliders or listeners between ticks. The second moves a trigger
 * past a still runner and compares calls and rays with an overlap computed in the test itself.
 * Distances, speeds and step counts depend on each other, so changing one usually means working
 * out the expected range again.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class ContactCallTests
{
    /// <summary>
    /// Sets up a pass through a trigger without stepping, so callers can still add or disable
    /// things first. The box spans z 4.5 to 5.5 and the runner has radius 0.5, so they overlap
    /// while the runner's z is between 4 and 6. At speed 6 a tick covers 0.12, which makes about 17
    /// ticks of contact.
    /// </summary>
    private static (Rigidbody runner, Recorder runnerSide, Recorder triggerSide, BoxCollider trigger) RunThroughTrigger(HeadlessHost host)
    {
        var trigger = Box(new Vector3(0, 1, 5), new Vector3(4, 4, 1), name: "finish");
        trigger.IsTrigger = true;
        var triggerSide = trigger.GameObject.AddComponent<Recorder>();
        var rb = Runner(new Vector3(0, 1, 0));
        // There is no floor in this scene; with gravity on, the runner would fall as it flies
        // towards the trigger.
        rb.UseGravity = false;
        var runnerSide = rb.GameObject.AddComponent<Recorder>();
        rb.Velocity = new Vector3(0, 0, 6);
        return (rb, runnerSide, triggerSide, trigger);
    }

    [Fact]
    public void ATriggerIsEnteredAndLeftOnceEachOnBothSides()
    {
        using var host = new HeadlessHost();
        var (rb, runnerSide, triggerSide, _) = RunThroughTrigger(host);
        // Two seconds at speed 6 is about 12 units, well past z = 6 where the overlap ends, so the
        // exit has been delivered too.
        host.StepSeconds(2, 0.02f);
        Assert.True(rb.Position.Z > 8f); // a trigger doesn't block
        foreach (var r in new[] { runnerSide, triggerSide })
        {
            Assert.Equal(1, r.TriggerEnters);
            Assert.Equal(1, r.TriggerExits);
            Assert.InRange(r.TriggerStays, 1, 50);
        }
        // Each side logs the name of the other object, so this also proves that the two sides were
        // not handed their own collider.
        Assert.Equal(new[] { "enter finish", "exit finish" }, runnerSide.Log);
        Assert.Equal(new[] { "enter runner", "exit runner" }, triggerSide.Log);
        // A trigger pair must give trigger calls alone, with no collision call beside them.
        Assert.Equal(0, runnerSide.CollisionEnters);
    }

    [Fact]
    public void ADisabledBehaviourStillHearsButADisabledColliderLeavesSilently()
    {
        using var host = new HeadlessHost();
        var (rb, runnerSide, triggerSide, trigger) = RunThroughTrigger(host);
        // Disabled before the first tick, so the enter counted below can only have arrived while
        // the behaviour was off.
        triggerSide.Enabled = false;
        // Stops on the tick of the enter, which leaves the runner still inside the box when its
        // collider is switched off.
        host.StepUntil(() => runnerSide.TriggerEnters == 1, 200, 0.02f);
        Assert.Equal(1, triggerSide.TriggerEnters);
        trigger.Enabled = false;
        // One second at speed 6 carries the runner beyond the far face. An exit that was merely
        // delayed, or found by position, would show up by now.
        host.StepSeconds(1, 0.02f);
        Assert.Equal(0, runnerSide.TriggerExits);
        Assert.Equal(0, triggerSide.TriggerExits);
    }

    [Fact]
    public void CollisionCallsReachBothSidesWithTheOtherColliderAndNormal()
    {
        using var host = new HeadlessHost();
        // The pad's top face is at y = 0. The runner's centre starts at y = 2 and its capsule
        // reaches 1 below that, so it falls 1 unit before it lands.
        var pad = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "pad");
        var padSide = pad.GameObject.AddComponent<Recorder>();
        var rb = Runner(new Vector3(0, 2, 0));
        var runnerSide = rb.GameObject.AddComponent<Recorder>();
        host.StepSeconds(1, 0.02f);
        Assert.Equal(1, runnerSide.CollisionEnters);
        Assert.Equal(1, padSide.CollisionEnters);
        // Of the 50 ticks some go to the fall; more than 10 must be left in which the contact goes
        // on.
        Assert.True(runnerSide.CollisionStays > 10);
        Assert.Same(pad, runnerSide.LastCollision.Collider);
        Assert.Same(rb.GetComponent<CapsuleCollider>(), padSide.LastCollision.Collider);
        Assert.Same(rb, padSide.LastCollision.Rigidbody);
        // The normal is given from the receiver's point of view: it points from the other collider
        // towards the one being told. The runner on top gets up, and the pad beneath it gets down.
        Near(Vec3.Up, runnerSide.LastCollision.GetContact(0).Normal);
        Near(Vec3.Down, padSide.LastCollision.GetContact(0).Normal);

        // Setting the position lifts the runner clear at once, so a single tick has to notice the
        // lost contact and tell both sides.
        rb.Position = new Vector3(0, 10, 0);
        host.Step(1, 0.02f);
        Assert.Equal(1, runnerSide.CollisionExits);
        Assert.Equal(1, padSide.CollisionExits);
    }

    [Fact]
    public void TheLayerMatrixDecidesWhatTouches()
    {
        using var host = new HeadlessHost();
        const int runners = 9, ground = 10, glass = 18;
        // Set before any tick has run, so the overlapping runners never get a first contact that
        // could push them.
        global::Engine.Physics.IgnoreLayerCollision(runners, runners);
        Assert.True(global::Engine.Physics.GetIgnoreLayerCollision(runners, runners));
        Assert.False(global::Engine.Physics.GetIgnoreLayerCollision(runners, ground));

        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: ground);
        var a = Runner(new Vector3(0, 1, 0), runners, "a");
        var b = Runner(new Vector3(0.3f, 1, 0), runners, "b"); // overlapping runners
        // The pane spans z 0.2 to 0.4, inside both capsules, which reach z = 0.5. It overlaps them
        // from the start, and the layer rule alone keeps it quiet.
        var pane = Box(new Vector3(0, 1, 0.3f), new Vector3(2, 2, 0.2f), layer: glass, name: "pane");
        pane.IsTrigger = true;
        var paneSide = pane.GameObject.AddComponent<Recorder>();
        global::Engine.Physics.IgnoreLayerCollision(runners, glass);
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal(0f, a.Position.X, 4); // not pushed apart
        Assert.Equal(0.3f, b.Position.X, 4);
        Assert.Equal(1f, a.Position.Y, 2); // the ground still holds them
        Assert.Equal(0, paneSide.TriggerEnters);

        // Nothing has moved, yet allowing the layers again must start both contacts on the next
        // tick: one enter for each runner gives 2.
        global::Engine.Physics.IgnoreLayerCollision(runners, glass, false);
        host.Step(1, 0.02f);
        Assert.Equal(2, paneSide.TriggerEnters);

        // The centres are 0.3 apart and the radii add up to 1, so the solver now has an overlap of
        // 0.7 to push out. The check allows 0.01 of remaining overlap.
        global::Engine.Physics.IgnoreLayerCollision(runners, runners, false);
        host.StepSeconds(0.5, 0.02f);
        Assert.True(b.Position.X - a.Position.X >= 0.99f, $"a {a.Position.X}, b {b.Position.X}"); // two radii apart
    }

    [Fact]
    public void CallsAlsoReachTheBodyOfAChildCollider()
    {
        using var host = new HeadlessHost();
        var trigger = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), name: "boost");
        trigger.IsTrigger = true;
        var root = new GameObject("runner");
        root.Transform.Position = new Vector3(0, 0, -5);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootSide = root.AddComponent<Recorder>();
        var child = new GameObject("shape");
        // Passing false keeps the child's local position at zero, so the sphere sits at the root's
        // place and not at the world origin, inside the trigger.
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>();
        var childSide = child.AddComponent<Recorder>();
        rb.Velocity = new Vector3(0, 0, 5);
        host.StepSeconds(2, 0.02f);
        // The sphere has no body of its own and belongs to the one on its parent. That link is why
        // the recorder on the root hears contacts of a collider on another object.
        Assert.Same(rb, child.GetComponent<SphereCollider>().AttachedRigidbody);
        Assert.Equal(1, rootSide.TriggerEnters);
        Assert.Equal(1, childSide.TriggerEnters);
        Assert.Equal(1, rootSide.TriggerExits);
    }
    // Behaviours that take one call only, one through a base class of its own.
    private sealed class EnterOnly : Behaviour { public int Calls; protected internal override void OnTriggerEnter(Collider other) => Calls++; }
    private sealed class StayOnly : Behaviour { public int Calls; protected internal override void OnTriggerStay(Collider other) => Calls++; }
    private class ExitBase : Behaviour { public int Calls; protected internal override void OnTriggerExit(Collider other) => Calls++; }
    /// <summary>
    /// Declares no handler itself, so it gets calls only if handlers inherited from a base class
    /// are found as well.
    /// </summary>
    private sealed class ExitInherited : ExitBase { }
    private sealed class CollisionStayOnly : Behaviour { public int Calls; protected internal override void OnCollisionStay(Collision c) => Calls++; }

    /// <summary>
    /// The numbers are the least and most calls allowed on each side. Enter and exit must come
    /// exactly once; stay comes on about 17 ticks of overlap, so 5 to 60 is a loose frame around
    /// that.
    /// </summary>
    [Theory]
    [InlineData(typeof(EnterOnly), 1, 1)]
    [InlineData(typeof(StayOnly), 5, 60)]
    [InlineData(typeof(ExitInherited), 1, 1)]
    public void EachTriggerCallReachesABehaviourThatTakesOnlyThatOne(Type type, int least, int most)
    {
        using var host = new HeadlessHost();
        var (rb, _, _, trigger) = RunThroughTrigger(host);
        // The type is known only at run time, so the count is read below by reflection. Calls must
        // stay a public field of that name in each type listed; being public, it is also found
        // when inherited from ExitBase.
        var onRunner = (Behaviour)rb.GameObject.AddComponent(type);
        var onTrigger = (Behaviour)trigger.GameObject.AddComponent(type);
        host.StepSeconds(2, 0.02f);
        foreach (var b in new[] { onRunner, onTrigger })
            Assert.InRange((int)b.GetType().GetField("Calls").GetValue(b), least, most);
    }

    [Fact]
    public void ABehaviourTakingOnlyOneCollisionCallGetsItWhileResting()
    {
        using var host = new HeadlessHost();
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        // The capsule's lowest point is 0.2 above the floor, so a short drop comes first and most
        // of the 50 ticks are spent resting.
        var rb = Runner(new Vector3(0, 1.2f, 0));
        var onRunner = rb.GameObject.AddComponent<CollisionStayOnly>();
        var onFloor = floor.GameObject.AddComponent<CollisionStayOnly>();
        host.StepSeconds(1, 0.02f);
        Assert.InRange(onRunner.Calls, 20, 50);
        // Both sides must be told on the same ticks, so the counts have to match exactly and not
        // just fall in the same range.
        Assert.Equal(onRunner.Calls, onFloor.Calls);
    }

    [Fact]
    public void AContactEndsWhileAnotherGoesOn()
    {
        using var host = new HeadlessHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10), name: "floor");
        var gate = Box(new Vector3(3, 1, 0), new Vector3(1, 4, 4), name: "gate");
        gate.IsTrigger = true;
        var rb = Runner(new Vector3(0, 1, 0));
        var runnerSide = rb.GameObject.AddComponent<Recorder>();
        // Lets the floor contact begin before the slide, so it is already running when the gate
        // contact starts and ends.
        host.StepSeconds(0.2, 0.02f);
        rb.Velocity = new Vector3(5, 0, 0); // slides along the floor through the gate
        host.StepSeconds(2, 0.02f);
        // The gate spans x 2.5 to 3.5 and the runner leaves it at x = 4. Without friction it would
        // reach about 10, so 6 leaves room for slowing down.
        Assert.True(rb.Position.X > 6f);
        // The floor does not appear here because the recorder logs trigger calls only; its contact
        // is checked through the counters.
        Assert.Equal(new[] { "enter gate", "exit gate" }, runnerSide.Log);
        Assert.Equal(1, runnerSide.CollisionEnters);
        Assert.Equal(0, runnerSide.CollisionExits); // still on the floor
    }

    // The runner crosses the gates back and forth, one pass after another: every pass begins anew, whichever
    // pair ended just before and whatever it left behind to be used again.
    [Theory]
    [InlineData("aa")]
    [InlineData("aaa")]
    [InlineData("abba")]
    public void EachPassThroughAGateIsEnteredAndLeftAgain(string passes)
    {
        using var host = new HeadlessHost();
        var gates = new Dictionary<string, BoxCollider>
        {
            ["a"] = Box(new Vector3(0, 1, 3), new Vector3(4, 4, 1), name: "a"),
            ["b"] = Box(new Vector3(0, 1, 6), new Vector3(4, 4, 1), name: "b"),
        };
        foreach (var g in gates.Values) g.IsTrigger = true;
        var rb = Runner(new Vector3(0, 1, 0));
        rb.UseGravity = false;
        var runnerSide = rb.GameObject.AddComponent<Recorder>();
        var expected = new List<string>();
        foreach (var name in passes.Select(p => p.ToString()))
        {
            // Out of the gate on the side the runner is not on, then back the other way through it.
            float z = gates[name].Transform.Position.Z;
            // Fixed before the runner moves, because the stop condition reads it on later ticks.
            // In "abba" the runner goes up through a and b, then finds itself beyond b and comes
            // back through b and a.
            bool below = rb.Position.Z < z;
            rb.Velocity = new Vector3(0, 0, below ? 6 : -6);
            // The overlap ends 1 unit from the gate's centre, so 1.6 is clear of it. It is also
            // short of the neighbour: stopping near z = 4.7 after gate a puts the capsule's front
            // near 5.2, while gate b starts at 5.5.
            Assert.True(host.StepUntil(() => below ? rb.Position.Z > z + 1.6f : rb.Position.Z < z - 1.6f, 200, 0.02f));
            rb.Velocity = Vector3.Zero;
            host.Step(2, 0.02f);
            expected.Add("enter " + name);
            expected.Add("exit " + name);
            // Compared after each pass and not just at the end, so a missing or doubled call fails
            // on the pass that caused it.
            Assert.Equal(expected, runnerSide.Log);
        }
    }

    // A body resting on a floor with its sphere on a child object, inside a trigger: contacts go on every step.
    [Theory]
    [InlineData("shape", false)]
    [InlineData("shape", true)]
    [InlineData("body", false)]
    [InlineData("body", true)]
    [InlineData("floor", false)]
    [InlineData("zone", true)]
    public void ABehaviourAddedWhileAContactGoesOnHearsItFromTheNextStep(string where, bool trigger)
    {
        using var host = new HeadlessHost();
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        var zone = Box(new Vector3(0, 1, 0), new Vector3(4, 4, 4), name: "zone");
        zone.IsTrigger = true;
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 0.5f, 0);
        root.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        var shape = new GameObject("shape");
        shape.Transform.SetParent(root.Transform, false);
        shape.AddComponent<SphereCollider>();
        host.StepSeconds(0.5, 0.02f); // contacts with no one listening
        // The sphere is on the child and the body on the root, so "shape" and "body" listen from
        // the two ends of one object, while "floor" and "zone" listen from the other side of each
        // contact.
        var target = where switch { "shape" => shape, "body" => root, "floor" => floor.GameObject, _ => zone.GameObject };
        var recorder = target.AddComponent<Recorder>();
        host.Step(10, 0.02f);
        // At most one stay per tick gives 10, and up to 2 ticks may pass before the newcomer is
        // heard. More than 10 would mean that it is told twice.
        Assert.InRange(trigger ? recorder.TriggerStays : recorder.CollisionStays, 8, 10);
        Assert.Equal(0, trigger ? recorder.TriggerEnters : recorder.CollisionEnters); // it began before
    }
}

public class MovingProxyTests
{
    // A trigger box on a kinematic body slides along x past a resting runner, by a fixed amount a step:
    // far less than, about as far as, and farther than the slack the bodies' tree gives a moving box.
    // Calls and rays must follow the box's true place, never the enlarged one it is filed under.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(1.9f)]
    [InlineData(2.1f)]
    [InlineData(4.7f)]
    public void ABodyIsMetWhereItIsNotWhereItsProxyReaches(float stride)
    {
        using var host = new HeadlessHost();
        var runner = Runner(new Vector3(0, 1, 0));
        runner.UseGravity = false;
        // The odd start keeps the box from landing exactly on a touching position, where overlap
        // would depend on rounding. With stride 0.05 it passes x = 1.013 and then 0.963, either
        // side of the limit at 1.
        var zone = Box(new Vector3(12.013f, 1, 0), new Vector3(1, 6, 1), name: "zone");
        zone.IsTrigger = true;
        var body = zone.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var side = runner.GameObject.AddComponent<Recorder>();
        bool inside = false;
        int enters = 0, exits = 0;
        // The sweep ends well beyond the runner, so a contact that began has also ended. With
        // stride 2.1 the box goes from 1.513 to -0.587 to -2.687 and is met once; with 4.7 it
        // jumps from 2.613 to -2.087 and is never met.
        for (float x = 12.013f; x > -12; x -= stride)
        {
            zone.Transform.Position = new Vector3(x, 1, 0);
            host.Step(1, 0.02f);
            // The runner's capsule spans -0.5..0.5 in x, the box x-0.5..x+0.5.
            bool overlaps = x - 0.5f < 0.5f && x + 0.5f > -0.5f;
            // Keeps its own account of enters and exits from the true spans, which the recorder
            // must match after each single step.
            if (overlaps && !inside) enters++;
            if (!overlaps && inside) exits++;
            inside = overlaps;
            Assert.Equal(enters, side.TriggerEnters);
            Assert.Equal(exits, side.TriggerExits);
            // Above the runner's top: only the box is there to hit.
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 3, -5), Vector3.UnitZ, out var hit, 10f, ~0, QueryTriggerInteraction.Collide), $"at {x}");
            Assert.Same(zone, hit.Collider);
            // The box reaches 0.5 to each side, so these rays pass 0.1 beside it. They would hit
            // if the enlarged box of the tree were taken for the shape.
            foreach (float off in new[] { -0.6f, 0.6f })
                Assert.False(Engine.Physics.Raycast(new Vector3(x + off, 3, -5), Vector3.UnitZ, 10f, ~0, QueryTriggerInteraction.Collide), $"beside {x}");
        }
        Assert.InRange(enters, 0, 1);
        Assert.Equal(enters, exits);
    }
}
