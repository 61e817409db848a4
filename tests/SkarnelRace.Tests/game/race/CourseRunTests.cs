using Engine;
using SkarnelRace.Content.Race;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Every course piece is run end to end by the player's runner and by a rival.</summary>
public class CourseRunTests
{
    private const float Step = 0.02f;

    /// <summary>Calls a runner's frame and physics step as the field of runners does.</summary>
    private sealed class Driver : Behaviour
    {
        public PlayerBehaviour Runner;
        protected override void Update() => Runner.UpdatePlayer();
        protected override void FixedUpdate() => Runner.FixedUpdatePlayer();
    }

    internal sealed record RunResult(float EndZ, float MinY, float Seconds, HashSet<PlayerState> States, float MaxSpeed, bool Zipline);

    internal static RunResult RunPiece(HeadlessHost host, GameObject template, bool rival, float steerRight = 0f, float timeLimit = 40f, bool mirrored = false)
    {
        var piece = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Every other block of stages past the stage list runs its pieces mirrored left to right.
        if (mirrored) piece.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        piece.SetActive(true);
        var end = piece.GetComponent<PatternBehaviour>().GetEndPointPosition().Z;
        CourseSections.StartPlatform();
        var after = new GameObject("After");
        after.Transform.Position = new Vector3(0, 0, end);
        new CourseSections.PieceBuilder(after.Transform).Floor(0f, 20f);

        PlayerBehaviour runner = rival
            ? RunnerModels.BuildRunner<EnemyBehaviour>("Rival", null)
            : RunnerModels.BuildRunner<PlayerBehaviour>("Player", null);
        if (!rival) runner.SetABControl(true);
        runner._randomInt = (a, b) => a;
        if (runner is EnemyBehaviour e) e._randomFloat = (a, b) => (a + b) / 2f;
        runner.Init(new Vector3(0f, 0.55f, -4f), true);
        new GameObject("Driver").AddComponent<Driver>().Runner = runner;
        host.Step(2, Step);
        runner.Play();
        if (steerRight != 0f)
        {
            host.PointerDown(new Vector2(270, 300));
            host.Step(1, Step);
            host.PointerMove(new Vector2(270 + steerRight * Screen.Width, 300));
        }
        float minY = float.MaxValue, maxSpeed = 0f, t = 0f;
        bool zipline = false;
        var states = new HashSet<PlayerState>();
        while (t < timeLimit && runner.GetZPosition() < end + 2f)
        {
            host.Step(1, Step);
            t += Step;
            minY = MathF.Min(minY, runner.Transform.Position.Y);
            maxSpeed = MathF.Max(maxSpeed, runner._currentSpeed);
            zipline |= runner._onTyrolienne;
            states.Add(runner._currentState);
        }
        return new RunResult(runner.GetZPosition() - end, minY, t, states, maxSpeed, zipline);
    }

    public static TheoryData<int, bool> Pieces()
    {
        var data = new TheoryData<int, bool>();
        for (int i = -2; i < 12; i++) { data.Add(i, false); data.Add(i, true); }
        return data;
    }

    internal static GameObject Template(int index)
    {
        RaceLayers.Define();
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        return index < 0 ? CourseSections.Tutorials(holder.Transform)[index + 2] : CourseSections.Pool(holder.Transform)[index];
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void PieceIsRunFromStartToEnd(int index, bool rival)
    {
        using var host = new HeadlessHost();
        var template = Template(index);
        var r = RunPiece(host, template, rival);
        Assert.True(r.EndZ >= 2f, $"{template.Name} {(rival ? "rival" : "player")}: stopped {r.EndZ:0.0} from the end after {r.Seconds:0.0}s; min y {r.MinY:0.00}; states {string.Join(",", r.States)}");
        Assert.True(r.MinY > -7f, $"{template.Name}: fell to {r.MinY:0.00}");
        Assert.True(r.Seconds < 30f);
    }

    public static TheoryData<int, bool> PoolPieces()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < 12; i++) { data.Add(i, false); data.Add(i, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(PoolPieces))]
    public void MirroredPieceIsRunFromStartToEnd(int index, bool rival)
    {
        using var host = new HeadlessHost();
        var template = Template(index);
        var r = RunPiece(host, template, rival, mirrored: true);
        Assert.True(r.EndZ >= 2f, $"mirrored {template.Name} {(rival ? "rival" : "player")}: stopped {r.EndZ:0.0} from the end after {r.Seconds:0.0}s; min y {r.MinY:0.00}; states {string.Join(",", r.States)}");
        Assert.True(r.MinY > -7f, $"mirrored {template.Name}: fell to {r.MinY:0.00}");
        Assert.True(r.Seconds < 30f);
    }

    [Theory]
    [InlineData(5, 0.4f)]
    [InlineData(6, -0.4f)]
    public void SteeredTowardsTheWallTheRunnerWallRunsAcrossTheGap(int index, float drag)
    {
        using var host = new HeadlessHost();
        var r = RunPiece(host, Template(index), rival: false, steerRight: drag);
        Assert.Contains(PlayerState.WALL_RUNNING, r.States);
        Assert.True(r.EndZ >= 2f && r.MinY > -7f, $"stopped {r.EndZ:0.0} from the end; min y {r.MinY:0.00}");
    }

    [Fact]
    public void ThePoolUsesEveryProbe()
    {
        using var host = new HeadlessHost();
        var states = new HashSet<PlayerState>();
        bool zipline = false, boosted = false;
        for (int i = 0; i < 12; i++)
        {
            using var _ = new HeadlessHost();
            var r = RunPiece(_, Template(i), rival: false);
            states.UnionWith(r.States);
            zipline |= r.Zipline;
            boosted |= r.MaxSpeed > 4f;
        }
        Assert.Contains(PlayerState.JUMPING, states);
        Assert.Contains(PlayerState.CLIMBING, states);
        Assert.True(zipline && boosted);
    }
}
