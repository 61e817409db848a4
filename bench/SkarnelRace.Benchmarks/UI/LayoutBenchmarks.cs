/*
 * Times a headless frame in three cases, to show how the cost of moving one rectangle depends on
 * which canvas holds it. Setup builds the scene once; the benchmarks then share its host and step
 * it by a single frame of 1/60 s per call. The still case is the baseline, so the two moving cases
 * read as ratios to it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace SkarnelRace.Benchmarks.UI;

/// <summary>
/// One frame of an interface holding a 600-cell grid (a shop page) while one rectangle moves a little
/// every frame, on a canvas of its own or on the grid's. A change lays out the canvas it happened in.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private HeadlessHost _host;
    /// <summary>
    /// The badge is a sibling of the grid, not a child, so the grid's layout group does not place
    /// it as a cell.
    /// </summary>
    private RectTransform _apart, _beside;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var shop = Canvas("shop", 0);
        var grid = Rect(shop.Transform, "grid", new Vector2(1000, 3000));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(90, 90);
        layout.Spacing = new Vector2(8, 8);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Ten columns take 10 × 90 + 9 × 8 = 972 units, within the grid's width of 1000; 600 cells
        // make 60 rows.
        layout.ConstraintCount = 10;
        for (int i = 0; i < 600; i++)
        {
            var cell = Rect(grid, "cell" + i, new Vector2(90, 90));
            cell.GameObject.AddComponent<Image>();
        }
        _beside = Rect(shop.Transform, "badge", new Vector2(40, 40));
        var hud = Canvas("hud", 1);
        _apart = Rect(hud.Transform, "marker", new Vector2(40, 40));
        // Runs the new scene's first frames here, outside the timed calls.
        _host.Step(3);
    }

    private static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        // The cast relies on the object being created with a RectTransform.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    [Benchmark(Baseline = true, Description = "frame, nothing moves")]
    public void Still() => _host.Step(1, 1f / 60f);

    [Benchmark(Description = "frame, a rectangle moves on another canvas")]
    public void MovesApart()
    {
        // Goes 1 to 99, then 0, so every call sets a position different from the last.
        _x = (_x + 1f) % 100f;
        _apart.AnchoredPosition = new Vector2(_x, 0f);
        _host.Step(1, 1f / 60f);
    }

    [Benchmark(Description = "frame, a rectangle moves on the grid's canvas")]
    public void MovesBeside()
    {
        _x = (_x + 1f) % 100f;
        _beside.AnchoredPosition = new Vector2(_x, 0f);
        _host.Step(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
