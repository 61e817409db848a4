/*
 * Checks small interface and scene helpers: grid cell fitting, rotation, drag threshold,
 * conditional removal, pointer hit tests and scene loading. Each test opens a HeadlessHost first,
 * because objects, screen, time and scenes live in it, then builds its objects and steps frames by
 * hand before asserting. Values that a component computes during a frame are therefore read after
 * a Step, while the drag threshold is read straight after its component is added. The scene tests
 * register scene builders under names, start a load and step until its promise has settled.
 */
using Engine;
using Engine.Promises;
using Engine.UI;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;
using Trevik.Tools.UI;

namespace SkarnelRace.Tests.foundation.ui;

public class AdjustGridLayoutCellSizeTests
{
    /// <summary>
    /// Builds a 600 x 600 page whose constraint count is 3. The cells are parented before the
    /// fitter is added, so its first fit already counts them. The fit itself comes with the
    /// caller's next Step.
    /// </summary>
    private static (GridLayoutGroup grid, AdjustGridLayoutCellSize fit) Grid(GridLayoutGroup.Constraint constraint, int children, bool both, Vector2 cell)
    {
        var go = new GameObject("page", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(600, 600);
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.ConstraintMode = constraint;
        grid.ConstraintCount = 3;
        grid.CellSize = cell;
        for (int i = 0; i < children; i++) new GameObject("cell" + i, typeof(RectTransform)).Transform.SetParent(go.Transform, false);
        var fit = go.AddComponent<AdjustGridLayoutCellSize>();
        fit.adjustBothAxis = both;
        return (grid, fit);
    }

    /// <summary>
    /// With adjustBothAxis off, the factor comes from the constrained axis alone. For 3 columns
    /// that is 600 / (3 * 100) = 2, giving 200 x 100 for 7 and for 40 children, although 40 need 14
    /// rows and overflow the height. For 3 rows it is 600 / (3 * 50) = 4, giving 400 x 200 even
    /// with a single child. Both cell sides are scaled by the same factor, so the 2:1 shape is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 7, true, 200, 100)] // 3 x 3: f = min(2, 4)
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 6, true, 200, 100)] // 3 x 2: f = min(2, 6)
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 12, true, 150, 75)] // 4 columns x 3 rows: f = min(1.5, 4)
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 7, false, 200, 100)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 40, false, 200, 100)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 1, false, 400, 200)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 7, true, 100, 50)] // no constraint: left alone
    public void CellsGrowToFillTheRectangle(GridLayoutGroup.Constraint constraint, int children, bool both, float w, float h)
    {
        using var host = new HeadlessHost();
        var (grid, fit) = Grid(constraint, children, both, new Vector2(100, 50));
        host.Step();
        Assert.Equal(new Vector2(w, h), grid.CellSize);
        if (constraint != GridLayoutGroup.Constraint.Flexible) Assert.Equal(3, fit.maxConstraintCount);
    }

    /// <summary>
    /// A zero cell has no size to scale, so it must come through unchanged rather than as a
    /// division result. Afterwards 3 children in 3 columns make one row: 100 x 100 grows by min(600
    /// / 300, 600 / 100) = 2.
    /// </summary>
    [Fact]
    public void AZeroCellIsLeftAloneAndARequestRefitsEveryFrame()
    {
        using var host = new HeadlessHost();
        var (grid, fit) = Grid(GridLayoutGroup.Constraint.FixedColumnCount, 3, true, Vector2.Zero);
        host.Step();
        Assert.Equal(Vector2.Zero, grid.CellSize);

        grid.CellSize = new Vector2(100, 100);
        host.Step();
        Assert.Equal(new Vector2(200, 200), grid.CellSize);
        // The request flag is still set after a fit, which is why narrowing the page to 300 is
        // picked up by the next frame: 300 / (3 * 200) = 0.5 turns 200 back into 100. The fit can
        // shrink cells as well as grow them.
        Assert.True(fit.shouldUpdate);
        ((RectTransform)grid.Transform).SizeDelta = new Vector2(300, 600);
        host.Step();
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
    }
}

public class InterfaceComponentsTests
{
    /// <summary>
    /// One step of 0.25 s turns the object by 45 degrees, so the speed is 180 degrees per second.
    /// With the time scale at 0, five more steps must add nothing; a rotator driven by unscaled
    /// time would fail here.
    /// </summary>
    [Fact]
    public void TheRotatorTurnsInGameTimeOnly()
    {
        using var host = new HeadlessHost();
        var rotator = new GameObject("spinner").AddComponent<UIRotator>();
        host.Step(1, 0.25f);
        Assert.Equal(45f, rotator.Transform.EulerAngles.Z, 2);
        Time.TimeScale = 0f;
        host.Step(5, 0.25f);
        Assert.Equal(45f, rotator.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// The rows fit 0.08 pixels per dpi: 420 * 0.08 = 33.6 becomes 34, and 100 * 0.08 = 8.
    /// </summary>
    [Theory]
    [InlineData(420f, 34)]
    [InlineData(100f, 8)]
    [InlineData(125f, 10)] // 10 exactly
    [InlineData(131.25f, 10)] // 10.5 rounds to the even 10
    public void TheDragThresholdFollowsThePixelDensity(float dpi, int threshold)
    {
        using var host = new HeadlessHost();
        // The density is set before the component is added, and no frame is stepped before the
        // assert, so the threshold has to be worked out as the component comes alive.
        Screen.SetSize(540, 960, dpi);
        var go = new GameObject("events");
        var events = go.AddComponent<EventSystem>();
        go.AddComponent<AdaptDpiDragThreshold>();
        Assert.Equal(threshold, events.PixelDragThreshold);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheDisablerRemovesItsObjectUnlessShownOnAndroid(bool showOnAndroid, bool removed)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("banner");
        // The object is inactive while the component is added, so showOnAndroid has its value
        // before activation lets the component act on it.
        go.SetActive(false);
        go.AddComponent<Disabler>().showOnAndroid = showOnAndroid;
        go.SetActive(true);
        host.Step();
        Assert.Equal(removed, go.IsDestroyed);
    }

    /// <summary>
    /// The picture is a raycast target just like the button but has no Button component, so hitting
    /// some graphic is not enough. The third point lies over neither panel.
    /// </summary>
    [Fact]
    public void OnlyAnActiveButtonUnderThePointerCounts()
    {
        using var host = new HeadlessHost();
        var events = new GameObject("events").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Both anchors sit at the canvas's zero corner, so center is measured from that corner and
        // the panel reaches 50 units to each side. The Image gives the pointer something to hit.
        RectTransform Panel(string name, Vector2 center)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(100, 100);
            rt.AnchoredPosition = center;
            rt.GameObject.AddComponent<Image>();
            return rt;
        }
        Panel("button", new Vector2(100, 100)).GameObject.AddComponent<Button>();
        Panel("picture", new Vector2(300, 100));

        // The step after the move lets the event system take in the new pointer position before it
        // is asked.
        bool Over(Vector2 at)
        {
            host.PointerMove(at);
            host.Step();
            return events.IsTouchOverUIObject();
        }
        Assert.True(Over(new Vector2(100, 100)));
        Assert.False(Over(new Vector2(300, 100)));
        Assert.False(Over(new Vector2(500, 800)));
    }
}

public class ASceneControllerTests
{
    private sealed class Overlay : ASceneController
    {
        /// <summary>
        /// Counts calls, so that a second initialisation of the same root would show up as well as
        /// a missing one.
        /// </summary>
        public int inits;
        public override void InitScene() => inits++;
    }

    /// <summary>
    /// The promise is still pending right after the call and has its value two frames later. Of the
    /// two roots, the first is returned, moved to the given position and initialised exactly once.
    /// With merge it ends up in the already active Main scene; without, it stays in Promo.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLoadedScenesFirstRootIsPlacedInitialisedAndHandedBack(bool merge)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Main", _ => new GameObject("game"));
        SceneManager.Register(1, "Promo", _ =>
        {
            new GameObject("promo root").AddComponent<Overlay>();
            new GameObject("second root");
        });
        // Main has to be loaded first, since merging needs an active scene to move the root into.
        SceneManager.LoadScene("Main");
        host.Step();

        var loaded = ASceneController.LoadSceneAsync("Promo", new Vector3(1, 2, 3), merge);
        Assert.Equal(PromiseState.Pending, loaded.State);
        host.Step(2);
        var root = loaded.Value;
        Assert.Equal("promo root", root.GameObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), root.Position);
        Assert.Equal(1, root.GameObject.GetComponent<Overlay>().inits);
        Assert.Equal(merge ? "Main" : "Promo", root.GameObject.Scene.Name);
    }

    /// <summary>
    /// A scene without roots is no failure: the promise resolves with null, so callers have to
    /// check the value before using it. This also goes through the overload that takes no position.
    /// </summary>
    [Fact]
    public void AnEmptySceneResolvesWithNone()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(3, "Empty", _ => { });
        var loaded = ASceneController.LoadSceneAsync("Empty", false);
        host.Step(2);
        Assert.Equal(PromiseState.Resolved, loaded.State);
        Assert.Null(loaded.Value);
    }
}
