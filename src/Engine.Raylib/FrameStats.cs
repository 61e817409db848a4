using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// Frame times gathered over about a second, summarised as frames per second and the median and
/// 99th-percentile frame time; "work" is the part of a frame spent before waiting for the next one (the
/// game's frame, the draw submission and the buffer swap), "update" the game's frame alone.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _frames = new();
    private readonly List<double> _work = new();
    private readonly List<double> _update = new();
    private double _elapsed;

    public double WindowSeconds { get; }

    public FrameStats(double windowSeconds = 1.0) => WindowSeconds = windowSeconds;

    /// <summary>Adds one frame; returns the summary line once a window's worth of time has gathered, else null.</summary>
    public string Add(double frameSeconds, double workSeconds, double updateSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0) return null;
        _frames.Add(frameSeconds);
        _work.Add(Math.Max(0, workSeconds));
        _update.Add(Math.Max(0, updateSeconds));
        _elapsed += frameSeconds;
        if (_elapsed < WindowSeconds) return null;
        var line = Format(_frames.Count / _elapsed, Percentile(_frames, 0.5), Percentile(_frames, 0.99), Percentile(_work, 0.5), Percentile(_update, 0.5));
        _frames.Clear();
        _work.Clear();
        _update.Clear();
        _elapsed = 0;
        return line;
    }

    public static string Format(double fps, double medianSeconds, double p99Seconds, double workMedianSeconds, double updateMedianSeconds)
        => string.Create(CultureInfo.InvariantCulture,
            $"fps {fps:0.0}  frame median {medianSeconds * 1000:0.00} ms  p99 {p99Seconds * 1000:0.00} ms  work median {workMedianSeconds * 1000:0.00} ms  update median {updateMedianSeconds * 1000:0.00} ms");

    /// <summary>Nearest-rank percentile (0 &lt; q &lt;= 1) of the values; 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
