/*
 * Runs particle systems, trails and lines frame by frame under a HeadlessHost and checks the
 * counts, positions and looks they report. A test opens the host first, builds an object, sets its
 * component up, and then advances time with host.Step, whose default frame is a sixtieth of a
 * second, so 30 steps make 0.5 s. Burst supplies the one-shot system that many of the particle
 * tests start from. The theories take their cases as named actions applied to a system, and pass
 * the name on to the failure message. Random seeds are fixed where particles from different runs
 * or systems are compared.
 */
namespace Engine.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// Returns the system on a still inactive object, so that every setting, PlayOnAwake included,
    /// is in place before anything can start. The caller must activate the object itself. With a
    /// rate of zero, the 12 particles at time 0 are the only ones a play gives.
    /// </summary>
    private static ParticleSystem Burst(bool playOnAwake = true)
    {
        var go = new GameObject("Landing");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.3f;
        ps.EmissionRate = 0f;
        ps.StartColor = Color.Yellow;
        ps.AddBurst(0f, 12);
        ps.RandomSeed = 7;
        return ps;
    }

    [Fact]
    public void ABurstPlaysOnceAndStopsWhenItsParticlesDie()
    {
        using var host = new HeadlessHost();
        var ps = Burst();
        ps.GameObject.SetActive(true);
        // Activation alone starts the system, but the burst is only counted after the first frame.
        Assert.True(ps.IsPlaying);

        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(Color.Yellow, p.Color));

        // With the step above this makes 31 frames, about 0.52 s, past both the 0.3 s lifetime and
        // the 0.5 s duration. Both have to pass before the system counts as finished.
        host.Step(30); // 0.5 s: lifetime over, duration over
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void HidingAndShowingAPlayOnAwakeSystemReplaysIt()
    {
        using var host = new HeadlessHost();
        var ps = Burst();
        ps.GameObject.SetActive(true);
        host.Step(40);
        Assert.False(ps.IsPlaying);

        // Hiding must drop the particles at once, with no frame in between, and showing must
        // restart the clock from zero so that the burst at time 0 fires again.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        host.Step();
        Assert.Equal(12, ps.ParticleCount);

        // The counterpart: without PlayOnAwake, being shown starts nothing, and the burst waits
        // for an explicit Play.
        var manual = Burst(playOnAwake: false);
        manual.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(0, manual.ParticleCount);
        manual.Play();
        host.Step();
        Assert.Equal(12, manual.ParticleCount);
    }

    /// <summary>
    /// Ways to bring an idle system back, each of which must leave live particles one frame later.
    /// Playing while hidden must still count once the object is shown, since PlayOnAwake is off
    /// here. In the paused case 5 frames use up 0.08 s of the 0.3 s lifetime; the 40 paused frames,
    /// 0.67 s, would kill the particles if a pause let them age.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>> Wakings => new()
    {
        { "played", ps => ps.Play() },
        { "emitted by hand", ps => ps.Emit(12) },
        { "played while hidden, then shown", ps => { ps.GameObject.SetActive(false); ps.Play(); ps.GameObject.SetActive(true); } },
        { "paused a while, then played on", ps => { ps.Play(); HeadlessStep(ps, 5); ps.Pause(); HeadlessStep(ps, 40); ps.Play(); } },
    };

    /// <summary>
    /// Drives the static player loop directly, because the actions in Wakings receive only a system
    /// and no host. The test's own host must already be open when it runs.
    /// </summary>
    private static void HeadlessStep(ParticleSystem ps, int frames)
    {
        for (int i = 0; i < frames; i++) PlayerLoop.Frame(HeadlessHost.DefaultFrame);
    }

    /// <summary>
    /// The idle stretch comes first, so a system that drops out of the per-frame work while it has
    /// nothing to do must be picked up again by each kind of waking, and once more by the Play at
    /// the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wakings))]
    public void ASystemLeftIdleForLongComesBackToLifeAndIdlesAgainWhenItsParticlesDie(string how, Action<ParticleSystem> wake)
    {
        using var host = new HeadlessHost();
        var ps = Burst(playOnAwake: false);
        ps.GameObject.SetActive(true);
        // One second without a Play, twice the system's duration, so it has been idle well before
        // it is woken.
        host.Step(60);
        Assert.Equal(0, ps.ParticleCount);

        wake(ps);
        host.Step();
        Assert.True(ps.ParticleCount > 0, how);
        host.Step(30); // every particle's 0.3 s have run out
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive(), how);

        // A second waking, after the system has run dry, must give the full burst again and not
        // just what was left of the first.
        ps.Play();
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void RateEmissionLoopsStopAndClear()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Boost");
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60f;
        ps.Duration = 1f;
        // Far longer than the roughly 2.2 s this test runs, so no particle dies of age and the
        // count equals the number emitted.
        ps.StartLifetime = 10f;
        var child = new GameObject("Sparks");
        child.Transform.SetParent(go.Transform);
        var sparks = child.AddComponent<ParticleSystem>();

        host.Step(120); // two looping cycles
        // 60 a second for 2 s gives 120; the range leaves room for up to two particles lost to
        // rounding at the frame or cycle edges.
        Assert.InRange(ps.ParticleCount, 118, 120);
        Assert.True(ps.IsPlaying);

        // Stop and Clear are called on the parent only, and both must reach the system on the
        // child object too.
        ps.Stop();
        Assert.False(sparks.IsPlaying);
        int n = ps.ParticleCount;
        host.Step(10);
        Assert.Equal(n, ps.ParticleCount); // stopped emitting; the particles live on
        Assert.True(ps.IsAlive());

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, sparks.ParticleCount);

        // Emit adds its particles at once, without a frame, even though the system has been
        // stopped.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        // Three particles are alive, so a limit of 4 lets in just one of the next ten.
        ps.MaxParticles = 4;
        ps.Emit(10);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void ATrailFollowsTheObjectsPathAndForgetsOldPoints()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Hand");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.1f;

        // Each frame moves 0.5 units, well over the minimum distance of 0.1, so every frame adds a
        // point. A life of 0.5 s then holds about 30 of them.
        for (int i = 0; i < 30; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i * 0.5f);
            host.Step();
        }
        // About half a second of points, the newest at the object.
        Assert.InRange(trail.PositionCount, 29, 31);
        Assert.Equal(go.Transform.Position, trail.GetPosition(trail.PositionCount - 1));
        // Index 0 is the oldest point and the last index the newest.
        Assert.True(trail.GetPosition(0).Z < trail.GetPosition(trail.PositionCount - 1).Z);
        // Halfway between the start width 0.4 and the end width 0 lies 0.2.
        Assert.Equal(0.2f, trail.WidthAt(0.5f), 4);

        // Standing still adds nothing, and the old points age out.
        host.Step(40);
        // After 40 frames, 0.67 s, every point laid on the way has outlived its 0.5 s. The one
        // left is the point kept at the object while the trail is emitting.
        Assert.Equal(1, trail.PositionCount);

        // With emission off, not even the point at the object is kept, so the trail empties
        // completely.
        trail.Emitting = false;
        host.Step(40);
        Assert.Equal(0, trail.PositionCount);

        // Re-enabled elsewhere, it starts empty instead of streaking from the old place.
        trail.Emitting = true;
        // The move happens while the object is inactive. If the trail kept any state across that,
        // the next frame would join z = 14.5 to x = 100 with one long segment.
        go.SetActive(false);
        go.Transform.Position = new Vector3(100, 0, 0);
        go.SetActive(true);
        host.Step();
        Assert.Equal(new Vector3(100, 0, 0), trail.GetPosition(0));
        Assert.Equal(1, trail.PositionCount);
    }

    /// <summary>
    /// Checks the stored points across both removal at the old end and growth at the new end, at
    /// two trail lifetimes.
    /// </summary>
    [Fact]
    public void ATrailKeepsItsPointsInOrderWhileOldOnesAgeOutAndItGrows()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Hand");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        trail.MinVertexDistance = 0.1f;
        int frame = 0;
        // The frame counter lives outside this function, so a second call carries on along the
        // same line and the spacing stays even across calls.
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                go.Transform.Position = new Vector3(0, 0, frame * 0.5f);
                host.Step();
            }
        }
        // Gaps of exactly one frame's 0.5 units show that no point was lost, doubled or swapped.
        // Ages must not rise towards the newest point, which has to sit at the object.
        void AssertOrdered()
        {
            var positions = new Vector3[trail.PositionCount];
            Assert.Equal(positions.Length, trail.GetPositions(positions));
            for (int i = 1; i < positions.Length; i++)
            {
                Assert.Equal(0.5f, positions[i].Z - positions[i - 1].Z, 4);
                Assert.True(trail.GetPointAge(i) <= trail.GetPointAge(i - 1));
            }
            Assert.Equal(go.Transform.Position, positions[^1]);
        }

        // Far more points than fit at once go through: the oldest leave as the newest come.
        Move(200);
        // 0.2 s at 60 frames a second is 12 points, plus room for the one at the object and for
        // rounding.
        Assert.InRange(trail.PositionCount, 12, 14);
        AssertOrdered();
        // A longer life keeps more of them, in order, past the first storage.
        trail.Time = 1f;
        // 90 frames are 1.5 s, enough to fill the new life of 1 s with about 60 points.
        Move(90);
        Assert.InRange(trail.PositionCount, 59, 62);
        AssertOrdered();
        // The count itself is already one past the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(trail.PositionCount));
    }

    /// <summary>
    /// Shows that the same stored points are read as world positions until UseWorldSpace is
    /// switched off; then the object's height of 5 is added and (0, 0, 10) becomes (0, 5, 10).
    /// </summary>
    [Fact]
    public void ALineInLocalSpaceFollowsItsObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Zipline");
        go.Transform.Position = new Vector3(0, 5, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        line.WidthMultiplier = 0.5f;
        line.Width = 0.2f;

        Assert.Equal(new Vector3(0, 0, 10), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(0, 5, 10), line.GetWorldPosition(1));
        // The width 0.2 times the multiplier 0.5 gives 0.1; the multiplier still applies although
        // it was set first.
        Assert.Equal(0.1f, line.WidthAt(1f), 4);
        // Growing the count adds points at zero, and index 3 is then the first one out of range.
        line.SetPositionCount(3);
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void ASeededSystemRepeatsItsBurstOnEveryPlayWithoutAllocating()
    {
        using var host = new HeadlessHost();
        var ps = Burst(playOnAwake: false);
        ps.StartSpeed = 3f;
        ps.GameObject.SetActive(true);
        // Clearing before each Play leaves only the new burst in the list, so the velocities of
        // two plays can be compared one by one.
        Vector3[] Play()
        {
            ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.Play();
            host.Step();
            return ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }
        var first = Play();
        Play(); // the loop's own first-use costs

        // The loop repeats the steps of Play without its array and LINQ calls, which would
        // allocate themselves. The total is taken before any assertion for the same reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.Play();
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, Play());
        // Twelve different velocities show that the burst is really random, so the match between
        // plays comes from the seed and not from identical particles.
        Assert.Equal(12, first.Distinct().Count());
        Assert.Equal(0, allocated);
    }

    // Two systems alike in everything, one read every frame and one read only now and then, must hold
    // the same particles bit for bit: the unread one's motion is replayed when it is read.
    public static TheoryData<string, Action<ParticleSystem>, Action<ParticleSystem, int>, float[]> Twins => new()
    {
        { "falling, fixed frames", ps => { ps.GravityModifier = 1f; ps.ShapeAngle = 180f; }, null, new[] { 0.02f } },
        { "frames of many lengths", ps => ps.GravityModifier = 0.5f, null, new[] { 0.02f, 0.016f, 0.033f, 0.02f, 0.05f, 0.007f } },
        { "long lives read seldom", ps => { ps.StartLifetime = 5f; ps.GravityModifier = 2f; }, null, new[] { 0.02f, 0.02f, 0.02f, 0.025f } },
        { "pull of zero and of minus zero in turn", ps => ps.ShapeAngle = 0f, (ps, f) => ps.GravityModifier = f % 2 == 0 ? 0f : -0f, new[] { 0.02f } },
        { "gravity changed now and then", ps => { }, (ps, f) => ps.GravityModifier = (f / 7) % 3 - 1, new[] { 0.02f, 0.03f } },
        { "size curve and fade", ps => { ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f); ps.FadeOut = true; }, null, new[] { 0.02f } },
        { "fade and curve switched off and on", ps => ps.StartLifetime = 1f, (ps, f) => { ps.FadeOut = f % 20 < 5; ps.SizeOverLifetime = f % 30 < 10 ? AnimationCurve.Linear(0f, 1f, 1f, 2f) : null; }, new[] { 0.02f } },
        { "world space, the object moving", ps => { ps.SimulationSpace = ParticleSystemSimulationSpace.World; ps.GravityModifier = 1f; }, (ps, f) => ps.Transform.Position = new Vector3(f * 0.1f, 0f, f * 0.3f), new[] { 0.02f } },
        { "stopped, cleared and emitted by hand", ps => ps.GravityModifier = 1f, (ps, f) => { if (f == 30) ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear); if (f == 31) ps.Emit(5); if (f == 40) ps.Play(); }, new[] { 0.02f } },
        { "paused a while", ps => ps.GravityModifier = 1f, (ps, f) => { if (f == 20) ps.Pause(); if (f == 45) ps.Play(); }, new[] { 0.02f } },
    };

    /// <summary>
    /// Steps both twins under one host with the same frame lengths and the same changes, so the
    /// only difference between them is how often their particles are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Twins))]
    public void ASystemReadSeldomHoldsTheParticlesOfOneReadEveryFrame(string how, Action<ParticleSystem> setUp, Action<ParticleSystem, int> everyFrame, float[] frames)
    {
        using var host = new HeadlessHost();
        ParticleSystem Make(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            // Both twins need the same seed, or their random draws would differ from the start.
            // The case's setUp runs last, so it can override these values, and before activation,
            // so it holds from the first frame.
            ps.RandomSeed = 11;
            ps.EmissionRate = 40f;
            ps.Duration = 0.7f;
            ps.StartLifetime = 0.35f;
            ps.StartSpeed = 3f;
            ps.ShapeRadius = 0.2f;
            ps.AddBurst(0.1f, 6);
            setUp(ps);
            go.SetActive(true);
            return ps;
        }
        var read = Make("Read");
        var unread = Make("Unread");
        for (int f = 0; f < 150; f++)
        {
            everyFrame?.Invoke(read, f);
            everyFrame?.Invoke(unread, f);
            host.Step(1, frames[f % frames.Length]);
            // This read must stay above the continue: it is what makes the first twin the one read
            // every frame.
            var expected = read.Particles.ToArray();
            // Compares at frames 36, 73, 110, 147 and 149, so the unread twin has up to 37 frames
            // to catch up on.
            if (f % 37 != 36 && f != 149) continue;
            var got = unread.Particles.ToArray();
            // An empty list would match an empty list and prove nothing, so the comparisons up to
            // frame 100 must find live particles.
            Assert.True(expected.Length > 0 || f > 100, $"{how}: nothing to compare at frame {f}");
            Assert.Equal(expected.Length, got.Length);
            for (int i = 0; i < got.Length; i++)
                Assert.True(SameBits(expected[i], got[i]), $"{how}: particle {i} of {got.Length} at frame {f}");
        }
    }

    /// <summary>
    /// Compares bit patterns because == would take 0 and -0 as equal and hide a difference in the
    /// sign, which the case of alternating zero pulls can bring out.
    /// </summary>
    private static bool SameBits(Particle a, Particle b)
    {
        static bool Same(float x, float y) => BitConverter.SingleToUInt32Bits(x) == BitConverter.SingleToUInt32Bits(y);
        static bool SameV(Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);
        static bool SameC(Color x, Color y) => Same(x.R, y.R) && Same(x.G, y.G) && Same(x.B, y.B) && Same(x.A, y.A);
        return SameV(a.Position, b.Position) && SameV(a.Velocity, b.Velocity) && Same(a.Size, b.Size) && Same(a.StartSize, b.StartSize)
            && SameC(a.Color, b.Color) && SameC(a.StartColor, b.StartColor) && Same(a.RemainingLifetime, b.RemainingLifetime) && Same(a.StartLifetime, b.StartLifetime);
    }

    // A look taken off mid-life must leave the particles looking as they started, at the next frame.
    public static TheoryData<string, Action<ParticleSystem, bool>> Looks => new()
    {
        { "fade", (ps, on) => ps.FadeOut = on },
        { "size over lifetime", (ps, on) => ps.SizeOverLifetime = on ? AnimationCurve.Linear(0f, 1f, 1f, 0.2f) : null },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void ALookTakenOffLeavesTheStartLook(string how, Action<ParticleSystem, bool> look)
    {
        using var host = new HeadlessHost();
        var ps = Burst();
        // Burst's own 0.3 s would be over before frame 20, and Assert.All passes on an empty list.
        // With 1 s the particles are a third through their life when they are checked.
        ps.StartLifetime = 1f;
        ps.StartSize = 0.5f;
        look(ps, true);
        ps.GameObject.SetActive(true);
        host.Step(20);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Size != p.StartSize || p.Color != p.StartColor, how));
        look(ps, false);
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Size == p.StartSize && p.Color == p.StartColor, how));
    }

    /// <summary>
    /// Reads the particles with no frame between Emit and the read, on a system that has been
    /// active for no frames or for a few. The cone opens along +Z, so at speed 4 and 30 degrees the
    /// Z part must be at least 4 x cos 30, about 3.46.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 0)]
    [InlineData(ParticleSystemSimulationSpace.Local, 3)]
    [InlineData(ParticleSystemSimulationSpace.World, 0)]
    public void ParticlesReadRightAfterTheyAreEmittedMoveAtTheStartSpeedWithinTheCone(ParticleSystemSimulationSpace space, int frames)
    {
        using var host = new HeadlessHost();
        var ps = Burst(playOnAwake: false);
        ps.SimulationSpace = space;
        ps.StartSpeed = 4f;
        ps.ShapeAngle = 30f;
        ps.GameObject.SetActive(true);
        host.Step(frames);
        ps.Emit(10);
        var particles = ps.Particles.ToArray();
        Assert.Equal(10, particles.Length);
        foreach (var p in particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(p.Velocity.Z >= 4f * MathF.Cos(30f * MathF.PI / 180f) - 1e-3f, $"{p.Velocity}");
        }
    }

    [Fact]
    public void AConeChangedBetweenEmissionsShapesTheNextOnes()
    {
        using var host = new HeadlessHost();
        var ps = Burst(playOnAwake: false);
        // Leaves room for all 150 particles; a lower limit would cut the last group short.
        ps.MaxParticles = 200;
        ps.GameObject.SetActive(true);
        ps.ShapeAngle = 0f;
        ps.Emit(50);
        ps.ShapeAngle = 180f;
        ps.Emit(50);
        ps.ShapeAngle = 0f;
        ps.Emit(50);
        // No time passes, so none die and the three groups keep their order of emission. Dividing
        // by the speed leaves the Z part of the direction: 1 straight ahead, below -0.5 well
        // backwards, which only the 180 degree group may reach. A cone value kept from an earlier
        // Emit would show in the second or third group.
        var v = ps.Particles.ToArray().Select(p => p.Velocity.Z / ps.StartSpeed).ToArray();
        Assert.All(v[..50], z => Assert.Equal(1f, z, 4));
        Assert.Contains(v[50..100], z => z < -0.5f);
        Assert.All(v[100..], z => Assert.Equal(1f, z, 4));
    }
}
