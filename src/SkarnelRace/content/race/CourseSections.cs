using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>
/// The course pieces, built once as inactive templates. Every piece runs from local z = 0 to its end
/// point, floors have their top at y = 0 and are 4 deep (a runner that drops short of a far edge climbs
/// it), every ground carries its respawn marker as first child, and all of it stays above the kill height.
/// </summary>
public static class CourseSections
{
    public const float HalfWidth = 10.5f;

    /// <summary>The inner and outer edges of the side lanes' pads (mirrored for the left).</summary>
    public const float RightLane0 = 3.5f, RightLane1 = 8.5f;

    /// <summary>Half the width of the narrow bridges on the middle line.</summary>
    public const float BridgeHalf = 1.5f;

    /// <summary>Where the landing floor of a piece with a void begins, past its starting gap.</summary>
    public const float LandingEnd = 4.6f;

    private static readonly Color FloorColor = new(0.82f, 0.84f, 0.9f);
    private static readonly Color WallColor = new(0.55f, 0.6f, 0.75f);
    private static readonly Color HurdleColor = new(0.95f, 0.55f, 0.2f);
    private static readonly Color SlideColor = new(0.3f, 0.75f, 0.95f);
    private static readonly Color PadColor = new(0.3f, 0.95f, 0.45f);
    private static readonly Color JumpPadColor = new(0.95f, 0.85f, 0.2f);
    private static readonly Color GlassColor = new(0.7f, 0.9f, 1f, 0.45f);
    private static readonly Color BridgeColor = new(0.78f, 0.66f, 0.5f);
    private static readonly Color CableColor = new(0.15f, 0.15f, 0.18f);

    public static GameObject[] Tutorials(Transform holder) => new[]
    {
        // The drag: pads on one side, then the other, and a wall that only the middle meets.
        Build(holder, "Tuto0", 48f, p =>
        {
            p.Floor(0f, 48f);
            foreach (var z in new[] { 8f, 12f, 16f }) p.Pad(z, BoostType.WALL_BOOST, 2.5f, 7.5f);
            p.Block(22f, 25f, 2f, -2f, 2f);
            foreach (var z in new[] { 30f, 34f, 38f }) p.Pad(z, BoostType.WALL_BOOST, -7.5f, -2.5f);
        }),
        // Ways round: a gap to hop, a wall with a glass window, pads beside a narrow stretch.
        Build(holder, "Tuto1", 56f, p =>
        {
            p.Floor(0f, 10f);
            p.Floor(11.6f, 26f);
            p.Gate(16f, 18f, 3f, 3f, 7f, glass: true);
            p.Pad(21f, BoostType.WALL_BOOST, 3f, 7f);
            p.Floor(26f, 40f, -6f, 6f);
            p.Pad(31f, BoostType.WALL_BOOST, -5f, -1f);
            p.Pad(35f, BoostType.WALL_BOOST, 1f, 5f);
            p.Floor(40f, 56f);
        }),
    };

    // Lines between the ones the rivals hold (0, ±2.5, ±5, ±7.5 and the edges): pads, openings and
    // platforms sit on these, so only a runner that is steered onto them takes them.
    private const float A = 1.25f, B = 3.75f, C = 6.25f, D = 8.75f;

    /// <summary>
    /// The pool. Every straight line meets a climb or a void somewhere in each piece; a steered line takes
    /// the pads and goes through the openings. The middle line always runs through to the end without
    /// steering. A piece with a void starts with a gap that every runner hops, so a fall comes back to the
    /// middle of that piece's landing floor.
    /// </summary>
    public static GameObject[] Pool(Transform holder) => new[]
    {
        Build(holder, "Gaps", 42f, p =>
        {
            p.Floor(0f, 12f);
            p.Floor(13.8f, 26f);
            p.Floor(28f, 42f);
            p.PadsAt((5f, B), (9f, C), (16f, D), (20f, C), (24f, B));
            p.Gate(33f, 35f, 2.5f, -B - 0.8f, -B + 0.8f, glass: true);
            p.PadsAt((30f, -A), (38f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "SplitWall", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.Gate(14f, 24f, 3f, C - 0.85f, C + 0.85f);
            p.PadsAt((6f, A), (10f, B), (17f, C), (21f, C), (30f, B), (34f, A));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "Hurdles", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.Hurdle(8f, A - 0.8f, A + 0.8f);
            p.Hurdle(12f, B - 0.8f, B + 0.8f);
            p.Hurdle(16f, C - 0.8f, C + 0.8f);
            p.Hurdle(20f, B - 0.8f, B + 0.8f);
            p.SlideBar(25f, A - 0.8f, A + 0.8f);
            p.Gate(31f, 33f, 2f, -A - 0.8f, -A + 0.8f, glass: true);
            p.PadsAt((36f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "BoostPads", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.PadsAt((6f, -A), (10f, -B), (14f, -C), (18f, -D));
            p.Gate(22f, 24f, 2.5f, -D - 0.85f, -D + 0.85f);
            p.PadsAt((28f, -C), (32f, -B), (36f, -A));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "JumpPad", 46f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 14f);
            p.Bridge(14f, 24f, -BridgeHalf, BridgeHalf);
            // Just past the edge, so the runner is already off the ground when the pad throws it.
            p.Pad(14.9f, BoostType.JUMP_BOOST, C - 0.85f, C + 0.85f, 1.2f, 0.8f, 1.8f);
            p.PadsAt((10f, B), (28f, C), (32f, B));
            p.Floor(24f, 46f);
            p.Gate(38f, 40f, 2.5f, A - 0.8f, A + 0.8f, glass: true);
            p.PadsAt((43f, A));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "WallRunRight", 42f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 14f);
            // The strip by the wall has a void a runner crosses only on the wall.
            p.Floor(14f, 18.5f, -HalfWidth, 8f);
            p.Floor(18.5f, 42f);
            p.SideWall(8f, 24f, HalfWidth + 0.1f, 4f);
            p.Block(16f, 22f, 2.5f, -HalfWidth, 8f);
            // Pads on the wall itself: only a runner on the wall takes them.
            p.Pad(15.5f, BoostType.WALL_BOOST, HalfWidth - 1.1f, HalfWidth + 0.1f, 1.2f, 1f, 3f);
            p.Pad(17.5f, BoostType.WALL_BOOST, HalfWidth - 1.1f, HalfWidth + 0.1f, 1.2f, 1f, 3f);
            p.PadsAt((28f, D), (32f, C), (36f, B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "WallRunLeft", 44f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 12f);
            p.Floor(12f, 16.5f, -8f, HalfWidth);
            p.Floor(16.5f, 44f);
            p.SideWall(6f, 20f, -HalfWidth - 0.1f, 4f);
            p.Pad(13.5f, BoostType.WALL_BOOST, -HalfWidth - 0.1f, -HalfWidth + 1.1f, 1.2f, 1f, 3f);
            p.Pad(15.5f, BoostType.WALL_BOOST, -HalfWidth - 0.1f, -HalfWidth + 1.1f, 1.2f, 1f, 3f);
            p.Block(18f, 21f, 2.5f, -8f, HalfWidth);
            p.PadsAt((25f, -D), (29f, -C));
            p.Gate(33f, 35f, 3f, -B - 0.8f, -B + 0.8f, glass: true);
            p.PadsAt((39f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "Zipline", 56f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 10f);
            p.Bridge(10f, 40f, -BridgeHalf, BridgeHalf);
            p.Zipline(-C, 9f, 40f);
            p.Zipline(C, 9f, 40f);
            p.Floor(40f, 56f);
            p.PadsAt((45f, B), (49f, A));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "GlassWalls", 44f, p =>
        {
            p.Floor(0f, 44f);
            p.PadsAt((7f, A));
            p.Gate(12f, 14f, 3f, B - 0.8f, B + 0.8f, glass: true);
            p.PadsAt((17f, B), (21f, C), (25f, B));
            p.Gate(28f, 30f, 3f, -A - 0.8f, -A + 0.8f, glass: true);
            p.PadsAt((34f, -A), (38f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "Mixed", 48f, p =>
        {
            p.Floor(0f, 14f);
            p.Hurdle(6f, -B - 0.8f, -B + 0.8f);
            p.Floor(15.8f, 48f);
            p.PadsAt((20f, -C));
            p.Gate(26f, 34f, 2.5f, -D - 0.85f, -D + 0.85f);
            p.PadsAt((28f, -D), (31f, -D), (41f, -C), (44f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "Platforms", 48f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 12f);
            p.Floor(12f, 36f, -HalfWidth, 3.5f);
            p.Block(20f, 26f, 2.5f, -HalfWidth, 3.5f);
            // Stepping platforms over the drop on the right, each with its pad; the hops between are short.
            p.Bridge(12f, 18f, C - 1.05f, C + 1.05f);
            p.Bridge(19.6f, 26f, C - 1.05f, C + 1.05f);
            p.Bridge(27.6f, 36f, C - 1.05f, C + 1.05f);
            p.PadsAt((9f, B), (15f, C), (23f, C), (31f, C));
            p.Floor(36f, 48f);
            p.PadsAt((40f, B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "LongGaps", 44f, p =>
        {
            p.Floor(0f, 10f);
            p.Floor(12f, 22f);
            p.Floor(24f, 34f);
            p.Floor(36f, 44f);
            p.PadsAt((5f, A), (15f, B));
            p.SlideBar(19f, C - 0.8f, C + 0.8f);
            p.Gate(28f, 30f, 2f, B - 0.8f, B + 0.8f, glass: true);
            p.PadsAt((32f, B));
            p.Hurdle(39f, A - 0.8f, A + 0.8f);
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
        Build(holder, "TwoRoutes", 50f, p =>
        {
            p.LandingGap();
            p.Floor(LandingEnd, 12f);
            // Left: a narrow bridge over the drop with three pads. Middle and right: wide, with two climbs.
            p.Bridge(12f, 38f, -C - 1.05f, -C + 1.05f);
            p.PadsAt((8f, -B), (16f, -C), (22f, -C), (28f, -C));
            p.Floor(12f, 38f, -3.5f, HalfWidth);
            p.Block(18f, 22f, 2.5f, -3.5f, HalfWidth);
            p.Block(28f, 32f, 3f, -3.5f, HalfWidth);
            p.Floor(38f, 50f);
            p.PadsAt((42f, -B));
            p.Spawns(0.5f, 1.5f, 2.5f);
        }),
    };

    /// <summary>
    /// The first race with rivals: pads to steer onto, then the jump pad's lane beside a void with a bridge
    /// down the middle, then gaps.
    /// </summary>
    public static readonly int[] FirstRace = { 3, 4, 0 };

    /// <summary>The finish line: a trigger across the course and a run-out floor for the slow-motion end.</summary>
    public static GameObject FinishLine(PlayerController field)
    {
        var root = new GameObject("FinishLine") { Layer = RaceLayers.Finish };
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * HalfWidth + 4f, 14f, 1f);
        box.Center = new Vector3(0f, 5f, 0f);
        root.AddComponent<FinishLineBehaviour>()._playerController = field;
        FinishArch.Build(root.Transform, HalfWidth);
        var builder = new PieceBuilder(root.Transform);
        builder.Floor(-1f, 40f);
        return root;
    }

    /// <summary>The start platform behind the first piece.</summary>
    public static GameObject StartPlatform()
    {
        var root = new GameObject("StartPlatform");
        new PieceBuilder(root.Transform).Floor(-16f, 0.5f);
        return root;
    }

    private static GameObject Build(Transform holder, string name, float length, Action<PieceBuilder> fill)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(holder, false);
        var piece = root.AddComponent<PatternBehaviour>();
        var builder = new PieceBuilder(root.Transform);
        fill(builder);
        var end = new GameObject("EndPoint");
        end.Transform.SetParent(root.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 0f, length);
        piece._endPoint = end.Transform;
        piece._playersSpawnPosition = builder.SpawnPoints.ToArray();
        root.SetActive(false);
        return root;
    }

    internal static GameObject Visual(PrimitiveType type, string name, Transform parent, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = Mesh.Of(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(color, name);
        return go;
    }

    /// <summary>Places the parts of one piece in its local coordinates.</summary>
    internal sealed class PieceBuilder
    {
        private readonly Transform _root;
        public readonly List<Transform> SpawnPoints = new();

        public PieceBuilder(Transform root) => _root = root;

        private GameObject Box(string name, int layer, Vector3 center, Vector3 size, Color color, bool trigger = false, bool visible = true)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(_root, false);
            go.Transform.LocalPosition = center;
            go.Transform.LocalScale = size;
            go.AddComponent<BoxCollider>().IsTrigger = trigger;
            if (visible)
            {
                go.AddComponent<MeshFilter>().Mesh = Mesh.Of(PrimitiveType.Cube);
                go.AddComponent<MeshRenderer>().SharedMaterial = new Material(color, name);
            }
            return go;
        }

        private static void Marker(GameObject ground, Vector3 localPointOnPiece, Transform pieceRoot)
        {
            var marker = new GameObject("Respawn");
            marker.Transform.SetParent(ground.Transform, false);
            marker.Transform.SetAsFirstSibling();
            marker.Transform.Position = pieceRoot.TransformPoint(localPointOnPiece);
        }

        /// <summary>Ground 4 deep with its top at 0; a runner falling short of its front face climbs it.</summary>
        public void Floor(float z0, float z1, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            var ground = Box("Floor", RaceLayers.Ground, new Vector3((x0 + x1) / 2f, -2f, (z0 + z1) / 2f), new Vector3(x1 - x0, 4f, z1 - z0), FloorColor);
            Marker(ground, new Vector3(Math.Clamp(0f, x0 + 1f, x1 - 1f), 0.6f, z0 + 1f), _root);
        }

        /// <summary>A thin deck over a void: a runner that steps off its side drops past it.</summary>
        public void Bridge(float z0, float z1, float x0, float x1)
        {
            var deck = Box("Bridge", RaceLayers.Ground, new Vector3((x0 + x1) / 2f, -0.4f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.8f, z1 - z0), BridgeColor);
            Marker(deck, new Vector3((x0 + x1) / 2f, 0.6f, z0 + 1f), _root);
        }

        /// <summary>
        /// The opening of a piece with a void: a short floor and a gap every runner hops, so that the landing
        /// floor behind it is the last ground touched and a fall later in the piece comes back to its middle.
        /// </summary>
        public void LandingGap() => Floor(0f, 3f);

        /// <summary>A raised block to climb: its front face is the wall, its top is ground.</summary>
        public void Block(float z0, float z1, float height, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            var ground = Box("Block", RaceLayers.Ground, new Vector3((x0 + x1) / 2f, height / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, height, z1 - z0), WallColor);
            Marker(ground, new Vector3((x0 + x1) / 2f, height + 0.6f, z0 + 1f), _root);
        }

        /// <summary>A wall across the course with one opening from x0 to x1, glazed or open; the rest is climbed.</summary>
        public void Gate(float z0, float z1, float height, float x0, float x1, bool glass = false)
        {
            if (x0 > -HalfWidth) Block(z0, z1, height, -HalfWidth, x0);
            if (x1 < HalfWidth) Block(z0, z1, height, x1, HalfWidth);
            if (glass) Glass((z0 + z1) / 2f, x0, x1);
        }

        /// <summary>Boost pads 1.6 wide, each at a (z, x) centre.</summary>
        public void PadsAt(params (float z, float x)[] pads)
        {
            foreach (var (z, x) in pads) Pad(z, BoostType.WALL_BOOST, x - 0.8f, x + 0.8f);
        }

        public void SideWall(float z0, float z1, float innerX, float height)
        {
            float side = MathF.Sign(innerX);
            var wall = Box("SideWall", RaceLayers.Ground, new Vector3(innerX + side * 0.5f, height / 2f - 1f, (z0 + z1) / 2f), new Vector3(1f, height + 2f, z1 - z0), WallColor);
            // A fall from the wall puts the runner back on the middle line before it.
            Marker(wall, new Vector3(0f, 0.6f, z0 - 2f), _root);
        }

        public void Hurdle(float z, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            var hurdle = Box("Hurdle", RaceLayers.JumpOver, new Vector3((x0 + x1) / 2f, 0.4f, z), new Vector3(x1 - x0, 0.8f, 0.3f), HurdleColor, trigger: true);
            hurdle.AddComponent<BoostBehaviour>()._boostType = BoostType.OBSTACLE_BOOST;
        }

        public void SlideBar(float z, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            Box("SlideBar", RaceLayers.Slide, new Vector3((x0 + x1) / 2f, 1.1f, z), new Vector3(x1 - x0, 1.6f, 0.3f), SlideColor, trigger: true);
        }

        public void Pad(float z, BoostType type, float x0 = -HalfWidth, float x1 = HalfWidth, float length = 1.5f, float y = 0.05f, float height = 0.6f)
        {
            var pad = Box(type + " Pad", RaceLayers.Boost, new Vector3((x0 + x1) / 2f, y, z), new Vector3(x1 - x0, height, length),
                type == BoostType.JUMP_BOOST ? JumpPadColor : PadColor, trigger: true);
            pad.AddComponent<BoostBehaviour>()._boostType = type;
        }

        public void Glass(float z, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            var pane = Box("Glass", RaceLayers.Glass, new Vector3((x0 + x1) / 2f, 1.5f, z), new Vector3(x1 - x0, 3f, 0.2f), GlassColor, trigger: true);
            var animator = pane.AddComponent<Animator>();
            animator.RuntimeAnimatorController = RunnerModels.GlassBreak();
            animator.Enabled = false;
        }

        public void Zipline(float x, float z0, float z1)
        {
            var root = new GameObject("Zipline");
            root.Transform.SetParent(_root, false);
            var a = Point(root.Transform, "Start", new Vector3(x, 1f, z0));
            var b = Point(root.Transform, "End", new Vector3(x, 1.5f, z1));
            var zipline = root.AddComponent<TyrolienneBehaviour>();
            zipline._transforms = new[] { a, b };

            var cable = new GameObject("Cable") { Layer = RaceLayers.Zipline };
            cable.Transform.SetParent(root.Transform, false);
            var capsule = cable.AddComponent<CapsuleCollider>();
            capsule.IsTrigger = true;
            var line = cable.AddComponent<LineRenderer>();
            line.SharedMaterial = new Material(CableColor, "Cable");
            var fit = root.AddComponent<CreateLineRendererCollider>();
            fit.start = a;
            fit.target = b;
            fit._offset = Vector3.Zero;
            fit._width = 0.08f;
            // Thin enough that only a runner steered under the cable catches it.
            fit._colliderRadius = 1.1f;
            fit.line = line;
            fit.capsule = capsule;
        }

        private static Transform Point(Transform parent, string name, Vector3 local)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            return go.Transform;
        }

        public void Spawns(params float[] zs)
        {
            foreach (var z in zs)
                for (int i = -1; i <= 1; i += 2)
                {
                    var go = new GameObject("ChaseSpawn");
                    go.Transform.SetParent(_root, false);
                    go.Transform.LocalPosition = new Vector3(i * 2.5f, 0.55f, z);
                    SpawnPoints.Add(go.Transform);
                }
        }
    }
}
