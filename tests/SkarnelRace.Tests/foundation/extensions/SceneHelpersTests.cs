/*
 * Tests helpers for components, objects and transforms: delayed and conditional actions,
 * destruction checks, tree searches, per-axis setters and vector conversions. Tests that create
 * objects open a HeadlessHost first, since it supplies the frames; Step and StepSeconds then
 * advance waits, delays and deferred destruction. Destroy takes effect at the end of a frame and
 * DestroyImmediate at once, and several tests depend on that difference. Tree builds the hierarchy
 * shared by the naming and search tests.
 */
using Engine;
using Shell.Tools.Extensions;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class ComponentExtensionsTests
{
    private sealed class Host : Behaviour { }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void WaitRunsAtOnceWhenTheConditionHoldsElseChecksOncePerFrame()
    {
        using var host = new HeadlessHost();
        var component = NewHost();
        bool ran = false;
        // No frame is stepped before the assertion, so the action must have run inside the call
        // itself.
        component.Wait(() => true, () => ran = true);
        Assert.True(ran);

        int checks = 0, actions = 0;
        bool open = false;
        component.Wait(() => { checks++; return open; }, () => actions++);
        host.Step(4);
        // One check happens inside Wait and one in each of the four frames.
        Assert.Equal(5, checks);
        open = true;
        host.Step(3);
        Assert.Equal(1, actions);
        // The first frame after opening makes the sixth check and runs the action; the other two
        // frames add none, so the wait has ended.
        Assert.Equal(6, checks);
    }

    [Fact]
    public void WaitNeverRunsItsActionOnceTheObjectIsGone()
    {
        using var host = new HeadlessHost();
        var component = NewHost();
        bool open = false, ran = false;
        component.Wait(() => open, () => ran = true);
        host.Step();
        // The object goes away during the next Step. The condition turns true only after that, so
        // a wait that outlived its object would run the action and fail the test.
        EngineObject.Destroy(component.GameObject);
        host.Step();
        open = true;
        host.Step(3);
        Assert.False(ran);
    }

    /// <summary>
    /// Neither row steps a frame, so the action must run before ExecuteWithDelay returns, whichever
    /// clock was asked for.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, true)]
    public void ANonPositiveDelayRunsInsideTheCall(float delay, bool realTime)
    {
        using var host = new HeadlessHost();
        bool ran = false;
        NewHost().ExecuteWithDelay(delay, () => ran = true, realTime);
        Assert.True(ran);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WhileGameTimeIsPausedOnlyRealTimeDelaysElapse(bool realTime, bool fires)
    {
        using var host = new HeadlessHost();
        bool ran = false;
        var component = NewHost();
        // Game time stands still from here while the host keeps stepping. The steps add up to 0.9
        // and then 1.2 seconds, just before and just after the one-second delay, so the real-time
        // action must fire in between.
        Time.TimeScale = 0f;
        component.ExecuteWithDelay(1f, () => ran = true, realTime);
        host.StepSeconds(0.9, 0.1f);
        Assert.False(ran);
        host.StepSeconds(0.3, 0.1f);
        Assert.Equal(fires, ran);
    }

    [Fact]
    public void DestroyedTestsAndForceDestroyFollowTheEngine()
    {
        using var host = new HeadlessHost();
        var component = NewHost();
        Assert.False(component.IsDestroyed());
        // Null counts as destroyed. It is called as a static method because a bare null has no
        // type to call an extension on.
        Assert.True(ComponentExtensions.IsDestroyed(null));
        component.ForceDestroy(component.GameObject);
        // ForceDestroy is deferred like Destroy: the component stays alive until the frame ends.
        Assert.False(component.IsDestroyed());
        host.Step();
        Assert.True(component.IsDestroyed());
        Assert.True(SceneObjectExtensions.IsDestroyed(component.GameObject));
        Assert.True(SceneObjectExtensions.IsDestroyed(null));
    }
}

public class SceneObjectAndTransformTests
{
    /// <summary>Canvas > Panel > Leaf, and Canvas > Other > Panel.</summary>
    private static (GameObject Canvas, GameObject Panel, GameObject Leaf, GameObject Other, GameObject DeepPanel) Tree()
    {
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        var leaf = new GameObject("Leaf");
        var other = new GameObject("Other");
        var deepPanel = new GameObject("Panel");
        // Other is attached before Panel and so comes first among the children. This puts the
        // deeper Panel ahead of the direct one in a depth-first walk, which the search tests rely
        // on.
        other.Transform.SetParent(canvas.Transform);
        panel.Transform.SetParent(canvas.Transform);
        leaf.Transform.SetParent(panel.Transform);
        deepPanel.Transform.SetParent(other.Transform);
        return (canvas, panel, leaf, other, deepPanel);
    }

    [Fact]
    public void HierarchyNamesChildrenAndLayersFollowTheTree()
    {
        using var host = new HeadlessHost();
        var (canvas, panel, leaf, other, _) = Tree();
        Assert.Equal("Canvas.Panel.Leaf", leaf.GetHierarchyName());
        Assert.Equal("Canvas", canvas.Transform.GetHierarchyName());
        // Only direct children are returned, in sibling order.
        Assert.Equal(new[] { other, panel }, canvas.GetChildren());
        // The layer is also set on the object itself and reaches the grandchild Leaf.
        canvas.SetLayerToAllChildren(5);
        Assert.All(new[] { canvas, panel, leaf, other }, g => Assert.Equal(5, g.Layer));
    }

    [Fact]
    public void FindingByNamePrefersItselfThenADirectChildThenDeeperLevels()
    {
        using var host = new HeadlessHost();
        var (canvas, panel, leaf, other, deepPanel) = Tree();
        Assert.Same(canvas.Transform, canvas.Transform.FindChildWithName("Canvas"));
        // The direct child wins although the Panel under Other comes earlier in depth-first order,
        // so a plain depth-first search would return the wrong one.
        Assert.Same(panel.Transform, canvas.Transform.FindChildWithName("Panel"));
        Assert.Same(leaf.Transform, canvas.Transform.FindChildWithName("Leaf"));
        // Names are compared with case, and a miss gives null.
        Assert.Null(canvas.Transform.FindChildWithName("leaf"));
        // Unlike the single search, this one lists matches in depth-first order, so the deeper
        // Panel comes first.
        Assert.Equal(new[] { deepPanel.Transform, panel.Transform }, canvas.Transform.FindChildrenWithName("Panel"));
        Assert.Empty(canvas.Transform.FindChildrenWithName("None"));
    }

    /// <summary>
    /// The flags are compared as a whole value, not bit by bit. NotEditable alone is rejected, but
    /// NotEditable with HideInHierarchy equals neither excluded value and passes.
    /// </summary>
    [Theory]
    [InlineData(HideFlags.None, true)]
    [InlineData(HideFlags.HideInHierarchy, true)]
    [InlineData(HideFlags.NotEditable, false)]
    [InlineData(HideFlags.HideAndDontSave, false)]
    [InlineData(HideFlags.NotEditable | HideFlags.HideInHierarchy, true)]
    public void SceneObjectsAreThoseNotFlaggedExactlyNotEditableOrHiddenAndUnsaved(HideFlags flags, bool expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g") { HideFlags = flags };
        Assert.Equal(expected, go.IsSceneObject());
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsSceneObject());
    }

    [Fact]
    public void SetActiveIfNeededOnlyActsOnALiveObjectWhoseFlagDiffers()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        go.SetActiveIfNeeded(false);
        Assert.False(go.ActiveSelf);
        go.SetActiveIfNeeded(true);
        Assert.True(go.ActiveSelf);
        EngineObject.DestroyImmediate(go);
        // There is nothing to assert on a destroyed object; the test passes if this call does not
        // throw.
        go.SetActiveIfNeeded(false);
    }

    /// <summary>
    /// Each row holds a label, a getter and the matching setter, so one test body covers world and
    /// local variants. A new setter needs only a new row whose getter reads the same space.
    /// </summary>
    public static TheoryData<string, Func<Transform, Vector3>, Action<Transform, float, float, float>> AxisSetters => new()
    {
        { "position", t => t.Position, (t, x, y, z) => t.SetPosition(x, y, z) },
        { "local position", t => t.LocalPosition, (t, x, y, z) => t.SetLocalPosition(x, y, z) },
        { "rotation", t => t.EulerAngles, (t, x, y, z) => t.SetRotation(x, y, z) },
        { "local rotation", t => t.LocalEulerAngles, (t, x, y, z) => t.SetLocalRotation(x, y, z) },
        { "scale", t => t.LocalScale, (t, x, y, z) => t.SetScale(x, y, z) },
    };

    [Theory]
    [MemberData(nameof(AxisSetters))]
    public void ANaNArgumentKeepsThatAxis(string what, Func<Transform, Vector3> read, Action<Transform, float, float, float> set)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        // The parent is moved and turned so that world and local values differ. A setter that
        // filled a NaN axis from the wrong space would then give a wrong number.
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 30, 0);
        var t = new GameObject("t").Transform;
        t.SetParent(parent, false);
        set(t, 10, 20, 30);
        set(t, float.NaN, 25, float.NaN);
        // The second call passes NaN for x and z, so 10 and 30 must survive from the first while y
        // changes from 20 to 25.
        var v = read(t);
        Assert.Equal(10, v.X, 3);
        Assert.Equal(25, v.Y, 3);
        Assert.Equal(30, v.Z, 3);
        // The label only identifies the row in the test's name; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void SingleAxisScaleSettersKeepTheOtherAxes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        // All axes start at 2, so each later call has a known value to keep or replace. The calls
        // mix the GameObject and Transform versions.
        go.Transform.SetAllScale(2);
        go.SetScaleX(3);
        go.Transform.SetScaleY(4);
        go.SetScaleZ(5);
        Assert.Equal(new Vector3(3, 4, 5), go.Transform.LocalScale);
    }

    [Fact]
    public void ResetAndApplyFromWorkInWorldSpace()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        // With the parent at x = 5, a Reset that zeroed the local position would leave the world
        // position at 5 and fail.
        parent.Position = new Vector3(5, 0, 0);
        var t = new GameObject("t").Transform;
        t.SetParent(parent);
        t.LocalScale = new Vector3(2, 2, 2);
        t.Reset();
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);

        var source = new GameObject("s").Transform;
        source.Position = new Vector3(1, 2, 3);
        source.EulerAngles = new Vector3(0, 90, 0);
        source.LocalScale = new Vector3(3, 3, 3);
        t.ApplyFrom(source);
        Assert.True(Vector3.Distance(source.Position, t.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(source.Rotation, t.Rotation)) > 0.9999f);
        Assert.Equal(source.LocalScale, t.LocalScale);
    }

    [Fact]
    public void ForAllChildrenVisitsEveryOriginalChildOnceWhateverTheActionDoes()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        for (int i = 0; i < 4; i++) new GameObject("c" + i).Transform.SetParent(root);
        var visited = new List<string>();
        root.ForAllChildren(child =>
        {
            visited.Add(child.GameObject.Name);
            // Both branches take the child away from root during the walk: c0 and c2 are detached,
            // c1 and c3 destroyed. A loop over live indices would skip a child after each removal.
            if (visited.Count % 2 == 0) EngineObject.DestroyImmediate(child.GameObject);
            else child.SetParent(null);
        });
        Assert.Equal(new[] { "c0", "c1", "c2", "c3" }, visited);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void DestroyAllChildrenRemovesThemAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        // A root without children must be accepted too.
        root.DestroyAllChildren();
        new GameObject("a").Transform.SetParent(root);
        new GameObject("b").Transform.SetParent(root);
        root.DestroyAllChildren();
        // Destruction is deferred, so both children are still counted until the frame is stepped.
        // Code that needs an empty parent at once cannot rely on this helper.
        Assert.Equal(2, root.ChildCount);
        host.Step();
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void VectorConversions()
    {
        Assert.Equal(90f, new Vector2(0, 1).ToAngle(), 4);
        // Angles are in degrees from the positive x axis and signed, so the third quadrant gives
        // -135 and not 225.
        Assert.Equal(-135f, new Vector2(-1, -1).ToAngle(), 4);
        Assert.Equal(new Vector3(1, 2, 7), new Vector2(1, 2).To3(7));
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).To2());
        var euler = new Vector3(10, 20, 30);
        var back = euler.ToQuaternion().ToVector();
        // The trip through a quaternion rounds, so the angles are compared by distance and not
        // exactly.
        Assert.True(Vector3.Distance(euler, back) < 1e-3f);
    }

    [Fact]
    public void RandomPointsLieInsideTheBox()
    {
        GameRandom.InitState(4);
        // The box is centred on the origin, so each axis spans plus and minus half its size, and
        // the zero axis yields exactly 0.
        var size = new Vector3(2, 4, 0);
        var points = Enumerable.Range(0, 500).Select(_ => size.RandomPointInside()).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -2f, 2f);
            Assert.Equal(0f, p.Z);
        });
        // Each outer strip is an eighth of the height, so about 62 of 500 points should fall in
        // it; an empty strip would mean the range is too narrow.
        Assert.Contains(points, p => p.Y > 1.5f);
        Assert.Contains(points, p => p.Y < -1.5f);
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void HasComponentLooksOnTheObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        var marker = go.AddComponent<Marker>();
        Assert.True(SceneObjectUtils<Marker>.HasComponent(go));
        Assert.True(SceneObjectUtils<Marker>.HasComponent(go.Transform));
        // The lookup goes from the marker to its object and asks for the type argument there, so
        // it is false although the marker itself is a component.
        Assert.False(SceneObjectUtils<Camera>.HasComponent(marker));
    }
}
