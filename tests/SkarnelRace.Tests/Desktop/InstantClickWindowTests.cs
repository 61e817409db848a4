using System.Diagnostics;

namespace SkarnelRace.Tests.Desktop;

/// <summary>A click shorter than a frame (a touchpad tap) in the real window.</summary>
public sealed class InstantClickWindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const int Width = 540, Height = 960;
    private readonly string _dir = Directory.CreateTempSubdirectory("skarnel-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AClickPressedAndLetGoAtOnceOnTheMenuStartsTheRace()
    {
        var xdotool = DesktopApp.FindProgram("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (CI installs it).");
        using var server = OwnXServer.StartOrSkip(noReset: true);
        DesktopApp.SeedReturningPlayer(_dir);
        using var game = DesktopApp.Start(_dir, server.Display);
        var window = DesktopApp.WaitForWindow(xdotool, server.Display, game);
        using var pixels = new WindowPixels(server.Display);
        ulong id = ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);

        // The menu: the bright course behind the interface, standing still until the player taps.
        var menu = WaitFor(() => pixels.Read(id, Width, Height) is { } a && Brightness(a) > 110
            && Wait() && pixels.Read(id, Width, Height) is { } b && Changed(a, b) < 0.01, game);
        Assert.True(menu, "the menu never showed");

        // Pressed and let go in one go: no frame polls the button between the two.
        var (clicked, _, clickErrors) = DesktopApp.Tool(xdotool, server.Display,
            "mousemove", "--window", window, (Width / 2).ToString(), (Height * 5 / 6).ToString(), "mousedown", "1", "mouseup", "1");
        Assert.True(clicked == 0, "xdotool failed: " + clickErrors);

        // The race: the camera follows the runner down the course, so the picture keeps changing.
        var race = WaitFor(() => pixels.Read(id, Width, Height) is { } a && Wait() && pixels.Read(id, Width, Height) is { } b && Changed(a, b) > 0.15, game);

        DesktopApp.Tool(xdotool, server.Display, "windowclose", window);
        var (exit, output, errors) = DesktopApp.Finish(game, Limit);
        Assert.True(race, $"the click did not start the race\n{output}\n{errors}");
        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");
    }

    // Waiting on another process: no clock of ours to advance.
    private static bool Wait()
    {
        Thread.Sleep(250);
        return true;
    }

    private static bool WaitFor(Func<bool> condition, Process game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static double Brightness(byte[] grey) => grey.Average(g => (double)g);

    /// <summary>The share of pixels whose grey level moved by more than a few steps.</summary>
    private static double Changed(byte[] a, byte[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i++) if (Math.Abs(a[i] - b[i]) > 8) changed++;
        return changed / (double)a.Length;
    }
}
