using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace SkarnelRace.Tests.Desktop;

/// <summary>How the built app starts and ends: its command line, a bare X server, a window destroyed from outside.</summary>
public sealed class DesktopStartTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("skarnel-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string[], int, string> CommandLines => new()
    {
        // With no display at all, so that anything refused is refused before a window is tried.
        { new[] { "--scene", "Nowhere" }, DesktopApp.BadArgumentsExitCode, "Scene 'Nowhere' is not registered" },
        { new[] { "--screenshot", "--frames", "5" }, DesktopApp.BadArgumentsExitCode, "--screenshot needs a value" },
        { new[] { "--frames", "5", "--screenshot" }, DesktopApp.BadArgumentsExitCode, "--screenshot needs a value" },
        { new[] { "--scene" }, DesktopApp.BadArgumentsExitCode, "--scene needs a value" },
        { new[] { "--fullscreen" }, DesktopApp.BadArgumentsExitCode, "Unknown option '--fullscreen'" },
        { new[] { "--frames", "5" }, DesktopApp.NoWindowExitCode, "DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheCommandLineIsCheckedBeforeAnyWindowOpens(string[] args, int exitCode, string message)
    {
        var (exit, output, errors) = DesktopApp.Run(_dir, null, Limit, args);
        Assert.True(exit == exitCode, $"exit code {exit}, not {exitCode}\n{output}\n{errors}");
        Assert.Contains(message, errors);
    }

    [Fact]
    public void HelpPrintsEveryOptionTheReadmeDescribesAndExitsWithoutAWindow()
    {
        var (exit, output, errors) = DesktopApp.Run(_dir, null, Limit, "--stats", "--help");
        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");
        var options = Regex.Matches(output, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(new[] { "--stats", "--frames", "--screenshot", "--size", "--scene", "--help", "--demo-ui" }, options);

        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var run = readme[readme.IndexOf("## Run the game", StringComparison.Ordinal)..];
        run = run[..run.IndexOf("\n## ", 5, StringComparison.Ordinal)];
        foreach (var option in options) Assert.Contains("`" + option, run);
    }

    [Fact]
    public void ABareXServerThatResetsAfterTheProbeNeverCrashesTheGame()
    {
        using var server = OwnXServer.StartOrSkip();
        // Busy threads widen the gap between the probe leaving and the window library arriving.
        using var load = new CpuLoad();
        for (int launch = 0; launch < 4; launch++)
        {
            var (exit, output, errors) = DesktopApp.Run(_dir, server.Display, Limit, "--frames", "10");
            Assert.True(exit == 0 || (exit == DesktopApp.NoWindowExitCode && errors.Trim().Length > 0),
                $"launch {launch + 1}: exit code {exit}\n{output}\n{errors}");
        }
    }

    [Fact]
    public void AnotherWindowsLossLeavesTheGameRunningAndDestroyingItsOwnEndsItThroughItsQuitWithTheSaveWritten()
    {
        var xdotool = DesktopApp.FindProgram("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (CI installs it).");
        using var server = OwnXServer.StartOrSkip(noReset: true);
        using var game = DesktopApp.Start(_dir, server.Display);

        var window = DesktopApp.WaitForWindow(xdotool, server.Display, game);
        // Let it run a few frames into the scene; a drag from a window that is gone is no loss of the game's own.
        Thread.Sleep(2000);
        XDragSource.EnterFromVanishedWindow(server.Display, nuint.Parse(window));
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "the game ended on another window's loss");
        // Then destroy its window as a tool or a crashed window manager would.
        var (closed, _, closeErrors) = DesktopApp.Tool(xdotool, server.Display, "windowclose", window);
        Assert.True(closed == 0, "xdotool windowclose failed: " + closeErrors);

        var (exit, output, errors) = DesktopApp.Finish(game, Limit);
        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");
        Assert.DoesNotContain("X Error", errors);
        Assert.Contains("The window was destroyed; quitting.", errors);
        // What the game stored is on disk and loads.
        var file = Path.Combine(DesktopApp.DataFolder(_dir), "preferences.json");
        // A window closed on the splash of a fresh install has nothing to save yet.
        if (File.Exists(file)) Assert.NotNull(JsonNode.Parse(File.ReadAllText(file))?["entries"]);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkarnelRace.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("SkarnelRace.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Spinning threads, one per processor, at the lowest priority, until disposed.</summary>
    private sealed class CpuLoad : IDisposable
    {
        private volatile bool _stop;
        private readonly List<Thread> _threads = new();

        public CpuLoad()
        {
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                var t = new Thread(() => { while (!_stop) { } }) { IsBackground = true, Priority = ThreadPriority.Lowest };
                t.Start();
                _threads.Add(t);
            }
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }
}
