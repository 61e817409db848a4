/*
 * Times physics ray casts over a generated course, with and without a cache per ray. Setup lays
 * the boxes, then flattens every runner's probes into parallel arrays in which index i describes
 * one ray: origin, direction, length, mask and cache. Both benchmarks walk those arrays in the
 * same order and count hits, so they differ only in the cache argument.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace SkarnelRace.Benchmarks.Physics;

/// <summary>
/// The runners' probes against a course of boxes laid along +Z: 12 runners, 16 probes each per step.
/// Reported per ray cast (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Runners = 12;
    /// <summary>
    /// Layers are bit positions: a probe selects one with 1 &lt;&lt; layer, so GroundLayer becomes
    /// the mask 1024.
    /// </summary>
    private const int GroundLayer = 10, JumpOverLayer = 12, ZiplineLayer = 13, GlassLayer = 18;
    /// <summary>
    /// The 16 must equal the number of entries in the probes table in Setup. The arrays have this
    /// size but are filled by probes.Length, so a longer table would run past their end and a
    /// shorter one would leave null caches.
    /// </summary>
    private const int Casts = Runners * 16;

    [Params(400, 4000)]
    public int Boxes;

    private HeadlessHost _host;
    private Vector3[] _origins;
    private Vector3[] _dirs;
    private float[] _lengths;
    private int[] _masks;
    private RaycastCache[] _caches;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Each 10-unit segment of track: a floor, two side walls, an obstacle and a glass pane (5 boxes);
        // every fourth segment has a gap (no floor) and a wall ahead instead of the pane.
        int segments = Boxes / 5;
        // One seeded generator places the obstacles and panes first and the runners afterwards, so
        // the course repeats between runs, but another box count also moves the runners.
        var rng = new Random(1);
        int made = 0;
        for (int s = 0; s < segments && made < Boxes; s++)
        {
            float z = s * 10f;
            // Segments 3, 7, 11 and so on have a shortened floor: 6 units centred at z + 5 span z
            // + 2 to z + 8, which leaves 2 units open at each end.
            bool gap = s % 4 == 3;
            Add(new Vector3(0, -0.5f, z + 5), new Vector3(12, 1, gap ? 6 : 10), GroundLayer, false);
            Add(new Vector3(-6.5f, 2, z + 5), new Vector3(1, 4, 10), GroundLayer, false);
            Add(new Vector3(6.5f, 2, z + 5), new Vector3(1, 4, 10), GroundLayer, false);
            Add(new Vector3((float)rng.NextDouble() * 8 - 4, 0.5f, z + 3), new Vector3(2, 1, 1), JumpOverLayer, true);
            if (gap) Add(new Vector3(0, 1.5f, z + 9.5f), new Vector3(12, 3, 1), GroundLayer, false);
            else Add(new Vector3((float)rng.NextDouble() * 8 - 4, 1, z + 7), new Vector3(2, 2, 0.1f), GlassLayer, true);
            made += 5;
        }

        float length = segments * 10f;
        var fwd = Vec3.Forward; var up = Vec3.Up; var right = Vec3.Right;
        // Setup puts no box on ZiplineLayer, so the two probes with that mask time searches that
        // find nothing.
        var probes = new (Vector3 offset, Vector3 dir, float len, int mask)[]
        {
            (Vector3.Zero, fwd, 6.5f, 1 << GroundLayer),
            (Vector3.Zero, fwd - up, 1f, 1 << GroundLayer),
            (Vector3.Zero, right, 1f, 1 << GroundLayer),
            (Vector3.Zero, -right, 1f, 1 << GroundLayer),
            (-0.3f * up, fwd, 5.7f, 1 << JumpOverLayer),
            (-0.3f * up, fwd, 2f, 1 << ZiplineLayer),
            (Vector3.Zero, fwd, 5f, 1 << GlassLayer),
            (-0.3f * up, fwd, 0.65f, 1 << GroundLayer),
            (Vector3.Zero, -up, 0.65f, 1 << GroundLayer),
            (Vector3.Zero, up, 2f, 1 << ZiplineLayer),
            (-0.4f * up, fwd + right, 2f, 1 << GroundLayer),
            (-0.4f * up, fwd - right, 2f, 1 << GroundLayer),
            (2f * up, fwd, 2f, 1 << GroundLayer),
            (-2.45f * up, fwd, 2f, 1 << GroundLayer),
            (3 * up + 3 * fwd, fwd - 2 * up, 60f, 1 << GroundLayer),     // the rival's look-ahead
            (3 * up + 3 * fwd, fwd - up + 3 * right, 60f, 1 << GroundLayer),
        };
        _origins = new Vector3[Casts];
        _dirs = new Vector3[Casts];
        _lengths = new float[Casts];
        _masks = new int[Casts];
        _caches = new RaycastCache[Casts];
        for (int r = 0; r < Runners; r++)
        {
            // Starts lie between z = 20 and 80 units before the end of the course, which leaves
            // more track ahead than the longest probe of 60. With 400 boxes the course is 800 long
            // and starts end at 720.
            var pos = new Vector3((float)rng.NextDouble() * 8 - 4, 1, (float)rng.NextDouble() * (length - 100) + 20);
            for (int p = 0; p < probes.Length; p++)
            {
                int i = r * probes.Length + p;
                _origins[i] = pos + probes[p].offset;
                _dirs[i] = probes[p].dir;
                _lengths[i] = probes[p].len;
                _masks[i] = probes[p].mask;
                _caches[i] = new RaycastCache();
            }
        }
    }

    private static void Add(Vector3 pos, Vector3 size, int layer, bool trigger)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Casts, Baseline = true)]
    public int RaycastProbes()
    {
        // Returning the count keeps the casts from being discarded as unused work.
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (Engine.Physics.Raycast(_origins[i], _dirs[i], out var hit, _lengths[i], _masks[i]) && hit.Distance >= 0f) hits++;
        return hits;
    }

    /// <summary>The same probes, each through a cache of its own, as runners cast them step after step.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int RaycastProbesCached()
    {
        // The rays stay the same between invocations, so after the first one each cache is asked
        // for the very ray it served before.
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (Engine.Physics.Raycast(_origins[i], _dirs[i], out var hit, _lengths[i], _masks[i], _caches[i]) && hit.Distance >= 0f) hits++;
        return hits;
    }
}
