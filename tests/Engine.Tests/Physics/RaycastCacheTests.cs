/*
 * Compares raycasts that are given a RaycastCache with the same raycasts without one, and requires
 * equal results down to the bits of each float. The main test drives a set of probes along a
 * course, changes the course halfway and keeps the caches, so stale contents would show as a
 * difference. A second test repeats this with a single collider in the scene, and a third covers
 * input that a cast turns down. No physics step runs in between: casts have to see moved, changed
 * and destroyed colliders straight away. Both moving tests also count ties or hits, so that they
 * cannot pass by casting at nothing.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

/// <summary>
/// Casts through a kept cache must find what the plain cast finds, bit for bit and with the same collider
/// where touching faces tie, while the probe moves along and whatever the course does meanwhile.
/// </summary>
public class RaycastCacheTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Layer numbers, turned into masks by shifting: 1 &lt;&lt; Other | 1 &lt;&lt; Triggers is 4 |
    /// 8 = 12, as the shift binds before the or.
    /// </summary>
    private const int Ground = 1, Other = 2, Triggers = 3;

    // A runner's probes: where from (off the runner), which way, how far, which layers.
    private static readonly (Vector3 Offset, Vector3 Dir, float Length, int Mask)[] Probes =
    {
        (V(0, 0, 0), V(0, 0, 1), 6.5f, 1 << Ground),
        (V(0, 0, 0), V(0, -1, 1), 1.5f, 1 << Ground),
        (V(0, 0, 0), V(1, 0, 0), 1f, 1 << Ground),
        (V(0, 0, 0), V(-1, 0, 0), 1f, 1 << Ground),
        (V(0, -0.5f, 0), V(0, 0, 1), 5.7f, 1 << Other | 1 << Triggers),
        (V(0, 0, 0), V(0, -1, 0), 0.75f, 1 << Ground),
        (V(0, 1, 0), V(0, 0, 1), 2f, -1),
        (V(0, -0.4f, 0), V(1, 0, 1), 2f, 1 << Ground),
        (V(0, 3, 3), V(0.3f, -1, 1), 40f, 1 << Ground),
        (V(0, 0, 0), V(0, -1, 0), float.PositiveInfinity, 1 << Ground),
    };

    /// <summary>
    /// Each text must match a case in Change letter for letter. An unknown text changes nothing
    /// there, and the test would pass without trying what it names.
    /// </summary>
    public static TheoryData<string> CourseChanges => new()
    {
        "nothing",
        "a tile lifted into the probes' way",
        "a tile taken away",
        "a tile switched off",
        "a wall dropped in ahead",
        "a tile moved to a layer the probes leave out",
        "a tile made a trigger while queries pass triggers by",
        "a wall made longer",
        "the course rebuilt from many new pieces",
    };

    [Theory]
    [MemberData(nameof(CourseChanges))]
    public void CachedProbesFindThePlainCastsHitsAsTheyMoveAndTheCourseChanges(string change)
    {
        using var host = new HeadlessHost();
        // Floor tiles 2 long meeting face to face, walls in pieces meeting end to end, a step, a slope,
        // round pieces, and triggers on their own layer.
        var tiles = new List<BoxCollider>();
        // Tile i covers z from 2i to 2i + 2 with its top at y = 0, so the 20 tiles make a floor
        // from 0 to 40.
        for (int i = 0; i < 20; i++) tiles.Add(Box(V(0, -0.5f, 1 + 2 * i), V(4, 1, 2), layer: Ground, name: "tile" + i));
        var walls = new List<BoxCollider>();
        for (int i = 0; i < 10; i++)
        {
            // Right and left pieces alternate in the list, so an even index 2i is the right piece
            // i. Change relies on this order when it picks a wall.
            walls.Add(Box(V(2.5f, 1, 2 + 4 * i), V(1, 2, 4), layer: Ground, name: "right" + i));
            walls.Add(Box(V(-2.5f, 1, 2 + 4 * i), V(1, 2, 4), layer: Ground, name: "left" + i));
        }
        Box(V(0, 0.5f, 12), V(4, 1, 1), layer: Ground, name: "step");
        Box(V(0, 1.5f, 12), V(4, 1, 1), layer: Ground, name: "step on top"); // face to face with the step: forward rays at y = 1 tie
        Box(V(1, 0.5f, 26), V(1, 1, 3), euler: V(0, 30, 20), layer: Ground, name: "slope");
        for (int i = 0; i < 6; i++)
        {
            // Triggers and hurdles shift across the lane in opposite directions: x runs -1, 0, 1
            // for one and 1, 0, -1 for the other.
            var t = Box(V(-1 + i % 3, 0.5f, 5 + 6 * i), V(1, 1, 1), layer: Triggers, name: "trigger" + i);
            t.IsTrigger = true;
            Box(V(1 - i % 3, 0.25f, 7 + 6 * i), V(1, 0.5f, 0.5f), layer: Other, name: "hurdle" + i);
        }
        var ball = new GameObject("ball") { Layer = Ground };
        ball.Transform.Position = V(-1, 0.3f, 33);
        ball.AddComponent<SphereCollider>();
        var post = new GameObject("post") { Layer = Ground };
        post.Transform.Position = V(1.2f, 1, 15);
        post.AddComponent<CapsuleCollider>().Direction = 2;
        // A rival running alongside, in the bodies' tree.
        var rival = Runner(V(0.5f, 1, 0), layer: Ground, name: "rival");
        rival.IsKinematic = true;

        // One cache for each probe, kept for the whole run. Making new ones inside the loop would
        // leave nothing old for the change to catch out.
        var caches = Probes.Select(_ => new RaycastCache()).ToArray();
        var shared = new RaycastCache(); // one cache for every probe: directions and masks keep changing
        int ties = 0;
        for (int step = 0; step < 240; step++)
        {
            // Comes before this step's casts, with the runner at z = 120 * 0.25 = 30. Tiles 15, 16
            // and 17 cover z 30 to 36, so the altered pieces lie right ahead of it.
            if (step == 120) Change(change, tiles, walls);
            // Quarter steps land the runner on tile seams, so rays straight down meet two faces at once.
            var at = V(MathF.Round(MathF.Sin(step * 0.05f) * 1.6f * 4f) / 4f, 0.75f + (step % 7 == 0 ? 0.25f : 0f), step * 0.25f);
            // Moves relative to the runner as well, between 1.5 and 3.5 ahead of it, and being on
            // the Ground layer it can be what a probe hits.
            rival.Transform.Position = at + V(0.5f, 0.3f, 1.5f + (step % 5) * 0.5f);
            for (int p = 0; p < Probes.Length; p++)
            {
                var (offset, dir, length, mask) = Probes[p];
                var origin = at + offset;
                // The plain cast is the reference for both cached casts that follow, all made
                // before anything in the scene moves again.
                bool plain = global::Engine.Physics.Raycast(origin, dir, out var expected, length, mask);
                bool cached = global::Engine.Physics.Raycast(origin, dir, out var hit, length, mask, caches[p]);
                Same(plain, expected, cached, hit, $"{change}, step {step}, probe {p}");
                cached = global::Engine.Physics.Raycast(origin, dir, out hit, length, mask, shared);
                Same(plain, expected, cached, hit, $"{change}, step {step}, probe {p}, one cache for all");
                if (plain && float.IsFinite(length))
                {
                    var all = global::Engine.Physics.RaycastAll(origin, dir, length, mask);
                    // Counts casts whose first two hits are equally far away. In those the choice
                    // of collider is open, so they are the ones where a cache could pick
                    // differently.
                    if (all.Length > 1 && all[0].Distance == all[1].Distance) ties++;
                }
            }
        }
        Assert.True(ties > 20, $"only {ties} ties between touching faces were cast at");
    }

    private static void Change(string change, List<BoxCollider> tiles, List<BoxCollider> walls)
    {
        switch (change)
        {
            case "nothing": break;
            case "a tile lifted into the probes' way": tiles[16].Transform.Position += V(0, 0.5f, 0); break;
            case "a tile taken away": EngineObject.DestroyImmediate(tiles[17].GameObject); break;
            case "a tile switched off": tiles[15].GameObject.SetActive(false); break;
            case "a wall dropped in ahead": Box(V(0, 1, 36), V(4, 2, 1), layer: Ground, name: "wall"); break;
            case "a tile moved to a layer the probes leave out": tiles[16].GameObject.Layer = Other; break;
            case "a tile made a trigger while queries pass triggers by":
                // Set together with the tile's flag, so the tile stays in its place but must
                // vanish from the casts.
                global::Engine.Physics.QueriesHitTriggers = false;
                tiles[16].IsTrigger = true;
                break;
            // Index 14 is right piece 7, centred at z = 30. At length 12 it grows from 28..32 to
            // 24..36, so it reaches into places where it was not before.
            case "a wall made longer": walls[14].Size = V(1, 2, 12); break;
            case "the course rebuilt from many new pieces":
                foreach (var t in tiles) EngineObject.DestroyImmediate(t.GameObject);
                // The new tiles are half as long and run from z = 0 to 100 with the top still at y
                // = 0, so the height is the same while the colliders and seams differ.
                for (int i = 0; i < 100; i++) Box(V(0, -0.5f, 0.5f + i), V(4, 1, 1), layer: Ground, name: "new tile" + i);
                break;
        }
    }

    private static void Same(bool plain, RaycastHit expected, bool cached, RaycastHit hit, string where)
    {
        Assert.True(plain == cached, $"{where}: plain cast {(plain ? "hit" : "missed")}");
        // Compares references, so an equal-looking neighbour does not count as the same collider.
        // After a miss both have to be null.
        Assert.True(ReferenceEquals(expected.Collider, hit.Collider), $"{where}: {expected.Collider?.Name} expected, {hit.Collider?.Name} hit");
        // Checked after a miss too, so a cached cast must also leave the same values in its result
        // when it finds nothing.
        Assert.Equal(Bits(expected.Distance), Bits(hit.Distance));
        Assert.Equal(Bits(expected.Point), Bits(hit.Point));
        Assert.Equal(Bits(expected.Normal), Bits(hit.Normal));
    }

    /// <summary>
    /// Raw bits make the comparison exact and tell 0 from -0, which are equal as floats.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static (int, int, int) Bits(Vector3 v) => (Bits(v.X), Bits(v.Y), Bits(v.Z));

    /// <summary>
    /// The wording steers the test: the start "a trigger" and the endings "triggers", "triggers by"
    /// and "leaves out" are tested for below, so a rewording can change what is set up or expected.
    /// </summary>
    public static TheoryData<string> LonePieces => new()
    {
        "a box",
        "a turned box whose bounds the rays cross beside it",
        "a trigger, queries passing triggers",
        "a trigger, queries passing triggers by",
        "a ball",
        "a post lying across",
        "a box on a layer the probe leaves out",
    };

    // A probe with a single collider near it tests that one alone: it must hit and pass by as the walk would.
    [Theory]
    [MemberData(nameof(LonePieces))]
    public void AProbeWithOneColliderNearFindsThePlainCastsHits(string piece)
    {
        using var host = new HeadlessHost();
        // Both trigger pieces fall through to the last case and get the plain box, which is made a
        // trigger further down. The turned box is long and thin, so at 45 degrees its bounds reach
        // about 2.3 from the centre in x and z and are mostly empty.
        Collider c = piece switch
        {
            "a turned box whose bounds the rays cross beside it" => Box(V(0, -0.5f, 6), V(0.5f, 0.5f, 6), euler: V(0, 45, 0), layer: Ground),
            "a ball" => new GameObject("ball") { Layer = Ground }.AddComponent<SphereCollider>(),
            "a post lying across" => new GameObject("post") { Layer = Ground }.AddComponent<CapsuleCollider>(),
            "a box on a layer the probe leaves out" => Box(V(0, -0.5f, 6), V(2, 1, 12), layer: Other),
            _ => Box(V(0, -0.5f, 6), V(2, 1, 12), layer: Ground),
        };
        if (c is SphereCollider ball) { ball.Transform.Position = V(0, -0.5f, 6); ball.Radius = 1f; }
        if (c is CapsuleCollider post) { post.Transform.Position = V(0, -0.5f, 6); post.Direction = 0; post.Height = 3f; }
        if (piece.StartsWith("a trigger"))
        {
            c.IsTrigger = true;
            // True for the text ending in "triggers" and false for the one ending in "triggers
            // by".
            global::Engine.Physics.QueriesHitTriggers = piece.EndsWith("triggers");
        }
        var probes = new (Vector3 Dir, float Length)[] { (V(0, -1, 1), 1.5f), (V(0, -1, 0), 1f), (V(0.3f, -1, 0.2f), 2f), (V(1, 0, 0), 1f) };
        var caches = probes.Select(_ => new RaycastCache()).ToArray();
        int hits = 0;
        for (int step = 0; step < 120; step++)
        {
            // Sways 0.8 to each side at a height of 0.4 to 0.6 while z runs from 0 to 11.9. That
            // keeps the probe over the plain box, which spans x -1 to 1 and z 0 to 12 with its top
            // at 0.
            var at = V(MathF.Sin(step * 0.1f) * 0.8f, 0.4f + (step % 3) * 0.1f, step * 0.1f);
            for (int p = 0; p < probes.Length; p++)
            {
                bool plain = global::Engine.Physics.Raycast(at, probes[p].Dir, out var expected, probes[p].Length, 1 << Ground);
                bool cached = global::Engine.Physics.Raycast(at, probes[p].Dir, out var hit, probes[p].Length, 1 << Ground, caches[p]);
                Same(plain, expected, cached, hit, $"{piece}, step {step}, probe {p}");
                if (plain) hits++;
            }
        }
        bool none = piece.EndsWith("triggers by") || piece.EndsWith("leaves out");
        // Agreement alone would also hold if both casts missed each time. Pieces that should be
        // seen need more than 20 hits, and those left out must have none.
        Assert.True(none ? hits == 0 : hits > 20, $"{hits} hits");
    }

    [Fact]
    public void ACacheRefusesWhatThePlainCastRefuses()
    {
        using var host = new HeadlessHost();
        Box(V(0, -0.5f, 0), V(10, 1, 10));
        var cache = new RaycastCache();
        // Fills the cache with a real hit first, so the refusals below are tried on one that
        // already holds something.
        Assert.True(global::Engine.Physics.Raycast(V(0, 1, 0), Vec3.Down, out var hit, 5f, -1, cache));
        Assert.False(global::Engine.Physics.Raycast(V(0, 1, 0), Vector3.Zero, out hit, 5f, -1, cache));
        // The result variable still held the earlier hit, so this shows that a refused cast clears
        // it.
        Assert.Null(hit.Collider);
        Assert.False(global::Engine.Physics.Raycast(V(0, 1, 0), Vec3.Down, out _, -1f, -1, cache));
        Assert.False(global::Engine.Physics.Raycast(V(0, 1, 0), V(float.NaN, -1, 0), out _, 5f, -1, cache));
        Assert.True(global::Engine.Physics.Raycast(V(0, 1, 0), Vec3.Down, out hit, 5f, -1, cache)); // the direction is taken again
        Assert.Equal(1f, hit.Distance);
        // A missing cache is an error here and does not quietly fall back to the plain cast.
        Assert.Throws<ArgumentNullException>(() => global::Engine.Physics.Raycast(V(0, 1, 0), Vec3.Down, out _, 5f, -1, null));
    }
}
