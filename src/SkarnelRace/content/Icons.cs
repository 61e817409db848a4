/*
 * Draws the game's icons in code and hands them out as sprites. Layers turns a name into a list of
 * signed distance shapes, and Fill evaluates that list at each pixel to colour a texture. Get
 * keeps one live sprite per name and canvas height and redraws it in place, while Rasterised keeps
 * sprites of a fixed pixel size that don't follow the window. The first live icon also creates a
 * hidden IconSizeFollower, which calls FollowWindow once a new window size has settled. Both
 * caches and the follower are static and are dropped together by an engine reset hook.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The game's icon set, drawn in code as signed distance shapes and rasterised at the pixel size the window
/// needs, with smooth edges at any size. Each icon is layers of shapes, painted or cut out in order, in a
/// unit square (0..1, Y up).
/// </summary>
public static class Icons
{
    public const string Coin = "coin", Key = "key", Lock = "lock", Gear = "gear", Shop = "shop", Daily = "daily",
        SoundOn = "sound-on", SoundOff = "sound-off", VibrationOn = "vibration-on", VibrationOff = "vibration-off",
        Language = "language", Consent = "consent", Play = "play", Close = "close", Advert = "advert", Crown = "crown",
        KeyEmpty = "key-empty", Tick = "tick", Timer = "timer", Star = "star";

    public static readonly string[] All =
    {
        Coin, Key, KeyEmpty, Lock, Gear, Shop, Daily, SoundOn, SoundOff, VibrationOn, VibrationOff, Language, Consent, Play, Close, Advert, Crown, Tick, Timer, Star,
    };

    private static readonly Color Gold = new(1f, 0.8f, 0.15f), GoldDark = new(0.85f, 0.55f, 0.05f), GoldLight = new(1f, 0.95f, 0.6f);
    private static readonly Color White = Color.White, Ink = new(0.16f, 0.18f, 0.3f), Red = new(0.95f, 0.3f, 0.3f);
    private static readonly Color Slate = new(0.55f, 0.58f, 0.68f), Green = new(0.3f, 0.85f, 0.45f);

    private static readonly Dictionary<(string, int), Sprite> Cache = new();

    // The sprites handed out by Get, each with a texture of its own, redrawn in place when the window's size changes.
    private sealed class Live
    {
        public Sprite Sprite;
        public Texture2D Texture;
        public int Pixels;
    }

    /// <summary>
    /// Keyed by canvas height, not pixels: two heights that round to the same pixel size now may
    /// differ in another window, so each has its own texture.
    /// </summary>
    private static readonly Dictionary<(string, float), Live> LiveIcons = new();
    private static GameObject _follower;

    /// <summary>
    /// The cache and the follower must be cleared together: Get makes a follower only when it adds
    /// a new live icon, so the first icon after a reset brings the follower back.
    /// </summary>
    static Icons() => EngineRuntime.AddResetHook(() =>
    {
        Cache.Clear();
        LiveIcons.Clear();
        _follower = null;
    });

    /// <summary>Seconds the window keeps one size before the icons are redrawn for it (not on every step of a drag).</summary>
    public const float ResizeSettle = 0.2f;

    /// <summary>
    /// The icon as a sprite for an image <paramref name="canvasUnits"/> tall on the 1080 × 1920 reference
    /// canvas, rasterised at the window's current size. The same sprite is returned for the same icon and
    /// height, and it follows the window: once a new size has held for <see cref="ResizeSettle"/> seconds
    /// it is redrawn at that size, so whoever holds it shows it crisp.
    /// </summary>
    public static Sprite Get(string name, float canvasUnits)
    {
        int pixels = PixelsFor(canvasUnits);
        if (LiveIcons.TryGetValue((name, canvasUnits), out var live))
        {
            // A caller asking during a resize gets the right size at once, without waiting for the
            // follower. Earlier holders see the new drawing too, since they share the sprite.
            if (live.Pixels != pixels) Redraw(name, live, pixels);
            return live.Sprite;
        }
        var texture = new Texture2D(pixels, pixels) { Name = "Icon " + name };
        Fill(texture, Layers(name), pixels);
        live = new Live { Texture = texture, Pixels = pixels, Sprite = Sprite.Create(texture) };
        live.Sprite.Name = texture.Name;
        LiveIcons[(name, canvasUnits)] = live;
        EnsureFollower();
        return live.Sprite;
    }

    /// <summary>The pixel height of an image <paramref name="canvasUnits"/> tall on the reference canvas, in the current window.</summary>
    public static int PixelsFor(float canvasUnits)
    {
        // The tighter side decides: a 1920 × 1080 window gives min(1.78, 0.5625), so 100 units
        // become 56.25 and round up to 57 pixels. The floor of 0.1 and the clamp to 16..512 keep
        // the texture usable when the window has no size or the icon is huge.
        float scale = MathF.Min(Screen.Width / 1080f, Screen.Height / 1920f);
        return Math.Clamp((int)MathF.Ceiling(canvasUnits * MathF.Max(scale, 0.1f)), 16, 512);
    }

    /// <summary>Redraws every icon handed out whose size no longer fits the window.</summary>
    public static void FollowWindow()
    {
        // Redraw changes fields of the Live entry but not the dictionary, so the enumeration stays
        // valid.
        foreach (var ((name, units), live) in LiveIcons)
        {
            int pixels = PixelsFor(units);
            if (live.Pixels != pixels) Redraw(name, live, pixels);
        }
    }

    private static void Redraw(string name, Live live, int pixels)
    {
        // The texture and sprite objects stay the same, so whoever holds the sprite gets the new
        // drawing. Resizing comes before Fill, which writes exactly pixels × pixels colours, and
        // the sprite is then set to cover the new size.
        live.Texture.Reinitialize(pixels, pixels);
        Fill(live.Texture, Layers(name), pixels);
        live.Sprite.ShowWhole(live.Texture);
        live.Pixels = pixels;
    }

    private static void EnsureFollower()
    {
        if (_follower != null) return;
        _follower = new GameObject("IconSizeFollower") { HideFlags = HideFlags.HideInHierarchy };
        _follower.AddComponent<IconSizeFollower>();
        // Has to outlive scene changes, because the live icons sit in a static cache and do so
        // too.
        EngineObject.DontDestroyOnLoad(_follower);
    }

    /// <summary>The icon at <paramref name="pixels"/> square, made once per size.</summary>
    public static Sprite Rasterised(string name, int pixels)
    {
        if (Cache.TryGetValue((name, pixels), out var s)) return s;
        var texture = new Texture2D(pixels, pixels) { Name = "Icon " + name };
        Fill(texture, Layers(name), pixels);
        s = Sprite.Create(texture);
        s.Name = texture.Name;
        Cache[(name, pixels)] = s;
        return s;
    }

    private static void Fill(Texture2D texture, List<(Shape, Color, bool)> layers, int pixels)
    {
        var data = new Color[pixels * pixels];
        float px = 1f / pixels;
        for (int y = 0; y < pixels; y++)
            for (int x = 0; x < pixels; x++)
            {
                // Pixel centres are sampled: at 16 pixels the first lies at 0.5 / 16 = 0.03125 on
                // both axes. Row 0 is the bottom of the icon, as shapes take Y as up.
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var c = new Color(0, 0, 0, 0);
                foreach (var (shape, color, cut) in layers)
                {
                    // Dividing by px turns the distance into pixels, which makes the edge a ramp
                    // one pixel wide: 1 from half a pixel inside, 0.5 on the edge, 0 from half a
                    // pixel outside.
                    float cover = Mathf.Clamp01(0.5f - shape(p) / px);
                    if (cover <= 0f) continue;
                    // A cut lowers alpha only and keeps the colour, so a partly cut pixel fades
                    // without changing hue.
                    if (cut) { c.A *= 1f - cover; continue; }
                    // Source-over with colours not multiplied by alpha, hence the division by
                    // outA. White at half cover on opaque black gives a = 0.5, rest = 0.5 and an
                    // opaque mid grey; on an empty pixel it stays pure white at alpha 0.5, so
                    // edges don't darken.
                    float a = color.A * cover, rest = c.A * (1f - a), outA = a + rest;
                    if (outA <= 0f) continue;
                    c = new Color((color.R * a + c.R * rest) / outA, (color.G * a + c.G * rest) / outA, (color.B * a + c.B * rest) / outA, outA);
                }
                data[y * pixels + x] = c;
            }
        texture.SetPixels(data);
        texture.Apply();
    }

    /// <summary>
    /// Fill relies on the size of the result near the edge as well as its sign, so a shape that
    /// returned a scaled distance would get a blurred or jagged edge.
    /// </summary>
    private delegate float Shape(Vector2 p);

    /// <summary>
    /// Order matters: later layers cover earlier ones, and a cut removes what was painted before it
    /// but not what is painted afterwards.
    /// </summary>
    private static List<(Shape, Color, bool)> Layers(string name)
    {
        var l = new List<(Shape, Color, bool)>();
        void Paint(Shape s, Color c) => l.Add((s, c, false));
        void Cut(Shape s) => l.Add((s, default, true));
        switch (name)
        {
            case Coin:
                Paint(Circle(0.5f, 0.5f, 0.46f), GoldDark);
                // The face sits 0.03 higher than the dark disc, which leaves a rim of 0.07 at the
                // bottom and 0.01 at the top.
                Paint(Circle(0.5f, 0.53f, 0.42f), Gold);
                Paint(Ring(0.5f, 0.53f, 0.3f, 0.035f), GoldDark);
                Paint(Box(0.5f, 0.53f, 0.05f, 0.17f, 0.04f), GoldDark);
                // The glint.
                Paint(Segment(0.3f, 0.62f, 0.38f, 0.78f, 0.035f), GoldLight);
                break;
            case Key:
            case KeyEmpty:
            {
                var color = name == Key ? Gold : Slate;
                Paint(Ring(0.3f, 0.62f, 0.16f, 0.075f), color);
                Paint(Segment(0.4f, 0.52f, 0.82f, 0.1f, 0.07f), color);
                Paint(Segment(0.62f, 0.3f, 0.75f, 0.43f, 0.06f), color);
                Paint(Segment(0.72f, 0.2f, 0.83f, 0.31f, 0.06f), color);
                break;
            }
            case Lock:
                Paint(Arc(0.5f, 0.6f, 0.2f, 0.075f, 0f, 180f), Slate);
                // The legs run down to 0.45, below the body's top at 0.32 + 0.26 = 0.58, and the
                // body is painted afterwards to hide their ends.
                Paint(Segment(0.3f, 0.6f, 0.3f, 0.45f, 0.075f), Slate);
                Paint(Segment(0.7f, 0.6f, 0.7f, 0.45f, 0.075f), Slate);
                Paint(Box(0.5f, 0.32f, 0.32f, 0.26f, 0.07f), Gold);
                Paint(Circle(0.5f, 0.36f, 0.07f), GoldDark);
                Paint(Box(0.5f, 0.25f, 0.03f, 0.08f, 0.02f), GoldDark);
                break;
            case Gear:
                Paint(Circle(0.5f, 0.5f, 0.32f), White);
                // One upright tooth, repeated every 45 degrees about the centre. It starts at
                // 0.75, inside the disc's edge at 0.82, so no gap shows. The angle is worked out
                // when Turned is called, so the shapes don't share the loop variable.
                for (int i = 0; i < 8; i++) Paint(Turned(Box(0.5f, 0.85f, 0.08f, 0.1f, 0.025f), 0.5f, 0.5f, i * 45f), White);
                Cut(Circle(0.5f, 0.5f, 0.13f));
                break;
            case Shop:
                Paint(Box(0.5f, 0.38f, 0.34f, 0.3f, 0.07f), White);
                Paint(Arc(0.5f, 0.66f, 0.16f, 0.055f, 0f, 180f), White);
                Cut(Circle(0.36f, 0.52f, 0.04f));
                Cut(Circle(0.64f, 0.52f, 0.04f));
                break;
            case Daily:
                Paint(Box(0.5f, 0.45f, 0.38f, 0.36f, 0.08f), White);
                Paint(Box(0.5f, 0.72f, 0.38f, 0.09f, 0.06f), Red);
                Paint(Segment(0.32f, 0.82f, 0.32f, 0.9f, 0.04f), Ink);
                Paint(Segment(0.68f, 0.82f, 0.68f, 0.9f, 0.04f), Ink);
                for (int r = 0; r < 2; r++)
                    for (int c = 0; c < 3; c++)
                        Paint(Box(0.3f + c * 0.2f, 0.48f - r * 0.2f, 0.06f, 0.06f, 0.015f), r == 0 && c == 1 ? Red : Slate);
                break;
            case SoundOn:
            case SoundOff:
                Paint(Box(0.24f, 0.5f, 0.09f, 0.12f, 0.02f), White);
                Paint(Polygon(new(0.26f, 0.5f), new(0.5f, 0.78f), new(0.5f, 0.22f)), White);
                if (name == SoundOn)
                {
                    Paint(Arc(0.5f, 0.5f, 0.16f, 0.04f, -55f, 55f), White);
                    Paint(Arc(0.5f, 0.5f, 0.3f, 0.04f, -55f, 55f), White);
                }
                else
                {
                    Paint(Segment(0.6f, 0.36f, 0.86f, 0.64f, 0.045f), Red);
                    Paint(Segment(0.6f, 0.64f, 0.86f, 0.36f, 0.045f), Red);
                }
                break;
            case VibrationOn:
            case VibrationOff:
                Paint(Box(0.5f, 0.5f, 0.16f, 0.3f, 0.06f), White);
                Cut(Box(0.5f, 0.52f, 0.11f, 0.22f, 0.02f));
                Paint(Circle(0.5f, 0.25f, 0.025f), White);
                if (name == VibrationOn)
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // The sign mirrors the zigzag: the left one swings between x = 0.24 and
                        // 0.19, the right one between 0.76 and 0.81, so both bulge away from the
                        // phone.
                        float x = 0.5f + side * 0.26f, w = side * 0.05f;
                        Paint(Segment(x, 0.66f, x + w, 0.58f, 0.028f), White);
                        Paint(Segment(x + w, 0.58f, x, 0.5f, 0.028f), White);
                        Paint(Segment(x, 0.5f, x + w, 0.42f, 0.028f), White);
                        Paint(Segment(x + w, 0.42f, x, 0.34f, 0.028f), White);
                    }
                else
                    Paint(Segment(0.2f, 0.18f, 0.8f, 0.82f, 0.045f), Red);
                break;
            case Language:
                Paint(Ring(0.5f, 0.5f, 0.36f, 0.045f), White);
                Paint(EllipseRing(0.5f, 0.5f, 0.15f, 0.36f, 0.04f), White);
                Paint(Segment(0.5f, 0.14f, 0.5f, 0.86f, 0.035f), White);
                Paint(Segment(0.14f, 0.5f, 0.86f, 0.5f, 0.035f), White);
                Paint(Segment(0.22f, 0.68f, 0.78f, 0.68f, 0.03f), White);
                Paint(Segment(0.22f, 0.32f, 0.78f, 0.32f, 0.03f), White);
                break;
            case Consent:
                Paint(Polygon(new(0.5f, 0.9f), new(0.84f, 0.76f), new(0.78f, 0.36f), new(0.5f, 0.1f), new(0.22f, 0.36f), new(0.16f, 0.76f)), White);
                Paint(Segment(0.34f, 0.5f, 0.46f, 0.37f, 0.05f), Green);
                Paint(Segment(0.46f, 0.37f, 0.68f, 0.64f, 0.05f), Green);
                break;
            case Play:
                Paint(Rounded(Polygon(new(0.3f, 0.16f), new(0.3f, 0.84f), new(0.84f, 0.5f)), 0.04f), White);
                break;
            case Close:
                Paint(Segment(0.25f, 0.25f, 0.75f, 0.75f, 0.08f), White);
                Paint(Segment(0.25f, 0.75f, 0.75f, 0.25f, 0.08f), White);
                break;
            case Advert:
                Paint(Box(0.5f, 0.5f, 0.4f, 0.3f, 0.08f), White);
                Cut(Rounded(Polygon(new(0.42f, 0.36f), new(0.42f, 0.64f), new(0.66f, 0.5f)), 0.02f));
                break;
            case Crown:
                Paint(Polygon(new(0.14f, 0.3f), new(0.86f, 0.3f), new(0.9f, 0.72f), new(0.7f, 0.5f), new(0.5f, 0.8f), new(0.3f, 0.5f), new(0.1f, 0.72f)), Gold);
                Paint(Box(0.5f, 0.24f, 0.36f, 0.06f, 0.03f), GoldDark);
                Paint(Circle(0.1f, 0.74f, 0.05f), Gold);
                Paint(Circle(0.9f, 0.74f, 0.05f), Gold);
                Paint(Circle(0.5f, 0.82f, 0.055f), Gold);
                Paint(Circle(0.5f, 0.42f, 0.045f), Red);
                break;
            case Tick:
                Paint(Circle(0.5f, 0.5f, 0.46f), Green);
                Paint(Segment(0.27f, 0.5f, 0.43f, 0.33f, 0.075f), White);
                Paint(Segment(0.43f, 0.33f, 0.74f, 0.67f, 0.075f), White);
                break;
            case Timer:
                Paint(Circle(0.5f, 0.45f, 0.4f), White);
                Paint(Box(0.5f, 0.9f, 0.1f, 0.05f, 0.02f), White);
                Cut(Circle(0.5f, 0.45f, 0.31f));
                // Painted after the cut, or the hole in the dial would erase the hands.
                Paint(Segment(0.5f, 0.45f, 0.5f, 0.67f, 0.045f), White);
                Paint(Segment(0.5f, 0.45f, 0.65f, 0.4f, 0.045f), White);
                break;
            case Star:
                // Five convex points and the pentagon between them; a darker rim under a lighter face.
                foreach (var (outer, inner, lift, color) in new[] { (0.47f, 0.2f, 0f, GoldDark), (0.4f, 0.17f, 0.012f, Gold) })
                    foreach (var part in StarParts(0.5f, 0.48f + lift, outer, inner)) Paint(Rounded(part, 0.015f), color);
                Paint(Segment(0.4f, 0.6f, 0.46f, 0.7f, 0.025f), GoldLight);
                break;
            default:
                // An unknown name gives a plain disc, not an exception.
                Paint(Circle(0.5f, 0.5f, 0.4f), Slate);
                break;
        }
        return l;
    }

    // ---- shapes: signed distances in the unit square, negative inside ----

    private static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    private static Shape Ring(float cx, float cy, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - halfWidth;

    private static Shape EllipseRing(float cx, float cy, float rx, float ry, float halfWidth) => p =>
    {
        // Near enough to a true distance for a thin ring.
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        // k is 1 on the ellipse, and dividing k - 1 by the length of k's gradient turns it into an
        // approximate distance. With rx = 0.15, a point 0.18 right of the centre has k = 1.2 and
        // gradient 6.67, so it is 0.03 from the line. The 1e-5 floors avoid a division by zero at
        // the centre, which comes out far outside.
        float k = q.Length();
        var grad = new Vector2(q.X / (rx * MathF.Max(k, 1e-5f)), q.Y / (ry * MathF.Max(k, 1e-5f)));
        return MathF.Abs(k - 1f) / MathF.Max(grad.Length(), 1e-5f) - halfWidth;
    };

    /// <summary>A ring's part between two angles (degrees, counter-clockwise from +X), with round ends.</summary>
    private static Shape Arc(float cx, float cy, float r, float halfWidth, float from, float to) => p =>
    {
        var d = p - new Vector2(cx, cy);
        float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        // Atan2 returns -180 to 180, so the angle is shifted to within 180 degrees of the start.
        // An arc from 90 to 270 would read -170 as 190 and count it as covered. Angles end at from
        // + 180, so an arc can span at most half a circle.
        if (a < from - 180f) a += 360f;
        if (a > from + 180f) a -= 360f;
        if (a >= from && a <= to) return MathF.Abs(d.Length() - r) - halfWidth;
        var e0 = new Vector2(cx + r * MathF.Cos(from * Mathf.Deg2Rad), cy + r * MathF.Sin(from * Mathf.Deg2Rad));
        var e1 = new Vector2(cx + r * MathF.Cos(to * Mathf.Deg2Rad), cy + r * MathF.Sin(to * Mathf.Deg2Rad));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    };

    private static Shape Box(float cx, float cy, float hw, float hh, float radius) => p =>
    {
        // qx and qy are measured from a box shrunk by the radius, and growing it back rounds the
        // corners, so the radius must not exceed either half size. For half width 0.4, radius 0.08
        // and a point 0.45 right of the centre, qx is 0.13 and the result 0.05.
        float qx = MathF.Abs(p.X - cx) - hw + radius, qy = MathF.Abs(p.Y - cy) - hh + radius;
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    private static Shape Segment(float ax, float ay, float bx, float by, float halfWidth) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // The nearest place along the segment, clamped so that points past an end measure to that
        // end, which gives round caps. The 1e-9 floor lets a segment of zero length act as a
        // circle.
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f));
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    };

    /// <summary>A convex polygon, corners counter-clockwise or clockwise.</summary>
    private static Shape Polygon(params Vector2[] corners)
    {
        // The winding is found once per shape, ahead of the work per pixel. For the Play triangle
        // the terms are 0, 0.7236 and -0.3564, which sum to 0.3672, so it is clockwise.
        float turn = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            turn += (b.X - a.X) * (b.Y + a.Y);
        }
        float sign = turn > 0f ? 1f : -1f; // clockwise sums positive
        return p =>
        {
            float inside = float.MinValue, edge = float.MaxValue;
            bool outside = false;
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                var ab = b - a;
                // With the sign applied the normal points outwards for either winding, so side is
                // positive beyond an edge. Neighbouring corners must differ, as an edge of zero
                // length has no normal.
                var n = Vector2.Normalize(new Vector2(ab.Y, -ab.X)) * -sign;
                float side = Vector2.Dot(p - a, n);
                if (side > 0f) outside = true;
                inside = MathF.Max(inside, side);
                float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f));
                edge = MathF.Min(edge, Vector2.Distance(p, a + ab * t));
            }
            // Inside, the largest side value belongs to the closest edge and is negative. Outside,
            // the distance to the edges themselves is needed, because past a corner the distance
            // to an edge's endless line is too small.
            return outside ? edge : inside;
        };
    }

    private static Shape Rounded(Shape s, float radius) => p => s(p) - radius;

    /// <summary>A five-pointed star, point up, as convex pieces: a triangle per point and the pentagon they stand on.</summary>
    private static IEnumerable<Shape> StarParts(float cx, float cy, float outer, float inner)
    {
        Vector2 At(float degrees, float r) => new(cx + r * MathF.Cos(degrees * Mathf.Deg2Rad), cy + r * MathF.Sin(degrees * Mathf.Deg2Rad));
        var pentagon = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // The points lie at 90, 162, 234, 306 and 378 degrees, with the inner corners halfway
            // between. Each triangle stands on one side of the pentagon, which is complete only
            // after the loop and so comes last.
            float a = 90f + i * 72f;
            pentagon[i] = At(a + 36f, inner);
            yield return Polygon(At(a - 36f, inner), At(a, outer), At(a + 36f, inner));
        }
        yield return Polygon(pentagon);
    }

    private static Shape Turned(Shape s, float cx, float cy, float degrees)
    {
        // Turns the sample point backwards instead of the shape forwards. At 90 degrees about the
        // centre, the point (0.15, 0.5) is looked up at (0.5, 0.85), where the gear's upright
        // tooth is.
        float a = -degrees * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - new Vector2(cx, cy);
            return s(new Vector2(cx + d.X * cos - d.Y * sin, cy + d.X * sin + d.Y * cos));
        };
    }
}

/// <summary>Watches the window's size and has the icons redrawn once a new size has settled.</summary>
public sealed class IconSizeFollower : Behaviour
{
    private int _width, _height;
    private float _changedAt;
    private bool _pending;

    protected override void Update()
    {
        if (Screen.Width != _width || Screen.Height != _height)
        {
            // Read before _width is overwritten. The first size seen causes no redraw, as icons
            // are drawn for the current window when they are made.
            bool first = _width == 0;
            _width = Screen.Width;
            _height = Screen.Height;
            // Each change restarts the wait: changes at 10.0 and 10.1 seconds give one redraw, on
            // the first frame from 10.3. Unscaled time keeps this working while the time scale is
            // zero.
            _changedAt = Time.UnscaledTime;
            _pending = !first;
        }
        if (_pending && Time.UnscaledTime - _changedAt >= Icons.ResizeSettle)
        {
            _pending = false;
            Icons.FollowWindow();
        }
    }
}
