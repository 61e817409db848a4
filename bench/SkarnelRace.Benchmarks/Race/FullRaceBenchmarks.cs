using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Benchmarks.Race;

/// <summary>
/// A whole race at stage 7 simulated headless on the game's fixed step, with the game's field of 11
/// runners and with 22 (eleven more rivals on two rows behind the start). Every draw of the game is
/// pinned, so each iteration runs the same race; its simulated time is printed at the end for the
/// speed-up over real time. Only the race is timed: the scene is built and the race launched beforehand.
/// </summary>
[MemoryDiagnoser]
// One race an invocation; many warm-up races, since the race code reaches its final JIT tier only
// after several (the first ones run two to five times slower).
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 15, iterationCount: 25, invocationCount: 1)]
public class FullRaceBenchmarks
{
    public const int Stage = 7;
    private const float Step = 0.02f;

    [Params(11, 22)]
    public int Runners;

    private HeadlessHost _host;
    private GameController _game;
    private string _course;
    private PlayerBehaviour[] _runners;

    /// <summary>Simulated seconds of the last race run, for the speed-up figure.</summary>
    private double _simulated;

    [GlobalSetup]
    public void WarmUp()
    {
        // The game's clock and back office would go out to the internet: benchmarks stay on this machine.
        Engine.Net.HttpTransport.NetworkOff = true;
        Log.WriteToConsole = false;
        for (int i = 0; i < 10; i++)
        {
            Launch();
            Race();
        }
    }

    [IterationSetup]
    public void Launch()
    {
        _host?.Dispose();
        var host = _host = new HeadlessHost();
        GameRandom.InitState(12345);
        NameController.Rng = new System.Random(12345);
#pragma warning disable CS0618
        DataCache.CacheValue(GameController.SaveCurrentStageKey, Stage);
#pragma warning restore CS0618
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        parts.Field._random = new System.Random(12345);
        if (Runners > 11)
        {
            AddRivals(parts, Runners - 11);
            // The field counts its runners when it is set up: set it up again so the added ones race.
            parts.Field.Init(parts.Patterns.GetPatternSpawneds());
        }
        parts.Field.Reset(parts.Patterns.GetPatternSpawneds(), false);
        var game = parts.Game;
        host.Step(3, Step);
        game.LaunchGame();
        if (!host.StepUntil(game.IsInGame, 600, Step)) throw new InvalidOperationException("The race did not start.");
        _game = game;
        _runners = parts.Field._playerBehaviours.Concat(parts.Field._playerBehavioursChase).ToArray();
        _course = string.Join(",", parts.Patterns.GetPatternSpawneds().Select(p => p.GameObject.Name.Replace("(Clone)", "")));
    }

    // More rivals in the starting group, each on a spot of its own in rows behind the game's.
    private static void AddRivals(RaceSceneParts parts, int extra)
    {
        var field = parts.Field;
        var spawns = field._raceSpawns.ToList();
        var rivals = field._playerBehaviours.ToList();
        var parent = field._raceEnemiesGo.Transform;
        for (int i = 0; i < extra; i++)
        {
            var spot = new GameObject("ExtraSpawn" + i).Transform;
            spot.LocalPosition = new Vector3(-7.5f + 2.5f * (i % 7), 0.55f, -12f - 3f * (i / 7));
            spawns.Add(spot);
            rivals.Add(RunnerModels.BuildRunner<EnemyBehaviour>("ExtraRival" + i, parent));
        }
        field._raceSpawns = spawns.ToArray();
        field._playerBehaviours = rivals.ToArray();
    }

    [Benchmark(Description = "full race, stage 7")]
    public double Race()
    {
        var host = _host;
        var game = _game;
        double start = Time.TimeAsDouble;
        host.StepUntil(() => !game.IsInGame(), 60 * 60, Step);
        if (game.IsInGame()) throw new InvalidOperationException("The race did not finish.");
        _simulated = Time.TimeAsDouble - start;
        return _simulated;
    }

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine($"// {Runners} runners, stage {Stage} on {_course}: simulated race {_simulated:0.00} s");
        // The last race's places and where each runner stopped, to show a change leaves the race as it was.
        var order = _runners.OrderBy(r => r._currentPlace).Select(r => $"{r.GameObject.Name}={r._currentPlace}");
        Console.WriteLine($"// places: {string.Join(" ", order)}");
        Console.WriteLine($"// stops: {string.Join(" ", _runners.Select(r => r.Transform.Position.ToString()))}");
        _host?.Dispose();
    }
}
