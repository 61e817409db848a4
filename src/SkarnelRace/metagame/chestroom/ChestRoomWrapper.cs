using Engine;

/// <summary>The chest room's glue, as far as the race uses it: keys won per race.</summary>
public class ChestRoomWrapper : Behaviour
{
    public const int KeysForChestRoom = 3;

    [NonSerialized] private int _keysCount;

    public int KeysCount => _keysCount;

    public bool ChestRoomUnlocked => _keysCount >= KeysForChestRoom;

    public void WinKey() => _keysCount = Math.Min(_keysCount + 1, KeysForChestRoom);

    public void Init() { }
}
