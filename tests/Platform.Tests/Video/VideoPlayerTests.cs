/*
 * Runs VideoPlayer against small generated videos whose frames each have a known grey level, so
 * that a pixel shows which frame was drawn. Decoding happens in a real ffmpeg process, so two
 * clocks matter: host steps move the video's time, while Until waits in real time for the decoder
 * to catch up. Tests that decode are skipped when the test videos cannot be made. The rest cover
 * unreadable sources, a machine without ffmpeg, and the end of the decoder process.
 */
using Engine;
using Platform.Video;
using TestSupport;

namespace Platform.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("skarnel-video-").FullName;
    /// <summary>
    /// Holds the static search path as it was, because one test redirects it and Dispose has to put
    /// it back.
    /// </summary>
    private readonly Func<string> _path = Ffmpeg.SearchPath;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so engine state, search
    /// path and temporary files do not carry over.
    /// </summary>
    public void Dispose()
    {
        Ffmpeg.SearchPath = _path;
        EngineRuntime.Reset(new ManualClock(), new MemoryPreferenceStore());
        Directory.Delete(_dir, true);
    }

    private VideoPlayer Player(string url, bool loop, RenderTexture target = null)
    {
        var go = new GameObject("video");
        var p = go.AddComponent<VideoPlayer>();
        p.Url = url;
        p.IsLooping = loop;
        // Turned off before any frame is stepped, so playback begins only when a test asks for it.
        p.PlayOnAwake = false;
        p.TargetTexture = target;
        return p;
    }

    /// <summary>Steps tiny frames in real time until the condition holds (the decoder is a real process).</summary>
    private void Until(Func<bool> done, double seconds = 10)
    {
        // The limit counts real seconds, not game time. With 2 ms sleeps there are at most about
        // 5000 rounds in 10 s, and at 1e-5 s each they add 0.05 s of video time, half a frame at
        // 10 frames per second.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the video player did not get there in time");
            Thread.Sleep(2);
            _host.Step(1, 1e-5f);
        }
    }

    /// <summary>
    /// Reads the centre pixel and scales its red channel to 0-255. One channel is enough because
    /// the frames are grey.
    /// </summary>
    private static int Grey(RenderTexture t) => (int)Math.Round(t.GetPixel(t.Width / 2, t.Height / 2).R * 255);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Decoded_frames_reach_the_target_in_order_at_the_videos_rate(bool loop)
    {
        // The fallback to an empty string is needed because the argument is evaluated even when
        // nothing is skipped and the reason is null.
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var file = TestVideos.WriteTo(Path.Combine(_dir, "grey.mp4"), TestVideos.GreySteps(frames: 10, rate: 10));
        var target = new RenderTexture(32, 24, 0);
        var p = Player(file, loop, target);
        p.Prepare();
        Until(() => p.IsPrepared);
        Assert.True(p.IsDecoding);
        Assert.Equal(10f, p.FrameRate, 3);
        // Ten frames at ten per second make one second.
        Assert.Equal(1.0, p.Length, 2);
        // Preparing alone already shows frame 0 and writes it to the target, before Play is
        // called.
        Assert.Equal(0, p.ShownFrame);
        Assert.InRange(Grey(target), TestVideos.GreyOf(0) - 3, TestVideos.GreyOf(0) + 3);

        p.Play();
        // Without looping, frames 1 to 9 are all that is left. With looping the count runs past
        // the end: k = 10 expects frame 0 again and k = 14 expects frame 4.
        int frames = loop ? 14 : 9;
        for (int k = 1; k <= frames; k++)
        {
            // A step of 0.1 s is exactly one frame at this rate. Until then gives the decoder time
            // to deliver it.
            _host.Step(1, 0.1f);
            int expected = k % 10;
            Until(() => p.ShownFrame == expected);
            Assert.InRange(Grey(target), TestVideos.GreyOf(expected) - 3, TestVideos.GreyOf(expected) + 3);
        }
        // Two more steps take a player without looping past its last frame, so it must have
        // stopped, while a looping one keeps playing.
        _host.Step(1, 0.1f);
        _host.Step(1, 0.1f);
        Assert.Equal(loop, p.IsPlaying);
        p.Stop();
    }

    [Theory]
    [InlineData(VideoTimeUpdateMode.GameTime, 0)]
    [InlineData(VideoTimeUpdateMode.UnscaledGameTime, 3)]
    public void At_time_scale_zero_only_a_real_time_player_moves_on(VideoTimeUpdateMode mode, int shown)
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var file = TestVideos.WriteTo(Path.Combine(_dir, "grey.mp4"), TestVideos.GreySteps(frames: 10, rate: 10));
        var p = Player(file, loop: true, new RenderTexture(32, 24, 0));
        p.TimeUpdateMode = mode;
        p.Play();
        Until(() => p.IsPlaying && p.ShownFrame == 0);
        // Time is frozen only once frame 0 is on show, so the start-up does not depend on the time
        // scale.
        Time.TimeScale = 0f;
        // For GameTime the target is Min(k, 0) = 0, so the wait ends at once. For UnscaledGameTime
        // it is 1, 2 and then 3, one frame for each step.
        for (int k = 1; k <= 3; k++) { _host.Step(1, 0.1f); Until(() => p.ShownFrame >= Math.Min(k, shown)); }
        _host.Step(1, 1e-5f);
        Assert.Equal(shown, p.ShownFrame);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_paused_player_keeps_its_frame_and_frame_zero_goes_back_to_the_start()
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var file = TestVideos.WriteTo(Path.Combine(_dir, "grey.mp4"), TestVideos.GreySteps(frames: 10, rate: 10));
        var target = new RenderTexture(32, 24, 0);
        var p = Player(file, loop: true, target);
        p.Play();
        Until(() => p.IsPlaying && p.ShownFrame == 0);
        for (int k = 1; k <= 4; k++) { _host.Step(1, 0.1f); int e = k; Until(() => p.ShownFrame == e); }
        p.Pause();
        _host.Step(10, 0.1f);
        Assert.Equal(4, p.ShownFrame);
        // Setting Frame seeks even while paused: no Play follows, yet both the frame number and
        // the picture go back to the start.
        p.Frame = 0;
        Until(() => p.ShownFrame == 0);
        Assert.InRange(Grey(target), TestVideos.GreyOf(0) - 3, TestVideos.GreyOf(0) + 3);
    }

    [Fact]
    public void Frames_are_written_at_the_targets_size_when_it_differs_from_the_videos()
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var file = TestVideos.WriteTo(Path.Combine(_dir, "grey.mp4"), TestVideos.GreySteps(frames: 10, rate: 10));
        var p = Player(file, loop: true);
        p.Prepare();
        Until(() => p.IsPrepared);
        var target = new RenderTexture(16, 40, 0);
        // The target arrives only after preparation, with its own size of 16 by 40, so the player
        // has to fit its output to it from then on.
        p.TargetTexture = target;
        p.Play();
        for (int k = 1; k <= 5; k++) _host.Step(1, 0.1f);
        // A matching frame number is not enough: the upload version shows that pixels have been
        // written to this target. The player may be past frame 5, so the expected grey comes from
        // the frame really shown.
        Until(() => p.ShownFrame >= 5 && target.UploadedPixelsVersion > 0);
        Assert.InRange(Grey(target), TestVideos.GreyOf((int)p.ShownFrame) - 3, TestVideos.GreyOf((int)p.ShownFrame) + 3);
    }

    /// <summary>
    /// Pairs a source with a piece of the expected message. "garbage" and "missing" are only keys,
    /// because this data is static and cannot know the temporary directory of a test instance.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "garbage", "cannot be read" },
        { "missing", "not found" },
        { "ftp://127.0.0.1/x.mp4", "files or web addresses only" },
        { "http://example.test/x.mp4", "only from this machine" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_source_reports_an_error_and_never_counts_as_prepared(string source, string reason)
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        string url = source switch
        {
            "garbage" => TestVideos.WriteTo(Path.Combine(_dir, "bad.mp4"), "not a video at all"u8.ToArray()),
            "missing" => Path.Combine(_dir, "none.mp4"),
            _ => source,
        };
        using var log = new LogCapture();
        var p = Player(url, loop: true, new RenderTexture(8, 8, 0));
        string error = null;
        p.ErrorReceived += (_, e) => error = e;
        p.Play();
        Until(() => error != null);
        // The extra frames give a wrong late change to prepared or playing a chance to show up.
        _host.Step(5);
        Assert.Contains(reason, error);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Contains(log.Of(LogType.Warning), l => l.Contains(reason));
    }

    [Fact]
    public void Without_ffmpeg_it_says_why_once_and_shows_a_still_frame_once_prepared()
    {
        // The temporary directory holds no ffmpeg, so the lookup fails even on a machine that has
        // it installed.
        Ffmpeg.SearchPath = () => _dir;
        var file = Path.Combine(_dir, "any.mp4");
        File.WriteAllBytes(file, [1, 2, 3]);
        using var log = new LogCapture();
        var target = new RenderTexture(4, 4, 0);
        var first = Player(file, loop: true, target);
        first.StillFrameColor = new Color(1f, 0f, 0f, 1f);
        var second = Player(file, loop: false);
        first.Play();
        second.Prepare();
        Assert.False(first.IsPrepared);
        // With no decoder, preparation is a plain count of frames. PrepareFrames steps complete it
        // for both players, and the first one fills its target with StillFrameColor.
        _host.Step(first.PrepareFrames);
        Assert.True(first.IsPrepared && first.IsPlaying && second.IsPrepared);
        Assert.False(first.IsDecoding);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), target.GetPixel(2, 2));
        // Two players lack ffmpeg, but the warning must appear once in total, not once for each.
        Assert.Single(log.Of(LogType.Warning), l => l.Contains("ffmpeg"));
    }

    [Fact]
    public void Destroying_a_player_ends_its_decoder()
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var file = TestVideos.WriteTo(Path.Combine(_dir, "grey.mp4"), TestVideos.GreySteps());
        // LiveCount is static, so the test compares it with its starting value instead of assuming
        // zero.
        int before = VideoDecoder.LiveCount;
        var p = Player(file, loop: true, new RenderTexture(32, 24, 0));
        p.Play();
        Until(() => p.IsPlaying);
        Assert.Equal(before + 1, VideoDecoder.LiveCount);
        EngineObject.Destroy(p.GameObject);
        // The count is read after a step, which lets the destruction take effect and the decoder
        // end.
        _host.Step();
        Assert.Equal(before, VideoDecoder.LiveCount);
    }
}
