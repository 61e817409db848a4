/*
 * Fills a scene that exercises the 3D renderer and the interface together. Register lists it under
 * its own build index, and Build then makes the world, an off-screen showcase and the canvas, in
 * that order. BuildShowcaseObject returns the texture its camera draws into, and BuildInterface
 * shows that texture in a raw image. Place positions the panel's parts in units of the reference
 * canvas. The Turner and Circler behaviours keep the showcase and the trail moving, with poses
 * taken from elapsed time.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace SkarnelRace.Content;

/// <summary>
/// A showcase of what the window draws, for screenshots and the window smoke test (the desktop app's
/// --demo-ui): a panel of text, buttons, a toggle, a slider, fills, a grid in a scroll view and a 3D
/// object rendered into a raw image by an off-screen camera on the "Renderer3D" layer, over a small lit
/// scene with particles, a trail and a line.
/// </summary>
public static class InterfaceDemoScene
{
    public const string Name = "InterfaceDemo";

    /// <summary>Build index of the demo, clear of the game's own scenes.</summary>
    public const int BuildIndex = 90;

    /// <summary>The panel's colour, and a point of the 1080 × 1920 reference canvas (from the top-left) where only the panel shows.</summary>
    public static readonly Color PanelColor = new(0.13f, 0.16f, 0.24f, 1f);
    /// <summary>
    /// In panel units this is (860, 1190): below the preview caption, which ends at 1155, and right
    /// of the grid, which ends at 580. Controls that are moved or added must leave this point bare.
    /// </summary>
    public static readonly Vector2 PanelProbe = new(900, 1470);

    /// <summary>The raw image's rectangle on the reference canvas (from the top-left: x, y, width, height).</summary>
    public static readonly Rect RawImageArea = new(660, 1030, 340, 340);

    /// <summary>
    /// The header's height and the gap around the panel. The panel therefore starts 280 units down
    /// and is 1000 wide and 1220 tall on the reference canvas.
    /// </summary>
    private const float PanelTop = 240f, PanelInset = 40f;
    // The strip under the panel shows the scene with its effects.
    private const float PanelBottom = 420f;
    private static readonly Color Ink = new(0.93f, 0.95f, 0.98f, 1f);
    private static readonly Color Muted = new(0.62f, 0.68f, 0.78f, 1f);
    private static readonly Color Accent = new(0.2f, 0.55f, 0.95f, 1f);
    private static readonly Color Green = new(0.2f, 0.7f, 0.38f, 1f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.15f, 1f);
    private static readonly Color Well = new(0.08f, 0.1f, 0.15f, 1f);

    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        // Comes first, so the layer is defined before the cameras and objects below are given
        // their masks and layers.
        RenderLayers.DefineRenderer3D();
        BuildWorld();
        var target = BuildShowcaseObject();
        BuildInterface(target);
    }

    // ---- the scene behind the interface ----

    private static void BuildWorld()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.62f, 0.76f, 0.9f);
        RenderSettings.FogStartDistance = 15f;
        RenderSettings.FogEndDistance = 60f;

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.CullingMask = RenderLayers.GameCameraMask;
        cameraObject.Transform.Position = new Vector3(0f, 3f, -8f);
        // Looking up a little, so the ground and its effects fill the strip under the panel.
        cameraObject.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, 4.5f, 0f) - cameraObject.Transform.Position);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);

        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.Name = "Ground";
        ground.Transform.LocalScale = new Vector3(4f, 1f, 8f);
        ground.GetComponent<MeshRenderer>().SharedMaterial = new Material(Color.White, "Checker") { MainTexture = Checker(64, 8, new Color(0.3f, 0.55f, 0.3f), new Color(0.38f, 0.65f, 0.36f)) };

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(-2.6f, 0.1f, 1f);
        sparks.Transform.Rotation = Rotations.Euler(-90f, 0f, 0f);
        sparks.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
        sparks.StartSize = 0.35f;
        sparks.StartSpeed = 3f;
        sparks.StartLifetime = 1.5f;
        // With a lifetime of 1.5 seconds, 40 a second keeps about 60 sparks alive at once.
        sparks.EmissionRate = 40f;
        sparks.GravityModifier = 0.4f;
        sparks.FadeOut = true;
        sparks.SimulationSpace = ParticleSystemSimulationSpace.World;

        var line = new GameObject("Zigzag").AddComponent<LineRenderer>();
        // Nine points one unit apart, from x = -4 to 4, with heights alternating between 0.3 and
        // 0.9.
        line.SetPositions(Enumerable.Range(0, 9).Select(i => new Vector3(-4f + i, 0.3f + (i % 2) * 0.6f, 4f)).ToArray());
        line.StartWidth = 0.25f;
        line.EndWidth = 0.08f;
        line.StartColor = new Color(0.3f, 0.9f, 1f, 1f);
        line.EndColor = new Color(0.9f, 0.3f, 1f, 0.8f);

        var runner = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        runner.Name = "Runner";
        runner.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        runner.GetComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.95f, 0.3f, 0.4f), "Runner");
        var trail = runner.AddComponent<TrailRenderer>();
        // The runner circles at 2.2 radians a second, so 1.2 seconds of trail spans 2.64 radians,
        // a little under half a lap, and the ball never meets its own tail.
        trail.Time = 1.2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.4f, 0.5f, 0.9f);
        trail.EndColor = new Color(1f, 0.9f, 0.4f, 0f);
        runner.AddComponent<Circler>();
    }

    /// <summary>A turning object on "Renderer3D", far from the game's view, and the camera that renders it on demand.</summary>
    private static RenderTexture BuildShowcaseObject()
    {
        var origin = new Vector3(0f, -100f, 0f);
        var root = new GameObject("Showcase");
        root.Transform.Position = origin;
        var body = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // Passing false keeps the local transform, so the cube lands on the root at y = -100;
        // keeping the world position would leave it at the world's origin.
        body.Transform.SetParent(root.Transform, false);
        body.GetComponent<MeshRenderer>().SharedMaterial = new Material(Orange, "Showcase");
        var top = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        top.Transform.SetParent(root.Transform, false);
        // The sphere's radius is 0.35, so its lowest point is at 0.5, just touching the top of the
        // unit cube.
        top.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        top.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        top.GetComponent<MeshRenderer>().SharedMaterial = new Material(Accent, "Showcase Top");
        // Done after the children are attached, so that they are under the root when the layer is
        // passed down.
        RenderLayers.SetLayerRecursively(root, RenderLayers.Renderer3DLayer);

        // Square like the raw image that shows it, so the picture is scaled from 256 to 340
        // without stretching.
        var target = new RenderTexture(256, 256, 24) { Name = "Showcase" };
        var cameraObject = new GameObject("Showcase Camera");
        var camera = cameraObject.AddComponent<Camera>();
        RenderLayers.SetupOffscreenCamera(camera, target);
        cameraObject.Transform.Position = origin + new Vector3(0f, 1.2f, -3.4f);
        cameraObject.Transform.Rotation = Rotations.LookRotation(origin + new Vector3(0f, 0.3f, 0f) - cameraObject.Transform.Position);
        // Rendered on demand, as the game's item previews are.
        camera.Enabled = false;
        // The camera is disabled, so Turner's calls to Render are what fill the texture.
        var turner = root.AddComponent<Turner>();
        turner.Camera = camera;
        return target;
    }

    // ---- the interface ----

    private static void BuildInterface(RenderTexture showcase)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiBuilder.Canvas(new GameObject("Interface"), 0);
        var root = canvas.RectTransform;

        var header = UiBuilder.Rect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, PanelTop), new Vector2(0.5f, 1));
        UiBuilder.Image(header, new Color(0.06f, 0.08f, 0.12f, 0.85f));
        var logo = UiBuilder.At(header, "Logo", new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(150, 150));
        UiBuilder.Image(logo, Color.White, Sprite.Create(Checker(32, 4, Accent, Orange)));
        var title = UiBuilder.Label(UiBuilder.Rect(header, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(110, 25), new Vector2(-260, -70)),
            "Interface demo", 76, Ink, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // With stretched anchors the size is added to the parent's: the text is 260 narrower than
        // the header and shifted right by 110, so on the reference canvas it runs from 240 to
        // 1060.
        UiBuilder.Label(UiBuilder.Rect(header, "Subtitle", new Vector2(0, 0), new Vector2(1, 0), new Vector2(110, 45), new Vector2(-260, 60), new Vector2(0.5f, 0)),
            "Everything here is drawn from the engine's data", 36, Muted, TextAnchor.MiddleLeft);

        var panel = UiBuilder.Rect(root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Offsets are measured from the anchors, so the upper-right one is negative to pull that
        // corner inwards. The margins stay the same when the canvas changes size.
        panel.OffsetMin = new Vector2(PanelInset, PanelBottom);
        panel.OffsetMax = new Vector2(-PanelInset, -PanelTop - PanelInset);
        UiBuilder.Image(panel, PanelColor);

        UiBuilder.Label(Place(panel, "Paragraph", 40, 30, 920, 170),
            "Text wraps at the width of its box, measured with the same font that draws it. Below: buttons, a toggle, a slider, fills, a scrolling grid and a live 3D view.",
            38, Ink, TextAnchor.UpperLeft);

        UiBuilder.Button(Place(panel, "Play", 40, 230, 290, 120), "Play", 48, Green, Color.White);
        var shop = UiBuilder.Button(Place(panel, "Shop", 355, 230, 290, 120), "Shop", 48, Orange, Color.White);
        var badge = UiBuilder.At((RectTransform)shop.Transform, "Badge", new Vector2(1, 1), new Vector2(-10, -5), new Vector2(120, 54));
        // The badge is decoration only: with RaycastTarget off, the pointer goes through it to the
        // button below.
        UiBuilder.Image(badge, new Color(0.9f, 0.15f, 0.2f, 1f)).RaycastTarget = false;
        UiBuilder.Label(UiBuilder.Fill(badge, "Text"), "NEW", 32, Color.White).FontStyle = FontStyle.Bold;
        badge.LocalEulerAngles = new Vector3(0, 0, -18f);
        UiBuilder.Button(Place(panel, "Locked", 670, 230, 290, 120), "Locked", 48, Accent, Color.White).Interactable = false;

        BuildToggle(panel);
        BuildSlider(panel);
        BuildFills(panel);
        BuildGrid(panel);

        // RawImageArea is in canvas units, so the panel's corner (40, 280) is subtracted: the
        // picture lands at (620, 750) in the panel and the frame, 10 units larger on each side, at
        // (610, 740). The frame is created first so that the picture draws over it.
        var frame = Place(panel, "Preview Frame", RawImageArea.X - PanelInset - 10, RawImageArea.Y - PanelTop - PanelInset - 10, RawImageArea.Width + 20, RawImageArea.Height + 20);
        UiBuilder.Image(frame, Well);
        var raw = Place(panel, "Preview", RawImageArea.X - PanelInset, RawImageArea.Y - PanelTop - PanelInset, RawImageArea.Width, RawImageArea.Height).GameObject.AddComponent<RawImage>();
        raw.Texture = showcase;
        UiBuilder.Label(Place(panel, "Preview Caption", 610, 1105, 360, 50), "Renderer3D camera", 32, Muted);
    }

    private static void BuildToggle(RectTransform panel)
    {
        var box = Place(panel, "Sound Toggle", 40, 400, 80, 80);
        UiBuilder.Image(box, Well);
        var check = UiBuilder.Fill(box, "Checkmark", 14f);
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = UiBuilder.Image(check, Green);
        // Set after Graphic, so the state has a check mark to act on, and without raising the
        // change event.
        toggle.SetIsOnWithoutNotify(true);
        UiBuilder.Label(Place(panel, "Sound Label", 140, 400, 360, 80), "Sound effects", 42, Ink, TextAnchor.MiddleLeft);
    }

    private static void BuildSlider(RectTransform panel)
    {
        var area = Place(panel, "Volume", 540, 400, 420, 80);
        var slider = area.GameObject.AddComponent<Slider>();
        // Siblings draw in the order they are made: the track, then the fill, then the handle on
        // top.
        var track = UiBuilder.Rect(area, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 22));
        UiBuilder.Image(track, Well);
        var fillArea = UiBuilder.Rect(area, "Fill Area", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 22));
        var fill = UiBuilder.Fill(fillArea, "Fill");
        UiBuilder.Image(fill, Accent);
        var handleArea = UiBuilder.Fill(area, "Handle Area");
        var handle = UiBuilder.Rect(handleArea, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(56, 0));
        slider.TargetGraphic = UiBuilder.Image(handle, Ink);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Comes last, when the fill and handle are assigned, so the value has parts to position.
        // No change event is raised for this starting value.
        slider.SetValueWithoutNotify(0.65f);
    }

    private static void BuildFills(RectTransform panel)
    {
        var pieBack = Place(panel, "Pie Back", 40, 520, 200, 200);
        UiBuilder.Image(pieBack, Well);
        var pie = UiBuilder.Image(UiBuilder.Fill(pieBack, "Pie", 10f), Orange);
        pie.Type = Image.ImageType.Filled;
        pie.FillMethod = Image.FillMethodType.Radial360;
        // The 70% on the label is fixed text, not tied to this value, so change both together. The
        // same holds for the bar's 45%.
        pie.FillAmount = 0.7f;
        UiBuilder.Label(UiBuilder.Fill(pieBack, "Pie Label"), "70%", 44, Color.White).FontStyle = FontStyle.Bold;

        var barBack = Place(panel, "Bar Back", 280, 560, 680, 70);
        UiBuilder.Image(barBack, Well);
        var bar = UiBuilder.Image(UiBuilder.Fill(barBack, "Bar", 8f), Green);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodType.Horizontal;
        bar.FillAmount = 0.45f;
        UiBuilder.Label(UiBuilder.Fill(barBack, "Bar Label"), "Loading 45%", 36, Color.White);
        UiBuilder.Label(Place(panel, "Fills Caption", 280, 645, 680, 60), "Radial and horizontal fills", 32, Muted, TextAnchor.MiddleLeft);
    }

    private static void BuildGrid(RectTransform panel)
    {
        var view = Place(panel, "Scroll View", 40, 760, 540, 430);
        UiBuilder.Image(view, Well);
        // The inset of 12 leaves 540 - 24 = 516 units across, enough for three columns: 3 × 160 +
        // 2 × 14 = 508.
        var viewport = UiBuilder.Fill(view, "Viewport", 12f);
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top edge, so the content grows downwards. 24 cells in 3
        // columns make 8 rows, 8 × 160 + 7 × 14 = 1378 units against 406 visible, so there is
        // something to scroll.
        var content = UiBuilder.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(160, 160);
        grid.Spacing = new Vector2(14, 14);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Takes the height from the grid's preferred size, so it follows the number of cells.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 24; i++)
        {
            // Position and size are left at zero because the grid layout sets them.
            var cell = UiBuilder.Rect(content, "Cell " + (i + 1), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Stops at 23/24, since a hue of 1 would be the same red as 0.
            float hue = i / 24f;
            UiBuilder.Image(cell, Hsv(hue, 0.55f, 0.85f));
            UiBuilder.Label(UiBuilder.Fill(cell, "Number"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Color.White).FontStyle = FontStyle.Bold;
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        // Scrolled part way, so the clip at the viewport's edges shows.
        content.AnchoredPosition = new Vector2(0, 120);
    }

    /// <summary>A rectangle at a position from the panel's top-left, in reference pixels.</summary>
    private static RectTransform Place(RectTransform panel, string name, float x, float y, float w, float h)
        => UiBuilder.Rect(panel, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    private static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { Name = "Checker", FilterMode = FilterMode.Point };
        // Whole pixels per square: 64 / 8 = 8 for the ground. The minimum of 1 prevents a division
        // by zero below when there are more cells than pixels.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Color Hsv(float h, float s, float v)
    {
        // Three clamped ramps over a hue of 0 to 1 give the pure colour. At 0, red is 3 - 1 = 2,
        // clamped to 1, while green is 2 - 2 = 0 and blue is 2 - 4, clamped to 0.
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        // Saturation blends each channel towards white, then value scales it. The first grid cell
        // (0, 0.55, 0.85) gets red 0.85, and green and blue 0.45 × 0.85 = 0.3825.
        return new Color(((r - 1f) * s + 1f) * v, ((g - 1f) * s + 1f) * v, ((b - 1f) * s + 1f) * v, 1f);
    }

    /// <summary>Turns the showcase and renders its camera each frame.</summary>
    private sealed class Turner : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent; while it is null the object turns but nothing is
        /// rendered.
        /// </summary>
        public Camera Camera;

        /// <summary>
        /// The pose is set before the camera renders, so the texture shows this frame's angle. The
        /// turn starts at 30 degrees and takes 6 seconds a round.
        /// </summary>
        protected override void LateUpdate()
        {
            Transform.Rotation = Rotations.Euler(0f, 30f + Time.TimeSinceStart * 60f, 0f);
            if (Camera != null) Camera.Render();
        }
    }

    /// <summary>Runs in a circle, leaving its trail.</summary>
    private sealed class Circler : Behaviour
    {
        protected override void Update()
        {
            // A lap takes 2π / 2.2, about 2.9 seconds. The height swings twice a lap between 0.3
            // and 0.7, so the ball, with a radius of 0.2, stays at least 0.1 above the ground.
            float a = Time.TimeSinceStart * 2.2f;
            Transform.Position = new Vector3(2.2f + MathF.Cos(a) * 1.2f, 0.5f + MathF.Sin(a * 2f) * 0.2f, 1.5f + MathF.Sin(a) * 1.2f);
        }
    }
}
