using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace SkarnelRace.Tests.Desktop;

/// <summary>The race scene in a real window (Xvfb on CI): the sun's shadow of the player's runner lies on the course.</summary>
public class SunShadowWindowTests
{
    [Fact]
    public void ThePlayersRunnerCastsItsShadowOnTheCourse()
    {
        var (image, output) = DesktopWindowTests.RunAndShoot("--frames", "150", "--stats");

        // The race camera switches shadows off below 26 frames a second; a starved software renderer may get there.
        var rates = Regex.Matches(output, @"^fps (\d+\.\d)", RegexOptions.Multiline)
            .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        if (rates.Count > 0 && rates.Max() < 26) Assert.Skip($"The window ran at {rates.Max()} frames a second: the race camera keeps shadows off.");

        // The player's runner stands in its bright ring, the one thing of that colour below the middle.
        var ring = new List<(int x, int y)>();
        for (int y = image.Height / 2; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
                if (r > 230 && g > 200 && b < 140) ring.Add((x, y));
            }
        Assert.True(ring.Count > 30, $"the player's ring was not found ({ring.Count} pixels)");
        int x0 = ring.Min(p => p.x), x1 = ring.Max(p => p.x), y0 = ring.Min(p => p.y), y1 = ring.Max(p => p.y);
        int cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, half = Math.Max(4, (x1 - x0) / 2);

        // The sun shines from behind and the right: the shadow falls ahead and to the left of the feet.
        // Beside it, mirrored to the right, the same floor is lit.
        double shadow = Brightness(image, cx - half * 6 / 5, cx - half * 4 / 5, cy - half * 7 / 10, cy - half / 3);
        double lit = Brightness(image, cx + half * 4 / 5, cx + half * 6 / 5, cy - half * 7 / 10, cy - half / 3);
        Assert.True(shadow < lit * 0.85, $"no shadow beside the runner: {shadow:0} against {lit:0} on the lit side");
    }

    private static double Brightness(ImageResult image, int xa, int xb, int ya, int yb)
    {
        double sum = 0;
        int n = 0;
        for (int y = ya; y <= yb; y++)
            for (int x = xa; x <= xb; x++)
            {
                var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
                sum += r + g + b;
                n++;
            }
        return n > 0 ? sum / n : 0;
    }
}
