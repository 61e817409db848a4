using Engine;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Metagame.ChestRoom;

public class ChestRoomWrapperTests
{
    [Fact]
    public void KeysWonAreStoredAndSurviveARestartAndThreeUnlockTheRoom()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var wrapper = new GameObject("w").AddComponent<ChestRoomWrapper>();
            wrapper._chestRoom = new GameObject("room").AddComponent<SubChestRoomController>();
            wrapper.Init();
            wrapper.WinKey();
            wrapper.WinKey();
            Assert.Equal(2, wrapper.KeysCount);
            Assert.False(wrapper.ChestRoomUnlocked);
            host.Step(2); // the JSON layer stores on the main thread's next frame
            StoredPreferences.Save();
        }
        using (var host = new HeadlessHost(store))
        {
#pragma warning disable CS0618 // the JSON layer is the stored form the interface reads
            Assert.Equal(2, DataCache.GetValue(ChestRoomWrapper.ChestRoomKeysKey).AsInt);
#pragma warning restore CS0618
            var wrapper = new GameObject("w").AddComponent<ChestRoomWrapper>();
            wrapper._chestRoom = new GameObject("room").AddComponent<SubChestRoomController>();
            wrapper.Init();
            Assert.Equal(2, wrapper.KeysCount);
            wrapper.WinKey();
            Assert.True(wrapper.ChestRoomUnlocked);
            wrapper.Reset();
            Assert.Equal(0, wrapper.KeysCount);
            Assert.False(wrapper.ChestRoomUnlocked);
        }
    }
}
