namespace Engine.UI;

/// <summary>What a recyclable list shows: how many rows, and how to fill a row's cell for an index.</summary>
public interface IRecyclableScrollRectDataSource
{
    int GetItemCount();
    void SetCell(RectTransform cell, int index);
}

/// <summary>
/// A vertical list of any length that keeps only the rows in view (plus one either side) as objects,
/// copies of a prototype cell refilled by the data source as they scroll in.
/// </summary>
public sealed class RecyclableScrollRect : ScrollRect
{
    [SerializeField] private RectTransform _prototypeCell;
    [SerializeField] private float _spacing;

    [NonSerialized] private IRecyclableScrollRectDataSource _dataSource;
    [NonSerialized] private readonly Dictionary<int, RectTransform> _visible = new();
    [NonSerialized] private readonly Stack<RectTransform> _pool = new();
    [NonSerialized] private int _count;

    /// <summary>The row template (kept inactive); copies of it are the cells.</summary>
    public RectTransform PrototypeCell
    {
        get => _prototypeCell;
        set { _prototypeCell = value; if (value != null) value.GameObject.SetActive(false); }
    }

    public float Spacing { get => _spacing; set => _spacing = MathF.Max(0, value); }

    public IRecyclableScrollRectDataSource DataSource
    {
        get => _dataSource;
        set { _dataSource = value; ReloadData(); }
    }

    /// <summary>Rows that exist as objects, by index.</summary>
    public IReadOnlyDictionary<int, RectTransform> VisibleCells => _visible;

    public int ItemCount => _count;

    private float RowHeight => (_prototypeCell != null ? _prototypeCell.Rect.Height : 0) + _spacing;

    /// <summary>Asks the data source again for the count and refills every visible row.</summary>
    public void ReloadData()
    {
        foreach (var kv in _visible) Recycle(kv.Value);
        _visible.Clear();
        _count = _dataSource?.GetItemCount() ?? 0;
        if (Content == null || _prototypeCell == null) return;
        Vertical = true;
        Horizontal = false;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = new Vector2(0, MathF.Max(0, _count * RowHeight - _spacing));
        if (Content.AnchoredPosition.Y < 0) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0);
        Refresh();
    }

    protected override void OnScrolled() => Refresh();

    private void Refresh()
    {
        if (Content == null || _prototypeCell == null || _dataSource == null) return;
        float row = RowHeight;
        if (row <= 0) return;
        float top = MathF.Max(0, Content.AnchoredPosition.Y);
        float viewHeight = ViewRect.Rect.Height * RectTransform.ScaleRatio(ViewRect.LossyScale.Y, Content.LossyScale.Y);
        int first = Math.Max(0, (int)MathF.Floor(top / row) - 1);
        int last = Math.Min(_count - 1, (int)MathF.Ceiling((top + viewHeight) / row));
        foreach (var index in _visible.Keys.ToList())
        {
            if (index >= first && index <= last) continue;
            Recycle(_visible[index]);
            _visible.Remove(index);
        }
        for (int i = first; i <= last; i++)
        {
            if (_visible.ContainsKey(i)) continue;
            var cell = Take();
            cell.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, i * row, _prototypeCell.Rect.Height);
            cell.AnchorMin = new Vector2(0, cell.AnchorMin.Y);
            cell.AnchorMax = new Vector2(1, cell.AnchorMax.Y);
            cell.SizeDelta = new Vector2(0, cell.SizeDelta.Y);
            _visible[i] = cell;
            try { _dataSource.SetCell(cell, i); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }


    private RectTransform Take()
    {
        RectTransform cell = null;
        while (_pool.Count > 0 && cell == null) cell = _pool.Pop();
        if (cell == null) cell = Instantiate(_prototypeCell, Content);
        cell.GameObject.SetActive(true);
        return cell;
    }

    private void Recycle(RectTransform cell)
    {
        if (cell == null) return;
        cell.GameObject.SetActive(false);
        _pool.Push(cell);
    }

    protected override void Start() => ReloadData();
}
