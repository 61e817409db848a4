/*
 * Builds the shop in code, with no authored assets, as plain objects that other code activates.
 * Build sets a per-thread palette and hands over to BuildWith, which makes the inactive
 * controller, fills it with items, makes the cell, toggle, view and page templates under an
 * inactive holder, and ends with the canvas. The template methods colour their graphics through
 * Slot and Paint, which read that palette, so they work only while Build is running. The three
 * animator controllers are made on first use, kept in static fields and dropped by a reset hook.
 * Two small behaviours on the cell adjust its name and locked panel each frame.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;
using SkarnelRace.Content.Race;
using Trevik.QOR.Shop;
using Trevik.Tools.UI;

/// <summary>
/// The game's shop: its items (skins built from primitives, trails, tags of our own), its three
/// categories of pages, the cell, page, toggle and category templates, and the shop canvas with the
/// big runner preview and the random-unlock buttons.
/// </summary>
public static class ShopContent
{
    /// <summary>
    /// Three columns by three rows, as PageTemplate lays them out. Items puts indices 0 to 8 of a
    /// category on page 0 and all later ones on page 1, so twelve trails split into nine and three.
    /// </summary>
    public const int CellsPerPage = 9;
    /// <summary>
    /// Side of the square cell, in canvas units. The grid's cell size and the name placement in
    /// NameClearOfBadge both derive from it.
    /// </summary>
    private const int CellSize = 256;
    /// <summary>
    /// Place and size of the name while no badge shows. The width leaves (256 - 236) / 2 = 10 units
    /// free at either side of the cell, and NameClearOfBadge keeps that left margin when it narrows
    /// the name.
    /// </summary>
    private const float NameY = 30f, NameWidth = 236f, NameHeight = 52f;
    // A badge sits in the cell's bottom right corner, its left edge this far from the cell's right edge.
    private const float BadgeReach = 38f + 33f + 8f;
    /// <summary>The page of each category that also holds the daily race's rewards.</summary>
    public const int DailyRewardsPage = 1;
    /// <summary>
    /// RandomButtons hands this one array to the coin button of every category and shows its first
    /// entry as the starting price, so it must hold at least one cost.
    /// </summary>
    public static readonly int[] CoinCosts = { 300, 600, 900, 1200, 1500, 2000 };

    // Colours with no slot in the shop palette: the badges and marks that keep one colour in every save.
    private static readonly Color OutlineColour = new(0.06f, 0.08f, 0.18f, 0.85f);
    private static readonly Color NewColour = new(0.95f, 0.25f, 0.35f, 1f);

    // The palette the templates being built take their materials from (set for the length of Build).
    [ThreadStatic] private static ShopColorPaletteScriptable _palette;

    /// <summary>The shop palette's material for <paramref name="slot"/>: one of <see cref="ShopColorPaletteScriptable.MaterialNames"/>.</summary>
    private static Material Slot(string slot)
        => _palette?.GetMaterial(slot) ?? throw new InvalidOperationException("No shop palette material " + slot);

    // A graphic coloured by a palette slot: the interface multiplies its colour by its material's.
    private static T Paint<T>(T graphic, string slot, float alpha = 1f) where T : Engine.UI.Graphic
    {
        // White leaves the product equal to the material's own colour; alpha is the one part the
        // caller chooses, such as 0.45 for an unlit page dot. Any colour the graphic had before is
        // lost.
        graphic.Color = new Color(1f, 1f, 1f, alpha);
        // Throws when no Build is running on this thread or when the palette lacks the slot, so a
        // misspelt slot name stops the build instead of leaving an uncoloured graphic.
        graphic.Material = Slot(slot);
        // The same graphic comes back with its own type, which lets Panel return the painted Image
        // directly.
        return graphic;
    }

    /// <summary>
    /// The result of Build, filled in stages: the palette first, then the shop, then the close
    /// button, coin counter and preview inside CanvasView, and the canvas once that method returns.
    /// Code running inside CanvasView can't read Canvas from here yet.
    /// </summary>
    public sealed class Built
    {
        /// <summary>
        /// Its object is still inactive when Build returns; the caller activates it after adding
        /// the last items.
        /// </summary>
        public SubShopController Shop;
        /// <summary>
        /// Sits on the canvas root, which CanvasView leaves inactive.
        /// </summary>
        public ShopViewCanvasReferencer Canvas;
        public ShopPreviewManager Preview;
        /// <summary>
        /// Already bound to the canvas's animated close, so a further listener adds to that and
        /// doesn't replace it.
        /// </summary>
        public Button CloseButton;
        /// <summary>The header's coin balance.</summary>
        public Text CoinCounter;
        /// <summary>The palette every graphic of the shop shares its materials with; recolour through its saves.</summary>
        public ShopColorPaletteScriptable Palette;
    }

    // ---- items ----

    public static SubShopItem SkinItem(string id, string name, GameObject model)
    {
        // The id doubles as the asset's name, while the text for the player goes to itemName. The
        // model is used as given, so the caller owns its creation and its parent.
        var item = ScriptableAsset.CreateInstance<SubShopItem>();
        item.id = id;
        item.Name = id;
        item.itemName = name;
        // The same text as the category name in BuildWith. Rename both together, and likewise for
        // "Trails" and "Tags" below.
        item.categoryName = "Skins";
        item.modelTemplate = model;
        item.cameraSettings = new CameraSettings { initialized = true, offset = new Vector3(0f, 0.15f, -2.6f), fieldOfView = 30f, Item3DRotation = new Vector3(0f, 200f, 0f) };
        Common(item);
        return item;
    }

    /// <summary>
    /// Takes two separate looks: the given trail object goes on the item for use on a runner, and
    /// TrailDisplay builds a still figure from the colour and shape for the shop's picture. Shape 0
    /// is the plain ribbon, 1 the wide one and 2 the double one.
    /// </summary>
    public static SubShopItem TrailItem(string id, string name, GameObject trail, Transform templates, Color colour, int shape = 0)
    {
        var item = ScriptableAsset.CreateInstance<SubShopItem>();
        item.id = id;
        item.Name = id;
        item.itemName = name;
        item.categoryName = "Trails";
        item.trail = trail;
        item.modelTemplate = TrailDisplay(id, templates, colour, shape);
        item.cameraSettings = new CameraSettings { initialized = true, offset = new Vector3(0f, 0f, -3f), fieldOfView = 35f };
        Common(item);
        return item;
    }

    /// <summary>
    /// The picture is used twice, as a sprite for the preview image and as the texture on the 3D
    /// plate. Without a templates parent the plate is simply left unparented.
    /// </summary>
    public static SubShopItem TagItem(string id, string name, Texture2D picture, Transform templates = null)
    {
        var item = ScriptableAsset.CreateInstance<SubShopItem>();
        item.id = id;
        item.Name = id;
        item.itemName = name;
        item.categoryName = "Tags";
        item.previewImage = Sprite.Create(picture);
        item.modelTemplate = TagDisplay(id, picture, templates);
        item.cameraSettings = new CameraSettings { initialized = true, offset = new Vector3(0f, -0.08f, -2.75f), fieldOfView = 30f, Item3DRotation = new Vector3(0f, 0f, -8f) };
        Common(item);
        return item;
    }

    /// <summary>
    /// The last step of the three item builders, for the settings that don't depend on the
    /// category.
    /// </summary>
    private static void Common(SubShopItem item)
    {
        // CellAnimations returns its cached controller, so the items share one instance; a change
        // made to it through one item shows in the others.
        item.cellAnimatorController = CellAnimations();
        // The skin models animate by the runner's own state machine; the cell's picture plays the unlock.
        item.animate3DObject = false;
    }

    /// <summary>
    /// Writes the page and the unlock terms onto an item that is already built, and returns that
    /// same item so the call can wrap a builder inside list.Add.
    /// </summary>
    private static SubShopItem With(SubShopItem item, int page, ShopItemType type, TownType town, string description, int nbRewarded = 2,
        ShopItemSocialNetwork network = ShopItemSocialNetwork.Trevik)
    {
        item.pageIndex = page;
        item.type = type;
        item.TownType = town;
        item.description = description;
        item.nbRewarded = nbRewarded;
        item.socialNetwork = network;
        return item;
    }

    /// <summary>
    /// Order matters here: these follow the race's own skins, and the resulting index picks both
    /// the unlock plan and the page. An entry inserted in the middle shifts the terms of every skin
    /// after it, so new skins belong at the end.
    /// </summary>
    public static readonly RunnerModels.SkinLook[] MoreSkins =
    {
        new("skin_berry", "Berry", new Color(0.75f, 0.2f, 0.55f), new Color(0.98f, 0.85f, 0.9f)),
        new("skin_ocean", "Ocean", new Color(0.1f, 0.5f, 0.7f), new Color(0.95f, 0.8f, 0.3f)),
        new("skin_forest", "Forest", new Color(0.2f, 0.5f, 0.2f), new Color(0.55f, 0.35f, 0.15f)),
        new("skin_night", "Night", new Color(0.15f, 0.15f, 0.3f), new Color(0.6f, 0.7f, 1f)),
        new("skin_coral", "Coral", new Color(1f, 0.5f, 0.4f), new Color(0.2f, 0.3f, 0.5f)),
        new("skin_snow", "Snow", new Color(0.95f, 0.97f, 1f), new Color(0.4f, 0.6f, 0.9f)),
        new("skin_lava", "Lava", new Color(0.95f, 0.35f, 0.05f), new Color(0.15f, 0.05f, 0.05f)),
        new("skin_lilac", "Lilac", new Color(0.7f, 0.6f, 0.95f), new Color(0.3f, 0.2f, 0.5f)),
        new("skin_gold", "Gold", new Color(1f, 0.82f, 0.2f), new Color(0.45f, 0.3f, 0.05f)),
        new("skin_ghost", "Ghost", new Color(0.85f, 0.9f, 0.95f), new Color(0.3f, 0.3f, 0.35f)),
        new("skin_cyber", "Cyber", new Color(0.1f, 0.95f, 0.8f), new Color(0.1f, 0.1f, 0.15f)),
        new("skin_rose", "Rose", new Color(0.98f, 0.6f, 0.75f), new Color(0.6f, 0.1f, 0.3f)),
    };

    /// <summary>Every way of unlocking appears in every category, over two pages each.</summary>
    public static List<SubShopItem> Items(Transform templates)
    {
        // Each call builds new models, trails and pictures under the templates parent, so calling
        // it twice leaves two full sets of objects in the scene.
        var list = new List<SubShopItem>();
        // Skins: the four of the race first (the first is every runner's default).
        var skins = RunnerModels.Skins.Concat(MoreSkins).ToArray();
        // Builds the skin's model when its item is made, one model for each look.
        GameObject Model(RunnerModels.SkinLook l) => RunnerModels.BuildSkin(l, templates);
        // Unlock terms by position, shared by the three categories. The table has 16 rows, so the
        // twelve trails and twelve tags use rows 0 to 11, and only an index of 12 or more reaches
        // the last four, among them the Youtube row. The literal 0 in the last column is the
        // network enum's zero value, given to rows that aren't social.
        var plans = new (ShopItemType type, TownType town, string how, int ads, ShopItemSocialNetwork net)[]
        {
            (ShopItemType.Normal, TownType.Default, "Your first runner", 2, 0),
            (ShopItemType.Normal, TownType.Coins, "Random unlock for coins", 2, 0),
            (ShopItemType.Rewarded, TownType.Rewarded, "Watch an ad", 1, 0),
            (ShopItemType.Normal, TownType.Coins, "Random unlock for coins", 2, 0),
            (ShopItemType.MultiRewarded, TownType.Rewarded, "Watch 3 ads", 3, 0),
            (ShopItemType.Social, TownType.Default, "Follow us", 2, ShopItemSocialNetwork.Instagram),
            (ShopItemType.Normal, TownType.Coins, "Random unlock for coins", 2, 0),
            (ShopItemType.Rewarded, TownType.Rewarded, "Watch an ad", 1, 0),
            (ShopItemType.Normal, TownType.Default, "Found in the chest room", 2, 0),
            (ShopItemType.Normal, TownType.Coins, "Random unlock for coins", 2, 0),
            (ShopItemType.Social, TownType.Default, "Like our page", 2, ShopItemSocialNetwork.Facebook),
            (ShopItemType.MultiRewarded, TownType.Rewarded, "Watch 2 ads", 2, 0),
            (ShopItemType.Normal, TownType.Default, "Found in the chest room", 2, 0),
            (ShopItemType.Rewarded, TownType.Rewarded, "Watch an ad", 1, 0),
            (ShopItemType.Social, TownType.Default, "Subscribe", 2, ShopItemSocialNetwork.Youtube),
            (ShopItemType.Normal, TownType.Coins, "Random unlock for coins", 2, 0),
        };
        // Index order carries the meaning: skin 0 gets row 0, the starting one, and index 9 is the
        // first on the second page.
        for (int i = 0; i < skins.Length; i++)
        {
            // The remainder wraps round when a category outgrows the table: item 16 would take row
            // 0 again, with the terms of the first item.
            var p = plans[i % plans.Length];
            // Built and given its terms in one expression; the look's id and name pass through
            // unchanged.
            list.Add(With(SkinItem(skins[i].Id, skins[i].Name, Model(skins[i])), i < CellsPerPage ? 0 : 1, p.type, p.town, p.how, p.ads, p.net));
        }

        // Trails: colours and shapes (thin and long, wide and short, a double ribbon).
        var trails = new (string id, string name, Color colour, int shape)[]
        {
            ("trail_default", "Wind", new Color(0.7f, 0.9f, 1f), 0), ("trail_fire", "Fire", new Color(1f, 0.45f, 0.1f), 1),
            ("trail_leaf", "Leaf", new Color(0.35f, 0.9f, 0.35f), 2), ("trail_candy", "Candy", new Color(1f, 0.45f, 0.75f), 0),
            ("trail_spark", "Spark", new Color(1f, 0.9f, 0.2f), 1), ("trail_ink", "Ink", new Color(0.25f, 0.2f, 0.45f), 2),
            ("trail_ice", "Ice", new Color(0.6f, 0.95f, 1f), 1), ("trail_lava", "Lava", new Color(0.9f, 0.15f, 0.1f), 2),
            ("trail_mint", "Mint", new Color(0.4f, 1f, 0.8f), 0), ("trail_violet", "Violet", new Color(0.6f, 0.35f, 1f), 1),
            ("trail_sun", "Sunset", new Color(1f, 0.6f, 0.3f), 2), ("trail_sky", "Sky", new Color(0.35f, 0.6f, 1f), 0),
        };
        // Same walk as for the skins, but the real trail's renderer is shaped before the item is
        // made.
        for (int i = 0; i < trails.Length; i++)
        {
            var t = trails[i];
            var p = plans[i % plans.Length];
            // BuildTrail must return an object that carries a TrailRenderer, because the two lines
            // that shape it use the component without a null check.
            var go = RunnerModels.BuildTrail(templates, t.colour);
            var tr = go.GetComponent<TrailRenderer>();
            // Shape 1 is the widest, shape 2 the thinnest, and any other value takes the middle
            // width.
            tr.StartWidth = t.shape == 1 ? 0.2f : t.shape == 2 ? 0.08f : 0.12f;
            // Lifetime runs against width: the wide trail lasts 0.25 s, the thin one 0.6 s and the
            // plain one 0.35 s. "Fire", with shape 1, is therefore broad and brief.
            tr.Time = t.shape == 1 ? 0.25f : t.shape == 2 ? 0.6f : 0.35f;
            // The plan texts are written for skins. Replace alters only the one that contains the
            // word, turning "Your first runner" into "Your first trail"; the others pass through
            // as they are.
            list.Add(With(TrailItem(t.id, t.name, go, templates, t.colour, t.shape), i < CellsPerPage ? 0 : 1, p.type, p.town, p.how.Replace("runner", "trail"), p.ads, p.net));
        }

        // Tags: patterns of our own.
        var tags = new (string id, string name, Color a, Color b, int pattern)[]
        {
            ("tag_0", "Stripes", new Color(0.95f, 0.2f, 0.4f), Color.White, 0), ("tag_1", "Dots", new Color(0.2f, 0.6f, 0.95f), Color.White, 1),
            ("tag_2", "Checks", new Color(0.3f, 0.9f, 0.3f), Color.White, 2), ("tag_star", "Star", new Color(0.15f, 0.15f, 0.35f), new Color(1f, 0.85f, 0.2f), 3),
            ("tag_heart", "Heart", Color.White, new Color(0.95f, 0.2f, 0.35f), 4), ("tag_bolt", "Bolt", new Color(0.2f, 0.2f, 0.25f), new Color(1f, 0.9f, 0.1f), 5),
            ("tag_wave", "Waves", new Color(0.1f, 0.4f, 0.8f), new Color(0.6f, 0.9f, 1f), 6), ("tag_ring", "Target", Color.White, new Color(0.9f, 0.25f, 0.2f), 7),
            ("tag_diag", "Diagonal", new Color(1f, 0.6f, 0.1f), new Color(0.2f, 0.1f, 0.05f), 8), ("tag_cross", "Cross", new Color(0.85f, 0.1f, 0.15f), Color.White, 9),
            ("tag_zig", "Zigzag", new Color(0.5f, 0.2f, 0.8f), new Color(0.95f, 0.8f, 1f), 10), ("tag_sun", "Sunny", new Color(0.35f, 0.75f, 1f), new Color(1f, 0.85f, 0.15f), 11),
        };
        // Tags follow the same plan and page rules; the last number of each row selects the
        // pattern that TagPattern draws.
        for (int i = 0; i < tags.Length; i++)
        {
            var t = tags[i];
            var p = plans[i % plans.Length];
            // The picture is drawn first, as TagItem needs it for both the sprite and the plate.
            // Here "Your first runner" becomes "Your first tag".
            list.Add(With(TagItem(t.id, t.name, TagPattern(t.name, t.a, t.b, t.pattern), templates), i < CellsPerPage ? 0 : 1, p.type, p.town, p.how.Replace("runner", "tag"), p.ads, p.net));
        }
        // The list holds skins, then trails, then tags, each in table order.
        return list;
    }

    // ---- 3D looks of trails and tags ----

    // A hand with the ribbon it leaves: segments shrinking and fading behind it.
    private static GameObject TrailDisplay(string id, Transform templates, Color colour, int shape)
    {
        // The hand and the ribbon pieces hang under one root, so the whole figure moves, scales
        // and hides as one.
        var root = new GameObject("Trail " + id);
        root.Transform.SetParent(templates, false);
        var hand = CourseSections.Visual(PrimitiveType.Sphere, "Hand", root.Transform, new Color(0.95f, 0.8f, 0.65f));
        hand.Transform.LocalPosition = new Vector3(0.75f, 0.35f, 0f);
        hand.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        int n = 7;
        for (int k = 0; k < n; k++)
        {
            // Position along the ribbon, from 0 at the hand to 1 at the tail in steps of 1/6. The
            // divisor is n - 1, so n must stay at 2 or more.
            float f = k / (float)(n - 1);
            // Narrows to a fifth of its starting width at the tail: 0.42 falls to 0.084 for shape
            // 1, and 0.28 to 0.056 for shape 0.
            float width = (shape == 1 ? 0.42f : shape == 2 ? 0.16f : 0.28f) * (1f - f * 0.8f);
            // The tail end is mixed halfway to white, which gives the fading look without any
            // transparency.
            var seg = CourseSections.Visual(PrimitiveType.Cube, "Ribbon" + k, root.Transform, Color.Lerp(colour, Color.White, f * 0.5f));
            // Seven pieces run from 0.55 to -0.95, 0.25 apart. Each is 0.27 long, so neighbours
            // overlap slightly and the ribbon shows no gaps; changing n or the length calls for
            // the same sum again.
            float x = 0.55f - f * 1.5f;
            // A sine dip on top of a steady fall of 0.25. Shapes 0 and 1 make one sag, lowest
            // around the middle: at f = 0.5, y = 0.35 - 0.45 - 0.125 = -0.225. Shape 2 doubles the
            // angle for a full wave, down and then up, and passes 0.225 at the same point.
            float y = 0.35f - MathF.Sin(f * MathF.PI * (shape == 2 ? 2f : 1f)) * 0.45f - f * 0.25f;
            seg.Transform.LocalPosition = new Vector3(x, y, 0f);
            seg.Transform.LocalScale = new Vector3(0.27f, width, 0.05f);
            // Tilts each piece from -25 degrees at the hand to 15 at the tail, to follow the curve
            // roughly.
            seg.Transform.LocalEulerAngles = new Vector3(0f, 0f, -25f + f * 40f);
            if (shape == 2)
            {
                // The second ribbon of shape 2: a darker copy 0.28 lower, with the first one's
                // scale and tilt. It must come after those are set on the first, as it reads them
                // back.
                var twin = CourseSections.Visual(PrimitiveType.Cube, "Twin" + k, root.Transform, Color.Lerp(colour, Color.Black, 0.25f));
                twin.Transform.LocalPosition = new Vector3(x, y - 0.28f, 0.02f);
                twin.Transform.LocalScale = seg.Transform.LocalScale;
                twin.Transform.LocalEulerAngles = seg.Transform.LocalEulerAngles;
            }
        }
        // A template stays hidden; whoever shows a copy has to activate it.
        root.SetActive(false);
        return root;
    }

    private static GameObject TagDisplay(string id, Texture2D picture, Transform templates)
    {
        var root = new GameObject("Tag " + id);
        // The parent is optional here because TagItem's own templates argument is.
        if (templates != null) root.Transform.SetParent(templates, false);
        var backing = CourseSections.Visual(PrimitiveType.Cube, "Backing", root.Transform, new Color(0.1f, 0.1f, 0.15f));
        // Larger than the picture by 0.13, which leaves an even dark rim of 0.065 on every side.
        backing.Transform.LocalScale = new Vector3(1.18f, 1.18f, 0.08f);
        // With a depth of 0.08 centred at 0.06, the plate's front lies at 0.02, just behind the
        // picture at 0. If the two met, they would flicker through each other.
        backing.Transform.LocalPosition = new Vector3(0f, 0f, 0.06f);
        var quad = CourseSections.Visual(PrimitiveType.Quad, "Picture", root.Transform, Color.White);
        quad.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1f);
        // The shared material is changed in place, so this rule holds: the quad's material must
        // belong to it alone, or other objects would take on the tag's picture.
        var material = quad.GetComponent<MeshRenderer>().SharedMaterial;
        material.SetTexture("_MainTex", picture);
        material.Shader = "Unlit/Texture";
        root.SetActive(false);
        return root;
    }

    /// <summary>A 64 × 64 tag picture: one of twelve patterns in two colours.</summary>
    public static Texture2D TagPattern(string name, Color a, Color b, int pattern)
    {
        const int n = 64;
        var pixels = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Coordinates of the pixel's centre, with the picture's middle as zero. They run
                // from -0.492 to 0.492 and are never exactly 0, so the angle is defined for every
                // pixel.
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n - 0.5f;
                // Polar form for the round patterns: the star, the target and the sun.
                float r = MathF.Sqrt(u * u + v * v), ang = MathF.Atan2(v, u);
                // True means the second colour. Integer division makes the bands: in pattern 0,
                // rows 0 to 7 are on and 8 to 15 off. Pattern 1 repeats a dot of radius about 4.5
                // every 16 pixels. In the star, the cosine of 2.5 times the angle peaks five times
                // round the circle, moving the edge between 0.18 and 0.38. The last case is the
                // sun, which also catches any number outside 0 to 10, so an unknown pattern still
                // draws.
                bool on = pattern switch
                {
                    0 => (y / 8) % 2 == 0,
                    1 => ((x % 16) - 8) * ((x % 16) - 8) + ((y % 16) - 8) * ((y % 16) - 8) < 20,
                    2 => (x / 16 + y / 16) % 2 == 0,
                    3 => r < 0.18f + 0.2f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * ang)), 3f),
                    4 => Heart(u * 2.4f, v * 2.4f + 0.15f),
                    5 => MathF.Abs(u + v * 0.5f - (v > 0 ? 0.08f : -0.08f)) < 0.09f && MathF.Abs(v) < 0.42f,
                    6 => MathF.Sin((v + 0.08f * MathF.Sin(u * 18f)) * 28f) > 0,
                    7 => (int)(r * 10f) % 2 == 0,
                    8 => ((x + y) / 10) % 2 == 0,
                    9 => MathF.Abs(u) < 0.1f || MathF.Abs(v) < 0.1f,
                    10 => MathF.Abs(v - 0.1f * MathF.Abs(((u * 8f) % 2f + 2f) % 2f - 1f) * 2f + 0.1f) % 0.25f < 0.08f,
                    _ => r < 0.2f || (r < 0.42f && MathF.Sin(ang * 8f) > 0.3f),
                };
                // Rows lie one after another, so pixel (3, 2) is at 2 * 64 + 3 = 131. The first
                // colour is the ground and the second the figure, as in the dark tag with a gold
                // star.
                pixels[y * n + x] = on ? b : a;
            }
        var texture = new Texture2D(n, n) { Name = name };
        texture.SetPixels(pixels);
        // Must follow SetPixels, since it puts the pixels set so far into effect.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Inside test for the usual heart curve, (x² + y² - c)³ = x²y³, with c = 0.3 for size. The
    /// centre gives (-0.3)³ = -0.027, which is inside; the point (1, 0) gives 0.7³ = 0.343, which
    /// is outside. TagPattern stretches and shifts its coordinates before the call to fit the heart
    /// in the square.
    /// </summary>
    private static bool Heart(float x, float y)
    {
        float a = x * x + y * y - 0.3f;
        return a * a * a - x * x * y * y * y < 0f;
    }

    /// <summary>A town's tag picture for the daily race rewards.</summary>
    public static Texture2D TownTag(string name, Color colour) => TagPattern(name, colour, Color.White, name.Length % 12);

    // ---- animations ----

    private static AnimatorController _cellController, _canvasController, _previewController;

    /// <summary>
    /// Registers the hook once, when the class is first used. After a reset the next request builds
    /// each controller afresh; any controller cached here later must be cleared in this hook too.
    /// </summary>
    static ShopContent() => EngineRuntime.AddResetHook(() => { _cellController = null; _canvasController = null; _previewController = null; });

    /// <summary>The cell picture: "Locked" and "Unlocked" rest, "Unlocking" pops it in.</summary>
    public static AnimatorController CellAnimations()
    {
        // Later calls get the finished controller. The field is written only on the last line, so
        // a build that throws leaves nothing half made in the cache.
        if (_cellController != null) return _cellController;
        var c = new AnimatorController("ShopCell");
        foreach (var t in new[] { "Locked", "Unlocked", "Unlocking" }) c.AddTrigger(t);
        var layer = c.BaseLayer;
        // The resting states hold the scale at 1 instead of leaving it alone, so a picture that
        // leaves "Unlocking" halfway returns to full size.
        var idle = layer.AddState("Idle", Scale("Idle", 1f, 1f, 0.2f));
        var locked = layer.AddState("Locked", Scale("Locked", 1f, 1f, 0.2f));
        var unlocked = layer.AddState("Unlocked", Scale("Unlocked", 1f, 1f, 0.2f));
        // Starts at 0.6, overshoots to 1.25 halfway and lands on 1 at 0.7 s, the scale that
        // "Unlocked" holds, so there is no jump when it hands over.
        var unlocking = layer.AddState("Unlocking", new AnimationClip("Unlocking", 0.7f).SetVectorCurves("", typeof(Transform), "LocalScale",
            ("x", new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.35f, 1.25f), new Keyframe(0.7f, 1f))),
            ("y", new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.35f, 1.25f), new Keyframe(0.7f, 1f))),
            ("z", AnimationCurve.Constant(0, 0.7f, 1f))));
        layer.DefaultState = idle;
        // Any state can reach these three by the trigger of the same name; "Idle" has no trigger
        // and is seen only at the start.
        foreach (var (state, trigger) in new[] { (locked, "Locked"), (unlocked, "Unlocked"), (unlocking, "Unlocking") })
        {
            var t = layer.AddAnyStateTransition(state);
            t.When(trigger);
            // A trigger repeated while its state is playing doesn't restart the clip, so the pop
            // runs through once.
            t.CanTransitionToSelf = false;
        }
        // When the pop ends the cell comes to rest by itself, with no second trigger from the
        // caller.
        unlocking.AddTransition(unlocked).AtExitTime();
        return _cellController = c;
    }

    /// <summary>
    /// A straight change of width and height; depth stays at 1. The calls above pass equal ends,
    /// which makes the clip a hold.
    /// </summary>
    private static AnimationClip Scale(string name, float from, float to, float seconds)
        => new AnimationClip(name, seconds, true).SetLocalScaleCurve("", new Vector3(from, from, 1f), new Vector3(to, to, 1f), seconds);

    /// <summary>The canvas: "Open" fades and grows it in; "Close" fades it out and calls CloseShop at the end.</summary>
    public static AnimatorController CanvasAnimations()
    {
        if (_canvasController != null) return _canvasController;
        var c = new AnimatorController("ShopCanvas");
        c.AddTrigger("Open");
        c.AddTrigger("Close");
        var layer = c.BaseLayer;
        // One length for the fade and the growth, so that both finish together.
        const float s = 0.25f;
        // Grows from 0.92 to full size while alpha goes from 0 to 1. The alpha curve needs a
        // CanvasGroup on the animated object, which CanvasView adds.
        var open = layer.AddState("Open", new AnimationClip("Open", s)
            .SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, 0, s, 1))
            .SetLocalScaleCurve("", new Vector3(0.92f, 0.92f, 1f), Vector3.One, s));
        // Holds full opacity after opening, until "Close" is triggered.
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, true).SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Constant(0, 1f, 1f)));
        // The end event is what really closes the shop: it calls CloseShop by name once the fade
        // is done. The method's component therefore has to stay on the canvas root, next to the
        // animator.
        var close = layer.AddState("Close", new AnimationClip("Close", s)
            .SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, 1, s, 0))
            .AddEndEvent(nameof(ShopViewCanvasReferencer.CloseShop)));
        // Opening is the starting state, so the animation plays on first showing without a
        // trigger.
        layer.DefaultState = open;
        open.AddTransition(idle).AtExitTime();
        // Neither transition may re-enter its own state, so a second press on close doesn't
        // restart the fade and delay its end event.
        layer.AddAnyStateTransition(close).When("Close").CanTransitionToSelf = false;
        layer.AddAnyStateTransition(open).When("Open").CanTransitionToSelf = false;
        return _canvasController = c;
    }

    /// <summary>The runner preview: a slow turn, with a hop per category trigger.</summary>
    public static AnimatorController PreviewAnimations()
    {
        if (_previewController != null) return _previewController;
        var c = new AnimatorController("ShopPreview");
        foreach (var t in new[] { "PreviewSkin", "PreviewTrail", "PreviewTag" }) c.AddTrigger(t);
        var layer = c.BaseLayer;
        // From 150 to 510 degrees is exactly one full turn in 6 s, or 60 degrees a second. The end
        // faces the same way as the start, so the loop shows no seam.
        var turn = layer.AddState("Turn", new AnimationClip("Turn", 6f, true).SetCurve("", typeof(Transform), "LocalEulerAngles.y", AnimationCurve.Linear(0, 150f, 6f, 510f)));
        layer.DefaultState = turn;
        // Adds one reaction: the model faces the given yaw, turns 30 degrees in 0.6 s while it
        // hops 0.15 high, and goes back to the slow turn. The trigger has to be among those added
        // above.
        void Pose(string trigger, float yaw)
        {
            var clip = new AnimationClip(trigger, 0.6f)
                .SetCurve("", typeof(Transform), "LocalEulerAngles.y", AnimationCurve.Linear(0, yaw, 0.6f, yaw + 30f))
                .SetCurve("", typeof(Transform), "LocalPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.15f), new Keyframe(0.6f, 0)));
            var state = layer.AddState(trigger, clip);
            var t = layer.AddAnyStateTransition(state);
            t.When(trigger);
            // Back to turning when the hop ends; no other trigger is needed.
            state.AddTransition(turn).AtExitTime();
        }
        Pose("PreviewSkin", 160f);
        Pose("PreviewTrail", 250f);
        Pose("PreviewTag", 0f);
        return _previewController = c;
    }

    // ---- the shop ----

    /// <summary>
    /// Builds the shop (inactive: activate it once every item is added, the daily race adds its rewards)
    /// and its canvas under <paramref name="canvasParent"/>.
    /// </summary>
    public static Built Build(Transform templates, Transform canvasParent, IEnumerable<SubShopItem> items = null)
    {
        // The race's BuildCamera makes the same call, so this set-up has to bear being run more
        // than once, in either order.
        RenderLayers.DefineRenderer3D();
        var built = new Built { Palette = InterfacePalettes.Shop() };
        // Remembers the palette of a build already under way on this thread, so a nested call
        // gives it back instead of clearing it.
        var outer = _palette;
        // The field is per thread, so the whole build has to stay on this one; on another thread
        // Slot would find no palette and throw.
        _palette = built.Palette;
        // The palette is put back even if building throws, so a failed build can't leave its
        // colours behind for the next.
        try { return BuildWith(built, templates, canvasParent, items); }
        finally { _palette = outer; }
    }

    /// <summary>
    /// Order counts here: items, then the holder, then the cell and toggle, since the categories
    /// need the toggle and the canvas needs the cell.
    /// </summary>
    private static Built BuildWith(Built built, Transform templates, Transform canvasParent, IEnumerable<SubShopItem> items)
    {
        var shopGo = new GameObject("SubShopController");
        // Made inactive before the component is added, so the controller doesn't wake until its
        // items, categories and canvas are in place. Nothing here activates it again.
        shopGo.SetActive(false);
        var shop = shopGo.AddComponent<SubShopController>();
        built.Shop = shop;
        shop.MultiPages = true;
        shop.useCategories = true;
        shop.colorPalette = built.Palette;
        // Half the live cells a frame: each still moves at half the frame rate, for half the drawing.
        shop.cellRenderDispatch = 2;
        // Only null brings in the standard items; an empty sequence gives an empty shop. The
        // elements are copied into the shop's own list, so later additions must go to shop.items.
        shop.items.AddRange(items ?? Items(templates));

        // Without a parent the shop gets a canvas of its own, and from here on the parent is never
        // null.
        if (canvasParent == null) canvasParent = UiBuilder.Canvas(new GameObject("ShopCanvasRoot"), 10).Transform;
        var holder = new GameObject("ShopTemplates", typeof(RectTransform));
        holder.Transform.SetParent(canvasParent, false);
        // Hides the templates as a group: they may be active themselves and still not be drawn.
        holder.SetActive(false);

        // One cell and one toggle template serve all three categories, while each category gets
        // its own view and page.
        var cell = CellTemplate(holder.Transform);
        var toggle = ToggleTemplate(holder.Transform);
        shop.categories = new List<ShopCategory>();
        foreach (var (name, icon) in new[] { ("Skins", Icons.Shop), ("Trails", Icons.Play), ("Tags", Icons.Crown) })
        {
            // These names are what the items carry as categoryName, and the order of this table is
            // the order in the shop's category list.
            var category = new ShopCategory(name, null) { toggleButtonSprite = Icons.Get(icon, 90) };
            category.scrollViewTemplate = CategoryTemplate(holder.Transform, name, toggle);
            // Both pages of the category are given this one template, so a change to it shows on
            // each.
            var page = PageTemplate(holder.Transform, name);
            category.pages.Add(new ShopPage(name, 0, page));
            // Page index 1 is the one DailyRewardsPage names and the one Items gives from the
            // tenth item on.
            category.pages.Add(new ShopPage(name + " II", 1, page));
            shop.categories.Add(category);
        }

        // Also fills the close button, coin counter and preview of the same result object.
        built.Canvas = CanvasView(canvasParent, cell, built);
        shop.shopViewCanvas = built.Canvas;
        return built;
    }

    private static RectTransform R(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => UiBuilder.At(parent, name, anchor, position, size);

    /// <summary>
    /// For panels that follow the palette. The white passed on is only there until Paint sets the
    /// final colour.
    /// </summary>
    private static Image Panel(RectTransform rt, string slot, int radius, bool shadow = true)
    {
        var image = Panel(rt, Color.White, radius, shadow);
        return Paint(image, slot);
    }

    /// <summary>
    /// For panels with a fixed colour. The shadow still comes from the palette, so unless shadow is
    /// false this one too works only during a build.
    /// </summary>
    private static Image Panel(RectTransform rt, Color colour, int radius, bool shadow = true)
    {
        var image = rt.GameObject.AddComponent<Image>();
        // Radii below 2 are raised to 2. The sprite is drawn sliced, so the corners keep their
        // size however large the panel is.
        image.Sprite = ShapeSprites.RoundedRect(Math.Max(2, radius));
        image.Type = Image.ImageType.Sliced;
        image.Color = colour;
        if (shadow)
        {
            var s = rt.GameObject.AddComponent<Shadow>();
            // A shadow takes a colour and not a material, so the slot's colour is read once, at
            // build time.
            s.EffectColor = Slot("ShadowMat").Color;
            s.EffectDistance = new Vector2(0, -8);
        }
        return image;
    }

    /// <summary>
    /// Leaving the colour out ties the text to the palette; giving one keeps it fixed. An outline
    /// of 0 suits letters on a disc that already contrasts.
    /// </summary>
    private static Text Label(RectTransform rt, string content, int size, Color? colour = null, float outline = 4f)
    {
        var text = UiBuilder.Label(rt, content, size, colour ?? Color.White);
        if (colour == null) Paint(text, "TextMat");
        text.FontStyle = FontStyle.Bold;
        text.OutlineColor = OutlineColour;
        text.OutlineWidth = outline;
        return text;
    }

    private static Image Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, float size)
        => SkarnelRace.Content.InterfaceKit.Icon(parent, name, icon, anchor, position, size);

    private static ShopItemUI CellTemplate(Transform holder)
    {
        var root = R(holder, "Cell", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellSize, CellSize));
        // The root's own panel is the unlocked look; the locked one made below lies over it and is
        // switched by LockedBackdrop.
        var bg = Panel(root, "UnlockedBgMat", 40);
        var cell = root.GameObject.AddComponent<SubShopItemUI>();
        var bridge = root.GameObject.AddComponent<ShopItemUIButtonBridge>();
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The button calls the bridge on the same object by method name; nameof makes a rename
        // fail at compile time instead of on a click.
        button.OnClick.AddPersistentListener(bridge, nameof(ShopItemUIButtonBridge.OnClick));

        // Behind the picture: the locked look (a darker panel) and the unlocked one.
        var lockedBg = UiBuilder.Fill(root, "LockedBg");
        Panel(lockedBg, "LockedBgMat", 40, false).RaycastTarget = false;
        var render = R(root, "Render", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(196, 196));
        var raw = render.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        cell.rawImageToDrawTexture = raw;
        // Sits on the picture and not on the cell root, so the unlock pop scales the picture while
        // the name and badges keep still. The controller comes with the item, from Common.
        var anim = render.GameObject.AddComponent<Animator>();
        // Keeps the pop running while the game's time scale is zero.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        cell.CellItemPreviewAnimator = anim;

        cell.nameText = Label(R(root, "Name", new Vector2(0.5f, 0f), new Vector2(0, NameY), new Vector2(NameWidth, NameHeight)), "", 30, null, 3f);
        // Long names (the daily race's "Shanghai Runner") shrink to fit on one line, or two small ones.
        cell.nameText.ResizeTextForBestFit = true;
        cell.nameText.ResizeTextMinSize = 18;
        cell.nameText.ResizeTextMaxSize = 30;
        // Holds no graphic at all: its active state is the signal that LockedBackdrop reads, so it
        // can't be dropped as empty.
        cell.UnlockedUIHolder = new GameObject("Unlocked", typeof(RectTransform));
        cell.UnlockedUIHolder.Transform.SetParent(root, false);

        var selected = UiBuilder.Fill(root, "Selected", -8);
        // A thin ring, so that the name and the picture stay clear inside it.
        var frame = Panel(selected, "SelectedBorderMat", 18, false);
        // Without its centre a sliced sprite draws only its border, which is what leaves the ring.
        frame.FillCenter = false;
        frame.RaycastTarget = false;
        frame.GameObject.AddComponent<Outline>().EffectColor = Slot("SelectedBorderMat").Color;
        var check = R(selected, "Check", new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(58, 58));
        Panel(check, "SelectedBorderMat", 35, false).RaycastTarget = false;
        Label(UiBuilder.Fill(check, "Tick"), "✓", 40, new Color(0.1f, 0.1f, 0.2f), 0f);
        cell.SelectedUIHolder = selected.GameObject;

        // The eight lock marks from here on share the cell's bottom right corner and start hidden.
        // Two active at once would cover each other.
        cell.LockedUIHolder = Badge(root, "Locked", Icons.Lock, null, new Color(0.15f, 0.15f, 0.25f, 0.9f));
        cell.RewardedLockedUIHolder = Badge(root, "RewardedLocked", Icons.Advert, "AD", new Color(0.3f, 0.7f, 0.35f, 0.95f));
        // A caption has to be passed, even though the count differs by item, because Badge creates
        // the text object only when it gets one.
        cell.MultiRewardedLockedUIHolder = Badge(root, "MultiRewardedLocked", Icons.Advert, "2", new Color(0.3f, 0.7f, 0.35f, 0.95f));
        // Finds the text by the name Badge gives it. If that name changes, the lookup quietly
        // yields null and the count has no label.
        cell.multiRewardedCountText = cell.MultiRewardedLockedUIHolder.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        cell.TrevikLockedUIHolder = Social(root, "TrevikLocked", "T", new Color(0.98f, 0.6f, 0.15f));
        cell.FacebookLockedUIHolder = Social(root, "FacebookLocked", "f", new Color(0.23f, 0.35f, 0.6f));
        cell.TwitterLockedUIHolder = Social(root, "TwitterLocked", "t", new Color(0.1f, 0.63f, 0.95f));
        cell.InstagramLockedUIHolder = Social(root, "InstagramLocked", "IG", new Color(0.85f, 0.2f, 0.55f));
        cell.YoutubeLockedUIHolder = Social(root, "YoutubeLocked", "YT", new Color(0.9f, 0.1f, 0.1f));

        var badge = R(root, "New", new Vector2(0f, 1f), new Vector2(48, -20), new Vector2(100, 46));
        Panel(badge, NewColour, 26).RaycastTarget = false;
        Label(UiBuilder.Fill(badge, "Text"), "NEW", 28, null, 3f);
        badge.GameObject.SetActive(false);
        // Handed over hidden; the cell's own code decides when it shows.
        cell.notificationUIImage = badge.GameObject;

        var highlight = UiBuilder.Fill(root, "Highlight", -14);
        // A bright ring over a light wash: the item stays visible while the highlight jumps.
        var glow = Panel(highlight, new Color(1f, 0.95f, 0.4f, 0.25f), 40, false);
        glow.RaycastTarget = false;
        var ring = Panel(UiBuilder.Fill(highlight, "Ring"), new Color(1f, 0.9f, 0.2f, 1f), 16, false);
        ring.FillCenter = false;
        ring.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        // The mark that hops from cell to cell during a random unlock; it covers the whole cell
        // and starts hidden.
        cell.randomUnlockAnimationIndicator = highlight.GameObject;

        // The locked panel shows only while the item is locked.
        lockedBg.GameObject.AddComponent<LockedBackdrop>().Cell = cell;
        // Lives on the name's own object, because it resizes the RectTransform it sits on.
        var clear = cell.nameText.GameObject.AddComponent<NameClearOfBadge>();
        // Every lock mark must be listed. One left out would not narrow the name, and a long name
        // would then run under it.
        clear.Badges = new[]
        {
            cell.LockedUIHolder, cell.RewardedLockedUIHolder, cell.MultiRewardedLockedUIHolder, cell.TrevikLockedUIHolder,
            cell.FacebookLockedUIHolder, cell.TwitterLockedUIHolder, cell.InstagramLockedUIHolder, cell.YoutubeLockedUIHolder,
        };
        return cell;
    }

    private static GameObject Badge(RectTransform root, string name, string icon, string caption, Color colour)
    {
        // The offset of 38 and half the size, 33, are the first two terms of BadgeReach. Move or
        // resize the badge and that constant has to change with it.
        var rt = R(root, name, new Vector2(1f, 0f), new Vector2(-38, 38), new Vector2(66, 66));
        Panel(rt, colour, 33, false).RaycastTarget = false;
        Icon(rt, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, 44);
        // Null means an icon alone, as on the plain lock, with no "Caption" child to find.
        if (caption != null)
        {
            // Above the badge, clear of the icon.
            var cap = Label(R(rt, "Caption", new Vector2(0.5f, 1f), new Vector2(0, 20), new Vector2(80, 40)), caption, 30, null, 4f);
            cap.Alignment = TextAnchor.MiddleCenter;
        }
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject Social(RectTransform root, string name, string letter, Color colour)
    {
        // Same corner and size as Badge, so the one BadgeReach is right for both kinds.
        var rt = R(root, name, new Vector2(1f, 0f), new Vector2(-38, 38), new Vector2(66, 66));
        var disc = rt.GameObject.AddComponent<Image>();
        disc.Sprite = ShapeSprites.Disc(66);
        disc.Color = colour;
        disc.RaycastTarget = false;
        Label(UiBuilder.Fill(rt, "Letter"), letter, 34, null, 0f);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static SubShopCategoryToggleButton ToggleTemplate(Transform holder)
    {
        var root = R(holder, "Toggle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 130));
        var toggle = root.GameObject.AddComponent<SubShopCategoryToggleButton>();
        var border = UiBuilder.Fill(root, "Border");
        // The frame fills the toggle and the face lies inside it, inset by 8, so the frame shows
        // as an even rim.
        toggle.BorderImg = Panel(border, "TitleBgMat", 36);
        var bg = UiBuilder.Fill(border, "BG", 8);
        toggle.BGImg = Panel(bg, "TopBgMat", 30, false);
        toggle.BGImg.RaycastTarget = false;
        // Stretched inside the toggle: a not-selected toggle lifts the logo's foot, keeping it whole.
        toggle.LogoImg = UiBuilder.Fill(root, "Logo", 22).GameObject.AddComponent<Image>();
        toggle.LogoImg.RaycastTarget = false;
        toggle.LogoImg.PreserveAspect = true;
        // Takes a colour despite the ending of its name; the four fields after it take palette
        // materials.
        toggle.LogoNotSelectedMat = new Color(0.6f, 0.65f, 0.8f, 1f);
        // Selecting a toggle swaps whole materials, not colours, so both looks stay tied to the
        // palette.
        toggle.BorderSelectedMat = Slot("SelectedBorderMat");
        toggle.BorderNotSelectedMat = Slot("UnlockedBorderMat");
        toggle.BGSelectedMat = Slot("SelectedBgMat");
        toggle.BGNotSelectedMat = Slot("TopBgMat");
        var button = root.GameObject.AddComponent<Button>();
        // The rim's image is the button's target, as the face in front of it lets the pointer
        // through.
        button.TargetGraphic = toggle.BorderImg;
        button.OnClick.AddPersistentListener(toggle, nameof(ShopCategoryToggleButton.OnClick));
        return toggle;
    }

    private static GameObject PageTemplate(Transform holder, string category)
    {
        var page = UiBuilder.Fill(holder, category + " Page");
        var refs = page.GameObject.AddComponent<ShopPageUIRefs>();
        var cells = UiBuilder.Fill(page, "Cells", 0);
        // Insets of 45 at the sides and 14 above and below; the far corner uses negative values to
        // move inwards.
        cells.OffsetMin = new Vector2(45, 14);
        cells.OffsetMax = new Vector2(-45, -14);
        var grid = cells.GameObject.AddComponent<GridLayoutGroup>();
        // Three rows of cells fit the viewport whole.
        grid.CellSize = new Vector2(CellSize, CellSize);
        // Three cells and two gaps make 3 * 256 + 2 * 22 = 812 each way. With the insets a full
        // page needs 902 by 840 units, so check those sums before changing the cell or the gap.
        grid.Spacing = new Vector2(22, 22);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // A page that isn't full, such as the second one of trails with three cells, fills from
        // the top.
        grid.ChildAlignment = TextAnchor.UpperCenter;
        refs.cellsHolder = cells;
        return page.GameObject;
    }

    private static CategoryScrollViewManager CategoryTemplate(Transform holder, string name, ShopCategoryToggleButton toggle)
    {
        var view = UiBuilder.Fill(holder, name + " View");
        var manager = view.GameObject.AddComponent<CategoryScrollViewManager>();

        // Above the view: the toggle row (the view moves down under it).
        var toggles = UiBuilder.Rect(view, "TogglesBG", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, 80), new Vector2(0, 150));
        manager.togglesBG = toggles.GameObject;
        var row = UiBuilder.Fill(toggles, "Toggles");
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With these three switches off the row only places the toggles and leaves them their own
        // 220 by 130 size.
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        manager.togglesHolder = row;
        manager.toggleButtonTemplate = toggle;

        manager.pageTitleText = Label(R(view, "PageTitle", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 70)), name, 52);

        var viewport = UiBuilder.Fill(view, "Viewport");
        // The space below holds the page dots at 300 and the random buttons at 160; the 80 above
        // holds the page title. Moving any of those means changing these offsets.
        viewport.OffsetMin = new Vector2(0, 330);
        viewport.OffsetMax = new Vector2(0, -80);
        // Cuts off the neighbouring page, which lies beside the current one inside the same
        // viewport.
        viewport.GameObject.AddComponent<RectMask2D>();
        var hit = viewport.GameObject.AddComponent<Image>();
        // Invisible, but still a surface for the pointer, so a drag that starts in a gap between
        // cells is caught too.
        hit.Color = new Color(0, 0, 0, 0);
        var pages = UiBuilder.Fill(viewport, "Pages");
        // The holder, the manager's content and the snap's content are one and the same rect; the
        // pages must go under it to scroll.
        manager.pagesHolder = pages;
        manager.content = pages;
        var snap = viewport.GameObject.AddComponent<HorizontalScrollSnap>();
        snap.Content = pages;
        snap.Viewport = viewport;
        manager.horizontalScrollSnap = snap;

        var dots = R(view, "Pagination", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(200, 40));
        var dotsLayout = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.Spacing = 24;
        dotsLayout.ChildAlignment = TextAnchor.MiddleCenter;
        dotsLayout.ChildForceExpandWidth = false;
        dotsLayout.ChildControlWidth = false;
        dotsLayout.ChildControlHeight = false;
        var dot = R(dots, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        var dotBg = dot.GameObject.AddComponent<Image>();
        dotBg.Sprite = ShapeSprites.Disc(30);
        // The faint disc always shows; the full one of equal size over it is the toggle's graphic
        // and marks the current page.
        Paint(dotBg, "MiscUIMat", 0.45f);
        var on = R(dot, "On", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30)).GameObject.AddComponent<Image>();
        on.Sprite = ShapeSprites.Disc(30);
        Paint(on, "SelectedBorderMat");
        var dotToggle = dot.GameObject.AddComponent<Toggle>();
        dotToggle.Graphic = on;
        snap.Pagination = dots.GameObject;

        // Each category view has its own pair of unlock buttons.
        RandomButtons(view);
        return manager;
    }

    private static void RandomButtons(RectTransform view)
    {
        // The coin lottery: its holder hides when no coin item is left in the category.
        var coinHolder = R(view, "CoinRandom", new Vector2(0.5f, 0f), new Vector2(-230, 160), new Vector2(420, 180));
        var coinRt = UiBuilder.Fill(coinHolder, "Button");
        Panel(coinRt, "RandomButtonRightMat", 50);
        var coinButton = coinRt.GameObject.AddComponent<Button>();
        Label(R(coinRt, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(400, 60)), "RANDOM", 44);
        Icon(coinRt, "Coin", Icons.Coin, new Vector2(0.5f, 0f), new Vector2(-70, 55), 64);
        var coins = coinRt.GameObject.AddComponent<SubUnlockRandomCoinsItemButton>();
        coins._button = coinButton;
        coins.Costs = CoinCosts;
        // Shows the first cost until the button's script writes the text; an empty cost array
        // would throw here.
        coins.priceText = Label(R(coinRt, "Price", new Vector2(0.5f, 0f), new Vector2(40, 55), new Vector2(200, 64)), CoinCosts[0].ToString(System.Globalization.CultureInfo.InvariantCulture), 48);
        var bridge = coinRt.GameObject.AddComponent<UnlockRandomItemButtonBridge>();
        // The bridge passes the click to whichever script it holds, so the coin and the advert
        // button share one bridge type.
        bridge.script = coins;
        coinButton.OnClick.AddPersistentListener(bridge, nameof(UnlockRandomItemButtonBridge.OnClick));

        // Mirrors the coin button: centres at -230 and 230 with widths of 420 leave a gap of 40
        // between them.
        var adRt = R(view, "RewardedRandom", new Vector2(0.5f, 0f), new Vector2(230, 160), new Vector2(420, 180));
        Panel(adRt, "RandomButtonLeftMat", 50);
        var adButton = adRt.GameObject.AddComponent<Button>();
        Label(R(adRt, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(400, 60)), "RANDOM", 44);
        Icon(adRt, "Advert", Icons.Advert, new Vector2(0.5f, 0f), new Vector2(-70, 55), 64);
        Label(R(adRt, "Free", new Vector2(0.5f, 0f), new Vector2(40, 55), new Vector2(200, 64)), "FREE", 48);
        var ad = adRt.GameObject.AddComponent<SubUnlockRandomRewardedItemButton>();
        ad._button = adButton;
        var adBridge = adRt.GameObject.AddComponent<UnlockRandomItemButtonBridge>();
        adBridge.script = ad;
        adButton.OnClick.AddPersistentListener(adBridge, nameof(UnlockRandomItemButtonBridge.OnClick));
    }

    private static ShopViewCanvasReferencer CanvasView(Transform parent, ShopItemUI cell, Built built)
    {
        if (parent == null) parent = UiBuilder.Canvas(new GameObject("ShopCanvasRoot"), 10).Transform;
        var root = UiBuilder.Fill(parent, "ShopCanvas");
        var bg = root.GameObject.AddComponent<Image>();
        Paint(bg, "BgMat");
        // The target of the alpha curves in CanvasAnimations; without it opening and closing would
        // not fade.
        root.GameObject.AddComponent<CanvasGroup>();
        var animator = root.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = CanvasAnimations();
        // Opening and closing run on real time, so the end event that closes the shop arrives even
        // with the game paused.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var view = root.GameObject.AddComponent<ShopViewCanvasReferencer>();
        view.animator = animator;
        view.shopItemUi = cell;

        // The header: title, close, the selected item and its big preview, the unlocked count.
        var top = UiBuilder.Rect(root, "Top", new Vector2(0f, 0.68f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // Made before its siblings, so the title, buttons and preview are drawn over it.
        var topBg = Panel(UiBuilder.Fill(top, "TopBg", 24), "TopBgMat", 60);
        topBg.RaycastTarget = false;
        var title = R(top, "Title", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(420, 110));
        Panel(title, "TitleBgMat", 50).RaycastTarget = false;
        Label(UiBuilder.Fill(title, "Text"), "SHOP", 72);

        var close = R(top, "Close", new Vector2(1f, 1f), new Vector2(-110, -90), new Vector2(120, 120));
        Panel(close, "BackButtonBgMat", 40);
        Icon(close, "Icon", Icons.Close, new Vector2(0.5f, 0.5f), Vector2.Zero, 70);
        built.CloseButton = close.GameObject.AddComponent<Button>();
        built.CloseButton.OnClick.AddPersistentListener(view, nameof(ShopViewCanvasReferencer.CloseShopAnimated));

        // The balance the random unlock spends, in the menu's counter form, across from the close button.
        var wallet = R(top, "CoinCounter", new Vector2(0f, 1f), new Vector2(165, -90), new Vector2(250, 104));
        Panel(wallet, "BackButtonBgMat", 52);
        Icon(wallet, "Coin", Icons.Coin, new Vector2(0f, 0.5f), new Vector2(52, 0), 80);
        var amount = Label(R(wallet, "Amount", new Vector2(0.5f, 0.5f), new Vector2(38, 0), new Vector2(150, 90)), "0", 50);
        amount.ResizeTextForBestFit = true;
        amount.ResizeTextMinSize = 28;
        amount.ResizeTextMaxSize = 50;
        // Switched off while the counter component is added and given its label, then on again, so
        // the component first wakes with the label already set.
        wallet.GameObject.SetActive(false);
        wallet.GameObject.AddComponent<CurrencyCounterBehaviour>().counterText = amount;
        wallet.GameObject.SetActive(true);
        built.CoinCounter = amount;

        // Clear of the category toggles that rise into the header's foot.
        var preview = R(top, "Preview", new Vector2(0.5f, 0f), new Vector2(0, 315), new Vector2(360, 360));
        var previewRaw = preview.GameObject.AddComponent<RawImage>();
        previewRaw.RaycastTarget = false;
        view.SelectedItemNameText = Label(R(top, "SelectedName", new Vector2(0f, 0f), new Vector2(200, 330), new Vector2(320, 70)), "", 52);
        view.SelectedItemNameDescription = Label(R(top, "SelectedDescription", new Vector2(0f, 0f), new Vector2(200, 245), new Vector2(330, 90)), "", 30, null, 3f);
        Label(R(top, "UnlockedCaption", new Vector2(1f, 0f), new Vector2(-190, 330), new Vector2(320, 60)), "UNLOCKED", 40);
        view.NbItemsUnlockedText = Label(R(top, "Unlocked", new Vector2(1f, 0f), new Vector2(-190, 260), new Vector2(320, 70)), "0/0", 56);

        var previewManager = preview.GameObject.AddComponent<ShopPreviewManager>();
        previewManager.rawImg = previewRaw;
        // The preview figure is built apart from the canvas, as a 3D object; the raw image is
        // where it shows.
        previewManager.previewTemplate = PreviewTemplate();
        previewManager.previewCameraSettings = new CameraSettings { initialized = true, offset = new Vector3(0f, 0.2f, -3f), fieldOfView = 32f };
        built.Preview = previewManager;
        // Hidden only after everything is in place. Showing it later starts the animator in its
        // opening state.
        root.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Two levels: the root stays put, and the pivot under it is what the animator turns and lifts,
    /// carrying the skin with it.
    /// </summary>
    private static SkinPreview PreviewTemplate()
    {
        var go = new GameObject("SkinPreview");
        var preview = go.AddComponent<SkinPreview>();
        var pivot = new GameObject("Pivot");
        pivot.Transform.SetParent(go.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        preview.skinHolder = pivot.Transform;
        var animator = pivot.AddComponent<Animator>();
        animator.RuntimeAnimatorController = PreviewAnimations();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Hidden like the other templates; the object to show is a matter for the preview manager.
        go.SetActive(false);
        // The skin carries its own runner animator; the preview turns the model through this one.
        preview.previewAnimator = animator;
        return preview;
    }

    /// <summary>A cell's name: the whole width when no badge shows, else the part left of the badge.</summary>
    private sealed class NameClearOfBadge : Behaviour
    {
        /// <summary>
        /// An empty array and not null, so the loop below runs harmlessly before the list is
        /// assigned.
        /// </summary>
        public GameObject[] Badges = Array.Empty<GameObject>();

        /// <summary>
        /// The layout last applied: 0 wide, 1 narrowed, and -1 for none yet, which forces the first
        /// placement.
        /// </summary>
        [NonSerialized] private int _placed = -1;

        /// <summary>
        /// Runs after the frame's Update calls, so a badge switched there moves the name in the
        /// same frame.
        /// </summary>
        protected override void LateUpdate()
        {
            int badged = 0;
            foreach (var b in Badges)
                if (b != null && b.ActiveSelf) { badged = 1; break; }
            // Touches the layout only on a change. The state is stored after this check, so an
            // object without a RectTransform records nothing.
            if (badged == _placed || Transform is not RectTransform rt) return;
            _placed = badged;
            // Without a badge both margins are 10 and the width is 236. With one, the right margin
            // is 38 + 33 + 8 = 79 and the width 256 - 10 - 79 = 167.
            float left = (CellSize - NameWidth) / 2f, right = badged == 1 ? BadgeReach : left;
            float width = CellSize - left - right;
            rt.SizeDelta = new Vector2(width, NameHeight);
            // The position is measured from the cell's middle: 10 + 118 - 128 = 0 without a badge,
            // and 10 + 83.5 - 128 = -34.5 with one, which keeps the left edge where it was.
            rt.AnchoredPosition = new Vector2(left + width / 2f - CellSize / 2f, NameY);
        }
    }

    /// <summary>
    /// Shows the darker locked panel behind a cell's picture while its item is locked: while the cell shows
    /// neither its unlocked nor its selected look (read from the holders, not the stored state, every frame).
    /// </summary>
    private sealed class LockedBackdrop : Behaviour
    {
        public ShopItemUI Cell;

        /// <summary>
        /// Found on first use and kept. While none is found the search repeats on the next frame.
        /// </summary>
        [NonSerialized] private Image _image;

        protected override void LateUpdate()
        {
            var image = _image ??= GetComponent<Image>();
            if (image == null || Cell == null) return;
            // A cell with no item counts as not locked, so a bare template doesn't show the dark
            // panel. A missing holder counts as not shown.
            bool locked = Cell.item != null && !Shown(Cell.UnlockedUIHolder) && !Shown(Cell.SelectedUIHolder);
            // Switches the image and not the object: on an inactive object this method would stop
            // running and could never bring the panel back.
            if (image.Enabled != locked) image.Enabled = locked;
        }

        private static bool Shown(GameObject holder) => holder != null && holder.ActiveSelf;
    }
}
