using Engine;
using Engine.Raylib;
using Platform.Desktop;

namespace SkarnelRace.Desktop;

public static class Program
{
    /// <summary>Exit code when no window can be opened (no display or no OpenGL).</summary>
    public const int NoWindowExitCode = 3;
    public const int BadArgumentsExitCode = 2;

    /// <summary>Opens the interface demonstration instead of the game.</summary>
    public const string DemoUiOption = "--demo-ui";

    private static readonly (string, string) DemoUiHelp = (DemoUiOption, "opens the interface demonstration instead of the game");

    public const string WindowTitle = "Skarnel Race";

    /// <summary>The game's identifier, names and data folder; SKARNEL_DATA_DIR names another data folder.</summary>
    public static readonly ApplicationIdentity Identity = new()
    {
        Identifier = "com.trevik.skarnelrace",
        ProductName = "Skarnel Race",
        CompanyName = "Trevik",
        DataFolderName = "skarnel-race",
        DataDirectoryVariable = "SKARNEL_DATA_DIR",
    };

    public static int Main(string[] args)
    {
        bool demoUi = args.Contains(DemoUiOption);
        RaylibHostOptions options;
        try { options = RaylibHostOptions.Parse(args.Where(a => a != DemoUiOption).ToArray()); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine($"       {DemoUiOption} shows the interface demonstration.");
            return BadArgumentsExitCode;
        }
        if (options.HelpRequested)
        {
            Console.WriteLine(WindowTitle + ". " + RaylibHostOptions.Help(DemoUiHelp));
            return 0;
        }
        // The game's code compiled on another thread while the window opens and the splash shows.
        var warmer = CodeWarmer.Start(typeof(GameObject).Assembly, typeof(RaylibHost).Assembly, typeof(Platform.PlatformServices).Assembly,
            typeof(Content.Scenes).Assembly, typeof(Program).Assembly);
        try { return Run(options, demoUi); }
        finally
        {
            // Never left compiling while the runtime tears down after Main.
            if (!warmer.Stop(WarmerStopLimit)) Console.Error.WriteLine("The code warmer did not stop in time.");
        }
    }

    /// <summary>How long the end waits for the code warmer to finish the method it compiles.</summary>
    private static readonly TimeSpan WarmerStopLimit = TimeSpan.FromSeconds(10);

    private static int Run(RaylibHostOptions options, bool demoUi)
    {
        options.Identity = Identity;
        options.Title = WindowTitle;

        RaylibHost host;
        try
        {
            host = new RaylibHost(options, prepare: () =>
            {
                // Before anything reads it: the platform's localisation and the back office's "language".
                Application.SystemLanguage = DesktopLanguage.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);
                Content.Scenes.RegisterAll();
                Content.InterfaceDemoScene.Register();
                // Queued now, so that an unknown scene is refused before any window opens.
                if (demoUi) SceneManager.LoadScene(Content.InterfaceDemoScene.Name);
                else if (options.Scene != null) SceneManager.LoadScene(options.Scene);
                else SceneManager.LoadScene(0);
            });
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return BadArgumentsExitCode;
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return NoWindowExitCode;
        }

        using (host)
        {
            if (options.Stats) host.Drawer.AddOverlay(new StatsOverlay());
            OnScreenPlatformOverlay.Install(new Content.OverlayLook());
            RaylibClipboard.Install();
            Content.ShellScenes.OnGameStart();
            host.Run();
        }
        // The quit path has run and the save is on disk; nothing is left to tear down.
        if (host.WindowLost) RaylibHost.ExitWithoutTeardown(0);
        return 0;
    }

    /// <summary>The frame rate in the window's corner, drawn with the shipped font.</summary>
    private sealed class StatsOverlay : IOverlayDrawer
    {
        public int Order => int.MaxValue;

        public void DrawOverlay(int width, int height)
        {
            var text = $"{1f / Math.Max(Time.UnscaledDeltaTime, 1e-4f):0} fps";
            RaylibText.Draw(text, new Vector2(11, 11), 22f, Color.Black.WithAlpha(0.6f));
            RaylibText.Draw(text, new Vector2(10, 10), 22f, Color.White);
        }
    }
}
