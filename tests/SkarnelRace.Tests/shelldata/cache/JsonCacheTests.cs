/*
 * Exercises the JSON layer of DataCache, which wraps each entry in an envelope of data, lifetime
 * and date, and holds it both in memory and in StoredPreferences. Entries not marked keepOnLogout
 * are also listed under key_for_keys, the list RemoveAll works from. A write on the main thread
 * reaches storage at once, while a worker's write is visible in memory at once and reaches storage
 * at the next host.Step, or at a pause, focus loss or quit. ClearLists drops the copies in memory,
 * so the next read has to come from storage, and a second host over the same store plays a
 * restart. Tests that check dates or expiry call UseClock after opening the host.
 */
using Engine;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.GamingCloud;

#pragma warning disable CS0618 // the JSON layer is marked for the typed layer but is the one under test

namespace SkarnelRace.Tests.ShellData.Cache;

public sealed class Runner : JSONBasedClass
{
    public string name;
    public int level;

    public Runner() { }

    public Runner(string name, int level)
    {
        this.name = name;
        this.level = level;
    }

    /// <summary>
    /// Fills a runner that has already been built, which is why the class keeps a constructor
    /// without arguments. A missing level becomes 0, while name is read without such a check.
    /// </summary>
    public override void Init(JSONObject json)
    {
        name = json["name"].Value;
        level = json.Has("level") ? json["level"].AsInt : 0;
    }

    public override JSONObject ToJSON()
    {
        // The order of the Add calls shows in the stored text, and
        // EntriesSurviveARestartInTheirStoredForms compares that text exactly, with name before
        // level.
        var json = new JSONObject();
        json.Add("name", name);
        json.Add("level", level);
        return json;
    }
}

public class JsonCacheTests
{
    /// <summary>
    /// Puts a clock at TestClock.Start into the static DataCache.Clock, which gives entries the
    /// date 1700000000000, and returns it so the test can advance it.
    /// </summary>
    private static TestClock UseClock()
    {
        var clock = new TestClock();
        DataCache.Clock = clock;
        return clock;
    }

    // A thread of its own: a task waited on could run inline on the main thread.
    private static void OnWorker(Action work)
    {
        // Join returns once the work is done, but its writes still wait for a frame of the host.
        // The work must not throw, since Join does not pass an exception on to the test.
        var worker = new Thread(() => work());
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void WhatStorageWillHoldCountsAWorkersWriteOrDeleteAtOnce()
    {
        using var host = new HeadlessHost();
        OnWorker(() => DataCache.CacheValue("fromWorker", 1));
        // HasKey sees only what is stored, while WillHoldKey also counts the write still waiting
        // for the next frame.
        Assert.False(StoredPreferences.HasKey("fromWorker"));
        Assert.True(DataCache.WillHoldKey("fromWorker"));

        DataCache.CacheValue("stored", 2);
        OnWorker(() => DataCache.RemoveOne("stored"));
        // The reverse case: the worker's delete is waiting, so the key is still stored but
        // WillHoldKey already says no.
        Assert.True(StoredPreferences.HasKey("stored"));
        Assert.False(DataCache.WillHoldKey("stored"));

        host.Step();
        Assert.True(StoredPreferences.HasKey("fromWorker"));
        Assert.False(StoredPreferences.HasKey("stored"));
        Assert.True(DataCache.WillHoldKey("fromWorker"));
        Assert.False(DataCache.WillHoldKey("stored"));
    }

    [Fact]
    public void ValueIsStoredInItsEnvelopeAndListedOnceForLogout()
    {
        using var host = new HeadlessHost();
        UseClock();

        DataCache.CacheValue("SaveCurrentStage", 3);
        // The same write is repeated to show that the key is listed once. The third key is stored
        // but stays off the list because of keepOnLogout.
        DataCache.CacheValue("SaveCurrentStage", 3);
        DataCache.CacheValue("kept", "x", keepOnLogout: true);

        Assert.Equal("{\"data\":[{\"value\":3}],\"lifetime\":-1,\"date\":1700000000000}", StoredPreferences.GetString("SaveCurrentStage"));
        Assert.Equal("[\"SaveCurrentStage\"]", StoredPreferences.GetString("key_for_keys"));
        Assert.True(StoredPreferences.HasKey("kept"));
    }

    [Theory]
    [InlineData("SaveCurrentStage", "LOCAL_SaveCurrentStage")]
    [InlineData(WorkspaceSettings.CACHE_KEY, "WORKSPACE_SETTINGS")]
    [InlineData("SYMBOLS", "SYMBOLS")]
    public void OutsideProductionKeysCarryTheEnvironmentPrefix(string key, string storedKey)
    {
        using var host = new HeadlessHost();
        WorkspaceSettings.EnvironmentOverride = WorkspaceSettings.ENVIRONMENT.LOCAL;

        DataCache.CacheValue(key, 3);

        Assert.True(StoredPreferences.HasKey(storedKey));
        // For a prefixed key the plain name must be absent, so both sides are true. For SYMBOLS
        // the stored name equals the key, so both sides are false.
        Assert.Equal(storedKey != key, !StoredPreferences.HasKey(key));
        // The list itself is stored under a prefixed name, but the keys inside it are written
        // without the prefix.
        Assert.Equal("[\"" + key + "\"]", StoredPreferences.GetString("LOCAL_key_for_keys"));
        Assert.False(StoredPreferences.HasKey("key_for_keys"));
    }

    [Fact]
    public void EntriesSurviveARestartInTheirStoredForms()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            UseClock();
            DataCache.CacheValue("SaveCurrentCoins", 120);
            DataCache.CacheValue("AB_GROUP_X", "B", -1, TIME_UNIT.Milliseconds, false, null);
            var obj = new JSONObject();
            obj.Add("stage", 4);
            // Because of keepOnLogout, progress is missing from the key_for_keys text checked
            // after the restart, although its value survives.
            DataCache.CacheJSONObject("progress", obj, keepOnLogout: true);
            DataCache.CacheOne("runner", new Runner("zed", 7));
            host.Quit();
        }

        using (var host = new HeadlessHost(store))
        {
            UseClock();
            Assert.Equal(120, DataCache.GetValue("SaveCurrentCoins").AsInt);
            Assert.Equal("B", DataCache.GetValue("AB_GROUP_X", null, false, null).Value);
            Assert.Equal(4, DataCache.GetJSONObject("progress")["stage"].AsInt);
            var runner = DataCache.GetOne<Runner>("runner");
            Assert.Equal(("zed", 7), (runner.name, runner.level));
            // A model is itself the element of the data array, without the value member that
            // CacheValue puts around a plain value.
            Assert.Equal("{\"data\":[{\"name\":\"zed\",\"level\":7}],\"lifetime\":-1,\"date\":1700000000000}", StoredPreferences.GetString("runner"));
            Assert.Equal("[\"SaveCurrentCoins\",\"AB_GROUP_X\",\"runner\"]", StoredPreferences.GetString("key_for_keys"));
        }
    }

    [Fact]
    public void TimedEntryExpiresFromMemoryAndFromStorage()
    {
        using var host = new HeadlessHost();
        var clock = UseClock();
        DataCache.CacheValue("k", "v", 2, TIME_UNIT.Seconds);

        // One millisecond before the end of the lifetime the value is read twice, first from
        // memory and then, after ClearLists, from storage.
        clock.Advance(1999);
        Assert.Equal("v", DataCache.GetValue("k", "d").Value);
        DataCache.ClearLists();
        Assert.Equal("v", DataCache.GetValue("k", "d").Value);
        // The age is now exactly 2000 ms, equal to the lifetime, and that already counts as
        // expired.
        clock.Advance(1);
        Assert.Equal("d", DataCache.GetValue("k", "d").Value);
        DataCache.ClearLists();
        Assert.Equal("d", DataCache.GetValue("k", "d").Value);
        // The expired entry reads as the default, yet its text is still in storage at this point.
        Assert.True(DataCache.HasDataKey("k"));
    }

    /// <summary>
    /// A month counts as 30 days, 30 × 86400000 = 2592000000 ms, which is more than an int can
    /// hold, so the lifetime must stay a long on its way to storage and back. The negative case is
    /// stored as it is, not turned into -1.
    /// </summary>
    [Theory]
    [InlineData(1, TIME_UNIT.Months, 2592000000L)]
    [InlineData(-1, TIME_UNIT.Days, -86400000L)]
    public void LifetimesReadBackWhole(long time, TIME_UNIT unit, long lifetime)
    {
        using var host = new HeadlessHost();
        var clock = UseClock();
        DataCache.CacheValue("k", 1, time, unit);
        DataCache.ClearLists();

        DataCache.GetJSONArray("k", out var entry);

        Assert.Equal(lifetime, entry._lifetime);
        // A year is far past the 30 days of the first case, so that entry is gone. The entry with
        // the negative lifetime is still read, because any lifetime below zero means no expiry
        // here.
        clock.Advance(365L * 86400000L);
        Assert.Equal(lifetime < 0, DataCache.GetValue("k") != null);
    }

    [Fact]
    public void UnreadableEntryIsLoggedAndRemoved()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCapture();
        DataCache.CacheValue("bad", 1);
        // Memory is cleared before the bad text is put in place; otherwise the read would be
        // answered with the good copy and never meet it.
        DataCache.ClearLists();
        StoredPreferences.SetString("bad", "notjson");

        Assert.Null(DataCache.GetJSONArray("bad"));

        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[shell]: Error : "));
        host.Step();
        Assert.False(StoredPreferences.HasKey("bad"));
        Assert.Equal("[]", StoredPreferences.GetString("key_for_keys"));
    }

    [Fact]
    public void RemoveAllClearsEveryListedEntry()
    {
        using var host = new HeadlessHost();
        foreach (var k in new[] { "a", "b", "c" }) DataCache.CacheValue(k, k);
        DataCache.CacheValue("stay", 1, keepOnLogout: true);

        // RemoveAll reaches the three listed keys. The key "stay" is not on the list and survives,
        // and the list ends as an empty array instead of being deleted.
        DataCache.RemoveAll();
        host.Step();

        foreach (var k in new[] { "a", "b", "c" }) Assert.False(StoredPreferences.HasKey(k));
        Assert.Equal("[]", StoredPreferences.GetString("key_for_keys"));
        Assert.Equal(1, DataCache.GetValue("stay").AsInt);
    }

    [Fact]
    public void AWorkerThreadsWriteIsSeenAtOnceAndStoredAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        OnWorker(() => DataCache.CacheValue("fromWorker", 12));

        Assert.Equal(12, DataCache.GetValue("fromWorker").AsInt);
        // HasDataKey answers from storage alone, so it turns true only after the frame, while
        // GetValue already finds the value in memory.
        Assert.False(DataCache.HasDataKey("fromWorker"));
        host.Step();
        Assert.True(DataCache.HasDataKey("fromWorker"));
        Assert.Equal("[\"fromWorker\"]", StoredPreferences.GetString("key_for_keys"));
    }

    [Fact]
    public void ConcurrentWritesFromManyThreadsAreNeitherLostNorTorn()
    {
        using var host = new HeadlessHost();
        const int threads = 8, perThread = 200;
        DataCache.CacheValue("seed", 0);
        // Holds the threads until all eight are ready, so that their writes overlap instead of
        // running one thread after another.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Each thread has its own k{t}_{i} keys, so their final state is known in advance.
                // The key "shared" is contested, and any thread may write it last; thread 2 at
                // step 5 writes 2005.
                DataCache.CacheValue($"k{t}_{i}", i);
                DataCache.CacheValue("shared", t * 1000 + i);
                // Removes every third key, steps 0, 3, up to 198, which is 67 of each thread's
                // 200.
                if (i % 3 == 0) DataCache.RemoveOne($"k{t}_{i}");
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        host.Step();

        var listed = ((JSONArray)JSON.Parse(StoredPreferences.GetString("key_for_keys"))).Children.Select(n => n.Value).ToList();
        // Equal counts mean that no key was listed twice by racing writers.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
            {
                string key = $"k{t}_{i}";
                bool removed = i % 3 == 0;
                Assert.Equal(!removed, StoredPreferences.HasKey(key));
                Assert.Equal(!removed, listed.Contains(key));
                if (!removed) Assert.Equal(i, DataCache.GetValue(key).AsInt);
            }
        var shared = StoredPreferences.GetString("shared");
        // Which thread won is not known, so the check asks only that memory and storage hold the
        // same winner.
        Assert.Equal(DataCache.GetValue("shared").AsInt, JSON.Parse(shared)["data"][0]["value"].AsInt);
    }

    [Fact]
    public void RemoveOneAlsoRemovesAnEntryThatIsOnlyInMemory()
    {
        using var host = new HeadlessHost();
        OnWorker(() => DataCache.CacheValue("pending", 5));
        Assert.False(DataCache.HasDataKey("pending"));

        // The removal must also cancel the worker's waiting write; otherwise the next frame would
        // store the key after it was removed.
        DataCache.RemoveOne("pending");

        Assert.Null(DataCache.GetValue("pending"));
        host.Step();
        Assert.False(DataCache.HasDataKey("pending"));
        // The empty default covers a list that was never written, in which case GetString has no
        // text to return.
        Assert.DoesNotContain("pending", StoredPreferences.GetString("key_for_keys", ""));
    }

    [Fact]
    public void ModelsComeBackAsTheCachedObjects()
    {
        using var host = new HeadlessHost();
        var written = new Runner("ann", 3);
        DataCache.CacheOne("m", written);
        // While the entry is in memory, the very object that was cached comes back. After
        // ClearLists a new one is built from the stored JSON.
        Assert.Same(written, DataCache.GetOne<Runner>("m"));

        DataCache.ClearLists();
        var read = DataCache.GetOne<Runner>("m");
        Assert.NotSame(written, read);
        Assert.Equal(written.ToJSON().ToString(), read.ToJSON().ToString());
        // The object built by the read above is cached in turn, so a later read through GetList
        // returns the same instance.
        Assert.Same(read, DataCache.GetList<Runner>("m").Single());

        var plain = new JSONObject();
        plain.Add("name", "bob");
        DataCache.CacheJSONObject("plain", plain);
        // A plain JSON object in memory is not turned into a Runner, even though it has a name
        // member: the list is empty and the single read gives null.
        Assert.Empty(DataCache.GetList<Runner>("plain"));
        Assert.Null(DataCache.GetOne<Runner>("plain"));
    }

    [Fact]
    public void ReadersHandOutCopiesOrTheCachedElementAsDocumented()
    {
        using var host = new HeadlessHost();
        var obj = new JSONObject();
        obj.Add("a", 1);
        DataCache.CacheJSONObject("k", obj);

        // The array handed out is a copy, so adding to it leaves the cached entry with one
        // element. The elements are not copied, and changing one would change the cache.
        DataCache.GetJSONArray("k").Add(new JSONObject());
        Assert.Single(DataCache.GetJSONArray("k"));
        Assert.Same(obj, DataCache.GetJSONObject("k"));
    }

    [Fact]
    public void EmptyValueIsStoredWithoutItsMember()
    {
        using var host = new HeadlessHost();
        DataCache.CacheValue("e", "");
        // The entry exists, so the default "d" is not used.
        var value = DataCache.GetValue("e", "d");
        Assert.Equal("", value.Value);
        // The node is a real object, as the line above shows by reading its Value. The comparison
        // goes through the node's own == operator, so Assert.Null would not test the same thing.
        Assert.True(value == null);
    }

    [Fact]
    public void NullListRemovesAStoredEntryAndIgnoresAnUnknownOne()
    {
        using var host = new HeadlessHost();
        DataCache.CacheOne("m", new Runner("a", 1));
        // A null list acts as a removal, and on the main thread it reaches storage without a frame
        // in between. For a key that was never cached it must not add anything to the list.
        DataCache.CacheList<Runner>("m", null);
        DataCache.CacheList<Runner>("never", null);
        Assert.False(DataCache.HasDataKey("m"));
        Assert.Null(DataCache.GetOne<Runner>("m"));
        Assert.Equal("[]", StoredPreferences.GetString("key_for_keys"));
    }

    [Fact]
    public void DictionariesRoundTrip()
    {
        using var host = new HeadlessHost();
        DataCache.CacheDictionary("d", new Dictionary<string, Runner> { ["x"] = new Runner("x", 1), ["y"] = new Runner("y", 2) });
        DataCache.CacheListedDictionary("l", new Dictionary<string, List<Runner>> { ["team"] = new() { new Runner("p", 1), new Runner("q", 2) } });
        // Forces both dictionaries to be rebuilt from storage, where their order must have been
        // kept as well.
        DataCache.ClearLists();

        Assert.Equal(new[] { "x", "y" }, DataCache.GetDictionary<Runner>("d").Select(kv => kv.Value.name));
        Assert.Equal(new[] { "p", "q" }, DataCache.GetListedDictionary<Runner>("l")["team"].Select(r => r.name));
        Assert.Null(DataCache.GetDictionary<Runner>("absent"));
    }

    [Fact]
    public void JsonEntriesMigrateIntoTheTypedLayer()
    {
        using var host = new HeadlessHost();
        DataCache.CacheValue("i", 4);
        var list = new JSONArray();
        list.Add("a");
        list.Add("b");
        DataCache.CacheValue("list", list);
        var dict = new JSONObject();
        dict.Add("x", 1);
        dict.Add("y", "z");
        DataCache.CacheJSONObject("dict", dict);

        // Each conversion reads the JSON entry and leaves the typed form under the same key, so
        // the typed getters find it there.
        DataCache.ConvertIntKey("i");
        DataCache.ConvertListKey("list");
        DataCache.ConvertDictionaryKey("dict");

        Assert.Equal(4, DataCache.GetInt("i"));
        Assert.Equal(new List<string> { "a", "b" }, DataCache.GetObject<List<string>>("list"));
        // A dictionary becomes two parallel arrays, and the number and the text each keep their
        // own JSON kind.
        Assert.Equal("{\"keys\":[\"x\",\"y\"],\"values\":[1,\"z\"]}", DataCache.GetString("dict"));
    }

    [Fact]
    public void AWorkersRemovalFollowedByAMainThreadWriteKeepsTheWriteAfterARestart()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            DataCache.CacheValue("k", 1);
            host.Step();
            // This delete waits for the next frame, while the write after it is stored at once. If
            // the frame then applied the older delete, the newer value would be lost from storage.
            OnWorker(() => DataCache.RemoveOne("k"));
            DataCache.CacheValue("k", 2);
            host.Step();
            Assert.Equal(2, DataCache.GetValue("k").AsInt);
            host.Quit();
        }
        using (new HeadlessHost(store))
        {
            Assert.Equal(2, DataCache.GetValue("k")?.AsInt);
            Assert.Equal("[\"k\"]", StoredPreferences.GetString("key_for_keys"));
        }
    }

    [Fact]
    public void ThreadsWritingAndRemovingTheSameKeysLeaveStorageAsMemorySaidAfterARestart()
    {
        const int workers = 4, keys = 50, rounds = 20, opsPerRound = 200;
        // The seed changes from run to run and is part of the failure message, so the same random
        // choices can be replayed, though not the same thread timing.
        int seed = Environment.TickCount;
        var store = new MemoryPreferenceStore();
        var said = new Dictionary<string, int?>();
        using (var host = new HeadlessHost(store))
        {
            var mainRandom = new Random(seed - 1);
            // One counter serves all threads, so each write carries its own number and an older
            // value left in storage can be told from the latest.
            int value = 0;
            for (int round = 0; round < rounds; round++)
            {
                int running = workers;
                var threads = Enumerable.Range(0, workers).Select(t => new Thread(() =>
                {
                    // Gives each worker and round its own sequence: round 2, worker 3 uses seed +
                    // 11, and the main thread has seed - 1. The variable round is shared with the
                    // loop, which is fine because the threads are joined before it moves on.
                    var random = new Random(seed + round * workers + t);
                    for (int i = 0; i < opsPerRound; i++) MixedOperation(random, keys, Interlocked.Increment(ref value));
                    Interlocked.Decrement(ref running);
                })).ToArray();
                foreach (var t in threads) t.Start();
                // The main thread mixes in its own writes and removals, meanwhile and after.
                while (Volatile.Read(ref running) > 0) MixedOperation(mainRandom, keys, Interlocked.Increment(ref value));
                foreach (var t in threads) t.Join();
                for (int i = 0; i < 20; i++) MixedOperation(mainRandom, keys, Interlocked.Increment(ref value));
                // Brings the waiting worker operations into storage; only then can memory and
                // storage be compared. A key absent from both compares as null on each side.
                host.Step();
                for (int k = 0; k < keys; k++)
                    Assert.True(DataCache.GetValue("k" + k)?.AsInt == StoredValue("k" + k), $"seed {seed}, round {round}: k{k}");
            }
            // Remembers what memory answered before the quit, with null for removed keys, as the
            // yardstick for the run after it.
            for (int k = 0; k < keys; k++) said["k" + k] = DataCache.GetValue("k" + k)?.AsInt;
            host.Quit();
        }
        using (new HeadlessHost(store))
        {
            for (int k = 0; k < keys; k++) Assert.Equal(said["k" + k], DataCache.GetValue("k" + k)?.AsInt);
        }
    }

    /// <summary>
    /// Reads the value straight from the envelope in StoredPreferences, passing by the copies
    /// DataCache has in memory. A key that is not stored gives null.
    /// </summary>
    private static int? StoredValue(string key)
        => StoredPreferences.HasKey(key) ? JSON.Parse(StoredPreferences.GetString(key))["data"][0]["value"].AsInt : null;

    private static void MixedOperation(Random random, int keys, int value)
    {
        var key = "k" + random.Next(keys);
        // About one operation in three is a removal. With just 50 keys, threads often hit the same
        // one, which is the point of the test.
        if (random.Next(3) == 0) DataCache.RemoveOne(key);
        else DataCache.CacheValue(key, value);
    }

    [Fact]
    public void AWorkersWriteFollowedByClearListsIsStillStored()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            OnWorker(() => DataCache.CacheValue("fromWorker", 12));
            // Clearing memory must spare a write that has not reached storage yet, because memory
            // is still its only copy.
            DataCache.ClearLists();

            Assert.Equal(12, DataCache.GetValue("fromWorker").AsInt);
            host.Step();
            Assert.True(DataCache.HasDataKey("fromWorker"));
            host.Quit();
        }
        using (new HeadlessHost(store))
        {
            Assert.Equal(12, DataCache.GetValue("fromWorker").AsInt);
        }
    }

    /// <summary>
    /// Events at which a save cannot wait for another frame. The text names the case in the failure
    /// message.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> SynchronousMoments => new()
    {
        { "pause", h => h.Pause(true) },
        { "focus loss", h => h.Focus(false) },
        { "quit", h => h.Quit() },
    };

    [Theory]
    [MemberData(nameof(SynchronousMoments))]
    public void AWorkersWriteJoinsTheSaveOfAPauseAFocusLossOrTheQuit(string moment, Action<HeadlessHost> raise)
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            OnWorker(() => DataCache.CacheValue("fromWorker", 12));
            raise(host);
            // No Step comes between the event and this check, so the event itself must move the
            // worker's write into the save.
            Assert.True(store.Saved.ContainsKey("fromWorker"), moment);
            Assert.Equal("[\"fromWorker\"]", store.Saved["key_for_keys"].Text);
        }
    }

    public static TheoryData<string, Action<HeadlessHost>> FramesOfWrites => new()
    {
        { "100 writes on the main thread", _ => { for (int i = 0; i < 100; i++) DataCache.CacheValue("k" + i, i); } },
        { "100 writes from a worker", _ => OnWorker(() => { for (int i = 0; i < 100; i++) DataCache.CacheValue("k" + i, i); }) },
        { "RemoveAll of 300 keys", h =>
            {
                // The 300 writes are stepped and flushed and the count reset, so that only the
                // save caused by RemoveAll is counted.
                for (int i = 0; i < 300; i++) DataCache.CacheValue("k" + i, i);
                h.Step();
                StoredPreferences.Flush();
                ((MemoryPreferenceStore)h.Store).ResetSaveCount();
                DataCache.RemoveAll();
            } },
    };

    [Theory]
    [MemberData(nameof(FramesOfWrites))]
    public void AFramesWritesReachTheStoreAsOneSave(string frame, Action<HeadlessHost> write)
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        write(host);
        // The writes alone must not save; saving waits for the frame.
        Assert.True(store.SaveCount == 0, frame);

        host.Step();
        StoredPreferences.Flush();
        // A further frame after the flush would bring out a second save if one were still due.
        host.Step();

        Assert.True(store.SaveCount == 1, $"{frame}: {store.SaveCount} saves");
        // One save is enough only if it holds the whole frame, so the saved keys must match the
        // live ones.
        Assert.Equal(StoredPreferences.Keys.OrderBy(k => k), store.Saved.Keys.OrderBy(k => k));
    }

    private sealed class CountingRunner : JSONBasedClass
    {
        /// <summary>
        /// Counts the calls of ToJSON, which is how the test notices an entry being written out
        /// again.
        /// </summary>
        public int Written;
        public override void Init(JSONObject json) { }
        public override JSONObject ToJSON()
        {
            Written++;
            var json = new JSONObject();
            json.Add("name", "counted");
            return json;
        }
    }

    [Theory]
    [InlineData("GetValue")]
    [InlineData("GetJSONObject")]
    [InlineData("GetOne")]
    [InlineData("GetList")]
    public void ReadingAnEntryInMemoryDoesNotWriteItOutAgain(string reader)
    {
        using var host = new HeadlessHost();
        var model = new CountingRunner();
        DataCache.CacheValue("v", model);
        DataCache.CacheOne("m", model);
        // Caching the model may already have called ToJSON, so the count starts from zero just
        // before the reads.
        model.Written = 0;

        for (int i = 0; i < 3; i++)
        {
            object read = reader switch
            {
                "GetValue" => DataCache.GetValue("v"),
                "GetJSONObject" => DataCache.GetJSONObject("v")["value"],
                "GetOne" => DataCache.GetOne<CountingRunner>("m"),
                _ => DataCache.GetList<CountingRunner>("m").Single(),
            };
            // The cached model itself must come back from each reader, including as the value
            // member of the wrapper that GetJSONObject returns.
            Assert.Same(model, read);
        }
        Assert.Equal(0, model.Written);
    }
}
