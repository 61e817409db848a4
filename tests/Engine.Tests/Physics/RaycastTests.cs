/*
 * Checks that ray queries meet colliders where their transforms, settings and owners put them at
 * the moment of the cast. Each test opens a HeadlessHost before making objects and lets it be
 * disposed at the end, then builds a scene with the Box and Runner fixtures and compares hits with
 * values worked out by hand. Many changes are followed by a cast with no step between, because
 * queries must see writes made since the last one. A step is run where the outcome depends on it,
 * as when destroyed objects have to go or bodies have to move.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Box is a unit cube scaled per row, so its half extents are half the scale's absolute value.
    /// In the 45 degree row the corner sits 0.707 from the centre, and at x = 0.2 the face has
    /// receded by 0.2, giving z = 5 - 0.707 + 0.2 = 4.493. In the 30 degree row the tilted top lies
    /// 0.5 / cos 30 = 0.577 above the centre on the vertical, so y = -0.423. Two rows use
    /// directions of length 3 and 2 to show that length doesn't matter.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Boxes => new()
    {
        // box position, euler, scale | ray origin, direction | expected point, normal
        { V(0, 0, 5), V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 1), V(0, 0, 4.5f), V(0, 0, -1) },
        { V(0, 0, 5), V(0, 45, 0), V(1, 1, 1), V(0.2f, 0, 0), V(0, 0, 1), V(0.2f, 0, 5.2f - MathF.Sqrt(0.5f)), Vector3.Normalize(V(1, 0, -1)) },
        { V(0, 0, 5), V(0, 0, 0), V(-1, 1, 1), V(0, 0, 0), V(0, 0, 1), V(0, 0, 4.5f), V(0, 0, -1) },          // mirrored
        { V(3, 0, 0), V(0, 0, 0), V(-2, 1, 1), V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(-1, 0, 0) },            // mirrored, scaled
        { V(0, -1, 0), V(0, 0, 30), V(1, 1, 1), V(0, 2, 0), V(0, -3, 0), V(0, -1 + 1 / (2 * MathF.Cos(MathF.PI / 6)), 0), V(MathF.Sin(-MathF.PI / 6), MathF.Cos(MathF.PI / 6), 0) },
        { V(0, 0, 5), V(0, 90, 0), V(-4, 1, 1), V(0, 0, 0), V(0, 0, 2), V(0, 0, 3), V(0, 0, -1) },           // mirrored, turned: x-scale lies along z
    };

    /// <summary>
    /// Runs each row through one cast and checks the whole hit record, so a wrong matrix, a normal
    /// flipped by mirroring or a distance in the wrong unit shows up separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void RaysHitRotatedScaledAndMirroredBoxesAtTheRightPointAndNormal(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var box = Box(pos, Vector3.One, euler);
        // The scale is written after the collider exists, so it has to reach a shape that was
        // built at scale one.
        box.Transform.LocalScale = scale;
        // The global:: form is needed because a bare Physics would bind to this test namespace
        // instead of the engine's class.
        Assert.True(global::Engine.Physics.Raycast(origin, dir, out var hit, 100f));
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        // The distance is in world units and not in multiples of the direction: the row with
        // direction (0, -3, 0) travels 2.423, not a third of that.
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Same(box.GameObject, hit.GameObject);
        // No body was added to the box or above it, so the hit must name none.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// A negative scale on the parent must move the child's collider to the other side without
    /// turning its normal inwards. The wall is 1 wide around x = -3, so its near face is at -2.5
    /// and faces back along +x.
    /// </summary>
    [Fact]
    public void AMirroredPieceKeepsItsChildrenHittable()
    {
        using var host = new HeadlessHost();
        var piece = new GameObject("piece").Transform;
        piece.LocalScale = V(-1, 1, 1);
        var wall = Box(V(3, 1, 0), V(1, 2, 10), parent: piece); // lands at x = -3
        Assert.True(global::Engine.Physics.Raycast(V(0, 1, 0), V(-1, 0, 0), out var hit, 5f));
        Near(V(-2.5f, 1, 0), hit.Point);
        Near(V(1, 0, 0), hit.Normal);
        // The opposite direction covers the place the wall would take if the mirroring were
        // ignored.
        Assert.False(global::Engine.Physics.Raycast(V(0, 1, 0), V(1, 0, 0), 5f));
        Assert.Same(wall, hit.Collider);
    }

    /// <summary>
    /// Adding a RectTransform swaps the object's transform after the collider has already been
    /// found by a query. Moves made through the new transform must still reach the collider.
    /// </summary>
    [Fact]
    public void ABoxWhoseTransformBecameARectTransformIsMetWhereItMoves()
    {
        using var host = new HeadlessHost();
        var box = Box(V(0, 0, 5), Vector3.One);
        // This cast comes before the swap on purpose: without it the box could be taken in for the
        // first time afterwards, and the change of transform would not be tested.
        Assert.True(global::Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 10f)); // in the world, watched
        var rect = box.GameObject.AddComponent<Engine.UI.RectTransform>();
        rect.Position = V(4, 0, 5);
        // The box now covers x from 3.5 to 4.5, so the old line of fire must be empty, which shows
        // that no stale copy stays behind.
        Assert.False(global::Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 10f));
        Assert.True(global::Engine.Physics.Raycast(V(4, 0, 0), V(0, 0, 1), out var hit, 10f));
        Near(V(4, 0, 4.5f), hit.Point);
    }

    /// <summary>
    /// Pins down how length and direction are read. Going down at 45 degrees from height h covers h
    /// times the square root of 2, so 0.7 needs 0.99 and is within a length of 1.
    /// </summary>
    [Fact]
    public void TheLengthIsAWorldDistanceAndTheDirectionIsNormalised()
    {
        using var host = new HeadlessHost();
        Box(V(0, -0.5f, 0), V(10, 1, 10)); // top at 0
        var down45 = V(0, -1, 1); // "forward - up", unnormalised
        Assert.True(global::Engine.Physics.Raycast(V(0, 0.7f, 0), down45, out var hit, 1f));
        Assert.Equal(0.7f * MathF.Sqrt(2f), hit.Distance, 3);
        // If the length were counted in multiples of the unnormalised direction, it would reach
        // 1.41 and this ray would hit.
        Assert.False(global::Engine.Physics.Raycast(V(0, 0.75f, 0), down45, 1f)); // 1.06 away
        // The ground lies straight below, so the misses here and on the next line come from the
        // zero direction and the negative length: both give no hit and no exception.
        Assert.False(global::Engine.Physics.Raycast(V(0, 2, 0), Vector3.Zero, 10f));
        Assert.False(global::Engine.Physics.Raycast(V(0, 2, 0), Vec3.Down, -1f));
        Assert.True(global::Engine.Physics.Raycast(V(0, 2, 0), Vec3.Down)); // unlimited by default
    }

    /// <summary>
    /// A ray that begins inside a collider passes out of it unreported, so a character can cast
    /// from its own body without masking itself out.
    /// </summary>
    [Fact]
    public void ARayStartingInsideAColliderDoesNotReportIt()
    {
        using var host = new HeadlessHost();
        var ground = Box(V(0, -0.5f, 0), V(10, 1, 10), name: "ground");
        var runner = Runner(V(0, 1, 0));
        var wall = Box(V(0, 1, 5), V(10, 2, 1), name: "wall");
        // The capsule spans y from 0 to 2, so a start at 0.7 is inside it, and the first thing
        // reported is the wall whose face is at z = 4.5.
        Assert.True(global::Engine.Physics.Raycast(V(0, 0.7f, 0), Vec3.Forward, out var hit, 10f)); // from inside the capsule
        Assert.Same(wall, hit.Collider);
        Assert.False(global::Engine.Physics.Raycast(V(0, -0.5f, 0), Vec3.Down, 10f)); // from inside the ground
        // The ray leaves through the ground's top face at y = 0, and that exit is not a hit
        // either. The list holds the runner alone.
        var all = global::Engine.Physics.RaycastAll(V(0, -0.5f, 0), Vec3.Up, 10f);
        Assert.Equal(new Collider[] { runner.GetComponent<CapsuleCollider>() }, all.Select(h => h.Collider));
    }

    /// <summary>
    /// Puts three boxes on one line, glass at 2, ignored at 4 and wall at 6, so that whichever is
    /// returned tells which of the nearer ones were filtered out.
    /// </summary>
    [Fact]
    public void MasksAndTriggerSettingsFilterHits()
    {
        using var host = new HeadlessHost();
        // These are layer numbers; the masks below are bit sets, so a layer is chosen with 1
        // shifted left by its number.
        const int ground = 10, glassLayer = 18;
        var glass = Box(V(0, 0, 2), V(2, 2, 0.1f), layer: glassLayer, name: "glass");
        glass.IsTrigger = true;
        var wall = Box(V(0, 0, 6), V(2, 2, 1), layer: ground, name: "wall");
        var ignored = Box(V(0, 0, 4), V(2, 2, 1), layer: 2, name: "ignore raycast");

        Assert.Same(glass, Hit(Layers.DefaultRaycastLayers).Collider); // triggers are hit by default
        Assert.Same(wall, Hit(1 << ground).Collider);
        Assert.Same(glass, Hit(1 << glassLayer).Collider);
        Assert.Same(ignored, Hit(1 << 2).Collider);
        // With the trigger skipped, the next box on the line is the one at z = 4 on layer 2. The
        // wall behind it is returned, so the default mask leaves layer 2 out.
        Assert.Same(wall, Hit(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore).Collider);
        // UseGlobal, the default of the helper, reads this switch at the time of the cast, while
        // an explicit Collide on a query overrides it.
        global::Engine.Physics.QueriesHitTriggers = false;
        Assert.Same(wall, Hit(Layers.DefaultRaycastLayers).Collider);
        Assert.Same(glass, Hit(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide).Collider);
        Assert.False(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, 10f, 1 << 5));

        // Both sides are checked: the wall must be found under its new layer bit and be gone from
        // the old one.
        wall.GameObject.Layer = 5; // layer and trigger changes apply to the next cast
        Assert.Same(wall, Hit(1 << 5).Collider);
        Assert.False(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, 10f, 1 << ground));
        // The global switch is still off here, so the glass can be found only because it stopped
        // being a trigger.
        glass.IsTrigger = false;
        Assert.Same(glass, Hit(Layers.DefaultRaycastLayers).Collider);

        // Casts along +z from the origin and asserts a hit before returning it, so a filter that
        // removes everything fails here and not on an empty record.
        static RaycastHit Hit(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        {
            Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, out var h, 10f, mask, q));
            return h;
        }
    }

    /// <summary>
    /// The boxes and the ball are made in the order far, near, ball, so a result in creation order
    /// would fail. Near faces are half a unit before each centre: 2.5, 5.5 and 8.5.
    /// </summary>
    [Fact]
    public void RaycastAllIsOrderedByDistanceAndTheNonAllocatingFormKeepsTheNearest()
    {
        using var host = new HeadlessHost();
        var far = Box(V(0, 0, 9), V(1, 1, 1), name: "far");
        var near = Box(V(0, 0, 3), V(1, 1, 1), name: "near");
        var sphere = new GameObject("ball");
        sphere.Transform.Position = V(0, 0, 6);
        var ball = sphere.AddComponent<SphereCollider>();
        var all = global::Engine.Physics.RaycastAll(Vector3.Zero, Vec3.Forward, 20f);
        Assert.Equal(new Collider[] { near, ball, far }, all.Select(h => h.Collider));
        // Distances are rounded to three decimals because the sequences are compared exactly.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.Distance, 3)));

        // Three colliders are on the line but there is room for two: the farthest must be dropped,
        // whichever was met first in the search, and the return value counts the entries filled.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, global::Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vec3.Forward, buffer, 20f));
        Assert.Equal(new Collider[] { near, ball }, buffer.Select(h => h.Collider));
        // Within a length of 4 only the box at 2.5 is reached. The return value is what tells a
        // caller how much of a reused buffer belongs to this cast.
        Assert.Equal(1, global::Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vec3.Forward, buffer, 4f));
    }

    /// <summary>
    /// Direction picks the axis: 0 is x, 1 is y, 2 is z. Height includes the caps, so 3 with radius
    /// 0.5 leaves a segment reaching 1 each way. In the turned row a ray at height 0.2 meets the
    /// side where dz * dz / 2 + 0.04 = 0.25, so dz is the root of 0.42, or 0.648, and z = 9.352.
    /// </summary>
    public static TheoryData<int, float, Vector3, Vector3, Vector3, Vector3> Capsules => new()
    {
        // direction, yaw | ray origin, direction | expected point, normal (capsule at z = 10, radius 0.5, height 3)
        { 1, 0f, V(0, 5, 10), V(0, -1, 0), V(0, 1.5f, 10), V(0, 1, 0) },                    // upright: onto the top cap
        { 1, 0f, V(0, 0.3f, 0), V(0, 0, 1), V(0, 0.3f, 9.5f), V(0, 0, -1) },                // upright: the side
        { 2, 0f, V(0, 0, 0), V(0, 0, 1), V(0, 0, 8.5f), V(0, 0, -1) },                      // along z: the end cap
        { 0, 45f, V(0, 0.2f, 0), V(0, 0, 1), V(0, 0.2f, 10 - MathF.Sqrt(0.42f)), Vector3.Normalize(V(-MathF.Sqrt(0.42f) * 0.5f, 0.2f, -MathF.Sqrt(0.42f) * 0.5f)) }, // along x, turned: x runs to (cos 45, 0, -sin 45)
    };

    /// <summary>
    /// Sets axis and height on a live component and leaves the radius at its default, which the
    /// expected points show to be 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Capsules))]
    public void RaysHitCapsulesOfEveryAxis(int direction, float yaw, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("zipline");
        go.Transform.Position = V(0, 0, 10);
        go.Transform.EulerAngles = V(0, yaw, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Direction = direction;
        cap.Height = 3f;
        Assert.True(global::Engine.Physics.Raycast(origin, dir, out var hit, 20f));
        Assert.Same(cap, hit.Collider);
        // The tolerance is given explicitly for point and normal on these curved surfaces.
        Near(point, hit.Point, 2e-3f);
        Near(normal, hit.Normal, 2e-3f);
    }

    /// <summary>
    /// NaN stands for a miss: at x = 1.2 the upright capsule is out of reach. Lying down, its
    /// segment ends at x = 1, so the ray passes 0.2 beyond and meets the cap at 0.458. Radius 1.5
    /// uses up the whole height of 3 and leaves a ball, met at 0.9. Height 5 stretches the segment
    /// to x = 2, so 1.2 lies over the straight side at 0.5.
    /// </summary>
    public static TheoryData<string, float> CapsuleChanges => new()
    {
        // what changes on an upright capsule (radius 0.5, height 3) at z = 10 | where a ray down from y = 5 at x = 1.2 meets it
        { "nothing", float.NaN },
        { "lie along x", MathF.Sqrt(0.5f * 0.5f - 0.2f * 0.2f) },      // the end cap round x = 1
        { "radius 1.5", MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f) },       // no segment left: a ball of 1.5
        { "scale x 3", MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f) },        // the radius takes the wider scale
        { "turn to x, then height 5", 0.5f },                           // the side of a longer segment
    };

    /// <summary>
    /// Moves the capsule several times with a query after each move, then changes something other
    /// than its position. A shape that is merely shifted along with the object would pass the loop
    /// and fail after the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(CapsuleChanges))]
    public void ACapsuleMovedEachStepFollowsEveryTurnScaleAndSettingChange(string change, float hitY)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("capsule");
        go.Transform.Position = V(0, 0, 10);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Height = 3f;
        // Three moves take z from 10 to 13. The one after the switch makes it 14, which is where
        // the final ray is cast.
        for (int i = 0; i < 3; i++)
        {
            go.Transform.Position += V(0, 0, 1);
            Assert.Equal(1.5f, Top(), 3); // moved: the top cap is where it was
        }
        switch (change)
        {
            case "lie along x": go.Transform.EulerAngles = V(0, 0, 90); break;
            case "radius 1.5": cap.Radius = 1.5f; break;
            case "scale x 3": go.Transform.LocalScale = V(3, 1, 1); break;
            // The Top call between the two writes makes a query see the turn first, so the new
            // height has to be applied to an already turned shape.
            case "turn to x, then height 5": go.Transform.EulerAngles = V(0, 0, 90); Top(); cap.Height = 5f; break;
        }
        // Moving again after the change makes both arrive together, so handling the move alone is
        // not enough.
        go.Transform.Position += V(0, 0, 1);
        bool hit = global::Engine.Physics.Raycast(V(1.2f, 5, 14), Vec3.Down, out var h, 10f);
        Assert.Equal(!float.IsNaN(hitY), hit);
        if (hit) Assert.Equal(hitY, h.Point.Y, 3);

        // Casts from 5 above wherever the capsule is now, so it works at any point of the test; it
        // also serves to make a query take in pending changes.
        float Top()
        {
            Assert.True(global::Engine.Physics.Raycast(go.Transform.Position + V(0, 5, 0), Vec3.Down, out var top, 10f));
            return top.Point.Y;
        }
    }

    /// <summary>
    /// The first five writes end in the same world pose and must cost nothing; the last three alter
    /// it. The thousandth shows that even a small move counts as a change.
    /// </summary>
    public static TheoryData<string, bool> PieceWrites => new()
    {
        // what is written to a course piece (a box at z = 5 under a holder at the origin) | whether the course's tree changes
        { "its position, as it is", false },
        { "its rotation, as it is", false },
        { "its scale, as it is", false },
        { "its holder's position, as it is", false },
        { "a new holder at the origin, keeping its place", false },
        { "its position, a thousandth on", true },
        { "its holder's rotation, a degree on", true },
        { "its size", true },
    };

    /// <summary>
    /// Compares the static tree's version across a write and a cast, then checks the hit against a
    /// shape computed afresh, so work can't be saved at the price of a stale answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(PieceWrites))]
    public void WritesThatLeaveAPiecesPoseAsItWasLeaveTheCoursesTreeAlone(string write, bool changes)
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var box = Box(V(0, 0, 5), V(1, 1, 1), parent: holder.Transform);
        var t = box.Transform;
        // Casting before the version is read lets the new box enter the tree first; otherwise its
        // arrival could be counted as a change caused by the write.
        Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, out _, 10f));
        int version = PhysicsWorld.Static.Version;
        switch (write)
        {
            case "its position, as it is": t.Position = t.Position; break;
            case "its rotation, as it is": t.Rotation = t.Rotation; break;
            case "its scale, as it is": t.LocalScale = t.LocalScale; break;
            case "its holder's position, as it is": holder.Transform.Position = holder.Transform.Position; break;
            // Passing true keeps the world pose, so the parent differs while the box stays where
            // it was.
            case "a new holder at the origin, keeping its place": t.SetParent(new GameObject("other").Transform, true); break;
            case "its position, a thousandth on": t.Position += V(0, 0, 1e-3f); break;
            // One degree at a distance of 5 shifts the box by about 0.09, so the ray along z still
            // meets it and the comparison below has a hit to use.
            case "its holder's rotation, a degree on": holder.Transform.EulerAngles = V(0, 1, 0); break;
            case "its size": box.Size = V(1, 1, 3); break;
        }
        Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 10f));
        Assert.Equal(changes, PhysicsWorld.Static.Version != version);
        // Whatever was skipped, the hit is where the piece is now.
        Assert.True(Geometry.Ray(box.ComputeShape(), Vector3.Zero, Vec3.Forward, 10f, out float fresh, out _, out _));
        // No tolerance is given: the stored shape has to yield the very same float as the one just
        // computed.
        Assert.Equal(fresh, hit.Distance);
    }

    /// <summary>
    /// The collider sits on a child and the script on its parent, so the script is reached by
    /// searching upwards from the hit, while GetComponent looks at the collider's own object.
    /// </summary>
    [Fact]
    public void HitsLeadToComponentsOnTheColliderOrItsParents()
    {
        using var host = new HeadlessHost();
        var zipline = new GameObject("zipline");
        var marker = zipline.AddComponent<Marker>();
        var cable = Box(V(0, 0, 5), V(1, 1, 1), parent: zipline.Transform);
        Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 10f));
        Assert.Same(marker, hit.Collider.GetComponentInParent<Marker>());
        Assert.Null(hit.Collider.GetComponent<Marker>());
        Assert.Same(cable, hit.Collider);
    }

    private sealed class Marker : Behaviour { }

    /// <summary>
    /// Follows one copied piece through its whole life, with a cast on the new and often the old
    /// place after each change. The floor is 10 long around z = 5, so it covers 0 to 10 relative to
    /// the piece.
    /// </summary>
    [Fact]
    public void TheBroadPhaseFollowsSpawnedMovedDisabledAndDestroyedPieces()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("piece");
        Box(V(0, -0.5f, 5), V(4, 1, 10), parent: template.Transform, name: "floor");
        // The template must be off, since its own floor would otherwise still answer at z = 5 once
        // the copy has moved away.
        template.SetActive(false);

        var piece = EngineObject.Instantiate(template);
        piece.SetActive(true);
        Assert.True(Down(V(0, 1, 5)));
        Assert.False(Down(V(0, 1, 25)));

        piece.Transform.Position = V(0, 0, 20); // moved without a physics step
        Assert.True(Down(V(0, 1, 25)));
        Assert.False(Down(V(0, 1, 5)));

        // Mirroring and moving are written back to back with no cast between, so the two must be
        // picked up together.
        piece.Transform.LocalScale = V(-1, 1, 1);
        piece.Transform.Position = V(10, 0, 20);
        Assert.True(Down(V(10, 1, 25)));

        piece.SetActive(false);
        Assert.False(Down(V(10, 1, 25)));
        piece.SetActive(true);
        Assert.True(Down(V(10, 1, 25)));

        // Destroying is deferred: the piece still answers rays until the host's step has finished
        // the frame.
        EngineObject.Destroy(piece);
        Assert.True(Down(V(10, 1, 25))); // gone at the end of the frame
        host.Step();
        Assert.False(Down(V(10, 1, 25)));

        var box = Box(V(0, -0.5f, 50), V(2, 1, 2));
        // The box grows from z 49..51 to 40..60, so a hit at 59 needs the new size. The collider
        // is then disabled by itself while its object stays active.
        box.Size = V(2, 1, 20);
        Assert.True(Down(V(0, 1, 59)));
        box.Enabled = false;
        Assert.False(Down(V(0, 1, 59)));

        static bool Down(Vector3 from) => global::Engine.Physics.Raycast(from, Vec3.Down, 5f);
    }

    /// <summary>
    /// Lays 30 pieces of 10 floors and looks for each floor by name of reference, then removes half
    /// of them, so the search structure is tested while growing, when full and after many removals.
    /// </summary>
    [Fact]
    public void ALongCourseBuiltAndClearedPieceByPieceIsFoundEverywhere()
    {
        using var host = new HeadlessHost();
        var floors = new List<BoxCollider>();
        for (int piece = 0; piece < 30; piece++)
        {
            var root = new GameObject("piece " + piece).Transform;
            root.Position = V(0, 0, piece * 40);
            if (piece % 2 == 1) root.LocalScale = V(-1, 1, 1);
            for (int i = 0; i < 10; i++) floors.Add(Box(V(i % 2 == 0 ? 2 : -2, -0.5f, i * 4 + 2), V(3, 1, 3.5f), parent: root));
            // Probes the floor with i = 1, at z = 6 within the piece and x = -2. Odd pieces are
            // mirrored, which puts it at x = 2.
            Assert.True(Down(V(piece % 2 == 1 ? 2 : -2, 1, piece * 40 + 6))); // usable as soon as it is laid
        }
        foreach (var f in floors)
        {
            Assert.True(global::Engine.Physics.Raycast(f.Bounds.Center + V(0, 2, 0), Vec3.Down, out var hit, 5f));
            Assert.Same(f, hit.Collider);
        }
        // ToArray runs the query now, so the points are kept from before any floor is destroyed.
        // Neighbouring floors do not overlap, so a ray over a removed one finds nothing.
        var tops = floors.Select(f => f.Bounds.Center + V(0, 2, 0)).ToArray();
        for (int i = 0; i < floors.Count; i += 2) EngineObject.Destroy(floors[i].GameObject);
        host.Step();
        for (int i = 0; i < tops.Length; i++) Assert.Equal(i % 2 == 1, Down(tops[i]));

        static bool Down(Vector3 from) => global::Engine.Physics.Raycast(from, Vec3.Down, 5f);
    }

    /// <summary>
    /// The wall's face is at 5.5 and the runner's front is 0.5 before its centre: 2.5, 8.5 and 5.2.
    /// In the last case the centres are nearly level, and a choice by centre or by bounds could go
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { "runner", "wall" })]
    [InlineData(9f, new[] { "wall", "runner" })]
    [InlineData(5.7f, new[] { "runner", "wall" })]  // the capsule reaches past the wall's face: the body comes first
    public void TheNearestHitIsTheNearestOfCourseAndBodies(float runnerZ, string[] order)
    {
        using var host = new HeadlessHost();
        Box(V(0, 0, 6), V(4, 4, 1), name: "wall");
        Runner(V(0, 0, runnerZ)).UseGravity = false;
        Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 20f));
        Assert.Equal(order[0], hit.Collider.Name);
        Assert.Equal(order, global::Engine.Physics.RaycastAll(Vector3.Zero, Vec3.Forward, 20f).Select(h => h.Collider.Name));
        // The nearest is found within a length that reaches it, whichever collection it sits in.
        float first = hit.Distance;
        // A length just past the first hit must find it and one just short must not, so neither
        // collection may be searched with a wrong limit.
        Assert.True(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, first + 0.01f));
        Assert.False(global::Engine.Physics.Raycast(Vector3.Zero, Vec3.Forward, first - 0.01f));
    }

    // A collider on a child of a body's object: which body carries it as bodies come and go on the child.
    [Theory]
    [InlineData("add on child", "child")]
    [InlineData("add then destroy on child", "parent")]
    [InlineData("add two then destroy first on child", "child")]
    public void AColliderIsCarriedByTheNearestBodyAsBodiesComeAndGo(string change, string expected)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var parentBody = parent.AddComponent<Rigidbody>();
        // Kinematic bodies stay put, so the steps below change who owns the collider and nothing
        // else.
        parentBody.IsKinematic = true;
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        // This step settles the box on the parent's body first, so that the later body has to take
        // it over.
        host.Step(1, 0.02f);
        Assert.Same(parentBody, box.AttachedRigidbody);
        var first = child.AddComponent<Rigidbody>();
        first.IsKinematic = true;
        host.Step(1, 0.02f);
        Rigidbody second = null;
        if (change.Contains("two"))
        {
            second = child.AddComponent<Rigidbody>();
            second.IsKinematic = true;
            host.Step(1, 0.02f);
        }
        if (change.Contains("destroy")) EngineObject.Destroy(first);
        host.Step(1, 0.02f);
        // With two bodies on the child the second remains after the first is destroyed; with one,
        // the box goes back to the parent's body.
        var want = expected == "parent" ? parentBody : second ?? first;
        Assert.Same(want, box.AttachedRigidbody);
        // A further step with no change makes sure the owner doesn't flip back.
        host.Step(1, 0.02f);
        Assert.Same(want, box.AttachedRigidbody);
    }

    /// <summary>
    /// Takes a collider from course piece to part of a body and back, checking after each change
    /// that it is found at its new place and is gone from the old one.
    /// </summary>
    [Fact]
    public void APieceThatGainsAndLosesABodyIsFoundWhereverItMoves()
    {
        using var host = new HeadlessHost();
        var box = Box(V(0, -0.5f, 5), V(4, 1, 4), name: "platform");
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.True(Down(V(0, 1, 5)));
        rb.MovePosition(V(0, -0.5f, 15));
        host.Step(1, 0.02f);
        Assert.False(Down(V(0, 1, 5)));
        Assert.True(Down(V(0, 1, 15)));
        var runner = Runner(V(0, 1.2f, 15));
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal(1f, runner.Position.Y, 2); // rests on the body's box

        EngineObject.Destroy(rb);
        host.Step(1, 0.02f);
        Assert.Null(box.AttachedRigidbody);
        // The runner still stands here, but the ray starts at its centre and so passes out of it
        // unreported; what is hit is the platform.
        Assert.True(Down(V(0, 1, 15)));
        box.Transform.Position = V(0, -0.5f, 25);
        Assert.True(Down(V(0, 1, 25)));
        Assert.False(Down(V(0, 1, 15)));

        static bool Down(Vector3 from) => global::Engine.Physics.Raycast(from, Vec3.Down, 5f, 1 << 0);
    }

    /// <summary>
    /// IsType demands the exact class, and the cast then shows that the collider is usable as
    /// created, with no step or setup.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Plane, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Quad, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    public void PrimitivesComeWithTheirUsualCollider(PrimitiveType type, Type collider)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(type);
        Assert.IsType(collider, go.GetComponent<Collider>());
        go.Transform.Position = V(0, 0, 10);
        // The plane lies flat and is cast at from above, while the other shapes are met along z.
        var dir = type == PrimitiveType.Plane ? Vec3.Down : Vec3.Forward;
        var origin = type == PrimitiveType.Plane ? V(0, 5, 10) : Vector3.Zero;
        Assert.True(global::Engine.Physics.Raycast(origin, dir, out var hit, 20f));
        Assert.Same(go, hit.GameObject);
    }

    /// <summary>
    /// Turning a cube of half size 1 by 45 degrees widens its bounds to 1.414 in x and z and leaves
    /// y at 1. The closest point to the origin is then on the vertical edge at z = 5 - 1.414 =
    /// 3.586.
    /// </summary>
    [Fact]
    public void CollidersReportBoundsAndClosestPoints()
    {
        using var host = new HeadlessHost();
        var box = Box(V(0, 0, 5), V(2, 2, 2), euler: V(0, 45, 0));
        var b = box.Bounds;
        Near(V(0, 0, 5), b.Center);
        Near(V(MathF.Sqrt(2), 1, MathF.Sqrt(2)), b.Extents);
        Near(V(0, 0, 5 - MathF.Sqrt(2)), box.ClosestPoint(V(0, 0, 0)));
        Near(V(0, 0.5f, 5), box.ClosestPoint(V(0, 0.5f, 5))); // inside: the point itself

        var cap = new GameObject("cap").AddComponent<CapsuleCollider>();
        Near(V(0, 1f, 0), cap.ClosestPoint(V(0, 10, 0))); // the default capsule is 2 high
        Near(V(0.5f, 0.2f, 0), cap.ClosestPoint(V(3, 0.2f, 0)));
    }

    /// <summary>
    /// The list stays empty until the switch is on. A box's World carries its size and maps a unit
    /// cube onto it, whereas a capsule gives its height and radius separately.
    /// </summary>
    [Fact]
    public void DebugShapesListTheCollidersOnlyWhenAskedFor()
    {
        using var host = new HeadlessHost();
        var box = Box(V(1, 2, 3), V(2, 4, 6));
        box.IsTrigger = true;
        var rb = Runner(V(0, 10, 0));
        Assert.False(global::Engine.Physics.DebugDraw);
        Assert.Empty(global::Engine.Physics.DebugShapes());

        global::Engine.Physics.DebugDraw = true;
        var shapes = global::Engine.Physics.DebugShapes();
        Assert.Equal(2, shapes.Count);
        var b = shapes.Single(s => s.Kind == PhysicsShapeKind.Box);
        Assert.True(b.IsTrigger);
        Assert.False(b.HasBody);
        Near(V(2, 2, 3), Vector3.Transform(V(0.5f, 0, 0), b.World)); // the unit cube's +x face
        Near(V(1, 4, 3), Vector3.Transform(V(0, 0.5f, 0), b.World));
        var c = shapes.Single(s => s.Kind == PhysicsShapeKind.Capsule);
        Assert.True(c.HasBody);
        Assert.Equal(2f, c.Height, 4);
        Assert.Equal(0.5f, c.Radius, 4);
        Near(V(0, 10, 0), c.World.Translation);
    }
}
