using Engine;

namespace Platform.Video;

public enum VideoAspectRatio { NoScaling, FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>
/// A video player without decoding: it counts as prepared a few frames after its source is found readable,
/// keeps play, pause, frame, looping and mute as state, and reports the events a real player would.
/// What it shows is one still frame of <see cref="StillFrameColor"/> in its target.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Length of a video whose own length is not known.</summary>
    public static double DefaultLengthSeconds { get; set; } = 10;

    public string Url;
    public bool IsLooping;
    public bool PlayOnAwake = true;
    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitVertically;
    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.AudioSource;
    /// <summary>What it draws into; a render texture.</summary>
    public EngineObject TargetTexture;
    public double LengthSeconds = -1;
    public float FrameRate = 30f;
    public int PrepareFrames = 2;
    public Color StillFrameColor = new(0.15f, 0.15f, 0.2f, 1f);

    [NonSerialized] private readonly HashSet<ushort> _muted = new();
    [NonSerialized] private int _prepareCountdown = -1;
    [NonSerialized] private bool _playWhenPrepared;

    public event Action<VideoPlayer> PrepareCompleted;
    public event Action<VideoPlayer> Started;
    public event Action<VideoPlayer> LoopPointReached;
    public event Action<VideoPlayer, string> ErrorReceived;

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the video.</summary>
    public double Time { get; set; }
    public double Length => LengthSeconds >= 0 ? LengthSeconds : DefaultLengthSeconds;
    public ulong FrameCount => (ulong)Math.Max(1, Math.Round(Length * FrameRate));

    public long Frame
    {
        get => (long)Math.Floor(Time * FrameRate);
        set => Time = Math.Clamp(value, 0, (long)FrameCount) / (double)FrameRate;
    }

    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (mute) _muted.Add(track); else _muted.Remove(track);
    }

    public bool GetDirectAudioMute(ushort track) => _muted.Contains(track);

    public void Prepare()
    {
        if (IsPrepared || _prepareCountdown >= 0) return;
        if (!SourceReadable(out var error))
        {
            ErrorReceived?.Invoke(this, error);
            return;
        }
        _prepareCountdown = Math.Max(1, PrepareFrames);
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
    }

    protected override void Start()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(Url)) Play();
    }

    protected override void Update()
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
            return;
        }
        if (!IsPlaying) return;
        Time += Engine.Time.DeltaTime;
        if (Time < Length) return;
        LoopPointReached?.Invoke(this);
        if (IsLooping) Time %= Math.Max(Length, 1e-6);
        else { Time = Length; IsPlaying = false; }
    }

    private bool SourceReadable(out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(Url)) { error = "No video source."; return false; }
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return true;
        var path = uri != null && uri.IsFile ? uri.LocalPath : Url;
        if (File.Exists(path)) return true;
        error = "Video file not found: " + Path.GetFileName(path);
        return false;
    }
}
