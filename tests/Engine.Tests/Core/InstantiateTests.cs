/*
 * Checks what Instantiate copies, what it shares and when the copy wakes. Linker holds references
 * of several shapes, so a single copy shows how each is treated: those pointing inside the copied
 * tree are redirected to the new objects, and those pointing outside are kept. Awakes counts
 * wake-ups, which tie the copy's lifecycle to its active state. AssertNear is also used by
 * TransformTests.
 */
namespace Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// A plain serializable class is copied as a new instance, and object references within its
    /// list are remapped too.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public float Speed = 1;
        public List<GameObject> Targets = new();
    }

    private sealed class Linker : Behaviour
    {
        public GameObject Child;
        public Linker Sibling;
        public Transform Outside;
        public List<Transform> Points = new();
        public Settings Config = new();
        /// <summary>
        /// Fields marked NonSerialized are not carried over: the copy has the initializer's 7, not
        /// the 99 set on the template.
        /// </summary>
        [NonSerialized] public int RuntimeOnly = 7;
        /// <summary>
        /// Being NonSerialized, this starts at 0 in a copy even though the template has already
        /// woken once.
        /// </summary>
        [NonSerialized] public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void ReferencesInsideTheCopyAreRemappedAndOutsideOnesKept()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("tpl");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var linker = template.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        linker.Child = child;
        linker.Sibling = childLinker;
        linker.Outside = outside.Transform;
        linker.Points.Add(child.Transform);
        linker.Points.Add(outside.Transform);
        linker.Config.Speed = 5;
        linker.Config.Targets.Add(child);
        linker.RuntimeOnly = 99;
        // Deactivated after its components were added, so the template has woken but its copy
        // starts inactive.
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("tpl(Clone)", copy.Name);
        Assert.False(copy.ActiveSelf);
        var cl = copy.GetComponent<Linker>();
        Assert.NotSame(linker, cl);
        Assert.Equal(0, cl.Awakes); // inactive copies are not woken
        var copiedChild = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copiedChild, cl.Child);
        Assert.Same(copiedChild.GetComponent<Linker>(), cl.Sibling);
        Assert.Same(outside.Transform, cl.Outside);
        // The list keeps its order while each entry is decided separately: the first is remapped,
        // the second is kept.
        Assert.Equal(new[] { copiedChild.Transform, outside.Transform }, cl.Points);
        Assert.NotSame(linker.Points, cl.Points);
        Assert.NotSame(linker.Config, cl.Config);
        Assert.Equal(5, cl.Config.Speed);
        Assert.Same(copiedChild, cl.Config.Targets[0]);
        Assert.Equal(7, cl.RuntimeOnly);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);

        // Activating the root wakes the components on the child as well, once each.
        copy.SetActive(true);
        Assert.Equal(1, cl.Awakes);
        Assert.Equal(1, cl.Sibling.Awakes);
        Assert.Equal(1, linker.Awakes); // the template woke once, when it was made
    }

    [Fact]
    public void InstantiateUnderAParentAtAPoseAndOfAComponent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var tpl = new GameObject("tpl");
        var l = tpl.AddComponent<Linker>();

        var a = EngineObject.Instantiate(tpl, new Vector3(1, 1, 1), Rotations.Euler(0, 90, 0), parent.Transform);
        Assert.Same(parent.Transform, a.Transform.Parent);
        AssertNear(new Vector3(1, 1, 1), a.Transform.Position);
        // The given position is in world space, so the local one is 1 - 10 = -9 on x under the
        // unrotated parent.
        AssertNear(new Vector3(-9, 1, 1), a.Transform.LocalPosition);

        // Passing a component copies its whole GameObject and returns the matching component of
        // the copy, which is active and so has already woken.
        var b = EngineObject.Instantiate(l, parent.Transform);
        Assert.IsType<Linker>(b);
        Assert.Same(parent.Transform, b.Transform.Parent);
        Assert.Equal(1, b.Awakes);
    }

    /// <summary>
    /// Compares by distance with a strict limit; a NaN position fails too, since a comparison with
    /// NaN is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
