/*
 * Builds the console overlay entirely in code and keeps it in step with a DebugConsole, which
 * holds the commands, the stack of views and the open state. Build has to come first: it fills the
 * public fields that the other methods use and subscribes to OpenChanged. Opening and closing both
 * end in ShowPanel, and row content is produced by Rebuild, which throws the old rows away and
 * creates new ones from the console's current state. Button handlers change the console or a node
 * and then call Rebuild, while Update polls for changes made elsewhere.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Platform.DevConsole;

/// <summary>
/// The debug console drawn on screen: a floating button (shown only once the gate has said yes), a
/// frame-rate counter, and a panel inside the safe area with two tabs, the commands and the view on top
/// of the console's stack (object search, object detail), rebuilt whenever the console changes.
/// </summary>
public sealed class DebugConsolePanel : Behaviour
{
    public static readonly Color PanelColor = new(20 / 255f, 21 / 255f, 23 / 255f, 0.97f);
    public static readonly Color BarColor = new(45 / 255f, 46 / 255f, 50 / 255f, 1f);
    public static readonly Color RowColor = new(33 / 255f, 34 / 255f, 37 / 255f, 1f);
    public static readonly Color FieldColor = new(0.2f, 0.21f, 0.24f, 1f);
    public static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    public static readonly Color Dim = new(0.6f, 0.62f, 0.66f, 1f);
    public static readonly Color Accent = new(0f, 163 / 255f, 1f, 1f);
    public const float RowHeight = 84f;

    public enum Tab { Commands, View }

    /// <summary>
    /// Build assigns these after AddComponent, so they are null until then; NonSerialized keeps the
    /// engine from saving references that exist only at run time.
    /// </summary>
    [NonSerialized] public DebugConsole console;
    [NonSerialized] public GameObject floatingButton, panel, fpsCounter;
    [NonSerialized] public RectTransform rows;
    [NonSerialized] public Text titleLabel, fpsLabel;
    [NonSerialized] public Button commandsTab, viewTab, backButton;
    [NonSerialized] public ScrollRect scroll;
    private Tab _tab = Tab.Commands;
    /// <summary>
    /// The view and stack depth that the current rows were built from. Update compares them with
    /// the console to decide whether the rows are stale, and only Rebuild writes them.
    /// </summary>
    private ConsoleView _shownView;
    /// <summary>
    /// No stack has a depth of -1, so it marks that nothing has been built yet.
    /// </summary>
    private int _shownDepth = -1;
    /// <summary>
    /// The last answer of ShowButton, kept so that ShowPanel can bring the button and counter back
    /// when the panel closes.
    /// </summary>
    private bool _buttonShown;
    /// <summary>
    /// Unscaled seconds gathered since the frame-rate label was last written; _fpsFrames counts the
    /// frames in the same span.
    /// </summary>
    private float _fpsSince;
    private int _fpsFrames;

    public Tab CurrentTab => _tab;

    /// <summary>Builds the panel for <paramref name="console"/>, hidden, with its button hidden until <see cref="ShowButton"/>.</summary>
    public static DebugConsolePanel Build(DebugConsole console)
    {
        ArgumentNullException.ThrowIfNull(console);
        var go = new GameObject("DebugConsoleCanvas", typeof(RectTransform));
        UiBuilder.Canvas(go, 2000);
        // The canvas survives scene loads, so the console does not have to be built again for each
        // scene.
        DontDestroyOnLoad(go);
        var root = (RectTransform)go.Transform;
        var p = go.AddComponent<DebugConsolePanel>();
        p.console = console;

        var safe = UiBuilder.Fill(root, "SafeArea");
        p.ApplySafeArea(safe);

        var button = UiBuilder.At(safe, "FloatingButton", new Vector2(1, 0.5f), new Vector2(-80, 200), new Vector2(120, 120));
        UiBuilder.Button(button, "≡", 70, Accent, Color.White, () => p.Open());
        p.floatingButton = button.GameObject;
        p.floatingButton.SetActive(false);

        var fps = UiBuilder.Rect(safe, "FPS", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 56), new Vector2(1, 1));
        UiBuilder.Image(fps, new Color(0, 0, 0, 0.5f));
        p.fpsLabel = UiBuilder.Label(UiBuilder.Fill(fps, "Label", 6), "-- fps", 36, Ink);
        p.fpsCounter = fps.GameObject;
        p.fpsCounter.SetActive(false);

        var main = UiBuilder.Fill(safe, "Panel", 24);
        UiBuilder.Image(main, PanelColor);
        p.panel = main.GameObject;

        var header = UiBuilder.Rect(main, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 130), new Vector2(0.5f, 1));
        UiBuilder.Image(header, BarColor);
        p.commandsTab = UiBuilder.Button(UiBuilder.Rect(header, "CommandsTab", new Vector2(0, 0), new Vector2(0.35f, 1), Vector2.Zero, new Vector2(-20, -24)), "Commands", 40, FieldColor, Ink, () => p.ShowTab(Tab.Commands));
        p.viewTab = UiBuilder.Button(UiBuilder.Rect(header, "ViewTab", new Vector2(0.35f, 0), new Vector2(0.7f, 1), Vector2.Zero, new Vector2(-20, -24)), "View", 40, FieldColor, Ink, () => p.ShowTab(Tab.View));
        UiBuilder.Button(UiBuilder.Rect(header, "Close", new Vector2(0.7f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -24)), "Close", 40, new Color(1f, 1 / 255f, 62 / 255f, 1f), Color.White, () => console.Close());

        var sub = UiBuilder.Rect(main, "SubHeader", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -130), new Vector2(0, 90), new Vector2(0.5f, 1));
        // Rebuilds at once instead of waiting for Update to notice the shorter stack. When the
        // last view is popped, Rebuild falls back to the commands tab.
        p.backButton = UiBuilder.Button(UiBuilder.Rect(sub, "Back", new Vector2(0, 0), new Vector2(0, 1), new Vector2(90, 0), new Vector2(160, -16)), "Back", 34, FieldColor, Ink, () => { console.Pop(); p.Rebuild(); });
        p.titleLabel = UiBuilder.Label(UiBuilder.Rect(sub, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(100, 0), new Vector2(-240, 0)), string.Empty, 38, Ink, TextAnchor.MiddleLeft);

        var area = UiBuilder.Fill(main, "Body", 0);
        // The top inset is the header's 130 plus the sub-header's 90 plus a gap of 10, so changing
        // either bar's height means changing this number too.
        area.OffsetMax = new Vector2(-10, -230);
        area.OffsetMin = new Vector2(10, 10);
        var viewport = UiBuilder.Fill(area, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top with no height of its own: the size fitter below sets
        // the height, and the list grows downwards from the top edge.
        p.rows = UiBuilder.Rect(viewport, "Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var column = p.rows.GameObject.AddComponent<VerticalLayoutGroup>();
        // The group takes each row's height from its LayoutElement. Without turning off forced
        // expansion, a short list could be stretched to fill spare height.
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.Spacing = 4;
        // Makes the content as tall as all rows together, which is what gives the ScrollRect a
        // distance to scroll.
        p.rows.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        p.scroll = area.GameObject.AddComponent<ScrollRect>();
        p.scroll.Viewport = viewport;
        p.scroll.Content = p.rows;
        p.scroll.Horizontal = false;
        p.scroll.Movement = ScrollRect.MovementType.Clamped;
        ScrollbarBuilder.Attach(p.scroll, area);

        p.panel.SetActive(false);
        // The Close button only calls console.Close(), so this subscription is what hides the
        // panel promptly then. OnDestroy removes it.
        console.OpenChanged += p.OnOpenChanged;
        // The buttons and fields get no input without an EventSystem, so one is created, but only
        // where the scene has none.
        if (EngineObject.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return p;
    }

    protected override void OnDestroy()
    {
        // Without this the console would keep a reference to the destroyed panel and call it on
        // the next change. The null check covers a component that was destroyed without going
        // through Build.
        if (console != null) console.OpenChanged -= OnOpenChanged;
    }

    /// <summary>Keeps the contents clear of notches: the safe area as anchors of the whole screen.</summary>
    public void ApplySafeArea(RectTransform rt)
    {
        var safe = Screen.SafeArea;
        // A zero size would cause a division by zero or collapse the area to nothing, so the
        // anchors are left as they were.
        if (Screen.Width <= 0 || Screen.Height <= 0 || safe.Width <= 0 || safe.Height <= 0) return;
        // Anchors are fractions of the screen: on a 1000 by 2000 screen with a safe area starting
        // at y 100 and 1800 high, they run from 0.05 to 0.95 vertically.
        rt.AnchorMin = new Vector2(safe.X / Screen.Width, safe.Y / Screen.Height);
        rt.AnchorMax = new Vector2((safe.X + safe.Width) / Screen.Width, (safe.Y + safe.Height) / Screen.Height);
        // With the offsets at zero the rectangle matches its anchors exactly.
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>Shows the floating button and the counter only when the gate says yes now.</summary>
    public void ShowButton(bool on)
    {
        bool show = on && console.Allowed;
        _buttonShown = show;
        floatingButton.SetActive(show);
        fpsCounter.SetActive(show);
    }

    /// <summary>Opens the console (refused without the gate) and shows its panel.</summary>
    public bool Open()
    {
        // On refusal nothing on screen changes and the caller gets false.
        if (!console.Open()) return false;
        // OpenChanged may already have run ShowPanel during console.Open(); running it again ends
        // in the same state.
        ShowPanel(true);
        return true;
    }

    private void OnOpenChanged(bool open) => ShowPanel(open);

    private void ShowPanel(bool open)
    {
        if (panel == null) return;
        // A request to open counts only if the console agrees that it is open; otherwise the panel
        // is hidden.
        open = open && console.IsOpen;
        panel.SetActive(open);
        // The button and the counter sit where the panel's header goes: they step aside while it is open.
        bool shown = _buttonShown && console.Allowed;
        // The shown flag asks the gate again, so a button allowed earlier stays hidden if the gate
        // has since said no.
        floatingButton.SetActive(!open && shown);
        fpsCounter.SetActive(!open && shown);
        // Starts on the view if one is still on the stack, otherwise on the commands. The tab is
        // chosen before Rebuild because Rebuild reads it.
        if (open) { _tab = console.CurrentView != null ? Tab.View : Tab.Commands; Rebuild(); }
    }

    public void ShowTab(Tab tab)
    {
        // The view tab needs a view to draw, so asking for it with an empty stack gives the
        // commands instead.
        _tab = tab == Tab.View && console.CurrentView == null ? Tab.Commands : tab;
        Rebuild();
    }

    protected override void Update()
    {
        // Counting goes on whether or not the panel is open, since the counter is visible exactly
        // when the panel is not.
        _fpsFrames++;
        // Unscaled time keeps the rate right when the game is paused or slowed down.
        _fpsSince += Time.UnscaledDeltaTime;
        if (_fpsSince >= 0.5f && fpsLabel != null)
        {
            // An average over at least half a second, not the last frame's rate: 30 frames in 0.5
            // seconds gives "60 fps".
            fpsLabel.Content = (_fpsFrames / _fpsSince).ToString("0", CultureInfo.InvariantCulture) + " fps";
            _fpsSince = 0f;
            _fpsFrames = 0;
        }
        if (panel == null || !panel.ActiveSelf) return;
        // Catches a console that no longer reports itself open while the panel is still showing.
        if (!console.IsOpen) { panel.SetActive(false); return; }
        // A command that pushed a view shows it.
        if (console.CurrentView != _shownView || console.Views.Count != _shownDepth) Rebuild();
    }

    /// <summary>Builds the rows of the current tab again.</summary>
    public void Rebuild()
    {
        if (rows == null) return;
        // Walks backwards so that the remaining indexes stay valid even if a child leaves the list
        // during the loop.
        for (int i = rows.ChildCount - 1; i >= 0; i--)
        {
            var child = rows.GetChild(i).GameObject;
            // Out of the layout now; the object itself goes at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
        // A view pushed since the last build (a command opened it) is shown at once.
        if (console.CurrentView != null && console.Views.Count > Math.Max(0, _shownDepth)) _tab = Tab.View;
        // Stored only after the depth comparison above, which needs the old value. A first build
        // with one view compares 1 with 0 and switches to the view tab; a pop from 2 to 1 is no
        // increase, so the tab stays.
        _shownView = console.CurrentView;
        _shownDepth = console.Views.Count;
        // Guarantees that _shownView is not null in the view branch below, which reads its title
        // and nodes without checking.
        if (_tab == Tab.View && _shownView == null) _tab = Tab.Commands;
        SetTabLook(commandsTab, _tab == Tab.Commands);
        SetTabLook(viewTab, _tab == Tab.View);
        viewTab.Interactable = _shownView != null;
        backButton.GameObject.SetActive(_tab == Tab.View && _shownView != null);
        if (_tab == Tab.Commands)
        {
            titleLabel.Content = console.Commands.Count + " commands";
            BuildCommands();
        }
        else
        {
            titleLabel.Content = _shownView.Title;
            foreach (var n in _shownView.Nodes) BuildNode(n, 0);
        }
        // Lays the new rows out now, so positions and content height are right in this frame
        // rather than after the next layout pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rows);
    }

    private static void SetTabLook(Button tab, bool selected)
    {
        if (tab.TargetGraphic is Image img) img.Color = selected ? Accent : FieldColor;
    }

    private RectTransform Row(string name, float height = RowHeight)
    {
        var rt = UiBuilder.Rect(rows, name, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));
        // The column controls child heights, so the preferred height is what counts; the height in
        // the rectangle alone would be overridden.
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rt;
    }

    private void BuildCommands()
    {
        // Starts as null so that even an empty category, which sorts ahead of named ones, differs
        // from it and gets its "General" heading.
        string category = null;
        // A heading is written whenever the category changes, so commands must be grouped first or
        // headings would repeat. OrderBy is stable, so commands within a category keep the
        // console's order.
        foreach (var reg in console.Commands.OrderBy(c => c.Command.Category, StringComparer.Ordinal))
        {
            if (reg.Command.Category != category)
            {
                category = reg.Command.Category;
                var head = Row("Category " + category, 60);
                UiBuilder.Label(UiBuilder.Fill(head, "Label", 10), category.Length == 0 ? "General" : category, 32, Accent, TextAnchor.LowerLeft);
            }
            var row = Row(reg.Name);
            UiBuilder.Image(row, RowColor);
            // Shows only the part after the last slash: "world/spawn/tree" becomes "tree". Running
            // and setting values still use the full name.
            string shortName = reg.Name.Contains('/') ? reg.Name[(reg.Name.LastIndexOf('/') + 1)..] : reg.Name;
            UiBuilder.Label(UiBuilder.Rect(row, "Name", new Vector2(0, 0), new Vector2(0.7f, 1), new Vector2(20, 0), new Vector2(-40, 0)), shortName, 36, Ink, TextAnchor.MiddleLeft);
            var registered = reg;
            UiBuilder.Button(UiBuilder.Rect(row, "Run", new Vector2(0.7f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -16)), "Run", 36, Accent, Color.White, () =>
            {
                console.Run(registered.Name);
                // The command may have closed the console. If not, a rebuild picks up changed
                // field values and any view it pushed.
                if (console.IsOpen) Rebuild();
            });
            foreach (var f in reg.Fields) BuildField(reg, f);
        }
    }

    private void BuildField(RegisteredCommand reg, ConsoleField f)
    {
        var row = Row(reg.Name + "." + f.Name, 72);
        UiBuilder.Label(UiBuilder.Rect(row, "Name", new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(60, 0), new Vector2(-80, 0)), f.Name, 30, Dim, TextAnchor.MiddleLeft);
        var holder = UiBuilder.Rect(row, "Value", new Vector2(0.45f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -12));
        if (f.Kind == ConsoleFieldKind.Bool)
        {
            // Captured when the row is built, so a click sends the opposite of what the button
            // shows. The rebuild after the click is needed to renew both caption and captured
            // value. Anything but true, null included, shows as "Off".
            bool on = f.Value is true;
            UiBuilder.Button(holder, on ? "On" : "Off", 30, on ? Accent : FieldColor, Ink, () => { console.SetValue(reg.Name, f.Name, on ? "false" : "true"); Rebuild(); });
            return;
        }
        // The invariant culture writes one half as "0.5" on every system, whatever its decimal
        // separator.
        var text = Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? string.Empty;
        var input = Input(holder, text, f.Kind is ConsoleFieldKind.Int or ConsoleFieldKind.Float);
        if (f.Kind == ConsoleFieldKind.Dropdown && f.Options.Count > 0)
            input.ReadOnly = true;
        // When the console refuses the text, the field goes back to the stored value, without
        // raising change events for that correction.
        input.OnEndEdit.AddListener(t => { if (!console.SetValue(reg.Name, f.Name, t)) input.SetTextWithoutNotify(Convert.ToString(f.Value, CultureInfo.InvariantCulture)); });
    }

    private static InputField Input(RectTransform rt, string text, bool numeric)
    {
        var bg = UiBuilder.Image(rt, FieldColor);
        var label = UiBuilder.Label(UiBuilder.Fill(rt, "Text", 10), text, 30, Ink, TextAnchor.MiddleLeft);
        var input = rt.GameObject.AddComponent<InputField>();
        input.TargetGraphic = bg;
        input.TextComponent = label;
        if (numeric) input.Content = InputField.ContentType.DecimalNumber;
        input.SetTextWithoutNotify(text);
        return input;
    }

    /// <summary>
    /// Adds the row for one node and, for an expanded category, its children. Rows of all depths
    /// are siblings in one column, so call order is screen order and depth affects only the indent.
    /// </summary>
    private void BuildNode(ConsoleNode n, int depth)
    {
        // Gives 20, 56 and 92 for depths 0, 1 and 2.
        float indent = 20 + depth * 36;
        switch (n.Kind)
        {
            case ConsoleNodeKind.Category:
            {
                var row = Row("Category " + n.Label, 70);
                UiBuilder.Image(row, BarColor);
                var node = n;
                // The expanded state lives on the node, not on the row, so it survives the rebuild
                // that destroys this row.
                row.GameObject.AddComponent<Button>().OnClick.AddListener(() => { node.Expanded = !node.Expanded; Rebuild(); });
                // With a centred pivot, moving by half the indent while narrowing by indent + 20
                // puts the left edge at indent + 10 and the right edge 10 inside the row. At depth
                // 1 that is 66 and 10.
                var label = UiBuilder.Label(UiBuilder.Rect(row, "Label", Vector2.Zero, Vector2.One, new Vector2(indent / 2f, 0), new Vector2(-indent - 20, 0)),
                    (n.Expanded ? "▾ " : "▸ ") + n.Label, 32, Ink, TextAnchor.MiddleLeft);
                label.SupportRichText = true;
                // Children of a collapsed category get no rows at all, so opening it needs a full
                // rebuild.
                if (n.Expanded) foreach (var c in n.Children) BuildNode(c, depth + 1);
                break;
            }
            case ConsoleNodeKind.Checkbox:
            {
                var row = Row("Checkbox " + n.Label, 72);
                UiBuilder.Label(UiBuilder.Rect(row, "Label", new Vector2(0, 0), new Vector2(0.7f, 1), new Vector2(indent / 2f, 0), new Vector2(-indent, 0)), n.Label, 30, Ink, TextAnchor.MiddleLeft);
                var node = n;
                UiBuilder.Button(UiBuilder.Rect(row, "State", new Vector2(0.7f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -12)), n.State ? "On" : "Off", 30, n.State ? Accent : FieldColor, Ink,
                    () => { node.Toggle(); Rebuild(); });
                break;
            }
            case ConsoleNodeKind.TextInput:
            {
                var row = Row("Input " + n.Label, 72);
                UiBuilder.Label(UiBuilder.Rect(row, "Label", new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(indent / 2f, 0), new Vector2(-indent, 0)), n.Label, 30, Ink, TextAnchor.MiddleLeft);
                var input = Input(UiBuilder.Rect(row, "Value", new Vector2(0.45f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -12)), n.Text ?? string.Empty, n.Numeric);
                var node = n;
                // No rebuild follows an edit, so the field keeps the text as typed until something
                // else rebuilds the rows.
                input.OnEndEdit.AddListener(t => node.Edit(t));
                break;
            }
            case ConsoleNodeKind.Button:
            {
                var row = Row("Button " + n.Label, 72);
                var rt = UiBuilder.Rect(row, "Button", Vector2.Zero, Vector2.One, new Vector2(indent / 2f, 0), new Vector2(-indent - 20, -10));
                UiBuilder.Image(rt, RowColor);
                var node = n;
                // Pressing may close the console, in which case there is nothing to redraw.
                rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => { node.Press(); if (console.IsOpen) Rebuild(); });
                var label = UiBuilder.Label(UiBuilder.Fill(rt, "Label", 12), n.Label, 30, Ink, TextAnchor.MiddleLeft);
                label.SupportRichText = true;
                break;
            }
            default:
            {
                // Trailing newlines are cut so that they do not count as extra lines in the height
                // below.
                string content = (n.Text ?? n.Label).TrimEnd('\n');
                float lines = content.Split('\n').Length;
                // One line needs 40 + 16 = 56, which is also the minimum; three lines give 136.
                // Only explicit line breaks are counted, not lines that wrap.
                var row = Row("Text", MathF.Max(56f, lines * 40f + 16f));
                var label = UiBuilder.Label(UiBuilder.Rect(row, "Label", Vector2.Zero, Vector2.One, new Vector2(indent / 2f, 0), new Vector2(-indent - 20, 0)), content, 30, Dim, TextAnchor.MiddleLeft);
                label.SupportRichText = true;
                break;
            }
        }
    }
}
