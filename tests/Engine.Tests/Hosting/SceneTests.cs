/*
 * Checks scene loading, logging, application settings, input and sends to the main thread, each
 * through a HeadlessHost. The test thread plays the main thread: work asked for by a load, an
 * input event or a worker is mostly left waiting until host.Step runs a frame, so the tests look
 * at the state before and after a step. Much of the state is static, and several tests create a
 * second host to show that it starts afresh.
 */
namespace Engine.Tests.Hosting;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it keeps its value between tests and must be set to zero before it is used.
        /// </summary>
        public static int DestroyCount;
        protected override void OnDestroy() => DestroyCount++;
    }

    [Fact]
    public void SingleLoadsReplaceScenesAndKeptObjectsLiveInTheHoldingScene()
    {
        using var host = new HeadlessHost();
        Marker.DestroyCount = 0;
        SceneManager.Register(0, "Splash", s => new GameObject("splash-root").AddComponent<Marker>());
        SceneManager.Register(1, "Game", s => new GameObject("game-root"));
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // The holding scene for kept objects has the build index -1, which no registered scene
        // here uses.
        Assert.Equal(-1, kept.Scene.BuildIndex);

        var op = SceneManager.LoadSceneAsync("Game");
        bool completed = false;
        // The load waits for the next step, so a handler added after the call still hears of its
        // end.
        op.Completed += _ => completed = true;
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(completed);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        // Only splash-root carries a Marker, so one destruction means that the single load removed
        // the old scene.
        Assert.Equal(1, Marker.DestroyCount);
        Assert.Null(GameObject.Find("splash-root"));
        Assert.NotNull(GameObject.Find("game-root"));
        Assert.True(kept);

        SceneManager.LoadScene(0, LoadSceneMode.Additive);
        host.Step();
        // Game and Splash are counted; the holding scene with the kept object is not. An additive
        // load also leaves Game as the active scene.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.Single(SceneManager.GetSceneByName("Splash").GetRootGameObjects());
        SceneManager.UnloadSceneAsync("Splash");
        // No step comes between, so the unload destroys its objects within the call, unlike a
        // load.
        Assert.Equal(2, Marker.DestroyCount);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(9));
    }
}

public class LogTests
{
    [Fact]
    public void LinesLoggedOnAWorkerReachTheHookOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string, int)>();
        Log.MessageReceived += (m, _, _) => seen.Add((m, Environment.CurrentManagedThreadId));
        var worker = new Thread(() => Log.Warning("from worker"));
        worker.Start();
        worker.Join();
        // The worker has ended and its line is still unseen: the hook is called in the next step,
        // on the thread that steps.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(("from worker", Environment.CurrentManagedThreadId), Assert.Single(seen));
    }

    [Fact]
    public void TheEngineResetPutsTheConsoleBackOn()
    {
        using (new HeadlessHost())
        {
            Log.WriteToConsole = false;
            Log.ConsoleLevel = LogType.Error;
        }
        using var host = new HeadlessHost();
        Assert.True(Log.WriteToConsole);
        Assert.Equal(LogType.Log, Log.ConsoleLevel);
    }

    [Fact]
    public void WhatATestSetsOnTheApplicationDoesNotLeakIntoTheNext()
    {
        string fresh;
        // The snapshot includes the data path, so a later host in the same process must get the
        // same folder for the comparison at the end to hold.
        using (new HeadlessHost()) fresh = Snapshot();
        using (new HeadlessHost())
        {
            Application.Platform = RuntimePlatform.Android;
            Application.Version = "9.9.9";
            Application.SystemLanguage = SystemLanguage.Japanese;
            Application.SetIdentity(new ApplicationIdentity { Identifier = "com.other.game", ProductName = "Other", CompanyName = "Them", DataFolderName = "other" });
            Application.PersistentDataPath = "/tmp/elsewhere";
            Assert.NotEqual(fresh, Snapshot());
        }
        using var host = new HeadlessHost();
        Assert.Equal(fresh, Snapshot());
        Assert.False(Application.IsMobilePlatform);

        static string Snapshot() => string.Join("|", Application.Platform, Application.Version, Application.SystemLanguage,
            Application.Identifier, Application.ProductName, Application.CompanyName, Application.PersistentDataPath, Application.TemporaryCachePath);
    }

    [Fact]
    public void AHeadlessHostKeepsItsFilesInATemporaryFolderOfItsOwn()
    {
        using var host = new HeadlessHost();
        Assert.StartsWith(Path.GetTempPath(), Application.PersistentDataPath);
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Application.PersistentDataPath);
    }

    [Fact]
    public void TheIdentityNamesTheDataFolderAndTheVariableThatMovesIt()
    {
        // A fresh name for each run, so no variable already set in the environment can move the
        // folder.
        var variable = "ENGINE_TEST_DATA_" + Guid.NewGuid().ToString("N");
        var identity = new ApplicationIdentity { DataFolderName = "some-game", DataDirectoryVariable = variable };
        using var host = new HeadlessHost();
        Application.SetIdentity(ApplicationIdentity.Neutral);
        Assert.Equal(ApplicationIdentity.Neutral.DataFolderName, Path.GetFileName(Application.PersistentDataPath));

        Application.SetIdentity(identity);
        Assert.Equal("some-game", Path.GetFileName(Application.PersistentDataPath));
        Assert.Equal("some-game", Path.GetFileName(Application.TemporaryCachePath));
        // Environment variables belong to the whole process, so this one is cleared even when an
        // assert fails. Its value replaces the whole path: the folder name some-game is not added
        // to it.
        try
        {
            Environment.SetEnvironmentVariable(variable, "/tmp/moved-data");
            Application.SetIdentity(identity);
            Assert.Equal("/tmp/moved-data", Application.PersistentDataPath);
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }
}

public class InputTests
{
    [Fact]
    public void AQuickTapBetweenTwoFramesIsSeenAsDownThenUp()
    {
        using var host = new HeadlessHost();
        host.PointerDown(new Vector2(100, 200));
        // Both events arrive before any step, yet are spread over frames: the first shows down and
        // held, the second up, the third neither.
        host.PointerUp(new Vector2(100, 200));
        host.Step();
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        host.Step();
        Assert.True(Input.PointerUp);
        Assert.False(Input.PointerHeld);
        host.Step();
        Assert.False(Input.PointerUp);
    }

    [Fact]
    public void DragReportsPositionsDeltasAndViewportUnits()
    {
        using var host = new HeadlessHost(width: 500, height: 1000);
        host.PointerDown(new Vector2(100, 100));
        host.Step();
        host.PointerMove(new Vector2(150, 100));
        host.Step();
        // The delta is 150 - 100 = 50 pixels, and the viewport position is 150 / 500 = 0.3 by 100
        // / 1000 = 0.1.
        Assert.Equal(new Vector2(50, 0), Input.PointerDelta);
        Assert.Equal(new Vector2(0.3f, 0.1f), Input.PointerViewport);
        host.KeyDown(Key.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        // No key-up was sent, so the key still counts as held although its down lasted one frame
        // only.
        Assert.True(Input.GetKey(Key.Escape));
    }
}

public class MainThreadSendTests
{
    [Fact]
    public void AWorkerBlockedInSendIsReleasedWhenTheEngineResets()
    {
        // Not disposed here, because creating the next host must be what empties the queue while
        // the worker is blocked.
        var host = new HeadlessHost();
        Exception seen = null;
        var worker = new Thread(() =>
        {
            try { MainThread.Context.Send(_ => { }, null); }
            catch (Exception ex) { seen = ex; }
        });
        worker.Start();
        // The send must be in the queue before the reset; one queued later would not be cancelled
        // by it, and the worker would stay blocked.
        Assert.True(SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        using var next = new HeadlessHost(); // empties the queue
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<OperationCanceledException>(seen);
    }

    [Fact]
    public void SendFromAWorkerRunsOnTheMainThreadAtThePump()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        var worker = new Thread(() => MainThread.Context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        Assert.True(SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // The step must come before the join: Send holds the worker until this thread has run the
        // callback, so joining first would only time out.
        host.Step();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
