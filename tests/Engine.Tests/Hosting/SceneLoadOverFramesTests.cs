/*
 * Records what happens in each frame while a scene loads, and checks the order. Start sets up an
 * old scene, a kept object and hooks that write to the shared Events list; the tests then ask for
 * a load and step the host, often through Frames, which turns each frame into one line of text.
 * ThreeParts is the builder that yields between parts, so an asynchronous load can spread it over
 * frames, and it can be told to throw in a chosen part.
 */
using System.Collections;

namespace Engine.Tests.Hosting;

/// <summary>A scene whose builder works in parts, loaded at once or one part a frame.</summary>
public class SceneLoadOverFramesTests
{
    /// <summary>
    /// Static because the probes, the loop hooks and the tests write to the same list; whoever
    /// reads it must know when it was last cleared.
    /// </summary>
    private static readonly List<string> Events = new();

    private sealed class Probe : Behaviour
    {
        protected override void Awake() => Events.Add("awake " + GameObject.Name);
        protected override void Start() => Events.Add("start " + GameObject.Name);
        protected override void Update() => Events.Add("update " + GameObject.Name);
    }

    /// <summary>
    /// Each yielded number is the progress reported after that part; the last part yields nothing,
    /// and its end is reported as 1.0. A failing part throws after making its object, so failing =
    /// 2 leaves both a and b in the scene.
    /// </summary>
    private static IEnumerable ThreeParts(Scene scene, int failing = 0)
    {
        new GameObject("a").AddComponent<Probe>();
        if (failing == 1) throw new InvalidOperationException("part 1 failed");
        yield return 0.3f;
        new GameObject("b").AddComponent<Probe>();
        if (failing == 2) throw new InvalidOperationException("part 2 failed");
        yield return 0.6f;
        new GameObject("c").AddComponent<Probe>();
        if (failing == 3) throw new InvalidOperationException("part 3 failed");
    }

    /// <summary>An old scene with a probe, a probe kept across loads, and every hook of a load recorded.</summary>
    private static HeadlessHost Start(int failing = 0)
    {
        var host = new HeadlessHost();
        Events.Clear();
        SceneManager.Register(0, "Old", _ => new GameObject("old").AddComponent<Probe>());
        SceneManager.Register(1, "Game", s => ThreeParts(s, failing));
        SceneManager.Register(2, "Plain", _ => new GameObject("plain").AddComponent<Probe>());
        SceneManager.LoadScene(0);
        var kept = new GameObject("kept");
        kept.AddComponent<Probe>();
        // Moved out of the scene so that it outlives the loads; its updates later show when the
        // rest of the frame runs.
        EngineObject.DontDestroyOnLoad(kept);
        // This step carries out the load of Old and is frame 1, which is why the frames recorded
        // by the tests start at 2. Clearing the list afterwards drops the events of the setup.
        host.Step();
        Events.Clear();
        PlayerLoop.Render = () => Events.Add("render");
        PlayerLoop.RenderWhileLoading = () => Events.Add($"loading {SceneManager.LoadProgress:0.0}{(SceneManager.IsLoadBuilt ? " built" : "")}");
        // Looks for the old object to show that this hook runs before the old scene is taken down.
        SceneManager.LoadingInPartsBegins += () => Events.Add("begins" + (GameObject.Find("old") != null ? ", old still there" : ""));
        SceneManager.SceneLoaded += (s, _) => Events.Add("loaded " + s.Name);
        return host;
    }

    /// <summary>What each frame did, with the game's frame count and time after it.</summary>
    private static List<string> Frames(HeadlessHost host, int count)
    {
        var frames = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Cleared before each step, so each line holds one frame only, and after the call
            // Events still holds the last frame.
            Events.Clear();
            host.Step();
            frames.Add($"{Time.FrameCount} {Time.TimeAsDouble:0.000}: {string.Join(", ", Events)}");
        }
        return frames;
    }

    [Fact]
    public void AnAsynchronousLoadBuildsAPartAFrameWhileTheRestOfTheFrameWaits()
    {
        using var host = Start();
        var op = SceneManager.LoadSceneAsync("Game");
        op.Completed += _ => Events.Add("done");

        Assert.Equal(new[]
        {
            // The frame that begins the load: time moves, then the old scene goes and the first part runs.
            "2 0.033: begins, old still there, awake a, loading 0.3",
            // Frames between pass no game time and run nothing but the next part.
            "2 0.033: awake b, loading 0.6",
            "2 0.033: awake c, loading 1.0 built",
            // The whole scene is drawn unseen in the frame above; this one is the rest of the first.
            "2 0.033: loaded Game, done, start a, start b, start c, update kept, update a, update b, update c, render",
            "3 0.050: update kept, update a, update b, update c, render",
        }, Frames(host, 5));
        Assert.True(op.IsDone);
        Assert.False(SceneManager.IsLoadingInParts);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData("load", "Game", 1, 0)]
    [InlineData("load async", "Plain", 1, 0)]
    [InlineData("load async", "Game", 4, 3)]
    public void OnlyAnAsynchronousLoadOfABuilderInPartsSpreadsOverFrames(string how, string scene, int framesToLoaded, int loadingPictures)
    {
        using var host = Start();
        bool loaded = false;
        // The flag latches and checks the name, so another scene's load would not end the loop
        // below.
        SceneManager.SceneLoaded += (s, _) => loaded |= s.Name == scene;
        if (how == "load") SceneManager.LoadScene(scene);
        else SceneManager.LoadSceneAsync(scene);

        int frames = 0, pictures = 0, begun = 0;
        // The limit of ten frames makes a load that never ends fail on the count below instead of
        // looping for ever.
        while (!loaded && frames < 10)
        {
            Events.Clear();
            host.Step();
            frames++;
            pictures += Events.Count(e => e.StartsWith("loading", StringComparison.Ordinal));
            begun += Events.Count(e => e.StartsWith("begins", StringComparison.Ordinal));
        }
        // Game loaded asynchronously takes 4 frames: three build a part and show a loading
        // picture, and the fourth finishes the load. A load done at once takes 1 frame, with no
        // loading picture and no begin event.
        Assert.Equal(framesToLoaded, frames);
        Assert.Equal(loadingPictures, pictures);
        Assert.Equal(loadingPictures > 0 ? 1 : 0, begun);
        // Events was cleared before the last step, so this says the frame that ended the load was
        // also rendered normally.
        Assert.Contains("render", Events);
    }

    [Theory]
    [InlineData(1, 1, "a")]
    [InlineData(2, 2, "a b")]
    [InlineData(3, 3, "a b c")]
    public void APartThatThrowsIsLoggedAndTheLoadEndsWithTheSceneAsFarAsItCame(int failing, int framesToDone, string built)
    {
        using var host = Start(failing);
        using var log = new TestSupport.LogCapture();
        var op = SceneManager.LoadSceneAsync("Game");
        int frames = 0;
        while (!op.IsDone && frames < 10)
        {
            host.Step();
            frames++;
        }
        // The first part runs in the frame that begins the load, so part n fails in frame n. A
        // failure in part 3 therefore ends after 3 frames, with no fourth frame to finish the
        // load.
        Assert.Equal(framesToDone, frames);
        Assert.False(SceneManager.IsLoadingInParts);
        Assert.Contains(log.Of(LogType.Exception), m => m.Contains($"part {failing} failed"));
        // The list is not cleared in the loop above, so this covers each frame since the load was
        // asked for.
        Assert.DoesNotContain("loaded Game", Events);
        Assert.Equal(built, string.Join(" ", SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name)));

        // The loop goes on as usual.
        var next = Frames(host, 1).Single();
        Assert.Contains("update kept", next);
        Assert.EndsWith("render", next);
    }

    [Fact]
    public void LoadsAskedForBehindASpreadLoadWaitForItAndRunInTheFrameItEnds()
    {
        using var host = Start();
        SceneManager.LoadSceneAsync("Game");
        SceneManager.LoadScene("Plain", LoadSceneMode.Additive);
        var frames = Frames(host, 4);
        // The first three frames build Game's parts, and the additive load must not touch anything
        // until they are done.
        Assert.All(frames.Take(3), f => Assert.DoesNotContain("plain", f));
        // Both loads finish before the first Start, so objects of the two scenes begin their life
        // in the same frame.
        Assert.StartsWith("2 0.033: loaded Game, awake plain, loaded Plain, start a", frames[3]);
        Assert.Equal(new[] { "Game", "Plain" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
    }
}
