/*
 * Creates the whole editor window as a tree of objects and stores its parts in one InGameEditorUI,
 * which Build returns. The header, the two panes and the two footers share the main view; the
 * parameter pane stacks the favourites above the scrolling cells, and LogSystem fills the console
 * pane at the end. Buttons call InGameEditor.Instance or the ui when clicked. The canvas comes
 * back inactive, and InGameEditor.StartSteps is what activates it.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Trevik.InGame.Editor;

/// <summary>Builds the editor's window: open button, frame-rate label, the two panes and their tabs.</summary>
public static class EditorWindowBuilder
{
    public static readonly Color Panel = new(20 / 255f, 21 / 255f, 23 / 255f, 0.97f);
    public static readonly Color Bar = new(45 / 255f, 46 / 255f, 50 / 255f, 1f);

    public static InGameEditorUI Build()
    {
        var go = new GameObject("InGameEditorCanvas", typeof(RectTransform));
        // Parts are added while the canvas is inactive, so that callbacks such as
        // FPSCounter.OnEnable wait until the references they use are set.
        go.SetActive(false);
        UiBuilder.Canvas(go, 1000);
        var root = (RectTransform)go.Transform;
        var ui = go.AddComponent<InGameEditorUI>();

        // The floating open button.
        var open = UiBuilder.At(root, "OpenButton", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 162));
        ui.openButtonRefs.openButtonRect = open;
        ui.openButtonRefs.openButtonAlphaGroup = open.GameObject.AddComponent<CanvasGroup>();
        UiBuilder.Image(open, new Color(0, 0, 0, 0.01f));
        // Instance is looked up at each click, not captured, so the button still works after the
        // reset hook in InGameEditor has cleared the old one.
        open.GameObject.AddComponent<Button>().OnClick.AddListener(() => InGameEditor.Instance.Show());
        ui.openButtonRefs.squareSprite = UiBuilder.Image(UiBuilder.Fill(open, "Square"), EditorTemplates.Accent).GameObject;
        ui.openButtonRefs.rectSprite = UiBuilder.Image(UiBuilder.Fill(open, "Rect"), EditorTemplates.Accent).GameObject;

        var fps = UiBuilder.Rect(root, "FPS", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(160, 60), new Vector2(0, 1));
        var counter = fps.GameObject.AddComponent<FPSCounter>();
        counter._text = UiBuilder.Label(fps, "0", 44, FPSCounter.Green, TextAnchor.MiddleLeft);
        ui.FPSCounterRef = counter;

        var background = UiBuilder.Fill(root, "Background");
        UiBuilder.Image(background, new Color(0, 0, 0, 0.55f));
        ui.background = background.GameObject;

        var main = UiBuilder.Fill(root, "MainView", 24);
        // Replaces the anchors of the panel, so it has to run after Fill has placed it.
        SafeArea.Apply(main);
        UiBuilder.Image(main, Panel);
        ui.mainView = main.GameObject;

        // Tabs.
        var header = UiBuilder.Rect(main, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 130), new Vector2(0.5f, 1));
        UiBuilder.Image(header, Bar);
        // Both tabs call Switch, which picks the pane from what is showing, not from the button
        // pressed.
        ui.parametersButton = UiBuilder.Button(UiBuilder.Rect(header, "Parameters", new Vector2(0, 0), new Vector2(0.4f, 1), Vector2.Zero, new Vector2(-20, -20)),
            "Parameters", 44, EditorTemplates.Field, EditorTemplates.Ink, () => InGameEditor.Instance.Switch());
        ui.parametersImage = Marker(ui.parametersButton);
        ui.logsButton = UiBuilder.Button(UiBuilder.Rect(header, "Logs", new Vector2(0.4f, 0), new Vector2(0.8f, 1), Vector2.Zero, new Vector2(-20, -20)),
            "Logs", 44, EditorTemplates.Field, EditorTemplates.Ink, () => InGameEditor.Instance.Switch());
        ui.logsImage = Marker(ui.logsButton);
        UiBuilder.Button(UiBuilder.Rect(header, "Close", new Vector2(0.8f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -20)),
            "Close", 44, new Color(1f, 1 / 255f, 62 / 255f, 1f), Color.White, () => InGameEditor.Instance.Hide());

        // The editor pane: favourites on top, the tree below.
        var editor = UiBuilder.Rect(main, "Editor", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Room for the bars: the footer is 100 high and the header 130, so 110 and 140 leave a gap
        // of 10 at each. The console pane uses the same offsets, and they must change together
        // with the bars.
        editor.OffsetMin = new Vector2(0, 110);
        editor.OffsetMax = new Vector2(0, -140);
        ui.editor = editor.GameObject;
        EditorTemplates.Column(editor).Spacing = 10;

        var favView = EditorTemplates.Row(editor, "Favorites", EditorTemplates.CellHeight);
        // Row has fixed the height at CellHeight; -1 withdraws that, and the height then comes
        // from the header and scroll rows in the column.
        favView.GameObject.GetComponent<LayoutElement>().PreferredHeight = -1;
        EditorTemplates.Column(favView);
        favView.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var favHeader = EditorTemplates.Row(favView, "FavoritesHeader", 70);
        UiBuilder.Image(favHeader, Bar);
        favHeader.GameObject.AddComponent<Button>().OnClick.AddListener(ui.ToggleFavoriteShrink);
        UiBuilder.Label(UiBuilder.Fill(favHeader, "Title", 20), "Favorites", 36, EditorTemplates.Gold, TextAnchor.MiddleLeft);
        ui.favoriteToggleImgTransform = UiBuilder.At(favHeader, "Fold", new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(30, 30));
        UiBuilder.Image(ui.favoriteToggleImgTransform, EditorTemplates.Gold);
        // Height 0 and the mask keep the favourite cells out of sight until the strip is given a
        // height. It has no layout group, so it does not grow with the cells in it.
        var favScroll = EditorTemplates.Row(favView, "FavoritesScroll", 0);
        favScroll.GameObject.AddComponent<RectMask2D>();
        ui.scrollViewRect = favScroll;
        ui.favCellsHolder = UiBuilder.Rect(favScroll, "FavoriteCells", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        EditorTemplates.Column(ui.favCellsHolder);
        ui.favCellsHolder.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.favoriteView = favView.GameObject;
        // An inactive child takes no space in a column, so the cells get the whole pane until the
        // favourites are shown.
        favView.GameObject.SetActive(false);

        var view = EditorTemplates.Row(editor, "Cells", 100);
        var layout = view.GameObject.GetComponent<LayoutElement>();
        layout.PreferredHeight = -1;
        // The cells take all the height the favourites leave. Viewport is no layout group and
        // offers no preferred height, so without this the view would collapse to nothing.
        layout.FlexibleHeight = 1;
        var viewport = UiBuilder.Fill(view, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        // Pivot and anchors are at the top, so the list grows downwards as the fitter follows its
        // rows; the ScrollRect moves it and the viewport's mask clips it.
        ui.cellsHolder = UiBuilder.Rect(viewport, "CellsHolder", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        EditorTemplates.Column(ui.cellsHolder).Spacing = 2;
        ui.cellsHolder.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = ui.cellsHolder;
        scroll.Horizontal = false;

        var footer = UiBuilder.Rect(main, "EditorFooter", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 0));
        UiBuilder.Image(footer, Bar);
        UiBuilder.Button(UiBuilder.Rect(footer, "Refresh", new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, -16)),
            "Refresh", 40, EditorTemplates.Field, EditorTemplates.Ink, ui.CreateUI);
        UiBuilder.Button(UiBuilder.Rect(footer, "Expand", new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -16)),
            "Expand all", 40, EditorTemplates.Field, EditorTemplates.Ink, () => { ui.SetAllGroupsVisibility(true); ui.SetAllInstancesVisibility(true); });
        ui.editorFooter = footer.GameObject;

        // The console pane, filled by the log console.
        ui.consoleElements = UiBuilder.Rect(main, "ConsoleElements", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject;
        var ce = (RectTransform)ui.consoleElements.Transform;
        ce.OffsetMin = new Vector2(0, 110);
        ce.OffsetMax = new Vector2(0, -140);
        ui.logContainer = UiBuilder.Fill(ce, "LogContainer").GameObject;
        ui.consoleFooter = UiBuilder.Rect(main, "ConsoleFooter", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 0)).GameObject;
        UiBuilder.Image((RectTransform)ui.consoleFooter.Transform, Bar);
        // Comes last, when the console's container and footer are already set on ui.
        LogSystem.BuildInto(ui);
        return ui;
    }

    private static GameObject Marker(Button b)
    {
        var m = UiBuilder.Rect(b.Transform, "Marker", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 8), new Vector2(0.5f, 0));
        return UiBuilder.Image(m, EditorTemplates.Accent).GameObject;
    }
}

/// <summary>Keeps a panel inside the screen's safe area (the whole window on the desktop).</summary>
public static class SafeArea
{
    public static void Apply(RectTransform rt)
    {
        var safe = Screen.SafeArea;
        // A window without size would lead to a division by zero and unusable anchors, so the
        // panel keeps the ones it has.
        if (Screen.Width <= 0 || Screen.Height <= 0 || safe.Width <= 0) return;
        // Turns pixels into fractions of the screen. On a screen 2000 high, a safe area with Y 100
        // and height 1850 gives bottom 0.05 and top 0.975.
        float left = safe.X / Screen.Width, bottom = safe.Y / Screen.Height;
        float right = (safe.X + safe.Width) / Screen.Width, top = (safe.Y + safe.Height) / Screen.Height;
        rt.AnchorMin = new Vector2(left, bottom);
        rt.AnchorMax = new Vector2(right, top);
    }
}
