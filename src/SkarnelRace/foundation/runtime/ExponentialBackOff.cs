using Trevik.Services.DevTools;

namespace Trevik.Tools.Class;

/// <summary>
/// Retries an attempt after delays that grow by a factor, up to a number of failures (-1: no
/// limit). Retries wait in scaled game time on the main thread.
/// </summary>
public class ExponentialBackOff
{
    private readonly Action<int> _actionToRepeat;
    private readonly float _initialTimeToWait;
    private readonly float _multiplicator;
    private readonly int _maximumRepetition;
    private float _currentDelay;
    private int _nbRepeated;
    private bool _hasSucceded;
    private bool _hasFailed;
    private Sequence _currentSequence;

    public ExponentialBackOff(Action<int> actionToRepeat, float intitialTimeToWait, float multiplicator, int maximumRepetition)
    {
        _actionToRepeat = actionToRepeat;
        _initialTimeToWait = intitialTimeToWait;
        _multiplicator = multiplicator;
        _maximumRepetition = maximumRepetition;
        Reset();
    }

    public int RepetitionIndex => _nbRepeated;
    public bool HasFailed => _hasFailed;
    public bool HasSucceded => _hasSucceded;
    public bool IsPending => !_hasSucceded && !_hasFailed;
    public float CurrentDelay => _currentDelay;

    public void Reset()
    {
        StopScheduledRetry();
        _hasFailed = false;
        _hasSucceded = true;
        _currentDelay = _initialTimeToWait;
        _nbRepeated = 0;
    }

    public void Start()
    {
        Reset();
        _hasSucceded = false;
        _actionToRepeat?.Invoke(0);
    }

    public void Failed()
    {
        _hasSucceded = false;
        _nbRepeated++;
        if (_maximumRepetition != -1 && _nbRepeated >= _maximumRepetition)
        {
            _hasFailed = true;
            return;
        }
        StopScheduledRetry();
        _currentSequence = Sequence.Create()
            .AddDelay(_currentDelay)
            .AddAction(() => _actionToRepeat?.Invoke(_nbRepeated));
        _currentSequence.Run();
        _currentDelay *= _multiplicator;
    }

    /// <summary>A retry already scheduled still runs; only Reset, Start and the next Failed stop it.</summary>
    public void Succeded()
    {
        _hasSucceded = true;
        _hasFailed = false;
        _currentDelay = _initialTimeToWait;
    }

    private void StopScheduledRetry()
    {
        if (_currentSequence is { IsRunning: true }) _currentSequence.StopNow();
        _currentSequence = null;
    }
}
