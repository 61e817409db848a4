/*
 * Turns particle systems and strip renderers into textured quads through rlgl's immediate mode.
 * Draw sets the shared GL state once, picks tint, texture and blend mode for each effect, then
 * hands it to DrawParticles or DrawStrip, which send their corners through Vertex. Positions stay
 * in engine space until Vertex mirrors them for GL. Both paths add to DrawnLastFrame and nothing
 * here resets it, so the caller sets it back between frames.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws particles as camera-facing quads and trails and lines as camera-facing strips, blended over the
/// scene without writing depth. Call inside a camera's 3D pass (GL world matrices set).
/// </summary>
internal sealed class EffectsDrawer : IDisposable
{
    private readonly Rl.Texture2D _dot;
    private readonly List<Vector3> _points = new();

    /// <summary>
    /// Uploads a texture, so the window and its GL context must exist before this runs.
    /// </summary>
    public EffectsDrawer()
    {
        // Particles without a texture are soft round dots rather than hard squares.
        var image = Rl.Raylib.GenImageGradientRadial(32, 32, 0.35f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        _dot = Rl.Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU image can go; the texture lives until
        // Dispose.
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(_dot, Rl.TextureFilter.Bilinear);
    }

    /// <summary>Particles and strips drawn in the last frame.</summary>
    public int DrawnLastFrame { get; set; }

    public void Draw(IReadOnlyList<Renderer> effects, Camera camera, Func<Texture, GpuTexture?> texture)
    {
        if (effects.Count == 0) return;
        var rotation = camera.Transform.Rotation;
        var eye = camera.Transform.Position;
        var right = Vector3.Transform(Vec3.Right, rotation);
        var up = Vector3.Transform(Vec3.Up, rotation);
        int mask = camera.CullingMask;
        // rlgl queues vertices and draws them later. Flushing here keeps geometry queued earlier
        // from being drawn with depth writes and culling switched off.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var r in effects)
            {
                // The culling mask holds one bit per layer: an object on layer 3 is drawn only if
                // bit 3 (value 8) is set.
                if (r == null || r.Destroyed || (mask & (1 << r.GameObject.Layer)) == 0) continue;
                var material = r.SharedMaterial;
                var tint = material?.Color ?? Color.White;
                // Null when the material has no texture or the lookup finds none; particles then
                // use the dot, and strips rlgl's default texture.
                var tex = material?.MainTexture is { } main && texture(main) is GpuTexture g ? g : (GpuTexture?)null;
                bool additive = material?.Shader != null && material.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
                if (additive) Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
                try
                {
                    if (r is ParticleSystem ps) DrawParticles(ps, tint, tex ?? new GpuTexture(_dot, false), right, up);
                    else if (r is StripRenderer strip) DrawStrip(strip, tint, tex, eye);
                }
                finally
                {
                    if (additive) Rl.Raylib.EndBlendMode();
                }
            }
        }
        finally
        {
            // Draws the queued effects while their state still holds; restoring culling and depth
            // writes first would apply to them too. The finally block does this even when an
            // effect throws.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.SetTexture(0);
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.EnableDepthMask();
        }
    }

    private void DrawParticles(ParticleSystem ps, Color tint, GpuTexture texture, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        // v0 goes to the quad's bottom edge and v1 to its top. A top-first texture gives v0 = 1
        // and v1 = 0; an upside-down one swaps them.
        float v0 = texture.UpsideDown ? 0f : 1f, v1 = 1f - v0;
        Rl.Rlgl.SetTexture(texture.Texture.Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            if (p.Size <= 0f) continue;
            var c = ColorConvert.ToRaylib(p.Color * tint);
            if (c.A == 0) continue;
            // Flushes first if four more vertices don't fit, so a quad is never split between
            // batches.
            Rl.Rlgl.CheckRenderBatchLimit(4);
            // Only the centre goes through the object's matrix; the quad's size ignores the
            // object's scale.
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(center - r + u, 0f, v1);
            Vertex(center - r - u, 0f, v0);
            Vertex(center + r - u, 1f, v0);
            Vertex(center + r + u, 1f, v1);
            DrawnLastFrame++;
        }
        Rl.Rlgl.End();
    }

    /// <summary>Quads between successive points, each point's edge turned across the line of sight.</summary>
    private void DrawStrip(StripRenderer strip, Color tint, GpuTexture? texture, Vector3 eye)
    {
        // The list is shared by all strips to avoid allocating, so it holds one strip's points at
        // a time.
        _points.Clear();
        for (int i = 0; i < strip.PositionCount; i++) _points.Add(strip.GetWorldPosition(i));
        bool trail = strip is TrailRenderer;
        // A trail's newest end follows the object itself between recorded points.
        if (trail && strip.PositionCount > 0 && ((TrailRenderer)strip).Emitting && Vector3.DistanceSquared(_points[^1], strip.Transform.Position) > 1e-8f)
            _points.Add(strip.Transform.Position);
        // Repeating the first point adds the closing segment; two points would only retrace the
        // same line.
        if (strip is LineRenderer { Loop: true } && _points.Count > 2) _points.Add(_points[0]);
        int n = _points.Count;
        // One point makes no segment, and T would divide by n - 1 = 0.
        if (n < 2) return;

        Rl.Rlgl.SetTexture(texture?.Texture.Id ?? Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        // The strip runs from its start colour and width to its end ones; a trail starts at its newest point.
        float T(int i) => trail ? 1f - i / (float)(n - 1) : i / (float)(n - 1);
        // Each point's side is worked out once and carried over to the next segment, so
        // neighbouring quads share an edge and leave no gap.
        var prevSide = Side(0, eye);
        for (int i = 0; i < n - 1; i++)
        {
            var nextSide = Side(i + 1, eye);
            // With 5 points, segment 1 of a line runs from t = 0.25 to 0.5, and of a trail from
            // 0.75 to 0.5.
            float t0 = T(i), t1 = T(i + 1);
            float w0 = strip.WidthAt(t0) * 0.5f, w1 = strip.WidthAt(t1) * 0.5f;
            var c0 = ColorConvert.ToRaylib(strip.ColorAt(t0) * tint);
            var c1 = ColorConvert.ToRaylib(strip.ColorAt(t1) * tint);
            Rl.Rlgl.CheckRenderBatchLimit(4);
            Rl.Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Vertex(_points[i] + prevSide * w0, t0, 0f);
            Vertex(_points[i] - prevSide * w0, t0, 1f);
            Rl.Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Vertex(_points[i + 1] - nextSide * w1, t1, 1f);
            Vertex(_points[i + 1] + nextSide * w1, t1, 0f);
            prevSide = nextSide;
            DrawnLastFrame++;
        }
        Rl.Rlgl.End();
    }

    /// <summary>
    /// The tangent runs from the previous point to the next, clamped at the ends, and its cross
    /// product with the direction to the eye gives the unit side. For points at x = 0, 1, 2 and an
    /// eye 5 in front of the middle one at z = -5, (2,0,0) x (0,0,-5) = (0,10,0), which becomes
    /// (0,1,0). Coinciding points or a strip seen end-on give zero, which pinches the width to
    /// nothing there.
    /// </summary>
    private Vector3 Side(int i, Vector3 eye)
    {
        var tangent = _points[Math.Min(i + 1, _points.Count - 1)] - _points[Math.Max(i - 1, 0)];
        var side = Vector3.Cross(tangent, eye - _points[i]);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.Zero;
    }

    /// <summary>
    /// The texture coordinate must come first, because Vertex3f records whichever one is current.
    /// </summary>
    private static void Vertex(Vector3 engine, float u, float v)
    {
        var p = GlSpace.ToGl(engine);
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Rl.Raylib.UnloadTexture(_dot);
}
