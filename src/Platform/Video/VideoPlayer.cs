using Engine;
using Engine.Net;

namespace Platform.Video;

public enum VideoAspectRatio { NoScaling, FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>The clock a playing video follows: game time (stops with the time scale) or real time.</summary>
public enum VideoTimeUpdateMode { GameTime, UnscaledGameTime }

/// <summary>
/// Plays a video into its target texture. Preparing probes the source and decodes its first frame
/// with the ffmpeg program on a worker (<see cref="VideoDecoder"/>); playing shows the decoded frames
/// at the video's frame rate as scaled game time passes, looping or stopping at the end, and never
/// waits for the decoder: a frame not decoded yet leaves the last one up. Sound is never decoded,
/// so mute flags are kept as state only. Without ffmpeg on the machine it says so once, counts as
/// prepared a few frames after its source is found readable, and shows one still frame of
/// <see cref="StillFrameColor"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Length of a video whose own length is not known (no decoder).</summary>
    public static double DefaultLengthSeconds { get; set; } = 10;

    private static bool _missingLogged;

    static VideoPlayer() => EngineRuntime.AddResetHook(() =>
    {
        _missingLogged = false;
        VideoDecoder.DisposeAll();
    });

    public string Url;
    public bool IsLooping;
    public bool PlayOnAwake = true;
    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitVertically;
    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.AudioSource;
    public VideoTimeUpdateMode TimeUpdateMode = VideoTimeUpdateMode.GameTime;
    public double LengthSeconds = -1;
    public float FrameRate = 30f;
    /// <summary>Frames until a source counts as prepared when there is no decoder.</summary>
    public int PrepareFrames = 2;
    /// <summary>The picture shown while no decoder is available.</summary>
    public Color StillFrameColor = new(0.15f, 0.15f, 0.2f, 1f);

    [NonSerialized] private RenderTexture _target;
    [NonSerialized] private readonly HashSet<ushort> _muted = new();
    [NonSerialized] private int _prepareCountdown = -1;
    [NonSerialized] private bool _playWhenPrepared;
    [NonSerialized] private VideoDecoder _decoder;
    [NonSerialized] private VideoFrame _current;
    [NonSerialized] private bool _currentShown;
    [NonSerialized] private bool _stillShown;
    [NonSerialized] private long _playhead;
    [NonSerialized] private byte[] _still;

    public event Action<VideoPlayer> PrepareCompleted;
    public event Action<VideoPlayer> Started;
    public event Action<VideoPlayer> LoopPointReached;
    public event Action<VideoPlayer, string> ErrorReceived;

    /// <summary>What it draws into; frames are written at the texture's size.</summary>
    public RenderTexture TargetTexture
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _target = value;
            _currentShown = false;
            _stillShown = false;
            if (value != null) _decoder?.SetOutputSize(value.Width, value.Height);
        }
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>True while prepared through the ffmpeg decoder, false for the still frame.</summary>
    public bool IsDecoding => _decoder != null;

    /// <summary>Why the last preparation or decoding failed, or null.</summary>
    public string LastError { get; private set; }

    /// <summary>Seconds into the video.</summary>
    public double Time { get; set; }
    public double Length => LengthSeconds >= 0 ? LengthSeconds : DefaultLengthSeconds;
    public ulong FrameCount => (ulong)Math.Max(1, Math.Round(Length * FrameRate));

    /// <summary>The frame number of the picture last written into the target; -1 before the first.</summary>
    public long ShownFrame { get; private set; } = -1;

    public long Frame
    {
        get => (long)Math.Floor(Time * FrameRate + 1e-6);
        set
        {
            long f = Math.Clamp(value, 0, (long)FrameCount - 1);
            Time = f / (double)FrameRate;
            if (_decoder != null && f != Frame0(_playhead)) Seek(f);
            _playhead = f;
        }
    }

    private long Frame0(long playhead) => playhead % (long)FrameCount;

    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (mute) _muted.Add(track); else _muted.Remove(track);
    }

    public bool GetDirectAudioMute(ushort track) => _muted.Contains(track);

    public void Prepare()
    {
        if (IsPrepared || _prepareCountdown >= 0 || _decoder != null) return;
        if (!SourceReadable(out var error))
        {
            Fail(error);
            return;
        }
        LastError = null;
        if (!Ffmpeg.IsAvailable)
        {
            if (!_missingLogged)
            {
                _missingLogged = true;
                Log.Warning("[VideoPlayer] ffmpeg and ffprobe were not found on PATH: videos show a still frame instead of playing.");
            }
            _prepareCountdown = Math.Max(1, PrepareFrames);
            return;
        }
        StartDecoder(0, null);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        IsPaused = false;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        Started?.Invoke(this);
    }

    public void Pause()
    {
        if (!IsPrepared) _playWhenPrepared = false;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and forgets the preparation, as a real player does.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _prepareCountdown = -1;
        _playWhenPrepared = false;
        Time = 0;
        _playhead = 0;
        StopDecoder();
    }

    protected override void Start()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(Url)) Play();
    }

    protected override void OnDestroy() => StopDecoder();

    protected override void Update()
    {
        if (_decoder != null) UpdateDecoded();
        else UpdateStill();
    }

    private float Elapsed => TimeUpdateMode == VideoTimeUpdateMode.UnscaledGameTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;

    // ---- with the decoder ----

    private void StartDecoder(long frame, VideoInfo info)
    {
        StopDecoder();
        _decoder = new VideoDecoder(SourcePath(), IsLooping, frame, info, _target?.Width ?? 0, _target?.Height ?? 0);
    }

    private void StopDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        _current = null;
        _currentShown = false;
    }

    private void Seek(long frame) => StartDecoder(frame, _decoder.Info);

    private void UpdateDecoded()
    {
        var d = _decoder;
        if (!IsPrepared)
        {
            if (d.Error != null)
            {
                var error = d.Error;
                StopDecoder();
                Fail(error);
                return;
            }
            if (d.Info == null || d.QueuedCount == 0) return;
            FrameRate = (float)d.Info.FrameRate;
            LengthSeconds = d.Info.DurationSeconds;
            TakeUpTo(_playhead);
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
                Started?.Invoke(this);
            }
            Show();
            return;
        }
        if (IsPlaying)
        {
            double before = Time;
            Time += Elapsed;
            long advance = (long)Math.Floor(Time * FrameRate + 1e-6) - (long)Math.Floor(before * FrameRate + 1e-6);
            _playhead += Math.Max(0, advance);
            if (Time >= Length)
            {
                LoopPointReached?.Invoke(this);
                if (IsLooping) Time %= Math.Max(Length, 1e-6);
                else
                {
                    Time = Length;
                    IsPlaying = false;
                    _playhead = Math.Min(_playhead, (long)FrameCount - 1);
                }
            }
        }
        TakeUpTo(_playhead);
        Show();
        if (d.Error != null && LastError == null)
        {
            LastError = d.Error;
            Log.Warning("[VideoPlayer] " + Name + ": " + d.Error);
            ErrorReceived?.Invoke(this, d.Error);
        }
    }

    /// <summary>Takes queued frames up to the playhead, keeping the latest; later frames stay queued.</summary>
    private void TakeUpTo(long playhead)
    {
        var d = _decoder;
        while (d.QueuedCount > 0)
        {
            if (!d.TryPeekIndex(out long next) || (next > playhead && _current != null)) break;
            if (!d.TryTake(out var frame)) break;
            if (_current != null) d.Recycle(_current);
            _current = frame;
            _currentShown = false;
        }
    }

    private void Show()
    {
        if (_current == null || _currentShown || _target == null || _target.IsDestroyed) return;
        if (_current.Width != _target.Width || _current.Height != _target.Height)
        {
            // Decoded before the target's size was known: the following frames come at that size.
            _decoder?.SetOutputSize(_target.Width, _target.Height);
            return;
        }
        _target.LoadPixels(_current.Pixels);
        _currentShown = true;
        ShownFrame = _current.Index % (long)FrameCount;
    }

    // ---- without the decoder ----

    private void UpdateStill()
    {
        if (_prepareCountdown > 0 && --_prepareCountdown == 0)
        {
            _prepareCountdown = -1;
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
                Started?.Invoke(this);
            }
        }
        if (!IsPrepared) return;
        ShowStill();
        if (!IsPlaying) return;
        Time += Elapsed;
        if (Time < Length) return;
        LoopPointReached?.Invoke(this);
        if (IsLooping) Time %= Math.Max(Length, 1e-6);
        else { Time = Length; IsPlaying = false; }
    }

    private void ShowStill()
    {
        if (_stillShown || _target == null || _target.IsDestroyed) return;
        int n = _target.Width * _target.Height * 4;
        if (_still == null || _still.Length != n) _still = new byte[n];
        byte r = ToByte(StillFrameColor.R), g = ToByte(StillFrameColor.G), b = ToByte(StillFrameColor.B), a = ToByte(StillFrameColor.A);
        for (int i = 0; i < n; i += 4) { _still[i] = r; _still[i + 1] = g; _still[i + 2] = b; _still[i + 3] = a; }
        _target.LoadPixels(_still);
        _stillShown = true;
        ShownFrame = 0;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- sources ----

    private void Fail(string error)
    {
        LastError = error;
        Log.Warning("[VideoPlayer] " + Name + ": " + error);
        ErrorReceived?.Invoke(this, error);
    }

    private string SourcePath()
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return Url;
        return uri != null && uri.IsFile ? uri.LocalPath : Url;
    }

    /// <summary>
    /// A local file that exists, an https address, or an http address on this machine; with the
    /// network off, only this machine's addresses.
    /// </summary>
    private bool SourceReadable(out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(Url)) { error = "No video source."; return false; }
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            if (!uri.IsLoopback && uri.Scheme == "http") { error = "Plain http videos are played only from this machine."; return false; }
            if (!uri.IsLoopback && HttpTransport.NetworkOff) { error = "The network is off."; return false; }
            return true;
        }
        if (uri != null && !uri.IsFile && uri.Scheme.Length > 1) { error = "Videos play from files or web addresses only."; return false; }
        var path = uri != null && uri.IsFile ? uri.LocalPath : Url;
        if (File.Exists(path)) return true;
        error = "Video file not found: " + Path.GetFileName(path);
        return false;
    }
}
