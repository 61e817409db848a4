namespace Engine.UI;

/// <summary>
/// Process-wide interface state: the enabled canvases, the layout pass before rendering and the
/// event system's turn after input is sampled.
/// </summary>
internal static class UIRuntime
{
    private static readonly List<Canvas> Canvases = new();
    private static int _sequence;
    private static bool _layoutDirty = true;
    private static bool _inLayout;

    static UIRuntime()
    {
        EngineRuntime.AddResetHook(Reset);
        AddSystems();
    }

    /// <summary>Touching the type runs the static constructor, which registers everything once.</summary>
    public static void EnsureRegistered() { }

    private static void AddSystems()
    {
        PlayerLoop.AddSystem(LoopPhase.EarlyUpdate, EarlyUpdate);
        PlayerLoop.AddSystem(LoopPhase.PreRender, PreRender);
    }

    private static void Reset()
    {
        Canvases.Clear();
        _sequence = 0;
        _layoutDirty = true;
        _inLayout = false;
        EventSystem.ResetAll();
        Selectable.ResetAll();
        WorldLabel.ResetAll();
        TextMetrics.Measurer = null;
        AddSystems();
    }

    public static void Register(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.EnableSequence = ++_sequence;
        Canvases.Add(c);
        _layoutDirty = true;
    }

    public static void Unregister(Canvas c) => Canvases.Remove(c);

    public static void MarkLayoutDirty()
    {
        if (!_inLayout) _layoutDirty = true;
    }

    public static List<Canvas> OrderedRootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
        return list;
    }

    /// <summary>Fits root canvases to the window (cheap when nothing changed).</summary>
    public static void SyncCanvases()
    {
        for (int i = 0; i < Canvases.Count; i++)
            if (Canvases[i].IsActiveAndEnabled) Canvases[i].SyncToScreen();
    }

    /// <summary>Brings layout up to date when something changed since the last pass.</summary>
    public static void EnsureLayout()
    {
        SyncCanvases();
        if (!_layoutDirty) return;
        foreach (var c in OrderedRootCanvases()) LayoutRebuilder.Rebuild(c.RectTransform);
        _layoutDirty = false;
    }

    internal static void BeginLayout() => _inLayout = true;
    internal static void EndLayout() => _inLayout = false;

    private static void EarlyUpdate()
    {
        EnsureLayout();
        var es = EventSystem.Current;
        if (es != null) es.Process();
    }

    private static void PreRender()
    {
        EnsureLayout();
        Selectable.RefreshAll();
    }
}
