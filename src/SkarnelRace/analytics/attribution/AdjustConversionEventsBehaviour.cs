using Trevik.Tools.Class;

/// <summary>
/// The attribution milestones as far as the race uses them: the highest level reported. The
/// conversion events per level and their storage arrive with the analytics subsystem.
/// </summary>
public class AdjustConversionEventsBehaviour : SceneSingleton<AdjustConversionEventsBehaviour>
{
    internal bool _debugLogs;
    [NonSerialized] internal int _highestLevel = -1;
    [NonSerialized] internal readonly List<int> _reported = new();

    public bool DebugLogs => _debugLogs;

    public void TriggerLevelReached(int level)
    {
        if (level <= _highestLevel) return;
        _highestLevel = level;
        _reported.Add(level);
    }
}
