using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Video;
using TestSupport;

namespace SkarnelRace.Benchmarks.Video;

/// <summary>
/// The main thread's share of a playing 404 × 434 promotion video: taking a decoded frame from the
/// worker and writing it into the target texture. Decoding itself runs on the worker.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(200)]
public class VideoFrameBenchmarks
{
    private const int Width = 404, Height = 434;
    private HeadlessHost _host;
    private VideoPlayer _player;
    private RenderTexture _target;
    private byte[] _frame;
    private string _file;

    [GlobalSetup]
    public void Setup()
    {
        if (TestVideos.MissingReason != null) throw new InvalidOperationException(TestVideos.MissingReason);
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _file = TestVideos.WriteTo(Path.Combine(Path.GetTempPath(), $"skarnel-bench-{Environment.ProcessId}.mp4"), TestVideos.Pattern(4, Width, Height));
        _target = new RenderTexture(Width, Height, 0);
        _frame = new byte[Width * Height * 4];
        _player = new GameObject("video").AddComponent<VideoPlayer>();
        _player.Url = _file;
        _player.IsLooping = true;
        _player.PlayOnAwake = false;
        _player.TargetTexture = _target;
        _player.Play();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!_player.IsPrepared && DateTime.UtcNow < until)
        {
            _host.Step(1, 0f);
            Thread.Sleep(5);
        }
        if (!_player.IsPrepared) throw new InvalidOperationException("The video did not prepare: " + _player.LastError);
    }

    // The worker has had time to queue the next frames, as it has at 60 frames a second.
    [IterationSetup]
    public void LetTheDecoderRunAhead() => Thread.Sleep(15);

    [Benchmark(Description = "one frame of a playing 404x434 video (a new picture each frame)")]
    public void PlayingFrame() => _host.Step(1, 0.1f);

    [Benchmark(Description = "copy of one 404x434 picture into the target texture")]
    public void Copy() => _target.LoadPixels(_frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        File.Delete(_file);
    }
}
