/*
 * Checks transform poses: world and local conversion, reparenting, Euler angles, matrices, and
 * whether cached results follow every change. The early tests use poses worked out by hand. The
 * later ones rebuild the expected matrix from local scale, rotation and position, then compare it
 * after mixing reads with changes, since a read may leave a stored result that a later change must
 * replace. Many comparisons are exact, so the order of the arithmetic matters as well as its
 * outcome.
 */
namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 e, Vector3 a) => InstantiateTests.AssertNear(e, a);

    [Fact]
    public void WorldPoseComposesThroughRotatedAndMirroredParents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(0, 0, 10);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(-1, 1, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        // Traced through the parent: (1, 0, 1) scales to (-1, 0, 2), turns to (2, 0, 1) and moves
        // to (2, 0, 11).
        child.LocalPosition = new Vector3(1, 0, 1);

        // Mirror x, stretch z by 2, then turn +90° about Y (+Z becomes +X).
        Near(new Vector3(2, 0, 11), child.Position);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the added vector is all that remains.
        Near(new Vector3(1, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(1, 0, 1));
        // Forward comes from the rotation alone; the mirrored and stretched scale does not affect
        // it.
        Near(Vec3.Right, parent.Forward);

        child.Position = new Vector3(0, 5, 10);
        Near(new Vector3(0, 5, 10), child.Position);
        // The offset from the parent is (0, 5, 0). It lies on the turning axis, where the scale is
        // 1, so it is the same in local space.
        Near(new Vector3(0, 5, 0), child.LocalPosition);
    }

    [Fact]
    public void WorldPositionsUnderAParentFollowTheParentsLatestPose()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r").Transform;
        var mid = new GameObject("m").Transform;
        mid.SetParent(root, false);
        mid.LocalPosition = new Vector3(1, 0, 0);
        var leaf = new GameObject("l").Transform;
        leaf.SetParent(mid, false);

        leaf.Position = new Vector3(0, 0, 5);
        // mid sits at (1, 0, 0) unrotated, so reaching world x = 0 takes a local x of -1.
        Near(new Vector3(-1, 0, 5), leaf.LocalPosition);

        // The grandparent moves and turns twice while the child is still dirty from the first change.
        root.Position = new Vector3(10, 0, 0);
        root.Rotation = Rotations.Euler(0, 90, 0);
        // The same world position is assigned again on purpose: it now needs a different local
        // position, and a stale parent pose would put the leaf elsewhere.
        leaf.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 0, 5), leaf.Position);
        // The turn takes mid's (1, 0, 0) to (0, 0, -1), so mid is at (10, 0, -1). The point lies 1
        // along world +Z from it, which is local -X.
        Near(new Vector3(-1, 0, 0), mid.InverseTransformPoint(new Vector3(10, 0, 0)));

        // Scaling changes the inverse as well, so the assignment below must divide by the new
        // scale.
        mid.LocalScale = new Vector3(2, 2, 2);
        leaf.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 0, 5), leaf.Position);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalOneAsAsked()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(5, 0, 0);
        p.Rotation = Rotations.Euler(0, 180, 0);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);

        // Keeping the world pose turns the offset (-4, 2, 3) by 180° into a local position of (4,
        // 2, -3).
        c.SetParent(p, true);
        Near(new Vector3(1, 2, 3), c.Position);
        Assert.Same(p, c.Parent);
        Assert.Equal(1, p.ChildCount);

        // Keeping the local pose instead makes those local values the world position once there is
        // no parent.
        c.SetParent(null, false);
        Near(new Vector3(4, 2, -3), c.Position);
        Assert.Contains(c.GameObject, c.GameObject.Scene.GetRootGameObjects());
        // A transform may not become its own parent, as that would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 200, 10)]
    [InlineData(80, 10, -170)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        // Rotations are compared rather than angles, because different angles can describe one
        // rotation; 200° and -160° are the same turn.
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vec3.Forward, t.Forward);
        // The target is 10 units along -X from the transform, so forward becomes Left while up
        // stays upright.
        t.LookAt(new Vector3(-9, 1, 1));
        Near(Vec3.Left, t.Forward);
        Near(Vec3.Up, t.Up);
    }
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        // local position, euler angles, scale
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0.5f, 7), new Vector3(10, 35, -80), new Vector3(2, 0.5f, 3) },
        { new Vector3(0, 0, 100), new Vector3(0, 180, 0), new Vector3(-1, 1, 1) },    // mirrored, turned
        { new Vector3(3, -2, 1), new Vector3(45, 45, 45), new Vector3(-2, -3, 0.25f) },
        { new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0, 90, 0), new Vector3(0, 1, 1) }, // flattened
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheWorldMatrixIsScaleThenRotationThenTranslationThenTheParents(Vector3 position, Vector3 euler, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(5, -1, 2);
        parent.LocalEulerAngles = new Vector3(0, 30, 10);
        // A mirrored, uneven parent scale combined with a rotation makes a wrong order of factors
        // show up in the result.
        parent.LocalScale = new Vector3(1.5f, -1, 1);
        var t = new GameObject("c").Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        // Matrix4x4 works on row vectors, so the leftmost factor applies first: scale, then
        // rotation, then translation, and the parent's matrix after the child's.
        static Matrix4x4 Local(Transform x) => Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        Assert.Equal(Local(parent), parent.LocalToWorldMatrix);
        Assert.Equal(Local(t) * Local(parent), t.LocalToWorldMatrix);
    }

    // What may change a child's matrix beyond its position between two reads of it; the parents here
    // have each been worked out once, so nothing tells them apart but who they are.
    private static readonly Dictionary<string, Action<Transform, Transform, Transform>> RowChanges = new()
    {
        ["nothing but its position"] = (_, _, _) => { },
        ["moved to the other parent as it is"] = (child, _, other) => child.SetParent(other, false),
        ["moved to the other parent keeping its place"] = (child, _, other) => child.SetParent(other, true),
        ["turned"] = (child, _, _) => child.LocalRotation = Rotations.Euler(0f, 0f, 30f),
        ["scaled"] = (child, _, _) => child.LocalScale = new Vector3(1f, 3f, 1f),
        ["parent turned"] = (_, parent, _) => parent.LocalRotation = Rotations.Euler(10f, 0f, 0f),
        ["parent scaled"] = (_, parent, _) => parent.LocalScale = new Vector3(2f, 2f, 2f),
        ["made a root"] = (child, _, _) => child.SetParent(null, false),
        ["turned to the rotation it has"] = (child, _, _) => child.LocalRotation = child.LocalRotation,
        ["made a root, then turned by a zero of the other sign"] = (child, _, _) =>
        {
            // As a root with identity rotation, the child has no other turn to hide the sign of a
            // zero.
            child.SetParent(null, false);
            child.LocalRotation = Quaternion.Identity;
            // Read here so that a matrix for the positive zero has been worked out before the sign
            // changes.
            _ = child.LocalToWorldMatrix;
            // -0f equals 0f under ==, so a plain equality check would take this for no change; the
            // bit comparison in the test can still tell the results apart.
            child.LocalRotation = new Quaternion(-0f, 0f, 0f, 1f);
        },
    };

    /// <summary>
    /// The names are the test data, and the test looks the action up by name, so a failing case is
    /// reported by its description.
    /// </summary>
    public static TheoryData<string> RowChangeNames => new(RowChanges.Keys);

    [Theory]
    [MemberData(nameof(RowChangeNames))]
    public void AChildsMatrixFollowsWhateverChangedSinceItWasLastRead(string change)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Transform;
        parent.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var other = new GameObject("Other").Transform;
        other.LocalEulerAngles = new Vector3(0f, -45f, 20f);
        other.LocalPosition = new Vector3(0f, 4f, 0f);
        // The tuple is discarded; building it runs both getters, so both parents have been read
        // before the child arrives.
        _ = (parent.LocalToWorldMatrix, other.LocalToWorldMatrix);
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        child.LocalEulerAngles = new Vector3(15f, 0f, 0f);
        // The child's matrix is read before the change, so anything kept from this read is out of
        // date afterwards.
        _ = child.LocalToWorldMatrix;

        RowChanges[change](child, parent, other);
        // A position change follows every case. Refreshing just the translation at this point
        // would lose the turn, scale or new parent from the line above.
        child.LocalPosition += new Vector3(0f, 0f, 2f);
        static Matrix4x4 Local(Transform x) => Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        // Built from the current local values, so it also holds where SetParent rewrote them to
        // keep the world pose.
        var expected = child.Parent == null ? Local(child) : Local(child) * Local(child.Parent);
        Assert.Equal(expected, child.LocalToWorldMatrix);
        Assert.Equal(Vector3.Transform(Vec3.Up, expected), child.TransformPoint(Vec3.Up));
        // Bit for bit what a transform never read before gives for the same pose.
        var fresh = new GameObject("Fresh").Transform;
        // The fresh transform gets the same parent and local pose, and its first matrix read comes
        // after all of that is set.
        fresh.SetParent(child.Parent, false);
        fresh.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
        fresh.LocalScale = child.LocalScale;
        // Compared as integers because float equality treats 0 and -0 as the same.
        Assert.Equal(Bits(fresh.LocalToWorldMatrix), Bits(child.LocalToWorldMatrix));
        static int[] Bits(Matrix4x4 m) => System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, int>(new[] { m }).ToArray();
    }

    // Ways a child that never settles (it carries a collider) comes under a parent whose other children wait.
    public static TheoryData<string> WatchedArrivals => new() { "parented as it is", "parented keeping its place", "copied under it", "made a rect transform" };

    [Theory]
    [MemberData(nameof(WatchedArrivals))]
    public void AChildThatComesUnderAParentWhoseChildrenWaitFollowsItsNextMove(string how)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent").Transform;
        // This sibling is never read, so it stays behind the parent's moves.
        new GameObject("Waiting").Transform.SetParent(parent, false);
        var body = new GameObject("Body");
        body.AddComponent<BoxCollider>();
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Moves no one reads leave the parent's children all settled.
        for (int i = 0; i < 3; i++) parent.LocalPosition += new Vector3(1f, 0f, 0f);
        _ = parent.Version;
        // The last arm handles "made a rect transform". It reads body.Transform again after adding
        // the component rather than keeping the one from before.
        var child = how switch
        {
            "parented as it is" => Parented(false),
            "parented keeping its place" => Parented(true),
            "copied under it" => EngineObject.Instantiate(body, parent).Transform,
            _ => ((Func<Transform>)(() =>
            {
                Parented(false).GameObject.AddComponent<Engine.UI.RectTransform>();
                return body.Transform;
            }))(),
        };
        Transform Parented(bool keep)
        {
            body.Transform.SetParent(parent, keep);
            return body.Transform;
        }
        // Taken after the arrival because the ways differ: with the parent at (3, 0, 0), keeping
        // the place gives (-3, 1, 0), while parenting as it is leaves (0, 1, 0).
        var local = child.LocalPosition;
        // This read matters beyond its check: it works out the child's pose just before the parent
        // moves again, so a missed update would show in the last assert.
        Assert.Equal(parent.TransformPoint(local), child.Position);
        parent.LocalPosition += new Vector3(0f, 0f, 2f);
        Assert.Equal(parent.TransformPoint(local), child.Position);
    }

    /// <summary>
    /// Each seed gives a fixed sequence of operations, so a failing run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnyMixOfMovesAndReadsSeesTheLatestPoseVersionAndChangeFlag(int seed)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        // A runner-like tree: a root, a chain of bones, and side branches.
        var nodes = new List<Transform> { new GameObject("n0").Transform };
        // Entry i is the index of node i's parent, and -1 marks the root. Each parent has a lower
        // index than its child, so it exists by the time the child is attached. The chain is
        // 0-1-2-3-4, with branches at 0, 1 and 3.
        int[] parents = { -1, 0, 1, 2, 3, 1, 5, 0, 7, 3 };
        for (int i = 1; i < parents.Length; i++)
        {
            var t = new GameObject("n" + i).Transform;
            t.SetParent(nodes[parents[i]], false);
            nodes.Add(t);
        }
        // These arrays are a simple model of what each node should report, kept apart from the
        // transforms: the version last read, whether it moved since then, and whether it moved
        // since its flag was cleared.
        var seenVersion = new int[nodes.Count];
        var movedSinceVersion = new bool[nodes.Count];
        var movedSinceCleared = new bool[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) (seenVersion[i], movedSinceCleared[i]) = (nodes[i].Version, true); // new ones count as changed
        // Gives values from -2 up to 2, so scales can be mirrored or nearly flat and angles span a
        // full turn.
        float R() => (float)rng.NextDouble() * 4f - 2f;
        for (int round = 0; round < 3000; round++)
        {
            int k = rng.Next(nodes.Count);
            var t = nodes[k];
            // Cases 0 to 2 move the node and fall through to the marking loop below. The others
            // read, clear or toggle and use continue to skip it, since they must not count as a
            // move. The loop relies on IsChildOf being true for the node itself.
            switch (rng.Next(8))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Rotations.Euler(R() * 90, R() * 90, R() * 90); break;
                case 2: t.LocalScale = new Vector3(R(), 1 + R() * 0.25f, R()); break;
                case 3:
                    Assert.Equal(Expected(k), t.LocalToWorldMatrix);
                    continue;
                case 6:
                    Assert.Equal(ExpectedRotation(k), t.Rotation);
                    continue;
                case 4:
                    int v = t.Version;
                    // The version must differ exactly when the node or one of its ancestors was
                    // moved since the last read, so neither a missed change nor a false one
                    // passes.
                    Assert.Equal(movedSinceVersion[k], v != seenVersion[k]);
                    seenVersion[k] = v;
                    movedSinceVersion[k] = false;
                    continue;
                case 5:
                    Assert.Equal(movedSinceCleared[k], t.HasChanged);
                    // The flag stays set until the caller clears it, and clearing it on one node
                    // leaves the model's flags for the others alone.
                    t.HasChanged = false;
                    movedSinceCleared[k] = false;
                    continue;
                default:
                    // Watching is switched at random and not recorded in the model, so it must
                    // have no effect on poses, versions or flags.
                    t.PoseWatched = rng.Next(2) == 0;
                    continue;
            }
            // k moved: so did every node below it.
            for (int i = 0; i < nodes.Count; i++)
                if (nodes[i].IsChildOf(t)) movedSinceVersion[i] = movedSinceCleared[i] = true;
        }
        // The final pass covers nodes the random reads may have skipped since their last change.
        for (int i = 0; i < nodes.Count; i++) Assert.Equal(Expected(i), nodes[i].LocalToWorldMatrix);
        for (int i = 0; i < nodes.Count; i++) Assert.Equal(ExpectedRotation(i), nodes[i].Rotation);

        // Multiplies down from the root with the parent on the left and normalizes at each level;
        // the comparison is exact, so normalizing once at the end could differ in the last bits.
        Quaternion ExpectedRotation(int i)
            => parents[i] < 0 ? nodes[i].LocalRotation : Quaternion.Normalize(ExpectedRotation(parents[i]) * nodes[i].LocalRotation);

        // Recomputed from local values up to the root on each call, with nothing kept, so it
        // cannot be stale itself.
        Matrix4x4 Expected(int i)
        {
            var x = nodes[i];
            var local = Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
            return parents[i] < 0 ? local : local * Expected(parents[i]);
        }
    }
}
