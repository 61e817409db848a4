using StbImageSharp;

namespace SkarnelRace.Tests.Desktop;

/// <summary>
/// The staff tools in a real window, opened by a test program that fakes the staff gate open (the game
/// itself has no way to). Each shot must show its panel: the dark console colours with lighter text on them.
/// </summary>
public class StaffToolsWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("console", false)]
    [InlineData("editor", true)]
    [InlineData("widget", true)]
    [InlineData("debug", false)]
    public void Each_staff_tool_opens_and_draws_its_panel(string tool, bool stores)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) Assert.Skip("No DISPLAY is set, so no window can be opened (CI starts Xvfb).");
        var dir = Directory.CreateTempSubdirectory("skarnel-staff-").FullName;
        try
        {
            var shot = Path.Combine(dir, tool + ".png");
            using var process = DesktopApp.StartBuilt(DesktopApp.StaffToolsShotsPath, dir, display, tool, "--frames", "40", "--screenshot", shot);
            var (exit, output, errors) = DesktopApp.Finish(process, Limit);
            if (exit == DesktopApp.NoWindowExitCode) Assert.Skip($"No window could be opened: {errors.Trim()}");
            Assert.True(exit == 0, $"exit code {exit}\n{output}\n{errors}");
            // What a tool stores goes to the folder the test gave, never the user's own.
            Assert.Equal(stores, File.Exists(Path.Combine(DesktopApp.DataFolder(dir), "preferences.json")));
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Below the tabs the panel's dark background fills most of the window, and lighter text is drawn on it.
            int dark = 0, light = 0, n = 0;
            for (int y = 80; y < image.Height * 3 / 4; y += 3)
                for (int x = 20; x < image.Width - 20; x += 3)
                {
                    var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
                    n++;
                    if (r < 60 && g < 60 && b < 70) dark++;
                    if (r > 180 && g > 180 && b > 180) light++;
                }
            Assert.True(dark > n / 3, $"{tool}: the panel was not drawn ({dark} of {n} dark)");
            Assert.True(light > 40, $"{tool}: no text on the panel ({light} light pixels)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
