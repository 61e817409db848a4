namespace Engine;

/// <summary>Where stored preferences live.</summary>
public interface IPreferenceStore
{
    /// <summary>Reads everything stored; a store that cannot be read gives an empty set.</summary>
    Dictionary<string, PreferenceValue> Load();

    /// <summary>Replaces what is stored. Called from one thread at a time, not always the main one.</summary>
    void Save(IReadOnlyDictionary<string, PreferenceValue> values);
}
