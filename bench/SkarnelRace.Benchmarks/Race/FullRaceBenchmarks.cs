using BenchmarkDotNet.Attributes;
using Engine;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Benchmarks.Race;

/// <summary>
/// A whole race at stage 5 with the full field of 11 runners, simulated headless on the game's fixed
/// step. The simulated race time is reported so the speed-up over real time can be read off.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FullRaceBenchmarks
{
    private HeadlessHost _host;
    private GameController _game;

    private const float Step = 0.02f;

    /// <summary>Simulated seconds of the last race run, for the speed-up figure.</summary>
    public static double LastSimulatedSeconds;

    // A fresh process needs several races before the race code reaches its optimised JIT tier (the first
    // ones run two to five times slower); without these the short job's few iterations time the JIT.
    [GlobalSetup]
    public void WarmUp()
    {
        for (int i = 0; i < WarmUpRaces; i++)
        {
            Launch();
            RaceAtStageFive();
        }
    }

    private const int WarmUpRaces = 8;

    // The scene is built and the race launched outside the measurement: only the race itself is timed.
    [IterationSetup]
    public void Launch()
    {
        var host = _host = new HeadlessHost();
        // Same draws each race where the game lets them be pinned, so the races last about as long.
        GameRandom.InitState(12345);
        NameController.Rng = new System.Random(12345);
#pragma warning disable CS0618
        DataCache.CacheValue(GameController.SaveCurrentStageKey, 5);
#pragma warning restore CS0618
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var game = parts.Game;
        host.Step(3, Step);
        game.LaunchGame();
        host.StepUntil(game.IsInGame, 600, Step);
        _game = game;
    }

    [Benchmark]
    public double RaceAtStageFive()
    {
        var host = _host;
        var game = _game;
        double start = Time.TimeAsDouble;
        host.StepUntil(() => !game.IsInGame(), 60 * 60, Step);
        LastSimulatedSeconds = Time.TimeAsDouble - start;
        if (game.IsInGame()) throw new InvalidOperationException("The race did not finish.");
        return LastSimulatedSeconds;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// simulated race: {LastSimulatedSeconds:0.0} s");
}
