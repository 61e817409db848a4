using Engine;

/// <summary>
/// The race's door to the chest room: keys won after classic races, kept in the data cache under
/// "ChestRoomKeys", and whether enough are held to open the room. The room itself comes with the
/// chest room module.
/// </summary>
public class ChestRoomWrapper : Behaviour
{
    public const string ChestRoomKeysKey = "ChestRoomKeys";

    public int _keysToOpen = 3;

    [NonSerialized] private bool _chestRoomUnlocked;

    /// <summary>The stored key count after the last key won.</summary>
    public int KeysCount { get; private set; }

    public bool ChestRoomUnlocked => _chestRoomUnlocked;

    /// <summary>
    /// Whether the scene has a chest room to open. Not yet: the room comes with the chest room module,
    /// and until then the end panel offers neither "OPEN CHESTS" nor more keys, only the way on.
    /// </summary>
    public bool HasChestRoom => false;

    public void Init() => KeysCount = GameSave.GetInt(ChestRoomKeysKey, 0);

    /// <summary>One more stored key, after a won classic race.</summary>
    public void WinKey()
    {
        KeysCount = GameSave.GetInt(ChestRoomKeysKey, 0) + 1;
        GameSave.SetInt(ChestRoomKeysKey, KeysCount);
        if (KeysCount >= _keysToOpen) _chestRoomUnlocked = true;
    }

    /// <summary>Spends the keys (the room was opened) and locks it again.</summary>
    public void Reset()
    {
        _chestRoomUnlocked = false;
        KeysCount = 0;
        GameSave.SetInt(ChestRoomKeysKey, 0);
    }
}
