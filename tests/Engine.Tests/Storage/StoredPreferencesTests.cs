/*
 * Checks that StoredPreferences keeps its values through restarts, damaged or locked files,
 * overlapping saves, failed writes and killed processes. A test puts a store behind the static
 * StoredPreferences, through the HeadlessHost constructor or Use, changes values, saves by one of
 * the possible routes and then inspects the file or the store. FilePreferenceStore is used where
 * the file matters; small in-memory stores block, record or fail on demand where threads and
 * timing matter. The kill test runs this same assembly as a child process, PreferencesWriterChild,
 * and loads what it left behind.
 */
using System.Diagnostics;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class StoredPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a folder, and Dispose
    /// removes it with all that was written.
    /// </summary>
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
        // A new store on the same path has only the file to read from, so what it returns must
        // have been on disk.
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

    /// <summary>
    /// The three rows fail at different depths: text that is not JSON, valid JSON whose root is an
    /// array, and an entry that is a bare number where an object with a kind is needed.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"k\": 5}}")]
    public void ACorruptFileIsMovedAsideLoggedAndTheGameStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        // The host starts without this file, so that the log handler is in place before Use loads
        // it and reports the error.
        using var host = new HeadlessHost();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        StoredPreferences.Use(new FilePreferenceStore(FilePath));
        Assert.Empty(StoredPreferences.Keys);
        Assert.Single(errors);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        // The damaged content is moved unchanged, so a player's data can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));

        // With the bad file out of the way the path is free again, and a save creates a new file
        // there.
        StoredPreferences.SetInt("a", 1);
        StoredPreferences.Save();
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// JSON has no number for these values, so a plain number write would fail and take the other
    /// entries down with it.
    /// </summary>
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
            // The default of 1 would show up if the value had been dropped. NaN passes because the
            // assertion compares with Equals, for which NaN equals NaN.
            Assert.Equal(value, StoredPreferences.GetFloat("odd", 1f));
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Holds its first Save until the test releases it, which opens a window in which a second save
    /// can be started.
    /// </summary>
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
            // Copied before the wait, so the entry shows what this call was given and not what was
            // set while it was blocked.
            var copy = new Dictionary<string, PreferenceValue>(values);
            // Saves may come from two threads at once; the atomic count makes exactly one of them
            // the first.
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
        // From here the first save is known to be inside the store with stage 1, so the change to
        // 2 can only belong to the second.
        Assert.True(store.FirstEntered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        StoredPreferences.SetInt("stage", 2);
        var second = new Thread(StoredPreferences.Save);
        second.Start();
        // The second save either finishes or waits for the first one to end.
        Assert.True(SpinWait.SpinUntil(() => !second.IsAlive || second.ThreadState.HasFlag(System.Threading.ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(10)));
        store.ReleaseFirst.Set();
        first.Join();
        second.Join();
        // Entries are added as writes end, so the last one is what a file would hold. If the
        // second save had passed the blocked one, stage 1 would stand here.
        Assert.Equal(2, store.Saves[^1]["stage"].Int);
    }

    [Fact]
    public void TheFileKeepsItsStoredForm()
    {
        using (new HeadlessHost(new FilePreferenceStore(FilePath)))
        {
            StoredPreferences.SetString("b", "é\"<");
            StoredPreferences.SetInt("a", 3);
            StoredPreferences.SetFloat("c", 0.5f);
            StoredPreferences.SetFloat("d", float.NaN);
            StoredPreferences.Save();
        }
        // Pins the exact text, since files already stored must stay readable. Entries are ordered
        // by key although "b" was set first, the quote, the angle bracket and the accented letter
        // are escaped, and NaN is kept as a string. Line endings are evened out so that the
        // platform does not matter.
        Assert.Equal(
            "{\n  \"version\": 1,\n  \"entries\": {\n    \"a\": {\n      \"int\": 3\n    },\n"
            + "    \"b\": {\n      \"string\": \"\\u00E9\\u0022\\u003C\"\n    },\n"
            + "    \"c\": {\n      \"float\": 0.5\n    },\n    \"d\": {\n      \"float\": \"NaN\"\n    }\n  }\n}",
            File.ReadAllText(FilePath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsKeptAndNeverWrittenOver()
    {
        const string content = "{\"version\":1,\"entries\":{\"coins\":{\"int\":250}}}";
        File.WriteAllText(FilePath, content);
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Held without sharing, the file cannot be opened for reading, even by a privileged user.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The load fails while the handle is open. The handle is then released, so later saves
            // could write to the file if the store did not hold back.
            StoredPreferences.Use(new FilePreferenceStore(FilePath));
        }

        Assert.Empty(StoredPreferences.Keys);
        Assert.Contains(log.Of(LogType.Error), l => l.Contains("could not be read") && l.Contains("kept"));
        // Both routes that write at once, Save and quitting, are tried with a value that would
        // replace the stored 250.
        StoredPreferences.SetInt("coins", 0);
        StoredPreferences.Save();
        host.Quit();
        Assert.Equal(content, File.ReadAllText(FilePath));
        // Unreadable is not the same as corrupt: the content was never seen, so the file is not
        // moved aside either.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// The rows sit on the edges of the 32-bit range: 2147483647 and -2147483648 are read as they
    /// are, while one step beyond either end gives the default of 7.
    /// </summary>
    [Theory]
    [InlineData("9999999999", 7)]
    [InlineData("-2147483649", 7)]
    [InlineData("2147483648", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void AStoredIntOutsideTheIntRangeReadsAsTheDefaultAndIsLoggedOnce(string stored, int expected)
    {
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":{\"big\":{\"int\":" + stored + "}}}");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        StoredPreferences.Use(new FilePreferenceStore(FilePath));

        Assert.Equal(expected, StoredPreferences.GetInt("big", 7));
        // The second read must give the same answer without logging the error again.
        Assert.Equal(expected, StoredPreferences.GetInt("big", 7));

        // None of the stored numbers is 7, so getting 7 marks the rows where the default was used.
        bool outside = expected == 7;
        Assert.Equal(outside ? 1 : 0, log.Of(LogType.Error).Count(l => l.Contains("'big'") && l.Contains(stored)));
    }

    /// <summary>
    /// Either the path itself is a folder, or its parent "data" is a file; in both cases the
    /// preferences file cannot be created.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderWhereTheFileShouldBeOrAFileWhereTheFolderShouldBeIsLoggedOnceAtStart(bool pathIsAFolder)
    {
        string path;
        if (pathIsAFolder)
        {
            Directory.CreateDirectory(FilePath);
            path = FilePath;
        }
        else
        {
            File.WriteAllText(Path.Combine(_dir, "data"), "not a folder");
            path = Path.Combine(_dir, "data", "preferences.json");
        }
        using var host = new HeadlessHost();
        using var log = new LogCapture();

        StoredPreferences.Use(new FilePreferenceStore(path));
        StoredPreferences.SetInt("a", 1);
        // The background save, the direct one and quitting would each run into the same obstacle,
        // yet only the error from the start may be in the log.
        StoredPreferences.SaveSoon();
        host.Step(3);
        StoredPreferences.Save();
        host.Quit();

        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains(pathIsAFolder ? "is a folder" : "is a file", error);
        Assert.Equal(1, StoredPreferences.GetInt("a")); // the game plays on
    }

    [Fact]
    public void TheFolderIsFlushedAfterTheRename()
    {
        var store = new FilePreferenceStore(FilePath);
        using var host = new HeadlessHost(store);
        using var log = new LogCapture();
        StoredPreferences.SetInt("a", 1);
        StoredPreferences.Save();
        StoredPreferences.SetInt("a", 2);
        StoredPreferences.Save();

        // A rename is durable only once the folder holding the name is flushed as well, so the two
        // saves must give two flushes.
        Assert.Equal(2, store.FoldersFlushed);
        Assert.Empty(log.Of(LogType.Warning));
    }

    /// <summary>
    /// The text of a row only names the case in a failure message; the action raises the event.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> SynchronousMoments => new()
    {
        { "pause", h => h.Pause(true) },
        { "focus loss", h => h.Focus(false) },
        { "quit", h => h.Quit() },
    };

    [Theory]
    [MemberData(nameof(SynchronousMoments))]
    public void PauseFocusLossAndQuitWriteAtOnce(string moment, Action<HeadlessHost> raise)
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        StoredPreferences.SetInt("stage", 4);
        StoredPreferences.SaveSoon();

        // No frame is stepped after SaveSoon, so a value found in the store must have been written
        // inside this call.
        raise(host);

        Assert.True(store.Saved.TryGetValue("stage", out var v) && v.Int == 4, moment);
    }

    /// <summary>
    /// Keeps the id of the saving thread with a copy of the values, so that a test can tell who
    /// wrote and how often.
    /// </summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        public readonly List<(int Thread, Dictionary<string, PreferenceValue> Values)> Saves = new();
        public Dictionary<string, PreferenceValue> Load() => new();
        public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
        {
            lock (Saves) Saves.Add((Environment.CurrentManagedThreadId, new Dictionary<string, PreferenceValue>(values)));
        }
    }

    [Fact]
    public void AFramesChangesAreWrittenAsOneSnapshotOffTheMainThread()
    {
        var store = new RecordingStore();
        using var host = new HeadlessHost(store);
        for (int i = 0; i < 100; i++)
        {
            StoredPreferences.SetInt("k" + i, i);
            StoredPreferences.SaveSoon();
        }
        // A request from another thread joins the same pending snapshot. The Join makes sure it is
        // in before the frame ends.
        var worker = new Thread(() => { StoredPreferences.SetInt("fromWorker", 1); StoredPreferences.SaveSoon(); });
        worker.Start();
        worker.Join();
        // SaveSoon only asks for a save; writing starts when the frame is over.
        Assert.Empty(store.Saves);

        host.Step();
        // The write happens on another thread, so the test has to wait for it. The lock is the one
        // Save takes when it adds to the list.
        Assert.True(SpinWait.SpinUntil(() => { lock (store.Saves) return store.Saves.Count > 0; }, TimeSpan.FromSeconds(10)));
        host.Step(5); // nothing changed: nothing more to write
        // Waits for writes still under way, so that a surplus second save would be seen by the
        // check below.
        StoredPreferences.Flush();

        var save = Assert.Single(store.Saves);
        Assert.NotEqual(Environment.CurrentManagedThreadId, save.Thread);
        // The 100 keys of the loop and the one set by the worker, all in a single save.
        Assert.Equal(101, save.Values.Count);
    }

    /// <summary>
    /// Throws for as long as Fail is set. Saved stays null until a write succeeds.
    /// </summary>
    private sealed class FailingStore : IPreferenceStore
    {
        public bool Fail = true;
        public Dictionary<string, PreferenceValue> Saved;
        public Dictionary<string, PreferenceValue> Load() => new();
        public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
        {
            if (Fail) throw new IOException("disk full");
            Saved = new Dictionary<string, PreferenceValue>(values);
        }
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndTriedAgainUntilItWorks()
    {
        var store = new FailingStore();
        using var host = new HeadlessHost(store);
        using var log = new LogCapture();
        StoredPreferences.SetInt("coins", 5);
        // The failure is met in the background, in a direct Save and in later frames, but is
        // reported only once for the whole series.
        StoredPreferences.SaveSoon();
        host.Step();
        StoredPreferences.Flush();
        StoredPreferences.Save();
        host.Step(3);
        StoredPreferences.Flush();
        Assert.Single(log.Of(LogType.Error), l => l.Contains("disk full"));

        store.Fail = false;
        // No value was set again: the 5 that could not be written before is still held and goes
        // out now, and the recovery is logged.
        StoredPreferences.Save();
        Assert.Equal(5, store.Saved["coins"].Int);
        Assert.Contains(log.Of(LogType.Log), l => l.Contains("works again"));
    }

    // Each lane runs the writer child and kills it at a random moment, again and again, on its own file.
    [Fact]
    public void AWriterKilledAtRandomMomentsAlwaysLeavesAWholeSnapshot()
    {
        const int lanes = 3, killsPerLane = 12;
        // Shown in the failure message, so the same delays can be used again. Where a kill lands
        // in the child's work still varies from run to run.
        int seed = Environment.TickCount;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var lastRounds = new int[lanes];
        var runs = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
        {
            var random = new Random(seed + lane);
            var path = Path.Combine(_dir, $"lane{lane}", "preferences.json");
            int lastRound = 0;
            // All lanes stop soon after any of them reports a failure.
            for (int kill = 0; kill < killsPerLane && failures.IsEmpty; kill++)
            {
                try
                {
                    RunAndKill(path, random.Next(0, 25));
                    // Loads through a new store, as a game starting after a crash would.
                    var loaded = new FilePreferenceStore(path).Load();
                    var problem = WholeSnapshotProblem(loaded, lastRound);
                    if (problem != null) failures.Enqueue($"lane {lane}, kill {kill}: {problem}");
                    // The next child continues from the stored round, so a later load may not find
                    // a smaller number.
                    lastRound = (int)loaded["round"].Int;
                }
                catch (Exception ex)
                {
                    failures.Enqueue($"lane {lane}, kill {kill}: {ex.Message}");
                }
            }
            lastRounds[lane] = lastRound;
        })).ToArray();
        using var log = new LogCapture();
        foreach (var r in runs) r.Start();
        foreach (var r in runs) r.Join();

        Assert.True(failures.IsEmpty, $"seed {seed}: " + string.Join("\n", failures));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*", SearchOption.AllDirectories));
        // A child says it is ready only after its first round is flushed, so a run adds at least
        // one round and 12 kills must leave 12 or more. This also proves that the children really
        // wrote.
        Assert.All(lastRounds, r => Assert.True(r >= killsPerLane, $"only {r} rounds written"));
    }

    /// <summary>
    /// Returns null for a whole snapshot, otherwise what is wrong with it. The texts contain the
    /// round number, so a file mixing two rounds differs from the expected text for at least one
    /// key. The count is 40 values plus "round", 41 in all.
    /// </summary>
    private static string WholeSnapshotProblem(Dictionary<string, PreferenceValue> loaded, int lastRound)
    {
        if (!loaded.TryGetValue("round", out var round)) return "no round stored";
        if (round.Int < lastRound) return $"round {round.Int} after round {lastRound}";
        if (loaded.Count != PreferencesWriterChild.Values + 1) return $"{loaded.Count} values";
        for (int k = 0; k < PreferencesWriterChild.Values; k++)
        {
            var expected = PreferencesWriterChild.ValueOf((int)round.Int, k);
            if (!loaded.TryGetValue("v" + k, out var v) || v.Text != expected)
                return $"value {k} is '{v.Text}' in round {round.Int}";
        }
        return null;
    }

    /// <summary>
    /// Starts this test assembly as a writer, waits until it has saved once, lets it run on for the
    /// given time and kills it in the middle of its work.
    /// </summary>
    private static void RunAndKill(string path, int delayMs)
    {
        // The open input pipe is the child's sign of life: it closes when this process ends, and
        // the child then exits. The output pipe carries the ready line. Redirection needs
        // UseShellExecute to be off.
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(PreferencesWriterChild).Assembly.Location);
        start.ArgumentList.Add(PreferencesWriterChild.Argument);
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        try
        {
            var ready = child.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask();
            // A wrong line or an end of output counts as a failed start, just like twenty seconds
            // of silence.
            if (!ready.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken) || ready.Result != PreferencesWriterChild.Ready)
                throw new InvalidOperationException("the writer did not start: " + (ready.IsCompleted ? ready.Result : "no answer"));
            Thread.Sleep(delayMs); // a moment unknown to the writer
        }
        finally
        {
            // In the finally block, so that a child that did not start properly is ended too.
            child.Kill();
            // Kill only asks for the end. The caller loads the file next, so the child must be
            // gone by then.
            child.WaitForExit();
        }
    }

    /// <summary>The dotnet host running these tests (the shared runtime sits three folders below it).</summary>
    private static string DotnetHost()
    {
        // Set by the dotnet command line for the processes it starts; preferred because it names
        // the host in use.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        // The core library lies in shared/<framework>/<version> below the root, so three steps up
        // lead to the folder with the host.
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        // Without a host there, the plain name leaves the search to the system's PATH.
        return File.Exists(host) ? host : "dotnet";
    }
}
