/*
 * Exercises the typed layer of DataCache, which stores integers and booleans as ints, and longs,
 * objects and dictionaries as text in StoredPreferences. A timed write adds an expiry under the
 * key with _date appended, which the GetTemporary readers check. The layer keeps an index of its
 * keys, and Save stores it under DataCache.CacheKeysKey; after OnGameStart a focus loss or a quit
 * stores it too. Unlike the JSON layer, the typed operations tested here throw when called from a
 * worker thread. A test opens its HeadlessHost first and then sets the clock if expiry matters.
 */
using System.Text.Json;
using Engine;
using TestSupport;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.ShellData.Cache;

/// <summary>
/// Stored as its number, Gold as 2, so the order of the members is part of the stored form.
/// </summary>
public enum Tier { Bronze, Silver, Gold }

/// <summary>
/// Mixes the kinds of field the object writer must tell apart: private fields with SerializeField
/// are stored, a public field is stored, and one with NonSerialized is not. The properties do not
/// appear in the stored text.
/// </summary>
[Serializable]
public class ConsentRecord
{
    [SerializeField] private string _serviceId;
    [SerializeField] private Tier _tier;
    /// <summary>
    /// Set to 7 in StoredFormsAreTheWrapperTexts to show that it is left out although it is public.
    /// </summary>
    [NonSerialized] public int Scratch;
    public int count;

    public ConsentRecord() { }

    public ConsentRecord(string id, Tier tier, int count)
    {
        _serviceId = id;
        _tier = tier;
        this.count = count;
    }

    public string ServiceId => _serviceId;
    public Tier Tier => _tier;
}

/// <summary>
/// Lacks the Serializable attribute that ConsentRecord carries, and is one of the two types
/// isSupportedType must refuse.
/// </summary>
public class PlainThing { }

public class Holder<T> { public T value; }

public class TypedCacheTests
{
    private static TestClock UseClock()
    {
        var clock = new TestClock();
        DataCache.Clock = clock;
        return clock;
    }

    [Fact]
    public void TimedIntReadsUntilItsExpiryAndIndexesTheExpiryFirst()
    {
        using var host = new HeadlessHost();
        var clock = UseClock();

        DataCache.SetInt("k", 5, 2, TIME_UNIT.Seconds);

        Assert.Equal(5, StoredPreferences.GetInt("k"));
        // The expiry is an absolute time, 1700000000000 + 2000, stored as text like other longs.
        Assert.Equal((TestClock.Start + 2000).ToString(), StoredPreferences.GetString("k_date"));
        clock.Advance(1999);
        Assert.Equal(5, DataCache.GetTemporaryInt("k"));
        // The clock now equals the expiry, which already counts as expired: the read gives 0, or
        // the default if one is passed.
        clock.Advance(1);
        Assert.Equal(0, DataCache.GetTemporaryInt("k"));
        Assert.Equal(9, DataCache.GetTemporaryInt("k", 9));
        // GetInt does not look at the expiry, and the value is still stored after it has passed.
        Assert.Equal(5, DataCache.GetInt("k"));
        // The expiry is written before the value, so it comes first in the index.
        Assert.Equal(new[] { "k_date", "k" }, DataCache.GetSavedKeys());
    }

    /// <summary>
    /// Zero and negative durations both give a value that is expired from the start. The JSON layer
    /// differs: there a negative lifetime means the entry does not expire.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void TimedWriteWithoutDurationIsExpiredAtOnce(int duration)
    {
        using var host = new HeadlessHost();
        UseClock();
        DataCache.SetString("s", "v", duration, TIME_UNIT.Days);
        DataCache.SetBool("b", true, duration, TIME_UNIT.Days);
        Assert.Null(DataCache.GetTemporaryString("s"));
        Assert.False(DataCache.GetTemporaryBool("b"));
    }

    [Fact]
    public void ExpiryProductIsTakenIn64Bits()
    {
        using var host = new HeadlessHost();
        UseClock();
        // Three months are 7776000000 ms, more than an int can hold, so the product has to be
        // taken as a long.
        DataCache.SetLong("n", 1, 3, TIME_UNIT.Months);
        Assert.Equal(TestClock.Start + 3 * 2592000000L, DataCache.GetLong("n_date"));
    }

    [Fact]
    public void StoredFormsAreTheWrapperTexts()
    {
        using var host = new HeadlessHost();

        DataCache.SetObject("L", new List<string> { "a", "b" });
        DataCache.SetDictionary("D", new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 });
        DataCache.SetLong("n", -42);
        DataCache.SetBool("b", true);
        DataCache.SetBool("f", false);
        DataCache.SetObject("r", new ConsentRecord("ads", Tier.Gold, 3) { Scratch = 7 });
        // A string that looks like JSON must be stored as an escaped string, not as a nested
        // object.
        DataCache.SetObject<string>("t", "{\"a\":1}");

        Assert.Equal("{\"value\":[\"a\",\"b\"]}", StoredPreferences.GetString("L"));
        Assert.Equal("{\"keys\":[\"x\",\"y\"],\"values\":[1,2]}", StoredPreferences.GetString("D"));
        Assert.Equal("-42", StoredPreferences.GetString("n"));
        // The default of -1 tells a stored 0 from a missing key, which matters for the false value
        // checked next.
        Assert.Equal(1, StoredPreferences.GetInt("b", -1));
        Assert.Equal(0, StoredPreferences.GetInt("f", -1));
        Assert.Equal("{\"value\":{\"_serviceId\":\"ads\",\"_tier\":2,\"count\":3}}", StoredPreferences.GetString("r"));
        Assert.Equal("{\"value\":\"{\\\"a\\\":1}\"}", DataCache.GetString("t"));
    }

    [Fact]
    public void EveryKindSurvivesARestartFromAFile()
    {
        var dir = Directory.CreateTempSubdirectory("cache-restart-");
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            using (var host = new HeadlessHost(new FilePreferenceStore(path)))
            {
                UseClock();
                DataCache.SetInt("i", 7);
                DataCache.SetFloat("f", 1.5f);
                DataCache.SetString("s", "text");
                DataCache.SetBool("b", true);
                DataCache.SetLong("l", 9_000_000_000L);
                DataCache.SetObject("o", new ConsentRecord("analytics", Tier.Silver, 4));
                DataCache.SetDictionary("d", new Dictionary<int, float> { [3] = 0.5f, [1] = 2f });
                DataCache.SetBool("timed", true, 1, TIME_UNIT.Hours);
                // The first host is disposed without a Quit, so this call is what the test relies
                // on to get the values and the index into the file.
                DataCache.Save();
            }

            using (var host = new HeadlessHost(new FilePreferenceStore(path)))
            {
                var clock = UseClock();
                // One minute into the hour, so the timed value must still be readable after the
                // restart.
                clock.Advance(60_000);
                Assert.Equal(7, DataCache.GetInt("i"));
                Assert.Equal(1.5f, DataCache.GetFloat("f"));
                Assert.Equal("text", DataCache.GetString("s"));
                Assert.True(DataCache.GetBool("b"));
                Assert.Equal(9_000_000_000L, DataCache.GetLong("l"));
                var record = DataCache.GetObject<ConsentRecord>("o");
                Assert.Equal(("analytics", Tier.Silver, 4), (record.ServiceId, record.Tier, record.count));
                Assert.Equal(new Dictionary<int, float> { [3] = 0.5f, [1] = 2f }, DataCache.GetDictionary<int, float>("d"));
                Assert.True(DataCache.GetTemporaryBool("timed"));
                // The index keeps the order of the first writes across the restart, with
                // timed_date ahead of timed. Its own key is not in it after a single save.
                Assert.Equal(new[] { "i", "f", "s", "b", "l", "o", "d", "timed_date", "timed" }, DataCache.GetSavedKeys());
                Assert.Equal("{\"value\":[\"i\",\"f\",\"s\",\"b\",\"l\",\"o\",\"d\",\"timed_date\",\"timed\"]}",
                    StoredPreferences.GetString(DataCache.CacheKeysKey));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheIndexListsItsOwnKeyFromTheSecondSaveAfterAChange()
    {
        using var host = new HeadlessHost();
        DataCache.SetInt("a", 1);
        DataCache.Save();
        // The text is made before the index's own key is added to the index, so the first save
        // lists only a.
        Assert.Equal("{\"value\":[\"a\"]}", StoredPreferences.GetString(DataCache.CacheKeysKey));

        DataCache.SetInt("b", 2);
        DataCache.Save();
        // Storing the index the first time added its key after a and before b was written, which
        // explains its place in the middle.
        Assert.Equal("{\"value\":[\"a\",\"DataCache_Keys\",\"b\"]}", StoredPreferences.GetString(DataCache.CacheKeysKey));
    }

    [Fact]
    public void DeleteDataCacheRemovesEveryIndexedKeyButNotJsonLayerEntries()
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        UseClock();
        DataCache.SetInt("a", 1);
        // The timed write adds two keys, b and b_date, and both must be deleted.
        DataCache.SetLong("b", 2, 5, TIME_UNIT.Minutes);
        DataCache.Save();
#pragma warning disable CS0618
        // Entries of the JSON layer are not in the typed index, so this one must outlive the
        // deletion.
        DataCache.CacheValue("json", 3);
#pragma warning restore CS0618
        int saves = store.SaveCount;

        DataCache.DeleteDataCache();

        foreach (var key in new[] { "a", "b", "b_date", DataCache.CacheKeysKey })
            Assert.False(StoredPreferences.HasKey(key), key);
        Assert.Empty(DataCache.GetSavedKeys());
        // The default shows that the long is not answered from a copy left in memory.
        Assert.Equal(7L, DataCache.GetLong("b", 7));
        // DeleteDataCache saves on its own, without a call to Save or a frame of the host.
        Assert.True(store.SaveCount > saves);
        Assert.True(store.Saved.ContainsKey("json"));
        Assert.False(store.Saved.ContainsKey("a"));
    }

    [Fact]
    public void MissingValuesGiveTheirDefaults()
    {
        using var host = new HeadlessHost();
        UseClock();
        Assert.Equal(7L, DataCache.GetLong("absent", 7));
        Assert.Equal(0L, DataCache.GetLong("absent"));
        // The plain reader gives an empty string for a missing key, but the temporary one gives
        // null; callers can see the difference.
        Assert.Equal("", DataCache.GetString("absent"));
        Assert.Equal("d", DataCache.GetString("absent", "d"));
        Assert.Null(DataCache.GetTemporaryString("absent"));
        Assert.Equal("d", DataCache.GetTemporaryString("absent", "d"));
        Assert.Null(DataCache.GetObject<List<string>>("absent"));
        Assert.Null(DataCache.GetDictionary<string, int>("absent"));
        Assert.Null(DataCache.GetTemporaryObject<ConsentRecord>("absent"));
        Assert.True(DataCache.GetBool("absent", true));
    }

    [Fact]
    public void UnreadableStoredTextFailsToTheCaller()
    {
        using var host = new HeadlessHost();
        // The texts are put in place directly, since the setters would not write them. The typed
        // layer lets the parse error reach the caller, where the JSON layer logs it and removes
        // the entry.
        StoredPreferences.SetString("o", "not a wrapper");
        StoredPreferences.SetString("n", "12x");
        Assert.ThrowsAny<JsonException>(() => DataCache.GetObject<List<string>>("o"));
        Assert.Throws<FormatException>(() => DataCache.GetLong("n"));
    }

    /// <summary>
    /// Each case gives a label, a write, a read and the JSON text expected of what was read. The
    /// reads return object, so that the test can compare the different kinds through their JSON
    /// text.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, string> MirroredKinds => new()
    {
        { "long", () => DataCache.SetLong("m", 5), () => DataCache.GetLong("m", -1), "5" },
        { "object", () => DataCache.SetObject("m", new List<string> { "x" }), () => DataCache.GetObject<List<string>>("m"), "[\"x\"]" },
        { "dictionary", () => DataCache.SetDictionary("m", new Dictionary<string, int> { ["x"] = 1 }), () => DataCache.GetDictionary<string, int>("m"), "{\"x\":1}" },
    };

    [Theory]
    [MemberData(nameof(MirroredKinds))]
    public void ADeletedValueIsNotAnsweredFromTheMemoryMirror(string kind, Action write, Func<object> read, string written)
    {
        using var host = new HeadlessHost();
        write();
        // Reads once before deleting, so a copy in memory would be in place if the delete failed
        // to clear it.
        Assert.Equal(written, JsonSerializer.Serialize(read()));

        DataCache.DeleteKey("m");

        // The default: -1 for the long read with one, null for the others.
        Assert.Equal(kind == "long" ? "-1" : "null", JsonSerializer.Serialize(read()));
        Assert.False(StoredPreferences.HasKey("m"));
        Assert.DoesNotContain("m", DataCache.GetSavedKeys());
    }

    [Fact]
    public void DeletingATimedKeyKeepsItsExpiry()
    {
        using var host = new HeadlessHost();
        UseClock();
        DataCache.SetBool("k", true, 2, TIME_UNIT.Seconds);
        // Deletes the value alone. The expiry is still in the future, so the last read gets past
        // the time check and must return the default because the value is missing.
        DataCache.DeleteKey("k");
        Assert.True(StoredPreferences.HasKey("k_date"));
        Assert.Contains("k_date", DataCache.GetSavedKeys());
        Assert.False(DataCache.GetTemporaryBool("k", false));
    }

    [Fact]
    public void LosingFocusFlushesTheIndexAndValues()
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        DataCache.OnGameStart();
        // The second call must not make a focus loss save twice; the single save expected below
        // checks that.
        DataCache.OnGameStart();
        DataCache.SetInt("a", 1);
        Assert.Equal(0, store.SaveCount);

        // Gaining focus must not save; only losing it does.
        host.Focus(true);
        Assert.Equal(0, store.SaveCount);
        host.Focus(false);

        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, store.Saved["a"].Int);
        Assert.Equal("{\"value\":[\"a\"]}", store.Saved[DataCache.CacheKeysKey].Text);
    }

    [Fact]
    public void QuittingSavesTheIndex()
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        DataCache.OnGameStart();
        DataCache.SetInt("a", 1);

        // Save is not called here, so the stored index comes from the quit itself.
        host.Quit();

        Assert.Equal(1, store.Saved["a"].Int);
        Assert.Equal("{\"value\":[\"a\"]}", store.Saved[DataCache.CacheKeysKey].Text);
    }

    /// <summary>
    /// The text must match the method's name, because the test looks for it after "DataCache." in
    /// the error message. Readers are listed too, since they are refused like the writers.
    /// </summary>
    public static TheoryData<string, Action> TypedOperations => new()
    {
        { "SetInt", () => DataCache.SetInt("k", 1) },
        { "SetObject", () => DataCache.SetObject("k", new List<string> { "x" }) },
        { "SetLong", () => DataCache.SetLong("k", 5, 2, TIME_UNIT.Seconds) },
        { "GetLong", () => DataCache.GetLong("k") },
        { "GetTemporaryInt", () => DataCache.GetTemporaryInt("k") },
        { "DeleteKey", () => DataCache.DeleteKey("k") },
        { "GetSavedKeys", () => DataCache.GetSavedKeys() },
        { "Save", DataCache.Save },
    };

    [Theory]
    [MemberData(nameof(TypedOperations))]
    public void TheTypedLayerRefusesCallsFromOtherThreads(string operation, Action call)
    {
        using var host = new HeadlessHost();
        Exception error = null;
        var worker = new Thread(() =>
        {
            // The exception is carried to the test in a variable, because an exception left
            // unhandled on this thread would end the test process.
            try { call(); }
            catch (Exception ex) { error = ex; }
        });
        worker.Start();
        worker.Join();

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("DataCache." + operation, refused.Message);
        Assert.Contains("main thread", refused.Message);
        // The refusal must come before anything is stored, including the expiry of the timed
        // SetLong.
        Assert.Empty(StoredPreferences.Keys);
    }

    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(List<string>), true)]
    [InlineData(typeof(ConsentRecord), true)]
    [InlineData(typeof(Tier), true)]
    [InlineData(typeof(GameObject), true)]
    [InlineData(typeof(int[]), true)]
    [InlineData(typeof(List<Tier>), true)]
    [InlineData(typeof(Holder<int>), false)]
    [InlineData(typeof(PlainThing), false)]
    public void SupportedTypesForObjects(Type type, bool supported)
    {
        // Enums, arrays, lists and GameObject pass along with the simple types, while PlainThing
        // and the generic Holder are refused.
        Assert.Equal(supported, DataCache.isSupportedType(type));
    }
}
