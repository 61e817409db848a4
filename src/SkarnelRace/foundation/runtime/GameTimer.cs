/*
 * Measures seconds since startup with time spent out of focus subtracted, by re-queuing a one-shot
 * focus handler on MainThreadExecutor.
 */
using Engine;

namespace Trevik.Tools.Class;

/// <summary>Play time: real seconds since start minus the time spent out of focus.</summary>
public static class GameTimer
{
    private static bool _isInit;
    private static float _focusOutTime;
    private static float _focusInTime;
    private static float _baseTime;

    static GameTimer() => EngineRuntime.AddResetHook(ResetState);

    public static void Init()
    {
        _isInit = true;
        MainThreadExecutor.ExecuteOnApplicationFocus(OnFocusChanged);
    }

    public static float GetTime()
    {
        if (!_isInit) Init();
        return Time.RealtimeSinceStartup - _baseTime;
    }

    private static void OnFocusChanged(bool hasFocus)
    {
        float now = Time.RealtimeSinceStartup;
        if (hasFocus)
        {
            _focusInTime = now;
            // Focus lost at 10 s and regained at 25 s adds 15, so GetTime at 30 s returns 15.
            _baseTime += _focusInTime - _focusOutTime;
        }
        else
        {
            _focusOutTime = now;
        }
        // The executor drops a one-shot handler when it runs it, so it must be queued again to see
        // the next change.
        MainThreadExecutor.ExecuteOnApplicationFocus(OnFocusChanged);
    }

    private static void ResetState()
    {
        _isInit = false;
        _focusOutTime = _focusInTime = _baseTime = 0f;
    }
}
