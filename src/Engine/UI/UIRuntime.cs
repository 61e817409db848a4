namespace Engine.UI;

/// <summary>
/// Process-wide interface state: the enabled canvases, the layout pass before rendering and the
/// event system's turn after input is sampled.
/// </summary>
internal static class UIRuntime
{
    private static readonly List<Canvas> Canvases = new();
    private static int _sequence;
    // Set by changes that may touch any canvas (a canvas enabled, a rectangle moved between parents,
    // the text measurer); a change inside one canvas marks only that canvas.
    private static bool _allDirty = true;
    private static bool _inLayout;
    private static readonly List<Canvas> Roots = new();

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
        _allDirty = true;
        _inLayout = false;
        Roots.Clear();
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
        _allDirty = true;
    }

    public static void Unregister(Canvas c)
    {
        if (Canvases.Remove(c)) _allDirty = true;
    }

    /// <summary>Every canvas needs a layout pass.</summary>
    public static void MarkLayoutDirty()
    {
        if (!_inLayout) _allDirty = true;
    }

    /// <summary>The canvases above <paramref name="t"/> need a layout pass; the others keep theirs.</summary>
    public static void MarkLayoutDirty(Transform t)
    {
        if (_inLayout) return;
        if (t == null) { _allDirty = true; return; }
        // Every canvas on the way up is marked, as the root among them is decided when the pass runs.
        for (var p = t; p != null; p = p.Parent)
        {
            var go = p.GameObject;
            if (go == null) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c) c.LayoutDirty = true;
        }
    }

    public static List<Canvas> OrderedRootCanvases() => OrderedRootCanvases(new List<Canvas>());

    private static List<Canvas> OrderedRootCanvases(List<Canvas> list)
    {
        list.Clear();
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
        if (!_allDirty && !AnyCanvasDirty()) return;
        bool all = _allDirty;
        _allDirty = false;
        // A pass may enable or move canvases: the list is taken once and each canvas laid out as it was.
        var roots = OrderedRootCanvases(Roots);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!all && !c.LayoutDirty) continue;
            c.LayoutDirty = false;
            LayoutRebuilder.Rebuild(c.RectTransform);
        }
        roots.Clear();
        // Canvases inside others were marked with their root, which has just been laid out.
        for (int i = 0; i < Canvases.Count; i++) Canvases[i].LayoutDirty = false;
    }

    private static bool AnyCanvasDirty()
    {
        for (int i = 0; i < Canvases.Count; i++)
            if (Canvases[i].LayoutDirty) return true;
        return false;
    }

    /// <summary>A layout pass is running (its own changes mark nothing).</summary>
    internal static bool InLayout => _inLayout;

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
