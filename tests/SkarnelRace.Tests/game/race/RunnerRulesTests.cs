using Engine;
using SkarnelRace.Content.Race;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>The runner's and the rival's rules that do not need a course.</summary>
public class RunnerRulesTests
{
    private static T Runner<T>() where T : PlayerBehaviour
    {
        RaceLayers.Define();
        var runner = RunnerModels.BuildRunner<T>("Runner", null);
        runner.Init(new Vector3(0f, 0.55f, 0f), true);
        return runner;
    }

    [Theory]
    [InlineData(true, 4f, 5f, 0.188f)]
    [InlineData(true, 4f, 20f, 0.6f)]
    [InlineData(true, 4f, 60f, 0.9f)]
    [InlineData(true, 4f, 110f, 1f)]
    [InlineData(false, 2f, 85f, 0.5f)]
    [InlineData(false, 2f, 170f, 1f)]
    [InlineData(true, 4f, 0f, 0f)]
    [InlineData(false, 2f, -30f, 0f)]
    [InlineData(true, 2f, 5f, 0.094f)]
    public void TheRubberBandSlowsARivalAheadOfThePlayer(bool handicap, float nerf, float ahead, float share)
        => Assert.Equal(share, EnemyBehaviour.RubberBand(ahead, handicap, nerf), 0.001f);

    [Fact]
    public void FourBoostsReachTheCapAndEachPadActsOnceInARow()
    {
        using var host = new HeadlessHost();
        var runner = Runner<PlayerBehaviour>();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var speeds = new List<float>();
        foreach (var pad in new[] { a, a, b, a, null })
        {
            runner.AddBoost(BoostType.WALL_BOOST, pad);
            speeds.Add(runner._currentSpeed);
        }
        Assert.Equal(new[] { 4.8f, 4.8f, 5.76f, 6.912f, 8f }, speeds.Select(s => MathF.Round(s, 3)));
        runner.AddBoost(BoostType.TYROLIENNE_BOOST, null);
        Assert.Equal(8f, runner._currentSpeed);
    }

    [Fact]
    public void ARivalShowsEachNewPlaceOnceAndLeavesAfterItsFinish()
    {
        using var host = new HeadlessHost();
        var rival = Runner<EnemyBehaviour>();
        rival.SetPlace(3);
        rival._textRank.Text = "stale";
        rival.SetPlace(3);
        Assert.Equal("stale", rival._textRank.Text);
        rival.SetPlace(1);
        Assert.Equal("1ST", rival._textRank.Text);
        Assert.True(rival._crownGo.ActiveSelf);

        var holder = new GameObject("Field").AddComponent<Driver>();
        holder.StartRoutine(rival.EnemyWin());
        Assert.True(rival.IsDead);
        host.StepSeconds(2.9);
        Assert.True(rival._playerVisual.GameObject.ActiveSelf);
        host.StepSeconds(0.2);
        Assert.False(rival._playerVisual.GameObject.ActiveSelf);
        Assert.False(rival._rigidbody.UseGravity);
        Assert.Equal(Vector3.Zero, rival._rigidbody.Velocity);
    }

    [Fact]
    public void ASkinWithoutReferencesStillDrivesTheRunnersAnimations()
    {
        using var host = new HeadlessHost();
        var runner = Runner<PlayerBehaviour>();
        var model = new GameObject("Bare");
        var animator = new GameObject("Body");
        animator.Transform.SetParent(model.Transform, false);
        animator.AddComponent<Animator>();
        model.SetActive(false);
        runner.EquipSkin(model, null, null, null, null);
        Assert.NotNull(runner._animator);
        Assert.Same(runner._currentSkinGo, runner._animator.GameObject.Transform.Parent.GameObject);
    }

    // A steer of x leans the model by x × 0.5 × 250 degrees (half that on a wall), at most 25, about world up
    // when running and the other way about world forward when climbing; none while it may not turn.
    [Theory]
    [InlineData(0.1f, PlayerState.RUNNING, true, -0.1f, PlayerState.RUNNING, true)]
    [InlineData(0.1f, PlayerState.RUNNING, true, 0.1f, PlayerState.CLIMBING, true)]
    [InlineData(0.1f, PlayerState.CLIMBING, true, 0.1f, PlayerState.RUNNING, true)]
    [InlineData(0.1f, PlayerState.RUNNING, true, 0f, PlayerState.RUNNING, true)]
    [InlineData(0f, PlayerState.RUNNING, true, 0.12f, PlayerState.CLIMBING, true)]
    [InlineData(0.1f, PlayerState.RUNNING, true, 0.1f, PlayerState.RUNNING, false)]
    [InlineData(0.05f, PlayerState.RUNNING, true, 0.08f, PlayerState.RUNNING, true)]
    [InlineData(0.1f, PlayerState.RUNNING, true, 0.2f, PlayerState.CLIMBING, true)] // the same angle on the other axis
    [InlineData(0.2f, PlayerState.CLIMBING, true, 0.1f, PlayerState.RUNNING, true)]
    [InlineData(0.3f, PlayerState.RUNNING, true, 0.5f, PlayerState.CLIMBING, true)] // both at the limit
    public void TheModelLeansTowardsTheLatestSteerAndState(float steer1, PlayerState state1, bool turns1, float steer2, PlayerState state2, bool turns2)
    {
        using var host = new HeadlessHost();
        var runner = Runner<PlayerBehaviour>();
        runner._xMax = 100f;
        runner._xMin = -100f;
        foreach (var (steer, state, turns) in new[] { (steer1, state1, turns1), (steer2, state2, turns2) })
        {
            runner._currentState = state;
            runner._canRotate = turns;
            for (int i = 0; i < 500; i++)
            {
                runner._movementMousePosition = new Vector3(steer, 0f, 0f);
                runner.Move();
            }
        }
        float s = steer2 * 0.5f * 250f * (state2 == PlayerState.CLIMBING ? 0.5f : 1f);
        float angle = turns2 ? Math.Clamp(s, -25f, 25f) : 0f;
        var expected = state2 == PlayerState.CLIMBING ? Rotations.AngleAxis(-angle, Vec3.Forward) : Rotations.AngleAxis(angle, Vec3.Up);
        Assert.True(MathF.Abs(Quaternion.Dot(runner._playerVisual.Rotation, expected)) > 0.9999f,
            $"leans {runner._playerVisual.Rotation}, {expected} expected");
    }

    private sealed class Driver : Behaviour { }
}
