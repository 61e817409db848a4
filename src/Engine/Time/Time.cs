namespace Engine;

/// <summary>The frame's clocks: scaled game time, unscaled time, real time and the fixed step.</summary>
public static class Time
{
    /// <summary>Smallest fixed step accepted; below it the step length is raised to it.</summary>
    public const double MinFixedDeltaTime = 1e-7;

    private static double _time, _unscaledTime, _fixedTime, _fixedUnscaledTime;
    private static double _deltaTime, _unscaledDeltaTime;
    private static double _fixedDeltaTime = 0.02f;
    private static double _timeScale = 1.0;
    private static double _maximumDeltaTime = 1.0 / 3.0;
    private static double _startRealtime;

    public static IClock Clock { get; internal set; } = new RealClock();

    internal static bool InFixedStep;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a fixed step).</summary>
    public static float DeltaTime => InFixedStep ? (float)_fixedDeltaTime : (float)_deltaTime;

    public static float UnscaledDeltaTime => InFixedStep ? FixedUnscaledDeltaTime : (float)_unscaledDeltaTime;

    /// <summary>Scaled game time of this frame (the fixed clock inside a fixed step).</summary>
    public static float TimeSinceStart => InFixedStep ? (float)_fixedTime : (float)_time;

    /// <summary>Alias of <see cref="TimeSinceStart"/>, the game time of this frame.</summary>
    public static float GameTime => TimeSinceStart;

    public static double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    public static float UnscaledTime => InFixedStep ? (float)_fixedUnscaledTime : (float)_unscaledTime;

    public static double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds since the engine started, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(Clock.Now - _startRealtime);

    public static double RealtimeSinceStartupAsDouble => Clock.Now - _startRealtime;

    public static int FrameCount { get; private set; }

    public static float FixedTime => (float)_fixedTime;

    public static double FixedTimeAsDouble => _fixedTime;

    public static float FixedUnscaledTime => (float)_fixedUnscaledTime;

    public static float FixedDeltaTime
    {
        get => (float)_fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) ? Math.Max(value, MinFixedDeltaTime) : 0.02f;
    }

    /// <summary>The fixed step measured in real time (the step divided by the time scale).</summary>
    public static float FixedUnscaledDeltaTime => _timeScale > 1e-9 ? (float)(_fixedDeltaTime / _timeScale) : (float)_fixedDeltaTime;

    public static float TimeScale
    {
        get => (float)_timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale is a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Longest scaled-before-scaling frame time the game sees; longer frames are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => (float)_maximumDeltaTime;
        set => _maximumDeltaTime = float.IsFinite(value) ? Math.Max(value, 1e-4) : 1.0 / 3.0;
    }

    /// <summary>Most fixed steps one frame runs; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 50;

    internal static double FixedAccumulator;

    internal static void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        _unscaledDeltaTime = Math.Min(realDelta, _maximumDeltaTime);
        _unscaledTime += _unscaledDeltaTime;
        _deltaTime = _unscaledDeltaTime * _timeScale;
        _time += _deltaTime;
    }

    internal static void AdvanceFixed()
    {
        _fixedTime += _fixedDeltaTime;
        _fixedUnscaledTime += FixedUnscaledDeltaTime;
    }

    internal static double ScaledFrameDelta => _deltaTime;
    internal static double FixedStep => _fixedDeltaTime;

    internal static void Reset(IClock clock)
    {
        Clock = clock ?? new RealClock();
        _startRealtime = Clock.Now;
        _time = _unscaledTime = _fixedTime = _fixedUnscaledTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _fixedDeltaTime = 0.02f;
        _timeScale = 1;
        _maximumDeltaTime = 1.0 / 3.0;
        FixedAccumulator = 0;
        FrameCount = 0;
        InFixedStep = false;
        MaxFixedStepsPerFrame = 50;
    }
}
