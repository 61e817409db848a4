namespace Engine;

/// <summary>
/// A host without a window for tests: a manual clock, frames stepped on demand, and a pointer,
/// keys, focus, pause and quit driven from code. The data folder is a temporary one of the
/// process's own, removed when it ends, so that nothing a test writes lands in the user's folder.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(IPreferenceStore store = null, int width = 540, int height = 960)
    {
        ManualClock = new ManualClock();
        Store = store ?? new MemoryPreferenceStore();
        EngineRuntime.Reset(ManualClock, Store);
        Application.PersistentDataPath = DataFolder.Value;
        Screen.SetSize(width, height, 96f);
        Application.QuitRequested = () => Quit();
    }

    private static readonly Lazy<string> DataFolder = new(() =>
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"engine-headless-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    });

    public ManualClock ManualClock { get; }
    public IClock Clock => ManualClock;
    public IPreferenceStore Store { get; }
    public bool QuitRaised { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Step(int frames = 1, float frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            ManualClock.Advance(frameSeconds);
            PlayerLoop.Frame(frameSeconds);
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds, float frameSeconds = DefaultFrame)
    {
        long frames = (long)Math.Round(seconds / frameSeconds);
        for (long i = 0; i < frames; i++) Step(1, frameSeconds);
    }

    /// <summary>Steps until the condition holds; false if it didn't within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
        }
        return condition();
    }

    public void PointerDown(Vector2 position) => Input.ReportPointer(position, true);
    public void PointerMove(Vector2 position) => Input.ReportPointer(position, true);
    public void PointerUp(Vector2 position) => Input.ReportPointer(position, false);

    /// <summary>Presses at one point, then releases after a frame: a tap.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp(position);
        Step();
    }

    /// <summary>Presses, moves to <paramref name="to"/> over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (!release) return;
        PointerUp(to);
        Step();
    }

    public void KeyDown(Key key) => Input.ReportKey(key, true);
    public void KeyUp(Key key) => Input.ReportKey(key, false);

    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Focus(bool focused) => PlayerLoop.RaiseFocus(focused);
    public void Pause(bool paused) => PlayerLoop.RaisePause(paused);

    public void Quit()
    {
        if (QuitRaised) return;
        QuitRaised = true;
        PlayerLoop.RaiseQuit();
    }

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Headless runs need no loop of their own; tests step frames.</summary>
    public void Run()
    {
        while (!QuitRaised) Step();
    }

    public void Dispose() { }
}
