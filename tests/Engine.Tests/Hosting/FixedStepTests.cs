/*
 * Steps a headless host by chosen frame lengths and checks how many fixed updates run and what the
 * Time values read afterwards. Stepper counts its FixedUpdate calls and keeps the last delta it
 * saw. The tests that use it run a first frame, set the count to zero, and only then step the
 * frames they measure.
 */
namespace Engine.Tests.Hosting;

public class FixedStepTests
{
    private sealed class Stepper : Behaviour
    {
        public int Steps;
        public double SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(0.02f, 1f, 1.0, 50)]
    [InlineData(0.01f, 1f, 1.0, 100)]
    [InlineData(0.005f, 0.5f, 1.0, 100)]
    [InlineData(0.000002f, 0.0001f, 1.0, 50)] // the slow-motion finish: 0.02 x 0.0001
    public void FixedStepsOfAChangedLengthRunAtTheRightCount(float step, float scale, double seconds, int expected)
    {
        using var host = new HeadlessHost();
        Time.FixedDeltaTime = step;
        Time.TimeScale = scale;
        var s = new GameObject("s").AddComponent<Stepper>();
        host.Step(1, 0.01f); // Start
        s.Steps = 0;
        host.StepSeconds(seconds, 0.01f);
        // The expected count is seconds x scale / step, for example 1.0 x 0.5 / 0.005 = 100. One
        // step either way is allowed, as a step may fall just before or after the last frame ends.
        Assert.InRange(s.Steps, expected - 1, expected + 1);
        Assert.Equal(step, s.SeenDelta, 6);
    }

    [Fact]
    public void ALongFrameOrATinyStepCannotStartAStormOfSteps()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Stepper>();
        host.Step();
        Time.FixedDeltaTime = 0f; // raised to the minimum, never a division by zero
        s.Steps = 0;
        host.Step(1, 5f);
        // Five seconds hold far more steps than one frame may run, so the count stops exactly at
        // the cap.
        Assert.Equal(Time.MaxFixedStepsPerFrame, s.Steps);
        Assert.True(Time.FixedDeltaTime > 0);
        Time.TimeScale = 0f;
        s.Steps = 0;
        host.Step(10);
        Assert.Equal(0, s.Steps);
    }

    [Fact]
    public void TimeValuesFollowTheFrames()
    {
        using var host = new HeadlessHost();
        host.Step(10, 0.1f);
        Assert.Equal(1.0, Time.TimeAsDouble, 6);
        Assert.Equal(10, Time.FrameCount);
        Time.TimeScale = 0.5f;
        host.Step(1, 0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1.1f, Time.RealtimeSinceStartup, 4);
        host.Step(1, 2f); // capped by the maximum frame time
        // The two seconds are first cut to the maximum and then scaled by the 0.5 still in force.
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 5);
    }
}
