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

    private static readonly Color FloorColor = new(0.82f, 0.84f, 0.9f);
    private static readonly Color WallColor = new(0.55f, 0.6f, 0.75f);
    private static readonly Color HurdleColor = new(0.95f, 0.55f, 0.2f);
    private static readonly Color SlideColor = new(0.3f, 0.75f, 0.95f);
    private static readonly Color PadColor = new(0.3f, 0.95f, 0.45f);
    private static readonly Color JumpPadColor = new(0.95f, 0.85f, 0.2f);
    private static readonly Color GlassColor = new(0.7f, 0.9f, 1f, 0.45f);
    private static readonly Color CableColor = new(0.15f, 0.15f, 0.18f);

    public static GameObject[] Tutorials(Transform holder) => new[]
    {
        Build(holder, "Tuto0", 40f, p =>
        {
            p.Floor(0f, 16f);
            p.Floor(17.6f, 40f);
            p.Hurdle(28f);
        }),
        Build(holder, "Tuto1", 44f, p =>
        {
            p.Floor(0f, 44f);
            p.Block(14f, 22f, 2.5f);
            p.Pad(32f, BoostType.WALL_BOOST);
        }),
    };

    public static GameObject[] Pool(Transform holder) => new[]
    {
        Build(holder, "Gaps", 42f, p =>
        {
            p.Floor(0f, 12f);
            p.Floor(13.8f, 26f);
            p.Floor(28f, 42f);
            p.Spawns(6f, 20f, 34f);
        }),
        Build(holder, "ClimbWall", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.Block(14f, 24f, 3f);
            p.Spawns(6f, 30f, 36f);
        }),
        Build(holder, "Hurdles", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.Hurdle(10f);
            p.Hurdle(22f);
            p.SlideBar(32f);
            p.Spawns(5f, 16f, 28f);
        }),
        Build(holder, "BoostPads", 36f, p =>
        {
            p.Floor(0f, 36f);
            p.Pad(8f, BoostType.WALL_BOOST);
            p.Pad(16f, BoostType.WALL_BOOST);
            p.Pad(24f, BoostType.OBSTACLE_BOOST);
            p.Spawns(4f, 12f, 30f);
        }),
        Build(holder, "JumpPad", 42f, p =>
        {
            p.Floor(0f, 14f);
            // Just past the edge, so the runner is already off the ground when the pad throws it.
            p.Pad(14.9f, BoostType.JUMP_BOOST, 1.2f, 0.8f, 1.8f);
            p.Floor(20f, 42f);
            p.Spawns(4f, 26f, 36f);
        }),
        Build(holder, "WallRunRight", 40f, p =>
        {
            p.Floor(0f, 40f, -HalfWidth, 4f);
            p.Floor(0f, 14f, 4f, HalfWidth);
            p.Floor(18f, 40f, 4f, HalfWidth);
            p.SideWall(8f, 26f, HalfWidth + 0.1f, 4f);
            p.Spawns(4f, 30f, 36f);
        }),
        Build(holder, "WallRunLeft", 40f, p =>
        {
            p.Floor(0f, 40f, -4f, HalfWidth);
            p.Floor(0f, 14f, -HalfWidth, -4f);
            p.Floor(19f, 40f, -HalfWidth, -4f);
            // The wall ends over the gap: a runner on it jumps off to reach the far side.
            p.SideWall(8f, 16.5f, -HalfWidth - 0.1f, 4f);
            p.Spawns(4f, 30f, 36f);
        }),
        Build(holder, "Zipline", 56f, p =>
        {
            p.Floor(0f, 10f);
            for (float x = -9f; x <= 9f; x += 3f) p.Zipline(x, 9f, 40f);
            p.Floor(40f, 56f);
            p.Spawns(4f, 46f, 52f);
        }),
        Build(holder, "Glass", 40f, p =>
        {
            p.Floor(0f, 40f);
            p.Glass(12f);
            p.Glass(26f);
            p.Spawns(5f, 19f, 33f);
        }),
        Build(holder, "Mixed", 48f, p =>
        {
            p.Floor(0f, 14f);
            p.Hurdle(6f);
            p.Floor(15.8f, 48f);
            p.Block(26f, 34f, 2.5f);
            p.Pad(40f, BoostType.WALL_BOOST);
            p.Spawns(4f, 20f, 44f);
        }),
        Build(holder, "Steps", 44f, p =>
        {
            p.Floor(0f, 44f);
            p.Block(10f, 16f, 1.5f);
            p.Block(16f, 22f, 3f);
            p.Glass(34f);
            p.Spawns(4f, 28f, 40f);
        }),
        Build(holder, "LongGaps", 44f, p =>
        {
            p.Floor(0f, 10f);
            p.Floor(12f, 22f);
            p.SlideBar(18f);
            p.Floor(24f, 34f);
            p.Floor(36f, 44f);
            p.Spawns(4f, 16f, 28f);
        }),
    };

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

        public void Floor(float z0, float z1, float x0 = -HalfWidth, float x1 = HalfWidth)
        {
            var ground = Box("Floor", RaceLayers.Ground, new Vector3((x0 + x1) / 2f, -2f, (z0 + z1) / 2f), new Vector3(x1 - x0, 4f, z1 - z0), FloorColor);
            Marker(ground, new Vector3(Math.Clamp(0f, x0 + 1f, x1 - 1f), 0.6f, z0 + 1f), _root);
        }

        /// <summary>A raised block to climb: its front face is the wall, its top is ground.</summary>
        public void Block(float z0, float z1, float height)
        {
            var ground = Box("Block", RaceLayers.Ground, new Vector3(0f, height / 2f, (z0 + z1) / 2f), new Vector3(2f * HalfWidth, height, z1 - z0), WallColor);
            Marker(ground, new Vector3(0f, height + 0.6f, z0 + 1f), _root);
        }

        public void SideWall(float z0, float z1, float innerX, float height)
        {
            float side = MathF.Sign(innerX);
            var wall = Box("SideWall", RaceLayers.Ground, new Vector3(innerX + side * 0.5f, height / 2f - 1f, (z0 + z1) / 2f), new Vector3(1f, height + 2f, z1 - z0), WallColor);
            // A fall next to the wall puts the runner back on the floor before it, away from the wall.
            Marker(wall, new Vector3(innerX - side * 3f, 0.6f, z0 - 4f), _root);
        }

        public void Hurdle(float z)
        {
            var hurdle = Box("Hurdle", RaceLayers.JumpOver, new Vector3(0f, 0.4f, z), new Vector3(2f * HalfWidth, 0.8f, 0.3f), HurdleColor, trigger: true);
            hurdle.AddComponent<BoostBehaviour>()._boostType = BoostType.OBSTACLE_BOOST;
        }

        public void SlideBar(float z)
        {
            Box("SlideBar", RaceLayers.Slide, new Vector3(0f, 1.1f, z), new Vector3(2f * HalfWidth, 1.6f, 0.3f), SlideColor, trigger: true);
        }

        public void Pad(float z, BoostType type, float length = 1.5f, float y = 0.05f, float height = 0.6f)
        {
            var pad = Box(type + " Pad", RaceLayers.Boost, new Vector3(0f, y, z), new Vector3(2f * HalfWidth, height, length),
                type == BoostType.JUMP_BOOST ? JumpPadColor : PadColor, trigger: true);
            pad.AddComponent<BoostBehaviour>()._boostType = type;
        }

        public void Glass(float z)
        {
            var pane = Box("Glass", RaceLayers.Glass, new Vector3(0f, 1.5f, z), new Vector3(2f * HalfWidth, 3f, 0.2f), GlassColor, trigger: true);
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
            fit._colliderRadius = 1.8f;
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
