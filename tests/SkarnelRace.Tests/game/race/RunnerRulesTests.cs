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

    private sealed class Driver : Behaviour { }
}
