/*
 * Runs whole races on a headless host and compares how often the player comes first when piloted,
 * left alone or steered at random. The test runs one race for each steering, stage and seed,
 * prints the places by band of stages and race by race, then checks the win counts. Each race
 * builds its own host and scene in a fixed order: seeds and stage first, then the scene, then the
 * field's reset, then the launch. The three steerings share their race seeds, which makes their
 * win counts comparable.
 */
using Engine;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Whole races where the line the player steers decides the place.</summary>
public class CourseRaceTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;

    internal enum Steering { Scripted, Never, Random }

    internal sealed record RaceResult(int Stage, int Seed, Steering Steering, int Place, float Seconds, int Falls, string Course);

    /// <summary>One race of the game scene at a stage, with the game's draws pinned by the seed.</summary>
    internal static RaceResult Race(int stage, int seed, Steering steering)
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(seed);
        NameController.Rng = new System.Random(seed);
#pragma warning disable CS0618
        // The stage must be in the cache before BuildParts, so that the game finds it while the
        // scene is being set up.
        DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
#pragma warning restore CS0618
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var game = parts.Game;
        // The field's own shuffles of the spawn points and looks are drawn again from the pinned seed.
        parts.Field._random = new System.Random(seed);
        parts.Field.Reset(parts.Patterns.GetPatternSpawneds(), false);
        host.Step(3, Step);
        game.LaunchGame();
        // Waits at most 600 steps of 0.02 s, 12 s of game time, for the launch to reach the race
        // itself.
        Assert.True(host.StepUntil(game.IsInGame, 600, Step));
        var player = parts.Player;
        var course = parts.Patterns.GetPatternSpawneds().Select(p => p.GameObject).ToList();
        var pilot = steering == Steering.Scripted ? new CoursePilot(host, player, course) : null;
        var random = steering == Steering.Random ? new RandomSteerer(host, seed * 31 + stage) : null;
        float t = 0f, lastZ = player.GetZPosition();
        int falls = 0;
        while (game.IsInGame() && t < 120f)
        {
            pilot?.Tick();
            random?.Tick();
            host.Step(1, Step);
            t += Step;
            float z = player.GetZPosition();
            // Running never takes the player back, so a loss of more than 1 in z within a single
            // step is counted as a return after a fall.
            if (z < lastZ - 1f) falls++;
            lastZ = z;
        }
        Assert.False(game.IsInGame(), $"stage {stage} seed {seed} {steering}: the race did not end; player at z {player.GetZPosition():0.0}");
        return new RaceResult(stage, seed, steering, player.GetPlace(), t, falls, string.Join(",", course.Select(c => c.Name.Replace("(Clone)", ""))));
    }

    private static readonly int[] Seeds = { 1, 2 };

    [Fact]
    public void SteeringOntoBoostsWinsAndNotSteeringMostlyLoses()
    {
        var results = new List<RaceResult>();
        // Seed 1 at stage 3 gives 7919 + 314187 = 322106 under all three steerings, as the formula
        // leaves the steering out.
        foreach (var steering in new[] { Steering.Scripted, Steering.Never, Steering.Random })
            for (int stage = 3; stage <= 12; stage++)
                foreach (var seed in Seeds)
                    results.Add(Race(stage, 7919 * seed + 104729 * stage, steering));

        foreach (var band in new[] { (3, 5), (6, 8), (9, 12) })
        {
            var line = string.Join("; ", Enum.GetValues<Steering>().Select(s =>
            {
                var rs = results.Where(r => r.Steering == s && r.Stage >= band.Item1 && r.Stage <= band.Item2).ToList();
                return $"{s} {rs.Count(r => r.Place == 1)}/{rs.Count} won, places {string.Join(",", rs.Select(r => r.Place))}, falls {rs.Sum(r => r.Falls)}";
            }));
            output.WriteLine($"stages {band.Item1}-{band.Item2}: {line}");
        }
        foreach (var r in results) output.WriteLine($"stage {r.Stage} {r.Steering}: place {r.Place} in {r.Seconds:0.0}s, {r.Falls} falls, on {r.Course}");
        // The 20 in the texts below is 10 stages times 2 seeds, written by hand: a change to the
        // stage range or to Seeds needs new texts and new bounds.
        int Wins(Steering s) => results.Count(r => r.Steering == s && r.Place == 1);
        output.WriteLine($"all: scripted {Wins(Steering.Scripted)}/20, never {Wins(Steering.Never)}/20, random {Wins(Steering.Random)}/20");
        Assert.True(Wins(Steering.Scripted) >= 10, $"scripted won {Wins(Steering.Scripted)} of 20");
        Assert.True(Wins(Steering.Never) <= 5, $"never-steering won {Wins(Steering.Never)} of 20");
        Assert.True(Wins(Steering.Random) < Wins(Steering.Scripted), $"random won {Wins(Steering.Random)}, scripted {Wins(Steering.Scripted)}");
    }
}
