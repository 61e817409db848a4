using System.Text.RegularExpressions;
using SkarnelRace.Content;
using StbImageSharp;

namespace SkarnelRace.Tests.Desktop;

/// <summary>Runs the built desktop app in a real window (Xvfb on CI) and looks at what it drew.</summary>
public class DesktopWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheWindowOpensDrawsTheSceneAndReportsFrameStats()
    {
        var (image, output) = RunAndShoot("--scene", "Demo", "--frames", "75", "--stats");

        // 75 frames at 60 a second take over a second: at least one statistics line.
        Assert.Matches(new Regex(@"^fps \d+\.\d  frame median \d+\.\d\d ms  p99 \d+\.\d\d ms  work median \d+\.\d\d ms  update median \d+\.\d\d ms$", RegexOptions.Multiline), output);

        Assert.Equal((540, 960), (image.Width, image.Height));
        // The top corner shows the background; the middle shows the scene.
        Assert.NotEqual(Pixel(image, image.Width / 2, 4), Pixel(image, image.Width / 2, image.Height / 2));
        int colours = DistinctColours(image, 0, 0, image.Width, image.Height, 4);
        Assert.True(colours >= 12, $"only {colours} distinct colours: the scene was not drawn");
    }

    [Fact]
    public void TheInterfaceDemoDrawsItsPanelAndTheOffscreenCameraIntoTheRawImage()
    {
        var (image, _) = RunAndShoot("--demo-ui", "--frames", "60");
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The window is half the 1080 x 1920 reference canvas.
        const float scale = 0.5f;

        var probe = InterfaceDemoScene.PanelProbe * scale;
        var (r, g, b) = Pixel(image, (int)probe.X, (int)probe.Y);
        var want = InterfaceDemoScene.PanelColor;
        Assert.True(Near(r, want.R) && Near(g, want.G) && Near(b, want.B),
            $"the panel's pixel at {probe} is ({r}, {g}, {b}), not the panel's colour {want}");

        // The turning object fills part of the raw image with shaded colours.
        var area = InterfaceDemoScene.RawImageArea;
        int x0 = (int)(area.X * scale), y0 = (int)(area.Y * scale), w = (int)(area.Width * scale), h = (int)(area.Height * scale);
        int colours = DistinctColours(image, x0, y0, w, h, 2);
        Assert.True(colours >= 6, $"only {colours} distinct colours in the raw image: the render texture was not shown");
        var corner = Pixel(image, x0 + 2, y0 + 2);
        var middle = Pixel(image, x0 + w / 2, y0 + h / 2);
        Assert.NotEqual(corner, middle);
    }

    private static bool Near(byte actual, float expected) => Math.Abs(actual - expected * 255f) <= 3f;

    internal static (byte r, byte g, byte b) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Colours (to 4 bits a channel) among every <paramref name="step"/>-th pixel of a block.</summary>
    private static int DistinctColours(ImageResult image, int x0, int y0, int w, int h, int step)
    {
        var colours = new HashSet<int>();
        for (int y = y0; y < Math.Min(image.Height, y0 + h); y += step)
            for (int x = x0; x < Math.Min(image.Width, x0 + w); x += step)
            {
                var (r, g, b) = Pixel(image, x, y);
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            }
        return colours.Count;
    }

    /// <summary>Runs the built app with a screenshot of its last frame; skips when there is no display.</summary>
    internal static (ImageResult image, string output) RunAndShoot(params string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) Assert.Skip("No DISPLAY is set, so no window can be opened (CI starts Xvfb).");

        var dir = Directory.CreateTempSubdirectory("skarnel-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            DesktopApp.SeedReturningPlayer(dir);
            var (exit, output, errors) = DesktopApp.Run(dir, display, Limit, args.Concat(new[] { "--screenshot", shot }).ToArray());
            if (exit == DesktopApp.NoWindowExitCode && !DisplayReachable(display))
                Assert.Skip($"The display {display} is not running: {errors.Trim()}");
            Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");
            return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue), output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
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
