using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>The window could not be opened (no display, no OpenGL, no window library).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Runs the engine in a raylib window: the real clock, the mouse as the pointer (left button; a click
/// shorter than a frame is caught through <see cref="XInputButtons"/>),
/// keys (Escape is the back button), typed text, the wheel, window size, focus, minimising as pause,
/// closing or destroying the window as quit; draws through <see cref="SceneDrawer"/>: the scene, the interface
/// (<see cref="InterfaceOverlay"/>) with the world's labels under it (<see cref="WorldLabelOverlay"/>), on-demand camera renders and, toggled with F3, the colliders.
/// </summary>
public sealed class RaylibHost : IHost
{
    /// <summary>Frame rate used while <see cref="Application.TargetFrameRate"/> asks for the platform default.</summary>
    public const int DefaultFrameRate = 60;

    private readonly RaylibHostOptions _options;
    private readonly RealClock _clock = new();
    private readonly Key[] _keys;
    private readonly Rl.KeyboardKey[][] _raylibKeys;
    private readonly FrameStats _stats;
    private bool _quitRequested, _quitRaised, _disposed;
    private bool _focused = true, _minimized;
    private int _appliedFrameRate = int.MinValue;
    private XInputButtons _buttons;
    private readonly ShortClickCatcher _shortClicks = new();

    /// <param name="store">The stored preferences; the file in the identity's data folder when null.</param>
    /// <param name="prepare">
    /// Runs after the engine is reset and before the window opens (registering scenes, queueing the
    /// first one), so that what it refuses is refused without a window; what it throws is passed on.
    /// </param>
    public RaylibHost(RaylibHostOptions options = null, IPreferenceStore store = null, Action prepare = null)
    {
        _options = options ?? new RaylibHostOptions();
        EngineRuntime.Reset(_clock, store, _options.Identity ?? ApplicationIdentity.Neutral);
        Application.QuitRequested = () => _quitRequested = true;
        prepare?.Invoke();

        var groups = KeyMap.All.GroupBy(k => k.key).ToArray();
        _keys = groups.Select(g => g.Key).ToArray();
        _raylibKeys = groups.Select(g => g.Select(k => k.raylib).ToArray()).ToArray();
        if (_options.Stats) _stats = new FrameStats();

        OpenWindow();
        // The reset above cleared the measurers; layout must measure with the font that draws.
        RaylibText.InstallMeasurers();
        Drawer = new SceneDrawer();
        PlayerLoop.Render = Drawer.Draw;
        CameraRendering.Backend = Drawer.RenderOnDemand;
        Interface = new InterfaceOverlay(Drawer);
        Drawer.AddOverlay(Interface);
        Labels = new WorldLabelOverlay();
        Drawer.AddOverlay(Labels);
        PhysicsDebug = new PhysicsDebugDrawer();
        Drawer.AddWorldDrawer(PhysicsDebug);
        // A scene built over several frames shows the picture from before its load, with its progress.
        SceneManager.LoadingInPartsBegins += () => _loading.Capture(Drawer.Draw);
        PlayerLoop.RenderWhileLoading = DrawLoading;
    }

    private void DrawLoading()
    {
        // The whole scene drawn once under the picture: meshes and textures are uploaded and the shaders
        // made ready now rather than in the first frame that shows it.
        if (SceneManager.IsLoadBuilt)
        {
            Drawer.Draw();
            // And the build's garbage collected now, not in a later frame of the game.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        _loading.Draw(Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight(), SceneManager.LoadProgress);
    }

    private readonly LoadingPicture _loading = new();

    public IClock Clock => _clock;
    public SceneDrawer Drawer { get; }
    public InterfaceOverlay Interface { get; }
    public WorldLabelOverlay Labels { get; }
    public PhysicsDebugDrawer PhysicsDebug { get; }
    public RaylibHostOptions Options => _options;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Receives each statistics line (once a second with --stats); the console by default.</summary>
    public Action<string> StatsOutput { get; set; } = line => { Console.WriteLine(line); Console.Out.Flush(); };

    private void OpenWindow()
    {
        // Held until the window is up, so the X server keeps a client through the window's start.
        using var probe = DisplayProbe.Open(out var problem) ?? throw new WindowUnavailableException(problem);
        try
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            // Multisampled edges where the driver offers them; a hint, ignored where it does not.
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
            Rl.Raylib.InitWindow(_options.Width, _options.Height, _options.Title ?? Application.ProductName);
        }
        catch (DllNotFoundException ex)
        {
            throw new WindowUnavailableException($"The window library could not be loaded: {ex.Message}");
        }
        if (!Rl.Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (see the raylib warnings above).");
        DisplayProbe.CatchErrors();
        if (OperatingSystem.IsLinux() && probe.FindOwnWindow() == 0)
            Log.Info("The window was not found on the display: any lost window will end the game.");
        // Escape is the back button, not a way out.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetWindowMinSize(90, 160);
        RaylibText.Load();
        ApplyFrameRate();
        Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        _buttons = XInputButtons.Open(out var noButtons);
        if (_buttons == null) Log.Info($"Clicks shorter than a frame may be missed: {noButtons}.");
    }

    public void Run()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibHost));
        double last = _clock.Now;
        while (true)
        {
            if (DisplayProbe.TakeOtherErrors() is int errors and > 0) Log.Warning($"{errors} X request(s) of the window failed.");
            if (DisplayProbe.WindowLost)
            {
                // Nothing is left to draw into; the game still ends through its quit.
                Log.Warning("The window was destroyed; quitting.");
                break;
            }
            if (Rl.Raylib.WindowShouldClose())
            {
                if (_options.ScreenshotPath != null) DrawOnly();
                break;
            }
            ReadWindow();
            ReadInput();
            ApplyFrameRate();

            double start = _clock.Now;
            double delta = start - last;
            last = start;

            Rl.Raylib.BeginDrawing();
            PlayerLoop.Frame(delta);
            double update = _clock.Now - start;
            FrameCount++;
            bool finalFrame = _quitRequested || (_options.Frames is int n && FrameCount >= n);
            if (finalFrame && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            // The draw batch is submitted and the buffers swapped here: that is part of the frame's work.
            Rl.Raylib.EndDrawing();
            double work = _clock.Now - start;

            if (_stats?.Add(delta, work, update) is string line) StatsOutput?.Invoke(line);
            if (_loading.Held && !SceneManager.IsLoadingInParts) _loading.Release();
            WaitForNextFrame(start);
            if (finalFrame) break;
        }
        RaiseQuitOnce();
    }

    /// <summary>Draws the scene once more without running a frame (for a screenshot at close).</summary>
    private void DrawOnly()
    {
        Rl.Raylib.BeginDrawing();
        try { PlayerLoop.Render?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        SaveScreenshot(_options.ScreenshotPath);
        Rl.Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Read back the frame before it is swapped away.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            if (!Rl.Raylib.ExportImage(image, path)) Log.Error($"Could not save the screenshot to {path}.");
        }
        finally { Rl.Raylib.UnloadImage(image); }
    }

    private void RaiseQuitOnce()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        PlayerLoop.RaiseQuit();
    }

    // The host paces the frames itself rather than through SetTargetFPS, whose wait is inside EndDrawing:
    // so the frame's work can be timed up to the end of EndDrawing without the wait.
    private void ApplyFrameRate()
    {
        int wanted = Application.TargetFrameRate;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        Rl.Raylib.SetTargetFPS(0);
        _frameSeconds = 1.0 / (wanted > 0 ? wanted : DefaultFrameRate);
    }

    private double _frameSeconds = 1.0 / DefaultFrameRate;

    /// <summary>Sleeps until a frame's time has passed since <paramref name="start"/>, the last moment spinning.</summary>
    private void WaitForNextFrame(double start)
    {
        double until = start + _frameSeconds;
        double left = until - _clock.Now;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (_clock.Now < until) Thread.SpinWait(20);
    }

    private void ReadWindow()
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);

        bool focused = Rl.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            PlayerLoop.RaiseFocus(focused);
        }
        bool minimized = Rl.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            PlayerLoop.RaisePause(minimized);
        }
    }

    private void ReadInput()
    {
        var mouse = Rl.Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, Screen.Height - mouse.Y);
        bool buttonHeld = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        if (_buttons != null)
        {
            var changes = _buttons.Read(out var atPress);
            var pressedAt = position;
            bool inside = atPress is { } p && InWindow(p, out pressedAt);
            // Pressed and let go between two polls: a press now, a release next frame.
            if (_shortClicks.Missed(buttonHeld, changes, inside))
            {
                if (inside) position = pressedAt;
                Input.ReportPointer(position, true);
            }
        }
        Input.ReportPointer(position, buttonHeld);
        float wheel = Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.ReportScroll(wheel);

        for (int i = 0; i < _keys.Length; i++)
        {
            bool held = false;
            foreach (var k in _raylibKeys[i]) held |= Rl.Raylib.IsKeyDown(k);
            Input.ReportKey(_keys[i], held);
        }

        for (int c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
        {
            if (c < 0x20 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            foreach (char ch in char.ConvertFromUtf32(c)) Input.ReportChar(ch);
        }
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.F3)) Physics.DebugDraw = !Physics.DebugDraw;

        // Typed text carries editing keys as characters, as text fields expect.
        if (Pressed(Rl.KeyboardKey.Backspace)) Input.ReportChar('\b');
        if (Pressed(Rl.KeyboardKey.Enter) || Pressed(Rl.KeyboardKey.KpEnter)) Input.ReportChar('\n');
    }

    /// <summary>Whether a point on the screen is in the window (not minimised), and where in it from the bottom-left.</summary>
    private bool InWindow((int X, int Y) screen, out Vector2 position)
    {
        var origin = Rl.Raylib.GetWindowPosition();
        float x = screen.X - origin.X, y = screen.Y - origin.Y;
        position = new Vector2(x, Screen.Height - y);
        return !_minimized && x >= 0 && y >= 0 && x < Screen.Width && y < Screen.Height;
    }

    private static bool Pressed(Rl.KeyboardKey key) => Rl.Raylib.IsKeyPressed(key) || Rl.Raylib.IsKeyPressedRepeat(key);

    /// <summary>Whether the window was destroyed from outside while the game ran.</summary>
    public bool WindowLost => DisplayProbe.WindowLost;

    /// <summary>
    /// Ends the process at once, without the native libraries' exit handlers: after a destroyed
    /// window the GL driver's teardown can touch freed memory and abort a game that had already
    /// quit and saved. Call it only after the quit path has run.
    /// </summary>
    public static void ExitWithoutTeardown(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        DisplayProbe.ExitProcess(code);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (PlayerLoop.Render == (Action)Drawer.Draw) PlayerLoop.Render = null;
        PlayerLoop.RenderWhileLoading = null;
        // Tearing down a context whose window was destroyed under it can corrupt the heap of the
        // GL driver; the process is ending, and the X server frees what the window held.
        if (DisplayProbe.WindowLost) return;
        _buttons?.Dispose();
        _loading.Dispose();
        Drawer.Dispose();
        RaylibText.Unload();
        Rl.Raylib.CloseWindow();
        DisplayProbe.ReleaseErrors();
    }
}
