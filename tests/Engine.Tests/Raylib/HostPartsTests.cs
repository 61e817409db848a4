/*
 * Checks two helpers of the Raylib host that work without a window: frame-time statistics and
 * command-line options. FrameStats.Add takes one frame at a time and returns null until a window
 * of time is full, then returns the finished report line. RaylibHostOptions.Parse turns the
 * arguments into settings or throws ArgumentException.
 */
using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class HostPartsTests
{
    /// <summary>
    /// The nearest rank is q times the count, rounded up, in sorted order. Four values at 0.5 give
    /// rank 2, which is the value 2; ten at 0.99 give 9.9, so rank 10. No interpolation takes
    /// place, and an empty set gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    [InlineData(new double[] { }, 0.5, 0)]
    public void PercentileIsTheNearestRank(double[] values, double q, double expected)
        => Assert.Equal(expected, FrameStats.Percentile(values, q));

    [Fact]
    public void StatsReportOnceAWindowOfTimeHasGathered()
    {
        var stats = new FrameStats(1.0);
        string line = null;
        int reports = 0;
        // 98 frames of 9 ms, then 50 ms (the 99th of 100) and 70 ms (the worst).
        for (int i = 0; i < 100; i++)
        {
            // The arguments are the frame, work and update times in seconds. The total is 0.882 +
            // 0.05 + 0.07 = 1.002 s, so only the last frame fills the window, and 100 / 1.002
            // gives 99.8 fps. Update took 3 ms in 60 of the 100 frames, which makes that its
            // median.
            var l = stats.Add(i < 98 ? 0.009 : i == 98 ? 0.05 : 0.07, 0.004, i < 40 ? 0.001 : 0.003);
            if (l != null) { line = l; reports++; }
        }
        Assert.Equal(1, reports);
        Assert.Equal("fps 99.8  frame median 9.00 ms  p99 50.00 ms  work median 4.00 ms  update median 3.00 ms", line);
        // The next window starts afresh.
        Assert.Null(stats.Add(0.5, 0, 0));
        // Two frames of 0.5 s reach exactly 1.0 s, which is enough to report. Left-over frames
        // from the first window would change the fps and the medians.
        Assert.Equal("fps 2.0  frame median 500.00 ms  p99 500.00 ms  work median 0.00 ms  update median 0.00 ms", stats.Add(0.5, 0, 0));
    }

    [Fact]
    public void OptionsReadTheCommandLine()
    {
        var o = RaylibHostOptions.Parse(new[] { "--stats", "--frames", "30", "--screenshot", "out/shot.png", "--size", "300x600" });
        Assert.True(o.Stats);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal((300, 600), (o.Width, o.Height));

        var d = RaylibHostOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960, null), (d.Width, d.Height, d.Title));
        Assert.False(d.Stats);
        Assert.Null(d.Frames);
        Assert.Null(d.ScreenshotPath);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "300")]
    [InlineData("--size", "0x600")]
    [InlineData("--fullscreen")]
    public void BadOptionsAreRefused(params string[] args)
        => Assert.Throws<ArgumentException>(() => RaylibHostOptions.Parse(args));

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "5")]
    [InlineData("--scene", "--stats")]
    [InlineData("--size", "--help")]
    public void AnOptionInAValuesPlaceIsAMissingValue(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => RaylibHostOptions.Parse(args));
        // An option name is never taken as a value, and the message names the option that lacks
        // one. Even --help is refused in that place.
        Assert.StartsWith(args[0] + " needs a value.", error.Message);
    }

    [Fact]
    public void HelpStopsTheReadingAndListsEveryOption()
    {
        // --fullscreen is refused elsewhere; here it is not reached, because reading ends at
        // --help.
        var o = RaylibHostOptions.Parse(new[] { "--stats", "--help", "--fullscreen" });
        Assert.True(o.HelpRequested);
        Assert.False(RaylibHostOptions.Parse(new[] { "--stats" }).HelpRequested);
        var all = RaylibHostOptions.Options.Append((Option: "--extra", Meaning: "a program's own")).ToArray();
        // Skips the heading line. What remains must be one line per option, the program's own
        // last, so a trailing line break would upset the count.
        var lines = RaylibHostOptions.Help(all[^1]).Split(Environment.NewLine).Skip(1).ToArray();
        Assert.Equal(all.Length, lines.Length);
        for (int i = 0; i < all.Length; i++) Assert.StartsWith("  " + all[i].Option + " ", lines[i]);
        // The meanings start in one column.
        Assert.Single(lines.Select((line, i) => line.IndexOf(all[i].Meaning, StringComparison.Ordinal)).Distinct());
    }
}
