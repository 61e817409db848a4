using Engine;
using SkarnelRace.Content.Race;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>
/// A player for tests that steers only through the pointer, the way a person would: it keeps a finger on
/// the screen, looks at the course pieces ahead of its runner, picks the line with the most boosts, jump
/// pads and ziplines and without voids or climbs, and slides the finger towards that line.
/// </summary>
internal sealed class CoursePilot
{
    private enum Kind { Floor, Block, SideWall, Pad, JumpPad, JumpOver }

    private readonly record struct Feature(Kind Kind, float X0, float X1, float Z0, float Z1, float Top, object Id);

    private readonly record struct Cable(float X, float Z0, float Z1);

    private readonly HeadlessHost _host;
    private readonly PlayerBehaviour _runner;
    private readonly List<Feature> _features = new();
    private readonly List<Cable> _cables = new();
    private readonly List<Feature> _near = new();
    private readonly Vector2 _anchor;
    private bool _pressed;
    private float _targetX;
    private int _frame;

    /// <summary>How far ahead the pilot looks, in seconds of running.</summary>
    private const float LookAhead = 2.6f;

    /// <summary>A drag of this share of the screen width stays inside the steering's saturation.</summary>
    private const float FullDrag = 0.15f;

    public CoursePilot(HeadlessHost host, PlayerBehaviour runner, IEnumerable<GameObject> course)
    {
        _host = host;
        _runner = runner;
        _anchor = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
        foreach (var root in course) Read(root);
    }

    public float TargetX => _targetX;

    private void Read(GameObject root)
    {
        foreach (var collider in root.GetComponentsInChildren<Collider>())
        {
            var b = collider.Bounds;
            var go = collider.GameObject;
            Kind kind;
            if (go.Layer == RaceLayers.Ground)
                kind = go.Name.StartsWith("SideWall") ? Kind.SideWall : b.Max.Y > 0.5f ? Kind.Block : Kind.Floor;
            else if (go.Layer == RaceLayers.Boost)
                kind = go.GetComponent<BoostBehaviour>()?._boostType == BoostType.JUMP_BOOST ? Kind.JumpPad : Kind.Pad;
            else if (go.Layer == RaceLayers.JumpOver || go.Layer == RaceLayers.Slide)
                kind = Kind.JumpOver;
            else continue;
            _features.Add(new Feature(kind, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, go));
        }
        foreach (var zipline in root.GetComponentsInChildren<TyrolienneBehaviour>())
        {
            var points = zipline.GetTransfs();
            _cables.Add(new Cable(points[0].Position.X, points[0].Position.Z, points[1].Position.Z));
        }
    }

    /// <summary>Called once per frame before the frame runs: decides the line and places the finger.</summary>
    public void Tick()
    {
        if (!_pressed)
        {
            _host.PointerDown(_anchor);
            _pressed = true;
            _targetX = _runner.Transform.Position.X;
            return;
        }
        if (_frame++ % 4 == 0 && !_runner._onTyrolienne) _targetX = ChooseLine();
        float error = _targetX - _runner.Transform.Position.X;
        float u = Math.Clamp(error / 0.8f, -1f, 1f);
        _host.PointerMove(_anchor + new Vector2(u * FullDrag * Screen.Width, 0f));
    }

    public void Release() => _host.PointerUp(_anchor);

    private float ChooseLine()
    {
        var p = _runner.Transform.Position;
        float speed = MathF.Max(_runner._currentSpeed, _runner._initSpeed);
        float landingZ = p.Z;
        if (_runner._currentState == PlayerState.JUMPING)
        {
            float vy = _runner._rigidbody.Velocity.Y;
            float h = MathF.Max(p.Y - 0.5f, 0f);
            float g = -RaceLayers.Gravity.Y;
            landingZ = p.Z + speed * (vy + MathF.Sqrt(vy * vy + 2f * g * h)) / g;
        }
        _near.Clear();
        float far = p.Z + MathF.Max(14f, LookAhead * speed) + 1f;
        foreach (var f in _features)
            if (f.Z1 >= p.Z && f.Z0 <= far) _near.Add(f);
        float best = float.NegativeInfinity, bestX = _targetX;
        void Try(float x)
        {
            float score = Score(p.X, p.Z, x, speed, landingZ);
            // A little loyalty to the line already chosen, so the finger does not flap between equals.
            if (MathF.Abs(x - _targetX) > 0.3f) score -= 0.3f;
            score -= 0.02f * MathF.Abs(x - p.X);
            if (score > best) { best = score; bestX = x; }
        }
        // Every half unit across, then the quarters either side of the best: openings are 1.6 wide.
        for (float x = -10f; x <= 10.001f; x += 0.5f) Try(x);
        float coarse = bestX;
        if (coarse > -10f) Try(coarse - 0.25f);
        if (coarse < 10f) Try(coarse + 0.25f);
        return bestX;
    }

    private float Score(float x0, float z0, float x, float speed, float landingZ)
    {
        float horizon = MathF.Max(14f, LookAhead * speed);
        float reach = speed * MathF.Abs(x - x0) / 6f + 0.5f;
        float score = 0f, gap = 0f, coveredUntil = landingZ;
        var counted = new HashSet<object>();
        for (float dz = 0.5f; dz <= horizon; dz += 0.5f)
        {
            float z = z0 + dz;
            float xi = x0 + (x - x0) * MathF.Min(1f, dz / reach);
            float w = 1f - 0.5f * dz / horizon;
            foreach (var c in _cables)
                if (MathF.Abs(xi - c.X) < 0.5f && z >= c.Z0 - 1f && z <= c.Z0 + 2f && z > coveredUntil)
                    return score + 6f * w;
            bool floor = false, block = false, wall = false;
            foreach (var f in _near)
            {
                if (z < f.Z0 || z > f.Z1) continue;
                switch (f.Kind)
                {
                    case Kind.Floor:
                        floor |= xi >= f.X0 + 0.35f && xi <= f.X1 - 0.35f;
                        break;
                    case Kind.Block:
                        if (xi >= f.X0 - 0.35f && xi <= f.X1 + 0.35f)
                        {
                            block = true;
                            if (counted.Add(f.Id) && z > coveredUntil) score -= 5f * w;
                        }
                        break;
                    case Kind.SideWall:
                        wall |= MathF.Min(MathF.Abs(xi - f.X0), MathF.Abs(xi - f.X1)) < 0.62f;
                        break;
                    case Kind.Pad or Kind.JumpOver:
                        if (xi >= f.X0 + 0.1f && xi <= f.X1 - 0.1f && counted.Add(f.Id))
                            score += (speed < _runner._maxSpeed - 0.1f ? 1.5f : 0.4f) * w;
                        break;
                    case Kind.JumpPad:
                        if (xi >= f.X0 + 0.2f && xi <= f.X1 - 0.2f && counted.Add(f.Id))
                        {
                            score += 2f * w;
                            // The pad's throw carries the runner about as far as this over whatever lies below.
                            float v = MathF.Min(speed * 1.2f, _runner._maxSpeed);
                            float vy = 3f * _runner._jumpForce * (_runner._jumpVector.Y - 1f + v / _runner._initSpeed);
                            coveredUntil = MathF.Max(coveredUntil, z + 0.8f * v * 2f * vy / -RaceLayers.Gravity.Y);
                        }
                        break;
                }
            }
            if (z <= coveredUntil || floor || block || wall) { gap = 0f; continue; }
            gap += 0.5f;
            // Gaps up to this long are hopped on the way; longer ones are a fall.
            if (gap > 1.6f) return score - 12f * w;
        }
        return score;
    }
}

/// <summary>A player that drags at random: presses, slides a random way, holds, lets go.</summary>
internal sealed class RandomSteerer
{
    private readonly HeadlessHost _host;
    private readonly System.Random _rng;
    private Vector2 _anchor, _finger;
    private bool _pressed;
    private int _framesLeft;

    public RandomSteerer(HeadlessHost host, int seed)
    {
        _host = host;
        _rng = new System.Random(seed);
    }

    public void Tick()
    {
        if (--_framesLeft > 0)
        {
            if (_pressed) _host.PointerMove(_finger);
            return;
        }
        _framesLeft = _rng.Next(10, 60);
        if (_pressed && _rng.NextDouble() < 0.35)
        {
            _host.PointerUp(_finger);
            _pressed = false;
            return;
        }
        if (!_pressed)
        {
            _anchor = new Vector2((float)(0.2 + 0.6 * _rng.NextDouble()) * Screen.Width, Screen.Height * 0.7f);
            _finger = _anchor;
            _host.PointerDown(_anchor);
            _pressed = true;
            return;
        }
        _finger = _anchor + new Vector2((float)(_rng.NextDouble() * 2 - 1) * 0.15f * Screen.Width, 0f);
        _host.PointerMove(_finger);
    }
}
