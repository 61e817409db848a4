using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Platform.Video;

/// <summary>What a probe of a video found: its picture size, frame rate and length.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double DurationSeconds)
{
    public long FrameCount => Math.Max(1, (long)Math.Round(DurationSeconds * FrameRate));
}

/// <summary>
/// The ffmpeg and ffprobe programs, found on PATH. Sources are handed over as one argument each,
/// never through a shell, as "file:" paths or http(s) addresses, read as MP4 only and through the
/// file and web protocols only, so a crafted source cannot make the program read anything else.
/// </summary>
public static class Ffmpeg
{
    /// <summary>Where the programs are looked for; tests point it at an empty folder to stand for a machine without them.</summary>
    internal static Func<string> SearchPath = () => Environment.GetEnvironmentVariable("PATH") ?? string.Empty;

    /// <summary>How long a probe may take before the source counts as unreadable.</summary>
    internal static TimeSpan ProbeTimeout = TimeSpan.FromSeconds(15);

    public static string FindProgram(string name)
    {
        foreach (var dir in SearchPath().Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
                if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe")) return candidate + ".exe";
            }
            catch (ArgumentException) { }
        }
        return null;
    }

    public static bool IsAvailable => FindProgram("ffmpeg") != null && FindProgram("ffprobe") != null;

    /// <summary>The source as the programs take it: "file:" + full path, or the web address unchanged.</summary>
    public static string SourceArgument(string source) =>
        source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? source
            : "file:" + Path.GetFullPath(source);

    internal static void AddInputArguments(ProcessStartInfo info, string source)
    {
        foreach (var a in new[] { "-v", "error", "-protocol_whitelist", "file,http,https,tcp,tls", "-f", "mp4" }) info.ArgumentList.Add(a);
        if (!source.StartsWith("file:", StringComparison.Ordinal))
        {
            // A stalled peer fails the read after 10 s instead of holding the decoder for good.
            info.ArgumentList.Add("-rw_timeout");
            info.ArgumentList.Add("10000000");
        }
    }

    /// <summary>Probes the first video stream; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static VideoInfo Probe(string source, CancellationToken token = default)
    {
        var program = FindProgram("ffprobe") ?? throw new FileNotFoundException("ffprobe was not found on PATH.");
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
        var input = SourceArgument(source);
        AddInputArguments(info, input);
        foreach (var a in new[] { "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", input })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidDataException("ffprobe did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync(token);
        var stderr = process.StandardError.ReadToEndAsync(token);
        if (!process.WaitForExit(ProbeTimeout))
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidDataException("the probe of the video took too long.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidDataException("the video cannot be read: " + FirstLine(stderr.Result));
        return ParseProbe(stdout.Result);
    }

    internal static VideoInfo ParseProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
                throw new InvalidDataException("the file holds no video stream.");
            var s = streams[0];
            int w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
            int h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
            double rate = Rate(s, "avg_frame_rate");
            if (rate <= 0) rate = Rate(s, "r_frame_rate");
            double duration = Number(s, "duration");
            if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var format)) duration = Number(format, "duration");
            if (w <= 0 || h <= 0 || w * (long)h > 1 << 24) throw new InvalidDataException($"the video's size {w} x {h} is not usable.");
            if (rate <= 0 || rate > 240) rate = 30;
            if (duration <= 0) duration = 1 / rate;
            return new VideoInfo(w, h, rate, duration);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the probe's answer is not readable: " + ex.Message);
        }
    }

    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return 0;
        var parts = v.GetString()!.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0) return n / d;
        return 0;
    }

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    internal static string FirstLine(string text)
    {
        var line = (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no reason given";
        return line.Length > 200 ? line[..200] : line;
    }
}
