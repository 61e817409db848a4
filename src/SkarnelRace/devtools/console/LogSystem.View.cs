/*
 * Builds and drives the console's visible side: the scrolling log list, the detail view of one
 * entry, and the clear, share and result popups. The Build methods create the controls and keep
 * them in fields, and the other methods test many of those fields for null so that they do nothing
 * before that. A refresh runs from UpdateViewport to RefreshList, and the list then asks
 * RecyclableScroller for its count and cells, which ConfigureLogCell fills from _displayed and
 * _logs. A press on a row goes back through its index label to ShowLogDetails. Timed hiding and
 * button rests run as routines on the console.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Platform;
using Platform.Desktop;
using Platform.DevConsole;

namespace Trevik.InGame.Editor;

/// <summary>A row of the log list: its background, type icon, text and index label.</summary>
public sealed class LogTemplate : Behaviour, IPointerClickHandler
{
    public Image background, type;
    public Text description, index;
    public LogSystem owner;

    /// <summary>A press opens the entry the index label names.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // The label text is the row's only link to its entry: ConfigureLogCell writes the entry's
        // _index there in invariant culture and it is parsed back here. A reused row therefore
        // opens whatever it shows now; a missing or non-numeric label is ignored.
        if (owner != null && int.TryParse(index?.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) owner.ShowLogDetails(id);
    }
}

/// <summary>The list's data source: the shown entries, oldest first.</summary>
public sealed class RecyclableScroller : IRecyclableScrollRectDataSource
{
    private readonly LogSystem _console;

    public RecyclableScroller(LogSystem console) => _console = console;

    /// <summary>
    /// Read live from the console's shown list, so a changed filter needs no new source, just a
    /// reload.
    /// </summary>
    public int GetItemCount() => _console.DisplayedIndices.Count;

    /// <summary>
    /// The index is a position among the shown entries, not an entry's index in the full log.
    /// </summary>
    public void SetCell(RectTransform cell, int index) => _console.ConfigureLogCell(cell.GetComponent<LogTemplate>(), index);
}

public sealed partial class LogSystem
{
    /// <summary>
    /// RowHeight sizes the prototype row and also gives the content height in RefreshList, so both
    /// must use this one value or following the end of the list lands in the wrong place.
    /// </summary>
    public const float RowHeight = 64f, DetailRowPadding = 24f;

    [NonSerialized] public RecyclableScrollRect logList;
    [NonSerialized] public RecyclableScroller scroller;
    [NonSerialized] public GameObject detailView, copyTextPopup, clearPopup, sharePanel, validationPopup;
    [NonSerialized] public RectTransform detailContent;
    [NonSerialized] public Image detailIcon, popupImage;
    [NonSerialized] public Text popupStatus, popupText;
    [NonSerialized] public Button pauseButton, shareButton;
    [NonSerialized] public DropdownHandler dropdownHandler;
    /// <summary>
    /// Set when an entry opens and kept after the view closes; null until the first entry is
    /// opened, which makes CopyLogDetails do nothing.
    /// </summary>
    [NonSerialized] public string logDetailToCopy;
    /// <summary>
    /// Handles of the running timers, kept so that a repeated action can stop the old timer and
    /// start a full new one.
    /// </summary>
    [NonSerialized] private Routine _copyRoutine, _popupRoutine, _shareRoutine;
    private readonly List<RectTransform> _detailRows = new();

    /// <summary>The rows of the open detail view, top first.</summary>
    public IReadOnlyList<RectTransform> DetailRows => _detailRows;

    /// <summary>
    /// The three failure types share one colour, and any type not named here, Log included, takes
    /// the info colour.
    /// </summary>
    public static Color IconColor(LogType t) => t switch
    {
        LogType.Warning => WarningColor,
        LogType.Error or LogType.Assert or LogType.Exception => ErrorColor,
        _ => InfoColor,
    };

    // ---- list ----

    internal void BuildList(RectTransform area)
    {
        var viewport = UiBuilder.Fill(area, "Viewport");
        // Clips the rows to the viewport, so lines that overflow sideways or scroll out are cut at
        // its edge.
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top edge, so a growing Y position scrolls towards newer
        // lines; the end test in RefreshList relies on this.
        var content = UiBuilder.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var proto = UiBuilder.Rect(content, "LogRow", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, RowHeight), new Vector2(0.5f, 1));
        var row = proto.GameObject.AddComponent<LogTemplate>();
        // A row without an owner ignores presses, so the prototype gets it here.
        row.owner = this;
        row.background = UiBuilder.Image(proto, Shaded);
        row.type = UiBuilder.Image(UiBuilder.At(proto, "Type", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(28, 28)), InfoColor);
        var text = UiBuilder.Rect(proto, "Description", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Leaves 60 units at the left for the type icon and, with the next line, 130 at the right
        // for the index label.
        text.OffsetMin = new Vector2(60, 0);
        text.OffsetMax = new Vector2(-130, 0);
        row.description = UiBuilder.Label(text, string.Empty, 28, InfoColor, TextAnchor.MiddleLeft);
        row.description.HorizontalOverflow = HorizontalWrapMode.Overflow;
        row.index = UiBuilder.Label(UiBuilder.Rect(proto, "Index", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-80, 0), new Vector2(100, 0)), "0", 24, Rgb(125, 123, 123), TextAnchor.MiddleRight);
        logList = area.GameObject.AddComponent<RecyclableScrollRect>();
        logList.Viewport = viewport;
        logList.Content = content;
        logList.PrototypeCell = proto;
        logList.Movement = ScrollRect.MovementType.Clamped;
        ScrollbarBuilder.Attach(logList, area);
        // Only created here; RefreshList attaches it to the list on its first run.
        scroller = new RecyclableScroller(this);
    }

    /// <summary>Fills a row for the n-th shown entry: shading from the first shown row, icon by type.</summary>
    public void ConfigureLogCell(LogTemplate cell, int shownPosition)
    {
        // A position outside the shown list leaves the cell as it was instead of throwing.
        if (cell == null || shownPosition < 0 || shownPosition >= _displayed.Count) return;
        // Two steps: _displayed holds indices into _logs. With shown indices 2, 5 and 9, position
        // 1 gives entry 5.
        var e = _logs[_displayed[shownPosition]];
        cell.background.Color = IsShaded(shownPosition) ? Shaded : Unshaded;
        cell.type.Color = IconColor(e._logType);
        // Rows have a fixed height, so line breaks become spaces to keep the text on one line.
        cell.description.Content = DisplayText(e).Replace('\n', ' ');
        cell.index.Content = e._index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reloads the shown rows; a list scrolled to its end follows new lines.</summary>
    private void RefreshList()
    {
        if (logList == null || logList.Content == null) return;
        float view = logList.Viewport != null ? logList.Viewport.Rect.Height : 0f;
        // Must be read before the reload below, because the end test needs the height that the
        // current scroll position belongs to.
        float before = logList.Content.SizeDelta.Y;
        // One unit of tolerance absorbs rounding. With 10 rows (640) and a view of 300 the end is
        // at 340, and any position from 339 up counts as the end. Content shorter than the view
        // gives a negative limit, so position 0 counts too.
        bool atEnd = logList.Content.AnchoredPosition.Y >= before - view - 1f;
        if (logList.DataSource != scroller) logList.DataSource = scroller;
        float height = _displayed.Count * RowHeight;
        // Uses the height worked out from the row count, as the content has not been reloaded yet.
        // Growing from 10 to 12 rows with a view of 300 moves the position from 340 to 468; a list
        // shorter than the view stays at 0.
        if (atEnd) logList.Content.AnchoredPosition = new Vector2(logList.Content.AnchoredPosition.X, MathF.Max(0f, height - view));
        logList.ReloadData();
    }

    // ---- detail view ----

    internal void BuildDetailView(RectTransform pane)
    {
        var panel = UiBuilder.Fill(pane, "DetailView");
        UiBuilder.Image(panel, Unshaded);
        var header = UiBuilder.Rect(panel, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1));
        UiBuilder.Image(header, EditorWindowBuilder.Bar);
        detailIcon = UiBuilder.Image(UiBuilder.At(header, "Icon", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(40, 40)), InfoColor);
        UiBuilder.Button(UiBuilder.Rect(header, "Copy", new Vector2(0.45f, 0), new Vector2(0.7f, 1), Vector2.Zero, new Vector2(-20, -20)), "Copy", 40, EditorTemplates.Accent, Color.White, CopyLogDetails);
        UiBuilder.Button(UiBuilder.Rect(header, "Back", new Vector2(0.7f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -20)), "Back", 40, EditorTemplates.Field, EditorTemplates.Ink, CloseLogDetails);
        var area = UiBuilder.Fill(panel, "Scroll");
        // Keeps the scroll area below the header, which is 100 units high.
        area.OffsetMax = new Vector2(0, -100);
        var viewport = UiBuilder.Fill(area, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        detailContent = UiBuilder.Rect(viewport, "Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = detailContent;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        ScrollbarBuilder.Attach(scroll, area);
        // Attached to the panel, not to the scrolled rows, so the notice stays in place while the
        // text scrolls.
        var copied = UiBuilder.At(panel, "Copied", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 90));
        UiBuilder.Image(copied, EditorTemplates.Accent);
        UiBuilder.Label(UiBuilder.Fill(copied, "Label"), "Copied to the clipboard", 32, Color.White);
        copyTextPopup = copied.GameObject;
        copyTextPopup.SetActive(false);
        detailView = panel.GameObject;
        detailView.SetActive(false);
    }

    /// <summary>
    /// Opens the entry at <paramref name="id"/>: one row per line of its long text, shaded from the first,
    /// each as tall as its wrapped text; the last row a little taller so the end is not flush with the edge.
    /// </summary>
    public void ShowLogDetails(int id)
    {
        // The id is an index into _logs. A press on a row whose entry is gone after a clear is out
        // of range and ignored.
        if (id < 0 || id >= _logs.Count || detailContent == null) return;
        var e = _logs[id];
        detailEntry = e;
        // The copy is the plain description, without the time that the first row may show.
        logDetailToCopy = e._logDescription;
        // Rows are built anew for each entry, so those of the previous one are destroyed first;
        // the null test skips rows that are already gone.
        foreach (var r in _detailRows) if (r != null) Destroy(r.GameObject);
        _detailRows.Clear();
        detailView.SetActive(true);
        if (detailIcon != null) detailIcon.Color = IconColor(e._logType);
        var lines = e._logDescription.Split('\n');
        // The 40 units are the text's inset of 20 on both sides, so heights are measured at the
        // width the text wraps to. The floor of 1 keeps the width positive when the view has no
        // size yet.
        float width = MathF.Max(1f, detailContent.Rect.Width - 40f);
        float y = 0f;
        for (int k = 0; k < lines.Length; k++)
        {
            var row = UiBuilder.Rect(detailContent, "Row" + (k + 1), new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
            UiBuilder.Image(row, (k + 1) % 2 == 1 ? Shaded : Unshaded);
            // The time belongs to the entry, not to each line, so just the first row carries it.
            var label = UiBuilder.Label(UiBuilder.Fill(row, "Text", 20), (k == 0 && showTime ? e._time + " " : string.Empty) + lines[k], 30, InfoColor, TextAnchor.UpperLeft);
            label.LineSpacing = 1.5f;
            float h = label.GetPreferredHeight(width) + DetailRowPadding;
            if (k == lines.Length - 1) h += 20f;
            // Y runs downwards as negative offsets. For two lines with text heights 36 and 72, the
            // first row is 60 high at 0, the second 72 + 24 + 20 = 116 high at -60, and the
            // content ends up 176 high.
            row.AnchoredPosition = new Vector2(0, -y);
            row.SizeDelta = new Vector2(0, h);
            y += h;
            _detailRows.Add(row);
        }
        // The content must be as tall as all rows together, or the last ones could not be scrolled
        // into view.
        detailContent.SizeDelta = new Vector2(0, y);
        // The content is reused between entries, so a scroll position left by the last one is
        // reset to the top.
        detailContent.AnchoredPosition = Vector2.Zero;
    }

    public bool DetailOpen => detailView != null && detailView.ActiveSelf;

    /// <summary>
    /// Used by the Back button and by ClearLogs. The rows stay in the hidden panel until the next
    /// entry opens and replaces them.
    /// </summary>
    public void CloseLogDetails()
    {
        detailEntry = null;
        if (detailView != null) detailView.SetActive(false);
    }

    /// <summary>Puts the open entry's full text on the clipboard and shows "copied" for 2 s.</summary>
    public void CopyLogDetails()
    {
        if (logDetailToCopy == null) return;
        PlatformServices.Clipboard?.SetText(logDetailToCopy);
        if (copyTextPopup == null) return;
        copyTextPopup.SetActive(true);
        // Without this, the timer of an earlier press would hide the notice before the new two
        // seconds are over.
        if (_copyRoutine != null) StopRoutine(_copyRoutine);
        if (IsActiveAndEnabled) _copyRoutine = StartRoutine(HideAfter(copyTextPopup, 2f));
    }

    /// <summary>
    /// Waits in real time, so a paused or slowed game clock does not delay the hiding. The object
    /// may be destroyed during the wait, hence the test after it.
    /// </summary>
    private static IEnumerator HideAfter(GameObject go, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (go != null) go.SetActive(false);
    }

    // ---- clear ----

    internal void BuildClearPanel(RectTransform pane)
    {
        var (panel, box) = Modal(pane, "ClearPopup", 420);
        UiBuilder.Label(UiBuilder.Rect(box, "Question", new Vector2(0, 0.5f), new Vector2(1, 1), Vector2.Zero, new Vector2(-40, 0)), "Clear every line?", 40, EditorTemplates.Ink);
        UiBuilder.Button(UiBuilder.Rect(box, "Yes", new Vector2(0, 0), new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(-40, -30)), "Clear", 40, ErrorColor, Color.White, ClearLogs);
        // The lambda reads clearPopup when pressed, so it may be written before the field is set
        // on the next line.
        UiBuilder.Button(UiBuilder.Rect(box, "No", new Vector2(0.5f, 0), new Vector2(1, 0.45f), Vector2.Zero, new Vector2(-40, -30)), "Cancel", 40, EditorTemplates.Field, EditorTemplates.Ink, () => clearPopup.SetActive(false));
        clearPopup = panel;
    }

    /// <summary>Asks before clearing, and only when there is something to clear.</summary>
    public void ClearLogsPopupRequest()
    {
        // Counts lines already moved to the list; those still queued do not open the question.
        if (_logs.Count > 0 && clearPopup != null) clearPopup.SetActive(true);
    }

    /// <summary>
    /// Makes a hidden, dimmed panel over the whole pane with a centred box. Callers put their
    /// controls in the box and keep the panel to show or hide both together.
    /// </summary>
    private static (GameObject panel, RectTransform box) Modal(RectTransform pane, string name, float height)
    {
        var panel = UiBuilder.Fill(pane, name);
        UiBuilder.Image(panel, new Color(0, 0, 0, 0.6f));
        var box = UiBuilder.At(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, height));
        UiBuilder.Image(box, EditorWindowBuilder.Bar);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, box);
    }

    // ---- sharing panels ----

    internal void BuildSharePanels(RectTransform pane)
    {
        var (panel, box) = Modal(pane, "SharePanel", 560);
        UiBuilder.Label(UiBuilder.Rect(box, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-40, 80)), "Share the logs to", 40, EditorTemplates.Ink);
        var drop = UiBuilder.Rect(box, "Target", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -150), new Vector2(-80, 90));
        UiBuilder.Image(drop, EditorTemplates.Field);
        var dropdown = drop.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = UiBuilder.Label(UiBuilder.Fill(drop, "Caption", 16), string.Empty, 36, EditorTemplates.Ink, TextAnchor.MiddleLeft);
        var name = EditorTemplates.Input(UiBuilder.Rect(box, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -260), new Vector2(-80, 90)));
        dropdownHandler = box.GameObject.AddComponent<DropdownHandler>();
        // Refresh can fill the entries only once the dropdown is set, and the name field is shown
        // or hidden through the second reference.
        dropdownHandler.dropdown = dropdown;
        dropdownHandler.inputField = name;
        yesButton = UiBuilder.Button(UiBuilder.Rect(box, "Yes", new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(-60, 110)), "Share", 40, EditorTemplates.Accent, Color.White, ConfirmShare);
        noButton = UiBuilder.Button(UiBuilder.Rect(box, "No", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0, 80), new Vector2(-60, 110)), "Cancel", 40, EditorTemplates.Field, EditorTemplates.Ink, CancelShareLogs);
        sharePanel = panel;

        var (result, rbox) = Modal(pane, "ValidationPopup", 520);
        popupImage = UiBuilder.Image(UiBuilder.At(rbox, "Picture", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(110, 110)), EditorTemplates.Accent);
        popupStatus = UiBuilder.Label(UiBuilder.Rect(rbox, "Status", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -200), new Vector2(-40, 70)), string.Empty, 44, EditorTemplates.Ink);
        popupText = UiBuilder.Label(UiBuilder.Rect(rbox, "Text", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -120), new Vector2(-60, -280)), string.Empty, 32, EditorTemplates.Ink);
        validationPopup = result;
    }

    /// <summary>Opens the confirmation panel with the chooser reset.</summary>
    public void ShareLogsPopupRequest()
    {
        // The gate is asked again at the press, not just when the console was enabled.
        if (!StaffGate.IsAllowed() || sharePanel == null) return;
        sharePanel.SetActive(true);
        dropdownHandler?.Refresh();
    }

    public void CancelShareLogs()
    {
        if (sharePanel != null) sharePanel.SetActive(false);
    }

    /// <summary>The yes button: starts the file share with the chooser's target.</summary>
    public void ConfirmShare()
    {
        // The fallback channel applies when there is no chooser or its result is null; an empty
        // result is passed on as it is.
        var choice = dropdownHandler?.GetDropdownResult() ?? ShareChannel;
        var name = dropdownHandler?.inputField?.Text ?? string.Empty;
        // The task is not awaited, so the press handler returns without waiting for the share to
        // finish.
        _ = ShareLogsWithFile(choice, name);
    }

    /// <summary>The share button rests for 5 s after a share starts, so one press sends once.</summary>
    private void StartSharePause()
    {
        if (shareButton == null) return;
        shareButton.Interactable = false;
        if (_shareRoutine != null) StopRoutine(_shareRoutine);
        // The routine is what enables the button again. An inactive console cannot run it, so in
        // that case the button is released at once.
        if (IsActiveAndEnabled) _shareRoutine = StartRoutine(WaitSharingRoutine());
        else shareButton.Interactable = true;
    }

    public IEnumerator WaitSharingRoutine()
    {
        yield return new WaitForSecondsRealtime(5f);
        if (shareButton != null) shareButton.Interactable = true;
        // Forgets the finished routine, so the next pause does not try to stop it.
        _shareRoutine = null;
    }

    /// <summary>Shows the share's result and hides it 5 s later.</summary>
    private void ShowValidationPopup(SharePopup p)
    {
        if (validationPopup == null) return;
        popupStatus.Content = p.Status;
        popupStatus.Color = p.Success ? Rgb(0, 163, 255) : ErrorColor;
        popupText.Content = p.Text;
        popupImage.Color = p.Success ? Rgb(0, 163, 255) : ErrorColor;
        ((RectTransform)popupImage.Transform).SizeDelta = p.Success ? new Vector2(110, 110) : new Vector2(141, 141);
        validationPopup.SetActive(true);
        // A second result within 5 s restarts the wait, so the older timer cannot hide the newer
        // message early.
        if (_popupRoutine != null) StopRoutine(_popupRoutine);
        if (IsActiveAndEnabled) _popupRoutine = StartRoutine(WaitPopupRoutine());
    }

    private IEnumerator WaitPopupRoutine()
    {
        yield return new WaitForSecondsRealtime(5f);
        if (validationPopup != null) validationPopup.SetActive(false);
        _popupRoutine = null;
    }
}

/// <summary>The share target chooser: the application's channel, a person (with a name field), the backup channel.</summary>
public sealed class DropdownHandler : Behaviour
{
    public static DropdownHandler _instance;
    public Dropdown dropdown;
    public InputField inputField;
    public string appChannel = string.Empty;
    /// <summary>
    /// Text of the selected entry, kept up to date by DropdownItemSelected; empty when nothing
    /// valid is selected.
    /// </summary>
    public string result = string.Empty;

    public static DropdownHandler GetInstance() => _instance;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void Start()
    {
        // Covers choices made by the user; Refresh selects without notifying and so calls
        // DropdownItemSelected itself.
        dropdown?.OnValueChanged.AddListener(_ => DropdownItemSelected());
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it is still this one, so a newer chooser that has
        // taken over stays registered.
        if (_instance == this) _instance = null;
    }

    /// <summary>Fills the entries again (the selected application may have changed) and selects the first.</summary>
    public void Refresh()
    {
        var app = SelectedApplication.Get();
        // A slug of "demo" gives "#app_demo"; with no application selected the channel is empty.
        appChannel = app == null ? string.Empty : "#app_" + app.Slug;
        if (dropdown == null) return;
        // Old entries go first, or every refresh would add the list again below them.
        dropdown.ClearOptions();
        dropdown.AddOptions(LogSystem.ChooserEntries());
        dropdown.SetValueWithoutNotify(0);
        // The silent selection above raises no event, so the result and the name field are brought
        // in line here.
        DropdownItemSelected();
    }

    public void DropdownItemSelected()
    {
        // The range test covers an empty list and a value left from a longer one; both give an
        // empty result.
        result = dropdown != null && dropdown.Value >= 0 && dropdown.Value < dropdown.Options.Count ? dropdown.Options[dropdown.Value].Text : string.Empty;
        // The name field is visible only while the custom user entry is selected.
        if (inputField != null) inputField.GameObject.SetActive(result == LogSystem.CustomUser);
    }

    public string GetDropdownResult() => result;

    public string GetAppChannel() => appChannel;

    public bool IsDropDownOpened() => dropdown != null && dropdown.IsExpanded;
}
