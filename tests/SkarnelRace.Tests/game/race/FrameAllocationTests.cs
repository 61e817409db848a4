using Engine;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Frames of the steady menu and of a race, on the headless host, once warmed up by a first race.</summary>
public class FrameAllocationTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;
    private const int Frames = 300;

    // What is left, measured: the menu allocates about 1.3 KB over 300 frames, the daily countdowns'
    // new texts once a second (one string each); a race about 5 KB, mostly the routines the runners start
    // at the top of a climb (the routine and its iterator).
    // Both bounds catch any new allocation of every frame (16 bytes a frame is 4.8 KB).
    private const long MenuBytes = 2_000;
    private const long RaceBytes = 8_000;

    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames, Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void MenuAndRaceFramesAllocateAlmostNothingAfterWarmUp()
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(4242);
        NameController.Rng = new System.Random(4242);
#pragma warning disable CS0618
        DataCache.CacheValue(GameController.SaveCurrentStageKey, 7);
#pragma warning restore CS0618
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var game = parts.Game;

        // A whole race first: the caches and pools of the race fill on the way.
        host.Step(100, Step);
        game.LaunchGame();
        Assert.True(host.StepUntil(game.IsInGame, 600, Step));
        Assert.True(host.StepUntil(() => !game.IsInGame(), 6000, Step));
        game.ReturnToMenu(false);
        host.Step(Frames, Step);
        long menu = AllocatedOver(host, Frames);

        game.LaunchGame();
        Assert.True(host.StepUntil(game.IsInGame, 600, Step));
        host.Step(100, Step);
        long race = AllocatedOver(host, Frames);
        Assert.True(game.IsInGame(), "the race ended before the frames were counted");

        output.WriteLine($"menu {menu} bytes, race {race} bytes over {Frames} frames");
        Assert.True(menu <= MenuBytes, $"the menu allocated {menu} bytes over {Frames} frames");
        Assert.True(race <= RaceBytes, $"a race allocated {race} bytes over {Frames} frames");
    }
}
