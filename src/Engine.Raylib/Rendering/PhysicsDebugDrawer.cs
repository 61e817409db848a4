/*
 * Turns the physics shapes into line segments and sends them straight to raylib's low-level batch.
 * DrawWorld fetches the shapes, filters them by the camera's layers, sets a colour and hands each
 * one to the routine for its kind. Boxes become edges, while spheres and capsules are built from
 * arcs, and all of them end in Line, which converts engine positions to GL ones. Line and the
 * shape routines work only between the Begin and End calls made in DrawWorld.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the colliders as wires while <see cref="Physics.DebugDraw"/> is on, over everything (a debug aid):
/// static colliders cyan, those on bodies green, triggers yellow. Only layers the camera sees are drawn.
/// </summary>
public sealed class PhysicsDebugDrawer : IWorldDrawer
{
    /// <summary>
    /// Segments in a full circle, 15 degrees each; shorter arcs get a proportional number.
    /// </summary>
    private const int CircleSegments = 24;
    private static readonly Rl.Color Static = new(60, 220, 255, 255);
    private static readonly Rl.Color Body = new(90, 255, 110, 255);
    private static readonly Rl.Color Trigger = new(255, 220, 60, 255);

    /// <summary>Shapes drawn in the last call.</summary>
    public int DrawnLastCall { get; private set; }

    public void DrawWorld(Camera camera)
    {
        // Reset before the early returns, so the count reads 0 while drawing is off or there are
        // no shapes.
        DrawnLastCall = 0;
        if (!Physics.DebugDraw) return;
        var shapes = Physics.DebugShapes();
        if (shapes.Count == 0) return;
        int mask = camera.CullingMask;
        // Batched geometry takes the depth state in force when it is flushed, not when it was
        // queued. Earlier draws are flushed first so that they keep their depth test.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.Begin(Rl.DrawMode.Lines);
        try
        {
            foreach (var s in shapes)
            {
                // Each layer is one bit of the mask: layer 3 is tested against 8.
                if ((mask & (1 << s.Layer)) == 0) continue;
                // The order matters: a trigger on a body shows as a trigger.
                var c = s.IsTrigger ? Trigger : s.HasBody ? Body : Static;
                // The colour is batch state and applies to the vertices that follow, so it is set
                // before the shape's lines.
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                switch (s.Kind)
                {
                    case PhysicsShapeKind.Box: Box(s.World); break;
                    case PhysicsShapeKind.Sphere: Sphere(s.World); break;
                    case PhysicsShapeKind.Capsule: Capsule(s.World, s.Radius, s.Height); break;
                }
                DrawnLastCall++;
            }
        }
        finally
        {
            // The lines must be flushed while the depth test is still off, or they would be hidden
            // behind geometry. In finally, so an exception cannot leave the rest of the frame
            // without a depth test.
            Rl.Rlgl.End();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthTest();
        }
    }

    /// <summary>The twelve edges of the cube from -0.5 to 0.5, placed by <paramref name="world"/>.</summary>
    public static IEnumerable<(Vector3 a, Vector3 b)> BoxEdges(Matrix4x4 world)
    {
        var p = new Vector3[8];
        // The three bits of the index choose the side on x, y and z: corner 5 (binary 101) is
        // (0.5, -0.5, 0.5) before the transform.
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
        // An edge joins two corners whose indices differ in one bit. Taking it only from the
        // corner where that bit is clear yields each edge once: 8 corners * 3 bits / 2 = 12.
        // Corner 0 connects to 1, 2 and 4.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) yield return (p[i], p[i | bit]);
    }

    private static void Box(Matrix4x4 world)
    {
        foreach (var (a, b) in BoxEdges(world)) Line(a, b);
    }

    /// <summary>
    /// The radius comes from the matrix: a transformed unit axis is used as the circle's radius
    /// vector, so the matrix must scale a unit axis to the sphere's radius. Uneven scale would show
    /// as ellipses.
    /// </summary>
    private static void Sphere(Matrix4x4 world)
    {
        var c = world.Translation;
        Circle(c, Vector3.TransformNormal(Vec3.Right, world), Vector3.TransformNormal(Vec3.Up, world));
        Circle(c, Vector3.TransformNormal(Vec3.Up, world), Vector3.TransformNormal(Vec3.Forward, world));
        Circle(c, Vector3.TransformNormal(Vec3.Forward, world), Vector3.TransformNormal(Vec3.Right, world));
    }

    /// <summary>Rings at both ends, half circles over the caps and four lines along the sides.</summary>
    private static void Capsule(Matrix4x4 world, float radius, float height)
    {
        // Unlike the sphere, the axes are normalised here, so the matrix gives only place and
        // direction, and radius and height must already be in world units.
        var c = world.Translation;
        var up = Vector3.Normalize(Vector3.TransformNormal(Vec3.Up, world));
        var right = Vector3.Normalize(Vector3.TransformNormal(Vec3.Right, world)) * radius;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vec3.Forward, world)) * radius;
        // Height includes both caps, so the centre of each cap lies half the height less one
        // radius from the middle: height 2 and radius 0.5 give 0.5. A height below twice the
        // radius gives 0, and the shape closes to a sphere.
        float half = MathF.Max(0f, height / 2f - radius);
        var top = c + up * half;
        var bottom = c - up * half;
        Circle(top, right, forward);
        Circle(bottom, right, forward);
        foreach (var side in new[] { right, -right, forward, -forward }) Line(top + side, bottom + side);
        // Each half circle runs from one side over the pole to the opposite side; the lower pair
        // uses the reversed up vector to bulge downwards.
        Arc(top, right, up * radius, 0f, MathF.PI);
        Arc(top, forward, up * radius, 0f, MathF.PI);
        Arc(bottom, right, -up * radius, 0f, MathF.PI);
        Arc(bottom, forward, -up * radius, 0f, MathF.PI);
    }

    private static void Circle(Vector3 center, Vector3 x, Vector3 y) => Arc(center, x, y, 0f, 2f * MathF.PI);

    /// <summary>
    /// Walks center + x cos(a) + y sin(a), so x and y carry the radius in their lengths and must be
    /// perpendicular and equally long for a round arc.
    /// </summary>
    private static void Arc(Vector3 center, Vector3 x, Vector3 y, float from, float to)
    {
        // A half circle gets 24 / 2 = 12 segments. The minimum of 2 keeps a very short arc bent.
        int steps = Math.Max(2, (int)MathF.Ceiling(CircleSegments * (to - from) / (2f * MathF.PI)));
        var prev = center + x * MathF.Cos(from) + y * MathF.Sin(from);
        for (int i = 1; i <= steps; i++)
        {
            // Computed from the index rather than by adding up steps, so rounding errors do not
            // build up and the last point lands on the end angle.
            float a = from + (to - from) * i / steps;
            var next = center + x * MathF.Cos(a) + y * MathF.Sin(a);
            Line(prev, next);
            prev = next;
        }
    }

    private static void Line(Vector3 a, Vector3 b)
    {
        // Makes room for both vertices before the first is added; a flush between them would tear
        // the line's pair apart.
        Rl.Rlgl.CheckRenderBatchLimit(2);
        var ga = GlSpace.ToGl(a);
        var gb = GlSpace.ToGl(b);
        Rl.Rlgl.Vertex3f(ga.X, ga.Y, ga.Z);
        Rl.Rlgl.Vertex3f(gb.X, gb.Y, gb.Z);
    }
}
