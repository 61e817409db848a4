using Engine;

namespace SkarnelRace.Content.Race;

/// <summary>
/// What the runners see at the finish: two posts, a red banner reading "FINISH" across the course, and a
/// checkered strip on the floor under it. Looks only: the finish line's trigger is its own.
/// </summary>
public static class FinishArch
{
    public const string Word = "FINISH";

    private static readonly Color BannerRed = new(0.9f, 0.18f, 0.22f);
    private static readonly Color PostWhite = new(0.96f, 0.96f, 0.98f);
    private static readonly Color Check = new(0.12f, 0.12f, 0.14f);

    // Five by seven dots a letter, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
    };

    public static GameObject Build(Transform parent, float halfWidth)
    {
        var root = new GameObject("FinishArch");
        root.Transform.SetParent(parent, false);
        // Tall enough that the win view, low behind the runner, looks under the banner.
        const float height = 9.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            var post = CourseSections.Visual(PrimitiveType.Cylinder, "Post", root.Transform, PostWhite);
            post.Transform.LocalPosition = new Vector3(side * (halfWidth + 0.5f), height / 2f, 0f);
            post.Transform.LocalScale = new Vector3(0.7f, height / 2f, 0.7f);
            var cap = CourseSections.Visual(PrimitiveType.Sphere, "Cap", root.Transform, BannerRed);
            cap.Transform.LocalPosition = new Vector3(side * (halfWidth + 0.5f), height + 0.2f, 0f);
            cap.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        }
        var banner = CourseSections.Visual(PrimitiveType.Cube, "Banner", root.Transform, BannerRed);
        banner.Transform.LocalPosition = new Vector3(0f, height - 0.6f, 0f);
        banner.Transform.LocalScale = new Vector3(2f * halfWidth + 1f, 1.8f, 0.3f);

        // The word on the face the runners come from.
        var word = CourseSections.Visual(PrimitiveType.Quad, "Word", root.Transform, Color.White);
        word.Transform.LocalPosition = new Vector3(0f, height - 0.6f, -0.17f);
        word.Transform.LocalScale = new Vector3(2f * halfWidth + 1f, 1.8f, 1f);
        var wordRenderer = word.GetComponent<MeshRenderer>();
        // Unlit: the banner faces the runners, away from the sun, and must still read from afar.
        wordRenderer.SharedMaterial = new Material(Color.White, "FinishWord") { MainTexture = WordTexture(), Shader = "Unlit/Texture" };
        wordRenderer.CastShadows = false;

        var floor = CourseSections.Visual(PrimitiveType.Quad, "Checkered", root.Transform, Color.White);
        floor.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        floor.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        floor.Transform.LocalScale = new Vector3(2f * halfWidth, 3f, 1f);
        var floorRenderer = floor.GetComponent<MeshRenderer>();
        floorRenderer.SharedMaterial = new Material(Color.White, "Checkered") { MainTexture = CheckTexture(14, 2) };
        floorRenderer.CastShadows = false;
        return root;
    }

    /// <summary>White letters with round dots on the banner's red.</summary>
    public static Texture2D WordTexture()
    {
        // About the banner's shape, so the letters keep theirs.
        const int dot = 12, width = 1152, height = 96;
        var texture = new Texture2D(width, height) { Name = "FinishWord" };
        var pixels = new Color[width * height];
        int letterWidth = 5 * dot, gap = dot * 2;
        int total = Word.Length * letterWidth + (Word.Length - 1) * gap;
        int x0 = (width - total) / 2, y0 = (height - 7 * dot) / 2;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cover = 0f;
                int li = (x - x0) / (letterWidth + gap), lx = (x - x0) % (letterWidth + gap);
                if (x >= x0 && li < Word.Length && lx < letterWidth)
                {
                    int col = lx / dot, row = 6 - (y - y0) / dot;
                    if (y >= y0 && row >= 0 && row < 7 && Glyphs[Word[li]][row][col] == '#')
                    {
                        // Rounded dots that join into strokes.
                        float cx = lx % dot + 0.5f - dot / 2f, cy = (y - y0) % dot + 0.5f - dot / 2f;
                        float d = MathF.Max(MathF.Abs(cx), MathF.Abs(cy)) - dot * 0.56f;
                        cover = Mathf.Clamp01(0.5f - d);
                    }
                }
                pixels[y * width + x] = Color.Lerp(BannerRed, Color.White, cover);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Black and white checks, <paramref name="across"/> by <paramref name="along"/>.</summary>
    public static Texture2D CheckTexture(int across, int along)
    {
        var texture = new Texture2D(across, along) { Name = "Checks", FilterMode = FilterMode.Point };
        var pixels = new Color[across * along];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (i % across + i / across) % 2 == 0 ? Color.White : Check;
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
