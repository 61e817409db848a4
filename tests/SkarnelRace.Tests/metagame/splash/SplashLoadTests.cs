using Engine;
using Engine.Net;
using SkarnelRace.Content;
using SkarnelRace.Content.Race;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Metagame.Splash;

/// <summary>The hand-over from the splash to the game scene, built behind the splash a part a frame.</summary>
public class SplashLoadTests
{
    private sealed class FrameProbe : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void TheGameSceneBuildsInPartsBehindTheSplashAndItsFirstFrameComesWhenItIsWhole()
    {
        using var host = new HeadlessHost();
        Network.OverrideReachability(NetworkReachability.NotReachable);
        Resources.Register(ShellScenes.ServicesSettingsPath, new ServicesManagerSettings());
        Scenes.RegisterAll();
        ShellScenes.OnGameStart();
        SceneManager.LoadScene(ShellScenes.SplashSceneIndex);
        var probeObject = new GameObject("probe");
        EngineObject.DontDestroyOnLoad(probeObject);
        var probe = probeObject.AddComponent<FrameProbe>();
        int loadingPictures = 0;
        PlayerLoop.RenderWhileLoading = () => loadingPictures++;

        Assert.True(host.StepUntil(() => SceneManager.IsLoadingInParts, 300, 0.1f), "the splash never began to load the game");
        Assert.True(LoadingBar.Shown);
        var progress = new List<float>();
        int updates = probe.Updates, frame = Time.FrameCount;
        while (SceneManager.IsLoadingInParts && progress.Count < 100)
        {
            progress.Add(SceneManager.LoadProgress);
            // Nothing of the half-built scene is handed out, and the game's frame waits.
            Assert.Equal(SceneManager.IsLoadBuilt, RaceScene.Last != null);
            Assert.Equal(updates, probe.Updates);
            Assert.Equal(frame, Time.FrameCount);
            host.Step();
        }

        Assert.InRange(progress.Count, 6, 30);
        Assert.Equal(progress.Count, loadingPictures);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[0] < 0.2f && progress[^1] == 1f, string.Join(" ", progress));
        var parts = RaceScene.Last;
        Assert.NotNull(parts);
        Assert.Equal(RaceScene.BuildIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(GameObject.Find("TrevikSplashscreen"));
        // The first frame after the parts is a whole frame of the game: its behaviours have started and run.
        Assert.Equal(updates + 1, probe.Updates);
        Assert.True(parts.Game.IsActiveAndEnabled);
        host.Step(3, 0.1f);
        Assert.False(parts.Game.IsInGame());
        Assert.True(parts.Interface.Ui.GameObject.ActiveInHierarchy);
    }
}
