/*
 * Opens, hides and switches the in-game editor, and holds its settings. OnGameStartStatic starts
 * things off: for staff, EditorCanvas finds or builds the window, and StartSteps activates it,
 * hides the main view and creates the rows. After that Show, Hide and Switch work on the same
 * window, and the chosen pane is kept in DataCache. FPSCounter drives the frame-rate label, and
 * UtilityFunctions is itself an exposed class, so its switches can be listed like any other
 * member.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Platform.DevConsole;
using Platform.Desktop;
using Trevik.Services.DevTools.Cache;

namespace Trevik.InGame.Editor;

public enum EditorButtonPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, BottomLeft = 3, BottomCenter = 4, BottomRight = 5 }

[Serializable]
public sealed class OpenEditorButtonVariables
{
    public bool enabled = true;
    public EditorButtonPosition position = EditorButtonPosition.TopCenter;
    public bool isInvisible = true;
}

[Serializable]
public sealed class ShowFPS
{
    public bool enabled = true;
}

/// <summary>The editor's settings (resource "InGameEditor/InGameEditor") and the way in: show, hide, switch pane.</summary>
public sealed class InGameEditor : ScriptableAsset
{
    public const string ResourcePath = "InGameEditor/InGameEditor";
    public const string DisplayConsoleByDefaultKey = "displayConsoleByDefault";

    public OpenEditorButtonVariables openEditorButtonVariables = new();
    public ShowFPS showFPSCounter = new();
    public bool displayConsoleByDefault = true;

    [NonSerialized] private InGameEditorUI _editorCanvas;
    private static InGameEditor _instance;

    static InGameEditor() => EngineRuntime.AddResetHook(static () => _instance = null);

    public static InGameEditor Instance
    {
        get
        {
            // The engine's own truth test also counts a destroyed object as missing. If the
            // resource can't be found, an instance with default settings is used.
            if (_instance) return _instance;
            _instance = Resources.Load<InGameEditor>(ResourcePath) ?? CreateInstance<InGameEditor>();
            return _instance;
        }
    }

    /// <summary>The window in use. It is made only for staff: without the gate it stays none.</summary>
    public InGameEditorUI EditorCanvas
    {
        get
        {
            // An existing window is returned without asking the gate again. The conditional turns
            // a destroyed window into a true null, which the ?. and null checks of the callers
            // rely on.
            if (_editorCanvas || !StaffGate.IsAllowed()) return _editorCanvas ? _editorCanvas : null;
            _editorCanvas = EngineObject.FindObjectOfType<InGameEditorUI>() ?? EditorWindowBuilder.Build();
            return _editorCanvas;
        }
    }

    /// <summary>Runs after the first scene has loaded.</summary>
    public static void OnGameStartStatic() => Instance.OnGameStart();

    public void OnGameStart()
    {
        if (!StaffGate.IsAllowed()) return;
        var canvas = EditorCanvas;
        if (canvas == null) return;
        canvas.StartRoutine(StartSteps(canvas));
    }

    private static IEnumerator StartSteps(InGameEditorUI canvas)
    {
        yield return null;
        // Detached first because DontDestroyOnLoad is meant for root objects.
        canvas.Transform.SetParent(null, false);
        canvas.GameObject.SetActive(true);
        DontDestroyOnLoad(canvas.GameObject);
        Instance.Hide();
        canvas.CreateUI();
        // Without an EventSystem no click would reach the window; one already in the scene is
        // kept.
        if (EngineObject.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        // Gives the new rows a frame before the layout is forced.
        yield return null;
        if (canvas.editor != null) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)canvas.editor.Transform);
    }

    public void Show()
    {
        if (!StaffGate.IsAllowed()) return;
        var ui = EditorCanvas;
        if (ui == null) return;
        ui.mainView?.SetActive(true);
        ui.background?.SetActive(true);
        // The pane last chosen in Switch, or the console when nothing has been saved.
        bool c = DataCache.GetBool(DisplayConsoleByDefaultKey, true);
        ui.UpdatePaneView(c);
        ui.CreateUI();
        ui.UpdateFavoriteView();
        if (ui.console != null)
        {
            ui.console.Closed = false;
            ui.console.FilterText();
        }
    }

    public void Hide()
    {
        // Reads the field, not EditorCanvas, so that hiding never builds a window.
        var ui = _editorCanvas;
        if (!ui) return;
        ui.mainView?.SetActive(false);
        ui.background?.SetActive(false);
    }

    public void Switch()
    {
        if (!StaffGate.IsAllowed()) return;
        var ui = EditorCanvas;
        if (ui == null) return;
        // The pane on screen decides, not the saved choice. A missing log container counts as not
        // shown.
        bool consoleShown = ui.logContainer != null && ui.logContainer.ActiveSelf;
        if (!consoleShown)
        {
            ui.UpdatePaneView(true);
            DataCache.SetBool(DisplayConsoleByDefaultKey, true);
            ui.console?.UpdateViewport();
        }
        else
        {
            ui.UpdatePaneView(false);
            DataCache.SetBool(DisplayConsoleByDefaultKey, false);
        }
    }

    public void UpdatePaneView(bool c) => EditorCanvas?.UpdatePaneView(c);
}

/// <summary>The debug console's way to the editor.</summary>
public sealed class OpenInGameEditorConsoleCommand : ConsoleCommand
{
    public override string Name => "Editor/Open";
    public override void Execute() => InGameEditor.Instance.Show();
}

/// <summary>Frame rate, shown to staff only: green at 50 and above, yellow at 30, red below.</summary>
public sealed class FPSCounter : Behaviour
{
    public float _frequency = 0.5f;
    public Text _text;
    public int _lastFrameCount;
    public float _lastTime;
    public static readonly Color Green = new(0.2f, 0.85f, 0.3f, 1f), Yellow = new(1f, 0.85f, 0.1f, 1f), Red = new(1f, 0.2f, 0.25f, 1f);

    protected override void OnEnable()
    {
        if (!StaffGate.IsAllowed())
        {
            GameObject.SetActive(false);
            return;
        }
        // The first sample starts from here, so time spent disabled does not count.
        _lastFrameCount = Time.FrameCount;
        _lastTime = Time.RealtimeSinceStartup;
        StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        // Waits in real time, so a paused or slowed game does not stall the counter. _frequency is
        // read once, when the routine starts.
        var wait = new WaitForSecondsRealtime(_frequency);
        while (true)
        {
            yield return wait;
            float now = Time.RealtimeSinceStartup;
            float span = now - _lastTime;
            // With no time passed, a rate would mean dividing by zero; the old marks stay for the
            // next sample.
            if (span <= 0) continue;
            // Average over the sample: 29 frames in 0.5 seconds give 58, shown in green.
            int rate = (int)MathF.Round((Time.FrameCount - _lastFrameCount) / span);
            _lastFrameCount = Time.FrameCount;
            _lastTime = now;
            if (_text == null) continue;
            _text.Content = rate.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _text.Color = rate >= 50 ? Green : rate >= 30 ? Yellow : Red;
        }
    }
}

/// <summary>The editor's own switches, under the group "Utility".</summary>
[ExposeClass]
public sealed class UtilityFunctions : Behaviour
{
    public GameObject console;
    public GameObject fpsCounter;
    [ExposeField(GroupName = "Utility")] public bool showConsole;
    [ExposeField(GroupName = "Utility")] public bool showFPS;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        var s = InGameEditor.Instance;
        // showConsole is the opposite of isInvisible, here and in Apply.
        showConsole = !s.openEditorButtonVariables.isInvisible;
        showFPS = s.showFPSCounter.enabled;
    }

    /// <summary>
    /// Changing a switch has no effect until this runs. isInvisible is written before SetupButton
    /// is called, and objects that are not set are passed over.
    /// </summary>
    [ExposeMethod(GroupName = "Utility")]
    public void Apply()
    {
        console?.SetActive(showConsole);
        fpsCounter?.SetActive(showFPS);
        InGameEditor.Instance.openEditorButtonVariables.isInvisible = !showConsole;
        InGameEditor.Instance.EditorCanvas?.SetupButton();
    }
}
