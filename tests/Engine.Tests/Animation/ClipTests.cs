/*
 * Checks keyframe curves, clip length and sampling of a clip onto an object tree. The curve tests
 * call Evaluate directly and compare against hand-worked values, including times outside the keys.
 * The binding test goes the whole way: properties are registered by type and name, curves are
 * attached to a child path, and SampleAnimation writes the values for one moment. Registration
 * comes before sampling there, because the Fader fields are reached through the getters and
 * setters it supplies.
 */
namespace Engine.Tests.Animation;

public class ClipTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 15f)]
    [InlineData(2f, 20f)]
    [InlineData(3f, 20f)]   // clamped after the last key
    public void LinearCurvesGoStraightBetweenKeys(float time, float expected)
    {
        var c = AnimationCurve.LinearThrough((0f, 0f), (1f, 10f), (2f, 20f));
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void SmoothAndSteppedCurvesAndWrapModes()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // An ease curve is symmetric about its middle, so it meets the straight line at 0.5, lies
        // below it early on and above it near the end.
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);

        var smooth = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)).MakeSmooth();
        Assert.Equal(1f, smooth.Evaluate(1f), 4);
        // The middle key has to stay the peak: a tangent that was not flat there would push one
        // side above 1.
        Assert.True(smooth.Evaluate(0.9f) < 1f && smooth.Evaluate(1.1f) < 1f);

        // A stepped curve holds a key's value up to the next key and takes the new value exactly
        // at that key's time.
        var step = AnimationCurve.Stepped((0f, 1f), (0.5f, 0f));
        Assert.Equal(1f, step.Evaluate(0.49f));
        Assert.Equal(0f, step.Evaluate(0.5f));

        var loop = AnimationCurve.Linear(0, 0, 1, 1);
        loop.PostWrapMode = CurveWrapMode.Loop;
        // Time 2.25 is two whole loops plus 0.25. With PingPong, 1.25 is 0.25 into the way back,
        // which gives 1 - 0.25 = 0.75.
        Assert.Equal(0.25f, loop.Evaluate(2.25f), 4);
        loop.PostWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(0.75f, loop.Evaluate(1.25f), 4);

        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void AClipsLengthIsItsLastKeyOrEventUnlessSet()
    {
        var clip = new AnimationClip("C").SetLocalPositionCurve("", Vector3.Zero, Vector3.One, 0.75f);
        Assert.Equal(0.75f, clip.Length);
        // An event later than the last key stretches the derived length from 0.75 to 1.25; the
        // length assigned below then wins over both.
        clip.AddEvent(1.25f, "Late");
        Assert.Equal(1.25f, clip.Length);
        clip.Length = 2f;
        Assert.Equal(2f, clip.Length);
    }

    /// <summary>Stands in for an interface component whose properties are bound by name.</summary>
    private sealed class Fader : Behaviour
    {
        public float Alpha = 1f;
        public Color Tint = Color.White;
        public Vector2 Offset;
    }

    [Fact]
    public void RegisteredPropertiesOfChildrenAreAnimatedByPathAndChannel()
    {
        using var host = new HeadlessHost();
        AnimationBindings.Register(typeof(Fader), "Alpha", o => ((Fader)o).Alpha, (o, v) => ((Fader)o).Alpha = v);
        AnimationBindings.RegisterColor<Fader>("Tint", f => f.Tint, (f, c) => f.Tint = c);
        AnimationBindings.RegisterVector2<Fader>("Offset", f => f.Offset, (f, v) => f.Offset = v);
        // A colour is registered as one channel per component, so "Tint.a" resolves and the
        // unknown channel "Tint.q" does not. Registering for Fader leaves its base type Behaviour
        // without the property.
        Assert.True(AnimationBindings.IsRegistered(typeof(Fader), "Tint.a"));
        Assert.False(AnimationBindings.IsRegistered(typeof(Fader), "Tint.q"));
        Assert.False(AnimationBindings.IsRegistered(typeof(Behaviour), "Alpha"));

        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("Leaf");
        grandchild.Transform.SetParent(child.Transform);
        var fader = grandchild.AddComponent<Fader>();

        // Paths are relative to the object being sampled, so Root itself is not named in them. The
        // "Nowhere" path matches no child, and sampling has to pass over it without throwing.
        var clip = new AnimationClip("Fade", 1f)
            .SetCurve("Child/Leaf", typeof(Fader), "Alpha", AnimationCurve.Linear(0, 1, 1, 0))
            .SetColorCurves("Child/Leaf", typeof(Fader), "Tint", Color.White, new Color(1, 0, 0, 0), 1f)
            .SetCurve("Child/Leaf", typeof(Fader), "Offset.y", AnimationCurve.Linear(0, 0, 1, 100))
            .SetCurve("Child", typeof(Transform), "LocalEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90))
            .SetCurve("Nowhere", typeof(Fader), "Alpha", AnimationCurve.Linear(0, 0, 1, 1));

        clip.SampleAnimation(root, 0.5f);

        // Halfway through, alpha has gone from 1 to 0.5, and the tint channels that run from 1 to
        // 0 are at 0.5 while red stays 1. Offset.x has no curve and keeps its 0.
        Assert.Equal(0.5f, fader.Alpha, 4);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), fader.Tint);
        Assert.Equal(new Vector2(0, 50), fader.Offset);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Y, 2);
    }
}
