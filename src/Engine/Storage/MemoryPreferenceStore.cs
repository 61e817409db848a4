/*
 * Keeps the last saved set in one dictionary reference: Save swaps in a copy of its input and Load
 * gives out another copy, so neither caller's later edits reach it.
 */
namespace Engine;

/// <summary>Preferences kept in memory only (tests); a shared instance survives a simulated restart.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private volatile Dictionary<string, PreferenceValue> _saved = new();
    private int _saveCount;

    public int SaveCount => Volatile.Read(ref _saveCount);

    public Dictionary<string, PreferenceValue> Load() => new(_saved);

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        _saved = new Dictionary<string, PreferenceValue>(values);
        // Counted after the swap, so a reader that sees the new count finds the new set.
        Interlocked.Increment(ref _saveCount);
    }

    public IReadOnlyDictionary<string, PreferenceValue> Saved => _saved;

    public void ResetSaveCount() => Interlocked.Exchange(ref _saveCount, 0);
}
