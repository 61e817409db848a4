/*
 * Runs single course pieces on a headless host and checks that they can be finished, that steering
 * pays off and that walls, climbs, ziplines and boosts come into use. Most tests take a template
 * by index from Template and hand it to RunPiece, which sets up the piece, a runner and floor on
 * both sides, steps the host and returns what it measured. Indices from 0 up are pool pieces,
 * while -2 and -1 are the two tutorials. A host must exist before a template is built, and each
 * run that is compared with another gets a fresh one. The bridge test drives its runner by hand,
 * because it has to act in the middle of the run.
 */
using Engine;
using SkarnelRace.Content.Race;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Every course piece is run end to end by the player's runner and by a rival.</summary>
public class CourseRunTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Counted once, when the class is first used, because the theory data needs the number before
    /// any test has a host of its own.
    /// </summary>
    private static readonly int PoolSize = CountPool();

    private static int CountPool()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Templates");
        // The holder is switched off, so the templates under it are not active in the scene.
        holder.SetActive(false);
        return CourseSections.Pool(holder.Transform).Length;
    }

    /// <summary>Calls a runner's frame and physics step as the field of runners does.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Must be set before the host steps: both calls below use it without a null check.
        /// </summary>
        public PlayerBehaviour Runner;
        protected override void Update() => Runner.UpdatePlayer();
        protected override void FixedUpdate() => Runner.FixedUpdatePlayer();
    }

    /// <summary>
    /// EndZ is measured from the piece's end, negative when the runner stopped short of it. Boosts
    /// and Falls count steps in which the speed jumped up or z jumped back.
    /// </summary>
    internal sealed record RunResult(float EndZ, float MinY, float Seconds, HashSet<PlayerState> States, float MaxSpeed, bool Zipline, int Boosts, int Falls);

    /// <summary>
    /// Runs one runner over one copy of the template until it is 2 past the end or timeLimit is
    /// used up; running out of time does not throw, it shows as an EndZ below 2. steerRight is a
    /// drag as a share of the screen width, negative to the left and 0 for none.
    /// </summary>
    internal static RunResult RunPiece(HeadlessHost host, GameObject template, bool rival, float steerRight = 0f, float timeLimit = 40f,
        bool mirrored = false, bool pilot = false, float startX = 0f)
    {
        var piece = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Every other block of stages past the stage list runs its pieces mirrored left to right.
        if (mirrored) piece.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        piece.SetActive(true);
        var end = piece.GetComponent<PatternBehaviour>().GetEndPointPosition().Z;
        CourseSections.StartPlatform();
        var after = new GameObject("After");
        after.Transform.Position = new Vector3(0, 0, end);
        // The floor behind the piece gives the runner ground for the 2 units it must still cover
        // beyond the end.
        new CourseSections.PieceBuilder(after.Transform).Floor(0f, 20f);

        PlayerBehaviour runner = rival
            ? RunnerModels.BuildRunner<EnemyBehaviour>("Rival", null)
            : RunnerModels.BuildRunner<PlayerBehaviour>("Player", null);
        if (!rival) runner.SetABControl(true);
        // Fixed draws make runs repeatable: integers take the lower bound, and a rival's floats
        // the middle of the range, so (1, 3) gives 2.
        runner._randomInt = (a, b) => a;
        if (runner is EnemyBehaviour e) e._randomFloat = (a, b) => (a + b) / 2f;
        runner.Init(new Vector3(startX, 0.55f, -4f), true);
        new GameObject("Driver").AddComponent<Driver>().Runner = runner;
        host.Step(2, Step);
        runner.Play();
        var steering = pilot ? new CoursePilot(host, runner, new[] { piece, after }) : null;
        if (steerRight != 0f)
        {
            host.PointerDown(new Vector2(270, 300));
            // The press gets a step of its own before the move, so that the move counts as a drag
            // from that point. The pointer then stays down for the whole run.
            host.Step(1, Step);
            host.PointerMove(new Vector2(270 + steerRight * Screen.Width, 300));
        }
        float minY = float.MaxValue, maxSpeed = 0f, t = 0f;
        bool zipline = false;
        int boosts = 0, falls = 0;
        // Read after Play, so that a speed set by Play is not counted as a boost.
        float lastZ = runner.GetZPosition(), lastSpeed = runner._currentSpeed;
        var states = new HashSet<PlayerState>();
        while (t < timeLimit && runner.GetZPosition() < end + 2f)
        {
            steering?.Tick();
            host.Step(1, Step);
            t += Step;
            if (runner.GetZPosition() < lastZ - 1f) falls++;
            // A rise spread over several steps counts once for each step that gains more than
            // 0.01.
            if (runner._currentSpeed > lastSpeed + 0.01f) boosts++;
            lastZ = runner.GetZPosition();
            lastSpeed = runner._currentSpeed;
            minY = MathF.Min(minY, runner.Transform.Position.Y);
            maxSpeed = MathF.Max(maxSpeed, runner._currentSpeed);
            zipline |= runner._onTyrolienne;
            states.Add(runner._currentState);
        }
        return new RunResult(runner.GetZPosition() - end, minY, t, states, maxSpeed, zipline, boosts, falls);
    }

    public enum Line { Pilot, Middle, Rival }

    /// <summary>
    /// A pool of 10 pieces would give 12 × 3 plain and 10 × 3 mirrored cases, 66 in all.
    /// </summary>
    public static TheoryData<int, Line, bool> Pieces()
    {
        var data = new TheoryData<int, Line, bool>();
        for (int i = -2; i < PoolSize; i++)
            foreach (var line in Enum.GetValues<Line>())
            {
                data.Add(i, line, false);
                // Tutorial pieces are never mirrored.
                if (i >= 0) data.Add(i, line, true);
            }
        return data;
    }

    /// <summary>
    /// Builds the templates anew in the current host. The shift by 2 turns -2 into tutorial 0 and
    /// -1 into tutorial 1.
    /// </summary>
    internal static GameObject Template(int index)
    {
        RaceLayers.Define();
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        return index < 0 ? CourseSections.Tutorials(holder.Transform)[index + 2] : CourseSections.Pool(holder.Transform)[index];
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void PieceIsRunFromStartToEnd(int index, Line line, bool mirrored)
    {
        using var host = new HeadlessHost();
        var template = Template(index);
        var r = RunPiece(host, template, rival: line == Line.Rival, mirrored: mirrored, pilot: line == Line.Pilot);
        string what = $"{(mirrored ? "mirrored " : "")}{template.Name} {line}";
        Assert.True(r.EndZ >= 2f, $"{what}: stopped {r.EndZ:0.0} from the end after {r.Seconds:0.0}s; min y {r.MinY:0.00}; states {string.Join(",", r.States)}");
        Assert.True(r.MinY > -7f, $"{what}: fell to {r.MinY:0.00}");
        // Tighter than RunPiece's own limit of 40 s, so a piece that is finished but slow fails
        // here.
        Assert.True(r.Seconds < 30f);
    }

    public static TheoryData<int, bool> PoolPieces()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < PoolSize; i++) { data.Add(i, false); data.Add(i, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(PoolPieces))]
    public void TheSteeredLineBeatsEveryLineARivalHolds(int index, bool mirrored)
    {
        using var host = new HeadlessHost();
        var template = Template(index);
        var steered = RunPiece(host, template, rival: false, mirrored: mirrored, pilot: true);
        // The lines are held by the player's runner without a drag, started at each x, and not by
        // an EnemyBehaviour. One line less than 0.5 s slower than the pilot fails the piece.
        foreach (var x in new[] { -7.5f, -5f, -2.5f, 0f, 2.5f, 5f, 7.5f })
        {
            using var again = new HeadlessHost();
            var straight = RunPiece(again, Template(index), rival: false, mirrored: mirrored, startX: x);
            string what = $"{(mirrored ? "mirrored " : "")}{template.Name} at x {x}";
            // Every line gets through, at worst after a fall; none is as quick as the steered one.
            Assert.True(straight.EndZ >= 2f, $"{what}: stuck {straight.EndZ:0.0} from the end");
            Assert.True(steered.Seconds < straight.Seconds - 0.5f, $"{what}: {straight.Seconds:0.0}s straight, {steered.Seconds:0.0}s steered");
        }
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(-1)]
    public void OnTheTutorialsTheDragPaysOffOverTheUndraggedMiddle(int index)
    {
        using var host = new HeadlessHost();
        var steered = RunPiece(host, Template(index), rival: false, pilot: true);
        using var again = new HeadlessHost();
        var middle = RunPiece(again, Template(index), rival: false);
        // The undragged middle must meet no boost and has to climb, while the pilot takes at least
        // two boosts and avoids the climb.
        Assert.True(steered.Boosts >= 2 && middle.Boosts == 0, $"boosts: {steered.Boosts} steered, {middle.Boosts} in the middle");
        Assert.Contains(PlayerState.CLIMBING, middle.States);
        Assert.DoesNotContain(PlayerState.CLIMBING, steered.States);
        Assert.True(steered.Seconds < middle.Seconds - 2f, $"{steered.Seconds:0.0}s steered, {middle.Seconds:0.0}s in the middle");
    }

    /// <summary>
    /// The indices 5 and 6 here, and 7 in the bridge test, are places in the pool: reordering it
    /// breaks these tests. A drag of 0.4 goes right by 40% of the screen width, -0.4 as far left.
    /// </summary>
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
    public void SteeredOffTheBridgeTheRunnerFallsAndComesBackOnTheLandingFloorAtTheStartSpeed()
    {
        using var host = new HeadlessHost();
        var piece = EngineObject.Instantiate(Template(7), Vector3.Zero, Quaternion.Identity);
        piece.SetActive(true);
        CourseSections.StartPlatform();
        var runner = RunnerModels.BuildRunner<PlayerBehaviour>("Player", null);
        runner.SetABControl(true);
        runner.Init(new Vector3(0f, 0.55f, -4f), false);
        new GameObject("Driver").AddComponent<Driver>().Runner = runner;
        host.Step(2, Step);
        runner.Play();
        // Past the opening gap, on the bridge: then a hard drag to the right, off the side, into the void.
        Assert.True(host.StepUntil(() => runner.GetZPosition() > 12f, 400, Step));
        Assert.Equal(0f, runner.Transform.Position.X, 0.01f);
        host.PointerDown(new Vector2(270, 300));
        host.Step(1, Step);
        host.PointerMove(new Vector2(270 + 0.2f * Screen.Width, 300));
        Assert.True(host.StepUntil(() => runner.Transform.Position.X > CourseSections.BridgeHalf + 0.5f, 100, Step), "the bound kept the runner on the bridge");
        host.PointerUp(new Vector2(270 + 0.2f * Screen.Width, 300));
        float lowest = 0f;
        // The condition also records the lowest height at each check. The runner was past z 12, so
        // a z below 10 can only mean that it was put back.
        Assert.True(host.StepUntil(() => { lowest = MathF.Min(lowest, runner.Transform.Position.Y); return runner.GetZPosition() < 10f; }, 300, Step), "the runner never fell back");
        Assert.True(lowest < -6f, $"lowest {lowest:0.0}");
        // Back on the landing floor behind the opening gap, on the middle line, without its boosts.
        var back = runner.Transform.Position;
        Assert.True(Vector3.Distance(back, new Vector3(0f, 0.6f, CourseSections.LandingEnd + 1f)) < 0.2f, $"back at {back}");
        Assert.Equal(runner._initSpeed, runner._currentSpeed);
    }

    [Fact]
    public void ThePoolUsesEveryProbe()
    {
        using var host = new HeadlessHost();
        var states = new HashSet<PlayerState>();
        bool zipline = false, boosted = false;
        for (int i = 0; i < PoolSize; i++)
        {
            using var _ = new HeadlessHost();
            // Each piece is run undragged and piloted, since one line can miss what the other
            // meets. The results are pooled, so the checks hold for the pool as a whole and not
            // for each piece.
            foreach (var pilot in new[] { false, true })
            {
                var r = RunPiece(_, Template(i), rival: false, pilot: pilot);
                states.UnionWith(r.States);
                zipline |= r.Zipline;
                boosted |= r.MaxSpeed > 4f;
            }
        }
        Assert.Contains(PlayerState.JUMPING, states);
        Assert.Contains(PlayerState.CLIMBING, states);
        Assert.Contains(PlayerState.WALL_RUNNING, states);
        Assert.True(zipline && boosted);
    }
}
