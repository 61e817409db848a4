/*
 * Counts frames by duration and reports the figures of a named context when the next one begins.
 * The first SetNewContext creates a scene object whose Updater passes each frame's time to
 * OnUpdate. Later calls collect the finished context's data, reset the counters, then send one
 * game-play event. The last context of a run is therefore not reported unless another follows it.
 */
using System.Globalization;
using System.Text;
using Engine;
using Trevik.Tools.Class;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>Frame-time quality per named context, reported when the next context starts.</summary>
public static class GamePerformanceTracker
{
    public const string EVENT_NAME = "game_performance";

    private static bool _hasInitialized;
    private static string _context = string.Empty;
    private static float _contextStartTime;
    private static int _contextStartFrame;
    private static int _verySlowFrameCount, _slowFrameCount, _regularFrameCount, _fastFrameCount;
    /// <summary>
    /// Runs on across contexts and is cleared only by an engine reset; a context's own frames are
    /// this minus _contextStartFrame.
    /// </summary>
    private static int _totalFrameCount;

    static GamePerformanceTracker() => EngineRuntime.AddResetHook(static () =>
    {
        _hasInitialized = false;
        _context = string.Empty;
        _contextStartTime = 0f;
        _contextStartFrame = 0;
        _verySlowFrameCount = _slowFrameCount = _regularFrameCount = _fastFrameCount = 0;
        _totalFrameCount = 0;
    });

    /// <summary>
    /// Meant to run once per reset, as SetNewContext ensures through the flag: each call adds
    /// another Updater, and every one of them would count each frame.
    /// </summary>
    public static void Init()
    {
        _hasInitialized = true;
        new GameObject("GamePerformanceTracker").AddComponent<Updater>();
    }

    public static void OnUpdate(float deltaTime)
    {
        // Upper bounds are inclusive and in seconds, about 60, 25 and 15 frames per second: 0.03
        // is regular, 0.05 slow, 0.1 very slow.
        if (deltaTime <= 0.016666668f) _fastFrameCount++;
        else if (deltaTime <= 0.04f) _regularFrameCount++;
        else if (deltaTime <= 0.06666667f) _slowFrameCount++;
        else _verySlowFrameCount++;
        _totalFrameCount++;
    }

    public static void SetNewContext(string newContext)
    {
        float t = GameTimer.GetTime();
        int f = _totalFrameCount;
        // On the first call there is no earlier context to report, so it only starts one.
        if (!_hasInitialized)
        {
            Init();
            StartNewContext(newContext, t, f);
            return;
        }
        // Collected before StartNewContext, which zeroes the counters and replaces the name.
        var data = CollectDataForCurrentContext(t, f);
        StartNewContext(newContext, t, f);
        global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()?.SendGamePlayEvent(EVENT_NAME, 1f, data);
    }

    public static void StartNewContext(string newContext, float time, int frame)
    {
        // The counters restart together with the start frame, so the four shares of a context add
        // up to about 1.
        _verySlowFrameCount = _slowFrameCount = _regularFrameCount = _fastFrameCount = 0;
        _context = newContext;
        _contextStartFrame = frame;
        _contextStartTime = time;
    }

    public static Dictionary<string, object> CollectDataForCurrentContext(float currentTime, int currentFrame)
    {
        int frames = currentFrame - _contextStartFrame;
        float seconds = currentTime - _contextStartTime;
        float avg = 0f, verySlow = 0f, slow = 0f, regular = 0f, fast = 0f;
        // Guards the divisions: a context replaced within the same frame reports zeros.
        if (seconds > 0f && frames > 0)
        {
            // For example, 300 frames in 10 seconds, 240 regular and 60 slow, give an average of
            // 30 and shares of 0.8 and 0.2.
            avg = frames / seconds;
            verySlow = _verySlowFrameCount / (float)frames;
            slow = _slowFrameCount / (float)frames;
            regular = _regularFrameCount / (float)frames;
            fast = _fastFrameCount / (float)frames;
        }
        // Figures are sent as text, and the invariant culture keeps the decimal point the same on
        // every device.
        var inv = CultureInfo.InvariantCulture;
        return new Dictionary<string, object>(7)
        {
            ["context"] = _context,
            ["avg_fps"] = avg.ToString(inv),
            ["frame_count"] = frames.ToString(inv),
            ["very_slow_frame_rate"] = verySlow.ToString(inv),
            ["slow_frame_rate"] = slow.ToString(inv),
            ["regular_frame_rate"] = regular.ToString(inv),
            ["fast_frame_rate"] = fast.ToString(inv),
        };
    }

    public static void Log(string log) => Engine.Log.Info("[GamePerformanceTracker]: " + log);

    /// <summary>
    /// Gives one "key: value" line per entry; a null value leaves the text after the colon empty,
    /// and a null map gives an empty string.
    /// </summary>
    public static string GetTrackingData(Dictionary<string, object> data)
    {
        var text = new StringBuilder();
        if (data == null) return string.Empty;
        foreach (var (key, value) in data)
            text.Append(key).Append(": ").Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "").Append('\n');
        return text.ToString();
    }
}

/// <summary>Feeds the performance tracker every frame; kept across scene loads.</summary>
public sealed class Updater : Behaviour
{
    /// <summary>
    /// If a scene load destroyed this object, counting would stop for good, because the tracker's
    /// flag keeps SetNewContext from creating another.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update() => GamePerformanceTracker.OnUpdate(Time.DeltaTime);
}
