/*
 * Runs DataSave against a HeadlessHost whose preferences live in a MemoryPreferenceStore, with the
 * static clock and network hooks of DataSave replaced by FakeBackOffice. Start does this wiring
 * and must come first in a test, because those hooks and DataCache.Clock are static and shared.
 * DataSave keeps its values as DataCache entries, so the tests look both at the values it returns
 * and at the raw text in StoredPreferences. A restart is played by quitting one host and opening a
 * second over the same store.
 */
using Engine;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.CustomUserData;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.MetaGame.UserDataInfos;

#pragma warning disable CS0618 // the JSON layer is where user save data lives

namespace SkarnelRace.Tests.ShellData.Cache;

public class DataSaveTests
{
    /// <summary>Records the pushes and pulls the user save data asks the back office for.</summary>
    private sealed class FakeBackOffice
    {
        /// <summary>
        /// The parameters are kept as text taken at the time of the call, so later changes to the
        /// JSON object cannot alter what was recorded.
        /// </summary>
        public readonly List<(string Route, string Parameters)> Calls = new();
        public JSONNode PullReply;
        public DateTime Now = new(2024, 5, 1, 12, 0, 0);

        public FakeBackOffice()
        {
            // The lambda reads the field at each call, so a test that moves Now later also moves
            // the time DataSave sees.
            DataSave.Now = () => Now;
            DataSave.PushSender = Record;
            // PullReply is likewise read when the pull is sent, so a test can set it after Start.
            // The rejected promise from Record is dropped here; only its entry in Calls is wanted.
            DataSave.PullSender = (route, p) => { Record(route, p); return Promise<JSONNode>.Resolved(PullReply); };
        }

        /// <summary>
        /// Each push is recorded and then rejected, so the push counts in these tests are those of
        /// a client whose pushes fail.
        /// </summary>
        private Promise<JSONNode> Record(string route, JSONObject parameters)
        {
            Calls.Add((route, parameters.ToString()));
            return Promise<JSONNode>.Rejected(new InvalidOperationException("OFFLINE SELECTED"));
        }

        public int Pushes => Calls.Count(c => c.Route == DataSave.PUSH_URL);
    }

    private static HeadlessHost Start(MemoryPreferenceStore store, out FakeBackOffice backOffice)
    {
        var host = new HeadlessHost(store);
        DataCache.Clock = new TestClock();
        backOffice = new FakeBackOffice();
        return host;
    }

    [Fact]
    public void AValueIsStoredAsItsJsonTextAndItsKeyIsListedApart()
    {
        using var host = Start(new MemoryPreferenceStore(), out _);
        Assert.Equal(3, DataSave.Set("NbChestRoomOpened", 3));

        // The number 3 is stored as the text "3", because DataSave hands DataCache the JSON text
        // of a value. The date is TestClock.Start, and the lifetime of -1 marks an entry that does
        // not expire.
        Assert.Equal("{\"data\":[{\"value\":\"3\"}],\"lifetime\":-1,\"date\":1700000000000}", StoredPreferences.GetString("user_data_NbChestRoomOpened"));
        Assert.StartsWith("{\"data\":[\"NbChestRoomOpened\"],\"lifetime\":-1", StoredPreferences.GetString("data_save_key"));
        // The key list data_save_key is missing from key_for_keys, so it is not among the entries
        // DataCache.RemoveAll clears.
        Assert.Equal("[\"user_data_NbChestRoomOpened\"]", StoredPreferences.GetString("key_for_keys"));
        Assert.Equal(3, DataSave.Get<int>("NbChestRoomOpened", 0));
    }

    [Fact]
    public void ValuesAndTheKeyListOfEarlierRunsSurviveARestart()
    {
        var store = new MemoryPreferenceStore();
        using (var host = Start(store, out _))
        {
            DataSave.Set("NbChestRoomOpened", 3);
            DataSave.Set("OnlineLogger_IdStore", new List<long> { 1700000000000123, 5 });
            host.Quit();
        }
        using (var host = Start(store, out var backOffice))
        {
            Assert.Equal(3, DataSave.Get<int>("NbChestRoomOpened", 0));
            Assert.Equal(new List<long> { 1700000000000123, 5 }, DataSave.Get<List<long>>("OnlineLogger_IdStore"));

            // A new key in this run joins the earlier ones instead of replacing the list.
            DataSave.Set("alreadyRatedApp", true);
            Assert.Equal(new[] { "NbChestRoomOpened", "OnlineLogger_IdStore", "alreadyRatedApp" }, DataSave.Keys);
            Assert.Equal("[\"NbChestRoomOpened\",\"OnlineLogger_IdStore\",\"alreadyRatedApp\"]", DataCache.GetJSONArray("data_save_key").ToString());

            DataSave.ClearCache();
            // Three keys are stored and three pushes are counted, although this run made a single
            // Set, far below the ten that trigger a push.
            Assert.Equal(3, backOffice.Pushes);
            Assert.False(DataSave.Exist("NbChestRoomOpened"));
            Assert.False(StoredPreferences.HasKey("user_data_OnlineLogger_IdStore"));
            // ClearCache removes the values but leaves the entry that holds the key list.
            Assert.True(StoredPreferences.HasKey("data_save_key"));
        }
    }

    [Fact]
    public void AnUnknownKeyThrowsUnlessADefaultIsGiven()
    {
        using var host = Start(new MemoryPreferenceStore(), out _);
        var e = Assert.Throws<UndefinedKeyException>(() => DataSave.Get<int>("missing"));
        Assert.Equal("YOU ARE TRYING TO ACCESS A KEY THAT DOESN'T EXIST THE SHAMEFUL KEY IS → missing", e.Message);
        Assert.Equal(4, DataSave.Get("missing", 4));

        DataSave.Set("nothing", (string)null); // stored as the text null: absent
        Assert.False(DataSave.ExistInRam("nothing"));
    }

    [Fact]
    public void TheTenthWriteSinceThePushPushesOnce()
    {
        using var host = Start(new MemoryPreferenceStore(), out var backOffice);
        // The keys cycle k1, k2, k0, so after nine writes they hold 7, 8 and 9. The tenth write
        // sets k0 to 10, and the push carries just the latest text of each key, in the order the
        // keys were first written.
        for (int i = 1; i <= 9; i++) DataSave.Set("k" + (i % 3), i);
        Assert.Equal(0, backOffice.Pushes);
        DataSave.Set("k0", 10);
        var push = Assert.Single(backOffice.Calls);
        Assert.Equal(DataSave.PUSH_URL, push.Route);
        Assert.Equal("{\"custom_user_data\":{\"k1\":\"7\",\"k2\":\"8\",\"k0\":\"10\"}}", push.Parameters);
        // Nine more writes stay one short of the limit, which shows that the count starts again
        // after a push even though that push was rejected.
        for (int i = 0; i < 9; i++) DataSave.Set("k0", i);
        Assert.Equal(1, backOffice.Pushes);
    }

    [Fact]
    public void AWriteThirtySecondsAfterThePushPushesEarly()
    {
        using var host = Start(new MemoryPreferenceStore(), out var backOffice);
        DataSave.Set("a", 1);
        // At 29.9 seconds the second write does not push. The next step brings the total to 30.1
        // seconds, and the third write pushes although the count is far from ten.
        backOffice.Now = backOffice.Now.AddSeconds(29.9);
        DataSave.Set("a", 2);
        Assert.Equal(0, backOffice.Pushes);
        backOffice.Now = backOffice.Now.AddSeconds(0.2);
        DataSave.Set("a", 3);
        Assert.Equal(1, backOffice.Pushes);
    }

    [Fact]
    public void TheLargestIntegerSwitchesACountPushOffAndAnotherValueBackOn()
    {
        using var host = Start(new MemoryPreferenceStore(), out var backOffice);
        DataSave.SetMaxTimePush(int.MaxValue);
        DataSave.SetMaxSetPush(int.MaxValue);
        Assert.False(DataSave.SetPushEnabled);
        // An hour and 25 writes would pass both usual limits, 30 seconds and ten writes, so zero
        // pushes shows that both are off.
        backOffice.Now = backOffice.Now.AddHours(1);
        for (int i = 0; i < 25; i++) DataSave.Set("a", i);
        Assert.Equal(0, backOffice.Pushes);

        // The time limit is still int.MaxValue, so the single push that follows can come only from
        // the count.
        DataSave.SetMaxSetPush(5);
        for (int i = 0; i < 5; i++) DataSave.Set("a", i);
        Assert.Equal(1, backOffice.Pushes);
    }

    [Fact]
    public void APullAsksForTheStoredKeysAndMergesWhatComesBack()
    {
        var store = new MemoryPreferenceStore();
        using (var host = Start(store, out _))
        {
            DataSave.Set("NbChestRoomOpened", 2);
            host.Quit();
        }
        using (var host = Start(store, out var backOffice))
        {
            // The reply holds a plain number and a plain boolean, not the JSON texts that Set
            // stores, and Get must read both.
            backOffice.PullReply = JSON.Parse("{\"custom_user_data\":{\"NbChestRoomOpened\":6,\"alreadyRatedApp\":true}}");
            DataSave.Pull().Done();
            // The request names the key saved by the earlier run. Single also shows that merging
            // the reply sends no push of its own.
            Assert.Equal((DataSave.PULL_URL, "{\"containers_id\":[\"NbChestRoomOpened\"]}"), backOffice.Calls.Single());
            Assert.Equal(6, DataSave.Get<int>("NbChestRoomOpened"));
            Assert.True(DataSave.Get("alreadyRatedApp", false));
            Assert.Equal(new[] { "NbChestRoomOpened", "alreadyRatedApp" }, DataSave.Keys);
        }
    }

    [Fact]
    public void UnreadableStoredValueGivesTheDefault()
    {
        var store = new MemoryPreferenceStore();
        using (var host = Start(store, out _))
        {
            DataSave.Set("NbChestRoomOpened", 2);
            // Cuts the stored text short behind the cache's back. The read is made under a second
            // host so that it comes from storage and not from a copy in memory.
            StoredPreferences.SetString("user_data_NbChestRoomOpened", "{\"data\":[{\"val");
            host.Quit();
        }
        using (var host = Start(store, out _))
        {
            using var log = new TestSupport.LogCapture();
            Assert.Equal(9, DataSave.Get("NbChestRoomOpened", 9));
            host.Step();
            Assert.NotEmpty(log.Of(LogType.Error));
        }
    }

    [Fact]
    public void TheFirstVersionIsStoredOnlyInTheFirstRun()
    {
        var store = new MemoryPreferenceStore();
        using (var host = Start(store, out _))
        {
            Application.Version = "2.4.1";
            Assert.True(UserDataInfos.Instance.IsFirstSession);
            Assert.Equal("{\"value\":\"2.4.1\"}", DataCache.GetJSONObject(UserDataInfos.FIRST_VERSION_PLAYED).ToString());
            host.Quit();
        }
        using (var host = Start(store, out _))
        {
            // The version differs from the first run's, so an overwritten first version would show
            // in the last check.
            Application.Version = "2.5.0";
            Assert.False(UserDataInfos.Instance.IsFirstSession);
            Assert.Equal("2.4.1", DataCache.GetValue(UserDataInfos.FIRST_VERSION_PLAYED).Value);
        }
    }
}
