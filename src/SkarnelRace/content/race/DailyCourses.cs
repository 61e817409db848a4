using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>
/// The five daily races, one per town: a single course each (two pieces of the pool with a section of
/// the town's own between and after them), their reference times, and three reward items of the town
/// (a tag, a trail, a skin) that are added to the shop locked.
/// </summary>
public static class DailyCourses
{
    /// <summary>One town's race: the pool pieces it borrows (by name) and its own sections.</summary>
    private sealed record Town(TownType Type, string Name, Color Colour, string[] PoolPieces, Action<CourseSections.PieceBuilder> Opening,
        float OpeningLength, Action<CourseSections.PieceBuilder> Closing, float ClosingLength);

    // Seconds for a straight run of the player's runner over one unit of course, measured headless:
    // the reference times follow each course's length.
    private const float SecondsPerUnit = 0.1f;

    private static readonly Town[] Towns =
    {
        new(TownType.NewYork, "New York", new Color(0.3f, 0.8f, 0.75f), new[] { "Gaps", "BoostPads" },
            p =>
            {
                // Rooftops: short blocks with gaps between them.
                p.Floor(0f, 10f);
                p.Floor(11.6f, 20f);
                p.Block(13f, 18f, 1.5f);
                p.Floor(21.6f, 32f);
                p.Spawns(4f, 24f);
            }, 32f,
            p =>
            {
                p.Floor(0f, 30f);
                p.Pad(6f, BoostType.WALL_BOOST);
                p.Hurdle(16f);
                p.Spawns(10f, 24f);
            }, 30f),
        new(TownType.Paris, "Paris", new Color(0.75f, 0.6f, 0.95f), new[] { "Hurdles", "Glass" },
            p =>
            {
                // A boulevard of hurdles and a slide under the arches.
                p.Floor(0f, 34f);
                p.Hurdle(8f);
                p.SlideBar(18f);
                p.Hurdle(27f);
                p.Spawns(4f, 22f);
            }, 34f,
            p =>
            {
                p.Floor(0f, 28f);
                p.Glass(10f);
                p.Pad(20f, BoostType.OBSTACLE_BOOST);
                p.Spawns(6f, 16f);
            }, 28f),
        new(TownType.Tokyo, "Tokyo", new Color(0.95f, 0.35f, 0.6f), new[] { "WallRunRight", "Mixed" },
            p =>
            {
                // Neon alleys: boost pads between glass panes.
                p.Floor(0f, 36f);
                p.Pad(6f, BoostType.WALL_BOOST);
                p.Glass(14f);
                p.Pad(22f, BoostType.WALL_BOOST);
                p.Glass(30f);
                p.Spawns(4f, 18f);
            }, 36f,
            p =>
            {
                p.Floor(0f, 30f);
                p.Block(8f, 16f, 2f);
                p.Spawns(4f, 22f);
            }, 30f),
        new(TownType.Rio, "Rio", new Color(0.95f, 0.7f, 0.3f), new[] { "Steps", "JumpPad" },
            p =>
            {
                // Up the hill in steps, then down.
                p.Floor(0f, 36f);
                p.Block(6f, 12f, 1.2f);
                p.Block(12f, 18f, 2.4f);
                p.Block(18f, 24f, 3.6f);
                p.Spawns(4f, 30f);
            }, 36f,
            p =>
            {
                p.Floor(0f, 12f);
                p.Floor(13.6f, 30f);
                p.Hurdle(22f);
                p.Spawns(4f, 20f);
            }, 30f),
        new(TownType.Shanghai, "Shanghai", new Color(0.95f, 0.3f, 0.2f), new[] { "LongGaps", "Zipline" },
            p =>
            {
                // The Bund's quays: pads over a run of hurdles.
                p.Floor(0f, 34f);
                p.Pad(4f, BoostType.OBSTACLE_BOOST);
                p.Hurdle(12f);
                p.Hurdle(20f);
                p.SlideBar(28f);
                p.Spawns(6f, 24f);
            }, 34f,
            p =>
            {
                p.Floor(0f, 30f);
                p.Glass(12f);
                p.Spawns(6f, 22f);
            }, 30f),
    };

    public static int Count => Towns.Length;

    /// <summary>Town names by <see cref="TownType"/> − 2.</summary>
    public static string TownName(TownType type) => Towns.FirstOrDefault(t => t.Type == type)?.Name ?? "";

    public static Color TownColour(TownType type) => Towns.FirstOrDefault(t => t.Type == type)?.Colour ?? Color.White;

    /// <summary>Builds the races; their courses are templates under <paramref name="templates"/>, their rewards join <paramref name="shop"/>.</summary>
    public static DailyRace[] Build(Transform templates, GameObject[] pool, SubShopController shop)
    {
        var races = new DailyRace[Towns.Length];
        for (int i = 0; i < Towns.Length; i++)
        {
            var town = Towns[i];
            var course = BuildCourse(templates, town, pool, out float length);
            var race = ScriptableAsset.CreateInstance<DailyRace>();
            race.Name = "Daily" + town.Type;
            race.Id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            race.TownType = town.Type;
            race.Pattern = course;
            // The third reward asks for a clean, quick run; the first one only for finishing in good time.
            float par = length * SecondsPerUnit;
            race.BestRewardTime = MathF.Round(par * 1.05f, 1);
            race.SecondRewardTime = MathF.Round(par * 1.2f, 1);
            race.ThirdRewardTime = MathF.Round(par * 1.4f, 1);
            race.FourthRewardTime = MathF.Round(par * 1.9f, 1);
            race.ShopItems = Rewards(templates, town, shop);
            races[i] = race;
        }
        return races;
    }

    private static GameObject BuildCourse(Transform templates, Town town, GameObject[] pool, out float length)
    {
        var root = new GameObject("Daily" + town.Type);
        root.Transform.SetParent(templates, false);
        var piece = root.AddComponent<PatternBehaviour>();
        var spawns = new List<Transform>();
        float z = 0f;

        z = Section(root.Transform, "Opening", z, town.Opening, town.OpeningLength, spawns);
        for (int k = 0; k < town.PoolPieces.Length; k++)
        {
            var template = Find(pool, town.PoolPieces[k], k);
            if (template == null) continue;
            var copy = EngineObject.Instantiate(template, root.Transform);
            copy.Transform.LocalPosition = Vec3.Forward * z;
            copy.SetActive(true);
            var borrowed = copy.GetComponent<PatternBehaviour>();
            spawns.AddRange(borrowed.GetPlayerSpawnTransform());
            z += borrowed._endPoint.LocalPosition.Z;
            // Only the daily course's root is a course piece: the borrowed one is part of it.
            EngineObject.DestroyImmediate(borrowed);
        }
        z = Section(root.Transform, "Closing", z, town.Closing, town.ClosingLength, spawns);

        var end = new GameObject("EndPoint");
        end.Transform.SetParent(root.Transform, false);
        end.Transform.LocalPosition = Vec3.Forward * z;
        piece._endPoint = end.Transform;
        piece._playersSpawnPosition = spawns.ToArray();
        root.SetActive(false);
        length = z;
        return root;
    }

    private static float Section(Transform parent, string name, float z, Action<CourseSections.PieceBuilder> fill, float length, List<Transform> spawns)
    {
        var section = new GameObject(name);
        section.Transform.SetParent(parent, false);
        section.Transform.LocalPosition = Vec3.Forward * z;
        var builder = new CourseSections.PieceBuilder(section.Transform);
        fill(builder);
        spawns.AddRange(builder.SpawnPoints);
        return z + length;
    }

    // By name, as the pool's order may change; the piece at the same place otherwise.
    private static GameObject Find(GameObject[] pool, string name, int fallback)
    {
        if (pool == null || pool.Length == 0) return null;
        return pool.FirstOrDefault(p => p != null && p.Name == name) ?? pool[fallback % pool.Length];
    }

    private static SubShopItem[] Rewards(Transform templates, Town town, SubShopController shop)
    {
        string id = town.Type.ToString().ToLowerInvariant();
        var accent = new Color(town.Colour.R * 0.5f, town.Colour.G * 0.5f, town.Colour.B * 0.5f);
        var items = new[]
        {
            ShopContent.TagItem("tag_" + id, town.Name + " Tag", ShopContent.TownTag(town.Name, town.Colour)),
            ShopContent.TrailItem("trail_" + id, town.Name + " Trail", RunnerModels.BuildTrail(templates, town.Colour), templates, town.Colour),
            ShopContent.SkinItem("skin_" + id, town.Name + " Runner", RunnerModels.BuildSkin(new RunnerModels.SkinLook("skin_" + id, town.Name + " Runner", town.Colour, accent), templates)),
        };
        foreach (var item in items)
        {
            item.TownType = town.Type;
            item.description = "A daily race reward";
            item.pageIndex = ShopContent.DailyRewardsPage;
        }
        shop?.items.AddRange(items);
        return items;
    }
}
