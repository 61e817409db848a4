using System.Diagnostics;

namespace TestSupport;

/// <summary>Tiny MP4 files made with the ffmpeg program for video tests, kept for the test run.</summary>
public static class TestVideos
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, byte[]> Made = new();

    /// <summary>Why video tests cannot run here, or null when ffmpeg is installed.</summary>
    public static string MissingReason => Platform.Video.Ffmpeg.IsAvailable ? null : "ffmpeg and ffprobe are not installed (apt-get install ffmpeg)";

    /// <summary>
    /// A clip of <paramref name="frames"/> frames at <paramref name="rate"/> per second, where frame k is a
    /// flat grey of level <see cref="GreyOf"/>(k): tests can tell each frame from its pixels.
    /// </summary>
    public static byte[] GreySteps(int frames = 10, int rate = 10, int width = 32, int height = 24) =>
        Make($"grey-{frames}-{rate}-{width}x{height}",
            "-f", "lavfi", "-i", $"color=black:s={width}x{height}:r={rate}:d={frames / (double)rate:0.###},geq=lum='{Step}*N+16':cb=128:cr=128",
            "-frames:v", frames.ToString(), "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p");

    private const int Step = 20;

    /// <summary>The grey (0–255 in RGB) that frame k of <see cref="GreySteps"/> shows, within a few levels.</summary>
    public static int GreyOf(int frame) => (int)Math.Round((Step * frame + 16 - 16) * 255.0 / 219.0);

    /// <summary>A test pattern clip of one or two seconds.</summary>
    public static byte[] Pattern(double seconds = 1, int width = 64, int height = 48) =>
        Make($"pattern-{seconds}-{width}x{height}", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=10:duration={seconds}", "-pix_fmt", "yuv420p", "-c:v", "libx264");

    public static string WriteTo(string path, byte[] video)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, video);
        return path;
    }

    private static byte[] Make(string key, params string[] args)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(key, out var done)) return done;
            var file = Path.Combine(Path.GetTempPath(), $"skarnel-test-{Environment.ProcessId}-{key}.mp4");
            var info = new ProcessStartInfo(Platform.Video.Ffmpeg.FindProgram("ffmpeg") ?? "ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args).Append(file)) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + err);
            var bytes = File.ReadAllBytes(file);
            File.Delete(file);
            Made[key] = bytes;
            return bytes;
        }
    }
}
