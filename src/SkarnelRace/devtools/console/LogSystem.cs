using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Trevik.InGame.Editor;

public enum LogGroup { Info, Warning, Error }

/// <summary>
/// The in-game log console: captures every engine log line (any thread), moves them to the list once a
/// second, and shows them with level and text filters. Staff only: without the gate it removes itself.
/// </summary>
public sealed partial class LogSystem : Behaviour, ILogConsole
{
    public static LogSystem _instance;

    public float _routineDelay = 1f;
    public bool showTime = true;
    public bool _infoFilter = true, _warningFilter = true, _errorFilter = true;
    public bool _closed = true;
    public readonly UIEvent<bool> onActivateConsoleEvent = new();

    private readonly object _queueLock = new();
    private List<LogEntry> logsQueue = new();
    private readonly List<LogEntry> _logs = new();
    private readonly List<int> _logsInfo = new(), _logsWarning = new(), _logsError = new(), _unknownLogs = new();
    private string _filterText = string.Empty;
    private readonly List<int> _displayed = new();
    // Lines [0, _judged) have been judged for the shown list; a filter or clear rebuilds it from the
    // per-line tables below, never from the entries themselves.
    private int _judged;
    private bool _displayDirty;
    private readonly LineIndex _index = new();

    /// <summary>The per-line tables the filters use.</summary>
    internal LineIndex FilterIndex => _index;
    private Routine runningRoutine;
    private bool _paused;
    private bool _attached;

    public Text infoCounter, warningCounter, errorCounter, versionLabel;
    public InputField filterInput;

    public bool Closed { get => _closed; set => _closed = value; }
    public IReadOnlyList<LogEntry> Logs => _logs;
    public IReadOnlyList<int> DisplayedIndices => _displayed;
    public bool IsPaused => _paused;
    public string FilterString { get => _filterText; set => _filterText = value ?? string.Empty; }

    public static readonly Color Shaded = Rgb(33, 34, 37), Unshaded = Rgb(20, 21, 23);
    public static readonly Color WarningColor = Rgb(255, 199, 0), InfoColor = Rgb(235, 235, 235), ErrorColor = Rgb(255, 1, 62);

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static LogGroup GroupOf(LogType t) => t switch
    {
        LogType.Log => LogGroup.Info,
        LogType.Warning => LogGroup.Warning,
        _ => LogGroup.Error,
    };

    protected override void Awake()
    {
        onActivateConsoleEvent.Invoke(StaffGate.IsAllowed());
        if (!StaffGate.IsAllowed()) return;
        _instance = this;
    }

    protected override void OnEnable()
    {
        if (!StaffGate.IsAllowed())
        {
            Destroy(GameObject);
            return;
        }
        if (!_attached)
        {
            Log.MessageReceived += HandleLog;
            _attached = true;
        }
        // A disable stops the transfer; an enable starts it again unless the user paused it.
        if (!_paused) runningRoutine = StartRoutine(FillRoutine());
    }

    protected override void OnDisable()
    {
        if (_attached) Log.MessageReceived -= HandleLog;
        _attached = false;
        runningRoutine = null;
    }

    protected override void Start()
    {
        if (!StaffGate.IsAllowed())
        {
            Destroy(GameObject);
            return;
        }
        _infoFilter = _warningFilter = _errorFilter = true;
        _closed = true;
        UpdateCounters();
        UpdateInfos();
    }

    protected override void OnDestroy()
    {
        if (_attached) Log.MessageReceived -= HandleLog;
        if (_instance == this) _instance = null;
    }

    /// <summary>Queues a line; safe from any thread. The index is where it will sit in the list.</summary>
    public void HandleLog(string output, string stack, LogType type)
    {
        lock (_queueLock)
        {
            logsQueue.Add(new LogEntry(output ?? string.Empty, stack ?? string.Empty, type, _logs.Count + logsQueue.Count));
        }
    }

    private IEnumerator FillRoutine()
    {
        var wait = new WaitForSecondsRealtime(_routineDelay);
        while (true)
        {
            yield return wait;
            Transfer();
        }
    }

    /// <summary>
    /// Takes the queued lines out under the lock, then appends and refreshes outside it: a line logged
    /// during the refresh waits for the next transfer instead of being lost, and a failing refresh is
    /// logged without stopping the console.
    /// </summary>
    public void Transfer()
    {
        List<LogEntry> batch;
        lock (_queueLock)
        {
            if (logsQueue.Count == 0) return;
            batch = logsQueue;
            logsQueue = new List<LogEntry>();
        }
        try
        {
            MoveAll(batch);
            UpdateViewport();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void MoveAll(List<LogEntry> batch)
    {
        foreach (var e in batch)
        {
            int i = _logs.Count;
            e._index = i;
            _logs.Add(e);
            var group = GroupOf(e._logType);
            var list = group switch { LogGroup.Info => _logsInfo, LogGroup.Warning => _logsWarning, _ => _logsError };
            list.Add(i);
            if ((int)e._logType > 4) _unknownLogs.Add(i);
            _index.Add(group, e._logDescription);
        }
        // New lines are judged by the filter in force, so matching lines show and others stay hidden.
        _index.ExtendHits(_filterText);
    }

    private int GroupMask => (_infoFilter ? 1 << (int)LogGroup.Info : 0) | (_warningFilter ? 1 << (int)LogGroup.Warning : 0) | (_errorFilter ? 1 << (int)LogGroup.Error : 0);

    /// <summary>
    /// Brings the shown list up to date: lines that arrived since the last refresh are judged and appended;
    /// only a change of filter or a clear rescans every line.
    /// </summary>
    public void UpdateViewport()
    {
        if (_displayDirty || _judged > _logs.Count)
        {
            _displayed.Clear();
            _judged = 0;
            _displayDirty = false;
        }
        if (_judged == 0 && !_index.TextActive) LineIndex.Merge(GroupMask, _logsInfo, _logsWarning, _logsError, _displayed);
        else _index.AppendShown(_judged, GroupMask, _displayed);
        _judged = _logs.Count;
        UpdateCounters();
        if (!_closed) RefreshList();
        Refreshed?.Invoke();
    }

    /// <summary>Raised after each refresh of the list.</summary>
    [NonSerialized] public Action Refreshed;

    /// <summary>Whether the n-th shown row (from 0) is shaded: the first shown row is.</summary>
    public static bool IsShaded(int shownPosition) => shownPosition % 2 == 0;

    public int InfoCount => _logsInfo.Count;
    public int WarningCount => _logsWarning.Count;
    public int ErrorCount => _logsError.Count;

    public static string CounterText(int n) => n > 999 ? "999+" : n.ToString(CultureInfo.InvariantCulture);

    private void UpdateCounters()
    {
        if (infoCounter != null) infoCounter.Content = CounterText(InfoCount);
        if (warningCounter != null) warningCounter.Content = CounterText(WarningCount);
        if (errorCounter != null) errorCounter.Content = CounterText(ErrorCount);
    }

    /// <summary>The shown text of an entry: its time first when times are on.</summary>
    public string DisplayText(LogEntry e, bool shortForm = true) =>
        (showTime ? e._time + " " : string.Empty) + (shortForm ? e._logShortDescription : e._logDescription);

    // ---- filters ----

    public void FilterText()
    {
        _filterText = filterInput != null ? filterInput.Text ?? string.Empty : _filterText;
        _index.SetFilter(_filterText);
        _displayDirty = true;
        UpdateViewport();
    }

    public void ResetFilterText()
    {
        if (string.IsNullOrEmpty(_filterText) && (filterInput == null || filterInput.Text.Length == 0)) return;
        filterInput?.SetTextWithoutNotify(string.Empty);
        _filterText = string.Empty;
        FilterText();
    }

    /// <summary>"Log" flips info, "Warning" flips warning, "Error", "Assert" or "Exception" flip error.</summary>
    public void SwitchFilter(string type)
    {
        switch (type)
        {
            case "Log": _infoFilter = !_infoFilter; break;
            case "Warning": _warningFilter = !_warningFilter; break;
            case "Error" or "Assert" or "Exception": _errorFilter = !_errorFilter; break;
            default: return;
        }
        _displayDirty = true;
        UpdateViewport();
    }

    public static (Color button, Color icon, Color counter) FilterColors(bool selected, Color groupColor) =>
        selected ? (Rgb(33, 34, 37), groupColor, Rgb(255, 255, 255)) : (Rgb(45, 46, 50), Rgb(102, 102, 102), Rgb(125, 123, 123));

    // ---- clear and pause ----

    public void ClearLogs()
    {
        _logs.Clear();
        _logsInfo.Clear();
        _logsWarning.Clear();
        _logsError.Clear();
        _unknownLogs.Clear();
        _displayed.Clear();
        _displayDirty = true;
        CloseLogDetails();
        _index.Clear();
        lock (_queueLock)
        {
            // Lines still queued keep their order and are re-indexed when they move.
            for (int i = 0; i < logsQueue.Count; i++) logsQueue[i]._index = i;
        }
        UpdateCounters();
        UpdateViewport();
    }

    public void SwitchPause()
    {
        _paused = !_paused;
        if (_paused)
        {
            if (runningRoutine != null) StopRoutine(runningRoutine);
            runningRoutine = null;
        }
        else if (IsActiveAndEnabled) runningRoutine = StartRoutine(FillRoutine());
        var label = pauseButton != null ? pauseButton.GetComponentInChildren<Text>() : null;
        if (label != null) label.Content = _paused ? "Play" : "Pause";
    }

    public bool IsTransferRunning => runningRoutine != null && !runningRoutine.IsDone;

    // ---- version and forwarding ----

    public void UpdateInfos()
    {
        var app = SelectedApplication.Get();
        if (app == null || versionLabel == null) return;
        versionLabel.Content = "v" + app.VersionNumber + " (" + app.BuildNumber + ")";
    }

    public void Show() => InGameEditor.Instance.Show();

    public void Hide()
    {
        _closed = true;
        InGameEditor.Instance.Hide();
    }

    public void Switch() => InGameEditor.Instance.Switch();

    public static bool IsUserAllowed(string userId) => StaffGate.IsAllowed(userId);

    /// <summary>Builds the console's controls into the editor's console pane.</summary>
    public static LogSystem BuildInto(InGameEditorUI ui)
    {
        var pane = (RectTransform)ui.logContainer.Transform;
        var sys = ui.GameObject.AddComponent<LogSystem>();
        ui.console = sys;
        var bar = UiBuilder.Rect(pane, "Filters", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1));
        sys.infoCounter = FilterButton(bar, 0, "Log", InfoColor, sys);
        sys.warningCounter = FilterButton(bar, 1, "Warning", WarningColor, sys);
        sys.errorCounter = FilterButton(bar, 2, "Error", ErrorColor, sys);
        sys.filterInput = EditorTemplates.Input(UiBuilder.Rect(bar, "Search", new Vector2(0.6f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -20)));
        sys.filterInput.OnValueChanged.AddListener(_ => sys.FilterText());
        var list = UiBuilder.Rect(pane, "List", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        list.OffsetMax = new Vector2(-10, -110);
        list.OffsetMin = new Vector2(10, 0);
        sys.BuildList(list);
        sys.BuildDetailView(pane);
        var footer = (RectTransform)ui.consoleFooter.Transform;
        UiBuilder.Button(UiBuilder.Rect(footer, "Clear", new Vector2(0, 0), new Vector2(0.25f, 1), Vector2.Zero, new Vector2(-20, -16)), "Clear", 40, EditorTemplates.Field, EditorTemplates.Ink, sys.ClearLogsPopupRequest);
        sys.pauseButton = UiBuilder.Button(UiBuilder.Rect(footer, "Pause", new Vector2(0.25f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, -16)), "Pause", 40, EditorTemplates.Field, EditorTemplates.Ink, sys.SwitchPause);
        sys.shareButton = UiBuilder.Button(UiBuilder.Rect(footer, "Share", new Vector2(0.5f, 0), new Vector2(0.75f, 1), Vector2.Zero, new Vector2(-20, -16)), "Share", 40, EditorTemplates.Accent, Color.White, sys.ShareLogsPopupRequest);
        sys.versionLabel = UiBuilder.Label(UiBuilder.Rect(footer, "Version", new Vector2(0.75f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, 0)), string.Empty, 32, EditorTemplates.Ink);
        sys.BuildSharePanels(pane);
        sys.BuildClearPanel(pane);
        return sys;
    }

    private static Text FilterButton(RectTransform bar, int i, string type, Color color, LogSystem sys)
    {
        var rt = UiBuilder.Rect(bar, type, new Vector2(i * 0.2f, 0), new Vector2((i + 1) * 0.2f, 1), Vector2.Zero, new Vector2(-16, -20));
        UiBuilder.Image(rt, Shaded);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => sys.SwitchFilter(type));
        UiBuilder.Image(UiBuilder.At(rt, "Icon", new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(36, 36)), color);
        return UiBuilder.Label(UiBuilder.Rect(rt, "Count", new Vector2(0.4f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero), "0", 34, Color.White);
    }
}

/// <summary>The application the shell runs for, as sharing and the version label need it.</summary>
public sealed class SelectedApplication
{
    public string Name, Slug, VersionNumber, BuildNumber;

    /// <summary>The selected application, or none; set by the shell when it picks one.</summary>
    public static Func<SelectedApplication> Get = () => null;

    static SelectedApplication() => EngineRuntime.AddResetHook(static () => Get = () => null);
}
