using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace SkarnelRace.Tests.Desktop;

/// <summary>Runs the built desktop app in a real window (Xvfb on CI) and looks at what it drew.</summary>
public class DesktopWindowTests
{
    private const int NoWindowExitCode = 3; // SkarnelRace.Desktop.Program.NoWindowExitCode
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheWindowOpensDrawsTheSceneAndReportsFrameStats()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) Assert.Skip("No DISPLAY is set, so no window can be opened (CI starts Xvfb).");

        var app = typeof(DesktopWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DesktopApp").Value;
        Assert.True(File.Exists(app), $"The desktop app was not built at {app}.");
        var dir = Directory.CreateTempSubdirectory("skarnel-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (exit, output, errors) = Run(app, dir, "--scene", "Demo", "--frames", "75", "--stats", "--screenshot", shot);
            if (exit == NoWindowExitCode && !DisplayReachable(display))
                Assert.Skip($"The display {display} is not running: {errors.Trim()}");
            Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");

            // 75 frames at 60 a second take over a second: at least one statistics line.
            Assert.Matches(new Regex(@"^fps \d+\.\d  frame median \d+\.\d\d ms  p99 \d+\.\d\d ms  work median \d+\.\d\d ms$", RegexOptions.Multiline), output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((540, 960), (image.Width, image.Height));
            (byte r, byte g, byte b) Pixel(int x, int y)
            {
                int i = (y * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // The top corner shows the background; the middle shows the scene.
            Assert.NotEqual(Pixel(image.Width / 2, 4), Pixel(image.Width / 2, image.Height / 2));
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var (r, g, b) = Pixel(x, y);
                    colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
                }
            Assert.True(colours.Count >= 12, $"only {colours.Count} distinct colours: the scene was not drawn");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (int exit, string output, string errors) Run(string app, string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app),
        };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the app's stored preferences out of the user's data folder.
        start.Environment["SKARNEL_DATA_DIR"] = Path.Combine(dataDir, "data");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The desktop app did not finish within {Limit.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The dotnet host running these tests (the shared runtime sits three folders below it).</summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }

    /// <summary>Whether a local X display's socket exists; a remote display is taken as reachable.</summary>
    private static bool DisplayReachable(string display)
    {
        var m = Regex.Match(display, @"^(?<host>[^:]*):(?<n>\d+)(\.\d+)?$");
        if (!m.Success) return false;
        if (m.Groups["host"].Value is not ("" or "unix")) return true;
        return File.Exists($"/tmp/.X11-unix/X{m.Groups["n"].Value}") || Directory.Exists($"/tmp/.X11-unix/X{m.Groups["n"].Value}");
    }
}
