using System.Runtime.Intrinsics;

namespace Engine;

internal enum ShapeKind : byte { Box, Round }

/// <summary>
/// A collider's shape in world space. Boxes are oriented boxes (orthonormal axes, half extents);
/// spheres and capsules are "round" shapes: a segment A..B swept by a radius (A == B for a sphere).
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 U0, U1, U2;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;
    public Vector3 Min, Max;

    // Read-only members: called on shapes passed by reference, they would otherwise be copied whole first.
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, U0), Vector3.Dot(d, U1), Vector3.Dot(d, U2));
    }

    public readonly Vector3 ToWorldDir(Vector3 l) => l.X * U0 + l.Y * U1 + l.Z * U2;

    public readonly Vector3 ToWorld(Vector3 l) => Center + ToWorldDir(l);

    public static WorldShape Box(Vector3 center, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, U0 = u0, U1 = u1, U2 = u2, Half = half };
        var ext = Vector3.Abs(u0) * half.X + Vector3.Abs(u1) * half.Y + Vector3.Abs(u2) * half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        Round(a, b, radius, out var s);
        return s;
    }

    /// <summary><see cref="Round(Vector3, Vector3, float)"/> written in place (a moving capsule's shape, every move).</summary>
    public static void Round(Vector3 a, Vector3 b, float radius, out WorldShape s)
    {
        s.Kind = ShapeKind.Round;
        s.A = a;
        s.B = b;
        s.Radius = radius;
        s.Center = (a + b) * 0.5f;
        s.U0 = s.U1 = s.U2 = s.Half = default;
        var r = new Vector3(radius);
        s.Min = Vector3.Min(a, b) - r;
        s.Max = Vector3.Max(a, b) + r;
    }
}

/// <summary>Ray tests, closest points and penetration between world shapes.</summary>
internal static class Geometry
{
    private const float Tiny = 1e-20f;

    /// <summary>A direction with no exact zero component, so slab tests never compute 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d)
    {
        static float Inv(float v) => 1f / (v == 0f ? Tiny : v);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    /// <summary>
    /// <see cref="RayAabbEnter"/> for finite inputs (no NaN can arise): plain comparisons instead of the
    /// NaN- and signed-zero-aware minimum and maximum, which cost several times more. Only the sign of a
    /// zero result can differ, and callers only compare it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float RayAabbEnterFinite(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
        => RayAabbEnterFinite(o.AsVector128(), invD.AsVector128(), min, max, maxT);

    /// <summary>
    /// <see cref="RayAabbEnterFinite(Vector3, Vector3, Vector3, Vector3, float)"/> with origin and inverse
    /// direction already in vector registers (fourth lanes zero): a walk keeps them there, where 12-byte
    /// copies on the stack would be reloaded whole every node, stalling on the store.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float RayAabbEnterFinite(Vector128<float> o4, Vector128<float> i4, Vector3 min, Vector3 max, float maxT)
    {
        // The three slabs side by side. The fourth lane of both ends is (0 - 0) × 0 = 0: the entry's clamp
        // at zero; the exit's takes maxT. The native minimum and maximum are the plain comparisons.
        var t1 = (min.AsVector128() - o4) * i4;
        var t2 = (max.AsVector128() - o4) * i4;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT);
        var swap = Vector128.Create(2, 3, 0, 1);
        var next = Vector128.Create(1, 0, 3, 2);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, swap));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, swap));
        float tEnter = Vector128.MaxNative(lo, Vector128.Shuffle(lo, next)).ToScalar();
        float tExit = Vector128.MinNative(hi, Vector128.Shuffle(hi, next)).ToScalar();
        return tEnter <= tExit ? tEnter : float.PositiveInfinity;
    }

    /// <summary>Entry distance of a ray into an AABB, or +∞ when it misses within [0, maxT].</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float RayAabbEnter(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tEnter <= tExit ? tEnter : float.PositiveInfinity;
    }

    /// <summary>
    /// A ray (unit direction) against a shape. A shape that contains the origin is reported as
    /// <paramref name="inside"/> and not hit.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out bool inside)
    {
        return s.Kind == ShapeKind.Box
            ? RayBox(s, o, d, maxT, out t, out normal, out inside)
            : RayRound(s, o, d, maxT, out t, out normal, out inside);
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out bool inside)
    {
        var lo = s.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, s.U0), Vector3.Dot(d, s.U1), Vector3.Dot(d, s.U2));
        var inv = SafeInverse(ld);
        var t1 = (-s.Half - lo) * inv;
        var t2 = (s.Half - lo) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float tEnter = near.X;
        int axis = 0;
        if (near.Y > tEnter) { tEnter = near.Y; axis = 1; }
        if (near.Z > tEnter) { tEnter = near.Z; axis = 2; }
        float tExit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        t = tEnter;
        normal = default;
        inside = tEnter < 0f && tExit > 0f;
        if (inside || tEnter > tExit || tEnter < 0f || tEnter > maxT) return false;
        float sign = -MathF.Sign(axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z);
        if (sign == 0f) sign = 1f;
        normal = (axis == 0 ? s.U0 : axis == 1 ? s.U1 : s.U2) * sign;
        return true;
    }

    private static bool RayRound(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out bool inside)
    {
        t = 0f;
        normal = default;
        float r = s.Radius;
        var a = s.A;
        var ba = s.B - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        inside = Vector3.DistanceSquared(o, ClosestOnSegment(a, s.B, o)) < r * r;
        if (inside) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (baba > 1e-12f)
        {
            // The side of the cylinder between the caps.
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float k2 = baba - bard * bard;
            float k1 = baba * rdoa - baoa * bard;
            float k0 = baba * oaoa - baoa * baoa - r * r * baba;
            float h = k1 * k1 - k2 * k0;
            if (k2 > 1e-12f && h >= 0f)
            {
                float tc = (-k1 - MathF.Sqrt(h)) / k2;
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                {
                    best = tc;
                    var p = o + d * tc;
                    bestN = (p - (a + ba * (y / baba))) / r;
                }
            }
        }
        SphereRay(a, r, o, d, ref best, ref bestN);
        if (baba > 1e-12f) SphereRay(s.B, r, o, d, ref best, ref bestN);
        if (best > maxT) return false;
        t = best;
        normal = Vector3.Normalize(bestN);
        return true;
    }

    private static void SphereRay(Vector3 c, float r, Vector3 o, Vector3 d, ref float best, ref Vector3 n)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float h = b * b - cc;
        if (h < 0f) return;
        float t = -b - MathF.Sqrt(h);
        if (t < 0f || t >= best) return;
        best = t;
        n = o + d * t - c;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        if (l < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
            return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half));
        var q = ClosestOnSegment(s.A, s.B, p);
        var d = p - q;
        float len = d.Length();
        return len <= s.Radius ? p : q + d * (s.Radius / len);
    }

    // ---- penetration ----

    /// <summary>
    /// How deep <paramref name="s"/> sinks into <paramref name="o"/>: <paramref name="normal"/> points out of
    /// <paramref name="o"/> (the way to push <paramref name="s"/>), <paramref name="depth"/> is negative for a gap.
    /// Returns false when the gap is wider than <paramref name="margin"/>.
    /// </summary>
    public static bool Penetration(in WorldShape s, in WorldShape o, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        bool hit;
        if (s.Kind == ShapeKind.Round && o.Kind == ShapeKind.Box) hit = RoundBox(s, o, margin, out normal, out depth, out point);
        else if (s.Kind == ShapeKind.Box && o.Kind == ShapeKind.Round)
        {
            hit = RoundBox(o, s, margin, out normal, out depth, out point);
            normal = -normal;
        }
        else if (s.Kind == ShapeKind.Round) hit = RoundRound(s, o, margin, out normal, out depth, out point);
        else hit = BoxBox(s, o, margin, out normal, out depth, out point);
        return hit;
    }

    private static bool RoundBox(in WorldShape s, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var a = box.ToLocal(s.A);
        var b = box.ToLocal(s.B);
        var h = box.Half;
        // The segment's box lies farther than the radius and margin from the box: no point of it is nearer.
        float reach = MathF.Max(s.Radius + margin, 1e-6f);
        if (DistSqBoxes(Vector3.Min(a, b), Vector3.Max(a, b), h) > reach * reach)
        {
            normal = default;
            depth = default;
            point = default;
            return false;
        }
        var p = a;
        var ab = b - a;
        bool segment = Vector3.DistanceSquared(a, b) > 1e-12f;
        // The distance grows from an end into the segment: that end is the nearest point, as the search would find.
        if (segment && Vector3.Dot(a - Vector3.Clamp(a, -h, h), ab) > 0f) p = a;
        else if (segment && Vector3.Dot(b - Vector3.Clamp(b, -h, h), ab) < 0f)
            p = DistSqToBox(a, h) <= DistSqToBox(b, h) ? a : b;
        else if (segment)
        {
            // Distance to a convex set is convex along the segment: golden-section search.
            float lo = 0f, hi = 1f;
            const float g = 0.618034f;
            float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
            float f1 = DistSqToBox(Vector3.Lerp(a, b, x1), h), f2 = DistSqToBox(Vector3.Lerp(a, b, x2), h);
            for (int i = 0; i < 40 && hi - lo > 1e-6f; i++)
            {
                if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = DistSqToBox(Vector3.Lerp(a, b, x1), h); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = DistSqToBox(Vector3.Lerp(a, b, x2), h); }
            }
            float tm = (lo + hi) * 0.5f;
            // The ends are where flat contacts usually are; take them when no worse.
            float fm = DistSqToBox(Vector3.Lerp(a, b, tm), h);
            float fa = DistSqToBox(a, h), fb = DistSqToBox(b, h);
            p = fa <= fm && fa <= fb ? a : fb <= fm ? b : Vector3.Lerp(a, b, tm);
        }
        var q = Vector3.Clamp(p, -h, h);
        var diff = p - q;
        float dist = diff.Length();
        if (dist > 1e-6f)
        {
            depth = s.Radius - dist;
            normal = box.ToWorldDir(diff / dist);
            point = box.ToWorld(q);
            return depth > -margin;
        }
        // The segment reaches into the box: push out through the face that needs the least travel.
        var mn = Vector3.Min(a, b);
        var mx = Vector3.Max(a, b);
        float r = s.Radius;
        depth = float.PositiveInfinity;
        var nl = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float up = h[i] + r - mn[i];
            float down = mx[i] + r + h[i];
            if (up < depth) { depth = up; nl = Axis(i, 1f); }
            if (down < depth) { depth = down; nl = Axis(i, -1f); }
        }
        normal = box.ToWorldDir(nl);
        var c = (a + b) * 0.5f;
        point = box.ToWorld(Vector3.Clamp(c + nl * h, -h, h));
        return true;
    }

    private static Vector3 Axis(int i, float sign) => i == 0 ? new Vector3(sign, 0, 0) : i == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);

    private static float DistSqToBox(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    // Squared gap between the box [mn, mx] and the centred box of half size h.
    private static float DistSqBoxes(Vector3 mn, Vector3 mx, Vector3 h)
    {
        var gap = Vector3.Max(Vector3.Zero, Vector3.Max(mn - h, -h - mx));
        return gap.LengthSquared();
    }

    private static bool RoundRound(in WorldShape s, in WorldShape o, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        SegmentSegment(s.A, s.B, o.A, o.B, out var p, out var q);
        var d = p - q;
        float dist = d.Length();
        normal = dist > 1e-6f ? d / dist : Vec3.Up;
        depth = s.Radius + o.Radius - dist;
        point = q + normal * o.Radius;
        return depth > -margin;
    }

    /// <summary>Closest points of two segments (after the usual clamped parametric solution).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Separating-axis test of two oriented boxes over their 15 axes; the least overlap wins.</summary>
    private static bool BoxBox(in WorldShape s, in WorldShape o, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = s.U0; axes[1] = s.U1; axes[2] = s.U2;
        axes[3] = o.U0; axes[4] = o.U1; axes[5] = o.U2;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                float l = c.Length();
                if (l > 1e-4f) axes[n++] = c / l;
            }
        var delta = s.Center - o.Center;
        depth = float.PositiveInfinity;
        normal = Vec3.Up;
        for (int i = 0; i < n; i++)
        {
            var ax = axes[i];
            float rs = Extent(s, ax), ro = Extent(o, ax);
            float dist = Vector3.Dot(delta, ax);
            float overlap = rs + ro - MathF.Abs(dist);
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0f ? ax : -ax;
            }
            if (overlap <= -margin) { point = default; return false; }
        }
        point = s.Center - normal * (Extent(s, normal) - depth);
        return true;
    }

    private static float Extent(in WorldShape b, Vector3 ax)
        => MathF.Abs(Vector3.Dot(b.U0, ax)) * b.Half.X + MathF.Abs(Vector3.Dot(b.U1, ax)) * b.Half.Y + MathF.Abs(Vector3.Dot(b.U2, ax)) * b.Half.Z;
}
