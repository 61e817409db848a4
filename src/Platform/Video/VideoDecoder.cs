using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform.Video;

/// <summary>One decoded picture: its number from the start of the video (counting on across loops) and its RGBA rows, bottom-up.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public long Index { get; internal set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}

/// <summary>
/// Decodes a video on a worker thread with the ffmpeg program: it probes the source, then reads raw
/// RGBA frames from the program's output, turns them bottom-up at the output size and queues a few
/// ahead; the worker waits while the queue is full, so decoding never runs far ahead of the player.
/// A looping source is read in an endless loop. The main thread only takes finished frames and
/// gives their buffers back. Disposing kills the program.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private const int QueueLength = 3;

    private static readonly ConcurrentDictionary<VideoDecoder, byte> Live = new();

    private readonly string _source;
    private readonly bool _loop;
    private readonly long _startFrame;
    private readonly VideoInfo _knownInfo;
    private readonly ConcurrentQueue<VideoFrame> _ready = new();
    private readonly SemaphoreSlim _slots = new(QueueLength, QueueLength);
    private readonly ConcurrentBag<VideoFrame> _free = new();
    private readonly CancellationTokenSource _cancel = new();
    private Process _process;
    private volatile int _outWidth, _outHeight;
    private volatile string _error;
    private volatile VideoInfo _info;
    private volatile bool _ended;

    static VideoDecoder() => AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var d in Live.Keys) d.Dispose(); };

    /// <param name="startFrame">The first frame to decode; its number is the first frame's <see cref="VideoFrame.Index"/>.</param>
    /// <param name="info">The probe's answer when already known (a restart after a seek).</param>
    public VideoDecoder(string source, bool loop, long startFrame = 0, VideoInfo info = null, int outputWidth = 0, int outputHeight = 0)
    {
        _source = source;
        _loop = loop;
        _startFrame = Math.Max(0, startFrame);
        _knownInfo = info;
        SetOutputSize(outputWidth, outputHeight);
        Live[this] = 0;
        Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
    }

    /// <summary>Ends every decoder (a new engine run starts without the old objects).</summary>
    public static void DisposeAll()
    {
        foreach (var d in Live.Keys) d.Dispose();
    }

    /// <summary>Decoders whose program may still run (for tests and shutdown).</summary>
    public static int LiveCount => Live.Count;

    /// <summary>The probe's answer, once known.</summary>
    public VideoInfo Info => _info;

    /// <summary>Why decoding failed, or null.</summary>
    public string Error => _error;

    /// <summary>True once the last frame of a source that does not loop has been queued.</summary>
    public bool Ended => _ended && _ready.Count == 0;

    /// <summary>Size of the frames made from now on; 0 keeps the video's own size.</summary>
    public void SetOutputSize(int width, int height)
    {
        _outWidth = Math.Max(0, width);
        _outHeight = Math.Max(0, height);
    }

    /// <summary>The next decoded frame, if one is queued; give it back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out VideoFrame frame)
    {
        if (!_ready.TryDequeue(out frame)) return false;
        _slots.Release();
        return true;
    }

    /// <summary>The number of the next queued frame, without taking it.</summary>
    public bool TryPeekIndex(out long index)
    {
        index = -1;
        if (!_ready.TryPeek(out var frame)) return false;
        index = frame.Index;
        return true;
    }

    /// <summary>Frames decoded and waiting.</summary>
    public int QueuedCount => _ready.Count;

    public void Recycle(VideoFrame frame)
    {
        if (frame != null && _free.Count < QueueLength + 2) _free.Add(frame);
    }

    private void Run()
    {
        try
        {
            var info = _knownInfo ?? Ffmpeg.Probe(_source, _cancel.Token);
            _info = info;
            Decode(info);
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (Exception ex) when (ex is InvalidDataException or FileNotFoundException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (!_cancel.IsCancellationRequested) _error = ex.Message;
        }
        finally
        {
            KillProcess();
            _process?.Dispose();
        }
    }

    private void Decode(VideoInfo info)
    {
        var program = Ffmpeg.FindProgram("ffmpeg") ?? throw new FileNotFoundException("ffmpeg was not found on PATH.");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("-nostdin");
        var input = Ffmpeg.SourceArgument(_source);
        if (_loop)
        {
            start.ArgumentList.Add("-stream_loop");
            start.ArgumentList.Add("-1");
        }
        if (_startFrame > 0)
        {
            start.ArgumentList.Add("-ss");
            start.ArgumentList.Add(((_startFrame % info.FrameCount) / info.FrameRate).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture));
        }
        Ffmpeg.AddInputArguments(start, input);
        foreach (var a in new[] { "-i", input, "-an", "-sn", "-dn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidDataException("ffmpeg did not start.");
        var stderr = _process.StandardError.ReadToEndAsync();
        var output = _process.StandardOutput.BaseStream;
        int w = info.Width, h = info.Height, size = w * h * 4;
        var raw = new byte[size];
        long index = _startFrame;
        while (!_cancel.IsCancellationRequested)
        {
            if (!ReadWhole(output, raw, size))
            {
                _process.WaitForExit(2000);
                if (_cancel.IsCancellationRequested) return;
                bool clean = _process.HasExited && _process.ExitCode == 0;
                if (!clean && index == _startFrame) throw new InvalidDataException("the video cannot be decoded: " + Ffmpeg.FirstLine(stderr.IsCompleted ? stderr.Result : null));
                if (!clean) _error = "the video stopped decoding: " + Ffmpeg.FirstLine(stderr.IsCompleted ? stderr.Result : null);
                _ended = true;
                return;
            }
            var frame = Convert(raw, w, h);
            frame.Index = index++;
            _slots.Wait(_cancel.Token);
            _ready.Enqueue(frame);
        }
    }

    private static bool ReadWhole(Stream s, byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = s.Read(buffer, read, count - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>Top-down frame rows to bottom-up rows at the output size (nearest pixel when it differs).</summary>
    private VideoFrame Convert(byte[] raw, int w, int h)
    {
        int ow = _outWidth > 0 ? _outWidth : w, oh = _outHeight > 0 ? _outHeight : h;
        VideoFrame frame = null;
        while (_free.TryTake(out var f))
        {
            if (f.Width == ow && f.Height == oh) { frame = f; break; }
        }
        frame ??= new VideoFrame(ow, oh);
        var dst = frame.Pixels;
        if (ow == w && oh == h)
        {
            int stride = w * 4;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(raw, y * stride, dst, (h - 1 - y) * stride, stride);
            return frame;
        }
        for (int y = 0; y < oh; y++)
        {
            int sy = (int)((long)(oh - 1 - y) * h / oh);
            for (int x = 0; x < ow; x++)
            {
                int sx = (int)((long)x * w / ow);
                Buffer.BlockCopy(raw, (sy * w + sx) * 4, dst, (y * ow + x) * 4, 4);
            }
        }
        return frame;
    }

    private void KillProcess()
    {
        var p = _process;
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        if (!Live.TryRemove(this, out _)) return;
        _cancel.Cancel();
        KillProcess();
    }
}
