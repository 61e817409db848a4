namespace Engine.Tests.Storage;

public sealed class StoredPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skarnel-prefs-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string FilePath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void ValuesSurviveARestartOfTheHost()
    {
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            StoredPreferences.SetInt("SaveCurrentStage", 7);
            StoredPreferences.SetFloat("volume", 0.25f);
            StoredPreferences.SetString("name", "Zoë \"quoted\"");
            StoredPreferences.SetString("gone", "x");
            StoredPreferences.DeleteKey("gone");
            PlayerLoop.RaiseQuit(); // quitting saves
        }
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            Assert.Equal(7, StoredPreferences.GetInt("SaveCurrentStage"));
            Assert.Equal(0.25f, StoredPreferences.GetFloat("volume"));
            Assert.Equal("Zoë \"quoted\"", StoredPreferences.GetString("name"));
            Assert.False(StoredPreferences.HasKey("gone"));
            Assert.Equal(-1, StoredPreferences.GetInt("name", -1)); // another kind reads as the default
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"k\": 5}}")]
    public void ACorruptFileIsMovedAsideLoggedAndTheGameStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        using var host = new HeadlessHost();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        StoredPreferences.Use(new FilePreferenceStore(FilePath));
        Assert.Empty(StoredPreferences.Keys);
        Assert.Single(errors);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        StoredPreferences.SetInt("a", 1);
        StoredPreferences.Save();
        Assert.True(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsStoredAndDoesNotStopTheOtherValuesBeingSaved(float value)
    {
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            StoredPreferences.SetFloat("odd", value);
            StoredPreferences.SetInt("coins", 12);
            StoredPreferences.Save();
        }
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            Assert.Equal(12, StoredPreferences.GetInt("coins"));
            Assert.Equal(value, StoredPreferences.GetFloat("odd", 1f));
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    private sealed class BlockingStore : IPreferenceStore
    {
        // In the order the writes end, as a file would be left.
        public readonly List<Dictionary<string, PreferenceValue>> Saves = new();
        private int _calls;
        public readonly ManualResetEventSlim FirstEntered = new();
        public readonly ManualResetEventSlim ReleaseFirst = new();

        public Dictionary<string, PreferenceValue> Load() => new();

        public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
        {
            var copy = new Dictionary<string, PreferenceValue>(values);
            if (Interlocked.Increment(ref _calls) == 1)
            {
                FirstEntered.Set();
                ReleaseFirst.Wait();
            }
            lock (Saves) Saves.Add(copy);
        }
    }

    [Fact]
    public void ASaveThatOverlapsAnotherNeverLeavesTheOlderSnapshotLast()
    {
        var store = new BlockingStore();
        using var host = new HeadlessHost(store);
        StoredPreferences.SetInt("stage", 1);
        var first = new Thread(StoredPreferences.Save);
        first.Start();
        Assert.True(store.FirstEntered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        StoredPreferences.SetInt("stage", 2);
        var second = new Thread(StoredPreferences.Save);
        second.Start();
        // The second save either finishes or waits for the first one to end.
        Assert.True(SpinWait.SpinUntil(() => !second.IsAlive || second.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(10)));
        store.ReleaseFirst.Set();
        first.Join();
        second.Join();
        Assert.Equal(2, store.Saves[^1]["stage"].Int);
    }
}
