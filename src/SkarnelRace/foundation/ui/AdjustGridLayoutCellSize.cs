using Engine;
using Engine.UI;

namespace Trevik.Tools.UI;

/// <summary>
/// Sizes the cells of the grid on this object so that its rows and columns fill the grid's
/// rectangle. Once asked in play mode, it refits after every frame while enabled.
/// </summary>
public sealed class AdjustGridLayoutCellSize : Behaviour
{
    public bool adjustBothAxis = true;
    [NonSerialized] private GridLayoutGroup _gridlayout;
    public bool shouldUpdate;
    public int maxConstraintCount;
    public RectTransform layoutRect;

    private GridLayoutGroup Grid => _gridlayout ??= GetComponent<GridLayoutGroup>();

    protected override void OnEnable() => UpdateCellSize();

    /// <summary>Refits at once outside play mode, else after this frame's updates (and every frame after).</summary>
    public void UpdateCellSize()
    {
        if (!Application.IsPlaying) Recompute();
        else shouldUpdate = true;
    }

    protected override void LateUpdate()
    {
        if (shouldUpdate) Recompute();
    }

    private void Recompute()
    {
        var grid = Grid;
        if (grid == null || grid.ConstraintMode == GridLayoutGroup.Constraint.Flexible) return;
        int k = maxConstraintCount = grid.ConstraintCount;
        layoutRect = grid.GameObject.GetComponent<RectTransform>() ?? grid.Transform as RectTransform;
        var area = layoutRect.Rect;
        float w = area.Width, h = area.Height;
        var spacing = grid.Spacing;
        var cell = grid.CellSize;
        bool fixedColumns = grid.ConstraintMode == GridLayoutGroup.Constraint.FixedColumnCount;
        Vector2 size;
        if (adjustBothAxis)
        {
            int n = Transform.ChildCount;
            int extra = n % k != 0 ? 1 : 0;
            int lines = Math.Max(n / k + extra, 1);
            int columns = fixedColumns ? k : lines, rows = fixedColumns ? lines : k;
            if (cell == Vector2.Zero) return;
            float f = MathF.Min((w - spacing.X * (columns - 1)) / (cell.X * columns), (h - spacing.Y * (rows - 1)) / (cell.Y * rows));
            size = cell * f;
        }
        else if (fixedColumns)
        {
            float width = (w - spacing.X * (k - 1)) / k;
            size = new Vector2(width, width / cell.X * cell.Y);
        }
        else
        {
            float height = (h - spacing.Y * (k - 1)) / k;
            size = new Vector2(height / cell.Y * cell.X, height);
        }
        grid.CellSize = size;
        if (Transform is RectTransform own) LayoutRebuilder.ForceRebuildLayoutImmediate(own);
    }
}
