namespace Engine;

/// <summary>A particle as simulated: where it is, how it moves, how it looks and how long it has left.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float StartLifetime;
    public float RemainingLifetime;

    // The system's step up to which Position and Velocity are brought (see ParticleSystem.CatchUp).
    internal int MovedTo;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Age01 => StartLifetime > 0f ? 1f - RemainingLifetime / StartLifetime : 1f;
}

/// <summary>A number of particles emitted at a time of each cycle, possibly repeated.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
}

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// Emits particles from the object, at a rate and in bursts over cycles of <see cref="Duration"/>,
/// and moves them. Headless the particles are only data; the window draws them. A system that
/// plays on awake starts over each time its object is enabled again; disabling it clears it.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _emitting, _paused, _atCycleStart;
    [NonSerialized] private float _time, _emitAccumulator;
    [NonSerialized] private int _cycle;
    // Reseeded in place on each play: a seeded System.Random costs an allocation of some 280 bytes a play.
    [NonSerialized] private ulong _rng;
    [NonSerialized] private bool _seeded;
    private List<ParticleBurst> _bursts = new();

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Spread of directions around the object's forward axis, in degrees from it (180: all round).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere particles start in.</summary>
    public float ShapeRadius { get; set; }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Size over the particle's life (0..1); null keeps the start size.</summary>
    public AnimationCurve SizeOverLifetime { get; set; }

    /// <summary>Fades each particle's alpha to 0 over its life.</summary>
    public bool FadeOut { get; set; }

    /// <summary>Seed of the system's randomness (0: a new seed each time it starts).</summary>
    public int RandomSeed { get; set; }

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public void SetBursts(params ParticleBurst[] bursts) => _bursts = bursts?.ToList() ?? new List<ParticleBurst>();

    public void AddBurst(float time, int count, int cycles = 1, float interval = 0.01f) => _bursts.Add(new ParticleBurst(time, count, cycles, interval));

    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles (positions in the simulation space).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return new(_particles, 0, _count);
        }
    }

    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        CatchUp();
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    // Runners start and stop their effects on every change of state: the systems are gathered into a
    // list kept for the purpose rather than a new array each time.
    [ThreadStatic] private static List<ParticleSystem> t_Gathered;

    /// <summary>This system, or it and those below it in pre-order, inactive ones too.</summary>
    private List<ParticleSystem> Gather(bool withChildren)
    {
        var list = t_Gathered ?? new List<ParticleSystem>();
        t_Gathered = null;
        if (!withChildren) list.Add(this);
        else if (!GameObject.Destroyed) Collect(GameObject.Transform, list);
        return list;
    }

    private static void Collect(Transform t, List<ParticleSystem> into)
    {
        var go = t.GameObject;
        if (go == null) return;
        foreach (var c in go.Components)
            if (c is ParticleSystem ps && !c.Destroyed) into.Add(ps);
        for (int i = 0; i < t.ChildList.Count; i++) Collect(t.ChildList[i], into);
    }

    private static void Release(List<ParticleSystem> list)
    {
        list.Clear();
        t_Gathered = list;
    }

    public void Play(bool withChildren = true)
    {
        var list = Gather(withChildren);
        foreach (var ps in list) ps.PlaySelf();
        Release(list);
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; Wake(); return; }
        if (_playing) return;
        Wake();
        _playing = _emitting = _atCycleStart = true;
        _time = -StartDelay;
        _emitAccumulator = 0f;
        _cycle = 0;
        Seed();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        var list = Gather(withChildren);
        foreach (var ps in list)
        {
            ps._playing = ps._emitting = ps._paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
        }
        Release(list);
    }

    public void Pause(bool withChildren = true)
    {
        var list = Gather(withChildren);
        foreach (var ps in list) if (ps._playing) ps._paused = true;
        Release(list);
    }

    public void Clear(bool withChildren = true)
    {
        var list = Gather(withChildren);
        foreach (var ps in list) ps._count = 0;
        Release(list);
    }

    private void Seed()
    {
        _rng = (ulong)(uint)(RandomSeed != 0 ? RandomSeed : System.Random.Shared.Next());
        _seeded = true;
    }

    // SplitMix64: a uniform float in [0, 1) from the system's own stream.
    private float NextFloat()
    {
        ulong z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (!_seeded) Seed();
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) Wake();
    }

    // Only a system with work (playing, or particles still alive) is ticked each frame: a race holds
    // about a hundred that wait for a jump or a boost.
    private void Wake()
    {
        if (IsActiveAndEnabled) EffectsSystem.Add(this);
    }

    /// <summary>Advances the system by <paramref name="seconds"/> now, as frames would.</summary>
    public void Simulate(float seconds) => Step(seconds);

    private protected override void EngineEnable()
    {
        if (PlayOnAwake)
        {
            _playing = _paused = false;
            _count = 0;
            PlaySelf();
        }
        if (_playing && !_paused || _count > 0) EffectsSystem.Add(this);
    }

    private protected override void EngineDisable()
    {
        EffectsSystem.Remove(this);
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    private protected override void OnEngineDestroy() => EffectsSystem.Remove(this);

    internal void Tick()
    {
        Step(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
        if (_paused || !_playing && _count == 0) EffectsSystem.Remove(this);
    }

    private void Step(float dt)
    {
        if (_paused || !float.IsFinite(dt) || dt <= 0f) return;
        MoveParticles(dt);
        if (!_emitting) return;
        float before = _time;
        _time += dt;
        if (_time < 0f) return; // still in the start delay
        EmitBetween(MathF.Max(0f, before), MathF.Min(_time, Duration), _atCycleStart || before < 0f);
        _atCycleStart = false;
        while (_time >= Duration && _emitting)
        {
            if (!Loop || Duration <= 0f)
            {
                _emitting = false;
                _time = Duration;
                break;
            }
            _time -= Duration;
            _cycle++;
            EmitBetween(0f, MathF.Min(_time, Duration), true);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitBetween(float from, float to, bool includeFrom)
    {
        if (to < from) return;
        _emitAccumulator += EmissionRate * (to - from);
        int n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        for (int i = 0; i < n; i++) Spawn();
        foreach (var b in _bursts)
        {
            int cycles = Math.Max(1, b.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float t = b.Time + c * b.Interval;
                if ((t > from || includeFrom && t >= from) && t <= to)
                    for (int i = 0; i < b.Count; i++) Spawn();
            }
        }
    }

    // Particles are only drawn, so their motion waits until something reads them: a step ages them and
    // notes its length and pull, and a read replays the steps each particle owes, the same additions in
    // the same order as moving every particle every step. Headless, nothing reads them. The steps are
    // kept as runs of equal ones (a fixed-step race is one run); when the runs are full, every particle
    // is brought up to date and the runs start again.
    private struct StepRun
    {
        public int Last; // the run holds the steps after the previous run's Last up to this one
        public float Dt;
        public Vector3 Fall;
    }

    [NonSerialized] private readonly StepRun[] _runs = new StepRun[4];
    [NonSerialized] private int _runCount, _runsFrom, _steps;
    // Every live particle has its start size and colour as its size and colour (no curve or fade ran).
    [NonSerialized] private bool _plainLooks = true;

    private void MoveParticles(float dt)
    {
        // The settings are read once a step, not once a particle (a curve's evaluation cannot change them).
        var fall = new Vector3(0, -9.81f, 0) * GravityModifier * dt;
        var size = SizeOverLifetime;
        bool fade = FadeOut;
        var particles = _particles;
        int count = _count;
        bool plain = size == null && !fade;
        // Start looks that stay start looks need no writing.
        bool looks = !(plain && _plainLooks);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            if (!looks) continue;
            float age = p.Age01;
            p.Size = size != null ? p.StartSize * size.Evaluate(age) : p.StartSize;
            p.Color = fade ? new Color(p.StartColor.R, p.StartColor.G, p.StartColor.B, p.StartColor.A * (1f - age)) : p.StartColor;
        }
        if (looks) _plainLooks = plain;
        _count = count;
        if (count == 0)
        {
            _runCount = 0;
            _runsFrom = _steps = 0;
        }
        else NoteStep(dt, fall);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void NoteStep(float dt, Vector3 fall)
    {
        if (_steps == int.MaxValue) Rebase();
        if (_runCount > 0)
        {
            ref var last = ref _runs[_runCount - 1];
            if (SameBits(last.Dt, dt) && SameBits(last.Fall.X, fall.X) && SameBits(last.Fall.Y, fall.Y) && SameBits(last.Fall.Z, fall.Z))
            {
                last.Last = ++_steps;
                return;
            }
        }
        if (_runCount == _runs.Length) CatchUp();
        _runs[_runCount++] = new StepRun { Last = ++_steps, Dt = dt, Fall = fall };
    }

    // Bit for bit: a pull of -0 and one of +0 move a particle at rest differently.
    private static bool SameBits(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    /// <summary>Moves every particle through the steps it owes.</summary>
    private void CatchUp()
    {
        if (_runCount == 0) return;
        var particles = _particles;
        var runs = _runs;
        int steps = _steps, runCount = _runCount;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            int done = p.MovedTo;
            if (done == steps) continue;
            var velocity = p.Velocity;
            var position = p.Position;
            int before = _runsFrom;
            for (int r = 0; r < runCount; r++)
            {
                ref readonly var run = ref runs[r];
                int from = Math.Max(before, done);
                before = run.Last;
                if (from >= run.Last) continue;
                var fall = run.Fall;
                float dt = run.Dt;
                for (int k = from; k < run.Last; k++)
                {
                    velocity += fall;
                    position += velocity * dt;
                }
            }
            p.Velocity = velocity;
            p.Position = position;
            p.MovedTo = steps;
        }
        _runCount = 0;
        _runsFrom = steps;
    }

    // A system that lives on unread for a year of frames counts its steps from 0 again.
    private void Rebase()
    {
        CatchUp();
        for (int i = 0; i < _count; i++) _particles[i].MovedTo = 0;
        _runsFrom = _steps = 0;
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        var dir = RandomDirection();
        var offset = ShapeRadius > 0f ? RandomInSphere() * ShapeRadius : Vector3.Zero;
        Vector3 pos = offset, vel = dir * StartSpeed;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(offset);
            vel = Vector3.Transform(vel, Transform.Rotation);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            StartSize = StartSize,
            Size = StartSize,
            StartColor = StartColor,
            Color = StartColor,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            MovedTo = _steps,
        };
    }

    [NonSerialized] private float _cosFor = float.NaN, _cosMax;

    /// <summary>A direction within <see cref="ShapeAngle"/> of +Z (the object's forward in local space).</summary>
    private Vector3 RandomDirection()
    {
        float angle = ShapeAngle;
        if (!SameBits(angle, _cosFor))
        {
            float maxAngle = Mathf.Clamp(angle, 0f, 180f) * Mathf.Deg2Rad;
            _cosMax = MathF.Cos(maxAngle);
            _cosFor = angle;
        }
        float z = 1f - NextFloat() * (1f - _cosMax);
        float phi = NextFloat() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
